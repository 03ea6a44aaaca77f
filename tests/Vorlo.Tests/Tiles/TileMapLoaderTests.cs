/*
 * Loads map files through the fixture and compares the result with values that do not come from
 * the loader. For cells, these are read from the editor's XML version of the same map by a few
 * lines of LINQ, so an error in the loader cannot hide in the expectation. The other tests use
 * numbers worked out by hand for offsets, object positions, animation times and properties. Load
 * gives a finished map or throws, while Faults returns the list of what is wrong.
 */
using System.Globalization;
using System.Xml.Linq;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;

namespace Vorlo.Tests.Tiles;

/// <summary>Maps the editor wrote, read back: every layer encoding, chunks, groups, objects, animations and properties.</summary>
public sealed class TileMapLoaderTests : IDisposable
{
    private readonly MapFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>The cells of each layer as the editor's own XML file has them in CSV, read without our reader.</summary>
    private static Dictionary<string, uint[]> XmlLayers(string tmx) =>
        XDocument.Load(Path.Combine(MapFixture.MapsSource, tmx)).Descendants("layer").ToDictionary(
            l => (string)l.Attribute("name")!,
            l => l.Element("data")!.Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray());

    /// <summary>
    /// The four files hold the same map in different encodings, so one XML file serves as the
    /// expectation for them all.
    /// </summary>
    [Theory]
    [InlineData("csv")]
    [InlineData("base64")]
    [InlineData("zlib")]
    [InlineData("gzip")]
    public void EveryEncodingDecodesTheSameCells(string encoding)
    {
        var map = _fx.Load($"maps/flips-{encoding}.tmj");
        var expected = XmlLayers("flips-csv.tmx");
        // The list is flat and in file order: "Shifted" lies inside the group "Raised", which is
        // not listed itself, and "Hidden" is loaded although it is not shown.
        Assert.Equal(["Ground", "Things", "Shifted", "Hidden", "Roofs"], map.TileLayers.Select(l => l.Name));
        foreach (var layer in map.TileLayers)
        {
            var cells = expected[layer.Name];
            Assert.Equal(new RectInt(0, 0, 10, 6), layer.Bounds);
            // Cells run row by row, ten to a row: cell 23 is column 3, row 2. The whole 32-bit
            // value is compared, so the flip bits at its top count too, and a mismatch is printed
            // in hex to make them visible.
            for (var i = 0; i < cells.Length; i++)
                Assert.True(cells[i] == layer[i % 10, i / 10], $"{encoding}: {layer.Name} cell {i % 10},{i / 10} is {layer[i % 10, i / 10]:X8}, expected {cells[i]:X8}");
            // Outside the layer a cell reads as 0, the empty tile. An index computed without a
            // bounds check would turn (10, 0) into cell 10, the start of row 1, and (-1, 3) into
            // cell 29, the end of row 2.
            Assert.Equal(0u, layer[10, 0]);
            Assert.Equal(0u, layer[-1, 3]);
        }
    }

    [Fact]
    public void ZstdIsRefusedNamingTheFileAndEveryLayer()
    {
        var faults = _fx.Faults("maps/flips-zstd.tmj");
        // One fault for each of the five tile layers: the reader goes on after the first refusal.
        Assert.Equal(5, faults.Count);
        Assert.All(faults, f =>
        {
            Assert.Equal("maps/flips-zstd.tmj", f.File);
            Assert.EndsWith(".compression", f.Field);
            Assert.Contains("zstd compression is not read", f.Message);
        });
        Assert.Equal("layers[0] \"Ground\".compression", faults[0].Field);
        // Positions in a path are counted within the parent, so the third tile layer is layers[0]
        // of the group at layers[2].
        Assert.Equal("layers[2] \"Raised\".layers[0] \"Shifted\".compression", faults[2].Field);
        // What Faults collects, Load turns into an exception, so no half-read map is handed out.
        Assert.Throws<ContentException>(() => _fx.Load("maps/flips-zstd.tmj"));
    }

    [Theory]
    [InlineData("csv")]
    [InlineData("zlib")]
    public void InfiniteLayersKeepEveryChunkAtItsPlaceIncludingNegativeOnes(string encoding)
    {
        var map = _fx.Load($"maps/chunks-{encoding}.tmj");
        Assert.True(map.Infinite);
        Assert.Equal(0, map.OriginRow);
        // Columns run from -32 to 31 and rows from -16 to 15. The corner is negative because
        // chunks may lie left of and above the origin.
        Assert.Equal(new RectInt(-32, -16, 64, 32), map.Bounds);
        var doc = XDocument.Load(Path.Combine(MapFixture.MapsSource, "chunks-csv.tmx"));
        foreach (var layer in map.TileLayers)
        {
            var xml = doc.Descendants("layer").Single(l => (string)l.Attribute("name")! == layer.Name);
            var expected = new Dictionary<(int, int), uint>();
            foreach (var chunk in xml.Descendants("chunk"))
            {
                var x0 = (int)chunk.Attribute("x")!;
                var y0 = (int)chunk.Attribute("y")!;
                var cells = chunk.Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(uint.Parse).ToArray();
                // A chunk is 16 cells wide and its cells are placed from its own corner. In a
                // chunk at (-16, -16), cell 35 is 3 across and 2 down, at (-13, -14).
                for (var i = 0; i < cells.Length; i++) expected[(x0 + i % 16, y0 + i / 16)] = cells[i];
            }
            // Guards the test data: without a cell at a negative column and row the comparison
            // below would not test what the name promises.
            Assert.Contains(expected.Keys, k => k.Item1 < 0 && k.Item2 < 0);
            // Goes three cells past the bounds on each side, starting at row -19 and column -35.
            // Places without a chunk are missing from the dictionary and give 0, which is what the
            // layer must return there.
            for (var row = map.Bounds.y - 3; row < map.Bounds.Top + 3; row++)
            for (var col = map.Bounds.x - 3; col < map.Bounds.Right + 3; col++)
                Assert.True(expected.GetValueOrDefault((col, row)) == layer[col, row], $"{layer.Name} {col},{row}");
        }
    }

    [Fact]
    public void GroupsPassTheirOffsetVisibilityAndPropertiesToTheirLayers()
    {
        var map = _fx.Load("maps/flips-csv.tmj");
        var shifted = map.TileLayers.Single(l => l.Name == "Shifted");
        // The layer's own offset is (2, 3) and the total is (10, 7), so (8, 4) comes down from the
        // group.
        Assert.Equal(("Raised", 2, 3, 10, 7), (shifted.Parent!.Name, shifted.OffsetX, shifted.OffsetY, shifted.TotalOffsetX, shifted.TotalOffsetY));
        Assert.False(map.TileLayers.Single(l => l.Name == "Hidden").IsShown);
        Assert.True(map.TileLayers.Single(l => l.Name == "Ground").IsShown);
        Assert.True(TileMap.IsAboveFigures(map.TileLayers.Single(l => l.Name == "Roofs")));
        Assert.False(TileMap.IsAboveFigures(shifted));
        Assert.Equal("flips", map.Properties.GetString("sceneName"));
    }

    [Fact]
    public void ObjectsAreInWorldUnitsWithYUpFromTheMapsBottomEdge()
    {
        var map = _fx.Load("maps/flips-csv.tmj");
        var note = map.Objects.Single(o => o.Name == "note");
        var spot = map.Objects.Single(o => o.Name == "spot");
        Assert.Equal((MapObjectShape.Rectangle, MapObjectShape.Point), (note.Shape, spot.Shape));
        // 40, 40 pixels from the top-left of a 6-row map, 32 high: the bottom edge at 72 pixels, 2.25 rows down.
        Assert.Equal(new RectF(1.25f, 3.75f, 1, 1), map.ObjectRect(note));
        // The point lies at (100, 70) pixels. Having no height, it needs no step down to a bottom
        // edge: 70 / 32 = 2.1875 rows from the top leaves y = 3.8125 of 6.
        Assert.Equal(new RectF(100 / 32f, 6 - 70 / 32f, 0, 0), map.ObjectRect(spot));
        Assert.Same(note, map.ObjectById(note.Id));
    }

    /// <summary>
    /// Three frames of 400 ms, tiles 20, 21 and 22. A frame begins exactly on its boundary, so 400
    /// is already 21 while 799.5 is not yet 22, and 1200 starts over. After a thousand rounds, 450
    /// ms are left, which is 21. A time below zero gives the first frame; wrapping -5 round to 1195
    /// would give 22.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(399, 20)]
    [InlineData(400, 21)]
    [InlineData(799.5, 21)]
    [InlineData(800, 22)]
    [InlineData(1199, 22)]
    [InlineData(1200, 20)]
    [InlineData(1200 * 1000 + 450, 21)]
    [InlineData(-5, 20)]
    public void AnimationsCycleThroughTheirFramesByDuration(double ms, int tile)
    {
        var map = _fx.Load("maps/flips-csv.tmj");
        var pond = map.TileSets[0].Set.Tile(20)!.Animation!;
        Assert.Equal(1200, pond.TotalMs);
        Assert.Equal(tile, pond.TileAt(ms));
    }

    [Fact]
    public void PropertiesOfEveryKindOnTheMapLayersTilesAndObjects()
    {
        _fx.Write("art/npcs/one.png", "");
        // File.Copy does not create folders, so the empty file is written first and then
        // overwritten with a real picture.
        File.Copy(_fx.PathOf("art/tiles/town.png"), _fx.PathOf("art/npcs/one.png"), true);
        // One list is used for the map, the tile layer, the tile set, the tile and the object, so
        // a reader that treats one of them differently is caught.
        const string props = """
            [
              { "name": "s", "type": "string", "value": "城" },
              { "name": "plain", "value": "no type is a string" },
              { "name": "i", "type": "int", "value": -7 },
              { "name": "f", "type": "float", "value": 2.5 },
              { "name": "b", "type": "bool", "value": true },
              { "name": "c", "type": "color", "value": "#80ff0010" },
              { "name": "c6", "type": "color", "value": "#102030" },
              { "name": "none", "type": "color", "value": "" },
              { "name": "file", "type": "file", "value": "../art/npcs/one.png" },
              { "name": "o", "type": "object", "value": 4 },
              { "name": "e", "type": "string", "propertytype": "Direction", "value": "Left" }
            ]
            """;
        // The tile set is written into the map, so its paths start from the maps folder. The sizes
        // must agree: 256x128 at 32 pixels gives 8 columns and 32 tiles, and tile 3 starts at x =
        // 96.
        var embedded = $$"""
            [{ "firstgid": 1, "name": "own", "tilewidth": 32, "tileheight": 32, "columns": 8, "tilecount": 32,
               "image": "../art/tiles/town.png", "imagewidth": 256, "imageheight": 128, "properties": {{props}},
               "tiles": [{ "id": 3, "type": "Floor", "x": 96, "y": 0, "width": 32, "height": 32, "properties": {{props}} }] }]
            """;
        var layers = $$"""
            [
              { "type": "tilelayer", "id": 1, "name": "G", "width": 2, "height": 2, "data": [1, 2, 3, 4], "properties": {{props}} },
              { "type": "objectgroup", "id": 2, "name": "O", "objects": [
                  { "id": 4, "name": "thing", "type": "Thing", "x": 0, "y": 0, "width": 32, "height": 32, "properties": {{props}} } ] }
            ]
            """;
        _fx.Write("maps/props.tmj", MapFixture.SmallMap(layers, embedded, extra: $"\"properties\": {props},"));
        var map = _fx.Load("maps/props.tmj");
        var set = map.TileSets[0].Set;
        Assert.Equal("Floor", set.Tile(3)!.Type);
        foreach (var owner in new[] { map.Properties, map.TileLayers[0].Properties, set.Properties, set.Tile(3)!.Properties, map.Objects.Single().Properties })
        {
            // The colour with an empty value is counted too: it is kept as a property and has no
            // colour.
            Assert.Equal(11, owner.Count);
            Assert.Equal((TiledPropertyType.String, "城"), (owner.Find("s")!.Type, owner.GetString("s")));
            Assert.Equal((TiledPropertyType.String, "no type is a string"), (owner.Find("plain")!.Type, owner.GetString("plain")));
            Assert.Equal(-7, owner.GetInt("i"));
            Assert.Equal(2.5, owner.GetFloat("f"));
            Assert.True(owner.GetBool("b"));
            // The file puts alpha first, #AARRGGBB, while FromBytes takes it last: 80 moves from
            // the front to the end. The six-digit form below has no alpha to move.
            Assert.Equal(Color.FromBytes(0xff, 0x00, 0x10, 0x80), owner.Find("c")!.Color);
            Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30), owner.Find("c6")!.Color);
            Assert.Null(owner.Find("none")!.Color);
            // The path is resolved against the map's folder: "../art" seen from maps becomes "art"
            // at the content root.
            Assert.Equal((TiledPropertyType.File, "art/npcs/one.png"), (owner.Find("file")!.Type, owner.GetString("file")));
            Assert.Equal(4, owner.Find("o")!.ObjectId);
            Assert.Equal(("Direction", "Left"), (owner.Find("e")!.PropertyType, owner.GetString("e")));
        }
        Assert.Equal("Thing", map.Objects.Single().Type);
    }
}
