/*
 * Reads the .tsj files in the content folder's maps/tilesets as raw JSON and checks them against
 * fixed name lists and against the PNG each one names. Sets lists the files found on disk and
 * feeds both theories, so a new set is checked without touching them, while TheFiveSetsExist pins
 * the exact list. Props turns a tile's property array into a dictionary for the test of world.tsj;
 * the theories walk the JSON themselves.
 */
using System.Text.Json;
using Vorlo.Engine;

namespace Vorlo.Tests.Art;

/// <summary>The Tiled tile sets name only collider layers and terrains the game knows, and fit their atlases.</summary>
public class TilesetTests
{
    /// <summary>
    /// Compared by exact, case-sensitive match, so "water" would be reported as unknown.
    /// </summary>
    private static readonly string[] Layers = ["EnvBlock", "Stairs", "Water", "Special", "Poison"];
    private static readonly string[] Terrains = ["Flat", "Sandy", "Forest", "Mount", "Water", "Alpine"];

    private static string Folder => Path.Combine(RepoPaths.Content, "maps", "tilesets");

    public static TheoryData<string> Sets()
    {
        var data = new TheoryData<string>();
        // Sorted because the file system promises no order. Only the file name is passed on, and
        // the tests join it to Folder again.
        foreach (var f in Directory.EnumerateFiles(Folder, "*.tsj").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    [Fact]
    public void TheFiveSetsExist()
    {
        var sets = Directory.EnumerateFiles(Folder, "*.tsj").Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["castle.tsj", "cave.tsj", "town.tsj", "village.tsj", "world.tsj"], sets);
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void LayerAndTerrainValuesAreKnownNames(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, file)));
        // Gathered instead of asserted one by one, so a single failure lists every bad tile of the
        // set.
        var bad = new List<string>();
        var tiles = doc.RootElement.GetProperty("tiles").EnumerateArray().ToList();
        Assert.NotEmpty(tiles);
        foreach (var tile in tiles)
        {
            if (!tile.TryGetProperty("properties", out var props)) continue;
            foreach (var p in props.EnumerateArray())
            {
                var name = p.GetProperty("name").GetString();
                // GetString throws on a number or boolean, so properties of other names must hold
                // strings too. A JSON null becomes "", which is in neither list.
                var value = p.GetProperty("value").GetString() ?? "";
                if (name == "layer" && !Layers.Contains(value)) bad.Add($"tile {tile.GetProperty("id")}: layer {value}");
                if (name == "terrain" && !Terrains.Contains(value)) bad.Add($"tile {tile.GetProperty("id")}: terrain {value}");
                if (name is "layer" or "terrain" && p.GetProperty("type").GetString() != "string") bad.Add($"tile {tile.GetProperty("id")}: {name} is not a string");
            }
        }
        Assert.Empty(bad);
    }

    [Fact]
    public void EveryWorldTileHasATerrainAndTheWaterMoves()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, "world.tsj")));
        var tiles = doc.RootElement.GetProperty("tiles").EnumerateArray().ToList();
        // A tile without an entry would slip past the terrain check below, so the entries must
        // first be as many as the tiles.
        Assert.Equal(doc.RootElement.GetProperty("tilecount").GetInt32(), tiles.Count);
        var noTerrain = tiles.Where(t => !Props(t).ContainsKey("terrain")).Select(t => t.GetProperty("id").GetInt32()).ToList();
        Assert.Empty(noTerrain);
        var animatedWater = tiles.Count(t => Props(t).GetValueOrDefault("layer") == "Water" && t.TryGetProperty("animation", out _));
        Assert.True(animatedWater >= 13, $"{animatedWater} animated water tiles: the sea, its edges, corners and inlets should all move");
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void TheAtlasMatchesTheSetAndAnimationsPointAtItsTiles(string file)
    {
        var path = Path.Combine(Folder, file);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        var image = Path.GetFullPath(Path.Combine(Folder, root.GetProperty("image").GetString()!));
        Assert.True(File.Exists(image), $"{file}: atlas {image} is missing");
        var (w, h) = PixelImage.ReadPngSize(image);
        Assert.Equal((root.GetProperty("imagewidth").GetInt32(), root.GetProperty("imageheight").GetInt32()), (w, h));
        // The divisions by 32 below hold only for tiles of this size with no gap or border.
        Assert.Equal((32, 32, 0, 0), (root.GetProperty("tilewidth").GetInt32(), root.GetProperty("tileheight").GetInt32(),
            root.GetProperty("spacing").GetInt32(), root.GetProperty("margin").GetInt32()));
        var columns = root.GetProperty("columns").GetInt32();
        var count = root.GetProperty("tilecount").GetInt32();
        Assert.Equal(w / 32, columns);
        // The last row must hold at least one tile. An atlas of 256 by 96 has 8 columns and 3
        // rows, so the count must lie from 17 to 24.
        Assert.InRange(count, (h / 32 - 1) * columns + 1, h / 32 * columns);
        foreach (var tile in root.GetProperty("tiles").EnumerateArray())
        {
            if (!tile.TryGetProperty("animation", out var anim)) continue;
            foreach (var frame in anim.EnumerateArray())
            {
                Assert.InRange(frame.GetProperty("tileid").GetInt32(), 0, count - 1);
                Assert.True(frame.GetProperty("duration").GetInt32() > 0);
            }
        }
    }

    /// <summary>
    /// A tile without properties gives an empty dictionary, so callers need no null check. A
    /// property name used twice on one tile throws in ToDictionary.
    /// </summary>
    private static Dictionary<string, string> Props(JsonElement tile) =>
        tile.TryGetProperty("properties", out var props)
            ? props.EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!, p => p.GetProperty("value").GetString() ?? "")
            : new Dictionary<string, string>();
}
