using System.Numerics;

namespace Vorlo.Engine.UI;

/// <summary>What a UI graphic is drawn with: the renderer, its element's place on the canvas and the look in force.</summary>
public readonly struct UIDrawArgs
{
    internal UIDrawArgs(IRenderer renderer, UICanvas canvas, RectTransform? element, RectF rect, RectInt canvasRect,
        Vector2 origin, Vector2 scale, float alpha)
    {
        Renderer = renderer;
        Canvas = canvas;
        Element = element;
        Rect = rect;
        CanvasRect = canvasRect;
        Origin = origin;
        Scale = scale;
        Alpha = alpha;
    }

    public IRenderer Renderer { get; }
    public UICanvas Canvas { get; }
    public UITheme Theme => Canvas.Theme;

    /// <summary>The element's rectangle (null for an object without one, which fills its parent).</summary>
    public RectTransform? Element { get; }

    /// <summary>The rectangle in the element's units.</summary>
    public RectF Rect { get; }

    /// <summary>The rectangle on the canvas, each edge on a whole pixel.</summary>
    public RectInt CanvasRect { get; }

    /// <summary>Canvas point of the element's unit point (0,0); with <see cref="Scale"/>, maps its units onto the canvas.</summary>
    public Vector2 Origin { get; }

    /// <summary>Canvas pixels per element unit, on each axis.</summary>
    public Vector2 Scale { get; }

    /// <summary>The transparency of every canvas group above, multiplied.</summary>
    public float Alpha { get; }

    /// <summary>The whole-pixel canvas point of a point in the element's units.</summary>
    public Vector2 Snap(float x, float y) => new(PixelSnap.Round(Origin.X + Scale.X * x), PixelSnap.Round(Origin.Y + Scale.Y * y));

    /// <summary>A rectangle in the element's units put on whole canvas pixels.</summary>
    public RectInt Snap(RectF r) => PixelSnap.Snap(Origin.X + Scale.X * r.x, Origin.Y + Scale.Y * r.y, Origin.X + Scale.X * r.Right, Origin.Y + Scale.Y * r.Bottom);

    /// <summary>A colour with the groups' transparency applied.</summary>
    public Color Fade(Color c) => Alpha >= 1f ? c : c with { a = c.a * Alpha };
}

/// <summary>
/// Something a UI element shows: drawn by its canvas in tree order (parents under children, earlier siblings
/// under later ones), in the element's rectangle. Graphics are not drawn by the host on their own.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    /// <summary>The tint multiplied into what is drawn (white: as it is).</summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            HasColor = true;
        }
    }

    /// <summary>The colour was set (a label without one takes the theme's text colour).</summary>
    public bool HasColor { get; private set; }

    /// <summary>Draws into the element's rectangle.</summary>
    protected internal abstract void Draw(in UIDrawArgs args);

    /// <summary>The canvas this graphic is under, or null.</summary>
    public UICanvas? Canvas => UICanvas.Of(Transform);
}

/// <summary>A plain filled rectangle: a dimming mask, a bar, a divider.</summary>
public sealed class UIFill : Graphic
{
    protected internal override void Draw(in UIDrawArgs args)
    {
        var c = args.Fade(Color);
        if (c.a <= 0 || args.CanvasRect.width <= 0 || args.CanvasRect.height <= 0) return;
        var r = args.CanvasRect;
        args.Renderer.FillRect(new RectF(r.x, r.y, r.width, r.height), c);
    }
}

/// <summary>
/// The transparency of an element and everything under it, multiplied down the tree. An element whose
/// transparency comes to zero is not drawn at all.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>Children of this element are drawn only inside its rectangle (its own graphics are not clipped).</summary>
public class RectMask : Component
{
}
