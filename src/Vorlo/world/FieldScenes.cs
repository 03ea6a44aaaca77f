using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.Framework;
using Vorlo.GamePlay;

namespace Vorlo.SceneManagement;

/// <summary>
/// The scenes of the game by name: one field scene for each map under the content's maps (the file name is the
/// scene's name), and the scenes the program makes itself, shown as plain screens until they are built.
/// </summary>
public static class FieldScenes
{
    public const string MapsFolder = "maps";

    /// <summary>The scenes the program makes itself.</summary>
    public static IReadOnlyList<string> ProgramScenes { get; } = [SceneManager.TitleSceneName, "TitleGeneralInfos", "序", SceneManager.BattleSceneName];

    /// <summary>Registers every map of the content as a field scene, and the program's own scenes.</summary>
    public static void RegisterAll(GameHost host, RecordStore records)
    {
        var folder = host.Content.PathOf(MapsFolder);
        if (Directory.Exists(folder))
            foreach (var file in Directory.EnumerateFiles(folder, "*.tmj").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                var path = MapsFolder + "/" + Path.GetFileName(file);
                host.Scenes.Register(name, scene => Build(scene, new TileMapLoader(host.Content).Load(path), records));
            }
        foreach (var name in ProgramScenes)
        {
            if (name == SceneManager.TitleSceneName)
            {
                host.Scenes.Register(name, UI.TitleScreen.Build);
                continue;
            }
            var additive = name == SceneManager.BattleSceneName;
            host.Scenes.Register(name, scene => PlainScreen.Build(scene, name, hideParty: !additive));
        }
    }

    /// <summary>Registers one map as a field scene under <paramref name="name"/>.</summary>
    public static void Register(GameHost host, string name, TileMapData map, RecordStore records) =>
        host.Scenes.Register(name, scene => Build(scene, map, records));

    /// <summary>Makes a field scene's objects from a map; the walking party takes the player's input there.</summary>
    public static FieldMapObjects Build(Scene scene, TileMapData map, RecordStore records)
    {
        var built = FieldMap.Build(map, records, scene);
        TeamMove.Require().TakeInput();
        CameraControl.Require().SetTeamMode();
        return built;
    }
}

/// <summary>A scene the program makes that is not built yet: its name on a dark screen.</summary>
public sealed class PlainScreen : Component, IDrawable
{
    public string title = "";

    public DrawLayer Layer => DrawLayer.Screen;
    public int SortingOrder => -100;

    public static void Build(Scene scene, string name, bool hideParty)
    {
        var go = new GameObject(name, scene);
        go.AddComponent<PlainScreen>().title = name;
        if (hideParty) TeamMove.Require().GameObject.SetActive(false);
    }

    public void Draw(DrawContext context)
    {
        var r = context.Renderer;
        r.FillRect(new RectF(0, 0, r.CanvasWidth, r.CanvasHeight), new Color(0.05f, 0.05f, 0.08f));
        if (GameHost.Current is { } host) r.DrawText(host.Font, title, new System.Numerics.Vector2(16, 16), Color.White);
    }
}
