using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.UI;

namespace Vorlo.Bench;

/// <summary>
/// A screen of widgets in the real game once nothing on it changes (the widget showcase: windows, labels with
/// colour markup, a menu group with its cursor, a page of buttons, label panels, the game's UI canvas over it).
/// One frame on the headless host with its draw recorder, one frame on a host that draws into nothing, and the
/// canvases' own layout and drawing alone.
/// </summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    private GameHost _recorded = null!;
    private GameHost _unrecorded = null!;
    private string _root = null!;
    private UICanvas[] _canvases = [];
    private DrawContext _null = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorlo-bench-ui-").FullName;
        Log.Console = false;
        _recorded = Start(new HeadlessBackend(), "recorded");
        _unrecorded = Start(new CountingBackend(), "drawless");
        _canvases = _unrecorded.Scenes.FindObjectsOfType<UICanvas>().ToArray();
        _null = new DrawContext(new CountingRenderer(), _unrecorded.Camera);
    }

    private GameHost Start(IBackend backend, string profile)
    {
        var content = ContentFolders.Locate(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content folder not found");
        var host = VorloGame.Create(backend, new HostOptions
        {
            ContentRoot = content,
            Paths = PlatformPaths.UnderRoot(Path.Combine(_root, profile)),
            WriteLogFile = false,
        });
        host.Scenes.Load(UIShowcase.SceneName);
        // Long enough for the text to be typed out: from then on nothing on the screen changes.
        host.RunFrames(600);
        return host;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _recorded.Dispose();
        _unrecorded.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>A whole frame of the game on the headless host, which records every draw call as an object.</summary>
    [Benchmark]
    public void FrameOnHeadlessHost() => _recorded.RunFrame();

    /// <summary>A whole frame of the game on a host whose renderer keeps nothing.</summary>
    [Benchmark]
    public void FrameWithoutRecorder() => _unrecorded.RunFrame();

    /// <summary>The canvases' layout and drawing alone.</summary>
    [Benchmark]
    public void CanvasLayoutAndDraw()
    {
        foreach (var c in _canvases) c.Draw(_null);
    }
}
