using System.Text;

namespace Vorlo.Engine;

/// <summary>One fault found in the content: the file, the field (a path like "stat.stats[2].type") and what is wrong.</summary>
public sealed record ContentError(string File, string Field, string Message)
{
    /// <summary>The longest excerpt of a value a message shows.</summary>
    public const int ExcerptLength = 40;

    public override string ToString() => Field.Length == 0 ? $"{File}: {Message}" : $"{File}: {Field}: {Message}";

    /// <summary>
    /// A value as a message shows it: at most <see cref="ExcerptLength"/> characters, cut with "…", line breaks
    /// and other control characters written as escapes, and text that is not valid Unicode shown as "?".
    /// </summary>
    public static string Excerpt(string text, int max = ExcerptLength)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            var piece = pair ? text.Substring(i, 2)
                : char.IsSurrogate(c) || c == '\uFFFD' ? "?"
                : c == '\n' ? "\\n"
                : c == '\r' ? "\\r"
                : c == '\t' ? "\\t"
                : char.IsControl(c) ? $"\\u{(int)c:X4}"
                : c.ToString();
            var last = i + (pair ? 2 : 1) >= text.Length;
            // Room is kept for the "…" until the last piece.
            if (sb.Length + piece.Length > (last ? max : max - 1))
            {
                sb.Append('…');
                return sb.ToString();
            }
            sb.Append(piece);
            if (pair) i++;
        }
        return sb.ToString();
    }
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
