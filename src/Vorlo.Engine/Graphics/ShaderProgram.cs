namespace Vorlo.Engine;

/// <summary>What a uniform holds: a colour (a vec4), an integer or a float.</summary>
public enum UniformKind
{
    Color,
    Int,
    Float,
}

/// <summary>One uniform of a shader, named as in its source and as the material's property.</summary>
public sealed record ShaderUniform(string Name, UniformKind Kind)
{
    /// <summary>The material property identifier of the name.</summary>
    public int Id { get; } = Shader.PropertyToID(Name);
}

/// <summary>
/// Shades a block of RGBA pixels (4 bytes each, as <see cref="PixelImage.Pixels"/>) in place with the
/// material's values, the way the shader's fragment source does: for backends that run no shaders.
/// </summary>
public delegate void CpuShade(Span<byte> rgba, Material material);

/// <summary>
/// A named shader: its GLSL 330 sources, the uniforms the drawing material sets by name, and the same rule on
/// the CPU. The game makes these and registers them in the <see cref="ShaderLibrary"/>; a backend draws a
/// material whose shader name matches with the sources on the GPU, or with <see cref="Cpu"/> where none runs.
/// The GLSL gets what raylib passes its shaders: fragTexCoord, fragColor, texture0 and colDiffuse.
/// </summary>
public sealed class ShaderProgram
{
    public ShaderProgram(string name, string fragmentSource, IReadOnlyList<ShaderUniform> uniforms, CpuShade cpu, string? vertexSource = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a shader needs a name", nameof(name));
        if (string.IsNullOrWhiteSpace(fragmentSource)) throw new ArgumentException($"shader {name}: the fragment source is empty", nameof(fragmentSource));
        if (vertexSource != null && string.IsNullOrWhiteSpace(vertexSource))
            throw new ArgumentException($"shader {name}: the vertex source is empty (pass none for raylib's default)", nameof(vertexSource));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var u in uniforms)
        {
            if (string.IsNullOrWhiteSpace(u.Name)) throw new ArgumentException($"shader {name}: a uniform has no name", nameof(uniforms));
            if (!seen.Add(u.Name)) throw new ArgumentException($"shader {name}: uniform {u.Name} is declared twice", nameof(uniforms));
        }
        Name = name;
        FragmentSource = fragmentSource;
        VertexSource = vertexSource;
        Uniforms = uniforms.ToArray();
        Cpu = cpu;
    }

    public string Name { get; }

    /// <summary>GLSL 330 fragment shader text.</summary>
    public string FragmentSource { get; }

    /// <summary>GLSL 330 vertex shader text; none runs raylib's default vertex shader.</summary>
    public string? VertexSource { get; }

    /// <summary>The uniforms set from the material, each by its name.</summary>
    public IReadOnlyList<ShaderUniform> Uniforms { get; }

    /// <summary>The rule of the fragment source on the CPU.</summary>
    public CpuShade Cpu { get; }

    /// <summary>A copy of the image shaded on the CPU with the material's values.</summary>
    public PixelImage Apply(PixelImage image, Material material)
    {
        var copy = new PixelImage(image.Width, image.Height);
        image.Pixels.CopyTo(copy.Pixels, 0);
        Cpu(copy.Pixels, material);
        return copy;
    }

    /// <summary>The material's values of this shader's uniforms, for telling shaded copies apart.</summary>
    public UniformValues ValuesOf(Material material)
    {
        var bits = new List<int>(Uniforms.Count * 4);
        foreach (var u in Uniforms)
        {
            switch (u.Kind)
            {
                case UniformKind.Color:
                    var c = material.GetColor(u.Id);
                    bits.Add(BitConverter.SingleToInt32Bits(c.r));
                    bits.Add(BitConverter.SingleToInt32Bits(c.g));
                    bits.Add(BitConverter.SingleToInt32Bits(c.b));
                    bits.Add(BitConverter.SingleToInt32Bits(c.a));
                    break;
                case UniformKind.Int:
                    bits.Add(material.GetInt(u.Id));
                    break;
                case UniformKind.Float:
                    bits.Add(BitConverter.SingleToInt32Bits(material.GetFloat(u.Id)));
                    break;
            }
        }
        return new UniformValues(this, bits.ToArray());
    }

    public override string ToString() => $"Shader {Name}";
}

/// <summary>The values a material gives one shader's uniforms; equal when every value is the same.</summary>
public readonly struct UniformValues : IEquatable<UniformValues>
{
    private readonly ShaderProgram? _shader;
    private readonly int[]? _bits;

    internal UniformValues(ShaderProgram shader, int[] bits)
    {
        _shader = shader;
        _bits = bits;
    }

    public bool Equals(UniformValues other) =>
        ReferenceEquals(_shader, other._shader) && (_bits ?? []).AsSpan().SequenceEqual(other._bits ?? []);

    public override bool Equals(object? obj) => obj is UniformValues v && Equals(v);

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(_shader);
        foreach (var b in _bits ?? []) h.Add(b);
        return h.ToHashCode();
    }

    public static bool operator ==(UniformValues a, UniformValues b) => a.Equals(b);
    public static bool operator !=(UniformValues a, UniformValues b) => !a.Equals(b);
}
