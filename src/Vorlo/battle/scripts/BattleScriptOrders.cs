using System.Collections;
using System.Numerics;
using Vorlo.Battle.Commands;
using Vorlo.Battle.UI;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.Inventory;
using Vorlo.Skills;

namespace Vorlo.Battle;

/// <summary>The keys a scripted key wait tells apart (the values of the battle's key waits).</summary>
public enum ScriptKey
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
    Confirm = 5,
    Cancel = 6,
}

/// <summary>
/// The battle orders the battle event scripts and the story items run: a line of battle dialogue, a key wait, and
/// a tactic cast by a general. The running game may register its own (the battle's full orders); without one the
/// scripts use <see cref="BattleScriptOrders.Default"/>.
/// </summary>
public interface IBattleScriptOrders
{
    /// <summary>One line spoken on a side (its portrait in that side's slot), shown until Confirm or Cancel.</summary>
    IEnumerator Line(BattleData data, IBattleScreen? ui, string name, string text, Sprite? profile, bool isOurSide);

    /// <summary>Waits for one key or <paramref name="seconds"/> of real time (negative: no limit); tells the key and the time waited.</summary>
    IEnumerator WaitKey(BattleData data, IBattleScreen? ui, float seconds, Action<ScriptKey, float> done);

    /// <summary>
    /// <paramref name="caster"/> casts <paramref name="skill"/> at <paramref name="targetIndex"/> of the side named by
    /// <paramref name="targetIsOurSide"/> (-100 the whole side, -101 a random general), as a tactic's action alone.
    /// </summary>
    IEnumerator Cast(BattleData data, IBattleScreen? ui, Skill skill, BattleCharacter caster, int targetIndex, bool targetIsOurSide);
}

/// <summary>The battle item order as the story items' scripts read it.</summary>
public interface IBattleItemOrder
{
    /// <summary>The item being used.</summary>
    ConsumableItem Item { get; }
}

/// <summary>
/// Where battle scripts are run from. The battle loop runs a description's condition events through
/// <see cref="RunEvents"/>; the item order runs a battle item's script through <see cref="RunItemScript"/>.
/// </summary>
public static class BattleScriptRunner
{
    /// <summary>The orders the scripts use: the running game's when it registered some, else the plain ones.</summary>
    public static IBattleScriptOrders Orders =>
        // A battle fought outside a running game (a rules test, the simulator) has no services to ask.
        GameContext.Current?.Services.Find<IBattleScriptOrders>() ?? BattleScriptOrders.Default;

    /// <summary>
    /// Runs the scripts of the description's condition events of that kind and value, in list order, each to its end;
    /// stops all as soon as a script has ended the battle.
    /// </summary>
    public static IEnumerator RunEvents(BattleInfo info, BattleData data, IBattleScreen? ui, BattleConditionType type, int value)
    {
        foreach (var e in info.Events(type, value))
            foreach (var script in e.Scripts)
            {
                if (data.IsScriptEnd) yield break;
                Log.Info($"battle {info.id}: {type} {value}: {script.GetType().Name}");
                if (script.Execute([e, data, ui!]) is { } routine) yield return routine;
            }
    }

    /// <summary>Runs a battle item's script for the item order (the acting general is the order's), to its end.</summary>
    public static IEnumerator RunItemScript(DynamicScript script, ExecuteCommand itemOrder)
    {
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(itemOrder);
        return script.Execute([itemOrder, itemOrder.Data, itemOrder.UI!]);
    }

    /// <summary>The battle model a script was handed (position 1), or null (logged).</summary>
    internal static BattleData? Data(object[] objects, string script)
    {
        if (objects.Length > 1 && objects[1] is BattleData data) return data;
        Log.Error($"{script}: no battle was passed");
        return null;
    }

    /// <summary>The battle screen a script was handed (position 2), none in a battle nobody watches.</summary>
    internal static IBattleScreen? Screen(object[] objects) => objects.Length > 2 ? objects[2] as IBattleScreen : null;

    /// <summary>The acting general of the order in position 0 (a battle item's user), or null.</summary>
    internal static BattleCharacter? Actor(object[] objects) => objects.Length > 0 && objects[0] is ExecuteCommand c ? c.Character : null;

    /// <summary>An all-out attack in force starts again after the sides changed (its generals march anew).</summary>
    internal static IEnumerator RearmOffensive(BattleData data)
    {
        if (data.OffensiveCommand is not OffensiveExecuteCommand offensive) yield break;
        offensive.Executing = false;
        yield return offensive.Execute();
    }

    /// <summary>Waits real seconds where somebody watches.</summary>
    internal static IEnumerator WaitReal(IBattleScreen? ui, float seconds)
    {
        if (ui != null) yield return new WaitForSecondsRealtime(seconds);
    }

    /// <summary>A line in the battle text box at once, read for 0.4 s.</summary>
    internal static IEnumerator Say(IBattleScreen? ui, string text)
    {
        Log.Info("battle script: " + text);
        ui?.ShowText(text);
        yield return WaitReal(ui, 0.4f);
    }

    /// <summary>A copy of a record whose fields can be changed without touching the stored one.</summary>
    internal static T Copy<T>(T record) where T : class, new()
    {
        var copy = new T();
        foreach (var f in RecordTypes.FieldsOf(typeof(T))) f.SetValue(copy, f.GetValue(record));
        return copy;
    }

    /// <summary>A copy of tactic <paramref name="id"/> that a script casts: a fixed value, sure to work, silent.</summary>
    internal static Skill? ScriptedSkill(int id, float value, bool random)
    {
        if (ResourceManager.LoadResources<Skill>(ResourceModule.SkillAsset, id) is not { } stored)
        {
            Log.Error($"battle script: no tactic Skill/{id}");
            return null;
        }
        var skill = Copy(stored);
        skill.seNameInBattle = "";
        skill.valueType = random ? Skills.ValueType.RandomFixed : Skills.ValueType.Fixed;
        skill.damageCoefficient = value;
        skill.hitRate = 10000;
        return skill;
    }
}

/// <summary>
/// The plain script orders: a line typed out in the battle text box with the speaker's portrait, a key wait, and a
/// cast that changes the targets' soldiers by the tactic's value and tells it with the tactic's text.
/// </summary>
public class BattleScriptOrders : IBattleScriptOrders
{
    public static readonly BattleScriptOrders Default = new();

    public virtual IEnumerator Line(BattleData data, IBattleScreen? ui, string name, string text, Sprite? profile, bool isOurSide)
    {
        Log.Info($"battle line: {(name.Length > 0 ? name : "-")}: {text}");
        var order = new DialogueExecuteCommand(name, text, profile, data, ui, isOurSide);
        data.NextExecuteCommand(order);
        yield return order.Execute();
    }

    public virtual IEnumerator WaitKey(BattleData data, IBattleScreen? ui, float seconds, Action<ScriptKey, float> done)
    {
        // Nobody watches a simulated battle: nobody presses a key there, and the wait is over at once.
        if (ui == null)
        {
            done(ScriptKey.None, Math.Max(seconds, 0));
            yield break;
        }
        var order = new InputKeyExecuteCommand(seconds, data, ui);
        data.NextExecuteCommand(order);
        yield return order.Execute();
        // The two enumerations name the same keys with the same values.
        done((ScriptKey)(int)order.Key, order.DeltaTime);
    }

    public virtual IEnumerator Cast(BattleData data, IBattleScreen? ui, Skill skill, BattleCharacter caster, int targetIndex, bool targetIsOurSide)
    {
        var side = data.OurSideTeamData(caster.IsPlayer == targetIsOurSide);
        var alive = side.AliveCharacters;
        var targets = targetIndex switch
        {
            ExecuteCommand.WholeSide => alive,
            ExecuteCommand.RandomTarget => alive.Count > 0 ? [alive[Rng.Range(0, alive.Count)]] : [],
            _ => alive.FindAll(c => c.BattleTeamIndex == targetIndex),
        };
        ui?.ShowProfile(caster.IsPlayer, caster.Character.Profile);
        foreach (var target in targets)
        {
            var value = skill.Damage(targets.Count, caster.Ler, caster.Str, target.Hp);
            var change = target.GetHurtRealDamage(targetIsOurSide ? value : -value, skill.isResurrect);
            Log.Info($"battle cast: {skill.skillName} by {caster.TeamData.TeamName}: {target.Name} {change}");
            if (ui is BattleUI screen)
                screen.TextBox.AppendText(ExecuteCommand.DialogueReplaceText(skill.text, target.Name, side.TeamName.TrimEnd('军'), change) + "\n", true);
            yield return target.GetHurtAction(skill.animEffect, false, null);
            yield return target.GetHurt(change);
            yield return BattleScriptRunner.WaitReal(ui, 0.3f);
        }
        ui?.ShowProfile(caster.IsPlayer, null);
        ui?.HideText();
    }
}
