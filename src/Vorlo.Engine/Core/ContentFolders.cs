namespace Vorlo.Engine;

/// <summary>
/// The content folder beside the program: data records, maps, scripts, art, audio and fonts.
/// Paths given to it are relative and may not leave the folder, neither by ".." nor through a symbolic link;
/// links that stay inside it work as the files they lead to. Only regular files are read: a pipe, socket or
/// device in the content is never opened.
/// </summary>
public sealed class ContentFolders
{
    private static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3", ".flac", ".qoa"];
    private readonly List<Func<string, AudioClip?>> _audioProviders = new();

    public ContentFolders(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException($"content folder not found: {Root}");
        RealRoot = Path.TrimEndingDirectorySeparator(RealPaths.Resolve(Root));
    }

    public string Root { get; }

    /// <summary>The content folder with every link in its path followed: what every file read must lie under.</summary>
    public string RealRoot { get; }

    public string DataDir => Path.Combine(Root, "data");

    /// <summary>
    /// The real full path of a content file (links followed); throws an <see cref="ArgumentException"/> when the
    /// path leaves the content folder or its links loop.
    /// </summary>
    public string PathOf(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative)) throw new ArgumentException("empty content path");
        string full;
        try { full = Path.GetFullPath(Path.Combine(Root, relative.Replace('\\', '/'))); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"not a usable content path: \"{ContentError.Excerpt(relative)}\"");
        }
        if (!RealPaths.IsInside(full, Root))
            throw new ArgumentException($"content path leaves the content folder: \"{ContentError.Excerpt(relative)}\"");
        string real;
        try { real = RealPaths.ResolveUnder(RealRoot, Path.GetRelativePath(Root, full)); }
        catch (IOException)
        {
            throw new ArgumentException($"content path runs into a loop of symbolic links: \"{ContentError.Excerpt(relative)}\"");
        }
        if (!RealPaths.IsInside(real, RealRoot))
            throw new ArgumentException($"content path leaves the content folder through a symbolic link: \"{ContentError.Excerpt(relative)}\"");
        return real;
    }

    /// <summary>True when the path names a regular file inside the content (links followed).</summary>
    public bool Exists(string relative) => RegularFileOf(relative) != null;

    /// <summary>The real path of a regular file inside the content, or null (missing, outside, not a regular file).</summary>
    private string? RegularFileOf(string relative)
    {
        try
        {
            var full = PathOf(relative);
            return RealPaths.KindOf(full) == FileKind.Regular ? full : null;
        }
        catch (ArgumentException) { return null; }
    }

    /// <summary>A text resource by name: the file itself, or the name with ".txt" or ".json".</summary>
    public string? ReadText(string name)
    {
        foreach (var candidate in new[] { name, name + ".txt", name + ".json" })
            if (RegularFileOf(candidate) is { } full) return File.ReadAllText(full);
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
            if (RegularFileOf(relative + ext) is { } full) return AudioClip.FromFile(resourcePath, full);
        foreach (var p in _audioProviders)
        {
            var clip = p(resourcePath);
            if (clip != null) return clip;
        }
        return null;
    }

    /// <summary>
    /// Every regular file with the extension under a content folder and its subfolders, as paths relative to
    /// the content ("data/Character/101.json"), sorted in ordinal order. Links inside the content are followed;
    /// what cannot be listed or read safely (a link that leads out of the content, loops or leads nowhere, a
    /// pipe, socket or device with the extension, a name that is not valid Unicode, an unreadable folder) is
    /// left out and given as a fault instead.
    /// </summary>
    public IReadOnlyList<ContentFile> FilesUnder(string folder, string extension)
    {
        var found = new List<ContentFile>();
        var relative = folder.Replace('\\', '/').Trim('/');
        string real;
        try { real = PathOf(relative); }
        catch (ArgumentException e)
        {
            found.Add(ContentFile.Fault(relative, e.Message));
            return found;
        }
        switch (RealPaths.KindOf(real))
        {
            case FileKind.Directory:
                Walk(real, relative, extension, found, new HashSet<string>(StringComparer.Ordinal) { real }, 0);
                break;
            case FileKind.Missing:
                found.Add(ContentFile.Fault(relative, $"the {relative} folder is missing"));
                break;
            default:
                found.Add(ContentFile.Fault(relative, $"{relative} is not a folder"));
                break;
        }
        found.Sort((a, b) => string.CompareOrdinal(a.Relative, b.Relative));
        return found;
    }

    private const int MaxFolderDepth = 32;

    private void Walk(string realDir, string relDir, string extension, List<ContentFile> found, HashSet<string> open, int depth)
    {
        if (depth > MaxFolderDepth)
        {
            found.Add(ContentFile.Fault(relDir, $"folders nested more than {MaxFolderDepth} deep"));
            return;
        }
        List<FileSystemInfo> entries;
        try { entries = new DirectoryInfo(realDir).EnumerateFileSystemInfos().ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            found.Add(ContentFile.Fault(relDir, $"the folder cannot be listed ({Reason(e)})"));
            return;
        }
        foreach (var info in entries)
        {
            var rel = relDir + "/" + info.Name;
            var named = info.Name.EndsWith(extension, StringComparison.Ordinal);
            if (!IsValidName(info.Name))
            {
                found.Add(ContentFile.Fault(ContentError.Excerpt(rel, 400), "the name is not valid Unicode text (shown with ? for what cannot be read)"));
                continue;
            }
            string real;
            FileKind kind;
            string? link;
            try { link = info.LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                found.Add(ContentFile.Fault(rel, $"cannot be read ({Reason(e)})"));
                continue;
            }
            if (link != null)
            {
                try { real = RealPaths.Resolve(info.FullName); }
                catch (IOException)
                {
                    found.Add(ContentFile.Fault(rel, "a symbolic link in a loop: it never reaches a file"));
                    continue;
                }
                kind = RealPaths.KindOf(real);
                if (kind == FileKind.Missing)
                {
                    found.Add(ContentFile.Fault(rel, "a symbolic link to nothing: what it names is missing"));
                    continue;
                }
                if (!RealPaths.IsInside(real, RealRoot))
                {
                    if (named || kind == FileKind.Directory)
                        found.Add(ContentFile.Fault(rel, "a symbolic link that leads out of the content folder"));
                    continue;
                }
            }
            else
            {
                real = Path.Join(realDir, info.Name);
                kind = info is DirectoryInfo ? FileKind.Directory : RealPaths.KindOf(real);
            }
            switch (kind)
            {
                case FileKind.Directory:
                    if (!open.Add(real))
                    {
                        found.Add(ContentFile.Fault(rel, "a folder link that leads back into a folder holding it"));
                        continue;
                    }
                    Walk(real, rel, extension, found, open, depth + 1);
                    open.Remove(real);
                    break;
                case FileKind.Regular when named:
                    found.Add(new ContentFile(rel, real, null));
                    break;
                case FileKind.Other when named:
                    found.Add(ContentFile.Fault(rel, "not a regular file (a pipe, socket or device): skipped unread"));
                    break;
                case FileKind.Missing when named:
                    found.Add(ContentFile.Fault(rel, "vanished while the folder was listed"));
                    break;
            }
        }
    }

    /// <summary>A name as the system gave it holds no replacement characters or unpaired surrogates.</summary>
    private static bool IsValidName(string name)
    {
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (c == '\uFFFD') return false;
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        _ => ContentError.Excerpt(e.Message, 80),
    };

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

/// <summary>A file found in the content, or a fault that kept a file or folder from being listed.</summary>
/// <param name="Relative">The path relative to the content folder, with "/" between names.</param>
/// <param name="FullPath">The real path to read, or null with a fault.</param>
/// <param name="Problem">What kept the entry from being read, or null.</param>
public sealed record ContentFile(string Relative, string? FullPath, string? Problem)
{
    public static ContentFile Fault(string relative, string problem) => new(relative, null, problem);
}
