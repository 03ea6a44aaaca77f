using Vorlo.Engine;

namespace Vorlo.SceneManagement;

/// <summary>An exit of a field scene (or a scripted change of scene): where it leads and when it fires.</summary>
public sealed class TransitionPoint : Component
{
    public enum TransitionType
    {
        /// <summary>Loads <see cref="newSceneName"/>.</summary>
        DifferentZone = 0,

        /// <summary>The same as <see cref="DifferentZone"/>.</summary>
        DifferentNonGameplayScene = 1,

        /// <summary>No load: the party moves to the entrance in the current scene.</summary>
        SameScene = 2,

        /// <summary>Loads the previous scene and enters at the tag it was left by.</summary>
        PreviousScene = 3,
    }

    public enum TransitionWhen
    {
        /// <summary>Fires as soon as the point exists in a loaded scene.</summary>
        ExternalCall = 0,

        /// <summary>Fires when the party walks onto it.</summary>
        OnEnter = 1,

        /// <summary>Never fires by itself.</summary>
        Nothing = 2,
    }

    public TransitionType transitionType;

    [SceneName] public string newSceneName = "";

    /// <summary>The entrance of the target scene to use; when empty, <see cref="transitionDestinationTag"/> picks it.</summary>
    public string tag = "";

    public SceneTransitionDestination.DestinationTag transitionDestinationTag;

    /// <summary>An exit placed on a map fires when the party walks onto it unless the map says otherwise.</summary>
    public TransitionWhen transitionWhen = TransitionWhen.OnEnter;

    public bool IsUseTag => !string.IsNullOrEmpty(tag);
    public bool IsPreviousSceneType => transitionType == TransitionType.PreviousScene;

    public const string DoorSound = "Door";

    protected override void Start()
    {
        if (transitionWhen == TransitionWhen.ExternalCall) TransitionToScene(true);
    }

    /// <summary>The party's leader stands on the point at the end of a step.</summary>
    public void Trigger()
    {
        if (GamePlay.TeamMove.Require() is not { IsCanTriggerDoor: true, IsMoving: false }) return;
        if (SceneManager.Transitioning || transitionWhen != TransitionWhen.OnEnter) return;
        TransitionToScene(true);
    }

    /// <summary>The entry for callbacks wired to an externally called point.</summary>
    public void Transition()
    {
        if (transitionWhen == TransitionWhen.ExternalCall) TransitionToScene(true);
    }

    /// <summary>Goes through this exit at once (exits do not fade), with the door sound when <paramref name="playAudio"/>.</summary>
    public void TransitionToScene(bool playAudio)
    {
        // A host without the audio manager (a test of the maps alone) changes scenes silently.
        if (playAudio) Framework.GameContext.Current?.Services.Find<Audio.IAudioManager>()?.PlayAmbient(DoorSound);
        if (GamePlay.TeamMove.Instance is { } team) team.IsCanTriggerDoor = false;
        SceneManager.TransitionToScene(this, 0, 0);
    }
}

/// <summary>Marks a string field that holds a scene's name (for tools; it does nothing when the game runs).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneNameAttribute : Attribute;
