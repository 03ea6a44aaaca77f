namespace Vorlo.Engine;

/// <summary>Something a routine yields to wait on. Yielding null waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Called when the routine starts waiting on it.</summary>
    internal virtual void Begin(GameClock clock) { }

    /// <summary>True once the wait is over.</summary>
    internal abstract bool IsOver(GameClock clock);
}

/// <summary>Waits seconds of scaled game time (the game-speed setting shortens it).</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    private double _until;
    public float Seconds { get; } = seconds;
    internal override void Begin(GameClock clock) => _until = clock.Time + Seconds;
    internal override bool IsOver(GameClock clock) => clock.Time >= _until - 1e-9;
}

/// <summary>Waits seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : Wait
{
    private double _until;
    public float Seconds { get; } = seconds;
    internal override void Begin(GameClock clock) => _until = clock.UnscaledTime + Seconds;
    internal override bool IsOver(GameClock clock) => clock.UnscaledTime >= _until - 1e-9;
}

/// <summary>Waits a number of frames (one frame for 1).</summary>
public sealed class WaitFrames(int frames) : Wait
{
    private long _until;
    public int Frames { get; } = frames;
    internal override void Begin(GameClock clock) => _until = clock.FrameCount + Math.Max(Frames, 1);
    internal override bool IsOver(GameClock clock) => clock.FrameCount >= _until;
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool IsOver(GameClock clock) => condition();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    internal override bool IsOver(GameClock clock) => !condition();
}
