using Vorlo.Battle.UI;
using Vorlo.Skills;

namespace Vorlo.Battle.Commands;

/// <summary>A battle order being carried out, as the scripted effects it runs see it.</summary>
public interface IExecuteCommand
{
    /// <summary>The target's index in its side; -1 none, -100 the whole side, -101 a random general.</summary>
    int TargetIndex { get; }

    /// <summary>The battle model.</summary>
    IBattleData Data { get; }

    /// <summary>The battle text box.</summary>
    IBattleTextBox TextBox { get; }

    /// <summary>The side the order is aimed at.</summary>
    IBattleTeamData TargetTeamData { get; }

    /// <summary>The target generals (a random target is drawn once per order).</summary>
    IReadOnlyList<IBattleCharacter> TargetCharacters(bool forceRefresh);

    /// <summary>The generals of the target side that the order's dispatcher offers, in team order.</summary>
    IReadOnlyList<IBattleCharacter> ConditionCharacters { get; }

    /// <summary>The tactic of a tactic order, or null.</summary>
    Skill? Skill { get; }

    /// <summary>A plain attack by the same general, in the same battle and screen, at the given target.</summary>
    IAttackExecuteCommand NewAttackCommand(int targetIndex, bool targetIsOurSide);
}
