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
        _unrecorded = Start(new DrawlessBackend(), "drawless");
        _canvases = _unrecorded.Scenes.FindObjectsOfType<UICanvas>().ToArray();
        _null = new DrawContext(new NullRenderer(), _unrecorded.Camera);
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

    /// <summary>Draws into nothing, counting the calls.</summary>
    private sealed class NullRenderer : IRenderer
    {
        public int Calls;
        public int CanvasWidth => 640;
        public int CanvasHeight => 360;
        public void Clear(Color color) => Calls++;
        public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint, bool flipX = false, bool flipY = false, Material? material = null) => Calls++;
        public void FillRect(RectF rect, Color color) => Calls++;
        public void DrawRect(RectF rect, Color color, int thickness = 1) => Calls++;
        public float DrawText(BitmapFont font, string text, Vector2 position, Color color, int scale = 1)
        {
            Calls++;
            return 0;
        }
        public void SetClip(RectInt? clip) => Calls++;
    }

    /// <summary>
    /// The headless backend with its renderer swapped for one that keeps nothing, and no input script (the
    /// headless backend makes a set of the frame's keys each frame).
    /// </summary>
    private sealed class DrawlessBackend : IBackend
    {
        private static readonly Key[] NoKeys = [];
        private static readonly GamepadButton[] NoButtons = [];
        private readonly HeadlessBackend _inner = new();
        private readonly NullRenderer _renderer = new();
        private long _frame;
        public string Name => "drawless";
        public void Open(HostOptions options, ShaderLibrary shaders) => _inner.Open(options, shaders);
        public bool CloseRequested => false;
        public double RealTime => _frame / 60.0;
        public int TargetFrameRate { get => _inner.TargetFrameRate; set => _inner.TargetFrameRate = value; }

        public void PollInput(InputState state)
        {
            _frame++;
            state.Update(NoKeys, NoButtons, Vector2.Zero, false);
        }

        public IAudioDevice Audio => _inner.Audio;
        public IRenderer BeginDraw() => _renderer;
        public void EndDraw() { }
        public PixelImage CaptureCanvas() => new(1, 1);
        public void Dispose() => _inner.Dispose();
    }
}
