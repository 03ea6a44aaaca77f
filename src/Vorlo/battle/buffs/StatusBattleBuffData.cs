namespace Vorlo.Battle.Buffs;

/// <summary>A battle buff that puts a status on its holder.</summary>
public sealed class StatusBattleBuffData : BattleBuffData
{
    public StatusBuffType type = StatusBuffType.AttackReflect;
}
