using Vorlo.Engine;
using Vorlo.Engine.RaylibBackend;

namespace Vorlo.Replay;

/// <summary>
/// Replays a session log in the window: the log is checked whole first (a damaged or cut-off one is refused
/// in one line naming the frame where it breaks), then the game runs from the log's seed and settings with
/// every frame's recorded step and input.
/// </summary>
public static class SessionReplay
{
    private const int ShotScale = 2;

    /// <summary>The name of the shot of the last frame replayed.</summary>
    public const string LastShot = "last";

    public static string ShotName(long frame) => $"frame-{frame}";

    /// <summary>Checks the log; null with the one line to show when it cannot be replayed.</summary>
    public static SessionSummary? Check(string path, out string? refusal)
    {
        refusal = null;
        try
        {
            return SessionLog.Check(path);
        }
        catch (SessionLogException e)
        {
            refusal = $"replay: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = $"replay: {path}: cannot be read: {e.Message}";
        }
        return null;
    }

    public static int Run(ReplayArguments arguments)
    {
        var path = arguments.SessionPath!;
        var summary = Check(path, out var refusal);
        if (summary == null)
        {
            Console.Error.WriteLine(refusal);
            return 1;
        }
        if (ReplayFolders.Content() is not { } content) return 1;
        var output = Path.GetFullPath(arguments.OutputFolder);
        // The run starts from the settings the session started from, and from no saves.
        if (ReplayFolders.PrepareProfile(output, summary.Header.Settings) is not { } profile) return 1;
        var paths = PlatformPaths.UnderRoot(profile);

        var options = new HostOptions
        {
            Title = "Vorlo replay",
            ContentRoot = content,
            Paths = paths,
            Seed = summary.Header.Seed,
            WindowWidth = arguments.WindowWidth,
            WindowHeight = arguments.WindowHeight,
        };
        Console.WriteLine($"replay: {Path.GetFileName(path)}: {summary.Frames} frame{(summary.Frames == 1 ? "" : "s")}, seed {summary.Header.Seed}"
                          + (summary.End == SessionEnd.SizeLimit ? " (the recording stopped at its size limit)" : ""));

        var shots = new Dictionary<string, PixelImage>(StringComparer.Ordinal);
        var written = new List<string>();
        var wanted = new HashSet<long>(arguments.ShotFrames);
        using var stream = File.OpenRead(path);
        using var player = new SessionPlayer(new RaylibBackend(), new SessionLogReader(stream, Path.GetFileName(path)), summary.Frames, arguments.Frames);
        void Shoot(string name)
        {
            var image = player.CaptureCanvas();
            shots[name] = image;
            var file = ShotImages.FileFor(output, name);
            ShotImages.ScaleNearest(image, ShotScale).SavePng(file);
            written.Add(file);
        }
        player.FrameDrawn += frame =>
        {
            if (wanted.Contains(frame)) Shoot(ShotName(frame));
            if (frame == player.LastFrame) Shoot(LastShot);
        };
        try
        {
            using var host = Vorlo.VorloGame.Create(player, options);
            host.Run();
        }
        catch (SessionLogException e)
        {
            Console.Error.WriteLine($"replay: {e.Message}");
            return 1;
        }
        catch (Exception e) when (Vorlo.UI.ErrorScreen.Explains(e))
        {
            Console.Error.WriteLine($"replay: the game stopped at frame {player.Frame}: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            // A session that ended in a fault replays to the same fault.
            Console.Error.WriteLine($"replay: the game failed at frame {player.Frame}: {e}");
            return 1;
        }

        return ReplayReport.Finish(player.Frame, player.Finished, written, shots, arguments.RequireNonBlank);
    }
}
