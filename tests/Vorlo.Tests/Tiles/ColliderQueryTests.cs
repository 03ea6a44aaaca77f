/*
 * Checks the collider world's overlap queries against a plain scan that tests every tile cell and
 * collider one by one. The main test fills a scene from a seeded Random with a tile map and
 * hundreds of colliders, then moves, syncs and destroys some between rounds and compares both
 * answers for many random shapes and masks. Smaller tests pin down what random data seldom hits:
 * tile colliders following their map, the order of the first hit, exact touching at edges, and how
 * layer names map to indexes and masks. A MapHost has to exist before maps and objects are made,
 * and the world is taken from its host.
 */
using System.Numerics;
using System.Text;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;

namespace Vorlo.Tests.Tiles;

/// <summary>The overlap queries answer what a scan of every collider and every tile cell answers.</summary>
public sealed class ColliderQueryTests : IDisposable
{
    private readonly MapFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Random objects draw from these names, and the tile rule picks by id: tile 6 divides by 3, so
    /// it collides, and 6 % 4 is 2, which gives "QEvent". Tiles and objects thus share layers, and
    /// one mask can match both.
    /// </summary>
    private static readonly string[] Layers = ["QWall", "QWater", "QEvent", "QNpc"];
    private static readonly string[] Tags = ["A", "B", "C"];

    /// <summary>Town tiles by id: every third collides, on a layer and with a tag the id picks.</summary>
    private static TileColliderShape? Rule(TileSetData set, int id, TileData? tile) =>
        id % 3 == 0 ? new TileColliderShape(Layers[id % 4], [Tags[id % 3], "T" + id % 2]) : null;

    /// <summary>
    /// Builds two layers of random cells, writes them as a map file and loads it, so the queries
    /// run on data that came through the real loader. For an infinite map the side goes only into
    /// the map's header; the chunks decide where cells are.
    /// </summary>
    private TileMapData RandomMap(Random rng, int side, bool infinite)
    {
        var layers = new List<string>();
        for (var l = 0; l < 2; l++)
        {
            // The four chunks do not overlap, reach into negative columns and rows, and leave gaps
            // between them. Together they span columns -32 to 31 and rows -16 to 31, so lookups
            // must cope with negative cells and with places no chunk covers.
            if (infinite)
            {
                var chunks = new List<string>();
                foreach (var (cx, cy) in new[] { (-16, -16), (0, -16), (16, 0), (-32, 16) })
                    chunks.Add($$"""{ "x": {{cx}}, "y": {{cy}}, "width": 16, "height": 16, "data": [{{Cells(rng, 256)}}] }""");
                layers.Add($$"""{ "type": "tilelayer", "id": {{l + 1}}, "name": "L{{l}}", "chunks": [{{string.Join(",", chunks)}}] }""");
            }
            else layers.Add($$"""{ "type": "tilelayer", "id": {{l + 1}}, "name": "L{{l}}", "width": {{side}}, "height": {{side}}, "data": [{{Cells(rng, side * side)}}] }""");
        }
        // The name comes from the same Random, so it repeats with the seed and also uses up one
        // draw.
        var name = $"maps/random-{rng.Next()}.tmj";
        _fx.Write(name, MapFixture.SmallMap("[" + string.Join(",", layers) + "]", width: side, height: side, infinite: infinite));
        return _fx.Load(name);
    }

    private static string Cells(Random rng, int n)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            // About one cell in four is 0, which is an empty cell in the map format; the others
            // are 1 to 32.
            sb.Append(rng.Next(4) == 0 ? 0 : 1 + rng.Next(32));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Sizes and radii start at 0, so very thin shapes occur. The offset lies between -0.5 and 0.5
    /// on both axes, so a collider's shape is seldom centred on its object's position.
    /// </summary>
    private static Collider2D RandomCollider(Random rng, GameObject go)
    {
        Collider2D c = rng.Next(3) switch
        {
            0 => new BoxCollider2D { Size = new Vector2(rng.NextSingle() * 3, rng.NextSingle() * 3) },
            1 => new CircleCollider2D { Radius = rng.NextSingle() * 2 },
            _ => Polygon(rng),
        };
        c.Offset = new Vector2(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
        return c;
    }

    /// <summary>
    /// The 3 to 7 points stand at even, rising angles round the origin, each at its own distance of
    /// 0.3 to 1.8. The outline therefore never crosses itself, yet it can be concave: with 7
    /// points, a near one between two far ones makes a dent.
    /// </summary>
    private static PolygonCollider2D Polygon(Random rng)
    {
        var p = new PolygonCollider2D();
        var n = 3 + rng.Next(5);
        p.SetPoints(Enumerable.Range(0, n).Select(i =>
        {
            var a = 2 * MathF.PI * i / n;
            var r = 0.3f + rng.NextSingle() * 1.5f;
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }));
        return p;
    }

    /// <summary>What a query should find: every tile cell of every layer, every enabled collider of an active object, tested one by one.</summary>
    private static HashSet<ICollider2D> Scan(IEnumerable<TileMap> maps, IEnumerable<Collider2D> colliders, QueryShape q, LayerMask mask)
    {
        // ColliderOf is given only the cell's value, not its place, so a kind of tile met in many
        // cells counts once in the set.
        var found = new HashSet<ICollider2D>();
        foreach (var map in maps)
        {
            if (!map.IsActiveAndEnabled) continue;
            foreach (var layer in map.Data.TileLayers)
                foreach (var (col, row, cell) in layer.Cells())
                {
                    var kind = map.ColliderOf(cell);
                    if (kind == null || !mask.Contains(kind.Layer)) continue;
                    // A cell is one world unit wide and high, and CellToWorld gives its lower
                    // corner, so the box runs from there to one unit further on both axes.
                    var min = map.CellToWorld(col, row);
                    if (q.Overlaps(new WorldBox(min, min + Vector2.One))) found.Add(kind);
                }
        }
        // Position is read at the moment of the scan, so the expected answer follows moves without
        // any index to keep up to date.
        foreach (var c in colliders)
            if (c.IsActiveAndEnabled && mask.Contains(c.Layer) && c.Overlaps(c.Position, q))
                found.Add(c);
        return found;
    }

    /// <summary>
    /// The false rows use a finite 48x48 map, the true rows one made of chunks.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void QueriesFindWhatAScanOfEveryColliderFinds(int seed, bool infinite)
    {
        // One Random drives the map, the colliders, the changes and the queries, so a failing seed
        // replays exactly. An added or removed draw shifts everything that comes after it.
        var rng = new Random(seed);
        using var h = new MapHost(_fx);
        var map = TileMap.Create(RandomMap(rng, 48, infinite), Rule);
        map.Transform.Position = new Vector3(rng.Next(-5, 5), rng.Next(-5, 5), 0);
        var colliders = new List<Collider2D>();
        for (var i = 0; i < 400; i++)
        {
            var go = new GameObject("c" + i);
            go.Layer = CollisionLayers.IndexOf(Layers[rng.Next(Layers.Length)]);
            go.Tag = rng.Next(3) == 0 ? "" : Tags[rng.Next(Tags.Length)];
            go.Transform.Position = new Vector3(rng.NextSingle() * 60 - 20, rng.NextSingle() * 60 - 20, 0);
            var c = RandomCollider(rng, go);
            c.IsStatic = rng.Next(2) == 0;
            if (rng.Next(10) == 0) c.AddTag("Extra");
            go.AddComponent(c);
            // Inactive objects and disabled colliders stay in the list. The scan skips them, so a
            // query that returned one would show up as extra.
            if (rng.Next(10) == 0) go.SetActive(false);
            if (rng.Next(15) == 0) c.Enabled = false;
            colliders.Add(c);
        }
        var results = new List<ICollider2D>();
        var world = ColliderWorld.Of(h.Host);
        for (var round = 0; round < 6; round++)
        {
            // Between rounds figures move, a static one is moved and synced, one is destroyed.
            foreach (var c in colliders.Where(c => !c.IsStatic && !c.IsDestroyed).Take(60))
                c.Transform.Position += new Vector3(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2, 0);
            // Moving colliders are only given a new position, but the static one also gets
            // SyncTransform, which tells the world about a change it need not look for in
            // something marked static. Dropping that call could leave the query answering for the
            // old place.
            var moved = colliders.First(c => c.IsStatic && !c.IsDestroyed);
            moved.Transform.Position += new Vector3(7, 0, 0);
            moved.SyncTransform();
            // Happens in about half the rounds and takes the first surviving collider, static or
            // not. The list keeps destroyed ones, which is why the picks above and the scan filter
            // on IsDestroyed.
            if (rng.Next(2) == 0) GameObject.DestroyImmediate(colliders.First(c => !c.IsDestroyed).GameObject);
            for (var i = 0; i < 150; i++)
            {
                var center = new Vector2(rng.NextSingle() * 70 - 30, rng.NextSingle() * 70 - 30);
                // One circle in five has radius 0 and one box in four has no width, so points and
                // lines are asked for as well as areas. Centres run from -30 to 40, wider than the
                // -20 to 40 in which objects are first placed, so some queries find nothing.
                var q = rng.Next(2) == 0
                    ? QueryShape.Circle(center, rng.Next(5) == 0 ? 0 : rng.NextSingle() * 3)
                    : QueryShape.Box(center, new Vector2(rng.Next(4) == 0 ? 0 : rng.NextSingle() * 3, rng.NextSingle() * 3));
                var mask = rng.Next(3) == 0 ? LayerMask.All : new LayerMask(rng.Next());
                results.Clear();
                world.Overlap(q, mask, results);
                var expected = Scan([map], colliders.Where(c => !c.IsDestroyed), q, mask);
                // SetEquals ignores repeats, so this has to be checked apart: a collider reached
                // by several routes, such as a tile kind in many cells, must be reported once.
                Assert.Equal(results.Count, results.Distinct().Count());
                Assert.True(expected.SetEquals(results),
                    $"seed {seed} round {round} query {i} ({(q.IsCircle ? $"circle r {q.Radius}" : $"box {q.Half}")} at {center}): " +
                    $"{results.Count} found, {expected.Count} expected; missing {string.Join(", ", expected.Except(results))}; extra {string.Join(", ", results.Except(expected))}");
            }
        }
    }

    [Fact]
    public void TileCollidersFollowTheirMapAndGoWithIt()
    {
        using var h = new MapHost(_fx);
        // The pattern turns away both a missing "layer" property and an empty one, so only tiles
        // that name a layer collide. The layer's name is also used as the tag, which the tag query
        // below relies on.
        var map = TileMap.Create(_fx.Load("maps/flips-csv.tmj"), (set, id, tile) => tile?.Properties.GetString("layer") is { Length: > 0 } l ? new TileColliderShape(l, [l]) : null);
        var world = ColliderWorld.Of(h.Host);
        // The ground's pond lies at columns 1 and 2 of row 4 (world y 6 - 4 - 1 = 1); column 3 is grass.
        var water = LayerMask.Of("Water");
        Assert.True(world.Any(QueryShape.Circle(new Vector2(1.5f, 1.5f), 0.2f), water));
        Assert.False(world.Any(QueryShape.Circle(new Vector2(3.5f, 1.5f), 0.2f), water));
        // A hidden layer's tiles collide all the same: the "Hidden" layer is crates (EnvBlock) everywhere.
        Assert.True(world.Any(QueryShape.Circle(new Vector2(3.5f, 1.5f), 0.2f), LayerMask.Of("EnvBlock")));
        // No sync is called after the move. The old place must be empty and the new one filled, so
        // a copy of the tiles left behind would be caught as well as one that failed to follow.
        map.Transform.Position = new Vector3(100, 0, 0);
        Assert.False(world.Any(QueryShape.Circle(new Vector2(1.5f, 1.5f), 0.2f), water));
        Assert.True(world.Any(QueryShape.Circle(new Vector2(101.5f, 1.5f), 0.2f), water));
        // With every layer allowed, the hidden crates overlap this spot too, so the tag alone
        // picks out the water. The hit belongs to the map's own object, as tiles have none.
        var hit = world.FirstWithTag(QueryShape.Circle(new Vector2(101.5f, 1.5f), 0.2f), LayerMask.All, "Water");
        Assert.Same(map.GameObject, hit!.GameObject);
        map.GameObject.SetActive(false);
        Assert.False(world.Any(QueryShape.Circle(new Vector2(101.5f, 1.5f), 0.2f), LayerMask.All));
    }

    [Fact]
    public void TheFirstComponentOfAKindIsFoundOnTheCollidersObject()
    {
        using var h = new MapHost(_fx);
        var world = ColliderWorld.Of(h.Host);
        var plain = new GameObject("plain");
        plain.AddComponent(new BoxCollider2D { Offset = new Vector2(0.5f) });
        var marked = new GameObject("marked");
        marked.AddComponent(new BoxCollider2D { Offset = new Vector2(0.5f) });
        var mark = marked.AddComponent(new Marker());
        // Both boxes cover the point and the plain one was added first, so the search has to pass
        // over a collider whose object lacks the component. First, asked at the same point,
        // returns the plain one.
        Assert.Same(mark, world.FirstComponent<Marker>(QueryShape.Circle(new Vector2(0.5f), 0.2f), LayerMask.All));
        Assert.Null(world.FirstComponent<Marker>(QueryShape.Circle(new Vector2(5.5f), 0.2f), LayerMask.All));
        Assert.Same(plain.GetComponent<BoxCollider2D>(), world.First(QueryShape.Circle(new Vector2(0.5f), 0.2f), LayerMask.All));
    }

    private sealed class Marker : Component;

    /// <summary>
    /// The names are matched by the switch in the test below, whose last arm takes any other text.
    /// A misspelt name would quietly run as the last shape, so both places must change together.
    /// </summary>
    public static TheoryData<string, bool> Shapes() => new()
    {
        // A unit box at (0,0)-(1,1) against query shapes.
        { "circle at the centre", true },
        { "circle touching the right edge", true },
        { "circle short of the right edge", false },
        { "circle near the corner, inside its radius", true },
        { "circle near the corner, outside its radius", false },
        { "box sharing only an edge", false },
        { "box overlapping by a sliver", true },
        { "point at the centre", true },
        { "point on the edge", false },
        { "box round the centre, half-size 1", true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void CirclesCountTouchingBoxesDoNot(string what, bool overlaps)
    {
        var unit = new WorldBox(Vector2.Zero, Vector2.One);
        // The corner cases sit either side of the true distance: from (1.3, 1.3) to (1, 1) is 0.3
        // times the root of 2, about 0.424, so radius 0.43 reaches and 0.42 does not. The edge
        // cases use halves, which floats hold exactly, so 1.5 - 0.5 is exactly 1. A box's second
        // argument is its half-size, and zero makes it a point.
        var q = what switch
        {
            "circle at the centre" => QueryShape.Circle(new Vector2(0.5f), 0.2f),
            "circle touching the right edge" => QueryShape.Circle(new Vector2(1.5f, 0.5f), 0.5f),
            "circle short of the right edge" => QueryShape.Circle(new Vector2(1.5f, 0.5f), 0.49f),
            "circle near the corner, inside its radius" => QueryShape.Circle(new Vector2(1.3f, 1.3f), 0.43f),
            "circle near the corner, outside its radius" => QueryShape.Circle(new Vector2(1.3f, 1.3f), 0.42f),
            "box sharing only an edge" => QueryShape.Box(new Vector2(1.5f, 0.5f), new Vector2(0.5f)),
            "box overlapping by a sliver" => QueryShape.Box(new Vector2(1.49f, 0.5f), new Vector2(0.5f)),
            "point at the centre" => QueryShape.Box(new Vector2(0.5f), Vector2.Zero),
            "point on the edge" => QueryShape.Box(new Vector2(1f, 0.5f), Vector2.Zero),
            _ => QueryShape.Box(new Vector2(0.5f), Vector2.One),
        };
        Assert.Equal(overlaps, q.Overlaps(unit));
        // The same unit square as a polygon, so the box test and the polygon test must agree on
        // each shape, touching included.
        var poly = new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY };
        Assert.Equal(overlaps, q.OverlapsPolygon(poly));
    }

    [Fact]
    public void LayerNamesKeepTheirIndexAndMasksNameTheirLayers()
    {
        var a = CollisionLayers.IndexOf("MaskTestA");
        Assert.Equal(a, CollisionLayers.IndexOf("MaskTestA"));
        Assert.Equal(a, CollisionLayers.Find("MaskTestA"));
        Assert.Equal(-1, CollisionLayers.Find("MaskTestNever"));
        Assert.Equal(0, CollisionLayers.IndexOf(CollisionLayers.Default));
        // "MaskTestB" has not been named before in this test, yet Find knows it afterwards, so Of
        // gives unknown names an index while Find only looks them up.
        var mask = LayerMask.Of("MaskTestA", "MaskTestB");
        Assert.True(mask.Contains(a) && mask.Contains(CollisionLayers.Find("MaskTestB")) && !mask.Contains(0));
        Assert.Equal("MaskTestA|MaskTestB", mask.ToString());
        // C# takes the shift count of a 32-bit number modulo 32, so 1 << 40 equals 1 << 8. An
        // index that large has to answer false and not be taken for layer 8.
        Assert.False(mask.Contains(40));
    }
}
