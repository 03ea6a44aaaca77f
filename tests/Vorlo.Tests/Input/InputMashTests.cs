using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.Input;

/// <summary>
/// Keys pressed and let go in any order, pad buttons, the stick, taps between frames, story scripts muting
/// input and scene changes switching it off: through the real game on the headless host, tens of thousands of
/// frames, the stack must never be left swallowing input for good. Each time everything is let go and every
/// script has ended, the mode on top answers again.
/// </summary>
public class InputMashTests
{
    /// <summary>
    /// A mode the mash goes through: how it comes up in the real game (from the roster on top), and how to
    /// see that it answers (given a fresh press of a key, it does something). The menu, the dialogue box and
    /// the confirmation box join here as they come. Where the mash's own keys may rightly leave another mode
    /// on top (Cancel opens and closes the menu), <see cref="Settle"/> brings the mode back with real keys.
    /// </summary>
    public sealed record Mashed(string Name, Action<TestHost> Open, Func<TestHost, bool> Answers, Action<TestHost>? Settle = null)
    {
        public override string ToString() => Name;
    }

    private static RosterScreen Roster(TestHost t) => t.Host.Scenes.FindObjectOfType<RosterScreen>()!;

    private static void Tap(TestHost t, Key key)
    {
        t.Backend.HeldKeys.Add(key);
        t.Host.RunFrame();
        t.Backend.HeldKeys.Remove(key);
        t.Host.RunFrame();
    }

    /// <summary>Cancel, by keys, until the roster is on top again (every menu panel closed, every message gone).</summary>
    private static void BackToRoster(TestHost t)
    {
        var modes = InputControls.Require().inputModes!;
        for (var i = 0; i < 30 && modes.Current is not RosterScreen; i++)
        {
            Tap(t, Key.Escape);
            t.Host.RunFrames(8);
        }
    }

    private static MenuUI Menu => UIManager.Require().menuUI!;

    public static TheoryData<Mashed> Modes => new()
    {
        new Mashed("roster", _ => { }, t =>
        {
            var before = Roster(t).Page;
            Tap(t, Key.Right);
            return Roster(t).Page == (before + 1) % Roster(t).PageCount;
        }, BackToRoster),
        new Mashed("menu", t => Tap(t, Key.Escape), t =>
        {
            var entries = ((MenuAllPanel)Menu.Head!).menuTypesGroup!;
            var before = entries.CurrentIndex;
            Tap(t, Key.Right);
            return entries.CurrentIndex == (before + 1) % entries.Count;
        }, t =>
        {
            BackToRoster(t);
            Tap(t, Key.Escape);
        }),
        new Mashed("dialogue", t => Converse(UIManager.Require().dialogueUI!, 0), t =>
        {
            // Once the page has typed out, Confirm goes on: the next page, or the next line, starts typing.
            var box = UIManager.Require().dialogueUI!;
            if (!t.Host.RunUntil(() => box.IsTextScrolllFinished, 600)) return false;
            Tap(t, Key.Enter);
            return !box.IsTextScrolllFinished;
        }),
        new Mashed("confirmation", t => Ask(UIManager.Require()), t =>
        {
            var box = UIManager.Require().confirm!;
            var before = box.CurrentIndex;
            Tap(t, Key.Right);
            return box.CurrentIndex != before;
        }),
    };

    /// <summary>A talk that never ends: two pages, a question, a line, and again; each close opens the next.</summary>
    private static void Converse(DialogueUI box, int line)
    {
        void Next() => Converse(box, line + 1);
        switch (line % 3)
        {
            case 0:
                box.Show("刘备", null, new[] { "曹军势大，新野城小，难以久守。", "军师可有良策？还请先生教我。" }, Next);
                break;
            case 1:
                box.ShowSelection("诸葛亮", null, "主公，弃城而走，先取樊城如何？", Next, Next);
                break;
            default:
                box.Show("", null, "刘备军离开了新野，向樊城进发。", Next);
                break;
        }
    }

    /// <summary>A question asked again as soon as it is answered (in the same frame's routines, so no frame passes without it).</summary>
    private static void Ask(UIManager ui)
    {
        var box = ui.confirm!;
        box.Show("要离开新野吗？", () =>
        {
            box.Hide();
            ui.StartRoutine(AskAgain(ui));
        }, () => ui.StartRoutine(AskAgain(ui)));
    }

    private static System.Collections.IEnumerator AskAgain(UIManager ui)
    {
        yield return null;
        Ask(ui);
    }

    private static readonly Key[] Keys =
    [
        Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.J, Key.K, Key.Enter, Key.Space, Key.Z,
        Key.Escape, Key.X, Key.Backspace, Key.Q, Key.LeftShift, Key.F5, Key.Tab,
    ];

    private static readonly GamepadButton[] Buttons =
        [GamepadButton.South, GamepadButton.East, GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight, GamepadButton.Start];

    private const int FramesPerMode = 30_000;
    private const int CheckEvery = 2_500;

    [Theory]
    [MemberData(nameof(Modes))]
    public void MashingNeverLeavesTheStackSwallowingInput(Mashed mode)
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(seed: 17, firstScene: VorloGame.RosterScene, story: false, party: TestHost.Brothers);
        t.Host.RunFrame();
        Vorlo.Tests.UI.MenuStandIns.Install();
        // The mash stays over the roster: the leader's proposal to set out (Confirm) would leave it for the field.
        t.Host.Scenes.FindObjectOfType<RosterScreen>()!.canSetOut = false;
        mode.Open(t);
        var controls = InputControls.Require();
        var modes = controls.inputModes!;
        var top = modes.Current;
        Assert.NotNull(top);
        Assert.True(mode.Answers(t), $"{mode}: does not answer before the mash");

        var rng = new SeededRandom(1234);
        var scripts = 0;
        var checks = 0;
        for (var frame = 1; frame <= FramesPerMode; frame++)
        {
            var roll = rng.Range(0, 100);
            if (roll < 30)
            {
                var k = Keys[rng.Range(0, Keys.Length)];
                if (!t.Backend.HeldKeys.Add(k)) t.Backend.HeldKeys.Remove(k);
            }
            else if (roll < 36) t.Backend.TappedKeys.Add(Keys[rng.Range(0, Keys.Length)]);
            else if (roll < 42)
            {
                var b = Buttons[rng.Range(0, Buttons.Length)];
                if (!t.Backend.HeldButtons.Add(b)) t.Backend.HeldButtons.Remove(b);
            }
            else if (roll < 46) t.Backend.Stick = rng.Range(0, 3) == 0 ? Vector2.Zero : new Vector2(rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            else if (roll == 46 && scripts < 3)
            {
                // A story script starts: input is muted until it ends.
                modes.Push(NonInput.Instance);
                scripts++;
            }
            else if (roll == 47 && scripts > 0 && modes.Current == NonInput.Instance)
            {
                modes.Pop();
                scripts--;
            }
            else if (roll == 48) controls.DisableAll();
            else if (roll == 49) controls.EnablePlayer();
            t.Host.RunFrame();

            if (frame % CheckEvery != 0) continue;
            // Everything let go, every script ended, the scene change over: the mode answers.
            t.Backend.HeldKeys.Clear();
            t.Backend.HeldButtons.Clear();
            t.Backend.Stick = Vector2.Zero;
            for (; scripts > 0; scripts--) modes.Pop();
            controls.EnablePlayer();
            t.Host.RunFrame();
            mode.Settle?.Invoke(t);
            Assert.Same(top, modes.Current);
            Assert.True(mode.Answers(t), $"{mode}: swallowed after frame {frame}");
            checks++;
        }
        Assert.Equal(FramesPerMode / CheckEvery, checks);
    }

    [Fact]
    public void AfterARestartTheNewGamesWalkingPartyTakesInputFromTheNewStack()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(firstScene: VorloGame.RosterScene, story: false, party: TestHost.Brothers);
        t.Host.RunFrame();
        Tap(t, Key.Right);
        Assert.Equal(1, Roster(t).Page);

        // The new game after the restart begins past the opening too, so no story script takes the input.
        VorloGame.Restart(t.Host, TestHost.NewGameSetUp(false, TestHost.Brothers));
        t.Host.RunFrame();
        Assert.Null(t.Host.Scenes.FindObjectOfType<RosterScreen>());
        var party = Vorlo.GamePlay.TeamMove.Require();
        Assert.Same(party, InputControls.Require().inputModes!.Current);
        Assert.NotEqual(Direction.Left, party.HeadDirection);
        Tap(t, Key.Left);
        Assert.Equal(Direction.Left, party.HeadDirection);
    }
}
