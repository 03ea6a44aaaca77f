/*
 * Checks the shipped glyph file against the text that needs it, and pins down how BitmapFont
 * measures and parses. Tests on the shipped font share one lazily loaded Font, while the parser
 * tests hand short line arrays to BitmapFont.Parse and need no file. The coverage tests collect
 * missing characters in a list and assert at the end, so one run shows many gaps at once.
 */
using System.Globalization;
using System.Text;
using Vorlo.Engine;

namespace Vorlo.Tests.Text;

/// <summary>
/// The baked glyph file must draw every character the game's text uses, and the font's
/// measuring and parsing must behave.
/// </summary>
public class GlyphCoverageTests
{
    private static string GlyphFilePath => Path.Combine(RepoPaths.Content, "fonts", "glyphs.hex");

    /// <summary>
    /// Loaded on first use and then shared. Lazy also keeps an exception from the load, so a broken
    /// glyph file fails each test that asks for the font with the same error.
    /// </summary>
    private static readonly Lazy<BitmapFont> Font = new(() => BitmapFont.Load(GlyphFilePath));

    // Kept in step with the font baking tool: these files are never read as text.
    private static readonly HashSet<string> BinaryExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".png", ".jpg", ".jpeg", ".gif", ".bmp", ".webp", ".ico", ".tga", ".psd", ".aseprite",
        ".ogg", ".wav", ".mp3", ".flac", ".opus",
        ".ttf", ".otf", ".woff", ".woff2",
        ".zip", ".gz", ".7z", ".dll", ".exe", ".pdb", ".so", ".dylib", ".bin",
    };

    /// <summary>
    /// Throws on invalid bytes instead of putting U+FFFD in their place; that character has a
    /// glyph, so a wrongly encoded file would otherwise pass unnoticed.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private const int MaxReported = 60;

    [Fact]
    public void EveryCharacterInContentAndSourcesHasAGlyph()
    {
        var font = Font.Value;
        // The trailing separator limits the prefix match to the fonts folder itself, so a sibling
        // such as "fonts-old" is still checked.
        var fonts = Path.Combine(RepoPaths.Content, "fonts") + Path.DirectorySeparatorChar;
        var contentFiles = FilesUnder(RepoPaths.Content, skipBuildFolders: false)
            .Where(f => !f.StartsWith(fonts, StringComparison.Ordinal) && !BinaryExtensions.Contains(Path.GetExtension(f)));
        var sourceFiles = FilesUnder(RepoPaths.Src, skipBuildFolders: true)
            .Where(f => f.EndsWith(".cs", StringComparison.OrdinalIgnoreCase))
            .ToList();
        // FilesUnder gives nothing for a folder that does not exist, so without this a wrong
        // source path would pass with no source checked.
        Assert.NotEmpty(sourceFiles);

        var problems = new List<string>();
        foreach (var file in contentFiles.Concat(sourceFiles))
        {
            var bytes = File.ReadAllBytes(file);
            // A zero byte marks a file as binary even when its extension is not in the list.
            if (Array.IndexOf(bytes, (byte)0) >= 0) continue; // binary
            var relative = Path.GetRelativePath(RepoPaths.Root, file).Replace('\\', '/');
            string text;
            try
            {
                text = StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                problems.Add($"{relative}: not UTF-8 text");
                continue;
            }
            var line = 1;
            // Runes rather than chars, so a surrogate pair is looked up as one code point.
            foreach (var r in text.EnumerateRunes())
            {
                // Counted before the next check, which skips the newline along with the other
                // control characters and the byte order mark.
                if (r.Value == '\n') line++;
                if (Rune.IsControl(r) || r.Value == 0xFEFF) continue;
                if (!font.Has(r.Value)) problems.Add($"{relative}:{line}: '{r}' {Code(r.Value)} has no glyph");
            }
        }

        Assert.True(problems.Count == 0,
            $"{problems.Count} uses of characters the glyph file cannot draw (re-run tools/Vorlo.FontBake):\n"
            + string.Join("\n", problems.Take(MaxReported))
            + (problems.Count > MaxReported ? $"\n… and {problems.Count - MaxReported} more" : ""));
    }

    [Fact]
    public void GlyphFileIsSortedWithPlainLineEndingsAndHoldsTheCoreSets()
    {
        var raw = File.ReadAllBytes(GlyphFilePath);
        Assert.DoesNotContain((byte)'\r', raw);
        Assert.Equal((byte)'\n', raw[^1]);

        var previous = -1;
        var lineNo = 0;
        foreach (var line in Encoding.ASCII.GetString(raw).Split('\n'))
        {
            lineNo++;
            if (line.Length == 0 || line[0] == '#') continue;
            // The code is the hex number before the colon. Comparing with > refuses a repeated
            // code as well as a descending one, and starting from -1 lets any first code through.
            var code = int.Parse(line.AsSpan(0, line.IndexOf(':')), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            Assert.True(code > previous, $"line {lineNo}: {Code(code)} after {Code(previous)}, not in ascending order");
            previous = code;
        }

        var font = Font.Value;
        var missing = new List<string>();
        for (var cp = 0x20; cp <= 0x7E; cp++)
            if (!font.Has(cp)) missing.Add(Code(cp));
        foreach (var set in new[] { "，。！？：“”", "刘备关羽张飞", "\uFFFD" })
            foreach (var r in set.EnumerateRunes())
                if (!font.Has(r.Value)) missing.Add($"'{r}' {Code(r.Value)}");
        Assert.True(missing.Count == 0, "core characters without a glyph: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Derives the character list from code page 936 instead of storing it. The loops cover 72 rows
    /// of 94 columns, 6768 cells, of which 6763 must give a distinct character in the accepted
    /// range; that count is asserted first, so a decoding problem is not mistaken for a gap in the
    /// font.
    /// </summary>
    [Fact]
    public void GlyphFileHoldsEveryGb2312Hanzi()
    {
        // Asked of the provider directly, because .NET does not offer this code page without it.
        var gbk = CodePagesEncodingProvider.Instance.GetEncoding(936);
        Assert.NotNull(gbk);
        var hanzi = new HashSet<char>();
        for (var row = 0xB0; row <= 0xF7; row++)
        {
            for (var col = 0xA1; col <= 0xFE; col++)
            {
                var text = gbk.GetString([(byte)row, (byte)col]);
                if (text.Length == 1 && text[0] is >= '\u4E00' and <= '\u9FFF') hanzi.Add(text[0]);
            }
        }
        Assert.Equal(6763, hanzi.Count);

        var font = Font.Value;
        var missing = hanzi.Where(c => !font.Has(c)).Order().Select(c => $"'{c}' {Code(c)}").ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} GB2312 hanzi without a glyph: " + string.Join(", ", missing.Take(MaxReported)));
    }

    /// <summary>
    /// Widths add up over the whole text and line breaks count for nothing: two lines of two hanzi
    /// give 4 × 16 = 64, not the 32 of the wider line. The scale multiplies the sum, so "刘备A" at 2
    /// is (16 + 16 + 8) × 2 = 80.
    /// </summary>
    [Theory]
    [InlineData("", 1, 0)]
    [InlineData("A", 1, 8)]
    [InlineData("Vorlo", 1, 40)]
    [InlineData("刘备", 1, 32)]
    [InlineData("，。", 1, 32)]
    [InlineData("刘备 Lv3", 1, 64)]
    [InlineData("关羽\r\n张飞", 1, 64)]
    [InlineData("a\nb", 1, 16)]
    [InlineData("刘备A", 2, 80)]
    [InlineData("HP：99", 3, (8 * 2 + 16 + 8 * 2) * 3)]
    public void MeasureWidthCountsEightPixelsForAsciiAndSixteenForCjk(string text, int scale, int expected)
    {
        Assert.Equal(expected, Font.Value.MeasureWidth(text, scale));
    }

    [Theory]
    [InlineData('A', 8)]
    [InlineData(' ', 8)]
    [InlineData('~', 8)]
    [InlineData('张', 16)]
    [InlineData('。', 16)]
    [InlineData('！', 16)]
    public void AdvanceIsTheGlyphWidth(char c, int expected)
    {
        Assert.Equal(expected, Font.Value.Advance(c));
    }

    [Fact]
    public void CharactersWithoutAGlyphMeasureAsTheReplacementGlyph()
    {
        var font = Font.Value;
        const int privateUse = 0xE000;
        const string beyondPlaneZero = "\U00020000";
        // The rest of the test means something only while this code point has no glyph; if the
        // font gains one, choose another.
        Assert.False(font.Has(privateUse));
        Assert.Equal(font.Glyphs[0xFFFD].Width, font.Advance(privateUse));
        // A surrogate pair is one character, so one replacement glyph wide.
        Assert.Equal(font.Glyphs[0xFFFD].Width, font.MeasureWidth(beyondPlaneZero));
    }

    /// <summary>
    /// Sixteen rows of two hex digits, one bit per pixel, which makes a glyph 8 wide. Written twice
    /// it has the 64 digits of a glyph 16 wide.
    /// </summary>
    private const string Narrow = "00000000080808080808080008080000";

    public static TheoryData<string[], string, string> MalformedFiles => new()
    {
        { ["0021:" + Narrow, "zz"], "t.hex:2:", "expected \"XXXX:bits\"" },
        { ["# comment", "", "0021:" + Narrow[..31]], "t.hex:3:", "this one 31" },
        { ["0021:" + Narrow[..30] + "G0"], "t.hex:1:", "bad hex digits" },
        { [":" + Narrow], "t.hex:1:", "expected \"XXXX:bits\"" },
        { ["0021:" + Narrow, "0022:" + Narrow + Narrow, "0023:" + Narrow + "0"], "t.hex:3:", "this one 33" },
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void ParseErrorsNameTheLine(string[] lines, string expectedPrefix, string expectedText)
    {
        var e = Assert.Throws<FontException>(() => BitmapFont.Parse("t.hex", lines));
        Assert.StartsWith(expectedPrefix, e.Message);
        Assert.Contains(expectedText, e.Message);
    }

    [Fact]
    public void ParseReadsWellFormedLinesAndNamesTheSourceInErrors()
    {
        var font = BitmapFont.Parse("t.hex", ["# two glyphs", "0021:" + Narrow, "4E00:" + Narrow + Narrow]);
        Assert.Equal(2, font.Glyphs.Count);
        Assert.Equal(8, font.Glyphs['!'].Width);
        Assert.Equal(16, font.Glyphs[0x4E00].Width);
        // The row at index 4 is 08, binary 00001000, so its lit pixel is at index 4 from the left;
        // reading the bits from the right would put it at 3.
        Assert.True(font.Glyphs['!'].IsSet(4, 4));
        Assert.False(font.Glyphs['!'].IsSet(3, 4));

        // The optional third argument takes the place of the first as the name shown in errors.
        var e = Assert.Throws<FontException>(() => BitmapFont.Parse("t.hex", ["0021"], "fonts/t.hex"));
        Assert.StartsWith("fonts/t.hex:1:", e.Message);
    }

    /// <summary>
    /// Pads to at least four digits and lets longer codes run on: 0x20 gives U+0020, 0x20000 gives
    /// U+20000.
    /// </summary>
    private static string Code(int cp) => "U+" + cp.ToString("X4", CultureInfo.InvariantCulture);

    private static IEnumerable<string> FilesUnder(string root, bool skipBuildFolders)
    {
        if (!Directory.Exists(root)) return [];
        // Sorted by ordinal value, so the report keeps its order whatever order the file system
        // lists things in.
        return Walk(root, skipBuildFolders).Order(StringComparer.Ordinal);

        static IEnumerable<string> Walk(string dir, bool skipBuildFolders)
        {
            foreach (var file in Directory.EnumerateFiles(dir)) yield return file;
            foreach (var sub in Directory.EnumerateDirectories(dir))
            {
                var name = Path.GetFileName(sub);
                // The pattern binds tighter than &&, so this reads as skipBuildFolders && (name is
                // "bin" or "obj"): with the flag off, neither folder is skipped.
                if (skipBuildFolders && name is "bin" or "obj") continue;
                foreach (var file in Walk(sub, skipBuildFolders)) yield return file;
            }
        }
    }
}
