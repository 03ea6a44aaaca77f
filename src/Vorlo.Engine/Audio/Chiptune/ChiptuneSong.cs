namespace Vorlo.Engine.Chiptune;

/// <summary>The sound a voice makes.</summary>
public enum ChiptuneWave
{
    /// <summary>Pulse with 12.5 % duty: thin and nasal.</summary>
    Pulse12,

    /// <summary>Pulse with 25 % duty: the usual lead.</summary>
    Pulse25,

    /// <summary>Square (50 % duty): hollow and round.</summary>
    Pulse50,

    /// <summary>Triangle: soft, for bass and flutes.</summary>
    Triangle,

    /// <summary>White noise; the note sets how fast it changes (low notes rumble, high notes hiss).</summary>
    Noise,

    /// <summary>Short-cycle noise: a metallic buzz for gongs and cymbals.</summary>
    Metal,
}

/// <summary>
/// How a note's loudness moves, in samples: rises over <see cref="Attack"/>, falls over
/// <see cref="Decay"/> to <see cref="Sustain"/> (0..1) while held, then fades over <see cref="Release"/>.
/// </summary>
public readonly record struct ChiptuneEnvelope(int Attack, int Decay, double Sustain, int Release)
{
    /// <summary>The level <paramref name="t"/> samples into a note held for <paramref name="held"/> samples.</summary>
    public double Level(int t, int held)
    {
        if (t < held) return Rising(t);
        var from = Rising(held);
        var x = (t - held) / (double)Release;
        if (x >= 1) return 0;
        var y = 1 - x;
        return from * y * y;
    }

    /// <summary>How long a note held for <paramref name="held"/> samples sounds, release included.</summary>
    public int Audible(int held) => Sustain <= 0 && held >= Attack + Decay ? Attack + Decay : held + Release;

    private double Rising(int t)
    {
        if (t < Attack) return t / (double)Attack;
        if (t < Attack + Decay)
        {
            var y = 1 - (t - Attack) / (double)Decay;
            return Sustain + (1 - Sustain) * y * y;
        }
        return Sustain;
    }
}

/// <summary>Vibrato: <see cref="Depth"/> cents wide, <see cref="Rate"/> times a second, starting <see cref="Delay"/> seconds into a note.</summary>
public readonly record struct ChiptuneVibrato(double Depth, double Rate, double Delay)
{
    public static readonly ChiptuneVibrato None = new(0, 0, 0);
    public bool IsActive => Depth > 0 && Rate > 0;
}

/// <summary>
/// One note ready to play: where it starts, how long it is held (in samples), its pitch as a MIDI
/// note number (69 = A 440 Hz; fractions allowed), how it sounds and where it stands in the stereo
/// field (<see cref="Pan"/>, -1 left to 1 right). A voice plays one note at a time: when the next
/// note comes while this one still sounds, this one fades out over <see cref="CutFade"/> samples
/// from <see cref="Cut"/> on.
/// </summary>
public sealed record ChiptuneNote(
    int Start,
    int Held,
    double Pitch,
    double Slide,
    ChiptuneWave Wave,
    double Volume,
    ChiptuneEnvelope Envelope,
    ChiptuneVibrato Vibrato,
    int Line,
    int Column,
    int Cut = int.MaxValue,
    double Pan = 0)
{
    /// <summary>2 ms.</summary>
    public const int CutFade = ChiptuneSong.SampleRate / 500;

    /// <summary>Samples from <see cref="Start"/> until the note is silent.</summary>
    public int Audible => Cut == int.MaxValue ? Envelope.Audible(Held) : Math.Min(Envelope.Audible(Held), Cut + CutFade);

    public double Frequency => ChiptuneSong.FrequencyOf(Pitch);
}

/// <summary>A voice of a piece and its notes in time order.</summary>
public sealed record ChiptuneVoice(string Name, ChiptuneWave Wave, bool KeepsScale, IReadOnlyList<ChiptuneNote> Notes, long Ticks);

/// <summary>A pentatonic mode on a tonic: the five pitch classes a melody may use.</summary>
public sealed record ChiptuneScale(int Tonic, string Mode)
{
    /// <summary>The mode names and the steps of each above its tonic, in semitones.</summary>
    public static readonly IReadOnlyDictionary<string, int[]> Modes = new Dictionary<string, int[]>(StringComparer.Ordinal)
    {
        ["gong"] = [0, 2, 4, 7, 9],
        ["shang"] = [0, 2, 5, 7, 10],
        ["jue"] = [0, 3, 5, 8, 10],
        ["zhi"] = [0, 2, 5, 7, 9],
        ["yu"] = [0, 3, 5, 7, 10],
    };

    public bool Contains(int pitchClass)
    {
        var step = ((pitchClass - Tonic) % 12 + 12) % 12;
        return Array.IndexOf(Modes[Mode], step) >= 0;
    }
}

/// <summary>
/// A parsed piece: its voices with every note placed in sample frames at <see cref="SampleRate"/>.
/// A looping piece is exactly <see cref="Length"/> samples long and continues from
/// <see cref="LoopStart"/> after its last sample; a one-shot lasts until its last note fades.
/// </summary>
public sealed class ChiptuneSong
{
    public const int SampleRate = 48000;

    /// <summary>Ticks in a whole note: divisible by every note length up to 1/256 and by 3, 5 and 7.</summary>
    public const long WholeTicks = 26880;

    public ChiptuneSong(string file, double tempo, int beatsPerBar, int beatUnit, bool loops, double master,
        ChiptuneScale? scale, IReadOnlyList<ChiptuneVoice> voices, int length, int loopStart)
    {
        File = file;
        Tempo = tempo;
        BeatsPerBar = beatsPerBar;
        BeatUnit = beatUnit;
        Loops = loops;
        Master = master;
        Scale = scale;
        Voices = voices;
        Length = length;
        LoopStart = loopStart;
        foreach (var voice in voices)
            foreach (var note in voice.Notes)
                RenderWork += note.Audible;
    }

    /// <summary>The source file name errors and reports use.</summary>
    public string File { get; }

    /// <summary>Quarter notes a minute.</summary>
    public double Tempo { get; }

    public int BeatsPerBar { get; }
    public int BeatUnit { get; }
    public bool Loops { get; }
    public double Master { get; }
    public ChiptuneScale? Scale { get; }
    public IReadOnlyList<ChiptuneVoice> Voices { get; }

    /// <summary>Length of the rendered clip in samples.</summary>
    public int Length { get; }

    /// <summary>The sample a looping piece continues at after its end (0 unless it has an intro).</summary>
    public int LoopStart { get; }

    public double Seconds => Length / (double)SampleRate;

    /// <summary>
    /// Samples the synthesizer computes for this piece: each note is rendered on its own for as
    /// long as it sounds, so this is the audible length of every note of every voice, summed.
    /// </summary>
    public long RenderWork { get; }

    /// <summary>The frequency in hertz of a MIDI note number.</summary>
    public static double FrequencyOf(double pitch) => 440.0 * Math.Pow(2, (pitch - 69) / 12.0);

    /// <summary>Samples per tick at a tempo in quarter notes a minute.</summary>
    public static double SamplesPerTick(double tempo) => SampleRate * 60.0 / tempo / (WholeTicks / 4.0);
}
