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
    /// <summary>The height of a line of text, in pixels (every glyph is as high).</summary>
    public static int LineHeight => GlyphHeight;
    public IReadOnlyDictionary<int, Glyph> Glyphs => _glyphs;

    /// <summary>Set by the backend that built an atlas for this font.</summary>
    public object? BackendHandle { get; set; }

    private BitmapFont(string name) => Name = name;

    /// <summary>The longest glyph file read (the full Unifont plane 0 is about 2.5 MiB).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The most glyphs a font may have: as many as one atlas texture holds.</summary>
    public const int MaxGlyphs = FontAtlas.MaxGlyphs;

    /// <summary>Reads a glyph file; any fault, a missing or unreadable file included, is a <see cref="FontException"/>.</summary>
    public static BitmapFont Load(string path)
    {
        string[] lines;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
                throw new FontException(path, 0, $"the file is {length} bytes, over the limit of {MaxFileBytes / (1024 * 1024)} MiB");
            lines = File.ReadAllLines(path, Encoding.ASCII);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new FontException(path, 0, "the glyph file is not there", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FontException(path, 0, $"the glyph file cannot be read ({e.GetType().Name})", e);
        }
        return Parse(Path.GetFileName(path), lines, path);
    }

    /// <summary>
    /// Reads a glyph file as <see cref="Load"/> does and checks that it has the replacement glyph
    /// (U+FFFD or '?') that stands in for missing characters. For start-up checks; throws <see cref="FontException"/>.
    /// Returns the number of glyphs.
    /// </summary>
    public static int Verify(string path)
    {
        var font = Load(path);
        if (font.GlyphFor(0xFFFD) == null)
            throw new FontException(path, 0, "no replacement glyph (U+FFFD or '?') for characters the file lacks");
        return font.Glyphs.Count;
    }

    /// <summary>
    /// Reads glyph lines: "XXXX:bits" with a code point of one to six hex digits and 32 or 64 hex digits
    /// of rows; empty lines and lines starting with '#' are skipped. A file with no glyph, a malformed
    /// line or a code point given twice is refused with a <see cref="FontException"/> naming the line.
    /// </summary>
    public static BitmapFont Parse(string name, IEnumerable<string> lines, string? source = null)
    {
        var file = source ?? name;
        var font = new BitmapFont(name);
        var lineOf = new Dictionary<int, int>();
        var lineNo = 0;
        foreach (var raw in lines)
        {
            lineNo++;
            var line = raw.AsSpan().Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var colon = line.IndexOf(':');
            if (colon <= 0 || colon > 6 || !TryParseHex(line[..colon], out var code))
                throw new FontException(file, lineNo, $"expected \"XXXX:bits\", found \"{Excerpt(line)}\"");
            if (code > 0x10FFFF || code is >= 0xD800 and <= 0xDFFF)
                throw new FontException(file, lineNo, $"U+{code:X4} is not a character");
            var bits = line[(colon + 1)..];
            int width = bits.Length switch
            {
                32 => 8,
                64 => 16,
                _ => throw new FontException(file, lineNo, $"a glyph has 32 or 64 hex digits, this one {bits.Length}"),
            };
            var digitsPerRow = width / 4;
            var rows = new ushort[GlyphHeight];
            for (var y = 0; y < GlyphHeight; y++)
            {
                var digits = bits.Slice(y * digitsPerRow, digitsPerRow);
                if (!TryParseHex(digits, out var row))
                    throw new FontException(file, lineNo, $"bad hex digits in row {y + 1}: \"{digits}\"");
                rows[y] = (ushort)row;
            }
            if (!lineOf.TryAdd(code, lineNo))
                throw new FontException(file, lineNo, $"U+{code:X4} is already on line {lineOf[code]}");
            if (font._glyphs.Count == MaxGlyphs)
                throw new FontException(file, lineNo, $"more than {MaxGlyphs} glyphs, the most one atlas holds");
            font._glyphs[code] = new Glyph(code, width, rows);
        }
        if (font._glyphs.Count == 0)
            throw new FontException(file, 0, lineNo == 0 ? "the glyph file is empty" : "the glyph file has no glyph lines");
        return font;
    }

    /// <summary>Hex digits only (no sign, spaces or prefix), at most seven of them.</summary>
    private static bool TryParseHex(ReadOnlySpan<char> digits, out int value)
    {
        value = 0;
        if (digits.Length is 0 or > 7) return false;
        foreach (var c in digits)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
            value = value << 4 | (c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10);
        }
        return true;
    }

    private static string Excerpt(ReadOnlySpan<char> line) => line.Length <= 24 ? line.ToString() : line[..24].ToString() + "...";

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

    /// <summary>The width of a line of text in pixels (line breaks count nothing); allocates nothing.</summary>
    public int MeasureWidth(string text, int scale = 1)
    {
        var w = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is '\n' or '\r') continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                w += Advance(char.ConvertToUtf32(c, text[++i]));
            else w += Advance(c);
        }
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
