using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.GamePlay;

/// <summary>One tile and facing of the walking column.</summary>
public struct MoveData
{
    public System.Numerics.Vector2 pos;
    public Direction direction;

    public MoveData(System.Numerics.Vector2 pos, Direction direction)
    {
        this.pos = pos;
        this.direction = direction;
    }
}

/// <summary>One walking figure: its renderer and its frames (frame 0/1 × Down, Up, Left, Right).</summary>
public sealed class CharacterMove : Component
{
    public SpriteRenderer _renderer = null!;
    public Sprite[,]? _sprites;

    protected override void Awake() => _renderer ??= GetComponent<SpriteRenderer>() ?? GameObject.AddComponent<SpriteRenderer>();

    public SpriteRenderer Renderer => _renderer ??= GetComponent<SpriteRenderer>() ?? GameObject.AddComponent<SpriteRenderer>();

    public void SetSprites(Sprite[,]? sprites) => _sprites = sprites;

    /// <summary>Shows frame <paramref name="animX"/> of the direction.</summary>
    public void Show(int animX, Direction direction)
    {
        if (_sprites == null || direction == Direction.Nothing) return;
        Renderer.Sprite = _sprites[animX & 1, (int)direction];
    }

    public System.Numerics.Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new System.Numerics.Vector2(p.X, p.Y);
        }
        set => Transform.Position = new System.Numerics.Vector3(value, Transform.Position.Z);
    }
}
