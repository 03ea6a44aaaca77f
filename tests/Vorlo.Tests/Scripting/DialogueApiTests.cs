/*
 * Runs small Lua scripts in a StagedScene and follows what Talk and TalkAsk do to the dialogue
 * box. A test starts the scene, runs it until the box reaches a certain state, taps keys, and runs
 * the script to its end. Mark calls in the script show how far it got, while the errors and the
 * box itself tell the rest. Where speakers come from a running event, that event is set up before
 * Start. Several tests end by checking that the input modes are down to the team's alone, so that
 * a box which keeps the input is noticed.
 */
using Vorlo.Engine;
using Vorlo.Manager;

namespace Vorlo.Tests.Scripting;

/// <summary>Scripts speak through the field dialogue box, answered by the player's keys, in the real game on the headless host.</summary>
public class DialogueApiTests
{
    /// <summary>
    /// Pasted between single quotes into Lua source, so it must hold no apostrophe, backslash or
    /// line break.
    /// </summary>
    private const string Line = "黄巾贼众，来势汹汹。";

    [Fact]
    public void ALineWaitsForThePlayerToCloseTheBox()
    {
        using var s = new StagedScene($"Talk(-100, '{Line}') Mark('after')").Start();
        Assert.True(s.RunUntil(() => StagedScene.Box.IsTextScrolllFinished, 600));
        Assert.Equal(Line, StagedScene.Box.Text);
        // Gives the script ample time to go on wrongly: with the text complete and no key pressed,
        // there must be no mark and the box must still own the input.
        s.Host.RunFrames(120);
        Assert.Empty(s.Marks);
        Assert.Same(StagedScene.Box, StagedScene.Input.Current);

        s.Tap(Key.Enter);
        Assert.True(s.RunToEnd(10), StagedScene.ErrorText);
        Assert.Equal("after", s.Marked);
        Assert.True(s.Completed);
        Assert.Equal([StagedScene.Team], StagedScene.Input.Modes);
    }

    [Fact]
    public void ALineThatEndsByItselfGoesOnWithoutAKeyOnceItHasTypedOut()
    {
        // The third argument ends the line without a key. The Delay after the mark keeps the
        // script alive while the box closes, so both the closing and the closed state can be
        // observed.
        using var s = new StagedScene($"Talk(-100, '{Line}', true) Mark('after') Delay(0.2)").Start();
        Assert.True(s.RunUntil(() => s.Marks.Count > 0, 600), StagedScene.ErrorText);
        // It went on in the frame after the text had typed out, and the box is closing.
        Assert.Equal(Line, StagedScene.Box.Text);
        // The script does not wait for the box to disappear: at the first mark it is still hiding,
        // and its finished flag is already down although the text remains.
        Assert.True(StagedScene.Box.IsHiding);
        Assert.False(StagedScene.Box.IsTextScrolllFinished);
        Assert.True(s.RunToEnd(60), StagedScene.ErrorText);
        Assert.False(StagedScene.Box.GameObject.ActiveSelf);
        Assert.Equal([StagedScene.Team], StagedScene.Input.Modes);
    }

    /// <summary>Speaker ids against a running event of two speakers: 张飞 with a portrait, 关羽 without.</summary>
    public static TheoryData<int, string, string> Speakers => new()
    {
        { 0, "张飞", "the event's" },
        { 1, "关羽", "the box's own" },
        { -1, "(the general)", "the general's" },
        { -100, GameManager.NarratorName, "none" },
        { -7, "", "none" },
    };

    /// <summary>
    /// Ids from 0 up index the running event's speakers, -1 is the general and -100 the narrator.
    /// Another negative id, such as -7, gives a line without name or portrait.
    /// </summary>
    [Theory]
    [MemberData(nameof(Speakers))]
    public void TheSpeakerIsTheEventsTheGeneralTheNarratorOrNobody(int roleId, string name, string portrait)
    {
        using var s = new StagedScene($"Talk({roleId}, '{Line}')");
        // The event has to be in place before the script starts, since Talk looks its speaker up
        // there. The first speaker's sprite is kept to compare by identity later.
        var zhangFei = StagedScene.RunningEvent(("张飞", "art/portraits/zhangfei.png"), ("关羽", null)).names[0].profile;
        s.Start();
        Assert.True(s.RunUntil(() => StagedScene.Box.IsTextScrolllFinished, 600), StagedScene.ErrorText);
        var box = StagedScene.Box;
        var gm = GameManager.Require();
        // The general's name is known only once a game is running, so the table carries a marker
        // that is swapped here.
        var expectedName = name == "(the general)" ? gm.GeneralName : name;
        Sprite? expectedPortrait = portrait switch
        {
            "the event's" => zhangFei,
            "the box's own" => box.defaultSprite,
            "the general's" => gm.GeneralProfile,
            _ => null,
        };
        // With neither name nor portrait both objects must be hidden. A name alone is enough to
        // keep both shown, which is how 关羽, who has no portrait of his own, gets the box's default
        // sprite.
        if (expectedPortrait == null && expectedName.Length == 0)
        {
            Assert.False(box.nameText!.GameObject.ActiveSelf);
            Assert.False(box.profileRenderer!.GameObject.ActiveSelf);
        }
        else
        {
            Assert.Equal(expectedName, box.nameText!.Text);
            Assert.True(box.profileRenderer!.GameObject.ActiveSelf);
            if (expectedPortrait != null) Assert.Same(expectedPortrait, box.profileRenderer.Sprite);
        }
        s.Tap(Key.Enter);
        Assert.True(s.RunToEnd(10));
        Assert.Empty(StagedScene.Errors);
    }

    /// <summary>Keys pressed once the answers show (the first answer highlighted), and what the question answers.</summary>
    public static TheoryData<Key[], int> Answers => new()
    {
        { [Key.Enter], 1 },
        { [Key.Down, Key.Enter], 0 },
        { [Key.Down, Key.Down, Key.Enter], 1 },
        { [Key.Escape], 0 },
        { [Key.Down, Key.Escape], 0 },
    };

    /// <summary>
    /// Only confirming the first answer yields 1. The highlight wraps round the two answers, so
    /// Down twice is back on the first, and Escape yields 0 wherever the highlight stands.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void AQuestionAnswersOneOnlyForTheFirstAnswerConfirmed(Key[] keys, int expected)
    {
        using var s = new StagedScene("local a = TalkAsk(-1, '前往涿县？') Mark('answer ' .. a)").Start();
        Assert.True(s.RunUntil(() => StagedScene.Box.dialogueSelectionGroup!.GameObject.ActiveSelf, 600), StagedScene.ErrorText);
        // Visible answers alone must not settle the question; the script stays inside TalkAsk
        // until a key decides.
        s.Host.RunFrames(30);
        Assert.Empty(s.Marks);
        foreach (var key in keys)
        {
            s.Tap(key);
            // Lets the box handle each key before the next, so that Down twice counts as two
            // moves.
            s.Host.RunFrames(2);
        }
        Assert.True(s.RunToEnd(10), StagedScene.ErrorText);
        Assert.Equal($"answer {expected}", s.Marked);
        Assert.Equal([StagedScene.Team], StagedScene.Input.Modes);
    }

    [Fact]
    public void TalkAndQuestionFollowOneAnotherInTheBoxUntilTheLastIsClosed()
    {
        // The last line depends on the answer and closes by itself, so the script needs just two
        // keys: one to close the first line and one to answer.
        using var s = new StagedScene("""
            Talk(0, '大哥，你看！')
            local go = TalkAsk(-1, '可愿随我同去？')
            Talk(0, go == 1 and '愿往！' or '且慢。', true)
            Mark('done ' .. go)
            """);
        StagedScene.RunningEvent(("张飞", "art/portraits/zhangfei.png"));
        s.Start();
        Assert.True(s.RunUntil(() => StagedScene.Box.IsTextScrolllFinished, 600));
        s.Tap(Key.Enter);
        Assert.True(s.RunUntil(() => StagedScene.Box.dialogueSelectionGroup!.GameObject.ActiveSelf, 600));
        Assert.Equal("可愿随我同去？", StagedScene.Box.Text);
        // Confirms the first answer, already highlighted, so go is 1 and the last line becomes
        // '愿往！'.
        s.Tap(Key.Enter);
        Assert.True(s.RunToEnd(600), StagedScene.ErrorText);
        Assert.Equal("done 1", s.Marked);
        Assert.Equal("愿往！", StagedScene.Box.Text);
        Assert.Equal([StagedScene.Team], StagedScene.Input.Modes);
    }

    /// <summary>
    /// No event is running here, so even speaker 0 is unknown, while -1 needs none and gets as far
    /// as the check of its content.
    /// </summary>
    [Theory]
    [InlineData("Talk('张飞', 'hi')", "Talk: wrong arguments: expected Talk(roleId: number, content: string, [autoEnd: boolean])")]
    [InlineData("Talk(-1, nil)", "Talk: content must be a text, not nil")]
    [InlineData("Talk(0, 'hi')", "Talk: speaker 0 is unknown: the running event names no speakers")]
    [InlineData("TalkAsk(3, 'hi?')", "TalkAsk: speaker 3 is unknown: the running event names no speakers")]
    [InlineData("TalkAsk(-1, {})", "TalkAsk: wrong arguments: expected TalkAsk(roleId: number, content: string)")]
    public void ABadLineStopsTheScriptWithItsPlaceAndGivesTheInputBack(string call, string message)
    {
        using var s = new StagedScene($"Delay(0.05)\n{call}\nMark('after')").Start();
        Assert.True(s.RunToEnd(300));
        s.Host.RunFrames(2);
        Assert.Empty(s.Marks);
        Assert.False(s.Completed);
        // Compares only the start of the entry, so further text after the message is allowed.
        Assert.Contains(StagedScene.Errors, l => l.StartsWith("[error] lua执行错误：4000.lua:2: " + message, StringComparison.Ordinal));
        Assert.False(StagedScene.Box.GameObject.ActiveSelf);
        Assert.Equal([StagedScene.Team], StagedScene.Input.Modes);
    }

    [Fact]
    public void ASpeakerPastTheRunningEventsListIsRefusedBeforeTheBoxOpens()
    {
        // Ids count from 0, so with two speakers 2 is the first one out of range.
        using var s = new StagedScene("Talk(2, 'hi')\nMark('after')");
        StagedScene.RunningEvent(("张飞", null), ("关羽", null));
        s.Start();
        Assert.True(s.RunToEnd(300));
        Assert.Empty(s.Marks);
        Assert.Contains("[error] lua执行错误：4000.lua:1: Talk: speaker 2 is unknown: the running event names 2 speaker(s), 0 to 1", StagedScene.Errors);
        Assert.False(StagedScene.Box.GameObject.ActiveSelf);
    }
}
