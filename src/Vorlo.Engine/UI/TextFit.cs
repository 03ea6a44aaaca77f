namespace Vorlo.Engine.UI;

/// <summary>The widths text is laid out with: the advance of one character.</summary>
public interface IGlyphMetrics
{
    /// <summary>How far the pen moves after the character, in pixels at the scale in force.</summary>
    int Advance(int codePoint);
}

/// <summary>A glyph font's advances at a whole-number scale.</summary>
public readonly struct FontMetrics : IGlyphMetrics
{
    private readonly BitmapFont _font;
    private readonly int _scale;

    public FontMetrics(BitmapFont font, int scale = 1)
    {
        _font = font;
        _scale = Math.Max(1, scale);
    }

    public int Advance(int codePoint) => _font.Advance(codePoint) * _scale;
}

/// <summary>Cutting a line of text to a width.</summary>
public static class TextFit
{
    /// <summary>What closes a line that was cut.</summary>
    public const string Ellipsis = "…";

    /// <summary>The text, or when it is wider than <paramref name="width"/> its longest start that fits with "…" after it.</summary>
    public static string Fit(BitmapFont font, string text, int width, int scale = 1) => Fit(new FontMetrics(font, scale), text, width);

    /// <summary>
    /// The text when it fits in <paramref name="width"/> pixels; else its longest start (whole characters)
    /// followed by <paramref name="ellipsis"/> that fits, or "" when not even the ellipsis fits. Each character's
    /// width is asked for once at most, so the cost grows with the length of the text, not its square.
    /// Line breaks take no width.
    /// </summary>
    public static string Fit<TMetrics>(TMetrics metrics, string text, int width, string ellipsis = Ellipsis)
        where TMetrics : IGlyphMetrics
    {
        var room = width - Measure(metrics, ellipsis);
        var w = 0;
        var cut = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodePoint(text, ref i);
            if (cp < 0) continue;
            w += metrics.Advance(cp);
            // Past the width the text does not fit, and the longest start that leaves room is already known.
            if (w > width) return room < 0 ? "" : string.Concat(text.AsSpan(0, cut), ellipsis);
            if (w <= room) cut = i + 1;
        }
        return text;
    }

    /// <summary>The width of a line of text (line breaks take none).</summary>
    public static int Measure<TMetrics>(TMetrics metrics, string text) where TMetrics : IGlyphMetrics
    {
        var w = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodePoint(text, ref i);
            if (cp >= 0) w += metrics.Advance(cp);
        }
        return w;
    }

    /// <summary>The code point at <paramref name="i"/> (moving past a surrogate pair's second half), or -1 for a line break.</summary>
    internal static int NextCodePoint(string text, ref int i)
    {
        var c = text[i];
        if (c is '\n' or '\r') return -1;
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }
}
