namespace Vorlo.Engine;

/// <summary>
/// The shaders materials may name, registered by the game when it starts on a host (each host has its own).
/// The backends look a material's shader up here when they draw it; a name nobody registered is an error
/// rather than a silent untinted draw.
/// </summary>
public sealed class ShaderLibrary
{
    private readonly Dictionary<string, ShaderProgram> Programs = new(StringComparer.Ordinal);

    /// <summary>Adds a shader. Registering the same one again does nothing; another one under a taken name is refused.</summary>
    public void Register(ShaderProgram program)
    {
        lock (Programs)
        {
            if (Programs.TryGetValue(program.Name, out var known))
            {
                if (ReferenceEquals(known, program)) return;
                throw new InvalidOperationException($"shader {Excerpt(program.Name)} is already registered with other sources; each shader name is registered once");
            }
            Programs[program.Name] = program;
        }
    }

    public bool TryGet(string name, out ShaderProgram program)
    {
        lock (Programs)
        {
            if (Programs.TryGetValue(name, out var p))
            {
                program = p;
                return true;
            }
        }
        program = null!;
        return false;
    }

    /// <summary>The shader the material names; throws naming it when it was never registered.</summary>
    public ShaderProgram For(Material material)
    {
        if (TryGet(material.ShaderName, out var program)) return program;
        string known;
        lock (Programs) known = Programs.Count == 0 ? "none" : string.Join(", ", Programs.Keys.Order(StringComparer.Ordinal));
        throw new InvalidOperationException(
            $"material shader '{Excerpt(material.ShaderName)}' is not registered; expected a shader registered at start-up (registered: {known})");
    }

    private static string Excerpt(string s) => s.Length <= 40 ? s : s[..39] + "…";
}
