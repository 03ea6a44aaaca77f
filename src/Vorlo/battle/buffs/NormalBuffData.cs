namespace Vorlo.Battle.Buffs;

/// <summary>A field buff, counted in steps walked: no encounters, or no harm from poison tiles.</summary>
public sealed class NormalBuffData : BuffData
{
    public NormalBuffType type = NormalBuffType.AvoidEnemy;
    public int steps = 64;
}
