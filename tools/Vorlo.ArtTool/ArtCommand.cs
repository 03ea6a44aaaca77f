/*
 * Turns command-line words into one of four jobs on the art sources and reports through the two
 * writers and an exit code. Run parses the arguments, finds the checkout and hands its content
 * folder to ArtProject. For build, check and contact it first builds everything in memory, then
 * writes the files, compares them or lays them out on a sheet. Show takes a path of its own and
 * builds just the one source named. The code is 0 on success, 1 when a source fails or the built
 * files have drifted, and 2 for a wrong call.
 */
using System.Diagnostics;

namespace Vorlo.ArtTool;

/// <summary>The command line: build, check (no drift) and contact.</summary>
public static class ArtCommand
{
    private const string Usage =
        "usage: Vorlo.ArtTool build | check | contact [FOLDER] [--out FILE] | show SOURCE [--frame NAME] [--scale K] [--out FILE]  [--root CHECKOUT]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? command = null, root = null, target = null, output = null, frame = null;
        var scale = 6;
        for (var i = 0; i < args.Length; i++)
        {
            // An option takes the next argument as its value by moving i on. Of the bare words,
            // the first is the command and the second a target, which build and check do not
            // accept.
            if (args[i] == "--root" && i + 1 < args.Length) root = args[++i];
            else if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
            else if (args[i] == "--frame" && i + 1 < args.Length) frame = args[++i];
            else if (args[i] == "--scale" && i + 1 < args.Length && int.TryParse(args[i + 1], out scale) && scale is > 0 and <= 16) i++;
            else if (command == null) command = args[i];
            else if (command is "show" or "contact" && target == null) target = args[i];
            else
            {
                stderr.WriteLine(Usage);
                return 2;
            }
        }
        // A target is required for show but optional for contact, where leaving it out means the
        // whole sheet.
        if (command is not ("build" or "check" or "contact" or "show") || (command == "show" && target == null))
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        // An explicit --root wins; otherwise the search climbs from the working folder, then from
        // the program's own folder, so the tool also runs from a subfolder.
        root ??= FindRoot(Directory.GetCurrentDirectory()) ?? FindRoot(AppContext.BaseDirectory);
        if (root == null)
        {
            stderr.WriteLine("cannot find the checkout (a folder with Vorlo.slnx); pass --root");
            return 2;
        }

        var project = new ArtProject(Path.Combine(root, "content"));
        // Branches off before BuildAll, so one drawing can be viewed while another source does not
        // build.
        if (command == "show") return Show(project, target!, frame, scale, output, stdout, stderr);
        var clock = Stopwatch.StartNew();
        List<BuiltFile> built;
        try
        {
            built = project.BuildAll();
        }
        catch (ArtException e)
        {
            stderr.WriteLine(e.Message);
            return 1;
        }

        switch (command)
        {
            case "build":
            {
                // Write returns the files it changed, which can be fewer than were built.
                var written = project.Write(built);
                foreach (var w in written) stdout.WriteLine($"wrote {w}");
                stdout.WriteLine($"{built.Count} files from {project.SourceFiles().Count} sources, {written.Count} changed ({clock.ElapsedMilliseconds} ms)");
                return 0;
            }
            case "check":
            {
                var drift = project.Drift(built);
                foreach (var d in drift) stderr.WriteLine(d);
                // Files without a source are mentioned but do not affect the exit code; drift
                // does.
                foreach (var u in project.Unbuilt(built)) stdout.WriteLine($"note: {u} has no source");
                if (drift.Count > 0)
                {
                    stderr.WriteLine($"{drift.Count} of {built.Count} built files drifted from their sources; run build");
                    return 1;
                }
                stdout.WriteLine($"{built.Count} built files match their sources");
                return 0;
            }
            // Reached by contact alone. The folder is trimmed and closed with a slash, so
            // "/tiles/" selects "art/tiles/" and not "art/tiles2/".
            default:
            {
                // A folder name narrows the sheet (written elsewhere with --out) for a closer look.
                var shown = target == null ? built : built.Where(b => b.Path.StartsWith($"art/{target.Trim('/')}/", StringComparison.Ordinal)).ToList();
                var sheet = ContactSheet.Compose(shown);
                sheet.SavePng(output ?? project.ContactSheetPath);
                stdout.WriteLine($"wrote {output ?? "art/contact-sheet.png"} ({sheet.Width}x{sheet.Height})");
                return 0;
            }
        }
    }

    /// <summary>One source drawn large (and in its preview colours) for a close look while drawing.</summary>
    private static int Show(ArtProject project, string target, string? frame, int scale, string? output, TextWriter stdout, TextWriter stderr)
    {
        // Accepts either kind of slash and an omitted extension: "a\b" becomes "a/b.txt" below the
        // source folder.
        var rel = target.Replace('\\', '/');
        if (!rel.EndsWith(".txt", StringComparison.Ordinal)) rel += ".txt";
        var path = Path.Combine(project.SourceRoot, rel);
        if (!File.Exists(path))
        {
            stderr.WriteLine($"no source art/src/{rel}");
            return 2;
        }
        try
        {
            var file = project.Load(path);
            var renderer = new ArtRenderer();
            if (frame != null)
            {
                var def = file.LookupFrame(frame);
                if (def == null)
                {
                    stderr.WriteLine($"art/src/{rel} has no frame '{frame}'");
                    return 2;
                }
                // A single frame gets the full scale, 6 unless given.
                var one = ContactSheet.Scale(renderer.Render(def), scale);
                output ??= Path.Combine(Path.GetTempPath(), "vorlo-show.png");
                one.SavePng(output);
                stdout.WriteLine($"wrote {output} ({one.Width}x{one.Height})");
                return 0;
            }
            // Results without an image are dropped; if nothing is left, the source is a library
            // for others and there is nothing to show.
            var built = project.Build(file, renderer).Where(b => b.Image != null).ToList();
            if (built.Count == 0)
            {
                stderr.WriteLine($"art/src/{rel} is a library; it builds no image");
                return 2;
            }
            var sheet = ContactSheet.Compose(built);
            // The sheet gets half the scale in whole numbers: 6 gives 3, and 1 would give 0, so it
            // is held at 1.
            var big = ContactSheet.Scale(sheet, Math.Max(1, scale / 2));
            output ??= Path.Combine(Path.GetTempPath(), "vorlo-show.png");
            big.SavePng(output);
            stdout.WriteLine($"wrote {output} ({big.Width}x{big.Height})");
            return 0;
        }
        catch (ArtException e)
        {
            stderr.WriteLine(e.Message);
            return 1;
        }
    }

    private static string? FindRoot(string start)
    {
        // Climbs from the starting folder to the top of the drive and returns the nearest folder
        // holding the solution file, or null if there is none.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorlo.slnx"))) return dir.FullName;
        return null;
    }
}
