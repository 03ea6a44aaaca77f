namespace Vorlo.Battle.Buffs;

/// <summary>A formation buff that is not stored itself but builds buffs when the formation is applied.</summary>
public abstract class ProceduralBuffData : BattleBuffData
{
    /// <summary>Builds the buffs; <paramref name="args"/> holds the applied formation first.</summary>
    public abstract void InitBuff(object[] args);
}
