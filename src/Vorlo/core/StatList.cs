using Vorlo.Engine;

namespace Vorlo.Framework;

/// <summary>A stat and its value. Two are equal when both fields are.</summary>
[Record]
public sealed class StatValue : IEquatable<StatValue>
{
    public StatType type;
    public int value;

    public StatValue() { }

    public StatValue(StatType type, int value)
    {
        this.type = type;
        this.value = value;
    }

    public bool Equals(StatValue? other) => other != null && other.type == type && other.value == value;
    public override bool Equals(object? obj) => Equals(obj as StatValue);
    public override int GetHashCode() => HashCode.Combine(type, value);
    public override string ToString() => $"{type} {value}";
}

/// <summary>An ordered list of stats, read and written by position or by type.</summary>
[Record]
public sealed class StatList
{
    public List<StatValue> stats = new();

    public int Count => stats.Count;

    /// <summary>The entry at a position.</summary>
    public StatValue this[int index]
    {
        get => stats[index];
        set => stats[index] = value;
    }

    /// <summary>The value of the first entry of that type (0 when none); writing replaces it or appends one.</summary>
    public int this[StatType type]
    {
        get
        {
            foreach (var s in stats)
                if (s.type == type) return s.value;
            return 0;
        }
        set
        {
            foreach (var s in stats)
            {
                if (s.type != type) continue;
                s.value = value;
                return;
            }
            stats.Add(new StatValue(type, value));
        }
    }

    public StatList Clone()
    {
        var c = new StatList();
        foreach (var s in stats) c.stats.Add(new StatValue(s.type, s.value));
        return c;
    }
}
