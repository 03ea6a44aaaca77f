using Vorlo.Engine;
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
}
