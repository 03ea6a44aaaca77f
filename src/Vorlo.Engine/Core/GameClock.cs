namespace Vorlo.Engine;

/// <summary>Frame time: scaled game time, unscaled real time, a global time scale and a frame counter.</summary>
public sealed class GameClock
{
    public const int MaxFrameRate = 300;

    /// <summary>The longest step of game time a frame counts, so a stall does not jump the game forward.</summary>
    public const double MaxStep = 0.1;

    private float _timeScale = 1f;
    private int _targetFrameRate = 60;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Frames per second the backend paces to, 1 to 300.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = Math.Clamp(value, 1, MaxFrameRate);
    }

    /// <summary>Starts a new frame that lasted <paramref name="realSeconds"/>.</summary>
    /// <remarks>Real time counts the whole stall (real-time waits and play time keep up with the wall clock);
    /// game time counts at most <see cref="MaxStep"/> of it.</remarks>
    public void Advance(double realSeconds)
    {
        var real = Math.Max(realSeconds, 0);
        var step = Math.Min(real, MaxStep);
        UnscaledDeltaTime = (float)real;
        DeltaTime = (float)(step * _timeScale);
        UnscaledTime += real;
        Time += step * _timeScale;
        FrameCount++;
    }
}

/// <summary>Static access to the running host's clock; without a host every read fails naming the clock.</summary>
public static class Time
{
    private static GameClock Clock => GameHost.Current?.Clock
                                      ?? throw new ServiceNotRegisteredException(nameof(GameClock), "no game host is running");

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static double Now => Clock.Time;
    public static double UnscaledNow => Clock.UnscaledTime;
    public static long FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
