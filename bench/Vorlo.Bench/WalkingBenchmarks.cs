using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.SceneManagement;

namespace Vorlo.Bench;

/// <summary>
/// The real game's field frame (update and draw, on the headless host) with the party walking a square on a
/// 32 x 32 and a 512 x 512 map, and a whole scene change through a fade. The ratio of the two field frames shows
/// whether the cost grows with the map; the allocated column says what a walking frame allocates.
/// </summary>
[MemoryDiagnoser]
public class WalkingBenchmarks
{
    // One running game at a time: each benchmark makes only the game it measures.
    private Game? _game;
    private string _root = null!;

    [GlobalSetup(Targets = [nameof(Walk32), nameof(SceneChange)])]
    public void SetupSmall() => _game = Make(32);

    [GlobalSetup(Target = nameof(Walk512))]
    public void SetupLarge() => _game = Make(512);

    private Game Make(int side)
    {
        var content = ContentFolders.Locate(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content folder not found");
        _root = Directory.CreateTempSubdirectory("vorlo-bench-walk-").FullName;
        Copy(Path.Combine(content, "maps", "tilesets"), Path.Combine(_root, "maps", "tilesets"));
        Copy(Path.Combine(content, "art", "tiles"), Path.Combine(_root, "art", "tiles"));
        return new Game(content, _root, side);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game?.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public void Walk32() => _game!.Frame();

    [Benchmark]
    public void Walk512() => _game!.Frame();

    /// <summary>From one field to another and back, each way with a fade of 0.1 s out and in.</summary>
    [Benchmark]
    public int SceneChange() => _game!.ChangeScene();

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    private sealed class Game : IDisposable
    {
        private readonly GameHost _host;
        private readonly string _profile;
        private readonly string _name;
        private readonly string _other;
        private long _frame;

        public Game(string content, string root, int side)
        {
            _name = "bench-walk" + side;
            _other = _name + "-b";
            File.WriteAllText(Path.Combine(root, "maps", _name + ".tmj"), Map(side));
            File.WriteAllText(Path.Combine(root, "maps", _other + ".tmj"), Map(side));
            _profile = Directory.CreateTempSubdirectory("vorlo-bench-game-").FullName;
            Log.Console = false;
            // Draw calls are counted, not recorded, so the allocated column is the game's own.
            _host = VorloGame.Create(new CountingBackend(), new HostOptions
            {
                ContentRoot = content,
                Paths = PlatformPaths.UnderRoot(_profile),
                WriteLogFile = false,
            });
            var loader = new TileMapLoader(new ContentFolders(root));
            var records = ResourceManager.Store;
            FieldScenes.Register(_host, _name, loader.Load($"maps/{_name}.tmj"), records);
            FieldScenes.Register(_host, _other, loader.Load($"maps/{_other}.tmj"), records);
            SceneManager.Require().TransitionToScene(_name, 0, 0);
            _host.RunFrames(3);
            TeamMove.Require().MoveTo(new Vector2(side / 2, side / 2), Direction.Right, true);
            _host.RunFrames(3);
        }

        /// <summary>One frame of walking a square of 8 tiles a side.</summary>
        public void Frame()
        {
            var leg = _frame++ / 96 % 4;
            TeamMove.Require().MoveHandler(leg switch { 0 => Vector2.UnitX, 1 => Vector2.UnitY, 2 => -Vector2.UnitX, _ => -Vector2.UnitY });
            _host.RunFrame();
        }

        public int ChangeScene()
        {
            var scenes = SceneManager.Require();
            var frames = 0;
            foreach (var name in new[] { _other, _name })
            {
                scenes.TransitionToScene(name, 0.1f, 0.1f);
                _host.RunFrame();
                for (var guard = 0; scenes.IsTransitioning; guard++)
                {
                    if (guard > 600)
                        throw new InvalidOperationException($"the change to {name} did not end: loading alpha {scenes.fader.loadingCanvasGroup.alpha}, scene {scenes.CurrentScene?.Name}, step {Time.DeltaTime}");
                    _host.RunFrame();
                    frames++;
                }
            }
            return frames;
        }

        public void Dispose()
        {
            _host.Dispose();
            Directory.Delete(_profile, true);
        }

        private static string Map(int side)
        {
            var ground = new StringBuilder();
            for (var i = 0; i < side * side; i++)
                ground.Append(i > 0 ? "," : "").Append(1 + (i % side * 7 + i / side * 3) % 4);
            return $$"""
                {
                  "type": "map", "orientation": "orthogonal", "renderorder": "right-down", "infinite": false,
                  "width": {{side}}, "height": {{side}}, "tilewidth": 32, "tileheight": 32,
                  "tilesets": [{ "firstgid": 1, "source": "tilesets/world.tsj" }],
                  "layers": [{ "type": "tilelayer", "id": 1, "name": "Ground", "width": {{side}}, "height": {{side}}, "data": [{{ground}}] },
                    { "type": "objectgroup", "id": 2, "name": "Objects", "objects": [
                      { "id": 1, "name": "start", "type": "SceneTransitionDestination", "x": 32, "y": 32, "width": 32, "height": 32, "rotation": 0, "visible": true, "properties": [] }] }]
                }
                """;
        }
    }
}
