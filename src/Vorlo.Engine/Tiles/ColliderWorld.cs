using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorlo.Engine.Tiles;

/// <summary>
/// The overlap queries of one host: the colliders of active objects, kept in a grid of one-unit cells, and the
/// colliding tiles of active tile maps, looked up in the maps' own cells. A query visits only the cells its shape
/// covers, so it costs the same on a large map as on a small one. Results come in a fixed order: tile maps first
/// (in the order they were enabled, cells row by row), then object colliders cell by cell; each collider once.
/// </summary>
public sealed class ColliderWorld
{
    /// <summary>A collider over more cells than this is kept apart and tested by every query.</summary>
    public const int MaxCellsPerCollider = 256;

    /// <summary>A query over more cells than this tests every collider instead of walking the cells.</summary>
    private const int MaxQueryCells = 4096;

    private static readonly ConditionalWeakTable<GameHost, ColliderWorld> Worlds = new();

    private readonly Dictionary<long, List<Collider2D>> _cells = new();
    private readonly List<Collider2D> _all = new();
    private readonly List<Collider2D> _large = new();
    private readonly List<Collider2D> _moving = new();
    private readonly List<TileMap> _maps = new();
    private readonly List<ICollider2D> _scratch = new();
    private int _stamp;

    /// <summary>The world of a host, made on first use; it lives as long as the host.</summary>
    public static ColliderWorld Of(GameHost host) => Worlds.GetValue(host, _ => new ColliderWorld());

    /// <summary>The running host's world.</summary>
    public static ColliderWorld Current => Of(GameHost.Require());

    /// <summary>The object colliders now indexed.</summary>
    public int ColliderCount => _all.Count;

    /// <summary>The tile maps whose tiles the queries see, in the order they were enabled.</summary>
    public IReadOnlyList<TileMap> TileMaps => _maps;

    public int OverlapCircle(Vector2 center, float radius, LayerMask mask, List<ICollider2D> results) =>
        Overlap(QueryShape.Circle(center, radius), mask, results);

    /// <summary>Colliders overlapping a box of 2·<paramref name="half"/> centred on <paramref name="center"/>.</summary>
    public int OverlapBox(Vector2 center, Vector2 half, LayerMask mask, List<ICollider2D> results) =>
        Overlap(QueryShape.Box(center, half), mask, results);

    /// <summary>Adds every collider of the layers that overlaps the shape to <paramref name="results"/>; returns how many.</summary>
    public int Overlap(in QueryShape shape, LayerMask mask, List<ICollider2D> results)
    {
        SyncMoving();
        var stamp = ++_stamp;
        var before = results.Count;
        for (var i = 0; i < _maps.Count; i++) _maps[i].CollectOverlaps(shape, mask, results, stamp);
        var b = shape.Bounds;
        var x0 = Cell(b.Min.X);
        var x1 = Cell(b.Max.X);
        var y0 = Cell(b.Min.Y);
        var y1 = Cell(b.Max.Y);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxQueryCells)
        {
            for (var i = 0; i < _all.Count; i++) Test(_all[i], shape, mask, results, stamp);
            return results.Count - before;
        }
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            if (!_cells.TryGetValue(Key(x, y), out var list)) continue;
            for (var i = 0; i < list.Count; i++) Test(list[i], shape, mask, results, stamp);
        }
        for (var i = 0; i < _large.Count; i++) Test(_large[i], shape, mask, results, stamp);
        return results.Count - before;
    }

    /// <summary>A new array of what <see cref="Overlap"/> finds.</summary>
    public ICollider2D[] OverlapAll(in QueryShape shape, LayerMask mask)
    {
        _scratch.Clear();
        Overlap(shape, mask, _scratch);
        var result = _scratch.ToArray();
        _scratch.Clear();
        return result;
    }

    /// <summary>Whether any collider of the layers overlaps the shape.</summary>
    public bool Any(in QueryShape shape, LayerMask mask)
    {
        _scratch.Clear();
        var found = Overlap(shape, mask, _scratch) > 0;
        _scratch.Clear();
        return found;
    }

    /// <summary>The first collider of the layers that overlaps the shape, or null.</summary>
    public ICollider2D? First(in QueryShape shape, LayerMask mask)
    {
        _scratch.Clear();
        Overlap(shape, mask, _scratch);
        var found = _scratch.Count > 0 ? _scratch[0] : null;
        _scratch.Clear();
        return found;
    }

    /// <summary>The first component of a kind on the object of a collider that overlaps the shape, or null.</summary>
    public T? FirstComponent<T>(in QueryShape shape, LayerMask mask) where T : class
    {
        _scratch.Clear();
        Overlap(shape, mask, _scratch);
        T? found = null;
        for (var i = 0; i < _scratch.Count && found == null; i++) found = _scratch[i].GameObject.GetComponent<T>();
        _scratch.Clear();
        return found;
    }

    /// <summary>The first collider bearing a tag that overlaps the shape, or null.</summary>
    public ICollider2D? FirstWithTag(in QueryShape shape, LayerMask mask, string tag)
    {
        _scratch.Clear();
        Overlap(shape, mask, _scratch);
        ICollider2D? found = null;
        for (var i = 0; i < _scratch.Count && found == null; i++)
            if (_scratch[i].HasTag(tag)) found = _scratch[i];
        _scratch.Clear();
        return found;
    }

    internal void AddMap(TileMap map)
    {
        if (!_maps.Contains(map)) _maps.Add(map);
    }

    internal void RemoveMap(TileMap map) => _maps.Remove(map);

    internal void Add(Collider2D c)
    {
        if (c.World == this) return;
        c.World = this;
        _all.Add(c);
        if (!c.IsStatic) _moving.Add(c);
        Index(c);
    }

    internal void Remove(Collider2D c)
    {
        if (c.World != this) return;
        Unindex(c);
        _all.Remove(c);
        _moving.Remove(c);
        c.World = null;
    }

    internal void Sync(Collider2D c, bool force)
    {
        if (!force && c.Position == c.IndexedPosition && c.Version == c.IndexedVersion) return;
        Unindex(c);
        Index(c);
    }

    private void SyncMoving()
    {
        for (var i = 0; i < _moving.Count; i++) Sync(_moving[i], force: false);
    }

    private static void Test(Collider2D c, in QueryShape shape, LayerMask mask, List<ICollider2D> results, int stamp)
    {
        if (c.Stamp == stamp) return;
        c.Stamp = stamp;
        if (!mask.Contains(c.Layer) || !c.IsActiveAndEnabled) return;
        if (c.Overlaps(c.IndexedPosition, shape)) results.Add(c);
    }

    private void Index(Collider2D c)
    {
        var pos = c.Position;
        c.IndexedPosition = pos;
        c.IndexedVersion = c.Version;
        var b = c.BoundsAt(pos);
        if (!float.IsFinite(b.Min.X) || !float.IsFinite(b.Min.Y) || !float.IsFinite(b.Max.X) || !float.IsFinite(b.Max.Y))
        {
            c.IndexedLarge = true;
            _large.Add(c);
            return;
        }
        var x0 = Cell(b.Min.X);
        var x1 = Cell(b.Max.X);
        var y0 = Cell(b.Min.Y);
        var y1 = Cell(b.Max.Y);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider)
        {
            c.IndexedLarge = true;
            _large.Add(c);
            return;
        }
        c.IndexedLarge = false;
        c.IndexedCells = new RectInt(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var key = Key(x, y);
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<Collider2D>(2);
            list.Add(c);
        }
    }

    private void Unindex(Collider2D c)
    {
        if (c.IndexedLarge)
        {
            _large.Remove(c);
            return;
        }
        var r = c.IndexedCells;
        // Emptied cell lists stay, so a collider walking over cells it has visited allocates nothing.
        for (var y = r.y; y < r.Top; y++)
        for (var x = r.x; x < r.Right; x++)
            if (_cells.TryGetValue(Key(x, y), out var list)) list.Remove(c);
        c.IndexedCells = default;
    }

    private static int Cell(float v) => v >= int.MaxValue ? int.MaxValue - 1 : v <= int.MinValue ? int.MinValue + 1 : (int)MathF.Floor(v);

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;
}
