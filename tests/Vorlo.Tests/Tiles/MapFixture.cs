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
/// Composes recorded draw commands into a picture the way the map editor's renderer does: straight source-over
/// blending of 8-bit colours onto a transparent canvas, a layer's opacity scaling each pixel's alpha.
/// </summary>
public static class Compositor
{
    public static PixelImage Compose(IEnumerable<HeadlessRenderer.TextureCommand> commands, int width, int height)
    {
        var img = new PixelImage(width, height);
        var images = new Dictionary<Texture, PixelImage>();
        foreach (var t in commands)
        {
            if (!images.TryGetValue(t.Texture, out var src)) images[t.Texture] = src = t.Texture.Image;
            var alpha = (int)Math.Round(t.Tint.a * 255);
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
                var sa = a * alpha / 255;
                if (sa == 0) continue;
                var (dr, dg, db, da) = img.GetPixel(dx, dy);
                if (sa == 255)
                {
                    img.SetPixel(dx, dy, r, g, b, 255);
                    continue;
                }
                var oa = sa + da * (255 - sa) / 255;
                byte Mix(byte s, byte d) => (byte)((s * sa + d * da * (255 - sa) / 255) / Math.Max(1, oa));
                img.SetPixel(dx, dy, Mix(r, dr), Mix(g, dg), Mix(b, db), (byte)oa);
            }
        }
        return img;
    }
}
