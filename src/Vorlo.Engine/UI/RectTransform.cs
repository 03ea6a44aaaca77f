using System.Numerics;

namespace Vorlo.Engine.UI;

/// <summary>
/// Where a UI element sits in its parent's rectangle. Coordinates are canvas units with the origin at the top
/// left and y growing downwards, like the canvas itself. The anchors are fractions of the parent's rectangle
/// (0,0 its top left, 1,1 its bottom right); where the two anchors of an axis meet, the element has the size
/// <see cref="SizeDelta"/> there and its <see cref="Pivot"/> (a fraction of its own rectangle) sits at the anchor
/// point moved by <see cref="AnchoredPosition"/>; where they differ, the element stretches between them and the
/// size delta is added to that span. The object's local scale (x, y) scales the element and its children about
/// the pivot. The rectangles are worked out by the canvas each frame (<see cref="UICanvas.Layout()"/>).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin;
    private Vector2 _anchorMax;
    private Vector2 _pivot;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    /// <summary>The pivot's place relative to its anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size, less the span between the anchors (the whole size where the anchors meet).</summary>
    public Vector2 SizeDelta { get; set; }

    /// <summary>The top-left corner's distance from the anchors' top-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * _pivot;
        }
    }

    /// <summary>The bottom-right corner's distance from the anchors' bottom-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * _pivot;
        }
    }

    /// <summary>The element's rectangle in its parent's units, as last laid out.</summary>
    public RectF Rect { get; private set; }

    /// <summary>The element's rectangle on the canvas, each edge on a whole pixel, as last laid out.</summary>
    public RectInt CanvasRect { get; private set; }

    /// <summary>The element's size in its own units, as last laid out.</summary>
    public Vector2 Size => new(Rect.width, Rect.height);

    /// <summary>How many canvas pixels one unit of this element covers (the canvas scale times every scale above).</summary>
    public Vector2 CanvasScale { get; private set; } = Vector2.One;

    /// <summary>The canvas position of the element's own point (0,0) of its units: with <see cref="CanvasScale"/>, where it draws.</summary>
    public Vector2 CanvasOrigin { get; private set; }

    /// <summary>The canvas frame it was last laid out in (0 before the first layout).</summary>
    public long LaidOutFrame { get; private set; }

    /// <summary>Makes a UI object with a rectangle under <paramref name="parent"/> (at the top left of it, of no size).</summary>
    public static RectTransform Create(string name, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>Makes a UI object with a rectangle under another one.</summary>
    public static RectTransform Create(string name, Component parent) => Create(name, parent.Transform);

    // ------------------------------------------------------------------ placing

    /// <summary>A fixed rectangle whose top left is at (x, y) from the parent's top left.</summary>
    public RectTransform SetRect(float x, float y, float width, float height)
    {
        _anchorMin = _anchorMax = Vector2.Zero;
        _pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Fills the parent, less the insets.</summary>
    public RectTransform Stretch(Insets inset = default)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(inset.Left, inset.Top);
        OffsetMax = new Vector2(-inset.Right, -inset.Bottom);
        return this;
    }

    /// <summary>
    /// A fixed size at a point of the parent: <paramref name="anchor"/> and the element's own
    /// <paramref name="pivot"/> are fractions (0,0 top left, 1,1 bottom right); <paramref name="position"/> moves it from there.
    /// </summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>A fixed size at a point of the parent, the element's same point on it (top left at top left, centre at centre…).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size) => Place(anchor, anchor, position, size);

    /// <summary>Stretches across the parent's width at a fixed height, with its top at <paramref name="top"/>.</summary>
    public RectTransform Row(float top, float height, float left = 0, float right = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = new Vector2(1, 0);
        _pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(left, top);
        SizeDelta = new Vector2(-left - right, height);
        return this;
    }

    /// <summary>Sets the size where the anchors meet (the size delta).</summary>
    public RectTransform SetSize(float width, float height)
    {
        SizeDelta = new Vector2(width, height);
        return this;
    }

    // ------------------------------------------------------------------ layout (the canvas calls these)

    /// <summary>
    /// Works out the rectangle in the parent's rectangle <paramref name="parent"/> (parent units), and where it
    /// lands on the canvas through the parent's origin and scale. Answers this element's own origin and scale.
    /// </summary>
    internal void Compute(RectF parent, Vector2 parentOrigin, Vector2 parentScale, long frame, out Vector2 origin, out Vector2 scale)
    {
        var ax0 = parent.x + _anchorMin.X * parent.width;
        var ax1 = parent.x + _anchorMax.X * parent.width;
        var ay0 = parent.y + _anchorMin.Y * parent.height;
        var ay1 = parent.y + _anchorMax.Y * parent.height;
        var w = ax1 - ax0 + SizeDelta.X;
        var h = ay1 - ay0 + SizeDelta.Y;
        var px = ax0 + (ax1 - ax0) * _pivot.X + AnchoredPosition.X;
        var py = ay0 + (ay1 - ay0) * _pivot.Y + AnchoredPosition.Y;
        var rect = new RectF(px - _pivot.X * w, py - _pivot.Y * h, w, h);
        Rect = rect;
        var local = Transform.LocalScale;
        var s = new Vector2(local.X, local.Y);
        // The element and its children scale about the pivot: p -> pivot + (p - pivot) * s, then through the parent.
        var pivotPoint = new Vector2(px, py);
        origin = parentOrigin + parentScale * pivotPoint * (Vector2.One - s);
        scale = parentScale * s;
        CanvasOrigin = origin;
        CanvasScale = scale;
        CanvasRect = PixelSnap.Snap(origin.X + scale.X * rect.x, origin.Y + scale.Y * rect.y,
            origin.X + scale.X * rect.Right, origin.Y + scale.Y * rect.Bottom);
        LaidOutFrame = frame;
    }

    /// <summary>The canvas point of a point in this element's units, not snapped.</summary>
    public Vector2 ToCanvas(Vector2 local) => CanvasOrigin + CanvasScale * local;
}
