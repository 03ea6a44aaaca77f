using System.Runtime.ExceptionServices;
using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Lua;

/// <summary>
/// The main-thread queue of the story scripts, on the persistent object "ThreadActionExecutor". Any thread
/// queues actions; once a frame, right after the host's own main-thread queue, the main thread runs the
/// immediate ones in order and then the delayed ones that have come due (delays count scaled game time), holding
/// the script state lock from the first action to the last. An action queued by a running action runs in a later
/// frame at the earliest. After the queue, the script thread is let go and waited for (<see cref="ScriptGate.Sync"/>),
/// which keeps scripts in step with the frames.
/// <para>
/// The executor does not catch what its actions throw: the rest of the frame's actions still run and the first
/// failure is raised afterwards, to the host.
/// </para>
/// </summary>
public sealed class ThreadActionExecutor : SingleInstance<ThreadActionExecutor>
{
    /// <summary>The name of the executor's persistent object.</summary>
    public const string ObjectName = "ThreadActionExecutor";

    /// <summary>Pool threads the game's scripts may use at once.</summary>
    public static readonly int maxThreads = 8;

    private static int numThreads;

    /// <summary>An action to run as soon as the queue runs.</summary>
    public sealed class NoDelayedQueueHandler
    {
        public Action<object?> action = null!;
        public object? param;
    }

    /// <summary>An action to run once <see cref="time"/> seconds of game time have passed.</summary>
    public sealed class DelayedQueueHandler
    {
        public Action<object?> action = null!;
        public object? param;
        public float time;
    }

    private readonly List<NoDelayedQueueHandler> _noDelayedWaitQueue = new();
    private readonly List<NoDelayedQueueHandler> _noDelayedExecuteQueue = new();
    private readonly List<DelayedQueueHandler> _delayedWaitQueue = new();
    private readonly List<DelayedQueueHandler> _delayedExecuteQueue = new();
    private GameHost? _driver;
    private LuaHost? _lua;

    /// <summary>Pool threads running a script action now.</summary>
    public static int NumThreads => Volatile.Read(ref numThreads);

    /// <summary>The lock the queue holds while its actions run; direct script-API functions hold it too.</summary>
    public object StateLock { get; } = new();

    /// <summary>Actions waiting in the queue (immediate and delayed).</summary>
    public int Pending
    {
        get
        {
            lock (_noDelayedWaitQueue)
            lock (_delayedWaitQueue)
                return _noDelayedWaitQueue.Count + _delayedWaitQueue.Count;
        }
    }

    protected override void SingleInstanceInit()
    {
        _driver = GameHost.Current;
        if (_driver != null) _driver.QueueRun += RunFrame;
    }

    /// <summary>Ties the queue to the game's script host, whose script it keeps in step and stops when the game ends.</summary>
    internal void Attach(LuaHost lua) => _lua = lua;

    protected override void OnDestroy()
    {
        if (_driver != null) _driver.QueueRun -= RunFrame;
        _driver = null;
        _lua?.Shutdown();
        base.OnDestroy();
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a pool thread; what it throws is logged and goes no further. Waits (in
    /// steps of 100 ms) while <see cref="maxThreads"/> pool threads are in use.
    /// </summary>
    public void RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        while (Volatile.Read(ref numThreads) >= maxThreads) Thread.Sleep(100);
        Interlocked.Increment(ref numThreads);
        ThreadPool.UnsafeQueueUserWorkItem(static a => RunAction(a), action, preferLocal: false);
    }

    private static void RunAction(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"script thread: {e.GetType().Name}: {e.Message}"); }
        finally { Interlocked.Decrement(ref numThreads); }
    }

    /// <summary>Queues <paramref name="action"/>(<paramref name="param"/>) for the next run of the queue. Safe from any thread.</summary>
    public void QueueOnMainThread(Action<object?> action, object? param) => QueueOnMainThread(action, param, 0f);

    /// <summary>
    /// Queues <paramref name="action"/>(<paramref name="param"/>) to run after <paramref name="time"/> seconds of game
    /// time (at the next run of the queue when <paramref name="time"/> is 0). Safe from any thread.
    /// </summary>
    public void QueueOnMainThread(Action<object?> action, object? param, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (time != 0)
        {
            lock (_delayedWaitQueue) _delayedWaitQueue.Add(new DelayedQueueHandler { action = action, param = param, time = time });
        }
        else
        {
            lock (_noDelayedWaitQueue) _noDelayedWaitQueue.Add(new NoDelayedQueueHandler { action = action, param = param });
        }
    }

    private void RunFrame()
    {
        try
        {
            if (IsActiveAndEnabled) RunQueue(Time.DeltaTime);
        }
        finally
        {
            // A release asked for this frame lets the script go on now; the frame goes on once it waits again.
            _lua?.Gate.Sync();
        }
    }

    /// <summary>One run of the queue with <paramref name="deltaTime"/> seconds of game time passed.</summary>
    public void RunQueue(float deltaTime)
    {
        ExceptionDispatchInfo? failure = null;
        lock (StateLock)
        {
            lock (_noDelayedWaitQueue)
            {
                _noDelayedExecuteQueue.AddRange(_noDelayedWaitQueue);
                _noDelayedWaitQueue.Clear();
            }
            foreach (var h in _noDelayedExecuteQueue) Run(h.action, h.param, ref failure);
            _noDelayedExecuteQueue.Clear();

            lock (_delayedWaitQueue)
            {
                foreach (var h in _delayedWaitQueue)
                {
                    h.time -= deltaTime;
                    if (h.time <= 0) _delayedExecuteQueue.Add(h);
                }
                if (_delayedExecuteQueue.Count > 0) _delayedWaitQueue.RemoveAll(h => h.time <= 0);
            }
            foreach (var h in _delayedExecuteQueue) Run(h.action, h.param, ref failure);
            _delayedExecuteQueue.Clear();
        }
        failure?.Throw();
    }

    private static void Run(Action<object?> action, object? param, ref ExceptionDispatchInfo? failure)
    {
        try { action(param); }
        catch (Exception e) { failure ??= ExceptionDispatchInfo.Capture(e); }
    }
}
