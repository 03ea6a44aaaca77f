/*
 * Turns the text art sources of a content folder into PNGs and Tiled tile set JSON, and compares
 * or writes the results. BuildAll takes SourceFiles in order, parses each path with Load, draws it
 * with one shared ArtRenderer and then encodes the PNGs in parallel; Build does the same for one
 * parsed source. Load and Include call each other through ArtFile.Parse and share _parsed and
 * _loading, plain collections meant for one thread. The resulting BuiltFiles, with paths relative
 * to ContentRoot, feed Write, Drift and Unbuilt.
 */
using System.Text.Json;
using Vorlo.Engine;

namespace Vorlo.ArtTool;

/// <summary>A file the sources build: a PNG under content/art or a tile set under content/maps/tilesets.</summary>
public sealed record BuiltFile(string Path, byte[] Bytes, PixelImage? Image, ArtFile Source);

/// <summary>
/// The art sources of a checkout: every content/art/src/**.txt that declares a sheet or a tile set
/// builds content/art/(same path).png; files without one are libraries for include.
/// </summary>
public sealed class ArtProject
{
    /// <summary>
    /// Keyed by full path, so a library included by several sources is read once and its frames
    /// stay the same objects, which lets the renderer's cache recognise them.
    /// </summary>
    private readonly Dictionary<string, ArtFile> _parsed = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths whose parse has begun and not yet ended, which is the current chain of includes.
    /// </summary>
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    public ArtProject(string contentRoot)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
    }

    public string ContentRoot { get; }
    public string ArtRoot => Path.Combine(ContentRoot, "art");
    public string SourceRoot => Path.Combine(ArtRoot, "src");
    public string TilesetRoot => Path.Combine(ContentRoot, "maps", "tilesets");
    public string ContactSheetPath => Path.Combine(ArtRoot, "contact-sheet.png");

    /// <summary>
    /// Sorted by ordinal comparison, so the build order does not depend on the file system or the
    /// culture; a missing src folder gives an empty list.
    /// </summary>
    public IReadOnlyList<string> SourceFiles() =>
        Directory.Exists(SourceRoot)
            ? Directory.EnumerateFiles(SourceRoot, "*.txt", SearchOption.AllDirectories).Select(Path.GetFullPath).Order(StringComparer.Ordinal).ToList()
            : [];

    /// <summary>Builds every source in memory, in path order.</summary>
    public List<BuiltFile> BuildAll()
    {
        // Drawing shares one frame cache and runs in order; the PNG encoding, the slow part, runs in parallel.
        var renderer = new ArtRenderer();
        // ToList finishes the lazy Load and Draw calls here, on one thread, because the caches
        // behind them are not made for concurrent use.
        var drawn = SourceFiles().SelectMany(path => Draw(Load(path), renderer)).ToList();
        var bytes = new byte[drawn.Count][];
        // Each task writes its own slot, so no lock is needed and the order is kept. A Drawn has
        // either Bytes (JSON) or Image (PNG), which is why Image! holds.
        Parallel.For(0, drawn.Count, i => bytes[i] = drawn[i].Bytes ?? drawn[i].Image!.EncodePng());
        return drawn.Select((d, i) => new BuiltFile(d.Path, bytes[i], d.Image, d.Source)).ToList();
    }

    /// <summary>The files one parsed source builds (none for a library).</summary>
    public IEnumerable<BuiltFile> Build(ArtFile file, ArtRenderer renderer) =>
        Draw(file, renderer).Select(d => new BuiltFile(d.Path, d.Bytes ?? d.Image!.EncodePng(), d.Image, d.Source)).ToList();

    private sealed record Drawn(string Path, PixelImage? Image, byte[]? Bytes, ArtFile Source);

    /// <summary>
    /// An iterator, so its errors surface when the caller enumerates it. A sheet yields one file, a
    /// tile set its atlas and then its JSON, and a library nothing.
    /// </summary>
    private IEnumerable<Drawn> Draw(ArtFile file, ArtRenderer renderer)
    {
        var rel = Rel(SourceRoot, file.FullPath ?? throw new InvalidOperationException("source without a path"));
        var png = Path.ChangeExtension(rel, ".png");
        if (file.Sheet is { } sheet)
        {
            if (rel.StartsWith("generals/", StringComparison.Ordinal) && sheet.Kind != SheetKind.General)
                throw file.Error(sheet.Canvas.Line, 1, "a source under generals/ builds a general's sheet: 'sheet WxH general'");
            var img = renderer.RenderSheet(sheet);
            if (sheet.Kind == SheetKind.General)
                foreach (var (name, x, y, w, h) in GeneralSlots(img.Width))
                    if (IsEmpty(img, x, y, w, h))
                        throw file.Error(sheet.Canvas.Line, 1, $"the {name} of the general's sheet is empty");
            yield return new Drawn("art/" + png, img, null, file);
        }
        else if (file.Tileset is { } ts)
        {
            var img = renderer.RenderTileset(file, ts);
            yield return new Drawn("art/" + png, img, null, file);
            // The JSON names its atlas relative to its own folder: src/world.txt gives
            // ../../art/world.png.
            var imageRef = Rel(TilesetRoot, Path.Combine(ArtRoot, png));
            yield return new Drawn("maps/tilesets/" + ts.FileName, null, TilesetJson(file, ts, imageRef, img), file);
        }
    }

    /// <summary>The frame slots of a general's sheet, in image coordinates (row 0 at the top).</summary>
    public static IEnumerable<(string Name, int X, int Y, int W, int H)> GeneralSlots(int width)
    {
        // The walking slots step 40 pixels but are 32 wide: "down 0" starts at x 40, "down 1" at
        // 80 and "right 1" at 320, ending at 352.
        string[] dirs = ["down", "up", "left", "right"];
        for (var d = 0; d < 4; d++)
        for (var f = 0; f < 2; f++)
            yield return ($"walking frame {dirs[d]} {f}", 40 + 80 * d + 40 * f, 32, 32, 32);
        yield return ("fallen pose", 360, 0, 64, 64);
        // Attack frames fill the width that follows x 424: 488 gives one, 552 gives two, and a
        // partial frame at the end is not listed.
        for (var k = 0; 424 + 64 * (k + 1) <= width; k++)
            yield return ($"attack frame {k}", 424 + 64 * k, 0, 64, 64);
    }

    /// <summary>
    /// Looks at alpha alone, so a clear pixel counts as empty whatever its colour channels hold.
    /// </summary>
    public static bool IsEmpty(PixelImage img, int x0, int y0, int w, int h)
    {
        for (var y = y0; y < y0 + h; y++)
        for (var x = x0; x < x0 + w; x++)
            if (img.GetPixel(x, y).a != 0) return false;
        return true;
    }

    /// <summary>Parses a source file and what it includes, each file once.</summary>
    public ArtFile Load(string fullPath)
    {
        fullPath = Path.GetFullPath(fullPath);
        if (_parsed.TryGetValue(fullPath, out var done)) return done;
        var display = Rel(Path.GetDirectoryName(ContentRoot) ?? ContentRoot, fullPath);
        _loading.Add(fullPath);
        try
        {
            var file = ArtFile.Parse(display, fullPath, File.ReadAllText(fullPath), Include);
            // Stored after Parse returns, so a source that failed is read again on the next call.
            _parsed[fullPath] = file;
            return file;
        }
        finally
        {
            // Also runs when Parse throws; a path left behind would make a later include of it
            // look like a cycle.
            _loading.Remove(fullPath);
        }
    }

    /// <summary>
    /// Callback that ArtFile.Parse uses for an include statement. The path is resolved from the
    /// folder of the including file, and faults found here are reported at that file's statement.
    /// </summary>
    private ArtFile Include(ArtFile from, Token path, int line)
    {
        var dir = Path.GetDirectoryName(from.FullPath) ?? SourceRoot;
        var full = Path.GetFullPath(Path.Combine(dir, path.Text));
        if (!File.Exists(full)) throw from.Error(line, path.Column, $"included file '{path.Text}' does not exist");
        // Must come before Load: with a including b and b including a, a is in _loading but not
        // yet in _parsed, so Load would parse it again without end.
        if (_loading.Contains(full)) throw from.Error(line, path.Column, $"'{path.Text}' includes itself");
        var inc = Load(full);
        if (inc.Sheet != null || inc.Tileset != null)
            throw from.Error(line, path.Column, $"'{path.Text}' builds an image; only libraries (no sheet, no tileset) can be included");
        return inc;
    }

    /// <summary>Writes what changed; returns the paths written.</summary>
    public List<string> Write(IEnumerable<BuiltFile> built)
    {
        var written = new List<string>();
        foreach (var b in built)
        {
            var full = Path.Combine(ContentRoot, b.Path);
            // Equal files are left untouched, so their timestamps do not change and they do not
            // appear in the returned list.
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(b.Bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, b.Bytes);
            written.Add(b.Path);
        }
        return written;
    }

    /// <summary>The built files that differ from (or are missing in) the checkout.</summary>
    public List<string> Drift(IEnumerable<BuiltFile> built)
    {
        var drift = new List<string>();
        foreach (var b in built)
        {
            var full = Path.Combine(ContentRoot, b.Path);
            if (!File.Exists(full)) drift.Add($"{b.Path}: missing (run build)");
            else if (!File.ReadAllBytes(full).AsSpan().SequenceEqual(b.Bytes)) drift.Add($"{b.Path}: differs from what {b.Source.DisplayName} builds");
        }
        return drift;
    }

    /// <summary>PNGs under content/art that no source builds (hand-made files are left alone).</summary>
    public List<string> Unbuilt(IEnumerable<BuiltFile> built)
    {
        // The argument has to cover the whole project, or the images of a source left out of it
        // would be listed as unbuilt.
        var known = built.Select(b => b.Path).ToHashSet(StringComparer.Ordinal);
        if (!Directory.Exists(ArtRoot)) return [];
        return Directory.EnumerateFiles(ArtRoot, "*.png", SearchOption.AllDirectories)
            .Select(p => "art/" + Rel(ArtRoot, p))
            .Where(p => !known.Contains(p) && p != "art/contact-sheet.png" && !p.StartsWith("art/src/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    private static byte[] TilesetJson(ArtFile file, TilesetDef ts, string imageRef, PixelImage atlas)
    {
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        // Gives animations the tile id of a frame name. TryAdd keeps the first when a frame is
        // used twice, so grass, water, grass gives grass the id 0.
        for (var i = 0; i < ts.Tiles.Count; i++) ids.TryAdd(ts.Tiles[i].Frame.Text, i);
        using var ms = new MemoryStream();
        // The fixed newline keeps the bytes equal on every platform, which the comparisons in
        // Write and Drift depend on. The inner block ends the writer, and so flushes it, before
        // the last newline goes to the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteNumber("columns", ts.Columns);
            w.WriteString("image", imageRef);
            w.WriteNumber("imageheight", atlas.Height);
            w.WriteNumber("imagewidth", atlas.Width);
            w.WriteNumber("margin", 0);
            w.WriteString("name", Path.GetFileNameWithoutExtension(ts.FileName));
            w.WriteNumber("spacing", 0);
            w.WriteNumber("tilecount", ts.Tiles.Count);
            w.WriteString("tiledversion", "1.10.2");
            w.WriteNumber("tileheight", ArtRenderer.TileSize);
            w.WriteStartArray("tiles");
            for (var i = 0; i < ts.Tiles.Count; i++)
            {
                var t = ts.Tiles[i];
                w.WriteStartObject();
                w.WriteNumber("id", i);
                if (t.Animation.Count > 0)
                {
                    w.WriteStartArray("animation");
                    foreach (var (frame, ms2) in t.Animation)
                    {
                        if (!ids.TryGetValue(frame.Text, out var id))
                            throw file.Error(t.Line, frame.Column, $"animation frame '{frame.Text}' is not a tile of this set");
                        w.WriteStartObject();
                        w.WriteNumber("duration", ms2);
                        w.WriteNumber("tileid", id);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteStartArray("properties");
                w.WriteStartObject();
                w.WriteString("name", "name");
                w.WriteString("type", "string");
                w.WriteString("value", t.Frame.Text);
                w.WriteEndObject();
                // A dictionary promises no order, so the keys are sorted to give the same bytes
                // for each build.
                foreach (var (key, value) in t.Properties.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    w.WriteStartObject();
                    w.WriteString("name", key);
                    w.WriteString("type", "string");
                    w.WriteString("value", value.Text);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("tilewidth", ArtRenderer.TileSize);
            w.WriteString("type", "tileset");
            w.WriteString("version", "1.10");
            w.WriteEndObject();
        }
        ms.Write("\n"u8);
        return ms.ToArray();
    }

    /// <summary>
    /// Uses forward slashes on Windows too, since these paths are compared as strings, written into
    /// JSON and matched against prefixes like generals/.
    /// </summary>
    private static string Rel(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');
}
