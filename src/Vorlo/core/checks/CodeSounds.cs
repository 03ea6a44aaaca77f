using Vorlo.Inventory;

namespace Vorlo.Framework;

/// <summary>A sound the code plays by name, and where.</summary>
public sealed record CodeSound(AudioType Type, string Name, string PlayedBy)
{
    /// <summary>The resource path the name is found at ("Audio/SE/Suo_Di").</summary>
    public string ResourcePath => ResourceModule.AudioPath(Type, Name);
}

/// <summary>
/// Every sound the code names (the records name the others). The content check finds each one at start-up, so a
/// sound that is missing stops the game there instead of when it is first played: code that plays a new sound by
/// name adds it here.
/// </summary>
public static class CodeSounds
{
    public static IReadOnlyList<CodeSound> All { get; } =
    [
        new(AudioType.SE, GoToEntranceDynamicScript.SoundName, $"{nameof(GoToEntranceDynamicScript)}.{nameof(GoToEntranceDynamicScript.SoundName)}"),
        new(AudioType.SE, Audio.AudioManager.ConfirmSound, $"{nameof(Audio.AudioManager)}.{nameof(Audio.AudioManager.PlayConfirm)}"),
        new(AudioType.SE, Audio.AudioManager.FontSound, $"{nameof(Audio.AudioManager)}.{nameof(Audio.AudioManager.PlayFontSE)}"),
        new(AudioType.SE, Audio.AudioManager.CursorSound, $"{nameof(Audio.AudioManager)}.{nameof(Audio.AudioManager.PlayCursor)}"),
    ];
}
