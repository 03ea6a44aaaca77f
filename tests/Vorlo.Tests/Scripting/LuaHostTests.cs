/*
 * Checks how the game runs Lua scripts: when they start, wait, resume, fail and stop, and what
 * happens to the player's input meanwhile. Executor.Execute starts a script on its own thread; the
 * script hands work to the main thread through a queue that runs with the frames, and Wait holds
 * it until Next releases it. Most checks therefore count frames between marks, while others read
 * the log or the list of input modes. ScriptGame takes scripts as pairs of file name and text, and
 * WithMarks must be added before a script can call Mark.
 */
using Vorlo.Tests.Support;
using Vorlo.Engine;
using Vorlo.Input;
using Vorlo.Lua;

namespace Vorlo.Tests.Scripting;

/// <summary>Event scripts of the pack run through the real game on the headless host, frame by frame.</summary>
public class LuaHostTests
{
    /// <summary>
    /// Blank lines around the statement, with either kind of line ending, must not hide that the
    /// script is empty.
    /// </summary>
    [Theory]
    [InlineData("do return end;")]
    [InlineData("\n\ndo return end;\n")]
    [InlineData("\r\ndo return end;\r\n")]
    public void TheEmptyScriptCallsBackAtOnceAndNeverTakesTheInput(string text)
    {
        using var g = new ScriptGame(("2000.lua", text));
        var before = ScriptGame.Input.Modes.ToList();
        var called = 0;
        g.Executor.Execute("2000", () => called++);
        // No frame has run, so the callback came from inside Execute.
        Assert.Equal(1, called);
        Assert.False(g.Executor.isExcutling());
        Assert.Equal(before, ScriptGame.Input.Modes);
        // Comparing the modes before and after would miss a NonInput that was entered and left
        // again; the log would show it.
        Assert.DoesNotContain(ScriptGame.Lines, l => l.Contains("Input Enter:NonInput", StringComparison.Ordinal));
    }

    [Fact]
    public void TheShippedEmptyEventIsTheEmptyScript()
    {
        // No script is supplied here, so "1000" is the one that comes with the game. The callback
        // without a single frame run shows that it takes the same short way as the scripts above.
        using var g = new ScriptGame();
        var called = 0;
        g.Executor.Execute("1000", () => called++);
        Assert.Equal(1, called);
    }

    [Fact]
    public void AScriptHoldsTheInputWhileItRunsAndCallsBackAFrameAfterItEnds()
    {
        using var g = new ScriptGame(("2001.lua", "Mark('start') Delay(0.2) Mark('end')")).WithMarks();
        var before = ScriptGame.Input.Modes.ToList();
        long calledAt = -1;
        // Filled inside the callback, because the modes seen after the run would not tell whether
        // the input came back before or after it.
        var inputAtCallback = new List<IInputMode>();
        g.Executor.Execute("2001", () =>
        {
            calledAt = g.Host.Frame;
            inputAtCallback.AddRange(ScriptGame.Input.Modes);
        });
        Assert.True(g.Executor.isExcutling());
        // Checked before any frame runs: the input is taken by Execute itself, so the player
        // cannot act between the start and the script's first step.
        Assert.Same(NonInput.Instance, ScriptGame.Input.Current);
        Assert.True(g.Host.RunUntil(() => calledAt >= 0, 100));
        var end = g.Marks.Single(m => m.Name == "end").Frame;
        Assert.Equal(end + 1, calledAt);
        Assert.Equal(before, inputAtCallback); // NonInput was already gone when the callback ran
        Assert.Equal(before, ScriptGame.Input.Modes);
        Assert.Contains("[info] 执行lua: 2001", ScriptGame.Lines);
        Assert.Contains("[info] lua执行完毕: 2001", ScriptGame.Lines);
    }

    [Fact]
    public void EachWaitingCallAdvancesOneFrame()
    {
        using var g = new ScriptGame(("2002.lua", """
            Mark("start")
            for i = 1, 5 do
              ToDo(function() Next() end)
              Wait()
              Mark("step" .. i)
            end
            for i = 1, 3 do
              Delay(0.001)
              Mark("delay" .. i)
            end
            common_waitFrames(2)
            Mark("end")
            """)).WithMarks();
        Assert.True(g.Run("2002"));
        var frames = g.Marks.Select(m => m.Frame).ToList();
        Assert.Equal(["start", "step1", "step2", "step3", "step4", "step5", "delay1", "delay2", "delay3", "end"], g.Marks.Select(m => m.Name));
        // Range gives offsets 0 to 8, for "start", five steps and three delays. The last offset is
        // 10 and not 9 because common_waitFrames(2) waits two frames.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => frames[0] + i).Append(frames[0] + 10), frames);
    }

    [Fact]
    public void ImmediateActionsRunInOrderBeforeTheDelayedOnesOfTheSameFrame()
    {
        // The delayed action is asked for first on purpose, to show that the order within a frame
        // depends on the kind of action before the order of asking. ExecuteInMainThread counts
        // among the immediate ones, and 0.001 s is already due in the next frame.
        using var g = new ScriptGame(("2003.lua", """
            DelayToDo(0.001, function() Mark("delayed") end)
            ToDo(function() Mark("first") end)
            ToDo(function() Mark("second") end)
            DelayToDo(0.001, "param", function(p) Mark("delayed with " .. p) end)
            ExecuteInMainThread(function() Mark("queued") end)
            Mark("asked")
            Delay(0.05)
            """)).WithMarks();
        Assert.True(g.Run("2003"));
        Assert.Equal(["asked", "first", "second", "queued", "delayed", "delayed with param"], g.Marks.Select(m => m.Name));
        var asked = g.Marks[0].Frame;
        // "asked" is marked directly in the script's own frame, and what it queued runs together
        // one frame later.
        Assert.All(g.Marks.Skip(1), m => Assert.Equal(asked + 1, m.Frame));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void GameTimeDelaysScaleWithTheGameSpeedAndRealTimeDelaysDoNot(float timeScale)
    {
        // The real-time action is the one that releases Wait(), so the script ends after about 30
        // frames at any of these speeds.
        using var g = new ScriptGame(("2004.lua", """
            Mark("asked")
            DelayToDo(0.5, function() Mark("game") end)
            DelayRealtimeToDo(0.5, function() Mark("real"); Next() end)
            Wait()
            """)).WithMarks();
        g.Host.Clock.TimeScale = timeScale;
        Assert.True(g.Run("2004"));
        // At speed 0.5 the game-time action is due after 60 frames, when the script is already
        // over, so the frames must go on until the third mark is there.
        Assert.True(g.Host.RunUntil(() => g.Marks.Count == 3, 200));
        var asked = g.Marks.Single(m => m.Name == "asked").Frame;
        double Seconds(string name) => (g.Marks.Single(m => m.Name == name).Frame - asked) / 60.0;
        // One frame of slack either way: the queue counts whole frames of 1/60 s.
        Assert.InRange(Seconds("game"), 0.5 / timeScale - 1.5 / 60, 0.5 / timeScale + 1.5 / 60);
        Assert.InRange(Seconds("real"), 0.5 - 1.5 / 60, 0.5 + 1.5 / 60);
    }

    [Fact]
    public void ARealTimeDelayIsQueuedAsGameTimeTimesTheScale()
    {
        using var g = new ScriptGame();
        g.Host.Clock.TimeScale = 2;
        var ran = -1L;
        // Called straight from the test with no script running: the queue serves such actions too.
        LuaBridge.DelayRealtimeToDo(0.5f, _ => ran = g.Host.Frame);
        var start = g.Host.Frame;
        g.Host.RunUntil(() => ran >= 0, 200);
        Assert.Equal(30, ran - start, 1.0); // 1.0 s of game time at scale 2 is 0.5 s: 30 frames
        g.Host.Clock.TimeScale = 0; // a stopped game still counts real time as one-to-one
        ran = -1;
        LuaBridge.DelayRealtimeToDo(0.5f, _ => ran = g.Host.Frame);
        g.Host.RunFrames(60);
        // At scale 0 the delay is queued as 0.5 s of game time, and game time stands still, so 60
        // frames do not bring it any closer.
        Assert.Equal(-1, ran);
    }

    [Theory]
    [InlineData("2010", "Delay(0.05)\nerror('the well is dry')", "2010.lua:2: the well is dry")]
    [InlineData("2011", "Delay(0.05)\nlocal x = nil\nx.field = 1", "2011.lua:3: attempt to index a nil value (local 'x')")]
    [InlineData("2012", "Delay('soon')", "2012.lua:1: Delay: wrong arguments: expected Delay(time: number)")]
    [InlineData("2017", "Delay(0.05)\nDelayToDo(1, 2)", "2017.lua:2: DelayToDo: DelayToDo expects a function to run as its last argument")]
    [InlineData("2013", "Delay(0.05)\nToDo(function() error('in the action') end)\nDelay(0.05)\nMark('never')", "2013.lua:3: Delay: 2013.lua:2: in the action")]
    [InlineData("2014", "Delay(0.05)\nlocal function f(", "2014.lua:2:")]
    [InlineData("2018", "Delay(0.05)\nio.open('save0.dat', 'w')", "2018.lua:2: attempt to index a nil value (global 'io')")]
    [InlineData("2019", "Delay(0.05)\nToDo(function() Delay(1) end)\nDelay(0.05)", "2019.lua:3: Delay: 2019.lua:2: Delay: Wait() was called outside the script thread")]
    [InlineData("2015", "Delay(0.05)\nUnknownFunction(1)", "2015.lua:2: global 'UnknownFunction' is not callable (a nil value)")]
    public void AnErrorLogsTwoLinesAndGivesTheInputBack(string id, string text, string message)
    {
        using var g = new ScriptGame((id + ".lua", text)).WithMarks();
        var before = ScriptGame.Input.Modes.ToList();
        var called = false;
        g.Executor.Execute(id, () => called = true);
        // Both conditions are needed: the script may be over while actions it queued are still
        // due.
        Assert.True(g.Host.RunUntil(() => !g.Executor.isExcutling() && g.Lua.Queue.Pending == 0, 300));
        g.Host.RunFrames(3);
        // After an error the caller is not called back, unlike after a normal end or a missing
        // file.
        Assert.False(called);
        Assert.Equal(before, ScriptGame.Input.Modes);
        Assert.Empty(g.Marks);
        var lines = ScriptGame.Lines;
        // The position is kept because the line with the script's stack must follow directly after
        // the message.
        var first = lines.FindIndex(l => l.StartsWith("[error] lua执行错误：", StringComparison.Ordinal));
        Assert.True(first >= 0, string.Join("\n", lines));
        Assert.True(lines[first].StartsWith("[error] lua执行错误：" + message, StringComparison.Ordinal), lines[first]);
        Assert.StartsWith("[error] ", lines[first + 1]);
        Assert.Contains(id + ".lua", lines[first + 1]); // the script's stack names the file
        Assert.DoesNotContain(lines, l => l.Contains("lua执行完毕", StringComparison.Ordinal));
    }

    [Fact]
    public void ARunawayScriptIsStoppedAndNoPcallKeepsItAlive()
    {
        // pcall would catch an ordinary error and go on to "caught". That mark must be missing,
        // which shows that the stop cannot be held up by the script.
        using var g = new ScriptGame(("2020.lua", """
            Delay(0.05)
            Mark("before")
            local ok = pcall(function() while true do end end)
            Mark("caught")
            """)).WithMarks();
        var before = ScriptGame.Input.Modes.ToList();
        g.Executor.Execute("2020", null);
        // The limit counts frames, not seconds, so the time the loop takes to use up its
        // instructions does not matter.
        Assert.True(g.Host.RunUntil(() => !g.Executor.isExcutling() && g.Lua.Queue.Pending == 0, 100));
        Assert.Equal(["before"], g.Marks.Select(m => m.Name));
        Assert.Equal(before, ScriptGame.Input.Modes);
        Assert.Contains(ScriptGame.Lines, l => l.StartsWith("[error] lua执行错误：2020.lua:3: stopped: the script ran 200,000,000 instructions without waiting on the game", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoopOfCallsThatNeverWaitIsARunawayToo()
    {
        // Next() calls into the game but does not wait, so it must not start the instruction count
        // afresh.
        using var g = new ScriptGame(("2021.lua", "local n = 0\nwhile true do n = n + 1; Next() end"));
        // A small budget keeps the run short. It is set before Init(true), which starts the
        // interpreter again, so the new interpreter works with it.
        g.Lua.Manager.InstructionBudget = 2_000_000;
        g.Lua.Manager.Init(true);
        g.Executor.Execute("2021", null);
        Assert.True(g.Host.RunUntil(() => !g.Executor.isExcutling(), 100));
        Assert.Contains(ScriptGame.Lines, l => l.Contains("2021.lua:2: stopped: the script ran 2,000,000 instructions", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondEventWhileOneRunsIsDroppedAndTheSceneIsLookedAtAgainAfterwards()
    {
        using var g = new ScriptGame(("2030.lua", "Mark('first') Delay(0.1) Mark('first end')"), ("2031.lua", "Mark('second')")).WithMarks();
        var events = new CountingEvents();
        // Registered under ISceneEvents so that the refresh the executor asks for lands in the
        // counter.
        Vorlo.Framework.GameContext.Require().Services.Register<ISceneEvents>(events);
        g.Executor.Execute("2030", null);
        // Two frames bring the first script into its Delay(0.1), so the second Execute meets a
        // running script.
        g.Host.RunFrames(2);
        var second = 0;
        g.Executor.Execute("2031", () => second++);
        // The flag notes that another script was asked for, not that it will be run: its text is
        // dropped and its callback does not come.
        Assert.True(g.Executor.isHasNextScript);
        Assert.Contains("[info] 在一个lua未结束的时候，启动另一个lua线程, path=2031", ScriptGame.Lines);
        Assert.True(g.Host.RunUntil(() => events.Refreshes > 0, 100));
        g.Host.RunFrames(5);
        Assert.Equal(["first", "first end"], g.Marks.Select(m => m.Name));
        Assert.Equal(0, second);
        Assert.Equal(1, events.Refreshes);
        // The refresh comes one frame after the first script's last mark, the same distance as a
        // normal callback.
        Assert.Equal(g.Marks[1].Frame + 1, events.RefreshedAt[0]);
    }

    [Fact]
    public void AReleaseOnTheScriptThreadLetsItsOwnNextWaitPassAtOnce()
    {
        // Here Next() comes before Wait(): the release is kept for the running script, so the wait
        // finds it and passes. Delay(0) and Delay(-1) do not wait either.
        using var g = new ScriptGame(("2041.lua", "Mark('a') Next() Wait() Mark('b') Delay(0) Delay(-1) Mark('c')")).WithMarks();
        Assert.True(g.Run("2041"));
        Assert.Equal(["a", "b", "c"], g.Marks.Select(m => m.Name));
        // One distinct frame among three marks means that nothing waited.
        Assert.Single(g.Marks.Select(m => m.Frame).Distinct());
    }

    [Fact]
    public void TheRestItemRunsItsEventScriptAndBringsTheMenuBack()
    {
        using var g = new ScriptGame();
        // Records the calls in order, so the menu can be checked without a real interface. It has
        // to be registered before the item is used.
        var ui = new Vorlo.Tests.Game.FakeUI();
        Vorlo.Framework.GameContext.Require().Services.Register<Vorlo.UI.IUIManager>(ui);
        var start = g.Host.Frame;
        // A single step of the enumerator hides the menu and starts the script; the frames run
        // below do the rest.
        new Vorlo.Inventory.RestDynamicScript().Execute([]).MoveNext();
        Assert.Equal(["hide menu"], ui.Calls);
        Assert.Same(NonInput.Instance, ScriptGame.Input.Current);
        Assert.True(g.Host.RunUntil(() => ui.Calls.Count == 2, 200));
        Assert.Equal(["hide menu", "show menu"], ui.Calls);
        // 60 frames are the one second of rest, and up to 3 more are allowed for starting and
        // ending the script.
        Assert.InRange(g.Host.Frame - start, 60, 63); // the camp lasts a second
        Assert.NotSame(NonInput.Instance, ScriptGame.Input.Current);
    }

    [Fact]
    public void ASecondReleaseWhileOneIsPendingIsLoggedAndIgnored()
    {
        // If the second Next() were kept, the second Wait() would pass at once and "after the
        // second wait" would come before "second action".
        using var g = new ScriptGame(("2040.lua", """
            ToDo(function() Next(); Next() end)
            Wait()
            Mark("after the first wait")
            ToDo(function() Mark("second action"); Next() end)
            Wait()
            Mark("after the second wait")
            """)).WithMarks();
        Assert.True(g.Run("2040"));
        Assert.Equal(["after the first wait", "second action", "after the second wait"], g.Marks.Select(m => m.Name));
        // The action queued after the first wait runs in the next frame, so the script did stop at
        // its second Wait().
        Assert.Equal(g.Marks[0].Frame + 1, g.Marks[1].Frame);
        Assert.Contains("[error] " + "LuaBridge.Next: a release is already pending for the script; this one is ignored", ScriptGame.Lines);
    }

    [Fact]
    public void AMissingScriptIsLoggedAndLeavesTheInputAsItWas()
    {
        using var g = new ScriptGame();
        var before = ScriptGame.Input.Modes.ToList();
        var called = 0;
        // No frame is run in this test, so the callback, like the log line, comes from inside
        // Execute.
        g.Executor.Execute("9999", () => called++);
        Assert.False(g.Executor.isExcutling());
        Assert.Equal(before, ScriptGame.Input.Modes);
        Assert.Contains("[error] 找不到文件 9999.lua", ScriptGame.Lines);
        Assert.Equal(1, called); // nothing ran, so nothing keeps the caller waiting
    }

    [Fact]
    public void AnUndefinedFunctionIsLookedUpOnceUntilTheInterpreterStartsAgain()
    {
        // The function exists after this script has run, not before, which lets the test ask for
        // it too early.
        using var g = new ScriptGame(("2050.lua", "function defined_later() return 7 end"));
        var manager = g.Lua.Manager;
        // This failed lookup is what gets remembered; the checks after the first run depend on it.
        Assert.Null(manager.Call("defined_later"));
        Assert.Contains("[error] 调用了未定义的lua 函数 [defined_later]", ScriptGame.Lines);
        Assert.True(g.Run("2050"));
        Assert.False(manager.HasFunction("defined_later")); // the absence was remembered
        // A missing function yields 0 from the int call instead of an exception.
        Assert.Equal(0, manager.CallWithIntReturn("defined_later"));
        manager.Init(true);
        Assert.Contains(DestroyedLine, ScriptGame.Lines);
        // Init(true) cleared the remembered absence and the Lua state with it, so the script must
        // run again to define the function.
        Assert.True(g.Run("2050"));
        Assert.Equal(7, manager.CallWithIntReturn("defined_later"));
        Assert.Equal(7.0, manager.CallWithDoubleReturn("defined_later"));
    }

    [Fact]
    public void TheSameScriptRunTwiceActsInTheSameFrames()
    {
        // Work between the waits takes the script thread long enough that, were the frames not waiting for it,
        // its actions would land in whatever frame the main thread had reached.
        const string script = """
            local keys = {}
            for i = 1, 24 do keys["k" .. i] = i end
            local sum = 0
            for round = 1, 6 do
              for i = 1, 150000 do sum = sum + i % 7 end
              for k, v in pairs(keys) do
                if v % 6 == round % 6 then ToDo(function() Mark(k) end) end
              end
              DelayToDo(math.random() * 0.2, function() Mark("random " .. round) end)
              DelayRealtimeToDo(0.03, function() Mark("real " .. round) end)
              Delay(0.02)
              Mark("round " .. round)
            end
            Delay(0.5)
            """;
        // Plays the script in a fresh game, so the second run inherits nothing from the first. The
        // speed of 1.5 makes game time and real time differ, which brings both kinds of delay into
        // the comparison.
        IReadOnlyList<(string, long)> Play()
        {
            using var g = new ScriptGame(("2060.lua", script)).WithMarks();
            g.Host.Clock.TimeScale = 1.5f;
            Assert.True(g.Run("2060"));
            return g.Marks;
        }
        var first = Play();
        var second = Play();
        // In a round 4 of the 24 keys satisfy v % 6 == round % 6, which gives 6 * 4 marks.
        // "random", "real" and "round" add 3 more a round, 42 in total. The closing Delay(0.5)
        // outlasts the longest random delay of 0.2 s, so none is lost.
        Assert.Equal(6 * 4 + 6 * 3, first.Count);
        // Names and frames must both agree, so the order of pairs() and the numbers from
        // math.random() have to repeat as well.
        Assert.Equal(first, second);
    }

    [Fact]
    public void AFailedActionTheScriptWaitsOnEndsTheScriptWithItsError()
    {
        // A delay of 100 s keeps the script waiting throughout, so it can end only through the
        // failure below.
        using var g = new ScriptGame(("2070.lua", "Mark('waiting') Delay(100) Mark('never')")).WithMarks();
        var before = ScriptGame.Input.Modes.ToList();
        g.Executor.Execute("2070", null);
        g.Host.RunFrames(3);
        LuaBridge.ExecuteInMainThread(_ => throw new InvalidOperationException("no general 999"), null, 0);
        Assert.True(g.Host.RunUntil(() => !g.Executor.isExcutling() && g.Lua.Queue.Pending == 1, 10)); // the long delay stays queued
        g.Host.RunFrames(2);
        Assert.Equal(["waiting"], g.Marks.Select(m => m.Name));
        Assert.Equal(before, ScriptGame.Input.Modes);
        Assert.Contains("[error] lua执行错误：2070.lua:1: Delay: the main-thread part of the call failed: InvalidOperationException: no general 999", ScriptGame.Lines);

        // Once no script runs, a failing script action is logged and the game goes on.
        LuaBridge.ToDo(_ => throw new InvalidOperationException("too late"));
        g.Host.RunFrames(2);
        Assert.Contains("[error] lua执行错误：InvalidOperationException: too late", ScriptGame.Lines);
    }

    [Fact]
    public void TheQueueRunsEveryActionOfTheFrameAndThenRaisesTheFirstFailure()
    {
        using var g = new ScriptGame();
        var ran = new List<string>();
        // The failing action comes first, so the two after it show that an exception does not cut
        // the frame short.
        g.Lua.Queue.QueueOnMainThread(_ => throw new InvalidOperationException("first"), null);
        g.Lua.Queue.QueueOnMainThread(p => ran.Add((string)p!), "second");
        // A delay of -1 is already due, so the action runs in this frame, yet after the immediate
        // ones.
        g.Lua.Queue.QueueOnMainThread(p => ran.Add((string)p!), "delayed", -1);
        // The queue is used directly here, without LuaBridge, so the exception comes out of
        // RunFrame itself instead of ending in the log.
        var e = Assert.Throws<InvalidOperationException>(() => g.Host.RunFrame());
        Assert.Equal("first", e.Message);
        Assert.Equal(["second", "delayed"], ran);
        g.Host.RunFrame(); // the queue is empty again and the game goes on
        Assert.Equal(0, g.Lua.Queue.Pending);
    }

    [Fact]
    public void AReleaseWithNoScriptRunningChangesNothing()
    {
        using var g = new ScriptGame(("2080.lua", "Mark('a') ToDo(function() Next() end) Wait() Mark('b')")).WithMarks();
        // A release is kept while a script runs, as in 2041; here none does, so it is dropped and
        // logged.
        LuaBridge.Next();
        Assert.Contains("[info] LuaBridge.Next: no script is running; ignored", ScriptGame.Lines);
        Assert.True(g.Run("2080"));
        Assert.Equal(g.Marks[0].Frame + 1, g.Marks[1].Frame); // the stray release did not let the wait pass at once
    }

    [Fact]
    public void EndingOrRestartingTheGameStopsAWaitingScript()
    {
        // The block ends before the last checks because leaving it disposes the game, and those
        // checks are about what that does to a running script.
        using (var g = new ScriptGame(("2090.lua", "Delay(100)")))
        {
            // Left in its 100 s wait, so the restart meets a script that would not end by itself.
            g.Executor.Execute("2090", null);
            g.Host.RunFrames(2);
            Assert.True(g.Executor.isExcutling());
            // The new game after the restart begins past the opening too, so no story script takes the input.
            Vorlo.VorloGame.Restart(g.Host, TestHost.NewGameSetUp(false, TestHost.Brothers));
            Assert.Contains("[info] lua stopped: 2090 (the game is closing)", ScriptGame.Lines);
            Assert.Contains(DestroyedLine, ScriptGame.Lines);
            // The new game has a host of its own, which runs scripts again.
            var next = LuaHost.Require();
            Assert.NotSame(g.Lua, next);
            g.Host.RunFrames(2);
            var done = false;
            // Run to its end to show that the new host works, callback included.
            next.Executor.Execute("1001", () => done = true);
            Assert.True(g.Host.RunUntil(() => done, 200));
            // Started and left running, so that closing the game at the end of the block has a
            // script to stop.
            next.Executor.Execute("501", null);
            g.Host.RunFrames(2);
            // Drops the lines of the restart, so that the log holds what came after it.
            Log.ClearRecent();
        }
        Assert.Contains("[info] lua stopped: 501 (the game is closing)", ScriptGame.Lines);
        // No script thread outlives the game, neither the one stopped by the restart nor the one
        // stopped by the close.
        Assert.Equal(0, ThreadActionExecutor.NumThreads);
    }

    /// <summary>
    /// The whole log line including its closing space, because the tests look for an equal line and
    /// not for a part of one.
    /// </summary>
    private const string DestroyedLine = "[info] \u2605\u2605\u2605\u2605 Destroying lua state finished\u2605\u2605\u2605\u2605 ";

    /// <summary>
    /// Takes the place of the scene's events and notes the frame of a refresh, which gives both the
    /// number of refreshes and their timing from one list.
    /// </summary>
    private sealed class CountingEvents : ISceneEvents
    {
        public int Refreshes => RefreshedAt.Count;
        public List<long> RefreshedAt { get; } = new();
        public void RefreshCurrentSceneEvents() => RefreshedAt.Add(Vorlo.Engine.GameHost.Current!.Frame);
    }
}
