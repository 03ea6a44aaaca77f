using Vorlo;
using Vorlo.Engine;
using Vorlo.Engine.RaylibBackend;
using Vorlo.Replay;

// Runs the game in its window with the keys of an input script and writes the script's shots.
const int ShotScale = 2;

if (args.Any(a => a is "-h" or "--help"))
{
    Console.WriteLine(ReplayArguments.Usage);
    return 0;
}

ReplayArguments arguments;
try
{
    arguments = ReplayArguments.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"replay: {e.Message}");
    Console.Error.WriteLine(ReplayArguments.Usage);
    return 1;
}
if (arguments.SessionPath != null) return SessionReplay.Run(arguments);

InputScript script;
try
{
    script = InputScript.Parse(File.ReadLines(arguments.ScriptPath), arguments.ScriptPath);
    // Every shot name must make a file name before the game starts, not at its frame.
    foreach (var shot in script.Steps.Where(s => s.Command == "shot")) ShotImages.FileFor(arguments.OutputFolder, shot.Argument);
    foreach (var name in arguments.RequireNonBlank)
        if (!script.Steps.Any(s => s.Command == "shot" && s.Argument == name))
            throw new ArgumentException($"the script takes no shot named '{name}'");
}
catch (Exception e) when (e is ArgumentException or FormatException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"replay: {e.Message}");
    Console.Error.WriteLine(ReplayArguments.Usage);
    return 1;
}

if (ReplayFolders.Content() is not { } content) return 1;
var output = Path.GetFullPath(arguments.OutputFolder);
// A replay starts from no settings and no saves, so the same script gives the same pictures.
if (ReplayFolders.PrepareProfile(output) is not { } profile) return 1;

var options = new HostOptions
{
    Title = "Vorlo replay",
    ContentRoot = content,
    Paths = PlatformPaths.UnderRoot(profile),
    Seed = arguments.Seed,
    WindowWidth = arguments.WindowWidth,
    WindowHeight = arguments.WindowHeight,
};

var written = new List<string>();
void SaveShot(string name, PixelImage canvas)
{
    var file = ShotImages.FileFor(output, name);
    ShotImages.ScaleNearest(canvas, ShotScale).SavePng(file);
    written.Add(file);
}

var lastFrame = arguments.Frames ?? ReplayBackend.DefaultLastFrame(script);
using var backend = new ReplayBackend(new RaylibBackend(), script, lastFrame, SaveShot);
try
{
    GameHost host;
    try
    {
        // A new game in the first town, or with --scene its party in that scene instead.
        var furtherOn = arguments.Party != null || arguments.Level != null || arguments.Finished != null
            ? VorloGame.StartFurtherOn(arguments.Party, arguments.Level, arguments.Finished)
            : null;
        host = VorloGame.Create(backend, options, arguments.Scene, furtherOn);
    }
    catch (InvalidOperationException e) when (arguments.Scene != null && e.Message.StartsWith("no scene named", StringComparison.Ordinal))
    {
        Console.Error.WriteLine($"replay: --scene: {e.Message}");
        return 1;
    }
    using (host) host.Run();
}
catch (Exception e) when (Vorlo.UI.ErrorScreen.Explains(e))
{
    // A fault of the content (a damaged picture, the glyph file): its message names the file.
    Console.Error.WriteLine($"replay: the game stopped at frame {backend.Frame}: {e.Message}");
    return 1;
}
catch (Exception e)
{
    Console.Error.WriteLine($"replay: the game failed at frame {backend.Frame}: {e}");
    return 1;
}

return ReplayReport.Finish(backend.Frame, backend.Finished, written, backend.Shots, arguments.RequireNonBlank);
