using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Lua;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.World;

/// <summary>
/// The real game on the headless host with the small map "npc" of this folder open (and "walk-other" to leave it
/// for): a talker facing every way at (5,5), a guard who faces only Down at (9,5), a wanderer at (10,2) within
/// 2,1 tiles, a pacer at (3,6) within 0,2, a host at (11,7) with two children (12,7) and (12,6), a chest at
/// (2,6), a hidden cache at (2,7), an empty chest at (5,8) and a side entrance at (11,2). The talkers run the
/// events 2990, 2991 and 2992, whose scripts the test gives. Scripts can call <c>Mark(name)</c>, which records
/// the name with the frame it was called in.
/// </summary>
public sealed class NpcFixture : IDisposable
{
    /// <summary>The frame from which the script's keys count: the map is open and the party stands by then.</summary>
    public const int Ready = 10;

    private readonly string _content;
    private readonly List<(string Name, long Frame)> _marks = new();

    public NpcFixture(InputScript script, int seed = 1, params (string File, string Text)[] scripts)
    {
        _content = TestContent.FieldFolder("vorlo-npc-", "npc", "walk-other");
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        T = TestHost.Game(script, seed, story: false, party: TestHost.Brothers);
        var lua = LuaHost.Require();
        TestContent.UsePack(scripts);
        lua.Manager.SetGlobal("Mark", (Action<string>)(name =>
        {
            lock (_marks) _marks.Add((name, T.Host.Frame));
        }));
        var loader = new TileMapLoader(new ContentFolders(_content));
        foreach (var name in new[] { "npc", "walk-other" })
            FieldScenes.Register(T.Host, name, loader.Load($"maps/{name}.tmj"), ResourceManager.Store);
        SceneManager.Require().TransitionToScene("npc", 0, 0);
        T.Host.RunFrames(3);
        Log.ClearRecent();
    }

    public TestHost T { get; }
    public static TeamMove Team => TeamMove.Require();

    /// <summary>What the scripts marked, in order, with the frame of each mark.</summary>
    public IReadOnlyList<(string Name, long Frame)> Marks
    {
        get { lock (_marks) return _marks.ToList(); }
    }

    /// <summary>The character of that name in the loaded scenes, hidden ones too.</summary>
    public static NPC Npc(string name) =>
        GameHost.Require().Scenes.FindObjectsOfType<NPC>(true).Single(n => n.GameObject.Name == name);

    public static MapChest Chest(string name) =>
        GameHost.Require().Scenes.FindObjectsOfType<MapChest>(true).Single(n => n.GameObject.Name == name);

    /// <summary>Runs to frame <paramref name="frame"/> of the host's count.</summary>
    public void RunTo(long frame)
    {
        while (T.Host.Frame < frame) T.Host.RunFrame();
    }

    /// <summary>Puts the party's leader on a tile facing a way, the column behind him.</summary>
    public static void Stand(int x, int y, Direction dir) => Team.MoveTo(new Vector2(x, y), dir, true);

    /// <summary>How many times a sound of that name was played so far.</summary>
    public int Plays(string sound) => T.Backend.Audio is HeadlessAudio a ? a.Played.Count(p => p.clip.Name.EndsWith(sound, StringComparison.Ordinal)) : 0;

    /// <summary>Error lines of the log since the map opened.</summary>
    public static List<string> Errors => Log.RecentLines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        T.Dispose();
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }
}
