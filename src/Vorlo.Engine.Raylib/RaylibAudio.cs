using Raylib_cs;

namespace Vorlo.Engine.RaylibBackend;

/// <summary>
/// Sound through raylib. Short clips are decoded into memory once and each voice plays an alias of them,
/// so one clip can sound several times at once; long files stream, one stream a voice. Without an audio
/// device everything still works and nothing sounds.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>Files longer than this stream instead of being decoded into memory.</summary>
    public const float StreamLongerThanSeconds = 10f;

    private readonly List<RaylibVoice> _voices = new();
    private readonly List<ClipData> _clips = new();
    private bool _disposed;

    public RaylibAudio(bool available) => Available = available;

    public bool Available { get; private set; }

    /// <summary>Voices not yet released.</summary>
    public int ActiveVoices => _voices.Count;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Available) return new SilentVoice(clip, volume, loop);
        var data = DataFor(clip);
        RaylibVoice? voice = data.Kind switch
        {
            ClipKind.Memory => SoundVoice.Start(clip, data.Sound, volume, loop),
            ClipKind.Stream => StreamVoice.Start(clip, data.File!, volume, loop),
            ClipKind.MemoryStream => StreamVoice.Start(clip, data.Wav!, volume, loop),
            _ => null,
        };
        if (voice == null) return new SilentVoice(clip, volume, loop);
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Tick()) continue;
            _voices[i].Release();
            _voices.RemoveAt(i);
        }
    }

    public void StopAll()
    {
        foreach (var v in _voices)
        {
            v.Stop();
            v.Release();
        }
        _voices.Clear();
    }

    private ClipData DataFor(AudioClip clip)
    {
        if (clip.BackendHandle is ClipData d && d.Owner == this) return d;
        d = Load(clip);
        clip.BackendHandle = d;
        _clips.Add(d);
        return d;
    }

    private ClipData Load(AudioClip clip)
    {
        try
        {
            if (clip.IsRendered) return LoadRendered(clip);
            if (clip.File == null || !System.IO.File.Exists(clip.File))
            {
                Log.Error($"sound file of {clip.Name} not found: {clip.File}");
                return ClipData.Failed(this);
            }
            // A long file streams; opening the stream reads only the header.
            var probe = Raylib.LoadMusicStream(clip.File);
            if (Raylib.IsMusicValid(probe))
            {
                var length = Raylib.GetMusicTimeLength(probe);
                Raylib.UnloadMusicStream(probe);
                if (length > StreamLongerThanSeconds) return new ClipData(this, ClipKind.Stream, default, clip.File);
            }
            var sound = Raylib.LoadSound(clip.File);
            if (!Raylib.IsSoundValid(sound))
            {
                Log.Error($"could not decode the sound {clip.File}");
                return ClipData.Failed(this);
            }
            return new ClipData(this, ClipKind.Memory, sound, clip.File);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"could not load the sound {clip.Name}: {e.Message}");
            return ClipData.Failed(this);
        }
    }

    private ClipData LoadRendered(AudioClip clip)
    {
        var (samples, rate) = clip.Pcm;
        if (samples.Length == 0 || rate <= 0)
        {
            Log.Error($"the rendered sound {clip.Name} has no samples");
            return ClipData.Failed(this);
        }
        // Long pieces (the music) stream from an in-memory WAV, which raylib loops without a gap.
        if (samples.Length / (float)rate > StreamLongerThanSeconds)
            return new ClipData(this, ClipKind.MemoryStream, default, null) { Wav = PinnedWav(samples, rate) };
        Sound sound;
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)rate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound gets its own converted copy of the samples.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Error($"could not make a sound of {clip.Name}");
            return ClipData.Failed(this);
        }
        return new ClipData(this, ClipKind.Memory, sound, null);
    }

    /// <summary>A 16-bit mono WAV file in a pinned array: the stream reads it for as long as it plays.</summary>
    private static byte[] PinnedWav(short[] samples, int rate)
    {
        var dataBytes = samples.Length * 2;
        var wav = GC.AllocateArray<byte>(44 + dataBytes, pinned: true);
        var span = wav.AsSpan();
        static void Text(Span<byte> to, int at, string t) { for (var i = 0; i < 4; i++) to[at + i] = (byte)t[i]; }
        Text(span, 0, "RIFF");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Text(span, 8, "WAVE");
        Text(span, 12, "fmt ");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Text(span, 36, "data");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        return wav;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopAll();
        foreach (var c in _clips)
            if (c.Kind == ClipKind.Memory) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        if (Available) Raylib.CloseAudioDevice();
        Available = false;
    }

    private enum ClipKind { Failed, Memory, Stream, MemoryStream }

    /// <summary>A clip as loaded by one device; a later device loads it again.</summary>
    private sealed class ClipData(RaylibAudio owner, ClipKind kind, Sound sound, string? file)
    {
        public RaylibAudio Owner { get; } = owner;
        public ClipKind Kind { get; } = kind;
        public Sound Sound { get; } = sound;
        public string? File { get; } = file;

        /// <summary>The in-memory WAV a rendered piece streams from (pinned, kept for the process).</summary>
        public byte[]? Wav { get; init; }

        public static ClipData Failed(RaylibAudio owner) => new(owner, ClipKind.Failed, default, null);
    }

    private abstract class RaylibVoice(AudioClip clip, float volume, bool loop) : IAudioVoice
    {
        private float _volume = Math.Clamp(volume, 0f, 1f);
        protected bool Stopped { get; private set; }
        protected bool Released { get; private set; }

        public AudioClip Clip => clip;
        public bool Loop => loop;

        /// <summary>A looping voice counts as playing until it is stopped, also in the moment between two rounds.</summary>
        public bool IsPlaying => !Stopped && !Released && (Loop || Sounding());

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
                if (!Released) ApplyVolume(_volume);
            }
        }

        public void Stop()
        {
            if (Stopped || Released) return;
            Stopped = true;
            Halt();
        }

        /// <summary>Once a frame: restarts a finished looping voice; false when the voice is over.</summary>
        public bool Tick()
        {
            if (Stopped || Released) return false;
            Pump();
            if (Sounding()) return true;
            if (!Loop) return false;
            Restart();
            return true;
        }

        public void Release()
        {
            if (Released) return;
            Released = true;
            Free();
        }

        protected abstract bool Sounding();
        protected abstract void ApplyVolume(float volume);
        protected abstract void Halt();
        protected abstract void Restart();
        protected virtual void Pump() { }
        protected abstract void Free();
    }

    private sealed class SoundVoice : RaylibVoice
    {
        private readonly Sound _alias;

        private SoundVoice(AudioClip clip, Sound alias, float volume, bool loop) : base(clip, volume, loop) => _alias = alias;

        public static SoundVoice? Start(AudioClip clip, Sound source, float volume, bool loop)
        {
            var alias = Raylib.LoadSoundAlias(source);
            if (!Raylib.IsSoundValid(alias)) return null;
            var v = new SoundVoice(clip, alias, volume, loop);
            Raylib.SetSoundVolume(alias, v.Volume);
            Raylib.PlaySound(alias);
            return v;
        }

        protected override bool Sounding() => Raylib.IsSoundPlaying(_alias);
        protected override void ApplyVolume(float volume) => Raylib.SetSoundVolume(_alias, volume);
        protected override void Halt() => Raylib.StopSound(_alias);
        protected override void Restart() => Raylib.PlaySound(_alias);
        protected override void Free()
        {
            Raylib.StopSound(_alias);
            Raylib.UnloadSoundAlias(_alias);
        }
    }

    private sealed class StreamVoice : RaylibVoice
    {
        private Music _music;

        private StreamVoice(AudioClip clip, Music music, float volume, bool loop) : base(clip, volume, loop) => _music = music;

        public static StreamVoice? Start(AudioClip clip, string file, float volume, bool loop) =>
            Begin(clip, Raylib.LoadMusicStream(file), file, volume, loop);

        public static StreamVoice? Start(AudioClip clip, byte[] pinnedWav, float volume, bool loop)
        {
            Music music;
            var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            fixed (byte* data = pinnedWav) music = Raylib.LoadMusicStreamFromMemory(type, data, pinnedWav.Length);
            return Begin(clip, music, clip.Name, volume, loop);
        }

        private static StreamVoice? Begin(AudioClip clip, Music music, string what, float volume, bool loop)
        {
            if (!Raylib.IsMusicValid(music))
            {
                Log.Error($"could not stream the sound {what}");
                return null;
            }
            // raylib loops the stream itself without a gap; the restart in Tick is the fallback.
            music.Looping = loop;
            var v = new StreamVoice(clip, music, volume, loop);
            Raylib.SetMusicVolume(music, v.Volume);
            Raylib.PlayMusicStream(music);
            return v;
        }

        protected override bool Sounding() => Raylib.IsMusicStreamPlaying(_music);
        protected override void ApplyVolume(float volume) => Raylib.SetMusicVolume(_music, volume);
        protected override void Halt() => Raylib.StopMusicStream(_music);
        protected override void Pump() => Raylib.UpdateMusicStream(_music);

        protected override void Restart()
        {
            Raylib.StopMusicStream(_music);
            Raylib.PlayMusicStream(_music);
        }

        protected override void Free()
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
        }
    }

    /// <summary>The voice of a device that cannot sound: never playing.</summary>
    private sealed class SilentVoice(AudioClip clip, float volume, bool loop) : IAudioVoice
    {
        public AudioClip Clip => clip;
        public bool IsPlaying => false;
        public bool Loop => loop;
        public float Volume { get; set; } = volume;
        public void Stop() { }
    }
}
