/*
 * Checks the chiptune synthesizer by writing small pieces as text, parsing and rendering them, and
 * measuring the 16-bit samples, so the parser's note lengths are tested along the way. Render and
 * Left are the usual way in, and Frequency turns a stretch of samples into a pitch for the tone,
 * slide and vibrato tests. The loop tests need no stored audio: they compare a looping render with
 * the same notes written out three times as a one-shot. The seam measure is also fed made-up
 * samples from Wave, which pass through neither parser nor synthesizer. The tests share no mutable
 * state.
 */
using Vorlo.Engine.Chiptune;

namespace Vorlo.Tests.Audio;

/// <summary>The synthesizer: lengths, pitch, loudness over time, loops and the seam measure.</summary>
public class ChiptuneRendererTests
{
    private const int Rate = ChiptuneSong.SampleRate;

    private static ChiptuneRender Render(string source) => ChiptuneRenderer.Render(ChiptuneParser.Parse(source, "t.txt"));

    /// <summary>The left channel: a piece of one voice stands in the middle, so both channels carry what a mono render did.</summary>
    private static short[] Left(string source) => Render(source).Channel(0);

    [Fact]
    public void RenderingIsDeterministic()
    {
        // Noise, metal and vibrato are included because they are where hidden random or leftover
        // state would show up between two renders.
        const string source = """
            tempo 130
            loop
            voice lead pulse25
              vibrato 20 6 0.05
              o5 c8 d8~3 e4 g4 a4
            voice hiss noise
              envelope 0.001 0.05 0 0.02
              o7 [c8]8
            voice buzz metal
              o4 c2 c2
            """;
        var first = Render(source);
        var second = Render(source);
        // Equality alone would also hold for two silent clips, hence the check for a non-zero
        // sample after it.
        Assert.Equal(first.Samples, second.Samples);
        Assert.Contains(first.Samples, s => s != 0);
    }

    /// <summary>Looping pieces: the clip is exactly the written beats long.</summary>
    [Theory]
    [InlineData("tempo 120\ntime 4/4\nloop\nvoice v pulse50\n  [c d e f |]2", 120, 8)]
    [InlineData("tempo 90\ntime 3/4\nloop\nvoice v triangle\n  [c d e |]4", 90, 12)]
    [InlineData("tempo 100\ntime 6/8\nloop\nvoice v noise\n  [c4. c4. |]3", 100, 9)]
    [InlineData("tempo 137\nloop\nvoice v pulse12\n  c1 r1 r2\nvoice w triangle\n  [c8]20", 137, 10)]
    public void ALoopLastsItsBeats(string source, double tempo, int beats)
    {
        // A beat is a quarter note whatever the time signature: three 6/8 bars of two dotted
        // quarters are 9 beats, at tempo 100 that is 5.4 s. In the last case both voices come to
        // 10 beats.
        var song = ChiptuneParser.Parse(source, "t.txt");
        var expected = (int)Math.Round(beats * 60.0 / tempo * Rate);
        Assert.True(song.Loops);
        Assert.Equal(expected, song.Length);
        Assert.Equal(expected, ChiptuneRenderer.Render(song).Frames);
    }

    /// <summary>One-shots: they last until their last note has faded, plus any tail.</summary>
    [Theory]
    [InlineData("tempo 60\nvoice v pulse50\n  envelope 0.1 0.1 1 0.2\n  c4", 1.2)]
    [InlineData("tempo 60\nvoice v pulse50\n  envelope 0.1 0.1 1 0.2\n  c4 r4 r4", 1.2)]
    [InlineData("tempo 60\ntail 0.5\nvoice v pulse50\n  envelope 0.1 0.1 1 0.2\n  c4", 1.7)]
    [InlineData("tempo 60\nvoice v pulse50\n  envelope 0.1 0.3 0 0.2\n  c4", 0.4)]
    [InlineData("tempo 60\nvoice v pulse50\n  envelope 0.1 0.3 0.5 0.2\n  gate 0.5\n  c4", 0.7)]
    [InlineData("tempo 120\nvoice a pulse50\n  envelope 0.1 0.1 1 0.2\n  c4\nvoice b triangle\n  envelope 0.1 0.1 1 0.1\n  r2 c4", 1.6)]
    public void AOneShotLastsUntilItsLastNoteFades(string source, double seconds)
    {
        // The end is the held time plus the release: one beat at 60 is 1 s, plus 0.2 gives 1.2,
        // and trailing rests add nothing. With sustain 0 the note is over after attack and decay,
        // 0.1 + 0.3 = 0.4. A gate of 0.5 holds half the beat, so 0.5 + 0.2 = 0.7. With two voices
        // the later one decides: 1 + 0.5 + 0.1 = 1.6.
        var song = ChiptuneParser.Parse(source, "t.txt");
        Assert.False(song.Loops);
        Assert.Equal((int)Math.Round(seconds * Rate), song.Length);
        Assert.Equal(song.Length, ChiptuneRenderer.Render(song).Frames);
    }

    /// <summary>
    /// Measures pitch by counting upward zero crossings in s from from up to, but not including,
    /// to. N crossings span N - 1 cycles, so crossings at 100, 200 and 300 give 2 * Rate / 200. The
    /// range must hold at least three crossings, or the test fails here.
    /// </summary>
    private static double Frequency(short[] s, int from, int to)
    {
        int first = -1, last = -1, count = 0;
        // Starting at 1 or later keeps s[i - 1] inside the array.
        for (var i = Math.Max(1, from); i < to; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                if (first < 0) first = i;
                last = i;
                count++;
            }
        }
        Assert.True(count >= 3, "too few cycles to measure");
        return (count - 1) * (double)Rate / (last - first);
    }

    [Theory]
    [InlineData("pulse50", "o4 a1", 69)]
    [InlineData("triangle", "o3 e1", 52)]
    [InlineData("pulse25", "o5 c1", 72)]
    [InlineData("pulse12", "o2 g1", 43)]
    [InlineData("pulse50", "o7 d1", 98)]
    [InlineData("triangle", "o4 c#1", 61)]
    [InlineData("pulse25", "transpose -7\n  o4 a1", 62)]
    public void TonesSoundAtTheirPitch(string wave, string notes, int midi)
    {
        // At tempo 240 a whole note lasts one second, and measuring from 0.1 s to 0.9 s keeps
        // clear of its start and end. The 0.5 percent tolerance is far narrower than a semitone,
        // about 6 percent, so a wrong note cannot pass.
        var s = Left($"tempo 240\nvoice v {wave}\n  {notes}");
        var expected = 440 * Math.Pow(2, (midi - 69) / 12.0);
        var measured = Frequency(s, Rate / 10, Rate * 9 / 10);
        Assert.InRange(measured, expected * 0.995, expected * 1.005);
    }

    [Theory]
    [InlineData(12, 0.25)]
    [InlineData(12, 0.75)]
    [InlineData(-12, 0.5)]
    [InlineData(7, 0.5)]
    public void ASlideGlidesEvenlyInSemitonesOverTheHeldNote(int semitones, double at)
    {
        // At 240 a minute a whole note is held for one second.
        var s = Left($"tempo 240\nvoice v pulse50\n  o4 a1~{semitones}");
        // The window reaches a twentieth of a second to either side of the centre, so the rise
        // before and the rise after it nearly cancel out. An octave slide at a quarter of the way
        // should read 440 * 2^0.25, about 523 Hz; a glide even in hertz would read 550 and fail.
        var window = Rate / 20;
        var centre = (int)(at * Rate);
        var measured = Frequency(s, centre - window, centre + window);
        var expected = 440 * Math.Pow(2, semitones * at / 12.0);
        Assert.InRange(measured, expected * 0.98, expected * 1.02);
    }

    [Fact]
    public void VibratoSwingsThePitchByItsDepthEitherWay()
    {
        var s = Left("tempo 60\nvoice v pulse50\n  vibrato 100 4\n  o5 a1");
        // Each window of a fortieth of a second holds about 22 cycles of the 880 Hz note: enough
        // to count, yet short enough to follow the swing.
        var rates = new List<double>();
        for (var from = Rate / 2; from + Rate / 40 < 3 * Rate; from += Rate / 40)
            rates.Add(Frequency(s, from, from + Rate / 40));
        // 100 cents either way is 200 cents from low to high. Measured over a fortieth of a
        // second the swing looks a little shallower, and counting whole samples adds a little error.
        var swing = rates.Max() / rates.Min();
        Assert.InRange(swing, Math.Pow(2, 160 / 1200.0), Math.Pow(2, 210 / 1200.0));
    }

    [Fact]
    public void LoudnessFollowsTheEnvelope()
    {
        // Attack 0.1 s rising straight up; decay 0.2 s falling on a square curve to 0.5;
        // held until 1 s; release 0.4 s falling on a square curve to silence.
        const double volume = 0.8;
        // The tail keeps samples after the release ends at 1.4 s, so the check at 1.45 s has
        // silence to read instead of running off the clip. The value at 0.2 s is halfway through
        // the decay, 0.5 + 0.5 * 0.5² = 0.625; at 1.3 s a quarter of the release is left, 0.5 *
        // 0.25² = 0.031.
        var s = Left($"tempo 60\ntail 0.2\nvoice v pulse50\n  volume {volume}\n  envelope 0.1 0.2 0.5 0.4\n  o4 a4");
        (double seconds, double level)[] expected =
        [
            (0.05, 0.5), (0.1, 1.0), (0.2, 0.5 + 0.5 * 0.25), (0.3, 0.5), (0.7, 0.5),
            (1.2, 0.5 * 0.25), (1.3, 0.5 * 0.0625), (1.45, 0),
        ];
        foreach (var (seconds, level) in expected)
        {
            var centre = (int)(seconds * Rate);
            var peak = 0;
            // The cast to int comes first because Math.Abs throws on the smallest short.
            for (var i = centre - 40; i <= centre + 40; i++) peak = Math.Max(peak, Math.Abs((int)s[i]));
            Assert.InRange(peak / 32767.0 / volume, level - 0.03, level + 0.03);
        }
    }

    /// <summary>
    /// The BODY_ words are placeholders that Voices fills in. The releases, 0.3 to 0.5 s, are long
    /// enough for the closing notes to sound on past the loop point.
    /// </summary>
    private const string LoopVoices = """
        voice lead pulse25
          envelope 0.01 0.1 0.6 0.4
          vibrato 15 6 0.05
          BODY_LEAD
        voice drone triangle
          envelope 0.2 0.2 0.8 0.5
          BODY_DRONE
        voice hat noise
          envelope 0.001 0.05 0 0.3
          BODY_HAT
        """;

    /// <summary>
    /// Fills in the three bodies, each four beats long (2 s at tempo 120), after wrap has had the
    /// chance to put repeat brackets round them. The bodies must stay equal in length for the
    /// passes to line up.
    /// </summary>
    private static string Voices(Func<string, string> wrap) => LoopVoices
        .Replace("BODY_LEAD", wrap("o5 r8 c8 d8 e4 g4 a8"))
        .Replace("BODY_DRONE", wrap("o2 a1"))
        .Replace("BODY_HAT", wrap("o7 r8 c8 r4 r4 c4"));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ALoopIsTheSteadyStateOfThePiecePlayedOverAndOver(int channel)
    {
        var loop = Render("tempo 120\nloop\n" + Voices(x => x)).Channel(channel);
        var thrice = Render("tempo 120\n" + Voices(x => $"[{x}]3")).Channel(channel);
        var n = loop.Length;
        Assert.Equal(2 * Rate, n);

        // The middle pass hears the end of the first pass ring into its start, as a loop does.
        var worst = 0;
        // A difference of one step is allowed for rounding.
        for (var i = 0; i < n; i++) worst = Math.Max(worst, Math.Abs(loop[i] - thrice[n + i]));
        Assert.InRange(worst, 0, 1);

        // The first pass has nothing before it, so it differs at the start: the tails matter.
        var start = 0;
        for (var i = 0; i < Rate / 10; i++) start = Math.Max(start, Math.Abs(loop[i] - thrice[i]));
        Assert.True(start > 300, $"the loop start holds no sound carried over from the end ({start})");

        var seam = new ChiptuneRender(loop, Rate, true, 0, 0, 0).Seam();
        Assert.True(seam.IsSmooth, $"seam {seam}");
    }

    [Fact]
    public void ALoopWithAnIntroContinuesAtItsLoopPoint()
    {
        const string voice = "voice v pulse25\n  envelope 0.005 0.05 0.6 0.1\n";
        var loop = ChiptuneRenderer.Render(ChiptuneParser.Parse("tempo 120\nloop\n" + voice + "  o4 c8 r8 $ d4 e4 g4~2", "t.txt"));
        var thrice = Left("tempo 120\n" + voice + "  o4 c8 r8 [d4 e4 g4~2]3");
        var beat = Rate / 2;
        Assert.Equal(beat, loop.LoopStart);
        Assert.Equal(4 * beat, loop.Frames);

        // The loop's first beat is compared with the intro as it stands. From there on it is
        // compared three beats later, with the second pass of the body, since the looped part must
        // already hold the sound carried over from its own end.
        var body = 3 * beat;
        var worst = 0;
        var left = loop.Channel(0);
        for (var i = 0; i < beat; i++) worst = Math.Max(worst, Math.Abs(left[i] - thrice[i]));
        for (var i = beat; i < 4 * beat; i++) worst = Math.Max(worst, Math.Abs(left[i] - thrice[i + body]));
        Assert.InRange(worst, 0, 1);
        Assert.True(loop.Seam().IsSmooth);
    }

    /// <summary>Synthetic clips whose seams are known: smooth ones and clicks.</summary>
    public static TheoryData<string, short[], bool> Seams => new()
    {
        { "whole cycles of a sine", Wave(2205, i => 0.5 * Math.Sin(2 * Math.PI * 10 * i / 2205.0)), true },
        { "a sine cut at its crest", Wave(2205, i => 0.5 * Math.Sin(2 * Math.PI * 10.25 * i / 2205.0)), false },
        { "a ramp that drops back", Wave(2205, i => 0.8 * i / 2205.0), false },
        { "a square whose edge is the seam", Wave(2205, i => i % 105 < 52 ? 0.4 : -0.4), true },
        { "silence", Wave(2205, _ => 0), true },
    };

    /// <summary>
    /// Turns f, which must stay within -1 to 1 to fit a short, into 16-bit samples.
    /// </summary>
    private static short[] Wave(int n, Func<int, double> f) =>
        Enumerable.Range(0, n).Select(i => (short)Math.Round(f(i) * 32767)).ToArray();

    [Theory]
    [MemberData(nameof(Seams))]
    public void TheSeamMeasureTellsClicksFromWaves(string what, short[] samples, bool smooth)
    {
        // The square wave shows that a jump alone is no click: 2205 is 21 periods of 105, so its
        // seam is an edge like the others in the wave. The sine of 10.25 cycles stops near 0.5 and
        // falls to 0, a jump found nowhere else in it.
        var seam = new ChiptuneRender(samples, Rate, true, 0, 0, 0).Seam();
        Assert.True(seam.IsSmooth == smooth, $"{what}: {seam}");
    }

    [Fact]
    public void ClippingIsReportedAndTheSamplesStayInRange()
    {
        var voices = string.Concat(Enumerable.Range(0, 3).Select(i => $"voice v{i} pulse50\n  volume 1\n  o4 a1\n"));
        var r = Render("tempo 240\n" + voices);
        // The peak is taken before clipping. The first voice stands in the middle and the others
        // at -0.35 and 0.35, so each side gets 1 + 1.234 + 0.691 = 2.925 rather than a full 3.
        Assert.InRange(r.Peak, 2.9, 3.0);
        Assert.True(r.ClippedSamples > Rate / 2);
        Assert.Equal(short.MaxValue, r.Samples.Max());
        Assert.Equal(-short.MaxValue - 1, (int)r.Samples.Min());

        var quiet = Render("tempo 240\nvoice v pulse50\n  volume 0.5\n  o4 a1");
        Assert.Equal(0, quiet.ClippedSamples);
        Assert.InRange(quiet.Peak, 0.49, 0.51);
    }
}
