/*
 * Holds the PNG files in the generals folder to one layout: 64 pixels high and 424 + 64n wide,
 * with n at least 1. Sheets lists the files, and two theories load each one and test it against
 * the rectangles from ArtProject.GeneralSlots, one looking inside them and the other outside. The
 * parser is held to the same sizes through inline sources, without touching files.
 */
using Vorlo.ArtTool;
using Vorlo.Engine;

namespace Vorlo.Tests.Art;

/// <summary>Every general's sheet has the layout the game cuts frames from, and something drawn in every frame.</summary>
public class GeneralSheetTests
{
    public static TheoryData<string> Sheets()
    {
        var data = new TheoryData<string>();
        // Enumeration order depends on the file system, so the names are sorted to keep the cases
        // in a fixed order.
        foreach (var f in Directory.EnumerateFiles(ArtBuild.ArtFolder("generals"), "*.png").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Fact]
    public void TheFiguresOfTheFirstChaptersHaveSheetsAndPortraits()
    {
        string[] names = ["liubei", "guanyu", "zhangfei", "zhugeliang", "zhaoyun", "jianyong", "mizhu", "soldier", "yellowturban", "zhangjiao"];
        // Gathers the absent paths first, so a failure lists them together.
        var missing = names.SelectMany(n => new[] { $"generals/{n}.png", $"portraits/{n}.png" })
            .Where(rel => !File.Exists(Path.Combine(RepoPaths.Content, "art", rel)))
            .ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [MemberData(nameof(Sheets))]
    public void SheetFitsTheLayoutAndNoFrameIsEmpty(string file)
    {
        var img = PixelImage.LoadPng(Path.Combine(ArtBuild.ArtFolder("generals"), file));
        Assert.Equal(64, img.Height);
        // The lower bound is needed beside the remainder: a width of 360 gives -64, which also
        // divides evenly by 64.
        Assert.True(img.Width >= 424 + 64 && (img.Width - 424) % 64 == 0, $"{file} is {img.Width} wide, not 424 + 64*n with n >= 1");

        var slots = ArtProject.GeneralSlots(img.Width).ToList();
        // Nine slots come with the fixed 424 pixels and one more with each further 64, so a width
        // of 552 has 8 + 1 + 2 = 11.
        Assert.Equal(8 + 1 + (img.Width - 424) / 64, slots.Count);
        var empty = slots.Where(s => EmptyAt(img, s.X, s.Y, s.W, s.H)).Select(s => s.Name).ToList();
        Assert.Empty(empty);
    }

    [Theory]
    [MemberData(nameof(Sheets))]
    public void NothingIsDrawnOutsideTheFrames(string file)
    {
        // The 8-pixel gaps between walking frames and the rows above them must stay clear,
        // or a neighbour's pixels bleed into a frame when the sprite is filtered or offset.
        var img = PixelImage.LoadPng(Path.Combine(ArtBuild.ArtFolder("generals"), file));
        // Marks the pixels that belong to a slot; a slot reaching past the image would throw here.
        var inside = new bool[img.Width, img.Height];
        foreach (var s in ArtProject.GeneralSlots(img.Width))
            for (var y = s.Y; y < s.Y + s.H; y++)
            for (var x = s.X; x < s.X + s.W; x++)
                inside[x, y] = true;
        var stray = 0;
        for (var y = 0; y < img.Height; y++)
        for (var x = 0; x < img.Width; x++)
            if (!inside[x, y] && img.GetPixel(x, y).a != 0) stray++;
        Assert.Equal(0, stray);
    }

    /// <summary>
    /// 488, 552 and 680 are n = 1, 2 and 4. 424 has n = 0, and 500 leaves a remainder of 12.
    /// </summary>
    [Theory]
    [InlineData(552, 64, true)]
    [InlineData(488, 64, true)]
    [InlineData(680, 64, true)]
    [InlineData(424, 64, false)]
    [InlineData(423, 64, false)]
    [InlineData(500, 64, false)]
    [InlineData(552, 63, false)]
    [InlineData(552, 96, false)]
    public void TheToolAcceptsOnlyGeneralSheetSizes(int width, int height, bool accepted)
    {
        var source = $"sheet {width}x{height} general\nend\n";
        if (accepted)
        {
            Assert.Equal(SheetKind.General, ArtBuild.Parse(source).Sheet!.Kind);
            return;
        }
        var e = Assert.Throws<ArtException>(() => ArtBuild.Parse(source));
        // The error points at the size, which follows the six characters of "sheet ".
        Assert.Equal((1, 7), (e.Line, e.Column));
        Assert.Contains($"{width}x{height}", e.Message);
    }

    /// <summary>
    /// Only alpha counts, so a pixel with colour but zero alpha is still empty.
    /// </summary>
    private static bool EmptyAt(PixelImage img, int x0, int y0, int w, int h)
    {
        for (var y = y0; y < y0 + h; y++)
        for (var x = x0; x < x0 + w; x++)
            if (img.GetPixel(x, y).a != 0) return false;
        return true;
    }
}
