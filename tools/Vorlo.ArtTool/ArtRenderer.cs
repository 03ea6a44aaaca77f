/*
 * Turns the frame definitions of parsed sources into pixel images. Render is the centre: it picks
 * a routine by frame kind, and the routines for derived and composed frames call Render again for
 * the frames they name, so drawing is a recursive walk with _done as its memory and _active as its
 * guard against cycles. Composed frames run their directives in order, with Put doing the clipping
 * and blending. Cached images are handed out without copying, so code that changes a picture has
 * to build a new one, as Remap and Apply do.
 */
using Vorlo.Engine;

namespace Vorlo.ArtTool;

/// <summary>Draws frames to images, each frame once.</summary>
public sealed class ArtRenderer
{
    public const int TileSize = 32;

    /// <summary>
    /// Keyed by object identity, as FrameDef defines no equality, so frames of the same name in
    /// different files keep separate images.
    /// </summary>
    private readonly Dictionary<FrameDef, PixelImage> _done = new();
    private readonly HashSet<FrameDef> _active = new();

    public PixelImage Render(FrameDef frame)
    {
        if (_done.TryGetValue(frame, out var img)) return img;
        // Names are looked up while drawing, so a cycle first shows here: with a = mirror b and b
        // = flip a, Render(a) calls Render(b), which asks for a while a is still active.
        if (!_active.Add(frame)) throw frame.File.Error(frame.Line, 1, $"frame '{frame.Name}' is drawn from itself");
        try
        {
            // A derived or composed frame resolves its names in the file that defines it, so a
            // library's frame keeps its meaning wherever it is included.
            img = frame switch
            {
                GridFrame g => RenderGrid(g),
                DerivedFrame d => Apply(Render(d.File.FrameOf(d.Source, d.Line)), d.Transforms),
                ComposeFrame c => RenderCompose(c),
                _ => throw new InvalidOperationException(frame.GetType().Name),
            };
        }
        finally
        {
            _active.Remove(frame);
        }
        _done[frame] = img;
        return img;
    }

    /// <summary>The image of a source's sheet.</summary>
    public PixelImage RenderSheet(SheetDef sheet) => Render(sheet.Canvas);

    /// <summary>The atlas of a tile set: tiles left to right, top to bottom.</summary>
    public PixelImage RenderTileset(ArtFile file, TilesetDef ts)
    {
        if (ts.Tiles.Count == 0) throw file.Error(ts.Line, 1, "the tile set has no tiles");
        // Rounds up so a part-filled last row gets its space: 10 tiles in 4 columns give 13 / 4 =
        // 3 rows.
        var rows = (ts.Tiles.Count + ts.Columns - 1) / ts.Columns;
        var atlas = new PixelImage(ts.Columns * TileSize, rows * TileSize);
        for (var i = 0; i < ts.Tiles.Count; i++)
        {
            var tile = ts.Tiles[i];
            var img = Render(file.FrameOf(tile.Frame, tile.Line));
            if (img.Width != TileSize || img.Height != TileSize)
                throw file.Error(tile.Line, tile.Frame.Column, $"tile '{tile.Frame.Text}' is {img.Width}x{img.Height}; tiles are {TileSize}x{TileSize}");
            atlas.Blit(img, 0, 0, TileSize, TileSize, i % ts.Columns * TileSize, i / ts.Columns * TileSize);
        }
        return atlas;
    }

    private static PixelImage RenderGrid(GridFrame g)
    {
        var img = new PixelImage(g.Width, g.Height);
        for (var y = 0; y < g.Height; y++)
        for (var x = 0; x < g.Width; x++)
        {
            var c = g.Pixels[y * g.Width + x];
            if (c.A != 0) img.SetPixel(x, y, c.R, c.G, c.B, c.A);
        }
        return img;
    }

    private PixelImage RenderCompose(ComposeFrame c)
    {
        var f = c.File;
        var img = new PixelImage(c.Width, c.Height);
        foreach (var d in c.Directives)
        {
            switch (d)
            {
                case PlaceDirective p:
                {
                    var src = Apply(Render(f.FrameOf(p.Frame, p.Line)), p.Transforms);
                    // Measured after the transforms, since a quarter turn swaps width and height.
                    // Partly outside is allowed and clipped: a 32-wide frame at X -31 still shows
                    // one column, while -32 is an error.
                    if (p.X >= c.Width || p.Y >= c.Height || p.X + src.Width <= 0 || p.Y + src.Height <= 0)
                        throw f.Error(p.Line, p.Frame.Column, $"'{p.Frame.Text}' at {p.X},{p.Y} lies outside the {c.Width}x{c.Height} canvas");
                    // Mapping letters are looked up in the composing file, not in the file of the
                    // placed frame.
                    if (p.Maps.Count > 0) src = Remap(src, p.Maps.Select(m => (f.ColourOf(m.From, p.Line), f.ColourOf(m.To, p.Line))).ToList());
                    Draw(img, src, p.X, p.Y);
                    break;
                }
                case FillDirective fill:
                {
                    var src = Render(f.FrameOf(fill.Frame, fill.Line));
                    if (fill.Maps.Count > 0) src = Remap(src, fill.Maps.Select(m => (f.ColourOf(m.From, fill.Line), f.ColourOf(m.To, fill.Line))).ToList());
                    var sp = src.Pixels;
                    for (var y = 0; y < fill.H; y++)
                    for (var x = 0; x < fill.W; x++)
                    {
                        // The remainders repeat the source: with an 8x8 frame, x 9 and y 0 read
                        // pixel 1 of the first row, at byte 4.
                        var i = (y % src.Height * src.Width + x % src.Width) * 4;
                        if (sp[i + 3] != 0) Put(img, fill.X + x, fill.Y + y, new Rgba(sp[i], sp[i + 1], sp[i + 2], sp[i + 3]));
                    }
                    break;
                }
                case RectDirective rect:
                {
                    var col = f.ColourOf(rect.Colour, rect.Line);
                    // Put skips a clear colour, so the transparent letter has to erase through
                    // SetPixel; lines and polygons do the same.
                    for (var y = rect.Y; y < rect.Y + rect.H; y++)
                    for (var x = rect.X; x < rect.X + rect.W; x++)
                        if (col.A == 0) img.SetPixel(x, y, 0, 0, 0, 0);
                        else Put(img, x, y, col);
                    break;
                }
                case LineDirective line:
                {
                    var col = f.ColourOf(line.Colour, line.Line);
                    foreach (var (x, y) in LinePoints(line.X0, line.Y0, line.X1, line.Y1))
                        if (col.A == 0) img.SetPixel(x, y, 0, 0, 0, 0);
                        else Put(img, x, y, col);
                    break;
                }
                case PolyDirective poly:
                {
                    var col = f.ColourOf(poly.Colour, poly.Line);
                    foreach (var (x, y) in PolyPoints(poly.Points, c.Width, c.Height))
                        if (col.A == 0) img.SetPixel(x, y, 0, 0, 0, 0);
                        else Put(img, x, y, col);
                    break;
                }
                case CheckerDirective ch:
                {
                    var a = f.ColourOf(ch.A, ch.Line);
                    var b = f.ColourOf(ch.B, ch.Line);
                    // The parity comes from canvas coordinates, so neighbouring checkers join
                    // without a seam; a rectangle at 3,0 begins with B. A transparent letter
                    // leaves the canvas as it is, unlike in rect.
                    for (var y = ch.Y; y < ch.Y + ch.H; y++)
                    for (var x = ch.X; x < ch.X + ch.W; x++)
                        Put(img, x, y, ((x + y) & 1) == 0 ? a : b);
                    break;
                }
            }
        }
        return img;
    }

    public static IEnumerable<(int X, int Y)> LinePoints(int x0, int y0, int x1, int y1)
    {
        // Bresenham's algorithm: err tracks the distance from the true line in whole numbers. From
        // 0,0 to 3,1 it starts with dx 3, dy -1 and err 2, and yields 0,0 then 1,0 then 2,1 then
        // 3,1.
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0);
        int sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            yield return (x0, y0);
            if (x0 == x1 && y0 == y1) yield break;
            var e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    /// <summary>The pixels whose centres lie inside the polygon (even-odd rule).</summary>
    public static IEnumerable<(int X, int Y)> PolyPoints(IReadOnlyList<(int X, int Y)> pts, int width, int height)
    {
        // Min throws on an empty list, so at least one point is needed; the parser asks for three.
        var minY = Math.Max(0, pts.Min(p => p.Y));
        var maxY = Math.Min(height - 1, pts.Max(p => p.Y));
        var xs = new List<double>();
        for (var y = minY; y <= maxY; y++)
        {
            var cy = y + 0.5;
            xs.Clear();
            for (var i = 0; i < pts.Count; i++)
            {
                var (x0, y0) = pts[i];
                var (x1, y1) = pts[(i + 1) % pts.Count];
                // Corners are whole numbers and cy ends in .5, so no corner lies on the scanline.
                // An edge counts when its ends are on different sides, which also skips level
                // edges and their division by zero.
                if ((y0 <= cy) == (y1 <= cy)) continue;
                xs.Add(x0 + (cy - y0) * (x1 - x0) / (y1 - y0));
            }
            xs.Sort();
            for (var k = 0; k + 1 < xs.Count; k += 2)
            {
                // Keeps pixels whose centre lies between the crossings: 1.0 and 4.0 give 1 to 3,
                // with centres 1.5 to 3.5.
                var from = Math.Max(0, (int)Math.Ceiling(xs[k] - 0.5));
                var to = Math.Min(width - 1, (int)Math.Floor(xs[k + 1] - 0.5));
                for (var x = from; x <= to; x++) yield return (x, y);
            }
        }
    }

    private static void Draw(PixelImage dst, PixelImage src, int ox, int oy)
    {
        var sp = src.Pixels;
        for (var y = 0; y < src.Height; y++)
        for (var x = 0; x < src.Width; x++)
        {
            var i = (y * src.Width + x) * 4;
            if (sp[i + 3] != 0) Put(dst, ox + x, oy + y, new Rgba(sp[i], sp[i + 1], sp[i + 2], sp[i + 3]));
        }
    }

    /// <summary>Draws one pixel over what is there: opaque replaces, translucent blends, clear leaves it.</summary>
    private static void Put(PixelImage img, int x, int y, Rgba c)
    {
        // The cast makes a negative coordinate a huge number, so one comparison covers both edges.
        if (c.A == 0 || (uint)x >= img.Width || (uint)y >= img.Height) return;
        var px = img.Pixels;
        var i = (y * img.Width + x) * 4;
        if (c.A == 255 || px[i + 3] == 0)
        {
            px[i] = c.R;
            px[i + 1] = c.G;
            px[i + 2] = c.B;
            px[i + 3] = c.A;
            return;
        }
        // Integer "over" blending keeps the output identical on every machine.
        int sa = c.A, ba = px[i + 3];
        // The source alpha is above 0 here, so outA is too and can be divided by. Red 200 with
        // alpha 128 over opaque red 100 gives outA 255 and (25600 + 12700) / 255 = 150.
        var outA = sa + ba * (255 - sa) / 255;
        px[i] = (byte)((c.R * sa + px[i] * ba * (255 - sa) / 255) / outA);
        px[i + 1] = (byte)((c.G * sa + px[i + 1] * ba * (255 - sa) / 255) / outA);
        px[i + 2] = (byte)((c.B * sa + px[i + 2] * ba * (255 - sa) / 255) / outA);
        px[i + 3] = (byte)outA;
    }

    private static PixelImage Remap(PixelImage src, List<(Rgba From, Rgba To)> maps)
    {
        var img = new PixelImage(src.Width, src.Height);
        for (var y = 0; y < src.Height; y++)
        for (var x = 0; x < src.Width; x++)
        {
            var (r, g, b, a) = src.GetPixel(x, y);
            var c = new Rgba(r, g, b, a);
            // Takes the first match for the source colour, alpha included, and stops, so S>D with
            // D>S swaps the two instead of undoing itself.
            foreach (var (from, to) in maps)
                if (a != 0 && c == from)
                {
                    c = to;
                    break;
                }
            if (c.A != 0) img.SetPixel(x, y, c.R, c.G, c.B, c.A);
        }
        return img;
    }

    public static PixelImage Apply(PixelImage src, IReadOnlyList<Transform> transforms)
    {
        // Runs left to right, and order can change the result. With an empty list the caller gets
        // the source object itself back, which may be a cached image.
        foreach (var t in transforms) src = Apply(src, t);
        return src;
    }

    private static PixelImage Apply(PixelImage src, Transform t)
    {
        int w = src.Width, h = src.Height;
        // Rot90 turns clockwise: in a 2x3 image the corner 0,0 goes to 2,0 of a 3x2 result. The
        // last arm of the switch serves Rot270, so a new Transform member would land there too.
        var turned = t is Transform.Rot90 or Transform.Rot270;
        var img = new PixelImage(turned ? h : w, turned ? w : h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var (r, g, b, a) = src.GetPixel(x, y);
            var (nx, ny) = t switch
            {
                Transform.Mirror => (w - 1 - x, y),
                Transform.Flip => (x, h - 1 - y),
                Transform.Rot90 => (h - 1 - y, x),
                Transform.Rot180 => (w - 1 - x, h - 1 - y),
                _ => (y, w - 1 - x),
            };
            img.SetPixel(nx, ny, r, g, b, a);
        }
        return img;
    }
}
