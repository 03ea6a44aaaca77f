using System.Globalization;
using System.Text;

namespace Vorlo.Engine;

/// <summary>
/// A bitmap font read from a glyph file: one line per character, "XXXX:bits", the code point in hex
/// and the rows of the glyph in hex, 16 pixels high and 8 or 16 pixels wide.
/// Characters the file lacks are drawn as the replacement glyph (U+FFFD, or '?').
/// </summary>
public sealed class BitmapFont
{
    public const int GlyphHeight = 16;

    private readonly Dictionary<int, Glyph> _glyphs = new();

    public sealed class Glyph
    {
        public Glyph(int codePoint, int width, ushort[] rows)
        {
            CodePoint = codePoint;
            Width = width;
            Rows = rows;
        }

        public int CodePoint { get; }

        /// <summary>8 or 16.</summary>
        public int Width { get; }

        /// <summary>Sixteen rows, top first; bit (Width - 1 - x) is pixel x.</summary>
        public ushort[] Rows { get; }

        public bool IsSet(int x, int y) => (Rows[y] >> (Width - 1 - x) & 1) != 0;
    }

    public string Name { get; }
    public int LineHeight => GlyphHeight;
    public IReadOnlyDictionary<int, Glyph> Glyphs => _glyphs;

    /// <summary>Set by the backend that built an atlas for this font.</summary>
    public object? BackendHandle { get; set; }

    private BitmapFont(string name) => Name = name;

    public static BitmapFont Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"glyph file not found: {path}", path);
        return Parse(Path.GetFileName(path), File.ReadAllLines(path, Encoding.ASCII), path);
    }

    public static BitmapFont Parse(string name, IEnumerable<string> lines, string? source = null)
    {
        var font = new BitmapFont(name);
        var lineNo = 0;
        foreach (var raw in lines)
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var colon = line.IndexOf(':');
            if (colon <= 0 || !int.TryParse(line.AsSpan(0, colon), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code))
                throw new FormatException($"{source ?? name}:{lineNo}: expected \"XXXX:bits\"");
            var bits = line[(colon + 1)..];
            int width = bits.Length switch
            {
                32 => 8,
                64 => 16,
                _ => throw new FormatException($"{source ?? name}:{lineNo}: a glyph has 32 or 64 hex digits, this one {bits.Length}"),
            };
            var digitsPerRow = width / 4;
            var rows = new ushort[GlyphHeight];
            for (var y = 0; y < GlyphHeight; y++)
            {
                if (!ushort.TryParse(bits.AsSpan(y * digitsPerRow, digitsPerRow), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out rows[y]))
                    throw new FormatException($"{source ?? name}:{lineNo}: bad hex digits");
            }
            font._glyphs[code] = new Glyph(code, width, rows);
        }
        return font;
    }

    public bool Has(int codePoint) => _glyphs.ContainsKey(codePoint);

    /// <summary>The glyph drawn for a character: its own, else the replacement glyph, else null.</summary>
    public Glyph? GlyphFor(int codePoint)
    {
        if (_glyphs.TryGetValue(codePoint, out var g)) return g;
        if (_glyphs.TryGetValue(0xFFFD, out g)) return g;
        return _glyphs.GetValueOrDefault('?');
    }

    /// <summary>The advance of a character in pixels (spaces without a glyph count half a cell).</summary>
    public int Advance(int codePoint)
    {
        var g = GlyphFor(codePoint);
        return g?.Width ?? 8;
    }

    public int MeasureWidth(string text, int scale = 1)
    {
        var w = 0;
        foreach (var cp in CodePoints(text)) w += Advance(cp);
        return w * scale;
    }

    /// <summary>The code points of a string (surrogate pairs joined, line breaks skipped).</summary>
    public static IEnumerable<int> CodePoints(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is '\n' or '\r') continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                yield return char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else yield return c;
        }
    }
}
