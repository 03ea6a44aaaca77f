namespace Vorlo.Engine;

/// <summary>
/// A glyph file that cannot be used: missing, unreadable, empty or with a malformed line.
/// The message reads "file: reason" or "file:line: reason".
/// </summary>
public sealed class FontException : FormatException
{
    public FontException(string file, int line, string reason, Exception? inner = null)
        : base(line > 0 ? $"{file}:{line}: {reason}" : $"{file}: {reason}", inner)
    {
        File = file;
        Line = line;
        Reason = reason;
    }

    public string File { get; }

    /// <summary>The line of the fault, counting from 1; 0 when the fault is the file's as a whole.</summary>
    public int Line { get; }

    public string Reason { get; }
}
