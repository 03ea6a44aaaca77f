/*
 * Pins down how BattleTeamDispatcher moves its cursor over a side's generals. The numbers given to
 * Side are hit points, so a 0 makes a fallen general whom SelectMode.Alive skips. The two scroll
 * modes handed over, first for going back and then for going on, decide what happens at either
 * end: Normal stays, Over steps outside the list and Cycle wraps round. Tests place the cursor
 * through Reset or CurrentIndex, move it with Next or Back and then read the index.
 */
using Vorlo.Battle;
using Vorlo.Framework;
using static Vorlo.Tests.Battle.BattleFixtures;
using Mode = Vorlo.Battle.BattleTeamDispatcher.ScrollMode;

namespace Vorlo.Tests.Battle;

/// <summary>The cursor over a side's generals: which it steps onto, and what it does at either end.</summary>
public class DispatcherTests
{
    [Fact]
    public void TheSelectionCursorStepsOverTheFallenPastTheEndAndStaysOnTheFirstGoingBack()
    {
        var side = Side(true, 500, 0, 500);
        var d = BattleTeamDispatcher.Build(side, SelectMode.Alive, Mode.Normal, Mode.Over, null);
        d.Reset();
        Assert.Equal(0, d.CurrentIndex);
        Assert.Same(side.Characters[2], d.Next(1));
        Assert.False(d.End());
        // Going on in mode Over leaves the cursor at 3, one past the last index, where there is no
        // general to return.
        Assert.Null(d.Next(1));
        Assert.Equal(3, d.CurrentIndex);
        Assert.True(d.End());
        d.CurrentIndex = 2;
        // Back skips the fallen general at 1 and lands on 0; the second call stays there because
        // the backward mode is Normal.
        Assert.Same(side.Characters[0], d.Back(1));
        Assert.Same(side.Characters[0], d.Back(1));
        Assert.Equal(0, d.CurrentIndex);
    }

    // Generals 0..4, of whom 1 and 3 have fallen; the cursor picks the living.
    [Theory]
    [InlineData(Mode.Normal, 4, 4, false, true)]
    [InlineData(Mode.Over, 4, 5, false, true)]
    [InlineData(Mode.Cycle, 4, 0, false, false)]
    [InlineData(Mode.Normal, 0, 2, true, false)]
    [InlineData(Mode.Over, 2, 4, true, false)]
    [InlineData(Mode.Cycle, 2, 4, true, false)]
    public void NextAtAndBeforeTheEnd(Mode next, int from, int to, bool hasNext, bool endAfter)
    {
        var d = BattleTeamDispatcher.Build(Side(true, 9, 0, 9, 0, 9), SelectMode.Alive, Mode.Normal, next, null);
        d.CurrentIndex = from;
        // HasNext looks only further along the list: in Cycle from 4 it says no, although Next
        // then wraps to 0. It must be asked before Next moves the cursor.
        Assert.Equal(hasNext, d.HasNext(1));
        d.Next(1);
        Assert.Equal(to, d.CurrentIndex);
        Assert.Equal(endAfter, d.End());
    }

    [Theory]
    [InlineData(Mode.Normal, 0, 0, false)]
    [InlineData(Mode.Over, 0, -1, false)]
    [InlineData(Mode.Cycle, 0, 4, false)]
    [InlineData(Mode.Normal, 4, 2, true)]
    [InlineData(Mode.Cycle, 2, 0, true)]
    public void BackAtAndAfterTheStart(Mode back, int from, int to, bool hasBack)
    {
        var d = BattleTeamDispatcher.Build(Side(true, 9, 0, 9, 0, 9), SelectMode.Alive, back, Mode.Normal, null);
        d.CurrentIndex = from;
        // As with HasNext, wrapping does not count: Cycle from 0 reports nothing behind, yet Back
        // goes to 4.
        Assert.Equal(hasBack, d.HasBack(1));
        d.Back(1);
        Assert.Equal(to, d.CurrentIndex);
    }

    [Theory]
    [InlineData(SelectMode.Alive, new[] { 0, 2 })]
    [InlineData(SelectMode.Dead, new[] { 1, 3 })]
    [InlineData(SelectMode.All, new[] { 0, 1, 2, 3 })]
    public void TheSelectModePicksTheLivingTheFallenOrAll(SelectMode mode, int[] picked)
    {
        var d = new BattleTeamDispatcher(Side(false, 9, 0, 9, 0), mode, Mode.Normal, Mode.Normal);
        Assert.Equal(picked, d.ConditionCharactersIndex);
        Assert.Equal((picked[0], picked[^1]), (d.FindFirstCharacterIndex(), d.FindLastCharacterIndex()));
    }

    [Fact]
    public void TheConditionNarrowsTheChoiceAndSettingTheIndexMovesOffAGeneralWhoFails()
    {
        var side = Side(true, 9, 9, 9, 9);
        var d = BattleTeamDispatcher.Build(side, SelectMode.Alive, Mode.Normal, Mode.Over, c => c.BattleTeamIndex != 1);
        // General 1 is alive but refused by the condition, so setting the index carries the cursor
        // on to 2.
        d.CurrentIndex = 1;
        Assert.Equal(2, d.CurrentIndex);
        // Once general 2 falls, Refresh checks the cursor's place again and moves it to the next
        // who passes, 3.
        side.Characters[2].Hp = 0;
        d.Refresh();
        Assert.Equal(3, d.CurrentIndex);
        d.Reset();
        Assert.Equal(0, d.CurrentIndex);
    }

    [Fact]
    public void GoingBackOnASideWhereNobodyPassesIsAFaultOfTheData()
    {
        var d = new BattleTeamDispatcher(Side(true, 0, 0), SelectMode.Alive, Mode.Normal, Mode.Normal);
        Assert.Equal("HasBack: 未找到满足条件的Index", Assert.ThrowsAny<Exception>(() => d.HasBack(1)).Message);
        // A dispatcher without a side can still be built and simply has no current general.
        Assert.Null(new BattleTeamDispatcher(null, SelectMode.All, Mode.Normal, Mode.Normal).CurrentCharacter);
    }
}
