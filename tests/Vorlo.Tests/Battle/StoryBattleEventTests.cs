using System.Numerics;
using Vorlo.Battle;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Lua;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Tests.Support;
using Vorlo.Tests.World;
using Vorlo.UI;

namespace Vorlo.Tests.Battle;

/// <summary>
/// The story battles of the first chapter, started by their events on the shipped maps with the keys: walking
/// into the governor's hall, talking to the cave's chief; fought with the keys, and their result reaching the script.
/// </summary>
public sealed class StoryBattleEventTests : IDisposable
{
    private readonly TestHost _t;

    public StoryBattleEventTests()
    {
        // Not about the opening: the new game begins past it, with the three brothers these battles were made for.
        _t = TestHost.Game(new InputScript(), seed: 3, story: false, party: TestHost.Brothers);
        Log.ClearRecent();
        _t.Host.RunFrames(WalkFixture.Ready);
    }

    public void Dispose() => _t.Dispose();

    private GameHost Host => _t.Host;
    private static DialogueUI Box => UIManager.Require().dialogueUI!;
    private static bool InBattle => GameHost.Current!.Scenes.GetScene(SceneManager.BattleSceneName) != null;
    private static bool Running => LuaHost.Require().Executor.isExcutling();
    private static List<string> Errors => Log.RecentLines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();

    /// <summary>The party at an entrance of a scene, at level <paramref name="lv"/>, with full soldiers.</summary>
    private void Stand(string scene, string tag, int lv)
    {
        var scenes = SceneManager.Require();
        scenes.TransitionToScene(scene, 0, 0);
        Host.RunFrames(3);
        scenes.PlaceParty(SceneManager.GetDestination(tag, default));
        Assert.True(Host.RunUntil(() => !scenes.IsTransitioning, 300));
        var team = TeamManager.Require();
        team.LevelTo(lv);
        foreach (var c in team.Characters) c.Hp = c.MaxHp;
    }

    private void Tap(Key key)
    {
        _t.Backend.HeldKeys.Add(key);
        Host.RunFrame();
        _t.Backend.HeldKeys.Remove(key);
        Host.RunFrames(3);
    }

    /// <summary>
    /// Plays on with Confirm until the event's script has ended: every line of the field's box and of the battle's
    /// box is read, every general attacks the first enemy. Answers what was read, "field:" or "battle:" first.
    /// </summary>
    private List<string> PlayOut(int maxFrames = 60_000, bool retreat = false)
    {
        var read = new List<string>();
        var started = false;
        for (var frame = 0; frame < maxFrames; frame++)
        {
            started |= Running;
            if (started && !Running && !InBattle) break;
            if (InBattle && BattlePlay.UI is { } ui)
            {
                if (ui.TextBox.ContinueShown)
                {
                    read.Add("battle:" + ui.TextBox.Text);
                    Tap(Key.Enter);
                    continue;
                }
                if (retreat && ui.Menu is { IsOpen: true, Clicked: not null } && ui.Menu.Labels.Contains("撤退"))
                {
                    // Up from the first entry wraps to the last: the retreat.
                    if (ui.Menu.Labels[ui.Menu.Index] != "撤退") Tap(Key.Up);
                    Tap(Key.Enter);
                    continue;
                }
                if (ui.Menu is { IsOpen: true, Clicked: not null } || ui.EnemyTargets.IsOpen)
                {
                    Tap(Key.Enter);
                    continue;
                }
            }
            else if (!InBattle && Box.GameObject.ActiveSelf && !Box.IsHiding && Box.IsTextScrolllFinished && ReferenceEquals(Vorlo.Input.InputControls.Require().inputModes!.Current, Box))
            {
                read.Add("field:" + Box.Text);
                Tap(Key.Enter);
                continue;
            }
            Host.RunFrame();
        }
        Assert.False(Running, "the event's script never ended");
        return read;
    }

    [Fact]
    public void WalkingUpTheHallToTheGovernorHeSendsThePartyToBattleAndHearsOfTheVictory()
    {
        Stand("CastleYard", "Hall", 3);
        Assert.Equal(0, TeamManager.Require().GetEventValue("Event.1201"));
        // From the hall's door in the yard, up into the hall and up its carpet to the foot of the throne.
        var team = GamePlay.TeamMove.Require();
        var scenes = SceneManager.Require();
        _t.Backend.HeldKeys.Add(Key.Up);
        Assert.True(Host.RunUntil(() => WalkFixture.SceneName == "Castle" && !scenes.IsTransitioning, 600), "the door led nowhere");
        _t.Backend.HeldKeys.Remove(Key.Up);
        Host.RunFrames(2);
        _t.Backend.HeldKeys.Add(Key.Up);
        // Up the carpet to the tile before the throne, where the governor sits.
        Assert.True(Host.RunUntil(() => team.HeadPosition.Y >= 14, 1200), $"{team.HeadPosition}");
        _t.Backend.HeldKeys.Remove(Key.Up);
        Assert.True(Host.RunUntil(() => !team.IsMoving, 60));
        Assert.Equal(new Vector2(12, 14), team.HeadPosition);
        Assert.False(Running);
        Tap(Key.Enter);
        Assert.True(Host.RunUntil(() => Running, 60), "Confirm before the governor started no event");

        var read = PlayOut();

        Assert.Empty(Errors);
        var battleAt = read.FindIndex(l => l.StartsWith("battle:", StringComparison.Ordinal));
        Assert.True(battleAt > 0, string.Join(" | ", read));
        Assert.Contains("field:黄巾贼将程远志、邓茂率众来犯，已到城外。", read.Take(battleAt));
        // The battle opens with the two leaders' words, in order, before anything else is told in it.
        Assert.Equal(
            ["battle:涿郡城外，黄巾贼将程远志列阵以待。", "battle:来者何人？一个织席卖鞋的，也敢来送死！", "battle:程远志！你等作乱害民，今日我兄弟替天行道！"],
            read.Skip(battleAt).Take(3));
        var lastBattle = read.FindLastIndex(l => l.StartsWith("battle:", StringComparison.Ordinal));
        Assert.Contains(read.Take(lastBattle + 1), l => l.Contains("程远志被斩", StringComparison.Ordinal));
        // The victory reached the script: its line after the battle, and the event is finished.
        Assert.Equal("field:玄德真乃英雄也！程远志一死，贼众溃散。", read[lastBattle + 1]);
        Assert.Equal(1, TeamManager.Require().GetEventValue("Event.1201"));
        Assert.False(InBattle);
        Assert.Equal("Castle", WalkFixture.SceneName);
    }

    [Fact]
    public void TalkingToTheCaveChiefStartsHisBattleAndItsEndReachesTheScript()
    {
        Stand("Cave2", "CaveStairs", 3);
        var scenes = SceneManager.Require();
        // Beside the chief, facing him; the talk starts with Confirm.
        var team = GamePlay.TeamMove.Require();
        team.MoveTo(new Vector2(17, 16), Direction.Right, true);
        Host.RunFrames(2);
        Tap(Key.Enter);
        Assert.True(Host.RunUntil(() => Running, 60), "Confirm facing the chief started no event");

        var read = PlayOut();

        Assert.Empty(Errors);
        Assert.Equal("field:什么人，敢闯我卧牛洞！", read[0]);
        var battle = read.Where(l => l.StartsWith("battle:", StringComparison.Ordinal)).ToList();
        Assert.Equal(["battle:这卧牛洞是我裴元绍的地盘，闯进来就别想出去！", "battle:小的们，摆锋矢阵，冲上去！"], battle.Take(2));
        var after = read.SkipWhile(l => !l.StartsWith("battle:", StringComparison.Ordinal)).SkipWhile(l => l.StartsWith("battle:", StringComparison.Ordinal)).ToList();
        Assert.Equal(["field:好厉害……饶命！我再也不敢了！", "field:带着你的人走吧，不许再害百姓。"], after);
        Assert.Equal(1, TeamManager.Require().GetEventValue("Event.1211"));
        Assert.Equal("Cave2", WalkFixture.SceneName);
        Assert.False(scenes.IsTransitioning);
    }
    [Fact]
    public void LeavingTheHallAfterTheFirstVictoryTheSiegeIsDecidedWhenTheReliefArrivesAtItsTurn()
    {
        Stand("Castle", "Hall", 4);
        TeamManager.Require().SetEventKey(GameManager.EventKey("1201"), 1);
        // From the hall's entrance, one step down goes out into the yard, where the messenger waits.
        _t.Backend.HeldKeys.Add(Key.Down);
        Assert.True(Host.RunUntil(() => Running, 600), "leaving the hall started no event");
        _t.Backend.HeldKeys.Remove(Key.Down);
        Assert.Equal("CastleYard", WalkFixture.SceneName);
        var turns = 0;
        SceneManager.Require().BattleEnded += _ => turns = BattleScriptMomentsProbe.LastTurn;
        BattleScriptMomentsProbe.Watch(Host);

        var read = PlayOut();

        Assert.Empty(Errors);
        Assert.Contains("battle:营寨坚固，久攻不下……", read);
        var relief = read.IndexOf("battle:太守刘焉的援军赶到，营门被攻破了！");
        Assert.True(relief > 0, string.Join(" | ", read));
        // Nobody had to take the camp by force: the relief decided it at the start of the fourth turn.
        Assert.Equal(4, turns);
        Assert.Equal("field:营寨已破，邓茂授首。玄德真是本府的栋梁！", read.First(l => l.StartsWith("field:", StringComparison.Ordinal) && read.IndexOf(l) > relief));
        Assert.Equal(1, TeamManager.Require().GetEventValue("Event.1202"));
    }
    [Fact]
    public void RetreatingFromTheCaveChiefLeavesHimThereAndTheScriptSaysSo()
    {
        Stand("Cave2", "CaveStairs", 3);
        var team = GamePlay.TeamMove.Require();
        team.MoveTo(new Vector2(17, 16), Direction.Right, true);
        Host.RunFrames(2);
        Tap(Key.Enter);
        Assert.True(Host.RunUntil(() => Running, 60), "Confirm facing the chief started no event");

        var read = PlayOut(retreat: true);

        Assert.Empty(Errors);
        Assert.Contains("battle:洞中传来裴元绍的笑声：“跑得倒快！”", read);
        Assert.Equal("field:洞里太黑，先退出去再说。", read[^1]);
        Assert.DoesNotContain(read, l => l.Contains("饶命", StringComparison.Ordinal));
        Assert.Equal(0, TeamManager.Require().GetEventValue("Event.1211"));
        Assert.Contains(Host.Scenes.FindObjectsOfType<NPC>(), n => n.GameObject.Name == "the cave's rebel chief" && n.GameObject.ActiveSelf);
    }
}

/// <summary>Keeps the turn of the battle being fought, read when the battle is over.</summary>
internal static class BattleScriptMomentsProbe
{
    public static int LastTurn { get; private set; }

    public static void Watch(GameHost host) => host.Routines.Start(Follow());

    private static System.Collections.IEnumerator Follow()
    {
        while (true)
        {
            if (BattlePlay.System is { IsInited: true } system) LastTurn = system.data.Turn;
            yield return null;
        }
    }
}
