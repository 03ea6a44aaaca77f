using System.Collections.Concurrent;
using System.Reflection;

namespace Vorlo.Engine;

/// <summary>The fields of a record type the format reads and writes, base class first, in declaration order.</summary>
internal static class RecordFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                         .OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                if (f.GetCustomAttribute<NotRecordedAttribute>() != null) continue;
                if (f.IsPublic || f.GetCustomAttribute<RecordFieldAttribute>() != null) fields.Add(f);
            }
        }
        return fields.ToArray();
    }
}
