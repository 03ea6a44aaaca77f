namespace Vorlo.Engine;

/// <summary>One fault found in the content: the file, the field (a path like "stat.stats[2].type") and what is wrong.</summary>
public sealed record ContentError(string File, string Field, string Message)
{
    public override string ToString() => Field.Length == 0 ? $"{File}: {Message}" : $"{File}: {Field}: {Message}";
}

/// <summary>The content cannot be used; every fault found is listed.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(Describe(errors)) => Errors = errors;

    public ContentException(string file, string field, string message)
        : this([new ContentError(file, field, message)]) { }

    public IReadOnlyList<ContentError> Errors { get; }

    private static string Describe(IReadOnlyList<ContentError> errors)
    {
        if (errors.Count == 1) return errors[0].ToString();
        var shown = errors.Take(30).Select(e => "  " + e);
        var more = errors.Count > 30 ? $"\n  ... and {errors.Count - 30} more" : "";
        return $"{errors.Count} content errors:\n{string.Join("\n", shown)}{more}";
    }
}
