namespace Vorlo.Battle.Buffs;

/// <summary>One buff in force in a battle.</summary>
public sealed class BattleBuff
{
    /// <summary>Its description.</summary>
    public BattleBuffData? BuffData;

    /// <summary>The tactic or the applied formation that gave it.</summary>
    public object? Origin;

    /// <summary>Turns or uses left; negative means it never runs out.</summary>
    public int RestTurn;

    /// <summary>The side or general that holds it.</summary>
    public object? Target;
}
