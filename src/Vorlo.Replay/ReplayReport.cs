using Vorlo.Engine;

namespace Vorlo.Replay;

/// <summary>The end of a replay run: what ran and was written, and the check of the shots that must show something.</summary>
internal static class ReplayReport
{
    /// <summary>Prints the run and the files; answers the exit code: 2 when a required shot is blank or missing, else 0.</summary>
    public static int Finish(long frames, bool finished, IEnumerable<string> written,
        IReadOnlyDictionary<string, PixelImage> shots, IEnumerable<string> requireNonBlank)
    {
        Console.WriteLine($"replay: ran {frames} frame{(frames == 1 ? "" : "s")}{(finished ? "" : " (the window was closed)")}");
        foreach (var file in written) Console.WriteLine($"replay: wrote {file}");
        var blank = false;
        foreach (var name in requireNonBlank)
        {
            if (!shots.TryGetValue(name, out var shot))
            {
                Console.Error.WriteLine($"replay: shot '{name}' was not taken (the run ended at frame {frames})");
                blank = true;
                continue;
            }
            var reason = ShotImages.BlankReason(shot);
            if (reason == null) continue;
            Console.Error.WriteLine($"replay: shot '{name}' is blank: {reason}");
            blank = true;
        }
        return blank ? 2 : 0;
    }
}
