/*
 * Builds a temporary content folder with two small maps, so that map checks and field play can run
 * on known data. The constructor copies the shipped tile sets and pictures, adds the scripts and
 * portrait that the town names, then writes both maps. Map text is put together from the bottom
 * up: P makes a property, Obj an object holding properties, and Map the whole file. A test can
 * call Town, World or Write with its own parts and then ask Faults what the content check says.
 */
using System.Globalization;
using Vorlo.Engine;
using Vorlo.Engine.Chiptune;
using Vorlo.Framework;
using Vorlo.Tests.Content;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Tiles;

/// <summary>
/// A playable content folder (records, sounds) with the shipped tile sets and two field maps that lead into each
/// other: "town" holds an object of every type, "world" the way back.
/// </summary>
public sealed class FieldFixture : IDisposable
{
    public FieldFixture()
    {
        Content = CheckFixtures.Playable();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(RepoPaths.Content, "maps", "tilesets")))
            Content.File("maps/tilesets/" + Path.GetFileName(f), File.ReadAllText(f));
        // File.Copy does not create folders, so the target has to exist before the loop. Pictures
        // are copied as files because reading them as text, as is done for the tile sets, would
        // damage their bytes.
        Directory.CreateDirectory(Path.Combine(Content.Root, "art", "tiles"));
        foreach (var f in Directory.EnumerateFiles(Path.Combine(RepoPaths.Content, "art", "tiles")))
            File.Copy(f, Path.Combine(Content.Root, "art", "tiles", Path.GetFileName(f)));
        Content.Picture("art/portrait.png", 64, 64);
        // The scripts of the town's events (its switch runs none).
        Content.File("lua/main.lua", "function main_getLuaFiles() return {} end");
        // The numbers are the eventId values of the town's "elder" and "leaving" objects. An
        // object given another event needs its script here too.
        Content.File("lua/1001.lua", "do return end;");
        Content.File("lua/1002.lua", "do return end;");
        Town();
        World();
    }

    public ContentFixture Content { get; }
    public ContentFolders Folders => Content.Folders;

    /// <summary>
    /// Takes the bare name, so "town" becomes maps/town.tmj. A transition's newSceneName uses the
    /// same bare name.
    /// </summary>
    public void Write(string map, string json) => Content.File($"maps/{map}.tmj", json);

    /// <summary>The maps' faults as the content check finds them (loader and map checks).</summary>
    public IReadOnlyList<ContentError> Faults()
    {
        // The records are loaded anew on each call, and only the map pass is run over them, so
        // faults from other passes do not mix in.
        var (content, records) = Content.LoadRecords();
        return ContentCheck.Find(content, records, [new MapPass()]);
    }

    /// <summary>
    /// The type decides how the value is written. Text is quoted and escaped, and passing anything
    /// but a string there fails on the cast. Booleans are spelled out because C# would print
    /// "True", which is not JSON. The rest go in bare, in invariant form, so 1.5 keeps its point
    /// whatever the machine's language; an "object" value is the id of another object.
    /// </summary>
    public static string P(string name, string type, object value) => type switch
    {
        "string" or "file" or "color" => $$"""{ "name": "{{name}}", "type": "{{type}}", "value": "{{Escape((string)value)}}" }""",
        "bool" => $$"""{ "name": "{{name}}", "type": "bool", "value": {{((bool)value ? "true" : "false")}} }""",
        _ => $$"""{ "name": "{{name}}", "type": "{{type}}", "value": {{Convert.ToString(value, CultureInfo.InvariantCulture)}} }""",
    };

    /// <summary>
    /// Backslashes must be doubled first. Done last, the step would also double the ones just added
    /// before quotes and line breaks, and a quote would end the JSON string early.
    /// </summary>
    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n");

    /// <summary>A rectangle object one tile big at a tile (column, row from the top), or a point/polygon with <paramref name="shape"/>.</summary>
    public static string Obj(int id, string name, string type, int col, int row, string props = "", string shape = "", int w = 32, int h = 32, bool visible = true) =>
        $$"""
        { "id": {{id}}, "name": "{{name}}", "type": "{{type}}", "x": {{col * 32}}, "y": {{row * 32}}, "width": {{w}}, "height": {{h}}, "rotation": 0,
          "visible": {{(visible ? "true" : "false")}}{{shape}}, "properties": [{{props}}] }
        """;

    /// <summary>A 10 x 8 map of grass with walls (town tile 10, EnvBlock) along row 0 and the given objects and map properties.</summary>
    public static string Map(string objects, string properties)
    {
        // The 80 cells are 10 columns by 8 rows, written row by row from the top, so indexes 0 to
        // 9 are the whole of row 0.
        var cells = string.Join(",", Enumerable.Range(0, 80).Select(i => i < 10 ? 10 : 1));
        return $$"""
            {
              "type": "map", "orientation": "orthogonal", "renderorder": "right-down", "infinite": false,
              "width": 10, "height": 8, "tilewidth": 32, "tileheight": 32,
              "properties": [{{properties}}],
              "tilesets": [{ "firstgid": 1, "source": "tilesets/town.tsj" }],
              "layers": [
                { "type": "tilelayer", "id": 1, "name": "Ground", "width": 10, "height": 8, "data": [{{cells}}] },
                { "type": "objectgroup", "id": 2, "name": "Objects", "objects": [{{objects}}] }
              ]
            }
            """;
    }

    /// <summary>
    /// The ids tie objects together: "leaving" names gateway 1, which is "toWorld". The tags tie
    /// the maps: "toWorld" carries "fromTown", the tag of a destination in the world map, and the
    /// world's "toTown" carries "fromWorld", found here. The array is shared by all tests, and
    /// readonly guards only the reference, so change a copy and not an element.
    /// </summary>
    public static readonly string[] TownObjects =
    [
        Obj(1, "toWorld", "TransitionPoint", 9, 4, P("newSceneName", "string", "world") + "," + P("tag", "string", "fromTown")),
        Obj(2, "fromWorld", "SceneTransitionDestination", 8, 4, P("tag", "string", "fromWorld") + "," + P("direction", "string", "Left") + "," + P("isPermutation", "bool", false),
            shape: ", \"point\": true", w: 0, h: 0),
        Obj(3, "elder", "NPC", 3, 3, string.Join(",", P("eventId", "string", "1001"), P("when", "string", "InteractiveConfirm"), P("dirs", "string", "Down, Left"),
            P("moveArea", "string", "0,2"), P("characterData", "string", "Character/101"), P("names", "string", "刘备 | art/portrait.png\n老人"),
            P("colliderLayerMask", "string", "EnvBlock|Water"), P("waitTime", "int", 2))),
        Obj(4, "chest", "MapChest", 5, 5, string.Join(",", P("ID", "string", "town-1"), P("money", "int", 50), P("itemSlots", "string", "Item/2001 3\nItem/2001"))),
        Obj(5, "leaving", "QuestEvent", 0, 0, string.Join(",", P("eventId", "string", "1002"), P("when", "string", "TransitionExit"), P("gateway", "object", 1),
            P("parameters", "string", "one\ntwo"), P("showCondition", "string", "1001 & !L2001"), P("chapter", "string", "Chapter/1"))),
        Obj(6, "keys", "QuestEventVariables", 6, 2, P("onKeys", "string", "1001, 1002") + "," + P("offKeys", "string", "1003")),
        Obj(7, "stairs", "Stairs", 1, 6, w: 64),
        Obj(8, "swamp", "Poison", 7, 6, shape: ", \"polygon\": [{ \"x\": 0, \"y\": 0 }, { \"x\": 64, \"y\": 0 }, { \"x\": 64, \"y\": 32 }]", w: 0, h: 0),
        Obj(9, "boat", "Boat", 2, 7, P("moveSpriteRes", "string", "art/g.png")),
        Obj(10, "params", "ParametersByScene", 0, 7, P("infos", "string", "world: a; b\ntown: c")),
        Obj(11, "shop", "ShopItemsByScene", 0, 7, P("infos", "string", "world: Item/2001; Item/2001")),
        Obj(12, "later", "QuestEventSwitch", 4, 1, P("eventId", "string", "1005"), visible: false),
        Obj(13, "fromCave", "SceneTransitionDestination", 1, 4, P("tag", "string", "fromCave") + "," + P("destinationTag", "string", "B")),
    ];

    public static readonly string TownProperties = string.Join(",", P("sceneName", "string", "县城"), P("backgroundMusic", "string", "Audio/BGM/Town"),
        P("hasBoat", "bool", true), P("previousSceneName", "string", "world"), P("terrainType", "string", "Forest|Mount"));

    /// <summary>
    /// Null keeps the standard objects or properties, while an empty array gives a town with no
    /// objects. Either part can be replaced alone.
    /// </summary>
    public void Town(string[]? objects = null, string? properties = null) =>
        Write("town", Map(string.Join(",", objects ?? TownObjects), properties ?? TownProperties));

    /// <summary>
    /// Takes the objects as one text already joined by commas, unlike Town, which takes an array.
    /// The isWorld property is written whatever objects are given.
    /// </summary>
    public void World(string? objects = null) => Write("world", Map(objects ?? string.Join(",",
        Obj(1, "toTown", "TransitionPoint", 2, 2, P("newSceneName", "string", "town") + "," + P("tag", "string", "fromWorld")),
        Obj(2, "fromTown", "SceneTransitionDestination", 3, 2, P("tag", "string", "fromTown")),
        Obj(3, "back", "TransitionPoint", 4, 2, P("transitionType", "string", "PreviousScene")),
        Obj(4, "title", "TransitionPoint", 5, 2, P("newSceneName", "string", "Title"))), P("isWorld", "bool", true)));

    public void Dispose() => Content.Dispose();
}
