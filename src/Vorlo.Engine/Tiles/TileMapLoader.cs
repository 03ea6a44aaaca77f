/*
 * Turns a map file into a TileMapData by way of typed JSON reads that record faults instead of
 * throwing. Load normalises the path, parses the file and hands the root to a new MapReader, which
 * reads the map's own numbers, then the tile sets, then the layers; that order matters because
 * cells and tile objects are checked against the id table the tile sets fill. Fields does the
 * member reads: on a bad value it adds a fault and returns a fallback so reading can go on, and
 * callers compare the fault count before and after to decide whether a result is kept. Tile sets
 * from files go through a cache on the loader, which also keeps the faults of sets that failed.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Vorlo.Engine.Tiles;

/// <summary>
/// Reads maps written by the Tiled editor in its JSON form (.tmj) with their tile sets (.tsj, or written inside
/// the map): orthogonal maps, finite or infinite, tile layers in every encoding the editor writes (CSV; base64
/// plain, zlib or gzip), object layers, groups, tile animations and custom properties. Every path stays inside
/// the content folder. Every fault found is reported, naming the file and where in it (the JSON path with the
/// layer's or object's name, or the line and column where a file does not parse), with short excerpts.
/// Tile sets are read once per loader and shared by the maps that use them.
/// </summary>
public sealed class TileMapLoader
{
    /// <summary>The largest map file read.</summary>
    public const long MaxMapFileBytes = 64L * 1024 * 1024;

    /// <summary>The largest tile set file read.</summary>
    public const long MaxTileSetFileBytes = 8L * 1024 * 1024;

    /// <summary>The most tiles a map may have on a side (an infinite map: the extent of its chunks).</summary>
    public const int MaxMapSide = 4096;

    /// <summary>
    /// Bounds the spacing and margin of a tile set too, not just the sides of a tile.
    /// </summary>
    public const int MaxTileSide = 1024;
    /// <summary>
    /// Applied twice: to the length of a single list of layers, and to the running total over the
    /// whole map with the layers inside groups counted in.
    /// </summary>
    public const int MaxLayers = 256;
    /// <summary>
    /// Caps both the chunks listed in the file and the blocks they are re-cut into, which can
    /// differ in number because the two sizes need not match.
    /// </summary>
    public const int MaxChunksPerLayer = 65_536;
    /// <summary>
    /// At this side one chunk decodes to at most 256 x 256 = 65,536 cells.
    /// </summary>
    public const int MaxChunkSide = 256;
    /// <summary>
    /// Limits one layer's list, and also the count kept across the object layers of the map.
    /// </summary>
    public const int MaxObjects = 65_536;
    public const int MaxPolygonPoints = 1024;
    public const int MaxTileSets = 64;
    public const int MaxTilesPerSet = 65_536;

    /// <summary>The highest global tile id a map's tile sets may reach.</summary>
    public const int MaxGid = 1 << 20;

    /// <summary>
    /// Counted per owner: a map, a layer, a tile set, a tile or an object may each have this many.
    /// </summary>
    public const int MaxProperties = 256;
    /// <summary>
    /// Measured in UTF-16 characters after the JSON escapes are decoded, so the text may take more
    /// bytes than this in the file.
    /// </summary>
    public const int MaxTextLength = 64 * 1024;
    public const int MaxAnimationFrames = 256;
    public const int MaxFrameDurationMs = 600_000;
    /// <summary>
    /// Handed to the JSON parser, so a deeper file fails as a parse error before any member is
    /// read. Nested groups use up this depth as well, since a group adds an object and a list
    /// around its children.
    /// </summary>
    public const int MaxJsonDepth = 64;

    /// <summary>Faults of one kind (bad cells of a layer) reported before the rest are counted.</summary>
    private const int MaxCellFaults = 5;

    /// <summary>
    /// Keyed by the normalised content path, compared case-sensitively. A set that failed is stored
    /// as null with its faults, so a later map that uses it gets the same reasons without the file
    /// being read again.
    /// </summary>
    private readonly Dictionary<string, (TileSetData? Set, List<ContentError> Faults)> _sets = new(StringComparer.Ordinal);

    public TileMapLoader(ContentFolders content) => Content = content;

    public ContentFolders Content { get; }

    /// <summary>Reads a map (a content path such as "maps/town.tmj"); throws a <see cref="ContentException"/> listing every fault.</summary>
    public TileMapData Load(string path)
    {
        var faults = new List<ContentError>();
        var map = Load(path, faults);
        // Both tests are needed: the other overload can return null, and the exception is thrown
        // for any fault in the list, which here starts empty.
        if (map == null || faults.Count > 0)
        {
            // Keeps the exception from carrying an empty list when null comes back without a
            // reason.
            if (faults.Count == 0) faults.Add(new ContentError(path, "", "could not be read"));
            throw new ContentException(faults);
        }
        return map;
    }

    /// <summary>Reads a map, adding every fault to <paramref name="faults"/>; null when it could not be read at all.</summary>
    public TileMapData? Load(string path, List<ContentError> faults)
    {
        // From here on the normalised form is used: it names the file in faults and is the base
        // for relative paths written in the map.
        if (NormalizeOrFault(path, faults) is not { } file) return null;
        // JSON elements are valid until the document is disposed at the end of this method, so
        // what goes into the map must be decoded values and not elements.
        using var doc = ReadJson(file, MaxMapFileBytes, faults);
        if (doc == null) return null;
        // The caller's list may already hold faults from other files, so the new ones decide the
        // result: a list with 2 entries on entry and 2 on exit still yields the map.
        var before = faults.Count;
        var map = new MapReader(this, file, faults).Read(doc.RootElement);
        return faults.Count > before ? null : map;
    }

    /// <summary>Reads a tile set file (a content path), once per loader; null when it has faults, which are added.</summary>
    public TileSetData? LoadTileSet(string path, List<ContentError> faults)
    {
        // A bad path is reported but not cached, as there is no normalised name to store it under.
        if (NormalizeOrFault(path, faults) is not { } file) return null;
        if (!_sets.TryGetValue(file, out var entry))
        {
            // Faults are gathered in a list of their own so that they can be stored with the
            // entry; writing straight to the caller's list would lose them for the next caller.
            var own = new List<ContentError>();
            TileSetData? set = null;
            using (var doc = ReadJson(file, MaxTileSetFileBytes, own))
            {
                if (doc != null)
                {
                    var r = new Fields(file, own);
                    if (doc.RootElement.ValueKind != JsonValueKind.Object) r.Fault("", "expected a JSON object (a tile set)");
                    else set = ReadTileSet(r, doc.RootElement, "", file);
                }
            }
            // Failures are stored as well as successes. Changing the file on disk therefore has no
            // effect on a loader that has already read it.
            entry = (own.Count == 0 ? set : null, own);
            _sets[file] = entry;
        }
        // Done on a cache hit too, so that each map using a broken set fails with the set's faults
        // and not just with a null.
        faults.AddRange(entry.Faults);
        return entry.Set;
    }

    /// <summary>
    /// Turns the exception from Normalize into a fault for the callers that collect them. The path
    /// is excerpted because it has no normal form and may be of any length.
    /// </summary>
    private static string? NormalizeOrFault(string path, List<ContentError> faults)
    {
        try { return Normalize(path); }
        catch (ArgumentException e)
        {
            faults.Add(new ContentError(ContentError.Excerpt(path), "", e.Message));
            return null;
        }
    }

    /// <summary>A content path with '/' separators and no "." or ".." parts; throws when it would leave the content folder.</summary>
    public static string Normalize(string path)
    {
        // Works as a stack of folder names. "maps/../tiles/./a.tsj" pushes maps, pops it at "..",
        // pushes tiles, skips "." and gives "tiles/a.tsj".
        var parts = new List<string>();
        foreach (var part in path.Replace('\\', '/').Split('/'))
        {
            // Empty parts come from doubled, leading or trailing slashes and are dropped, so
            // "/maps//a.tmj" becomes "maps/a.tmj". Resolve has to refuse absolute paths itself for
            // this reason.
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                // Checked at the moment of going up, so "../content/a.tsj" is refused even though
                // a later part might lead back in.
                if (parts.Count == 0) throw new ArgumentException($"leaves the content folder: \"{ContentError.Excerpt(path)}\"");
                parts.RemoveAt(parts.Count - 1);
            }
            else parts.Add(part);
        }
        // Reached by "", "." and also "maps/..", which cancels itself out.
        if (parts.Count == 0) throw new ArgumentException("an empty path");
        return string.Join('/', parts);
    }

    /// <summary>The content path a path written in <paramref name="fromFile"/> names (relative to that file's folder).</summary>
    public static string Resolve(string fromFile, string written)
    {
        // Backslashes are turned first so that the tests below see one kind of separator.
        var w = written.Replace('\\', '/');
        // A leading slash would be dropped by Normalize and the path would then be read as a
        // relative one; a colon in second place is a drive letter, as in "C:/maps".
        if (w.StartsWith('/') || (w.Length >= 2 && w[1] == ':'))
            throw new ArgumentException($"an absolute path: \"{ContentError.Excerpt(written)}\" (paths are written relative to the file)");
        var slash = fromFile.LastIndexOf('/');
        // Cuts the file name off and joins the rest: "../tiles/a.tsj" written in "maps/town.tmj"
        // becomes "maps/../tiles/a.tsj" and then "tiles/a.tsj". A file with no slash in its path
        // lies at the top of the content folder, so the written path stands alone.
        return Normalize(slash < 0 ? w : fromFile[..slash] + "/" + w);
    }

    /// <summary>
    /// Gives back a document the caller must dispose, or null after adding one fault that tells
    /// why. The file goes through the path check, the kind check and the size check before its
    /// bytes are read.
    /// </summary>
    private JsonDocument? ReadJson(string file, long maxBytes, List<ContentError> faults)
    {
        string full;
        try { full = Content.PathOf(file); }
        catch (ArgumentException e)
        {
            faults.Add(new ContentError(file, "", e.Message));
            return null;
        }
        // The kind is looked at before opening so that a missing file and, say, a folder get plain
        // messages of their own instead of whatever the operating system says.
        switch (RealPaths.KindOf(full))
        {
            case FileKind.Missing:
                faults.Add(new ContentError(file, "", "the file is missing"));
                return null;
            case FileKind.Regular:
                break;
            default:
                faults.Add(new ContentError(file, "", "not a regular file"));
                return null;
        }
        byte[] bytes;
        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Tested before the buffer is allocated, so that an oversized file costs no memory.
            if (stream.Length > maxBytes)
            {
                faults.Add(new ContentError(file, "", $"the file is {stream.Length} bytes, over the limit of {maxBytes / (1024 * 1024)} MiB"));
                return null;
            }
            // The whole file is held in memory while the document lives, because the parsed
            // document refers to these bytes.
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (IOException e)
        {
            faults.Add(new ContentError(file, "", $"cannot be read: {ContentError.Excerpt(e.Message, 80)}"));
            return null;
        }
        // Skips a UTF-8 byte order mark, which the parser would refuse as an invalid first
        // character when it is given bytes.
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try
        {
            return JsonDocument.Parse(bytes.AsMemory(start), new JsonDocumentOptions { MaxDepth = MaxJsonDepth });
        }
        catch (JsonException e)
        {
            // The parser counts lines and columns from zero and editors from one. The column
            // counts bytes, so it runs ahead of the visible column after non-ASCII text.
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            var reason = e.Message;
            // The parser has no separate exception for depth, so this case is told apart by the
            // wording of its message. If that wording does not match, the general branch below
            // still reports the failure.
            if (reason.Contains("maximum configured depth", StringComparison.Ordinal)) reason = $"nested more than {MaxJsonDepth} levels deep";
            else
            {
                // Cuts off the position the parser appends, since it already stands in the fault's
                // file name. "… invalid start of a value. LineNumber: 2 | BytePositionInLine: 5."
                // keeps just the part before " LineNumber:".
                foreach (var cut in new[] { " LineNumber:", " Path:" })
                    if (reason.IndexOf(cut, StringComparison.Ordinal) is >= 0 and var at) reason = reason[..at];
                reason = ContentError.Excerpt(reason.Trim(), 100);
            }
            // The position is joined to the file name, as in "maps/town.tmj:3:6", because a file
            // that does not parse has no JSON path to give.
            faults.Add(new ContentError($"{file}:{line}:{column}", "", $"does not parse as JSON: {reason}"));
            return null;
        }
    }

    /// <summary>Typed reads of JSON members; each fault names the file and the member's path.</summary>
    private sealed class Fields(string file, List<ContentError> faults)
    {
        public string File { get; } = file;
        /// <summary>
        /// The same list the caller passed, not a copy. Comparing its Count before and after a
        /// group of reads works because of this.
        /// </summary>
        public List<ContentError> Faults { get; } = faults;

        public void Fault(string field, string message) => Faults.Add(new ContentError(File, field, message));

        /// <summary>
        /// Builds the path shown in faults. The root has the empty path, so Sub("", "width") is
        /// "width" and Sub("tilesets[0]", "name") is "tilesets[0].name".
        /// </summary>
        public static string Sub(string field, string member) => field.Length == 0 ? member : field + "." + member;

        public static string Raw(JsonElement e) => ContentError.Excerpt(e.GetRawText());

        /// <summary>
        /// True even when the member's value is null. Like the readers below it needs obj to be a
        /// JSON object, as TryGetProperty throws on other kinds; callers test ValueKind first.
        /// </summary>
        public static bool Has(JsonElement obj, string name) => obj.TryGetProperty(name, out _);

        /// <summary>
        /// A missing optional member gives the fallback silently, while a present but wrong one,
        /// null included, gives a fault as well. The fallback is not held to min and max, which
        /// lets callers pass a value outside the range as a mark of failure: 0 for a tile width of
        /// at least 1, or -1 for a tile id.
        /// </summary>
        public int Int(JsonElement obj, string name, string field, int fallback, int min, int max, bool required = false)
        {
            if (!obj.TryGetProperty(name, out var v))
            {
                if (required) Fault(Sub(field, name), "missing");
                return fallback;
            }
            // Read as a double so that 16 and 16.0 are both accepted while 16.5 is not. A double
            // holds each int exactly, so the cast after the range test loses nothing.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d == Math.Floor(d) && d >= min && d <= max) return (int)d;
            Fault(Sub(field, name), $"expected a whole number from {min} to {max}, found {Raw(v)}");
            return fallback;
        }

        /// <summary>
        /// Behaves like Int for missing and wrong values, but has no required form. The default
        /// range keeps later conversion to float well inside what a float can hold.
        /// </summary>
        public double Number(JsonElement obj, string name, string field, double fallback, double min = -1e9, double max = 1e9)
        {
            if (!obj.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && d >= min && d <= max) return d;
            Fault(Sub(field, name), $"expected a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, found {Raw(v)}");
            return fallback;
        }

        public bool Bool(JsonElement obj, string name, string field, bool fallback)
        {
            if (!obj.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Fault(Sub(field, name), $"expected true or false, found {Raw(v)}");
            return fallback;
        }

        /// <summary>
        /// An empty string in the file passes even with required set, which asks just that the
        /// member be present. Callers that cannot use an empty value test the length themselves.
        /// </summary>
        public string Str(JsonElement obj, string name, string field, string fallback = "", bool required = false)
        {
            if (!obj.TryGetProperty(name, out var v))
            {
                if (required) Fault(Sub(field, name), "missing");
                return fallback;
            }
            if (v.ValueKind != JsonValueKind.String)
            {
                Fault(Sub(field, name), $"expected text, found {Raw(v)}");
                return fallback;
            }
            var s = v.GetString()!;
            if (s.Length > MaxTextLength)
            {
                Fault(Sub(field, name), $"text of {s.Length} characters, over the limit of {MaxTextLength}");
                return fallback;
            }
            return s;
        }

        /// <summary>
        /// Null means either absent or faulted, and most uses treat both as an empty list; the
        /// recorded fault is what still stops the load in the second case.
        /// </summary>
        public JsonElement? Array(JsonElement obj, string name, string field, int max, bool required = false)
        {
            if (!obj.TryGetProperty(name, out var v))
            {
                if (required) Fault(Sub(field, name), "missing");
                return null;
            }
            if (v.ValueKind != JsonValueKind.Array)
            {
                Fault(Sub(field, name), $"expected a list, found {Raw(v)}");
                return null;
            }
            // A list over the limit is refused whole instead of being cut short, so no element of
            // it is visited.
            if (v.GetArrayLength() > max)
            {
                Fault(Sub(field, name), $"{v.GetArrayLength()} entries, over the limit of {max}");
                return null;
            }
            return v;
        }

        /// <summary>A whole number of pixels (an offset); the editor writes these as numbers that may have a fraction.</summary>
        public int Pixels(JsonElement obj, string name, string field)
        {
            // The range is -16,777,216 to 16,777,216. A missing offset is 0.
            var d = Number(obj, name, field, 0, -(1 << 24), 1 << 24);
            // 8 and 8.0 pass, 8.5 is a fault.
            if (d == Math.Floor(d)) return (int)d;
            Fault(Sub(field, name), $"expected a whole number of pixels (tiles are drawn on whole pixels), found {d.ToString(CultureInfo.InvariantCulture)}");
            return 0;
        }

        /// <summary>Refuses a member whose value would change the picture in a way this reader does not draw.</summary>
        public void Unsupported(JsonElement obj, string name, string field, Func<JsonElement, bool> isDefault, string why)
        {
            // A missing member counts as the default. The test is passed in because what leaves
            // the picture unchanged differs: 1 for parallax, 0 for a tile offset, "tile" for a
            // render size.
            if (obj.TryGetProperty(name, out var v) && !isDefault(v)) Fault(Sub(field, name), $"{Raw(v)} is not supported: {why}");
        }

        /// <summary>
        /// Compares exactly, so 1 and 1.0 both equal 1, while the text "1" does not.
        /// </summary>
        public static bool IsNumber(JsonElement v, double value) => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d == value;
    }

    /// <summary>What a map and the tile sets it uses say, read into <see cref="TileMapData"/>.</summary>
    private sealed class MapReader(TileMapLoader loader, string file, List<ContentError> faults)
    {
        private readonly Fields _f = new(file, faults);
        /// <summary>
        /// Properties that point at objects, kept until the layers are read because a property may
        /// name an object that comes later in the file.
        /// </summary>
        private readonly List<(string Field, TiledProperty Property)> _objectRefs = new();
        /// <summary>
        /// Maps an object's id to the path where it was first seen. It serves the duplicate message
        /// and the final check of the references.
        /// </summary>
        private readonly Dictionary<int, string> _objectIds = new();
        /// <summary>
        /// The accepted sets, in rising order of first id. The numbers in _setOfGid are positions
        /// in this list.
        /// </summary>
        private readonly List<TileSetRef> _sets = new();
        /// <summary>
        /// Indexed by global tile id; holds the position of its set in _sets, or -1 for an id no
        /// set has. It starts with the slot for id 0 alone, so in a map without tile sets every
        /// other id is past its end and counts as unknown.
        /// </summary>
        private int[] _setOfGid = [-1];
        /// <summary>
        /// The tile size stays 0 when its member was missing or wrong, which Read takes as the sign
        /// that no map can be built.
        /// </summary>
        private int _tileWidth;
        private int _tileHeight;
        private int _width;
        private int _height;
        private bool _infinite;
        /// <summary>
        /// Counts over the whole recursion of ReadLayers, so the limit cannot be passed by
        /// spreading layers among groups.
        /// </summary>
        private int _layerCount;
        private int _objectCount;

        public TileMapData? Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                _f.Fault("", "expected a JSON object (a map)");
                return null;
            }
            if (root.TryGetProperty("type", out var type) && !(type.ValueKind == JsonValueKind.String && type.GetString() == "map"))
                _f.Fault("type", $"expected \"map\", found {Fields.Raw(type)}: is this a map file?");
            var orientation = _f.Str(root, "orientation", "", "orthogonal");
            if (orientation != "orthogonal")
                _f.Fault("orientation", $"\"{ContentError.Excerpt(orientation)}\" maps are not read: the game's maps are orthogonal");
            var order = _f.Str(root, "renderorder", "", "right-down");
            if (order is not ("right-down" or "right-up" or "left-down" or "left-up"))
                _f.Fault("renderorder", $"expected right-down, right-up, left-down or left-up, found \"{ContentError.Excerpt(order)}\"");
            // Read before the size because it sets the lower bound: an infinite map may say 0 x 0,
            // a finite one needs at least 1 x 1.
            _infinite = _f.Bool(root, "infinite", "", false);
            _width = _f.Int(root, "width", "", 0, _infinite ? 0 : 1, MaxMapSide, required: true);
            _height = _f.Int(root, "height", "", 0, _infinite ? 0 : 1, MaxMapSide, required: true);
            _tileWidth = _f.Int(root, "tilewidth", "", 0, 1, MaxTileSide, required: true);
            _tileHeight = _f.Int(root, "tileheight", "", 0, 1, MaxTileSide, required: true);
            var mapType = Class(root, "");
            var properties = Properties(root, "", _f.File, checkObjects: true);
            // Has to come after the tile size, which sets are compared with, and before the
            // layers, whose cells and tile objects are looked up in the id table made here.
            ReadTileSets(root);
            var layers = new List<MapLayer>();
            if (_f.Array(root, "layers", "", MaxLayers, required: true) is { } list)
                ReadLayers(list, "layers", null, layers, 0);
            // Waits until the layers are done, when the ids are known. Id 0 means that no object
            // is chosen. An object that had faults of its own still registered its id, so
            // references to it do not add another fault.
            foreach (var (field, p) in _objectRefs)
                if (p.ObjectId != 0 && !_objectIds.ContainsKey(p.ObjectId))
                    _f.Fault(field, $"names object {p.ObjectId}, which the map does not have");
            // Other faults do not stop the map from being built here; Load sees the raised count
            // and drops it.
            if (_tileWidth == 0 || _tileHeight == 0) return null;
            return new TileMapData(_f.File, _width, _height, _tileWidth, _tileHeight, _infinite, mapType, properties, _sets, layers, _setOfGid);
        }

        private string Class(JsonElement obj, string field) => _f.Str(obj, "class", field);

        private void ReadTileSets(JsonElement root)
        {
            if (_f.Array(root, "tilesets", "", MaxTileSets) is not { } list) return;
            var i = 0;
            // Ids start at 1 because 0 in a cell means no tile.
            var nextFree = 1;
            // The ranges are kept aside because the table's length is known only after the last
            // accepted set.
            var ranges = new List<(int First, int Count, int Set)>();
            foreach (var entry in list.EnumerateArray())
            {
                var field = $"tilesets[{i++}]";
                if (entry.ValueKind != JsonValueKind.Object)
                {
                    _f.Fault(field, $"expected a tile set, found {Fields.Raw(entry)}");
                    continue;
                }
                var first = _f.Int(entry, "firstgid", field, 0, 1, MaxGid, required: true);
                TileSetData? set;
                if (entry.TryGetProperty("source", out _))
                {
                    var source = _f.Str(entry, "source", field);
                    if (source.Length == 0) continue;
                    string path;
                    // The path is relative to the map file, so a set beside the map and one in a
                    // sibling folder both work.
                    try { path = Resolve(_f.File, source); }
                    catch (ArgumentException e)
                    {
                        _f.Fault(Fields.Sub(field, "source"), e.Message);
                        continue;
                    }
                    // Comes before the test for existence so that a set in the editor's XML form
                    // gets a message about the format.
                    if (!path.EndsWith(".tsj", StringComparison.OrdinalIgnoreCase) && !path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                    {
                        _f.Fault(Fields.Sub(field, "source"), $"\"{ContentError.Excerpt(source)}\": only tile sets saved as JSON (.tsj) are read");
                        continue;
                    }
                    // Tested here as well as in LoadTileSet so that the fault points at the map's
                    // own "source" member, where the wrong path is written.
                    if (!loader.Content.Exists(path))
                    {
                        _f.Fault(Fields.Sub(field, "source"), $"no tile set at \"{ContentError.Excerpt(path)}\" (written \"{ContentError.Excerpt(source)}\")");
                        continue;
                    }
                    // Faults inside the set's file carry that file's name, but land in this map's
                    // list and so make the map fail too.
                    set = loader.LoadTileSet(path, _f.Faults);
                }
                else set = loader.ReadTileSet(_f, entry, field, _f.File);
                // In both cases the fault is already recorded: a null set by its reader, a first
                // id of 0 by Int.
                if (set == null || first == 0) continue;
                if (set.TileWidth != _tileWidth || set.TileHeight != _tileHeight)
                {
                    _f.Fault(field, $"tile set \"{ContentError.Excerpt(set.Name)}\" has {set.TileWidth}x{set.TileHeight} tiles, the map {_tileWidth}x{_tileHeight}: every set of a map has the map's tile size");
                    continue;
                }
                // Sets must come in rising order of id without overlap; gaps are allowed. After a
                // set at 1 with 100 tiles the next free id is 101, so a set at 50 is refused and
                // one at 201 is taken.
                if (first < nextFree)
                {
                    _f.Fault(Fields.Sub(field, "firstgid"), $"{first} lies inside the ids of the set before it (the next free id is {nextFree})");
                    continue;
                }
                if ((long)first + set.TileCount - 1 > MaxGid)
                {
                    _f.Fault(Fields.Sub(field, "firstgid"), $"the ids reach past {MaxGid}");
                    continue;
                }
                // Must run before the set is added to _sets, while Count is still the position the
                // set is about to get.
                ranges.Add((first, set.TileCount, _sets.Count));
                _sets.Add(new TileSetRef(first, set));
                nextFree = first + set.TileCount;
            }
            // Long enough for the highest id in use. Sets at 1 with 100 tiles and at 201 with 10
            // give length 211: id 100 leads to set 0, id 150 stays -1 and id 205 leads to set 1.
            _setOfGid = new int[nextFree];
            System.Array.Fill(_setOfGid, -1);
            foreach (var (first, count, index) in ranges)
                for (var g = first; g < first + count; g++) _setOfGid[g] = index;
        }

        /// <summary>
        /// Calls itself for groups. The path grows on the way down, as in layers[2]
        /// "Houses".layers[0] "Roof", and depth is 0 for the map's own list.
        /// </summary>
        private void ReadLayers(JsonElement list, string field, GroupLayerData? parent, List<MapLayer> into, int depth)
        {
            var i = 0;
            foreach (var entry in list.EnumerateArray())
            {
                var at = $"{field}[{i++}]";
                if (++_layerCount > MaxLayers)
                {
                    _f.Fault(at, $"more than {MaxLayers} layers");
                    return;
                }
                if (entry.ValueKind != JsonValueKind.Object)
                {
                    _f.Fault(at, $"expected a layer, found {Fields.Raw(entry)}");
                    continue;
                }
                var name = _f.Str(entry, "name", at);
                // The name joins the path after it has been read, so that later faults of this
                // layer show it; a fault of the name itself shows the index alone.
                at += $" \"{ContentError.Excerpt(name)}\"";
                var kind = _f.Str(entry, "type", at, required: true);
                var id = _f.Int(entry, "id", at, 0, 0, int.MaxValue);
                var type = _f.Str(entry, "class", at);
                var visible = _f.Bool(entry, "visible", at, true);
                var opacity = (float)_f.Number(entry, "opacity", at, 1, 0, 1);
                var ox = _f.Pixels(entry, "offsetx", at);
                var oy = _f.Pixels(entry, "offsety", at);
                _f.Unsupported(entry, "parallaxx", at, v => Fields.IsNumber(v, 1), "layers scroll with the map");
                _f.Unsupported(entry, "parallaxy", at, v => Fields.IsNumber(v, 1), "layers scroll with the map");
                _f.Unsupported(entry, "tintcolor", at, v => v.ValueKind == JsonValueKind.String && v.GetString() is "" or "#ffffff" or "#ffffffff", "layers are drawn in their own colours");
                var props = Properties(entry, at, _f.File, checkObjects: true);
                // Stays null for a kind that is not handled or a tile layer with faults. Such a
                // layer is left out, and the ones after it are still read so that their faults are
                // reported in the same run.
                MapLayer? layer = null;
                switch (kind)
                {
                    case "tilelayer":
                        layer = ReadTileLayer(entry, at, id, name, type, props, visible, opacity, ox, oy);
                        break;
                    case "objectgroup":
                        var ol = new ObjectLayerData(id, name, type, props, visible, opacity, ox, oy, at) { Parent = parent };
                        // The layer is made first because its objects are given a reference to it.
                        ol.Objects = ReadObjects(entry, at, ol);
                        layer = ol;
                        break;
                    case "group":
                        // Made before its children are read, since they take it as their parent;
                        // the finished list is attached afterwards.
                        var g = new GroupLayerData(id, name, type, props, visible, opacity, ox, oy, at) { Parent = parent };
                        var children = new List<MapLayer>();
                        // Bounds the recursion. Groups at depths 0 to 15 have their children read;
                        // one found at depth 16 is a fault and keeps an empty list.
                        if (depth >= 16) _f.Fault(at, "groups nested more than 16 deep");
                        else if (_f.Array(entry, "layers", at, MaxLayers) is { } sub) ReadLayers(sub, at + ".layers", g, children, depth + 1);
                        g.Layers = children;
                        layer = g;
                        break;
                    case "imagelayer":
                        _f.Fault(at, "image layers are not drawn: place the picture in a tile set and paint it on a tile layer");
                        break;
                    case "":
                        break;
                    default:
                        _f.Fault(Fields.Sub(at, "type"), $"expected tilelayer, objectgroup or group, found \"{ContentError.Excerpt(kind)}\"");
                        break;
                }
                if (layer == null) continue;
                // Tile layers get their parent here, as ReadTileLayer is not told it. For the
                // other two kinds it repeats the same value.
                layer.Parent = parent;
                into.Add(layer);
            }
        }

        /// <summary>
        /// Returns null after adding a fault. A finite map's layer ends as one array in row order;
        /// an infinite map's ends as a dictionary of square blocks.
        /// </summary>
        private TileLayerData? ReadTileLayer(JsonElement e, string at, int id, string name, string type, TiledProperties props, bool visible, float opacity, int ox, int oy)
        {
            var encoding = _f.Str(e, "encoding", at, "csv");
            var compression = _f.Str(e, "compression", at, "");
            var before = _f.Faults.Count;
            // One chain of else branches, so that a wrong encoding does not also bring a complaint
            // about the compression that goes with it.
            if (encoding is not ("csv" or "base64"))
                _f.Fault(Fields.Sub(at, "encoding"), $"expected csv or base64, found \"{ContentError.Excerpt(encoding)}\"");
            else if (compression == "zstd")
                _f.Fault(Fields.Sub(at, "compression"), "zstd compression is not read: save the map with the tile layer format CSV, Base64 (uncompressed), Base64 (zlib) or Base64 (gzip)");
            else if (compression is not ("" or "zlib" or "gzip"))
                _f.Fault(Fields.Sub(at, "compression"), $"expected zlib or gzip (or none), found \"{ContentError.Excerpt(compression)}\"");
            else if (encoding == "csv" && compression.Length > 0)
                _f.Fault(Fields.Sub(at, "compression"), "CSV data is never compressed: the encoding should be base64");
            if (_f.Faults.Count > before) return null;
            // Decided once for the layer and used for the chunks too, which have no encoding of
            // their own.
            var format = new TileDataFormat(encoding == "base64", compression);
            if (!_infinite)
            {
                if (Fields.Has(e, "chunks"))
                {
                    _f.Fault(Fields.Sub(at, "chunks"), "a finite map's layer holds its cells in data, not chunks");
                    return null;
                }
                // The map's size is the fallback, so a layer that leaves its size out is accepted
                // and one that states a different size is not.
                var w = _f.Int(e, "width", at, _width, 0, MaxMapSide);
                var h = _f.Int(e, "height", at, _height, 0, MaxMapSide);
                if (w != _width || h != _height)
                {
                    _f.Fault(at, $"the layer is {w}x{h}, the map {_width}x{_height}");
                    return null;
                }
                if (!e.TryGetProperty("data", out var data))
                {
                    _f.Fault(Fields.Sub(at, "data"), "missing");
                    return null;
                }
                // At most 4096 x 4096 = 16,777,216 cells, which fits an int. The decoder is told
                // the count the layer must have.
                var cells = TileDataDecoder.Decode(data, format, _width * _height, out var problem);
                if (cells == null)
                {
                    _f.Fault(Fields.Sub(at, "data"), problem!);
                    return null;
                }
                if (!CheckCells(cells, _width, 0, 0, Fields.Sub(at, "data"))) return null;
                return new TileLayerData(id, name, type, props, visible, opacity, ox, oy, at, new RectInt(0, 0, _width, _height), cells, null);
            }
            if (Fields.Has(e, "data"))
            {
                _f.Fault(Fields.Sub(at, "data"), "an infinite map's layer holds its cells in chunks");
                return null;
            }
            // Filled with blocks of ChunkSide x ChunkSide cells, keyed by block position. Areas
            // without tiles have no entry.
            var chunks = new Dictionary<long, uint[]>();
            var any = false;
            // The extent of the chunks so far, with x1 and y1 one past the last column and row.
            // The values mean nothing until any is true.
            long x0 = 0, y0 = 0, x1 = 0, y1 = 0;
            if (_f.Array(e, "chunks", at, MaxChunksPerLayer, required: true) is not { } list) return null;
            var i = 0;
            // Lets the loop go on after a bad chunk so that the others are checked too; the layer
            // is refused once at the end.
            var ok = true;
            foreach (var c in list.EnumerateArray())
            {
                var cf = $"{at}.chunks[{i++}]";
                if (c.ValueKind != JsonValueKind.Object)
                {
                    _f.Fault(cf, $"expected a chunk, found {Fields.Raw(c)}");
                    ok = false;
                    continue;
                }
                var cb = _f.Faults.Count;
                // The position may be up to 4096 x 64 = 262,144 tiles from the origin in any
                // direction, because an infinite map can be drawn far from 0. The distance between
                // chunks is limited separately below.
                var cx = _f.Int(c, "x", cf, 0, -MaxMapSide * 64, MaxMapSide * 64, required: true);
                var cy = _f.Int(c, "y", cf, 0, -MaxMapSide * 64, MaxMapSide * 64, required: true);
                var cw = _f.Int(c, "width", cf, 0, 1, MaxChunkSide, required: true);
                var ch = _f.Int(c, "height", cf, 0, 1, MaxChunkSide, required: true);
                if (!c.TryGetProperty("data", out var data)) _f.Fault(Fields.Sub(cf, "data"), "missing");
                // Stops before decoding when a number failed, since the cell count would come from
                // a fallback of 0.
                if (_f.Faults.Count > cb)
                {
                    ok = false;
                    continue;
                }
                var cells = TileDataDecoder.Decode(data, format, cw * ch, out var problem);
                if (cells == null)
                {
                    _f.Fault(Fields.Sub(cf, "data"), problem!);
                    ok = false;
                    continue;
                }
                if (!CheckCells(cells, cw, cx, cy, Fields.Sub(cf, "data")))
                {
                    ok = false;
                    continue;
                }
                // The first chunk sets the extent outright; starting from 0 would stretch it to
                // the origin. Chunks of 16 x 16 at x -16 and x 0 give x0 = -16 and x1 = 16, which
                // is 32 columns. Chunks without tiles count as well.
                if (!any) { x0 = cx; y0 = cy; x1 = cx + cw; y1 = cy + ch; any = true; }
                else { x0 = Math.Min(x0, cx); y0 = Math.Min(y0, cy); x1 = Math.Max(x1, cx + cw); y1 = Math.Max(y1, cy + ch); }
                // Returns at once instead of going on, so that no cells are stored for a layer
                // that is too wide.
                if (x1 - x0 > MaxMapSide || y1 - y0 > MaxMapSide)
                {
                    _f.Fault(cf, $"the chunks reach over {x1 - x0}x{y1 - y0} tiles, over the limit of {MaxMapSide}x{MaxMapSide}");
                    return null;
                }
                // Copies cell by cell because chunks in the file may have any size and start
                // anywhere, while the layer's blocks lie on multiples of ChunkSide. One chunk can
                // spread over several blocks.
                for (var r = 0; r < ch; r++)
                for (var q = 0; q < cw; q++)
                {
                    var cell = cells[r * cw + q];
                    var col = cx + q;
                    var row = cy + r;
                    // Needs division that rounds down: column -1 belongs to block -1. Rounding
                    // toward zero would put it in block 0, with a negative index inside the block
                    // below.
                    var key = TileLayerData.ChunkKey(TileLayerData.FloorDiv(col), TileLayerData.FloorDiv(row));
                    if (!chunks.TryGetValue(key, out var block))
                    {
                        // A block is made at its first cell that is not empty. Once it exists,
                        // empty cells are written too, so where chunks overlap the later one
                        // decides.
                        if (cell == 0) continue;
                        if (chunks.Count >= MaxChunksPerLayer)
                        {
                            _f.Fault(at, $"more than {MaxChunksPerLayer} blocks of tiles");
                            return null;
                        }
                        chunks[key] = block = new uint[TileLayerData.ChunkSide * TileLayerData.ChunkSide];
                    }
                    // Row within the block times ChunkSide, plus the column within the block.
                    // Taking away the block's start leaves 0 to ChunkSide - 1, for negative
                    // positions as well.
                    block[(row - TileLayerData.FloorDiv(row) * TileLayerData.ChunkSide) * TileLayerData.ChunkSide + (col - TileLayerData.FloorDiv(col) * TileLayerData.ChunkSide)] = cell;
                }
            }
            if (!ok) return null;
            // A layer without chunks is valid and has an empty rectangle at the origin.
            var bounds = any ? new RectInt((int)x0, (int)y0, (int)(x1 - x0), (int)(y1 - y0)) : new RectInt(0, 0, 0, 0);
            return new TileLayerData(id, name, type, props, visible, opacity, ox, oy, at, bounds, null, chunks);
        }

        /// <summary>Every cell names a tile of a set (or none) and has only flips an orthogonal map draws.</summary>
        private bool CheckCells(uint[] cells, int width, int x0, int y0, string field)
        {
            // Counts the bad cells beyond those reported, so that a wrong tile set does not give a
            // fault for each cell of a large map.
            var bad = 0;
            for (var i = 0; i < cells.Length; i++)
            {
                var c = cells[i];
                // Zero is an empty cell without flags. A cell with flags but no tile is not zero
                // and is caught below.
                if (c == 0) continue;
                string? why = null;
                var gid = (int)TileCell.Gid(c);
                // The first matching reason is the one reported. The length test has to come
                // before the table is indexed, and the diagonal flip swaps a tile's width and
                // height, so it fills its cell only when the two are equal.
                if ((c & TileCell.Rotate120) != 0) why = "has the hexagonal 120° rotation flag, which orthogonal maps do not use";
                else if (gid == 0) why = "has flip flags but no tile";
                else if (gid >= _setOfGid.Length || _setOfGid[gid] < 0) why = $"names tile id {gid}, which no tile set of the map has";
                else if ((c & TileCell.FlipDiagonal) != 0 && _tileWidth != _tileHeight) why = "is flipped diagonally (rotated), which needs square tiles";
                if (why == null) continue;
                // Turns the index back into a map position. In a chunk 16 wide at column -16, row
                // 0, index 35 is 3 columns and 2 rows in, so it is named as column -13, row 2.
                if (++bad <= MaxCellFaults) _f.Fault(field, $"the cell at column {x0 + i % width}, row {y0 + i / width} {why}");
            }
            // With 12 bad cells there are five faults and then "… and 7 more bad cells".
            if (bad > MaxCellFaults) _f.Fault(field, $"… and {bad - MaxCellFaults} more bad cells");
            return bad == 0;
        }

        /// <summary>
        /// Gives back the objects that read without faults; the others are left out, and their
        /// faults make the load fail. A missing list is an empty layer.
        /// </summary>
        private List<MapObjectData> ReadObjects(JsonElement e, string at, ObjectLayerData layer)
        {
            var objects = new List<MapObjectData>();
            if (_f.Array(e, "objects", at, MaxObjects) is not { } list) return objects;
            var i = 0;
            foreach (var o in list.EnumerateArray())
            {
                var of = $"{at}.objects[{i++}]";
                if (++_objectCount > MaxObjects)
                {
                    _f.Fault(of, $"more than {MaxObjects} objects in the map");
                    break;
                }
                if (o.ValueKind != JsonValueKind.Object)
                {
                    _f.Fault(of, $"expected an object, found {Fields.Raw(o)}");
                    continue;
                }
                var name = _f.Str(o, "name", of);
                of += $" \"{ContentError.Excerpt(name)}\"";
                // Taken for each object so that a fault in one does not discard the objects after
                // it.
                var before = _f.Faults.Count;
                var id = _f.Int(o, "id", of, 0, 1, int.MaxValue, required: true);
                // An id that failed to read is 0 and is not registered; otherwise several broken
                // objects would be called duplicates of each other.
                if (id > 0 && !_objectIds.TryAdd(id, of)) _f.Fault(Fields.Sub(of, "id"), $"{id} is the id of {_objectIds[id]} too");
                var type = _f.Str(o, "class", of);
                // The object's type may be written under either name; "class" wins when both are
                // filled.
                if (type.Length == 0) type = _f.Str(o, "type", of);
                if (Fields.Has(o, "template")) _f.Fault(Fields.Sub(of, "template"), "objects made from templates are not read: export the map with its templates detached");
                if (Fields.Has(o, "text")) _f.Fault(Fields.Sub(of, "text"), "text objects are not read");
                if (Fields.Has(o, "polyline")) _f.Fault(Fields.Sub(of, "polyline"), "polylines are not read: use a polygon, rectangle, ellipse or point");
                var rotation = _f.Number(o, "rotation", of, 0);
                if (rotation != 0) _f.Fault(Fields.Sub(of, "rotation"), $"{rotation.ToString(CultureInfo.InvariantCulture)}: objects are not rotated (rotation 0 only)");
                var x = (float)_f.Number(o, "x", of, 0);
                var y = (float)_f.Number(o, "y", of, 0);
                // The lower bound of 0 refuses negative sizes, while a size of 0 is allowed, as
                // for a point.
                var w = (float)_f.Number(o, "width", of, 0, 0);
                var h = (float)_f.Number(o, "height", of, 0, 0);
                var visible = _f.Bool(o, "visible", of, true);
                var shape = MapObjectShape.Rectangle;
                IReadOnlyList<Vector2> points = [];
                uint gid = 0;
                // The shape is settled by the first mark found, in the order point, ellipse,
                // polygon, tile. An object with none of them is a rectangle.
                if (_f.Bool(o, "point", of, false)) shape = MapObjectShape.Point;
                else if (_f.Bool(o, "ellipse", of, false)) shape = MapObjectShape.Ellipse;
                else if (o.TryGetProperty("polygon", out _))
                {
                    shape = MapObjectShape.Polygon;
                    points = Polygon(o, of);
                }
                else if (o.TryGetProperty("gid", out var g))
                {
                    shape = MapObjectShape.Tile;
                    // Read as unsigned because the flip flags sit in the top bits: 2147483653 is
                    // tile 5 flipped horizontally and does not fit an int. The flags stay in gid,
                    // and just the lookup goes without them.
                    if (g.ValueKind == JsonValueKind.Number && g.TryGetUInt32(out gid))
                    {
                        var tile = (int)TileCell.Gid(gid);
                        if (tile == 0 || tile >= _setOfGid.Length || _setOfGid[tile] < 0)
                            _f.Fault(Fields.Sub(of, "gid"), $"names tile id {tile}, which no tile set of the map has");
                    }
                    else _f.Fault(Fields.Sub(of, "gid"), $"expected a tile id, found {Fields.Raw(g)}");
                }
                var props = Properties(o, of, _f.File, checkObjects: true);
                // The properties are read before this test so that their faults are reported along
                // with the object's own.
                if (_f.Faults.Count > before) continue;
                objects.Add(new MapObjectData(id, name, type, x, y, w, h, shape, points, gid, visible, props, layer, of));
            }
            return objects;
        }

        private List<Vector2> Polygon(JsonElement o, string of)
        {
            // The points are kept as written; the object's x and y are not added here.
            var pts = new List<Vector2>();
            if (_f.Array(o, "polygon", of, MaxPolygonPoints) is not { } list) return pts;
            var i = 0;
            foreach (var p in list.EnumerateArray())
            {
                var pf = $"{of}.polygon[{i++}]";
                if (p.ValueKind != JsonValueKind.Object)
                {
                    _f.Fault(pf, $"expected a point {{\"x\", \"y\"}}, found {Fields.Raw(p)}");
                    continue;
                }
                pts.Add(new Vector2((float)_f.Number(p, "x", pf, 0), (float)_f.Number(p, "y", pf, 0)));
            }
            // Counts the points that could be used, so a list with bad entries may bring this
            // fault on top of theirs.
            if (pts.Count < 3) _f.Fault(Fields.Sub(of, "polygon"), $"a polygon needs at least 3 corners, found {pts.Count}");
            return pts;
        }

        /// <summary>
        /// Reads the properties through the loader and also queues the references to objects for
        /// the check at the end of Read. Tile sets use the loader's method directly, so references
        /// in them are not queued.
        /// </summary>
        private TiledProperties Properties(JsonElement owner, string field, string file, bool checkObjects)
        {
            var props = loader.ReadProperties(_f, owner, field, file);
            if (checkObjects)
                foreach (var p in props)
                    if (p.Type == TiledPropertyType.Object)
                        _objectRefs.Add(($"{Fields.Sub(field, "properties")}[\"{ContentError.Excerpt(p.Name)}\"]", p));
            return props;
        }
    }

    /// <summary>A tile set, from its own file or written inside a map (<paramref name="field"/> then says where).</summary>
    private TileSetData? ReadTileSet(Fields f, JsonElement e, string field, string file)
    {
        // The list may belong to a map that already has faults, so the set is judged by what is
        // added from here on.
        var before = f.Faults.Count;
        if (e.TryGetProperty("type", out var t) && !(t.ValueKind == JsonValueKind.String && t.GetString() == "tileset"))
            f.Fault(Fields.Sub(field, "type"), $"expected \"tileset\", found {Fields.Raw(t)}: is this a tile set file?");
        var name = f.Str(e, "name", field);
        var tw = f.Int(e, "tilewidth", field, 0, 1, MaxTileSide, required: true);
        var th = f.Int(e, "tileheight", field, 0, 1, MaxTileSide, required: true);
        // Zero is let through for a set without tiles; the test further down demands a column once
        // there are tiles.
        var columns = f.Int(e, "columns", field, 0, 0, MaxTilesPerSet, required: true);
        var count = f.Int(e, "tilecount", field, 0, 0, MaxTilesPerSet, required: true);
        var spacing = f.Int(e, "spacing", field, 0, 0, MaxTileSide);
        var margin = f.Int(e, "margin", field, 0, 0, MaxTileSide);
        f.Unsupported(e, "tileoffset", field, v => v.ValueKind == JsonValueKind.Object
            && (!v.TryGetProperty("x", out var x) || Fields.IsNumber(x, 0)) && (!v.TryGetProperty("y", out var y) || Fields.IsNumber(y, 0)),
            "tiles are drawn in their cells");
        f.Unsupported(e, "tilerendersize", field, v => v.ValueKind == JsonValueKind.String && v.GetString() == "tile", "tiles are drawn at the tile set's tile size");
        var props = ReadProperties(f, e, field, file);
        // A missing picture is how a set of separate pictures shows itself, so it gets its own
        // message instead of "missing".
        if (!e.TryGetProperty("image", out _))
        {
            f.Fault(field, "a tile set of separate pictures (an image collection) is not read: the tiles of a set are cut from one picture");
            return null;
        }
        var image = f.Str(e, "image", field, required: true);
        var iw = f.Int(e, "imagewidth", field, 0, 1, PixelImage.MaxPngSide, required: true);
        var ih = f.Int(e, "imageheight", field, 0, 1, PixelImage.MaxPngSide, required: true);
        if (count > 0 && columns == 0) f.Fault(Fields.Sub(field, "columns"), "a tile set with tiles has at least one column");
        // The picture is not loaded while the numbers it would be checked against are in doubt.
        if (f.Faults.Count > before) return null;

        string imagePath;
        Texture texture;
        // Resolve and the steps after it can throw ArgumentException; the handlers turn that and a
        // picture that does not decode into faults on the "image" member.
        try
        {
            imagePath = Resolve(file, image);
            var full = Content.PathOf(imagePath);
            if (RealPaths.KindOf(full) != FileKind.Regular)
            {
                f.Fault(Fields.Sub(field, "image"), $"no picture at \"{ContentError.Excerpt(imagePath)}\" (written \"{ContentError.Excerpt(image)}\")");
                return null;
            }
            texture = Texture.FromFile(imagePath, full);
        }
        catch (ArgumentException ex)
        {
            f.Fault(Fields.Sub(field, "image"), ex.Message);
            return null;
        }
        catch (PictureException ex)
        {
            f.Fault(Fields.Sub(field, "image"), $"the picture does not read: {ex.Reason}");
            return null;
        }
        if (texture.Width != iw || texture.Height != ih)
            f.Fault(Fields.Sub(field, "imagewidth"), $"the set says its picture is {iw}x{ih}, \"{ContentError.Excerpt(imagePath)}\" is {texture.Width}x{texture.Height}");
        // Rounds up so that a last row that is not full counts: 10 tiles in 4 columns give 13 / 4
        // = 3 rows.
        var rows = columns == 0 ? 0 : (count + columns - 1) / columns;
        // There is no gap after the last tile, so one spacing is taken off, and no margin is
        // demanded at the far side. With margin 1, spacing 2 and 4 columns of 16 pixels the
        // picture must be at least 1 + 4 x 18 - 2 = 71 wide.
        if (columns > 0 && ((long)margin + (long)columns * (tw + spacing) - spacing > texture.Width || (long)margin + (long)rows * (th + spacing) - spacing > texture.Height))
            f.Fault(field, $"{count} tiles of {tw}x{th} in {columns} columns do not fit the {texture.Width}x{texture.Height} picture");

        // One slot per tile id. Tiles the file does not describe stay null, as the editor lists
        // just those that have something to say.
        var tiles = new TileData?[count];
        if (f.Array(e, "tiles", field, MaxTilesPerSet) is { } list)
        {
            var i = 0;
            foreach (var tile in list.EnumerateArray())
            {
                var tf = $"{Fields.Sub(field, "tiles")}[{i++}]";
                if (tile.ValueKind != JsonValueKind.Object)
                {
                    f.Fault(tf, $"expected a tile, found {Fields.Raw(tile)}");
                    continue;
                }
                // The fallback is -1 because 0 is a valid tile id.
                var id = f.Int(tile, "id", tf, -1, 0, Math.Max(0, count - 1), required: true);
                if (id < 0) continue;
                tf += $" (tile {id})";
                if (tiles[id] != null)
                {
                    f.Fault(tf, "the tile is described twice");
                    continue;
                }
                if (Fields.Has(tile, "image")) f.Fault(Fields.Sub(tf, "image"), "a tile with a picture of its own is not read: the tiles of a set are cut from one picture");
                if (Fields.Has(tile, "objectgroup")) f.Fault(Fields.Sub(tf, "objectgroup"), "collision shapes drawn on tiles are not read: give the tile a \"layer\" property");
                // Newer editors may write a tile's rectangle in the picture; it must be the tile's own cell.
                var (cx, cy) = (margin + id % Math.Max(1, columns) * (tw + spacing), margin + id / Math.Max(1, columns) * (th + spacing));
                // With 4 columns, 16-pixel tiles, margin 1 and spacing 2, tile 5 is in column 1
                // and row 1, so x and y must both be 1 + 18 = 19. Members that are missing pass.
                foreach (var (member, value) in new[] { ("x", cx), ("y", cy), ("width", tw), ("height", th) })
                    f.Unsupported(tile, member, tf, v => Fields.IsNumber(v, value), "a tile is its whole cell of the picture");
                var type = f.Str(tile, "class", tf);
                if (type.Length == 0) type = f.Str(tile, "type", tf);
                var tileProps = ReadProperties(f, tile, tf, file);
                TileAnimation? animation = null;
                if (f.Array(tile, "animation", tf, MaxAnimationFrames) is { } frames)
                {
                    var list2 = new List<TileAnimationFrame>();
                    var k = 0;
                    foreach (var frame in frames.EnumerateArray())
                    {
                        var ff = $"{Fields.Sub(tf, "animation")}[{k++}]";
                        if (frame.ValueKind != JsonValueKind.Object)
                        {
                            f.Fault(ff, $"expected a frame {{\"tileid\", \"duration\"}}, found {Fields.Raw(frame)}");
                            continue;
                        }
                        // Taken per frame, so that a fallback id or duration is not put into the
                        // animation.
                        var fb = f.Faults.Count;
                        var tileId = f.Int(frame, "tileid", ff, 0, 0, Math.Max(0, count - 1), required: true);
                        var duration = f.Int(frame, "duration", ff, 0, 1, MaxFrameDurationMs, required: true);
                        if (f.Faults.Count == fb) list2.Add(new TileAnimationFrame(tileId, duration));
                    }
                    // An animation with a frame missing would play at a different pace, so it is
                    // built when each frame was read, and an empty list counts as none.
                    if (list2.Count > 0 && list2.Count == frames.GetArrayLength()) animation = new TileAnimation(list2);
                }
                tiles[id] = new TileData(id, type, tileProps, animation);
            }
        }
        // Drops the whole set after any fault, so a set that is returned had none and its tiles
        // can be used without further checks.
        if (f.Faults.Count > before) return null;
        return new TileSetData(file, name, tw, th, columns, count, spacing, margin, imagePath, texture, props, tiles);
    }

    /// <summary>The custom properties of a map, layer, tile set, tile or object; file paths are written relative to <paramref name="file"/>.</summary>
    private TiledProperties ReadProperties(Fields f, JsonElement owner, string field, string file)
    {
        // Shared by maps, layers, sets, tiles and objects. The file is passed along because
        // relative paths in "file" properties start from the file they are written in.
        if (f.Array(owner, "properties", field, MaxProperties) is not { } list) return TiledProperties.Empty;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var items = new List<TiledProperty>();
        var i = 0;
        foreach (var p in list.EnumerateArray())
        {
            var pf = $"{Fields.Sub(field, "properties")}[{i++}]";
            if (p.ValueKind != JsonValueKind.Object)
            {
                f.Fault(pf, $"expected a property {{\"name\", \"type\", \"value\"}}, found {Fields.Raw(p)}");
                continue;
            }
            var name = f.Str(p, "name", pf, required: true);
            if (name.Length == 0)
            {
                f.Fault(pf, "a property without a name");
                continue;
            }
            // Switches the path from the index to the name, which is easier to find in the editor.
            pf = $"{Fields.Sub(field, "properties")}[\"{ContentError.Excerpt(name)}\"]";
            // Names differ by case: "Door" and "door" are two properties. Of two equal names the
            // first is kept and the second is a fault.
            if (!seen.Add(name))
            {
                f.Fault(pf, "the property is given twice");
                continue;
            }
            // A property without a type is taken as text.
            var type = f.Str(p, "type", pf, "string");
            // The name of a custom type is extra information: when it is missing, empty or not
            // text it becomes null without a fault.
            var propertyType = p.TryGetProperty("propertytype", out var pt) && pt.ValueKind == JsonValueKind.String && pt.GetString() is { Length: > 0 } ptn ? ptn : null;
            if (!p.TryGetProperty("value", out var v))
            {
                f.Fault(Fields.Sub(pf, "value"), "missing");
                continue;
            }
            var parsed = ReadValue(f, pf, name, type, propertyType, v, file);
            if (parsed != null) items.Add(parsed);
        }
        return new TiledProperties(items);
    }

    /// <summary>
    /// Returns null after one fault. A break leaves the switch for the shared message at the end,
    /// used by the three kinds that are stored as JSON text when the value is something else.
    /// </summary>
    private TiledProperty? ReadValue(Fields f, string pf, string name, string type, string? propertyType, JsonElement v, string file)
    {
        string Expected(string what) => $"a property of type {type} holds {what}, found {Fields.Raw(v)}";
        switch (type)
        {
            case "string":
                if (v.ValueKind != JsonValueKind.String) break;
                var text = v.GetString()!;
                if (text.Length > MaxTextLength)
                {
                    f.Fault(pf, $"text of {text.Length} characters, over the limit of {MaxTextLength}");
                    return null;
                }
                return new TiledProperty(name, TiledPropertyType.String, text, propertyType: propertyType);
            case "int":
                // A fraction such as 2.5 or a number beyond 64 bits is refused. The value is
                // stored both as an integer and as a number, so code that wants a number can use
                // an int property.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l))
                    return new TiledProperty(name, TiledPropertyType.Int, l.ToString(CultureInfo.InvariantCulture), integer: l, number: l, propertyType: propertyType);
                f.Fault(pf, Expected("a whole number"));
                return null;
            case "float":
                // Written in round-trip form with the invariant culture, so the text gives the
                // same value back whatever the machine's language.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d))
                    return new TiledProperty(name, TiledPropertyType.Float, d.ToString("R", CultureInfo.InvariantCulture), number: d, propertyType: propertyType);
                f.Fault(pf, Expected("a number"));
                return null;
            case "bool":
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    return new TiledProperty(name, TiledPropertyType.Bool, v.GetBoolean() ? "true" : "false", flag: v.GetBoolean(), propertyType: propertyType);
                f.Fault(pf, Expected("true or false"));
                return null;
            case "color":
                if (v.ValueKind != JsonValueKind.String) break;
                var hex = v.GetString()!;
                // An empty colour is valid and means none was chosen; the property then has no
                // colour value.
                if (hex.Length == 0) return new TiledProperty(name, TiledPropertyType.Color, "", propertyType: propertyType);
                if (ParseColor(hex) is { } color) return new TiledProperty(name, TiledPropertyType.Color, hex, color: color, propertyType: propertyType);
                f.Fault(pf, $"expected a colour #RRGGBB or #AARRGGBB, found \"{ContentError.Excerpt(hex)}\"");
                return null;
            case "file":
                if (v.ValueKind != JsonValueKind.String) break;
                var written = v.GetString()!;
                // An empty path is a file property left unset, so it is kept as empty text and not
                // looked up.
                if (written.Length == 0) return new TiledProperty(name, TiledPropertyType.File, "", propertyType: propertyType);
                try
                {
                    // The stored text is the content path, not what the file says:
                    // "../audio/bell.ogg" in "maps/town.tmj" is kept as "audio/bell.ogg".
                    var path = Resolve(file, written);
                    if (!Content.Exists(path))
                    {
                        f.Fault(pf, $"no file at \"{ContentError.Excerpt(path)}\" (written \"{ContentError.Excerpt(written)}\")");
                        return null;
                    }
                    return new TiledProperty(name, TiledPropertyType.File, path, propertyType: propertyType);
                }
                catch (ArgumentException e)
                {
                    f.Fault(pf, e.Message);
                    return null;
                }
            case "object":
                // Checks the number alone, with 0 standing for no object. Whether the object
                // exists is for the map reader to find out, once it has seen the layers.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var id) && id >= 0)
                    return new TiledProperty(name, TiledPropertyType.Object, id.ToString(CultureInfo.InvariantCulture), integer: id, propertyType: propertyType);
                f.Fault(pf, Expected("an object id"));
                return null;
            case "class":
                f.Fault(pf, "properties of a custom class (with members of their own) are not read: use plain properties");
                return null;
            default:
                f.Fault(Fields.Sub(pf, "type"), $"expected string, int, float, bool, color, file or object, found \"{ContentError.Excerpt(type)}\"");
                return null;
        }
        // Reached by a break from string, color or file when the value is not JSON text.
        f.Fault(pf, Expected("text"));
        return null;
    }

    /// <summary>The editor writes colours as #AARRGGBB (alpha first) or #RRGGBB.</summary>
    public static Color? ParseColor(string hex)
    {
        // The leading # may be left out.
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        // The length is tested too because the parser would take other lengths; the hex style
        // refuses signs, spaces and a second #.
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return null;
        // "#80FF0000" has alpha 0x80 = 128 and is red; "#FF8000" has no alpha part and is opaque,
        // with red 255, green 128 and blue 0. The casts to byte keep the lowest 8 bits of each
        // shifted value.
        var a = s.Length == 8 ? (byte)(v >> 24) : (byte)255;
        return Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v, a);
    }
}
