/*
 * Checks the layout from anchors to whole pixels against a reference size of 640 by 360. Each test
 * builds elements under a CanvasFixture's root, sets their anchors, pivot, position and size, runs
 * Layout and then compares CanvasRect. Layout has to run again after a change, since the
 * rectangles are read from its result. TheScaleFollowsTheMatchedSide needs no canvas and calls the
 * scale function alone.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using static Vorlo.Tests.UI.UIContent;

namespace Vorlo.Tests.UI;

/// <summary>Anchors, pivots, sizes and the canvas's match put elements on the expected whole pixels.</summary>
public class LayoutTests
{
    public sealed record Case(string Name, int CanvasW, int CanvasH, float Match, Vector2 AnchorMin, Vector2 AnchorMax,
        Vector2 Pivot, Vector2 Position, Vector2 Size, RectInt Expected)
    {
        /// <summary>
        /// A case is printed by its name instead of the record's full list of values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Y runs downwards: 0 is the top edge and 1 the bottom, for anchors and pivots alike.
    /// </summary>
    private static readonly Vector2 TopLeft = V(0, 0), Centre = V(0.5f, 0.5f), BottomRight = V(1, 1);

    /// <summary>
    /// Position leads from the anchor to the pivot: centred, 320 - 100 / 2 = 270. Between spread
    /// anchors the size is added to the parent's span, so -20 gives 640 - 20 = 620. Each edge is
    /// rounded by itself and the size is their difference: 10.4 and 20.6 become 10 and 21, so a
    /// width of 10.2 comes out as 11. Halves go up, also below zero: -0.5 becomes 0 and 3.5 becomes
    /// 4, which keeps the width at 4.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("top-left at its offset", 640, 360, 0, TopLeft, TopLeft, TopLeft, V(10, 20), V(100, 50), new RectInt(10, 20, 100, 50)),
        new("centred", 640, 360, 0, Centre, Centre, Centre, V(0, 0), V(100, 50), new RectInt(270, 155, 100, 50)),
        new("bottom-right corner, moved in", 640, 360, 0, BottomRight, BottomRight, BottomRight, V(-8, -8), V(64, 32), new RectInt(568, 320, 64, 32)),
        new("pivot at the left of a centred anchor", 640, 360, 0, Centre, Centre, V(0, 0.5f), V(0, 0), V(100, 50), new RectInt(320, 155, 100, 50)),
        new("stretched with insets", 640, 360, 0, TopLeft, BottomRight, Centre, V(0, 0), V(-20, -20), new RectInt(10, 10, 620, 340)),
        new("stretched across, fixed height at the bottom", 640, 360, 0, V(0, 1), V(1, 1), V(0.5f, 1), V(0, -4), V(-16, 40), new RectInt(8, 316, 624, 40)),
        new("twice the reference: twice the pixels", 1280, 720, 0, TopLeft, TopLeft, TopLeft, V(10, 20), V(100, 50), new RectInt(20, 40, 200, 100)),
        new("wide canvas matched by width", 1280, 360, 0, Centre, Centre, Centre, V(0, 0), V(100, 50), new RectInt(540, 130, 200, 100)),
        new("wide canvas matched by height", 1280, 360, 1, Centre, Centre, Centre, V(0, 0), V(100, 50), new RectInt(590, 155, 100, 50)),
        new("wide canvas matched half way (scale √2)", 1280, 360, 0.5f, Centre, Centre, Centre, V(0, 0), V(100, 50), new RectInt(569, 145, 142, 70)),
        new("fractional edges round to the nearest pixel", 640, 360, 0, TopLeft, TopLeft, TopLeft, V(10.4f, 20.6f), V(10.2f, 10.2f), new RectInt(10, 21, 11, 10)),
        new("halves round the same way on both edges", 640, 360, 0, TopLeft, TopLeft, TopLeft, V(-0.5f, 2.5f), V(4, 4), new RectInt(0, 3, 4, 4)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnElementLandsOnTheExpectedPixels(Case c)
    {
        using var fx = new CanvasFixture(c.CanvasW, c.CanvasH);
        fx.Canvas.MatchWidthOrHeight = c.Match;
        var rt = RectTransform.Create("E", fx.Root);
        rt.AnchorMin = c.AnchorMin;
        rt.AnchorMax = c.AnchorMax;
        rt.Pivot = c.Pivot;
        rt.AnchoredPosition = c.Position;
        rt.SizeDelta = c.Size;
        fx.Layout();
        Assert.Equal(c.Expected, rt.CanvasRect);
    }

    /// <summary>
    /// At 1280 by 360 the width ratio is 2 and the height ratio 1; match 0 takes the first and
    /// match 1 the second. At 1280 by 720 both are 2, so the match makes no difference.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 0f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f)]
    [InlineData(1280, 360, 0f, 2f)]
    [InlineData(1280, 360, 1f, 1f)]
    [InlineData(640, 720, 0f, 1f)]
    [InlineData(640, 720, 1f, 2f)]
    public void TheScaleFollowsTheMatchedSide(int w, int h, float match, float scale)
    {
        Assert.Equal(scale, UICanvas.ScaleFor(w, h, new Vector2(640, 360), match), 5);
    }

    [Fact]
    public void ChildrenFollowTheirParentAndItsScaleAboutItsPivot()
    {
        using var fx = new CanvasFixture();
        var window = RectTransform.Create("Window", fx.Root).SetRect(100, 100, 200, 100);
        var inner = RectTransform.Create("Inner", window).Stretch(Insets.Uniform(10));
        // The inner frame ends at (290, 190). Moved in by 2 and hung by its bottom-right pivot,
        // the 20 by 10 corner starts at (268, 178).
        var corner = RectTransform.Create("Corner", inner).Place(BottomRight, V(-2, -2), V(20, 10));
        fx.Layout();
        Assert.Equal(new RectInt(110, 110, 180, 80), inner.CanvasRect);
        Assert.Equal(new RectInt(268, 178, 20, 10), corner.CanvasRect);

        // Half size about the window's centre (its pivot): the frame and everything in it shrink towards (200, 150).
        window.Pivot = Centre;
        // The position places the pivot, so moving the pivot to the centre needs the centre's
        // coordinates, 100 + 200 / 2 and 100 + 100 / 2, or the window would shift.
        window.AnchoredPosition = V(200, 150);
        window.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        fx.Layout();
        Assert.Equal(new RectInt(150, 125, 100, 50), window.CanvasRect);
        Assert.Equal(new RectInt(155, 130, 90, 40), inner.CanvasRect);
        // Distances from the centre halve: 200 + (268 - 200) / 2 = 234 and 150 + (178 - 150) / 2 =
        // 164.
        Assert.Equal(new RectInt(234, 164, 10, 5), corner.CanvasRect);
    }

    [Fact]
    public void OffsetsReadAndWriteTheCornersLikeTheSizeAndPosition()
    {
        using var fx = new CanvasFixture();
        var rt = RectTransform.Create("E", fx.Root).Stretch();
        // OffsetMin is the top-left corner measured from its anchor, OffsetMax the bottom-right
        // from its own, hence the negative values for an inset. The width left is 640 - 45 - 45 =
        // 550.
        rt.OffsetMin = V(45, 4);
        rt.OffsetMax = V(-45, -4);
        fx.Layout();
        Assert.Equal(new RectInt(45, 4, 550, 352), rt.CanvasRect);
        Assert.Equal(V(45, 4), rt.OffsetMin);
        Assert.Equal(V(-45, -4), rt.OffsetMax);
    }

    [Fact]
    public void AGridPlacesItsActiveChildrenInRowsAndFitsItsHeight()
    {
        using var fx = new CanvasFixture();
        // The height starts at 0 because FitHeight sets it: 6 above, two rows of 18 with 2
        // between, 4 below, 48 in all.
        var list = RectTransform.Create("List", fx.Root).SetRect(20, 30, 210, 0);
        var grid = list.GameObject.AddComponent<UIGridLayout>();
        grid.Columns = 2;
        // A cell width of 0 lets the columns share the room: (210 - 4 - 6 - 10) / 2 = 95.
        grid.CellSize = V(0, 18);
        grid.Spacing = V(10, 2);
        grid.Padding = new Insets(4, 6, 6, 4);
        grid.FitHeight = true;
        var cells = Enumerable.Range(0, 5).Select(i => RectTransform.Create("c" + i, list)).ToList();
        cells[1].GameObject.SetActive(false);
        var mark = RectTransform.Create("mark", list).SetRect(0, -10, 8, 8);
        // Without LayoutIgnore the grid would count the mark as a fifth cell and start a third
        // row.
        mark.GameObject.AddComponent<LayoutIgnore>();
        fx.Layout();
        // Four active cells in two rows; the inactive one takes no place; the mark keeps its own.
        Assert.Equal(new RectInt(24, 36, 95, 18), cells[0].CanvasRect);
        Assert.Equal(new RectInt(129, 36, 95, 18), cells[2].CanvasRect);
        Assert.Equal(new RectInt(24, 56, 95, 18), cells[3].CanvasRect);
        Assert.Equal(new RectInt(129, 56, 95, 18), cells[4].CanvasRect);
        Assert.Equal(new RectInt(20, 20, 8, 8), mark.CanvasRect);
        Assert.Equal(new RectInt(20, 30, 210, 48), list.CanvasRect);
    }
}
