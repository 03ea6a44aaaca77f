using System.Runtime.CompilerServices;

// The tests stand in for the disk to make reads and renames fail on cue.
[assembly: InternalsVisibleTo("Vorlo.Tests")]

namespace Vorlo.Engine;

/// <summary>
/// The file operations the settings store goes through. The real one works on the disk; a stand-in can keep
/// files in memory or fail where a real disk seldom does. Every operation may throw <see cref="IOException"/>
/// or <see cref="UnauthorizedAccessException"/>; the store catches them.
/// </summary>
internal class PreferenceDisk
{
    public static readonly PreferenceDisk Real = new();

    public enum Found { Nothing, File, NotAFile }

    /// <summary>What is at the path: nothing, a plain file, or something else (a folder).</summary>
    public virtual Found Probe(string path) =>
        File.Exists(path) ? Found.File : Directory.Exists(path) ? Found.NotAFile : Found.Nothing;

    public virtual bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>The whole file, or null when it holds more than <paramref name="limit"/> bytes (the rest is not read).</summary>
    public virtual byte[]? Read(string path, int limit)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var expected = f.CanSeek ? f.Length : limit;
        if (expected > limit) return null;
        // One byte more than allowed tells a file that grew while it was read.
        var buffer = new byte[expected + 1];
        var n = 0;
        while (true)
        {
            if (n == buffer.Length)
            {
                if (buffer.Length > limit) return null;
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, limit + 1L));
            }
            var r = f.Read(buffer, n, buffer.Length - n);
            if (r == 0) break;
            n += r;
        }
        return n > limit ? null : buffer[..n];
    }

    /// <summary>
    /// Writes a file that must not exist yet; the bytes are on the disk when this returns. A failed write
    /// removes what it made, and never touches a file that was there before.
    /// </summary>
    public virtual void WriteNew(string path, byte[] bytes)
    {
        var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        try
        {
            using (f)
            {
                f.Write(bytes);
                f.Flush(true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(path); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Replaces the file whole: a temporary file beside it is written through to the disk, then renamed over it,
    /// so a crash leaves either the old file or the new one.
    /// </summary>
    public virtual void Replace(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(true);
        }
        File.Move(temp, path, true);
    }

    /// <summary>Renames a file or a folder; fails when something is at the new name already.</summary>
    public virtual void Move(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to, false);
    }

    public virtual void Delete(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, true);
        else File.Delete(path);
    }
}
