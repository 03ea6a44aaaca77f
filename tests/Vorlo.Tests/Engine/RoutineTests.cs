/*
 * Checks the routine scheduler by stepping a TestHost one frame at a time and noting the frame in
 * which a routine moves on or ends. Starting a routine runs it at once up to its first wait, and
 * later steps happen inside RunFrame, so expected frame numbers count from 0 at the start. Each
 * test makes and disposes its own host, so no routine carries over.
 */
using System.Collections;
using Vorlo.Engine;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Engine;

public class RoutineTests
{
    private static IEnumerator Record(List<string> log, Wait wait, string name)
    {
        log.Add(name + " start");
        yield return wait;
        log.Add(name + " end");
    }

    /// <summary>Frames (at 60 a second) after which a wait of one second is over, by time scale.</summary>
    [Theory]
    [InlineData(1.0f, 60, 60)]
    [InlineData(2.0f, 30, 60)]
    [InlineData(0.5f, 120, 60)]
    public void GameTimeWaitsFollowTheTimeScaleAndRealTimeWaitsDoNot(float scale, int gameFrames, int realFrames)
    {
        using var t = new TestHost();
        t.Host.Clock.TimeScale = scale;
        var game = t.Host.Routines.Start(Record(new List<string>(), new WaitForSeconds(1f), "game"));
        var real = t.Host.Routines.Start(Record(new List<string>(), new WaitForSecondsRealtime(1f), "real"));
        // -1 means not finished yet, so the loop keeps the first frame in which each routine is
        // done. At scale 0.5 a frame adds 1/120 of a game second, so that wait needs 120 frames,
        // inside the 200 run here.
        int gameDone = -1, realDone = -1;
        for (var f = 1; f <= 200; f++)
        {
            t.Host.RunFrame();
            if (game.IsDone && gameDone < 0) gameDone = f;
            if (real.IsDone && realDone < 0) realDone = f;
        }
        Assert.Equal(gameFrames, gameDone);
        Assert.Equal(realFrames, realDone);
    }

    [Fact]
    public void FrameWaitsConditionsAndNestedRoutinesRunInOrder()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var flag = false;

        IEnumerator Inner()
        {
            log.Add("inner " + t.Host.Frame);
            yield return new WaitFrames(2);
            log.Add("inner done " + t.Host.Frame);
        }

        IEnumerator Outer()
        {
            log.Add("outer " + t.Host.Frame);
            yield return Inner();
            log.Add("after inner " + t.Host.Frame);
            yield return new WaitUntil(() => flag);
            log.Add("flag seen " + t.Host.Frame);
        }

        var r = t.Host.Routines.Start(Outer());
        Assert.Equal(["outer 0", "inner 0"], log);
        // The wait begun in frame 0 ends in frame 2, and the outer routine goes on in that same
        // frame.
        t.Host.RunFrames(2);
        Assert.Equal(["outer 0", "inner 0", "inner done 2", "after inner 2"], log);
        // Frames 3 to 5 find the flag still false, so it is first seen in frame 6.
        t.Host.RunFrames(3);
        Assert.False(r.IsDone);
        flag = true;
        t.Host.RunFrame();
        Assert.True(r.IsDone);
        Assert.Equal("flag seen 6", log[^1]);
    }

    [Fact]
    public void AwaitedRoutineAndStopOnOwnerDestroy()
    {
        using var t = new TestHost();
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var owner = new GameObject("owner");
        var c = owner.AddComponent<Probe>();
        var loop = c.StartRoutine(Forever());
        IEnumerator Waiter(Routine other)
        {
            yield return other;
        }
        // Started on the host and not on the component, so it ends only because a stopped routine
        // counts as done for whoever waits on it.
        var waiter = t.Host.Routines.Start(Waiter(loop));
        t.Host.RunFrames(3);
        // One tick ran inside StartRoutine and one in each of the three frames.
        Assert.Equal(4, ticks);
        GameObject.Destroy(owner);
        t.Host.RunFrames(2);
        Assert.True(loop.IsDone);
        Assert.True(waiter.IsDone);
        Assert.Equal(4, ticks); // destroyed at the end of frame 3; never stepped again
    }

    [Fact]
    public void AnErrorInsideARoutineStopsTheFrameWithThatError()
    {
        using var t = new TestHost();
        IEnumerator Faulty()
        {
            // Puts the throw into the next RunFrame; without this wait it would come out of Start,
            // outside the Assert.Throws.
            yield return null;
            throw new InvalidDataException("broken step");
        }
        t.Host.Routines.Start(Faulty());
        var e = Assert.Throws<InvalidDataException>(() => t.Host.RunFrame());
        Assert.Equal("broken step", e.Message);
    }

    private sealed class Probe : Component;
}
