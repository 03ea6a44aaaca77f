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
}

/// <summary>Marks a string field that holds a scene's name (for tools; it does nothing when the game runs).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneNameAttribute : Attribute;
