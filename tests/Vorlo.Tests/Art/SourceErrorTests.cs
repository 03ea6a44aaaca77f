/*
 * Feeds faulty sources to the art tool and checks the position and wording of the ArtException.
 * Mistakes in Cases are found while parsing. Those in DrawCases parse without error and surface
 * only when the sheet or tileset is rendered, so the second theory parses outside its
 * Assert.Throws.
 */
using Vorlo.ArtTool;

namespace Vorlo.Tests.Art;

/// <summary>Mistakes in a source are reported at the file, line and column where they are.</summary>
public class SourceErrorTests
{
    private const string Palette = "palette\nA #ff0000\nB #00ff0080\nend\n";

    /// <summary>
    /// Lines and columns count from 1, indentation included. A short row is reported just past its
    /// end (AB at column 3), a long one at its first extra letter (ABAB at column 4). When the rows
    /// agree with each other but not with the declared size, the size is blamed instead, at 5:9. A
    /// bad option is reported at its value: "tile f layer=" takes 13 characters, so Lava is at
    /// column 14.
    /// </summary>
    public static TheoryData<string, string, int, int, string> Cases() => new()
    {
        // name, source, line, column, words of the message
        { "unknown letter", Palette + "frame f 3x2\nAB.\nAXB\nend\n", 7, 2, "unknown palette letter 'X'" },
        { "unknown letter, indented", Palette + "frame f 3x2\n  ABA\n  BAZ\nend\n", 7, 5, "unknown palette letter 'Z'" },
        { "row too short", Palette + "frame f 3x3\nABA\nAB\nABA\nend\n", 7, 3, "ragged row" },
        { "row too long", Palette + "frame f 3x3\nABA\nABA\nABAB\nend\n", 8, 4, "ragged row" },
        { "first row off", Palette + "frame f 3x2\nABAB\nABA\nend\n", 6, 4, "ragged row" },
        { "too few rows", Palette + "frame f 3x3\nABA\nABA\nend\n", 5, 9, "declared 3x3 but its grid is 3x2" },
        { "too wide", Palette + "frame f 3x2\nABAB\nABAB\nend\n", 5, 9, "declared 3x2 but its grid is 4x2" },
        { "bad size", Palette + "frame f 3by2\nABA\nend\n", 5, 9, "expected a size" },
        { "bad colour", "palette\nA #ff00\nend\n", 2, 3, "expected a colour" },
        { "unknown statement", Palette + "frme f 3x2\n", 5, 1, "unknown statement 'frme'" },
        { "unknown layer", Palette + "tileset t.tsj 4\ntile f layer=Lava\nend\n", 6, 14, "unknown layer 'Lava'" },
        { "unknown terrain", Palette + "tileset t.tsj 4\ntile f terrain=Swamp\nend\n", 6, 16, "unknown terrain 'Swamp'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ParseErrorsNameFileLineAndColumn(string name, string source, int line, int column, string words)
    {
        var e = Assert.Throws<ArtException>(() => ArtBuild.Parse(source, "art/src/case.txt"));
        // Compares the pair in one assert, so the failure text can show the case's name and both
        // positions.
        Assert.True((line, column) == (e.Line, e.Column), $"{name}: reported at {e.Line}:{e.Column}, expected {line}:{column} ({e.Message})");
        Assert.StartsWith($"art/src/case.txt:{line}:{column}: ", e.Message);
        Assert.Contains(words, e.Message);
    }

    public static TheoryData<string, string, int, int, string> DrawCases() => new()
    {
        { "tile of the wrong size", Palette + "frame small 2x2\nAB\nBA\nend\ntileset t.tsj 4\ntile small\nend\n", 10, 6, "tiles are 32x32" },
        { "unknown frame", Palette + "compose c 4x4\nplace nothing 0 0\nend\nsheet 4x4\nplace c 0 0\nend\n", 6, 7, "unknown frame 'nothing'" },
        { "frame outside", Palette + "frame f 2x2\nAB\nBA\nend\nsheet 4x4\nplace f 9 0\nend\n", 10, 7, "outside" },
        { "drawn from itself", Palette + "compose a 4x4\nplace b 0 0\nend\ncompose b 4x4\nplace a 0 0\nend\nsheet 4x4\nplace a 0 0\nend\n", 5, 1, "drawn from itself" },
    };

    [Theory]
    [MemberData(nameof(DrawCases))]
    public void DrawingErrorsNameFileLineAndColumn(string name, string source, int line, int column, string words)
    {
        var file = ArtBuild.Parse(source, "art/src/case.txt");
        var renderer = new ArtRenderer();
        var e = Assert.Throws<ArtException>(() =>
        {
            // A case has either a tileset or a sheet, and rendering it is what raises the error.
            if (file.Tileset is { } ts) renderer.RenderTileset(file, ts);
            else renderer.RenderSheet(file.Sheet!);
        });
        Assert.True((line, column) == (e.Line, e.Column), $"{name}: reported at {e.Line}:{e.Column}, expected {line}:{column} ({e.Message})");
        Assert.Contains(words, e.Message);
    }
}
