using System.Collections;
using Vorlo.Engine;

namespace Vorlo.Framework;

/// <summary>What a content pass works on: the content folder, the records when they loaded, and the list of faults.</summary>
public sealed class ContentCheckContext
{
    /// <summary>The longest excerpt of a bad value a fault shows.</summary>
    public const int ExcerptLength = 40;

    private readonly List<ContentError> _faults;
    private IReadOnlyList<RecordValue>? _values;

    internal ContentCheckContext(ContentFolders content, RecordStore? records, List<ContentError> faults)
    {
        Content = content;
        Records = records;
        _faults = faults;
    }

    public ContentFolders Content { get; }

    /// <summary>The loaded records, or null when they did not load (passes that need them are not run then).</summary>
    public RecordStore? Records { get; }

    /// <summary>The loaded records, for a pass that needs them.</summary>
    public RecordStore Store => Records ?? throw new InvalidOperationException("the records did not load");

    /// <summary>Reports a fault: the content file ("data/Character/101.json", "art/x.png"), the field ("levelData.deltas", or "") and what is wrong.</summary>
    public void Fault(string file, string field, string message) => _faults.Add(new ContentError(file, field, message));

    /// <summary>Reports a fault of a field of a value the records hold.</summary>
    public void Fault(RecordValue at, string field, string message) => Fault(at.File, at.Sub(field), message);

    /// <summary>
    /// Reports a fault from a reader's message of the form "file:line[:column]: message" as a fault at that place;
    /// a message in another form is reported against <paramref name="file"/>.
    /// </summary>
    public void FaultAt(string file, string message)
    {
        if (message.StartsWith(file + ":", StringComparison.Ordinal))
        {
            var end = message.IndexOf(": ", file.Length, StringComparison.Ordinal);
            if (end >= file.Length)
            {
                Fault(message[..end], "", message[(end + 2)..]);
                return;
            }
        }
        Fault(file, "", message);
    }

    /// <summary>At most <see cref="ExcerptLength"/> characters of a bad value, shortened with "…".</summary>
    public static string Excerpt(string? value, int max = ExcerptLength)
    {
        if (value == null) return "null";
        var oneLine = value.ReplaceLineEndings(" ");
        return oneLine.Length <= max ? oneLine : oneLine[..(max - 1)] + "…";
    }

    /// <summary>The message of an exception, with the content folder's own path taken out (faults name content paths).</summary>
    public string Describe(Exception e)
    {
        var message = e is InvalidDataException { InnerException: InvalidDataException inner } ? inner.Message : e.Message;
        return message.Replace(Content.Root + Path.DirectorySeparatorChar, "", StringComparison.Ordinal)
            .Replace(Content.Root, "content", StringComparison.Ordinal);
    }

    /// <summary>The content path of a file of the content folder, with '/' separators ("art/generals/liubei.png").</summary>
    public string RelativePath(string fullPath) => Path.GetRelativePath(Content.Root, fullPath).Replace('\\', '/');

    /// <summary>
    /// Every value the records hold, each with its file and field: each record file's record, then the values of
    /// its fields and list entries, depth first. A record another file holds is not entered again: its values are
    /// listed under its own file.
    /// </summary>
    public IReadOnlyList<RecordValue> Values => _values ??= RecordWalk.Collect(Store);

    /// <summary>Every record file's record, and every record written inline in one, that is a <typeparamref name="T"/>.</summary>
    public IEnumerable<(RecordValue At, T Value)> Each<T>() where T : class
    {
        foreach (var v in Values)
            if (v.Value is T t)
                yield return (v, t);
    }

    /// <summary>A record held by reference, as files name it ("Character/101"), else its kind.</summary>
    public string NameOf(object record) => Records?.ReferenceOf(record) ?? record.GetType().Name;

    private static class RecordWalk
    {
        public static List<RecordValue> Collect(RecordStore store)
        {
            var list = new List<RecordValue>();
            var dataDir = store.Content.DataDir;
            if (!Directory.Exists(dataDir)) return list;
            var files = Directory.EnumerateFiles(dataDir, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(dataDir, f).Replace('\\', '/'))
                .Order(StringComparer.Ordinal);
            var entered = new HashSet<object>(ReferenceEqualityComparer.Instance);
            foreach (var rel in files)
            {
                if (store.RecordAt(rel[..^".json".Length]) is not { } record || !entered.Add(record)) continue;
                var file = "data/" + rel;
                list.Add(new RecordValue(file, "", record));
                Enter(store, record, file, "", list, entered);
            }
            return list;
        }

        private static void Enter(RecordStore store, object record, string file, string path, List<RecordValue> list, HashSet<object> entered)
        {
            foreach (var field in RecordTypes.FieldsOf(record.GetType()))
                if (field.GetValue(record) is { } value)
                    Visit(store, value, file, path.Length == 0 ? field.Name : path + "." + field.Name, list, entered);
        }

        private static void Visit(RecordStore store, object value, string file, string path, List<RecordValue> list, HashSet<object> entered)
        {
            if (value is string or byte[] or Texture or Sprite or AudioClip || value.GetType().IsValueType)
            {
                list.Add(new RecordValue(file, path, value));
                return;
            }
            if (value is IList entries)
            {
                list.Add(new RecordValue(file, path, value));
                for (var i = 0; i < entries.Count; i++)
                    if (entries[i] is { } entry)
                        Visit(store, entry, file, $"{path}[{i}]", list, entered);
                return;
            }
            // A record of another file is listed under that file; one object written inline is entered once.
            if (store.ReferenceOf(value) != null || !entered.Add(value)) return;
            list.Add(new RecordValue(file, path, value));
            Enter(store, value, file, path, list, entered);
        }
    }
}

/// <summary>A value the records hold: the record file, the field path within it ("" for the file's record) and the value.</summary>
public sealed record RecordValue(string File, string Field, object Value)
{
    /// <summary>The path of a field of this value.</summary>
    public string Sub(string field) => Field.Length == 0 ? field : field.StartsWith('[') ? Field + field : Field + "." + field;
}
