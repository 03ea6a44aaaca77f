using System.Numerics;

namespace Vorlo.Engine.UI;

/// <summary>
/// Arranges the children of an element before they are laid out: a grid of rows and columns, a scroll area
/// moving its content. The canvas calls it on the element it sits on, each layout.
/// </summary>
public interface ILayoutController
{
    /// <summary>Places the children of <paramref name="self"/>, whose rectangle is <paramref name="rect"/> (its own units).</summary>
    void ArrangeChildren(Transform self, RectF rect);
}

/// <summary>
/// The root of a tree of UI elements, drawn on the screen layer over the world. The tree is laid out in
/// canvas units at a reference resolution; the units are scaled to the canvas's pixels by a factor that matches
/// its width, its height or between them (<see cref="MatchWidthOrHeight"/>: 0 by width, 1 by height, in between
/// on a log scale, so a canvas twice as wide and half as high comes to 1 at 0.5). Every element's edges land on
/// whole pixels. Graphics draw in tree order; canvas groups fade whole branches and masks clip them.
/// </summary>
public sealed class UICanvas : Component, IDrawable
{
    private float _match = 0.5f;
    private long _layouts;
    private bool _clipOn;

    /// <summary>The size the UI is laid out for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(640, 360);

    /// <summary>0: the scale follows the width; 1: the height; between: between them.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0.5f : Math.Clamp(value, 0f, 1f);
    }

    public DrawLayer Layer => DrawLayer.Screen;
    public int SortingOrder { get; set; }

    /// <summary>The look of every window under this canvas.</summary>
    public UITheme Theme { get; set; } = new();

    /// <summary>The canvas size of the last layout, in pixels (the host's canvas before the first).</summary>
    public int CanvasWidth { get; private set; }
    public int CanvasHeight { get; private set; }

    /// <summary>Canvas pixels per UI unit, as last laid out.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The scale factor to the nearest whole number (at least 1): what pixel art and glyphs are drawn at.</summary>
    public int PixelScale => Math.Max(1, PixelSnap.Round(ScaleFactor));

    /// <summary>The whole canvas in UI units, as last laid out.</summary>
    public RectF Rect { get; private set; }

    /// <summary>Layouts done so far.</summary>
    public long LayoutCount => _layouts;

    /// <summary>The scale of UI units to canvas pixels for a canvas, a reference size and a match.</summary>
    public static float ScaleFor(float canvasWidth, float canvasHeight, Vector2 reference, float match)
    {
        if (canvasWidth <= 0 || canvasHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var byWidth = MathF.Log2(canvasWidth / reference.X);
        var byHeight = MathF.Log2(canvasHeight / reference.Y);
        return MathF.Pow(2, byWidth + (byHeight - byWidth) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>The canvas above a UI object (itself included), or null.</summary>
    public static UICanvas? Of(Transform? t)
    {
        for (; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UICanvas>() is { IsDestroyed: false } c) return c;
        return null;
    }

    /// <summary>Makes a canvas object in a scene (the active one when none is given).</summary>
    public static UICanvas Create(string name, Scene? scene = null, UITheme? theme = null)
    {
        var canvas = new GameObject(name, scene).AddComponent<UICanvas>();
        if (theme != null) canvas.Theme = theme;
        return canvas;
    }

    protected override void Awake()
    {
        var options = GameHost.Current?.Options;
        CanvasWidth = options?.CanvasWidth ?? (int)ReferenceResolution.X;
        CanvasHeight = options?.CanvasHeight ?? (int)ReferenceResolution.Y;
    }

    // ------------------------------------------------------------------ layout

    /// <summary>Lays the tree out again on the canvas size of the last layout.</summary>
    public void Layout() => Layout(CanvasWidth, CanvasHeight);

    /// <summary>Works out every element's rectangle for a canvas of this size in pixels.</summary>
    public void Layout(int canvasWidth, int canvasHeight)
    {
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
        var s = ScaleFor(canvasWidth, canvasHeight, ReferenceResolution, _match);
        ScaleFactor = s;
        Rect = new RectF(0, 0, canvasWidth / s, canvasHeight / s);
        _layouts++;
        LayoutChildren(Transform, Rect, Vector2.Zero, new Vector2(s, s));
    }

    private void LayoutChildren(Transform t, RectF rect, Vector2 origin, Vector2 scale)
    {
        var components = t.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutController lc && components[i].Enabled && !components[i].IsDestroyed)
                lc.ArrangeChildren(t, rect);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var go = child.GameObject;
            if (!go.ActiveSelf || go.IsDestroyed || go.GetComponent<UICanvas>() != null) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null)
            {
                LayoutChildren(child, rect, origin, scale);
                continue;
            }
            if (go.GetComponent<UIGridLayout>() is { FitHeight: true } grid) grid.FitOwnHeight(rt);
            rt.Compute(rect, origin, scale, _layouts, out var o, out var sc);
            LayoutChildren(child, rt.Rect, o, sc);
        }
    }

    // ------------------------------------------------------------------ drawing

    public void Draw(DrawContext context)
    {
        var r = context.Renderer;
        Layout(r.CanvasWidth, r.CanvasHeight);
        var whole = new RectInt(0, 0, r.CanvasWidth, r.CanvasHeight);
        _clipOn = false;
        try
        {
            var s = ScaleFactor;
            DrawNode(r, Transform, null, Rect, Vector2.Zero, new Vector2(s, s), 1f, whole, whole);
        }
        finally
        {
            if (_clipOn) r.SetClip(null);
            _clipOn = false;
        }
    }

    private void DrawNode(IRenderer r, Transform t, RectTransform? rt, RectF rect, Vector2 origin, Vector2 scale,
        float alpha, RectInt clip, RectInt whole)
    {
        var go = t.GameObject;
        var components = go.Components;
        var masked = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is CanvasGroup g) alpha *= g.Alpha;
            else if (c is RectMask) masked = true;
        }
        if (alpha <= 0f) return;

        var canvasRect = rt?.CanvasRect ?? PixelSnap.Snap(origin.X + scale.X * rect.x, origin.Y + scale.Y * rect.y,
            origin.X + scale.X * rect.Right, origin.Y + scale.Y * rect.Bottom);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic graphic || !graphic.Enabled || graphic.IsDestroyed) continue;
            graphic.Draw(new UIDrawArgs(r, this, rt, rect, canvasRect, origin, scale, alpha));
        }

        var childClip = clip;
        if (masked)
        {
            childClip = PixelSnap.Intersect(clip, canvasRect);
            if (childClip.width <= 0 || childClip.height <= 0) return;
            SetClip(r, childClip, whole);
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var cgo = child.GameObject;
            if (!cgo.ActiveSelf || cgo.IsDestroyed || cgo.GetComponent<UICanvas>() != null) continue;
            var crt = cgo.GetComponent<RectTransform>();
            if (crt != null)
                DrawNode(r, child, crt, crt.Rect, crt.CanvasOrigin, crt.CanvasScale, alpha, childClip, whole);
            else
                DrawNode(r, child, rt, rect, origin, scale, alpha, childClip, whole);
        }
        if (masked) SetClip(r, clip, whole);
    }

    private void SetClip(IRenderer r, RectInt clip, RectInt whole)
    {
        if (clip == whole)
        {
            if (_clipOn) r.SetClip(null);
            _clipOn = false;
            return;
        }
        r.SetClip(clip);
        _clipOn = true;
    }
}
