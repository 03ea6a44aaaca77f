namespace Vorlo.Engine;

/// <summary>
/// The content folder beside the program: data records, maps, scripts, art, audio and fonts.
/// Paths given to it are relative and may not leave the folder.
/// </summary>
public sealed class ContentFolders
{
    private static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3", ".flac", ".qoa"];
    private readonly List<Func<string, AudioClip?>> _audioProviders = new();

    public ContentFolders(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException($"content folder not found: {Root}");
    }

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");

    /// <summary>The full path of a content file; throws when the path leaves the content folder.</summary>
    public string PathOf(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative)) throw new ArgumentException("empty content path");
        var full = Path.GetFullPath(Path.Combine(Root, relative.Replace('\\', '/')));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != Root)
            throw new ArgumentException($"content path leaves the content folder: {relative}");
        return full;
    }

    public bool Exists(string relative)
    {
        try { return File.Exists(PathOf(relative)); }
        catch (ArgumentException) { return false; }
    }

    /// <summary>A text resource by name: the file itself, or the name with ".txt" or ".json".</summary>
    public string? ReadText(string name)
    {
        foreach (var candidate in new[] { name, name + ".txt", name + ".json" })
            if (Exists(candidate)) return File.ReadAllText(PathOf(candidate));
        return null;
    }

    /// <summary>
    /// Adds a way to make clips that no file holds (music rendered from note sources).
    /// Providers are asked in order, after the files.
    /// </summary>
    public void AddAudioProvider(Func<string, AudioClip?> provider) => _audioProviders.Add(provider);

    /// <summary>The clip at a resource path such as "Audio/SE/Cursor", or null when none exists.</summary>
    public AudioClip? FindAudio(string resourcePath)
    {
        var relative = resourcePath.StartsWith("Audio/", StringComparison.Ordinal) ? "audio/" + resourcePath[6..] : resourcePath;
        foreach (var ext in AudioExtensions)
            if (Exists(relative + ext)) return AudioClip.FromFile(resourcePath, PathOf(relative + ext));
        foreach (var p in _audioProviders)
        {
            var clip = p(resourcePath);
            if (clip != null) return clip;
        }
        return null;
    }

    /// <summary>Finds the content folder: beside the program, else in a parent folder (a source checkout).</summary>
    public static string? Locate(string startDirectory)
    {
        for (var dir = new DirectoryInfo(startDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "data"))) return candidate;
        }
        return null;
    }
}
