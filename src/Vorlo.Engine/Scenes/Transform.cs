/*
 * Keeps a tree of positions and scales, storing local values and deriving world ones on each read.
 * Reading Position calls the parent's TransformPoint, which reads that parent's Position, and so
 * on up to the root. SetParent changes Parent and both child lists together.
 */
using System.Numerics;

namespace Vorlo.Engine;

/// <summary>Position and scale of a scene object relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The position in world units, through every parent.</summary>
    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Vector3 LossyScale => Parent == null ? LocalScale : Parent.LossyScale * LocalScale;

    public Vector3 TransformPoint(Vector3 local) => Position + LossyScale * local;

    /// <summary>
    /// Undoes TransformPoint per axis: with this at X 10 and scale 2, world 16 gives (16 - 10) / 2
    /// = 3.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScale;
        var d = world - Position;
        // A zero scale flattens its axis, so no local value can be recovered; 0 avoids an infinity
        // or NaN.
        return new Vector3(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y, s.Z == 0 ? 0 : d.Z / s.Z);
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPosition"/> the world position stays.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        // A cycle would make Position recurse endlessly; checking before any change leaves the
        // tree intact on a throw.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{GameObject.Name}' under its own child");
        // Read before Parent changes, because Position depends on it.
        var world = Position;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        GameObject.OnParentChanged();
        if (keepWorldPosition) Position = world;
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.GameObject.Name == name) return c;
        return null;
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        // Count excludes this after the removal: among three siblings, index 5 clamps to 2, the
        // end.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }
}
