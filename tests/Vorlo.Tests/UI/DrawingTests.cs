/*
 * Builds small canvases in code, lays them out or draws them on the headless renderer, and checks
 * recorded draw commands, rasterized pixels or computed rectangles. The first test drives the
 * renderer directly; the others hang RectTransforms and components under the fixture's root, then
 * call Frame for the frame's commands or Layout where rectangles are enough. SetRect takes
 * positions relative to the parent, while clips, draw destinations and CanvasRect are in canvas
 * coordinates, so expected values include the parents' offsets.
 */
using Vorlo.Engine;
using Vorlo.Engine.UI;

namespace Vorlo.Tests.UI;

/// <summary>What a canvas draws: in tree order, faded by groups, clipped by masks, frames in nine slices.</summary>
public class DrawingTests
{
    private static readonly Color Red = Color.FromBytes(255, 0, 0);

    [Fact]
    public void TheHeadlessRasterizerHonoursTheClip()
    {
        var r = new HeadlessRenderer();
        r.Clear(Color.Black);
        // The clip covers x 10 to 29 and y 10 to 14; its far edges, 30 and 15, are exclusive, and
        // the pixels read below sit on both sides of them.
        r.SetClip(new RectInt(10, 10, 20, 5));
        r.FillRect(new RectF(0, 0, 640, 360), Red);
        // The texture would reach from (26, 12) to (33, 19), so green may show just at x 26 to 29
        // and y 12 to 14, and (25, 14) stays red.
        r.DrawTexture(UIContent.Solid(8, 8, 0, 255, 0), new RectF(0, 0, 8, 8), new RectF(26, 12, 8, 8), Color.White);
        r.SetClip(null);
        r.FillRect(new RectF(100, 100, 2, 2), Color.White);
        var img = r.Rasterize();
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), img.GetPixel(10, 10));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), img.GetPixel(25, 14));
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), img.GetPixel(29, 14));
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)255), img.GetPixel(9, 10));
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)255), img.GetPixel(30, 14));   // the texture's rest is outside
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)255), img.GetPixel(29, 15));
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), img.GetPixel(100, 100));
    }

    [Fact]
    public void AMaskClipsItsChildrenNestedMasksIntersectAndTheClipIsLiftedAfterTheCanvas()
    {
        using var fx = new CanvasFixture();
        var outer = RectTransform.Create("Outer", fx.Root).SetRect(10, 10, 100, 100);
        outer.GameObject.AddComponent<RectMask>();
        // Inner starts at 10 + 50 = 60 on the canvas and would reach 160, but Outer ends at 110,
        // which leaves a 50 by 50 intersection.
        var inner = RectTransform.Create("Inner", outer).SetRect(50, 50, 100, 100);
        inner.GameObject.AddComponent<RectMask>();
        var wide = RectTransform.Create("Wide", inner).SetRect(-200, -200, 1000, 1000);
        wide.GameObject.AddComponent<UIFill>().Color = Red;
        // Leaving Inner puts Outer's clip back instead of lifting it, so a later child of Outer
        // would still be clipped; null follows when Outer is done.
        var commands = fx.Frame();
        Assert.Equal([new RectInt(10, 10, 100, 100), new RectInt(60, 60, 50, 50), new RectInt(10, 10, 100, 100), null],
            commands.OfType<HeadlessRenderer.ClipCommand>().Select(c => c.Clip));
        var img = fx.Host.Backend.CaptureCanvas();
        Assert.Equal((byte)255, img.GetPixel(60, 60).r);
        Assert.Equal((byte)255, img.GetPixel(109, 109).r);
        Assert.Equal((byte)0, img.GetPixel(59, 60).r);
        Assert.Equal((byte)0, img.GetPixel(110, 100).r);
    }

    [Fact]
    public void AScrollAreaShowsItsContentFromTheOffsetWithinItsView()
    {
        using var fx = new CanvasFixture();
        var view = RectTransform.Create("View", fx.Root).SetRect(0, 100, 200, 40);
        var scroll = view.GameObject.AddComponent<ScrollArea>();
        var content = RectTransform.Create("Content", view);
        var grid = content.GameObject.AddComponent<UIGridLayout>();
        grid.CellSize = new System.Numerics.Vector2(0, 20);
        grid.Spacing = System.Numerics.Vector2.Zero;
        grid.FitHeight = true;
        // Ten rows of 20 make the content 200 high in a view of 40, so the offset can reach 160.
        // An offset of 30 moves the content from 100 up to 70, and row 3 to 70 + 60 = 130.
        var rows = Enumerable.Range(0, 10).Select(i => RectTransform.Create("row" + i, content)).ToList();
        scroll.ScrollOffset = new System.Numerics.Vector2(0, 30);
        fx.Layout();
        Assert.Equal(new RectInt(0, 70, 200, 200), content.CanvasRect);
        Assert.Equal(new RectInt(0, 130, 200, 20), rows[3].CanvasRect);
        Assert.Equal(160, scroll.MaxOffset.Y);

        scroll.ScrollOffset = new System.Numerics.Vector2(0, 999);   // kept within the content
        fx.Layout();
        Assert.Equal(160, scroll.ScrollOffset.Y);
        // Row 1 covers 20 to 40 of the content, above the visible part, so the offset falls from
        // 160 to 20 and the row sits at the view's top edge.
        scroll.ScrollIntoView(rows[1]);
        fx.Layout();
        Assert.Equal(new RectInt(0, 100, 200, 20), rows[1].CanvasRect);
        // Row 4 covers 80 to 100, below the visible 20 to 60. The offset grows just far enough to
        // show its end, 100 - 40 = 60, which puts the row at 100 + 80 - 60 = 120.
        scroll.ScrollIntoView(rows[4]);
        fx.Layout();
        Assert.Equal(new RectInt(0, 120, 200, 20), rows[4].CanvasRect);
    }

    [Fact]
    public void CanvasGroupsMultiplyDownTheTreeAndAFullyClearBranchIsNotDrawn()
    {
        using var fx = new CanvasFixture();
        var panel = RectTransform.Create("Panel", fx.Root).SetRect(0, 0, 10, 10);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var child = RectTransform.Create("Child", panel).SetRect(0, 0, 10, 10);
        child.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        child.GameObject.AddComponent<UIFill>().Color = Color.White;
        var hidden = RectTransform.Create("Hidden", fx.Root).SetRect(0, 0, 10, 10);
        hidden.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        RectTransform.Create("Under", hidden).GameObject.AddComponent<UIFill>();
        var fills = fx.Frame().OfType<HeadlessRenderer.RectCommand>().ToList();
        // Two groups of 0.5 give white an alpha of 0.25. Single also proves that the fill under
        // the clear group records no command, not even a transparent one.
        Assert.Equal(0.25f, Assert.Single(fills).Color.a, 5);
    }

    [Fact]
    public void GraphicsDrawInTreeOrderParentsUnderChildren()
    {
        using var fx = new CanvasFixture();
        var a = RectTransform.Create("A", fx.Root).SetRect(0, 0, 1, 1);
        a.GameObject.AddComponent<UIFill>().Color = new Color(0.1f, 0, 0);
        RectTransform.Create("A1", a).SetRect(0, 0, 1, 1).GameObject.AddComponent<UIFill>().Color = new Color(0.2f, 0, 0);
        RectTransform.Create("B", fx.Root).SetRect(0, 0, 1, 1).GameObject.AddComponent<UIFill>().Color = new Color(0.3f, 0, 0);
        var off = RectTransform.Create("Off", fx.Root).SetRect(0, 0, 1, 1);
        off.GameObject.AddComponent<UIFill>().Color = new Color(0.4f, 0, 0);
        off.GameObject.SetActive(false);
        // The red channel tells which fill a command came from, and rounding keeps float noise out
        // of the comparison. 0.4 is missing because its object is inactive.
        var order = fx.Frame().OfType<HeadlessRenderer.RectCommand>().Select(c => MathF.Round(c.Color.r, 1)).ToList();
        Assert.Equal([0.1f, 0.2f, 0.3f], order);
    }

    [Fact]
    public void ASlicedFrameKeepsItsCornersAndStretchesItsEdges()
    {
        using var fx = new CanvasFixture();
        var rt = RectTransform.Create("Frame", fx.Root).SetRect(100, 50, 200, 80);
        var image = rt.GameObject.AddComponent<UIImage>();
        // A border of 8 cuts the 24 by 24 picture into nine cells of 8 by 8. On the canvas the
        // last corner starts at 100 + 200 - 8 = 292 and 50 + 80 - 8 = 122, which leaves 184 by 64
        // for the centre.
        image.Sprite = Sprite.Whole(UIContent.Solid(24, 24, 200, 200, 200), 1);
        image.Mode = ImageMode.Sliced;
        image.Border = Insets.Uniform(8);
        var pieces = fx.Frame().OfType<HeadlessRenderer.TextureCommand>().ToList();
        Assert.Equal(9, pieces.Count);
        // Corners 8 by 8 from the picture's corners; the centre the rest, from the picture's centre.
        Assert.Equal((new RectF(0, 0, 8, 8), new RectF(100, 50, 8, 8)), (pieces[0].Source, pieces[0].Destination));
        Assert.Equal((new RectF(16, 16, 8, 8), new RectF(292, 122, 8, 8)), (pieces[8].Source, pieces[8].Destination));
        Assert.Equal((new RectF(8, 8, 8, 8), new RectF(108, 58, 184, 64)), (pieces[4].Source, pieces[4].Destination));
        // Every piece on whole pixels, and together they cover the rectangle exactly.
        Assert.All(pieces, p => Assert.True(p.Destination.x % 1 == 0 && p.Destination.width % 1 == 0));
        Assert.Equal(200f * 80, pieces.Sum(p => p.Destination.width * p.Destination.height));
    }
}
