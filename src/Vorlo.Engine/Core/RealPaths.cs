using System.Runtime.InteropServices;

namespace Vorlo.Engine;

/// <summary>What a path names once its links are followed.</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A pipe, socket or device: opening one may block or never end, so content never reads one.</summary>
    Other,
}

/// <summary>Real paths (every symbolic link followed) and file kinds, without opening anything.</summary>
internal static class RealPaths
{
    /// <summary>Links followed in one path before it counts as a loop (the usual system limit).</summary>
    public const int MaxLinks = 40;

    /// <summary>
    /// The absolute path with every symbolic link in it followed, component by component; ".." in a link's
    /// target steps out of the real folder, as the system does. Components after the first missing one are
    /// kept as written. Throws an <see cref="IOException"/> when the links form a loop.
    /// </summary>
    public static string Resolve(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        return ResolveUnder(root, full[root.Length..]);
    }

    /// <summary>As <see cref="Resolve(string)"/> for a relative path under a folder already known to be real.</summary>
    public static string ResolveUnder(string realBase, string relative)
    {
        var pending = new Stack<string>();
        PushParts(pending, relative);
        var current = realBase;
        var links = 0;
        while (pending.Count > 0)
        {
            var name = pending.Pop();
            if (name == ".") continue;
            if (name == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, name);
            var target = LinkTargetOf(next);
            if (target == null)
            {
                current = next;
                if (!File.Exists(next) && !Directory.Exists(next))
                {
                    // Nothing further can be a link: the rest is a plain path under a missing name.
                    while (pending.Count > 0) current = Path.Join(current, pending.Pop());
                    return Path.GetFullPath(current);
                }
                continue;
            }
            if (++links > MaxLinks) throw new IOException("a loop of symbolic links");
            if (Path.IsPathRooted(target))
            {
                var root = Path.GetPathRoot(target)!;
                current = root;
                PushParts(pending, target[root.Length..]);
            }
            else PushParts(pending, target);
        }
        return current;
    }

    private static void PushParts(Stack<string> pending, string relative)
    {
        var parts = relative.Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (var i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    private static string? LinkTargetOf(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>True when the path is the folder or lies under it (both real, full paths).</summary>
    public static bool IsInside(string path, string folder) =>
        path == folder || path.StartsWith(folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The kind of file at a path, links followed; nothing is opened.</summary>
    public static FileKind KindOf(string path)
    {
        if (!OperatingSystem.IsWindows() && !_statMissing)
        {
            try
            {
                var status = new byte[256];
                if (Stat(path, status) != 0) return FileKind.Missing;
                return (BitConverter.ToInt32(status, 4) & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Directory,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _statMissing = true;
            }
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        // Without the file's type at hand, an empty file may be a pipe or a device: never open one.
        return OperatingSystem.IsWindows() || new FileInfo(path).Length > 0 ? FileKind.Regular : FileKind.Other;
    }

    private static bool _statMissing;

    // The runtime's own file status call on Unix systems: its record starts with flags and the mode, whose
    // type bits it gives in the common encoding (0x8000 a regular file, 0x4000 a folder) on every system.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
