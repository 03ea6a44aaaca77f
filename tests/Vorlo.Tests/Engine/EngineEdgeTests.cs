/*
 * Drives the engine at moments when running code changes what the frame loop is working on, such
 * as a routine unloading its owner's scene or an action posting itself again. The tests with a
 * host start a routine, post an action or add a component, run a fixed number of frames, then read
 * counters, Count or IsDone. Frame counts matter: they take a frame as a sixtieth of a second, so
 * 30 frames are half a second. Two tests need no host and work on a clock and a seeded random
 * source alone.
 */
using System.Collections;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Engine;

/// <summary>What the frame loop must survive: routines that end their own owner, shared waits, faulty conditions.</summary>
public class EngineEdgeTests
{
    /// <summary>
    /// Adds no behaviour of its own; it exists so that routines have an owner that can be
    /// destroyed, deactivated or told to stop them.
    /// </summary>
    private sealed class Owner : Component;

    private sealed class Counter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    private sealed class Only : SingleInstance<Only>
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    [Fact]
    public void ARoutineThatDestroysItsOwnScene()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("Title", s => new GameObject("menu", s).AddComponent<Owner>());
        t.Host.Scenes.Register("Opening", _ => { });
        t.Host.Scenes.Load("Title");
        var owner = t.Host.Scenes.FindObjectOfType<Owner>()!;
        IEnumerator Menu()
        {
            // Puts the load into a later frame, so the scene is unloaded while the loop is
            // stepping this very routine and not inside StartRoutine.
            yield return null;
            t.Host.Scenes.Load("Opening"); // unloads the scene this routine's owner lives in
        }
        var r = owner.StartRoutine(Menu());
        t.Host.RunFrames(3);
        Assert.True(r.IsDone);
        Assert.Null(r.Error);
        Assert.Equal("Opening", t.Host.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void OneWaitObjectServesManyRoutines()
    {
        using var t = new TestHost();
        // Both routines yield this same object, so the elapsed time has to be kept per routine.
        // The first waits from frame 0 and ends by frame 60; the other starts at frame 30, has
        // waited only half a second by frame 60, and ends by frame 90.
        var second = new WaitForSeconds(1f);
        IEnumerator Waiter() { yield return second; }
        var first = t.Host.Routines.Start(Waiter());
        t.Host.RunFrames(30);
        var later = t.Host.Routines.Start(Waiter());
        t.Host.RunFrames(30);
        Assert.True(first.IsDone);
        Assert.False(later.IsDone);
        t.Host.RunFrames(30);
        Assert.True(later.IsDone);
    }

    [Fact]
    public void AConditionThatThrowsEndsItsRoutineOnce()
    {
        using var t = new TestHost();
        var calls = 0;
        // The first check makes calls 1 and returns false; the second makes it 2 and throws. If
        // the failed routine were still polled, the three extra frames below would raise the count
        // past 2.
        IEnumerator Body() { yield return new WaitUntil(() => ++calls > 1 ? throw new InvalidOperationException("bad condition") : false); }
        var r = t.Host.Routines.Start(Body());
        var e = Assert.Throws<InvalidOperationException>(() => t.Host.RunFrame());
        Assert.Equal("bad condition", e.Message);
        Assert.True(r.IsDone);
        t.Host.RunFrames(3);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void StoppingRoutinesWhoseHandlersStartOthers()
    {
        using var t = new TestHost();
        var owner = new GameObject("o").AddComponent<Owner>();
        IEnumerator Loop() { while (true) yield return null; }
        var r = owner.StartRoutine(Loop());
        // The handler adds a routine while StopRoutines is still ending the owner's. The new one
        // is started on the host without an owner, so it outlives the stop and is the one left in
        // Count.
        r.Completed += _ => t.Host.Routines.Start(Loop());
        owner.StopRoutines();
        Assert.True(r.IsDone);
        Assert.Equal(1, t.Host.Routines.Count);
    }

    [Fact]
    public void RoutinesEndWhenTheirObjectIsDeactivatedAndCannotStartOnAnInactiveOne()
    {
        using var t = new TestHost();
        var go = new GameObject("panel");
        var owner = go.AddComponent<Owner>();
        IEnumerator Loop() { while (true) yield return null; }
        var r = owner.StartRoutine(Loop());
        go.SetActive(false);
        t.Host.RunFrame();
        Assert.True(r.IsDone);
        // Starting on an inactive object gives back a routine that is already done, not null or an
        // exception, so callers can read the result without a check.
        Assert.True(owner.StartRoutine(Loop()).IsDone);
    }

    [Fact]
    public void ADuplicateSingletonRunsNoHookAndIsNeverFound()
    {
        using var t = new TestHost();
        using var game = GameContext.Start(t.Host, null);
        var first = new GameObject("first").AddComponent<Only>();
        var dup = new GameObject("dup").AddComponent<Only>();
        Assert.True(dup.IsDestroyed);
        Assert.Equal(0, dup.Enables);
        Assert.Same(first, t.Host.Scenes.FindObjectOfType<Only>());
        // Inactive objects are included so that a duplicate that was merely switched off, and not
        // removed, would be counted here.
        Assert.Single(t.Host.Scenes.FindObjectsOfType<Only>(includeInactive: true));
    }

    [Fact]
    public void ObjectsMadeBeforeAnySceneStillUpdate()
    {
        using var t = new TestHost();
        var c = new GameObject("early").AddComponent<Counter>();
        t.Host.RunFrames(2);
        Assert.Equal(2, c.Updates);
    }

    [Fact]
    public void RealTimeKeepsUpWithAStallWhileGameTimeIsCapped()
    {
        var clock = new GameClock();
        // Half a second in one step is longer than MaxStep: the unscaled values take all of it,
        // while game time moves on by MaxStep only.
        clock.Advance(0.5);
        Assert.Equal(0.5, clock.UnscaledTime, 6);
        Assert.Equal(GameClock.MaxStep, clock.Time, 6);
        Assert.Equal(0.5f, clock.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void AnActionPostedByAnActionRunsTheNextFrame()
    {
        using var t = new TestHost();
        var frames = new List<long>();
        void Again()
        {
            frames.Add(t.Host.Frame);
            // Stops after three entries, so the fourth frame has nothing to run. If a posted
            // action ran in the frame that posted it, the list would read 1, 1, 1.
            if (frames.Count < 3) t.Host.Post(Again);
        }
        t.Host.Post(Again);
        t.Host.RunFrames(4);
        Assert.Equal([1, 2, 3], frames);
    }

    [Fact]
    public void TheFloatRangeReachesBothEnds()
    {
        var r = new SeededRandom(7);
        // Each end band tested below is 0.0001 wide in a range of 0.2, or one draw in 2,000, so
        // 200,000 even draws put about 100 in each. The fixed seed makes the outcome repeatable.
        var seen = Enumerable.Range(0, 200_000).Select(_ => r.Range(0.9f, 1.1f)).ToArray();
        Assert.All(seen, v => Assert.InRange(v, 0.9f, 1.1f));
        Assert.True(seen.Max() > 1.0999f && seen.Min() < 0.9001f);
    }
}
