using System.Numerics;
using Vorlo.Framework;
using Vorlo.Input;

namespace Vorlo.UI;

/// <summary>Directions of the menus' input.</summary>
internal static class UIDirection
{
    /// <summary>The direction of a movement, as every input mode reads it (<see cref="InputUtility.vectorToDirection"/>).</summary>
    public static Direction FromVector(Vector2 v) => InputUtility.vectorToDirection(v);
}
