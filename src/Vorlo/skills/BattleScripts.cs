using Vorlo.Battle;
using Vorlo.Battle.Commands;
using Vorlo.Engine;

namespace Vorlo.Skills;

/// <summary>Shared steps of the scripts that run inside a battle order.</summary>
internal static class BattleScripts
{
    /// <summary>The running battle order the caller passed first, or null (logged) when there is none.</summary>
    public static IExecuteCommand? Command(object[] objects, string script)
    {
        if (objects.Length > 0 && objects[0] is IExecuteCommand command) return command;
        Log.Error($"{script}: 没有正在执行的战斗指令 (no running battle order was passed)");
        return null;
    }

    /// <summary>A side's name without the closing "军", for message templates that add it themselves.</summary>
    public static string SideName(IBattleTeamData side)
    {
        var name = side.TeamName ?? "";
        return name.EndsWith('军') ? name[..^1] : name;
    }
}
