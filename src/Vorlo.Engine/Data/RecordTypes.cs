using System.Reflection;

namespace Vorlo.Engine;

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

    /// <summary>Registers every public, non-abstract class of an assembly with a parameterless constructor.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
            if (t is { IsClass: true, IsAbstract: false, IsGenericTypeDefinition: false } && t.GetConstructor(Type.EmptyTypes) != null)
                Register(t);
    }

    public Type? Find(string name) => _byName.GetValueOrDefault(name);

    public string NameOf(Type type) => type.Name;
}
