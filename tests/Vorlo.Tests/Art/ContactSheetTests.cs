using Vorlo.ArtTool;
using Vorlo.Engine;

namespace Vorlo.Tests.Art;

/// <summary>The contact sheet previews a general's sheet in its palette as the game draws it.</summary>
public class ContactSheetTests
{
    [Theory]
    [InlineData(true, 0, 255, 0)]   // with a third colour, yellow takes it
    [InlineData(false, 0, 0, 255)]  // without one, the second
    public void ThePreviewRecoloursTheKeys(bool third, byte r, byte g, byte b)
    {
        var sheet = new PixelImage(3, 1);
        sheet.SetPixel(0, 0, 255, 0, 255);
        sheet.SetPixel(1, 0, 255, 255, 0);
        sheet.SetPixel(2, 0, 0, 128, 128);
        var preview = ContactSheet.Recolour(sheet, new Rgba(255, 0, 0, 255), new Rgba(0, 0, 255, 255), third ? new Rgba(0, 255, 0, 255) : null);
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), preview.GetPixel(0, 0));
        Assert.Equal((r, g, b, (byte)255), preview.GetPixel(1, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)128, (byte)255), preview.GetPixel(2, 0));
    }
}
