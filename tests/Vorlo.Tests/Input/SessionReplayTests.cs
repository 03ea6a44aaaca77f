/*
 * Records a random but seeded run of the game, replays the log on a second host and compares the
 * text of the draw commands frame by frame. Record hangs a SessionRecorder on the host's FrameTap;
 * Replay puts a SessionPlayer in the place of the backend, so the game takes its input from the
 * log. Other tests spoil a log and expect the harness to refuse it, or check how its command line
 * is parsed. Tests that touch the disk work in a temporary folder of their own, deleted in a
 * finally block.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.Replay;
using Vorlo.UI;

namespace Vorlo.Tests.Input;

/// <summary>
/// A session of the real game recorded on the headless host, then replayed from its log on another host:
/// every frame draws the same commands. The settings and the steps travel with the log; without them the
/// replay goes astray.
/// </summary>
public class SessionReplayTests
{
    private const int Frames = 1_500;
    /// <summary>
    /// Seeds the recorded host and goes into the log's header. Replay takes the seed from that
    /// header, not from here, so the log has to carry it.
    /// </summary>
    private const int Seed = 4242;

    private sealed record Run(List<string> Frames, byte[] Log, List<int> Pages);

    /// <summary>
    /// One line per draw command, so two frames count as equal when the commands' ToString texts
    /// are equal; a difference that ToString does not print would go unnoticed.
    /// </summary>
    private static string Signature(HeadlessRenderer renderer) => string.Join("\n", renderer.Commands.Select(c => c.ToString()));

    private static HostOptions Options(string profile, int seed) => new()
    {
        ContentRoot = RepoPaths.Content,
        Paths = PlatformPaths.UnderRoot(profile),
        Seed = seed,
        WriteLogFile = false,
    };

    /// <summary>
    /// With null it writes fresh settings and returns the file's bytes for the log's header; with
    /// bytes from a header it writes them back unchanged. Both callers run it before creating the
    /// host, so the file is in place when the game starts.
    /// </summary>
    private static byte[] WriteSettings(PlatformPaths paths, byte[]? settings)
    {
        var store = new Preferences(paths.PreferencesFile);
        if (settings == null)
        {
            // Time at 1.5 and the right part of WASD on L: the replay must bring both along.
            store.SetFloat(Vorlo.Framework.ResourceModule.CONFIG_TIME_SCALE, 1.5f);
            store.SetString(Vorlo.Framework.ResourceModule.CONFIG_KEY_REBINDS,
                """{"bindings":[{"id":"5b83665e-9d64-4348-b546-a44af0424c98","overridePath":"<Keyboard>/l"}]}""");
            // The bytes are read back from disk on the next line, so the values must have reached
            // the file by now.
            store.Flush();
            return File.ReadAllBytes(paths.PreferencesFile);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(paths.PreferencesFile)!);
        File.WriteAllBytes(paths.PreferencesFile, settings);
        return settings;
    }

    /// <summary>Plays the game with seeded random keys, pad buttons, stick moves, taps and uneven frame times, recording the session.</summary>
    private static Run Record(string root)
    {
        var backend = new HeadlessBackend();
        var options = Options(Path.Combine(root, "recorded"), Seed);
        var settings = WriteSettings(options.Paths, null);
        var frames = new List<string>();
        var pages = new List<int>();
        var log = new MemoryStream();
        using (var host = VorloGame.Create(backend, options, VorloGame.RosterScene))
        {
            Vorlo.Tests.UI.MenuStandIns.Install();
            var recorder = new SessionRecorder(log, "recorded", options.Seed, settings);
            host.FrameTap = recorder;
            // Picture and page are added together on each drawn frame, so index i in both lists
            // means the same frame.
            host.FrameDrawn += () =>
            {
                frames.Add(Signature(backend.Renderer));
                pages.Add(host.Scenes.FindObjectOfType<RosterScreen>()?.Page ?? -1); // -1: the party set out for the field
            };
            // Separate from the game's own seed. The draws below form one sequence, so adding,
            // removing or reordering one changes the input from there on, and with it the whole
            // recorded run.
            var rng = new SeededRandom(99);
            Key[] keys = [Key.L, Key.D, Key.A, Key.Right, Key.Left, Key.J, Key.Enter, Key.Escape, Key.W, Key.Q];
            for (var i = 0; i < Frames; i++)
            {
                // A step is a sixtieth of a second give or take 4 ms, about 12.7 to 20.7 ms, and
                // about once in 200 frames a hitch of 0.2 s is added. Steps this uneven cannot be
                // replayed by assuming a steady rate.
                backend.FrameStep = 1.0 / 60 + rng.Range(-0.004f, 0.004f) + (rng.Range(0, 200) == 0 ? 0.2 : 0);
                if (rng.Range(0, 12) == 0)
                {
                    var k = keys[rng.Range(0, keys.Length)];
                    // Add returns false when the key is already down, and the key is then let go,
                    // so each draw toggles it and keys overlap for many frames.
                    if (!backend.HeldKeys.Add(k)) backend.HeldKeys.Remove(k);
                }
                if (rng.Range(0, 40) == 0) backend.TappedKeys.Add(keys[rng.Range(0, keys.Length)]);
                if (rng.Range(0, 60) == 0)
                {
                    if (!backend.HeldButtons.Add(GamepadButton.DPadRight)) backend.HeldButtons.Remove(GamepadButton.DPadRight);
                }
                if (rng.Range(0, 50) == 0) backend.Stick = rng.Range(0, 2) == 0 ? Vector2.Zero : new Vector2(rng.Range(-1f, 1f), rng.Range(-1f, 1f));
                host.RunFrame();
            }
            // Closed before the log is read, so that what the recorder writes at its end is
            // included; MemoryStream.ToArray works even on a closed stream.
            recorder.Dispose();
        }
        return new Run(frames, log.ToArray(), pages);
    }

    /// <summary>Replays a log on a fresh host: its seed, its settings (unless left out), its steps (unless left out).</summary>
    private static List<string> Replay(string root, byte[] log, bool withSettings = true, bool withSteps = true)
    {
        // Goes through the log once for its header and frame count. The player below gets a stream
        // of its own, as this one has been read.
        var summary = SessionLog.Check(new MemoryStream(log), "recorded");
        // The two flags are part of the folder name, for example replay-True-False, so the replays
        // of one test do not find each other's settings.
        var options = Options(Path.Combine(root, $"replay-{withSettings}-{withSteps}"), summary.Header.Seed);
        if (withSettings) WriteSettings(options.Paths, summary.Header.Settings);
        var inner = new HeadlessBackend();
        var player = new SessionPlayer(inner, new SessionLogReader(new MemoryStream(log), "recorded"), summary.Frames);
        var frames = new List<string>();
        using (var host = VorloGame.Create(player, options, VorloGame.RosterScene))
        {
            Vorlo.Tests.UI.MenuStandIns.Install();
            // Set before the first frame, so its fixed step stands in for the recorded one
            // throughout, while the input still comes from the log.
            if (!withSteps) host.FrameTap = new EvenSteps();
            host.FrameDrawn += () => frames.Add(Signature(inner.Renderer));
            // Run is given no frame count; the assertion after it makes sure it returned with the
            // player at the end of the log.
            host.Run();
            Assert.True(player.Finished);
        }
        return frames;
    }

    /// <summary>Every frame a sixtieth of a second, whatever the log says.</summary>
    private sealed class EvenSteps : IFrameTap
    {
        public double OnFrame(InputState input, double realSeconds) => 1.0 / 60;
    }

    [Fact]
    public void ARecordedSessionReplaysFrameForFrame()
    {
        var root = Directory.CreateTempSubdirectory("vorlo-session-").FullName;
        try
        {
            var recorded = Record(root);
            // The session went somewhere: pages turned both ways and the walking frames moved on.
            Assert.True(recorded.Pages.Distinct().Count() >= 2, string.Join(",", recorded.Pages.Distinct()));
            Assert.True(recorded.Frames.Distinct().Count() >= 10, $"{recorded.Frames.Distinct().Count()} different frames");
            // Keeps the log compact: 1,500 frames at 4 bytes allow less than 6,000 bytes, header
            // and settings included.
            Assert.True(recorded.Log.Length < Frames * 4, $"{recorded.Log.Length} bytes");

            var replayed = Replay(root, recorded.Log);

            // Checked before the loop, which indexes both lists by the recorded count. Comparing
            // one by one lets a failure name the frame, counted from 1, instead of printing whole
            // lists of commands.
            Assert.Equal(recorded.Frames.Count, replayed.Count);
            for (var i = 0; i < recorded.Frames.Count; i++)
                Assert.True(recorded.Frames[i] == replayed[i], $"frame {i + 1} is drawn differently in the replay");

            // The comparison can tell: without the recorded steps, or without the settings, frames differ.
            Assert.NotEqual(recorded.Frames, Replay(root, recorded.Log, withSteps: false));
            // This replay starts on an empty profile, with neither the time scale of 1.5 nor the
            // key moved to L.
            Assert.NotEqual(recorded.Frames, Replay(root, recorded.Log, withSettings: false));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // ------------------------------------------------------------------ the harness

    public static TheoryData<string, long> Refused => new()
    {
        // how the log of 600 frames is spoilt, the frame named (-1: a frame inside the log, as the check finds)
        { "the end marker cut off", 601 },
        { "cut inside the end marker", 601 },
        { "cut in the middle", -1 },
        { "a byte changed in the middle", -1 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void TheHarnessRefusesADamagedOrCutOffLogInOneLineNamingTheFrame(string how, long frame)
    {
        var root = Directory.CreateTempSubdirectory("vorlo-refused-").FullName;
        var error = Console.Error;
        try
        {
            var log = new MemoryStream();
            var backend = new HeadlessBackend(new InputScript().Tap(20, Key.Right).Hold(100, Key.D, 30).Tap(300, Key.Left));
            using (var host = VorloGame.Create(backend, Options(Path.Combine(root, "rec"), Seed), VorloGame.RosterScene))
            {
                // Declared inside the host's block, so it is disposed before the host and before
                // the bytes are taken below.
                using var recorder = new SessionRecorder(log, "rec", Seed, []);
                host.FrameTap = recorder;
                host.RunFrames(600);
            }
            var bytes = log.ToArray();
            // Both cuts at the end leave all 600 frames whole, so the check stumbles where frame
            // 601 would begin. The last arm copies the bytes, and the line after it flips the
            // lowest bit of the middle one, which is certain to change it.
            var spoilt = how switch
            {
                "the end marker cut off" => bytes[..^14],
                "cut inside the end marker" => bytes[..^2],
                "cut in the middle" => bytes[..(bytes.Length / 2)],
                _ => bytes.ToArray(),
            };
            if (how == "a byte changed in the middle") spoilt[bytes.Length / 2] ^= 0x01;
            var file = Path.Combine(root, "session-000001.vsession");
            File.WriteAllBytes(file, spoilt);
            var expected = Assert.Throws<SessionLogException>(() => SessionLog.Check(file));
            // For damage in the middle the table gives -1, as the frame hit depends on how the log
            // is laid out; the range check below then has to do. The harness must later name the
            // same frame that this check found.
            if (frame > 0) Assert.Equal(frame, expected.Frame);
            Assert.InRange(expected.Frame, 1, 601);

            var said = new StringWriter();
            // Console.Error belongs to the whole process, so the writer saved above is put back in
            // the finally block even when an assertion fails.
            Console.SetError(said);
            var code = SessionReplay.Run(ReplayArguments.Parse(["--session", file, Path.Combine(root, "out")]));

            Assert.Equal(1, code);
            // Split on '\n' may leave a '\r' at the end on Windows, which does no harm because the
            // next assertion looks at the start of the line.
            var line = Assert.Single(said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"replay: session-000001.vsession: frame {expected.Frame}: ", line);
            // Refused before anything ran: no window, no profile.
            Assert.False(Directory.Exists(Path.Combine(root, "out", "profile")));
        }
        finally
        {
            Console.SetError(error);
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData(new[] { "--session", "s.vsession", "out" }, "s.vsession", "out", "")]
    [InlineData(new[] { "--session", "s.vsession", "out", "--shot-at", "10", "--shot-at", "200", "--frames", "300" }, "s.vsession", "out", "10,200")]
    public void TheHarnessTakesASessionInsteadOfAScript(string[] args, string session, string output, string shots)
    {
        // The second row also passes --frames 300 to show that a session accepts it; its value is
        // not compared. Repeated --shot-at values are collected in the order given.
        var a = ReplayArguments.Parse(args);
        Assert.Equal((session, output, shots), (a.SessionPath, a.OutputFolder, string.Join(",", a.ShotFrames)));
    }

    /// <summary>
    /// Without --seed a script gets 1. The last row shows that options may come before the file
    /// names and that "-3" is taken as the value, not as another option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "tour.txt", "out" }, 1)]
    [InlineData(new[] { "tour.txt", "out", "--seed", "5" }, 5)]
    [InlineData(new[] { "--seed", "-3", "tour.txt", "out" }, -3)]
    public void AScriptPlaysWithTheSeedAskedFor(string[] args, int seed) => Assert.Equal(seed, ReplayArguments.Parse(args).Seed);

    [Fact]
    public void AScriptCanBeginFurtherOnInTheStory()
    {
        // The space in "101, 102,103" is ignored and the trailing comma of "1101,1102," adds no
        // empty entry. Party ids become numbers while finished ids stay text, and a missing
        // --party gives null rather than an empty list.
        var a = ReplayArguments.Parse(["battle.txt", "out", "--party", "101, 102,103", "--lv", "3", "--finished", "1101,1102,"]);
        Assert.Equal([101, 102, 103], a.Party);
        Assert.Equal(3, a.Level);
        Assert.Equal(["1101", "1102"], a.Finished);
        Assert.Null(ReplayArguments.Parse(["battle.txt", "out"]).Party);
    }

    [Theory]
    [InlineData(new[] { "--session", "s.vsession" }, "with --session, expected only an output folder")]
    [InlineData(new[] { "--session", "s.vsession", "script.txt", "out" }, "with --session, expected only an output folder")]
    [InlineData(new[] { "script.txt", "out", "--shot-at", "5" }, "--shot-at is for a session")]
    [InlineData(new[] { "--session", "s.vsession", "out", "--shot-at", "0" }, "--shot-at needs a frame number from 1, not '0'")]
    [InlineData(new[] { "--session", "s.vsession", "out", "--seed", "5" }, "--seed is for a script")]
    [InlineData(new[] { "script.txt", "out", "--seed", "five" }, "--seed needs a whole number, not 'five'")]
    [InlineData(new[] { "script.txt", "out", "--party", "101,x" }, "--party needs general ids joined by commas, not 'x'")]
    [InlineData(new[] { "script.txt", "out", "--lv", "0" }, "--lv needs a level from 1, not '0'")]
    [InlineData(new[] { "--session", "s.vsession", "out", "--finished", "1101" }, "--party, --lv and --finished are for a script")]
    public void SessionArgumentsThatDoNotFit(string[] args, string said)
    {
        // Throws wants exactly ArgumentException, not a type derived from it, and the message need
        // only contain the expected words. A session refuses --seed because its log brings its
        // own.
        var e = Assert.Throws<ArgumentException>(() => ReplayArguments.Parse(args));
        Assert.Contains(said, e.Message);
    }
}
