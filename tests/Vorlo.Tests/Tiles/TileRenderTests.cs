/*
 * Checks what a tile map puts on a headless screen by reading the recorded draw commands: which
 * cells, on which pixels, in what order, and with which flip, tint and animation frame. A drawing
 * test takes its map from the shared fixture, written on the spot or loaded from
 * maps/flips-csv.tmj, opens a MapHost, creates the TileMap under it, places the camera and runs a
 * frame. Only then do h.Tiles and each renderer's LastDrawCount hold anything to compare. The
 * camera limits and the animation rate are plain calculations, so their tests call the static
 * methods directly.
 */
using System.Numerics;
using System.Text;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;

namespace Vorlo.Tests.Tiles;

/// <summary>Tile layers drawn on the headless host: culling, whole pixels, flips, animation speed, order over figures.</summary>
public sealed class TileRenderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case has its own
    /// fixture and its own map files. A test's hosts are closed at the end of its method, before
    /// Dispose releases the fixture.
    /// </summary>
    private readonly MapFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>A square map of one layer with a gap in every fifth cell.</summary>
    private TileMapData Square(int side, bool gaps = true)
    {
        var cells = new StringBuilder();
        for (var i = 0; i < side * side; i++)
        {
            if (i > 0) cells.Append(',');
            // The gaps run in diagonals. In a map 32 wide, cell (4, 1) gives (4 + 1) % 5 = 0 and
            // stays empty, while cell (1, 0) gives 1 and holds tile 1 + 1 % 4 = 2. Tile numbers
            // stay within 1 to 4, and 0 means no tile.
            cells.Append(gaps && (i % side + i / side) % 5 == 0 ? 0 : 1 + i % 4);
        }
        // The name carries the size and the kind of filling, so a map with gaps and a full one of
        // the same side do not overwrite each other.
        var name = $"maps/square{side}{(gaps ? "" : "-full")}.tmj";
        _fx.Write(name, MapFixture.SmallMap($$"""[{ "type": "tilelayer", "id": 1, "name": "G", "width": {{side}}, "height": {{side}}, "data": [{{cells}}] }]""", width: side, height: side));
        return _fx.Load(name);
    }

    /// <summary>
    /// Side of the map, then camera x and y. The views cover the middle, corners, edges partly off
    /// the map and one wholly off it (100, 100 on a side of 32), where no tile may be drawn. The
    /// side of 512 has 262,144 cells, so drawing more than the visible ones shows up at once in the
    /// count.
    /// </summary>
    public static TheoryData<int, float, float> Views() => new()
    {
        { 32, 16, 16 },
        { 32, 0, 0 },
        { 32, -9.7f, 40.2f },
        { 32, 100, 100 },
        { 512, 256.3f, 255.8f },
        { 512, 3.5f, 508.25f },
        { 512, 511, 1 },
        { 512, -30, 250 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void OnlyTheCellsTheCameraSeesAreDrawn(int side, float x, float y)
    {
        var data = Square(side);
        using var h = new MapHost(_fx);
        var map = TileMap.Create(data);
        h.Host.Camera.Position = new Vector3(x, y, -10);
        h.Host.RunFrame();
        var ppu = h.Host.Camera.PixelsPerUnit;
        var layer = data.TileLayers[0];
        var seen = 0;
        for (var row = 0; row < side; row++)
        for (var col = 0; col < side; col++)
        {
            if (layer[col, row] == 0) continue;
            // The expected place is worked out apart from the renderer. The camera looks at the
            // middle of a 640 x 360 screen, and world y runs up while rows run down, so row 0 has
            // its top edge at y = side. With side 32, camera y 16 and 32 pixels a unit, row 10
            // starts at 180 - (32 - 10 - 16) * 32 = -12 and is cut by the upper edge.
            var left = 320 + (col - x) * ppu;
            var top = 180 - (side - row - y) * ppu;
            // A cell counts only if more than half a pixel of it lies on the screen. Tiles are
            // drawn on whole pixels, so a thinner sliver may round away and must not decide the
            // test.
            if (left + ppu > 0.5f && left < 640 - 0.5f && top + ppu > 0.5f && top < 360 - 0.5f) seen++;
        }
        Assert.Equal(seen, h.Tiles.Count());
        Assert.Equal(seen, map.LayerRenderers[0].LastDrawCount);
        // At 32 pixels a tile the screen is 20 tiles wide and 11.25 high. A shifted view touches
        // at most 21 columns and 13 rows, whatever the size of the map.
        Assert.InRange(seen, 0, 21 * 13);
    }

    [Theory]
    [InlineData(32f, 0.0f)]
    [InlineData(32f, 0.3f)]
    [InlineData(32f, 0.5f)]
    [InlineData(64f, 0.77f)]
    [InlineData(96f, 0.015625f)]
    [InlineData(40f, 0.4f)]
    [InlineData(45.5f, 0.25f)]
    public void TilesLieOnWholePixelsAndMeetWithoutSeamsWhileTheCameraMoves(float ppu, float fraction)
    {
        // The map must have no gaps here: the seam check below takes two tiles that follow each
        // other in drawing order to be neighbours on the screen.
        var data = Square(32, gaps: false);
        using var h = new MapHost(_fx);
        TileMap.Create(data);
        h.Host.Camera.PixelsPerUnit = ppu;
        for (var step = 0; step < 12; step++)
        {
            // Steps that are no whole number of pixels bring the tile edges to a different
            // fraction each frame, which is where rounding could open a seam.
            h.Host.Camera.Position = new Vector3(10 + fraction + step * 0.137f, 12 - fraction + step * 0.061f, 0);
            h.Host.RunFrame();
            var rects = h.Tiles.Select(t => t.Destination).ToList();
            Assert.NotEmpty(rects);
            foreach (var r in rects)
            {
                Assert.Equal(MathF.Floor(r.x), r.x);
                Assert.Equal(MathF.Floor(r.y), r.y);
                // When the scale is not whole, sizes may differ by a pixel so that the edges still
                // meet: at 45.5 a tile is 45 or 46 pixels wide. A whole scale allows no such play,
                // as the check on exact size below demands.
                Assert.InRange(r.width, MathF.Floor(ppu), MathF.Ceiling(ppu));
                Assert.InRange(r.height, MathF.Floor(ppu), MathF.Ceiling(ppu));
                if (ppu == MathF.Floor(ppu)) Assert.Equal((ppu, ppu), (r.width, r.height));
            }
            // The cells are drawn row by row: each tile starts where the one before it ends, each row where the last one ended.
            for (var i = 1; i < rects.Count; i++)
            {
                var (a, b) = (rects[i - 1], rects[i]);
                if (a.y == b.y) Assert.True(b.x == a.Right, $"a seam between {a} and {b} at {ppu} pixels a tile");
                else Assert.True(b.y == a.Bottom && b.x == rects[0].x, $"rows apart between {a} and {b} at {ppu} pixels a tile");
            }
        }
    }

    [Fact]
    public void ASnappedCameraPutsFiguresAndTilesOnTheSamePixels()
    {
        var data = Square(32);
        using var h = new MapHost(_fx);
        TileMap.Create(data);
        var figure = new GameObject("figure");
        // With a zero pivot the sprite hangs from its bottom-left corner, and 32 pixels at 32 a
        // unit make it one cell large. That lets its rectangle be compared directly with a tile's.
        var sprite = Sprite.Create(data.TileSets[0].Set.Texture, new RectF(0, 96, 32, 32), Vector2.Zero, 32);
        figure.AddComponent(new SpriteRenderer { Sprite = sprite });
        // The figure stands on the cell of column 14, row 20 (its bottom-left corner at 14, 11), which holds a tile.
        figure.Transform.Position = new Vector3(14, 11, 0);
        // A gap here would leave no tile to compare with. The cell is filled because (14 + 20) % 5
        // = 4.
        Assert.NotEqual(0u, data.TileLayers[0][14, 20]);
        for (var i = 0; i < 40; i++)
        {
            var wanted = new Vector3(12.5f + i * 0.0371f, 9.25f + i * 0.0193f, 0);
            h.Host.Camera.Position = TileMapCamera.Snap(wanted, 640, 360, 32);
            // Rounding moves each axis by up to half a pixel, so the distance can reach about
            // 0.707 pixels on the diagonal. The limit of 0.75 leaves a little room for float
            // error.
            Assert.InRange(Vector3.Distance(h.Host.Camera.Position, wanted), 0, 0.75f / 32);
            h.Host.RunFrame();
            var commands = h.Tiles.ToList();
            var figureRect = commands[^1].Destination;
            // The figure is drawn after the map, so it is the last command. One of the tiles
            // before it must have exactly the same rectangle, or figure and ground would shift
            // against each other by a pixel as the camera moves.
            Assert.Contains(commands.SkipLast(1), t => t.Destination == figureRect);
        }
    }

    /// <summary>The pixel a flipped tile shows at (x, y): diagonal flip (x and y swapped) first, then horizontal, then vertical.</summary>
    private static (byte, byte, byte, byte) Flipped(PixelImage atlas, RectF tile, uint flags, int x, int y)
    {
        // The lookup goes from the shown pixel back to the atlas, so the flips are undone in
        // reverse: vertical, horizontal, then diagonal. With the vertical and diagonal flags on a
        // 32-pixel tile, pixel (3, 0) becomes (3, 31) and then (31, 3). Width serves for both
        // axes, so the tile must be square.
        var n = (int)tile.width;
        if ((flags & TileCell.FlipVertical) != 0) y = n - 1 - y;
        if ((flags & TileCell.FlipHorizontal) != 0) x = n - 1 - x;
        if ((flags & TileCell.FlipDiagonal) != 0) (x, y) = (y, x);
        return atlas.GetPixel((int)tile.x + x, (int)tile.y + y);
    }

    [Fact]
    public void EveryCombinationOfFlipsTurnsTheTileAsTheEditorDoes()
    {
        var data = _fx.Load("maps/flips-csv.tmj");
        using var h = new MapHost(_fx, 320, 192);
        var map = TileMap.Create(data);
        // The other layers are switched off, so each composed pixel comes from the layer under
        // test alone.
        foreach (var r in map.LayerRenderers) r.GameObject.SetActive(r.LayerData.Name == "Things");
        h.ShowFrom(map, 0, 0);
        h.Host.RunFrame();
        var picture = Compositor.Compose(h.Tiles, 320, 192);
        var set = data.TileSets[0].Set;
        var atlas = set.Texture.Image;
        var things = data.TileLayers.Single(l => l.Name == "Things");
        var checkedTiles = 0;
        foreach (var (col, row, cell) in things.Cells())
        {
            // Gid strips the flip flags from the cell, and the subtraction turns the map's
            // numbering from 1 into the set's own from 0.
            var source = set.SourceRect((int)TileCell.Gid(cell) - 1);
            for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var want = Flipped(atlas, source, cell, x, y);
                var got = picture.GetPixel(col * 32 + x, row * 32 + y);
                // Where the atlas is fully transparent only alpha is compared, since the colour
                // behind it does not show.
                if (want.Item4 == 0) Assert.Equal(0, got.a);
                else Assert.True(want == got, $"cell {col},{row} flags {cell >> 29:X} pixel {x},{y}: {got} instead of {want}");
            }
            checkedTiles++;
        }
        // The count keeps the test from passing on a layer with missing cells.
        Assert.Equal(18, checkedTiles);
    }

    /// <summary>
    /// Game speed and the expected rate. A speed of 8 gives 0.125, which goes to 0.12 because
    /// halves round to the even digit. Speeds of 0 and NaN have no usable reciprocal and give a
    /// rate of 1.
    /// </summary>
    public static TheoryData<float, float> Rates() => new()
    {
        { 1, 1 },
        { 2, 0.5f },
        { 3, 0.33f },
        { 0.5f, 2 },
        { 1.5f, 0.67f },
        { 8, 0.12f },
        { 0, 1 },
        { float.NaN, 1 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void TheAnimationRateIsOneOverTheGameSpeedToTwoPlacesHalvesToEven(float timeScale, float rate) =>
        Assert.Equal(rate, TileMap.RateForTimeScale(timeScale));

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(3f)]
    [InlineData(0.5f)]
    public void AnimatedWaterKeepsItsRealTimeSpeedAtEveryGameSpeed(float timeScale)
    {
        var data = _fx.Load("maps/flips-csv.tmj");
        using var h = new MapHost(_fx, 320, 192, frameStep: 0.01);
        var map = TileMap.Create(data);
        map.SetAnimationRateForTimeScale(timeScale);
        h.Host.Clock.TimeScale = timeScale;
        h.ShowFrom(map, 0, 0);
        var pond = data.TileSets[0].Set.Tile(20)!.Animation!;
        var frames = new List<int>();
        for (var i = 0; i < 300; i++)
        {
            h.Host.RunFrame();
            var shown = h.Tiles.First(t => t.Destination.x == 32 && t.Destination.y == 128);
            // Turns the drawn source rectangle back into a tile number in an atlas eight tiles
            // wide: a source at (128, 64) is 4 + 2 * 8 = 20.
            frames.Add((int)(shown.Source.x / 32) + (int)(shown.Source.y / 32) * 8);
        }
        // 3 s of real time: the 1.2 s cycle of 400 ms frames, within the rounding of the rate to two places.
        var realMs = h.Host.Clock.UnscaledTime * 1000;
        // The two-place rate costs some accuracy: at speed 3 it is 0.33, so the water runs at 0.99
        // of real time. The margin of 1.5 percent covers that.
        Assert.InRange(map.AnimationTimeMs, realMs * 0.985, realMs * 1.015);
        var changes = frames.Zip(frames.Skip(1)).Count(p => p.First != p.Second);
        // 3000 ms in steps of 400 ms make seven changes of frame, give or take one for the
        // rounding.
        Assert.InRange(changes, 6, 8);
        Assert.Equal(pond.TileAt(map.AnimationTimeMs), frames[^1]);
    }

    [Fact]
    public void AtRateOneTilesRunOnGameTime()
    {
        var data = _fx.Load("maps/flips-csv.tmj");
        using var h = new MapHost(_fx, 320, 192, frameStep: 0.01);
        var map = TileMap.Create(data);
        h.Host.Clock.TimeScale = 2;
        h.Host.RunFrames(100);
        // No rate is set, so 100 frames of 0.01 s at double speed must bring the tiles to 2000 ms.
        Assert.InRange(map.AnimationTimeMs, 1990, 2010);
    }

    [Fact]
    public void LayersMarkedAboveFiguresAreDrawnOverThemTheOthersUnder()
    {
        var data = _fx.Load("maps/flips-csv.tmj");
        using var h = new MapHost(_fx, 320, 192);
        var map = TileMap.Create(data);
        var orders = map.LayerRenderers.ToDictionary(r => r.LayerData.Name, r => r.SortingOrder);
        Assert.True(orders["Ground"] < orders["Things"] && orders["Things"] < orders["Shifted"] && orders["Shifted"] < 0);
        Assert.True(orders["Roofs"] > 100);
        var figure = new GameObject("figure");
        var marker = Texture.FromImage("figure", new PixelImage(32, 32));
        figure.AddComponent(new SpriteRenderer { Sprite = Sprite.Whole(marker), SortingOrder = 6 });
        h.ShowFrom(map, 0, 0);
        h.Host.RunFrame();
        var commands = h.Tiles.ToList();
        var at = commands.FindIndex(c => c.Texture == marker);
        var roofs = map.LayerRenderers.Single(r => r.LayerData.Name == "Roofs").LastDrawCount;
        Assert.Equal(4, roofs);
        // The four roof tiles are the last commands and the figure comes right before them. Its
        // own texture makes it easy to find among the tiles.
        Assert.Equal(commands.Count - roofs - 1, at);
    }

    [Fact]
    public void HiddenLayersAreNotDrawnAndOpacityTintsEveryTileOfALayer()
    {
        var data = _fx.Load("maps/flips-csv.tmj");
        using var h = new MapHost(_fx, 320, 192);
        var map = TileMap.Create(data);
        h.ShowFrom(map, 0, 0);
        h.Host.RunFrame();
        var drawn = map.LayerRenderers.ToDictionary(r => r.LayerData.Name, r => r.LastDrawCount);
        Assert.Equal(0, drawn["Hidden"]);
        // The view of 320 x 192 pixels shows all 10 x 6 cells of the map.
        Assert.Equal(60, drawn["Ground"]);
        // The hidden layer is all crates; the one crate drawn is the shifted layer's.
        Assert.Single(h.Tiles, t => t.Source == data.TileSets[0].Set.SourceRect(24));

        _fx.Write("maps/faded.tmj", MapFixture.SmallMap("""
            [{ "type": "tilelayer", "id": 1, "name": "G", "width": 2, "height": 2, "opacity": 0.5, "data": [1, 2, 3, 4] },
             { "type": "group", "id": 2, "name": "Half", "opacity": 0.5, "layers": [
               { "type": "tilelayer", "id": 3, "name": "Q", "width": 2, "height": 2, "opacity": 0.5, "data": [1, 0, 0, 0] }] }]
            """));
        using var h2 = new MapHost(_fx);
        TileMap.Create(_fx.Load("maps/faded.tmj"));
        h2.Host.Camera.Position = new Vector3(1, 1, 0);
        h2.Host.RunFrame();
        // The group's opacity multiplies the layer's: the first layer draws four tiles at 0.5, and
        // the single tile inside the group gets 0.5 * 0.5 = 0.25.
        Assert.Equal([0.5f, 0.5f, 0.5f, 0.5f, 0.25f], h2.Tiles.Select(t => t.Tint.a));
    }

    [Fact]
    public void AnOffsetMovesALayerByWholePixelsAtTheCamerasScale()
    {
        var data = _fx.Load("maps/flips-csv.tmj");
        using var h = new MapHost(_fx, 640, 384);
        var map = TileMap.Create(data);
        h.Host.Camera.PixelsPerUnit = 64;
        h.ShowFrom(map, 0, 0);
        h.Host.RunFrame();
        // Commands come layer by layer, so skipping what the two lower layers drew leads to the
        // first tile of the shifted one.
        var shifted = h.Tiles.Skip(map.LayerRenderers[0].LastDrawCount + map.LayerRenderers[1].LastDrawCount).First();
        // Cell (5, 4) of a layer offset (10, 7) map pixels, drawn at twice the tile size.
        Assert.Equal(new RectF(5 * 64 + 20, 4 * 64 + 14, 64, 64), shifted.Destination);
    }

    /// <summary>
    /// Half the view is 10 x 5.625 units, which limits the camera to 10..30 and 5.625..24.375. In
    /// the last row nothing is limited, only rounded: 8.02 * 32 = 256.64 goes to 257, and 257 / 32
    /// = 8.03125.
    /// </summary>
    public static TheoryData<float, float, float, float> Clamps() => new()
    {
        // wanted x, y → camera x, y on a 40 x 30 map with a 20 x 11.25 tile view
        { 20, 15, 20, 15 },
        { 0, 0, 10, 5.625f },
        { 100, 100, 30, 24.375f },
        { 9.99f, 24.5f, 10, 24.375f },
        { 15.51f, 8.02f, 15.5f, 8.03125f },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void TheCameraStaysInsideTheMapOnWholePixels(float x, float y, float cx, float cy)
    {
        var bounds = new WorldBox(Vector2.Zero, new Vector2(40, 30));
        var p = TileMapCamera.Clamp(new Vector3(x, y, -10), bounds, 640, 360, 32);
        Assert.Equal(new Vector3(cx, cy, -10), p);
        Assert.Equal(MathF.Round(p.X * 32), p.X * 32);
    }

    [Fact]
    public void ACameraOverAMapSmallerThanTheViewIsCentredOnIt()
    {
        using var h = new MapHost(_fx);
        var map = TileMap.Create(_fx.Load("maps/flips-csv.tmj"));
        map.Transform.Position = new Vector3(-3, 2, 0);
        Assert.Equal(new WorldBox(new Vector2(-3, 2), new Vector2(7, 8)), map.WorldBounds);
        // The map is 10 x 6 units, smaller than the view both ways, so the wanted position has no
        // effect and the middle of the bounds is taken.
        Assert.Equal(new Vector3(2, 5, 0), TileMapCamera.Clamp(new Vector3(50, -50, 0), map.WorldBounds, 640, 360, 32));
    }
}
