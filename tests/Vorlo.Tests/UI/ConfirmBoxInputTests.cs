using Vorlo.Engine;
using Vorlo.Input;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.UI;

/// <summary>The confirmation box of the real game answered with real keys: it takes them from the input stack while it is open.</summary>
public class ConfirmBoxInputTests
{
    /// <summary>Keys pressed one every ten frames, the answer that comes back and the menu sounds played.</summary>
    public static TheoryData<Key[], string, string[]> Answers => new()
    {
        { [Key.Enter], "yes", ["Confirm"] },
        { [Key.Right, Key.Enter], "no", ["Cursor", "Confirm"] },
        { [Key.Left, Key.Enter], "no", ["Cursor", "Confirm"] },            // the answers wrap round
        { [Key.Right, Key.Right, Key.Enter], "yes", ["Cursor", "Cursor", "Confirm"] },
        { [Key.Escape], "no", [] },
        { [Key.D, Key.J], "no", ["Cursor", "Confirm"] },                    // the stored format's own keys
        { [Key.K], "no", [] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheAnswerChosenWithKeysRunsItsActionAndTheStackComesBack(Key[] keys, string answer, string[] sounds)
    {
        var script = new InputScript();
        for (var i = 0; i < keys.Length; i++) script.Tap(10 + 10 * i, keys[i]);
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(script, story: false, party: TestHost.Brothers);
        t.Host.RunFrames(2);
        var modes = InputControls.Require().inputModes!;
        var before = modes.Modes.ToList();
        var box = UIManager.Require().confirm!;
        var answers = new List<string>();
        t.Backend.AudioLog.Played.Clear();
        box.Show("要离开新野吗？", () =>
        {
            answers.Add("yes");
            // The confirm action closes the box, as the game's callers do.
            box.Hide();
        }, () => answers.Add("no"));
        Assert.Same(box, modes.Current);

        t.Host.RunFrames(10 + 10 * keys.Length + 30);
        Assert.Equal([answer], answers);
        Assert.Equal(before, modes.Modes);
        Assert.False(box.GameObject.ActiveSelf);
        Assert.Equal(sounds, t.Backend.AudioLog.Played.Select(p => p.clip.Name["Audio/SE/".Length..]));
    }

    [Fact]
    public void TheBoxStandsOnTheStackOnceHoweverOftenItIsAskedOrHidden()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        t.Host.RunFrames(2);
        var modes = InputControls.Require().inputModes!;
        var before = modes.Modes.ToList();
        var box = UIManager.Require().confirm!;
        box.Show("一问", null, null);
        box.Show("再问", null, null);
        Assert.Single(modes.Modes, m => ReferenceEquals(m, box));
        box.Hide();
        Assert.Equal(before, modes.Modes);
        box.Hide();   // hidden already: the roster below stays
        Assert.Equal(before, modes.Modes);
    }

    [Fact]
    public void ADirectionLetGoWhileAnotherModeIsOnTopIsNotRepeatedAfterwards()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        t.Host.RunFrames(2);
        var modes = InputControls.Require().inputModes!;
        var box = UIManager.Require().confirm!;
        box.Show("要离开新野吗？", null, null);
        t.Backend.HeldKeys.Add(Key.Right);
        t.Host.RunFrames(2);
        Assert.Equal(1, box.CurrentIndex);
        // A story script mutes the input while Right is still held; Right is let go meanwhile.
        modes.Push(NonInput.Instance);
        t.Host.RunFrame();
        t.Backend.HeldKeys.Remove(Key.Right);
        t.Host.RunFrames(2);
        modes.Pop();
        var index = box.CurrentIndex;
        t.Host.RunFrames(60);
        Assert.Equal(index, box.CurrentIndex);
        Assert.Equal(Vorlo.Framework.Direction.Nothing, box.HeldDirection);
    }
}
