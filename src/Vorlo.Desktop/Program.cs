using System.Runtime.InteropServices;
using Vorlo;
using Vorlo.Engine;
using Vorlo.Engine.RaylibBackend;

// The game reads nothing from the command line: settings live in the stored preferences.
var content = ContentFolders.Locate(AppContext.BaseDirectory);
if (content == null)
{
    Console.Error.WriteLine("Vorlo: the content folder was not found beside the program or above it.");
    return 1;
}

var options = new HostOptions
{
    Title = "Vorlo · 刘备军",
    ContentRoot = content,
    Paths = PlatformPaths.ForApplication("vorlo"),
    // Each run of the game draws from a new seed; the log and the session log name it, so a run can be replayed.
    Seed = Environment.TickCount,
};
// The settings as this run starts from them, for the session log (the game may rewrite a damaged file).
var settings = SessionRecorder.SettingsAt(options.Paths.PreferencesFile);

// Set once the game is made: a fault after it stopped a running game, not its start.
var started = false;
try
{
    using var host = VorloGame.Create(new RaylibBackend(), options);
    started = true;
    // Every frame's time step and input, beside the log: the replay harness replays the run from it
    // (--session FILE). Closed before the host, also when the game stops on an error.
    using var session = SessionRecorder.StartIn(Path.Combine(options.Paths.DataDir, "logs"), options.Seed, settings);
    host.FrameTap = session;
    // Ended from outside (a signal, the desktop session closing): the log still gets its end.
    using var signals = new SignalsEnd(session);
    void FirstFrame()
    {
        host.FrameDrawn -= FirstFrame;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Log.Info($"first frame drawn {since.TotalMilliseconds:F0} ms after start");
    }
    host.FrameDrawn += FirstFrame;
    host.Run();
    return 0;
}
catch (Exception e) when (Vorlo.UI.ErrorScreen.Explains(e))
{
    // Bad content, or a picture or glyph file that could not be read when it was first drawn
    // (changed or damaged on disk since start-up): the message names the file.
    Log.Error(e.Message);
    Console.Error.WriteLine($"{(started ? "Vorlo stopped" : "Vorlo cannot start")}: {e.Message}");
    // The player may have started the game without a console: show the faults in the window too.
    try
    {
        // Without a log file of its own: the failed run's log keeps the faults.
        using var host = new GameHost(new RaylibBackend(), options with { WriteLogFile = false });
        Vorlo.UI.ErrorScreen.Show(host, e.Message, started ? Vorlo.UI.ErrorScreen.StoppedTitle : Vorlo.UI.ErrorScreen.CannotStartTitle);
        host.Run();
    }
    catch (Exception shown)
    {
        Console.Error.WriteLine($"the error could not be shown: {shown.Message}");
    }
    return 2;
}
catch (Exception e)
{
    Log.Error($"Vorlo stopped: {e}");
    Console.Error.WriteLine($"Vorlo stopped: {e.Message}");
    return 3;
}

/// <summary>Closes the session log when the process is told to end (the game itself cannot finish its frame then).</summary>
internal sealed class SignalsEnd : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    public SignalsEnd(IDisposable? log)
    {
        if (log == null) return;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => log.Dispose();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, _ => log.Dispose())); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
