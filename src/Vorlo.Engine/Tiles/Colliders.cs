using System.Numerics;

namespace Vorlo.Engine.Tiles;

/// <summary>
/// The names of collider layers, each with a fixed index 0 … 31 ("Default" is 0). Names are given their index
/// the first time they are used, once for the whole process, the way a project's table of layers is fixed: a
/// name means the same layer in every host, so a mask looked up once stays right. It holds no game state.
/// </summary>
public static class CollisionLayers
{
    public const int Count = 32;
    public const string Default = "Default";

    private static readonly object Gate = new();
    private static readonly List<string> Names = [Default];
    private static readonly Dictionary<string, int> Indices = new(StringComparer.Ordinal) { [Default] = 0 };

    /// <summary>The index of a layer name, given one when it is new; throws when all 32 are taken.</summary>
    public static int IndexOf(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (Indices.TryGetValue(name, out var i)) return i;
            if (Names.Count >= Count)
                throw new InvalidOperationException($"no room for collider layer \"{ContentError.Excerpt(name)}\": all {Count} layers are named ({string.Join(", ", Names)})");
            Names.Add(name);
            Indices[name] = Names.Count - 1;
            return Names.Count - 1;
        }
    }

    /// <summary>The index of a layer name that is already in use, or -1.</summary>
    public static int Find(string name)
    {
        lock (Gate) return Indices.GetValueOrDefault(name, -1);
    }

    public static string NameOf(int index)
    {
        lock (Gate) return (uint)index < (uint)Names.Count ? Names[index] : $"layer {index}";
    }
}

/// <summary>A set of collider layers, one bit each.</summary>
public readonly record struct LayerMask(int Value)
{
    public static LayerMask None => new(0);
    public static LayerMask All => new(-1);

    /// <summary>The layers of these names (each given its index when new).</summary>
    public static LayerMask Of(params string[] names)
    {
        var v = 0;
        foreach (var n in names) v |= 1 << CollisionLayers.IndexOf(n);
        return new LayerMask(v);
    }

    public static LayerMask Layer(int index) => new(1 << index);

    public bool Contains(int layer) => (uint)layer < CollisionLayers.Count && (Value & (1 << layer)) != 0;

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);

    public LayerMask BitwiseOr(LayerMask other) => this | other;

    public override string ToString()
    {
        if (Value == 0) return "(none)";
        var names = new List<string>();
        for (var i = 0; i < CollisionLayers.Count; i++)
            if (Contains(i)) names.Add(CollisionLayers.NameOf(i));
        return string.Join("|", names);
    }
}

/// <summary>An axis-aligned rectangle in world units (y up).</summary>
public readonly record struct WorldBox(Vector2 Min, Vector2 Max)
{
    public float Width => Max.X - Min.X;
    public float Height => Max.Y - Min.Y;
    public Vector2 Center => (Min + Max) / 2;

    public static WorldBox Around(Vector2 center, Vector2 half) => new(center - half, center + half);
}

/// <summary>What an overlap query finds: a collider of an object, or the colliding tiles of one kind in a tile map.</summary>
public interface ICollider2D
{
    /// <summary>The object it belongs to (a tile map's own object for its tiles).</summary>
    GameObject GameObject { get; }

    /// <summary>Its collider layer (<see cref="CollisionLayers"/>).</summary>
    int Layer { get; }

    /// <summary>Every tag it bears.</summary>
    IReadOnlyList<string> Tags { get; }

    bool HasTag(string tag);
}

/// <summary>
/// The shape an overlap query tests: a circle (closed: touching counts) or an axis-aligned box (open: a box that
/// only touches another shares no area with it, so a box round a tile's centre never reaches past its half-size).
/// </summary>
public readonly struct QueryShape
{
    private QueryShape(bool circle, Vector2 center, float radius, Vector2 half)
    {
        IsCircle = circle;
        Center = center;
        Radius = radius;
        Half = half;
    }

    public static QueryShape Circle(Vector2 center, float radius) => new(true, center, Math.Max(0, radius), default);

    public static QueryShape Box(Vector2 center, Vector2 halfSize) => new(false, center, 0, Vector2.Max(halfSize, Vector2.Zero));

    public bool IsCircle { get; }
    public Vector2 Center { get; }
    public float Radius { get; }
    public Vector2 Half { get; }

    /// <summary>The rectangle round the shape.</summary>
    public WorldBox Bounds => IsCircle ? WorldBox.Around(Center, new Vector2(Radius)) : WorldBox.Around(Center, Half);

    /// <summary>Whether the shape overlaps a rectangle (a tile's cell, a box collider).</summary>
    public bool Overlaps(WorldBox box)
    {
        if (IsCircle)
        {
            var nearest = Vector2.Clamp(Center, box.Min, box.Max);
            return Vector2.DistanceSquared(nearest, Center) <= Radius * Radius;
        }
        var b = Bounds;
        return b.Min.X < box.Max.X && box.Min.X < b.Max.X && b.Min.Y < box.Max.Y && box.Min.Y < b.Max.Y;
    }

    public bool OverlapsCircle(Vector2 center, float radius)
    {
        if (IsCircle) return Vector2.DistanceSquared(center, Center) <= (radius + Radius) * (radius + Radius);
        var b = Bounds;
        if (center.X > b.Min.X && center.X < b.Max.X && center.Y > b.Min.Y && center.Y < b.Max.Y) return true;
        var nearest = Vector2.Clamp(center, b.Min, b.Max);
        return Vector2.DistanceSquared(nearest, center) < radius * radius;
    }

    /// <summary>Whether the shape overlaps a simple polygon (corners in order, either way round).</summary>
    public bool OverlapsPolygon(ReadOnlySpan<Vector2> pts)
    {
        if (pts.Length < 3) return false;
        if (Contains(pts, Center)) return true;
        var b = Bounds;
        for (var i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Length];
            if (IsCircle)
            {
                if (SegmentDistanceSquared(Center, p, q) <= Radius * Radius) return true;
            }
            else if (SegmentCrossesBox(p, q, b)) return true;
        }
        return false;
    }

    private static bool Contains(ReadOnlySpan<Vector2> pts, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var c = pts[j];
            if ((a.Y > p.Y) != (c.Y > p.Y) && p.X < (c.X - a.X) * (p.Y - a.Y) / (c.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.DistanceSquared(p, a + t * ab);
    }

    /// <summary>Whether a segment passes through the inside of an open box (Liang–Barsky clipping).</summary>
    private static bool SegmentCrossesBox(Vector2 a, Vector2 b, WorldBox box)
    {
        var d = b - a;
        float t0 = 0, t1 = 1;
        if (!Clip(-d.X, a.X - box.Min.X, ref t0, ref t1) || !Clip(d.X, box.Max.X - a.X, ref t0, ref t1)
            || !Clip(-d.Y, a.Y - box.Min.Y, ref t0, ref t1) || !Clip(d.Y, box.Max.Y - a.Y, ref t0, ref t1)) return false;
        if (t0 > t1) return false;
        var mid = a + (t0 + t1) / 2 * d;
        return mid.X > box.Min.X && mid.X < box.Max.X && mid.Y > box.Min.Y && mid.Y < box.Max.Y;
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0) return q >= 0;
        var r = q / p;
        if (p < 0)
        {
            if (r > t1) return false;
            if (r > t0) t0 = r;
        }
        else
        {
            if (r < t0) return false;
            if (r < t1) t1 = r;
        }
        return true;
    }
}

/// <summary>
/// A collider on a scene object, found by the overlap queries of the host's <see cref="ColliderWorld"/> while the
/// object is active. Its layer is its object's <see cref="GameObject.Layer"/>, its tags the object's
/// <see cref="GameObject.Tag"/> and <see cref="ExtraTags"/>. A collider that moves with its object is found where
/// the object is at the moment of the query; one marked <see cref="IsStatic"/> (objects placed from a map) is
/// indexed once when it is enabled and after <see cref="SyncTransform"/>.
/// </summary>
public abstract class Collider2D : Component, ICollider2D
{
    private readonly List<string> _extraTags = new();
    private string[]? _tags;
    private string? _tagsFor;

    /// <summary>The shape's offset from the object's position.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; ShapeChanged(); }
    }

    private Vector2 _offset;

    public int Layer => GameObject.Layer;

    /// <summary>Never moves once enabled (placed map objects): the world indexes it once.</summary>
    public bool IsStatic { get; set; }

    public IReadOnlyList<string> ExtraTags => _extraTags;

    public void AddTag(string tag)
    {
        if (!_extraTags.Contains(tag)) _extraTags.Add(tag);
        _tags = null;
    }

    public IReadOnlyList<string> Tags
    {
        get
        {
            if (_tags == null || _tagsFor != GameObject.Tag)
            {
                _tagsFor = GameObject.Tag;
                _tags = (GameObject.Tag.Length > 0 ? [GameObject.Tag] : Array.Empty<string>()).Concat(_extraTags.Where(t => t != GameObject.Tag)).ToArray();
            }
            return _tags;
        }
    }

    public bool HasTag(string tag) => (GameObject.Tag.Length > 0 && GameObject.Tag == tag) || _extraTags.Contains(tag);

    /// <summary>The world position the shape is placed from.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The rectangle round the shape placed at <paramref name="position"/>.</summary>
    public abstract WorldBox BoundsAt(Vector2 position);

    /// <summary>Whether the shape placed at <paramref name="position"/> overlaps the query's.</summary>
    public abstract bool Overlaps(Vector2 position, in QueryShape query);

    /// <summary>Indexes the collider again where its object now is (for a static collider that was moved).</summary>
    public void SyncTransform() => World?.Sync(this, force: true);

    internal ColliderWorld? World;
    internal Vector2 IndexedPosition;
    internal int IndexedVersion = -1;
    internal RectInt IndexedCells;
    internal bool IndexedLarge;
    internal int Stamp;
    internal int Version;

    protected void ShapeChanged() => Version++;

    protected override void OnEnable() => ColliderWorld.Of(GameHost.Require()).Add(this);

    protected override void OnDisable() => World?.Remove(this);
}

/// <summary>An axis-aligned box, <see cref="Size"/> wide and high, centred on the position plus the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set { _size = Vector2.Max(value, Vector2.Zero); ShapeChanged(); }
    }

    public override WorldBox BoundsAt(Vector2 position) => WorldBox.Around(position + Offset, _size / 2);

    public override bool Overlaps(Vector2 position, in QueryShape query) => query.Overlaps(BoundsAt(position));
}

/// <summary>A circle of <see cref="Radius"/> round the position plus the offset.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = Math.Max(0, value); ShapeChanged(); }
    }

    public override WorldBox BoundsAt(Vector2 position) => WorldBox.Around(position + Offset, new Vector2(_radius));

    public override bool Overlaps(Vector2 position, in QueryShape query) => query.OverlapsCircle(position + Offset, _radius);
}

/// <summary>A simple polygon; its corners are relative to the position plus the offset.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [];
    private Vector2[] _placed = [];

    public IReadOnlyList<Vector2> Points => _points;

    public void SetPoints(IEnumerable<Vector2> points)
    {
        _points = points.ToArray();
        _placed = new Vector2[_points.Length];
        ShapeChanged();
    }

    public override WorldBox BoundsAt(Vector2 position)
    {
        if (_points.Length == 0) return new WorldBox(position + Offset, position + Offset);
        var min = _points[0];
        var max = _points[0];
        foreach (var p in _points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new WorldBox(position + Offset + min, position + Offset + max);
    }

    public override bool Overlaps(Vector2 position, in QueryShape query)
    {
        for (var i = 0; i < _points.Length; i++) _placed[i] = position + Offset + _points[i];
        return query.OverlapsPolygon(_placed);
    }

    /// <summary>An ellipse inside a box, as a polygon of <paramref name="corners"/> corners.</summary>
    public static Vector2[] Ellipse(Vector2 center, Vector2 radii, int corners = 24)
    {
        var pts = new Vector2[corners];
        for (var i = 0; i < corners; i++)
        {
            var a = 2 * MathF.PI * i / corners;
            pts[i] = center + new Vector2(radii.X * MathF.Cos(a), radii.Y * MathF.Sin(a));
        }
        return pts;
    }
}
