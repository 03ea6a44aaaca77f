using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Vorlo.Engine;

/// <summary>
/// Runs the game on a backend. Each frame, in order: read input, per-object updates, routines,
/// actions posted to the main thread, late updates, destroyed objects removed, draw.
/// </summary>
public sealed class GameHost : IDisposable
{
    private static GameHost? _current;
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<(IDrawable drawable, int index)> _drawList = new();
    private Exception? _fault;
    private bool _quit;
    private bool _disposed;
    private double _lastRealTime;
    private BitmapFont? _font;

    public GameHost(IBackend backend, HostOptions options)
    {
        Backend = backend;
        Options = options;
        Paths = options.Paths;
        Content = new ContentFolders(options.ContentRoot);
        Clock = new GameClock();
        Scenes = new SceneLoader();
        Routines = new RoutineRunner();
        Input = new InputState();
        Camera = new Camera2D();
        Random = new SeededRandom(options.Seed);
        if (options.WriteLogFile) Log.OpenFile(Paths.LogFile);
        Log.Info($"random seed {options.Seed}");
        Preferences = new Preferences(Paths.PreferencesFile);
        // A backend that replays a session gives the frames their recorded time steps.
        FrameTap = backend as IFrameTap;
        _current = this;
        backend.Open(options, Shaders);
        backend.TargetFrameRate = Clock.TargetFrameRate;
        _lastRealTime = backend.RealTime;
    }

    /// <summary>The running host; the static facades (time, routines, scenes) go through it.</summary>
    public static GameHost? Current => _current;

    public static GameHost Require() => _current ?? throw new InvalidOperationException("no game host is running");

    public IBackend Backend { get; }
    public HostOptions Options { get; }
    public PlatformPaths Paths { get; }
    public ContentFolders Content { get; }
    public GameClock Clock { get; }
    public SceneLoader Scenes { get; }
    public RoutineRunner Routines { get; }
    public InputState Input { get; }
    public Camera2D Camera { get; }
    public IRandom Random { get; }
    public Preferences Preferences { get; }

    /// <summary>Sees each frame's input and real time step as they are read, and says the step the frame counts (a session recorder or player).</summary>
    public IFrameTap? FrameTap { get; set; }

    /// <summary>The shaders materials may name; the game registers its own when it starts.</summary>
    public ShaderLibrary Shaders { get; } = new();
    public IAudioDevice Audio => Backend.Audio;

    /// <summary>Frames drawn so far.</summary>
    public long Frame => Clock.FrameCount;

    public bool IsQuitting => _quit || Backend.CloseRequested;

    /// <summary>Runs after the per-object updates and before the routines (for systems that are not objects).</summary>
    public event Action? Updating;

    /// <summary>
    /// Runs right after the actions posted to the main thread, before the late updates: a queue of its own that
    /// must run at this point of every frame (the story scripts' queue, which also keeps its script thread in
    /// step with the frames) hooks in here.
    /// </summary>
    public event Action? QueueRun;

    /// <summary>Runs when the host is disposed, before its scenes are cleared: what lives as long as the host ends here.</summary>
    public event Action? Disposing;

    /// <summary>Runs after everything of the frame is drawn.</summary>
    public event Action? FrameDrawn;

    /// <summary>The CJK glyph font of the content folder ("fonts/glyphs.hex").</summary>
    public BitmapFont Font => _font ??= BitmapFont.Load(Content.PathOf("fonts/glyphs.hex"));

    /// <summary>Queues an action for the main thread; it runs this frame or the next. Safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public void Quit() => _quit = true;

    /// <summary>Records an error raised inside a hook or routine; the frame then ends by rethrowing it.</summary>
    public void ReportFault(Exception e) => _fault ??= e;

    public void RunFrame()
    {
        _current = this;
        // Objects destroyed between frames go before anything of this frame runs.
        Scenes.FlushDestroyed();
        Backend.PollInput(Input);
        var now = Backend.RealTime;
        var step = now - _lastRealTime;
        _lastRealTime = now;
        if (FrameTap != null) step = FrameTap.OnFrame(Input, step);
        Clock.Advance(step);
        Backend.TargetFrameRate = Clock.TargetFrameRate;

        Scenes.RunUpdate();
        Updating?.Invoke();
        Routines.Tick(Clock);
        // Actions posted while these run wait for the next frame.
        for (var pending = _posted.Count; pending > 0 && _posted.TryDequeue(out var action); pending--)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"main-thread action failed: {e}"); ReportFault(e); }
        }
        try { QueueRun?.Invoke(); }
        catch (Exception e) { Log.Error($"main-thread queue failed: {e}"); ReportFault(e); }
        Scenes.RunLateUpdate();
        Scenes.FlushDestroyed();
        Draw();
        Backend.Audio.Update();
        FrameDrawn?.Invoke();
        ThrowFault();
    }

    /// <summary>Runs frames until the window closes or <see cref="Quit"/> is called.</summary>
    public void Run()
    {
        while (!IsQuitting) RunFrame();
    }

    /// <summary>Runs a number of frames (tests).</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !IsQuitting; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    private void Draw()
    {
        var renderer = Backend.BeginDraw();
        renderer.Clear(Color.Black);
        _drawList.Clear();
        // Collected again after the updates, so objects made this frame are drawn this frame.
        var components = Scenes.CollectActiveComponents();
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IDrawable d)
                _drawList.Add((d, i));
        _drawList.Sort(DrawOrder);
        if (_drawContext == null || _drawContext.Renderer != renderer) _drawContext = new DrawContext(renderer, Camera);
        for (var i = 0; i < _drawList.Count; i++)
        {
            var d = _drawList[i].drawable;
            try { d.Draw(_drawContext); }
            catch (Exception e) { Log.Error($"drawing {d.GetType().Name} failed: {e}"); ReportFault(e); }
        }
        Backend.EndDraw();
    }

    private DrawContext? _drawContext;

    private static readonly Comparison<(IDrawable drawable, int index)> DrawOrder = (a, b) =>
    {
        var l = ((int)a.drawable.Layer).CompareTo((int)b.drawable.Layer);
        if (l != 0) return l;
        var o = a.drawable.SortingOrder.CompareTo(b.drawable.SortingOrder);
        return o != 0 ? o : a.index.CompareTo(b.index);
    };

    private void ThrowFault()
    {
        if (_fault == null) return;
        var f = _fault;
        _fault = null;
        ExceptionDispatchInfo.Capture(f).Throw();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // What ends with this host sees it as the running one; another host that was running stays so after.
        var running = _current;
        _current = this;
        try { Disposing?.Invoke(); }
        catch (Exception e) { Log.Error($"ending the host's game failed: {e}"); }
        Routines.StopAll();
        Scenes.Clear();
        Backend.Dispose();
        Log.CloseFile();
        _current = ReferenceEquals(running, this) ? null : running;
    }
}
