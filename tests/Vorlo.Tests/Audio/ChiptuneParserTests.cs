/*
 * Parses short inline sources and checks the notes that come out, or the error when there should
 * be none. Tables of bad sources and of note sequences cover the syntax; separate tests cover held
 * length, settings, the cutting of overlapping notes and the pentatonic modes. Nothing is
 * rendered: the checks read the pitch, start and other fields of the parsed notes, with times in
 * samples. The tests share only constants and tables, so they can run in any order.
 */
using Vorlo.Engine.Chiptune;

namespace Vorlo.Tests.Audio;

/// <summary>The note-sequence reader: where it places notes, and where it points when a source is wrong.</summary>
public class ChiptuneParserTests
{
    /// <summary>
    /// A beat lasts half a second at this tempo, so this is half the sample rate. It holds only for
    /// sources that play at 120, which is why the tests using it put "tempo 120" first.
    /// </summary>
    private const double SamplesPerBeatAt120 = ChiptuneSong.SampleRate * 60.0 / 120;

    /// <summary>Bad sources, the position the error must name, and a piece of its message.</summary>
    public static TheoryData<string, string, string> BadSources => new()
    {
        { "tempo fast\nvoice v pulse25\n  c", "t.txt:1:7:", "not a number" },
        { "tempo 900\nvoice v pulse25\n  c", "t.txt:1:7:", "outside" },
        { "bpm 120\nvoice v pulse25\n  c", "t.txt:1:1:", "unknown directive" },
        { "time 4/3\nvoice v pulse25\n  c", "t.txt:1:6:", "time" },
        { "tempo 90\ntempo 100\nvoice v pulse25\n  c", "t.txt:2:1:", "twice" },
        { "; only a comment\ntempo 100\n", "t.txt:1:1:", "no voices" },
        { "voice v sine\n  c", "t.txt:1:9:", "unknown wave" },
        { "voice v pulse25 pentatonic\n  c", "t.txt:1:17:", "needs a 'scale'" },
        { "voice v pulse25\n  c\nvoice v triangle\n  c", "t.txt:3:7:", "declared twice" },
        { "voice v pulse25\n  tempo 90\n  c", "t.txt:2:3:", "before the first voice" },
        { "voice v pulse25\n  envelope 0.1 0.1 2 0.1", "t.txt:2:20:", "outside" },
        { "voice v pulse25\n  volume", "t.txt:2:9:", "expected 1 value" },
        { "voice v pulse25\n  c d x", "t.txt:2:7:", "unexpected 'x'" },
        { "voice v pulse25\n\tc d y", "t.txt:2:6:", "unexpected 'y'" },
        { "voice v pulse25\r\n  c d z", "t.txt:2:7:", "unexpected 'z'" },
        { "voice v pulse25\n  c ; a comment may say x\n  d q", "t.txt:3:5:", "unexpected 'q'" },
        { "voice v pulse25\n  c11", "t.txt:2:4:", "not a note length" },
        { "voice v pulse25\n  o9 c", "t.txt:2:3:", "octave" },
        { "voice v pulse25\n  o8 > c", "t.txt:2:6:", "octave 9" },
        { "voice v pulse25\n  r~3", "t.txt:2:4:", "rest cannot slide" },
        { "voice v pulse25\n  [c d e\n  f g", "t.txt:2:3:", "not closed" },
        { "voice v pulse25\n  c d ]", "t.txt:2:7:", "without '['" },
        { "voice v pulse25\n  [c : d : e]", "t.txt:2:10:", "one ':'" },
        { "voice v pulse25\n  c4 & d4", "t.txt:2:6:", "one pitch" },
        { "voice v pulse25\n  c4 &", "t.txt:2:6:", "not followed by a note" },
        { "voice v pulse25\n  c4 d4 e4 |", "t.txt:2:12:", "bar" },
        { "time 3/4\nvoice v pulse25\n  c4 d4 e4 | c2 |", "t.txt:3:17:", "bar" },
        { "voice v pulse25\n  c $", "t.txt:2:5:", "'$'" },
        { "loop\nvoice a pulse25\n  c1\nvoice b triangle\n  c2", "t.txt:4:1:", "voice 'b' lasts" },
        { "loop\nvoice a pulse25\n  c $ c\nvoice b pulse25\n  c c $", "t.txt:5:7:", "loop start" },
        { "scale D zhi\nvoice v pulse25 pentatonic\n  o4 d e f", "t.txt:3:10:", "not in the D zhi scale" },
        { "voice v pulse25\n  [[[[r64]99]99]99]99", "t.txt:2:7:", "longer than" },
        { "voice v pulse25\n  [[[[o4]99]99]99]99", "t.txt:2:7:", "too many" },
        { "scale A yu\nvoice v pulse25 pentatonic\n  a >c d e g\n  transpose 1\n  a", "t.txt:5:3:", "not in the A yu scale" },
    };

    /// <summary>
    /// The position must open the message, and its closing colon keeps "t.txt:2:1:" from matching
    /// column 12. Columns start at 1 and a tab counts as one, so the 'y' in "\tc d y" is at column
    /// 6. An error found late still points at its cause: an unclosed '[' is reported where it
    /// opens, not at the end of the text.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSources))]
    public void ErrorsNameFileLineAndColumn(string source, string position, string message)
    {
        var e = Assert.Throws<FormatException>(() => ChiptuneParser.Parse(source, "t.txt"));
        Assert.StartsWith(position, e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>Note text, the MIDI pitches it must play, and the beat each starts on (at 120 a minute).</summary>
    public static TheoryData<string, int[], double[]> Sequences => new()
    {
        { "o4 c d e", [60, 62, 64], [0, 1, 2] },
        { "o4 c+ d- e# f-", [61, 61, 65, 64], [0, 1, 2, 3] },
        { "o4 b > c < b", [71, 72, 71], [0, 1, 2] },
        { "o4 c8. d16 e2 f", [60, 62, 64, 65], [0, 0.75, 1, 3] },
        { "o4 l8 c d l16 e f l4. g a", [60, 62, 64, 65, 67, 69], [0, 0.5, 1, 1.25, 1.5, 3] },
        { "o4 c12 c12 c12 d", [60, 60, 60, 62], [0, 1 / 3.0, 2 / 3.0, 1] },
        { "o4 c r d r2 e", [60, 62, 64], [0, 2, 5] },
        { "o4 c2 & c8 d", [60, 62], [0, 2.5] },
        { "o4 c1 & | c4 d", [60, 62], [0, 5] },
        { "o4 [c d : e]3", [60, 62, 64, 60, 62, 64, 60, 62], [0, 1, 2, 3, 4, 5, 6, 7] },
        { "o4 [[c]2 d]2", [60, 60, 62, 60, 60, 62], [0, 1, 2, 3, 4, 5] },
        { "o4 [c >]3 c", [60, 72, 84, 96], [0, 1, 2, 3] },
        { "o4 c\ntranspose 2\nc\ntranspose -12\nc", [60, 62, 48], [0, 1, 2] },
        { "o4 c ; e f g\nd", [60, 62], [0, 1] },
    };

    /// <summary>
    /// Two rows traced: "[c d : e]3" leaves out what follows ':' on the last pass, giving 3 + 3 + 2
    /// = 8 notes. In "l8 c d l16 e f l4. g a" the eighths start at 0 and 0.5, the sixteenths at 1
    /// and 1.25, and the dotted quarter at 1.5 lasts 1.5 beats, which puts 'a' on beat 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void NotesLandOnTheirBeats(string notes, int[] pitches, double[] beats)
    {
        var song = ChiptuneParser.Parse("tempo 120\nvoice v pulse25\n" + notes, "t.txt");
        var played = song.Voices.Single().Notes;
        Assert.Equal(pitches, played.Select(n => (int)n.Pitch).ToArray());
        // Each expected start is rounded once from its distance to the beginning, so rounding
        // errors must not add up from note to note: after three "c12" the 'd' has to be exactly
        // one beat in.
        Assert.Equal(beats.Select(b => (int)Math.Round(b * SamplesPerBeatAt120)).ToArray(), played.Select(n => n.Start).ToArray());
    }

    /// <summary>
    /// A tie adds the lengths up, so "c2 &amp; c8" is 2 + 0.5 = 2.5 beats, and the gate is the
    /// share of that for which the note is held: half of "c2" is one beat. The first row sets no
    /// gate and expects the full length.
    /// </summary>
    [Theory]
    [InlineData("o4 c2 & c8", 2.5, 1.0)]
    [InlineData("gate 0.5\no4 c2", 2.0, 0.5)]
    [InlineData("gate 0.75\no4 c1", 4.0, 0.75)]
    public void TiesAndGateSetHowLongANoteIsHeld(string notes, double beats, double gate)
    {
        // The last Single also checks that a tied pair comes out as one note, not two.
        var note = ChiptuneParser.Parse("tempo 120\nvoice v pulse50\n" + notes, "t.txt").Voices.Single().Notes.Single();
        Assert.Equal((int)Math.Round(beats * gate * SamplesPerBeatAt120), note.Held);
    }

    [Fact]
    public void SettingsApplyToTheNotesAfterThemAndSlidesBelongToTheirNote()
    {
        const string source = """
            tempo 120
            voice v pulse50
              volume 0.2
              envelope 0.02 0.1 0.5 0.2
              c d~-12
              volume 0.7
              wave triangle
              vibrato 30 6 0.1
              e
            """;
        var notes = ChiptuneParser.Parse(source, "t.txt").Voices.Single().Notes;
        // A setting stays in force until it is changed: 0.2 covers both 'c' and 'd', and 0.7
        // starts with 'e'.
        Assert.Equal([0.2, 0.2, 0.7], notes.Select(n => n.Volume));
        // Unlike a setting, the slide written on 'd' must not carry over to 'e'.
        Assert.Equal([0.0, -12.0, 0.0], notes.Select(n => n.Slide));
        Assert.Equal([ChiptuneWave.Pulse50, ChiptuneWave.Pulse50, ChiptuneWave.Triangle], notes.Select(n => n.Wave));
        // The 'd' comes before the vibrato line, so a setting applied backwards would show here.
        Assert.False(notes[1].Vibrato.IsActive);
        Assert.Equal(new ChiptuneVibrato(30, 6, 0.1), notes[2].Vibrato);
        var rate = ChiptuneSong.SampleRate;
        // The source gives attack, decay and release in seconds, and each is rounded to whole
        // samples. The third value, 0.5, is a level and is not scaled.
        Assert.Equal(new ChiptuneEnvelope((int)Math.Round(0.02 * rate), (int)Math.Round(0.1 * rate), 0.5, (int)Math.Round(0.2 * rate)), notes[0].Envelope);
    }

    [Fact]
    public void ANoteStillSoundingIsCutWhenTheNextOneStarts()
    {
        // A long release would overlap the next note; the voice plays one note at a time.
        var notes = ChiptuneParser.Parse("tempo 120\nvoice v pulse50\n  envelope 0 0 1 1\n  c d r1", "t.txt").Voices.Single().Notes;
        // The release of one second is two beats here, but 'd' starts one beat after 'c'. The cut
        // is counted from the note's own start, so it equals the distance between the two starts.
        Assert.Equal(notes[1].Start - notes[0].Start, notes[0].Cut);
        // A cut note is not silent at once: it sounds on for the short fade after the cut.
        Assert.Equal(notes[0].Cut + ChiptuneNote.CutFade, notes[0].Audible);
        // The largest int means no cut. The rest after 'd' does not count as a next note, so the
        // release rings out in full, as the next line checks.
        Assert.Equal(int.MaxValue, notes[1].Cut);
        Assert.Equal(notes[1].Held + notes[1].Envelope.Release, notes[1].Audible);
    }

    /// <summary>
    /// The first five rows are the same five notes, C D E G A, each starting from a different one
    /// of them. The last two move the tonic, so a mode tied to fixed pitches would fail: zhi on D
    /// takes in B and leaves out C.
    /// </summary>
    [Theory]
    [InlineData("gong", "C", new[] { "C", "D", "E", "G", "A" })]
    [InlineData("shang", "D", new[] { "D", "E", "G", "A", "C" })]
    [InlineData("jue", "E", new[] { "E", "G", "A", "C", "D" })]
    [InlineData("zhi", "G", new[] { "G", "A", "C", "D", "E" })]
    [InlineData("yu", "A", new[] { "A", "C", "D", "E", "G" })]
    [InlineData("zhi", "D", new[] { "D", "E", "G", "A", "B" })]
    [InlineData("yu", "F#", new[] { "F#", "A", "B", "C#", "E" })]
    public void EachModeOnItsTonicAcceptsFiveNotesAndRefusesTheOtherSeven(string mode, string tonic, string[] members)
    {
        // The index is the number of semitones above C, so in octave 4 the expected pitch is 60
        // plus the index: "F#" is 66. Members are compared by these spellings, so the rows above
        // must use sharps; a flat would match nothing and its note would be expected to fail.
        string[] names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
        for (var pc = 0; pc < 12; pc++)
        {
            var note = "o4 " + names[pc].ToLowerInvariant();
            var source = $"scale {tonic} {mode}\nvoice v pulse25 pentatonic\n  {note}";
            if (members.Contains(names[pc]))
                Assert.Equal(60 + pc, (int)ChiptuneParser.Parse(source, "t.txt").Voices[0].Notes[0].Pitch);
            else
                Assert.Throws<FormatException>(() => ChiptuneParser.Parse(source, "t.txt"));
        }
    }
}
