using System.Numerics;
using Vorlo.Framework;

namespace Vorlo.UI;

/// <summary>Directions of the menus' input.</summary>
internal static class UIDirection
{
    /// <summary>
    /// The direction of a movement: the horizontal part wins whenever it is not zero (Right when positive, else
    /// Left); otherwise Up when y is positive, Down when negative, Nothing at rest.
    /// </summary>
    public static Direction FromVector(Vector2 v)
    {
        if (v.X != 0) return v.X > 0 ? Direction.Right : Direction.Left;
        if (v.Y == 0) return Direction.Nothing;
        return v.Y > 0 ? Direction.Up : Direction.Down;
    }
}
