namespace Vorlo.Lua;

/// <summary>
/// A script failed: a syntax error, an error the script raised, an error of a script-API function it called, or a
/// stop. <see cref="Exception.Message"/> names the script file and line (and the API function, when one failed);
/// <see cref="LuaTrace"/> is the script's stack at the failure.
/// </summary>
public sealed class ScriptErrorException : Exception
{
    public ScriptErrorException(string message, string luaTrace) : base(message) => LuaTrace = luaTrace;

    public ScriptErrorException() : this("script error", "") { }

    public ScriptErrorException(string message) : this(message, "") { }

    public ScriptErrorException(string message, Exception inner) : base(message, inner) => LuaTrace = "";

    /// <summary>The script's stack where it failed ("stack traceback: …"), or empty.</summary>
    public string LuaTrace { get; }
}

/// <summary>
/// Work on the main thread that a script waited for failed; the script's waiting call ends with this error, so the
/// script stops and the player gets control back instead of waiting for a release that never comes.
/// </summary>
public sealed class LuaActionException : Exception
{
    /// <summary>
    /// The failure is kept as <see cref="Failure"/>, not as the inner exception: the binding reports the innermost
    /// exception of a failed call, and the script's error line should say that it was the main thread's part.
    /// </summary>
    public LuaActionException(Exception failure) : base(Describe(failure)) => Failure = failure;

    public LuaActionException() : base("the main-thread part of the call failed") { }

    public LuaActionException(string message) : base(message) { }

    public LuaActionException(string message, Exception inner) : base(message, inner) { }

    /// <summary>What failed on the main thread, when known.</summary>
    public Exception? Failure { get; }

    private static string Describe(Exception inner) =>
        inner is ScriptErrorException ? inner.Message : $"the main-thread part of the call failed: {inner.GetType().Name}: {inner.Message}";
}

/// <summary>The running script is being stopped from outside (the game is closing); it cannot catch this and go on.</summary>
public sealed class ScriptStoppedException : Exception
{
    public ScriptStoppedException(string message) : base(message) { }

    public ScriptStoppedException() : base("the script was stopped") { }

    public ScriptStoppedException(string message, Exception inner) : base(message, inner) { }
}
