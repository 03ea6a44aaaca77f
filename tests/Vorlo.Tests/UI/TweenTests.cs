/*
 * Runs tweens on a headless canvas whose frames last 1/60 s, so each duration becomes a frame
 * count and a test can stop just before, at or after an end. Most tests start a tween with Play,
 * run a set number of frames, then compare the target's position or alpha and the number of
 * callbacks. End values are compared for exact equality, since a tween must land on its value and
 * not merely near it. Easing functions and animation curves are evaluated directly, with no frames
 * run.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.UI;

namespace Vorlo.Tests.UI;

/// <summary>Tweens end exactly on their values, loop there and back, run in sequence, call back once and shake home.</summary>
public class TweenTests
{
    /// <summary>
    /// Taken from the enum itself, so an ease added later is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> Eases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Eases))]
    public void EveryEaseStartsAtZeroAndEndsAtOneExactly(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Progress outside 0 to 1 is held to the nearer end, so a frame that overshoots the
        // duration cannot carry the value past its goal.
        Assert.Equal(0f, Easing.Evaluate(ease, -3f));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
        // Between the ends it moves (and for most curves stays within reach of the ends).
        Assert.InRange(Easing.Evaluate(ease, 0.5f), -0.5f, 1.5f);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBounce)]
    public void AMoveEndsExactlyOnItsValueAfterItsDurationAndCallsBackOnce(Ease ease)
    {
        using var fx = new CanvasFixture();
        var rt = RectTransform.Create("E", fx.Root);
        // Decimals such as 0.1 and 10.3 have no exact binary form, so adding the scaled difference
        // to the start could miss the goal by a rounding error. The exact comparison below would
        // catch that.
        rt.AnchoredPosition = new Vector2(0.1f, 0.2f);
        var to = new Vector2(10.3f, -7.7f);
        var done = 0;
        var tween = Tween.Move(rt, to, 0.25f).SetEase(ease).OnComplete(() => done++).Play();
        fx.Host.Host.RunFrames(14);
        Assert.NotEqual(to, rt.AnchoredPosition);
        Assert.Equal(0, done);
        fx.Host.Host.RunFrames(1);   // 15 frames of 1/60 s: 0.25 s
        Assert.Equal(to, rt.AnchoredPosition);
        Assert.Equal(1, done);
        Assert.True(tween.IsComplete);
        // Frames after the end must neither move the target nor call back again.
        fx.Host.Host.RunFrames(10);
        Assert.Equal(1, done);
        Assert.False(tween.IsPlaying);
    }

    /// <summary>
    /// Each loop runs the fade once, in turn forwards and backwards, so an even number of loops
    /// ends at the starting alpha of 0 and an odd number at 1.
    /// </summary>
    [Theory]
    [InlineData(2, 0f)]
    [InlineData(3, 1f)]
    public void YoyoLoopsGoThereAndBackAndEndAccordingly(int loops, float end)
    {
        using var fx = new CanvasFixture();
        var group = RectTransform.Create("E", fx.Root).GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var seen = new List<float>();
        Tween.Fade(group, 1, 0.1f).SetLoops(loops, LoopType.Yoyo).Play();
        // One loop of 0.1 s is six frames; three more show that the end value holds.
        for (var f = 0; f < 6 * loops + 3; f++)
        {
            fx.Host.Host.RunFrame();
            seen.Add(MathF.Round(group.Alpha, 3));
        }
        Assert.Equal(end, group.Alpha);
        // Up to 1 at the end of the first loop (frame 6), back down to 0 at the end of the second (frame 12).
        Assert.Equal(1f, seen[5]);
        // Index 8 is frame 9, three frames into the way back, so the fade is at half.
        Assert.Equal(0.5f, seen[8]);
        if (loops == 3) Assert.Equal(0f, seen[11]);
    }

    /// <summary>
    /// In frames, the first move takes 1 to 30 with the fade beside it until 15, the wait lasts
    /// until 45 and the second move until 75. The callbacks log the host's frame, which fixes both
    /// their order and their moment.
    /// </summary>
    [Fact]
    public void ASequencePlaysItsPartsInOrderJoinsBesideAndCallsItsCallbacksOnce()
    {
        using var fx = new CanvasFixture();
        var rt = RectTransform.Create("E", fx.Root);
        var group = rt.GameObject.AddComponent<CanvasGroup>();
        var log = new List<string>();
        var sequence = Tween.Sequence()
            .Append(Tween.Move(rt, new Vector2(60, 0), 0.5f))
            .Join(Tween.Fade(group, 0, 0.25f))
            .AppendCallback(() => log.Add("moved " + fx.Host.Host.Frame))
            .AppendInterval(0.25f)
            .Append(Tween.Move(rt, new Vector2(60, 30), 0.5f));
        sequence.OnComplete(() => log.Add("done " + fx.Host.Host.Frame));
        // 0.5 + 0.25 + 0.5: the joined fade runs within the first move and adds no time.
        Assert.Equal(1.25f, sequence.Duration);
        sequence.Play();
        fx.Host.Host.RunFrames(15);
        // Frame 15 is half of the first move, 30 of 60, and the end of the shorter fade.
        Assert.Equal((30f, 0f, 0f), (rt.AnchoredPosition.X, rt.AnchoredPosition.Y, group.Alpha));
        fx.Host.Host.RunFrames(29);      // the wait: the first move is over, the second not begun
        Assert.Equal(new Vector2(60, 0), rt.AnchoredPosition);
        Assert.Equal(["moved 30"], log);
        // This reaches frame 60, 15 frames into the second move, so Y is half of 30.
        fx.Host.Host.RunFrames(16);
        Assert.Equal(60, rt.AnchoredPosition.X);
        Assert.Equal(15, rt.AnchoredPosition.Y, 3);
        fx.Host.Host.RunFrames(30);
        Assert.Equal(new Vector2(60, 30), rt.AnchoredPosition);
        Assert.Equal(["moved 30", "done 75"], log);
    }

    [Fact]
    public void ALoopingSequenceReplaysFromItsStartAndCallsBackOncePerLoop()
    {
        using var fx = new CanvasFixture();
        var rt = RectTransform.Create("E", fx.Root);
        var calls = 0;
        // One loop is two moves of 0.1 s, 12 frames. From gives the first move a fixed start, so
        // the second loop sets out from (0, 0) and not from (10, 10), where the first one ended.
        var sequence = Tween.Sequence()
            .Append(Tween.Move(rt, new Vector2(10, 0), 0.1f).From(Vector2.Zero))
            .Append(Tween.Move(rt, new Vector2(10, 10), 0.1f))
            .AppendCallback(() => calls++);
        sequence.SetLoops(3);
        sequence.Play();
        fx.Host.Host.RunFrames(12 + 3);   // into the second loop's first move
        // Three of the six frames of the first move have passed, hence 5 of 10; Y is back at 0.
        Assert.Equal(5, rt.AnchoredPosition.X, 3);
        Assert.Equal(0, rt.AnchoredPosition.Y);
        // 45 frames in all, past the 36 that three loops need, so a fourth callback would show.
        fx.Host.Host.RunFrames(30);
        Assert.Equal(new Vector2(10, 10), rt.AnchoredPosition);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void AShakeMovesInWholePixelsAndReturnsExactlyHome()
    {
        using var fx = new CanvasFixture();
        var rt = RectTransform.Create("E", fx.Root);
        // Home lies off the pixel grid, but quarters and halves are exact in a float, so
        // subtracting it gives back the offsets without error for the whole-pixel check.
        var home = new Vector2(100.25f, 40.5f);
        rt.AnchoredPosition = home;
        var offsets = new List<Vector2>();
        var shake = Tween.Shake(rt, new Vector2(6, 3), 0.5f, 20, seed: 7).Play();
        // 0.5 s is 30 frames; stopping at 29 keeps the return home out of the samples.
        for (var f = 0; f < 29; f++)
        {
            fx.Host.Host.RunFrame();
            offsets.Add(rt.AnchoredPosition - home);
        }
        Assert.Contains(offsets, o => o != Vector2.Zero);
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 6 && MathF.Abs(o.Y) <= 3 && o.X % 1 == 0 && o.Y % 1 == 0, $"offset {o}"));
        fx.Host.Host.RunFrames(2);
        Assert.Equal(home, rt.AnchoredPosition);
        Assert.True(shake.IsComplete);

        // The same seed shakes the same way.
        var again = new List<Vector2>();
        // Starts from the same home as the first shake, so the two lists can be compared offset by
        // offset.
        Tween.Shake(rt, new Vector2(6, 3), 0.5f, 20, seed: 7).Play();
        for (var f = 0; f < 29; f++)
        {
            fx.Host.Host.RunFrame();
            again.Add(rt.AnchoredPosition - home);
        }
        Assert.Equal(offsets, again);
    }

    /// <summary>
    /// At time scale 2 a frame brings 1/30 s of game time, so 0.5 s is over in 15 frames; in real
    /// time it still takes 30. One frame earlier the tween must be unfinished.
    /// </summary>
    [Theory]
    [InlineData(false, 15)]
    [InlineData(true, 30)]
    public void GameTimeTweensFollowTheGameSpeedAndRealTimeOnesDoNot(bool realTime, int frames)
    {
        using var fx = new CanvasFixture();
        fx.Host.Host.Clock.TimeScale = 2;
        var rt = RectTransform.Create("E", fx.Root);
        var tween = Tween.Move(rt, new Vector2(1, 0), 0.5f).SetRealTime(realTime).Play();
        fx.Host.Host.RunFrames(frames - 1);
        Assert.False(tween.IsComplete);
        fx.Host.Host.RunFrame();
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void KillingStopsWithoutCallingBackAndCompletingJumpsToTheEndOnce()
    {
        using var fx = new CanvasFixture();
        var rt = RectTransform.Create("E", fx.Root);
        var done = 0;
        // Both tweens add to the same counter. It must still be 0 after the kill, so the final 1
        // can only come from the completed one.
        var killed = Tween.Move(rt, new Vector2(100, 0), 1f).OnComplete(() => done++).Play();
        fx.Host.Host.RunFrames(30);
        killed.Kill();
        var where = rt.AnchoredPosition;
        fx.Host.Host.RunFrames(60);
        Assert.Equal((where, 0), (rt.AnchoredPosition, done));

        var completed = Tween.Move(rt, new Vector2(0, 50), 1f).OnComplete(() => done++).Play();
        fx.Host.Host.RunFrames(3);
        completed.Complete();
        completed.Complete();
        // With the three frames before, this outlasts the tween's own 60 frames, so a second
        // callback at its natural end would be counted.
        fx.Host.Host.RunFrames(60);
        Assert.Equal((new Vector2(0, 50), 1), (rt.AnchoredPosition, done));
    }

    [Fact]
    public void ATweenStopsWithItsTargetsObject()
    {
        using var fx = new CanvasFixture();
        var rt = RectTransform.Create("E", fx.Root);
        var done = 0;
        var tween = Tween.Move(rt, new Vector2(100, 0), 1f).OnComplete(() => done++).Play();
        fx.Host.Host.RunFrames(5);
        rt.GameObject.SetActive(false);
        // The move needed 55 more frames; after 70 it is still short of its goal, so it was
        // stopped and not merely delayed.
        fx.Host.Host.RunFrames(70);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0, done);
        Assert.True(rt.AnchoredPosition.X < 100);
    }

    [Fact]
    public void CurvesPassThroughTheirKeysExactly()
    {
        // The middle key lies above the last one, so the curve must rise past 1 and come back
        // while still meeting each key exactly. After the last key, as at 2, its value of 1 is
        // kept.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1, 0, 0));
        Assert.Equal(0f, curve.Evaluate(0));
        Assert.Equal(1.2f, curve.Evaluate(0.5f));
        Assert.Equal(1f, curve.Evaluate(1));
        Assert.Equal(1f, curve.Evaluate(2));
        var line = AnimationCurve.Linear(0, 0, 1, 1);
        Assert.Equal(0.25f, line.Evaluate(0.25f), 5);
    }
}
