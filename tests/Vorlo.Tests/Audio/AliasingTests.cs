using System.Numerics;
using Vorlo.Engine.Chiptune;

namespace Vorlo.Tests.Audio;

/// <summary>
/// Band-limited oscillators: a high note's partials above the Nyquist limit must not fold back into the
/// audible band below its fundamental, where they sound as inharmonic whistling. Measured with an FFT of
/// the held part of the note, against a naive oscillator of the same pitch, which the same limit refuses.
/// </summary>
public class AliasingTests
{
    private const int Rate = ChiptuneSong.SampleRate;
    private const int Size = 1 << 15;

    /// <summary>
    /// Wave, notes, the naive wave to hold against it (its pulse duty, or -1 for a triangle; 0 for none), and the
    /// strongest a component below the fundamental may be, in dB of the fundamental. A naive pulse folds its
    /// partials back at about -15 to -28 dB, a naive triangle at about -45 to -56 dB.
    /// </summary>
    public static TheoryData<string, string, double, double> HighNotes => new()
    {
        { "pulse12", "o7 a1", 0.125, -55 },
        { "pulse25", "o7 a1", 0.25, -60 },
        { "pulse50", "o7 a1", 0.5, -60 },
        { "pulse25", "o8 c1", 0.25, -60 },
        { "pulse25", "o6 b1", 0.25, -70 },
        { "triangle", "o7 a1", -1, -70 },
        { "triangle", "o6 b1", -1, -70 },
        // The vibrato of the shipped leads: the folded partials would swing against it.
        { "pulse25", "vibrato 14 5.5 0.1\n  o7 a1", 0, -55 },
        { "pulse12", "vibrato 30 6\n  o7 e1", 0, -50 },
    };

    [Theory]
    [MemberData(nameof(HighNotes))]
    public void AHighNoteFoldsNoStrongPartialBelowItsFundamental(string wave, string notes, double naiveDuty, double limitDb)
    {
        var song = ChiptuneParser.Parse($"tempo 60\nvoice v {wave}\n  volume 0.5\n  envelope 0.01 0.01 1 0.01\n  {notes}", "t.txt");
        var frequency = song.Voices[0].Notes[0].Frequency;
        // One second in: the note is held at full level, its vibrato under way.
        var held = ChiptuneRenderer.Render(song).Channel(0).Skip(Rate).Take(Size).Select(s => s / 32768.0).ToArray();
        var folded = StrongestBelowFundamental(held, frequency);
        Assert.True(folded <= limitDb, $"{wave} at {frequency:0} Hz folds a partial back at {folded:0.0} dB of its fundamental (at most {limitDb} dB)");

        if (naiveDuty == 0) return;
        var naive = new double[Size];
        double phase = 0;
        for (var i = 0; i < Size; i++)
        {
            naive[i] = naiveDuty < 0
                ? phase < 0.25 ? 4 * phase : phase < 0.75 ? 2 - 4 * phase : 4 * phase - 4
                : phase < naiveDuty ? 1 : -1;
            phase += frequency / Rate;
            if (phase >= 1) phase -= 1;
        }
        var naiveFolded = StrongestBelowFundamental(naive, frequency);
        Assert.True(naiveFolded > limitDb, $"the limit does not tell a naive oscillator ({naiveFolded:0.0} dB) from a band-limited one");
    }

    /// <summary>The strongest component between 50 Hz and 100 Hz below the fundamental, in dB of the fundamental (Hann window).</summary>
    private static double StrongestBelowFundamental(double[] samples, double frequency)
    {
        var spectrum = new Complex[Size];
        for (var i = 0; i < Size; i++) spectrum[i] = samples[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Size));
        Fft(spectrum);
        var bin = Rate / (double)Size;
        var centre = (int)Math.Round(frequency / bin);
        double fundamental = 0;
        for (var k = centre - 8; k <= centre + 8; k++) fundamental = Math.Max(fundamental, spectrum[k].Magnitude);
        double strongest = 0;
        for (var k = (int)(50 / bin); k < (int)((frequency - 100) / bin); k++) strongest = Math.Max(strongest, spectrum[k].Magnitude);
        return 20 * Math.Log10(Math.Max(strongest, 1e-12) / fundamental);
    }

    /// <summary>An in-place radix-2 FFT.</summary>
    private static void Fft(Complex[] a)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (var length = 2; length <= n; length <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -2 * Math.PI / length);
            for (var i = 0; i < n; i += length)
            {
                var w = Complex.One;
                for (var j = 0; j < length / 2; j++)
                {
                    var t = a[i + j + length / 2] * w;
                    a[i + j + length / 2] = a[i + j] - t;
                    a[i + j] += t;
                    w *= step;
                }
            }
        }
    }
}
