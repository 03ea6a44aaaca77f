using Vorlo.Engine;
using Vorlo.Engine.Chiptune;

namespace Vorlo.Tests.Audio;

/// <summary>
/// What a note source may ask for: each limit refuses the source at the place that goes past it,
/// before any sound is rendered, and sources just inside the limits still play.
/// </summary>
public class ChiptuneLimitsTests
{
    private const string Voice = "voice v pulse25\n  ";

    private static string Nest(int depth, string inside, string count = "") =>
        new string('[', depth) + inside + string.Concat(Enumerable.Repeat("]" + count, depth));

    private static string Voices(int count, string notes) =>
        string.Concat(Enumerable.Range(0, count).Select(i => $"voice v{i} pulse25\n  {notes}\n"));

    private static ChiptuneLimits LimitsNamed(string name) => name == "se" ? ChiptuneLimits.SoundEffect : ChiptuneLimits.Music;

    /// <summary>
    /// Sources past a limit, the limits they are read with ("music" or "se"), the position the
    /// error must name and a piece of its message. At 120 a minute a whole note lasts 2 s, so ten
    /// minutes are 300 whole notes and ten seconds are 5.
    /// </summary>
    public static TheoryData<string, string, string, string> Refused => new()
    {
        // Nesting: the '[' that opens the 17th level, on one line or over many.
        { Voice + Nest(17, "c"), "music", "t.txt:2:19:", "nest 16 deep" },
        { Voice + Nest(10_000, "c"), "music", "t.txt:2:19:", "nest 16 deep" },
        { "voice v pulse25\n" + string.Concat(Enumerable.Repeat("  [\n", 17)) + "  c" + new string(']', 17), "music", "t.txt:18:3:", "nest 16 deep" },

        // Voices: the ninth.
        { Voices(9, "c"), "music", "t.txt:17:1:", "at most 8 voices" },

        // Length, at the note that goes past it: the 301st whole note, the 6th in a sound effect.
        { Voice + "[c1]99 [c1]99 [c1]99 [c1]4", "music", "t.txt:2:25:", "longer than 10 minutes" },
        { Voice + "c1 c1 c1 c1 c1 c1", "se", "t.txt:2:18:", "longer than 10 seconds" },
        // ... or, for a one-shot, the note whose release rings past it, or the tail that does.
        { Voice + "c1 c1 c1 c1 c1", "se", "t.txt:2:15:", "longer than 10 seconds" },
        { "tail 10\n" + Voice + "c4", "se", "t.txt:1:1:", "longer than 10 seconds" },
        // The length in force carries from pass to pass: after "l8" the first 'c' is an eighth
        // too, so the third pass goes past 20 beats at its second note (column 21), not its first.
        { Voice + "c1 c1 c1 c1 [c l8 c c]99", "se", "t.txt:2:21:", "longer than 10 seconds" },
        // What follows ':' is left out only on the last pass: three passes make 5 whole notes here.
        { "loop\n" + Voice + "c1 c1 [c1 : c1]3", "se", "t.txt:3:15:", "longer than 10 seconds" },

        // Repeats that grow exponentially are measured, not played out: 99^16 notes, or 99^16
        // octave changes that take no time.
        { Voice + Nest(16, "c", "99"), "music", "t.txt:2:19:", "longer than 10 minutes" },
        { Voice + Nest(16, "o4", "99"), "music", "t.txt:2:19:", "too many notes and commands" },
        { Voice + Nest(16, "c64", "99"), "se", "t.txt:2:19:", "longer than 10 seconds" },

        // Work: eight voices of seven minutes each are within the length, but the eighth brings
        // the samples to compute past the limit (about 50 minutes of one voice).
        { "loop\n" + Voices(8, "[c1]99 [c1]99 [c1]12"), "music", "t.txt:16:1:", "too much to render" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ASourcePastALimitIsRefusedWhereItGoesPast(string source, string limits, string position, string message)
    {
        var e = Assert.Throws<FormatException>(() => ChiptuneParser.Parse(source, "t.txt", LimitsNamed(limits)));
        Assert.StartsWith(position, e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>Sources right at a limit, with the notes they must play.</summary>
    public static TheoryData<string, string, int> Accepted => new()
    {
        { Voice + Nest(16, "c", "1"), "music", 1 },
        { Voices(8, "c"), "music", 8 },
        { "loop\n" + Voice + "[c1]99 [c1]99 [c1]99 [c1]3", "music", 300 },
        { "loop\n" + Voice + "c1 c1 c1 c1 c1", "se", 5 },
        { "loop\n" + Voice + "c1 c1 [c1 : c1]2", "se", 5 },
        { "loop\n" + Voice + "c1 c1 c1 [c l8 c c]5", "se", 18 },
        { "loop\n" + Voices(5, "[c1]99 [c1]99 [c1]12"), "music", 5 * 210 },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void ASourceAtALimitStillPlays(string source, string limits, int notes)
    {
        var song = ChiptuneParser.Parse(source, "t.txt", LimitsNamed(limits));
        Assert.Equal(notes, song.Voices.Sum(v => v.Notes.Count));
        Assert.InRange(song.Length, 1, LimitsNamed(limits).MaxSamples);
        Assert.InRange(song.RenderWork, 1, LimitsNamed(limits).MaxRenderWork);
    }

    [Fact]
    public void AnOversizeSourceIsRefusedBeforeItIsRead()
    {
        var max = ChiptuneLimits.Music.MaxSourceLength;
        var atLimit = Voice + "c ;" + new string('x', max - Voice.Length - 3);
        Assert.Single(ChiptuneParser.Parse(atLimit, "t.txt").Voices.Single().Notes);

        var e = Assert.Throws<FormatException>(() => ChiptuneParser.Parse(atLimit + "x", "t.txt"));
        Assert.Equal($"t.txt: the source is {max + 1} characters long; at most {max} are read", e.Message);

        // Refusing sixteen times the limit costs nothing like the source's size.
        var huge = Voice + new string('c', 16 * max);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<FormatException>(() => ChiptuneParser.Parse(huge, "t.txt"));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 * 1024);
    }

    [Fact]
    public void ReadingASourceCostsLittleMemoryForItsLength()
    {
        // A quarter of a megabyte of notes, most of them refused for the length they would play:
        // the steps read are all that is kept, about 10 bytes a character here.
        var source = Voice + string.Concat(Enumerable.Repeat("c ", 120_000));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<FormatException>(() => ChiptuneParser.Parse(source, "t.txt"));
        var perCharacter = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)source.Length;
        Assert.Contains("longer than", e.Message);
        Assert.InRange(perCharacter, 0, 16);
    }

    /// <summary>Bad values of a thousand characters; the message quotes only the start of each.</summary>
    public static TheoryData<string> LongBadValues => new()
    {
        "tempo " + new string('9', 1000) + "\n" + Voice + "c",
        "tempo " + new string('x', 1000) + "\n" + Voice + "c",
        new string('x', 1000) + "\n" + Voice + "c",
        "scale " + new string('X', 1000) + " gong\n" + Voice + "c",
        "voice " + new string('n', 1000) + "! pulse25\n  c",
        "voice v " + new string('w', 1000) + "\n  c",
        Voice + "c" + new string('4', 1000),
        Voice + "volume " + new string('7', 1000),
        "voice " + new string('n', 1000) + " pulse25\n  c\nvoice " + new string('n', 1000) + " pulse25\n  c",
    };

    [Theory]
    [MemberData(nameof(LongBadValues))]
    public void ErrorsQuoteAShortPieceOfALongBadValue(string source)
    {
        var e = Assert.Throws<FormatException>(() => ChiptuneParser.Parse(source, "t.txt"));
        Assert.Matches(@"^t\.txt:\d+:\d+: ", e.Message);
        Assert.Contains("...", e.Message);
        Assert.InRange(e.Message.Length, 0, 200);
    }

    [Fact]
    public void TheRendererRefusesAPiecePutTogetherPastTheLimits()
    {
        var envelope = new ChiptuneEnvelope(100, 100, 1, 100);
        ChiptuneSong Song(int length, params ChiptuneNote[] notes) => new("made.txt", 120, 4, 4, false, 1, null,
            [new ChiptuneVoice("v", ChiptuneWave.Pulse50, false, notes, 0)], length, 0);
        ChiptuneNote Note(int start, int held) => new(start, held, 69, 0, ChiptuneWave.Pulse50, 0.5, envelope, ChiptuneVibrato.None, 1, 1);

        Assert.Equal(1000, ChiptuneRenderer.Render(Song(1000, Note(0, 500))).Frames);

        var max = (int)ChiptuneLimits.Music.MaxSamples;
        var tooLong = Assert.Throws<ArgumentException>(() => ChiptuneRenderer.Render(Song(max + 1, Note(0, 500))));
        Assert.StartsWith("made.txt:", tooLong.Message);
        // Within the length, but one voice would sound for 100 minutes: held notes played on top of each other.
        var notes = Enumerable.Range(0, 10).Select(_ => Note(0, max - 1000)).ToArray();
        Assert.Throws<ArgumentException>(() => ChiptuneRenderer.Render(Song(max, notes)));
        Assert.Throws<ArgumentException>(() => ChiptuneRenderer.Render(Song(1000, Note(5000, 500))));
    }

    [Fact]
    public void TheLibraryHoldsSoundEffectsToTheirLimitsAndChecksAFilesSizeFirst()
    {
        var root = Directory.CreateTempSubdirectory("vorlo-audio-").FullName;
        try
        {
            foreach (var folder in new[] { ChiptuneLibrary.BgmFolder, ChiptuneLibrary.SeFolder })
            {
                Directory.CreateDirectory(Path.Combine(root, folder));
                // Twelve seconds of notes: fine for music, too long for a sound effect.
                File.WriteAllText(Path.Combine(root, folder, "Long.txt"), "loop\n" + Voice + "c1 c1 c1 c1 c1 c1");
            }
            File.WriteAllText(Path.Combine(root, ChiptuneLibrary.SeFolder, "Big.txt"), Voice + "c\n;" + new string('x', 300_000));
            var content = new ContentFolders(root);

            Assert.NotNull(ChiptuneLibrary.Song(content, ChiptuneLibrary.BgmPrefix + "Long"));
            var tooLong = Assert.Throws<FormatException>(() => ChiptuneLibrary.Song(content, ChiptuneLibrary.SePrefix + "Long"));
            Assert.StartsWith("audio/src/se/Long.txt:3:18: the piece is longer than 10 seconds", tooLong.Message);
            var big = Assert.Throws<FormatException>(() => ChiptuneLibrary.Song(content, ChiptuneLibrary.SePrefix + "Big"));
            Assert.StartsWith("audio/src/se/Big.txt: the source is 300021 bytes long", big.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
