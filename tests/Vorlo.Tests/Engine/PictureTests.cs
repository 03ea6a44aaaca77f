/*
 * Checks that pictures survive PNG encoding and decoding, that bad PNG data is refused with
 * PictureException, and that input scripts turn into the keys held on each frame.
 */
using Vorlo.Engine;

namespace Vorlo.Tests.Engine;

public class PictureTests
{
    [Fact]
    public void PngRoundTripsExactly()
    {
        var img = new PixelImage(5, 3);
        img.SetPixel(0, 0, 255, 0, 255);
        img.SetPixel(4, 2, 1, 2, 3, 4);
        img.SetPixel(2, 1, 200, 100, 50, 128);
        var bytes = img.EncodePng();
        var back = PixelImage.DecodePng(bytes);
        Assert.Equal((5, 3), (back.Width, back.Height));
        Assert.Equal(img.Pixels, back.Pixels);
        // Encoding the decoded picture must give the same bytes, so the encoder's output depends
        // on the size and pixels alone.
        Assert.Equal(bytes, back.EncodePng());
    }

    [Fact]
    public void DecoderRefusesWhatIsNotAPng()
    {
        var e = Assert.Throws<PictureException>(() => PixelImage.DecodePng([1, 2, 3, 4, 5, 6, 7, 8, 9]));
        Assert.Contains("not a PNG", e.Message);
        var good = new PixelImage(2, 2).EncodePng();
        // Cuts off the 12-byte IEND chunk and the last 8 bytes of the chunk before it.
        Assert.Throws<PictureException>(() => PixelImage.DecodePng(good[..^20]));
    }

    [Fact]
    public void InputScriptsParseAndHoldKeysForTheirFrames()
    {
        var script = InputScript.Parse(["# menu", "3 tap Enter", "5 hold Down 3", "6 press x", "8 release X", "9 shot a", "10 quit"]);
        var held = Enumerable.Range(1, 10).Select(f => string.Join(",", script.KeysForFrame(f).OrderBy(k => k))).ToArray();
        // Down is held for frames 5 to 7. X joins at frame 6 and is already up on frame 8, the
        // frame of its release.
        Assert.Equal(["", "", "Enter", "", "Down", "X,Down", "X,Down", "", "", ""], held);
        Assert.Equal("a", script.StepsAt(9, "shot").Single().Argument);
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(["1 tap Enter", "2 tap Banana"], "menu.txt"));
        Assert.Equal("menu.txt:2: unknown key 'Banana'", e.Message);
    }
}
