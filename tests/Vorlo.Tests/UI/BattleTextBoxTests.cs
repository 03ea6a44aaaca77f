/*
 * Runs the battle's text box inside the real game and checks its text, visibility, typing pace,
 * sound and callbacks. Each test opens a Battle, which starts the game, puts the box on its own
 * canvas and silences the audio, and then calls the box and steps frames through b.Host. At 0.1 s
 * a character one character lasts six frames, and the frame counts in the tests rest on that.
 */
using Vorlo.Audio;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Tests.Support;
using Vorlo.UI;
using BattleTextBox = Vorlo.Battle.UI.DialogueUI;

namespace Vorlo.Tests.UI;

/// <summary>The battle text box on its own (no battle loop): its text set at once or typed out, shown and put away.</summary>
public class BattleTextBoxTests
{
    /// <summary>The real game after a frame, with a battle text box on a canvas of its own typing 0.1 s a character.</summary>
    private sealed class Battle : IDisposable
    {
        public Battle()
        {
            // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
            T = TestHost.Game(story: false, party: TestHost.Brothers);
            T.Host.RunFrame();
            var canvas = UICanvas.Create("Battle", theme: GameTheme.Create());
            Box = BattleTextBox.Create(canvas.Transform);
            Box.textScroll!.scrollSpeed = 0.1f;
            // Silence is the starting point, so a typing sound heard later comes from the box.
            AudioManager.Require().Stop();
        }

        public TestHost T { get; }
        public BattleTextBox Box { get; }
        public GameHost Host => T.Host;
        public int Shown => Box.textScroll!.ShownCount;
        /// <summary>
        /// Also false when no source or clip is set, since the pattern does not match null.
        /// </summary>
        public static bool Typing => AudioManager.Require().SfxSource is { IsPlaying: true, Clip.Name: "Audio/SE/Font" };

        public void Dispose() => T.Dispose();
    }

    /// <summary>An operation on a box that starts put away, and what it holds after: shown, its text, its callbacks.</summary>
    public static TheoryData<string, Action<BattleTextBox, List<string>>, string> Operations => new()
    {
        { "nothing", (_, _) => { }, "away ''" },
        { "SetText shown", (b, _) => b.SetText("刘备 攻击", true), "shown '刘备 攻击'" },
        { "SetText away", (b, _) => b.SetText("刘备 攻击", false), "away '刘备 攻击'" },
        { "AppendText", (b, _) => { b.SetText("刘备 攻击", true); b.AppendText("，黄巾兵 损失 120 士兵", false); }, "shown '刘备 攻击，黄巾兵 损失 120 士兵'" },
        { "Hide", (b, _) => { b.SetText("刘备 攻击", true); b.Hide(); }, "away ''" },
        { "Hide when away", (b, _) => { b.SetText("刘备 攻击", false); b.Hide(); }, "away '刘备 攻击'" },
        { "Show", (b, _) => b.Show(), "shown ''" },
        { "SetTextScroll away", (b, log) => b.SetTextScroll("撤退成功", false, () => log.Add("done")), "away '撤退成功' done" },
        { "AppendTextScroll away", (b, log) => { b.SetText("刘备 攻击", false); b.AppendTextScroll("！", false, () => log.Add("done")); }, "away '刘备 攻击！' done" },
        { "SetTextScroll shown", (b, log) => b.SetTextScroll("撤退成功", true, () => log.Add("done")), "shown '撤退成功' typing" },
        { "SetText over a reveal", (b, log) => { b.SetTextScroll("撤退成功", true, () => log.Add("done")); b.SetText("撤退失败", false); }, "shown '撤退失败'" },
    };

    /// <summary>
    /// Gives the state as one line, such as "shown '撤退成功' typing", so a single comparison covers
    /// visibility, text, typing and callbacks.
    /// </summary>
    private static string State(BattleTextBox b, List<string> log) =>
        $"{(b.GameObject.ActiveSelf ? "shown" : "away")} '{b.Text}'{(b.IsScrolling ? " typing" : "")}{(log.Count > 0 ? " " + string.Join(",", log) : "")}";

    /// <summary>
    /// The state is read without running a frame, so it holds what the call itself did. On a box
    /// that is away a scrolled text is whole at once and calls back straight away. Passing false
    /// does not put away a box already shown. Hide empties the text only if the box was shown, and
    /// a plain SetText ends a running reveal without its callback.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void EveryOperationLeavesTheBoxAsItSays(string operation, Action<BattleTextBox, List<string>> run, string expected)
    {
        using var b = new Battle();
        var log = new List<string>();
        run(b.Box, log);
        Assert.True(expected == State(b.Box, log), $"{operation}: expected {expected}, got {State(b.Box, log)}");
    }

    [Fact]
    public void AMessageTypesOutWithTheSoundAndCallsBackAtItsEnd()
    {
        using var b = new Battle();
        var done = 0;
        b.Box.SetTextScroll("关羽 攻击", true, () => done++);
        Assert.True(b.Box.GameObject.ActiveSelf);
        Assert.Equal(1, b.Shown);
        Assert.True(Battle.Typing);
        // The first of five characters shows at once and the fifth after 24 frames, but it too
        // lasts its six. The message therefore ends on frame 30, not on 29.
        b.Host.RunFrames(29);
        Assert.Equal(5, b.Shown);
        Assert.Equal(0, done);
        b.Host.RunFrame();
        Assert.Equal(1, done);
        Assert.False(Battle.Typing);
        // As many frames again show that the callback does not repeat.
        b.Host.RunFrames(30);
        Assert.Equal(1, done);
        Assert.Contains("关羽 攻击", b.T.Backend.Renderer.Texts);
    }

    [Fact]
    public void AnAdditionTypesOnlyItsOwnTextAfterTheMessage()
    {
        using var b = new Battle();
        b.Box.SetText("ab", true);
        var done = false;
        b.Box.AppendTextScroll("cd", false, () => done = true);
        var shown = new List<int> { b.Shown };
        for (var f = 0; f < 12; f++)
        {
            b.Host.RunFrame();
            shown.Add(b.Shown);
        }
        // The old text counts as shown from the start, so the count begins at 2 + 1 = 3. It
        // reaches 4 on the sixth frame, and the callback comes once the twelfth has run.
        Assert.Equal([3, 3, 3, 3, 3, 3, 4, 4, 4, 4, 4, 4, 4], shown);
        Assert.True(done);
        Assert.Equal("abcd", b.Box.Text);
    }

    [Fact]
    public void AMessageCutShortByTheNextNeverCallsBackAndItsSoundStops()
    {
        using var b = new Battle();
        var log = new List<string>();
        b.Box.SetTextScroll("张飞 攻击，黄巾兵 损失 300 士兵", true, () => log.Add("first"));
        b.Host.RunFrames(12);
        b.Box.SetTextScroll("黄巾兵 撤退", true, () => log.Add("second"));
        // The cut message has 19 characters and would have ended after 114 frames, 12 of which
        // have run. These 120 frames are enough for its callback to come if it were still alive,
        // and for the 36 frames of the second message.
        b.Host.RunFrames(120);
        Assert.Equal(["second"], log);
        Assert.Equal("黄巾兵 撤退", b.Box.Text);

        b.Box.SetTextScroll("张飞 攻击", true, () => log.Add("third"));
        b.Host.RunFrames(6);
        b.Box.Hide();
        // No frame runs between Hide and this check: the sound must stop within the call.
        Assert.False(Battle.Typing);
        b.Host.RunFrames(60);
        Assert.Equal(["second"], log);
    }

    [Fact]
    public void TheGoOnMarkIsAnObjectTheOrdersSwitchOnAndOff()
    {
        using var b = new Battle();
        b.Box.SetText("刘备 的回合", true);
        b.Host.RunFrame();
        var marks = Marks(b);
        Assert.Equal(0, marks);
        b.Box.cursor!.SetActive(true);
        // The renderer's commands change only when a frame is drawn, so each switch needs a frame
        // before the marks are counted.
        b.Host.RunFrame();
        Assert.Equal(1, Marks(b));
        b.Box.cursor.SetActive(false);
        b.Host.RunFrame();
        Assert.Equal(0, Marks(b));
    }

    private static int Marks(Battle b)
    {
        var mark = UIManager.Require().Canvas.Theme.ContinueMark!;
        // Texture and source rectangle must both match, so another part of the same texture does
        // not count as a mark.
        return b.T.Backend.Renderer.Commands.OfType<HeadlessRenderer.TextureCommand>()
            .Count(c => c.Texture == mark.Texture && c.Source == mark.SourceRect);
    }
}
