using Vorlo.Engine;

namespace Vorlo.Framework;

/// <summary>
/// A scene singleton of the running game. The first object of a class becomes its <see cref="Instance"/> and
/// outlives scene loads; any later object of the same class is destroyed, whole, on creation. The instance
/// belongs to the running <see cref="GameContext"/> and goes with it.
/// </summary>
public abstract class SingleInstance<T> : Component where T : SingleInstance<T>
{
    /// <summary>The running game's instance, or null when it has none.</summary>
    public static T? Instance => GameContext.Current?.Singleton<T>();

    /// <summary>The running game's instance; fails naming the class when there is none.</summary>
    public static T Require() => Instance ?? throw new ServiceNotRegisteredException(typeof(T));

    protected sealed override void Awake()
    {
        var context = GameContext.Require();
        if (!context.TryAddSingleton(typeof(T), this))
        {
            // Gone at once: the duplicate never runs another hook and is never found.
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        if (GameHost.Current != null) GameObject.DontDestroyOnLoad(GameObject);
        SingleInstanceInit();
    }

    /// <summary>Runs once when this object becomes the instance.</summary>
    protected virtual void SingleInstanceInit() { }

    protected override void OnDestroy() => GameContext.Current?.RemoveSingleton(typeof(T), this);
}
