using NLua;
using Vorlo.Engine;

namespace Vorlo.Lua;

/// <summary>
/// The functions story scripts call, and the handshake they all follow. A function that needs the main thread
/// queues an action there (<see cref="ExecuteInMainThread"/>, <see cref="ToDo"/>) that does the work and calls
/// <see cref="Next"/> exactly once when it is complete, and then calls <see cref="Wait"/>, which blocks the script
/// thread until that release; a function that does not wait only queues. A direct function answers on the script
/// thread under <see cref="StateLock"/>.
/// <para>
/// A script-API function is one static method marked <see cref="LuaApiAttribute"/> (in any file of this partial
/// class); <see cref="Invoke(Action)"/>, <see cref="InvokeAsync"/> and <see cref="Post"/> make the usual kinds
/// one line each.
/// </para>
/// </summary>
public static partial class LuaBridge
{
    /// <summary>How much shorter than the jingle a joining general's wait is.</summary>
    public const float WaitScale = 3f;

    private static LuaHost Host => LuaHost.Require();

    /// <summary>The script state lock (see <see cref="LuaHost.StateLock"/>).</summary>
    public static object StateLock => Host.StateLock;

    /// <summary>A hand-over slot for a result computed on the main thread: written before <see cref="Next"/>, read after <see cref="Wait"/>.</summary>
    public static object? _parameters
    {
        get => Host.Parameters;
        set => Host.Parameters = value;
    }

    /// <summary>A scripted battle is running.</summary>
    public static bool IsInBattle
    {
        get => Host.IsInBattle;
        set => Host.IsInBattle = value;
    }

    /// <summary>The end value of the last scripted battle.</summary>
    public static int Result
    {
        get => Host.Result;
        set => Host.Result = value;
    }

    // ------------------------------------------------------------------ the handshake

    /// <summary>Blocks the script thread until the main thread's release; only on the script thread.</summary>
    [LuaApi(LuaCall.Handshake)]
    public static void Wait()
    {
        var host = Host;
        // A script stopped for running too long does not get to wait its way out of the stop.
        if (host.Manager.BudgetSpent) throw new ScriptErrorException("the script was stopped for running too long and cannot wait");
        host.Gate.Wait();
        host.Manager.Waited();
    }

    /// <summary>
    /// Releases the waiting script once. From the main thread the script goes on right after this frame's queue;
    /// a second release while one is pending is logged and ignored.
    /// </summary>
    [LuaApi(LuaCall.Handshake)]
    public static void Next() => Host.Gate.Release();

    /// <summary>
    /// Queues <paramref name="action"/> on the main thread after <paramref name="time"/> seconds of game time. If it
    /// fails, the script's current wait ends with that error (the script stops and the player gets control back);
    /// after the script has ended the failure is logged.
    /// </summary>
    public static void ExecuteInMainThread(Action<object?> action, object? param, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        var host = Host;
        host.Queue.QueueOnMainThread(p => Guarded(host, action, p), param, time);
    }

    public static void ToDo(Action<object?> action) => DelayToDo(0, action);

    public static void DelayToDo(float time, Action<object?> action) => ExecuteInMainThread(action, null, time);

    public static void DelayToDo(float time, object? param, Action<object?> action) => ExecuteInMainThread(action, param, time);

    /// <summary>Queues with a delay of <paramref name="time"/> real seconds: the queue counts scaled time, so it is scaled here.</summary>
    public static void DelayRealtimeToDo(float time, Action<object?> action) => DelayRealtimeToDo(time, null, action);

    public static void DelayRealtimeToDo(float time, object? param, Action<object?> action) =>
        ExecuteInMainThread(action, param, time * RealtimeScale());

    private static float RealtimeScale()
    {
        var scale = GameHost.Current?.Clock.TimeScale ?? 1f;
        return scale == 0 ? 1f : scale;
    }

    // ------------------------------------------------------------------ making API functions

    /// <summary>Main, waits: runs <paramref name="work"/> on the main thread and goes on when it is done.</summary>
    public static void Invoke(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ExecuteInMainThread(_ =>
        {
            work();
            Next();
        }, null, 0);
        Wait();
    }

    /// <summary>Main, waits: computes a value on the main thread and answers it (handed over through <see cref="_parameters"/>).</summary>
    public static T Invoke<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ExecuteInMainThread(_ =>
        {
            _parameters = work();
            Next();
        }, null, 0);
        Wait();
        return (T)_parameters!;
    }

    /// <summary>Main, waits: starts <paramref name="work"/> on the main thread, which calls the action it is given once when it has finished (a dialogue closed, a walk arrived).</summary>
    public static void InvokeAsync(Action<Action> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ExecuteInMainThread(_ => work(static () => Next()), null, 0);
        Wait();
    }

    /// <summary>Main, no wait: queues <paramref name="work"/> and goes on.</summary>
    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ExecuteInMainThread(_ => work(), null, 0);
    }

    /// <summary>Direct: runs <paramref name="read"/> on the script thread under the script state lock.</summary>
    public static T Direct<T>(Func<T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        lock (StateLock) return read();
    }

    // ------------------------------------------------------------------ as scripts call them

    [LuaApi(LuaCall.MainNoWait, Name = nameof(ExecuteInMainThread))]
    internal static void ExecuteInMainThreadLua(LuaFunction action, object? param = null, float time = 0) =>
        ExecuteInMainThread(ScriptAction(action), param, time);

    [LuaApi(LuaCall.MainNoWait, Name = nameof(ToDo))]
    internal static void ToDoLua(LuaFunction action) => ToDo(ScriptAction(action));

    /// <summary><c>DelayToDo(time, action)</c> or <c>DelayToDo(time, param, action)</c>.</summary>
    [LuaApi(LuaCall.MainNoWait, Name = nameof(DelayToDo))]
    internal static void DelayToDoLua(float time, object? paramOrAction, LuaFunction? action = null)
    {
        var (param, f) = Split(paramOrAction, action, nameof(DelayToDo));
        DelayToDo(time, param, ScriptAction(f));
    }

    /// <summary><c>DelayRealtimeToDo(time, action)</c> or <c>DelayRealtimeToDo(time, param, action)</c>.</summary>
    [LuaApi(LuaCall.MainNoWait, Name = nameof(DelayRealtimeToDo))]
    internal static void DelayRealtimeToDoLua(float time, object? paramOrAction, LuaFunction? action = null)
    {
        var (param, f) = Split(paramOrAction, action, nameof(DelayRealtimeToDo));
        DelayRealtimeToDo(time, param, ScriptAction(f));
    }

    private static (object? param, LuaFunction action) Split(object? paramOrAction, LuaFunction? action, string name) =>
        action != null ? (paramOrAction, action)
        : paramOrAction is LuaFunction f ? (null, f)
        : throw new ArgumentException($"{name} expects a function to run as its last argument");

    /// <summary>A function a script handed over, run on the main thread with the parameter, then released.</summary>
    private static Action<object?> ScriptAction(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var host = Host;
        var generation = host.Manager.Generation;
        return p =>
        {
            if (host.Manager.Generation != generation || !host.Manager.IsInited)
            {
                // Its interpreter was closed since: the function means nothing to the one running now.
                Log.Info("a script's main-thread function outlived its interpreter; dropped");
                return;
            }
            try { host.Manager.Invoke(function, p); }
            finally { function.Dispose(); }
        };
    }

    private static void Guarded(LuaHost host, Action<object?> action, object? param)
    {
        try
        {
            action(param);
        }
        catch (Exception e)
        {
            if (host.Gate.IsActive)
            {
                host.Gate.Fail(e as LuaActionException ?? new LuaActionException(e));
            }
            else
            {
                var trace = e is ScriptErrorException s ? s.LuaTrace : e.StackTrace ?? "";
                LuaExecutor.LogError(e is ScriptErrorException ? e.Message : $"{e.GetType().Name}: {e.Message}", trace);
            }
        }
    }
}
