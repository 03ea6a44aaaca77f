using System.Globalization;

namespace Vorlo.Battle.Buffs;

/// <summary>
/// The eight-diagram formation: every general of the side avoids plain attacks, except the formation's
/// target, who is open, and the general after him, who reflects them. Without a target the first general
/// reflects and all others avoid.
/// </summary>
public sealed class EightDiagramTacticsBuffData : ProceduralBuffData
{
    /// <summary>The status of the general at <paramref name="index"/> of a side of <paramref name="count"/>, or null for none.</summary>
    public static StatusBuffType? StatusOf(int index, int targetIndex, int count)
    {
        if (count <= 0) return null;
        if (index == (targetIndex + 1) % count) return StatusBuffType.AttackReflect;
        if (index == targetIndex) return null;
        return StatusBuffType.AvoidAttack;
    }

    /// <summary>Gives each general of the formation's side his status until the formation is cleared.</summary>
    public override void InitBuff(object[] args)
    {
        if (args.Length == 0 || args[0] is not IBattleFormation formation) return;
        var characters = formation.TeamData.Characters;
        var key = formation.Id.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < characters.Count; i++)
        {
            if (StatusOf(i, formation.TargetIndex, characters.Count) is not { } status) continue;
            var data = new StatusBattleBuffData { ourSide = false, type = status };
            var general = characters[i];
            general.BuffsManager.Add(key, new BattleBuff { BuffData = data, Origin = formation, RestTurn = -1, Target = general }, false);
        }
    }
}
