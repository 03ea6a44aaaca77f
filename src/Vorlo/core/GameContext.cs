using Vorlo.Engine;
using Vorlo.Inventory;
using Vorlo.Settings;

namespace Vorlo.Framework;

/// <summary>
/// Everything one running game holds: the loaded records, the working copy of the configuration, the
/// empty-slot placeholder, the settings, the scene singletons and the services the systems register.
/// One is made when the game starts on a host and ends with the host, so two games in one process share
/// nothing, and <see cref="Reset"/> starts a game clean in one call.
/// </summary>
public sealed class GameContext : IDisposable
{
    private static GameContext? _current;

    private readonly Dictionary<Type, Component> _singletons = new();
    private readonly RecordStore? _store;
    private readonly Preferences _detachedPreferences = new(null);
    private bool _disposed;

    private GameContext(GameHost? host, RecordStore? store)
    {
        Host = host;
        _store = store;
        Settings = new GameSettings(this);
    }

    /// <summary>The running game, or null between games.</summary>
    public static GameContext? Current => _current;

    /// <summary>The running game; fails naming it when no game is running.</summary>
    public static GameContext Require() =>
        _current ?? throw new ServiceNotRegisteredException(nameof(GameContext), "no game is running");

    /// <summary>Starts a game on the host with the loaded records; it ends when the host is disposed.</summary>
    public static GameContext Start(GameHost host, RecordStore? store)
    {
        var context = Begin(host, store);
        host.Disposing += context.Dispose;
        return context;
    }

    /// <summary>Starts a game without a host (tools and tests that need no frames); the caller disposes it.</summary>
    public static GameContext StartDetached(RecordStore? store = null) => Begin(null, store);

    private static GameContext Begin(GameHost? host, RecordStore? store)
    {
        _current?.Dispose();
        var context = new GameContext(host, store);
        _current = context;
        return context;
    }

    /// <summary>The host the game runs on (null for a detached game).</summary>
    public GameHost? Host { get; }

    public bool IsLoaded => _store != null;

    /// <summary>The loaded records; fails naming the store when the game was started without content.</summary>
    public RecordStore Store => _store ?? throw new ServiceNotRegisteredException(nameof(RecordStore), "the game was started without content");

    /// <summary>The stored preferences of the host (a store in memory for a detached game).</summary>
    public Preferences Preferences => Host?.Preferences ?? _detachedPreferences;

    public GameSettings Settings { get; }

    public ServiceRegistry Services { get; } = new();

    /// <summary>The working copy of the game configuration, made at start-up from the shipped one.</summary>
    public GameConfig? Config { get; set; }

    /// <summary>
    /// The game's own copy of the configured empty-slot equipment. Rules that retype it (taking every piece
    /// off) change this copy, never the loaded record it came from.
    /// </summary>
    public Equipment? Unload { get; set; }

    // ------------------------------------------------------------------ records

    /// <summary>The id-addressed records of a folder (gathered once by the store and kept); safe from the script thread.</summary>
    public IReadOnlyList<object> FolderRecords(string path) => Store.IdRecordsUnder(path);

    // ------------------------------------------------------------------ singletons

    /// <summary>The live singleton of a class, or null.</summary>
    public T? Singleton<T>() where T : Component =>
        _singletons.TryGetValue(typeof(T), out var c) && !c.IsDestroyed ? (T)c : null;

    /// <summary>Makes <paramref name="component"/> the singleton of its class, unless a live one exists (false).</summary>
    internal bool TryAddSingleton(Type type, Component component)
    {
        if (_singletons.TryGetValue(type, out var c) && !c.IsDestroyed) return false;
        _singletons[type] = component;
        return true;
    }

    internal void RemoveSingleton(Type type, Component component)
    {
        if (_singletons.TryGetValue(type, out var c) && ReferenceEquals(c, component)) _singletons.Remove(type);
    }

    // ------------------------------------------------------------------ life

    /// <summary>
    /// Starts over: the singletons and their objects go, every registered service, the working configuration
    /// and the placeholder are dropped. The records stay (they never change) and so do the stored settings.
    /// </summary>
    public void Reset()
    {
        foreach (var c in _singletons.Values.ToArray())
            if (!c.IsDestroyed) GameObject.DestroyImmediate(c.GameObject);
        _singletons.Clear();
        Services.Clear();
        Config = null;
        Unload = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Reset();
        if (Host != null) Host.Disposing -= Dispose;
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
