using System.Reflection;

namespace Vorlo.Lua;

/// <summary>How a script-API function meets the main thread.</summary>
public enum LuaCall
{
    /// <summary>Answers on the script thread at once, holding the script state lock while it reads or changes party state.</summary>
    Direct,

    /// <summary>Queues its work on the main thread and waits until the work calls <see cref="LuaBridge.Next"/>.</summary>
    MainWaits,

    /// <summary>Queues its work on the main thread and goes on at once.</summary>
    MainNoWait,

    /// <summary>One of the handshake's own primitives (<c>Wait</c>, <c>Next</c>).</summary>
    Handshake,
}

/// <summary>
/// Marks a static method of <see cref="LuaBridge"/> as a function the scripts can call, under its own name or
/// <see cref="Name"/>. Adding a function to the script API is adding one such method: the interpreter registers
/// every marked method when it starts. Each script name may be given once (Lua has no overloads).
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LuaApiAttribute(LuaCall call) : Attribute
{
    public LuaCall Call { get; } = call;

    /// <summary>The name scripts call the function by, when it differs from the method's.</summary>
    public string? Name { get; init; }
}

/// <summary>The functions of the script API, found once from the marks on <see cref="LuaBridge"/>.</summary>
public static class LuaApi
{
    private static IReadOnlyDictionary<string, (MethodInfo Method, LuaCall Call)>? _functions;

    /// <summary>Every script-API function by the name scripts call it.</summary>
    public static IReadOnlyDictionary<string, (MethodInfo Method, LuaCall Call)> Functions => _functions ??= Find();

    /// <summary>How a script calls a function: "Delay(time: number)", optional arguments in brackets.</summary>
    public static string Signature(string name, MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        var parts = method.GetParameters().Select(p => p.IsOptional ? $"[{p.Name}: {LuaTypeName(p.ParameterType)}]" : $"{p.Name}: {LuaTypeName(p.ParameterType)}");
        return $"{name}({string.Join(", ", parts)})";
    }

    private static string LuaTypeName(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "string";
        if (type == typeof(bool)) return "boolean";
        if (type.IsPrimitive || type == typeof(decimal)) return "number";
        if (type == typeof(NLua.LuaFunction) || typeof(Delegate).IsAssignableFrom(type)) return "function";
        if (type == typeof(NLua.LuaTable) || type.IsArray || typeof(System.Collections.IEnumerable).IsAssignableFrom(type)) return "table";
        return type == typeof(object) ? "any" : type.Name;
    }

    private static Dictionary<string, (MethodInfo, LuaCall)> Find()
    {
        var found = new Dictionary<string, (MethodInfo, LuaCall)>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var method in typeof(LuaBridge).GetMethods(flags).OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            if (method.GetCustomAttribute<LuaApiAttribute>() is not { } mark) continue;
            var name = mark.Name ?? method.Name;
            if (!found.TryAdd(name, (method, mark.Call)))
                throw new InvalidOperationException($"the script API names \"{name}\" twice ({found[name].Item1.Name} and {method.Name}): scripts can call only one");
        }
        return found;
    }
}
