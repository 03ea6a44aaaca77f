namespace Vorlo.Engine;

/// <summary>
/// Something a routine yields to wait on. Yielding null waits one frame. A wait holds no state of its own
/// (the routine keeps when it started), so one wait object may be yielded by many routines.
/// </summary>
public abstract class Wait
{
    /// <summary>True once the wait that started at <paramref name="start"/> is over.</summary>
    internal abstract bool IsOver(GameClock clock, in WaitStart start);
}

/// <summary>The clock readings when a routine began to wait.</summary>
internal readonly record struct WaitStart(double Time, double UnscaledTime, long Frame)
{
    public static WaitStart Now(GameClock clock) => new(clock.Time, clock.UnscaledTime, clock.FrameCount);
}

/// <summary>Waits seconds of scaled game time (the game-speed setting shortens it).</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
    internal override bool IsOver(GameClock clock, in WaitStart start) => clock.Time >= start.Time + Seconds - 1e-9;
}

/// <summary>Waits seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
    internal override bool IsOver(GameClock clock, in WaitStart start) => clock.UnscaledTime >= start.UnscaledTime + Seconds - 1e-9;
}

/// <summary>Waits a number of frames (one frame for 1 or less).</summary>
public sealed class WaitFrames(int frames) : Wait
{
    public int Frames { get; } = frames;
    internal override bool IsOver(GameClock clock, in WaitStart start) => clock.FrameCount >= start.Frame + Math.Max(Frames, 1);
}

/// <summary>Waits until the condition holds (checked once per frame, and once when first yielded).</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool IsOver(GameClock clock, in WaitStart start) => condition();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    internal override bool IsOver(GameClock clock, in WaitStart start) => !condition();
}
