using Vorlo.Input;
using Vorlo.Lua;

namespace Vorlo.Tests.Scripting;

/// <summary>Event scripts of the pack run through the real game on the headless host, frame by frame.</summary>
public class LuaHostTests
{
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
        Assert.Equal(1, called);
        Assert.False(g.Executor.isExcutling());
        Assert.Equal(before, ScriptGame.Input.Modes);
        Assert.DoesNotContain(ScriptGame.Lines, l => l.Contains("Input Enter:NonInput", StringComparison.Ordinal));
    }

    [Fact]
    public void TheShippedEmptyEventIsTheEmptyScript()
    {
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
        var inputAtCallback = new List<IInputMode>();
        g.Executor.Execute("2001", () =>
        {
            calledAt = g.Host.Frame;
            inputAtCallback.AddRange(ScriptGame.Input.Modes);
        });
        Assert.True(g.Executor.isExcutling());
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
        Assert.Equal(Enumerable.Range(0, 9).Select(i => frames[0] + i).Append(frames[0] + 10), frames);
    }

    [Fact]
    public void ImmediateActionsRunInOrderBeforeTheDelayedOnesOfTheSameFrame()
    {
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
        Assert.All(g.Marks.Skip(1), m => Assert.Equal(asked + 1, m.Frame));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void GameTimeDelaysScaleWithTheGameSpeedAndRealTimeDelaysDoNot(float timeScale)
    {
        using var g = new ScriptGame(("2004.lua", """
            Mark("asked")
            DelayToDo(0.5, function() Mark("game") end)
            DelayRealtimeToDo(0.5, function() Mark("real"); Next() end)
            Wait()
            """)).WithMarks();
        g.Host.Clock.TimeScale = timeScale;
        Assert.True(g.Run("2004"));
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
        LuaBridge.DelayRealtimeToDo(0.5f, _ => ran = g.Host.Frame);
        var start = g.Host.Frame;
        g.Host.RunUntil(() => ran >= 0, 200);
        Assert.Equal(30, ran - start, 1.0); // 1.0 s of game time at scale 2 is 0.5 s: 30 frames
        g.Host.Clock.TimeScale = 0; // a stopped game still counts real time as one-to-one
        ran = -1;
        LuaBridge.DelayRealtimeToDo(0.5f, _ => ran = g.Host.Frame);
        g.Host.RunFrames(60);
        Assert.Equal(-1, ran);
    }
}
