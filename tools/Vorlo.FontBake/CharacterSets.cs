using System.Globalization;
using System.Text;

namespace Vorlo.FontBake;

/// <summary>The characters baked whether or not the content uses them yet.</summary>
public static class CharacterSets
{
    public const int Gb2312HanziCount = 6763;

    /// <summary>Inclusive ranges: ASCII, Latin-1, punctuation, arrows, UI pieces, CJK punctuation, full-width forms.</summary>
    public static readonly IReadOnlyList<(int First, int Last)> FixedRanges =
    [
        (0x0020, 0x007E), // printable ASCII
        (0x00A0, 0x00FF), // Latin-1 supplement
        (0x2010, 0x2027), // dashes, quotes, bullets, ellipsis
        (0x2030, 0x203A), // per mille, primes, angle quotes
        (0x2190, 0x2193), // arrows
        (0x2500, 0x257F), // box drawing
        (0x2580, 0x259F), // block elements
        (0x25A0, 0x25FF), // geometric shapes
        (0x3000, 0x303F), // CJK symbols and punctuation
        (0xFF00, 0xFFEF), // half-width and full-width forms
        (0xFFFD, 0xFFFD), // replacement character
    ];

    /// <summary>
    /// Whether a character of a fixed range must have a glyph: unassigned code points, surrogates and
    /// private use may be absent from Unifont without harm.
    /// </summary>
    public static bool IsAssigned(int cp) =>
        CharUnicodeInfo.GetUnicodeCategory(cp) is not (UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse);

    /// <summary>The hanzi of GB2312: rows 0xB0..0xF7, columns 0xA1..0xFE, decoded through code page 936.</summary>
    public static SortedSet<int> Gb2312Hanzi()
    {
        var gbk = CodePagesEncodingProvider.Instance.GetEncoding(936)
            ?? throw new InvalidOperationException("code page 936 is not available");
        var hanzi = new SortedSet<int>();
        var pair = new byte[2];
        for (var row = 0xB0; row <= 0xF7; row++)
        {
            for (var col = 0xA1; col <= 0xFE; col++)
            {
                pair[0] = (byte)row;
                pair[1] = (byte)col;
                var text = gbk.GetString(pair);
                // The five empty cells at the end of row 0xD7 decode to a private-use or fallback
                // character; keep only real ideographs.
                if (text.Length == 1 && CharUnicodeInfo.GetUnicodeCategory(text[0]) == UnicodeCategory.OtherLetter
                    && text[0] is >= '\u4E00' and <= '\u9FFF')
                    hanzi.Add(text[0]);
            }
        }
        return hanzi;
    }
}
