using System.Numerics;

namespace Vorlo.Engine.UI;

/// <summary>A child the layout of its parent leaves where it is (a mark beside a list, a title over a grid).</summary>
public sealed class LayoutIgnore : Component
{
}

/// <summary>
/// Lays the active children of its element out in rows of <see cref="Columns"/> cells, left to right and then
/// down, inside the padding. A cell is <see cref="CellSize"/> big; a width of 0 or less shares the row's width
/// evenly between the columns. With <see cref="FitHeight"/> the element takes the height its rows need (its
/// vertical anchors must meet). Children marked <see cref="LayoutIgnore"/> keep their own places. A grid of one
/// column is a vertical list, of one row a horizontal one.
/// </summary>
public sealed class UIGridLayout : Component, ILayoutController
{
    private int _columns = 1;

    public int Columns
    {
        get => _columns;
        set => _columns = Math.Max(1, value);
    }

    public Vector2 CellSize { get; set; } = new(0, 18);
    public Vector2 Spacing { get; set; } = new(0, 2);
    public Insets Padding { get; set; }

    /// <summary>The element's height follows its rows.</summary>
    public bool FitHeight { get; set; }

    /// <summary>The height the rows of the active children take, padding included.</summary>
    public float ContentHeight(Transform self)
    {
        var rows = (CountActive(self) + _columns - 1) / _columns;
        return Padding.Vertical + (rows == 0 ? 0 : rows * CellSize.Y + (rows - 1) * Spacing.Y);
    }

    internal void FitOwnHeight(RectTransform rt) => rt.SizeDelta = new Vector2(rt.SizeDelta.X, ContentHeight(rt.Transform));

    public void ArrangeChildren(Transform self, RectF rect)
    {
        var inner = Padding.Shrink(rect);
        var cellW = CellSize.X > 0 ? CellSize.X : (inner.width - Spacing.X * (_columns - 1)) / _columns;
        var index = 0;
        var children = self.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null || go.GetComponent<LayoutIgnore>() != null) continue;
            var col = index % _columns;
            var row = index / _columns;
            // Positions are relative to the element's top left, so the grid moves with it.
            rt.SetRect(inner.x - rect.x + col * (cellW + Spacing.X), inner.y - rect.y + row * (CellSize.Y + Spacing.Y), cellW, CellSize.Y);
            index++;
        }
    }

    private static int CountActive(Transform self)
    {
        var n = 0;
        var children = self.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (go.ActiveSelf && !go.IsDestroyed && go.GetComponent<RectTransform>() != null && go.GetComponent<LayoutIgnore>() == null) n++;
        }
        return n;
    }
}

/// <summary>
/// A window onto content taller (or wider) than itself: its first child with a rectangle is the content,
/// hung from the view's top left at its own size (its size delta; a grid that fits its height sizes it),
/// moved by <see cref="ScrollOffset"/> and clipped to this element. The offset is kept between 0 and what
/// the content's size allows.
/// </summary>
public sealed class ScrollArea : RectMask, ILayoutController
{
    private Vector2 _offset;

    /// <summary>The content (the first child with a rectangle unless set).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>How far the content is scrolled, in UI units: (0, 10) shows the content from 10 units down.</summary>
    public Vector2 ScrollOffset
    {
        get => _offset;
        set => _offset = value;
    }

    /// <summary>The largest offset the content's size allows, as of the last layout.</summary>
    public Vector2 MaxOffset { get; private set; }

    /// <summary>The content's size as of the last layout.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>Scrolls the least that shows the whole of <paramref name="element"/> (a descendant), as last laid out.</summary>
    public void ScrollIntoView(RectTransform element)
    {
        var view = GetComponent<RectTransform>();
        if (view == null || view.CanvasScale.Y == 0 || view.CanvasScale.X == 0) return;
        var top = (element.CanvasRect.y - view.CanvasRect.y) / view.CanvasScale.Y;
        var bottom = top + element.CanvasRect.height / view.CanvasScale.Y;
        var left = (element.CanvasRect.x - view.CanvasRect.x) / view.CanvasScale.X;
        var right = left + element.CanvasRect.width / view.CanvasScale.X;
        var o = _offset;
        if (top < 0) o.Y += top;
        else if (bottom > view.Rect.height) o.Y += MathF.Min(bottom - view.Rect.height, top);
        if (left < 0) o.X += left;
        else if (right > view.Rect.width) o.X += MathF.Min(right - view.Rect.width, left);
        _offset = o;
    }

    /// <summary>The content is as wide as the view (scrolling only up and down); off: it keeps its own width.</summary>
    public bool StretchWidth { get; set; } = true;

    public void ArrangeChildren(Transform self, RectF rect)
    {
        var content = Content ?? FirstRect(self);
        if (content == null) return;
        if (content.GetComponent<UIGridLayout>() is { FitHeight: true } grid) grid.FitOwnHeight(content);
        var w = StretchWidth ? rect.width : content.SizeDelta.X;
        var h = content.SizeDelta.Y;
        ContentSize = new Vector2(w, h);
        MaxOffset = new Vector2(MathF.Max(0, w - rect.width), MathF.Max(0, h - rect.height));
        _offset = Vector2.Clamp(_offset, Vector2.Zero, MaxOffset);
        // The content hangs from the view's top left at its own size; the offset moves it up and left by whole units.
        content.AnchorMin = content.AnchorMax = Vector2.Zero;
        content.Pivot = Vector2.Zero;
        content.SizeDelta = new Vector2(w, h);
        content.AnchoredPosition = -PixelRound(_offset);
    }

    private static Vector2 PixelRound(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    private static RectTransform? FirstRect(Transform self)
    {
        var children = self.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.GetComponent<RectTransform>() is { } rt) return rt;
        return null;
    }
}
