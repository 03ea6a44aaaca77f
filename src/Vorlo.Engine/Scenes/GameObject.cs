/*
 * Ties components to a transform tree and keeps their lifecycle hooks in step with activation,
 * parenting and destruction. SetActive, AddComponent and OnParentChanged lead to RefreshComponent,
 * which compares the current state with the component's Awoken and EnabledCalled flags and runs
 * the hooks that are due. Destroy queues its target on the host's SceneLoader, whose flush calls
 * DestroyNow or DestroyComponentNow. Hooks run through Safe and can call back into this class, so
 * flags are set before Awake, OnEnable and OnDisable, and lists are copied before hooks may change
 * them.
 */
namespace Vorlo.Engine;

/// <summary>A scene object: a name, a transform, activation and a list of components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", Scene? scene = null)
    {
        Name = name;
        // Must precede AddRoot, which reads the object's Transform.Parent.
        Transform = new Transform(this);
        // With no scene loaded, new objects go to the scene that outlives loads, so they still update.
        var scenes = GameHost.Current?.Scenes;
        // An explicit scene wins, then the active one, then the persistent one; with no host and
        // no scene given, the object belongs to no scene.
        var s = scene ?? scenes?.ActiveScene ?? scenes?.Persistent;
        if (s != null) s.AddRoot(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }
    public string Tag { get; set; } = "";
    public int Layer { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (!_activeSelf || IsDestroyed) return false;
            // Climbs the ancestors: one inactive parent makes the whole subtree inactive, and a
            // root depends on its own flag alone.
            return Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("component already attached");
        component.GameObject = this;
        _components.Add(component);
        // On an active object Awake runs before AddComponent returns, and OnEnable too if the
        // component is enabled. Start waits for the next update pass.
        RefreshComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // A component being destroyed is still listed while its routines stop, and their Completed
        // handlers may search here, hence the IsDestroyed test.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // Walks the live list lazily, so adding or removing a component of this object mid-loop
        // makes the enumeration throw; copy the results first if the loop does that.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) yield return t;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree. Disabled components on active
        // objects are still returned.
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in Transform.Children.ToArray())
            foreach (var c in child.GameObject.GetComponentsInChildren<T>(includeInactive))
                yield return c;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Destroys the object and its children at the end of the frame (at once with no host).</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        var host = GameHost.Current;
        // Until the queue is flushed IsDestroyed stays false, so the object can still be found and
        // updated.
        if (host != null) host.Scenes.QueueDestroy(obj);
        else obj.DestroyNow();
    }

    /// <summary>Destroys the object and its children now, running their OnDisable and OnDestroy hooks.</summary>
    public static void DestroyImmediate(GameObject? obj) => obj?.DestroyNow();

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        var host = GameHost.Current;
        if (host != null) host.Scenes.QueueDestroy(component);
        else component.GameObject.DestroyComponentNow(component);
    }

    /// <summary>Moves the object into the scene that outlives scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Scenes list only root objects, so the climb makes the whole tree outlive the load, not
        // just this branch.
        var root = obj;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        GameHost.Require().Scenes.MoveToPersistent(root);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first, so their OnDisable and OnDestroy hooks run while the parent's
        // components still exist.
        foreach (var child in Transform.Children.ToArray()) child.GameObject.DestroyNow();
        foreach (var c in _components.ToArray()) DestroyComponentNow(c);
        // Set before detaching, because OnParentChanged adds a parentless object to a scene's
        // roots unless it is destroyed.
        IsDestroyed = true;
        Transform.SetParent(null, false);
        Scene?.RemoveRoot(this);
        Scene = null;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        // Teardown mirrors what ran: OnDisable needs an earlier OnEnable, and OnDestroy an earlier
        // Awake. A component whose object was never active gets neither.
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Safe(c, Hook.OnDisable);
        }
        if (c.Awoken) Safe(c, Hook.OnDestroy);
        c.IsDestroyed = true;
        GameHost.Current?.Routines.StopOwnedBy(c);
        _components.Remove(c);
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent != null)
        {
            // Leaves the old scene's roots before Scene is overwritten; afterwards the call would
            // reach the new parent's scene instead.
            Scene?.RemoveRoot(this);
            Scene = Transform.Parent.GameObject.Scene;
            SetSceneRecursive(Scene);
        }
        else if (!IsDestroyed)
        {
            var scene = Scene ?? GameHost.Current?.Scenes.ActiveScene;
            scene?.AddRoot(this);
        }
        // New ancestors can change activity: moving an active object under an inactive parent runs
        // OnDisable on its enabled components.
        RefreshHierarchy();
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.SetSceneRecursive(scene);
    }

    internal void RefreshHierarchy()
    {
        foreach (var c in _components.ToArray()) RefreshComponent(c);
        foreach (var child in Transform.Children.ToArray()) child.GameObject.RefreshHierarchy();
    }

    /// <summary>Brings a component's Awake / OnEnable / OnDisable in line with its state.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed) return;
        var active = ActiveInHierarchy;
        if (active && !c.Awoken)
        {
            // Set before the hook so that a refresh from inside Awake does not run it again. Awake
            // needs only an active object, even if the component is disabled.
            c.Awoken = true;
            Safe(c, Hook.Awake);
            if (c.IsDestroyed) return;
        }
        // Enabled is read after Awake, so an Awake that sets it to false keeps OnEnable from
        // running.
        var shouldBeEnabled = active && c.Enabled;
        if (shouldBeEnabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Safe(c, Hook.OnEnable);
        }
        else if (!shouldBeEnabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Safe(c, Hook.OnDisable);
        }
    }

    internal enum Hook { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    /// <summary>Runs one hook; an error is logged and reported to the host, which ends the frame with it.</summary>
    internal static void Safe(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.CallAwake(); break;
                case Hook.OnEnable: c.CallOnEnable(); break;
                case Hook.Start: c.CallStart(); break;
                case Hook.Update: c.CallUpdate(); break;
                case Hook.LateUpdate: c.CallLateUpdate(); break;
                case Hook.OnDisable: c.CallOnDisable(); break;
                case Hook.OnDestroy: c.CallOnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            var host = GameHost.Current;
            // Without a host the error reaches the caller, such as AddComponent. With one it is
            // swallowed here, so the remaining components still get their hooks.
            if (host == null) throw;
            Log.Error($"{c.GetType().Name} on '{c.GameObject?.Name}' failed: {e}");
            host.ReportFault(e);
        }
    }

    public override string ToString() => $"GameObject '{Name}'";
}
