using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.Lua;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Scripting;

/// <summary>
/// The real game on the headless host with the shipped script pack plus the test's own script files. Scripts can
/// call <c>Mark(name)</c>, which records the name with the frame it was called in.
/// </summary>
public sealed class ScriptGame : IDisposable
{
    private readonly List<(string Name, long Frame)> _marks = new();

    public ScriptGame(params (string File, string Text)[] scripts) : this(1, scripts) { }

    public ScriptGame(int seed, params (string File, string Text)[] scripts) : this(seed, null, scripts) { }

    /// <summary>The game with its new game's party in <paramref name="firstScene"/> (null: the first town).</summary>
    public ScriptGame(int seed, string? firstScene, params (string File, string Text)[] scripts)
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        T = TestHost.Game(seed: seed, firstScene: firstScene, story: false, party: TestHost.Brothers);
        Lua = LuaHost.Require();
        TestContent.UsePack(scripts);
        // The first scene takes its input in its first frame; scripts start after that, as in play.
        Host.RunFrames(2);
        Log.ClearRecent();
    }

    public TestHost T { get; }
    public GameHost Host => T.Host;
    public LuaHost Lua { get; }
    public LuaExecutor Executor => Lua.Executor;
    public static InputModes Input => InputControls.Require().inputModes!;

    /// <summary>What the scripts marked, in order, with the frame of each mark.</summary>
    public IReadOnlyList<(string Name, long Frame)> Marks
    {
        get { lock (_marks) return _marks.ToList(); }
    }

    /// <summary>Starts the interpreter and gives the scripts <c>Mark</c>.</summary>
    public ScriptGame WithMarks()
    {
        Lua.Manager.SetGlobal("Mark", (Action<string>)(name =>
        {
            lock (_marks) _marks.Add((name, Host.Frame));
        }));
        return this;
    }

    /// <summary>Runs an event script and frames until it has ended and its completion has run (or the limit).</summary>
    public bool Run(string path, Action? callback = null, int maxFrames = 2_000)
    {
        var done = false;
        Executor.Execute(path, () =>
        {
            done = true;
            callback?.Invoke();
        });
        return Host.RunUntil(() => done || !Executor.isExcutling() && Lua.Queue.Pending == 0, maxFrames) && !Executor.isExcutling();
    }

    /// <summary>Error lines of the log since the game started.</summary>
    public static List<string> Errors => Log.RecentLines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();

    public static List<string> Lines => Log.RecentLines.ToList();

    public void Dispose() => T.Dispose();
}
