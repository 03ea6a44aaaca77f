namespace Vorlo.Engine;

/// <summary>Packs a bitmap font's glyphs into one white-on-transparent image for the GPU.</summary>
public sealed class FontAtlas
{
    public PixelImage Image { get; }
    public IReadOnlyDictionary<int, RectInt> Cells => _cells;
    private readonly Dictionary<int, RectInt> _cells = new();

    private const int PerRow = 64;

    /// <summary>Rows of cells: 1024 rows of 16 pixels: a texture 16384 pixels tall, the most many GPUs take.</summary>
    private const int MaxRows = 1024;

    /// <summary>The most glyphs one atlas holds (a font with more is refused when it is read).</summary>
    public const int MaxGlyphs = PerRow * MaxRows;

    public FontAtlas(BitmapFont font)
    {
        const int size = BitmapFont.GlyphHeight;
        const int perRow = PerRow;
        var count = Math.Max(1, font.Glyphs.Count);
        if (count > MaxGlyphs) throw new ArgumentException($"font {font.Name} has {count} glyphs, more than the {MaxGlyphs} an atlas holds");
        var rows = (count + perRow - 1) / perRow;
        Image = new PixelImage(perRow * size, Math.Max(1, rows) * size);
        var i = 0;
        foreach (var g in font.Glyphs.Values.OrderBy(g => g.CodePoint))
        {
            int cx = i % perRow * size, cy = i / perRow * size;
            for (var y = 0; y < size; y++)
            for (var x = 0; x < g.Width; x++)
                if (g.IsSet(x, y)) Image.SetPixel(cx + x, cy + y, 255, 255, 255);
            _cells[g.CodePoint] = new RectInt(cx, cy, g.Width, size);
            i++;
        }
    }
}
