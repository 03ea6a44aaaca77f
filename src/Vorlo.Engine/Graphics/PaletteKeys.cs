namespace Vorlo.Engine;

/// <summary>
/// The key colours of a general's sprite sheet and how the palette shader recolours them.
/// A key pixel is a pure shade of its key hue; its brightness scales the palette colour:
/// magenta (r = b, g = 0) takes "_FirstColor", cyan (g = b, r = 0) takes "_SecondColor",
/// yellow (r = g, b = 0) takes "_ThreeColor" when "UseThreeColor" is 1, otherwise "_SecondColor".
/// Every other pixel is drawn as it is. The desktop shader implements the same rule.
/// </summary>
public static class PaletteKeys
{
    public const string FirstColor = "_FirstColor";
    public const string SecondColor = "_SecondColor";
    public const string ThreeColor = "_ThreeColor";
    public const string UseThreeColor = "UseThreeColor";

    public enum Key { None, First, Second, Third }

    public static Key Classify(byte r, byte g, byte b)
    {
        if (g == 0 && r == b && r > 0) return Key.First;
        if (r == 0 && g == b && g > 0) return Key.Second;
        if (b == 0 && r == g && r > 0) return Key.Third;
        return Key.None;
    }

    /// <summary>The drawn colour of one pixel under the material's palette.</summary>
    public static (byte r, byte g, byte b) Apply(byte r, byte g, byte b, Material material)
    {
        var key = Classify(r, g, b);
        if (key == Key.None) return (r, g, b);
        float shade = key switch { Key.First => r, Key.Second => g, _ => r } / 255f;
        var colour = key switch
        {
            Key.First => material.GetColor(FirstColor),
            Key.Second => material.GetColor(SecondColor),
            _ => material.GetInt(UseThreeColor) == 1 ? material.GetColor(ThreeColor) : material.GetColor(SecondColor),
        };
        return (Scale(colour.r, shade), Scale(colour.g, shade), Scale(colour.b, shade));
    }

    /// <summary>A recoloured copy of the image (used where no shader runs).</summary>
    public static PixelImage Apply(PixelImage image, Material material)
    {
        var copy = new PixelImage(image.Width, image.Height);
        for (var y = 0; y < image.Height; y++)
        for (var x = 0; x < image.Width; x++)
        {
            var (r, g, b, a) = image.GetPixel(x, y);
            var (nr, ng, nb) = a == 0 ? (r, g, b) : Apply(r, g, b, material);
            copy.SetPixel(x, y, nr, ng, nb, a);
        }
        return copy;
    }

    private static byte Scale(float channel, float shade) => (byte)Math.Clamp((int)MathF.Round(channel * shade * 255f), 0, 255);
}
