/*
 * Runs four tactic scripts against a fake battle command and checks the message, the state they
 * change and the waits they yield. Steps collects what a routine yields without waiting for it, so
 * the lengths can be compared; the formation test also needs a host, since falling back takes
 * frames. The target index is a general's position from 0 up, -100 for the whole side, or -1 for
 * no chosen target.
 */
using System.Collections;
using Vorlo.Engine;
using Vorlo.Skills;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Game;

/// <summary>The tactic scripts against stand-ins of the battle order, the sides and the text box.</summary>
public class TacticScriptTests
{
    private const string LureText = "$targetName 中计出城，$targetTeam失去了城池的掩护";

    private static FakeSide Enemy() => new("张角军", "张角", "张宝", "张梁");

    [Theory]
    [InlineData(1, new[] { 1 }, "张宝 中计出城，张角军失去了城池的掩护")]
    [InlineData(-100, new[] { 0, 1, 2 }, "张角 中计出城，张角军失去了城池的掩护")]
    public void LureTakesTheCityDefenceOfTheTargets(int targetIndex, int[] lured, string message)
    {
        var side = Enemy();
        var command = new FakeCommand(side, targetIndex, new Skill { text = LureText });
        var steps = Steps(new LureSkillScript().Execute([command]));

        Assert.Equal(message, command.Box.Text);
        for (var i = 0; i < side.Generals.Count; i++)
            Assert.Equal(!lured.Contains(i), side.Generals[i].IsHasCityDefense);
        AssertRealWait(0.6f, Assert.Single(steps));
    }

    /// <summary>
    /// With -1 the script takes the generals in Offered and asks for no targets, hence TargetCalls
    /// 0. The message names the first one offered, general 2, although general 0 is lured too, so
    /// the offered order counts.
    /// </summary>
    [Fact]
    public void LureWithoutATargetTakesTheGeneralsTheDispatcherOffers()
    {
        var side = Enemy();
        var command = new FakeCommand(side, -1, new Skill { text = LureText }) { Offered = [side.Generals[2], side.Generals[0]] };
        Steps(new LureSkillScript().Execute([command]));
        Assert.Equal(0, command.TargetCalls);
        Assert.Equal([false, true, false], side.Generals.Select(g => g.IsHasCityDefense));
        Assert.Equal("张梁 中计出城，张角军失去了城池的掩护", command.Box.Text);
    }

    [Theory]
    [InlineData(-100, "但是张角军无法被引诱出城。")]
    [InlineData(2, "但是张梁无法被引诱出城。")]
    public void LureInABattleThatForbidsItChangesNoGeneral(int targetIndex, string message)
    {
        var side = Enemy();
        var command = new FakeCommand(side, targetIndex, new Skill { text = LureText });
        // The refusal names the side for -100 and the general otherwise, and it stays for 1 second
        // where a success stays for 0.6.
        command.Battle.IsLure = false;
        var steps = Steps(new LureSkillScript().Execute([command]));
        Assert.Equal(message, command.Box.Text);
        Assert.All(side.Generals, g => Assert.True(g.IsHasCityDefense));
        AssertRealWait(1f, Assert.Single(steps));
    }

    [Theory]
    [InlineData(-100, true)]
    [InlineData(1, false)]
    public void RemoveSkillBuffsDropsTheListedTacticsBuffs(int targetIndex, bool fromTheSide)
    {
        var side = Enemy();
        var script = new RemoveSkillBuffsScript { skills = [new Skill { id = 121 }, new Skill { id = 122 }] };
        var command = new FakeCommand(side, targetIndex, new Skill { text = "$targetTeam的增益效果消失了$targetName" });
        var steps = Steps(script.Execute([command]));

        // The side's own buffs go only when the whole side is the target; with general 1 as target
        // the side keeps them and he alone loses his.
        Assert.Equal(fromTheSide ? ["121", "122"] : [], side.Buffs.Removed);
        for (var i = 0; i < side.Generals.Count; i++)
            Assert.Equal(command.TargetIndices.Contains(i) ? ["121", "122"] : [], side.Generals[i].Buffs.Removed);
        // The side is named once, with a single closing "军"; the general's name is left empty.
        Assert.Equal("张角军的增益效果消失了", command.Box.Text);
        AssertRealWait(0.5f, Assert.Single(steps));
    }

    /// <summary>
    /// The rate works as a yes or no and not as a chance: 1 succeeds as surely as 70, while 0 and
    /// below refuse with a message.
    /// </summary>
    [Theory]
    [InlineData(0, false, "该战斗无法撤退\n")]
    [InlineData(-5, false, "该战斗无法撤退\n")]
    [InlineData(1, true, "")]
    [InlineData(70, true, "")]
    public void WithdrawByTacticEndsTheBattleWhenARetreatIsAllowed(int rate, bool success, string message)
    {
        var command = new FakeCommand(Enemy(), -1);
        command.Battle.WithDrawnRate = rate;
        var script = new WithDrawnSkillScript();
        Assert.Empty(Steps(script.Execute([command])));
        Assert.Equal(success, command.Battle.IsWithDrawnSuccess);
        Assert.Equal(message, command.Box.Text);
        Assert.True(script.AfterExecuteIsIntercept());
    }

    [Fact]
    public void DisarmAnnouncesThenWaitsForTheFormationToFallBack()
    {
        var first = new FakeCommand(Enemy(), -100);
        var body = new DisarmTheFormationScript().Execute([first]);
        Assert.True(body.MoveNext());
        Assert.Equal("张角军散开了", first.Box.Text);
        AssertRealWait(0.3f, body.Current);
        Assert.Empty(first.Side.FormationChanges);

        using var host = new TestHost();
        host.Host.Clock.TimeScale = 0; // the waits are in real time
        var side = Enemy();
        side.FormationFrames = 10;
        var frames = RoutineDriver.RunToEnd(host.Host, new DisarmTheFormationScript().Execute([new FakeCommand(side, 0)]));
        Assert.Equal([null], side.FormationChanges);
        Assert.True(side.FormationChangeEnded);
        // The 0.3 second wait takes 18 frames, that is 60 a second, and the formation change 10.
        // Up to three more are allowed for passing from one to the other.
        Assert.InRange(frames, 18 + 10, 18 + 13);
    }

    [Fact]
    public void ScriptsWithoutABattleOrderEndAtOnce()
    {
        DynamicScript[] scripts = [new LureSkillScript(), new RemoveSkillBuffsScript(), new WithDrawnSkillScript(), new DisarmTheFormationScript()];
        Log.ClearRecent();
        foreach (var s in scripts)
        {
            Assert.False(s.Execute([]).MoveNext());
            Assert.False(s.Execute([new Skill()]).MoveNext());
            Assert.True(s.AfterExecuteIsIntercept());
        }
        // Four scripts, each called with no argument and with one that is no battle order, log one
        // error per call: 4 × 2 = 8. The log is shared, so it is cleared beforehand.
        Assert.Equal(8, Log.RecentLines.Count(l => l.StartsWith("[error]")));
    }

    /// <summary>Runs the routine through, collecting what it yields at the top level.</summary>
    internal static List<object?> Steps(IEnumerator body)
    {
        var yielded = new List<object?>();
        while (body.MoveNext()) yielded.Add(body.Current);
        return yielded;
    }

    internal static void AssertRealWait(float seconds, object? step)
    {
        // IsType accepts the exact type only, so a wait in scaled game time fails even if its
        // length is right.
        var wait = Assert.IsType<WaitForSecondsRealtime>(step);
        Assert.Equal(seconds, wait.Seconds);
    }
}
