/*
 * Runs the game through the MenuGame fixture, sends it key presses, lets frames pass and compares
 * what the player would meet: the stack of screens, the open panels, the drawn texts, the sounds
 * and the toasts. The usual path is Open, GoToEntry to bring the highlight to a label, then Tap;
 * Frames follows where drawing, an animation or a toast needs time before the next check. g.Stack
 * tells which screen or menu has the input, while g.Menu.Panels lists the panels open inside the
 * menu, the newest last. Tests change the party through g.Team and add services through
 * GameContext, so the running game sees the changes.
 */
using System.Globalization;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.UI;

namespace Vorlo.Tests.UI;

/// <summary>The field menu played through the real game on the headless host with real keys, from the roster.</summary>
public class FieldMenuTests
{
    /// <summary>
    /// Invariant formatting keeps the expected strings the same whatever culture the machine
    /// running the tests uses.
    /// </summary>
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void CancelOnTheRosterOpensTheMenuAndCancelInTheMenuGivesTheStackBackAsItWas()
    {
        using var g = new MenuGame();
        var before = g.Stack;
        Assert.IsType<RosterScreen>(Assert.Single(before));
        Assert.DoesNotContain("军师", g.Texts);
        var closed = 0;
        // Counts the closings, so that an event raised twice for one Escape would fail the test as
        // surely as a missing one.
        g.Menu.hideEvent += _ => closed++;

        g.Open();
        Assert.Equal([before[0], g.Menu], g.Stack);
        Assert.Same(g.Main, g.Menu.Head);
        Assert.Contains("军师", g.Texts);
        Assert.Empty(g.Sounds.Played);              // opening makes no sound

        g.Tap(Key.Right);
        g.Tap(Key.Enter);                            // a greyed entry: the confirm sound, nothing opens
        Assert.Equal(["Cursor", "Confirm"], g.Sounds.Played);
        Assert.Single(g.Menu.Panels);

        g.Tap(Key.Escape);
        // Closing is given fifteen frames before the stack is compared; tests that switch
        // animations off check after one frame or at once.
        g.Frames(15);
        Assert.Equal(before, g.Stack);
        Assert.Equal(1, closed);
        Assert.False(g.Menu.IsOpen);
        Assert.DoesNotContain("军师", g.Texts);
        // The roster has the input again: Right turns its page.
        var roster = (RosterScreen)before[0];
        g.Tap(Key.Right);
        Assert.Equal(1, roster.Page);
    }

    /// <summary>
    /// Taken at 60 frames a second, 45 frames are 0.75 s, with steps at 0, 0.3 and 0.6 s, so three;
    /// 30 frames are 0.5 s and give two. The rows with speed 0 and 2 expect the same three steps,
    /// which fails if the repeat is timed by the scaled game clock.
    /// </summary>
    [Theory]
    // frames held, steps (the first at once, then one every 0.3 s of real time), game speed
    [InlineData(10, 1, 1f)]
    [InlineData(30, 2, 1f)]
    [InlineData(45, 3, 1f)]
    [InlineData(45, 3, 0f)]
    [InlineData(45, 3, 2f)]
    public void AHeldDirectionMovesTheHighlightAgainEveryThreeTenthsOfASecondOfRealTime(int frames, int steps, float speed)
    {
        using var g = new MenuGame();
        g.Open();
        g.T.Host.Clock.TimeScale = speed;
        var count = g.Main.ShownEntries.Count;
        var start = g.Entries.CurrentIndex;
        g.T.Backend.HeldKeys.Add(Key.Right);
        g.Frames(frames);
        g.T.Backend.HeldKeys.Remove(Key.Right);
        // The release has to be seen by a frame before the index is read. The modulo in the
        // expected value allows for a row that wraps past its last entry.
        g.Frames(1);
        Assert.Equal((start + steps) % count, g.Entries.CurrentIndex);
        Assert.Equal(["Cursor"], g.Sounds.Played);   // only the press sounds
        g.Frames(60);                                 // let go: no more steps
        Assert.Equal((start + steps) % count, g.Entries.CurrentIndex);
        Assert.Equal(Direction.Nothing, g.Menu.HeldDirection);
    }

    public static TheoryData<string> LaterEntries => new() { "武将", "装备", "物品", "谋略", "队列", "商店", "设置" };

    [Theory]
    [MemberData(nameof(LaterEntries))]
    public void AnEntryWhosePanelIsNotThereIsGreyedOpensNothingAndSaysSo(string label)
    {
        using var g = new MenuGame();
        g.Open();
        // The highlight can rest on a greyed entry: moving there is allowed, and just opening it
        // is refused. The frame that follows draws the note which the texts are searched for.
        g.GoToEntry(label);
        g.Frames(1);
        var texts = g.Texts;
        Assert.Contains(label, texts);
        Assert.Contains(MenuAllPanel.NotOpenText, texts);
        var button = g.Entries.Buttons[g.Entries.CurrentIndex];
        var theme = g.UI.Canvas.Theme;
        Assert.Equal(theme.DisabledTextColor, button.firstText!.Color);

        g.Tap(Key.Enter);
        Assert.Single(g.Menu.Panels);
        Assert.Same(g.Main, g.Menu.Head);
        Assert.Empty(g.Toasts.Shown);
        // Said again in the warning colour, and the row takes the next step at once.
        var note = g.T.Backend.Renderer.Commands.OfType<HeadlessRenderer.TextCommand>().Single(c => c.Text == MenuAllPanel.NotOpenText);
        Assert.Equal(theme.WarningTextColor.ToHex(), note.Color.ToHex());
        var at = g.Entries.CurrentIndex;
        g.Tap(Key.Right);
        // Compared with NotEqual, not with at + 1, so the check holds wherever the label stands in
        // the row.
        Assert.NotEqual(at, g.Entries.CurrentIndex);
    }

    [Fact]
    public void AnEntryOpensItsPanelOnceTheGameHasOneAndCancelComesBackToTheRow()
    {
        using var g = new MenuGame(animations: false);
        var items = UIFactory.Window(g.Main.Transform, "Items").GameObject.AddComponent<EmptyWindowPanel>();
        items.GameObject.SetActive(false);
        // Filling this field is what makes the entry usable: the same label is greyed in the test
        // above, where nothing is assigned. The panel starts inactive, so that ActiveSelf below
        // shows the menu switching it on and off again.
        g.Main.itemTypePanel = items;
        g.Open();
        g.GoToEntry("物品");
        Assert.Equal(g.UI.Canvas.Theme.TextColor, g.Entries.Buttons[g.Entries.CurrentIndex].firstText!.Color);
        Assert.DoesNotContain(MenuAllPanel.NotOpenText, g.Texts);
        g.Tap(Key.Enter);
        Assert.Equal([g.Main, items], g.Menu.Panels);
        Assert.True(items.GameObject.ActiveSelf);
        g.Tap(Key.Escape);
        Assert.Equal([g.Main], g.Menu.Panels);
        Assert.False(items.GameObject.ActiveSelf);
        var at = g.Entries.CurrentIndex;
        g.Tap(Key.Right);                            // the row is back and takes input
        Assert.Equal(at + 1, g.Entries.CurrentIndex);
    }

    /// <summary>
    /// Stands in for the platform's video service. It calls back inside Show with the answer given
    /// to the constructor, so the reward is settled before Show returns and the test need not wait.
    /// </summary>
    private sealed class Video(bool watch) : IRewardedVideo
    {
        public int Shown;
        public bool IsAvailable => true;

        public void Show(Action<bool> watched)
        {
            Shown++;
            watched(watch);
        }
    }

    /// <summary>
    /// Both cases start the video once; the callback's answer decides about the money. Watched to
    /// the end, the party gains 400; broken off, the sum stays as it was and is still shown.
    /// </summary>
    [Theory]
    [InlineData(true, 400)]
    [InlineData(false, 0)]
    public void TheRewardOfAVideoIsOfferedOnlyWhereThePlatformHasOne(bool watch, int reward)
    {
        using var g = new MenuGame();
        g.Open();
        Assert.DoesNotContain(g.Main.ShownEntries, e => e.Label == "军饷");
        Assert.DoesNotContain("军饷", g.Texts);
        Assert.Equal(9, g.Entries.Count);
        g.Tap(Key.Escape);
        g.Frames(15);

        var video = new Video(watch);
        // Registered while the menu is closed. The next opening of the same menu has ten entries
        // instead of nine, so the row is not fixed when the menu is built.
        GameContext.Require().Services.Register<IRewardedVideo>(video);
        var money = g.Team.Money;
        g.Open();
        Assert.Equal(10, g.Entries.Count);
        g.GoToEntry("军饷");
        g.Frames(1);
        Assert.Contains("军饷", g.Texts);
        Assert.Contains(g.Texts, s => s.Contains(N(g.Team.GetMoneyByAd()) + "金", StringComparison.Ordinal));
        g.Tap(Key.Enter);
        Assert.Equal(1, video.Shown);
        Assert.Equal(money + reward, g.Team.Money);
        Assert.Contains(N(money + reward), g.Texts);
        var at = g.Entries.CurrentIndex;
        g.Tap(Key.Left);
        Assert.Equal(at - 1, g.Entries.CurrentIndex);
    }

    [Fact]
    public void TheStatusPanelShowsThePartysNumbers()
    {
        using var g = new MenuGame();
        g.Open();
        var team = g.Team;
        var texts = g.Texts;
        foreach (var c in team.Characters)
        {
            Assert.Contains(c.Name, texts);
            Assert.Contains($"{N(c.Hp)} / {N(c.MaxHp)}", texts);
        }
        Assert.Contains($"{N(team.MP)}/{N(team.AdviserMaxMp)}", texts);
        Assert.Contains(team.CurrentFormation!.formationName, texts);
        Assert.Contains($"{N(team.Characters.Count)} / {N(team.maxJoinCharactersCount)}", texts);
        Assert.Equal(N(team.Lv), g.Main.lvExpLvExpMoneyUI!.lvText!.Text);
        foreach (var number in new[] { team.Lv, team.Exp, team.NextExp, team.Money }) Assert.Contains(N(number), texts);
        // The leader, his row, and the adviser's name (刘备 is both at the start).
        Assert.Equal(team.AdviserName, team.GeneralName);
        Assert.Equal(3, texts.Count(s => s == team.GeneralName));
        // The adviser's row carries his mark, drawn right after his name.
        var commands = g.T.Backend.Renderer.Commands;
        // The same name is drawn three times, so Last is needed to land on the adviser's row; the
        // command right after it must then be the mark's texture.
        var adviserName = commands.Select((c, i) => (c, i)).Last(x => x.c is HeadlessRenderer.TextCommand t && t.Text == team.AdviserName).i;
        var mark = Assert.IsType<HeadlessRenderer.TextureCommand>(commands[adviserName + 1]);
        Assert.Equal(FieldMenu.AdviserMarkPicture, mark.Texture.Name);

        // Nothing changes: nothing is written or laid out again, frame after frame.
        var refreshes = g.Status.RefreshCount;
        // The third general's label stands for the list: a layout count that grows during 60 idle
        // frames would mean the text is being set or measured again without need.
        var soldiersLabel = g.Generals.ChildrenViews[2].secondText!;
        var layouts = soldiersLabel.LayoutCount;
        g.Frames(60);
        Assert.Equal((refreshes, layouts), (g.Status.RefreshCount, soldiersLabel.LayoutCount));

        // While it is open, a change of the party shows at once.
        var zhangfei = team.Characters[2];
        zhangfei.Hp = 0;
        team.Money = 1234;
        // Both changes above are announced by this one call, and RefreshCount below must rise by
        // exactly one for the pair.
        team.ForceRefresh();
        g.Frames(1);
        texts = g.Texts;
        Assert.Contains(":" + zhangfei.Name, texts);
        Assert.Contains($"0 / {N(zhangfei.MaxHp)}", texts);
        Assert.Contains("1234", texts);
        Assert.Equal(refreshes + 1, g.Status.RefreshCount);
        // The list in commands was fetched before the change, yet the fallen general's new text is
        // found in it: it follows the renderer's latest frame. The strings in texts had to be
        // fetched again.
        var fallen = commands.OfType<HeadlessRenderer.TextCommand>().Single(c => c.Text == ":" + zhangfei.Name);
        Assert.Equal(g.UI.Canvas.Theme.WarningTextColor.ToHex(), fallen.Color.ToHex());
    }

    [Fact]
    public void TheAdviserIsChosenOnTheListOfGeneralsWithTheKeys()
    {
        using var g = new MenuGame();
        var team = g.Team;
        Assert.Same(team.Characters[0], team.Adviser);
        g.Open();
        g.GoToEntry("军师");
        g.Tap(Key.Enter);
        Assert.Equal([g.Main, g.Generals], g.Menu.Panels);
        Assert.Equal(0, g.Generals.CurrentDataIndex);

        g.Tap(Key.Up);                                // round to the last general: 张飞, not wise enough
        Assert.Equal(2, g.Generals.CurrentDataIndex);
        // The box beside shows the highlighted general's stats, and that he cannot be the adviser.
        var zhangfei = team.Characters[2];
        Assert.Equal(zhangfei.Name, g.Main.helpTitle!.Text);
        Assert.Contains(g.Texts, t => t.Contains("智" + N(zhangfei.Ler), StringComparison.Ordinal));
        Assert.Contains(MenuAllPanel.AdviserTooDullText, g.Main.helpText!.Text, StringComparison.Ordinal);
        // A refusal has three parts, checked in turn: a toast with the general's name, the adviser
        // unchanged, and the list still open for another choice.
        g.Tap(Key.Enter);
        Assert.Equal([team.Characters[2].Name + SelectGeneralListView.NotAdviserText], g.Toasts.Shown);
        Assert.Same(team.Characters[0], team.Adviser);
        Assert.Equal(2, g.Menu.Panels.Count);         // the list stays open
        g.Frames(200);                                // the toast closes by itself and gives the keys back

        g.Tap(Key.Up);                                // 关羽 becomes the adviser and the list closes
        g.Tap(Key.Enter);
        Assert.Same(team.Characters[1], team.Adviser);
        Assert.Equal([g.Main], g.Menu.Panels);
        g.Frames(1);
        Assert.Equal("军师", g.Main.helpTitle.Text);    // back on the row, the box speaks for the entry again
        Assert.Contains(team.Characters[1].Name, g.Texts);
        // The mark is part of the row's text, so it must appear on the new adviser's row and also
        // vanish from the old one's. No button may keep a highlight once the list is closed.
        Assert.Equal(team.Characters[1].Name + CharacterStatusAdapter.AdviserMark, g.Generals.ChildrenViews[1].Text);
        Assert.Equal(team.Characters[0].Name, g.Generals.ChildrenViews[0].Text);
        Assert.All(g.Generals.ChildrenViews, b => Assert.Equal(SelectButtonState.Nothing, b.State));

        // Choosing him again leaves the party without one: the portrait goes, the list stays.
        g.Tap(Key.Enter);
        // The reopened list starts at the first general again, so one Down reaches index 1, the
        // present adviser. Had it kept its old place, Down would land on index 2, who is refused.
        g.Tap(Key.Down);
        g.Tap(Key.Enter);
        Assert.Null(team.Adviser);
        Assert.Equal(2, g.Menu.Panels.Count);
        g.Frames(1);
        Assert.Contains("未任命", g.Texts);
        Assert.False(g.Status.adviserStatusUI!.profile!.GameObject.ActiveSelf);
        Assert.Equal("", g.Status.adviserStatusUI.characterName!.Text);

        g.Tap(Key.Escape);                            // the list closes; the row takes the input again
        g.Tap(Key.Escape);
        g.Frames(15);
        Assert.IsType<RosterScreen>(Assert.Single(g.Stack));
        // The list's listener went with it: opened again for nothing, it is not called.
        Assert.Equal(0, g.Generals.StatusAdapter!.ClickListenerCount);
    }

    /// <summary>
    /// The flag has three meanings: null removes the adviser, true sets his Hp to 0, and false
    /// leaves him alive. A null toast means that the panel is expected to open.
    /// </summary>
    [Theory]
    [InlineData(null, MenuAllPanel.NoAdviserText)]
    [InlineData(true, MenuAllPanel.AdviserDeadText)]
    [InlineData(false, null)]
    public void TheTacticsEntryAsksForALivingAdviser(bool? adviserDead, string? toast)
    {
        using var g = new MenuGame(animations: false);
        var tactics = UIFactory.Window(g.Main.Transform, "Tactics").GameObject.AddComponent<EmptyWindowPanel>();
        tactics.GameObject.SetActive(false);
        // With a panel assigned the entry is not greyed, so the adviser's condition alone decides
        // whether it opens.
        g.Main.skillTypesPanel = tactics;
        var team = g.Team;
        if (adviserDead == null) team.Adviser = null;
        else if (adviserDead == true) team.Adviser!.Hp = 0;
        g.Open();
        g.GoToEntry("谋略");
        g.Tap(Key.Enter);
        if (toast == null)
        {
            Assert.Empty(g.Toasts.Shown);
            Assert.Same(tactics, g.Menu.Head);
            return;
        }
        Assert.Equal([toast], g.Toasts.Shown);
        Assert.Same(g.Main, g.Menu.Head);
        g.Frames(200);                                // the toast closes by itself and gives the keys back
        var at = g.Entries.CurrentIndex;
        g.Tap(Key.Left);                              // the row came back
        Assert.Equal(at - 1, g.Entries.CurrentIndex);
    }

    [Fact]
    public void TheRulesHideShowAndCloseTheMenuThroughTheUIManager()
    {
        using var g = new MenuGame(animations: false);
        var ui = GameContext.Require().Services.Get<IUIManager>();
        g.Open();
        g.GoToEntry("军师");
        g.Tap(Key.Enter);
        Assert.Equal(2, g.Menu.Panels.Count);

        // Hiding differs from closing: nothing of the menu is drawn and keys are ignored, but both
        // panels and the highlighted index are kept, so ShowMenu can go on from the same place.
        ui.HideMenu();
        g.Frames(1);
        Assert.DoesNotContain("军师", g.Texts);
        g.Tap(Key.Down);                              // hidden: input is not taken
        g.Tap(Key.Escape);
        Assert.Equal(2, g.Menu.Panels.Count);
        Assert.Equal(0, g.Generals.CurrentDataIndex);
        g.Team.Characters[1].Hp = 1;                  // the party changes while the menu is hidden
        g.Team.ForceRefresh();
        ui.ShowMenu();
        g.Frames(1);
        Assert.Contains("军师", g.Texts);
        // The new Hp was set while the menu was hidden, so showing it again must bring the texts
        // up to date and not bring back the old ones.
        Assert.Contains($"1 / {N(g.Team.Characters[1].MaxHp)}", g.Texts);
        g.Tap(Key.Down);
        Assert.Equal(1, g.Generals.CurrentDataIndex);

        var closed = 0;
        // Subscribed after the hiding and showing above, so the count of one belongs to
        // HideAllMenus, which empties the panels and hands the stack back to the roster.
        g.Menu.hideEvent += _ => closed++;
        ui.HideAllMenus();
        g.Frames(1);
        Assert.Equal(1, closed);
        Assert.Empty(g.Menu.Panels);
        Assert.IsType<RosterScreen>(Assert.Single(g.Stack));
        Assert.DoesNotContain("军师", g.Texts);
    }

    [Fact]
    public void AMessageOverTheMenuStopsAHeldDirectionFromRepeatingBehindIt()
    {
        using var g = new MenuGame();
        g.Open();
        var start = g.Entries.CurrentIndex;
        g.T.Backend.HeldKeys.Add(Key.Right);
        g.Frames(2);
        g.Modes.Push(NonInput.Instance);              // a message takes the input while Right is held
        // Sixty frames are well over the 0.3 s between repeats, so a menu still stepping behind
        // the message would have moved past start + 1.
        g.Frames(60);
        Assert.Equal(start + 1, g.Entries.CurrentIndex);
        // The key is let go before the message is popped, so the menu has no input at the moment
        // of release. If it still took Right as held afterwards, the highlight would run on during
        // the last 60 frames.
        g.T.Backend.HeldKeys.Remove(Key.Right);
        g.Frames(2);
        g.Modes.Pop();
        g.Frames(60);
        Assert.Equal(start + 1, g.Entries.CurrentIndex);
        Assert.Same(g.Menu, g.Modes.Current);
    }
}
