/*
 * Drives the menu widgets as input would and checks their state after host frames. For groups and
 * sliders a test sets Dir or IsConfirmed, and for the confirmation box it calls the handlers. A
 * group takes a waiting direction or confirm in its next frame while it is active, so most steps
 * here are a request followed by Frames(1). The private helpers build a shown widget for their
 * section: a plain group, a paged group or a box that logs its answers.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;
using Vorlo.UI;

namespace Vorlo.Tests.UI;

/// <summary>Button groups walked with the directions, paged groups, the confirmation box, sliders and cursors.</summary>
public class WidgetTests
{
    private static SelectButtonGroup Group(WidgetFixture fx, int count, int col = 1, bool cycle = true)
    {
        var group = UIFactory.Group<SelectButtonGroup>(fx.Root, Enumerable.Range(0, count).Select(i => "项" + i).ToList(), col);
        // Set before the group is shown and before any step, so the first move already wraps or
        // stops as the test asks.
        group.isCycle = cycle;
        group.Show(true);
        return group;
    }

    /// <summary>
    /// Single throws when no button or more than one is highlighted, so each use also checks that
    /// there is exactly one highlight.
    /// </summary>
    private static int Hovered(SelectButtonGroup g) => g.Buttons.Select((b, i) => (b, i)).Single(x => x.b.State == SelectButtonState.Hover).i;

    /// <summary>
    /// Left and Right move by 1, Up and Down by the column count, over the flat index. With 6
    /// buttons in 2 columns, Up from 0 gives -2, which wraps to 4 or stops at 0, and Down from 5
    /// gives 7, which wraps to 1 or stops at 5. With 5 buttons the short last row counts as it is:
    /// Down from 4 gives 6, which wraps to 1.
    /// </summary>
    [Theory]
    [InlineData(3, 1, false, 2, Direction.Right, 2)]
    [InlineData(3, 1, true, 2, Direction.Right, 0)]
    [InlineData(3, 1, true, 0, Direction.Left, 2)]
    [InlineData(3, 1, false, 0, Direction.Left, 0)]
    [InlineData(3, 1, true, 1, Direction.Down, 2)]
    [InlineData(6, 2, true, 0, Direction.Up, 4)]
    [InlineData(6, 2, false, 0, Direction.Up, 0)]
    [InlineData(6, 2, true, 5, Direction.Down, 1)]
    [InlineData(6, 2, false, 5, Direction.Down, 5)]
    [InlineData(5, 2, true, 4, Direction.Down, 1)]
    [InlineData(5, 2, false, 3, Direction.Down, 4)]
    [InlineData(6, 2, true, 1, Direction.Right, 2)]
    public void AStepIsBroughtIntoRangeByWrappingOrStopping(int count, int col, bool cycle, int from, Direction dir, int expected)
    {
        using var fx = new WidgetFixture();
        var group = Group(fx, count, col, cycle);
        group.CurrentIndex = from;
        // Only a request: the index moves when the frame runs, and the group then puts Dir back to
        // Nothing so that one press is one step.
        group.Dir = dir;
        fx.Frames(1);
        Assert.Equal(expected, group.CurrentIndex);
        Assert.Equal(expected, Hovered(group));
        Assert.Equal(Direction.Nothing, group.Dir);
    }

    [Fact]
    public void ConfirmChoosesTheCurrentButtonStopsTheGroupAndCallsBackOnce()
    {
        using var fx = new WidgetFixture();
        var group = Group(fx, 4);
        var answers = new List<int>();
        var chosen = new List<SelectButton>();
        group.Buttons[1].selectEvent += chosen.Add;
        // Showing the group a second time hands it the callback; the highlight is on the first
        // button again, so one Down leads to index 1.
        group.Show(true, answers.Add);
        group.Dir = Direction.Down;
        fx.Frames(1);
        group.IsConfirmed = true;
        // The frame takes the confirm: it raises the button's selectEvent, calls back with the
        // index, marks the button Selected and makes the group inactive.
        fx.Frames(1);
        group.IsConfirmed = true;   // the group has stopped: this waits
        fx.Frames(3);
        // One entry despite three more frames with a confirm set: an inactive group leaves the
        // request untouched.
        Assert.Equal([1], answers);
        Assert.Equal([group.Buttons[1]], chosen);
        Assert.Equal(SelectButtonState.Selected, group.Buttons[1].State);
        Assert.False(group.IsActive);
        // Makes the group active again and turns the chosen button from Selected back to Hover,
        // keeping the index.
        group.ComeBack();
        Assert.Equal(SelectButtonState.Hover, group.Buttons[1].State);
        fx.Frames(1);
        Assert.Equal([1, 1], answers);   // the waiting confirm is taken once the group is back
    }

    [Fact]
    public void AGroupThatCannotSelectShowsNoHighlightAndFewerTextsHideTheRestOfTheButtons()
    {
        using var fx = new WidgetFixture();
        var group = Group(fx, 5);
        group.SetDatas(["攻击", "防御"]);
        // Count is the number of entries in use; the five buttons remain in the list and the last
        // three are merely inactive.
        Assert.Equal(2, group.Count);
        Assert.Equal([true, true, false, false, false], group.Buttons.Select(b => b.GameObject.ActiveSelf));
        Assert.Equal("防御", group.Buttons[1].Text);
        // Index 3 was valid for five entries but not for two; SetButtonState brings it into range
        // as a step would, 3 - 2 = 1.
        group.CurrentIndex = 3;
        group.SetButtonState();
        Assert.Equal(1, group.CurrentIndex);   // past the two entries in use: wrapped to the second
        Assert.Equal(1, Hovered(group));
        // Followed by SetButtonState, which applies the change to the buttons.
        group.CanSelect = false;
        group.SetButtonState();
        Assert.All(group.Buttons, b => Assert.Equal(SelectButtonState.Nothing, b.State));
    }

    // ------------------------------------------------------------------ paging

    private static DynamicSelectButtonGroup Paged(WidgetFixture fx, int entries, int rows = 8)
    {
        var group = UIFactory.PagedGroup(fx.Root, rows);
        group.GetComponent<RectTransform>()!.SetRect(10, 10, 120, 0);
        group.Show(true);
        // The second text of each item is its index, written with the invariant culture so that it
        // does not depend on the machine.
        group.SetDatas(Enumerable.Range(0, entries).Select(i => new SelectItem("条" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList());
        return group;
    }

    /// <summary>
    /// The visible page as one string: inactive buttons are left out, so it shows both which
    /// entries are on the page and how many.
    /// </summary>
    private static string Page(DynamicSelectButtonGroup g) =>
        string.Join(",", g.Buttons.Where(b => b.GameObject.ActiveSelf).Select(b => b.Text));

    /// <summary>
    /// Three numbers describe the place: CurrentDataIndex is the entry, StartRow the first entry on
    /// the page and CurrentIndex the button, so that entry = StartRow + CurrentIndex. With 25
    /// entries and 8 rows, StartRow can reach 25 - 8 = 17.
    /// </summary>
    [Fact]
    public void APagedGroupScrollsOneRowAtATimeAndNeverWraps()
    {
        using var fx = new WidgetFixture();
        var hovered = new List<int>();
        var group = Paged(fx, 25);
        group.SetHoverCallback(hovered.Add);
        Assert.Equal(8, group.Buttons.Count);
        // The group's own cursor marks that more rows follow below the page; it goes once the last
        // row is visible.
        Assert.True(group.cursor!.GameObject.ActiveSelf);

        group.Dir = Direction.Up;                 // from the first entry up: stays
        fx.Frames(1);
        Assert.Equal((0, 0), (group.CurrentDataIndex, group.StartRow));
        // Seven steps reach the last button without scrolling, since the page moves only when a
        // step would leave it.
        for (var i = 0; i < 7; i++) { group.Dir = Direction.Down; fx.Frames(1); }
        Assert.Equal((7, 0, 7), (group.CurrentDataIndex, group.StartRow, group.CurrentIndex));
        group.Dir = Direction.Down;               // past the page: one row down
        fx.Frames(1);
        Assert.Equal((8, 1, 7), (group.CurrentDataIndex, group.StartRow, group.CurrentIndex));
        Assert.Equal("条1,条2,条3,条4,条5,条6,条7,条8", Page(group));
        // The hover callback is given the entry's index (8), not that of the button (7).
        Assert.Equal(8, hovered[^1]);

        // 16 steps lead from entry 8 to entry 24; the other 14 must change nothing, where a
        // wrapping group would start again from the top.
        for (var i = 0; i < 30; i++) { group.Dir = Direction.Down; fx.Frames(1); }
        Assert.Equal((24, 17), (group.CurrentDataIndex, group.StartRow));
        Assert.Equal("条17,条18,条19,条20,条21,条22,条23,条24", Page(group));
        Assert.False(group.cursor.GameObject.ActiveSelf);   // the last row is on the page
        group.Dir = Direction.Up;
        fx.Frames(1);
        // Going up moves the highlight within the page first (button 7 to 6), so StartRow stays
        // 17.
        Assert.Equal((23, 17), (group.CurrentDataIndex, group.StartRow));
    }

    [Fact]
    public void APagedGroupConfirmsTheEntryAndStaysActive()
    {
        using var fx = new WidgetFixture();
        var group = Paged(fx, 3);
        var chosen = new List<int>();
        // Receives the index of the entry. A paged group remains active after a confirm, so the
        // next Down and confirm work without ComeBack.
        group.callback = chosen.Add;
        group.Dir = Direction.Down;
        fx.Frames(1);
        group.IsConfirmed = true;
        fx.Frames(1);
        group.Dir = Direction.Down;
        fx.Frames(1);
        group.IsConfirmed = true;
        fx.Frames(1);
        Assert.Equal([1, 2], chosen);
        Assert.Equal("条0,条1,条2", Page(group));
        Assert.Equal(3, group.Buttons.Count);   // only as many buttons as the entries need
    }

    // ------------------------------------------------------------------ confirmation box

    private static ConfirmBox Box(WidgetFixture fx, List<string> log)
    {
        var box = UIFactory.ConfirmBox(fx.Root);
        // Closed first, so that Show does the opening.
        box.GameObject.SetActive(false);
        box.Show("确定要离开吗？", () => log.Add("confirm"), () => log.Add("cancel"));
        return box;
    }

    [Fact]
    public void CancelRunsTheCancelActionAndClosesEvenWithTheFirstAnswerHighlighted()
    {
        using var fx = new WidgetFixture();
        var log = new List<string>();
        var box = Box(fx, log);
        Assert.Equal(0, box.CurrentIndex);
        // Cancel does not look at the highlight: the first answer is current, yet only the cancel
        // action runs.
        box.CancelHandler();
        // Gives the closing time to finish before the box is checked to be inactive.
        fx.Frames(30);
        Assert.Equal(["cancel"], log);
        Assert.False(box.GameObject.ActiveSelf);
        box.CancelHandler();   // closed: nothing more
        Assert.Equal(["cancel"], log);
    }

    [Fact]
    public void TheFirstAnswerRunsTheConfirmActionAndLeavesTheBoxOpenTheSecondCloses()
    {
        using var fx = new WidgetFixture();
        var log = new List<string>();
        var box = Box(fx, log);
        // The first answer only runs its action. Closing is left to the caller, which is why Hide
        // is called below.
        box.ConfirmHandler();
        fx.Frames(1);
        Assert.Equal(["confirm"], log);
        Assert.True(box.GameObject.ActiveSelf);
        box.Hide();
        fx.Frames(30);
        Assert.False(box.GameObject.ActiveSelf);

        // The same box is used again with a new question and actions; the highlight is back on the
        // first answer.
        box.Show("再问一次", () => log.Add("confirm"), () => log.Add("cancel"));
        box.MoveHandler(new Vector2(1, 0));
        fx.Frames(1);
        // Releases the direction, which would otherwise count as held and step again.
        box.MoveHandler(Vector2.Zero);
        Assert.Equal(1, box.CurrentIndex);
        // With the second answer current, confirming runs the cancel action and closes the box.
        box.ConfirmHandler();
        fx.Frames(30);
        Assert.Equal(["confirm", "cancel"], log);
        Assert.False(box.GameObject.ActiveSelf);
        // Confirm on the first answer, the move, then confirm on the second; the Hide in between
        // adds no sound.
        Assert.Equal(["Confirm", "Cursor", "Confirm"], fx.Sounds.Played);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void AHeldDirectionStepsAgainEveryColdTimeOfRealTimeWithoutTheSound(float timeScale)
    {
        using var fx = new WidgetFixture();
        fx.Host.Clock.TimeScale = timeScale;
        var log = new List<string>();
        var box = Box(fx, log);
        var steps = 0;
        // Read before the direction is pressed, so the immediate step is counted too.
        var last = box.CurrentIndex;
        box.MoveHandler(new Vector2(-1, 0));
        for (var f = 0; f < 60; f++)
        {
            fx.Frames(1);
            // The box has two answers and wraps, so each step changes the index and none goes
            // uncounted.
            if (box.CurrentIndex != last) steps++;
            last = box.CurrentIndex;
        }
        // At once, then at 0.3 s and 0.6 s... one second of holding: 1 + 3 steps.
        Assert.Equal(4, steps);
        // Only the first step sounds; the three repeats are silent.
        Assert.Equal(["Cursor"], fx.Sounds.Played);
        // Another second after the release must bring no further step.
        box.MoveHandler(Vector2.Zero);
        fx.Frames(60);
        Assert.Equal(last, box.CurrentIndex);
    }

    [Fact]
    public void TheBoxGrowsWithItsQuestion()
    {
        using var fx = new WidgetFixture();
        var box = UIFactory.ConfirmBox(fx.Root);
        box.Show("短", null, null);
        // Copied as a number before the second Show resizes the same box.
        var shortHeight = box.GetComponent<RectTransform>()!.SizeDelta.Y;
        box.Show(string.Concat(Enumerable.Repeat("这是一个很长的问题", 4)), null, null);
        // Lets the layout run, so that the canvas rectangles read below belong to the long
        // question.
        fx.Frames(1);
        var tall = box.GetComponent<RectTransform>()!;
        Assert.True(tall.SizeDelta.Y >= shortHeight + 2 * 16);
        // The question stays inside the window, above the answers.
        var question = box.contentText!.GetComponent<RectTransform>()!.CanvasRect;
        var answers = box.Buttons[0].GetComponent<RectTransform>()!.CanvasRect;
        // Canvas y grows downwards: the question starts at or below the top of the window and ends
        // at or above the top of the answers.
        Assert.True(question.y >= tall.CanvasRect.y && question.y + question.height <= answers.y);
        Assert.True(answers.y + answers.height <= tall.CanvasRect.y + tall.CanvasRect.height);
    }

    // ------------------------------------------------------------------ slider, cursor

    private sealed class Menu : Component, IPanelMenu
    {
        /// <summary>
        /// Counts the calls, so a test can tell one close from several.
        /// </summary>
        public int Pops;
        public void Pop() => Pops++;
    }

    /// <summary>
    /// Right and Up add deltaValue, Left and Down subtract it. In the range 0 to 10, stepping from
    /// 10 to 11 goes to 0 when cycling and stays at 10 otherwise; stepping from 0 to -1 goes to 10
    /// or stays at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 10f, Direction.Right, 10f)]
    [InlineData(true, 10f, Direction.Right, 0f)]
    [InlineData(true, 0f, Direction.Left, 10f)]
    [InlineData(false, 0f, Direction.Down, 0f)]
    [InlineData(false, 4f, Direction.Up, 5f)]
    public void ASliderStepsStopsOrWrapsAndReportsEveryStep(bool cycle, float from, Direction dir, float expected)
    {
        using var fx = new WidgetFixture();
        var rt = RectTransform.Create("Slide", fx.Root);
        var slide = rt.GameObject.AddComponent<Slide>();
        slide.valueText = UIFactory.Label(rt.Transform, "");
        slide.minValue = 0;
        slide.maxValue = 10;
        slide.deltaValue = 1;
        slide.isCycle = cycle;
        slide.Show(true);
        slide.CurrentValue = from;
        // Subscribed after the starting value is set, so the list holds only what the step
        // reports. A step stopped at a limit is reported as well, with the unchanged value.
        var changes = new List<float>();
        slide.ValueChangedEvent += changes.Add;
        slide.Dir = dir;
        fx.Frames(1);
        Assert.Equal([expected], changes);
        Assert.Equal(expected.ToString("F0", System.Globalization.CultureInfo.InvariantCulture), slide.valueText.Text);
    }

    [Fact]
    public void ASliderShowsItsTextsAndConfirmClosesItThroughItsMenu()
    {
        using var fx = new WidgetFixture();
        var menuRt = RectTransform.Create("Menu", fx.Root);
        var menu = menuRt.GameObject.AddComponent<Menu>();
        // Created under the menu's transform; this parent link is the only thing that ties the
        // slider to its menu.
        var rt = RectTransform.Create("Slide", menuRt);
        var slide = rt.GameObject.AddComponent<Slide>();
        slide.valueText = UIFactory.Label(rt.Transform, "");
        slide.valueTexts = ["关", "开"];
        // A value with a fraction still picks a text: 1.7 shows the one at index 1.
        slide.CurrentValue = 1.7f;
        Assert.Equal("开", slide.valueText.Text);
        // Setting the flag closes the menu at once; unlike the groups above, no frame is needed.
        slide.IsConfirmed = true;
        Assert.Equal(1, menu.Pops);
    }

    [Fact]
    public void ACursorHidesForNothingSwaysForHoverAndHoldsStillWhenSelected()
    {
        using var fx = new WidgetFixture();
        var button = UIFactory.Button(fx.Root, "攻击");
        var cursor = button.cursor!;
        Assert.False(cursor.GameObject.ActiveSelf);
        // The State setter updates the cursor itself, so this test runs no frames.
        button.State = SelectButtonState.Hover;
        Assert.True(cursor.GameObject.ActiveSelf);
        Assert.True(cursor.IsSwaying);
        button.State = SelectButtonState.Selected;
        Assert.True(cursor.GameObject.ActiveSelf);
        Assert.False(cursor.IsSwaying);
        button.State = SelectButtonState.Nothing;
        Assert.False(cursor.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnItemOfTheBagShowsItsNameAndCountAndNoCountWhenNegative()
    {
        var sword = new Vorlo.Inventory.Equipment { itemName = "青釭剑" };
        Assert.Equal(("青釭剑", "3"), Pair(SelectItem.ConvertByInventory(new Vorlo.Inventory.ItemSlot(sword, 3))));
        // A negative count gives an empty second text, so the bag shows the name alone.
        Assert.Equal(("青釭剑", ""), Pair(SelectItem.ConvertByInventory(new Vorlo.Inventory.ItemSlot(sword, -1))));
        // Puts both texts in a tuple, so that one assertion compares them together.
        static (string, string) Pair(SelectItem i) => (i.firstName, i.secondName);
    }
}
