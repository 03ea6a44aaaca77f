/*
 * Collects the code points the game needs from fixed ranges, the GB2312 hanzi and a scan of the
 * checkout's text, and writes the Unifont glyphs for them to one file. Run settles the arguments,
 * the checkout and the Unifont table first, and a problem with any of these returns 2 before the
 * glyph file is touched. Code points then gather in baked or missing; Render turns the baked ones
 * into bytes, and Describe words the missing ones for the report. Gaps and unreadable text change
 * the exit code to 1 only after the file is written.
 */
using System.Globalization;
using System.Text;

namespace Vorlo.FontBake;

/// <summary>The command line: reads Unifont and the checkout, writes the glyph file, reports gaps.</summary>
public static class FontBakeCommand
{
    public const string GlyphFile = "content/fonts/glyphs.hex";

    private const string Usage =
        """
        usage: dotnet run --project tools/Vorlo.FontBake -- --unifont PATH/unifont.hex [--repo DIR]

        Writes content/fonts/glyphs.hex: the glyphs of GNU Unifont for printable ASCII, Latin-1,
        common punctuation, arrows, box drawing, blocks, geometric shapes, CJK punctuation,
        full-width forms, U+FFFD, the 6763 hanzi of GB2312, and every character used in the text
        files under content/ and in the C# sources under src/.

          --unifont PATH   the Unifont glyph file (Debian's unifont package puts it at
                           /usr/share/unifont/unifont.hex)
          --repo DIR       the checkout to bake (default: the nearest folder above the current
                           one that holds Vorlo.slnx)

        Exits 1 when a needed character has no glyph in Unifont or a text file is not UTF-8,
        after writing what it could; 2 on bad arguments or an unreadable Unifont file.
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? unifontPath = null;
        string? repo = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option, so a trailing "--unifont" falls to the
                // default case and is reported as incomplete. When an option is repeated, the last
                // value wins.
                case "--unifont" when i + 1 < args.Length:
                    unifontPath = args[++i];
                    break;
                case "--repo" when i + 1 < args.Length:
                    repo = args[++i];
                    break;
                case "-h" or "--help":
                    stdout.WriteLine(Usage);
                    return 0;
                default:
                    stderr.WriteLine($"unknown or incomplete argument: {args[i]}");
                    stderr.WriteLine(Usage);
                    return 2;
            }
        }
        if (unifontPath is null)
        {
            stderr.WriteLine("--unifont PATH is required");
            stderr.WriteLine(Usage);
            return 2;
        }

        // A folder given with --repo must hold Vorlo.slnx too, otherwise a mistyped path would get
        // a new content/fonts folder created in it further down.
        repo ??= FindRepo();
        if (repo is null || !File.Exists(Path.Combine(repo, "Vorlo.slnx")))
        {
            stderr.WriteLine(repo is null
                ? "no folder holding Vorlo.slnx above the current one; pass --repo DIR"
                : $"{repo} holds no Vorlo.slnx");
            return 2;
        }
        repo = Path.GetFullPath(repo);

        IReadOnlyDictionary<int, string> unifont;
        // A missing, malformed or inaccessible file ends with the reader's own message and code 2;
        // FileNotFoundException counts as an IOException. Other exceptions pass through.
        try
        {
            unifont = UnifontFile.Read(unifontPath);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }

        // What goes in: the fixed sets (whatever Unifont draws of them) and the characters in use.
        var baked = new SortedSet<int>();
        // Maps each code point to the reason it is needed. TryAdd keeps the first reason, so one
        // wanted by both a fixed range and a text file is listed as "fixed set".
        var missing = new SortedDictionary<int, string>();

        foreach (var (first, last) in CharacterSets.FixedRanges)
        {
            for (var cp = first; cp <= last; cp++)
            {
                // Ranges include both ends and may span unassigned code points; those are skipped
                // silently, and only an assigned one without a glyph is a gap.
                if (unifont.ContainsKey(cp)) baked.Add(cp);
                else if (CharacterSets.IsAssigned(cp)) missing.TryAdd(cp, "fixed set");
            }
        }

        var hanzi = CharacterSets.Gb2312Hanzi();
        // A different count means the decoding gave another set than expected, so the run stops
        // while the existing glyph file is still intact.
        if (hanzi.Count != CharacterSets.Gb2312HanziCount)
        {
            stderr.WriteLine($"decoding GB2312 gave {hanzi.Count} hanzi, expected {CharacterSets.Gb2312HanziCount}");
            return 2;
        }
        foreach (var cp in hanzi)
        {
            if (unifont.ContainsKey(cp)) baked.Add(cp);
            else missing.TryAdd(cp, "GB2312");
        }

        // The scan leaves out content/fonts, so glyphs baked earlier do not count as characters in
        // use.
        var scan = TextScan.Run(repo);
        foreach (var (cp, where) in scan.FirstUse)
        {
            if (unifont.ContainsKey(cp)) baked.Add(cp);
            else missing.TryAdd(cp, where);
        }

        // Missing glyphs do not stop the write: the file gets all that was found, and the exit
        // code tells of the rest.
        var output = Path.Combine(repo, GlyphFile);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        var bytes = Render(baked, unifont);
        File.WriteAllBytes(output, bytes);

        stdout.WriteLine($"scanned {scan.FilesRead} text files ({scan.FirstUse.Count} distinct characters in use)");
        stdout.WriteLine($"wrote {baked.Count} glyphs to {GlyphFile} ({bytes.Length} bytes)");

        var failed = false;
        foreach (var problem in scan.Problems)
        {
            stderr.WriteLine($"not read: {problem}");
            failed = true;
        }
        if (missing.Count > 0)
        {
            stderr.WriteLine($"{missing.Count} needed characters have no glyph in {Path.GetFileName(unifontPath)}:");
            foreach (var (cp, where) in missing)
                stderr.WriteLine($"  {Describe(cp)}  ({where})");
            failed = true;
        }
        return failed ? 1 : 0;
    }

    /// <summary>The glyph file: a short header, then one "XXXX:bits" line per glyph in code point order.</summary>
    public static byte[] Render(IEnumerable<int> codePoints, IReadOnlyDictionary<int, string> unifont)
    {
        var sb = new StringBuilder();
        sb.Append("# Glyphs of GNU Unifont, used under the SIL Open Font License 1.1 (see LICENSE-unifont.txt).\n");
        sb.Append("# Written by tools/Vorlo.FontBake; edit the tool or the content, not this file.\n");
        // Sorting and dropping duplicates here makes the bytes independent of the caller's order,
        // and the explicit '\n' keeps them equal on each platform. Each code point must be a key
        // of unifont, or the lookup throws. Code point 0x41 gives a line starting "0041:".
        foreach (var cp in codePoints.Distinct().Order())
            sb.Append(UnifontFile.FormatCode(cp)).Append(':').Append(unifont[cp]).Append('\n');
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Gives "'A' U+0041" for 0x41 but just "U+000A" for a line feed, which would break the report.
    /// IsValid comes first because the Rune constructor throws on surrogates such as 0xD800.
    /// </summary>
    public static string Describe(int cp)
    {
        var shown = Rune.IsValid(cp) && !Rune.IsControl(new Rune(cp)) ? $"'{char.ConvertFromUtf32(cp)}' " : "";
        return $"{shown}U+{cp.ToString("X4", CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// Climbs from the current folder first and from the program's own folder second, so the tool
    /// still finds its checkout when started elsewhere. The nearest match wins; null means neither
    /// climb met Vorlo.slnx.
    /// </summary>
    private static string? FindRepo()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vorlo.slnx"))) return dir.FullName;
        }
        return null;
    }
}
