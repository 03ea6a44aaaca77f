using System.Numerics;

namespace Vorlo.Engine;

/// <summary>
/// Drawing on the game's canvas: a fixed low-resolution target in pixels, origin at the top left, y down.
/// The backend scales the canvas into the window by a whole number and letterboxes it.
/// </summary>
public interface IRenderer
{
    int CanvasWidth { get; }
    int CanvasHeight { get; }

    void Clear(Color color);

    /// <summary>
    /// Draws a texture region (image coordinates) into a canvas rectangle; with a material, through the shader
    /// it names, which must be registered in the <see cref="ShaderLibrary"/> (an unknown name throws).
    /// </summary>
    void DrawTexture(Texture texture, RectF source, RectF destination, Color tint, bool flipX = false, bool flipY = false, Material? material = null);

    void FillRect(RectF rect, Color color);

    void DrawRect(RectF rect, Color color, int thickness = 1);

    /// <summary>Draws one line of text with its top left at the position; returns the width drawn.</summary>
    float DrawText(BitmapFont font, string text, Vector2 position, Color color, int scale = 1);

    /// <summary>
    /// Limits what later draws may touch to a canvas rectangle, or lifts the limit (null). <see cref="Clear"/>
    /// lifts it too, so a frame always starts unclipped.
    /// </summary>
    void SetClip(RectInt? clip);
}

/// <summary>What a drawable component is drawn with: the renderer and the world camera.</summary>
public sealed class DrawContext
{
    public DrawContext(IRenderer renderer, Camera2D camera)
    {
        Renderer = renderer;
        Camera = camera;
    }

    public IRenderer Renderer { get; }
    public Camera2D Camera { get; }

    /// <summary>Draws a sprite with its pivot at a world position.</summary>
    public void DrawSprite(Sprite sprite, Vector3 worldPosition, Vector3 scale, Color tint, bool flipX = false, bool flipY = false, Material? material = null)
    {
        var screen = Camera.WorldToCanvas(worldPosition, Renderer);
        DrawSpriteAt(sprite, screen, new Vector2(scale.X, scale.Y) * (Camera.PixelsPerUnit / sprite.PixelsPerUnit), tint, flipX, flipY, material);
    }

    /// <summary>Draws a sprite with its pivot at a canvas position (pixels, y down).</summary>
    public void DrawSpriteAt(Sprite sprite, Vector2 canvasPosition, Vector2 scale, Color tint, bool flipX = false, bool flipY = false, Material? material = null)
    {
        var w = sprite.Width * MathF.Abs(scale.X);
        var h = sprite.Height * MathF.Abs(scale.Y);
        var px = flipX ? 1 - sprite.Pivot.X : sprite.Pivot.X;
        var py = flipY ? 1 - sprite.Pivot.Y : sprite.Pivot.Y;
        var x = canvasPosition.X - px * w;
        var y = canvasPosition.Y - (1 - py) * h;
        Renderer.DrawTexture(sprite.Texture, sprite.SourceRect, new RectF(MathF.Round(x), MathF.Round(y), w, h), tint,
            flipX ^ scale.X < 0, flipY ^ scale.Y < 0, material);
    }
}

/// <summary>The world camera: world units (y up) to canvas pixels (y down).</summary>
public sealed class Camera2D
{
    public Vector3 Position { get; set; }
    public float PixelsPerUnit { get; set; } = 32f;

    public Vector2 WorldToCanvas(Vector3 world, IRenderer r) => new(
        (world.X - Position.X) * PixelsPerUnit + r.CanvasWidth / 2f,
        r.CanvasHeight / 2f - (world.Y - Position.Y) * PixelsPerUnit);

    public Vector3 CanvasToWorld(Vector2 canvas, IRenderer r) => new(
        (canvas.X - r.CanvasWidth / 2f) / PixelsPerUnit + Position.X,
        (r.CanvasHeight / 2f - canvas.Y) / PixelsPerUnit + Position.Y, 0);
}

/// <summary>Where a drawable goes: into the world under the camera, or onto the screen canvas over it.</summary>
public enum DrawLayer
{
    World = 0,
    Screen = 1,
}

/// <summary>A component the host draws each frame, ordered by layer, then order, then scene order.</summary>
public interface IDrawable
{
    DrawLayer Layer { get; }
    int SortingOrder { get; }
    void Draw(DrawContext context);
}
