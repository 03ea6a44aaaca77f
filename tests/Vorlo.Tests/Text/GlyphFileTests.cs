/*
 * Pins down which glyph files BitmapFont refuses and what its messages say. Most tests save a text
 * into a temporary folder, then run Load, which parses, or Verify, which also demands a
 * replacement glyph and returns the glyph count. The last two go straight to Parse, with too many
 * glyphs and with randomly damaged lines. xUnit creates a new instance for each test case, so each
 * has a folder of its own.
 */
using System.Text;
using Vorlo.Engine;

namespace Vorlo.Tests.Text;

/// <summary>A glyph file that would leave the game's text invisible or wrong is refused, naming the file and line.</summary>
public sealed class GlyphFileTests : IDisposable
{
    private const string Narrow = "00000000080808080808080008080000";
    private static readonly string Wide = Narrow + Narrow;

    private readonly string _dir = Directory.CreateTempSubdirectory("vorlo-glyphs-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call overwrites the same file, so a path returned earlier then leads to the new text;
    /// finish with one text before saving the next.
    /// </summary>
    private string Save(string text)
    {
        var path = Path.Combine(_dir, "glyphs.hex");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// An expected text that starts with a colon belongs to a numbered line, the others to the
    /// whole file. Rows in messages count from 1: 28 good digits fill 14 rows, so the stray space
    /// is in row 15. Length is counted in bytes: Narrow has nine 8s, and each "é" takes two bytes
    /// in UTF-8, hence 32 + 9 = 41.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "", "the glyph file is empty" },
        { "# only a comment\n\n   \n", "the glyph file has no glyph lines" },
        { "0021:" + Narrow[..31], ":1: a glyph has 32 or 64 hex digits, this one 31" },
        { "0021:" + Narrow + "0", ":1: a glyph has 32 or 64 hex digits, this one 33" },
        { "0021:" + Narrow + Narrow[..16], ":1: a glyph has 32 or 64 hex digits, this one 48" },
        { "0021:" + Wide + "00", ":1: a glyph has 32 or 64 hex digits, this one 66" },
        { "0021:", ":1: a glyph has 32 or 64 hex digits, this one 0" },
        { "0021:" + Narrow + "\n0022 " + Narrow, ":2: expected \"XXXX:bits\", found \"0022 0000000008080808080...\"" },
        { "0021 :" + Narrow, ":1: expected \"XXXX:bits\"" },
        { "+021:" + Narrow, ":1: expected \"XXXX:bits\"" },
        { "0x21:" + Narrow, ":1: expected \"XXXX:bits\"" },
        { "FFFFFFFF:" + Narrow, ":1: expected \"XXXX:bits\"" },
        { "110000:" + Narrow, ":1: U+110000 is not a character" },
        { "D800:" + Narrow, ":1: U+D800 is not a character" },
        { "0021:" + Narrow[..28] + " 000", ":1: bad hex digits in row 15: \" 0\"" },
        { "0021:-" + Narrow[1..], ":1: bad hex digits in row 1: \"-0\"" },
        { "0021:" + Narrow + "\n# x\n0021:" + Narrow, ":3: U+0021 is already on line 1" },
        { "0021:" + Narrow.Replace('8', 'é'), ":1: a glyph has 32 or 64 hex digits, this one 41" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void BadGlyphFilesAreRefusedWithTheFileAndLine(string text, string expected)
    {
        var path = Save(text);

        var e = Assert.Throws<FontException>(() => BitmapFont.Load(path));

        Assert.Equal(path, e.File);
        // A line fault follows the path directly, as in "path:1:", while a fault of the whole file
        // has a colon and a space between.
        Assert.StartsWith(path + (expected[0] == ':' ? "" : ": "), e.Message);
        Assert.Contains(expected, e.Message);
        // Keeps messages short: a bad line may be quoted only in part, as the entry cut off with
        // "..." shows.
        Assert.True(e.Message.Length - path.Length < 100, e.Message);
        Assert.Equal(e.Message, Assert.Throws<FontException>(() => BitmapFont.Verify(path)).Message);
    }

    [Fact]
    public void AMissingGlyphFileIsAFontFault()
    {
        // The fonts folder is not created either, so a missing directory must also surface as a
        // FontException.
        var path = Path.Combine(_dir, "fonts", "glyphs.hex");
        var e = Assert.Throws<FontException>(() => BitmapFont.Load(path));
        Assert.Equal($"{path}: the glyph file is not there", e.Message);
    }

    [Fact]
    public void VerifyWantsTheReplacementGlyph()
    {
        // Two sound glyphs, but neither U+FFFD nor "?": Load accepts the file and Verify does not.
        var withoutIt = Save("0021:" + Narrow + "\n4E00:" + Wide + "\n");
        Assert.Equal(2, BitmapFont.Load(withoutIt).Glyphs.Count);
        var e = Assert.Throws<FontException>(() => BitmapFont.Verify(withoutIt));
        Assert.Contains("no replacement glyph", e.Message);

        // Either "?" or U+FFFD will do as the replacement. The second text also shows that CRLF
        // endings and descending codes are accepted here.
        Assert.Equal(2, BitmapFont.Verify(Save("003F:" + Narrow + "\n4E00:" + Wide + "\n")));
        Assert.Equal(2, BitmapFont.Verify(Save("FFFD:" + Wide + "\r\n4E00:" + Wide + "\r\n")));
    }

    [Fact]
    public void TheGamesGlyphFileVerifies() =>
        Assert.True(BitmapFont.Verify(Path.Combine(RepoPaths.Content, "fonts", "glyphs.hex")) > 1000);

    [Fact]
    public void MoreGlyphsThanOneAtlasHoldsAreRefused()
    {
        // Distinct valid codes, one more than the limit, so the only fault is the count and it
        // falls on the last line. Starting at 0x10000 keeps clear of the surrogates, which would
        // be refused first.
        var lines = Enumerable.Range(0x10000, BitmapFont.MaxGlyphs + 1).Select(c => $"{c:X5}:{Narrow}");
        var e = Assert.Throws<FontException>(() => BitmapFont.Parse("big.hex", lines));
        Assert.Equal($"big.hex:{BitmapFont.MaxGlyphs + 1}: more than {BitmapFont.MaxGlyphs} glyphs, the most one atlas holds", e.Message);
    }

    /// <summary>Real lines damaged at random from a fixed seed: the parser reads them or refuses them with a <see cref="FontException"/>.</summary>
    [Fact]
    public void DamagedGlyphLinesAreReadOrRefusedAndNothingElse()
    {
        var real = File.ReadLines(Path.Combine(RepoPaths.Content, "fonts", "glyphs.hex")).Take(60).ToArray();
        // The fixed seed repeats the same damage on every run, so a round number in a failure can
        // be replayed.
        var random = new Random(7);
        const string Alphabet = "0123456789ABCDEFabcdef:# +-xX\t\u00e9\uFEFF\0";
        int read = 0, refused = 0;
        var escaped = new List<string>();
        for (var i = 0; i < 20_000; i++)
        {
            // One to seven neighbouring lines, fewer near the end of the sample but at least one,
            // since the start lies inside it.
            var lines = real.Skip(random.Next(real.Length)).Take(random.Next(1, 8)).ToList();
            for (var n = random.Next(1, 4); n > 0; n--)
            {
                var k = random.Next(lines.Count);
                var line = new StringBuilder(lines[k]);
                // The guards keep the first two cases off an empty line, which has no character to
                // change or remove; such a roll falls to the default.
                switch (random.Next(6))
                {
                    case 0 when line.Length > 0: line[random.Next(line.Length)] = Alphabet[random.Next(Alphabet.Length)]; break;
                    case 1 when line.Length > 0: line.Remove(random.Next(line.Length), 1); break;
                    case 2: line.Insert(random.Next(line.Length + 1), Alphabet[random.Next(Alphabet.Length)]); break;
                    case 3: line.Length = random.Next(line.Length + 1); break;
                    case 4: lines.Add(lines[k]); break;
                    default: lines.Insert(random.Next(lines.Count), ""); break;
                }
                // A blank inserted at or before k has pushed the old line to k + 1, so this write
                // makes its text appear twice.
                lines[k] = line.ToString();
            }
            try
            {
                var font = BitmapFont.Parse("fuzz.hex", lines);
                // A failed assertion in this block is caught by the last handler and ends up in
                // the escaped list with its round number.
                Assert.NotEmpty(font.Glyphs);
                Assert.All(font.Glyphs.Values, g => Assert.True(g.Rows.Length == BitmapFont.GlyphHeight && g.Width is 8 or 16));
                read++;
            }
            catch (FontException e)
            {
                Assert.StartsWith("fuzz.hex", e.Message);
                refused++;
            }
            catch (Exception e)
            {
                if (escaped.Count < 10) escaped.Add($"#{i}: {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.Empty(escaped);
        // Guards the test itself: damage too mild or too harsh would leave one of the two outcomes
        // hardly tried. Changing the seed, the alphabet or the cases shifts both counts.
        Assert.True(read > 100 && refused > 10_000, $"{read} read, {refused} refused");
    }
}
