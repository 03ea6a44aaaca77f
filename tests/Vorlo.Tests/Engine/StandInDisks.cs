/*
 * Stands in for PreferenceDisk in tests, so that storage code can run against memory or meet a
 * chosen failure. MemoryDisk answers from one dictionary keyed by the exact path and knows no
 * folders. FailingDisk throws where a switch is set and otherwise passes the call to the base
 * class.
 */
using Vorlo.Engine;

namespace Vorlo.Tests.Engine;

/// <summary>Plain files kept in memory, with the real disk's refusals: no overwriting on create or rename.</summary>
internal sealed class MemoryDisk : PreferenceDisk
{
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public override Found Probe(string path) => Files.ContainsKey(path) ? Found.File : Found.Nothing;

    public override bool Exists(string path) => Files.ContainsKey(path);

    public override byte[]? Read(string path, int limit)
    {
        if (!Files.TryGetValue(path, out var bytes)) throw new FileNotFoundException("no such file", path);
        // A file longer than the limit gives null and is not cut short; one of exactly the limit
        // is returned. The copy keeps callers from changing the stored bytes.
        return bytes.Length > limit ? null : bytes.ToArray();
    }

    public override void WriteNew(string path, byte[] bytes)
    {
        if (!Files.TryAdd(path, bytes.ToArray())) throw new IOException($"{path} exists");
    }

    public override void Replace(string path, byte[] bytes) => Files[path] = bytes.ToArray();

    public override void Move(string from, string to)
    {
        // The target is checked before the source is removed, so a refused rename leaves both
        // entries as they were.
        if (Files.ContainsKey(to)) throw new IOException($"{to} exists");
        if (!Files.Remove(from, out var bytes)) throw new FileNotFoundException("no such file", from);
        Files[to] = bytes;
    }

    /// <summary>
    /// Deleting an absent path is silent, because Remove then only returns false.
    /// </summary>
    public override void Delete(string path) => Files.Remove(path);
}

/// <summary>The real disk, with chosen operations failing the way a locked or unreadable file makes them fail.</summary>
internal sealed class FailingDisk : PreferenceDisk
{
    public Exception? OnRead { get; init; }
    public bool FailWriteNew { get; init; }
    public bool FailMove { get; init; }
    public bool FailDelete { get; init; }

    public override byte[]? Read(string path, int limit) => OnRead != null ? throw OnRead : base.Read(path, limit);

    public override void WriteNew(string path, byte[] bytes)
    {
        if (FailWriteNew) throw new IOException("No space left on device");
        base.WriteNew(path, bytes);
    }

    public override void Move(string from, string to)
    {
        if (FailMove) throw new UnauthorizedAccessException($"Access to the path '{from}' is denied.");
        base.Move(from, to);
    }

    public override void Delete(string path)
    {
        if (FailDelete) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        base.Delete(path);
    }
}
