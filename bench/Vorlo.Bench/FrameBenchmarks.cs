/*
 * Times a single engine frame over a generated scene. Setup builds a headless host on an empty
 * temporary content folder, fills its scene and runs two frames before measurement; Frame then
 * advances that same host, so spinner angles carry over between calls. Cleanup disposes the host
 * before deleting its folder.
 */
using BenchmarkDotNet.Attributes;
using Vorlo.Engine;

namespace Vorlo.Bench;

/// <summary>One frame of the engine loop (updates, routines, draw list) with many scene objects.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private GameHost _host = null!;
    private string _root = null!;

    [Params(1000)]
    public int Objects;

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorlo-bench-").FullName;
        Log.Console = false;
        _host = new GameHost(new HeadlessBackend(), new HostOptions
        {
            ContentRoot = Directory.CreateDirectory(Path.Combine(_root, "content")).FullName,
            Paths = PlatformPaths.UnderRoot(_root),
            WriteLogFile = false,
        });
        _host.Scenes.Register("Bench", _ => { });
        _host.Scenes.Load("Bench");
        var texture = Texture.FromImage("bench", new PixelImage(32, 32));
        var sprite = Sprite.Whole(texture);
        for (var i = 0; i < Objects; i++)
        {
            var go = new GameObject("o" + i);
            // Every tenth object after the first becomes a child: i = 10 goes under Roots[0], i =
            // 990 under Roots[98], so 99 of 1000 are parented. This needs the scene loaded
            // beforehand.
            if (i % 10 == 0 && i > 0) go.Transform.SetParent(_host.Scenes.ActiveScene!.Roots[i / 10 - 1].Transform);
            go.AddComponent<Spinner>();
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
