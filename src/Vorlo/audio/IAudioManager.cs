using System.Collections;
using Vorlo.Engine;

namespace Vorlo.Audio;

/// <summary>
/// What the rules ask of the audio manager (<see cref="AudioManager"/>, registered in the running game's
/// services): three channels, music (looping), ambient (jingles and most game sounds) and sound effects
/// (interface sounds and the typing sound). Sounds are named as in their folders: music from "Audio/BGM",
/// everything else from "Audio/SE". A name that finds no clip changes nothing on its channel and answers a
/// length of 0.
/// </summary>
public interface IAudioManager
{
    /// <summary>Makes the music clip <paramref name="name"/> the music and plays it from the start; answers its length in seconds.</summary>
    float PlayBGM(string name);

    /// <summary>When there is a clip: makes it the music and plays it from the start (a loop plays its intro once).</summary>
    void PlayBGM(AudioClip? clip);

    /// <summary>Plays a sound of the sound-effect folder on the ambient channel and answers its length in seconds.</summary>
    float PlayAmbient(string name);

    /// <summary>When there is a clip: plays it on the ambient channel from the start.</summary>
    void PlayAmbient(AudioClip? clip);

    /// <summary>Plays a sound of the sound-effect folder on the sound-effect channel, once, and answers its length in seconds.</summary>
    float PlaySFX(string name);

    /// <summary>When there is a clip: plays it on the sound-effect channel from the start, once.</summary>
    void PlaySFX(AudioClip? clip);

    /// <summary>The confirm sound ("Confirm") on the sound-effect channel.</summary>
    void PlayConfirm();

    /// <summary>The typing sound of scrolling text: "Font", looped on the sound-effect channel until <see cref="StopFontSE"/>.</summary>
    void PlayFontSE();

    /// <summary>Stops the sound-effect channel and switches its looping off (the end of a reveal).</summary>
    void StopFontSE();

    /// <summary>
    /// A jingle, as a routine: mutes the music, plays the sound on the ambient channel, waits its length in real
    /// time, then brings the music back at its volume setting (over <paramref name="fadeInTime"/> game seconds
    /// when above 0). The music plays on silently meanwhile, so it resumes where it was. Nothing happens for a
    /// name that finds no clip.
    /// </summary>
    IEnumerator PlayJingle(string name, float fadeInTime = 0);

    /// <summary>Stops the music channel; ambient sounds go on.</summary>
    void StopJustMusic();

    void StopJustAmbient();

    void StopJustSFX();

    /// <summary>Stops all three channels.</summary>
    void Stop();

    /// <summary>Silences the music at once; it plays on silently.</summary>
    void MuteJustMusic();

    void MuteJustAmbient();

    void MuteJustSFX();

    /// <summary>Silences all three channels.</summary>
    void Mute();

    /// <summary>Brings the music back to its volume setting at once.</summary>
    void UnmuteJustMusic();

    void UnmuteJustAmbient();

    void UnmuteJustSFX();

    /// <summary>Brings all three channels back to their volume settings.</summary>
    void Unmute();

    /// <summary>Fades the music out over <paramref name="fadeTime"/> game seconds (a raised game speed shortens it; at speed 0 it holds).</summary>
    void MuteJustMusic(float fadeTime);

    void MuteJustAmbient(float fadeTime);

    void MuteJustSFX(float fadeTime);

    void Mute(float fadeTime);

    /// <summary>Fades the music back in to its volume setting over <paramref name="fadeTime"/> game seconds.</summary>
    void UnmuteJustMusic(float fadeTime);

    void UnmuteJustAmbient(float fadeTime);

    void UnmuteJustSFX(float fadeTime);

    void Unmute(float fadeTime);

    /// <summary>Clamps to 0..1 and sets the music volume.</summary>
    void SetBGMVolume(float volume);

    /// <summary>Clamps to 0..1 and sets the ambient and sound-effect volume.</summary>
    void SetSEVolume(float volume);
}
