/*
 * Replaces chance with a fixed queue of rolls, so a test decides each outcome. Both Range
 * overloads note the bounds asked for, take the next roll from the one shared queue and refuse it
 * when it lies outside those bounds. Use puts such a source in place through Rng.Install and hands
 * back an object whose disposal reinstalls the previous one.
 */
using Vorlo.Engine;

namespace Vorlo.Tests.Support;

/// <summary>A random source that answers the rolls it is given, in order, and fails when it runs out.</summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly Queue<object> _rolls;

    public ScriptedRandom(params object[] rolls) => _rolls = new Queue<object>(rolls);

    public List<(int min, int max)> IntRequests { get; } = new();
    public List<(float min, float max)> FloatRequests { get; } = new();
    public int Remaining => _rolls.Count;

    public int Range(int minInclusive, int maxExclusive)
    {
        // Noted before the roll is taken, so the request stays listed even when the roll is
        // missing or refused.
        IntRequests.Add((minInclusive, maxExclusive));
        var v = Convert.ToInt32(Next("int"));
        // The upper bound is exclusive: Range(0, 6) takes 0 to 5 and throws on 6. An empty range
        // such as (3, 3) skips the check but still uses up a roll.
        if (maxExclusive > minInclusive && (v < minInclusive || v >= maxExclusive))
            throw new InvalidOperationException($"scripted roll {v} outside [{minInclusive}, {maxExclusive})");
        return v;
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        FloatRequests.Add((minInclusive, maxInclusive));
        var v = Convert.ToSingle(Next("float"));
        if (v < minInclusive || v > maxInclusive)
            throw new InvalidOperationException($"scripted roll {v} outside [{minInclusive}, {maxInclusive}]");
        return v;
    }

    private object Next(string kind) =>
        _rolls.Count > 0 ? _rolls.Dequeue() : throw new InvalidOperationException($"no scripted {kind} roll left");

    /// <summary>Installs the rolls as the process's random source until disposed.</summary>
    public static IDisposable Use(params object[] rolls) => Use(new ScriptedRandom(rolls));

    /// <summary>
    /// Pass an instance of your own here to read its requests or Remaining afterwards. Nested uses
    /// must be disposed innermost first, since each one puts back the source it found.
    /// </summary>
    public static IDisposable Use(IRandom random)
    {
        var previous = Rng.Install(random);
        return new Restore(() => Rng.Install(previous));
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
