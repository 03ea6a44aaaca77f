/*
 * Tests the mode stack by calling InputModes directly, and the static helpers that turn vectors
 * into steps, directions and names. Stack tests push ProbeMode instances that share one list, then
 * clear it so the assertions see just the calls made by the step under test. Tests that read the
 * log lines empty the static Log as well, and keep those containing "Input ", since other code may
 * write there too. A few tests also run frames through the fixture to see which mode a key
 * reaches.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Input;

namespace Vorlo.Tests.Input;

/// <summary>The stack itself: push, pop by identity, clear, the log lines and quantisation.</summary>
public class InputModeStackTests
{
    private static readonly float D = InputModes.DirValue;

    /// <summary>
    /// Columns are the input x and y, then the expected step. The rows around D pin the edge: D
    /// itself counts, while 0.7071067f, the float just below it, gives no step. In the last row x =
    /// 0.69 falls short and y = -0.72 passes, so the result is (0,-1).
    /// </summary>
    public static TheoryData<float, float, float, float> Steps => new()
    {
        { 0, 0, 0, 0 },
        { 1, 0, 1, 0 },
        { -1, 0, -1, 0 },
        { 0, 1, 0, 1 },
        { 0, -1, 0, -1 },
        // Both thresholds count, and the horizontal test comes first: a digital diagonal is a sideways step.
        { D, D, 1, 0 },
        { -D, -D, -1, 0 },
        { -D, D, -1, 0 },
        { 0, -D, 0, -1 },
        { 0.7071067f, 0, 0, 0 },
        { 0.7071067f, 0.7071067f, 0, 0 },
        { 0.5f, 0.5f, 0, 0 },
        { 0.71f, 0.2f, 1, 0 },
        { 0.2f, 0.71f, 0, 1 },
        { 0.69f, -0.72f, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void DirectionsAreQuantisedHorizontalFirstWithTheThresholdIncluded(float x, float y, float stepX, float stepY)
    {
        Assert.Equal(new Vector2(stepX, stepY), InputModes.Quantise(new Vector2(x, y)));
    }

    /// <summary>
    /// Both comparisons are exact, with no tolerance, because a threshold one float higher would
    /// turn the rows that use D into no step at all.
    /// </summary>
    [Fact]
    public void TheThresholdIsTheSinglePrecisionHalfRootOfTwo()
    {
        Assert.Equal(MathF.Sqrt(2) / 2, InputModes.DirValue);
        Assert.Equal(0.70710677f, InputModes.DirValue);
    }

    [Fact]
    public void PopTakesOutTheLowestEntryOfTheTopModeSoATwiceStackedModeStaysOnTop()
    {
        // The stack from the bottom is movement, non, menu, non. Pop looks for the first entry
        // that is the top mode, finds index 1 and removes that, leaving movement, menu, non; a
        // caller that pushed twice still has its mode on top after one pop.
        using var fx = new InputFixture();
        var log = new List<string>();
        var movement = new ProbeMode("movement", log);
        var menu = new ProbeMode("menu", log);
        var non = NonInput.Instance;
        foreach (var m in new IInputMode[] { movement, non, menu, non }) fx.Modes.Push(m);
        log.Clear();
        Log.ClearRecent();

        fx.Modes.Pop();

        Assert.Equal(new IInputMode[] { movement, menu, non }, fx.Modes.Modes);
        Assert.Same(non, fx.Modes.Current);
        Assert.Equal(["[info] Input Pop:NonInput", "[info] Input Top:NonInput"], Log.RecentLines.Where(l => l.Contains("Input ")));
        // The menu below it was not touched.
        Assert.Empty(log);
    }

    [Fact]
    public void PoppingAModeThatStandsTwiceExitsAndEntersItAgain()
    {
        // Same shape as the test above, but with a probe in place of NonInput: although the entry
        // taken out lies lower down, script gets Exit and then Enter, so a mode must bear being
        // re-entered while it stays on top. The Enter key at the end shows that it still receives
        // input.
        using var fx = new InputFixture();
        var log = new List<string>();
        var movement = new ProbeMode("movement", log);
        var menu = new ProbeMode("menu", log);
        var script = new ProbeMode("script", log);
        foreach (var m in new IInputMode[] { movement, script, menu, script }) fx.Modes.Push(m);
        log.Clear();

        fx.Frame();
        fx.Modes.Pop();

        Assert.Equal(["script.Exit", "script.Enter"], log);
        Assert.Equal(new IInputMode[] { movement, menu, script }, fx.Modes.Modes);
        fx.Frame(Key.Enter);
        Assert.Equal("script.Confirm", log[^1]);
    }

    [Fact]
    public void PushExitsTheTopEntersTheNewOneAndLogsIt()
    {
        using var fx = new InputFixture();
        var log = new List<string>();
        var a = new ProbeMode("A", log);
        var b = new ProbeMode("B", log);
        Log.ClearRecent();
        fx.Modes.Push(a);
        fx.Modes.Push(b);
        // A mode pushed over itself exits and enters again.
        fx.Modes.Push(b);
        // Four pops for three entries. The first uncovers B again, the second A, the third empties
        // the stack and logs "Input Top:" with no name, and the fourth adds neither a call nor a
        // log line.
        fx.Modes.Pop();
        fx.Modes.Pop();
        fx.Modes.Pop();
        fx.Modes.Pop();

        Assert.Equal(["A.Enter", "A.Exit", "B.Enter", "B.Exit", "B.Enter", "B.Exit", "B.Enter", "B.Exit", "A.Enter", "A.Exit"], log);
        Assert.Equal(
            ["Input Enter:A", "Input Enter:B", "Input Enter:B", "Input Pop:B", "Input Top:B", "Input Pop:B", "Input Top:A", "Input Pop:A", "Input Top:"],
            Log.RecentLines.Where(l => l.Contains("Input ")).Select(l => l["[info] ".Length..]));
        Assert.Null(fx.Modes.Current);
    }

    [Fact]
    public void ClearThenPushCallsNoExitOnTheClearedModes()
    {
        using var fx = new InputFixture();
        var log = new List<string>();
        fx.Modes.Push(new ProbeMode("field", log));
        fx.Modes.Push(new ProbeMode("menu", log));
        log.Clear();

        // Clear drops the modes without telling them, and the push that follows finds no top to
        // exit. Anything a mode undoes in Exit is therefore left undone on this path.
        fx.Modes.Clear();
        Assert.Null(fx.Modes.Current);
        fx.Modes.Push(new ProbeMode("title", log));

        Assert.Equal(["title.Enter"], log);
        Assert.Single(fx.Modes.Modes);
    }

    [Fact]
    public void EventsOnAnEmptyStackAreDropped()
    {
        // Confirm, a direction, its release and a pop all meet an empty stack; the test passes if
        // none of them throws.
        using var fx = new InputFixture();
        fx.Frame(Key.J);
        fx.Frame(Key.D);
        fx.Frame();
        fx.Modes.Pop();
        Assert.Null(fx.Modes.Current);
    }

    [Fact]
    public void AModeThatNamesItselfIsLoggedByItsNameOtherwiseByItsTypeName()
    {
        Assert.Equal("NonInput", InputModes.TextOf(NonInput.Instance));
        Assert.Equal("Named", InputModes.TextOf(new ProbeMode("Named", [])));
        Assert.Equal(nameof(Silent), InputModes.TextOf(new Silent()));
        Assert.Equal("", InputModes.TextOf(null));
    }

    /// <summary>
    /// Leaves ToString alone, so TextOf has to fall back to the short type name, without the
    /// namespace or the enclosing class that the default ToString would give.
    /// </summary>
    private sealed class Silent : IInputMode
    {
        public void Enter() { }
        public void Exit() { }
        public void MoveHandler(Vector2 moveVec) { }
        public void ConfirmHandler() { }
        public void CancelHandler() { }
    }

    /// <summary>
    /// No threshold applies here, and a nonzero x wins over y: (-0.1, 5) is Left, although y is far
    /// larger. Moving (3, 4) one step left then gives (2, 4).
    /// </summary>
    public static TheoryData<float, float, Direction, float, float> Directions => new()
    {
        // vector, its direction, then directionToVector((3, 4), that direction)
        { 1, 0, Direction.Right, 4, 4 },
        { -0.1f, 5, Direction.Left, 2, 4 },
        { 0, 1, Direction.Up, 3, 5 },
        { 0, -2, Direction.Down, 3, 3 },
        { 0, 0, Direction.Nothing, 3, 4 },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void InputUtilityTurnsStepsIntoDirectionsAndBack(float x, float y, Direction dir, float movedX, float movedY)
    {
        Assert.Equal(dir, InputUtility.vectorToDirection(new Vector2(x, y)));
        Assert.Equal(new Vector2(movedX, movedY), InputUtility.directionToVector(new Vector2(3, 4), dir));
    }

    [Theory]
    [InlineData(Direction.Down, Direction.Up)]
    [InlineData(Direction.Up, Direction.Down)]
    [InlineData(Direction.Left, Direction.Right)]
    [InlineData(Direction.Right, Direction.Left)]
    [InlineData(Direction.Nothing, Direction.Nothing)]
    [InlineData((Direction)7, Direction.Nothing)]
    public void OppositeDirections(Direction dir, Direction opposite)
    {
        // The row with (Direction)7 shows that a value outside the five directions used here does
        // not throw: its opposite is Nothing, and the line below leaves the vector as it was.
        Assert.Equal(opposite, InputUtility.OppositeDirection(dir));
        Assert.Equal(new Vector2(3, 4), InputUtility.directionToVector(new Vector2(3, 4), (Direction)7));
    }
}
