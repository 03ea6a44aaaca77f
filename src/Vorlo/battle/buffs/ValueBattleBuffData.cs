namespace Vorlo.Battle.Buffs;

/// <summary>A battle buff that adds to or multiplies a stat or rate.</summary>
public sealed class ValueBattleBuffData : BattleBuffData
{
    public ValueBuffType type = ValueBuffType.Spd;
    public float value;
    public BuffCalcType calcType = BuffCalcType.Plus;
}
