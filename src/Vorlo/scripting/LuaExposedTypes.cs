using System.Collections.Concurrent;
using System.Reflection;

namespace Vorlo.Lua;

/// <summary>
/// Which game objects a script may look into. A value the script API hands to a script (a general, a list of
/// them) is an object of the game; its members are open to the script only when its type is exposed here, and
/// even then no member that leads to reflection or to files (<c>GetType</c>, types, assemblies, streams) is.
/// So a script can read and change the game through what it is given, never reach the program or the player's
/// files through it. Expose only types whose every public member is safe to hand to a mod: a type that can reach
/// the stored settings or the saves must be handed over as a plain view instead.
/// </summary>
public static class LuaExposedTypes
{
    private static readonly ConcurrentDictionary<Type, bool> Exposed = new();
    private static readonly ConcurrentDictionary<(Type, string), string?> Decisions = new();

    private static readonly HashSet<string> DeniedNames = new(StringComparer.Ordinal)
    {
        "GetType", "MemberwiseClone", "Finalize", "ReferenceEquals",
    };

    private static readonly Type[] DangerousTypes =
    [
        typeof(Type), typeof(MemberInfo), typeof(Assembly), typeof(Module), typeof(AppDomain),
        typeof(Stream), typeof(FileSystemInfo), typeof(TextReader), typeof(TextWriter),
        typeof(System.Diagnostics.Process), typeof(System.Runtime.InteropServices.SafeHandle), typeof(IntPtr),
    ];

    /// <summary>Opens the members of <paramref name="type"/> (and of types derived from it) to scripts.</summary>
    public static void Expose(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDangerous(type)) throw new ArgumentException($"{type.Name} leads to reflection or files and cannot be exposed to scripts");
        Exposed[type] = true;
        Decisions.Clear();
    }

    /// <summary>
    /// Whether scripts may use the members of objects of <paramref name="type"/>: an exposed type or one derived
    /// from it, or an array or generic collection of such types and plain values.
    /// </summary>
    public static bool IsExposed(Type type)
    {
        if (IsPlain(type)) return true;
        if (type.IsArray) return IsExposed(type.GetElementType()!);
        if (type.IsGenericType && type.Namespace == "System.Collections.Generic")
            return type.GetGenericArguments().All(IsExposed);
        for (var t = type; t != null; t = t.BaseType)
            if (Exposed.ContainsKey(t)) return true;
        return type.GetInterfaces().Any(Exposed.ContainsKey);
    }

    /// <summary>Why a script may not read <paramref name="member"/> of <paramref name="target"/>, or null when it may.</summary>
    internal static string? Refusal(object? target, object? member)
    {
        if (target == null) return null;
        var type = target.GetType();
        var name = member as string ?? "";
        return Decisions.GetOrAdd((type, name), static key => Decide(key.Item1, key.Item2));
    }

    private static string? Decide(Type type, string name)
    {
        if (!IsExposed(type)) return $"scripts cannot use the members of {type.Name}";
        if (name.Length == 0) return null; // an index into an exposed collection
        if (DeniedNames.Contains(name)) return $"scripts cannot use {type.Name}.{name}";
        foreach (var m in type.GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            var result = m switch
            {
                FieldInfo f => f.FieldType,
                PropertyInfo p => p.PropertyType,
                MethodInfo mi => mi.ReturnType,
                EventInfo => typeof(Delegate),
                _ => typeof(MemberInfo),
            };
            if (IsDangerous(result)) return $"scripts cannot use {type.Name}.{name}: it leads to {result.Name}";
        }
        return null;
    }

    private static bool IsPlain(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal);

    private static bool IsDangerous(Type type)
    {
        if (type.IsArray) return IsDangerous(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericArguments().Any(IsDangerous)) return true;
        return DangerousTypes.Any(d => d.IsAssignableFrom(type));
    }
}
