using Vorlo.Engine;

namespace Vorlo.Lua;

/// <summary>
/// The handshake between the main thread and the one script thread, in lockstep with the frames.
/// <para>
/// The script thread blocks in <see cref="Wait"/> until the main thread has finished what it asked for and called
/// <see cref="Release"/> (the bridge's <c>Next</c>). A release asked for on the main thread is held until the
/// frame's <see cref="Sync"/>, right after the main-thread queue has run: there the script thread is let go and the
/// main thread waits until it is blocked in its next waiting call or has ended. So the script thread only ever
/// runs while the main thread stands still, and what a script queues lands in the same frame on every run,
/// however the two threads happen to be scheduled.
/// </para>
/// At most one release is held at a time (the semaphore of count 0 and maximum 1 the design asks for): a second
/// one while the first is pending is logged and ignored.
/// </summary>
internal sealed class ScriptGate
{
    /// <summary>The log line of a release that finds one already pending.</summary>
    public const string SecondReleaseLine = "LuaBridge.Next: a release is already pending for the script; this one is ignored";

    private readonly object _lock = new();
    private bool _active;      // a script has begun and not yet ended
    private volatile bool _running; // the script thread is executing (not blocked in Wait); read unlocked while Sync spins
    private bool _pending;     // a release asked for on the main thread, let go at the next Sync
    private bool _granted;     // a release let go and not yet taken by Wait
    private Exception? _failure; // what the script's next Wait throws instead of returning
    private Exception? _stop;    // the game is closing: every Wait from now on throws this
    private int _scriptThread = -1;
    private long _waited;

    /// <summary>A script has begun and not yet ended.</summary>
    public bool IsActive { get { lock (_lock) return _active; } }

    /// <summary>How long the main thread has waited for the script thread in all (a measure for diagnostics; no rule reads it).</summary>
    public TimeSpan Waited
    {
        get { lock (_lock) return System.Diagnostics.Stopwatch.GetElapsedTime(0, _waited); }
    }

    /// <summary>Whether the calling thread is the script thread.</summary>
    public bool OnScriptThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _scriptThread);

    /// <summary>
    /// Called on the main thread when a script is started: its thread waits at the gate (<see cref="Enter"/>)
    /// until the next <see cref="Sync"/> lets it go.
    /// </summary>
    public void Begin()
    {
        lock (_lock)
        {
            _active = true;
            _running = false;
            _pending = true;
            _granted = false;
            _failure = null;
            _stop = null;
        }
    }

    /// <summary>The first thing the script thread does: it becomes the script thread and waits to be let go.</summary>
    public void Enter()
    {
        Volatile.Write(ref _scriptThread, Environment.CurrentManagedThreadId);
        Wait();
    }

    /// <summary>
    /// On the script thread: blocks until a release (or a failure, which is thrown here). Never on another thread:
    /// nothing would ever let it go.
    /// </summary>
    public void Wait()
    {
        if (!OnScriptThread)
            throw new ScriptErrorException("Wait() was called outside the script thread, where it would stop the game for good");
        lock (_lock)
        {
            if (_stop != null) throw _stop;
            if (!_granted && _failure == null)
            {
                _running = false;
                Monitor.PulseAll(_lock);
                while (!_granted && _failure == null && _stop == null) Monitor.Wait(_lock);
            }
            _granted = false;
            _running = true;
            if (_stop != null) throw _stop;
            if (_failure is { } failure)
            {
                _failure = null;
                throw failure;
            }
        }
    }

    /// <summary>
    /// One release (the bridge's <c>Next</c>). On the script thread it is taken by its own next <see cref="Wait"/>;
    /// from any other thread it is held until the frame's <see cref="Sync"/>. Answers false (and logs) when a
    /// release is already pending or no script is running.
    /// </summary>
    public bool Release()
    {
        lock (_lock)
        {
            if (!_active)
            {
                Log.Info("LuaBridge.Next: no script is running; ignored");
                return false;
            }
            if (_pending || _granted)
            {
                Log.Error(SecondReleaseLine);
                return false;
            }
            if (OnScriptThread) _granted = true;
            else _pending = true;
            return true;
        }
    }

    /// <summary>
    /// Ends the script's current wait with <paramref name="failure"/>, thrown on the script thread as its error
    /// (a main-thread action it waited for failed, or the game is closing). Let go at the next <see cref="Sync"/>.
    /// </summary>
    public void Fail(Exception failure)
    {
        lock (_lock)
        {
            if (!_active) return;
            _failure ??= failure;
            _pending = true;
        }
    }

    /// <summary>
    /// On the main thread, once a frame after the queue: lets a pending release go, then waits until the script
    /// thread is blocked in a waiting call or has ended. Nothing when no script runs.
    /// </summary>
    public void Sync()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (_lock)
        {
            if (!_active) return;
            if (_pending)
            {
                _pending = false;
                if (_failure == null) _granted = true;
                _running = true;
                Monitor.PulseAll(_lock);
            }
            if (!_running) return;
        }
        // A script usually waits again within microseconds: look for that a little before sleeping on the lock.
        // (How long the main thread spins changes when it notices, never what happens.)
        var spin = new SpinWait();
        while (_running && System.Diagnostics.Stopwatch.GetElapsedTime(started) < SpinTime) spin.SpinOnce(-1);
        lock (_lock)
        {
            while (_running) Monitor.Wait(_lock);
            _waited += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        }
    }

    /// <summary>How long <see cref="Sync"/> looks for the script to wait again before it sleeps.</summary>
    private static readonly TimeSpan SpinTime = TimeSpan.FromMicroseconds(200);

    /// <summary>On the script thread, last: the script has ended and the main thread may go on.</summary>
    public void End()
    {
        lock (_lock)
        {
            _active = false;
            _running = false;
            _pending = false;
            _granted = false;
            _failure = null;
            _stop = null;
            Volatile.Write(ref _scriptThread, -1);
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>
    /// On the main thread when the game ends: a running script is stopped with <paramref name="reason"/> (its every
    /// wait from now on throws it, so catching it does not keep the script alive) and this returns once its thread
    /// has ended.
    /// </summary>
    public void Stop(Exception reason)
    {
        lock (_lock)
        {
            if (!_active) return;
            _stop = reason;
            _pending = false;
            _running = true;
            Monitor.PulseAll(_lock);
            while (_active) Monitor.Wait(_lock);
        }
    }

    /// <summary>The reason the running script is being stopped, or null.</summary>
    public Exception? Stopping { get { lock (_lock) return _stop; } }
}
