namespace Vorlo.Audio;

/// <summary>
/// What the rules ask of the audio manager: the two volume settings, stopping the music and playing a
/// named sound on the ambient channel.
/// </summary>
public interface IAudioManager
{
    /// <summary>Clamps to 0..1 and sets the music volume.</summary>
    void SetBGMVolume(float volume);

    /// <summary>Clamps to 0..1 and sets the ambient and sound-effect volume.</summary>
    void SetSEVolume(float volume);

    /// <summary>Stops the music channel; ambient sounds go on.</summary>
    void StopJustMusic();

    /// <summary>Plays a sound of the sound-effect folder on the ambient channel and answers its length in seconds.</summary>
    float PlayAmbient(string name);
}
