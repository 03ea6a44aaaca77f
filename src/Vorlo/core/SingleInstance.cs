using Vorlo.Engine;

namespace Vorlo.Framework;

/// <summary>
/// A scene singleton. The first object of a class becomes its <see cref="Instance"/> and outlives scene loads;
/// any later object of the same class is destroyed, whole, on creation.
/// </summary>
public abstract class SingleInstance<T> : Component where T : SingleInstance<T>
{
    public static T? Instance { get; private set; }

    protected sealed override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed)
        {
            // Gone at once: the duplicate never runs another hook and is never found.
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        Instance = (T)this;
        if (GameHost.Current != null) GameObject.DontDestroyOnLoad(GameObject);
        SingleInstanceInit();
    }

    /// <summary>Runs once when this object becomes the instance.</summary>
    protected virtual void SingleInstanceInit() { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
