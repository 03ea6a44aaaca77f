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
};

try
{
    using var host = VorloGame.Create(new RaylibBackend(), options);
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
catch (Exception e) when (e is ContentException or Vorlo.Framework.GameConfigurationException)
{
    Log.Error(e.Message);
    Console.Error.WriteLine($"Vorlo cannot start: {e.Message}");
    // The player may have started the game without a console: show the faults in the window too.
    try
    {
        // Without a log file of its own: the failed start's log keeps the faults.
        using var host = new GameHost(new RaylibBackend(), options with { WriteLogFile = false });
        Vorlo.UI.ErrorScreen.Show(host, e.Message);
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
