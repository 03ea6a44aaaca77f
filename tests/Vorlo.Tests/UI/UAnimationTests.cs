/*
 * Checks how UAnimationExecutor plays lists of animation records on an object, and how panels use
 * such records to show and hide. The timing tests go through Play, which runs the routine on a
 * component and samples the scale once per host frame. Others step the returned routine by hand
 * with MoveNext, to prove that it ends without waiting for a frame. The panel tests build the same
 * panel, whose record grows the scale from 0 to 1 in 0.2 s. Expected frame counts rest on 60
 * frames per second, so 0.2 s is 12 frames.
 */
using System.Numerics;
using Vorlo.Animations;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.UI;

namespace Vorlo.Tests.UI;

/// <summary>The declared show and hide animations of panels: timing in real time, reverse play, the jump to the end.</summary>
public class UAnimationTests
{
    /// <summary>
    /// Grows the scale from 0 to 1, so with the default linear curve the x scale equals the elapsed
    /// fraction of the animation time.
    /// </summary>
    private static UAnimation Scale(float delay, float time, AnimationCurve? curve = null, bool reverse = true) => new()
    {
        animationType = UAnimationType.LocalScale,
        delayTime = delay,
        animationTime = time,
        startValue = Vector3.Zero,
        finalValue = Vector3.One,
        isReverse = reverse,
        curve = curve ?? AnimationCurve.Linear(0, 0, 1, 1),
    };

    /// <summary>Plays the records on an object and answers the x scale after each frame, and the frame the callback ran.</summary>
    private static (List<float> values, int calledAt) Play(WidgetFixture fx, GameObject target, List<UAnimation> records, bool reverse, int frames)
    {
        // Stays -1 until the callback runs; 0 would mean that it ran inside StartRoutine, before
        // the first frame.
        var calledAt = -1;
        var values = new List<float>();
        var frame = 0;
        // The panel is only the component that runs the routine; its own animations play no part.
        var owner = target.AddComponent<EmptyWindowPanel>();
        owner.StartRoutine(UAnimationExecutor.Execute(target, records, reverse, () => calledAt = frame));
        // Sampled before the first frame, so values[k] is the scale after k frames and the list
        // ends with frames + 1 entries.
        values.Add(target.Transform.LocalScale.X);
        // The callback captures this same variable rather than a copy, so it records the frame
        // that is running when it fires.
        for (frame = 1; frame <= frames; frame++)
        {
            fx.Host.RunFrame();
            values.Add(target.Transform.LocalScale.X);
        }
        return (values, calledAt);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void ADelayedRecordHoldsItsStartThenReachesItsEndInRealTimeWhateverTheGameSpeed(float timeScale)
    {
        using var fx = new WidgetFixture();
        // Double or half game speed must leave the frame counts below unchanged, because the play
        // runs on real time.
        fx.Host.Clock.TimeScale = timeScale;
        var target = RectTransform.Create("Panel", fx.Root).GameObject;
        // Lasts 3 frames against the scale's 18 (0.1 s of delay plus 0.2 s of motion), so the two
        // records end well apart.
        var slide = new UAnimation { animationType = UAnimationType.RectTransform, animationTime = 0.05f, startValue = new Vector3(0, 30, 0), finalValue = Vector3.Zero };
        var (values, calledAt) = Play(fx, target, [Scale(0.1f, 0.2f), slide], false, 24);
        // The slide ends early; the play lasts until the delayed scale ends.
        Assert.Equal(Vector2.Zero, target.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.All(values.Take(6), v => Assert.Equal(0f, v));          // until 0.1 s
        Assert.Equal(0.5f, values[12], 2);                              // 0.2 s: half way
        // One frame before the end, 11 of the 12 moving frames are done and the scale is about
        // 0.92; finishing early would fail here.
        Assert.True(values[17] < 1f);
        Assert.Equal(1f, values[18]);                                   // 0.3 s: the end of the latest record
        // The callback runs in the very frame that puts the final value.
        Assert.Equal(18, calledAt);
        Assert.All(values.Skip(18), v => Assert.Equal(1f, v));
    }

    [Fact]
    public void PlayedBackwardsTheMotionRetracesTheForwardOneInReverseTime()
    {
        using var fx = new WidgetFixture();
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        // Each play gets its own new object, so neither starts from the scale the other left
        // behind.
        var forward = Play(fx, RectTransform.Create("A", fx.Root).GameObject, [Scale(0, 0.2f, curve)], false, 14).values;
        var backward = Play(fx, RectTransform.Create("B", fx.Root).GameObject, [Scale(0, 0.2f, curve)], true, 14).values;
        // Played backwards, the final value is already in place before the first frame.
        Assert.Equal(1f, backward[0]);
        Assert.Equal(0f, backward[12]);
        // Sample k backwards mirrors sample 12 - k forwards: backward[3] must equal forward[9].
        // The tolerance absorbs float rounding.
        for (var k = 0; k <= 12; k++) Assert.Equal(forward[12 - k], backward[k], 1e-4);
    }

    [Fact]
    public void HidingWithOnlyRecordsThatDoNotReverseCallsBackAtOnce()
    {
        using var fx = new WidgetFixture();
        var target = RectTransform.Create("Panel", fx.Root).GameObject;
        // 0.3 is neither the record's start (0) nor its end (1), so any value written by the play
        // would show.
        target.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
        var called = false;
        var play = UAnimationExecutor.Execute(target, [Scale(0, 0.2f, reverse: false)], true, () => called = true);
        // False on the first MoveNext means the routine ran to its end without yielding, although
        // the record lasts 0.2 s.
        Assert.False(play.MoveNext());
        Assert.True(called);
        Assert.Equal(0.3f, target.Transform.LocalScale.X);
    }

    [Fact]
    public void ATotalTimeOfZeroPutsTheFinalValuesAndCallsBackWithoutWaitingAFrame()
    {
        using var fx = new WidgetFixture();
        var target = RectTransform.Create("Panel", fx.Root);
        var group = target.GameObject.AddComponent<CanvasGroup>();
        // Differs from both the start and the final value of the Alpha record, so the result can
        // only come from the play.
        group.Alpha = 0.7f;
        var called = false;
        var records = new List<UAnimation>
        {
            new() { animationType = UAnimationType.Alpha, animationTime = 0, startValue = Vector3.Zero, finalValue = new Vector3(0.25f, 0, 0) },
            new() { animationType = UAnimationType.RectTransform, animationTime = 0, startValue = new Vector3(0, 40, 0), finalValue = new Vector3(12, 8, 0) },
        };
        var play = UAnimationExecutor.Execute(target.GameObject, records, false, () => called = true);
        Assert.False(play.MoveNext());
        Assert.True(called);
        // An Alpha record takes its value from X; the RectTransform record below uses X and Y as
        // the anchored position.
        Assert.Equal(0.25f, group.Alpha);
        Assert.Equal(new Vector2(12, 8), target.AnchoredPosition);
    }

    [Fact]
    public void AnAlphaRecordOnAnObjectWithoutAGroupFailsNamingIt()
    {
        using var fx = new WidgetFixture();
        var target = RectTransform.Create("商店", fx.Root).GameObject;
        // Creating the play must not throw: the group is looked for only once the routine is
        // stepped.
        var play = UAnimationExecutor.Execute(target, [new UAnimation { animationType = UAnimationType.Alpha }], false, null);
        var e = Assert.Throws<InvalidOperationException>(() => play.MoveNext());
        Assert.Equal("商店使用Alpha动画绑定CanvasGroup组件", e.Message);
    }

    [Fact]
    public void EndAppliesTheStartValuesThenTheFinalOnesAndCallsBack()
    {
        using var fx = new WidgetFixture();
        var target = RectTransform.Create("Panel", fx.Root);
        var called = 0;
        // Start and final positions differ on both axes, so the assertion tells which of the two
        // was put last.
        UAnimationExecutor.End(target.GameObject, [new UAnimation { animationType = UAnimationType.RectTransform, startValue = new Vector3(0, 50, 0), finalValue = new Vector3(4, 0, 0) }], true, () => called++);
        Assert.Equal(new Vector2(0, 50), target.AnchoredPosition);   // backwards the end is the record's start
        Assert.Equal(1, called);
    }

    // ------------------------------------------------------------------ panels

    private static EmptyWindowPanel Panel(WidgetFixture fx)
    {
        var rt = RectTransform.Create("Panel", fx.Root);
        var panel = rt.GameObject.AddComponent<EmptyWindowPanel>();
        panel.animations.Add(Scale(0, 0.2f));
        // Starts inactive, so a test sees Show itself activate the object.
        panel.GameObject.SetActive(false);
        return panel;
    }

    [Theory]
    [InlineData(true, 0f, 12)]
    [InlineData(false, 1f, 0)]
    public void APanelOpensWithItsAnimationOrJumpsToItsEndWhenAnimationsAreOff(bool animations, float scaleAtShow, int framesToShown)
    {
        using var fx = new WidgetFixture(animations);
        var panel = Panel(fx);
        var shownAt = -1;
        // Still 0 while Show runs, so a callback made inside Show is recorded as frame 0.
        var frame = 0;
        panel.Show(true, () => shownAt = frame);
        Assert.True(panel.GameObject.ActiveSelf);
        // With animations on, Show has already put the start value 0; with them off, it has gone
        // straight to 1.
        Assert.Equal(scaleAtShow, panel.Transform.LocalScale.X);
        // Leaves early once the callback has run; the 20 frames are a limit above the 12 the
        // animation needs.
        for (frame = 1; frame <= 20 && shownAt < 0; frame++) fx.Host.RunFrame();
        Assert.Equal(framesToShown, Math.Max(0, shownAt));
        Assert.Equal(1f, panel.Transform.LocalScale.X);
    }

    [Fact]
    public void APanelHidesBackwardsThenDeactivatesAndCallsBack()
    {
        using var fx = new WidgetFixture();
        var panel = Panel(fx);
        // Shown without animation, so the hide starts from the full scale.
        panel.Show(false);
        var hidden = 0;
        panel.Hide(() => hidden++);
        fx.Frames(11);
        Assert.True(panel.GameObject.ActiveSelf);
        // After 11 of 12 frames backwards the linear scale is 1/12, about 0.08: nearly gone, yet
        // the panel must still be active.
        Assert.True(panel.Transform.LocalScale.X is > 0f and < 0.2f);
        fx.Frames(1);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal((1, 0f), (hidden, panel.Transform.LocalScale.X));

        // Hiding a hidden panel, or one that does not hide itself, does nothing and calls nothing.
        panel.Hide(() => hidden++);
        // Made visible again, so that hiddenSelf alone can stop the next Hide.
        panel.Show(false);
        panel.hiddenSelf = false;
        panel.Hide(() => hidden++);
        fx.Frames(20);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void ShowingAgainStopsTheRunningHide()
    {
        using var fx = new WidgetFixture();
        var panel = Panel(fx);
        panel.Show(false);
        var hidden = false;
        panel.Hide(() => hidden = true);
        // 5 of the hide's 12 frames: it is under way but has neither deactivated the panel nor
        // called back.
        fx.Frames(5);
        panel.Show(false);
        // Far longer than the 7 frames the hide had left, so a hide still running would have
        // finished and called back.
        fx.Frames(30);
        Assert.False(hidden);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(1f, panel.Transform.LocalScale.X);
    }
}
