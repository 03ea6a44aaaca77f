namespace Vorlo.Engine;

/// <summary>
/// Replays a session log on a backend that shows and draws (a window, or the headless one): each frame's input
/// comes from the log, never the devices, and each frame lasts its recorded step. With the log's seed and
/// settings the game then runs the same frames. The run ends after the log's last frame (or
/// <see cref="LastFrame"/>); a damaged log throws a <see cref="SessionLogException"/> at the frame where it breaks
/// (check it whole first with <see cref="SessionLog.Check(string)"/> to refuse it before anything runs).
/// </summary>
public sealed class SessionPlayer : IBackend, IFrameTap
{
    private readonly IBackend _inner;
    private readonly SessionLogReader _reader;
    private double _time;
    private bool _finished;

    /// <param name="inner">The backend that shows and draws.</param>
    /// <param name="reader">The log, positioned after its header.</param>
    /// <param name="frames">The frames the log holds (as its check found).</param>
    /// <param name="lastFrame">Stop after this frame even when the log goes on (null: its end).</param>
    public SessionPlayer(IBackend inner, SessionLogReader reader, long frames, long? lastFrame = null)
    {
        _inner = inner;
        _reader = reader;
        Frames = frames;
        LastFrame = lastFrame is { } last ? Math.Min(last, frames) : frames;
        _finished = LastFrame <= 0;
    }

    /// <summary>The frames of the log.</summary>
    public long Frames { get; }

    public string Name => $"session replay on {_inner.Name}";
    public IBackend Inner => _inner;
    public SessionHeader Header => _reader.Header;
    /// <summary>The frame after which the run ends.</summary>
    public long LastFrame { get; }

    /// <summary>The frame being replayed (0 before the first).</summary>
    public long Frame => _reader.FramesRead;

    /// <summary>The log's frames are all replayed (or <see cref="LastFrame"/> is reached).</summary>
    public bool Finished => _finished;

    /// <summary>Raised after each frame is drawn, with its number (shots are taken here).</summary>
    public event Action<long>? FrameDrawn;

    public bool CloseRequested => _finished || _inner.CloseRequested;

    public double RealTime => _time;

    public int TargetFrameRate
    {
        get => _inner.TargetFrameRate;
        set => _inner.TargetFrameRate = value;
    }

    public IAudioDevice Audio => _inner.Audio;

    public void Open(HostOptions options, ShaderLibrary shaders) => _inner.Open(options, shaders);

    public void PollInput(InputState state)
    {
        if (!_reader.Next())
        {
            // Asked for a frame after the log's end: nothing is held.
            _finished = true;
            state.Update([], [], System.Numerics.Vector2.Zero, false);
            return;
        }
        state.Update(_reader.KeysDown, _reader.ButtonsDown, _reader.Stick, _reader.GamepadConnected, _reader.KeysTapped);
        _time += _reader.StepSeconds;
    }

    /// <summary>The recorded step of the frame, whatever the clock measured.</summary>
    public double OnFrame(InputState input, double realSeconds) => _reader.Ended ? 0 : _reader.StepSeconds;

    public IRenderer BeginDraw() => _inner.BeginDraw();

    public void EndDraw()
    {
        _inner.EndDraw();
        FrameDrawn?.Invoke(Frame);
        if (Frame >= LastFrame) _finished = true;
    }

    public PixelImage CaptureCanvas() => _inner.CaptureCanvas();

    public void Dispose() => _inner.Dispose();
}
