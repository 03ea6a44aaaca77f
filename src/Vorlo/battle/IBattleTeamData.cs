using System.Collections;
using Vorlo.Skills;

namespace Vorlo.Battle;

/// <summary>One side of a battle, as the scripted effects see it; <see cref="BattleTeamData"/> is it.</summary>
public interface IBattleTeamData
{
    /// <summary>"刘备军" for the player's side, the leading general's name followed by "军" for an enemy side.</summary>
    string TeamName { get; }

    /// <summary>The first general of the side, fallen or not.</summary>
    IBattleCharacter? TeamGeneral { get; }

    /// <summary>The generals in team order.</summary>
    IReadOnlyList<IBattleCharacter> Characters { get; }

    /// <summary>The side-wide buffs.</summary>
    IBattleBuffsManager BuffsManager { get; }

    /// <summary>A routine that changes the side's formation (null: back to the default formation) and ends when the change is done.</summary>
    IEnumerator FormationTo(Formation? formation);
}
