/*
 * Hands one sprite to the draw context with its object's position, scale, tint and flips:
 * world-layer sprites go through DrawSprite, all other layers through DrawSpriteAt.
 */
namespace Vorlo.Engine;

/// <summary>Draws a sprite at its object's world position.</summary>
public class SpriteRenderer : Component, IDrawable
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public int SortingOrder { get; set; }
    public DrawLayer Layer { get; set; } = DrawLayer.World;

    /// <summary>The renderer's own material (created on first use), e.g. for the palette shader.</summary>
    public Material? Material { get; set; }

    public Material EnsureMaterial(string shader)
    {
        // A material already using this shader is returned as it is, so repeated calls keep its
        // settings; another shader name replaces it with a new one.
        if (Material == null || Material.ShaderName != shader) Material = new Material(shader);
        return Material;
    }

    public virtual void Draw(DrawContext context)
    {
        if (Sprite == null) return;
        if (Layer == DrawLayer.World)
            context.DrawSprite(Sprite, Transform.Position, Transform.LossyScale, Color, FlipX, FlipY, Material);
        else
        {
            // Outside the world layer only X and Y are passed on, so Z has no effect here.
            var p = Transform.Position;
            var s = Transform.LossyScale;
            context.DrawSpriteAt(Sprite, new System.Numerics.Vector2(p.X, p.Y), new System.Numerics.Vector2(s.X, s.Y), Color, FlipX, FlipY, Material);
        }
    }
}
