using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;

namespace Vorlo.Tests.Tiles;

/// <summary>
/// A content folder holding the shipped tile sets with their pictures and the test maps (tests/…/Tiles/Maps) under
/// maps/, where a test may write maps of its own.
/// </summary>
public sealed class MapFixture : IDisposable
{
    public static string MapsSource => Path.Combine(RepoPaths.Root, "tests", "Vorlo.Tests", "Tiles", "Maps");

    public MapFixture()
    {
        Root = Directory.CreateTempSubdirectory("vorlo-maps-").FullName;
        Copy(Path.Combine(RepoPaths.Content, "maps", "tilesets"), Path.Combine(Root, "maps", "tilesets"), "*.tsj");
        Copy(Path.Combine(RepoPaths.Content, "art", "tiles"), Path.Combine(Root, "art", "tiles"), "*.png");
        Copy(MapsSource, Path.Combine(Root, "maps"), "*.tmj");
        Content = new ContentFolders(Root);
    }

    public string Root { get; }
    public ContentFolders Content { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>Writes a file of the content ("maps/bad.tmj").</summary>
    public MapFixture Write(string relative, string text)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public TileMapData Load(string relative) => new TileMapLoader(Content).Load(relative);

    /// <summary>The faults reading a map reports (none when it reads).</summary>
    public List<ContentError> Faults(string relative)
    {
        var faults = new List<ContentError>();
        new TileMapLoader(Content).Load(relative, faults);
        return faults;
    }

    private static void Copy(string from, string to, string pattern)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, pattern)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>A small map of town tiles written as JSON, with the members a test fills in.</summary>
    public static string SmallMap(string layers, string tilesets = """[{ "firstgid": 1, "source": "tilesets/town.tsj" }]""",
        int width = 2, int height = 2, bool infinite = false, string extra = "") => $$"""
        {
          "type": "map", "orientation": "orthogonal", "renderorder": "right-down", "infinite": {{(infinite ? "true" : "false")}},
          "width": {{width}}, "height": {{height}}, "tilewidth": 32, "tileheight": 32,{{extra}}
          "tilesets": {{tilesets}},
          "layers": {{layers}}
        }
        """;

    /// <summary>A finite tile layer of CSV cells.</summary>
    public static string CsvLayer(string name, params uint[] cells) =>
        $$"""{ "type": "tilelayer", "id": 1, "name": "{{name}}", "width": 2, "height": 2, "data": [{{string.Join(", ", cells)}}] }""";
}

/// <summary>A headless host over a map fixture with a canvas of a chosen size.</summary>
public sealed class MapHost : IDisposable
{
    private readonly string _profile;

    public MapHost(MapFixture fixture, int width = 640, int height = 360, double frameStep = 1.0 / 60)
    {
        _profile = Directory.CreateTempSubdirectory("vorlo-maphost-").FullName;
        Log.Console = false;
        Backend = new HeadlessBackend(frameStep: frameStep);
        Host = new GameHost(Backend, new HostOptions
        {
            ContentRoot = fixture.Root,
            Paths = PlatformPaths.UnderRoot(_profile),
            CanvasWidth = width,
            CanvasHeight = height,
            WriteLogFile = false,
        });
        Host.Scenes.Register("Field", _ => { });
        Host.Scenes.Load("Field");
    }

    public GameHost Host { get; }
    public HeadlessBackend Backend { get; }

    public IEnumerable<HeadlessRenderer.TextureCommand> Tiles => Backend.Renderer.Commands.OfType<HeadlessRenderer.TextureCommand>();

    /// <summary>Puts the camera so the canvas shows the map's cells from (<paramref name="col"/>, <paramref name="row"/>) at its top-left corner.</summary>
    public void ShowFrom(TileMap map, int col, int row)
    {
        var ppu = Host.Camera.PixelsPerUnit;
        var corner = map.CellToWorld(col, row) + new Vector2(0, 1);
        Host.Camera.Position = new Vector3(corner.X + Backend.Renderer.CanvasWidth / 2f / ppu, corner.Y - Backend.Renderer.CanvasHeight / 2f / ppu, 0);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_profile, true); } catch (IOException) { }
    }
}

/// <summary>
/// Composes recorded draw commands into a picture the way the map editor's renderer does: premultiplied colours
/// blended source-over in 16-bit steps onto a transparent canvas, a layer's opacity taken as the editor takes it
/// (opacity × 256 truncated, then to 0…255), the straight colours written out at the end. <see cref="Blended"/>
/// marks the pixels a translucent layer reached: there the editor's rounding can differ from this by one.
/// </summary>
public static class Compositor
{
    private static int Div65535(long x) => (int)((x + (x >> 16) + 0x8000) >> 16);

    private static int Div257(int x) => (x - (x >> 8) + 0x80) >> 8;

    public static PixelImage Compose(IEnumerable<HeadlessRenderer.TextureCommand> commands, int width, int height) =>
        Compose(commands, width, height, out _);

    public static PixelImage Compose(IEnumerable<HeadlessRenderer.TextureCommand> commands, int width, int height, out bool[] blended)
    {
        var canvas = new int[width * height * 4];
        blended = new bool[width * height];
        var images = new Dictionary<Texture, PixelImage>();
        foreach (var t in commands)
        {
            if (!images.TryGetValue(t.Texture, out var src)) images[t.Texture] = src = t.Texture.Image;
            var opacity = ((int)(t.Tint.a * 256) * 255 >> 8) * 257;
            for (var y = 0; y < (int)t.Destination.height; y++)
            for (var x = 0; x < (int)t.Destination.width; x++)
            {
                var u = t.FlipX ? t.Destination.width - 1 - x : x;
                var v = t.FlipY ? t.Destination.height - 1 - y : y;
                var sx = (int)(t.Source.x + u * t.Source.width / t.Destination.width);
                var sy = (int)(t.Source.y + v * t.Source.height / t.Destination.height);
                var dx = (int)t.Destination.x + x;
                var dy = (int)t.Destination.y + y;
                if ((uint)dx >= width || (uint)dy >= height) continue;
                var (r, g, b, a) = src.GetPixel(sx, sy);
                if (a == 0) continue;
                var at = (dy * width + dx) * 4;
                if (a == 255 && opacity == 65535)
                {
                    canvas[at] = r * 257;
                    canvas[at + 1] = g * 257;
                    canvas[at + 2] = b * 257;
                    canvas[at + 3] = 65535;
                    continue;
                }
                blended[dy * width + dx] = true;
                Span<int> s = [Div65535((long)r * 257 * a * 257), Div65535((long)g * 257 * a * 257), Div65535((long)b * 257 * a * 257), a * 257];
                for (var k = 0; k < 4; k++) s[k] = Div65535((long)s[k] * opacity);
                var keep = 65535 - s[3];
                for (var k = 0; k < 4; k++) canvas[at + k] = s[k] + Div65535((long)canvas[at + k] * keep);
            }
        }
        var img = new PixelImage(width, height);
        for (var i = 0; i < width * height; i++)
        {
            var a = Div257(canvas[i * 4 + 3]);
            if (a == 0) continue;
            byte Straight(int c) => (byte)Math.Min(255, (Div257(c) * 255 + a / 2) / a);
            img.SetPixel(i % width, i / width, Straight(canvas[i * 4]), Straight(canvas[i * 4 + 1]), Straight(canvas[i * 4 + 2]), (byte)a);
        }
        return img;
    }
}
