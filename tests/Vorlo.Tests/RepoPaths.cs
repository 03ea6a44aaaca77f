/*
 * Finds the checkout by walking up from the folder of the test binaries to the first one holding
 * Vorlo.slnx, once for Root, and throws when no parent has it.
 */
namespace Vorlo.Tests;

/// <summary>Folders of the source checkout the tests read.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();
    public static string Content => Path.Combine(Root, "content");
    public static string Src => Path.Combine(Root, "src");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorlo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("tests must run inside the source checkout");
    }
}
