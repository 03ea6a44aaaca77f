using System.Diagnostics;
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;

namespace Vorlo.Tests.Tiles;

/// <summary>
/// A test that needs the map editor's command-line renderer (Debian's package "tiled"); skipped where it is not
/// installed, as on a machine set up only for building. The CI script installs it.
/// </summary>
public sealed class RasterizerTheoryAttribute : TheoryAttribute
{
    public RasterizerTheoryAttribute()
    {
        if (Rasterizer.Path == null) Skip = "tmxrasterizer is not installed (apt-get install tiled)";
    }
}

/// <summary>The editor's renderer: a map file in, its picture out.</summary>
public static class Rasterizer
{
    public static string? Path { get; } = Find();

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
        {
            var candidate = System.IO.Path.Combine(dir, "tmxrasterizer");
            if (dir.Length > 0 && File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Renders the map's tile layers (object layers hidden) as the editor sees them.</summary>
    public static PixelImage Render(string mapFile, IEnumerable<string> hiddenLayers, int advanceMs, string outFile)
    {
        var start = new ProcessStartInfo(Path!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.Environment["QT_QPA_PLATFORM"] = "offscreen";
        start.Environment["XDG_RUNTIME_DIR"] = System.IO.Path.GetDirectoryName(outFile)!;
        foreach (var name in hiddenLayers)
        {
            start.ArgumentList.Add("--hide-layer");
            start.ArgumentList.Add(name);
        }
        if (advanceMs > 0)
        {
            start.ArgumentList.Add("--advance-animations");
            start.ArgumentList.Add(advanceMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        start.ArgumentList.Add(mapFile);
        start.ArgumentList.Add(outFile);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException($"tmxrasterizer took over a minute on {mapFile}");
        }
        Assert.True(p.ExitCode == 0 && File.Exists(outFile), $"tmxrasterizer failed on {mapFile}: {err.Result}");
        return PixelImage.LoadPng(outFile);
    }
}

/// <summary>Our drawing of a whole map matches the editor's own picture of it, pixel for pixel (tile layers only).</summary>
public sealed class RasterizerTests : IDisposable
{
    private readonly MapFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>The test maps and every map of the content, each at a few points of its tile animations.</summary>
    public static TheoryData<string, int> Maps()
    {
        var data = new TheoryData<string, int>
        {
            { "test:flips-csv.tmj", 0 },
            { "test:flips-zlib.tmj", 500 },
            { "test:flips-csv.tmj", 900 },
            { "test:chunks-csv.tmj", 0 },
            { "test:faded.tmj", 0 },
            { "test:chunks-zlib.tmj", 0 },
        };
        var maps = System.IO.Path.Combine(RepoPaths.Content, "maps");
        foreach (var f in Directory.EnumerateFiles(maps, "*.tmj", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            data.Add("content:" + System.IO.Path.GetRelativePath(RepoPaths.Content, f).Replace('\\', '/'), 0);
            data.Add("content:" + System.IO.Path.GetRelativePath(RepoPaths.Content, f).Replace('\\', '/'), 700);
        }
        return data;
    }

    [RasterizerTheory]
    [MemberData(nameof(Maps))]
    public void OurPictureOfTheWholeMapIsTheEditors(string map, int advanceMs)
    {
        var (content, path) = map.StartsWith("test:", StringComparison.Ordinal)
            ? (_fx.Content, "maps/" + map[5..])
            : (new ContentFolders(RepoPaths.Content), map[8..]);
        var data = new TileMapLoader(content).Load(path);
        var outDir = Directory.CreateDirectory(_fx.PathOf("out")).FullName;
        var theirs = Rasterizer.Render(content.PathOf(path), data.ObjectLayers.Select(l => l.Name).Distinct(), advanceMs,
            System.IO.Path.Combine(outDir, "tiled.png"));

        // The editor's picture covers the map and every shown tile layer where its offset puts it.
        var shown = data.TileLayers.Where(l => l.IsShown && l.Bounds.width > 0).ToList();
        var left = data.Infinite ? shown.Min(l => l.Bounds.x * data.TileWidth) : 0;
        var top = data.Infinite ? shown.Min(l => l.Bounds.y * data.TileHeight) : 0;
        left = Math.Min(left, shown.Min(l => l.Bounds.x * data.TileWidth + l.TotalOffsetX));
        top = Math.Min(top, shown.Min(l => l.Bounds.y * data.TileHeight + l.TotalOffsetY));

        using var h = new MapHost(_fx, theirs.Width, theirs.Height);
        var tileMap = TileMap.Create(data);
        tileMap.AnimationTimeMs = advanceMs;
        var ppu = h.Host.Camera.PixelsPerUnit = data.TileWidth;
        h.Host.Camera.Position = new Vector3(left / ppu + theirs.Width / 2f / ppu, data.OriginRow - top / ppu - theirs.Height / 2f / ppu, 0);
        h.Host.Clock.TimeScale = 0;
        h.Host.RunFrame();
        var ours = Compositor.Compose(h.Tiles, theirs.Width, theirs.Height, out var blended);

        var wrong = new List<string>();
        for (var y = 0; y < theirs.Height; y++)
        for (var x = 0; x < theirs.Width; x++)
        {
            var t = theirs.GetPixel(x, y);
            var o = ours.GetPixel(x, y);
            if (t.a == 0 && o.a == 0) continue;
            // Where a translucent layer was blended in, the editor's 16-bit steps may round one the other way.
            var near = blended[y * theirs.Width + x] && Math.Abs(t.r - o.r) <= 1 && Math.Abs(t.g - o.g) <= 1 && Math.Abs(t.b - o.b) <= 1 && t.a == o.a;
            if (t != o && !near) wrong.Add($"({x},{y}) editor {t} ours {o}");
        }
        if (wrong.Count > 0) ours.SavePng(System.IO.Path.Combine(outDir, "ours.png"));
        Assert.True(wrong.Count == 0, $"{map} at {advanceMs} ms: {wrong.Count} of {theirs.Width * theirs.Height} pixels differ, e.g. {string.Join("; ", wrong.Take(5))}");
        Assert.True(h.Tiles.Any(), "nothing was drawn");
    }
}
