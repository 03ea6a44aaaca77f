/*
 * Compares what the art sources build with the files on disk, first for the checkout and then for
 * throwaway projects in the temp folder. The checkout tests share the single build held by
 * ArtBuild.Files and change nothing. The temporary projects are built, written and then edited
 * step by step, so the order of their asserts matters: each step relies on the files the one
 * before it left.
 */
using Vorlo.ArtTool;

namespace Vorlo.Tests.Art;

/// <summary>The committed art is exactly what its sources build, and the check notices when it is not.</summary>
public class NoDriftTests
{
    [Fact]
    public void EverySourceBuildsByteIdenticalToTheCommittedFile()
    {
        var built = ArtBuild.Files;
        // Without these two checks, a build that produced nothing would have no drift and pass.
        Assert.Contains(built, b => b.Path.StartsWith("art/generals/", StringComparison.Ordinal));
        Assert.Contains(built, b => b.Path.StartsWith("maps/tilesets/", StringComparison.Ordinal));
        var drift = new ArtProject(RepoPaths.Content).Drift(built);
        Assert.True(drift.Count == 0, "run the art tool's build:\n" + string.Join("\n", drift));
    }

    [Fact]
    public void EveryImageInTheBuiltFoldersHasASource()
    {
        // Only these folders must be fully built; images elsewhere may lack a source. The closing
        // slash keeps a prefix from matching a longer folder name.
        string[] folders = ["art/generals/", "art/portraits/", "art/npcs/", "art/tiles/", "art/battle/", "art/ui/", "art/effects/"];
        var unbuilt = new ArtProject(RepoPaths.Content).Unbuilt(ArtBuild.Files)
            .Where(p => folders.Any(f => p.StartsWith(f, StringComparison.Ordinal)))
            .ToList();
        Assert.Empty(unbuilt);
    }

    [Fact]
    public void BuildingTwiceGivesTheSameBytes()
    {
        var again = new ArtProject(RepoPaths.Content).BuildAll();
        // Equal paths in equal order make the index comparison below valid, and also prove the
        // counts match.
        Assert.Equal(ArtBuild.Files.Select(b => b.Path), again.Select(b => b.Path));
        for (var i = 0; i < again.Count; i++)
            Assert.True(again[i].Bytes.AsSpan().SequenceEqual(ArtBuild.Files[i].Bytes), again[i].Path);
    }

    [Fact]
    public void TheCheckReportsChangedAndMissingFiles()
    {
        // A fresh name keeps runs at the same time out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "vorlo-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            var src = Path.Combine(root, "art", "src", "ui");
            Directory.CreateDirectory(src);
            File.WriteAllText(Path.Combine(src, "dot.txt"), "palette\nA #ff0000\nend\nsheet 2x2\nrect A 0 0 1 1\nend\n");
            File.WriteAllText(Path.Combine(src, "bar.txt"), "palette\nA #00ff00\nend\nsheet 3x1\nrect A 0 0 3 1\nend\n");
            var project = new ArtProject(root);

            var built = project.BuildAll();
            // Nothing is written yet, so both images count as missing.
            Assert.Equal(2, project.Drift(built).Count);
            // Write returns the paths it wrote, bar before dot although dot's source was created
            // first.
            Assert.Equal(["art/ui/bar.png", "art/ui/dot.png"], project.Write(built));
            Assert.Empty(project.Drift(project.BuildAll()));
            // A second write finds the files up to date and returns no paths.
            Assert.Empty(project.Write(project.BuildAll()));

            // A hand edit of the PNG, then an edit of the source: both are drift.
            var png = Path.Combine(root, "art", "ui", "dot.png");
            var bytes = File.ReadAllBytes(png);
            File.WriteAllBytes(png, bytes[..^1]);
            // Each drift entry starts with the path and a colon, so the split keeps just the path.
            Assert.Equal(["art/ui/dot.png"], project.Drift(new ArtProject(root).BuildAll()).Select(d => d.Split(':')[0]));
            // Puts the image back, so that the next check reports bar alone.
            File.WriteAllBytes(png, bytes);
            File.WriteAllText(Path.Combine(src, "bar.txt"), "palette\nA #00ff00\nend\nsheet 3x1\nrect A 0 0 2 1\nend\n");
            Assert.Equal(["art/ui/bar.png"], new ArtProject(root).Drift(new ArtProject(root).BuildAll()).Select(d => d.Split(':')[0]));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void TheCommandLineCheckFailsOnDrift()
    {
        var root = Path.Combine(Path.GetTempPath(), "vorlo-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            var src = Path.Combine(root, "content", "art", "src");
            Directory.CreateDirectory(src);
            File.WriteAllText(Path.Combine(root, "Vorlo.slnx"), "<Solution />");
            File.WriteAllText(Path.Combine(src, "dot.txt"), "palette\nA #ff0000\nend\nsheet 2x2\nrect A 0 0 1 1\nend\n");
            // The output is discarded; the exit code alone is judged, 0 for success and 1 for
            // drift or a failed build.
            int Run(string command) => ArtCommand.Run([command, "--root", root], TextWriter.Null, TextWriter.Null);

            Assert.Equal(1, Run("check"));
            Assert.Equal(0, Run("build"));
            Assert.Equal(0, Run("check"));
            // Moves the red pixel to the other corner, leaving the built image out of date.
            File.WriteAllText(Path.Combine(src, "dot.txt"), "palette\nA #ff0000\nend\nsheet 2x2\nrect A 1 1 1 1\nend\n");
            Assert.Equal(1, Run("check"));
            // Q is not in the palette, so the build itself must fail.
            File.WriteAllText(Path.Combine(src, "dot.txt"), "palette\nA #ff0000\nend\nsheet 2x2\nrect Q 1 1 1 1\nend\n");
            Assert.Equal(1, Run("build"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
