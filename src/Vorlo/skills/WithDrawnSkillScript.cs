using System.Collections;

namespace Vorlo.Skills;

/// <summary>Retreat by tactic: the battle ends as withdrawn, unless it allows no retreat.</summary>
public sealed class WithDrawnSkillScript : DynamicScript
{
    public override IEnumerator Execute(object[] objects)
    {
        var command = BattleScripts.Command(objects, nameof(WithDrawnSkillScript));
        if (command == null) yield break;
        if (command.Data.WithDrawnRate <= 0)
            command.TextBox.AppendText("该战斗无法撤退\n", true);
        else
            command.Data.IsWithDrawnSuccess = true;
    }

    public override bool AfterExecuteIsIntercept() => true;
}
