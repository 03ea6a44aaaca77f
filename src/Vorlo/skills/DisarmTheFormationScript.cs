using System.Collections;
using Vorlo.Engine;

namespace Vorlo.Skills;

/// <summary>Breaks the target side's formation: it falls back to the default formation.</summary>
public sealed class DisarmTheFormationScript : DynamicScript
{
    public override IEnumerator Execute(object[] objects)
    {
        var command = BattleScripts.Command(objects, nameof(DisarmTheFormationScript));
        if (command == null) yield break;
        var side = command.TargetTeamData;
        command.TextBox.AppendText(BattleScripts.SideName(side) + "军散开了", true);
        yield return new WaitForSecondsRealtime(0.3f);
        yield return side.FormationTo(null);
    }
}
