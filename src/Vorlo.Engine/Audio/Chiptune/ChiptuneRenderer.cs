using System.Runtime.CompilerServices;

namespace Vorlo.Engine.Chiptune;

/// <summary>
/// A rendered piece: 16-bit mono samples at <see cref="ChiptuneSong.SampleRate"/>, with the level
/// the mix reached before it was turned into samples (above 1 means it clipped).
/// </summary>
public sealed record ChiptuneRender(short[] Samples, int SampleRate, bool Loops, int LoopStart, double Peak, int ClippedSamples)
{
    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>Root-mean-square level, 0..1 of full scale.</summary>
    public double Rms
    {
        get
        {
            if (Samples.Length == 0) return 0;
            double sum = 0;
            foreach (var s in Samples) sum += (double)s * s;
            return Math.Sqrt(sum / Samples.Length) / 32768.0;
        }
    }

    /// <summary>
    /// How the end of a loop meets its loop start: the jump between the last sample and the
    /// sample playback continues with, beside the largest step the wave itself makes within
    /// <paramref name="window"/> samples on either side (all as shares of full scale).
    /// </summary>
    public ChiptuneSeam Seam(int window = 64)
    {
        var s = Samples;
        if (s.Length < 2) return new ChiptuneSeam(0, 0);
        var jump = Math.Abs(s[LoopStart] - s[^1]) / 32768.0;
        var local = 0;
        var before = Math.Min(window, s.Length - 1 - LoopStart);
        for (var i = s.Length - before; i < s.Length - 1; i++) local = Math.Max(local, Math.Abs(s[i + 1] - s[i]));
        for (var i = LoopStart; i < Math.Min(s.Length - 1, LoopStart + window); i++) local = Math.Max(local, Math.Abs(s[i + 1] - s[i]));
        return new ChiptuneSeam(jump, local / 32768.0);
    }
}

/// <summary>
/// The seam of a loop. It counts as smooth when the jump is tiny, or no larger than the steps
/// the wave makes anyway around it (a pulse edge falling on the seam is part of the tone).
/// </summary>
public readonly record struct ChiptuneSeam(double Jump, double LocalStep)
{
    public const double Tiny = 0.02;
    public bool IsSmooth => Jump <= Math.Max(Tiny, LocalStep);
}

/// <summary>
/// Turns a <see cref="ChiptuneSong"/> into samples. Every note is rendered on its own from its
/// own start (oscillator phase and noise register reset), so the output depends on the source
/// alone. A looping piece is rendered as its steady state: sound that rings past the end (the
/// release of the last notes) is added in again at the loop start, so the last sample flows
/// into the loop start exactly as the piece would continue.
/// </summary>
public static class ChiptuneRenderer
{
    /// <summary>The noise register steps this many times a second per hertz of the note.</summary>
    public const double NoiseClockPerHertz = 16;

    private const int ControlInterval = 16;
    private const double VibratoRampSeconds = 0.15;
    private const int NoiseSeed = 0x2F5A;

    /// <summary>
    /// Renders a piece. Parsed pieces are within <see cref="ChiptuneLimits"/> already; one put
    /// together by hand that is longer or costlier than <see cref="ChiptuneLimits.Music"/> allows,
    /// or whose notes lie outside it, is refused before anything is computed.
    /// </summary>
    public static ChiptuneRender Render(ChiptuneSong song)
    {
        ArgumentNullException.ThrowIfNull(song);
        var limits = ChiptuneLimits.Music;
        if (song.Length < 0 || song.Length > limits.MaxSamples || song.RenderWork > limits.MaxRenderWork)
            throw new ArgumentException(
                $"{song.File}: {song.Length} samples with {song.RenderWork} samples of notes is more than the renderer takes ({limits.MaxSamples} and {limits.MaxRenderWork})", nameof(song));
        if (song.Length > 0 && (song.LoopStart < 0 || song.LoopStart >= song.Length))
            throw new ArgumentException($"{song.File}: loop start {song.LoopStart} is outside the {song.Length} samples", nameof(song));
        var longest = 0;
        foreach (var voice in song.Voices)
            foreach (var note in voice.Notes)
            {
                if (note.Start < 0 || note.Start > song.Length)
                    throw new ArgumentException($"{song.File}:{note.Line}:{note.Column}: a note starts at sample {note.Start}, outside the {song.Length} samples", nameof(song));
                longest = Math.Max(longest, note.Audible);
            }
        var mix = new float[song.Length];
        var scratch = new float[longest];
        foreach (var voice in song.Voices)
            foreach (var note in voice.Notes)
                RenderNote(song, note, mix, scratch);

        var samples = new short[mix.Length];
        double peak = 0;
        var clipped = 0;
        for (var i = 0; i < mix.Length; i++)
        {
            double v = mix[i];
            var a = Math.Abs(v);
            if (a > peak) peak = a;
            if (a > 1) clipped++;
            samples[i] = (short)Math.Clamp(Math.Round(v * 32767), -32768, 32767);
        }
        return new ChiptuneRender(samples, ChiptuneSong.SampleRate, song.Loops, song.LoopStart, peak, clipped);
    }

    // The loops below are kept plain (no calls, one wave per loop) so they run quickly even
    // in unoptimised builds, where the tests and tools render every piece.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderNote(ChiptuneSong song, ChiptuneNote note, float[] mix, float[] buffer)
    {
        var total = note.Audible;
        if (total <= 0) return;
        FillEnvelope(note, (float)(note.Volume * song.Master), buffer, total);

        var wave = note.Wave;
        var isNoise = wave is ChiptuneWave.Noise or ChiptuneWave.Metal;
        var baseInc = (isNoise ? note.Frequency * NoiseClockPerHertz : note.Frequency) / ChiptuneSong.SampleRate;
        var maxInc = isNoise ? 8.0 : 0.45;
        var modulated = note.Slide != 0 || note.Vibrato.IsActive;
        var block = modulated ? ControlInterval : total;
        var duty = wave switch { ChiptuneWave.Pulse12 => 0.125, ChiptuneWave.Pulse25 => 0.25, _ => 0.5 };
        var tap = wave == ChiptuneWave.Metal ? 6 : 1;
        double phase = 0;
        var register = NoiseSeed;

        for (var from = 0; from < total; from += block)
        {
            var to = Math.Min(total, from + block);
            var inc = Math.Min(maxInc, modulated ? baseInc * Modulation(note, from) : baseInc);
            switch (wave)
            {
                case ChiptuneWave.Triangle:
                    for (var t = from; t < to; t++)
                    {
                        var v = phase < 0.25 ? 4 * phase : phase < 0.75 ? 2 - 4 * phase : 4 * phase - 4;
                        buffer[t] *= (float)v;
                        phase += inc;
                        if (phase >= 1) phase -= 1;
                    }
                    break;
                case ChiptuneWave.Noise:
                case ChiptuneWave.Metal:
                    for (var t = from; t < to; t++)
                    {
                        if ((register & 1) == 0) buffer[t] = -buffer[t];
                        phase += inc;
                        while (phase >= 1)
                        {
                            phase -= 1;
                            register = (register >> 1) | (((register ^ (register >> tap)) & 1) << 14);
                        }
                    }
                    break;
                default:
                {
                    // A pulse with each of its two steps smoothed over one sample either side
                    // (polynomial band-limited steps), which keeps high notes from aliasing.
                    var high = 1 - inc;
                    for (var t = from; t < to; t++)
                    {
                        double v = phase < duty ? 1 : -1;
                        if (phase < inc) { var x = phase / inc; v += x + x - x * x - 1; }
                        else if (phase > high) { var x = (phase - 1) / inc; v += x * x + x + x + 1; }
                        var q = phase >= duty ? phase - duty : phase - duty + 1;
                        if (q < inc) { var x = q / inc; v -= x + x - x * x - 1; }
                        else if (q > high) { var x = (q - 1) / inc; v -= x * x + x + x + 1; }
                        buffer[t] *= (float)v;
                        phase += inc;
                        if (phase >= 1) phase -= 1;
                    }
                    break;
                }
            }
        }

        // Into the mix; in a loop, what rings past the end comes in again at the loop start.
        var length = mix.Length;
        var start = note.Start;
        var direct = Math.Min(total, length - start);
        for (var t = 0; t < direct; t++) mix[start + t] += buffer[t];
        if (direct < total && song.Loops)
        {
            var loopStart = song.LoopStart;
            var at = loopStart;
            for (var t = direct; t < total; t++)
            {
                mix[at] += buffer[t];
                if (++at == length) at = loopStart;
            }
        }
    }

    /// <summary>Writes the note's loudness (times <paramref name="amp"/>) for its first <paramref name="total"/> samples.</summary>
    private static void FillEnvelope(ChiptuneNote note, float amp, float[] buffer, int total)
    {
        var env = note.Envelope;
        var held = Math.Min(note.Held, total);
        var a = Math.Min(env.Attack, held);
        for (var t = 0; t < a; t++) buffer[t] = amp * t / env.Attack;
        var d = Math.Min(env.Attack + env.Decay, held);
        var sustain = env.Sustain;
        for (var t = a; t < d; t++)
        {
            var y = 1 - (t - env.Attack) / (double)env.Decay;
            buffer[t] = (float)(amp * (sustain + (1 - sustain) * y * y));
        }
        var s = (float)(amp * sustain);
        for (var t = d; t < held; t++) buffer[t] = s;
        if (held < total)
        {
            var from = amp * env.Level(note.Held, note.Held);
            var r = env.Release;
            var end = Math.Min(total, note.Held + r);
            for (var t = held; t < end; t++)
            {
                var y = 1 - (t - note.Held) / (double)r;
                buffer[t] = (float)(from * y * y);
            }
            for (var t = end; t < total; t++) buffer[t] = 0;
        }
        if (note.Cut < total)
            for (var t = note.Cut; t < total; t++)
                buffer[t] *= (float)Math.Max(0, 1 - (t - note.Cut) / (double)ChiptuneNote.CutFade);
    }

    /// <summary>The pitch factor from slide and vibrato <paramref name="t"/> samples into a note.</summary>
    private static double Modulation(ChiptuneNote note, int t)
    {
        double cents = 0;
        if (note.Slide != 0) cents += note.Slide * 100 * Math.Min(1.0, t / (double)note.Held);
        var vib = note.Vibrato;
        if (vib.IsActive)
        {
            var seconds = t / (double)ChiptuneSong.SampleRate - vib.Delay;
            if (seconds > 0)
            {
                var ramp = Math.Min(1.0, seconds / VibratoRampSeconds);
                cents += vib.Depth * ramp * Math.Sin(2 * Math.PI * vib.Rate * seconds);
            }
        }
        return Math.Pow(2, cents / 1200);
    }
}
