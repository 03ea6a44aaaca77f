using System.Collections;
using System.Globalization;
using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Skills;

/// <summary>Dispels the buffs that the listed tactics gave the targets (and their side, when aimed at a whole side).</summary>
public sealed class RemoveSkillBuffsScript : DynamicScript
{
    public List<Skill> skills = new();

    public override IEnumerator Execute(object[] objects)
    {
        var command = BattleScripts.Command(objects, nameof(RemoveSkillBuffsScript));
        if (command == null) yield break;
        var side = command.TargetTeamData;
        var targets = command.TargetCharacters(false);
        foreach (var skill in skills)
        {
            if (skill == null) continue;
            var key = skill.id.ToString(CultureInfo.InvariantCulture);
            if (command.TargetIndex == -100) side.BuffsManager.Remove(key);
            foreach (var target in targets) target.BuffsManager.Remove(key);
        }
        // "$targetTeam" adds the closing "军" itself.
        command.TextBox.AppendText(Utility.ToastText(command.Skill?.text, "", BattleScripts.SideName(side), 0), true);
        yield return new WaitForSecondsRealtime(0.5f);
    }
}
