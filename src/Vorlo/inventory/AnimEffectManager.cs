using Vorlo.Framework;

namespace Vorlo.Inventory;

/// <summary>
/// The two shared hit effects of the battle presentation: <see cref="GetHurt"/> (effect 1) and
/// <see cref="GetCritHurt"/> (effect 2), taken from the running game's "Effect" records.
/// </summary>
public static class AnimEffectManager
{
    public const int GetHurtId = 1;
    public const int GetCritHurtId = 2;

    /// <summary>The effect of a plain hit, or null when the running game's content has none.</summary>
    public static AnimEffect? GetHurt => Effect(GetHurtId);

    /// <summary>The effect of a critical hit, or null when the running game's content has none.</summary>
    public static AnimEffect? GetCritHurt => Effect(GetCritHurtId);

    // Looked up in the index of the running game's records each time: nothing of one game outlives it.
    private static AnimEffect? Effect(int id) =>
        ResourceManager.IsLoaded ? ResourceManager.Store.RecordById(ResourceModule.EffectAsset, id) as AnimEffect : null;
}
