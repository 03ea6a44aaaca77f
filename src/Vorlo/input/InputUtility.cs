using System.Numerics;
using Vorlo.Framework;

namespace Vorlo.Input;

/// <summary>Directions to and from unit steps, used by every input mode.</summary>
public static class InputUtility
{
    /// <summary>The direction of a step; the horizontal part wins whenever it is not zero.</summary>
    public static Direction vectorToDirection(Vector2 vec)
    {
        if (vec.X != 0) return vec.X > 0 ? Direction.Right : Direction.Left;
        if (vec.Y == 0) return Direction.Nothing;
        return vec.Y > 0 ? Direction.Up : Direction.Down;
    }

    /// <summary><paramref name="pos"/> moved one unit in <paramref name="dir"/>; unchanged for Nothing or any other value.</summary>
    public static Vector2 directionToVector(Vector2 pos, Direction dir) => dir switch
    {
        Direction.Down => pos + new Vector2(0, -1),
        Direction.Up => pos + new Vector2(0, 1),
        Direction.Left => pos + new Vector2(-1, 0),
        Direction.Right => pos + new Vector2(1, 0),
        _ => pos,
    };

    /// <summary>Down and Up, Left and Right swapped; Nothing for Nothing or any other value.</summary>
    public static Direction OppositeDirection(Direction dir) => dir switch
    {
        Direction.Down => Direction.Up,
        Direction.Up => Direction.Down,
        Direction.Left => Direction.Right,
        Direction.Right => Direction.Left,
        _ => Direction.Nothing,
    };
}
