/*
 * Tests how the palette shader recolours a sheet: pure shades of magenta, cyan and yellow become
 * the same shade of the first, second and third colour, and other pixels stay. The rule is checked
 * on single byte triples through Apply, then on whole RGBA images through Program.Apply, with
 * colours set by hand or written by CharacterModelPalette. The last test compares the fragment
 * source with the list of uniforms, so the GLSL and its C# description stay in step.
 */
using System.Text.RegularExpressions;
using Vorlo.Characters;
using Vorlo.Engine;

namespace Vorlo.Tests.Rules;

/// <summary>The general palette shader: the key shades of a general's sheet take his colours.</summary>
public class GeneralPaletteTests
{
    public static TheoryData<byte, byte, byte, byte, byte, byte> PaletteCases => new()
    {
        // key pixel → drawn colour, with first = red, second = (0,0,255), third = (0,255,0), third in use
        { 255, 0, 255, 255, 0, 0 },     // full magenta: first colour
        { 128, 0, 128, 128, 0, 0 },     // half-bright magenta: half of it
        { 0, 255, 255, 0, 0, 255 },     // cyan: second colour
        { 255, 255, 0, 0, 255, 0 },     // yellow: third colour
        { 200, 150, 100, 200, 150, 100 }, // skin: unchanged
        { 0, 0, 0, 0, 0, 0 },           // outline black: unchanged
    };

    [Theory]
    [MemberData(nameof(PaletteCases))]
    public void PaletteKeysRecolourOnlyKeyPixels(byte r, byte g, byte b, byte er, byte eg, byte eb)
    {
        // The colours are set straight on the material, so these cases test the shading rule
        // alone, without CharacterModelPalette.
        var m = new Material(GeneralPaletteShader.Name);
        m.SetColor(GeneralPaletteShader.FirstColor, Color.Red);
        m.SetColor(GeneralPaletteShader.SecondColor, Color.Blue);
        m.SetColor(GeneralPaletteShader.ThreeColor, Color.Green);
        m.SetInt(GeneralPaletteShader.UseThreeColor, 1);
        Assert.Equal((er, eg, eb), GeneralPaletteShader.Apply(r, g, b, m));
    }

    [Fact]
    public void WithoutTheThirdColourYellowTakesTheSecond()
    {
        // UseThreeColor is left unset while the third colour is set to green, so a blue result
        // proves that the flag decides and not the presence of a colour.
        var m = new Material(GeneralPaletteShader.Name);
        m.SetColor(GeneralPaletteShader.SecondColor, Color.Blue);
        m.SetColor(GeneralPaletteShader.ThreeColor, Color.Green);
        Assert.Equal(((byte)0, (byte)0, (byte)255), GeneralPaletteShader.Apply(255, 255, 0, m));
    }

    /// <summary>
    /// The key's brightness scales the colour and the result is rounded to the nearest byte. For
    /// dark magenta the shade is 102 / 255 = 0.4, so 0.2, 0.4 and 1 give 20.4, 40.8 and 102, stored
    /// as 20, 41 and 102. Keys must match exactly: one step off in a channel leaves the pixel
    /// alone.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> BlockCases => new()
    {
        // pixel in → pixel out, first = (0.2, 0.4, 1), second = (1, 0.5, 0), third = (0, 1, 0.6), third in use
        { "magenta shades the first colour", [255, 0, 255, 255], [51, 102, 255, 255] },
        { "dark magenta", [102, 0, 102, 255], [20, 41, 102, 255] },
        { "cyan shades the second colour", [0, 200, 200, 255], [200, 100, 0, 255] },
        { "yellow shades the third colour", [51, 51, 0, 255], [0, 51, 31, 255] },
        { "a half-transparent key keeps its alpha", [255, 0, 255, 128], [51, 102, 255, 128] },
        { "a fully transparent key is left alone", [255, 0, 255, 0], [255, 0, 255, 0] },
        { "near magenta is not a key", [255, 1, 255, 255], [255, 1, 255, 255] },
        { "near cyan is not a key", [0, 200, 199, 255], [0, 200, 199, 255] },
    };

    [Theory]
    [MemberData(nameof(BlockCases))]
    public void TheRegisteredCpuRuleShadesTheThreeKeysOfAnImage(string what, byte[] pixel, byte[] expected)
    {
        var image = new PixelImage(1, 1);
        // One pixel is four bytes, red, green, blue and alpha, so each case fills the whole image.
        pixel.CopyTo(image.Pixels, 0);
        var m = new Material(GeneralPaletteShader.Name);
        new CharacterModelPalette
        {
            firstColor = new Color(0.2f, 0.4f, 1f),
            secondColor = new Color(1f, 0.5f, 0f),
            isUseThreeColor = true,
            threeColor = new Color(0f, 1f, 0.6f),
        }.WriteTo(m);
        var shaded = GeneralPaletteShader.Program.Apply(image, m);
        Assert.True(expected.AsSpan().SequenceEqual(shaded.Pixels), $"{what}: got {string.Join(",", shaded.Pixels)}");
        // Apply must return a new image, since writing into the source would spoil a sheet shared
        // by several palettes.
        Assert.True(pixel.AsSpan().SequenceEqual(image.Pixels), "the source image is left as it was");
    }

    [Fact]
    public void TheGlslDeclaresEachUniformWithItsKind()
    {
        var program = GeneralPaletteShader.Program;
        Assert.StartsWith("#version 330", program.FragmentSource);
        // The order is compared as well as the names, so reordering the uniforms fails here too.
        Assert.Equal([GeneralPaletteShader.FirstColor, GeneralPaletteShader.SecondColor, GeneralPaletteShader.ThreeColor, GeneralPaletteShader.UseThreeColor],
            program.Uniforms.Select(u => u.Name));
        foreach (var u in program.Uniforms)
        {
            var type = u.Kind switch { UniformKind.Color => "vec4", UniformKind.Int => "int", _ => "float" };
            // Multiline lets ^ match at the start of each source line, so the declaration may
            // stand anywhere in the shader but must begin its line.
            Assert.Matches(new Regex($@"^\s*uniform {type} {Regex.Escape(u.Name)};", RegexOptions.Multiline), program.FragmentSource);
        }
    }
}
