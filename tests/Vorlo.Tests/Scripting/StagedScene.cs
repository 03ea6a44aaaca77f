using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Input;
using Vorlo.Lua;
using Vorlo.Manager;
using Vorlo.Tests.Support;
using Vorlo.Tests.World;
using Vorlo.UI;

namespace Vorlo.Tests.Scripting;

/// <summary>
/// The real game on the headless host, in the small field "walk" of the walking tests (the party at (6, 4)
/// facing Down, the boat on the water, an exit to "walk-other"), with one event script of the test's own,
/// "4000.lua". The script can call <c>Mark(name)</c>, which records the name with the frame and the game time.
/// </summary>
public sealed class StagedScene : IDisposable
{
    public const string Event = "4000";

    public sealed record Mark(string Name, long Frame, double GameTime);

    private readonly List<Mark> _marks = new();

    public StagedScene(string script, int seed = 1, InputScript? input = null)
    {
        Walk = new WalkFixture(input ?? new InputScript(), seed);
        Lua = LuaHost.Require();
        TestContent.UsePack((Event + ".lua", script));
        Lua.Manager.SetGlobal("Mark", (Action<string>)(name =>
        {
            lock (_marks) _marks.Add(new Mark(name, Host.Frame, Host.Clock.Time));
        }));
        Log.ClearRecent();
    }

    public WalkFixture Walk { get; }
    public GameHost Host => Walk.T.Host;
    public HeadlessBackend Backend => Walk.T.Backend;
    public LuaHost Lua { get; }
    public LuaExecutor Executor => Lua.Executor;
    public static InputModes Input => InputControls.Require().inputModes!;
    public static DialogueUI Box => UIManager.Require().dialogueUI!;
    public static TeamMove Team => TeamMove.Require();

    /// <summary>The script's callback has run (it ended normally).</summary>
    public bool Completed { get; private set; }

    public IReadOnlyList<Mark> Marks
    {
        get { lock (_marks) return _marks.ToList(); }
    }

    public string Marked => string.Join(" ", Marks.Select(m => m.Name));

    public Mark At(string name) => Marks.Single(m => m.Name == name);

    /// <summary>Starts the event script.</summary>
    public StagedScene Start()
    {
        Executor.Execute(Event, () => Completed = true);
        return this;
    }

    /// <summary>Runs frames until the script has ended and the queue is empty; false when the limit comes first.</summary>
    public bool RunToEnd(int maxFrames = 2_000) =>
        Host.RunUntil(() => !Executor.isExcutling() && Lua.Queue.Pending == 0, maxFrames);

    public bool RunUntil(Func<bool> condition, int maxFrames = 2_000) => Host.RunUntil(condition, maxFrames);

    /// <summary>The player holds <paramref name="key"/> down for the next frame and lets go.</summary>
    public void Tap(Key key)
    {
        Backend.HeldKeys.Add(key);
        Host.RunFrame();
        Backend.HeldKeys.Remove(key);
    }

    /// <summary>Makes the running event: a quest event in the field with these speakers, as the quest events set it while its script runs.</summary>
    public static QuestEvent RunningEvent(params (string Name, string? Portrait)[] speakers)
    {
        var go = new GameObject("event " + Event, GameHost.Require().Scenes.ActiveScene);
        var e = go.AddComponent<QuestEvent>();
        e.eventId = Event;
        foreach (var (name, portrait) in speakers)
            e.names.Add(new QuestInteractiveName { name = name, profile = portrait == null ? null : Portrait(portrait) });
        GameManager.Require().CurrentEvent = e;
        return e;
    }

    public static Sprite Portrait(string path) => Sprite.Whole(GameContext.Require().Store.LoadTexture(path), 1);

    public static List<string> Errors => Log.RecentLines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();

    public static string ErrorText => string.Join("\n", Errors);

    public void Dispose() => Walk.Dispose();
}
