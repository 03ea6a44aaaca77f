using Vorlo.Engine;

namespace Vorlo.Framework;

/// <summary>
/// Finds data records by folder and id and sound clips by name. The first request for a folder takes all of
/// its records at once; later requests are served from the table, which keeps them for the whole run.
/// </summary>
public static class ResourceManager
{
    private static readonly Dictionary<string, object[]> _folders = new(StringComparer.Ordinal);
    private static RecordStore? _store;

    /// <summary>The loaded content (set once at start-up).</summary>
    public static RecordStore Store => _store ?? throw new InvalidOperationException("content is not loaded");

    public static bool IsLoaded => _store != null;

    /// <summary>Uses a loaded record store from now on and forgets what was cached.</summary>
    public static void Use(RecordStore store)
    {
        lock (_folders)
        {
            _store = store;
            _folders.Clear();
        }
    }

    /// <summary>Every id-addressed record under the folder, each as a T (null where it is another kind).</summary>
    public static List<T?> LoadAllResources<T>(string path) where T : class
    {
        var records = FolderRecords(path);
        var list = new List<T?>(records.Length);
        foreach (var r in records) list.Add(r as T);
        return list;
    }

    /// <summary>The first record under the folder with that id, if it is a T.</summary>
    public static T? LoadResources<T>(string path, int id) where T : class
    {
        foreach (var r in FolderRecords(path))
            if (r is ResourceBaseClass rb && rb.id == id)
                return r as T;
        return null;
    }

    /// <summary>The clip at "Audio/BGM/name" or "Audio/SE/name"; a missing clip is an error.</summary>
    public static AudioClip LoadAudio(string name, AudioType audioType)
    {
        var folder = audioType switch { AudioType.BGM => "BGM", AudioType.SE => "SE", _ => "" };
        var path = string.Format(ResourceModule.AudioAsset, folder, name);
        return Store.LoadClip(path) ?? throw new GameConfigurationException(path + ": 未找到相对应的Audio");
    }

    /// <summary>The records of a folder, taken from the store on the first request; safe from the script thread.</summary>
    private static object[] FolderRecords(string path)
    {
        lock (_folders)
        {
            if (_folders.TryGetValue(path, out var records)) return records;
            records = Store.RecordsUnder(path).Where(r => r is ResourceBaseClass).ToArray();
            _folders[path] = records;
            return records;
        }
    }

    /// <summary>How many folders have been taken from the store so far.</summary>
    public static int CachedFolderCount { get { lock (_folders) return _folders.Count; } }
}
