namespace Vorlo.Engine.UI;

/// <summary>Distances in from the four sides of a rectangle: window margins, nine-slice borders, padding.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static Insets Zero => default;

    public static Insets Uniform(float all) => new(all, all, all, all);

    public static Insets Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    /// <summary>The rectangle with these distances taken off its sides (never of negative size).</summary>
    public RectF Shrink(RectF r) =>
        new(r.x + Left, r.y + Top, MathF.Max(0, r.width - Left - Right), MathF.Max(0, r.height - Top - Bottom));

    public static Insets operator +(Insets a, Insets b) => new(a.Left + b.Left, a.Top + b.Top, a.Right + b.Right, a.Bottom + b.Bottom);
}

/// <summary>Rounding to whole canvas pixels and rectangle arithmetic shared by the UI layer.</summary>
public static class PixelSnap
{
    /// <summary>The nearest whole pixel; halves go up, the same on both sides of zero, so a moved rectangle keeps its size.</summary>
    public static int Round(float v) => (int)MathF.Floor(v + 0.5f);

    /// <summary>A rectangle with each edge on its nearest whole pixel, so rectangles that touch still touch.</summary>
    public static RectInt Snap(float left, float top, float right, float bottom)
    {
        var l = Round(MathF.Min(left, right));
        var r = Round(MathF.Max(left, right));
        var t = Round(MathF.Min(top, bottom));
        var b = Round(MathF.Max(top, bottom));
        return new RectInt(l, t, r - l, b - t);
    }

    /// <summary>Where two rectangles overlap; of no size when they do not.</summary>
    public static RectInt Intersect(RectInt a, RectInt b)
    {
        var l = Math.Max(a.x, b.x);
        var t = Math.Max(a.y, b.y);
        var r = Math.Min(a.Right, b.Right);
        var bottom = Math.Min(a.y + a.height, b.y + b.height);
        return new RectInt(l, t, Math.Max(0, r - l), Math.Max(0, bottom - t));
    }
}
