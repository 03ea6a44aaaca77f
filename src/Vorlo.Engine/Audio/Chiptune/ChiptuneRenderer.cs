using System.Runtime.CompilerServices;

namespace Vorlo.Engine.Chiptune;

/// <summary>
/// A rendered piece: 16-bit samples at <see cref="SampleRate"/>, <see cref="Channels"/> to a frame and
/// interleaved (the renderer makes stereo, left first), with the level the mix reached before it was
/// turned into samples (above 1 means it clipped). A loop continues at frame <see cref="LoopStart"/>
/// after its last frame.
/// </summary>
public sealed record ChiptuneRender(short[] Samples, int SampleRate, bool Loops, int LoopStart, double Peak, int ClippedSamples, int Channels = 1)
{
    /// <summary>Sample frames: one sample of every channel.</summary>
    public int Frames => Samples.Length / Channels;

    public double Seconds => Frames / (double)SampleRate;

    /// <summary>The samples of one channel (0 is the left one).</summary>
    public short[] Channel(int channel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, Channels);
        var result = new short[Frames];
        for (var i = 0; i < result.Length; i++) result[i] = Samples[i * Channels + channel];
        return result;
    }

    /// <summary>Root-mean-square level over every channel, 0..1 of full scale.</summary>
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
    /// How the end of a loop meets its loop start: the jump between the last frame and the
    /// frame playback continues with, beside the largest step the wave itself makes within
    /// <paramref name="window"/> frames on either side (all as shares of full scale), for the channel
    /// whose seam is the roughest.
    /// </summary>
    public ChiptuneSeam Seam(int window = 140)
    {
        var worst = new ChiptuneSeam(0, 0);
        for (var c = 0; c < Channels; c++)
        {
            var seam = SeamOf(c, window);
            if (seam.Jump - Math.Max(ChiptuneSeam.Tiny, seam.LocalStep) > worst.Jump - Math.Max(ChiptuneSeam.Tiny, worst.LocalStep)) worst = seam;
        }
        return worst;
    }

    private ChiptuneSeam SeamOf(int channel, int window)
    {
        var n = Frames;
        if (n < 2) return new ChiptuneSeam(0, 0);
        int At(int frame) => Samples[frame * Channels + channel];
        var jump = Math.Abs(At(LoopStart) - At(n - 1)) / 32768.0;
        var local = 0;
        var before = Math.Min(window, n - 1 - LoopStart);
        for (var i = n - before; i < n - 1; i++) local = Math.Max(local, Math.Abs(At(i + 1) - At(i)));
        for (var i = LoopStart; i < Math.Min(n - 1, LoopStart + window); i++) local = Math.Max(local, Math.Abs(At(i + 1) - At(i)));
        return new ChiptuneSeam(jump, local / 32768.0);
    }

    /// <summary>The samples as a clip plays them: a loop from its loop start, a one-shot once.</summary>
    public AudioPcm ToPcm() => new(Samples, SampleRate, Channels, Loops ? LoopStart : 0);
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
/// Turns a <see cref="ChiptuneSong"/> into stereo samples at <see cref="ChiptuneSong.SampleRate"/>. Every
/// note is rendered on its own from its own start (oscillator phase and noise register reset) and put in
/// the stereo field at its voice's place, so the output depends on the source alone. The oscillators are
/// band-limited: pulse edges and noise steps are smoothed with polynomial band-limited steps, triangle
/// corners with their integral, so high notes do not fold partials back below the Nyquist limit. A
/// looping piece is rendered as its steady state: sound that rings past the end (the release of the last
/// notes) is added in again at the loop start, so the last sample flows into the loop start exactly as
/// the piece would continue.
/// </summary>
public static class ChiptuneRenderer
{
    /// <summary>
    /// Changes whenever a source would render to other samples than before (rate, channels, oscillators,
    /// mixing): rendered clips kept from an earlier version are then rendered again.
    /// </summary>
    public const int Version = 2;

    /// <summary>Channels of the rendered samples: left and right.</summary>
    public const int Channels = 2;

    /// <summary>The noise register steps this many times a second per hertz of the note.</summary>
    public const double NoiseClockPerHertz = 16;

    private const int ControlInterval = 32;
    private const double VibratoRampSeconds = 0.15;
    private const int NoiseSeed = 0x2F5A;

    /// <summary>
    /// The gains of a place in the stereo field (-1 left .. 1 right): constant power, with both sides at
    /// full gain in the middle, so a voice in the middle sounds as it did in mono.
    /// </summary>
    public static (float left, float right) PanGains(double pan)
    {
        if (pan == 0) return (1f, 1f);
        var angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        return ((float)(Math.Sqrt(2) * Math.Cos(angle)), (float)(Math.Sqrt(2) * Math.Sin(angle)));
    }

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
        var left = new float[song.Length];
        var right = new float[song.Length];
        var scratch = new float[longest];
        foreach (var voice in song.Voices)
            foreach (var note in voice.Notes)
            {
                if (RenderNote(song, note, scratch) is var total and > 0)
                {
                    var (gl, gr) = PanGains(note.Pan);
                    Mix(song, note.Start, scratch, total, left, right, gl, gr);
                }
            }

        var samples = new short[left.Length * Channels];
        double peak = 0;
        var clipped = 0;
        for (var i = 0; i < left.Length; i++)
        {
            samples[2 * i] = ToSample(left[i], ref peak, ref clipped);
            samples[2 * i + 1] = ToSample(right[i], ref peak, ref clipped);
        }
        return new ChiptuneRender(samples, ChiptuneSong.SampleRate, song.Loops, song.LoopStart, peak, clipped, Channels);
    }

    private static short ToSample(float v, ref double peak, ref int clipped)
    {
        var a = Math.Abs(v);
        if (a > peak) peak = a;
        if (a > 1) clipped++;
        return (short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767);
    }

    /// <summary>Adds a rendered note into both channels; in a loop, what rings past the end comes in again at the loop start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Mix(ChiptuneSong song, int start, float[] buffer, int total, float[] left, float[] right, float gl, float gr)
    {
        var length = left.Length;
        var direct = Math.Min(total, length - start);
        var l = left.AsSpan(start, direct);
        var r = right.AsSpan(start, direct);
        var b = buffer.AsSpan(0, direct);
        for (var t = 0; t < b.Length; t++)
        {
            var v = b[t];
            l[t] += v * gl;
            r[t] += v * gr;
        }
        if (direct < total && song.Loops)
        {
            var loopStart = song.LoopStart;
            var at = loopStart;
            for (var t = direct; t < total; t++)
            {
                left[at] += buffer[t] * gl;
                right[at] += buffer[t] * gr;
                if (++at == length) at = loopStart;
            }
        }
    }

    // The loops below are kept plain (no calls, one wave per loop) so they run quickly even
    // in unoptimised builds, where the tests and tools render every piece.
    /// <summary>Renders a note into <paramref name="buffer"/> and answers how many samples it sounds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int RenderNote(ChiptuneSong song, ChiptuneNote note, float[] buffer)
    {
        var total = note.Audible;
        if (total <= 0) return 0;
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
        // The noise level now, before the last step and after the next one.
        double level = Level(register), previous = level, next = Level(Step(register, tap));

        for (var from = 0; from < total; from += block)
        {
            var to = Math.Min(total, from + block);
            var inc = Math.Min(maxInc, modulated ? baseInc * Modulation(note, from) : baseInc);
            switch (wave)
            {
                case ChiptuneWave.Triangle:
                {
                    // Each corner rounded by the integral of a band-limited step (the slope turns by
                    // 8 steps of inc there): the corner at 1/4 turns down, the one at 3/4 up.
                    var bend = 8 * inc;
                    for (var t = from; t < to; t++)
                    {
                        var v = phase < 0.25 ? 4 * phase : phase < 0.75 ? 2 - 4 * phase : 4 * phase - 4;
                        var x = (phase - 0.25) / inc;
                        if (x > -1 && x < 1) v -= bend * (x < 0 ? (1 + x) * (1 + x) * (1 + x) : (1 - x) * (1 - x) * (1 - x)) / 6;
                        x = (phase - 0.75) / inc;
                        if (x > -1 && x < 1) v += bend * (x < 0 ? (1 + x) * (1 + x) * (1 + x) : (1 - x) * (1 - x) * (1 - x)) / 6;
                        buffer[t] *= (float)v;
                        phase += inc;
                        if (phase >= 1) phase -= 1;
                    }
                    break;
                }
                case ChiptuneWave.Noise or ChiptuneWave.Metal when inc < 1:
                    // At most one step between two samples: each step smoothed over a sample either side.
                    for (var t = from; t < to; t++)
                    {
                        var v = level;
                        if (phase < inc) { var x = phase / inc; v -= (level - previous) * (1 - x) * (1 - x) / 2; }
                        if (phase + inc >= 1) { var x = (phase - 1) / inc; v += (next - level) * (1 + x) * (1 + x) / 2; }
                        buffer[t] *= (float)v;
                        phase += inc;
                        if (phase >= 1)
                        {
                            phase -= 1;
                            register = Step(register, tap);
                            (previous, level, next) = (level, next, Level(Step(register, tap)));
                        }
                    }
                    break;
                case ChiptuneWave.Noise or ChiptuneWave.Metal:
                    // Faster than the samples: the noise is as wide as the band anyway.
                    for (var t = from; t < to; t++)
                    {
                        if ((register & 1) == 0) buffer[t] = -buffer[t];
                        phase += inc;
                        while (phase >= 1)
                        {
                            phase -= 1;
                            register = Step(register, tap);
                        }
                    }
                    (level, next) = (Level(register), Level(Step(register, tap)));
                    previous = level;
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
        return total;
    }

    /// <summary>The noise register after one step; <paramref name="tap"/> 1 is long white noise, 6 the short metallic cycle.</summary>
    private static int Step(int register, int tap) => (register >> 1) | (((register ^ (register >> tap)) & 1) << 14);

    private static double Level(int register) => (register & 1) == 0 ? -1 : 1;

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
