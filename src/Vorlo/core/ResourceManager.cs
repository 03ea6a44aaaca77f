using Vorlo.Engine;

namespace Vorlo.Framework;

/// <summary>
/// Finds data records by folder and id and sound clips by name, in the running game's records. The first
/// request for a folder gathers all of its records at once; later requests are served from the store's table.
/// </summary>
public static class ResourceManager
{
    /// <summary>The running game's records.</summary>
    public static RecordStore Store => GameContext.Require().Store;

    /// <summary>Whether a game with records is running.</summary>
    public static bool IsLoaded => GameContext.Current?.IsLoaded == true;

    /// <summary>Every id-addressed record under the folder, each as a T (null where it is another kind).</summary>
    public static List<T?> LoadAllResources<T>(string path) where T : class
    {
        var records = GameContext.Require().FolderRecords(path);
        var list = new List<T?>(records.Count);
        foreach (var r in records) list.Add(r as T);
        return list;
    }

    /// <summary>The first record under the folder with that id, if it is a T.</summary>
    public static T? LoadResources<T>(string path, int id) where T : class
    {
        foreach (var r in GameContext.Require().FolderRecords(path))
            if (r is ResourceBaseClass rb && rb.id == id)
                return r as T;
        return null;
    }

    /// <summary>The clip at "Audio/BGM/name" or "Audio/SE/name"; a missing clip is an error.</summary>
    public static AudioClip LoadAudio(string name, AudioType audioType)
    {
        var path = ResourceModule.AudioPath(audioType, name);
        return Store.LoadClip(path) ?? throw new GameConfigurationException(path + ": 未找到相对应的Audio");
    }

    /// <summary>How many folders the running game's records have gathered so far.</summary>
    public static int CachedFolderCount => GameContext.Current is { IsLoaded: true } game ? game.Store.CachedFolderCount : 0;
}
