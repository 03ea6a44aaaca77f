using System.Globalization;

namespace Vorlo.FontBake;

/// <summary>Reads a Unifont .hex file: "XXXX:bits", 32 hex digits for a narrow glyph, 64 for a wide one.</summary>
public static class UnifontFile
{
    /// <summary>Code point → its hex digits, upper case.</summary>
    public static IReadOnlyDictionary<int, string> Read(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Unifont file not found: {path}", path);
        var glyphs = new Dictionary<int, string>();
        var lineNo = 0;
        foreach (var raw in File.ReadLines(path))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var colon = line.IndexOf(':');
            if (colon <= 0 || !int.TryParse(line.AsSpan(0, colon), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var cp)
                || cp < 0 || cp > 0x10FFFF)
                throw new FormatException($"{path}:{lineNo}: expected \"XXXX:bits\"");
            var bits = line[(colon + 1)..];
            if (bits.Length is not (32 or 64) || !bits.All(Uri.IsHexDigit))
                throw new FormatException($"{path}:{lineNo}: a glyph has 32 or 64 hex digits");
            if (!glyphs.TryAdd(cp, bits.ToUpperInvariant()))
                throw new FormatException($"{path}:{lineNo}: U+{FormatCode(cp)} appears twice");
        }
        return glyphs;
    }

    /// <summary>The code point as Unifont writes it: at least four upper-case hex digits.</summary>
    public static string FormatCode(int cp) => cp.ToString("X4", CultureInfo.InvariantCulture);
}
