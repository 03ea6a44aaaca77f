namespace Vorlo.Battle;

/// <summary>A formation applied to one side of a battle, as its procedural buffs see it; <see cref="BattleFormation"/> is it.</summary>
public interface IBattleFormation
{
    /// <summary>The formation data's id (-1 when there is none); its decimal text keys the buffs it gives.</summary>
    int Id { get; }

    /// <summary>The slot the formation centres on, -1 for none.</summary>
    int TargetIndex { get; }

    /// <summary>The side that holds the formation.</summary>
    IBattleTeamData TeamData { get; }
}
