namespace Vorlo.Engine;

/// <summary>
/// A picture file that cannot be used: missing, unreadable, damaged, over the size limit or of a kind
/// the reader does not take. The message reads "file: reason".
/// </summary>
/// <remarks>
/// An <see cref="IOException"/>, so code that already treats an unreadable file as a content fault
/// (the record loader, the window icon) treats a damaged picture the same way.
/// </remarks>
public sealed class PictureException : IOException
{
    public PictureException(string file, string reason, Exception? inner = null)
        : base($"{file}: {reason}", inner)
    {
        File = file;
        Reason = reason;
    }

    /// <summary>The file as it was given to the reader (or a name for data in memory).</summary>
    public string File { get; }

    /// <summary>What is wrong, without the file name.</summary>
    public string Reason { get; }
}
