using System.Collections;
using Vorlo.Engine;

namespace Vorlo.Animations;

/// <summary>
/// Plays a panel's animations together, forwards (showing) or backwards (hiding), in real time: the game
/// speed does not change how long a window takes to open.
/// </summary>
public static class UAnimationExecutor
{
    /// <summary>
    /// A routine: every record's start value at once, then one step a frame until the latest record ends, then
    /// every final value and <paramref name="callback"/>. Backwards, only the records marked to reverse play;
    /// with none (or a total time of 0) it ends at once, without waiting a frame.
    /// </summary>
    public static IEnumerator Execute(GameObject targetObject, IReadOnlyList<UAnimation> animations, bool isReverse, Action? callback)
    {
        var wrappers = Wrap(targetObject, animations, isReverse);
        if (wrappers.Count == 0)
        {
            callback?.Invoke();
            yield break;
        }
        var total = 0f;
        foreach (var w in wrappers)
        {
            w.Init();
            total = MathF.Max(total, w.ExecuteTime);
        }
        var clock = GameHost.Require().Clock;
        var frame = clock.FrameCount;
        var elapsed = 0f;
        while (elapsed < total)
        {
            yield return null;
            // Resumed in the frame the play began in (started before the frame's routines ran): no time has passed.
            if (clock.FrameCount == frame) continue;
            frame = clock.FrameCount;
            elapsed += clock.UnscaledDeltaTime;
            foreach (var w in wrappers) w.Execute(elapsed);
        }
        foreach (var w in wrappers) w.End();
        callback?.Invoke();
    }

    /// <summary>Puts the records at their end at once (start values applied, then replaced by the final ones), then calls back.</summary>
    public static void End(GameObject targetObject, IReadOnlyList<UAnimation> animations, bool isReverse, Action? callback)
    {
        foreach (var w in Wrap(targetObject, animations, isReverse))
        {
            w.Init();
            w.End();
        }
        callback?.Invoke();
    }

    private static List<UAnimationWrapper> Wrap(GameObject targetObject, IReadOnlyList<UAnimation> animations, bool isReverse)
    {
        var list = new List<UAnimationWrapper>(animations.Count);
        foreach (var a in animations)
            if (!isReverse || a.isReverse) list.Add(new UAnimationWrapper(targetObject, a, isReverse));
        return list;
    }
}
