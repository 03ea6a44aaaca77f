/*
 * Checks where voices stand between left and right, from the parsed pan of each note to the level
 * that reaches each channel. Most tests stop at the parsed song and read Notes[].Pan; Levels goes
 * on to render one note and compares the peaks of both sides.
 */
using Vorlo.Engine.Chiptune;

namespace Vorlo.Tests.Audio;

/// <summary>Voices in the stereo field: the place a voice is given, the default spread, and how a place sets the two sides.</summary>
public class StereoTests
{
    private static ChiptuneSong Parse(string source) => ChiptuneParser.Parse(source, "t.txt");

    /// <summary>The peak of each channel of one held note, as a share of the note's volume.</summary>
    private static (double left, double right) Levels(string setting)
    {
        // Half volume leaves room for a voice placed hard to one side: 0.5 * 1.4142 is 0.71, where
        // full volume would clip and hide the gain.
        var r = ChiptuneRenderer.Render(Parse($"tempo 120\nvoice v pulse50\n  volume 0.5\n  {setting}\n  o4 a2"));
        static double Peak(short[] s) => s.Max(v => Math.Abs((int)v)) / 32767.0 / 0.5;
        return (Peak(r.Channel(0)), Peak(r.Channel(1)));
    }

    [Theory]
    [InlineData("pan 0", 1, 1)]
    [InlineData("pan -1", 1.4142, 0)]
    [InlineData("pan 1", 0, 1.4142)]
    [InlineData("pan 0.5", 0.5412, 1.3066)]
    [InlineData("pan -0.35", 1.2339, 0.6910)]
    [InlineData("volume 0.5", 1, 1)]
    public void APlaceSetsTheLevelOfEachSide(string setting, double left, double right)
    {
        // The expected gains are √2 times the cosine and sine of (pan + 1) * 45 degrees: pan 0.5
        // gives 67.5 degrees, so 0.5412 and 1.3066. The last case sets no place and must land in
        // the middle.
        var (l, r) = Levels(setting);
        Assert.Equal(left, l, 0.01);
        Assert.Equal(right, r, 0.01);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-0.35)]
    [InlineData(0)]
    [InlineData(0.2)]
    [InlineData(0.8)]
    public void EveryPlaceKeepsTheVoicesPower(double pan)
    {
        var (l, r) = ChiptuneRenderer.PanGains(pan);
        // At -0.35 this is 1.2339² + 0.6910² = 2, the same as 1² + 1² in the middle.
        Assert.Equal(2, l * l + r * r, 1e-5);
        Assert.True(pan <= 0 ? l >= r : r > l);
    }

    [Fact]
    public void VoicesSpreadOutByThemselvesUntilTheySayWhere()
    {
        var song = Parse("""
            tempo 120
            voice lead pulse25
              c
            voice harmony pulse12
              c
            voice bass triangle
              c
            voice counter pulse50
              c
            voice snare noise
              c
            voice hat metal
              c
            voice placed pulse25
              pan 0.9
              c
            """);
        // The first voice and the triangle stay in the middle, later pulses alternate between
        // -0.35 and 0.35, noise goes to 0.2 and metal to -0.2.
        Assert.Equal([0, -0.35, 0, 0.35, 0.2, -0.2, 0.9], song.Voices.Select(v => v.Notes[0].Pan));

        // A lead on a triangle stands in the middle too; the pulses after it still take turns.
        var flute = Parse("tempo 120\nvoice flute triangle\n  c\nvoice lute pulse25\n  c\nvoice drum triangle\n  c\nvoice harp pulse12\n  c");
        Assert.Equal([0, -0.35, 0, 0.35], flute.Voices.Select(v => v.Notes[0].Pan));
    }

    [Fact]
    public void APlaceHoldsFromWhereItIsSetOn()
    {
        var song = Parse("tempo 120\nvoice a pulse25\n  c\nvoice b pulse25\n  c d\n  pan 0.6\n  e [f\n  pan -0.1\n  g]2");
        // The place carries over into the repeat: f is at 0.6 the first time round but at -0.1 the
        // second.
        Assert.Equal([-0.35, -0.35, 0.6, 0.6, -0.1, -0.1, -0.1], song.Voices[1].Notes.Select(n => n.Pan));
    }

    [Fact]
    public void AVoiceInTheMiddleSoundsTheSameOnBothSides()
    {
        var r = ChiptuneRenderer.Render(Parse("tempo 120\nvoice v pulse25\n  vibrato 20 5\n  o5 c d e g"));
        Assert.Equal(r.Channel(0), r.Channel(1));
        Assert.Contains(r.Channel(0), s => s != 0);
    }

    [Theory]
    [InlineData("voice v pulse25\n  pan 1.5\n  c", "t.txt:2:7: pan: place (-1 left .. 1 right) 1.5 is outside -1..1")]
    [InlineData("voice v pulse25\n  pan left\n  c", "t.txt:2:7: pan: 'left' is not a number")]
    [InlineData("voice v pulse25\n  pan\n  c", "t.txt:2:6: pan: expected 1 value")]
    [InlineData("voice v pulse25\n  pan 0 1\n  c", "t.txt:2:9: pan: unexpected '1'")]
    [InlineData("pan 0\nvoice v pulse25\n  c", "t.txt:1:1: unknown directive 'pan'")]
    public void ABadPlaceIsRefusedWhereItIsWritten(string source, string message)
    {
        // The numbers after the file name are line and column, counted from 1. A missing value is
        // reported just past the word, at column 6.
        var e = Assert.Throws<FormatException>(() => Parse(source));
        Assert.StartsWith(message, e.Message);
    }
}
