using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Input;

namespace Vorlo.Lua;

/// <summary>
/// Runs event scripts, one at a time, on a script thread. While a script runs, <see cref="NonInput"/> sits on top
/// of the input stack; when it ends the stack is popped once and, one frame later and only after a normal end, the
/// completion runs on the main thread: the caller's callback, then a refresh of the scene's events when another
/// event asked to run meanwhile (that request itself is dropped). An error is logged in two lines (the error, then
/// the script's stack) and gives the player control back without the callback.
/// </summary>
public sealed class LuaExecutor : ILuaExecutor
{
    /// <summary>The text of a script that does nothing: its callback runs at once and no thread starts.</summary>
    public const string EmptyScript = "do return end;";

    private readonly LuaHost _host;
    private int _executing;
    private int _hasNextScript;

    internal LuaExecutor(LuaHost host) => _host = host;

    /// <summary>Another script was asked for while one ran.</summary>
    public bool isHasNextScript
    {
        get => Volatile.Read(ref _hasNextScript) != 0;
        set => Volatile.Write(ref _hasNextScript, value ? 1 : 0);
    }

    /// <summary>A script is running.</summary>
    public bool isExcutling() => Volatile.Read(ref _executing) != 0;

    /// <summary>
    /// Runs the event script <paramref name="path"/> (the pack's file of that name with ".lua"); <paramref name="callback"/>
    /// runs on the main thread after it has ended normally. On the main thread. A script missing from the pack is
    /// logged and counts as one that does nothing: the callback runs at once and the input stack stays as it was.
    /// </summary>
    public void Execute(string path, Action? callback)
    {
        if (isExcutling())
        {
            Log.Info("在一个lua未结束的时候，启动另一个lua线程, path=" + path);
            isHasNextScript = true;
            return;
        }
        isHasNextScript = false;
        byte[]? bytes;
        try
        {
            _host.Manager.Init(false);
            bytes = _host.Manager.LoadLua(path);
        }
        catch (ScriptErrorException e)
        {
            LogError(e.Message, e.LuaTrace);
            return;
        }
        if (bytes == null)
        {
            callback?.Invoke();
            return;
        }
        // Line breaks around the text do not make the empty script another one; the text runs as it stands, so
        // the lines an error names are the file's own.
        var text = LuaManager.Decode(bytes);
        ExecuteLua(text.Trim('\r', '\n') == EmptyScript ? EmptyScript : text, callback, path);
    }

    /// <summary>Runs the text of a script named <paramref name="path"/> on the script thread (see <see cref="Execute"/>).</summary>
    public void ExecuteLua(string luaContent, Action? callback, string path)
    {
        ArgumentNullException.ThrowIfNull(luaContent);
        if (luaContent == EmptyScript)
        {
            callback?.Invoke();
            return;
        }
        Log.Info("执行lua: " + path);
        Volatile.Write(ref _executing, 1);
        InputControls.Require().inputModes?.Push(NonInput.Instance);
        _host.Gate.Begin();
        _host.Queue.RunAsync(() => Body(luaContent, callback, path));
    }

    private void Body(string text, Action? callback, string path)
    {
        var gate = _host.Gate;
        var normal = false;
        try
        {
            gate.Enter();
            _host.Manager.RunScript(text, path);
            Log.Info("lua执行完毕: " + path);
            normal = true;
        }
        catch (Exception) when (gate.Stopping is { } stop)
        {
            Log.Info($"lua stopped: {path} ({stop.Message})");
        }
        catch (ScriptErrorException e)
        {
            LogError(e.Message, e.LuaTrace);
        }
        catch (Exception e)
        {
            LogError($"{path}: {e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
        }
        finally
        {
            Volatile.Write(ref _executing, 0);
            var queue = _host.Queue;
            queue.QueueOnMainThread(static _ => InputControls.Require().inputModes!.Pop(), null);
            if (normal && (callback != null || isHasNextScript)) queue.QueueOnMainThread(_ => Complete(callback), null);
            gate.End();
        }
    }

    private void Complete(Action? callback)
    {
        callback?.Invoke();
        // Without a field there are no quest events to look at again.
        if (isHasNextScript) GameContext.Current?.Services.Find<ISceneEvents>()?.RefreshCurrentSceneEvents();
    }

    /// <summary>The two log lines of a script error: the error, then where in the script it happened.</summary>
    internal static void LogError(string message, string trace)
    {
        Log.Error("lua执行错误：" + message);
        Log.Error(trace.Length > 0 ? trace : "(no script stack)");
    }
}
