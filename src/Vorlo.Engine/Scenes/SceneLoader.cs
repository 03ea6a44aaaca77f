using System.Collections;

namespace Vorlo.Engine;

/// <summary>
/// Loads scenes by name from registered builders, replacing the loaded ones or added on top,
/// and runs the per-frame hooks of every object in them. One scene, "DontDestroyOnLoad",
/// holds the objects that outlive scene loads.
/// </summary>
public sealed class SceneLoader
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<Component> _frameComponents = new();

    public SceneLoader()
    {
        Persistent = new Scene(PersistentSceneName) { IsLoaded = true };
    }

    public Scene Persistent { get; }

    /// <summary>The scene new objects go into.</summary>
    public Scene? ActiveScene { get; set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public Scene? GetScene(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Whether a scene of that name can be loaded.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene now; without <paramref name="additive"/> every loaded scene is unloaded first.</summary>
    public Scene Load(string name, bool additive = false)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new InvalidOperationException($"no scene named '{name}' is registered");
        if (!additive)
            foreach (var s in _loaded.ToArray()) Unload(s);
        var scene = new Scene(name);
        _loaded.Add(scene);
        var previous = ActiveScene;
        ActiveScene = scene;
        build(scene);
        scene.IsLoaded = true;
        if (additive && previous != null && previous.IsLoaded) ActiveScene = previous;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>A routine that loads the scene at the start of the next frame and ends when it is loaded.</summary>
    public IEnumerator LoadAsync(string name, bool additive = false, Action<Scene>? loaded = null)
    {
        yield return null;
        var scene = Load(name, additive);
        loaded?.Invoke(scene);
    }

    public void Unload(Scene scene)
    {
        if (!_loaded.Remove(scene)) return;
        foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
        if (ActiveScene == scene) ActiveScene = _loaded.LastOrDefault();
        SceneUnloaded?.Invoke(scene);
    }

    public void Unload(string name)
    {
        var s = GetScene(name);
        if (s != null) Unload(s);
    }

    internal void MoveToPersistent(GameObject root) => Persistent.AddRoot(root);

    internal void QueueDestroy(GameObject obj)
    {
        if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component c)
    {
        if (!_componentDestroyQueue.Contains(c)) _componentDestroyQueue.Add(c);
    }

    /// <summary>Every object of every loaded scene, the persistent one first.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var o in Persistent.AllObjects()) yield return o;
        foreach (var s in _loaded.ToArray())
            foreach (var o in s.AllObjects())
                yield return o;
    }

    /// <summary>The first active component of that type in the loaded scenes.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            list.AddRange(o.GetComponents<T>());
        }
        return list;
    }

    public GameObject? Find(string name) => AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    private readonly List<GameObject> _rootBuffer = new();

    /// <summary>
    /// Collects the enabled components of every active object, parents before children, without allocating:
    /// the per-frame passes walk this snapshot, so objects made or destroyed meanwhile do not disturb them.
    /// </summary>
    internal List<Component> CollectActiveComponents()
    {
        _frameComponents.Clear();
        CollectFrom(Persistent);
        for (var i = 0; i < _loaded.Count; i++) CollectFrom(_loaded[i]);
        return _frameComponents;
    }

    private void CollectFrom(Scene scene)
    {
        _rootBuffer.Clear();
        _rootBuffer.AddRange(scene.Roots);
        for (var i = 0; i < _rootBuffer.Count; i++) Collect(_rootBuffer[i]);
    }

    private void Collect(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Enabled && !c.IsDestroyed) _frameComponents.Add(c);
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].GameObject);
    }

    internal void RunUpdate()
    {
        CollectActiveComponents();
        for (var i = 0; i < _frameComponents.Count; i++)
        {
            var c = _frameComponents[i];
            if (!c.IsActiveAndEnabled) continue;
            if (!c.Started)
            {
                c.Started = true;
                GameObject.Safe(c, GameObject.Hook.Start);
                if (!c.IsActiveAndEnabled) continue;
            }
            GameObject.Safe(c, GameObject.Hook.Update);
        }
    }

    internal void RunLateUpdate()
    {
        for (var i = 0; i < _frameComponents.Count; i++)
        {
            var c = _frameComponents[i];
            if (c.IsActiveAndEnabled && c.Started)
                GameObject.Safe(c, GameObject.Hook.LateUpdate);
        }
    }

    internal void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs) o.DestroyNow();
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) c.GameObject?.DestroyComponentNow(c);
        }
    }

    internal void Clear()
    {
        foreach (var s in _loaded.ToArray()) Unload(s);
        foreach (var root in Persistent.Roots.ToArray()) root.DestroyNow();
    }
}
