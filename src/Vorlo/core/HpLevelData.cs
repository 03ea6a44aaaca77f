using Vorlo.Engine;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Settings;

/// <summary>Maximum soldiers by level: the level-1 value and the gain per level of each band of ten.</summary>
[Record]
public sealed class HpLevelData
{
    public int lv1 = 250;
    public List<int> deltas = new();

    public int Level(int lv)
    {
        if (lv <= 1) return lv1;
        var l = Math.Min(lv, 99);
        int k = l / 10, r = l % 10;
        var sum = 0;
        for (var i = 0; i < k; i++) sum += deltas[i];
        return lv1 - deltas[0] + 10 * sum + (r > 0 ? r * deltas[k] : 0);
    }
}
