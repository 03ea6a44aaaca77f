using Vorlo.Engine;

namespace Vorlo.Battle.UI;

/// <summary>
/// What the battle screen shows over the generals beyond their own animations: the flicker of a vanishing
/// formation: figures fading out or back in. (A tactic's effect strip plays on each figure it strikes, as a hit's does.)
/// </summary>
public sealed class BattleEffects
{
    /// <summary>Half-cycles of a flicker; an odd count ends on the value faded towards.</summary>
    public const int FlickerHalfCycles = 9;

    /// <summary>Seconds of one half-cycle.</summary>
    public const float HalfCycle = 1f / 9f;

    private readonly Dictionary<BattleCharacterMono, (double Start, bool ToInvisible)> _fades = new(ReferenceEqualityComparer.Instance);

    /// <summary>Starts fading a figure out (<paramref name="toInvisible"/>) or back in, flickering on the way.</summary>
    public void Fade(BattleCharacterMono mono, bool toInvisible) => _fades[mono] = (Time.Now, toInvisible);

    /// <summary>The figure's opacity now: 1 without a fade; a vanished figure shows while it strikes.</summary>
    public float Alpha(BattleCharacterMono mono)
    {
        if (!_fades.TryGetValue(mono, out var fade)) return 1;
        if (mono.AttackFrame >= 0) return 1;
        return AlphaAt((float)(Time.Now - fade.Start), fade.ToInvisible);
    }

    /// <summary>The opacity <paramref name="t"/> seconds into a fade: back and forth each half-cycle, ending on the target.</summary>
    public static float AlphaAt(float t, bool toInvisible)
    {
        float from = toInvisible ? 1 : 0, to = toInvisible ? 0 : 1;
        if (t >= FlickerHalfCycles * HalfCycle) return to;
        if (t <= 0) return from;
        var k = (int)(t / HalfCycle);
        var p = t / HalfCycle - k;
        return k % 2 == 0 ? from + (to - from) * p : to + (from - to) * p;
    }

    /// <summary>The figure's tint with its opacity applied.</summary>
    public Color Tint(BattleCharacterMono mono, Color tint)
    {
        var a = Alpha(mono);
        return a >= 1 ? tint : new Color(tint.r, tint.g, tint.b, tint.a * a);
    }
}
