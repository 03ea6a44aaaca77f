using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.GamePlay;
using Vorlo.SceneManagement;

namespace Vorlo.Bench;

/// <summary>
/// A field frame on a 32 x 32 and on a 512 x 512 map, with no window: the tile animations, the tile layers drawn
/// under the moving camera, characters walking and the queries a walking party makes each frame. The ratio of the
/// two shows whether the cost grows with the map; the allocated column says what a frame allocates.
/// </summary>
[MemoryDiagnoser]
public class TileMapBenchmarks
{
    private Field _small = null!;
    private Field _large = null!;
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentFolders.Locate(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content folder not found");
        _root = Directory.CreateTempSubdirectory("vorlo-bench-maps-").FullName;
        Copy(Path.Combine(content, "maps", "tilesets"), Path.Combine(_root, "maps", "tilesets"));
        Copy(Path.Combine(content, "art", "tiles"), Path.Combine(_root, "art", "tiles"));
        _small = new Field(_root, 32);
        _large = new Field(_root, 512);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _small.Dispose();
        _large.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public void Frame32() => _small.Frame();

    [Benchmark]
    public void Frame512() => _large.Frame();

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    /// <summary>One host with one map: ground of grass and animated water, decorations with flips, roofs over the figures.</summary>
    private sealed class Field : IDisposable
    {
        private readonly GameHost _host;
        private readonly string _profile;

        public Field(string root, int side)
        {
            var name = $"maps/bench{side}.tmj";
            File.WriteAllText(Path.Combine(root, name), Map(side));
            _profile = Directory.CreateTempSubdirectory("vorlo-bench-field-").FullName;
            Log.Console = false;
            _host = new GameHost(new CountingBackend(), new HostOptions
            {
                ContentRoot = root,
                Paths = PlatformPaths.UnderRoot(_profile),
                WriteLogFile = false,
            });
            _host.Scenes.Register("Field", _ => { });
            _host.Scenes.Load("Field");
            var map = TileMap.Create(new TileMapLoader(new ContentFolders(root)).Load(name), MapObjectTypes.TileCollider);
            // Characters wander near the party; placed objects (exits, events, chests) lie all over the map.
            var random = new System.Random(side);
            for (var i = 0; i < 200; i++)
            {
                var go = new GameObject("object " + i);
                go.Transform.SetParent(map.Transform, false);
                var moves = i < 12;
                go.Layer = CollisionLayers.IndexOf(moves ? MapObjectTypes.NPCLayer : MapObjectTypes.Event);
                go.Tag = moves ? "NPC" : "";
                go.Transform.LocalPosition = moves
                    ? new Vector3(side / 2 + random.Next(-8, 8), side / 2 + random.Next(-6, 6), 0)
                    : new Vector3(random.Next(side), random.Next(side), 0);
                go.AddComponent(new BoxCollider2D { Offset = new Vector2(0.5f), IsStatic = !moves });
                if (moves) go.AddComponent(new Wander());
            }
            new GameObject("party").AddComponent(new Walker(side));
            _host.RunFrames(3);
        }

        public void Frame() => _host.RunFrame();

        public void Dispose()
        {
            _host.Dispose();
            Directory.Delete(_profile, true);
        }

        private static string Map(int side)
        {
            var ground = new StringBuilder();
            var deco = new StringBuilder();
            var roofs = new StringBuilder();
            for (var i = 0; i < side * side; i++)
            {
                var sep = i > 0 ? "," : "";
                var (x, y) = (i % side, i / side);
                ground.Append(sep).Append((x / 5 + y / 7) % 6 == 0 ? 21 : 1 + (x * 7 + y * 3) % 4);
                deco.Append(sep).Append((x * 13 + y * 5) % 11 == 0 ? 15u | ((x & 1) != 0 ? TileCell.FlipHorizontal : 0) : 0u);
                roofs.Append(sep).Append(y % 9 == 2 && x % 9 < 4 ? 6 : 0);
            }
            string Layer(int id, string name, StringBuilder cells, string extra = "") =>
                $$"""{ "type": "tilelayer", "id": {{id}}, "name": "{{name}}", "width": {{side}}, "height": {{side}}{{extra}}, "data": [{{cells}}] }""";
            return $$"""
                {
                  "type": "map", "orientation": "orthogonal", "renderorder": "right-down", "infinite": false,
                  "width": {{side}}, "height": {{side}}, "tilewidth": 32, "tileheight": 32,
                  "tilesets": [{ "firstgid": 1, "source": "tilesets/town.tsj" }],
                  "layers": [{{Layer(1, "Ground", ground)}}, {{Layer(2, "Deco", deco)}},
                    {{Layer(3, "Roofs", roofs, ", \"properties\": [{ \"name\": \"aboveFigures\", \"type\": \"bool\", \"value\": true }]")}}]
                }
                """;
        }
    }

    /// <summary>A character stepping to and fro.</summary>
    private sealed class Wander : Component
    {
        private float _t;

        protected override void Update()
        {
            _t += Time.DeltaTime;
            Transform.LocalPosition += new Vector3(MathF.Sin(_t * 2) * 0.05f, MathF.Cos(_t * 3) * 0.05f, 0);
        }
    }

    /// <summary>
    /// The party: walks round a square in the middle of the map, the camera clamped and snapped to it, and asks
    /// each frame what a step asks: what blocks the next tile, whether stairs, an exit, an event or a character is
    /// there, and the terrain round it.
    /// </summary>
    private sealed class Walker(int side) : Component
    {
        private readonly List<ICollider2D> _hits = new();
        private float _t;

        protected override void Update()
        {
            _t += Time.DeltaTime;
            var a = _t * 0.5f;
            var pos = new Vector2(side / 2f + 6 * MathF.Cos(a), side / 2f + 4 * MathF.Sin(a));
            var tile = new Vector2(MathF.Floor(pos.X), MathF.Floor(pos.Y));
            var host = GameHost.Require();
            host.Camera.Position = TileMapCamera.Clamp(new Vector3(pos, -10), new WorldBox(Vector2.Zero, new Vector2(side)), 640, 360, host.Camera.PixelsPerUnit);
            _hits.Clear();
            TileUtility.GetColliders(tile + Vector2.UnitX, true, TileUtility.TileRadius, _hits);
            TileUtility.GetColliders(tile, TileUtility.EventLayerMask, true, _hits);
            TileUtility.GetCollidersByBox(tile, 2, 2, true, _hits);
            TileUtility.CheckColliderInPosition(tile, TileUtility.StairsLayerMask, true, 0.01f);
            TileUtility.CheckColliderInPosition(tile + Vector2.UnitY, TileUtility.EnvBlockLayerMask, true, TileUtility.TileRadius);
            TileUtility.Get<Transform>(tile, TileUtility.TransitionLayerMask, true);
            TileUtility.FaceToNPC(tile - Vector2.UnitX, true);
        }
    }
}
