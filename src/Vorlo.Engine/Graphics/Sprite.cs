using System.Numerics;

namespace Vorlo.Engine;

/// <summary>
/// A rectangle of a texture with a pivot and a pixels-per-unit scale. The rectangle is given with its
/// origin at the texture's bottom left, and the pivot relative to the rectangle (0 left or bottom, 1 right or top).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit)
    {
        if (rect.x < 0 || rect.y < 0 || rect.Right > texture.Width || rect.y + rect.height > texture.Height)
            throw new ArgumentException($"sprite rectangle {rect} lies outside {texture}");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite Create(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        new(texture, rect, pivot, pixelsPerUnit);

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Whole(Texture texture, float pixelsPerUnit = 32f) =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public Texture Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    public float Width => Rect.width;
    public float Height => Rect.height;

    /// <summary>The rectangle in image coordinates (top-left origin), as drawing reads it.</summary>
    public RectF SourceRect => new(Rect.x, Texture.Height - Rect.y - Rect.height, Rect.width, Rect.height);

    public override string ToString() => $"Sprite {Texture.Name} {Rect} pivot {Pivot}";
}
