/*
 * Checks the art renderer by turning small images back into text. A test appends a frame or sheet
 * to an inline source, has it parsed, renders it, and lets Letters write the pixels as palette
 * letters to compare with the expected rows. Blended colours match no letter, so that test reads
 * raw pixels instead.
 */
using Vorlo.ArtTool;
using Vorlo.Engine;

namespace Vorlo.Tests.Art;

/// <summary>The drawing statements put pixels where the source says.</summary>
public class DrawingTests
{
    // A 3x2 grid: a b .
    //             . c d
    private const string Grid = "palette\na #ff0000\nb #00ff00\nc #0000ff\nd #ffffff\nend\nframe g 3x2\nab.\n.cd\nend\n";

    /// <summary>
    /// Rotation is clockwise: under rot90 the left column of the grid, read from the bottom up as
    /// ". a", becomes the top row ".a".
    /// </summary>
    public static TheoryData<string, string[]> Transforms() => new()
    {
        { "", ["ab.", ".cd"] },
        { "mirror", [".ba", "dc."] },
        { "flip", [".cd", "ab."] },
        { "rot90", [".a", "cb", "d."] },
        { "rot180", ["dc.", ".ba"] },
        { "rot270", [".d", "bc", "a."] },
        { "mirror mirror", ["ab.", ".cd"] },
        { "rot90 rot90", ["dc.", ".ba"] },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void TransformsTurnTheGrid(string transforms, string[] expected)
    {
        var file = ArtBuild.Parse(Grid + $"frame t = {transforms} g\n");
        var img = new ArtRenderer().Render(file.LookupFrame("t")!);
        Assert.Equal(expected, Letters(file, img));
    }

    /// <summary>
    /// The sheet is 4x3, and a frame partly beyond its edge is cut, so at x = -1 column a is lost.
    /// A map is applied once per pixel: with a&gt;d c&gt;a, c ends as a, not d. Polygon corners lie
    /// on pixel edges: the triangle's middle row is 2 wide at y = 1.5, giving "dd..".
    /// </summary>
    public static TheoryData<string, string[]> Statements() => new()
    {
        { "place g 1 1", ["....", ".ab.", "..cd"] },
        { "place g 2 0 mirror", ["...b", "..dc", "...."] },
        { "place g -1 0", ["b...", "cd..", "...."] },
        { "place g 0 0 map a>d c>a", ["db..", ".ad.", "...."] },
        { "fill g 0 0 4 3", ["ab.a", ".cd.", "ab.a"] },
        { "rect c 1 0 2 2", [".cc.", ".cc.", "...."] },
        { "line a 0 0 3 2", ["a...", ".aa.", "...a"] },
        { "checker a b 0 0 4 1", ["abab", "....", "...."] },
        { "poly d 0 0 4 0 4 3 0 3", ["dddd", "dddd", "dddd"] },
        { "poly d 0 0 4 0 0 3", ["ddd.", "dd..", "d..."] },
    };

    [Theory]
    [MemberData(nameof(Statements))]
    public void StatementsDrawWhereTheySay(string statement, string[] expected)
    {
        var file = ArtBuild.Parse(Grid + $"sheet 4x3\n{statement}\nend\n");
        Assert.Equal(expected, Letters(file, new ArtRenderer().RenderSheet(file.Sheet!)));
    }

    [Fact]
    public void LaterStatementsDrawOverEarlierOnesAndClearOnlyWithTheTransparentLetter()
    {
        // Clear pixels of g leave the a below them, so "ab." gives "abaa"; the '.' rectangle does
        // erase (3, 2).
        var file = ArtBuild.Parse(Grid + "sheet 4x3\nrect a 0 0 4 3\nplace g 0 0\nrect . 3 2 1 1\nend\n");
        Assert.Equal(["abaa", "acda", "aaa."], Letters(file, new ArtRenderer().RenderSheet(file.Sheet!)));
    }

    [Fact]
    public void TranslucentColoursBlendOverWhatIsBelow()
    {
        var file = ArtBuild.Parse("palette\nr #ff0000\nh #0000ff80\nend\nsheet 2x1\nrect r 0 0 2 1\nrect h 1 0 1 1\nend\n");
        var img = new ArtRenderer().RenderSheet(file.Sheet!);
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), img.GetPixel(0, 0));
        var (r, g, b, a) = img.GetPixel(1, 0);
        Assert.Equal(255, a);
        // Alpha 0x80 is about half, so red and blue both land near 127; the range leaves room for
        // rounding.
        Assert.InRange(r, 120, 135);
        Assert.InRange(b, 120, 135);
        Assert.Equal(0, g);
    }

    /// <summary>The image written back as the fixture's palette letters ('.' for clear).</summary>
    private static string[] Letters(ArtFile file, PixelImage img)
    {
        var rows = new string[img.Height];
        for (var y = 0; y < img.Height; y++)
        {
            var row = new char[img.Width];
            for (var x = 0; x < img.Width; x++)
            {
                var (r, g, b, a) = img.GetPixel(x, y);
                // Alpha is tested first, so a clear pixel gives '.' whatever its colour. Single
                // throws unless exactly one letter has the colour.
                row[x] = a == 0 ? '.' : "abcd".Single(ch => file.LookupColour(ch) == new Rgba(r, g, b, a));
            }
            rows[y] = new string(row);
        }
        return rows;
    }
}
