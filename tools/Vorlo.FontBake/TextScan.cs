using System.Text;

namespace Vorlo.FontBake;

/// <summary>
/// Finds the characters the game may draw: those of every text file under content/ (the fonts
/// folder aside) and of every C# source under src/.
/// </summary>
public sealed class TextScan
{
    private static readonly HashSet<string> BinaryExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".png", ".jpg", ".jpeg", ".gif", ".bmp", ".webp", ".ico", ".tga", ".psd", ".aseprite",
        ".ogg", ".wav", ".mp3", ".flac", ".opus",
        ".ttf", ".otf", ".woff", ".woff2",
        ".zip", ".gz", ".7z", ".dll", ".exe", ".pdb", ".so", ".dylib", ".bin",
    };

    private static readonly HashSet<string> BuildFolders = new(StringComparer.OrdinalIgnoreCase) { "bin", "obj" };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Each character in use → where it first appears ("content/x.json:12"), by sorted file path.</summary>
    public SortedDictionary<int, string> FirstUse { get; } = new();

    /// <summary>Files that look like text but are not UTF-8.</summary>
    public List<string> Problems { get; } = [];

    public int FilesRead { get; private set; }

    public static TextScan Run(string repo)
    {
        var scan = new TextScan();
        var content = Path.Combine(repo, "content");
        var fonts = Path.Combine(content, "fonts");
        foreach (var file in Files(content, skipBuildFolders: false, f => !IsUnder(f, fonts) && !BinaryExtensions.Contains(Path.GetExtension(f))))
            scan.ReadFile(repo, file);
        foreach (var file in Files(Path.Combine(repo, "src"), skipBuildFolders: true, f => f.EndsWith(".cs", StringComparison.OrdinalIgnoreCase)))
            scan.ReadFile(repo, file);
        return scan;
    }

    /// <summary>Whether a character needs no glyph: controls (tab, line breaks…) and the byte order mark.</summary>
    public static bool IsIgnored(Rune r) => Rune.IsControl(r) || r.Value == 0xFEFF;

    private void ReadFile(string repo, string file)
    {
        var bytes = File.ReadAllBytes(file);
        if (Array.IndexOf(bytes, (byte)0) >= 0) return; // binary
        var relative = Path.GetRelativePath(repo, file).Replace('\\', '/');
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Problems.Add($"{relative}: not UTF-8 text");
            return;
        }
        FilesRead++;
        var line = 1;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') line++;
            if (IsIgnored(r)) continue;
            FirstUse.TryAdd(r.Value, $"{relative}:{line}");
        }
    }

    private static IEnumerable<string> Files(string root, bool skipBuildFolders, Func<string, bool> keep)
    {
        if (!Directory.Exists(root)) return [];
        return Walk(root, skipBuildFolders).Where(keep).Order(StringComparer.Ordinal);
    }

    /// <summary>Every file below a folder; under src/ the bin/ and obj/ build output is left out.</summary>
    private static IEnumerable<string> Walk(string dir, bool skipBuildFolders)
    {
        foreach (var file in Directory.EnumerateFiles(dir)) yield return file;
        foreach (var sub in Directory.EnumerateDirectories(dir))
        {
            if (skipBuildFolders && BuildFolders.Contains(Path.GetFileName(sub))) continue;
            foreach (var file in Walk(sub, skipBuildFolders)) yield return file;
        }
    }

    private static bool IsUnder(string file, string folder) =>
        file.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
