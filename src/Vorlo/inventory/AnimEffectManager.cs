using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Inventory;

/// <summary>
/// The two shared hit effects of the battle presentation: <see cref="GetHurt"/> (effect 1) and
/// <see cref="GetCritHurt"/> (effect 2), loaded from "Effect" when first used.
/// </summary>
public static class AnimEffectManager
{
    public const int GetHurtId = 1;
    public const int GetCritHurtId = 2;

    private static RecordStore? _loadedFrom;
    private static AnimEffect? _getHurt;
    private static AnimEffect? _getCritHurt;

    /// <summary>The effect of a plain hit, or null when the content has none.</summary>
    public static AnimEffect? GetHurt
    {
        get
        {
            EnsureLoaded();
            return _getHurt;
        }
    }

    /// <summary>The effect of a critical hit, or null when the content has none.</summary>
    public static AnimEffect? GetCritHurt
    {
        get
        {
            EnsureLoaded();
            return _getCritHurt;
        }
    }

    private static void EnsureLoaded()
    {
        if (!ResourceManager.IsLoaded) return;
        // Loaded once per content; a new content (tests) is read afresh.
        if (ReferenceEquals(_loadedFrom, ResourceManager.Store)) return;
        _loadedFrom = ResourceManager.Store;
        _getHurt = ResourceManager.LoadResources<AnimEffect>(ResourceModule.EffectAsset, GetHurtId);
        _getCritHurt = ResourceManager.LoadResources<AnimEffect>(ResourceModule.EffectAsset, GetCritHurtId);
        if (_getHurt == null) Log.Error($"{ResourceModule.EffectAsset}/{GetHurtId}: the hit effect is missing");
        if (_getCritHurt == null) Log.Error($"{ResourceModule.EffectAsset}/{GetCritHurtId}: the critical-hit effect is missing");
    }
}
