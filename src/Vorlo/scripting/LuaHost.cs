using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Lua;

/// <summary>
/// The story-script host of one running game: its interpreter (<see cref="LuaManager"/>), the runner of event
/// scripts (<see cref="LuaExecutor"/>, also the game's <see cref="ILuaExecutor"/>), the main-thread queue
/// (<see cref="ThreadActionExecutor"/>) and the handshake between the main thread and the script thread. It
/// lives as long as the game: when the queue's object goes (the game ends or starts over) a running script is
/// stopped and the interpreter closed.
/// </summary>
public sealed class LuaHost
{
    private volatile bool _isInBattle;
    private volatile object? _parameters;
    private int _result;

    private LuaHost(GameContext game, ThreadActionExecutor queue)
    {
        Queue = queue;
        var content = game.Host?.Content;
        Manager = new LuaManager(
            () => content == null ? null : LuaPackBuilder.Build(content),
            () => GameHost.Current?.Clock.UnscaledTime ?? 0,
            () => GameHost.Current?.Random.Range(0, int.MaxValue) ?? 0)
        {
            OuterStop = () => Gate.Stopping?.Message,
        };
        Executor = new LuaExecutor(this);
    }

    public LuaManager Manager { get; }

    public LuaExecutor Executor { get; }

    public ThreadActionExecutor Queue { get; }

    internal ScriptGate Gate { get; } = new();

    /// <summary>The script state lock: held by the main thread while the queue runs and by direct script-API functions.</summary>
    public object StateLock => Queue.StateLock;

    /// <summary>A hand-over slot for results the main thread computes for the waiting script.</summary>
    public object? Parameters
    {
        get => _parameters;
        set => _parameters = value;
    }

    /// <summary>A scripted battle is running.</summary>
    public bool IsInBattle
    {
        get => _isInBattle;
        set => _isInBattle = value;
    }

    /// <summary>The end value of the last scripted battle.</summary>
    public int Result
    {
        get => Volatile.Read(ref _result);
        set => Volatile.Write(ref _result, value);
    }

    /// <summary>How long the frames have waited for script threads in all: their share of the frames (diagnostics only).</summary>
    public TimeSpan ScriptTime => Gate.Waited;

    /// <summary>Whether the calling thread is the running script's.</summary>
    public bool OnScriptThread => Gate.OnScriptThread;

    /// <summary>The running game's script host.</summary>
    public static LuaHost Require() => GameContext.Require().Services.Get<LuaHost>();

    /// <summary>
    /// Makes the script host of the running game: the queue's persistent object in <paramref name="scene"/>, and
    /// the host registered as a service and as the game's <see cref="ILuaExecutor"/>. The interpreter starts on
    /// first use.
    /// </summary>
    public static LuaHost Start(Scene scene)
    {
        var game = GameContext.Require();
        var queue = new GameObject(ThreadActionExecutor.ObjectName, scene).AddComponent<ThreadActionExecutor>();
        if (queue.IsDestroyed) throw new InvalidOperationException("the game already has a script host");
        var host = new LuaHost(game, queue);
        queue.Attach(host);
        game.Services.Register(host);
        game.Services.Register<ILuaExecutor>(host.Executor);
        return host;
    }

    /// <summary>Stops a running script (waiting until its thread has ended) and closes the interpreter.</summary>
    internal void Shutdown()
    {
        Gate.Stop(new ScriptStoppedException("the game is closing"));
        Manager.Dispose();
        GameContext.Current?.Services.Unregister(this);
        GameContext.Current?.Services.Unregister<ILuaExecutor>(Executor);
    }
}
