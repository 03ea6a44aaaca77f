using System.Numerics;
using Vorlo.Engine.UI;

namespace Vorlo.Animations;

/// <summary>The property a UI animation moves.</summary>
public enum UAnimationType
{
    /// <summary>The object's local scale (x, y, z).</summary>
    LocalScale = 0,

    /// <summary>The anchored position of the object's rectangle (x, y).</summary>
    RectTransform = 1,

    /// <summary>The transparency of the object's canvas group (x).</summary>
    Alpha = 2,
}

/// <summary>
/// One declared animation of a panel: a property moved from a start value to a final value along a curve
/// over <see cref="animationTime"/> seconds of real time, after <see cref="delayTime"/>. Played forwards when
/// the panel shows and, when <see cref="isReverse"/> is set, backwards when it hides.
/// </summary>
public sealed class UAnimation
{
    public UAnimationType animationType = UAnimationType.LocalScale;

    /// <summary>Seconds the animation lasts.</summary>
    public float animationTime = 0.2f;

    /// <summary>Seconds before it starts.</summary>
    public float delayTime;

    /// <summary>Also played, backwards, when the panel hides.</summary>
    public bool isReverse = true;

    public Vector3 startValue = Vector3.Zero;
    public Vector3 finalValue = Vector3.One;

    /// <summary>Progress (0 to 1) over normalised time (0 to 1).</summary>
    public AnimationCurve curve = AnimationCurve.Linear(0, 0, 1, 1);
}
