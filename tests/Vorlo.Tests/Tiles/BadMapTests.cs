/*
 * Writes broken maps into a MapFixture and checks how the tile map loader refuses them. A table
 * case usually spoils one thing in a small 2x2 map, often by replacing a piece of its text, so
 * that the expected fault can be traced to that one change. The table test reads the faults back
 * as a list, then loads the same file and expects an exception. The remaining tests cover text
 * that is not JSON, missing and huge files, a path outside the content, and packed data that
 * unpacks to far more than its cells need.
 */
using Vorlo.Engine;
using Vorlo.Engine.Tiles;

namespace Vorlo.Tests.Tiles;

/// <summary>Maps that cannot be drawn as written are refused, each fault naming the file and where in it.</summary>
public sealed class BadMapTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of a theory starts
    /// with its own fixture and disposes it when the row ends.
    /// </summary>
    private readonly MapFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The cases spoil this layer with string.Replace, so its exact spelling and spacing matter.
    /// Replace returns the text unchanged when it finds nothing: write the cells as [1,1,1,1] and
    /// the "too few cells" case would hand over an unspoilt layer and fail for want of a fault. The
    /// layer is 2x2, so its data holds 4 cells.
    /// </summary>
    private const string Grass = """[{ "type": "tilelayer", "id": 1, "name": "G", "width": 2, "height": 2, "data": [1, 1, 1, 1] }]""";

    /// <summary>
    /// The raw string opens with two dollar signs, so only doubled braces are filled in and single
    /// ones are plain JSON. The argument is the inside of the array: one object or several parted
    /// by commas.
    /// </summary>
    private static string Objects(string objects) =>
        $$"""[{ "type": "objectgroup", "id": 1, "name": "Things", "objects": [{{objects}}] }]""";

    /// <summary>
    /// A chunk of 16x16 holds 256 cells, each 1 here. The position is counted in cells and may be
    /// negative: chunks at x -16 and x 4096 span -16 to 4111, which is 4128 columns and so over the
    /// limit of 4096.
    /// </summary>
    private static string Chunk(int x, int y) => $$"""{ "x": {{x}}, "y": {{y}}, "width": 16, "height": 16, "data": [{{string.Join(",", Enumerable.Repeat(1, 256))}}] }""";

    /// <summary>
    /// The numbers agree with each other, so an unchanged set raises no size fault of its own: 8
    /// columns of 32 pixels make the width 256, and 32 tiles in 8 columns make 4 rows, so the
    /// height is 128. Tile ids run from 0 to 31, which is why frame 40 is refused. Extra members
    /// follow the last number directly and must begin with a comma.
    /// </summary>
    private static string Set(string members) => $$"""
        [{ "firstgid": 1, "name": "own", "tilewidth": 32, "tileheight": 32, "columns": 8, "tilecount": 32,
           "image": "../art/tiles/town.png", "imagewidth": 256, "imageheight": 128{{members}} }]
        """;

    /// <summary>A map's text, the field the fault names and words of its message.</summary>
    public static TheoryData<string, string, string, string> Cases() => new()
    {
        { "missing tile set", MapFixture.SmallMap(Grass, """[{ "firstgid": 1, "source": "tilesets/gone.tsj" }]"""), "tilesets[0].source", "no tile set at \"maps/tilesets/gone.tsj\"" },
        { "tile set out of the content", MapFixture.SmallMap(Grass, """[{ "firstgid": 1, "source": "../../../etc/x.tsj" }]"""), "tilesets[0].source", "leaves the content folder" },
        { "XML tile set", MapFixture.SmallMap(Grass, """[{ "firstgid": 1, "source": "tilesets/town.tsx" }]"""), "tilesets[0].source", "only tile sets saved as JSON" },
        { "missing picture", MapFixture.SmallMap(Grass, Set("").Replace("town.png", "gone.png")), "tilesets[0].image", "no picture at \"art/tiles/gone.png\"" },
        { "picture of another size", MapFixture.SmallMap(Grass, Set("").Replace("\"imagewidth\": 256", "\"imagewidth\": 512")), "tilesets[0].imagewidth", "is 256x128" },
        { "tiles of another size", MapFixture.SmallMap(Grass, Set("").Replace("\"tilewidth\": 32, \"tileheight\": 32", "\"tilewidth\": 16, \"tileheight\": 16")), "tilesets[0]", "every set of a map has the map's tile size" },
        { "collision shapes on tiles", MapFixture.SmallMap(Grass, Set(""", "tiles": [{ "id": 2, "objectgroup": {} }]""")), "tilesets[0].tiles[0] (tile 2).objectgroup", "give the tile a \"layer\" property" },
        { "tile cut elsewhere from the picture", MapFixture.SmallMap(Grass, Set(""", "tiles": [{ "id": 2, "x": 5, "y": 0, "width": 32, "height": 32 }]""")), "tilesets[0].tiles[0] (tile 2).x", "a tile is its whole cell of the picture" },
        { "animation frame of no tile", MapFixture.SmallMap(Grass, Set(""", "tiles": [{ "id": 2, "animation": [{ "tileid": 40, "duration": 100 }] }]""")), "tilesets[0].tiles[0] (tile 2).animation[0].tileid", "from 0 to 31" },
        { "oversize map", MapFixture.SmallMap(Grass, width: 5000), "width", "from 1 to 4096" },
        { "isometric", MapFixture.SmallMap(Grass).Replace("orthogonal", "isometric"), "orientation", "maps are orthogonal" },
        { "layer of another size", MapFixture.SmallMap(Grass.Replace("\"width\": 2", "\"width\": 3")), "layers[0] \"G\"", "the layer is 3x2, the map 2x2" },
        { "too few cells", MapFixture.SmallMap(Grass.Replace("[1, 1, 1, 1]", "[1, 1, 1]")), "layers[0] \"G\".data", "holds 3 cells, expected 4" },
        { "tile no set has", MapFixture.SmallMap(Grass.Replace("[1, 1, 1, 1]", "[1, 999, 1, 1]")), "layers[0] \"G\".data", "column 1, row 0 names tile id 999" },
        { "hexagonal flag", MapFixture.SmallMap(Grass.Replace("[1, 1, 1, 1]", "[1, 1, 268435457, 1]")), "layers[0] \"G\".data", "column 0, row 1 has the hexagonal 120° rotation flag" },
        { "unknown encoding", MapFixture.SmallMap(Grass.Replace("\"data\"", "\"encoding\": \"xml\", \"data\"")), "layers[0] \"G\".encoding", "expected csv or base64" },
        { "wrong base64 length", MapFixture.SmallMap(Grass.Replace("[1, 1, 1, 1]", "\"AQAAAAEAAAA=\"").Replace("\"data\"", "\"encoding\": \"base64\", \"data\"")), "layers[0] \"G\".data", "holds 8 bytes, expected 16" },
        { "not zlib data", MapFixture.SmallMap(Grass.Replace("[1, 1, 1, 1]", "\"AQAAAAEAAAA=\"").Replace("\"data\"", "\"encoding\": \"base64\", \"compression\": \"zlib\", \"data\"")), "layers[0] \"G\".data", "is not zlib data" },
        { "fractional offset", MapFixture.SmallMap(Grass.Replace("\"data\"", "\"offsetx\": 1.5, \"data\"")), "layers[0] \"G\".offsetx", "whole number of pixels" },
        { "parallax", MapFixture.SmallMap(Grass.Replace("\"data\"", "\"parallaxx\": 0.5, \"data\"")), "layers[0] \"G\".parallaxx", "is not supported" },
        { "image layer", MapFixture.SmallMap("""[{ "type": "imagelayer", "id": 1, "name": "Sky", "image": "x.png" }]"""), "layers[0] \"Sky\"", "image layers are not drawn" },
        { "chunks in a finite map", MapFixture.SmallMap($$"""[{ "type": "tilelayer", "id": 1, "name": "G", "chunks": [{{Chunk(0, 0)}}] }]"""), "layers[0] \"G\".chunks", "a finite map's layer holds its cells in data" },
        { "data in an infinite map", MapFixture.SmallMap(Grass, infinite: true), "layers[0] \"G\".data", "an infinite map's layer holds its cells in chunks" },
        { "chunks too far apart", MapFixture.SmallMap($$"""[{ "type": "tilelayer", "id": 1, "name": "G", "chunks": [{{Chunk(-16, 0)}}, {{Chunk(4096, 0)}}] }]""", infinite: true), "layers[0] \"G\".chunks[1]", "over the limit of 4096x4096" },
        { "rotated object", MapFixture.SmallMap(Objects("""{ "id": 1, "name": "door", "x": 0, "y": 0, "rotation": 90 }""")), "layers[0] \"Things\".objects[0] \"door\".rotation", "rotation 0 only" },
        { "polyline", MapFixture.SmallMap(Objects("""{ "id": 1, "name": "road", "x": 0, "y": 0, "polyline": [{ "x": 0, "y": 0 }] }""")), "layers[0] \"Things\".objects[0] \"road\".polyline", "polylines are not read" },
        { "template", MapFixture.SmallMap(Objects("""{ "id": 1, "name": "npc", "template": "npc.tx", "x": 0, "y": 0 }""")), "layers[0] \"Things\".objects[0] \"npc\".template", "templates detached" },
        { "object id twice", MapFixture.SmallMap(Objects("""{ "id": 1, "name": "a", "x": 0, "y": 0 }, { "id": 1, "name": "b", "x": 0, "y": 0 }""")), "layers[0] \"Things\".objects[1] \"b\".id", "is the id of layers[0] \"Things\".objects[0] \"a\" too" },
        { "object of no map object", MapFixture.SmallMap(Objects("""{ "id": 1, "name": "a", "x": 0, "y": 0, "properties": [{ "name": "gateway", "type": "object", "value": 9 }] }""")), "layers[0] \"Things\".objects[0] \"a\".properties[\"gateway\"]", "names object 9, which the map does not have" },
        { "property of no kind", MapFixture.SmallMap(Grass, extra: """ "properties": [{ "name": "x", "type": "vector", "value": 1 }],"""), "properties[\"x\"].type", "expected string, int, float, bool, color, file or object" },
        { "class property", MapFixture.SmallMap(Grass, extra: """ "properties": [{ "name": "x", "type": "class", "value": {} }],"""), "properties[\"x\"]", "custom class" },
        { "int property that is text", MapFixture.SmallMap(Grass, extra: """ "properties": [{ "name": "x", "type": "int", "value": "3" }],"""), "properties[\"x\"]", "a property of type int holds a whole number" },
        { "property given twice", MapFixture.SmallMap(Grass, extra: """ "properties": [{ "name": "x", "value": "a" }, { "name": "x", "value": "b" }],"""), "properties[\"x\"]", "given twice" },
        { "file property out of the content", MapFixture.SmallMap(Grass, extra: """ "properties": [{ "name": "x", "type": "file", "value": "../../../../etc/passwd" }],"""), "properties[\"x\"]", "leaves the content folder" },
        { "file property of no file", MapFixture.SmallMap(Grass, extra: """ "properties": [{ "name": "x", "type": "file", "value": "../art/gone.png" }],"""), "properties[\"x\"]", "no file at \"art/gone.png\"" },
        { "colour of no form", MapFixture.SmallMap(Grass, extra: """ "properties": [{ "name": "x", "type": "color", "value": "red" }],"""), "properties[\"x\"]", "#AARRGGBB" },
        { "tile set file", File.ReadAllText(Path.Combine(RepoPaths.Content, "maps", "tilesets", "town.tsj")), "type", "is this a map file?" },
    };

    /// <summary>
    /// The first argument is used only in failure messages, to tell the rows apart. The expected
    /// field is the full path of the spoilt value, such as layers[0] "G".data, so renaming a layer
    /// or object in a case changes the field to expect.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BadMapsAreRefusedNamingTheFileAndTheField(string what, string json, string field, string words)
    {
        _fx.Write("maps/bad.tmj", json);
        var faults = _fx.Faults("maps/bad.tmj");
        // One fault has to match on file, field and words together. Further faults are allowed,
        // since one spoilt value can upset more than one check, and they are listed when no fault
        // matches. The field is compared whole, the message only by a piece of it, so the rest of
        // the wording can change freely.
        Assert.True(faults.Any(f => f.File == "maps/bad.tmj" && f.Field == field && f.Message.Contains(words, StringComparison.Ordinal)),
            $"{what}: expected a fault at {field} saying \"{words}\", found:\n{string.Join("\n", faults)}");
        // This holds for every fault of the case, not just the matching one: a message that copied
        // the map or a long data string into itself would pass 400 characters.
        Assert.All(faults, f => Assert.True(f.ToString().Length < 400, $"{what}: a long fault: {f}"));
        // Faults returns the problems as a list while Load throws, so both ways of reading the
        // same file are checked. The exception only has to name the file.
        var e = Assert.Throws<ContentException>(() => _fx.Load("maps/bad.tmj"));
        Assert.Contains("maps/bad.tmj", e.Message);
    }

    /// <summary>
    /// Lines and columns count from 1. In the first text the third line is two spaces, "width" in
    /// columns 3 to 9, a colon, a space, and the stray comma in column 12. In the second the quote
    /// that should have followed a comma is in column 17. The third is 5 characters long and ends
    /// too early, so the place is column 6, just past the end.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"type\": \"map\",\n  \"width\": ,\n}", 3, 12)]
    [InlineData("{ \"type\": \"map\" \"width\": 2 }", 1, 17)]
    [InlineData("[1, 2", 1, 6)]
    public void AMapThatDoesNotParseNamesItsLineAndColumn(string text, int line, int column)
    {
        _fx.Write("maps/bad.tmj", text);
        var fault = Assert.Single(_fx.Faults("maps/bad.tmj"));
        // A parse fault carries its place in File, after the path, because no field is known yet;
        // the other faults keep File to the bare path.
        Assert.Equal($"maps/bad.tmj:{line}:{column}", fault.File);
        Assert.StartsWith("does not parse as JSON: ", fault.Message);
    }

    [Fact]
    public void AMissingMapAndAnOversizeFileAreRefusedUnread()
    {
        Assert.Equal("the file is missing", Assert.Single(_fx.Faults("maps/none.tmj")).Message);
        // SetLength makes the file one byte too long without writing any content. The using closes
        // it before the loader looks, as File.Create holds the file unshared. The only fault is
        // about size and none about JSON, which shows that the length is judged before parsing.
        using (var f = File.Create(_fx.PathOf("maps/huge.tmj"))) f.SetLength(TileMapLoader.MaxMapFileBytes + 1);
        var fault = Assert.Single(_fx.Faults("maps/huge.tmj"));
        Assert.Equal("maps/huge.tmj", fault.File);
        Assert.Contains("over the limit of 64 MiB", fault.Message);
        // The path is refused for where it points, with that as the single fault, so it is not
        // also reported as missing.
        Assert.Contains("leaves the content folder", Assert.Single(_fx.Faults("../outside.tmj")).Message);
    }

    [Fact]
    public void AZlibBombIsRefusedWithoutUnpackingIt()
    {
        // An array of 64 MiB of zeros packs down to a tiny part of its size, so the map's text
        // stays far below the file limit and the refusal has to come from the unpacking.
        var big = new byte[64 * 1024 * 1024];
        using var packed = new MemoryStream();
        // The compressor writes its last bytes when disposed, so its using must end before ToArray
        // reads the stream. Passing true keeps the memory stream open after that.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, true)) z.Write(big);
        var data = Convert.ToBase64String(packed.ToArray());
        _fx.Write("maps/bomb.tmj", MapFixture.SmallMap($$"""[{ "type": "tilelayer", "id": 1, "name": "G", "width": 2, "height": 2, "encoding": "base64", "compression": "zlib", "data": "{{data}}" }]"""));
        var fault = Assert.Single(_fx.Faults("maps/bomb.tmj"));
        // A 2x2 layer has 4 cells of 4 bytes, hence 16. The message says "more than" and gives no
        // real size, which fits a reader that stops as soon as the limit is passed.
        Assert.Equal(("layers[0] \"G\".data", "unpacks to more than the 16 bytes of 4 cells"), (fault.Field, fault.Message));
    }
}
