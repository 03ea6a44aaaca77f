/*
 * Drives the field dialogue box frame by frame and checks its text, input, callbacks and closing.
 * Each test opens a Field, which starts the game, runs two frames and notes the input stack; the
 * test then shows something in the box and goes on with RunTo or RunUntil. Key scripts are fixed
 * before the game starts and count frames from its beginning, so a test must know what the box is
 * doing on the frame of each key. While the box is open it stands on top of the input stack, and
 * closing must leave the stack as noted.
 */
using System.Collections;
using Vorlo.Audio;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.Manager;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.UI;

/// <summary>
/// The field dialogue box of the real game on the headless host, played with real keys from an input script
/// (Enter confirms, Escape cancels, the arrows move): the skip of the typing, pages, questions, toasts that
/// close by themselves, and the input stack given back as it was.
/// </summary>
public class DialogueTests
{
    /// <summary>The real game two frames in (the roster on the input stack), with the box and the stack at hand.</summary>
    private sealed class Field : IDisposable
    {
        public Field(InputScript? script = null)
        {
            // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
            T = TestHost.Game(script, story: false, party: TestHost.Brothers);
            T.Host.RunFrames(2);
            // The tests name absolute frames, so the starting count has to be certain.
            Assert.Equal(2, T.Host.Clock.FrameCount);
            Box = UIManager.Require().dialogueUI!;
            Modes = InputControls.Require().inputModes!;
            // A copy, taken before the box goes on the stack, so that later changes to the stack
            // do not reach it.
            Before = Modes.Modes.ToList();
        }

        public TestHost T { get; }
        public DialogueUI Box { get; }
        public InputModes Modes { get; }

        /// <summary>The stack before the box was shown.</summary>
        public List<IInputMode> Before { get; }

        public GameHost Host => T.Host;

        /// <summary>Runs frames until <paramref name="frame"/> (counted as the script counts them) has run.</summary>
        public void RunTo(long frame)
        {
            // Without this check a frame already passed would run nothing, and the test would go
            // on to look at the wrong moment.
            Assert.True(Host.Clock.FrameCount <= frame, $"frame {frame} has passed ({Host.Clock.FrameCount})");
            while (Host.Clock.FrameCount < frame) Host.RunFrame();
        }

        public List<string> Texts => T.Backend.Renderer.Texts.ToList();

        public bool Shown => Box.GameObject.ActiveSelf;

        public bool MarkShown => Box.cursor!.GameObject.ActiveSelf;

        /// <summary>
        /// Compares the modes and their order, not just the one on top.
        /// </summary>
        public void AssertStackAsBefore() => Assert.Equal(Before, Modes.Modes);

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Loads through the running game's store, so a Field must be open before this is called.
    /// </summary>
    private static Sprite Portrait(string path) => Sprite.Whole(GameContext.Require().Store.LoadTexture(path), 1);

    /// <summary>
    /// The pages have 17 and 7 characters. The first must still be typing on frame 20 and the
    /// second on frame 37, so shortening them would break the tests that skip or interrupt the
    /// typing.
    /// </summary>
    private const string Page1 = "曹军势大，新野城小粮少，难以久守。";
    private const string Page2 = "军师可有良策？";

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void ConfirmSkipsTheTypingTheNextGoesOnAndTheLastPageClosesAndCallsBack(Key closeWith)
    {
        var script = new InputScript()
            .Tap(20, Key.Enter)         // page 1 still typing: all of it at once
            .Tap(30, Key.Enter)         // the next page
            .Tap(36, Key.Escape)        // page 2 typing: Cancel is dropped
            .Tap(38, Key.Down)          // no answers: nothing
            .Tap(120, closeWith);       // page 2 typed out: closes
        using var f = new Field(script);
        var closed = 0;
        var liuBei = Portrait("art/portraits/liubei.png");
        // Two frames have run when the box is shown, so the first page types from there until the
        // Enter on frame 20.
        f.Box.Show("刘备", liuBei, new[] { Page1, Page2 }, () => closed++);
        Assert.Same(f.Box, f.Modes.Current);

        f.RunTo(19);
        Assert.False(f.Box.IsTextScrolllFinished);
        // Some characters but not all: the Enter that follows has typing to skip.
        Assert.InRange(f.Box.textScroll!.ShownCount, 1, Page1.Length - 1);
        Assert.False(f.MarkShown);
        Assert.Contains("刘备", f.Texts);
        Assert.Contains(f.T.Backend.Renderer.Commands.OfType<HeadlessRenderer.TextureCommand>(), c => c.Texture == liuBei.Texture);

        f.RunTo(20);
        Assert.True(f.Box.IsTextScrolllFinished);
        Assert.Equal(Page1.Length, f.Box.textScroll!.ShownCount);
        Assert.True(f.MarkShown);
        f.RunTo(29);
        Assert.Equal(Page1, f.Box.Text);     // the skip did not also go on

        f.RunTo(30);
        Assert.Equal(Page2, f.Box.Text);
        Assert.False(f.Box.IsTextScrolllFinished);
        Assert.False(f.MarkShown);
        f.RunTo(37);
        Assert.Equal(Page2, f.Box.Text);
        // The Escape on frame 36 neither finished the page nor closed the box.
        Assert.True(f.Box.textScroll!.IsRevealing);

        f.RunTo(119);
        Assert.True(f.Box.IsTextScrolllFinished);
        // A page that has typed out waits for a key, however long that takes.
        Assert.Equal(0, closed);
        Assert.Same(f.Box, f.Modes.Current);

        f.RunTo(120);
        // The callback and the return of the input come on the frame of the key, before the box
        // leaves the screen.
        Assert.Equal(1, closed);
        f.AssertStackAsBefore();
        Assert.True(f.Shown);                // closes three frames later
        // The extra 30 frames leave time for the box to go after its delay.
        f.RunTo(120 + DialogueUI.HideDelayFrames + 30);
        Assert.False(f.Shown);
        Assert.DoesNotContain(Page2, f.Texts);
        Assert.Equal(1, closed);
    }

    /// <summary>Keys pressed one every ten frames once the question has shown (the first skips the typing), and the answer that comes back.</summary>
    public static TheoryData<Key[], string> Answers => new()
    {
        { [Key.Enter, Key.Enter], "yes" },
        { [Key.Enter, Key.Down, Key.Enter], "no" },
        { [Key.Enter, Key.Down, Key.Up, Key.Enter], "yes" },
        { [Key.Enter, Key.Down, Key.Down, Key.Enter], "yes" },     // the answers wrap round
        { [Key.Enter, Key.Escape], "no" },
        { [Key.Enter, Key.Down, Key.Escape], "no" },
        { [Key.Escape, Key.Enter, Key.Up, Key.Enter], "no" },      // Cancel while it types is dropped
    };

    /// <summary>
    /// Escape answers "no" wherever the selection stands. In the last row Escape on frame 20 is
    /// dropped, Enter on 30 skips the typing, Up on 40 wraps from the first answer to the second
    /// and Enter on 50 takes it. The question must be long enough to be typing on frame 30, or that
    /// Enter would already answer "yes".
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void TheAnswerChosenWithKeysReachesItsCallbackAndOnlyIt(Key[] keys, string answer)
    {
        var script = new InputScript();
        for (var i = 0; i < keys.Length; i++) script.Tap(20 + 10 * i, keys[i]);
        using var f = new Field(script);
        var answers = new List<string>();
        f.Box.ShowSelection("诸葛亮", Portrait("art/portraits/zhugeliang.png"), "主公，新野不可久留。弃城而走，先取樊城，主公意下如何？",
            () => answers.Add("yes"), () => answers.Add("no"));
        // The last key falls on frame 20 + 10 * (n - 1), which leaves 40 frames for the box to
        // close. With three keys that is frame 40 of 80.
        f.RunTo(20 + 10 * keys.Length + 30);
        Assert.Equal([answer], answers);
        f.AssertStackAsBefore();
        Assert.False(f.Box.dialogueSelectionGroup!.GameObject.ActiveSelf);
        Assert.False(f.Shown);
    }

    [Fact]
    public void TheAnswersShowOnlyOnceTheQuestionHasTypedOutAndTheGoOnMarkNever()
    {
        using var f = new Field(new InputScript().Tap(12, Key.Down));
        f.Box.ShowSelection("诸葛亮", null, "主公意下如何？", null, null);
        // The Down has been pressed by now, while the answers are still hidden.
        f.RunTo(12);
        Assert.False(f.Box.dialogueSelectionGroup!.GameObject.ActiveSelf);
        f.Host.RunUntil(() => f.Box.IsTextScrolllFinished, 300);
        Assert.True(f.Box.dialogueSelectionGroup.GameObject.ActiveSelf);
        Assert.Equal(0, f.Box.dialogueSelectionGroup.CurrentIndex);   // the Down while it typed moved nothing
        f.Host.RunFrames(10);
        Assert.Contains("是", f.Texts);
        Assert.Contains("否", f.Texts);
        Assert.False(f.MarkShown);
    }

    [Fact]
    public void AToastIsTheGeneralsLineAndClosesByItselfAfterItsTime()
    {
        using var f = new Field();
        var ui = GameContext.Require().Services.Get<IUIManager>();
        ui.Toast("无法使用");
        Assert.Same(f.Box, f.Modes.Current);
        Assert.True(f.Host.RunUntil(() => f.Box.Text == "无法使用" && !f.Box.textScroll!.IsRevealing, 120));
        var typedAt = f.Host.Clock.UnscaledTime;
        // Without this, an empty name in both places would pass the next comparison.
        Assert.NotEmpty(TeamManager.Require().GeneralName);
        Assert.Equal(TeamManager.Require().GeneralName, f.Box.nameText!.Text);
        Assert.Same(TeamManager.Require().GeneralProfile, f.Box.profileRenderer!.Sprite);
        Assert.Contains(TeamManager.Require().GeneralName, f.Texts);

        // It holds for its time of real seconds (the game speed does not shorten it), taking no input...
        GameManager.Require().SetTimeScale(4);
        // Stops 0.05 s before the end. If the hold ran on game time, speed 4 would have ended it
        // after a quarter of the time and the box would no longer be on top.
        f.Host.RunUntil(() => f.Host.Clock.UnscaledTime >= typedAt + f.Box.toastTime - 0.05, 600);
        Assert.Same(f.Box, f.Modes.Current);
        Assert.Contains("无法使用", f.Texts);
        // The text is complete, yet the flag stays false: it does not turn true for a toast that
        // is only waiting out its time.
        Assert.False(f.Box.IsTextScrolllFinished);
        Assert.False(f.MarkShown);
        // ...then gives the input back and leaves the screen.
        f.Host.RunFrames(6);
        f.AssertStackAsBefore();
        f.Host.RunFrames(30);
        Assert.False(f.Shown);
        Assert.DoesNotContain("无法使用", f.Texts);
    }

    [Fact]
    public void AToastSkippedWithConfirmStillHoldsItsTimeThenCallsBack()
    {
        // The first Enter cuts the typing short. The second falls into the hold and must not close
        // the toast.
        using var f = new Field(new InputScript().Tap(14, Key.Enter).Tap(30, Key.Enter));
        var closed = 0;
        f.Box.Toast("我方武将未发现阵亡，无须使用 伤药", () => closed++);
        f.RunTo(14);
        Assert.False(f.Box.textScroll!.IsRevealing);   // shown whole at once
        var typedAt = f.Host.Clock.UnscaledTime;
        f.Host.RunUntil(() => closed > 0, 600);
        Assert.Equal(1, closed);
        // Compared to one decimal place, since the end can only fall on a whole frame.
        Assert.Equal(f.Box.toastTime, f.Host.Clock.UnscaledTime - typedAt, 1);
        f.AssertStackAsBefore();
    }

    [Fact]
    public void ALineShownFromTheCallbackKeepsTheBoxOnScreenAndTheStackHasItOnce()
    {
        var script = new InputScript().Tap(20, Key.Enter).Tap(50, Key.Enter);
        using var f = new Field(script);
        var log = new List<string>();
        // The Enter on frame 20 closes the first line and runs this callback, which shows the
        // second while the hiding of the first is still to come. The new line must cancel that
        // hiding, and the box must not go on the stack twice.
        f.Box.Show("刘备", null, "一", () =>
        {
            log.Add("first");
            f.Box.Show("关羽", null, "二", () => log.Add("second"));
        });
        f.RunTo(25);
        Assert.Equal(["first"], log);
        Assert.Equal("二", f.Box.Text);
        Assert.Single(f.Modes.Modes, m => ReferenceEquals(m, f.Box));
        Assert.Same(f.Box, f.Modes.Current);
        // Opened again without its animation, and the first line's close never comes.
        f.RunTo(20 + DialogueUI.HideDelayFrames + 15);
        Assert.True(f.Shown);
        Assert.Equal(1f, f.Box.GetComponent<CanvasGroup>()!.Alpha);
        f.RunTo(50);
        Assert.Equal(["first", "second"], log);
        f.AssertStackAsBefore();
    }

    /// <summary>Who speaks: the name shown, whether the portrait shows and which, and where the text starts.</summary>
    public static TheoryData<string, string, bool, string, string?, float> Speakers => new()
    {
        { "no speaker", "", false, "", null, 15 },
        { "a name and a portrait", "刘备", true, "刘备", "art/portraits/liubei.png", 98 },
        { "a portrait without a name", "", true, "", "art/portraits/liubei.png", 98 },
        { "a name without a portrait", "传令兵", false, "传令兵", DialogueUI.DefaultPortrait, 98 },
    };

    /// <summary>
    /// With a portrait the text starts at 98, without one at 15; the right margin stays 15. A name
    /// alone brings the default portrait, while a portrait alone leaves the name object on but
    /// empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Speakers))]
    public void TheSpeakerDecidesTheNamePortraitAndWhereTheTextStarts(string speaker, string name, bool withPortrait, string shownName, string? portrait, float left)
    {
        using var f = new Field();
        f.Box.Show(name, withPortrait ? Portrait("art/portraits/liubei.png") : null, "报！", null);
        f.Host.RunFrames(2);
        var text = f.Box.textScroll!.GetComponent<RectTransform>()!;
        Assert.Equal(left, text.OffsetMin.X);
        Assert.Equal(-15, text.OffsetMax.X);
        var image = f.Box.profileRenderer!;
        if (portrait == null)
        {
            Assert.False(image.GameObject.ActiveSelf, speaker);
            Assert.False(f.Box.nameText!.GameObject.ActiveSelf, speaker);
            return;
        }
        Assert.True(image.GameObject.ActiveSelf, speaker);
        Assert.True(f.Box.nameText!.GameObject.ActiveSelf, speaker);
        Assert.Equal(shownName, f.Box.nameText.Text);
        // A loaded texture carries its path as its name, which tells the default portrait from the
        // given one.
        Assert.Equal(portrait, image.Sprite!.Texture.Name);
        Assert.Contains(f.T.Backend.Renderer.Commands.OfType<HeadlessRenderer.TextureCommand>(), c => c.Texture == image.Sprite.Texture);
    }

    [Fact]
    public void AnEmptyPageEndsAtOnceAndItsRoutineStillRunsBeforeTheBoxTakesInput()
    {
        using var f = new Field(new InputScript().Tap(12, Key.Enter).Tap(40, Key.Enter));
        var log = new List<string>();
        // Calling After() runs none of its body; the box starts it once the empty page has ended.
        // Its wait of 20 frames spans the Enter on frame 12 and is over by 39, so only the Enter
        // on frame 40 closes the box.
        IEnumerator After()
        {
            log.Add("routine");
            yield return new WaitFrames(20);
            log.Add("routine done");
        }
        f.Box.Show("", null, "", () => log.Add("closed"), After());
        f.RunTo(12);
        Assert.Equal(["routine"], log);      // the Enter came before the box took input: dropped
        f.RunTo(39);
        Assert.Equal(["routine", "routine done"], log);
        f.RunTo(40);
        Assert.Equal(["routine", "routine done", "closed"], log);
    }

    [Fact]
    public void ARoutineThatHidesTheBoxClosesItWithoutAKeyAndTheCallbackNeverRuns()
    {
        using var f = new Field();
        var log = new List<string>();
        // Hide is called from inside the routine the box itself is running. The lines after it
        // still run in the same step, so "resumed" is logged, but the line's callback is dropped.
        IEnumerator AutoEnd()
        {
            f.Box.Hide();
            log.Add("resumed");
            // Makes the method an iterator although it never waits.
            yield break;
        }
        f.Box.Show("刘备", null, "走吧。", () => log.Add("callback"), AutoEnd());
        f.Host.RunFrames(120);
        Assert.Equal(["resumed"], log);
        f.AssertStackAsBefore();
        Assert.False(f.Shown);
        Assert.False(f.MarkShown);
    }

    [Fact]
    public void NoPagesShowNothingAndCallNothing()
    {
        using var f = new Field();
        var called = false;
        // An empty list of pages is not an empty page: the box does not open, takes no input and
        // does not call back.
        f.Box.Show("刘备", null, Array.Empty<string>(), () => called = true);
        f.Host.RunFrames(30);
        Assert.False(f.Shown);
        Assert.False(called);
        f.AssertStackAsBefore();
    }

    [Fact]
    public void StartTalkAndEndTalkTakeAndGiveBackTheInputWithoutShowing()
    {
        using var f = new Field();
        // No frame runs in this test, so both calls must change the stack at once.
        f.Box.StartTalk();
        Assert.Same(f.Box, f.Modes.Current);
        Assert.False(f.Shown);
        f.Box.EndTalk();
        f.AssertStackAsBefore();
    }

    [Fact]
    public void TheTypingSoundPlaysWhileALineTypesAndStopsWhenItIsSkipped()
    {
        using var f = new Field(new InputScript().Tap(20, Key.Enter));
        var sfx = AudioManager.Require().SfxSource;
        // Sounds from the start of the game are stopped and struck from the log, so what is found
        // below belongs to this line.
        AudioManager.Require().Stop();
        f.T.Backend.AudioLog.Played.Clear();
        f.Box.Show("刘备", null, Page1, null);
        f.RunTo(19);
        Assert.True(sfx is { IsPlaying: true, Clip.Name: "Audio/SE/Font" } && sfx.Voice!.Loop);
        f.RunTo(20);
        Assert.False(sfx.IsPlaying);
        // One entry for the whole line: the sound loops while the text types and is not started
        // again for each character.
        Assert.Equal(["Audio/SE/Font"], f.T.Backend.AudioLog.Played.Select(p => p.clip.Name));
    }

}
