using System.Collections.Concurrent;
using System.Reflection;

namespace Vorlo.Engine;

/// <summary>
/// The fields of a record type the format reads and writes, base class first, in declaration order: public
/// fields and those marked [RecordField], readonly ones included (the loader sets them once, before anything
/// else sees the record).
/// </summary>
internal static class RecordFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> ByNameCache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>The same fields by name.</summary>
    public static IReadOnlyDictionary<string, FieldInfo> ByName(Type type) =>
        ByNameCache.GetOrAdd(type, t => Of(t).ToDictionary(f => f.Name, StringComparer.Ordinal));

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
                if (f.IsLiteral || f.Name.Contains('<')) continue;
                if (f.GetCustomAttribute<NotRecordedAttribute>() != null) continue;
                if (f.IsPublic || f.GetCustomAttribute<RecordFieldAttribute>() != null) fields.Add(f);
            }
        }
        return fields.ToArray();
    }
}
