namespace Vorlo.SceneManagement;

/// <summary>The parts of a field scene's data that the rules read.</summary>
public interface ISceneData
{
    /// <summary>A cave or dungeon.</summary>
    bool IsCave { get; }

    /// <summary>The return-to-entrance effect works here.</summary>
    bool IsCanGotoEntranceInCave { get; }
}

/// <summary>What the rules ask of the scene manager.</summary>
public interface ISceneManager
{
    /// <summary>The data of the loaded field scene, or null when none is loaded.</summary>
    ISceneData? CurrentSceneData { get; }

    /// <summary>
    /// Makes a transition point named <paramref name="pointName"/> that leads to the previous scene and fires
    /// on entering, and starts its transition with <paramref name="fadeTime"/> as the fade time.
    /// </summary>
    void TransitionToPreviousScene(string pointName, float fadeTime);

    /// <summary>Loads a scene by name without placing the party.</summary>
    void TransitionToScene(string sceneName, float inTime, float outTime);

    /// <summary>Goes back to the title scene.</summary>
    void TransitionToTitleAsync(float inTime, float outTime);
}
