/*
 * Turns the replay harness's command line into one record and holds the usage text. Parse walks
 * the arguments once, left to right, gathering options into locals and everything else into a
 * positional list. Rules that span several options are checked after that walk, so options and
 * folders may come in any order. A broken rule throws, so a caller never gets a half-filled
 * record. Nothing here touches the disk: SessionReplay.Run later opens the session log and
 * prepares the output folder.
 */
using System.Globalization;

namespace Vorlo.Replay;

/// <summary>The command line of the replay harness.</summary>
public sealed record ReplayArguments
{
    /// <summary>
    /// Parse does not read this text, so the defaults and limits it states must be kept in step
    /// with the code by hand.
    /// </summary>
    public const string Usage = """
        usage: Vorlo.Replay SCRIPT OUTDIR [--frames N] [--require-nonblank NAME]... [--window WxH] [--scene NAME] [--seed N]
               [--party ID,ID...] [--lv N] [--finished EVENT,EVENT...]
               Vorlo.Replay --session FILE OUTDIR [--frames N] [--shot-at FRAME]... [--require-nonblank NAME]... [--window WxH]

          SCRIPT   input script: one command a line, "FRAME tap KEY", "FRAME press KEY", "FRAME release KEY",
                   "FRAME hold KEY N", "FRAME shot NAME", "FRAME quit"; frames count from 1
          OUTDIR   where shots are written (NAME.png, the canvas enlarged twice); the game's settings,
                   saves and log go to OUTDIR/profile, which is emptied first
          --session FILE           replay a session log the game wrote (logs/session-NNNNNN.vsession in its
                                   data folder): its seed, its settings, every frame's time step and input;
                                   a damaged or cut-off log is refused, naming the frame where it breaks.
                                   The last frame is shot as "last", each --shot-at FRAME as "frame-FRAME"
          --frames N               run N frames (default: up to the frame after the script's last step, or
                                   the whole session); a quit in the script ends the run sooner
          --require-nonblank NAME  exit with 2 unless shot NAME was taken and shows something
          --window WxH             window size (default 1280x720)
          --scene NAME             start the new game in the scene NAME instead of the first town (Roster, UIShowcase)
          --seed N                 the game's random seed for a script (default 1): the encounters met on a walk
          --party ID,ID...         the new game's party instead of the configuration's (general ids, the first commands)
          --lv N                   the new game's party level instead of the configuration's
          --finished EVENT,...     story events already finished at the new game (1101,1102,1103,1104,1106: past the opening)

        exit codes: 0 done, 1 error (arguments, script, session log or the game), 2 a required shot is blank or missing
        """;

    /// <summary>The input script (empty when a session is replayed).</summary>
    public required string ScriptPath { get; init; }

    /// <summary>The session log to replay, or null for a script.</summary>
    public string? SessionPath { get; init; }

    /// <summary>Frames of a session to take shots of.</summary>
    public IReadOnlyList<long> ShotFrames { get; init; } = [];

    /// <summary>
    /// Shots land directly in this folder, while its "profile" subfolder is deleted with all it
    /// holds before a run.
    /// </summary>
    public required string OutputFolder { get; init; }
    public long? Frames { get; init; }
    /// <summary>
    /// Names are matched exactly, case included. In a session replay they are the generated ones:
    /// "last", or "frame-120" for --shot-at 120.
    /// </summary>
    public IReadOnlyList<string> RequireNonBlank { get; init; } = [];
    /// <summary>
    /// Parse assigns this from its own local, so a new default must be changed there too; the same
    /// goes for the height and the seed.
    /// </summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public string? Scene { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>
    /// Order matters, as the first general commands. Null keeps the configuration's party.
    /// </summary>
    public IReadOnlyList<int>? Party { get; init; }
    public int? Level { get; init; }
    public IReadOnlyList<string>? Finished { get; init; }

    /// <summary>Reads the arguments; throws an <see cref="ArgumentException"/> saying what is wrong.</summary>
    public static ReplayArguments Parse(IReadOnlyList<string> args)
    {
        var positional = new List<string>();
        var required = new List<string>();
        var shotFrames = new List<long>();
        long? frames = null;
        string? session = null;
        int width = 1280, height = 720;
        string? scene = null;
        var seed = 1;
        List<int>? party = null;
        int? level = null;
        List<string>? finished = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves the loop's own index on, so each call consumes one argument and a case must
            // call it just once. The next argument is taken whatever it looks like: "--scene
            // --seed" gives the scene "--seed".
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--frames":
                    var f = Value();
                    // NumberStyles.None admits digits only, so "+5", "-5" and " 5" fail to parse,
                    // and "0" is stopped by the range test.
                    if (!long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new ArgumentException($"--frames needs a positive whole number, not '{f}'");
                    frames = n;
                    break;
                case "--session":
                    session = Value();
                    break;
                case "--shot-at":
                    var at = Value();
                    if (!long.TryParse(at, NumberStyles.None, CultureInfo.InvariantCulture, out var shot) || shot < 1)
                        throw new ArgumentException($"--shot-at needs a frame number from 1, not '{at}'");
                    // Repeats are kept here; SessionReplay.Run puts the frames in a set, so a
                    // frame is shot once under its name.
                    shotFrames.Add(shot);
                    break;
                case "--require-nonblank":
                    required.Add(Value());
                    break;
                case "--window":
                    var w = Value();
                    // "1280x" splits into "1280" and an empty part, which fails to parse; "1x2x3"
                    // gives three parts and fails the count.
                    var parts = w.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
                        || width < 1 || height < 1)
                        throw new ArgumentException($"--window needs a size like 1280x720, not '{w}'");
                    break;
                case "--seed":
                    var sd = Value();
                    // Unlike the frame counts, a seed may carry a sign, so "-7" is accepted.
                    if (!int.TryParse(sd, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
                        throw new ArgumentException($"--seed needs a whole number, not '{sd}'");
                    break;
                case "--party":
                    // A fresh list each time, so a repeated --party replaces the earlier one
                    // instead of adding to it.
                    party = [];
                    // Empty entries are kept so that they are refused: "3,,5" throws on the middle
                    // one, while "3, 5" is trimmed and passes.
                    foreach (var id in Value().Split(',', StringSplitOptions.TrimEntries))
                        party.Add(int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var generalId) && generalId > 0
                            ? generalId : throw new ArgumentException($"--party needs general ids joined by commas, not '{id}'"));
                    break;
                case "--lv":
                    var lv = Value();
                    level = int.TryParse(lv, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) && l >= 1
                        ? l : throw new ArgumentException($"--lv needs a level from 1, not '{lv}'");
                    break;
                case "--finished":
                    // Empty entries are dropped here, so "1101,,1102" gives two events. The keys
                    // stay text and are not checked.
                    finished = [.. Value().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)];
                    break;
                case "--scene":
                    scene = Value();
                    break;
                default:
                    // Only a double dash marks an option; "-x" counts as a positional argument.
                    if (a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {a}");
                    positional.Add(a);
                    break;
            }
        }
        // A session takes the place of the script, leaving the output folder as the one positional
        // argument.
        if (session != null)
        {
            if (positional.Count != 1) throw new ArgumentException("with --session, expected only an output folder");
        }
        else if (positional.Count != 2) throw new ArgumentException("expected a script and an output folder");
        if (session == null && shotFrames.Count > 0) throw new ArgumentException("--shot-at is for a session; a script takes its shots itself");
        // The session run takes its seed from the log's header, so a different one given here
        // would have no effect.
        if (session != null && seed != 1) throw new ArgumentException("--seed is for a script; a session replays with the seed it was played with");
        // Null means the option was absent, so even an empty --finished list is refused with a
        // session.
        if (session != null && (party != null || level != null || finished != null))
            throw new ArgumentException("--party, --lv and --finished are for a script; a session replays the game it recorded");
        // The output folder is the last positional in both forms: index 1 after a script, index 0
        // with a session.
        return new ReplayArguments
        {
            ScriptPath = session == null ? positional[0] : "",
            SessionPath = session,
            ShotFrames = shotFrames,
            OutputFolder = positional[^1],
            Frames = frames,
            RequireNonBlank = required,
            WindowWidth = width,
            WindowHeight = height,
            Scene = scene,
            Seed = seed,
            Party = party,
            Level = level,
            Finished = finished,
        };
    }
}
