using System.Reflection;

namespace Vorlo.Engine;

/// <summary>
/// Marks a class whose instances record files hold, as a whole file or as a field of one. Marking a base class
/// marks every class derived from it, so a family of kinds (the tactics' scripts, say) is marked once.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class RecordAttribute : Attribute { }

/// <summary>The record kinds by name, as record files name them in "$type".</summary>
public sealed class RecordTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    public void Register(Type type)
    {
        if (_byName.TryGetValue(type.Name, out var other) && other != type)
            throw new InvalidOperationException($"two record kinds are named {type.Name}: {other.FullName} and {type.FullName}");
        _byName[type.Name] = type;
    }

    /// <summary>
    /// Registers every public class of an assembly that is marked <see cref="RecordAttribute"/> (itself or
    /// through a base class), is not abstract and has a parameterless constructor. Nothing else can be named
    /// by a record file: a component or a manager is never made from one.
    /// </summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
            if (IsRecordKind(t))
                Register(t);
    }

    /// <summary>Whether <see cref="RegisterAssembly"/> takes the type.</summary>
    public static bool IsRecordKind(Type type) =>
        type is { IsClass: true, IsAbstract: false, IsGenericTypeDefinition: false }
        && type.IsDefined(typeof(RecordAttribute), inherit: true)
        && type.GetConstructor(Type.EmptyTypes) != null;

    public Type? Find(string name) => _byName.GetValueOrDefault(name);

    public static string NameOf(Type type) => type.Name;

    /// <summary>The kinds registered, by name.</summary>
    public IEnumerable<Type> All => _byName.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value);

    /// <summary>The fields of a record type that record files read and write, base class first, in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> FieldsOf(Type type) => RecordFields.Of(type);
}
