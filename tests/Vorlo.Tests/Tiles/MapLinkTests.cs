/*
 * Checks the travel graph between maps from their data alone. MapLinks loads a folder of maps and
 * returns faults as text, an empty list meaning none were found. ExitFaults resolves an exit to
 * its map and entrance, then walks tile by tile from there to look for a direct way back;
 * WalkFaults uses the same walk inside one map, and Islands ignores tiles and follows scene names.
 * MapLinkTests runs these checks over the shipped maps, loaded once and shared, and over pairs of
 * tiny maps written to a temporary folder with one thing broken. The fault texts start with the
 * map's file, which the tests rely on to filter and match them.
 */
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.SceneManagement;
using static Vorlo.Tests.Tiles.FieldFixture;

namespace Vorlo.Tests.Tiles;

/// <summary>
/// What the map data says of the ways between the maps, read without playing: every exit arrives at an entrance of
/// its scene, from which a walk reaches a way back that lands at the entrance bearing the exit's tag; and every map
/// can be reached from every other one.
/// </summary>
public static class MapLinks
{
    /// <summary>Collider layers of tiles the party cannot walk onto (a boat aside).</summary>
    private static readonly string[] Blocking = [MapObjectTypes.EnvBlock, MapObjectTypes.Water];

    /// <summary>
    /// Reads the folder itself and not its subfolders. The ordinal sort gives the same order on
    /// every machine, which matters because Islands measures from the first map. The path is joined
    /// with "/" whatever the platform, and this form comes back in the fault texts, as in
    /// "links/a.tmj".
    /// </summary>
    public static List<TileMapData> LoadAll(ContentFolders content, string folder = "maps")
    {
        var loader = new TileMapLoader(content);
        return Directory.EnumerateFiles(content.PathOf(folder), "*.tmj").Order(StringComparer.Ordinal)
            .Select(f => loader.Load(folder + "/" + Path.GetFileName(f))).ToList();
    }

    /// <summary>The tile (column, row from the top) an object stands for: the one under its centre.</summary>
    public static (int Col, int Row) TileOf(TileMapData map, MapObjectData o) =>
        ((int)Math.Floor((o.X + o.Width / 2) / map.TileWidth), (int)Math.Floor((o.Y + o.Height / 2) / map.TileHeight));

    /// <summary>
    /// Reads an enum property stored either as a number or as a name. A missing property or an
    /// unknown name gives the fallback, so a misspelt value is not reported here. The method's own
    /// name hides System.Enum, which is why that is written in full.
    /// </summary>
    private static T Enum<T>(MapObjectData o, string name, T fallback) where T : struct, System.Enum
    {
        var p = o.Properties.Find(name);
        if (p == null) return fallback;
        // Unboxing an int straight to T works for enums whose underlying type is int; another
        // underlying type would throw. The number is not checked against the enum's defined
        // values.
        if (p.Type == TiledPropertyType.Int) return (T)(object)(int)p.Int;
        return System.Enum.TryParse<T>(p.Text.Trim(), out var v) ? v : fallback;
    }

    /// <summary>
    /// A missing tag and an empty one are the same to the callers: both mean "match by letter".
    /// </summary>
    private static string Tag(MapObjectData o) => o.Properties.Find("tag")?.Text ?? "";

    /// <summary>The entrance the scene manager would pick for a tag or letter, or null.</summary>
    public static MapObjectData? Arrival(TileMapData map, string tag, SceneTransitionDestination.DestinationTag letter)
    {
        // Hidden entrances are left out, so they neither match nor count towards the
        // single-entrance rule below.
        var entrances = map.Objects.Where(e => e.Type == "SceneTransitionDestination" && e.Visible).ToList();
        // A tag, when given, decides alone and the letter is ignored. Without one the letter
        // decides, an entrance that states no letter counting as A. The first match in object
        // order wins.
        var found = tag.Length > 0
            ? entrances.FirstOrDefault(e => Tag(e) == tag)
            : entrances.FirstOrDefault(e => Enum(e, "destinationTag", SceneTransitionDestination.DestinationTag.A) == letter);
        // A map with exactly one visible entrance takes every arrival, even when its tag differs.
        // With two or more, an unmatched tag gives null.
        return found ?? (entrances.Count == 1 ? entrances[0] : null);
    }

    public static bool Blocked(TileMapData map, int col, int row)
    {
        // Everything outside the map blocks. This keeps the walk finite and the layer lookups
        // below within range, so it has to come first.
        if (col < 0 || row < 0 || col >= map.Width || row >= map.Height) return true;
        foreach (var layer in map.TileLayers)
        {
            var cell = layer[col, row];
            // Cell 0 is empty, and a cell that belongs to no tile set is passed over; neither
            // blocks. One blocking tile on any layer is enough, whatever lies above or below it.
            if (cell == 0 || !map.TryGetTile(cell, out var set, out var id)) continue;
            if (MapObjectTypes.TileCollider(set, id, set.Tile(id)) is { } shape && Blocking.Contains(shape.Layer)) return true;
        }
        return false;
    }

    /// <summary>
    /// The exits a party placed at the entrance reaches on foot, stepping on tiles that do not block; stepping onto an
    /// exit ends the walk there.
    /// </summary>
    public static List<MapObjectData> ExitsWithinWalk(TileMapData map, MapObjectData entrance)
    {
        // Hidden exits and those not triggered by entering are left out; an exit that does not say
        // when it fires counts as OnEnter. Grouping by tile keeps several exits on one tile, which
        // are then reached together.
        var exits = map.Objects.Where(o => o.Type == "TransitionPoint" && o.Visible)
            .Where(o => Enum(o, "transitionWhen", TransitionPoint.TransitionWhen.OnEnter) == TransitionPoint.TransitionWhen.OnEnter)
            .GroupBy(o => TileOf(map, o)).ToDictionary(g => g.Key, g => g.ToList());
        // The starting tile is marked as seen without being tested, so an exit lying on it is not
        // counted: the party is placed there and does not step onto it.
        var seen = new HashSet<(int, int)> { TileOf(map, entrance) };
        var queue = new Queue<(int Col, int Row)>(seen);
        var reached = new List<MapObjectData>();
        while (queue.Count > 0)
        {
            var (c, r) = queue.Dequeue();
            // Steps go in four directions, so a gap that is open only diagonally does not let the
            // walk through.
            foreach (var next in new[] { (c + 1, r), (c - 1, r), (c, r + 1), (c, r - 1) })
            {
                // Add comes first so that blocked tiles are remembered as well and no tile is
                // tested twice. An exit on a blocked tile is dropped here, before the lookup.
                if (!seen.Add(next) || Blocked(map, next.Item1, next.Item2)) continue;
                // An exit's tile is not queued, so the walk never passes through it. In a corridor
                // one tile wide, whatever lies behind an exit stays unreached.
                if (exits.TryGetValue(next, out var here)) reached.AddRange(here);
                else queue.Enqueue(next);
            }
        }
        return reached;
    }

    /// <summary>Where an exit of a map leads when the party came from <paramref name="previous"/> by an exit tagged <paramref name="previousTag"/>.</summary>
    private static (TileMapData Map, MapObjectData? Entrance)? Target(TileMapData map, MapObjectData exit, Dictionary<string, TileMapData> byName,
        TileMapData? previous, string previousTag)
    {
        // There are two kinds of failure, which ExitFaults reports differently: a null result
        // means there is no map to go to, while a result with a null Entrance means the map exists
        // but has nowhere to arrive.
        var kind = Enum(exit, "transitionType", TransitionPoint.TransitionType.DifferentZone);
        var letter = Enum(exit, "transitionDestinationTag", SceneTransitionDestination.DestinationTag.A);
        switch (kind)
        {
            case TransitionPoint.TransitionType.SameScene:
                return (map, Arrival(map, Tag(exit), letter));
            case TransitionPoint.TransitionType.PreviousScene:
                // The exit's own tag is not used here: the party returns by the tag of the exit it
                // first left through.
                return previous == null ? null : (previous, Arrival(previous, previousTag, letter));
            default:
                var scene = exit.Properties.Find("newSceneName")?.Text ?? "";
                return byName.TryGetValue(scene, out var target) ? (target, Arrival(target, Tag(exit), letter)) : null;
        }
    }

    /// <summary>Every way out of every map that arrives nowhere, or from whose arrival no walk leads back to the entrance bearing its tag.</summary>
    public static List<string> ExitFaults(IReadOnlyList<TileMapData> maps)
    {
        // Map names must be unique, since a repeated name makes ToDictionary throw.
        var byName = maps.ToDictionary(m => m.Name, StringComparer.Ordinal);
        var faults = new List<string>();
        foreach (var map in maps)
        foreach (var exit in map.Objects.Where(o => o.Type == "TransitionPoint"))
        {
            var kind = Enum(exit, "transitionType", TransitionPoint.TransitionType.DifferentZone);
            var scene = exit.Properties.Find("newSceneName")?.Text ?? "";
            // A PreviousScene exit has no fixed target to check by itself; it is judged below, as
            // a way back. Scenes made by the program have no map to look into.
            if (kind == TransitionPoint.TransitionType.PreviousScene || MapObjectTypes.ProgramScenes.Contains(scene)) continue;
            var at = $"{map.File}: {exit}";
            // No previous map is passed, which is enough because PreviousScene exits were skipped
            // above. Null therefore means that the scene name matches no loaded map.
            if (Target(map, exit, byName, null, "") is not { } target)
            {
                faults.Add($"{at}: leads to \"{scene}\", which is no map");
                continue;
            }
            if (target.Entrance == null)
            {
                faults.Add($"{at}: {target.Map.File} has no entrance for it");
                continue;
            }
            if (kind == TransitionPoint.TransitionType.SameScene) continue;
            var tag = Tag(exit);
            // The reached exits are resolved as if the party had just come from this map by this
            // tag, which lets a PreviousScene exit count. For a tagged exit the landing entrance
            // must bear the same tag; for an untagged one any entrance of this map will do. A
            // return through a third map does not count.
            var back = ExitsWithinWalk(target.Map, target.Entrance)
                .Select(x => Target(target.Map, x, byName, map, tag))
                .Any(t => t is { } b && b.Map == map && b.Entrance != null && (tag.Length == 0 || Tag(b.Entrance) == tag));
            if (!back)
                faults.Add($"{at}: from {target.Entrance} of {target.Map.File} no walk reaches a way back to {map.Name}" +
                           (tag.Length > 0 ? $" landing at its entrance tagged \"{tag}\"" : ""));
        }
        return faults;
    }

    /// <summary>Entrances standing on a tile the party cannot stand on, and exits no walk from any entrance reaches.</summary>
    public static List<string> WalkFaults(TileMapData map)
    {
        var faults = new List<string>();
        var entrances = map.Objects.Where(o => o.Type == "SceneTransitionDestination").ToList();
        var reached = new HashSet<MapObjectData>();
        foreach (var e in entrances)
        {
            var (c, r) = TileOf(map, e);
            // A blocked entrance is reported, yet the walk still starts from it, so its exits are
            // not reported as well merely for that reason.
            if (Blocked(map, c, r)) faults.Add($"{map.File}: {e} stands on a tile that blocks, at column {c}, row {r}");
            reached.UnionWith(ExitsWithinWalk(map, e));
        }
        // Being reached from one entrance is enough. In a map without entrances every visible exit
        // that fires on entering is reported.
        foreach (var x in map.Objects.Where(o => o.Type == "TransitionPoint" && o.Visible && !reached.Contains(o)))
            if (Enum(x, "transitionWhen", TransitionPoint.TransitionWhen.OnEnter) == TransitionPoint.TransitionWhen.OnEnter)
                faults.Add($"{map.File}: {x} at column {TileOf(map, x).Col}, row {TileOf(map, x).Row} is reached by no walk from an entrance");
        return faults;
    }

    /// <summary>The maps that cannot be reached from the first one, or from which the first one cannot be reached.</summary>
    public static List<string> Islands(IReadOnlyList<TileMapData> maps)
    {
        var byName = maps.ToDictionary(m => m.Name, StringComparer.Ordinal);
        // Names that match no map are dropped, among them the empty name of a PreviousScene exit,
        // so such an exit adds no edge. Hidden exits do add one.
        var next = maps.ToDictionary(m => m.Name, m => m.Objects.Where(o => o.Type == "TransitionPoint")
            .Select(o => o.Properties.Find("newSceneName")?.Text ?? "").Where(byName.ContainsKey).ToHashSet());
        // The same edges turned round: following them from the first map finds the maps that can
        // get to it.
        var prev = maps.ToDictionary(m => m.Name, m => maps.Where(o => next[o.Name].Contains(m.Name)).Select(o => o.Name).ToHashSet());
        HashSet<string> Reach(Dictionary<string, HashSet<string>> edges)
        {
            var seen = new HashSet<string> { maps[0].Name };
            var stack = new Stack<string>(seen);
            // A name is pushed only when first seen, so loops such as a to b to a come to an end.
            while (stack.Count > 0)
                foreach (var n in edges[stack.Pop()])
                    if (seen.Add(n)) stack.Push(n);
            return seen;
        }
        // Two searches stand in for testing every pair: if the first map reaches all the others
        // and all of them reach it, any map reaches any other by way of it. The list must not be
        // empty, as maps[0] is the root.
        var there = Reach(next);
        var back = Reach(prev);
        return maps.Where(m => !there.Contains(m.Name) || !back.Contains(m.Name))
            .Select(m => $"{m.File}: " + (!there.Contains(m.Name) ? $"no way leads to it from {maps[0].Name}" : $"no way leads from it back to {maps[0].Name}"))
            .ToList();
    }
}

/// <summary>The shipped maps lead somewhere and back, by their data; and the checks find the faults they are for.</summary>
public sealed class MapLinkTests : IDisposable
{
    private readonly MapFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Loaded on first use and shared by the test cases, so the shipped maps are parsed once and
    /// must not be changed by a test.
    /// </summary>
    private static readonly Lazy<List<TileMapData>> Shipped = new(() => MapLinks.LoadAll(new ContentFolders(RepoPaths.Content)));

    public static TheoryData<string> ShippedMaps()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(RepoPaths.Content, "maps"), "*.tmj").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedMaps))]
    public void EveryExitOfTheMapArrivesAndWalksBack(string name)
    {
        // The whole set is checked because exits lead into other maps, then the faults are
        // narrowed to this one. The prefix runs to the colon after the extension, so "town" does
        // not pick up the faults of "town2".
        var faults = MapLinks.ExitFaults(Shipped.Value).Where(f => f.StartsWith($"maps/{name}.tmj:", StringComparison.Ordinal)).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // A map without exits would give no faults and pass unnoticed, so at least one is
        // demanded.
        Assert.Contains(Shipped.Value.Single(m => m.Name == name).Objects, o => o.Type == "TransitionPoint");
    }

    [Theory]
    [MemberData(nameof(ShippedMaps))]
    public void EveryExitOfTheMapIsWithinWalkOfAnEntrance(string name)
    {
        var faults = MapLinks.WalkFaults(Shipped.Value.Single(m => m.Name == name));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void EveryShippedMapIsReachedFromEveryOther()
    {
        // With a single map there is nothing to be cut off from, and the check below would pass
        // without testing anything.
        Assert.True(Shipped.Value.Count > 1, "no maps");
        var islands = MapLinks.Islands(Shipped.Value);
        Assert.True(islands.Count == 0, string.Join("\n", islands));
    }

    // Two small maps of grass with walls along row 0: a leads east to b, and b back. Each case breaks one thing.
    private static string Exit(int id, int col, int row, string scene, string tag, string type = "DifferentZone") =>
        Obj(id, "exit" + id, "TransitionPoint", col, row, string.Join(",", P("transitionType", "string", type), P("newSceneName", "string", scene), P("tag", "string", tag)));

    /// <summary>
    /// The shared helper names the tile set relative to maps/, but these maps are written to
    /// links/, so the path has to step up one folder.
    /// </summary>
    private static string Small(string objects) => Map(objects, "").Replace("\"tilesets/town.tsj\"", "\"../maps/tilesets/town.tsj\"", StringComparison.Ordinal);

    private static string Entrance(int id, int col, int row, string tag) =>
        Obj(id, "entrance" + id, "SceneTransitionDestination", col, row, P("tag", "string", tag));

    /// <summary>
    /// An empty last value means that no fault may be found. In the second case a needs its extra
    /// "side" entrance: with "ab" alone, the single-entrance rule would bring the party to the
    /// right place and hide the mistake.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenLinks() => new()
    {
        // case, objects of a, objects of b, the words of the fault expected
        { "sound", Exit(1, 9, 4, "b", "ab") + "," + Entrance(2, 8, 4, "ab"), Exit(1, 0, 4, "a", "ab") + "," + Entrance(2, 1, 4, "ab"), "" },
        { "back lands at another tag", Exit(1, 9, 4, "b", "ab") + "," + Entrance(2, 8, 4, "ab") + "," + Entrance(3, 5, 5, "side"),
            Exit(1, 0, 4, "a", "side") + "," + Entrance(2, 1, 4, "ab"), "links/a.tmj: object \"exit1\" (id 1): from object \"entrance2\" (id 2) of links/b.tmj no walk reaches a way back to a landing at its entrance tagged \"ab\"" },
        { "no way back", Exit(1, 9, 4, "b", "ab") + "," + Entrance(2, 8, 4, "ab"), Entrance(2, 1, 4, "ab"), "links/a.tmj: object \"exit1\" (id 1): from object \"entrance2\" (id 2) of links/b.tmj no walk reaches a way back to a" },
        { "way back behind the wall", Exit(1, 9, 4, "b", "ab") + "," + Entrance(2, 8, 4, "ab"), Exit(1, 4, 0, "a", "ab") + "," + Entrance(2, 1, 4, "ab"), "no walk reaches a way back to a" },
        { "previous scene goes back", Exit(1, 9, 4, "b", "ab") + "," + Entrance(2, 8, 4, "ab"), Exit(1, 0, 4, "", "", "PreviousScene") + "," + Entrance(2, 1, 4, "ab"), "" },
        { "no entrance to arrive at", Exit(1, 9, 4, "b", "ab") + "," + Entrance(2, 8, 4, "ab") + "," + Entrance(3, 8, 5, "other"),
            Exit(1, 0, 4, "a", "ab"), "links/a.tmj: object \"exit1\" (id 1): links/b.tmj has no entrance for it" },
        { "entrance in the wall", Exit(1, 9, 4, "b", "ab") + "," + Entrance(2, 8, 4, "ab"), Exit(1, 0, 4, "a", "ab") + "," + Entrance(2, 1, 0, "ab"),
            "links/b.tmj: object \"entrance2\" (id 2) stands on a tile that blocks, at column 1, row 0" },
    };

    [Theory]
    [MemberData(nameof(BrokenLinks))]
    public void TheChecksFindWhatIsBroken(string what, string a, string b, string expected)
    {
        _fx.Write("links/a.tmj", Small(a)).Write("links/b.tmj", Small(b));
        var maps = MapLinks.LoadAll(_fx.Content, "links");
        // Both checks run because one broken thing can show in either. An exit inside the wall
        // gives two faults, no way back and no walk to it, so the test looks for the expected text
        // among them instead of comparing the whole list.
        var faults = MapLinks.ExitFaults(maps).Concat(maps.SelectMany(MapLinks.WalkFaults)).ToList();
        if (expected.Length == 0) Assert.True(faults.Count == 0, $"{what}: {string.Join("\n", faults)}");
        else Assert.True(faults.Any(f => f.Contains(expected, StringComparison.Ordinal)), $"{what}: expected \"{expected}\", found:\n{string.Join("\n", faults)}");
    }

    /// <summary>
    /// Here a and b lead to each other and c leads to a, but nothing leads to c. The search along
    /// the reversed edges does find c, so the one fault is that no way leads to it.
    /// </summary>
    [Fact]
    public void AMapNoWayLeadsToIsAnIsland()
    {
        _fx.Write("links/a.tmj", Small(Exit(1, 9, 4, "b", "ab") + "," + Entrance(2, 8, 4, "ab")))
            .Write("links/b.tmj", Small(Exit(1, 0, 4, "a", "ab") + "," + Entrance(2, 1, 4, "ab")))
            .Write("links/c.tmj", Small(Exit(1, 0, 4, "a", "ab")));
        Assert.Equal(["links/c.tmj: no way leads to it from a"], MapLinks.Islands(MapLinks.LoadAll(_fx.Content, "links")));
    }
}
