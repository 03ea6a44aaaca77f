using Vorlo.Engine;
using Vorlo.SceneManagement;
using Vorlo.Settings;

namespace Vorlo.GamePlay;

/// <summary>Script parameters for a scene entered from the named scene.</summary>
public sealed class ParametersSceneData
{
    public string sceneName = "";
    public List<string> parameters = new();
}

/// <summary>Script parameters that depend on the scene the party came from.</summary>
public sealed class ParametersBySceneMono : Component
{
    public List<ParametersSceneData> infos = new();

    /// <summary>The parameters of the first entry for <paramref name="sceneName"/> (null: the previous scene), or null.</summary>
    public List<string>? Parameters(string? sceneName = null)
    {
        var name = sceneName ?? SceneLists.PreviousSceneName(this);
        return name == null ? null : infos.Find(i => i.sceneName == name)?.parameters;
    }
}

/// <summary>A shop's goods when entered from the named scene.</summary>
public sealed class ShopItemsInfo
{
    public string sceneName = "";
    public ShopItemsData itemsData = new();
}

/// <summary>A shop's goods that depend on the scene the party came from.</summary>
public sealed class ShopItemsBySceneMono : Component
{
    public List<ShopItemsInfo> infos = new();

    /// <summary>The goods of the first entry for <paramref name="sceneName"/> (null: the previous scene), or null.</summary>
    public ShopItemsData? ShopItems(string? sceneName = null)
    {
        var name = sceneName ?? SceneLists.PreviousSceneName(this);
        return name == null ? null : infos.Find(i => i.sceneName == name)?.itemsData;
    }
}

internal static class SceneLists
{
    /// <summary>
    /// The scene the party came from: the scene manager's memory when it has one, else the previous scene a
    /// <see cref="SceneData"/> on the same object names, else null.
    /// </summary>
    public static string? PreviousSceneName(Component list)
    {
        if (SceneManager.Instance is { PreviousSceneName.Length: > 0 } manager) return manager.PreviousSceneName;
        return list.GetComponent<SceneData>()?.previousSceneName is { Length: > 0 } fromData ? fromData : null;
    }
}
