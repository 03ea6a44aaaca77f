namespace Vorlo.Engine;

/// <summary>
/// A sound clip: either a file a backend decodes (WAV, OGG …) or samples made in memory
/// (16-bit signed, mono). The data is read on first play.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<(short[] samples, int sampleRate)>? _render;
    private (short[] samples, int sampleRate)? _pcm;

    private AudioClip(string name, string? file, Func<(short[], int)>? render, float length)
    {
        Name = name;
        File = file;
        _render = render;
        Length = length;
    }

    /// <summary>The resource path ("Audio/SE/Cursor").</summary>
    public string Name { get; }

    /// <summary>The file the clip plays from, when it is a file.</summary>
    public string? File { get; }

    /// <summary>Length in seconds (0 when unknown).</summary>
    public float Length { get; private set; }

    public object? BackendHandle { get; set; }

    public static AudioClip FromFile(string name, string file, float length = 0) => new(name, file, null, length);

    /// <summary>A clip whose samples are rendered when first needed.</summary>
    public static AudioClip FromRenderer(string name, Func<(short[] samples, int sampleRate)> render, float length) =>
        new(name, null, render, length);

    public bool IsRendered => _render != null;

    public (short[] samples, int sampleRate) Pcm
    {
        get
        {
            if (_pcm == null)
            {
                if (_render == null) throw new InvalidOperationException($"{Name} is a file clip");
                _pcm = _render();
                if (_pcm.Value.sampleRate > 0) Length = _pcm.Value.samples.Length / (float)_pcm.Value.sampleRate;
            }
            return _pcm.Value;
        }
    }

    public override string ToString() => $"AudioClip {Name}";
}

/// <summary>A playing sound.</summary>
public interface IAudioVoice
{
    AudioClip Clip { get; }
    bool IsPlaying { get; }
    bool Loop { get; }
    float Volume { get; set; }
    void Stop();
}

/// <summary>The sound output. When no device opens it stays silent and every call still works.</summary>
public interface IAudioDevice
{
    bool Available { get; }
    IAudioVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>Called once a frame (streams refill, finished voices end).</summary>
    void Update();

    void StopAll();
}
