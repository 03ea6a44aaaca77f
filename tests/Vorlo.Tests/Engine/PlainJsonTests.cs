/*
 * Checks the plain JSON form of records, the delay helpers, the configuration check and the log
 * file. The JSON tests compare exact text, so the declaration order of the fields in the sample
 * classes is part of what is tested. The delay test runs a host frame by frame, and the log test
 * works in a temporary directory that it deletes even when an assertion fails.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Engine;

public class PlainJsonTests
{
    /// <summary>
    /// The expected JSON lists the fields in the order they are declared here, so moving one
    /// changes the result.
    /// </summary>
    public sealed class Sample
    {
        public string name = "";
        public Direction facing = Direction.Left;
        public Vector3 position;
        public List<int> steps = new();
        public Color tint = Color.White;
    }

    [Fact]
    public void PlainRecordsUseFieldsInOrderVectorsAsXyzAndEnumsAsIntegers()
    {
        var json = PlainJson.Serialize(new Sample { name = "关羽", position = new Vector3(1, 2.5f, 0), steps = [3, 1] });
        Assert.Equal("""{"name":"关羽","facing":2,"position":{"x":1,"y":2.5,"z":0},"steps":[3,1],"tint":{"r":1,"g":1,"b":1,"a":1}}""", json);
        var back = PlainJson.Deserialize<Sample>(json)!;
        Assert.Equal((Direction.Left, new Vector3(1, 2.5f, 0)), (back.facing, back.position));
        Assert.Equal([3, 1], back.steps);
    }

    public class Base
    {
        public int a = 1;
    }

    public sealed class Derived : Base
    {
        /// <summary>
        /// Declared ahead of b and given a value, so that it would show in the JSON if properties
        /// were written.
        /// </summary>
        public int P1 { get; set; } = 3;
        public int b = 2;
    }

    [Fact]
    public void BaseFieldsComeFirstAndPropertiesAreNotPartOfTheRecord()
    {
        Assert.Equal("""{"a":1,"b":2}""", PlainJson.Serialize(new Derived()));
        Assert.Equal(5, PlainJson.Deserialize<Derived>("""{"b":5,"a":4}""")!.b);
    }

    [Fact]
    public void DelayedCallsWaitGameSecondsOrFrames()
    {
        using var t = new TestHost();
        var calls = new List<string>();
        t.Host.Routines.Start(Utility.DelayToDo(0.5f, () => calls.Add("seconds " + t.Host.Frame)));
        t.Host.Routines.Start(Utility.DelayFrameToDo(3, () => calls.Add("frames " + t.Host.Frame)));
        // A delay of zero runs its action inside Start, while Frame is still 0, which is why the
        // list has an entry before any frame has run.
        t.Host.Routines.Start(Utility.DelayToDo(0, () => calls.Add("now " + t.Host.Frame)));
        // A negative count together with a null action must pass without an exception.
        t.Host.Routines.Start(Utility.DelayFrameToDo(-1, null));
        Assert.Equal(["now 0"], calls);
        // At double speed a frame is worth a thirtieth of a game second, so 0.5 seconds are over
        // at frame 15, not 30. The wait counted in frames ignores the scale and ends at frame 3.
        t.Host.Clock.TimeScale = 2;
        t.Host.RunFrames(20);
        Assert.Equal(["now 0", "frames 3", "seconds 15"], calls);
    }

    [Fact]
    public void ConfigurationFaultsRaiseTheirMessage()
    {
        // The condition describes the fault: true throws and false passes, the reverse of an
        // assertion.
        Utility.Check(false, "never");
        var e = Assert.Throws<GameConfigurationException>(() => Utility.Check(true, "请配置卸除装备"));
        Assert.Equal("请配置卸除装备", e.Message);
    }

    [Fact]
    public void TheLogWritesBothLevelsToItsFile()
    {
        var dir = Directory.CreateTempSubdirectory("vorlo-log-").FullName;
        try
        {
            Log.Console = false;
            // The logs directory does not exist yet, so OpenFile has to create it.
            var path = Path.Combine(dir, "logs", "vorlo.log");
            Log.OpenFile(path);
            Log.Info("Input Enter:");
            Log.Error("lua执行错误：x");
            Log.CloseFile();
            var lines = File.ReadAllLines(path);
            Assert.EndsWith("[info] Input Enter:", lines[0]);
            Assert.EndsWith("[error] lua执行错误：x", lines[1]);
            // Opening the same path again must move the earlier log to ".prev" and not append to
            // it or lose it.
            Log.OpenFile(path);
            Log.CloseFile();
            Assert.Equal(lines, File.ReadAllLines(path + ".prev"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
