/*
 * Given a running battle order, clears the targets' city defence if the battle data permits
 * luring, otherwise only reports failure; both branches write one message, then pause.
 */
using System.Collections;
using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Skills;

/// <summary>Lures the enemy out of the city: where the battle allows it, the targets lose their city defence.</summary>
public sealed class LureSkillScript : DynamicScript
{
    public override IEnumerator Execute(object[] objects)
    {
        var command = BattleScripts.Command(objects, nameof(LureSkillScript));
        if (command == null) yield break;
        // Index -1 takes the order's condition characters; any other, including -100 for the whole
        // side, goes through TargetCharacters.
        var targets = command.TargetIndex == -1 ? command.ConditionCharacters : command.TargetCharacters(false);
        var side = command.TargetTeamData;
        var firstName = targets.Count > 0 ? targets[0].Name : "";
        if (command.Data.IsLure)
        {
            // Precedes the first yield, so the defence is gone before the message shows.
            foreach (var target in targets) target.IsHasCityDefense = false;
            var text = Utility.ToastText(command.Skill?.text, firstName, side.TeamGeneral?.Name ?? "", 0);
            command.TextBox.AppendText(text, true);
            yield return new WaitForSecondsRealtime(0.6f);
        }
        else
        {
            // With -100 the side is named, otherwise the first target, or an empty name without
            // targets.
            var who = command.TargetIndex == -100 ? side.TeamName : firstName;
            command.TextBox.AppendText("但是" + who + "无法被引诱出城。", true);
            yield return new WaitForSecondsRealtime(1f);
        }
    }
}
