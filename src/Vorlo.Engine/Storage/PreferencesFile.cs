using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace Vorlo.Engine;

/// <summary>
/// Reads the settings file format: one JSON object whose members are <c>"key": {"int"|"float"|"string": value}</c>.
/// Reading never throws; whatever cannot be taken is refused with a logged reason, entry by entry where the
/// document itself is sound.
/// </summary>
internal static class PreferencesFile
{
    /// <summary>A larger file is not read at all: settings are a few hundred bytes.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The format needs two levels (the object of settings and each entry); deeper is not a settings file.</summary>
    public const int MaxDepth = 8;

    /// <summary>How many damaged copies are kept beside the file: ".damaged" (the oldest), then ".damaged.1" and on.</summary>
    public const int KeptCopies = 5;

    /// <summary>What a read found: the values it took, the keys it refused, and whether anything was refused at all.</summary>
    public sealed class Result
    {
        public Dictionary<string, (Preferences.Kind kind, object value)> Values { get; } = new(StringComparer.Ordinal);
        public List<string> RefusedKeys { get; } = new();
        public bool Damaged { get; set; }
    }

    public static Result Parse(byte[] bytes, string path)
    {
        var result = new Result();
        // A byte order mark, as some editors write one, is allowed at the start.
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.AsMemory(start), new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1 + (line == 1 ? start : 0);
            Log.Error($"{path}:{line}:{column}: preferences unreadable: expected a JSON object of settings ({Reason(e)}); starting from defaults");
            result.Damaged = true;
            return result;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{path}: preferences unreadable: expected a JSON object of settings, found {Raw(root)}; starting from defaults");
                result.Damaged = true;
                return result;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var repeated = new List<string>();
            foreach (var member in root.EnumerateObject())
            {
                if (!TryText(() => member.Name, out var key))
                {
                    Log.Error($"{path}: a preference name is not valid text; dropped");
                    result.Damaged = true;
                    continue;
                }
                if (!seen.Add(key))
                {
                    if (!repeated.Contains(key)) repeated.Add(key);
                    continue;
                }
                if (TryEntry(member.Value, out var entry, out var why)) result.Values[key] = entry;
                else Refuse(result, path, key, why);
            }
            // Which of two entries under one key was meant cannot be told: neither is taken.
            foreach (var key in repeated)
            {
                result.Values.Remove(key);
                Refuse(result, path, key, "expected once, found more than once; every copy");
            }
        }
        return result;
    }

    private static void Refuse(Result result, string path, string key, string why)
    {
        Log.Error($"{path}: preference '{Excerpt(key)}': {why} dropped");
        result.Damaged = true;
        if (!result.RefusedKeys.Contains(key)) result.RefusedKeys.Add(key);
    }

    private static bool TryEntry(JsonElement entry, out (Preferences.Kind, object) value, out string why)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object)
        {
            why = $"expected {{\"int\"|\"float\"|\"string\": value}}, found {Raw(entry)};";
            return false;
        }
        var members = entry.EnumerateObject().ToArray();
        if (members.Length != 1)
        {
            why = $"expected one member \"int\", \"float\" or \"string\", found {members.Length};";
            return false;
        }
        var member = members[0];
        var v = member.Value;
        TryText(() => member.Name, out var kind);
        switch (kind)
        {
            case "int":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
                {
                    value = (Preferences.Kind.Int, i);
                    why = "";
                    return true;
                }
                why = $"expected a whole number in int range, found {Raw(v)};";
                return false;
            case "float":
                // A number beyond float range reads as an infinity, which the file cannot hold again.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f))
                {
                    value = (Preferences.Kind.Float, f);
                    why = "";
                    return true;
                }
                why = $"expected a finite number in float range, found {Raw(v)};";
                return false;
            case "string":
                if (v.ValueKind == JsonValueKind.String && TryText(() => v.GetString()!, out var s))
                {
                    value = (Preferences.Kind.String, s);
                    why = "";
                    return true;
                }
                why = v.ValueKind == JsonValueKind.String ? "expected a string of valid text;" : $"expected a string, found {Raw(v)};";
                return false;
            default:
                why = kind == null ? "expected kind int, float or string, found a name that is not valid text;"
                    : $"expected kind int, float or string, found '{Excerpt(kind)}';";
                return false;
        }
    }

    /// <summary>Text from the document; names and strings holding bytes that are not UTF-8 cannot be had.</summary>
    private static bool TryText(Func<string> get, [NotNullWhen(true)] out string? text)
    {
        try
        {
            text = get();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = null;
            return false;
        }
    }

    private static string Raw(JsonElement e) =>
        TryText(e.GetRawText, out var raw) ? Excerpt(raw) : $"a {e.ValueKind.ToString().ToLowerInvariant()} that is not valid text";

    /// <summary>The JSON reader's own words without its position (that is given as file:line:col).</summary>
    private static string Reason(JsonException e)
    {
        var m = e.Message;
        foreach (var cut in new[] { " Path:", " LineNumber:", " |" })
        {
            var at = m.IndexOf(cut, StringComparison.Ordinal);
            if (at >= 0) m = m[..at];
        }
        m = m.TrimEnd('.', ' ');
        return m.Length <= 120 ? m : m[..117] + "...";
    }

    /// <summary>At most 40 characters of a value for a log line, on one line.</summary>
    public static string Excerpt(string s)
    {
        const int max = 40;
        var cut = s.Length <= max ? s.Length : max - 3;
        if (cut < s.Length && cut > 0 && char.IsHighSurrogate(s[cut - 1])) cut--;
        var b = new StringBuilder(cut + 3);
        foreach (var c in s.AsSpan(0, cut)) b.Append(char.IsControl(c) ? ' ' : c);
        if (cut < s.Length) b.Append("...");
        return b.ToString();
    }

    public static string CopyName(string path, int index) => index == 0 ? path + ".damaged" : $"{path}.damaged.{index}";

    /// <summary>
    /// The name for a new damaged copy. Copies count up from ".damaged"; an earlier copy is never written over.
    /// When all <see cref="KeptCopies"/> names are taken the oldest copy is dropped and the rest move down one.
    /// </summary>
    public static string NextCopyName(PreferenceDisk disk, string path)
    {
        var taken = Enumerable.Range(0, KeptCopies).Where(i => disk.Exists(CopyName(path, i))).ToList();
        var next = taken.Count == 0 ? 0 : taken[^1] + 1;
        if (next < KeptCopies) return CopyName(path, next);
        while (taken.Count > KeptCopies - 1)
        {
            disk.Delete(CopyName(path, taken[0]));
            taken.RemoveAt(0);
        }
        for (var i = 0; i < taken.Count; i++)
            if (taken[i] != i) disk.Move(CopyName(path, taken[i]), CopyName(path, i));
        return CopyName(path, taken.Count);
    }
}
