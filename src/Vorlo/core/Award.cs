using Vorlo.Engine;
using Vorlo.Inventory;
using Vorlo.Skills;

namespace Vorlo.Settings;

/// <summary>The loot table of an enemy general: six slots, each possibly empty.</summary>
[Record]
public sealed class Award
{
    public List<Item?> items = [null, null, null, null, null, null];

    /// <summary>Draws 0..64: slot 0 with 16 in 65, slot 1 with 8, then 4, 2, 2 and 1; nothing with 32 in 65.</summary>
    public Item? GetItem()
    {
        var r = Rng.Range(0, 65);
        if (r >= 64) return items[5];
        if (r >= 62) return items[4];
        if (r >= 60) return items[3];
        if (r >= 56) return items[2];
        if (r >= 48) return items[1];
        if (r >= 32) return items[0];
        return null;
    }
}
