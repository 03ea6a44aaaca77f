using System.Numerics;
using Vorlo.Engine;

namespace Vorlo.Battle.UI;

/// <summary>
/// The battle field's camera: when a player general is hurt it jolts down, right, up and left, four frames each,
/// dying away, and comes back. The field (the ground and the generals) moves with it; the text box and the
/// panels do not.
/// </summary>
public sealed class BattleCamera
{
    /// <summary>Frames each position of a shake is held.</summary>
    public const int FramesPerStep = 4;

    /// <summary>Where the field is drawn, in canvas pixels, at each step of a shake: the camera's jolts seen on screen.</summary>
    public static readonly Vector2[] Steps = [new(0, -4), new(-3, 0), new(0, 2), new(1, 0)];

    private long _start = -1;

    /// <summary>Stops a running shake and starts a new one at <paramref name="frame"/>.</summary>
    public void Shake(long frame) => _start = frame;

    /// <summary>Starts a shake on the running game's frame.</summary>
    public void Shake() => Shake(GameHost.Current?.Frame ?? 0);

    /// <summary>The field's offset at <paramref name="frame"/>: one of <see cref="Steps"/> while a shake runs, else none.</summary>
    public Vector2 Offset(long frame)
    {
        if (_start < 0 || frame < _start) return Vector2.Zero;
        var step = (frame - _start) / FramesPerStep;
        if (step < Steps.Length) return Steps[step];
        _start = -1;
        return Vector2.Zero;
    }
}
