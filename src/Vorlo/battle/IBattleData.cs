namespace Vorlo.Battle;

/// <summary>The state of the running battle, as the scripted effects see it; <see cref="BattleData"/> is it.</summary>
public interface IBattleData
{
    /// <summary>The lure tactic works in this battle.</summary>
    bool IsLure { get; }

    /// <summary>Chance in percent that a retreat succeeds; 0 or less means the battle allows none.</summary>
    int WithDrawnRate { get; }

    /// <summary>An all-out attack is in force.</summary>
    bool IsOffensive { get; }

    /// <summary>The retreat succeeded; the battle ends as withdrawn.</summary>
    bool IsWithDrawnSuccess { get; set; }
}
