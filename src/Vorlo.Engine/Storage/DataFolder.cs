namespace Vorlo.Engine;

/// <summary>
/// The program's writable data folder (saves and the like), reached by paths relative to it through the same
/// file operations the settings store uses. A path may not leave the folder. Every operation may throw
/// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>; callers decide what a failure means.
/// </summary>
public sealed class DataFolder
{
    private readonly PreferenceDisk _disk;

    public DataFolder(string root) : this(root, PreferenceDisk.Real) { }

    internal DataFolder(string root, PreferenceDisk disk)
    {
        Root = Path.GetFullPath(root);
        _disk = disk;
    }

    /// <summary>The folder on the disk.</summary>
    public string Root { get; }

    /// <summary>The file's full path; a path that is rooted or climbs out of the folder is refused.</summary>
    public string PathOf(string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative))
            throw new ArgumentException($"data folder: \"{relative}\" is not a path inside the folder", nameof(relative));
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var inside = Path.TrimEndingDirectorySeparator(Root) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(inside, StringComparison.Ordinal))
            throw new ArgumentException($"data folder: \"{relative}\" leads out of the folder", nameof(relative));
        return full;
    }

    /// <summary>Whether a plain file is there.</summary>
    public bool IsFile(string relative) => _disk.Probe(PathOf(relative)) == PreferenceDisk.Found.File;

    /// <summary>Whether anything (a file or a folder) is there.</summary>
    public bool Exists(string relative) => _disk.Exists(PathOf(relative));

    /// <summary>
    /// The whole file, or null when nothing is there. A file larger than <paramref name="limit"/> bytes, or a
    /// folder in its place, throws <see cref="IOException"/>.
    /// </summary>
    public byte[]? Read(string relative, int limit)
    {
        var path = PathOf(relative);
        switch (_disk.Probe(path))
        {
            case PreferenceDisk.Found.Nothing: return null;
            case PreferenceDisk.Found.NotAFile: throw new IOException($"{relative}: a folder stands where a file is expected");
        }
        return _disk.Read(path, limit) ?? throw new IOException($"{relative}: larger than {limit} bytes");
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as <paramref name="relative"/> so that a crash at any moment leaves the old
    /// file or the new one whole: the bytes go to "&lt;file&gt;.tmp" beside it and are flushed to the disk; then,
    /// with <paramref name="keepPrevious"/>, the old file becomes "&lt;file&gt;.bak" (replacing the older copy),
    /// otherwise the old file is dropped and an existing ".bak" stays as it is; last the temporary file is renamed
    /// into place. A failure before the rename of the old file leaves the folder as it was (but for a stale
    /// temporary file, which the next write removes) and throws.
    /// </summary>
    public void WriteReplacing(string relative, byte[] bytes, bool keepPrevious)
    {
        var path = PathOf(relative);
        var temp = path + TempSuffix;
        var backup = path + BackupSuffix;
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (_disk.Exists(temp)) _disk.Delete(temp);
        _disk.WriteNew(temp, bytes);
        if (_disk.Probe(path) == PreferenceDisk.Found.File)
        {
            if (keepPrevious)
            {
                if (_disk.Exists(backup)) _disk.Delete(backup);
                _disk.Move(path, backup);
            }
            else _disk.Delete(path);
        }
        _disk.Move(temp, path);
    }

    /// <summary>Renames a file; fails when something is at the new name already.</summary>
    public void Rename(string from, string to) => _disk.Move(PathOf(from), PathOf(to));

    /// <summary>The name a file is written under before it is renamed into place.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>The name of the previous copy of a file written with its previous copy kept.</summary>
    public const string BackupSuffix = ".bak";
}
