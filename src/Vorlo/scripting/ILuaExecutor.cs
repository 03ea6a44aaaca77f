namespace Vorlo.Lua;

/// <summary>Runs story event scripts.</summary>
public interface ILuaExecutor
{
    /// <summary>Runs the event script named <paramref name="path"/>; <paramref name="callback"/> runs on the main thread when it has ended.</summary>
    void Execute(string path, Action? callback);
}
