using Vorlo.Characters;
using Vorlo.Engine;

namespace Vorlo.ArtTool;

/// <summary>
/// One picture of every built image, folder by folder, small ones doubled. A general's sheet with a
/// preview palette is shown a second time in those colours, as the game draws it.
/// </summary>
public static class ContactSheet
{
    private const int Spacing = 8;
    private const int MaxWidth = 1320;
    private const int SmallArea = 640 * 128;

    public static PixelImage Compose(IEnumerable<BuiltFile> built)
    {
        var items = new List<(string Folder, PixelImage Image)>();
        foreach (var b in built)
        {
            if (b.Image == null) continue;
            var folder = b.Path.Split('/') is { Length: > 2 } parts ? parts[1] : "";
            var scale = b.Image.Width * b.Image.Height <= SmallArea ? 2 : 1;
            items.Add((folder, Scale(b.Image, scale)));
            if (b.Source.Preview is { } p) items.Add((folder, Scale(Recolour(b.Image, p.First, p.Second, p.Third), scale)));
        }

        // Shelf layout: a new row when the row is full or the folder changes.
        var placed = new List<(PixelImage Image, int X, int Y)>();
        int x = Spacing, y = Spacing, rowH = 0, width = 0;
        string? lastFolder = null;
        foreach (var (folder, img) in items)
        {
            var newFolder = lastFolder != null && folder != lastFolder;
            if (x > Spacing && (x + img.Width + Spacing > MaxWidth || newFolder))
            {
                x = Spacing;
                y += rowH + Spacing + (newFolder ? Spacing * 2 : 0);
                rowH = 0;
            }
            placed.Add((img, x, y));
            x += img.Width + Spacing;
            width = Math.Max(width, x);
            rowH = Math.Max(rowH, img.Height);
            lastFolder = folder;
        }
        var sheet = new PixelImage(Math.Max(width, 1), Math.Max(y + rowH + Spacing, 1));
        for (var i = 0; i < sheet.Width * sheet.Height; i++)
        {
            sheet.Pixels[i * 4] = 36;
            sheet.Pixels[i * 4 + 1] = 36;
            sheet.Pixels[i * 4 + 2] = 46;
            sheet.Pixels[i * 4 + 3] = 255;
        }
        foreach (var (img, px, py) in placed)
        {
            // A lighter backing shows the image's bounds and its transparent parts.
            for (var yy = -1; yy <= img.Height; yy++)
            for (var xx = -1; xx <= img.Width; xx++)
            {
                var edge = yy < 0 || xx < 0 || yy == img.Height || xx == img.Width;
                var check = ((xx >> 3) + (yy >> 3)) % 2 == 0;
                byte v = edge ? (byte)110 : check ? (byte)58 : (byte)66;
                sheet.SetPixel(px + xx, py + yy, v, v, (byte)(v + 8));
            }
            sheet.Blit(img, 0, 0, img.Width, img.Height, px, py, blend: true);
        }
        return sheet;
    }

    public static PixelImage Scale(PixelImage src, int k)
    {
        if (k == 1) return src;
        var img = new PixelImage(src.Width * k, src.Height * k);
        for (var y = 0; y < img.Height; y++)
        for (var x = 0; x < img.Width; x++)
        {
            var (r, g, b, a) = src.GetPixel(x / k, y / k);
            img.SetPixel(x, y, r, g, b, a);
        }
        return img;
    }

    /// <summary>The image as the game draws it in these palette colours (the general palette shader's CPU rule).</summary>
    public static PixelImage Recolour(PixelImage src, Rgba first, Rgba second, Rgba? third)
    {
        var material = new Material(GeneralPaletteShader.Name);
        material.SetColor(GeneralPaletteShader.FirstColor, ToColor(first));
        material.SetColor(GeneralPaletteShader.SecondColor, ToColor(second));
        material.SetColor(GeneralPaletteShader.ThreeColor, ToColor(third ?? second));
        material.SetInt(GeneralPaletteShader.UseThreeColor, third != null ? 1 : 0);
        return GeneralPaletteShader.Program.Apply(src, material);
    }

    private static Color ToColor(Rgba c) => Color.FromBytes(c.R, c.G, c.B, c.A);
}
