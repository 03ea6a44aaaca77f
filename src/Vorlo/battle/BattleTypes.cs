namespace Vorlo.Battle;

/// <summary>The kind of a battle; it sets the reward multipliers.</summary>
public enum BattleType
{
    Common = 0,
    FieldOperations = 1,
    SiegeBattles = 2,
    Boss = 3,
}

/// <summary>
/// Who strikes first. A battle description names one kind; the kinds a generated battle may draw from are
/// a set of them.
/// </summary>
[Flags]
public enum StartAttackType
{
    Normal = 1,

    /// <summary>The player surprises the enemy.</summary>
    SneakAttack = 2,

    /// <summary>The enemy surprises the player.</summary>
    Ambushed = 4,
}

/// <summary>When a battle event script runs.</summary>
public enum BattleConditionType
{
    Start = 0,
    End = 1,
    TurnStart = 2,
    TurnEnd = 3,
}
