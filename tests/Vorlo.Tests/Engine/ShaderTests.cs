/*
 * Checks how a shader program, a material and the headless backend meet. A material carries only a
 * shader name and values, the library finds the program by that name, and the backend runs the
 * program's CPU rule on the pixels it draws. One Fixture program serves most tests, and
 * FixtureMaterial gives it values, so expected colours can be worked out by hand. The rest covers
 * unknown and repeated names and the comparison of uniform values.
 */
using Vorlo.Engine;

namespace Vorlo.Tests.Engine;

/// <summary>Named shaders: the registry, the values a material gives them, and the headless rasterizer running their CPU rule.</summary>
public class ShaderTests
{
    private const string Tint = "_Tint";
    private const string Swap = "_Swap";
    private const string Gain = "_Gain";

    /// <summary>A small shader of every uniform kind: swaps red and blue when _Swap is 1, then scales by _Tint and _Gain.</summary>
    private static readonly ShaderProgram Fixture = new("Tests/Swap and tint", "#version 330\nvoid main() {}\n",
    [
        new ShaderUniform(Tint, UniformKind.Color),
        new ShaderUniform(Swap, UniformKind.Int),
        new ShaderUniform(Gain, UniformKind.Float),
    ], (rgba, m) =>
    {
        // The values are read once per call and hold for all its pixels, four bytes each.
        var tint = m.GetColor(Tint);
        var gain = m.GetFloat(Gain);
        var swap = m.GetInt(Swap) == 1;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // The swap comes before the tint, so tint.r scales what was blue. Alpha is left as it
            // is, and the casts below drop any fraction.
            if (swap) (rgba[i], rgba[i + 2]) = (rgba[i + 2], rgba[i]);
            rgba[i] = (byte)(rgba[i] * tint.r * gain);
            rgba[i + 1] = (byte)(rgba[i + 1] * tint.g * gain);
            rgba[i + 2] = (byte)(rgba[i + 2] * tint.b * gain);
        }
    });

    private static Material FixtureMaterial(Color tint, int swap, float gain)
    {
        // The material refers to the program by name only, so the backend's library must have it
        // registered by the time of the draw.
        var m = new Material(Fixture.Name);
        m.SetColor(Tint, tint);
        m.SetInt(Swap, swap);
        m.SetFloat(Gain, gain);
        return m;
    }

    [Fact]
    public void TheHeadlessRasterizerShadesEachDrawWithItsMaterialAndLeavesTheTextureAlone()
    {
        var image = new PixelImage(2, 1);
        image.SetPixel(0, 0, 200, 100, 40);
        image.SetPixel(1, 0, 10, 20, 30, 0); // transparent: never drawn
        var texture = Texture.FromImage("fixture", image);
        var backend = new HeadlessBackend();
        var shaders = new ShaderLibrary();
        shaders.Register(Fixture);
        // The backend gets its shaders here, so a material draw can only find programs in this
        // library.
        backend.Open(new HostOptions { ContentRoot = ".", Paths = PlatformPaths.UnderRoot(Path.GetTempPath()) }, shaders);
        var r = backend.BeginDraw();
        r.Clear(Color.Black);
        var source = new RectF(0, 0, 2, 1);
        // Swap alone turns (200, 100, 40) into (40, 100, 200).
        r.DrawTexture(texture, source, new RectF(0, 0, 4, 2), Color.White, material: FixtureMaterial(Color.White, 1, 1f));
        // Tint and gain without a swap: 200 * 1 * 0.5 = 100, 100 * 0.5 * 0.5 = 25, and blue times
        // 0 is 0.
        r.DrawTexture(texture, source, new RectF(0, 2, 2, 1), Color.White, material: FixtureMaterial(new Color(1, 0.5f, 0), 0, 0.5f));
        // Drawn last and without a material, so it would show any change the two shaded draws had
        // made to the texture.
        r.DrawTexture(texture, source, new RectF(0, 3, 2, 1), Color.White);
        var img = backend.CaptureCanvas();

        // Scaled up two times: every canvas pixel of the first draw is shaded.
        foreach (var (x, y) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
            Assert.Equal(((byte)40, (byte)100, (byte)200, (byte)255), img.GetPixel(x, y));
        // At double width, canvas column 2 falls on the transparent source pixel, so the black of
        // the clear remains.
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)255), img.GetPixel(2, 0));
        Assert.Equal(((byte)100, (byte)25, (byte)0, (byte)255), img.GetPixel(0, 2));
        Assert.Equal(((byte)200, (byte)100, (byte)40, (byte)255), img.GetPixel(0, 3));
        Assert.Equal(((byte)200, (byte)100, (byte)40, (byte)255), image.GetPixel(0, 0));
    }

    /// <summary>
    /// The long name has 66 characters. It is shown as its first 39, 'Tests/' and 33 of the x, then
    /// an ellipsis, 40 in all.
    /// </summary>
    public static TheoryData<string, string> UnknownNames => new()
    {
        { "Tests/Never registered", "'Tests/Never registered'" },
        // A long name is shown cut short.
        { "Tests/" + new string('x', 60), "'Tests/" + new string('x', 33) + "…'" },
    };

    [Theory]
    [MemberData(nameof(UnknownNames))]
    public void DrawingWithAnUnregisteredShaderFailsNamingIt(string name, string shown)
    {
        var texture = Texture.FromImage("fixture", new PixelImage(1, 1));
        // No library was given to this backend, so any shader name is unknown to it.
        var r = new HeadlessBackend().BeginDraw();
        var e = Assert.Throws<InvalidOperationException>(() =>
            r.DrawTexture(texture, new RectF(0, 0, 1, 1), new RectF(0, 0, 1, 1), Color.White, material: new Material(name)));
        Assert.Contains("material shader " + shown + " is not registered", e.Message);
        // The full name holds 60 x in a row, so finding 40 of them would mean it was not cut.
        Assert.DoesNotContain(new string('x', 40), e.Message);
    }

    [Fact]
    public void AShaderNameIsRegisteredOnce()
    {
        var shaders = new ShaderLibrary();
        shaders.Register(Fixture);
        shaders.Register(Fixture); // the same one again
        Assert.True(shaders.TryGet(Fixture.Name, out var found));
        Assert.Same(Fixture, found);

        // Same name but another instance: registering is refused by identity, while repeating the
        // very same program above is harmless.
        var other = new ShaderProgram(Fixture.Name, "#version 330\nvoid main() {}\n", [], (_, _) => { });
        var e = Assert.Throws<InvalidOperationException>(() => shaders.Register(other));
        Assert.Contains(Fixture.Name, e.Message);
        // Looked up again after the refusal, to show that the failed call did not replace the
        // first program.
        Assert.True(shaders.TryGet(Fixture.Name, out found));
        // Each host has its own shaders: another knows nothing of these.
        Assert.False(new ShaderLibrary().TryGet(Fixture.Name, out _));
        Assert.Same(Fixture, found);
    }

    [Fact]
    public void AUniformIsDeclaredOnce()
    {
        // The kinds differ but the name is the same, and the name alone decides. The constructor
        // refuses it, before any registration.
        var e = Assert.Throws<ArgumentException>(() => new ShaderProgram("Tests/Twice", "#version 330\n",
            [new ShaderUniform(Tint, UniformKind.Color), new ShaderUniform(Tint, UniformKind.Float)], (_, _) => { }));
        Assert.Contains("uniform _Tint is declared twice", e.Message);
    }

    /// <summary>
    /// Each row changes one value away from white, 1 and 1. The alpha row counts too, although the
    /// fixture's pixel rule never reads alpha.
    /// </summary>
    public static TheoryData<string, Action<Material>> Changes => new()
    {
        { "colour", m => m.SetColor(Tint, new Color(1, 0.5f, 1)) },
        { "alpha of the colour", m => m.SetColor(Tint, new Color(1, 1, 1, 0.5f)) },
        { "int", m => m.SetInt(Swap, 0) },
        { "float", m => m.SetFloat(Gain, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void UniformValuesDifferWhenAnyUniformDoes(string what, Action<Material> change)
    {
        var a = FixtureMaterial(Color.White, 1, 1f);
        // The clone has its own values, so changes to b leave a as the fixed side of the
        // comparison.
        var b = a.Clone();
        // A value the shader does not declare must not affect the comparison, or equal draws would
        // look different.
        b.SetColor("_NotAUniform", Color.Red);
        Assert.Equal(Fixture.ValuesOf(a), Fixture.ValuesOf(b));
        // Equal values need equal hash codes to work as keys in a dictionary or set.
        Assert.Equal(Fixture.ValuesOf(a).GetHashCode(), Fixture.ValuesOf(b).GetHashCode());
        change(b);
        Assert.True(Fixture.ValuesOf(a) != Fixture.ValuesOf(b), what);
    }
}
