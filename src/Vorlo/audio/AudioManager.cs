using System.Collections;
using Vorlo.Engine;
using Vorlo.Engine.Chiptune;
using Vorlo.Framework;
using Vorlo.UI;

namespace Vorlo.Audio;

/// <summary>
/// All sound of the game goes through this scene singleton: three channels, each a sound source with its clip
/// and volume setting. Music loops (its intro once, then from the clip's loop start); the ambient channel
/// plays jingles and most game sounds once; the sound-effect channel plays the short interface sounds and the
/// typing sound of scrolling text. Callers name a sound and the manager finds it in the running game's clips
/// (music in "Audio/BGM", the rest in "Audio/SE"); a name that finds none changes nothing on its channel and
/// answers a length of 0, where <see cref="ResourceManager.LoadAudio"/> would stop the game.
/// <para>
/// Muting sets a channel's source to volume 0 and lets it play on silently; unmuting sets its volume setting
/// back. Fades are routines on the host that move a channel's volume by game time, so the game speed scales
/// them and at speed 0 they hold. When it starts, the manager registers as the running game's
/// <see cref="IAudioManager"/> (which hands it the stored volumes) and as the menus' <see cref="IMenuSound"/>,
/// and has the device make every sound ready ahead of play; nothing here ever waits for a sound to be rendered.
/// </para>
/// </summary>
public sealed class AudioManager : SingleInstance<AudioManager>, IAudioManager, IMenuSound
{
    public const string ConfirmSound = "Confirm";
    public const string CursorSound = "Cursor";
    public const string FontSound = "Font";

    /// <summary>The music channel's clip (the scene may set one before the manager wakes).</summary>
    public AudioClip? musicAudioClip;

    /// <summary>The music volume setting, 0..1.</summary>
    public float musicVolume = 1;

    public AudioClip? ambientAudioClip;
    public float ambientVolume = 1;
    public AudioClip? sfxAudioClip;
    public float sfxVolume = 1;

    private AudioSource _musicAudioSource = null!;
    private AudioSource _ambientAudioSource = null!;
    private AudioSource _sfxAudioSource = null!;
    private Routine? _musicFade, _ambientFade, _sfxFade;

    /// <summary>The music channel's player (what it plays, at which volume).</summary>
    public AudioSource MusicSource => _musicAudioSource;

    public AudioSource AmbientSource => _ambientAudioSource;

    public AudioSource SfxSource => _sfxAudioSource;

    protected override void SingleInstanceInit()
    {
        var device = GameHost.Require().Audio;
        _musicAudioSource = new AudioSource(device, musicAudioClip, musicVolume, loop: true);
        _ambientAudioSource = new AudioSource(device, ambientAudioClip, ambientVolume);
        _sfxAudioSource = new AudioSource(device, sfxAudioClip, sfxVolume);
        var game = GameContext.Require();
        game.Services.Register<IAudioManager>(this);
        game.Services.Register<IMenuSound>(this);
        if (game.IsLoaded) PrepareAll(game.Store, device);
    }

    protected override void OnDestroy()
    {
        _musicAudioSource?.Stop();
        _ambientAudioSource?.Stop();
        _sfxAudioSource?.Stop();
        GameContext.Current?.Services.Unregister<IAudioManager>(this);
        GameContext.Current?.Services.Unregister<IMenuSound>(this);
        base.OnDestroy();
    }

    /// <summary>
    /// Every sound effect and piece of music of the content, made ready ahead of play on the device's worker:
    /// the effects first (they are short and wanted at once), then the music.
    /// </summary>
    private static void PrepareAll(RecordStore store, IAudioDevice device)
    {
        var paths = ChiptuneLibrary.ResourcePaths(GameHost.Require().Content);
        foreach (var path in paths.Where(p => p.StartsWith(ChiptuneLibrary.SePrefix, StringComparison.Ordinal))
                     .Concat(paths.Where(p => p.StartsWith(ChiptuneLibrary.BgmPrefix, StringComparison.Ordinal))))
        {
            try
            {
                if (store.LoadClip(path) is { } clip) device.Prepare(clip);
            }
            catch (FormatException e)
            {
                // The content check refuses a bad source at start-up; one changed since is played by nobody.
                Log.Error(e.Message);
            }
        }
    }

    // ------------------------------------------------------------------ playing by name

    /// <summary>The clip of a name in a folder, or null (logged) when there is none.</summary>
    private static AudioClip? Find(string? name, AudioType type)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var path = ResourceModule.AudioPath(type, name);
        AudioClip? clip;
        try
        {
            clip = ResourceManager.Store.LoadClip(path);
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
        if (clip == null) Log.Error(path + ": 未找到相对应的Audio");
        return clip;
    }

    public float PlayBGM(string name)
    {
        var clip = Find(name, AudioType.BGM);
        if (clip == null) return 0;
        PlayBGM(clip);
        return clip.Length;
    }

    public void PlayBGM(AudioClip? clip)
    {
        if (clip == null) return;
        ChangeMusic(clip);
        PlayJustMusic();
    }

    public float PlayAmbient(string name)
    {
        var clip = Find(name, AudioType.SE);
        if (clip == null) return 0;
        PlayAmbient(clip);
        return clip.Length;
    }

    public void PlayAmbient(AudioClip? clip)
    {
        if (clip == null) return;
        ChangeAmbient(clip);
        PlayJustAmbient();
    }

    public float PlaySFX(string name)
    {
        var clip = Find(name, AudioType.SE);
        if (clip == null) return 0;
        PlaySFX(clip);
        return clip.Length;
    }

    public void PlaySFX(AudioClip? clip)
    {
        if (clip == null) return;
        // A one-shot never takes over the typing sound's loop.
        _sfxAudioSource.Loop = false;
        ChangeSFX(clip);
        PlayJustSFX();
    }

    public void PlayConfirm() => PlaySFX(ConfirmSound);

    /// <summary>The menus' "Cursor" on the sound-effect channel: the highlight moved.</summary>
    public void PlayCursor() => PlaySFX(CursorSound);

    public void PlayFontSE()
    {
        var clip = Find(FontSound, AudioType.SE);
        if (clip == null) return;
        ChangeSFX(clip);
        _sfxAudioSource.Loop = true;
        PlayJustSFX();
    }

    public void StopFontSE()
    {
        StopJustSFX();
        _sfxAudioSource.Loop = false;
    }

    public IEnumerator PlayJingle(string name, float fadeInTime = 0)
    {
        var clip = Find(name, AudioType.SE);
        if (clip == null) yield break;
        MuteJustMusic();
        PlayAmbient(clip);
        // Sound plays in real time, whatever the game speed.
        yield return new WaitForSecondsRealtime(clip.Length);
        if (fadeInTime > 0) UnmuteJustMusic(fadeInTime);
        else UnmuteJustMusic();
    }

    // ------------------------------------------------------------------ clips and sources

    public void ChangeMusic(AudioClip? clip)
    {
        musicAudioClip = clip;
        _musicAudioSource.Clip = clip;
    }

    public void ChangeAmbient(AudioClip? clip)
    {
        ambientAudioClip = clip;
        _ambientAudioSource.Clip = clip;
    }

    public void ChangeSFX(AudioClip? clip)
    {
        sfxAudioClip = clip;
        _sfxAudioSource.Clip = clip;
    }

    public void PlayJustMusic() => _musicAudioSource.Play();

    public void PlayJustAmbient() => _ambientAudioSource.Play();

    public void PlayJustSFX() => _sfxAudioSource.Play();

    /// <summary>All three channels from the start: ambient, music, sound effects.</summary>
    public void Play()
    {
        PlayJustAmbient();
        PlayJustMusic();
        PlayJustSFX();
    }

    public void StopJustMusic() => _musicAudioSource.Stop();

    public void StopJustAmbient() => _ambientAudioSource.Stop();

    public void StopJustSFX() => _sfxAudioSource.Stop();

    public void Stop()
    {
        StopJustMusic();
        StopJustAmbient();
        StopJustSFX();
    }

    // ------------------------------------------------------------------ volumes

    public void MuteJustMusic() => SetAtOnce(_musicAudioSource, ref _musicFade, 0);

    public void MuteJustAmbient() => SetAtOnce(_ambientAudioSource, ref _ambientFade, 0);

    public void MuteJustSFX() => SetAtOnce(_sfxAudioSource, ref _sfxFade, 0);

    public void Mute()
    {
        MuteJustMusic();
        MuteJustAmbient();
        MuteJustSFX();
    }

    public void UnmuteJustMusic() => SetAtOnce(_musicAudioSource, ref _musicFade, musicVolume);

    public void UnmuteJustAmbient() => SetAtOnce(_ambientAudioSource, ref _ambientFade, ambientVolume);

    public void UnmuteJustSFX() => SetAtOnce(_sfxAudioSource, ref _sfxFade, sfxVolume);

    public void Unmute()
    {
        UnmuteJustMusic();
        UnmuteJustAmbient();
        UnmuteJustSFX();
    }

    public void MuteJustMusic(float fadeTime) => Fade(_musicAudioSource, ref _musicFade, 0, fadeTime);

    public void MuteJustAmbient(float fadeTime) => Fade(_ambientAudioSource, ref _ambientFade, 0, fadeTime);

    public void MuteJustSFX(float fadeTime) => Fade(_sfxAudioSource, ref _sfxFade, 0, fadeTime);

    public void Mute(float fadeTime)
    {
        MuteJustMusic(fadeTime);
        MuteJustAmbient(fadeTime);
        MuteJustSFX(fadeTime);
    }

    public void UnmuteJustMusic(float fadeTime) => Fade(_musicAudioSource, ref _musicFade, musicVolume, fadeTime);

    public void UnmuteJustAmbient(float fadeTime) => Fade(_ambientAudioSource, ref _ambientFade, ambientVolume, fadeTime);

    public void UnmuteJustSFX(float fadeTime) => Fade(_sfxAudioSource, ref _sfxFade, sfxVolume, fadeTime);

    public void Unmute(float fadeTime)
    {
        UnmuteJustMusic(fadeTime);
        UnmuteJustAmbient(fadeTime);
        UnmuteJustSFX(fadeTime);
    }

    public void SetBGMVolume(float volume)
    {
        musicVolume = Clamp01(volume);
        SetAtOnce(_musicAudioSource, ref _musicFade, musicVolume);
    }

    public void SetSEVolume(float volume)
    {
        var v = Clamp01(volume);
        ambientVolume = v;
        sfxVolume = v;
        SetAtOnce(_ambientAudioSource, ref _ambientFade, v);
        SetAtOnce(_sfxAudioSource, ref _sfxFade, v);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>A volume set at once ends the channel's fade, so the two never pull against each other.</summary>
    private static void SetAtOnce(AudioSource source, ref Routine? fade, float volume)
    {
        fade?.Stop();
        fade = null;
        source.Volume = volume;
    }

    /// <summary>A new fade on a channel replaces the one running there.</summary>
    private void Fade(AudioSource source, ref Routine? fade, float finalVolume, float fadeTime)
    {
        fade?.Stop();
        fade = StartRoutine(VolumeFade(source, finalVolume, fadeTime));
    }

    /// <summary>
    /// Moves a source's volume to <paramref name="finalVolume"/> at the rate that would take
    /// <paramref name="fadeTime"/> seconds: each frame after the one it starts in, by that frame's scaled delta
    /// time, never past it; once it is about there, it is set exactly and the fade ends. A fade of no time ends
    /// at once.
    /// </summary>
    public static IEnumerator VolumeFade(AudioSource source, float finalVolume, float fadeTime)
    {
        ArgumentNullException.ThrowIfNull(source);
        var rate = Math.Abs(source.Volume - finalVolume) / fadeTime;
        while (true)
        {
            if (Approximately(source.Volume, finalVolume) || !(fadeTime > 0))
            {
                source.Volume = finalVolume;
                yield break;
            }
            // No time has passed in the frame the fade starts in.
            yield return null;
            source.Volume = MoveTowards(source.Volume, finalVolume, rate * Time.DeltaTime);
        }
    }

    /// <summary>Equal within a millionth of the larger magnitude (and never closer than eight of the smallest floats).</summary>
    public static bool Approximately(float a, float b) =>
        Math.Abs(b - a) < Math.Max(0.000001f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8);

    private static float MoveTowards(float current, float target, float maxDelta) =>
        Math.Abs(target - current) <= maxDelta ? target : current + Math.Sign(target - current) * maxDelta;
}
