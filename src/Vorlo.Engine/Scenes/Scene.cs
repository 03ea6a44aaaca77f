/*
 * Keeps the list of parentless objects from which a scene's whole tree is reached. GameObject
 * calls AddRoot and RemoveRoot as objects are created, reparented or destroyed, and AllObjects
 * walks down from the roots depth-first.
 */
namespace Vorlo.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject obj)
    {
        if (obj.Scene != null && obj.Scene != this) obj.Scene.RemoveRoot(obj);
        obj.Scene = this;
        // A parented object takes the scene but is not listed, since its root already leads to it.
        if (obj.Transform.Parent == null && !_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    /// <summary>Every object of the scene, parents before children.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        // Copied so that callers may create or destroy objects while enumerating.
        foreach (var root in _roots.ToArray())
            foreach (var o in Walk(root))
                yield return o;
    }

    private static IEnumerable<GameObject> Walk(GameObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children.ToArray())
            foreach (var d in Walk(c.GameObject))
                yield return d;
    }

    public override string ToString() => $"Scene '{Name}'";
}
