using Vorlo.Battle.Buffs;
using Vorlo.Engine;

namespace Vorlo.Skills;

/// <summary>What a formation gives the general in one of its slots.</summary>
[Record]
public sealed class Magnification
{
    /// <summary>Multiplier of the general's attacks.</summary>
    public float attack = 1f;

    /// <summary>Multiplier of the damage the general takes.</summary>
    public float getHurt = 1f;

    /// <summary>Value buffs the general holds while the formation stands.</summary>
    public List<ValueBattleBuffData> buffs = new();
}
