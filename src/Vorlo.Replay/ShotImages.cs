using Vorlo.Engine;

namespace Vorlo.Replay;

/// <summary>What the harness does with a shot: enlarge it for viewing and tell whether it shows anything.</summary>
public static class ShotImages
{
    /// <summary>A shot needs at least this many colours to count as drawn.</summary>
    public const int MinDistinctColours = 3;

    /// <summary>And at least this share of its pixels not black.</summary>
    public const double MinNonBlackShare = 0.02;

    /// <summary>The image enlarged by a whole factor, each pixel a square block.</summary>
    public static PixelImage ScaleNearest(PixelImage source, int factor)
    {
        if (factor < 1) throw new ArgumentOutOfRangeException(nameof(factor), "the factor is at least 1");
        var result = new PixelImage(source.Width * factor, source.Height * factor);
        var srcStride = source.Width * 4;
        var dstStride = result.Width * 4;
        var row = new byte[dstStride];
        for (var y = 0; y < source.Height; y++)
        {
            for (var x = 0; x < source.Width; x++)
            for (var k = 0; k < factor; k++)
                Buffer.BlockCopy(source.Pixels, y * srcStride + x * 4, row, (x * factor + k) * 4, 4);
            for (var k = 0; k < factor; k++)
                Buffer.BlockCopy(row, 0, result.Pixels, (y * factor + k) * dstStride, dstStride);
        }
        return result;
    }

    /// <summary>The number of distinct colours (alpha ignored) and the share of pixels that are not black.</summary>
    public static (int colours, double nonBlackShare) Measure(PixelImage image)
    {
        var colours = new HashSet<int>();
        long nonBlack = 0;
        var p = image.Pixels;
        for (var i = 0; i < p.Length; i += 4)
        {
            int rgb = p[i] << 16 | p[i + 1] << 8 | p[i + 2];
            colours.Add(rgb);
            if (rgb != 0) nonBlack++;
        }
        return (colours.Count, nonBlack / (double)(image.Width * image.Height));
    }

    /// <summary>Null when the shot shows something, else why it counts as blank.</summary>
    public static string? BlankReason(PixelImage image)
    {
        var (colours, share) = Measure(image);
        if (colours < MinDistinctColours) return $"only {colours} distinct colour{(colours == 1 ? "" : "s")} (at least {MinDistinctColours} needed)";
        if (share < MinNonBlackShare) return $"only {share:P1} of the pixels are not black (at least {MinNonBlackShare:P0} needed)";
        return null;
    }

    /// <summary>The file a shot is written to: its name under the folder, with ".png" added when missing.</summary>
    public static string FileFor(string folder, string name)
    {
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
            throw new ArgumentException($"'{name}' cannot be a file name for a shot");
        return Path.Combine(folder, name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : name + ".png");
    }
}
