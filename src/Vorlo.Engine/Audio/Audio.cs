namespace Vorlo.Engine;

/// <summary>
/// 16-bit signed samples in memory, <see cref="Channels"/> to a frame and interleaved (left first). A looping
/// clip plays its frames from the start once and then over and over from <see cref="LoopStart"/>.
/// </summary>
public sealed class AudioPcm
{
    public AudioPcm(short[] samples, int sampleRate, int channels, int loopStart = 0)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 or 2 channels");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels}", nameof(samples));
        var frames = samples.Length / channels;
        if (loopStart < 0 || (frames > 0 && loopStart >= frames))
            throw new ArgumentOutOfRangeException(nameof(loopStart), loopStart, $"the loop start lies outside the {frames} frames");
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
        LoopStart = loopStart;
    }

    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Sample frames: one sample of every channel.</summary>
    public int Frames { get; }

    /// <summary>The frame a loop continues at after its last frame.</summary>
    public int LoopStart { get; }

    public double Seconds => Frames / (double)SampleRate;

    /// <summary>Bytes the samples take.</summary>
    public long Bytes => Samples.LongLength * sizeof(short);

    /// <summary>
    /// Copies whole frames from frame <paramref name="position"/> on into <paramref name="destination"/> and moves
    /// the position past them. At the end a looping clip goes on from <see cref="LoopStart"/>, so the copy is
    /// always full; a one-shot stops there. Answers the frames copied.
    /// </summary>
    public int Read(ref int position, Span<short> destination, bool loop)
    {
        var wanted = destination.Length / Channels;
        var copied = 0;
        while (copied < wanted && Frames > 0)
        {
            if (position >= Frames)
            {
                if (!loop) break;
                position = LoopStart;
            }
            var n = Math.Min(wanted - copied, Frames - position);
            Samples.AsSpan(position * Channels, n * Channels).CopyTo(destination[(copied * Channels)..]);
            copied += n;
            position += n;
        }
        return copied;
    }
}

/// <summary>
/// Where the samples of a clip that no file holds come from (music rendered from a note source). Rendering
/// may take many milliseconds, so it runs on a worker (<see cref="ClipRenderWorker"/>), never in a frame.
/// </summary>
public interface IClipSource
{
    /// <summary>
    /// What the samples depend on, as a short text safe in a file name (a hash of the source text and the
    /// renderer's version): two sources with one key render to the same samples.
    /// </summary>
    string CacheKey { get; }

    /// <summary>Makes the samples. Slow; called on a worker.</summary>
    AudioPcm Render();
}

/// <summary>
/// A sound clip: a file a backend decodes (WAV, OGG …) or samples made from a <see cref="IClipSource"/>.
/// A clip knows its length and loop start without its samples; the device asks for the samples when it
/// needs them.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, string? file, IClipSource? source, float length, float loopStart)
    {
        Name = name;
        File = file;
        Source = source;
        Length = length;
        LoopStart = loopStart;
    }

    /// <summary>The resource path ("Audio/SE/Cursor").</summary>
    public string Name { get; }

    /// <summary>The file the clip plays from, when it is a file.</summary>
    public string? File { get; }

    /// <summary>Where the samples come from, when the clip is made rather than read from a file.</summary>
    public IClipSource? Source { get; }

    /// <summary>Length in seconds (0 when unknown).</summary>
    public float Length { get; }

    /// <summary>
    /// Seconds into the clip where looping playback continues after the end: the clip's intro plays once,
    /// the rest over and over. 0 for a clip that loops whole (and for files).
    /// </summary>
    public float LoopStart { get; }

    /// <summary>Per-device data of the backend that last played the clip.</summary>
    public object? BackendHandle { get; set; }

    public static AudioClip FromFile(string name, string file, float length = 0) => new(name, file, null, length, 0);

    /// <summary>A clip whose samples are made by <paramref name="source"/> when a device asks for them.</summary>
    public static AudioClip FromSource(string name, IClipSource source, float length, float loopStart = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!(loopStart >= 0) || (length > 0 && loopStart >= length))
            throw new ArgumentOutOfRangeException(nameof(loopStart), loopStart, $"{name}: the loop start lies outside the clip's {length} s");
        return new(name, null, source, length, loopStart);
    }

    /// <summary>The clip's samples are made, not read from a file.</summary>
    public bool IsRendered => Source != null;

    public override string ToString() => $"AudioClip {Name}";
}

/// <summary>A playing sound.</summary>
public interface IAudioVoice
{
    AudioClip Clip { get; }

    /// <summary>
    /// Sounding, or waiting for its samples to be made (it then starts as soon as they are). A looping voice
    /// counts as playing until it is stopped.
    /// </summary>
    bool IsPlaying { get; }

    bool Loop { get; }

    /// <summary>0..1.</summary>
    float Volume { get; set; }

    void Stop();
}

/// <summary>The sound output. When no device opens it stays silent and every call still works.</summary>
public interface IAudioDevice
{
    bool Available { get; }

    /// <summary>
    /// Starts a clip from its beginning; a looping clip plays its intro once and then loops from its loop
    /// start. A clip whose samples are still being made starts when they are ready; the call never waits.
    /// </summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>
    /// Gets a clip ready ahead of its first play (a made clip is rendered on a worker, or read back from
    /// the render cache), so playing it later starts at once. Never waits; does nothing for a device that
    /// needs no samples.
    /// </summary>
    void Prepare(AudioClip clip);

    /// <summary>Called once a frame (streams refill, finished voices end, voices whose samples came start).</summary>
    void Update();

    void StopAll();
}
