using System.Collections;
using Vorlo.Battle.Commands;
using Vorlo.Battle.UI;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Skills;
using static Vorlo.Battle.BattleEndDynamicScript;

namespace Vorlo.Battle;

// The scripted effects of the story's battle items. The item order runs them through
// BattleScriptRunner.RunItemScript: position 0 is the item order (its general acts), 1 the battle, 2 the screen.

/// <summary>Steps the story items share.</summary>
internal static class StoryItems
{
    public const string NothingText = "好像什么事都没有发生";

    public static IEnumerator Nothing(IBattleScreen? ui)
    {
        yield return BattleScriptRunner.Say(ui, NothingText);
    }

    /// <summary>The acting general says a line on his side.</summary>
    public static IEnumerator Speak(BattleData data, IBattleScreen? ui, BattleCharacter speaker, string text) =>
        BattleScriptRunner.Orders.Line(data, ui, speaker.Name, text, speaker.Character.Profile, speaker.IsPlayer);

    public static IEnumerator Narrate(BattleData data, IBattleScreen? ui, string text) =>
        BattleScriptRunner.Orders.Line(data, ui, "", text, null, true);

    /// <summary>The enemy side's first general says a line.</summary>
    public static IEnumerator EnemySays(BattleData data, IBattleScreen? ui, string text)
    {
        if (data.enemyTeamData.TeamGeneral is not { } g) return Narrate(data, ui, text);
        return BattleScriptRunner.Orders.Line(data, ui, g.Name, text, g.Character.Profile, false);
    }

    /// <summary>The acting general casts tactic <paramref name="id"/> with a fixed drawn value at the whole enemy side.</summary>
    public static IEnumerator Cast(BattleData data, IBattleScreen? ui, BattleCharacter caster, int id, float value)
    {
        if (BattleScriptRunner.ScriptedSkill(id, value, true) is not { } skill) yield break;
        yield return BattleScriptRunner.Orders.Cast(data, ui, skill, caster, ExecuteCommand.WholeSide, false);
    }
}

/// <summary>The brocade bag of 樊城: read by 关羽's side of at least two, it reveals the plan and the battle ends by event.</summary>
public sealed class FanChengJinNangDynamicScript : DynamicScript
{
    public const int BattleId = 100;
    public const int GuanYuId = 102;

    public override IEnumerator Execute(object[] objects)
    {
        if (BattleScriptRunner.Data(objects, nameof(FanChengJinNangDynamicScript)) is not { } data) yield break;
        var ui = BattleScriptRunner.Screen(objects);
        yield return BattleScriptRunner.Say(ui, "使用了 锦囊");
        if (data.Info.id != BattleId || BattleScriptRunner.Actor(objects) is not { } actor)
        {
            yield return StoryItems.Nothing(ui);
            yield break;
        }
        var side = data.playerTeamData;
        string line;
        var success = false;
        if (!side.Characters.Any(c => c.Id == GuanYuId)) line = "只有象关羽那样的勇将才能完成锦囊中的计策，只好先撤退了。";
        else if (side.CharactersCount < 2) line = "这条计不是一人可以完成的，只好先撤退了。";
        else
        {
            line = actor.Name + "读了锦囊内容: 分兵两路，一路佯攻城门，一路绕道截断敌军粮道。";
            success = true;
        }
        yield return StoryItems.Speak(data, ui, actor, line);
        yield return End(data, success ? BattleEndType.Event : BattleEndType.WidthDrawn);
    }
}

/// <summary>The book of the six 甲: in 诸葛亮's hands in battle 1000 the sky clears and the enemy's turn-end magic stops.</summary>
public sealed class LiuJiaTianShuDynamicScript : DynamicScript
{
    public const int BattleId = 1000;
    public const int KongMingId = 104;

    public override IEnumerator Execute(object[] objects)
    {
        if (BattleScriptRunner.Data(objects, nameof(LiuJiaTianShuDynamicScript)) is not { } data) yield break;
        var ui = BattleScriptRunner.Screen(objects);
        yield return BattleScriptRunner.Say(ui, "使用了 六甲天书");
        if (data.Info.id != BattleId || BattleScriptRunner.Actor(objects) is not { Id: KongMingId })
        {
            yield return StoryItems.Nothing(ui);
            yield break;
        }
        yield return StoryItems.Narrate(data, ui, "突然，空中乌云翻滚，一道金光破云而出，妖雾散尽。");
        yield return StoryItems.EnemySays(data, ui, "孔明真神人也！我的法术竟被他破了。");
        data.ResetExecuteCommands();
        data.SetTeamTerrainType(TerrainType.FlatGround);
        data.TerrainType = TerrainType.FlatGround;
        data.enemyTeamData.TurnEndSkills.Clear();
    }
}

/// <summary>The secret book: in battle 150 诸葛亮 calls the east wind and burns the enemy's fleet; the battle ends by event.</summary>
public sealed class MiFaShuDynamicScript : DynamicScript
{
    public const int BattleId = 150;
    public const int KongMingId = 104;
    public const int FireTactic = 111;
    public const int GreatFireTactic = 501;

    public override IEnumerator Execute(object[] objects)
    {
        if (BattleScriptRunner.Data(objects, nameof(MiFaShuDynamicScript)) is not { } data) yield break;
        var ui = BattleScriptRunner.Screen(objects);
        yield return BattleScriptRunner.Say(ui, "使用了 秘法书");
        if (data.Info.id != BattleId || BattleScriptRunner.Actor(objects) is not { Id: KongMingId } actor)
        {
            yield return StoryItems.Nothing(ui);
            yield break;
        }
        foreach (var text in (string[])["是时东风大作，波浪汹涌。", "孔明于七星坛上披发仗剑，祭起东风。", "黄盖的火船乘风直冲敌阵。", "敌军的战船连在一起，无处躲避。"])
            yield return StoryItems.Narrate(data, ui, text);
        data.ResetExecuteCommands();
        data.SetTeamTerrainType(TerrainType.Fire);
        data.TerrainType = TerrainType.Fire;
        yield return StoryItems.Cast(data, ui, actor, FireTactic, 1500);
        yield return StoryItems.EnemySays(data, ui, "不好！火借风势，快退！");
        foreach (var text in (string[])["火光冲天，照红了江面。", "敌军的战船烧成一片。", "敌军死伤无数。"])
            yield return StoryItems.Narrate(data, ui, text);
        yield return StoryItems.Cast(data, ui, actor, GreatFireTactic, 4000);
        yield return StoryItems.Cast(data, ui, actor, FireTactic, 1500);
        foreach (var text in (string[])["敌军大败而逃。", "孔明的计策大获成功。", "这一仗，敌军元气大伤。"])
            yield return StoryItems.Narrate(data, ui, text);
        yield return End(data, BattleEndType.Event);
    }
}

/// <summary>The repeating crossbow: only 诸葛亮 can use it, and it looses one of the item's tactics at the item's target.</summary>
public sealed class LianDuDynamicScript : DynamicScript
{
    public const int KongMingId = 104;

    public override IEnumerator Execute(object[] objects)
    {
        if (BattleScriptRunner.Data(objects, nameof(LianDuDynamicScript)) is not { } data) yield break;
        var ui = BattleScriptRunner.Screen(objects);
        yield return BattleScriptRunner.WaitReal(ui, 0.4f);
        var order = objects.Length > 0 ? objects[0] as ExecuteCommand : null;
        if (order?.Character is not { Id: KongMingId } actor)
        {
            yield return BattleScriptRunner.Say(ui, "连弩只有诸葛亮可使用");
            yield break;
        }
        if (order is IBattleItemOrder { Item: { skills.Count: > 0 } item }
            && item.skills[Rng.Range(0, item.skills.Count)] is Skill entry)
        {
            var skill = BattleScriptRunner.Copy(entry);
            skill.valueType = item.valueType;
            skill.useScope = item.useScope;
            skill.targetScope = item.targetScope;
            skill.targetIsOurSide = item.targetIsOurSide;
            skill.selectMode = item.selectMode;
            skill.isResurrect = item.isResurrect;
            skill.seNameInBattle = "";
            if (item.damageCoefficient >= 0) skill.damageCoefficient = item.damageCoefficient;
            yield return BattleScriptRunner.Orders.Cast(data, ui, skill, actor, order.TargetIndex, item.targetIsOurSide);
        }
        ui?.HideText();
        yield return order.MoveToOrigin();
    }
}

/// <summary>
/// The thunder charm: with event "18006" done and 诸葛亮 in the party's side, eight keys must be pressed in ten
/// seconds; a wrong key or the time running out ends the battle in a retreat after a clap of thunder.
/// </summary>
public sealed class PoLuoLeiDynamicScript : DynamicScript
{
    public const string EventId = "18006";
    public const int KongMingId = 104;
    public const float Seconds = 10f;

    public static readonly ScriptKey[] Sequence =
        [ScriptKey.Up, ScriptKey.Up, ScriptKey.Down, ScriptKey.Down, ScriptKey.Left, ScriptKey.Right, ScriptKey.Up, ScriptKey.Down];

    public override IEnumerator Execute(object[] objects)
    {
        if (BattleScriptRunner.Data(objects, nameof(PoLuoLeiDynamicScript)) is not { } data) yield break;
        var ui = BattleScriptRunner.Screen(objects);
        var thunder = new BattleThunderDynamicScript();
        var done = TeamManager.Instance?.GetEventValue(GameManager.EventKey(EventId)) == 1;
        if (!done || !data.playerTeamData.Characters.Any(c => c.Id == KongMingId))
        {
            yield return thunder.Execute(objects);
            yield return End(data, BattleEndType.WidthDrawn);
            yield break;
        }
        ui?.ShowProfile(true, null);
        ui?.ShowProfile(false, data.enemyTeamData.TeamGeneral?.Character.Profile);
        ui?.HideText();
        var left = Seconds;
        foreach (var expected in Sequence)
        {
            var pressed = ScriptKey.None;
            var waited = 0f;
            yield return BattleScriptRunner.Orders.WaitKey(data, ui, left, (k, t) => (pressed, waited) = (k, t));
            left -= waited;
            if (pressed != expected || left < 0)
            {
                Log.Info($"{nameof(PoLuoLeiDynamicScript)}: {pressed} for {expected}, {left:0.00} s left");
                yield return thunder.Execute(objects);
                yield return End(data, BattleEndType.WidthDrawn);
                yield break;
            }
        }
        yield return thunder.Execute(objects);
    }
}
