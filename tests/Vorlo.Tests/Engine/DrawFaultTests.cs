using System.Numerics;
using Vorlo.Engine;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.Engine;

/// <summary>
/// A picture or glyph file that cannot be read when it is first drawn ends the frame with its own
/// fault, naming the file, which the programs show on the error screen instead of a stack trace.
/// </summary>
public class DrawFaultTests
{
    /// <summary>Draws a texture and reads its pixels on the first draw, as a GPU backend uploads them.</summary>
    private sealed class Picture : Component, IDrawable
    {
        public Texture? Texture { get; set; }
        public DrawLayer Layer => DrawLayer.Screen;
        public int SortingOrder => 0;

        public void Draw(DrawContext context)
        {
            var t = Texture!;
            context.Renderer.DrawTexture(t, new RectF(0, 0, t.Width, t.Height), new RectF(0, 0, t.Width, t.Height), Color.White);
            _ = t.Image.Pixels;
        }
    }

    private sealed class Caption : Component, IDrawable
    {
        public DrawLayer Layer => DrawLayer.Screen;
        public int SortingOrder => 0;

        public void Draw(DrawContext context) =>
            context.Renderer.DrawText(GameHost.Require().Font, "刘备", Vector2.Zero, Color.White);
    }

    [Fact]
    public void APictureDamagedAfterStartUpStopsTheFrameWithItsFile()
    {
        using var fx = new ContentFixture().Picture("art/g.png", 8, 8);
        using var t = new TestHost(fx.Root);
        var file = fx.Folders.PathOf("art/g.png");
        var texture = Texture.FromFile("art/g.png", file);
        var bytes = File.ReadAllBytes(file);
        bytes[^20] ^= 0xFF; // inside the image data, after the header the start-up read
        File.WriteAllBytes(file, bytes);
        new GameObject("picture").AddComponent<Picture>().Texture = texture;

        var e = Assert.Throws<PictureException>(t.Host.RunFrame);

        Assert.Equal(file, e.File);
        Assert.StartsWith(file + ": CRC mismatch in chunk IDAT", e.Message);
        Assert.True(ErrorScreen.Explains(e));
    }

    /// <summary>At start-up a picture whose header is bad is a content fault of the record that names it.</summary>
    [Fact]
    public void ABadHeaderIsAFaultOfTheRecordThatUsesThePicture()
    {
        using var fx = new ContentFixture()
            .Picture("art/g.png", 8, 8)
            .Record("Character/101.json", """{ "$type": "CharacterData", "id": 101, "characterName": "刘备", "modelTexture": "art/g.png", "fixedHp": 100 }""");
        var file = fx.Folders.PathOf("art/g.png");
        var bytes = File.ReadAllBytes(file);
        bytes[12] = (byte)'X'; // the first chunk is no longer IHDR
        File.WriteAllBytes(file, bytes);

        var fault = Assert.Single(fx.Faults());

        Assert.Contains("Character/101.json", fault.File);
        Assert.Equal("modelTexture", fault.Field);
        Assert.Contains("the first chunk is \"XHDR\", expected IHDR", fault.Message);
    }

    [Fact]
    public void AMissingGlyphFileStopsTheFrameWithItsFile()
    {
        using var fx = new ContentFixture();
        using var t = new TestHost(fx.Root);
        new GameObject("caption").AddComponent<Caption>();

        var e = Assert.Throws<FontException>(t.Host.RunFrame);

        Assert.Equal(fx.Folders.PathOf("fonts/glyphs.hex"), e.File);
        Assert.True(ErrorScreen.Explains(e));
    }

    [Fact]
    public void AnEmptyGlyphFileIsRefusedAtItsFirstUse()
    {
        using var fx = new ContentFixture().File("fonts/glyphs.hex", "");
        using var t = new TestHost(fx.Root);
        var e = Assert.Throws<FontException>(() => t.Host.Font);
        Assert.Equal($"{fx.Folders.PathOf("fonts/glyphs.hex")}: the glyph file is empty", e.Message);
    }

    [Fact]
    public void TheErrorScreenSaysWhenTheGameStoppedRatherThanFailedToStart()
    {
        using var t = new TestHost(RepoPaths.Content);
        ErrorScreen.Show(t.Host, "content/art/g.png: CRC mismatch in chunk IDAT at byte 33", ErrorScreen.StoppedTitle);
        t.Host.RunFrames(2);
        var texts = t.Backend.Renderer.Texts.ToList();
        Assert.Contains(ErrorScreen.StoppedTitle, texts);
        Assert.DoesNotContain(ErrorScreen.CannotStartTitle, texts);
        Assert.Contains(texts, s => s.Contains("content/art/g.png: CRC mismatch"));
    }

    public static TheoryData<Exception, bool> Faults => new()
    {
        { new PictureException("a.png", "x"), true },
        { new FontException("glyphs.hex", 3, "x"), true },
        { new ContentException("data/a.json", "b", "c"), true },
        { new Vorlo.Framework.GameConfigurationException("x"), true },
        { new InvalidOperationException("x"), false },
        { new IOException("x"), false },
        { new FormatException("x"), false },
    };

    /// <summary>Only the content's faults go to the error screen; a fault of the program keeps its stack trace.</summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void TheErrorScreenExplainsTheContentsFaultsOnly(Exception e, bool explained) =>
        Assert.Equal(explained, ErrorScreen.Explains(e));
}
