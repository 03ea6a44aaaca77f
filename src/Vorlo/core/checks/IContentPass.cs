namespace Vorlo.Framework;

/// <summary>
/// One check of the loaded content. A pass reports what it finds through <see cref="ContentCheckContext.Fault(string, string, string)"/>
/// and carries on; it throws only when it cannot go on, and the check then reports that as a fault of its own.
/// </summary>
public interface IContentPass
{
    /// <summary>A short name ("sounds") that says which check a fault came from when the pass itself fails.</summary>
    string Name { get; }

    /// <summary>Whether the pass reads records; it is then skipped when the records did not load.</summary>
    bool NeedsRecords { get; }

    void Check(ContentCheckContext context);
}
