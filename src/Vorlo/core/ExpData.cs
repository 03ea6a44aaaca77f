using Vorlo.Engine;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Settings;

/// <summary>The experience table, one row per level.</summary>
[Record]
public sealed class ExpData
{
    public List<LvData> deltas = new();

    public int MaxLv => deltas.Count - 1;

    /// <summary>The row of a level, the last one at or beyond the end.</summary>
    public LvData Level(int lv) => lv >= deltas.Count ? deltas[^1] : deltas[Math.Max(lv, 0)];
}
