using System.Numerics;

namespace Vorlo.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageMode
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: corners at their size, edges stretched along, the centre stretched both ways.</summary>
    Sliced,

    /// <summary>The picture repeated at its size from the top left, cut at the right and bottom.</summary>
    Tiled,
}

/// <summary>A sprite drawn into its element's rectangle, tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class UIImage : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageMode Mode { get; set; }

    /// <summary>The corner and edge sizes of a sliced image, in the picture's pixels.</summary>
    public Insets Border { get; set; }

    /// <summary>A sliced image draws its centre (off: only the frame).</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>A simple image keeps the picture's shape, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public bool FlipX { get; set; }

    /// <summary>Sizes the element to the picture (where its anchors meet).</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        GetComponent<RectTransform>()?.SetSize(Sprite.Width, Sprite.Height);
    }

    protected internal override void Draw(in UIDrawArgs args)
    {
        var sprite = Sprite;
        var dest = args.CanvasRect;
        if (sprite == null || dest.width <= 0 || dest.height <= 0) return;
        var tint = args.Fade(Color);
        if (tint.a <= 0) return;
        switch (Mode)
        {
            case ImageMode.Sliced: DrawSliced(args, sprite, Border, FillCenter, dest, tint); break;
            case ImageMode.Tiled: DrawTiled(args, sprite, dest, tint); break;
            default: DrawSimple(args, sprite, dest, tint); break;
        }
    }

    private void DrawSimple(in UIDrawArgs args, Sprite sprite, RectInt dest, Color tint)
    {
        if (PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            var k = MathF.Min(dest.width / sprite.Width, dest.height / sprite.Height);
            var w = PixelSnap.Round(sprite.Width * k);
            var h = PixelSnap.Round(sprite.Height * k);
            dest = new RectInt(dest.x + (dest.width - w) / 2, dest.y + (dest.height - h) / 2, w, h);
        }
        args.Renderer.DrawTexture(sprite.Texture, sprite.SourceRect, new RectF(dest.x, dest.y, dest.width, dest.height), tint, FlipX);
    }

    /// <summary>Draws a sprite as nine slices with border <paramref name="b"/> (picture pixels) into a canvas rectangle.</summary>
    internal static void DrawSliced(in UIDrawArgs args, Sprite sprite, Insets b, bool fillCenter, RectInt dest, Color tint)
    {
        var src = sprite.SourceRect;
        // Border sizes on the canvas: the picture's pixels times the element's scale, in whole pixels,
        // shrunk in proportion when the rectangle is smaller than two borders.
        float l = PixelSnap.Round(b.Left * args.Scale.X), r = PixelSnap.Round(b.Right * args.Scale.X);
        float t = PixelSnap.Round(b.Top * args.Scale.Y), bo = PixelSnap.Round(b.Bottom * args.Scale.Y);
        if (l + r > dest.width && l + r > 0)
        {
            var k = dest.width / (l + r);
            l = MathF.Floor(l * k);
            r = dest.width - l;
        }
        if (t + bo > dest.height && t + bo > 0)
        {
            var k = dest.height / (t + bo);
            t = MathF.Floor(t * k);
            bo = dest.height - t;
        }
        float sx0 = src.x, sx1 = src.x + b.Left, sx2 = src.Right - b.Right, sx3 = src.Right;
        float sy0 = src.y, sy1 = src.y + b.Top, sy2 = src.Bottom - b.Bottom, sy3 = src.Bottom;
        float dx0 = dest.x, dx1 = dest.x + l, dx2 = dest.x + dest.width - r, dx3 = dest.x + dest.width;
        float dy0 = dest.y, dy1 = dest.y + t, dy2 = dest.y + dest.height - bo, dy3 = dest.y + dest.height;
        var tex = sprite.Texture;
        var renderer = args.Renderer;
        Piece(renderer, tex, sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, tint);
        Piece(renderer, tex, sx1, sy0, sx2, sy1, dx1, dy0, dx2, dy1, tint);
        Piece(renderer, tex, sx2, sy0, sx3, sy1, dx2, dy0, dx3, dy1, tint);
        Piece(renderer, tex, sx0, sy1, sx1, sy2, dx0, dy1, dx1, dy2, tint);
        if (fillCenter) Piece(renderer, tex, sx1, sy1, sx2, sy2, dx1, dy1, dx2, dy2, tint);
        Piece(renderer, tex, sx2, sy1, sx3, sy2, dx2, dy1, dx3, dy2, tint);
        Piece(renderer, tex, sx0, sy2, sx1, sy3, dx0, dy2, dx1, dy3, tint);
        Piece(renderer, tex, sx1, sy2, sx2, sy3, dx1, dy2, dx2, dy3, tint);
        Piece(renderer, tex, sx2, sy2, sx3, sy3, dx2, dy2, dx3, dy3, tint);
    }

    private static void Piece(IRenderer r, Texture tex, float sx0, float sy0, float sx1, float sy1,
        float dx0, float dy0, float dx1, float dy1, Color tint)
    {
        if (sx1 <= sx0 || sy1 <= sy0 || dx1 <= dx0 || dy1 <= dy0) return;
        r.DrawTexture(tex, new RectF(sx0, sy0, sx1 - sx0, sy1 - sy0), new RectF(dx0, dy0, dx1 - dx0, dy1 - dy0), tint);
    }

    private static void DrawTiled(in UIDrawArgs args, Sprite sprite, RectInt dest, Color tint)
    {
        var src = sprite.SourceRect;
        var tw = Math.Max(1, PixelSnap.Round(sprite.Width * args.Scale.X));
        var th = Math.Max(1, PixelSnap.Round(sprite.Height * args.Scale.Y));
        for (var y = 0; y < dest.height; y += th)
        {
            var h = Math.Min(th, dest.height - y);
            for (var x = 0; x < dest.width; x += tw)
            {
                var w = Math.Min(tw, dest.width - x);
                var source = new RectF(src.x, src.y, src.width * w / tw, src.height * h / th);
                args.Renderer.DrawTexture(sprite.Texture, source, new RectF(dest.x + x, dest.y + y, w, h), tint);
            }
        }
    }
}

/// <summary>A window: the theme's frame as nine slices over the element (a filled rectangle without a frame picture).</summary>
public sealed class UIWindowFrame : Graphic
{
    protected internal override void Draw(in UIDrawArgs args)
    {
        var theme = args.Theme;
        var dest = args.CanvasRect;
        if (dest.width <= 0 || dest.height <= 0) return;
        if (theme.WindowFrame is { } frame)
            UIImage.DrawSliced(args, frame, theme.WindowBorder, true, dest, args.Fade(Color));
        else
            args.Renderer.FillRect(new RectF(dest.x, dest.y, dest.width, dest.height), args.Fade(theme.WindowColor * Color));
    }
}
