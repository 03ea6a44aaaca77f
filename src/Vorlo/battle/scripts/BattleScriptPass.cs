/*
 * Checks a battle description's condition events and scripts against fixed ranges and known ids,
 * and reports each bad value through the caller's context without changing the description. The
 * event check and the script check keep no state between them and do not call each other, so they
 * can run in either order. Both walk their list by index, because the index becomes part of the
 * field path in the report, such as scripts[2].roleIds[0]. Neither loop ends at a bad entry, so
 * one pass can report several.
 */
using Vorlo.Framework;
using Vorlo.SceneManagement;

namespace Vorlo.Battle;

/// <summary>The content check of a battle description's condition events and scripts (part of the battles pass).</summary>
internal static class BattleScriptPass
{
    /// <summary>The end values an end event can wait for.</summary>
    private static readonly int[] EndValues = [BattleEndType.WidthDrawn, BattleEndType.Failed, BattleEndType.Victory, BattleEndType.Event];

    public static void CheckEvents(ContentCheckContext context, RecordValue at, BattleInfo info)
    {
        for (var i = 0; i < info.conditionEvents.Count; i++)
        {
            var e = info.conditionEvents[i];
            var field = $"conditionEvents[{i}]";
            // An enum field can hold a number that has no named member; it would match no case in
            // the switch below and go unreported.
            if (!Enum.IsDefined(e.type))
            {
                context.Fault(at, field + ".type", $"{(int)e.type} is no kind of condition event: expected Start, End, TurnStart or TurnEnd");
                continue;
            }
            // What a valid intParam is depends on the type, so each guard matches only a bad
            // value; a good one matches no case and falls through silently.
            switch (e.type)
            {
                case BattleConditionType.Start when e.intParam != -1:
                    context.Fault(at, field + ".intParam", $"{e.intParam} never comes: a start event waits for -1");
                    break;
                case BattleConditionType.TurnStart or BattleConditionType.TurnEnd when e.intParam < 1 || e.intParam > BattleSystem.MaxTurns:
                    context.Fault(at, field + ".intParam", $"turn {e.intParam} does not exist: turns run from 1 to {BattleSystem.MaxTurns}");
                    break;
                // The message spells out the accepted numbers by hand, so a change to EndValues
                // has to be repeated there.
                case BattleConditionType.End when !EndValues.Contains(e.intParam):
                    context.Fault(at, field + ".intParam", $"{e.intParam} is no end value: expected -2, 0, 1 or 100");
                    break;
            }
        }
    }

    /// <summary>
    /// The caller supplies the accepted general ids in generals. A script kind with no case below
    /// passes without a report.
    /// </summary>
    public static void CheckScripts(ContentCheckContext context, RecordValue at, BattleInfo info, HashSet<int> generals)
    {
        for (var i = 0; i < info.scripts.Count; i++)
        {
            var field = $"scripts[{i}]";
            void General(string name, int id)
            {
                if (!generals.Contains(id)) context.Fault(at, $"{field}.{name}", $"general {id} does not exist: expected the id of a Character record");
            }
            void Generals(string name, List<int> ids)
            {
                for (var j = 0; j < ids.Count; j++) General($"{name}[{j}]", ids[j]);
            }
            switch (info.scripts[i])
            {
                // Type patterns do not match null, so without this case an empty entry would pass
                // unnoticed.
                case null:
                    context.Fault(at, field, "missing: expected a battle script");
                    break;
                case BattleDialogueDynamicScript d:
                    for (var j = 0; j < d.dialogueInfos.Count; j++)
                    {
                        var line = d.dialogueInfos[j];
                        // A negative index counts enemies from 1: with two enemies, -2 passes and
                        // -3 is reported. Zero and positive indexes are not checked here.
                        if (line.index < 0 && -line.index > info.enemies.Count)
                            context.Fault(at, $"{field}.dialogueInfos[{j}].index", $"{line.index} names enemy {-line.index}, but enemies holds {info.enemies.Count}");
                        if (string.IsNullOrEmpty(line.text)) context.Fault(at, $"{field}.dialogueInfos[{j}].text", "empty: a line says something");
                    }
                    break;
                case BattleAddBattleTeamDynamicScript a:
                    Generals(nameof(a.characterIds), a.characterIds);
                    break;
                case BattleAddPlayerTeamDynamicScript p:
                    Generals(nameof(p.characterIds), p.characterIds);
                    break;
                case BattleAddRoleDynamicScript r:
                    Generals(nameof(r.roleIds), r.roleIds);
                    break;
                case BattleCharactersDeadDynamicScript dead:
                    Generals(nameof(dead.deadIdList), dead.deadIdList);
                    break;
                case BattleRoleActiveDynamicScript active:
                    General(nameof(active.roleId), active.roleId);
                    break;
                case BattleRoleStatusDynamicScript status:
                    General(nameof(status.roleId), status.roleId);
                    break;
                case BattleAddItemsDynamicScript items:
                    // A null slot and a slot with a null item give the same report, and count is
                    // read only once both are ruled out.
                    for (var j = 0; j < items.slots.Count; j++)
                        if (items.slots[j] is { item: null } or null)
                            context.Fault(at, $"{field}.slots[{j}].item", "missing: expected an item record");
                        else if (items.slots[j].count < 1)
                            context.Fault(at, $"{field}.slots[{j}].count", $"{items.slots[j].count} is below 1");
                    break;
                case TurnEndSkillDynamicScript t when t.skillRes == null:
                    context.Fault(at, $"{field}.skillRes", "missing: expected the tactic cast at every turn end (a Skill record)");
                    break;
                // Exactly one bit may be set. Subtracting 1 clears the lowest set bit under the
                // mask: 4 & 3 is 0 and passes, 6 & 5 is 4 and is reported. Zero needs its own test
                // because 0 & -1 is also 0.
                case BattleChangeTerrainDynamicScript c when c.terrainType == 0 || ((int)c.terrainType & ((int)c.terrainType - 1)) != 0:
                    context.Fault(at, $"{field}.terrainType", $"{c.terrainType} is not one terrain");
                    break;
            }
        }
    }
}
