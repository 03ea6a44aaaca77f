using System.Numerics;

namespace Vorlo.Engine.Tiles;

/// <summary>The flips a cell of a tile layer applies to its tile; the diagonal flip (x and y swapped) comes first.</summary>
[Flags]
public enum TileFlip : byte
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Diagonal = 4,
}

/// <summary>A cell of a tile layer as the map editor stores it: a global tile id in the low bits, flip flags in the top ones.</summary>
public static class TileCell
{
    public const uint FlipHorizontal = 0x8000_0000;
    public const uint FlipVertical = 0x4000_0000;
    public const uint FlipDiagonal = 0x2000_0000;

    /// <summary>The hexagonal maps' 120° rotation; orthogonal maps never set it.</summary>
    public const uint Rotate120 = 0x1000_0000;

    public const uint GidMask = 0x0FFF_FFFF;

    public static uint Gid(uint cell) => cell & GidMask;

    public static TileFlip Flips(uint cell) =>
        ((cell & FlipHorizontal) != 0 ? TileFlip.Horizontal : 0)
        | ((cell & FlipVertical) != 0 ? TileFlip.Vertical : 0)
        | ((cell & FlipDiagonal) != 0 ? TileFlip.Diagonal : 0);
}

/// <summary>One frame of a tile animation: the tile of the set shown and for how long.</summary>
public readonly record struct TileAnimationFrame(int TileId, int DurationMs);

/// <summary>The frames a tile cycles through; time in milliseconds of the map's animation clock.</summary>
public sealed class TileAnimation
{
    private readonly TileAnimationFrame[] _frames;
    private readonly long[] _ends;

    public TileAnimation(IReadOnlyList<TileAnimationFrame> frames)
    {
        if (frames.Count == 0) throw new ArgumentException("an animation needs a frame", nameof(frames));
        _frames = frames.ToArray();
        _ends = new long[_frames.Length];
        long end = 0;
        for (var i = 0; i < _frames.Length; i++)
        {
            if (_frames[i].DurationMs <= 0) throw new ArgumentException("every frame lasts some time", nameof(frames));
            end += _frames[i].DurationMs;
            _ends[i] = end;
        }
        TotalMs = end;
    }

    public IReadOnlyList<TileAnimationFrame> Frames => _frames;

    /// <summary>The length of one cycle.</summary>
    public long TotalMs { get; }

    /// <summary>The tile shown <paramref name="timeMs"/> after the animation started (negative times count as 0).</summary>
    public int TileAt(double timeMs)
    {
        if (!(timeMs > 0)) return _frames[0].TileId;
        var t = (long)Math.Floor(timeMs % TotalMs);
        for (var i = 0; i < _ends.Length; i++)
            if (t < _ends[i]) return _frames[i].TileId;
        return _frames[^1].TileId;
    }
}

/// <summary>What a tile set says about one of its tiles.</summary>
public sealed class TileData
{
    public TileData(int id, string type, TiledProperties properties, TileAnimation? animation)
    {
        Id = id;
        Type = type;
        Properties = properties;
        Animation = animation;
    }

    public int Id { get; }

    /// <summary>The tile's class ("type" in older files), or "".</summary>
    public string Type { get; }

    public TiledProperties Properties { get; }
    public TileAnimation? Animation { get; }
}

/// <summary>A tile set: tiles of one size cut from one picture in rows, with what the set says about each tile.</summary>
public sealed class TileSetData
{
    private readonly TileData?[] _tiles;

    internal TileSetData(string file, string name, int tileWidth, int tileHeight, int columns, int tileCount, int spacing, int margin,
        string imagePath, Texture texture, TiledProperties properties, TileData?[] tiles)
    {
        File = file;
        Name = name;
        TileWidth = tileWidth;
        TileHeight = tileHeight;
        Columns = columns;
        TileCount = tileCount;
        Spacing = spacing;
        Margin = margin;
        ImagePath = imagePath;
        Texture = texture;
        Properties = properties;
        _tiles = tiles;
    }

    /// <summary>The content path of the file the set is written in (the map's own for a set written inside it).</summary>
    public string File { get; }
    public string Name { get; }
    public int TileWidth { get; }
    public int TileHeight { get; }
    public int Columns { get; }
    public int TileCount { get; }
    public int Spacing { get; }
    public int Margin { get; }

    /// <summary>The content path of the picture ("art/tiles/town.png").</summary>
    public string ImagePath { get; }

    public Texture Texture { get; }
    public TiledProperties Properties { get; }

    /// <summary>What the set says about a tile, or null when it says nothing.</summary>
    public TileData? Tile(int id) => (uint)id < (uint)_tiles.Length ? _tiles[id] : null;

    /// <summary>The rectangle of a tile in the picture, top-left origin.</summary>
    public RectF SourceRect(int id)
    {
        var col = id % Columns;
        var row = id / Columns;
        return new RectF(Margin + col * (TileWidth + Spacing), Margin + row * (TileHeight + Spacing), TileWidth, TileHeight);
    }
}

/// <summary>A tile set as a map uses it: its global ids start at <see cref="FirstGid"/>.</summary>
public sealed record TileSetRef(int FirstGid, TileSetData Set);

/// <summary>A layer of a map: a tile layer, an object layer or a group of layers.</summary>
public abstract class MapLayer
{
    internal MapLayer(int id, string name, string type, TiledProperties properties, bool visible, float opacity, int offsetX, int offsetY, string field)
    {
        Id = id;
        Name = name;
        Type = type;
        Properties = properties;
        Visible = visible;
        Opacity = opacity;
        OffsetX = offsetX;
        OffsetY = offsetY;
        Field = field;
    }

    public int Id { get; }
    public string Name { get; }

    /// <summary>The layer's class ("" when none).</summary>
    public string Type { get; }

    public TiledProperties Properties { get; }
    public bool Visible { get; }
    public float Opacity { get; }

    /// <summary>The layer's own offset in pixels of the map's tiles.</summary>
    public int OffsetX { get; }
    public int OffsetY { get; }

    /// <summary>Where the layer is written in its file, with its name ("layers[1] \"Ground\"").</summary>
    public string Field { get; }

    public GroupLayerData? Parent { get; internal set; }

    /// <summary>Shown: the layer and every group holding it are visible.</summary>
    public bool IsShown => Visible && (Parent?.IsShown ?? true);

    /// <summary>The opacity with every group's multiplied in.</summary>
    public float TotalOpacity => Opacity * (Parent?.TotalOpacity ?? 1f);

    /// <summary>The offset with every group's added in.</summary>
    public int TotalOffsetX => OffsetX + (Parent?.TotalOffsetX ?? 0);
    public int TotalOffsetY => OffsetY + (Parent?.TotalOffsetY ?? 0);

    public override string ToString() => $"layer \"{Name}\"";
}

/// <summary>
/// A layer of tiles: cells addressed by column and row (row 0 at the top, as the editor counts), each a
/// <see cref="TileCell"/> value, 0 where it is empty. A finite map's layer covers the map; an infinite map's
/// is made of chunks that may lie at negative columns and rows.
/// </summary>
public sealed class TileLayerData : MapLayer
{
    /// <summary>The side of the blocks an infinite layer is kept in.</summary>
    public const int ChunkSide = 16;

    private readonly uint[]? _dense;
    private readonly Dictionary<long, uint[]>? _chunks;

    internal TileLayerData(int id, string name, string type, TiledProperties properties, bool visible, float opacity, int offsetX, int offsetY, string field,
        RectInt bounds, uint[]? dense, Dictionary<long, uint[]>? chunks)
        : base(id, name, type, properties, visible, opacity, offsetX, offsetY, field)
    {
        Bounds = bounds;
        _dense = dense;
        _chunks = chunks;
    }

    /// <summary>The cells the layer holds: the map for a finite map, the smallest rectangle round its chunks for an infinite one.</summary>
    public RectInt Bounds { get; }

    /// <summary>The number of blocks an infinite layer is kept in (0 for a finite one).</summary>
    public int ChunkCount => _chunks?.Count ?? 0;

    /// <summary>The cell at a column and row, 0 outside the layer.</summary>
    public uint this[int col, int row]
    {
        get
        {
            if (_dense != null)
            {
                var x = col - Bounds.x;
                var y = row - Bounds.y;
                if ((uint)x >= (uint)Bounds.width || (uint)y >= (uint)Bounds.height) return 0;
                return _dense[y * Bounds.width + x];
            }
            if (_chunks!.TryGetValue(ChunkKey(FloorDiv(col), FloorDiv(row)), out var chunk))
                return chunk[(row - FloorDiv(row) * ChunkSide) * ChunkSide + (col - FloorDiv(col) * ChunkSide)];
            return 0;
        }
    }

    /// <summary>Every cell that holds a tile, row by row (for checks; drawing and queries look cells up directly).</summary>
    public IEnumerable<(int Col, int Row, uint Cell)> Cells()
    {
        for (var row = Bounds.y; row < Bounds.Top; row++)
        for (var col = Bounds.x; col < Bounds.Right; col++)
        {
            var c = this[col, row];
            if (c != 0) yield return (col, row, c);
        }
    }

    internal static int FloorDiv(int v) => v >= 0 ? v / ChunkSide : -((-v + ChunkSide - 1) / ChunkSide);

    internal static long ChunkKey(int cx, int cy) => ((long)cx << 32) | (uint)cy;
}

/// <summary>A layer of objects.</summary>
public sealed class ObjectLayerData : MapLayer
{
    internal ObjectLayerData(int id, string name, string type, TiledProperties properties, bool visible, float opacity, int offsetX, int offsetY, string field)
        : base(id, name, type, properties, visible, opacity, offsetX, offsetY, field) { }

    public IReadOnlyList<MapObjectData> Objects { get; internal set; } = [];
}

/// <summary>A group of layers; its offset, opacity and visibility apply to every layer in it.</summary>
public sealed class GroupLayerData : MapLayer
{
    internal GroupLayerData(int id, string name, string type, TiledProperties properties, bool visible, float opacity, int offsetX, int offsetY, string field)
        : base(id, name, type, properties, visible, opacity, offsetX, offsetY, field) { }

    public IReadOnlyList<MapLayer> Layers { get; internal set; } = [];
}

/// <summary>The shape of a map object.</summary>
public enum MapObjectShape
{
    Rectangle,
    Point,
    Ellipse,
    Polygon,

    /// <summary>A tile placed as an object: a rectangle whose position is its bottom-left corner.</summary>
    Tile,
}

/// <summary>
/// An object of an object layer, in the map's pixels as the editor has them (y down from the map's top edge).
/// <see cref="TileMapData.ObjectRect"/> gives it in world units.
/// </summary>
public sealed class MapObjectData
{
    internal MapObjectData(int id, string name, string type, float x, float y, float width, float height, MapObjectShape shape,
        IReadOnlyList<Vector2> points, uint gid, bool visible, TiledProperties properties, ObjectLayerData layer, string field)
    {
        Id = id;
        Name = name;
        Type = type;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Shape = shape;
        Points = points;
        Gid = gid;
        Visible = visible;
        Properties = properties;
        Layer = layer;
        Field = field;
    }

    public int Id { get; }
    public string Name { get; }

    /// <summary>The object's class ("type" in files of older editors), which says what the game makes of it.</summary>
    public string Type { get; }

    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }
    public MapObjectShape Shape { get; }

    /// <summary>A polygon's corners relative to its position, in pixels.</summary>
    public IReadOnlyList<Vector2> Points { get; }

    /// <summary>The tile of a tile object (flip flags included), else 0.</summary>
    public uint Gid { get; }

    public bool Visible { get; }
    public TiledProperties Properties { get; }
    public ObjectLayerData Layer { get; }

    /// <summary>Where the object is written ("layers[3] \"Events\".objects[2] \"door\"").</summary>
    public string Field { get; }

    /// <summary>How messages name it: its name, or its id when it has none.</summary>
    public string Label => Name.Length > 0 ? $"\"{ContentError.Excerpt(Name)}\"" : $"#{Id}";

    public override string ToString() => $"object {Label} (id {Id})";
}

/// <summary>
/// A loaded map. World units are tiles with y up: a finite map's bottom-left corner is at (0, 0), so the cell at
/// column c and row r (row 0 at the top) covers x c … c + 1 and y <see cref="OriginRow"/> - r - 1 … <see cref="OriginRow"/> - r.
/// An infinite map has no bottom edge: its origin row is 0, so the editor's row 0 lies just below y = 0.
/// </summary>
public sealed class TileMapData
{
    private readonly int[] _setOfGid;
    private readonly Dictionary<int, MapObjectData> _objects;

    internal TileMapData(string file, int width, int height, int tileWidth, int tileHeight, bool infinite, string type, TiledProperties properties,
        IReadOnlyList<TileSetRef> tileSets, IReadOnlyList<MapLayer> layers, int[] setOfGid)
    {
        File = file;
        Name = Path.GetFileNameWithoutExtension(file);
        Width = width;
        Height = height;
        TileWidth = tileWidth;
        TileHeight = tileHeight;
        Infinite = infinite;
        Type = type;
        Properties = properties;
        TileSets = tileSets;
        Layers = layers;
        _setOfGid = setOfGid;
        var tileLayers = new List<TileLayerData>();
        var objectLayers = new List<ObjectLayerData>();
        Flatten(layers, tileLayers, objectLayers);
        TileLayers = tileLayers;
        ObjectLayers = objectLayers;
        _objects = new Dictionary<int, MapObjectData>();
        foreach (var l in objectLayers)
            foreach (var o in l.Objects)
                _objects.TryAdd(o.Id, o);
        if (!infinite) Bounds = new RectInt(0, 0, width, height);
        else
        {
            var first = true;
            int x0 = 0, y0 = 0, x1 = 0, y1 = 0;
            foreach (var t in tileLayers)
            {
                if (t.Bounds.width == 0 || t.Bounds.height == 0) continue;
                if (first) { x0 = t.Bounds.x; y0 = t.Bounds.y; x1 = t.Bounds.Right; y1 = t.Bounds.Top; first = false; }
                else { x0 = Math.Min(x0, t.Bounds.x); y0 = Math.Min(y0, t.Bounds.y); x1 = Math.Max(x1, t.Bounds.Right); y1 = Math.Max(y1, t.Bounds.Top); }
            }
            Bounds = new RectInt(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>The content path of the map file ("maps/town.tmj").</summary>
    public string File { get; }

    /// <summary>The file's name without its extension: the scene's name.</summary>
    public string Name { get; }

    /// <summary>The size in tiles (for an infinite map the size the editor started it with).</summary>
    public int Width { get; }
    public int Height { get; }
    public int TileWidth { get; }
    public int TileHeight { get; }
    public bool Infinite { get; }

    /// <summary>The map's class ("" when none).</summary>
    public string Type { get; }

    public TiledProperties Properties { get; }
    public IReadOnlyList<TileSetRef> TileSets { get; }

    /// <summary>The top-level layers, bottom first.</summary>
    public IReadOnlyList<MapLayer> Layers { get; }

    /// <summary>Every tile layer, groups entered, bottom first: the order they are drawn in.</summary>
    public IReadOnlyList<TileLayerData> TileLayers { get; }

    /// <summary>Every object layer, groups entered, in file order.</summary>
    public IReadOnlyList<ObjectLayerData> ObjectLayers { get; }

    /// <summary>The cells the map covers: the whole of a finite map, the chunks of an infinite one.</summary>
    public RectInt Bounds { get; }

    /// <summary>The world y of the map's row 0's top edge, relative to the map's position.</summary>
    public int OriginRow => Infinite ? 0 : Height;

    /// <summary>The largest global tile id in use by the map's tile sets.</summary>
    public int MaxGid => _setOfGid.Length - 1;

    public IEnumerable<MapObjectData> Objects => ObjectLayers.SelectMany(l => l.Objects);

    public MapObjectData? ObjectById(int id) => _objects.GetValueOrDefault(id);

    /// <summary>The tile set and tile id of a cell's tile (flip flags ignored); false for an empty cell or an id no set has.</summary>
    public bool TryGetTile(uint cell, out TileSetData set, out int tileId)
    {
        var gid = (int)TileCell.Gid(cell);
        if (gid <= 0 || gid >= _setOfGid.Length || _setOfGid[gid] < 0)
        {
            set = null!;
            tileId = -1;
            return false;
        }
        var r = TileSets[_setOfGid[gid]];
        set = r.Set;
        tileId = gid - r.FirstGid;
        return true;
    }

    /// <summary>The index in <see cref="TileSets"/> of the set a global id belongs to, or -1.</summary>
    public int SetIndexOf(int gid) => gid > 0 && gid < _setOfGid.Length ? _setOfGid[gid] : -1;

    /// <summary>A position in the map's pixels as a world position relative to the map.</summary>
    public Vector2 PixelToWorld(float px, float py) => new(px / TileWidth, OriginRow - py / TileHeight);

    /// <summary>
    /// The world rectangle of an object relative to the map (x, y: its bottom-left corner; a point has no size),
    /// its layer's offset included. A tile object's position is its bottom-left corner; every other object's its top-left.
    /// </summary>
    public RectF ObjectRect(MapObjectData o)
    {
        var w = o.Width / TileWidth;
        var h = o.Height / TileHeight;
        var bottom = o.Shape == MapObjectShape.Tile ? o.Y : o.Y + o.Height;
        var p = PixelToWorld(o.X + o.Layer.TotalOffsetX, bottom + o.Layer.TotalOffsetY);
        return new RectF(p.X, p.Y, w, h);
    }

    /// <summary>A polygon's corners in world units relative to the map.</summary>
    public Vector2[] ObjectPolygon(MapObjectData o)
    {
        var pts = new Vector2[o.Points.Count];
        for (var i = 0; i < pts.Length; i++)
            pts[i] = PixelToWorld(o.X + o.Layer.TotalOffsetX + o.Points[i].X, o.Y + o.Layer.TotalOffsetY + o.Points[i].Y);
        return pts;
    }

    private static void Flatten(IReadOnlyList<MapLayer> layers, List<TileLayerData> tiles, List<ObjectLayerData> objects)
    {
        foreach (var l in layers)
        {
            switch (l)
            {
                case TileLayerData t: tiles.Add(t); break;
                case ObjectLayerData o: objects.Add(o); break;
                case GroupLayerData g: Flatten(g.Layers, tiles, objects); break;
            }
        }
    }

    public override string ToString() => $"map {File} {Width}x{Height}";
}
