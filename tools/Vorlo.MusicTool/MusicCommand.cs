/*
 * Runs one of four jobs on the chiptune note sources: check them against rules, render one or all
 * to WAV, or list notes. Run finds the content folder and picks the job by command word and
 * argument count. Resource paths come from ChiptuneLibrary or, for a typed name, from Resolve; the
 * songs behind them go through ChiptuneRenderer to Check's table or to WaveFile, while Notes
 * prints the parsed song without rendering. Check handles a parse error clip by clip; in the other
 * jobs it ends the run through the catch in Run. No state is kept between calls.
 */
using System.Diagnostics;
using System.Globalization;
using Vorlo.Engine;
using Vorlo.Engine.Chiptune;

namespace Vorlo.MusicTool;

/// <summary>The command line: checks every note source, or renders clips to WAV files for listening.</summary>
public static class MusicCommand
{
    /// <summary>
    /// Both limits are inclusive: music of exactly 30 s and an effect of exactly 4 s pass.
    /// </summary>
    public const double MinMusicSeconds = 30;
    public const double MaxEffectSeconds = 4;

    private const string Usage =
        """
        usage: dotnet run --project tools/Vorlo.MusicTool -- COMMAND [--content DIR]

          check                 parse and render every source under content/audio/src and report
                                length, peak and RMS level (of the louder channel) and, for music,
                                the loop start and the loop seam; fails on parse errors, clipping,
                                music that does not loop or is shorter than 30 s, a loop seam
                                that jumps, and effects longer than 4 s
          render NAME OUT.wav   write one clip as a WAV file (48 kHz stereo, the intro of a loop
                                once, then the loop); NAME is Title, bgm/Title,
                                se/Cursor or Audio/SE/Cursor
          render-all OUTDIR     write every clip as OUTDIR/bgm/NAME.wav and OUTDIR/se/NAME.wav
          notes NAME            list the notes of a source with their times

          --content DIR         the content folder (default: content/ of the nearest folder above
                                the current one that holds Vorlo.slnx)

        WAV files are for listening only and never belong in the repository; write them outside
        the content folder (out/ is ignored by git). Exits 1 when a check fails, 2 on bad arguments.
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? contentDir = null;
        // Holds whatever is not an option, so --content may stand before or after the command. A
        // trailing "--content" without a value lands here as well: "check --content" counts as two
        // words and is rejected by the dispatch below.
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    contentDir = args[++i];
                    break;
                case "-h" or "--help":
                    stdout.WriteLine(Usage);
                    return 0;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        if (rest.Count == 0)
        {
            stderr.WriteLine(Usage);
            return 2;
        }

        contentDir ??= FindContent();
        // This tests a found folder as well as a given one, since FindContent does not check that
        // its result exists.
        if (contentDir == null || !Directory.Exists(contentDir))
        {
            stderr.WriteLine("no content folder found; run inside the checkout or pass --content DIR");
            return 2;
        }
        var content = new ContentFolders(contentDir);

        try
        {
            // Matching the count together with the word is what keeps rest[1] and rest[2] in
            // range: "render Title" has two entries, matches no case and goes to BadArguments.
            return (rest[0], rest.Count) switch
            {
                ("check", 1) => Check(content, stdout, stderr),
                ("render", 3) => RenderOne(content, rest[1], rest[2], stdout, stderr),
                ("render-all", 2) => RenderAll(content, rest[1], stdout, stderr),
                ("notes", 2) => Notes(content, rest[1], stdout, stderr),
                _ => BadArguments(rest, stderr),
            };
        }
        catch (FormatException e)
        {
            stderr.WriteLine(e.Message);
            return 1;
        }
    }

    private static int BadArguments(List<string> rest, TextWriter stderr)
    {
        stderr.WriteLine($"unknown command or wrong number of arguments: {string.Join(' ', rest)}");
        stderr.WriteLine(Usage);
        return 2;
    }

    /// <summary>
    /// Stops at the nearest folder holding Vorlo.slnx and returns its content path, whether or not
    /// that folder exists.
    /// </summary>
    private static string? FindContent()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorlo.slnx"))) return Path.Combine(dir.FullName, "content");
        return null;
    }

    /// <summary>
    /// Needs a path under one of the two library prefixes: whatever is not music is cut by the
    /// length of the effects prefix. The result serves as a table label and as the relative file
    /// name in RenderAll.
    /// </summary>
    private static string Short(string resourcePath) =>
        resourcePath.StartsWith(ChiptuneLibrary.BgmPrefix, StringComparison.Ordinal)
            ? "bgm/" + resourcePath[ChiptuneLibrary.BgmPrefix.Length..]
            : "se/" + resourcePath[ChiptuneLibrary.SePrefix.Length..];

    /// <summary>
    /// Takes a level where 1.0 is full scale: 1.0 gives 0.0 and 0.5 gives -6.0. Zero has no finite
    /// logarithm, so it gets a text of the same six-character width to keep the column straight.
    /// </summary>
    private static string Db(double level) =>
        level <= 0 ? "  -inf" : (20 * Math.Log10(level)).ToString("0.0", CultureInfo.InvariantCulture).PadLeft(6);

    /// <summary>
    /// The invariant culture keeps the decimal point the same on each machine.
    /// </summary>
    private static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>Parses and renders every source and reports on each; 1 when any fails a rule.</summary>
    public static int Check(ContentFolders content, TextWriter stdout, TextWriter stderr)
    {
        var paths = ChiptuneLibrary.ResourcePaths(content);
        // Finding nothing is a failure, so that a wrong --content folder cannot pass the check.
        if (paths.Count == 0)
        {
            stderr.WriteLine($"no sources under {ChiptuneLibrary.BgmFolder} or {ChiptuneLibrary.SeFolder}");
            return 1;
        }
        var failures = 0;
        // Both totals cover sound effects as well as music, despite the name, and leave out clips
        // that fail to parse.
        double renderSeconds = 0, musicSeconds = 0;
        // The first render pays for compiling the synthesizer; it is not counted.
        ChiptuneRenderer.Render(ChiptuneParser.Parse("voice v pulse25\n  c", "warm-up"));
        stdout.WriteLine("clip                      kind   length   peak dB   rms dB   intro    seam    result");
        foreach (var path in paths)
        {
            // The folder a source lies in, not its content, decides which set of rules applies.
            var isMusic = path.StartsWith(ChiptuneLibrary.BgmPrefix, StringComparison.Ordinal);
            ChiptuneSong song;
            try
            {
                // A parse error fails this clip alone; the loop goes on, so one run reports on
                // each source.
                song = ChiptuneLibrary.Song(content, path)!;
            }
            catch (FormatException e)
            {
                stdout.WriteLine($"{Short(path),-25} error: {e.Message}");
                failures++;
                continue;
            }
            // Times the rendering only; parsing is already done.
            var watch = Stopwatch.StartNew();
            var render = ChiptuneRenderer.Render(song);
            watch.Stop();
            renderSeconds += watch.Elapsed.TotalSeconds;
            musicSeconds += render.Seconds;

            // Gathers each broken rule instead of stopping at the first, so one run shows all
            // there is to mend in a clip.
            var problems = new List<string>();
            if (render.ClippedSamples > 0) problems.Add($"clips on {render.ClippedSamples} samples (peak {F(render.Peak, "0.000")})");
            var seam = "";
            var intro = "";
            if (isMusic)
            {
                if (!song.Loops) problems.Add("music must loop (add 'loop')");
                if (render.Seconds < MinMusicSeconds) problems.Add($"shorter than {MinMusicSeconds} s");
                // A seam exists only where a song loops; otherwise both columns stay blank. The
                // intro column shows "-" when the loop starts at the very beginning.
                if (song.Loops)
                {
                    var s = render.Seam();
                    seam = F(s.Jump, "0.000");
                    if (!s.IsSmooth) problems.Add($"loop seam jumps {F(s.Jump, "0.000")} (wave steps {F(s.LocalStep, "0.000")} near it)");
                    // LoopStart counts sample frames, and the cast keeps the fraction: at 48 kHz,
                    // 72000 gives 1.50 s.
                    intro = song.LoopStart > 0 ? F(song.LoopStart / (double)ChiptuneSong.SampleRate, "0.00") + " s" : "-";
                }
            }
            else
            {
                if (song.Loops) problems.Add("sound effects play once (remove 'loop')");
                if (render.Seconds > MaxEffectSeconds) problems.Add($"longer than {MaxEffectSeconds} s");
            }
            if (render.Peak == 0) problems.Add("silent");
            // Counts clips, not problems: a clip that breaks two rules adds 1.
            failures += problems.Count > 0 ? 1 : 0;
            stdout.WriteLine(
                $"{Short(path),-25} {(song.Loops ? "loop" : "once"),-5} {F(render.Seconds, "0.00"),7} s {Db(render.Peak),8} {Db(LouderRms(render)),8}   {intro,-7}  {seam,-6}  "
                + (problems.Count == 0 ? "ok" : string.Join("; ", problems)));
        }
        stdout.WriteLine();
        // Half a second spent on 120 s of sound prints 250 ms a minute. The tiny lower bound
        // avoids dividing by zero when no source could be parsed.
        stdout.WriteLine($"{paths.Count} clips, {F(musicSeconds / 60, "0.0")} minutes of sound rendered at {ChiptuneSong.SampleRate} Hz in stereo in {F(renderSeconds * 1000, "0")} ms "
                         + $"({F(renderSeconds * 1000 / Math.Max(musicSeconds / 60, 1e-9), "0")} ms a minute)");
        if (failures > 0)
        {
            stderr.WriteLine($"{failures} clip{(failures == 1 ? "" : "s")} failed");
            return 1;
        }
        return 0;
    }

    /// <summary>The RMS level of the louder channel: what a listener hears of a piece's loudness on that side.</summary>
    public static double LouderRms(ChiptuneRender render)
    {
        double best = 0;
        // Measures each channel on its own and keeps the highest, so a piece panned to one side is
        // not averaged down by the quiet one.
        for (var c = 0; c < render.Channels; c++)
        {
            double sum = 0;
            var n = render.Frames;
            for (var i = 0; i < n; i++)
            {
                // Samples are interleaved by frame: in stereo, channel 1 of frame 3 is sample 3 *
                // 2 + 1 = 7.
                double v = render.Samples[i * render.Channels + c];
                sum += v * v;
            }
            // Dividing by 32768 scales 16-bit samples to the 0 to 1 range Db expects: a constant
            // 16384 gives 0.5. A render without frames skips the division by zero and stays at 0.
            if (n > 0) best = Math.Max(best, Math.Sqrt(sum / n) / 32768.0);
        }
        return best;
    }

    /// <summary>The resource path a name on the command line means, or null with a message.</summary>
    public static string? Resolve(ContentFolders content, string name, TextWriter stderr)
    {
        // A full resource prefix must match in case, while the short "bgm/" and "se/" may be typed
        // in any case; the rest of the name is kept as typed. A bare name is tried as music and as
        // an effect.
        string[] candidates;
        if (name.StartsWith(ChiptuneLibrary.BgmPrefix, StringComparison.Ordinal) || name.StartsWith(ChiptuneLibrary.SePrefix, StringComparison.Ordinal))
            candidates = [name];
        else if (name.StartsWith("bgm/", StringComparison.OrdinalIgnoreCase))
            candidates = [ChiptuneLibrary.BgmPrefix + name[4..]];
        else if (name.StartsWith("se/", StringComparison.OrdinalIgnoreCase))
            candidates = [ChiptuneLibrary.SePrefix + name[3..]];
        else
            candidates = [ChiptuneLibrary.BgmPrefix + name, ChiptuneLibrary.SePrefix + name];

        var found = candidates.Where(c => ChiptuneLibrary.SourceOf(c) is { } file && content.Exists(file)).ToList();
        // Exactly one existing source is accepted. A bare name found in both places is refused
        // with a hint, because choosing one would hide the other from the user.
        switch (found.Count)
        {
            case 1:
                return found[0];
            case 0:
                stderr.WriteLine($"no source for '{name}' (looked for {string.Join(", ", candidates.Select(c => ChiptuneLibrary.SourceOf(c) ?? c))})");
                return null;
            default:
                stderr.WriteLine($"'{name}' is both music and a sound effect; say bgm/{name} or se/{name}");
                return null;
        }
    }

    /// <summary>
    /// Resolving the path first makes ".." segments count, and the added separator keeps a sibling
    /// such as "content2" from matching "content". It relies on content.Root being a full path
    /// without a trailing separator. The root itself does not count as inside.
    /// </summary>
    private static bool InsideContent(ContentFolders content, string file)
    {
        var full = Path.GetFullPath(file);
        return full.StartsWith(content.Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static int RenderOne(ContentFolders content, string name, string output, TextWriter stdout, TextWriter stderr)
    {
        var path = Resolve(content, name, stderr);
        // An unknown name returns 1, with the message already written by Resolve; a refused output
        // path returns 2.
        if (path == null) return 1;
        if (InsideContent(content, output))
        {
            stderr.WriteLine("refusing to write into the content folder: a WAV there would replace the note source in the game");
            return 2;
        }
        // The song cannot be missing here, since Resolve returns only a path whose source exists.
        var render = ChiptuneRenderer.Render(ChiptuneLibrary.Song(content, path)!);
        var dir = Path.GetDirectoryName(Path.GetFullPath(output));
        // The directory is null when the output is a bare root path, which leaves nothing to
        // create.
        if (dir != null) Directory.CreateDirectory(dir);
        WaveFile.Write(output, render.Samples, render.SampleRate, render.Channels);
        stdout.WriteLine($"{output}: {F(render.Seconds, "0.00")} s, peak {Db(render.Peak).Trim()} dB");
        // A clipping clip is still written, so it can be listened to, but the exit code reports
        // it.
        return render.ClippedSamples > 0 ? 1 : 0;
    }

    private static int RenderAll(ContentFolders content, string outDir, TextWriter stdout, TextWriter stderr)
    {
        // A file name is joined on because InsideContent does not count the root itself: the
        // content folder given as OUTDIR would otherwise get through.
        if (InsideContent(content, Path.Combine(outDir, "x")))
        {
            stderr.WriteLine("refusing to write into the content folder: a WAV there would replace the note source in the game");
            return 2;
        }
        var paths = ChiptuneLibrary.ResourcePaths(content);
        // Clips are written one by one, so a parse error ends the run with code 1 and leaves the
        // earlier files in place. Clipping is not reported here; Check does that.
        foreach (var path in paths)
        {
            var render = ChiptuneRenderer.Render(ChiptuneLibrary.Song(content, path)!);
            var file = Path.Combine(outDir, Short(path) + ".wav");
            // Short puts "bgm/" or "se/" into the name, so the folder is made per clip; creating
            // one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            WaveFile.Write(file, render.Samples, render.SampleRate, render.Channels);
        }
        stdout.WriteLine($"wrote {paths.Count} clips to {outDir}");
        return 0;
    }

    private static int Notes(ContentFolders content, string name, TextWriter stdout, TextWriter stderr)
    {
        var path = Resolve(content, name, stderr);
        if (path == null) return 1;
        var song = ChiptuneLibrary.Song(content, path)!;
        string[] names = ["c", "c#", "d", "d#", "e", "f", "f#", "g", "g#", "a", "a#", "b"];
        // Samples per beat, used to turn note times into beats: tempo 120 at 48 kHz gives 24000,
        // so a note starting at sample 36000 prints as beat 1.50. Beats count from 0.
        var beat = ChiptuneSong.SampleRate * 60.0 / song.Tempo;
        stdout.WriteLine($"{song.File}: tempo {F(song.Tempo, "0.##")}, {F(song.Seconds, "0.00")} s{(song.Loops ? ", loops" : "")}");
        foreach (var voice in song.Voices)
        {
            var pans = voice.Notes.Select(n => n.Pan).Distinct().Select(p => F(p, "0.##"));
            stdout.WriteLine($"voice {voice.Name} ({voice.Wave}, {voice.Notes.Count} notes, pan {string.Join(" ", pans)})");
            foreach (var n in voice.Notes)
            {
                // Pitch is a semitone number, rounded to the nearest key for its name: 60 gives
                // "c4" (60 % 12 = 0, 60 / 12 - 1 = 4) and 69 gives "a4". It must not be negative,
                // or the name lookup would leave the array.
                var p = (int)Math.Round(n.Pitch);
                stdout.WriteLine($"  beat {F(n.Start / beat, "0.00"),7}  {names[p % 12] + (p / 12 - 1),-4} held {F(n.Held / beat, "0.00")} beats"
                                 + (n.Slide != 0 ? $"  slide {F(n.Slide, "0.##")}" : "") + $"  (line {n.Line})");
            }
        }
        return 0;
    }
}

/// <summary>Writes 16-bit PCM WAV files (samples interleaved when there are two channels).</summary>
public static class WaveFile
{
    /// <summary>
    /// Writes a 44-byte header and then the samples, replacing an existing file. BinaryWriter is
    /// little-endian, as the format requires, and the type of each argument sets the field's width,
    /// so the casts to short matter: an int there would shift all that follows.
    /// </summary>
    public static void Write(string file, short[] samples, int sampleRate, int channels = 1)
    {
        using var stream = File.Create(file);
        using var w = new BinaryWriter(stream);
        // The length covers both channels: one second of 48 kHz stereo is 96000 samples, or 192000
        // bytes.
        var data = samples.Length * 2;
        // The u8 literals write the four bare bytes of a tag; writing a string would put a length
        // in front.
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 4 for "WAVE", 24 for the format chunk and 8 for the
        // data chunk's head make 36, plus the samples.
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)channels);
        w.Write(sampleRate);
        // Bytes per second: 48000 * 2 * 2 = 192000 in stereo. The next field is the size of one
        // frame, 4 bytes in stereo, and must agree with it.
        w.Write(sampleRate * 2 * channels);
        w.Write((short)(2 * channels));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        // Samples go out in the order given, so the caller must have interleaved them already.
        foreach (var s in samples) w.Write(s);
    }
}
