namespace Vorlo.Engine;

/// <summary>
/// A player of one clip at a time on the sound device: the clip it holds, its volume and whether it loops.
/// <see cref="Play"/> always starts the clip from its beginning; a new clip stops what was playing; a volume
/// change is heard at once, also while a clip plays on silently at volume 0.
/// </summary>
public sealed class AudioSource
{
    private readonly IAudioDevice _device;
    private AudioClip? _clip;
    private float _volume = 1;

    public AudioSource(IAudioDevice device, AudioClip? clip = null, float volume = 1, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(device);
        _device = device;
        _clip = clip;
        Volume = volume;
        Loop = loop;
    }

    /// <summary>The clip the next <see cref="Play"/> starts; giving another one stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0..1 (a value out of range is clamped, NaN is silence), applied to the sound playing at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (Voice != null) Voice.Volume = _volume;
        }
    }

    /// <summary>Whether the next <see cref="Play"/> loops (a looping clip plays its intro once, then from its loop start).</summary>
    public bool Loop { get; set; }

    /// <summary>The sound started by the last <see cref="Play"/>, until it is stopped.</summary>
    public IAudioVoice? Voice { get; private set; }

    /// <summary>A clip is playing (or waiting for its samples to start).</summary>
    public bool IsPlaying => Voice?.IsPlaying == true;

    /// <summary>Starts the clip from time 0 (what was playing stops first); nothing without a clip.</summary>
    public void Play()
    {
        Stop();
        if (_clip != null) Voice = _device.Play(_clip, _volume, Loop);
    }

    public void Stop()
    {
        Voice?.Stop();
        Voice = null;
    }
}
