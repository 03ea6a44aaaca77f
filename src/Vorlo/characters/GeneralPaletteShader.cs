using Vorlo.Engine;

namespace Vorlo.Characters;

/// <summary>
/// The shader a general's sprite sheet is drawn with: the key colours of the shared sheet take the general's
/// palette. A key pixel is a pure shade of its key hue; its brightness scales the palette colour:
/// magenta (r = b, g = 0) takes "_FirstColor", cyan (g = b, r = 0) takes "_SecondColor",
/// yellow (r = g, b = 0) takes "_ThreeColor" when "UseThreeColor" is 1, otherwise "_SecondColor".
/// Every other pixel, and every fully transparent one, is drawn as it is. The GLSL and the CPU rule agree.
/// </summary>
public static class GeneralPaletteShader
{
    public const string Name = "Vorlo/Palette";

    public const string FirstColor = "_FirstColor";
    public const string SecondColor = "_SecondColor";
    public const string ThreeColor = "_ThreeColor";
    public const string UseThreeColor = "UseThreeColor";

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _FirstColor;
        uniform vec4 _SecondColor;
        uniform vec4 _ThreeColor;
        uniform int UseThreeColor;
        out vec4 finalColor;

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            ivec3 c = ivec3(round(texel.rgb * 255.0));
            vec3 rgb = texel.rgb;
            if (texel.a > 0.0)
            {
                // A key pixel is a pure shade of its hue; its brightness scales the palette colour.
                if (c.g == 0 && c.r == c.b && c.r > 0)
                    rgb = _FirstColor.rgb * (float(c.r) / 255.0);
                else if (c.r == 0 && c.g == c.b && c.g > 0)
                    rgb = _SecondColor.rgb * (float(c.g) / 255.0);
                else if (c.b == 0 && c.r == c.g && c.r > 0)
                    rgb = (UseThreeColor == 1 ? _ThreeColor.rgb : _SecondColor.rgb) * (float(c.r) / 255.0);
            }
            finalColor = vec4(rgb, texel.a) * fragColor * colDiffuse;
        }
        """;

    /// <summary>The shader, registered with the engine when the game starts.</summary>
    public static readonly ShaderProgram Program = new(Name, FragmentSource,
    [
        new ShaderUniform(FirstColor, UniformKind.Color),
        new ShaderUniform(SecondColor, UniformKind.Color),
        new ShaderUniform(ThreeColor, UniformKind.Color),
        new ShaderUniform(UseThreeColor, UniformKind.Int),
    ], Shade);

    public enum Key { None, First, Second, Third }

    public static Key Classify(byte r, byte g, byte b)
    {
        if (g == 0 && r == b && r > 0) return Key.First;
        if (r == 0 && g == b && g > 0) return Key.Second;
        if (b == 0 && r == g && r > 0) return Key.Third;
        return Key.None;
    }

    /// <summary>The drawn colour of one opaque pixel under the material's palette.</summary>
    public static (byte r, byte g, byte b) Apply(byte r, byte g, byte b, Material material) =>
        Apply(r, g, b, Colours.Of(material));

    private static (byte r, byte g, byte b) Apply(byte r, byte g, byte b, in Colours colours)
    {
        var key = Classify(r, g, b);
        if (key == Key.None) return (r, g, b);
        float shade = key switch { Key.First => r, Key.Second => g, _ => r } / 255f;
        var colour = key switch
        {
            Key.First => colours.First,
            Key.Second => colours.Second,
            _ => colours.Third,
        };
        return (Scale(colour.r, shade), Scale(colour.g, shade), Scale(colour.b, shade));
    }

    /// <summary>The CPU rule: the palette applied to a block of RGBA pixels in place.</summary>
    private static void Shade(Span<byte> rgba, Material material)
    {
        var colours = Colours.Of(material);
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            if (rgba[i + 3] == 0) continue;
            (rgba[i], rgba[i + 1], rgba[i + 2]) = Apply(rgba[i], rgba[i + 1], rgba[i + 2], colours);
        }
    }

    private static byte Scale(float channel, float shade) => (byte)Math.Clamp((int)MathF.Round(channel * shade * 255f), 0, 255);

    /// <summary>The colours a material gives the three keys, read once per block.</summary>
    private readonly record struct Colours(Color First, Color Second, Color Third)
    {
        private static readonly int FirstId = Shader.PropertyToID(FirstColor);
        private static readonly int SecondId = Shader.PropertyToID(SecondColor);
        private static readonly int ThreeId = Shader.PropertyToID(ThreeColor);
        private static readonly int UseThreeId = Shader.PropertyToID(UseThreeColor);

        public static Colours Of(Material m) => new(m.GetColor(FirstId), m.GetColor(SecondId),
            m.GetInt(UseThreeId) == 1 ? m.GetColor(ThreeId) : m.GetColor(SecondId));
    }
}
