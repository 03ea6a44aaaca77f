using System.Numerics;
using Vorlo.Engine;

namespace Vorlo.Replay;

/// <summary>
/// Wraps a windowed backend for a scripted run: the keys come from the input script (never the real
/// keyboard), time advances a fixed step a frame, and shots are taken after their frame is drawn.
/// Frames count from 1, the first frame's input being frame 1 of the script, as in the headless backend.
/// </summary>
public sealed class ReplayBackend : IBackend
{
    public const double FrameStep = 1.0 / 60;

    private static readonly GamepadButton[] NoButtons = [];
    private readonly IBackend _inner;
    private readonly InputScript _script;
    private readonly Dictionary<string, PixelImage> _shots = new(StringComparer.Ordinal);
    private long _frame;
    private bool _finished;

    /// <param name="inner">The backend that shows and draws.</param>
    /// <param name="script">The keys, shots and quit of the run.</param>
    /// <param name="lastFrame">The frame after which the run ends (quit in the script ends it sooner).</param>
    /// <param name="onShot">Called with each shot's name and canvas, right after it is taken.</param>
    public ReplayBackend(IBackend inner, InputScript script, long lastFrame, Action<string, PixelImage>? onShot = null)
    {
        _inner = inner;
        _script = script;
        LastFrame = Math.Max(1, lastFrame);
        OnShot = onShot;
    }

    /// <summary>
    /// The frame a script runs to when nothing else is said: the frame after its last step
    /// (after a hold, the frame the key is let go).
    /// </summary>
    public static long DefaultLastFrame(InputScript script) => Math.Max(1, script.LastFrame);

    public string Name => $"replay on {_inner.Name}";
    public IBackend Inner => _inner;
    public long LastFrame { get; }
    public Action<string, PixelImage>? OnShot { get; }

    /// <summary>The frame being run (0 before the first).</summary>
    public long Frame => _frame;

    /// <summary>The run reached its last frame or a quit.</summary>
    public bool Finished => _finished;

    /// <summary>The shots taken, by name.</summary>
    public IReadOnlyDictionary<string, PixelImage> Shots => _shots;

    public bool CloseRequested => _finished || _inner.CloseRequested;

    /// <summary>Time moves one fixed step each frame, whatever the wall clock did.</summary>
    public double RealTime => _frame * FrameStep;

    public int TargetFrameRate
    {
        get => _inner.TargetFrameRate;
        set => _inner.TargetFrameRate = value;
    }

    public IAudioDevice Audio => _inner.Audio;

    public void Open(HostOptions options, ShaderLibrary shaders) => _inner.Open(options, shaders);

    public void PollInput(InputState state)
    {
        _frame++;
        state.Update(_script.KeysForFrame(_frame), NoButtons, Vector2.Zero, false);
    }

    public IRenderer BeginDraw() => _inner.BeginDraw();

    public void EndDraw()
    {
        _inner.EndDraw();
        foreach (var shot in _script.StepsAt(_frame, "shot"))
        {
            var image = _inner.CaptureCanvas();
            _shots[shot.Argument] = image;
            OnShot?.Invoke(shot.Argument, image);
        }
        if (_frame >= LastFrame || _script.StepsAt(_frame, "quit").Any()) _finished = true;
    }

    public PixelImage CaptureCanvas() => _inner.CaptureCanvas();

    public void Dispose() => _inner.Dispose();
}
