using Raylib_cs;

namespace Vorlo.Engine.RaylibBackend;

/// <summary>
/// Sound through raylib. Short clips are decoded into memory once and each voice plays an alias of them,
/// so one clip can sound several times at once; long files stream, one stream a voice. Clips made from a
/// note source are rendered on a worker (<see cref="ClipRenderWorker"/>, with its cache under the data
/// folder), never in a frame: a clip asked for before its samples are ready starts, from its beginning, in
/// the first frame they are; until then it is silent. Looping made clips (the music, the typing sound)
/// stream from their samples: the intro once, then round from the loop start without a gap. Without an
/// audio device everything still works, nothing sounds and nothing is rendered.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>Clips longer than this stream instead of being decoded into memory.</summary>
    public const float StreamLongerThanSeconds = 10f;

    /// <summary>Frames of each of a stream's two buffers (about 170 ms at 48 kHz: a frame may stall that long without a gap).</summary>
    public const int StreamChunkFrames = 8192;

    private readonly List<RaylibVoice> _voices = new();
    private readonly List<MadeVoice> _waiting = new();
    private readonly List<ClipData> _clips = new();
    private readonly ClipRenderWorker? _renders;
    private bool _disposed;

    /// <param name="available">An audio device is open.</param>
    /// <param name="cacheFolder">Where rendered clips are kept between runs (null: in memory only).</param>
    public RaylibAudio(bool available, string? cacheFolder = null)
    {
        Available = available;
        if (available) _renders = new ClipRenderWorker(cacheFolder);
    }

    public bool Available { get; private set; }

    /// <summary>Voices not yet released.</summary>
    public int ActiveVoices => _voices.Count + _waiting.Count;

    public void Prepare(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.IsRendered) _renders?.Prefetch(clip);
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Available || _renders == null) return new SilentVoice(clip, volume, loop);
        if (clip.IsRendered)
        {
            _renders.Request(clip);
            var made = new MadeVoice(clip, volume, loop);
            if (!TryBegin(made)) _waiting.Add(made);
            return made;
        }
        var data = DataFor(clip);
        RaylibVoice? voice = data.Kind switch
        {
            ClipKind.Memory => SoundVoice.Start(clip, data.Sound, volume, loop),
            ClipKind.Stream => StreamVoice.Start(clip, data.File!, volume, loop),
            _ => null,
        };
        if (voice == null) return new SilentVoice(clip, volume, loop);
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Starts a made voice when its samples are ready; false while it must wait.</summary>
    private bool TryBegin(MadeVoice made)
    {
        if (made.IsStopped) return true;
        if (!_renders!.TryGet(made.Clip, out var pcm))
        {
            if (_renders.StateOf(made.Clip) != ClipRenderState.Failed) return false;
            made.Stop();
            return true;
        }
        RaylibVoice? voice;
        if (made.Loop || pcm.Seconds > StreamLongerThanSeconds)
        {
            voice = PcmStreamVoice.Start(made.Clip, pcm, made.Volume, made.Loop);
        }
        else
        {
            var data = DataFor(made.Clip, pcm);
            voice = data.Kind == ClipKind.Memory ? SoundVoice.Start(made.Clip, data.Sound, made.Volume, false) : null;
        }
        if (voice == null) made.Stop();
        else
        {
            made.Inner = voice;
            _voices.Add(voice);
        }
        return true;
    }

    public void Update()
    {
        for (var i = _waiting.Count - 1; i >= 0; i--)
            if (TryBegin(_waiting[i])) _waiting.RemoveAt(i);
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Tick()) continue;
            _voices[i].Release();
            _voices.RemoveAt(i);
        }
    }

    public void StopAll()
    {
        foreach (var w in _waiting) w.Stop();
        _waiting.Clear();
        foreach (var v in _voices)
        {
            v.Stop();
            v.Release();
        }
        _voices.Clear();
    }

    private ClipData DataFor(AudioClip clip, AudioPcm? pcm = null)
    {
        if (clip.BackendHandle is ClipData d && d.Owner == this) return d;
        d = pcm != null ? LoadMade(clip, pcm) : Load(clip);
        clip.BackendHandle = d;
        _clips.Add(d);
        return d;
    }

    private ClipData Load(AudioClip clip)
    {
        try
        {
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

    /// <summary>A short made clip as a sound in memory (raylib converts its own copy of the samples).</summary>
    private ClipData LoadMade(AudioClip clip, AudioPcm pcm)
    {
        if (pcm.Frames == 0)
        {
            Log.Error($"the rendered sound {clip.Name} has no samples");
            return ClipData.Failed(this);
        }
        Sound sound;
        fixed (short* data = pcm.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Frames,
                SampleRate = (uint)pcm.SampleRate,
                SampleSize = 16,
                Channels = (uint)pcm.Channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Error($"could not make a sound of {clip.Name}");
            return ClipData.Failed(this);
        }
        return new ClipData(this, ClipKind.Memory, sound, null);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopAll();
        _renders?.Dispose();
        foreach (var c in _clips)
            if (c.Kind == ClipKind.Memory) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        if (Available) Raylib.CloseAudioDevice();
        Available = false;
    }

    private enum ClipKind { Failed, Memory, Stream }

    /// <summary>A clip as loaded by one device; a later device loads it again.</summary>
    private sealed class ClipData(RaylibAudio owner, ClipKind kind, Sound sound, string? file)
    {
        public RaylibAudio Owner { get; } = owner;
        public ClipKind Kind { get; } = kind;
        public Sound Sound { get; } = sound;
        public string? File { get; } = file;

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

    /// <summary>
    /// A voice of a made clip: waits for the clip's samples, then plays through the voice it starts (its volume
    /// and a stop carried over). Counts as playing while it waits.
    /// </summary>
    private sealed class MadeVoice(AudioClip clip, float volume, bool loop) : IAudioVoice
    {
        private float _volume = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);

        public AudioClip Clip => clip;
        public bool Loop => loop;
        public RaylibVoice? Inner { get; set; }
        public bool IsStopped { get; private set; }
        public bool IsPlaying => !IsStopped && (Inner?.IsPlaying ?? true);

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
                if (Inner != null) Inner.Volume = _volume;
            }
        }

        public void Stop()
        {
            IsStopped = true;
            Inner?.Stop();
        }
    }

    /// <summary>
    /// A made clip streamed from its samples, two buffers of <see cref="StreamChunkFrames"/> refilled each frame:
    /// a loop plays its intro once and then continues at its loop start with no gap; a one-shot ends with silence.
    /// </summary>
    private sealed class PcmStreamVoice : RaylibVoice
    {
        private readonly AudioPcm _pcm;
        private readonly short[] _chunk;
        private AudioStream _stream;
        private int _position;
        private int _silentChunks;

        private PcmStreamVoice(AudioClip clip, AudioPcm pcm, AudioStream stream, float volume, bool loop) : base(clip, volume, loop)
        {
            _pcm = pcm;
            _stream = stream;
            _chunk = new short[StreamChunkFrames * pcm.Channels];
        }

        public static PcmStreamVoice? Start(AudioClip clip, AudioPcm pcm, float volume, bool loop)
        {
            if (pcm.Frames == 0) return null;
            Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
            var stream = Raylib.LoadAudioStream((uint)pcm.SampleRate, 16, (uint)pcm.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Error($"could not stream the sound {clip.Name}");
                return null;
            }
            var v = new PcmStreamVoice(clip, pcm, stream, volume, loop);
            // Both buffers are filled before it starts.
            v.Fill();
            v.Fill();
            Raylib.SetAudioStreamVolume(stream, v.Volume);
            Raylib.PlayAudioStream(stream);
            return v;
        }

        /// <summary>The next chunk of samples into the buffer the stream has played.</summary>
        private void Fill()
        {
            var channels = _pcm.Channels;
            var written = _pcm.Read(ref _position, _chunk, Loop);
            if (written < StreamChunkFrames) Array.Clear(_chunk, written * channels, (StreamChunkFrames - written) * channels);
            if (written == 0) _silentChunks++;
            fixed (short* data = _chunk) Raylib.UpdateAudioStream(_stream, data, StreamChunkFrames);
        }

        protected override void Pump()
        {
            while (Raylib.IsAudioStreamProcessed(_stream)) Fill();
        }

        // A one-shot has been heard to its end once both buffers hold only silence.
        protected override bool Sounding() => Raylib.IsAudioStreamPlaying(_stream) && (Loop || _silentChunks < 2);
        protected override void ApplyVolume(float volume) => Raylib.SetAudioStreamVolume(_stream, volume);
        protected override void Halt() => Raylib.StopAudioStream(_stream);

        protected override void Restart()
        {
            // The buffers loop by themselves; a stream that stopped anyway starts again from the top.
            Raylib.StopAudioStream(_stream);
            _position = 0;
            _silentChunks = 0;
            Fill();
            Fill();
            Raylib.PlayAudioStream(_stream);
        }

        protected override void Free()
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _stream = default;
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
