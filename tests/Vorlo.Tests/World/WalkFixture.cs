using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.SceneManagement;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.World;

/// <summary>
/// The real game on the headless host with the two small walking maps of this folder open as field scenes:
/// "walk" (a world map: a wall, water with the boat, poison, a town marker, stairs, exits) and "walk-other".
/// </summary>
public sealed class WalkFixture : IDisposable
{
    /// <summary>The frame from which the script's keys count: the map is open and the party stands by then.</summary>
    public const int Ready = 10;

    private readonly string _content;

    public WalkFixture(InputScript script, int seed = 1)
    {
        _content = TestContent.FieldFolder("vorlo-walk-", [.. Directory.EnumerateFiles(TestContent.TestMaps, "*.tmj").Select(Path.GetFileNameWithoutExtension).OfType<string>()]);
        // The test maps are opened over the roster, as a scene change from a screen that is no field.
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        T = TestHost.Game(script, seed, firstScene: VorloGame.RosterScene, story: false, party: TestHost.Brothers);
        var loader = new TileMapLoader(new ContentFolders(_content));
        foreach (var name in new[] { "walk", "walk-other" })
            FieldScenes.Register(T.Host, name, loader.Load($"maps/{name}.tmj"), ResourceManager.Store);
        SceneManager.Require().TransitionToScene("walk", 0, 0);
        T.Host.RunFrames(3);
        Team.MoveTo(new Vector2(6, 4), Direction.Down, true);
    }

    public TestHost T { get; }
    public static TeamMove Team => TeamMove.Require();
    public static SceneManager Scenes => SceneManager.Require();
    public static string SceneName => Scenes.CurrentScene?.Name ?? "";

    /// <summary>Runs to frame <paramref name="frame"/> of the host's count.</summary>
    public void RunTo(long frame)
    {
        while (T.Host.Frame < frame) T.Host.RunFrame();
    }

    /// <summary>How many times a sound of that name was played so far.</summary>
    public int Plays(string sound) => T.Backend.Audio is HeadlessAudio a ? a.Played.Count(p => p.clip.Name.EndsWith(sound, StringComparison.Ordinal)) : 0;

    public void Dispose()
    {
        T.Dispose();
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }
}
