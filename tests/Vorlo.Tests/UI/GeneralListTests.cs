/*
 * Exercises the list of generals at two levels. The cursor tests drive a GeneralDispatcher
 * directly: Build takes the generals and a mode, then Next, Back and CurrentIndex are read. The
 * rest open the field menu in a MenuGame and act by keys and frames, with menu animations switched
 * off. Every game here is disposed at the end of its scope, and the menu must be opened before its
 * list of generals is used.
 */
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;
using Vorlo.Tests.Game;
using Vorlo.UI;

namespace Vorlo.Tests.UI;

/// <summary>The list of generals: its cursor over the generals a choice may pick, the choice of all, the healed amount.</summary>
public class GeneralListTests
{
    /// <summary>Generals by a pattern: "a" alive, "d" fallen.</summary>
    private static List<Character> Side(string pattern)
    {
        // The detached game lasts until this method returns. ToList makes all the fighters before
        // that; a lazy sequence would make them after the game is disposed.
        using var game = TestGame.Detached();
        return pattern.Select((p, i) =>
        {
            var c = Records.Fighter("将" + i);
            if (p == 'd') c.Hp = 0;
            return c;
        }).ToList();
    }

    /// <summary>
    /// Build already puts the cursor on the first general that passes, so the first step leaves it.
    /// With "ada" and Alive it starts at 0, then Next gives 2, 0, 2, skipping the fallen 1. A lone
    /// match is returned again and again, and no match gives -1.
    /// </summary>
    [Theory]
    // pattern, mode, steps ("n" next, "b" back), places visited after each step
    [InlineData("ada", SelectMode.Alive, "nnn", "2,0,2")]
    [InlineData("ada", SelectMode.Alive, "bb", "2,0")]
    [InlineData("ada", SelectMode.Dead, "nb", "1,1")]
    [InlineData("ada", SelectMode.All, "nnnb", "1,2,0,2")]
    [InlineData("dda", SelectMode.Alive, "nb", "2,2")]
    [InlineData("ddd", SelectMode.Alive, "nb", "-1,-1")]
    public void TheCursorStopsOnlyOnGeneralsTheModeLetsThroughAndGoesRound(string pattern, SelectMode mode, string steps, string visited)
    {
        var d = new GeneralDispatcher();
        d.Build(Side(pattern), mode);
        var places = new List<int>();
        foreach (var s in steps) places.Add(s == 'n' ? d.Next(1) : d.Back(1));
        Assert.Equal(visited, string.Join(",", places));
        Assert.Equal(places[^1], d.CurrentIndex);
    }

    [Theory]
    [InlineData("ada", SelectMode.Alive, 0)]
    [InlineData("ada", SelectMode.Dead, 1)]
    [InlineData("dda", SelectMode.Alive, 2)]
    [InlineData("aaa", SelectMode.Dead, -1)]
    public void ResetPutsTheCursorOnTheFirstGeneralThatPasses(string pattern, SelectMode mode, int first)
    {
        var d = new GeneralDispatcher();
        d.Build(Side(pattern), mode);
        Assert.Equal(first, d.CurrentIndex);
    }

    [Fact]
    public void WithTheChoiceOfAllLeftAndRightPickEveryGeneralAndAClickSaysAll()
    {
        using var g = new MenuGame(animations: false);
        g.Open();
        var list = g.Generals;
        var clicks = new List<int>();
        // Returning true takes the click, which is why the list is no longer active at the end.
        list.StatusAdapter!.SubscribeClickListener((_, i) => { clicks.Add(i); return true; });
        list.SelectGeneral(SelectMode.All, canSelectAll: true);
        Assert.Same(list, g.Menu.Head);
        g.Tap(Key.Right);
        Assert.True(list.SelectAll);
        Assert.All(list.ChildrenViews, b => Assert.Equal(SelectButtonState.Selected, b.cursor!.state));
        g.Tap(Key.Down);                               // a row step turns it off
        Assert.False(list.SelectAll);
        Assert.Equal(1, list.CurrentDataIndex);
        Assert.Equal([SelectButtonState.Nothing, SelectButtonState.Hover, SelectButtonState.Nothing], list.ChildrenViews.Select(b => b.State));
        g.Tap(Key.Left);
        g.Tap(Key.Enter);
        // Enter with all chosen makes one click carrying AllIndex, not one click for each general.
        Assert.Equal([SelectGeneralListView.AllIndex], clicks);
        Assert.False(list.IsActive);
    }

    [Fact]
    public void TheHealedAmountDropsWithABounceOnTheGeneralsRowAndGoes()
    {
        using var g = new MenuGame(animations: false);
        g.Open();
        var target = g.Team.Characters[1];
        // The amount is the last label among the row's direct children, so adding another label
        // after it would make this pick the wrong one. Row 1 belongs to Characters[1], the target.
        var heal = g.Generals.ChildrenViews[1].Transform.Children.Select(c => c.GameObject.GetComponent<UILabel>()).Last(l => l != null)!;
        var rt = heal.GetComponent<RectTransform>()!;
        var home = rt.AnchoredPosition;
        Assert.False(heal.GameObject.ActiveSelf);

        g.Generals.ShowHealHpNum(target, -120);
        g.Frames(1);
        Assert.True(heal.GameObject.ActiveSelf);
        Assert.Contains("120", g.Texts);
        // Y grows downwards, so the lowest point of the drop is the largest Y offset from home.
        var lowest = 0f;
        for (var f = 0; f < 45; f++)
        {
            g.Frames(1);
            lowest = MathF.Max(lowest, rt.AnchoredPosition.Y - home.Y);
        }
        Assert.Equal(SelectGeneralListView.HealDrop, lowest, 0.5f);
        g.Frames(10);                                  // past 0.8 s: gone, and back in its place
        Assert.False(heal.GameObject.ActiveSelf);
        Assert.Equal(home, rt.AnchoredPosition);
        Assert.DoesNotContain("120", g.Texts);
    }

    [Theory]
    [InlineData(0f, 1f, 0)]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(0.5f, 2f, 15)]
    public void WaitSecondsRunsTheActionAfterThatMuchGameTime(float seconds, float speed, int frames)
    {
        using var g = new MenuGame(animations: false);
        g.Open();
        g.T.Host.Clock.TimeScale = speed;
        var ran = -1;
        var frame = 0;
        // The lambda reads the loop's own counter, so ran holds the number of whole frames
        // finished before the action. At 60 frames a second, 0.5 s takes 30 frames, or 15 at
        // double speed.
        g.Generals.WaitSeconds(seconds, () => ran = frame);
        for (; frame < 60 && ran < 0; frame++) g.Frames(1);
        Assert.InRange(ran, frames - 1, frames + 1);
    }
}
