namespace Vorlo.ArtTool;

/// <summary>A fault in an art source, reported as "file:line:column: message".</summary>
public sealed class ArtException : Exception
{
    public ArtException(string file, int line, int column, string problem)
        : base($"{file}:{line}:{column}: {problem}")
    {
        File = file;
        Line = line;
        Column = column;
        Problem = problem;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }
    public string Problem { get; }
}
