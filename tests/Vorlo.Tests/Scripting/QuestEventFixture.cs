using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Input;
using Vorlo.Lua;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Tests.Support;
using static Vorlo.Tests.Tiles.FieldFixture;

namespace Vorlo.Tests.Scripting;

/// <summary>
/// The real game on the headless host with one small field map of the test's own objects (10 by 8 tiles of grass,
/// a wall along the top row) open as the scene "quest", and the shipped script pack plus the test's scripts. The
/// party stands at <see cref="Start"/> facing right from frame <see cref="Ready"/>. Scripts can call
/// <c>Mark(name)</c> (recorded with its frame), <c>Current()</c> (the id of the game's current event, "" for
/// none) and <c>Finish(id)</c> (marks an event finished on the main thread, which looks at the scene's events again).
/// </summary>
public sealed class QuestEventFixture : IDisposable
{
    public const string SceneName = "quest";

    /// <summary>The frame from which input scripts count: the map is open and the party stands by then.</summary>
    public const int Ready = 10;

    /// <summary>The party's tile: column 4 of the map's row 4 from the top.</summary>
    public static readonly Vector2 Start = Tile(4, 4);

    private readonly string _content;
    private readonly List<(string Name, long Frame)> _marks = new();

    public QuestEventFixture(string[] objects, (string File, string Text)[] scripts, InputScript? input = null, Action? beforeScene = null)
    {
        _content = TestContent.FieldFolder("vorlo-quest-");
        File.WriteAllText(Path.Combine(_content, "maps", SceneName + ".tmj"), Map(string.Join(",", objects), P("sceneName", "string", "试村")));

        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        T = TestHost.Game(input, story: false, party: TestHost.Brothers);
        Log.ClearRecent();
        Lua = LuaHost.Require();
        TestContent.UsePack(scripts);
        Lua.Manager.SetGlobal("Mark", (Action<string>)(name =>
        {
            lock (_marks) _marks.Add((name, Host.Frame));
        }));
        Lua.Manager.SetGlobal("Current", (Func<string>)(() => LuaBridge.Direct(() => GameManager.Require().CurrentEvent?.EventId ?? "")));
        Lua.Manager.SetGlobal("Finish", (Action<string>)(id => LuaBridge.Invoke(() => GameManager.Require().FinishEvents([id]))));
        Host.RunFrames(2);
        beforeScene?.Invoke();
        var map = new TileMapLoader(new ContentFolders(_content)).Load($"maps/{SceneName}.tmj");
        FieldScenes.Register(Host, SceneName, map, ResourceManager.Store);
        SceneManager.Require().TransitionToScene(SceneName, 0, 0);
        Host.RunFrames(3);
        Team.MoveTo(Start, Direction.Right, true);
    }

    public TestHost T { get; }
    public GameHost Host => T.Host;
    public LuaHost Lua { get; }
    public static TeamMove Team => TeamMove.Require();
    public static GameManager TheGame => GameManager.Require();
    public static InputModes InputStack => InputControls.Require().inputModes!;

    /// <summary>The world position of a tile given as on the map: column, and row from the top.</summary>
    public static Vector2 Tile(int col, int row) => new(col, 7 - row);

    /// <summary>What the scripts marked, in order, with the frame of each mark.</summary>
    public IReadOnlyList<(string Name, long Frame)> Marks
    {
        get { lock (_marks) return _marks.ToList(); }
    }

    public IReadOnlyList<string> MarkNames => Marks.Select(m => m.Name).ToList();

    /// <summary>The scene's object made for the map object of that name.</summary>
    public static GameObject Object(string name) =>
        GameHost.Require().Scenes.FindObjectsOfType<Component>(true).Select(c => c.GameObject).First(g => g.Name == name);

    /// <summary>The quest event on the scene's object of that name.</summary>
    public static QuestEvent Event(string name) => Object(name).GetComponent<QuestEvent>()!;

    /// <summary>Runs to frame <paramref name="frame"/> of the host's count.</summary>
    public void RunTo(long frame)
    {
        while (Host.Frame < frame) Host.RunFrame();
    }

    /// <summary>Runs frames until no script runs and the main-thread queue is empty (or the limit).</summary>
    public bool RunUntilIdle(int maxFrames = 1_000) =>
        Host.RunUntil(() => !Lua.Executor.isExcutling() && Lua.Queue.Pending == 0, maxFrames);

    public static List<string> Lines => Log.RecentLines.ToList();

    /// <summary>A quest event object one tile big; <paramref name="props"/> are further properties.</summary>
    public static string EventObj(int id, string name, string eventId, string when, int col, int row, params string[] props) =>
        Obj(id, name, "QuestEvent", col, row, string.Join(",", [P("eventId", "string", eventId), P("when", "string", when), .. props]));

    public void Dispose()
    {
        T.Dispose();
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }
}
