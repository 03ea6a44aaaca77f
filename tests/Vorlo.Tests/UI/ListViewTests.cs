/*
 * Tests ListView by setting its inputs, Dir and IsConfirmed, and running frames that take them,
 * then reading the highlighted entry, the rows shown and the button states. Two indices run
 * through it: the data index counts entries, while a button's index counts places among
 * ChildrenViews, and they part once the page has moved. Adapters supply the entries, fill the
 * buttons and pass clicks and hovers to listeners, whose answer decides whether a click is taken.
 * The later tests call adapters directly, without a list.
 */
using System.Globalization;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Skills;
using Vorlo.UI;

namespace Vorlo.Tests.UI;

/// <summary>List views stepped, scrolled and paged over their adapters, and the adapters' buttons.</summary>
public class ListViewTests
{
    private static List<string> Names(int n) => Enumerable.Range(0, n).Select(i => "条" + i.ToString(CultureInfo.InvariantCulture)).ToList();

    /// <summary>A list of <paramref name="rows"/> rows in sight over <paramref name="count"/> texts, shown from the first.</summary>
    private static ListView List(WidgetFixture fx, int count, int rows = 8, int col = 1, ListView.ScrollMode mode = ListView.ScrollMode.Normal, int pageRows = 0)
    {
        // The scroll modes are set before the adapter and the list is shown last, so it is ready
        // for input on return. Placing it changes the width to 200 but keeps the height that
        // Create worked out from the rows.
        var list = ListView.Create<ListView>(fx.Root, rows, col, pageRows: pageRows);
        list.GetComponent<RectTransform>()!.Place(UIContent.V(0, 0), UIContent.V(10, 10), UIContent.V(200, list.GetComponent<RectTransform>()!.SizeDelta.Y));
        list.startMode = mode;
        list.endMode = mode;
        list.SetAdapter(new StringAdapter(Names(count)));
        list.Show(true);
        return list;
    }

    /// <summary>
    /// Hidden buttons stay among the children, so only active ones count as the page.
    /// </summary>
    private static string Page(ListView l) => string.Join(",", l.ChildrenViews.Where(b => b.GameObject.ActiveSelf).Select(b => b.Text));

    /// <summary>
    /// Single throws unless exactly one button is highlighted, so each call also checks that. The
    /// result is a button's index, not an entry's.
    /// </summary>
    private static int Hovered(ListView l) => l.ChildrenViews.Select((b, i) => (b, i)).Single(x => x.b.State == SelectButtonState.Hover).i;

    private static bool Shown(Cursor? c) => c != null && c.GameObject.ActiveSelf;

    private static void Step(WidgetFixture fx, ListView l, Direction d)
    {
        // The direction is only a request; the next frame carries it out.
        l.Dir = d;
        fx.Frames(1);
    }

    /// <summary>
    /// Up and Down move by the number of columns. From 3, Down aims at 3 + 2 = 5, past the last
    /// index 4: Normal stays on 3, Clamp goes to 4 and Cycle to 0. From 2 it lands on 4, a real
    /// entry, so the mode plays no part.
    /// </summary>
    [Theory]
    // Two columns of five entries: Down from the last row stays, stops at the end or wraps.
    [InlineData(5, 2, ListView.ScrollMode.Normal, 3, Direction.Down, 3)]
    [InlineData(5, 2, ListView.ScrollMode.Clamp, 3, Direction.Down, 4)]
    [InlineData(5, 2, ListView.ScrollMode.Cycle, 3, Direction.Down, 0)]
    [InlineData(5, 2, ListView.ScrollMode.Normal, 1, Direction.Up, 1)]
    [InlineData(5, 2, ListView.ScrollMode.Clamp, 1, Direction.Up, 0)]
    [InlineData(5, 2, ListView.ScrollMode.Cycle, 1, Direction.Up, 4)]
    [InlineData(5, 2, ListView.ScrollMode.Cycle, 0, Direction.Left, 4)]
    [InlineData(5, 2, ListView.ScrollMode.Cycle, 4, Direction.Right, 0)]
    [InlineData(5, 2, ListView.ScrollMode.Normal, 4, Direction.Right, 4)]
    [InlineData(5, 2, ListView.ScrollMode.Normal, 2, Direction.Down, 4)]
    [InlineData(20, 1, ListView.ScrollMode.Cycle, 0, Direction.Up, 19)]
    [InlineData(20, 1, ListView.ScrollMode.Clamp, 19, Direction.Down, 19)]
    [InlineData(20, 1, ListView.ScrollMode.Normal, 0, Direction.Up, 0)]
    public void AStepPastEitherEndStaysStopsOrWrapsAsTheListSays(int count, int col, ListView.ScrollMode mode, int from, Direction dir, int expected)
    {
        using var fx = new WidgetFixture();
        var list = List(fx, count, col: col, mode: mode);
        list.CurrentDataIndex = from;
        // Puts the highlight on the starting entry before the step is asked for.
        list.Refresh();
        Step(fx, list, dir);
        Assert.Equal(expected, list.CurrentDataIndex);
        // The previous index is the entry the step began from, even when the step went nowhere.
        Assert.Equal(from, list.PreviousDataIndex);
        Assert.Equal(list.CurrentIndex, Hovered(list));
        // A step is used up by its frame, also when it could not move; otherwise it would repeat
        // on the next one.
        Assert.Equal(Direction.Nothing, list.Dir);
    }

    /// <summary>
    /// The page moves only as far as it must. With 8 rows, entry 8 needs first row 8 - 8 + 1 = 1,
    /// and the last of 20 entries needs 20 - 8 = 12, which is also where wrapping upwards lands.
    /// </summary>
    [Theory]
    // entries, page rows, where the highlight goes (steps Down, or Up when negative), first row shown, arrows above and below.
    [InlineData(20, 8, -1, 12, true, false)]   // Up from the first, wrapping: the last page, full
    [InlineData(20, 8, 7, 0, false, true)]
    [InlineData(20, 8, 8, 1, true, true)]      // one past the page: one row down
    [InlineData(20, 8, 19, 12, true, false)]
    [InlineData(8, 8, 7, 0, false, false)]     // everything on one page
    [InlineData(3, 8, 2, 0, false, false)]
    public void ThePageFollowsTheHighlightARowAtATimeAndTheArrowsShowWhatIsOffIt(int count, int rows, int steps, int startRow, bool above, bool below)
    {
        using var fx = new WidgetFixture();
        var list = List(fx, count, rows, mode: ListView.ScrollMode.Cycle);
        var dir = steps < 0 ? Direction.Up : Direction.Down;
        for (var i = 0; i < Math.Abs(steps); i++) Step(fx, list, dir);
        Assert.Equal(startRow, list.StartRow);
        Assert.Equal(string.Join(",", Names(count).Skip(startRow).Take(rows)), Page(list));
        Assert.Equal(list.CurrentDataIndex - startRow, Hovered(list));
        Assert.Equal((above, below), (Shown(list.upCursor), Shown(list.downCursor)));
        // Only as many buttons as a page shows were made.
        Assert.Equal(Math.Min(count, rows), list.ChildrenViews.Count);
    }

    [Fact]
    public void AListWhosePageIsEveryEntryScrollsItsViewToKeepTheHighlightInSight()
    {
        using var fx = new WidgetFixture();
        // A page of 9999 rows gives every entry a button, so StartRow stays 0 and the view scrolls
        // instead. The 4 rows set only the height in sight.
        var list = List(fx, 12, rows: 4, pageRows: 9999);
        // The distance from the top of one row to the top of the next, which is what the view
        // scrolls by for each row.
        var pitch = UIFactory.ThemeOf(fx.Root).RowHeight + UIFactory.ThemeOf(fx.Root).RowSpacing;
        Assert.Equal(12, list.ChildrenViews.Count);
        for (var i = 0; i < 6; i++) Step(fx, list, Direction.Down);
        // Entry 6 is the last of the 4 rows in sight when the view begins at row 6 - 4 + 1 = 3.
        Assert.Equal((6, 0, 3), (list.CurrentDataIndex, list.StartRow, list.ViewRow));
        Assert.Equal(3 * pitch, list.view!.ScrollOffset.Y);
        Assert.True(Shown(list.upCursor) && Shown(list.downCursor));

        // Laid out, the highlighted button lies inside the view, the first is scrolled out of it above.
        fx.Canvas.Layout();
        // These rectangles are valid only after the layout above, and they already include the
        // scroll offset.
        var view = list.view.GetComponent<RectTransform>()!.CanvasRect;
        var current = list.ChildrenViews[6].GetComponent<RectTransform>()!.CanvasRect;
        var first = list.ChildrenViews[0].GetComponent<RectTransform>()!.CanvasRect;
        Assert.True(current.y >= view.y && current.y + current.height <= view.y + view.height, $"{current} outside {view}");
        Assert.True(first.y + first.height <= view.y);

        // Drawn, the buttons are clipped to the view.
        var commands = fx.Canvas.Frame();
        Assert.Contains(commands.OfType<HeadlessRenderer.ClipCommand>(), c => c.Clip == view);

        for (var i = 0; i < 5; i++) Step(fx, list, Direction.Down);
        // The view stops at 12 - 4 = 8, where the last row is in sight and nothing lies below.
        Assert.Equal((11, 8), (list.CurrentDataIndex, list.ViewRow));
        Assert.False(Shown(list.downCursor));
        for (var i = 0; i < 11; i++) Step(fx, list, Direction.Up);
        Assert.Equal((0, 0), (list.CurrentDataIndex, list.ViewRow));
        Assert.False(Shown(list.upCursor));
    }

    [Fact]
    public void AnAdapterWithFewerEntriesKeepsTheHighlightOnItsLastOne()
    {
        using var fx = new WidgetFixture();
        var list = List(fx, 10, rows: 4);
        for (var i = 0; i < 9; i++) Step(fx, list, Direction.Down);
        Assert.Equal((9, 6), (list.CurrentDataIndex, list.StartRow));
        // No frame runs before the checks, so SetAdapter itself has to bring the highlight from 9
        // back to 2, the first row from 6 to 0, and redraw the buttons.
        list.SetAdapter(new StringAdapter(Names(3)));
        Assert.Equal((2, 0), (list.CurrentDataIndex, list.StartRow));
        Assert.Equal("条0,条1,条2", Page(list));
        Assert.Equal(2, Hovered(list));
    }

    [Fact]
    public void ARefusedClickLeavesTheListAsItWasAndATakenOneMarksTheEntryAndStopsTheList()
    {
        using var fx = new WidgetFixture();
        var list = List(fx, 4);
        var adapter = (StringAdapter)list.Adapter!;
        var clicks = new List<(string?, int)>();
        // The listener captures this variable, so changing it later changes the answer of the
        // listener already subscribed.
        var take = false;
        adapter.SubscribeClickListener((d, i) =>
        {
            clicks.Add((d, i));
            return take;
        });
        Step(fx, list, Direction.Down);
        // Like a direction, a confirm is a request that the next frame takes.
        list.IsConfirmed = true;
        fx.Frames(1);
        Assert.Equal([("条1", 1)], clicks);
        Assert.True(list.IsActive);
        Assert.Equal(1, Hovered(list));

        take = true;
        list.IsConfirmed = true;
        fx.Frames(1);
        Assert.False(list.IsActive);
        Assert.Equal(SelectButtonState.Selected, list.ChildrenViews[1].State);
        Step(fx, list, Direction.Down);            // stopped: the direction waits
        list.IsConfirmed = true;
        fx.Frames(1);
        // One refused click and one taken; the confirm given to the stopped list adds none.
        Assert.Equal(2, clicks.Count);
        Assert.Equal(1, list.CurrentDataIndex);

        list.ComeBack();                            // back again: the confirm given meanwhile is dropped, the step taken
        fx.Frames(1);
        Assert.Equal(2, clicks.Count);
        // The Down left waiting while the list was stopped is carried out now, from 1 to 2.
        Assert.Equal(2, list.CurrentDataIndex);
        Assert.Equal(2, Hovered(list));
    }

    [Fact]
    public void AnEmptyListTakesNeitherConfirmNorDirections()
    {
        using var fx = new WidgetFixture();
        var list = List(fx, 0);
        // Counts clicks and hovers together, so 0 shows that neither kind of listener was called.
        var told = 0;
        var adapter = (StringAdapter)list.Adapter!;
        adapter.SubscribeClickListener((_, _) => { told++; return true; });
        adapter.SubscribeHoverListener((_, _) => { told++; return true; });
        list.IsConfirmed = true;
        list.Dir = Direction.Down;
        fx.Frames(2);
        Assert.Equal(0, told);
        Assert.True(list.IsActive);
        // The index rests at 0 even with no entries, so 0 alone does not mean there is an entry to
        // read.
        Assert.Equal(0, list.CurrentDataIndex);
        Assert.Empty(list.ChildrenViews);
        Assert.False(Shown(list.downCursor));
    }

    [Fact]
    public void SwitchingSelectionOnTellsTheAdapterAndShowsTheHighlightOffHidesIt()
    {
        using var fx = new WidgetFixture();
        var list = List(fx, 3);
        // Subscribed after the list is shown, so only hovers from here on are recorded.
        var hovers = new List<int>();
        ((StringAdapter)list.Adapter!).SubscribeHoverListener((_, i) => { hovers.Add(i); return true; });
        list.CanSelect = false;
        Assert.All(list.ChildrenViews, b => Assert.Equal(SelectButtonState.Nothing, b.State));
        list.Dir = Direction.Down;
        fx.Frames(1);
        Assert.Equal(Direction.Down, list.Dir);      // not taken while it cannot select
        // Clears the waiting step so that it plays no part in switching selection back on.
        list.Dir = Direction.Nothing;
        list.CanSelect = true;
        list.CanSelect = true;                       // the same again: nothing more
        // Two assignments of true, one hover: only the change from false to true tells the
        // adapter.
        Assert.Equal([0], hovers);
        Assert.Equal(0, Hovered(list));
    }

    [Fact]
    public void AStaticListTakesItsOwnButtonsAndMustHaveAPageOfThem()
    {
        using var fx = new WidgetFixture();
        var rt = RectTransform.Create("Static", fx.Root);
        // A static list makes no buttons, so its own must be in place before SetAdapter gathers
        // them.
        for (var i = 0; i < 3; i++) UIFactory.Button(rt.Transform, "固定" + i);
        var list = rt.GameObject.AddComponent<ListView>();
        list.isStatic = true;
        list.maxPageRow = 3;
        // The adapter has two entries for three buttons: the third is hidden, and all keep the
        // texts they were made with.
        list.SetAdapter(new NoneAdapter(2));
        Assert.Equal(["固定0", "固定1", "固定2"], list.ChildrenViews.Select(b => b.Text));
        Assert.Equal([true, true, false], list.ChildrenViews.Select(b => b.GameObject.ActiveSelf));

        var wrong = RectTransform.Create("Wrong", fx.Root);
        UIFactory.Button(wrong.Transform, "一");
        var bad = wrong.GameObject.AddComponent<ListView>();
        bad.isStatic = true;
        bad.maxPageRow = 2;
        // One button cannot fill a page of two rows. The error names the object and the count
        // needed, so a badly built list can be found from the message.
        var e = Assert.Throws<InvalidOperationException>(() => bad.SetAdapter(new NoneAdapter(1)));
        Assert.Contains("'Wrong'", e.Message);
        Assert.Contains("needs 2 buttons", e.Message);
    }

    // ------------------------------------------------------------------ adapters

    [Fact]
    public void AClickWithNobodyListeningIsTakenOtherwiseTheLastListenerDecidesAndAllMeansTheFirstEntry()
    {
        var adapter = new StringAdapter(["甲", "乙"]);
        Assert.True(adapter.Click(1));
        var told = new List<string>();
        adapter.SubscribeClickListener((d, i) => { told.Add($"a:{d}:{i}"); return true; });
        // Kept in a variable because unsubscribing needs the same delegate that was subscribed.
        Func<string?, int, bool> refuse = (d, i) => { told.Add($"b:{d}:{i}"); return false; };
        adapter.SubscribeClickListener(refuse);
        // Both listeners are told, and the last one's false outweighs the first one's true. They
        // get the index -100 unchanged, together with the data of entry 0.
        Assert.False(adapter.Click(-100));
        Assert.Equal(["a:甲:-100", "b:甲:-100"], told);
        adapter.UnsubscribeClickListener(refuse);
        Assert.True(adapter.Click(1));
        // An index outside the entries gives null instead of throwing: 2 is one past the end of
        // two.
        Assert.Null(adapter.GetData(2));
        Assert.Null(adapter.GetData(-1));
    }

    [Fact]
    public void AListenerThatUnsubscribesItselfWhileToldIsToldOnceAndTheOthersStillAre()
    {
        var adapter = new StringAdapter(["甲"]);
        var told = new List<string>();
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        Func<string?, int, bool>? first = null;
        first = (_, _) => { told.Add("first"); adapter.UnsubscribeClickListener(first!); return false; };
        adapter.SubscribeClickListener(first);
        adapter.SubscribeClickListener((_, _) => { told.Add("second"); return true; });
        // The first listener removes itself in the middle of this call. The second must still be
        // told, and its true is the result because it comes last.
        Assert.True(adapter.Click(0));
        Assert.True(adapter.Click(0));
        Assert.Equal(["first", "second", "second"], told);
    }

    /// <summary>
    /// Each row holds a function, so its adapter is made inside the test that uses it. An entry is
    /// greyed when its cost is above the points, so 10 of 10 stays white and 12 of 10 does not, or
    /// when an item's scopes lack the one asked for. Equipment is greyed in the field too. An empty
    /// tactic shows no name and a cost of 0.
    /// </summary>
    public static TheoryData<string, Func<IAdapter>, string, string?, bool> Buttons => new()
    {
        // what, the adapter, first text, second text (null: hidden), greyed
        { "tactic within the points", () => new SkillAdapter([new Skill { skillName = "火计", cost = 10 }], 10, true), "火计", "10", false },
        { "tactic over the points", () => new SkillAdapter([new Skill { skillName = "落石", cost = 12 }], 10, true), "落石", "12", true },
        { "tactic without its cost", () => new SkillAdapter([new Skill { skillName = "疗伤", cost = 4 }], 10, false), "疗伤", null, false },
        { "the empty tactic", () => new SkillAdapter([null], 0, true), "", "0", false },
        { "formation over the points", () => new FormationAdapter([new Formation { formationName = "鱼鳞阵", cost = 8 }], 7, true), "鱼鳞阵", "8", true },
        { "item usable in the field", () => new ItemAdapter([new ItemSlot(new ConsumableItem { itemName = "伤药", useScope = UseScope.Battle | UseScope.Normal }, 3)], UseScope.Normal, true), "伤药", "3", false },
        { "item only for battle", () => new ItemAdapter([new ItemSlot(new ConsumableItem { itemName = "烟玉", useScope = UseScope.Battle }, 2)], UseScope.Normal, true), "烟玉", "2", true },
        { "equipment", () => new ItemAdapter([new ItemSlot(new Equipment { itemName = "铁剑" }, 1)], UseScope.Normal, false), "铁剑", null, true },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void AButtonShowsItsEntryInWhiteOrGreyWithItsSecondTextWhenAsked(string what, Func<IAdapter> make, string first, string? second, bool grey)
    {
        using var fx = new WidgetFixture();
        // Both labels begin with an old text, so a label that GetView failed to fill would show
        // up.
        var button = UIFactory.Button(fx.Root, "旧", "旧");
        make().GetView(button, 0);
        var colour = grey ? new Color(0.5f, 0.5f, 0.5f, 1) : new Color(1, 1, 1, 1);
        Assert.Equal(first, button.firstText!.Text);
        Assert.Equal(colour, button.firstText.Color);
        // A second text that is not asked for hides its label, so its old content is not checked.
        Assert.Equal(second != null, button.secondText!.GameObject.ActiveSelf);
        if (second != null)
        {
            Assert.Equal(second, button.secondText.Text);
            Assert.Equal(colour, button.secondText.Color);
        }
        // The first column only names the case; nothing under test depends on it.
        Assert.False(string.IsNullOrEmpty(what));
    }
}
