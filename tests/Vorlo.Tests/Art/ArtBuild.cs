using Vorlo.ArtTool;

namespace Vorlo.Tests.Art;

/// <summary>The checkout's art, built once for the tests that need it.</summary>
internal static class ArtBuild
{
    private static readonly Lazy<List<BuiltFile>> All = new(() => new ArtProject(RepoPaths.Content).BuildAll());

    public static IReadOnlyList<BuiltFile> Files => All.Value;

    public static string ArtFolder(string name) => Path.Combine(RepoPaths.Content, "art", name);

    /// <summary>Parses an inline source; inline sources include nothing.</summary>
    public static ArtFile Parse(string text, string name = "fixture.txt") =>
        ArtFile.Parse(name, null, text, (_, path, line) => throw new InvalidOperationException($"fixture includes {path.Text} at line {line}"));
}
