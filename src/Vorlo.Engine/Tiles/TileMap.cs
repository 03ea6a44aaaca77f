using System.Numerics;

namespace Vorlo.Engine.Tiles;

/// <summary>The layer and tags a colliding tile gives its cell.</summary>
public sealed record TileColliderShape(string Layer, IReadOnlyList<string> Tags);

/// <summary>
/// Says which tiles collide and how: null for a tile without a collider. Asked once per tile of a set a map
/// uses, when the map is made.
/// </summary>
public delegate TileColliderShape? TileColliderRule(TileSetData set, int tileId, TileData? tile);

/// <summary>The colliding tiles of one kind (layer and tags) in one tile map: what a query finds for them.</summary>
public sealed class TileCollider : ICollider2D
{
    private readonly string[] _tags;

    internal TileCollider(TileMap map, int layer, string[] tags)
    {
        Map = map;
        Layer = layer;
        _tags = tags;
    }

    public TileMap Map { get; }

    /// <summary>The tile map's object.</summary>
    public GameObject GameObject => Map.GameObject;

    public int Layer { get; }
    public IReadOnlyList<string> Tags => _tags;

    public bool HasTag(string tag) => Array.IndexOf(_tags, tag) >= 0;

    internal int Stamp;

    public override string ToString() => $"tiles of {CollisionLayers.NameOf(Layer)} [{string.Join(", ", _tags)}] in {Map.Data.Name}";
}

/// <summary>
/// A map in a scene: its object's position is where the map's world origin lies (a finite map's bottom-left
/// corner). One child object per tile layer draws that layer (<see cref="TileLayerRenderer"/>). Animated tiles
/// run on game time times <see cref="AnimationFrameRate"/>; the tiles' colliders answer the host's
/// <see cref="ColliderWorld"/> queries while the map is active.
/// </summary>
public sealed class TileMap : Component
{
    /// <summary>The sorting order of the first layer drawn under the figures; later layers count up from it.</summary>
    public const int GroundSortingOrder = -1000;

    /// <summary>The sorting order of the first layer drawn over the figures.</summary>
    public const int AboveFiguresSortingOrder = 1000;

    /// <summary>The bool layer property that draws a layer (roofs, treetops) over the figures.</summary>
    public const string AboveFiguresProperty = "aboveFigures";

    private TileCollider?[] _colliderOfGid = [];
    private int[] _shownGid = [];
    private (int Gid, int FirstGid, TileAnimation Animation)[] _animated = [];
    private long _shownFrame = -1;
    private double _shownTime = double.NaN;
    private readonly List<TileLayerData> _collidingLayers = new();
    private Texture?[] _transposed = [];

    public TileMapData Data { get; private set; } = null!;

    /// <summary>How fast animated tiles run against game time (1: with it). The scene sets it from the game speed.</summary>
    public float AnimationFrameRate { get; set; } = 1f;

    /// <summary>The animation clock, in milliseconds.</summary>
    public double AnimationTimeMs { get; set; }

    public IReadOnlyList<TileLayerRenderer> LayerRenderers { get; private set; } = [];

    /// <summary>
    /// Makes the map's object (named after the map) with a child per tile layer, in the active scene or
    /// <paramref name="scene"/>. Layers with the bool property "aboveFigures" are drawn over the figures; the others
    /// under them, in file order either way (a group's property counts for the layers in it).
    /// </summary>
    public static TileMap Create(TileMapData data, TileColliderRule? colliders = null, Scene? scene = null, string? name = null)
    {
        var go = new GameObject(name ?? data.Name, scene);
        var map = new TileMap();
        map.Setup(data, colliders);
        go.AddComponent(map);
        var renderers = new List<TileLayerRenderer>();
        int below = 0, above = 0;
        foreach (var layer in data.TileLayers)
        {
            var child = new GameObject(layer.Name, scene);
            child.Transform.SetParent(go.Transform, false);
            var over = IsAboveFigures(layer);
            var r = new TileLayerRenderer(map, layer)
            {
                SortingOrder = over ? AboveFiguresSortingOrder + above++ : GroundSortingOrder + below++,
            };
            child.AddComponent(r);
            renderers.Add(r);
        }
        map.LayerRenderers = renderers;
        return map;
    }

    /// <summary>Whether a layer (or a group holding it) has the bool property "aboveFigures" set.</summary>
    public static bool IsAboveFigures(MapLayer layer)
    {
        for (MapLayer? l = layer; l != null; l = l.Parent)
            if (l.Properties.GetBool(AboveFiguresProperty)) return true;
        return false;
    }

    /// <summary>The animation rate that keeps tiles at their real-time speed at a game speed: 1 ÷ the speed, to two decimals, halves to even.</summary>
    public static float RateForTimeScale(float timeScale) =>
        timeScale > 0 && float.IsFinite(timeScale) ? (float)Math.Round(1.0 / timeScale, 2, MidpointRounding.ToEven) : 1f;

    /// <summary>Sets <see cref="AnimationFrameRate"/> for a game speed (<see cref="RateForTimeScale"/>).</summary>
    public void SetAnimationRateForTimeScale(float timeScale) => AnimationFrameRate = RateForTimeScale(timeScale);

    /// <summary>The map's cells in world units, at the object's position.</summary>
    public WorldBox WorldBounds
    {
        get
        {
            var o = Origin;
            var b = Data.Bounds;
            return new WorldBox(new Vector2(o.X + b.x, o.Y + Data.OriginRow - b.Top), new Vector2(o.X + b.Right, o.Y + Data.OriginRow - b.y));
        }
    }

    /// <summary>The world position of the map's origin.</summary>
    public Vector2 Origin
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The cell (column, row) holding a world position.</summary>
    public (int Col, int Row) CellAt(Vector2 world)
    {
        var o = Origin;
        return ((int)MathF.Floor(world.X - o.X), Data.OriginRow - 1 - (int)MathF.Floor(world.Y - o.Y));
    }

    /// <summary>The world position of a cell's bottom-left corner.</summary>
    public Vector2 CellToWorld(int col, int row)
    {
        var o = Origin;
        return new Vector2(o.X + col, o.Y + Data.OriginRow - row - 1);
    }

    /// <summary>The collider kind of a cell's tile, or null.</summary>
    public TileCollider? ColliderOf(uint cell)
    {
        var gid = TileCell.Gid(cell);
        return gid < (uint)_colliderOfGid.Length ? _colliderOfGid[gid] : null;
    }

    /// <summary>Every collider kind the map's tiles make.</summary>
    public IEnumerable<TileCollider> ColliderKinds => _colliderOfGid.Where(c => c != null).Distinct()!;

    protected override void Update() => AnimationTimeMs += Time.DeltaTime * 1000.0 * AnimationFrameRate;

    protected override void OnEnable() => ColliderWorld.Of(GameHost.Require()).AddMap(this);

    protected override void OnDisable() => ColliderWorld.Of(GameHost.Require()).RemoveMap(this);

    private void Setup(TileMapData data, TileColliderRule? rule)
    {
        Data = data;
        var count = data.MaxGid + 1;
        _colliderOfGid = new TileCollider?[count];
        _shownGid = new int[count];
        for (var g = 0; g < count; g++) _shownGid[g] = g;
        _transposed = new Texture?[data.TileSets.Count];
        var animated = new List<(int, int, TileAnimation)>();
        var kinds = new Dictionary<string, TileCollider>(StringComparer.Ordinal);
        foreach (var r in data.TileSets)
            for (var id = 0; id < r.Set.TileCount; id++)
            {
                var gid = r.FirstGid + id;
                var tile = r.Set.Tile(id);
                if (tile?.Animation is { } animation) animated.Add((gid, r.FirstGid, animation));
                if (rule?.Invoke(r.Set, id, tile) is not { } shape) continue;
                var key = shape.Layer + "\n" + string.Join("\n", shape.Tags);
                if (!kinds.TryGetValue(key, out var kind))
                    kinds[key] = kind = new TileCollider(this, CollisionLayers.IndexOf(shape.Layer), shape.Tags.Distinct().ToArray());
                _colliderOfGid[gid] = kind;
            }
        _animated = animated.ToArray();
        foreach (var layer in data.TileLayers)
        {
            var any = false;
            foreach (var (_, _, cell) in layer.Cells())
                if (ColliderOf(cell) != null) { any = true; break; }
            if (any) _collidingLayers.Add(layer);
        }
    }

    /// <summary>The global id a cell's tile shows now (its animation frame).</summary>
    internal int ShownGid(int gid)
    {
        var frame = GameHost.Current?.Frame ?? 0;
        if (frame != _shownFrame || AnimationTimeMs != _shownTime)
        {
            _shownFrame = frame;
            _shownTime = AnimationTimeMs;
            foreach (var (g, first, animation) in _animated) _shownGid[g] = first + animation.TileAt(AnimationTimeMs);
        }
        return (uint)gid < (uint)_shownGid.Length ? _shownGid[gid] : gid;
    }

    /// <summary>A tile set's picture with every tile mirrored on its diagonal, for cells flipped diagonally; made on first use.</summary>
    internal Texture TransposedAtlas(int setIndex)
    {
        if (_transposed[setIndex] is { } t) return t;
        var set = Data.TileSets[setIndex].Set;
        var src = set.Texture.Image;
        var img = new PixelImage(src.Width, src.Height);
        for (var id = 0; id < set.TileCount; id++)
        {
            var r = set.SourceRect(id);
            int x0 = (int)r.x, y0 = (int)r.y, n = set.TileWidth;
            for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var (pr, pg, pb, pa) = src.GetPixel(x0 + y, y0 + x);
                img.SetPixel(x0 + x, y0 + y, pr, pg, pb, pa);
            }
        }
        return _transposed[setIndex] = Texture.FromImage(set.Texture.Name + "#diagonal", img);
    }

    internal void CollectOverlaps(in QueryShape shape, LayerMask mask, List<ICollider2D> results, int stamp)
    {
        if (_collidingLayers.Count == 0 || !IsActiveAndEnabled) return;
        var o = Origin;
        var b = shape.Bounds;
        var top = Data.OriginRow;
        var bounds = Data.Bounds;
        var c0 = Math.Max(bounds.x, (int)Math.Ceiling(b.Min.X - o.X - 1));
        var c1 = Math.Min(bounds.Right - 1, (int)Math.Floor(b.Max.X - o.X));
        var r0 = Math.Max(bounds.y, (int)Math.Ceiling(top - 1 - (b.Max.Y - o.Y)));
        var r1 = Math.Min(bounds.Top - 1, (int)Math.Floor(top - (b.Min.Y - o.Y)));
        for (var row = r0; row <= r1; row++)
        for (var col = c0; col <= c1; col++)
        {
            var min = new Vector2(o.X + col, o.Y + top - row - 1);
            if (!shape.Overlaps(new WorldBox(min, min + Vector2.One))) continue;
            for (var l = 0; l < _collidingLayers.Count; l++)
            {
                var kind = ColliderOf(_collidingLayers[l][col, row]);
                if (kind == null || kind.Stamp == stamp || !mask.Contains(kind.Layer)) continue;
                kind.Stamp = stamp;
                results.Add(kind);
            }
        }
    }
}

/// <summary>
/// Draws one tile layer of a <see cref="TileMap"/> on the world layer: only the cells the camera sees, each
/// placed on whole canvas pixels from one rounded origin, so neighbouring tiles always meet without a seam and
/// the picture moves as a whole while the camera moves.
/// </summary>
public sealed class TileLayerRenderer : Component, IDrawable
{
    internal TileLayerRenderer(TileMap map, TileLayerData layer)
    {
        Map = map;
        LayerData = layer;
    }

    public TileMap Map { get; }
    public TileLayerData LayerData { get; }
    public DrawLayer Layer => DrawLayer.World;
    public int SortingOrder { get; set; }

    /// <summary>Tiles drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    public void Draw(DrawContext context)
    {
        LastDrawCount = 0;
        var layer = LayerData;
        if (!layer.IsShown) return;
        var opacity = layer.TotalOpacity;
        if (opacity <= 0) return;
        var r = context.Renderer;
        var cam = context.Camera;
        var data = Map.Data;
        double ppu = cam.PixelsPerUnit;
        if (!(ppu > 0)) return;
        var origin = Map.Origin;
        var (bx, by) = CanvasOrigin(r, cam, data, origin, layer);
        var bounds = layer.Bounds;
        var c0 = Math.Max(bounds.x, (int)Math.Floor(-bx / ppu) - 1);
        var c1 = Math.Min(bounds.Right - 1, (int)Math.Ceiling((r.CanvasWidth - bx) / ppu));
        var r0 = Math.Max(bounds.y, (int)Math.Floor(-by / ppu) - 1);
        var r1 = Math.Min(bounds.Top - 1, (int)Math.Ceiling((r.CanvasHeight - by) / ppu));
        var tint = Color.White.WithAlpha(opacity);
        var count = 0;
        for (var row = r0; row <= r1; row++)
        {
            var y0 = Math.Floor(by + row * ppu + 0.5);
            var y1 = Math.Floor(by + (row + 1) * ppu + 0.5);
            if (y1 <= 0 || y0 >= r.CanvasHeight) continue;
            for (var col = c0; col <= c1; col++)
            {
                var cell = layer[col, row];
                if (cell == 0) continue;
                var x0 = Math.Floor(bx + col * ppu + 0.5);
                var x1 = Math.Floor(bx + (col + 1) * ppu + 0.5);
                if (x1 <= 0 || x0 >= r.CanvasWidth) continue;
                var gid = Map.ShownGid((int)TileCell.Gid(cell));
                var setIndex = data.SetIndexOf(gid);
                if (setIndex < 0) continue;
                var set = data.TileSets[setIndex];
                var source = set.Set.SourceRect(gid - set.FirstGid);
                var texture = (cell & TileCell.FlipDiagonal) != 0 ? Map.TransposedAtlas(setIndex) : set.Set.Texture;
                r.DrawTexture(texture, source, new RectF((float)x0, (float)y0, (float)(x1 - x0), (float)(y1 - y0)), tint,
                    (cell & TileCell.FlipHorizontal) != 0, (cell & TileCell.FlipVertical) != 0);
                count++;
            }
        }
        LastDrawCount = count;
    }

    /// <summary>The canvas position of the layer's cell (0, 0), rounded to a whole pixel.</summary>
    internal static (double X, double Y) CanvasOrigin(IRenderer r, Camera2D cam, TileMapData data, Vector2 origin, MapLayer layer)
    {
        double ppu = cam.PixelsPerUnit;
        var x = r.CanvasWidth / 2.0 + (origin.X - cam.Position.X) * ppu + layer.TotalOffsetX * ppu / data.TileWidth;
        var y = r.CanvasHeight / 2.0 - (origin.Y + data.OriginRow - cam.Position.Y) * ppu + layer.TotalOffsetY * ppu / data.TileHeight;
        return (Math.Floor(x + 0.5), Math.Floor(y + 0.5));
    }
}

/// <summary>What a field camera needs of a map: its position kept inside the map's edges, on whole canvas pixels.</summary>
public static class TileMapCamera
{
    /// <summary>
    /// The camera position nearest <paramref name="wanted"/> whose view (the canvas at <paramref name="pixelsPerUnit"/>)
    /// stays inside <paramref name="bounds"/>; on an axis where the map is smaller than the view, the view is centred
    /// on the map. Snapped with <see cref="Snap"/>; the depth is kept.
    /// </summary>
    public static Vector3 Clamp(Vector3 wanted, WorldBox bounds, int canvasWidth, int canvasHeight, float pixelsPerUnit)
    {
        var halfW = canvasWidth / 2f / pixelsPerUnit;
        var halfH = canvasHeight / 2f / pixelsPerUnit;
        var x = bounds.Width <= 2 * halfW ? bounds.Center.X : Math.Clamp(wanted.X, bounds.Min.X + halfW, bounds.Max.X - halfW);
        var y = bounds.Height <= 2 * halfH ? bounds.Center.Y : Math.Clamp(wanted.Y, bounds.Min.Y + halfH, bounds.Max.Y - halfH);
        return Snap(new Vector3(x, y, wanted.Z), canvasWidth, canvasHeight, pixelsPerUnit);
    }

    /// <summary>
    /// The position moved to the nearest one at which the world's whole units fall on whole canvas pixels, so
    /// tiles and figures are drawn at the same rounding and nothing shimmers while the camera moves.
    /// </summary>
    public static Vector3 Snap(Vector3 position, int canvasWidth, int canvasHeight, float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0)) return position;
        double ppu = pixelsPerUnit;
        var ox = Math.Floor(canvasWidth / 2.0 - position.X * ppu + 0.5);
        var oy = Math.Floor(canvasHeight / 2.0 + position.Y * ppu + 0.5);
        return new Vector3((float)((canvasWidth / 2.0 - ox) / ppu), (float)((oy - canvasHeight / 2.0) / ppu), position.Z);
    }
}
