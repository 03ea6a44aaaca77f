using Vorlo.Engine;
using Vorlo.Engine.Chiptune;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Settings;
using Vorlo.UI;

namespace Vorlo;

/// <summary>Starts the game on a host: loads and checks the content, makes the managers, opens the first scene.</summary>
public static class VorloGame
{
    public const string RosterScene = "Roster";

    private static RecordTypes? _types;

    /// <summary>The record kinds of the game.</summary>
    public static RecordTypes RecordTypes
    {
        get
        {
            if (_types != null) return _types;
            var t = new RecordTypes();
            t.RegisterAssembly(typeof(VorloGame).Assembly);
            return _types = t;
        }
    }

    /// <summary>Loads every record of the content and checks what the game needs; throws a <see cref="ContentException"/> listing every fault.</summary>
    public static RecordStore LoadContent(ContentFolders content)
    {
        // Music and sound effects are rendered from their note sources when first played.
        ChiptuneLibrary.Register(content);
        RecordStore? store = null;
        IReadOnlyList<ContentError> loadFaults = [];
        try
        {
            store = RecordStore.Load(content, RecordTypes);
        }
        catch (ContentException e)
        {
            loadFaults = e.Errors;
        }
        // The passes run even when the records did not load (those that need them are left out then), so one
        // error lists every fault of the content.
        ContentCheck.Run(content, store, loadFaults);
        ResourceManager.Use(store);
        return store;
    }

    public static GameConfig ShippedConfig => (GameConfig)ResourceManager.Store.RecordAt(ResourceModule.GameConfigAsset)!;

    /// <summary>Makes a host on the backend with the game loaded and its first scene open.</summary>
    public static GameHost Create(IBackend backend, HostOptions options)
    {
        var host = new GameHost(backend, options);
        try
        {
            Log.Info($"Vorlo starting ({backend.Name} backend), content at {host.Content.Root}");
            var started = DateTime.UtcNow;
            LoadContent(host.Content);
            Log.Info($"content loaded: {ResourceManager.Store.Count} records in {(DateTime.UtcNow - started).TotalMilliseconds:F0} ms");
            host.Scenes.Register(RosterScene, RosterScreen.Build);
            var managers = new GameObject("Managers", host.Scenes.Persistent);
            var gm = managers.AddComponent<GameManager>();
            managers.AddComponent<TeamManager>();
            // Start-up with the shipped configuration (its faults stop the game here), then a new game:
            // the roster stands where the title's start entry will.
            gm.Init(ShippedConfig);
            gm.GameStart();
            host.Scenes.Load(RosterScene);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }
}
