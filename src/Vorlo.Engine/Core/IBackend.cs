namespace Vorlo.Engine;

/// <summary>Settings of the window and canvas a host opens.</summary>
public sealed record HostOptions
{
    public string Title { get; init; } = "Vorlo";

    /// <summary>The canvas the game draws on, in pixels; the window shows it scaled by a whole number.</summary>
    public int CanvasWidth { get; init; } = 640;
    public int CanvasHeight { get; init; } = 360;

    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>The content folder (holding data/, maps/, lua/, art/, audio/, fonts/).</summary>
    public required string ContentRoot { get; init; }

    /// <summary>Where settings, saves and logs go.</summary>
    public required PlatformPaths Paths { get; init; }

    /// <summary>The seed of the random source: a run replays exactly from its seed and its input. The executable picks it.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Write the log file (off for most tests).</summary>
    public bool WriteLogFile { get; init; } = true;
}

/// <summary>
/// A platform under the host: window, drawing, input devices, audio and the real clock.
/// The desktop backend is a window; the headless one draws nothing and steps time by a fixed amount.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    /// <summary>Opens the window (or its stand-in); materials are drawn through the host's <paramref name="shaders"/>.</summary>
    void Open(HostOptions options, ShaderLibrary shaders);

    /// <summary>The player closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Seconds since the backend opened, monotonic.</summary>
    double RealTime { get; }

    /// <summary>Frames per second to pace to (the host sets it from the clock).</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Reads the devices into the frame's input state.</summary>
    void PollInput(InputState state);

    IAudioDevice Audio { get; }

    /// <summary>Starts drawing the frame onto the canvas.</summary>
    IRenderer BeginDraw();

    /// <summary>Shows the canvas in the window and waits for the next frame's time.</summary>
    void EndDraw();

    /// <summary>The canvas as last drawn.</summary>
    PixelImage CaptureCanvas();
}
