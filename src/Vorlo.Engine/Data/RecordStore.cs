/*
 * Turns a tree of JSON files into linked record objects that the rest of the program looks up by
 * path, by id or by folder. Load drives it: ParseFile creates an empty record per file, IndexIds
 * maps the ids, PopulateObject fills the fields by reflection through ReadValue, and
 * OnRecordLoaded hooks run last. Records must exist before fields are read, so that a reference
 * can point at a file later in the order. Value readers throw a RecordFault, which ReadValue turns
 * into a Report call, so one bad value does not stop the others. Faults gather in _errors, and
 * Load throws when there are any.
 */
using System.Collections;
using System.Collections.ObjectModel;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Vorlo.Engine;

/// <summary>
/// Every data record under the content's data folder, loaded in two passes: first every file is parsed and
/// its record created, then the fields are read and references resolved. All faults are collected and
/// reported together, each with its file and field.
///
/// A record file holds one JSON object: "$type" names the record kind, the other members are its fields.
/// A field that holds a record is written inline as an object (with "$type" when it is of a derived kind)
/// or as a reference string: "Folder/123" for the record with id 123 under that folder (subfolders
/// included), or "Folder/name" for the record file "Folder/name.json". Textures and sprites are
/// content paths of PNG files, sound clips resource paths ("Audio/SE/Cursor"), colours "#RRGGBB[AA]"
/// or {"r","g","b","a"} with channels from 0 to 1, vectors {"x","y","z"}, enumerations integers (or names
/// joined with "|"). Numbers must be finite and fit their field; an object names each member once and
/// only members its kind has, at every depth.
/// </summary>
public sealed class RecordStore
{
    /// <summary>The largest record file read; a bigger one is refused unread.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>How deeply arrays and objects may nest in a record file.</summary>
    public const int MaxDepth = 64;

    /// <summary>Faults listed for one file; beyond that only their number is reported.</summary>
    public const int MaxFaultsPerFile = 20;

    /// <summary>
    /// Bounds for what Report stores, so that one huge value or member name cannot swell the fault
    /// list.
    /// </summary>
    private const int MaxMessageLength = 240;
    private const int MaxFieldLength = 200;

    /// <summary>
    /// Comments and trailing commas are let through for hand-edited files. The depth limit makes
    /// the parser throw, and it also bounds the recursion of CheckStructure and ReadValue, which
    /// descend once per nesting level.
    /// </summary>
    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    private readonly ContentFolders _content;
    private readonly RecordTypes _types;
    /// <summary>
    /// Kept in the order FilesUnder gave the files. Folder lists and the "first one wins" rule of
    /// IndexIds both rest on that order, so do not re-sort it.
    /// </summary>
    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Keyed by path below data without extension, compared by exact case: "Character/101" and
    /// "character/101" are different keys.
    /// </summary>
    private readonly Dictionary<string, Entry> _byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// One record has an entry for each folder level above it, so a record in "Item/Consumable"
    /// with id 7 is found under both ("Item", 7) and ("Item/Consumable", 7).
    /// </summary>
    private readonly Dictionary<(string Folder, int Id), Entry> _byId = new();
    /// <summary>
    /// Compares by identity, so a record kind that overrides Equals cannot make two loaded records
    /// share one reference string.
    /// </summary>
    private readonly Dictionary<object, string> _referenceOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds only the faults that are listed. The true number per file is in _faultsByFile, which
    /// goes on counting past the limit.
    /// </summary>
    private readonly List<ContentError> _errors = new();
    private readonly Dictionary<string, int> _faultsByFile = new(StringComparer.Ordinal);
    /// <summary>
    /// Guarded by a lock on itself. Entries are not dropped once made, so a folder asked for before
    /// the files are parsed would keep an incomplete list.
    /// </summary>
    private readonly Dictionary<string, FolderRecords> _folderCache = new(StringComparer.Ordinal);

    // The records of one folder path, as asked for: every record, and those addressed by id.
    private sealed record FolderRecords(IReadOnlyList<object> All, IReadOnlyList<object> WithIds);
    /// <summary>
    /// Kept for the whole load because it caches what it works out about each type's null
    /// annotations.
    /// </summary>
    private readonly NullabilityInfoContext _nullability = new();
    /// <summary>
    /// Inline records that want a check once loaded, with the field path they were read at.
    /// ReadRecord adds one after its fields are read, so an inner record stands before the one that
    /// holds it.
    /// </summary>
    private readonly List<(string file, string path, IRecordLoaded record)> _inlineLoaded = new();

    /// <summary>
    /// Carries a file's record and its JSON from the first pass to the second.
    /// </summary>
    private sealed class Entry
    {
        public required string File;      // "data/Character/101.json"
        public required string Path;      // "Character/101" (no extension)
        public required string Folder;    // "Character"
        public required object Record;
        /// <summary>
        /// A clone that does not depend on its JsonDocument, which is disposed when ParseFile
        /// returns.
        /// </summary>
        public required JsonElement Json;
        /// <summary>
        /// Null for records that are not an IIdRecord; IndexIds passes over those.
        /// </summary>
        public int? Id;
    }

    /// <summary>
    /// Reads nothing: a store made this way has no records until LoadAll runs, which Load does.
    /// </summary>
    public RecordStore(ContentFolders content, RecordTypes types)
    {
        _content = content;
        _types = types;
    }

    public ContentFolders Content => _content;
    public int Count => _entries.Count;

    /// <summary>Loads every record file; throws a <see cref="ContentException"/> listing every fault.</summary>
    public static RecordStore Load(ContentFolders content, RecordTypes types)
    {
        var store = new RecordStore(content, types);
        store.LoadAll();
        // Thrown only after both passes and the checks have run, so one load shows the faults of
        // all files, and a partly filled store does not reach the caller.
        if (store._errors.Count > 0) throw new ContentException(store._errors.ToArray());
        return store;
    }

    /// <summary>Records under a folder and its subfolders, in file path order (one list a folder, kept).</summary>
    public IReadOnlyList<object> RecordsUnder(string folder) => Folder(folder).All;

    /// <summary>The id-addressed records (<see cref="IIdRecord"/>) under a folder and its subfolders, in file path order.</summary>
    public IReadOnlyList<object> IdRecordsUnder(string folder) => Folder(folder).WithIds;

    /// <summary>How many folder paths have been asked for so far (each is gathered once and kept).</summary>
    public int CachedFolderCount { get { lock (_folderCache) return _folderCache.Count; } }

    private FolderRecords Folder(string folder)
    {
        // Trimming makes "Item", "/Item" and "Item/" share one cached result.
        var key = folder.Trim('/');
        lock (_folderCache)
        {
            if (!_folderCache.TryGetValue(key, out var records))
            {
                // Scans all entries, which is why the result is kept. An empty key matches only
                // records directly under data, not the whole tree, because IsUnder needs a
                // non-empty key to match subfolders.
                var all = _entries.Where(e => IsUnder(e.Folder, key)).Select(e => e.Record).ToArray();
                // The read-only wrappers matter because the same lists are handed to each caller;
                // a caller able to change one would change it for the others.
                records = new FolderRecords(new ReadOnlyCollection<object>(all), new ReadOnlyCollection<object>(all.Where(r => r is IIdRecord).ToArray()));
                _folderCache[key] = records;
            }
            return records;
        }
    }

    /// <summary>
    /// The character after the key must be a slash, so "Item" covers "Item/Consumable" but not
    /// "Items". The length test comes first so that the index stays in range.
    /// </summary>
    private static bool IsUnder(string folder, string key) =>
        folder == key || (key.Length > 0 && folder.Length > key.Length && folder[key.Length] == '/' && folder.StartsWith(key, StringComparison.Ordinal));

    /// <summary>The record of a file path without extension ("Settings/GameConfig"), or null.</summary>
    public object? RecordAt(string path) => _byPath.TryGetValue(path.Trim('/'), out var e) ? e.Record : null;

    /// <summary>The first record with the id under a folder (subfolders included), in path order, or null.</summary>
    public object? RecordById(string folder, int id) => _byId.TryGetValue((folder.Trim('/'), id), out var e) ? e.Record : null;

    /// <summary>The reference string of a loaded record ("Character/101"), or null when it is not one.</summary>
    public string? ReferenceOf(object record) => _referenceOf.GetValueOrDefault(record);

    /// <summary>The picture at a content path, read once and kept; only a regular file inside the content is read.</summary>
    public Texture LoadTexture(string path)
    {
        // The key is the path as written, so two spellings of one file are held as two textures.
        if (_textures.TryGetValue(path, out var t)) return t;
        var full = _content.PathOf(path);
        // The kind is checked before opening, so that a directory or device is refused rather than
        // read. Failures leave here as exceptions; ReadTexture turns them into faults when a
        // record asked for the picture.
        switch (RealPaths.KindOf(full))
        {
            case FileKind.Missing: throw new FileNotFoundException($"no picture at \"{ContentError.Excerpt(path)}\"");
            case FileKind.Regular: break;
            default: throw new IOException($"\"{ContentError.Excerpt(path)}\" is not a regular file");
        }
        t = Texture.FromFile(path, full);
        _textures[path] = t;
        return t;
    }

    // ---------------------------------------------------------------- faults

    private void Report(string file, string field, string message)
    {
        // Counting comes before the limit test, since HasFaults and the closing summary need the
        // full number. With 25 faults in a file, 20 are listed and the summary says "and 5 more
        // faults in this file (25 in all)".
        var count = _faultsByFile.GetValueOrDefault(file) + 1;
        _faultsByFile[file] = count;
        if (count > MaxFaultsPerFile) return;
        _errors.Add(new ContentError(file, Clip(field, MaxFieldLength), Clip(message, MaxMessageLength)));
    }

    /// <summary>
    /// True for faults that were only counted as well as for listed ones.
    /// </summary>
    private bool HasFaults(string file) => _faultsByFile.ContainsKey(file);

    /// <summary>
    /// Text within the limit is kept exactly; only longer text goes through Excerpt.
    /// </summary>
    private static string Clip(string text, int max) => text.Length <= max ? text : ContentError.Excerpt(text, max);

    /// <summary>A member name as a field path shows it.</summary>
    private static string Member(string name) => name.Length <= ContentError.ExcerptLength && !name.Any(char.IsControl) ? name : ContentError.Excerpt(name);

    /// <summary>
    /// Builds the field path shown in faults: Join("", "id") gives "id", and Join("drops[2]",
    /// "item") gives "drops[2].item".
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? Member(name) : path + "." + Member(name);

    /// <summary>A value as a message quotes it: a short excerpt.</summary>
    private static string Quote(string text) => "\"" + ContentError.Excerpt(text) + "\"";

    // ---------------------------------------------------------------- pass 1

    private void LoadAll()
    {
        var files = _content.FilesUnder("data", ".json");
        foreach (var f in files) ParseFile(f);
        // Must come after all files are parsed and before any field is read, because Resolve looks
        // up "Folder/123" references in the index built here.
        IndexIds();
        foreach (var e in _entries)
        {
            try
            {
                // Fills the record created in the first pass in place. Another record may already
                // hold it by reference, so records may refer to each other in a circle, but a
                // referenced record's fields may still be unread at this point.
                PopulateObject(e.Record, e.Json, e.File, "");
            }
            catch (Exception ex) when (ex is not ContentException)
            {
                // Catches what the value readers did not foresee, so that the remaining files are
                // still loaded and reported.
                Report(e.File, "", $"the loader failed on this file ({ex.GetType().Name}): {ex.Message}");
            }
        }
        // Checks of whole records run once every field is read, for records of files and inline ones alike.
        var checks = _entries.Where(e => e.Record is IRecordLoaded).Select(e => (e.File, Path: "", Record: (IRecordLoaded)e.Record))
            .Concat(_inlineLoaded.Select(i => (File: i.file, Path: i.path, Record: i.record)));
        // Records of files come first, then inline ones. A file record's OnRecordLoaded therefore
        // runs before those of the inline records it holds, and must not count on state they
        // derive there.
        foreach (var (file, path, record) in checks.ToList())
        {
            // A record with bad fields would give misleading follow-up faults. This also sees
            // faults from earlier checks in this loop, so after one failed check the later records
            // of that file are skipped.
            if (HasFaults(file)) continue;
            try { record.OnRecordLoaded(); }
            catch (RecordFieldException ex) { Report(file, path.Length == 0 ? ex.Field : path + "." + ex.Field, ex.Message); }
            catch (Exception ex) { Report(file, path, ex.Message); }
        }
        // Adds to _errors directly, because Report would drop the line: these files are already
        // over their limit.
        foreach (var (file, count) in _faultsByFile)
            if (count > MaxFaultsPerFile)
                _errors.Add(new ContentError(file, "", $"and {count - MaxFaultsPerFile} more faults in this file ({count} in all)"));
    }

    /// <summary>
    /// Leaves early at the first step that fails, and then makes no entry. References to that file
    /// are afterwards reported as missing records too, so one broken file can show up as faults in
    /// others.
    /// </summary>
    private void ParseFile(ContentFile found)
    {
        var file = found.Relative;
        if (found.Problem != null || found.FullPath == null)
        {
            Report(file, "", found.Problem ?? "cannot be read");
            return;
        }
        // The path is cut out below by the lengths of this prefix and suffix, so both must be
        // present.
        if (!file.StartsWith("data/", StringComparison.Ordinal) || !file.EndsWith(".json", StringComparison.Ordinal))
        {
            Report(file, "", "not a record file under data/");
            return;
        }
        byte[]? bytes;
        // Only access errors are expected here and become a fault of this file. Their text is
        // shortened, since system messages can be long.
        try { bytes = ReadCapped(found.FullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Report(file, "", e is UnauthorizedAccessException ? "cannot be read: permission denied" : $"cannot be read: {ContentError.Excerpt(e.Message, 100)}");
            return;
        }
        if (bytes == null)
        {
            Report(file, "", $"larger than {MaxFileBytes / (1024 * 1024)} MiB: a record file this big is refused unread");
            return;
        }
        var text = bytes.AsMemory();
        // JsonDocument does not accept a byte order mark in a byte buffer, so it is skipped.
        // Slicing the memory avoids a copy, and reported columns on the first line then count from
        // after the mark.
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        // Checked before parsing so that the fault can name the exact byte and its place in the
        // file.
        if (!Utf8.IsValid(text.Span))
        {
            var at = FirstInvalidUtf8(text.Span);
            var (line, column) = LineAndColumn(text.Span, at);
            Report(file, "", $"is not UTF-8 text: byte 0x{text.Span[at]:X2} at line {line}, column {column} starts no character");
            return;
        }
        JsonElement json;
        try
        {
            using var doc = JsonDocument.Parse(text, ParseOptions);
            // The document is disposed at the end of this block; without the clone the element
            // would be unusable in the second pass.
            json = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Report(file, "", DescribeParseFault(e));
            return;
        }
        if (json.ValueKind != JsonValueKind.Object)
        {
            Report(file, "", $"a record file holds one JSON object, not {Describe(json.ValueKind)}");
            return;
        }
        // Has to run before any member is looked up. Once it passes, member names and strings can
        // be read without an exception for bad escapes, and a lookup by name cannot hide a
        // duplicate.
        if (!CheckStructure(json, file, "")) return;
        if (!json.TryGetProperty("$type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            Report(file, "$type", "missing: every record file names its kind");
            return;
        }
        var type = _types.Find(typeName.GetString()!);
        if (type == null)
        {
            Report(file, "$type", $"unknown record kind {Quote(typeName.GetString()!)}");
            return;
        }
        object record;
        // Needs a parameterless constructor. An exception thrown inside the constructor arrives
        // wrapped, hence the inner message in the fault.
        try { record = Activator.CreateInstance(type)!; }
        catch (Exception e)
        {
            Report(file, "$type", $"cannot create {type.Name}: {e.InnerException?.Message ?? e.Message}");
            return;
        }
        // "data/Item/Consumable/7.json" becomes path "Item/Consumable/7" and folder
        // "Item/Consumable". A file directly under data has no slash in its path and gets the
        // folder "".
        var path = file["data/".Length..^".json".Length];
        var slash = path.LastIndexOf('/');
        var entry = new Entry { File = file, Path = path, Folder = slash < 0 ? "" : path[..slash], Record = record, Json = json };
        if (record is IIdRecord)
        {
            // Taken from the JSON because the record's fields are still unread, so its RecordId
            // cannot be relied on yet. The member must be called exactly "id".
            if (json.TryGetProperty("id", out var idEl) && idEl.ValueKind == JsonValueKind.Number && idEl.TryGetInt32(out var id)) entry.Id = id;
            else
            {
                Report(file, "id", "missing or not an integer (a whole number that fits 32 bits)");
                return;
            }
        }
        // The entry joins the lists only once all checks have passed, so the later steps see
        // complete entries only.
        _entries.Add(entry);
        _byPath[path] = entry;
        // An id record is referred to by id and not by file name: "data/Character/hero.json" with
        // id 101 gets "Character/101". This is a form Resolve can read back.
        _referenceOf[record] = entry.Id is { } i ? $"{entry.Folder}/{i}" : path;
    }

    /// <summary>The whole file, or null when it is bigger than <see cref="MaxFileBytes"/> (then only that much is read).</summary>
    private static byte[]? ReadCapped(string fullPath)
    {
        // Sharing for reading only keeps others from writing while the file is read. The stream's
        // own buffer is off because the loop reads straight into its array.
        using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        // Refuses on the stated length where there is one. The loop checks again, because some
        // streams have no length and a file's real content may differ from it.
        if (stream.CanSeek && stream.Length > MaxFileBytes) return null;
        var buffer = new byte[stream.CanSeek ? (int)stream.Length : 4096];
        var read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                if (buffer.Length > MaxFileBytes) return null;
                // Grows to at most one byte over the limit, and filling that byte proves the file
                // too big. A file of exactly 4194304 bytes fills its first buffer, gets one spare
                // byte, reads 0 and is accepted.
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxFileBytes + 1));
            }
            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read > MaxFileBytes) return null;
        // A full buffer is returned as it is; otherwise the slice copies just the bytes read, so
        // no unused tail reaches the parser.
        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>
    /// Call only on bytes already found invalid; the last return is a fallback for that case.
    /// Decoding steps one character at a time, and a sequence cut off by the end of the file counts
    /// as invalid at its first byte.
    /// </summary>
    private static int FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        var i = 0;
        while (i < bytes.Length)
        {
            if (Rune.DecodeFromUtf8(bytes[i..], out _, out var used) != System.Buffers.OperationStatus.Done) return i;
            i += used;
        }
        return bytes.Length - 1;
    }

    private static (int line, int column) LineAndColumn(ReadOnlySpan<byte> bytes, int offset)
    {
        var before = bytes[..offset];
        var line = before.Count((byte)'\n') + 1;
        var column = offset - (before.LastIndexOf((byte)'\n') + 1) + 1;
        return (line, column);
    }

    private static string DescribeParseFault(JsonException e)
    {
        // The exception counts lines and bytes from 0, while the message counts from 1 as editors
        // do.
        var where = e.LineNumber is { } l ? $" at line {l + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
        var reason = e.Message;
        // Recognised by the wording of the library's message. If that wording differs, the general
        // branch still gives a usable reason.
        if (reason.Contains("maximum configured depth", StringComparison.Ordinal))
            reason = $"nested more than {MaxDepth} levels deep";
        else
        {
            // The library appends its own position text, which would repeat the position already
            // given, counted from 0.
            foreach (var cut in new[] { " LineNumber:", " Path:" })
                if (reason.IndexOf(cut, StringComparison.Ordinal) is >= 0 and var at) reason = reason[..at];
            reason = ContentError.Excerpt(reason.Trim(), 100);
        }
        return $"does not parse as JSON{where}: {reason}";
    }

    /// <summary>
    /// Checks the parts of a file that reading fields would pass over or take silently: an object that names a
    /// member twice (the second would replace the first) and escaped text that is not valid Unicode, at every depth.
    /// </summary>
    private bool CheckStructure(JsonElement json, string file, string path)
    {
        // Collects the result instead of returning at the first fault, so that one load lists all
        // of them.
        var ok = true;
        switch (json.ValueKind)
        {
            case JsonValueKind.Object:
                HashSet<string>? names = null;
                foreach (var prop in json.EnumerateObject())
                {
                    string name;
                    // Names are unescaped only when asked for, so a bad escape shows up here as an
                    // exception.
                    try { name = prop.Name; }
                    catch (InvalidOperationException)
                    {
                        Report(file, path.Length == 0 ? "(a member name)" : path + ".(a member name)",
                            "a member name holds an escaped character that is not valid Unicode (an unpaired surrogate)");
                        ok = false;
                        // Without a readable name there is no path for the value, so what lies
                        // below it is not checked.
                        continue;
                    }
                    var fieldPath = Join(path, name);
                    if (!(names ??= new HashSet<string>(StringComparer.Ordinal)).Add(name))
                    {
                        Report(file, fieldPath, $"given twice in one object: the second \"{Member(name)}\" would silently replace the first");
                        ok = false;
                    }
                    // The operator does not short-circuit: the value is checked even when ok is
                    // already false.
                    ok &= CheckStructure(prop.Value, file, fieldPath);
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in json.EnumerateArray()) ok &= CheckStructure(item, file, $"{path}[{i++}]");
                break;
            case JsonValueKind.String:
                // The text itself is not needed; the call is made for the exception that a bad
                // escape causes.
                try { json.GetString(); }
                catch (InvalidOperationException)
                {
                    Report(file, path, "holds an escaped character that is not valid Unicode (an unpaired surrogate)");
                    ok = false;
                }
                break;
        }
        return ok;
    }

    /// <summary>
    /// Indexes the records with ids by every folder level above them ("Item" and "Item/Consumable"), the first
    /// in path order winning; a second record with an id already taken at some level is a fault.
    /// </summary>
    private void IndexIds()
    {
        foreach (var e in _entries)
        {
            if (e.Id is not { } id) continue;
            var reported = false;
            foreach (var folder in Levels(e.Folder))
            {
                // TryAdd runs first, so the record is still indexed at levels where its id is
                // free, even after a fault. If "Item/Consumable" and "Item/Weapon" both have id 7,
                // the second is reported once for "Item" and is still added under "Item/Weapon".
                if (_byId.TryAdd((folder, id), e) || reported) continue;
                Report(e.File, "id", $"duplicate id {id} in folder \"{folder}\" (also in {_byId[(folder, id)].File})");
                reported = true;
            }
        }
    }

    /// <summary>The folder and each folder above it, outermost first ("Item", "Item/Consumable").</summary>
    private static IEnumerable<string> Levels(string folder)
    {
        // For "A/B/C" this yields "A", "A/B" and then "A/B/C". A folder of "" yields just "", so
        // nested records are not indexed under the root.
        for (var i = folder.IndexOf('/'); i >= 0; i = folder.IndexOf('/', i + 1)) yield return folder[..i];
        yield return folder;
    }

    // ---------------------------------------------------------------- pass 2

    private void PopulateObject(object target, JsonElement json, string file, string path)
    {
        // Fills one record, from a file or inline; inline records come back here through ReadValue
        // and ReadRecord. Faults are reported rather than returned, so the caller gets a record
        // that may be only partly filled.
        var fields = RecordFields.Of(target.GetType());
        var byName = RecordFields.ByName(target.GetType());
        // Fields the JSON names, whether or not their value could be read. Those whose value was
        // refused are also in failed, which keeps the required check from reporting them a second
        // time.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var failed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in json.EnumerateObject())
        {
            if (prop.Name == "$type") continue;
            var fieldPath = Join(path, prop.Name);
            if (!byName.TryGetValue(prop.Name, out var field))
            {
                Report(file, fieldPath, $"{target.GetType().Name} has no field '{ContentError.Excerpt(prop.Name)}'");
                continue;
            }
            seen.Add(prop.Name);
            var nullInfo = _nullability.Create(field);
            // Null is refused only where the field is declared non-nullable. Value types are left
            // to ReadValue, which says what it expected instead, and fields without null
            // annotations accept null.
            if (prop.Value.ValueKind == JsonValueKind.Null && nullInfo.WriteState == NullabilityState.NotNull && !field.FieldType.IsValueType)
            {
                Report(file, fieldPath, "must not be null");
                failed.Add(prop.Name);
                continue;
            }
            if (ReadValue(field.FieldType, prop.Value, file, fieldPath, out var value, nullInfo))
            {
                // Reflection also sets non-public and readonly instance fields, which RecordFields
                // includes.
                try { field.SetValue(target, value); }
                catch (Exception e) when (e is ArgumentException or FieldAccessException)
                {
                    Report(file, fieldPath, $"a {value?.GetType().Name ?? "null"} cannot be stored in this {field.FieldType.Name} field");
                }
            }
            else failed.Add(prop.Name);
        }
        foreach (var f in fields)
        {
            if (f.GetCustomAttribute<RequiredAttribute>() == null || failed.Contains(f.Name)) continue;
            // Presence in the file is what counts: a default set by the record's own initializer
            // does not satisfy a required field. A value that is given but ends up null is a fault
            // as well.
            if (!seen.Contains(f.Name) || f.GetValue(target) == null)
                Report(file, path.Length == 0 ? f.Name : path + "." + f.Name, "required but not set");
        }
    }

    /// <summary>
    /// Returns true with the value, or false once the fault has been reported, so callers need not
    /// report again. The order of the type tests matters: special types must be matched before the
    /// general cases for arrays and classes.
    /// </summary>
    private bool ReadValue(Type type, JsonElement json, string file, string path, out object? value, NullabilityInfo? nullInfo = null)
    {
        value = null;
        try
        {
            // Null is a complete value for a nullable type. Otherwise the inner type is read, and
            // the boxed result can be stored in the nullable field as it is.
            var nullable = Nullable.GetUnderlyingType(type);
            if (nullable != null)
            {
                if (json.ValueKind == JsonValueKind.Null) return true;
                type = nullable;
            }
            if (type == typeof(string))
            {
                // Whether null is allowed was already decided by PopulateObject or ReadList; here
                // it is just passed on.
                if (json.ValueKind == JsonValueKind.Null) return true;
                value = Expect(json, JsonValueKind.String, path).GetString();
                return true;
            }
            if (type == typeof(int)) { value = (int)Whole(json, path, int.MinValue, int.MaxValue); return true; }
            if (type == typeof(long)) { value = Whole(json, path, long.MinValue, long.MaxValue); return true; }
            if (type == typeof(float)) { value = ReadFloat(json, path); return true; }
            if (type == typeof(double)) { value = ReadDouble(json, path); return true; }
            if (type == typeof(bool))
            {
                if (json.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fault(path, $"expects true or false, found {Describe(json.ValueKind)}");
                value = json.GetBoolean();
                return true;
            }
            if (type.IsEnum) { value = ReadEnum(type, json, path); return true; }
            if (type == typeof(Color)) { value = ReadColor(json, file, path); return true; }
            if (type == typeof(Vector2))
            {
                var o = Members(json, file, path, "x", "y");
                value = new Vector2(Num(o, "x", path), Num(o, "y", path));
                return true;
            }
            if (type == typeof(Vector3))
            {
                var o = Members(json, file, path, "x", "y", "z");
                // The z axis may be left out and is then 0, while x and y must be given.
                value = new Vector3(Num(o, "x", path), Num(o, "y", path), o.TryGetProperty("z", out _) ? Num(o, "z", path) : 0f);
                return true;
            }
            // Tested before the array case, which would otherwise expect a list of numbers instead
            // of base64 text.
            if (type == typeof(byte[]))
            {
                if (json.ValueKind == JsonValueKind.Null) return true;
                try { value = Convert.FromBase64String(Expect(json, JsonValueKind.String, path).GetString()!); }
                catch (FormatException) { throw Fault(path, $"expects base64 text, found {Quote(json.GetString()!)}"); }
                return true;
            }
            // From here on null is a value like any other. The numbers, true or false,
            // enumerations, colours and vectors above have refused it by now, unless their field
            // is nullable.
            if (json.ValueKind == JsonValueKind.Null) return true;
            if (type == typeof(Texture)) { value = ReadTexture(json, path); return true; }
            if (type == typeof(Sprite)) { value = ReadSprite(json, file, path); return true; }
            if (type == typeof(AudioClip)) { value = ReadClip(json, path); return true; }
            if (type.IsArray)
            {
                // Read into a list first because the number of entries is not known beforehand;
                // the array is then made to fit.
                var list = ReadList(type.GetElementType()!, json, file, path, nullInfo?.ElementType);
                var arr = Array.CreateInstance(type.GetElementType()!, list.Count);
                list.CopyTo(arr, 0);
                value = arr;
                return true;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                value = ReadList(type.GetGenericArguments()[0], json, file, path,
                    nullInfo?.GenericTypeArguments.Length == 1 ? nullInfo.GenericTypeArguments[0] : null);
                return true;
            }
            // Catches any class or interface not matched above, so a new special class type must
            // get its test before this line or it will be read as a record.
            if (type.IsClass || type.IsInterface)
            {
                value = ReadRecord(type, json, file, path);
                return true;
            }
            throw Fault(path, $"fields of type {type.Name} cannot be read from a record file");
        }
        catch (RecordFault f)
        {
            // Members reports each unknown member itself and then throws only to abandon the
            // value, so reporting again would add an empty fault.
            if (!f.Reported) Report(file, f.Path, f.Message);
            return false;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            Report(file, path, $"the loader failed on this value: a {type.Name} cannot be read from {Describe(json.ValueKind)} ({e.GetType().Name})");
            return false;
        }
    }

    private IList ReadList(Type elementType, JsonElement json, string file, string path, NullabilityInfo? elementNull)
    {
        // Built as a real List of the element type, so that ReadValue can hand it straight to a
        // List field.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        var i = 0;
        // Entries may be null only where the list is declared to hold nullable ones (six loot slots, say).
        var entriesMayBeNull = elementType.IsValueType || elementNull == null || elementNull.ReadState != NullabilityState.NotNull;
        foreach (var item in Expect(json, JsonValueKind.Array, path).EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Null && !entriesMayBeNull)
            {
                Report(file, $"{path}[{i}]", "an entry of this list must not be null");
                i++;
                continue;
            }
            // A failed entry is replaced by a default to keep later entries in their places. Its
            // fault is already reported, so the load as a whole fails anyway.
            if (ReadValue(elementType, item, file, $"{path}[{i}]", out var v)) list.Add(v);
            else list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
            i++;
        }
        return list;
    }

    private object? ReadRecord(Type declared, JsonElement json, string file, string path)
    {
        // The form of the JSON decides: a string is shared by reference to a file's record, an
        // object makes a new record owned by this field. Inline records get no reference string,
        // so ReferenceOf returns null for them.
        if (json.ValueKind == JsonValueKind.String) return Resolve(declared, json.GetString()!, path);
        if (json.ValueKind != JsonValueKind.Object)
            throw Fault(path, $"expects a record (an object, or a reference such as \"Folder/1\"), found {Describe(json.ValueKind)}");
        var type = declared;
        if (json.TryGetProperty("$type", out var kind))
        {
            if (kind.ValueKind != JsonValueKind.String) throw Fault(path + ".$type", $"expects the name of a record kind, found {Describe(kind.ValueKind)}");
            type = _types.Find(kind.GetString()!) ?? throw Fault(path + ".$type", $"unknown record kind {Quote(kind.GetString()!)}");
            // Checked before creating, because storing a record of an unrelated kind in the field
            // would fail later with a less helpful message.
            if (!declared.IsAssignableFrom(type)) throw Fault(path + ".$type", $"{type.Name} is not a {declared.Name}");
        }
        if (type.IsAbstract || type.IsInterface) throw Fault(path, $"{declared.Name} is abstract: name the kind with \"$type\"");
        object record;
        // The filter below lets a RecordFault pass unchanged, so the fault thrown on this line is
        // not wrapped in a second message.
        try { record = Activator.CreateInstance(type) ?? throw Fault(path, $"cannot create {type.Name}"); }
        catch (Exception e) when (e is not RecordFault)
        {
            throw Fault(path, $"cannot create {type.Name}: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}");
        }
        PopulateObject(record, json, file, path);
        // Only noted here. The check has to wait until all files are read, since the record may
        // refer to others whose fields are still unread.
        if (record is IRecordLoaded loaded) _inlineLoaded.Add((file, path, loaded));
        return record;
    }

    private object Resolve(Type declared, string reference, string path)
    {
        var r = reference.Trim();
        var slash = r.LastIndexOf('/');
        object? found;
        // "Character/101" is looked up as id 101 under "Character", and only then as the file path
        // "Character/101". An id thus wins over a file name: "Item/7" gives the record with id 7,
        // even when the file 7.json there has another id.
        if (slash > 0 && int.TryParse(r.AsSpan(slash + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            found = RecordById(r[..slash], id) ?? RecordAt(r); // a plain record may have a number for a name
        else
            found = RecordAt(r);
        if (found == null) throw Fault(path, $"reference to a missing record {Quote(reference)}");
        // The declared type is tested here so that the fault names both kinds. The record found
        // may be one that is not filled yet.
        if (!declared.IsInstanceOfType(found)) throw Fault(path, $"{Quote(reference)} is a {found.GetType().Name}, not a {declared.Name}");
        return found;
    }

    private Texture ReadTexture(JsonElement json, string path)
    {
        var p = Expect(json, JsonValueKind.String, path).GetString()!;
        try
        {
            // A picture already loaded skips the file check. For a new one the check gives a
            // clearer fault than the exceptions of LoadTexture would.
            if (!_textures.ContainsKey(p))
            {
                switch (RealPaths.KindOf(_content.PathOf(p)))
                {
                    case FileKind.Missing: throw Fault(path, $"missing sprite sheet or picture {Quote(p)}");
                    case FileKind.Regular: break;
                    default: throw Fault(path, $"{Quote(p)} is not a regular file");
                }
            }
            return LoadTexture(p);
        }
        catch (InvalidDataException e) { throw Fault(path, e.Message); }
        catch (ArgumentException e) { throw Fault(path, e.Message); }
        catch (UnauthorizedAccessException) { throw Fault(path, $"{Quote(p)} cannot be read: permission denied"); }
        catch (IOException e) { throw Fault(path, $"{Quote(p)} cannot be read: {ContentError.Excerpt(e.Message, 80)}"); }
    }

    private Sprite ReadSprite(JsonElement json, string file, string path)
    {
        // The short form takes the whole picture as one sprite; the object form below can cut out
        // a part.
        if (json.ValueKind == JsonValueKind.String) return Sprite.Whole(ReadTexture(json, path));
        var o = Members(json, file, path, "texture", "rect", "pivot", "pixelsPerUnit");
        if (!o.TryGetProperty("texture", out var tex)) throw Fault(path + ".texture", "a sprite names its texture");
        var texture = ReadTexture(tex, path + ".texture");
        // Used when no "rect" is given: the full picture. A "rect" that is given must have all
        // four members.
        var rect = new RectF(0, 0, texture.Width, texture.Height);
        if (o.TryGetProperty("rect", out var r))
        {
            var rectPath = path + ".rect";
            // Called only for its check of unknown members; the values are then read from r
            // itself.
            Members(r, file, rectPath, "x", "y", "width", "height");
            rect = new RectF(Num(r, "x", rectPath), Num(r, "y", rectPath), Size(r, "width", rectPath), Size(r, "height", rectPath));
        }
        var pivot = new Vector2(0.5f, 0.5f);
        if (o.TryGetProperty("pivot", out var pv))
        {
            Members(pv, file, path + ".pivot", "x", "y");
            pivot = new Vector2(Num(pv, "x", path + ".pivot"), Num(pv, "y", path + ".pivot"));
        }
        var ppu = o.TryGetProperty("pixelsPerUnit", out _) ? Size(o, "pixelsPerUnit", path) : 32f;
        // The constructor may refuse values that are each valid alone. Such a refusal becomes a
        // fault on the sprite as a whole.
        try { return new Sprite(texture, rect, pivot, ppu); }
        catch (ArgumentException e) { throw Fault(path, e.Message); }
    }

    private AudioClip ReadClip(JsonElement json, string path)
    {
        var name = Expect(json, JsonValueKind.String, path).GetString()!;
        return LoadClip(name) ?? throw Fault(path, $"no sound clip at this path: {Quote(name)}");
    }

    /// <summary>The clip at a resource path, loaded once and kept; null when there is none (the caller says what that means).</summary>
    public AudioClip? LoadClip(string resourcePath)
    {
        lock (_clips)
        {
            if (_clips.TryGetValue(resourcePath, out var c)) return c;
            c = _content.FindAudio(resourcePath);
            // Only clips that were found are kept, so a path without a clip is looked up again on
            // the next call.
            if (c != null) _clips[resourcePath] = c;
            return c;
        }
    }

    // ---------------------------------------------------------------- values

    /// <summary>A whole number in a range: no fraction, no exponent beyond what fits.</summary>
    private static long Whole(JsonElement json, string path, long min, long max)
    {
        Expect(json, JsonValueKind.Number, path);
        // TryGetInt64 refuses fractions such as 1.5 and numbers beyond 64 bits; the range then
        // narrows it for smaller types, so 3000000000 fails for an int field.
        if (json.TryGetInt64(out var n) && n >= min && n <= max) return n;
        throw Fault(path, $"expects a whole number from {min} to {max}, found {ContentError.Excerpt(json.GetRawText())}");
    }

    private static float ReadFloat(JsonElement json, string path)
    {
        Expect(json, JsonValueKind.Number, path);
        // The finite test is needed because a number too large for a float, such as 1e39, can be
        // read as infinity instead of failing.
        if (json.TryGetSingle(out var v) && float.IsFinite(v)) return v;
        throw Fault(path, $"expects a finite number (at most about 3.4e38), found {ContentError.Excerpt(json.GetRawText())}");
    }

    private static double ReadDouble(JsonElement json, string path)
    {
        Expect(json, JsonValueKind.Number, path);
        if (json.TryGetDouble(out var v) && double.IsFinite(v)) return v;
        throw Fault(path, $"expects a finite number (at most about 1.8e308), found {ContentError.Excerpt(json.GetRawText())}");
    }

    /// <summary>
    /// An enumeration: a number or member names joined with "|" (flags only). A number must fit the enumeration's
    /// type and name a member, or for flags be made of the members' bits; a member of all bits set ("All = -1")
    /// stands for itself and does not make every number a valid set of flags.
    /// </summary>
    private static object ReadEnum(Type type, JsonElement json, string path)
    {
        var underlying = Enum.GetUnderlyingType(type);
        // The range is checked before conversion, because Enum.ToObject cuts off surplus bits: 256
        // in a byte enumeration would silently become 0.
        var (min, max) = RangeOf(underlying);
        // The bits the enumeration's type holds: -1 of an int enumeration is 0xFFFFFFFF.
        var mask = min < 0 ? (ulong)max * 2 + 1 : max;
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (json.ValueKind == JsonValueKind.Number)
        {
            ulong bits;
            // The test of max against long.MaxValue is true only for ulong enumerations, where
            // casting max to long would turn negative. Masking takes -1 in an int enumeration to
            // 0xFFFFFFFF, the same form BitsOf gives.
            if (json.TryGetInt64(out var n) && n >= min && (max > long.MaxValue || n <= (long)max)) bits = unchecked((ulong)n) & mask;
            else if (underlying == typeof(ulong) && json.TryGetUInt64(out var u)) bits = u;
            else throw Fault(path, $"expects a whole number from {min} to {max} for a {type.Name}, found {ContentError.Excerpt(json.GetRawText())}");
            var value = Enum.ToObject(type, bits);
            if (flags)
            {
                // With members 1, 2 and All = -1, defined is 3 and hasAll is true. Then 3 passes,
                // 4 fails because its bit belongs to no member, and -1 passes as All. Zero passes
                // for any flags enumeration, as it has no bits to object to.
                ulong defined = 0;
                var hasAll = false;
                foreach (var v in Enum.GetValues(type))
                {
                    var b = BitsOf(v, mask);
                    if (b == mask) hasAll = true;
                    else defined |= b;
                }
                if (!(hasAll && bits == mask) && (bits & ~defined) != 0)
                    throw Fault(path, $"{ContentError.Excerpt(json.GetRawText())} has bits that are no {type.Name}");
            }
            else if (!Enum.IsDefined(type, value))
                throw Fault(path, $"{ContentError.Excerpt(json.GetRawText())} is not a {type.Name} (one of {NamesOf(type)})");
            return value;
        }
        var text = Expect(json, JsonValueKind.String, path).GetString()!;
        // Empty parts are kept on purpose: "A||B" then gives an empty name, which is reported
        // below instead of being ignored.
        var parts = text.Split('|', StringSplitOptions.TrimEntries);
        if (parts.Length > 1 && !flags)
            throw Fault(path, $"{Quote(text)}: a {type.Name} is one name (one of {NamesOf(type)})");
        ulong result = 0;
        foreach (var part in parts)
        {
            if (part.Length == 0)
                throw Fault(path, text.Trim().Length == 0 ? $"expects a {type.Name} name, found an empty text" : $"{Quote(text)} has an empty name (names are joined with \"|\")");
            // Matched by exact name first, because Enum.Parse alone would also take digits such as
            // "3" or a comma-separated list.
            var name = Array.Find(Enum.GetNames(type), n => n == part)
                ?? throw Fault(path, $"'{ContentError.Excerpt(part)}' is not a {type.Name} (one of {NamesOf(type)}{(flags ? ", joined with \"|\"" : "")})");
            result |= BitsOf(Enum.Parse(type, name), mask);
        }
        return Enum.ToObject(type, result);
    }

    /// <summary>
    /// The ulong case is separate because Convert.ToInt64 overflows on values above long.MaxValue.
    /// For the other types the mask removes the sign bits that widening to 64 bits adds.
    /// </summary>
    private static ulong BitsOf(object enumValue, ulong mask) =>
        (enumValue is Enum e && Enum.GetUnderlyingType(e.GetType()) == typeof(ulong) ? Convert.ToUInt64(e) : unchecked((ulong)Convert.ToInt64(enumValue))) & mask;

    /// <summary>
    /// The minimum is signed and the maximum unsigned, so that one pair can describe both long and
    /// ulong. The last arm serves ulong.
    /// </summary>
    private static (long min, ulong max) RangeOf(Type underlying) => Type.GetTypeCode(underlying) switch
    {
        TypeCode.SByte => (sbyte.MinValue, (ulong)sbyte.MaxValue),
        TypeCode.Byte => (0, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, (ulong)short.MaxValue),
        TypeCode.UInt16 => (0, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (0, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        _ => (0, ulong.MaxValue),
    };

    /// <summary>The members of an enumeration as a message lists them, cut short when there are many.</summary>
    private static string NamesOf(Type enumType)
    {
        var names = Enum.GetNames(enumType);
        // Values of a ulong enumeration may not fit a long, so its names are listed without
        // numbers.
        var unsigned = Enum.GetUnderlyingType(enumType) == typeof(ulong);
        var shown = names.Take(8).Select(n => unsigned ? n : $"{Convert.ToInt64(Enum.Parse(enumType, n))} {n}");
        // An enumeration of 12 names shows 8, followed by "… 4 more".
        return string.Join(", ", names.Length <= 8 ? shown : shown.Append($"… {names.Length - 8} more"));
    }

    private Color ReadColor(JsonElement json, string file, string path)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // The form is checked first, so TryParseHex sees only the two lengths the fault
            // message promises.
            if (IsHexColour(text) && Color.TryParseHex(text, out var c)) return c;
            throw Fault(path, $"{Quote(text)} is not a colour (#RRGGBB or #RRGGBBAA, hex digits only)");
        }
        var o = Members(json, file, path, "r", "g", "b", "a");
        // Alpha may be left out and is then fully opaque; the three other channels must be given.
        return new Color(Channel(o, "r", path), Channel(o, "g", path), Channel(o, "b", path), o.TryGetProperty("a", out _) ? Channel(o, "a", path) : 1f);
    }

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    /// <summary>
    /// The lengths 7 and 9 include the leading "#". Testing the length first also keeps text[0] in
    /// range for empty text.
    /// </summary>
    private static bool IsHexColour(string text) =>
        text.Length is 7 or 9 && text[0] == '#' && text.AsSpan(1).IndexOfAnyExcept(HexDigits) < 0;

    private static float Channel(JsonElement o, string name, string path)
    {
        var v = Num(o, name, path);
        // Num has already refused anything not finite, so these two comparisons cover all that can
        // arrive. The invariant culture keeps a decimal point in the message on any system.
        if (v is < 0f or > 1f) throw Fault(Join(path, name), $"expects a channel from 0 to 1, found {v.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    /// <summary>A size (a rectangle's width, pixels per unit): a finite number above zero.</summary>
    private static float Size(JsonElement o, string name, string path)
    {
        var v = Num(o, name, path);
        if (v <= 0f) throw Fault(Join(path, name), $"expects a size above zero, found {v.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    /// <summary>
    /// An object of fixed members (a colour, a vector, a sprite's parts): any other member is a fault, each one
    /// reported, as an unknown field of a record is.
    /// </summary>
    private JsonElement Members(JsonElement json, string file, string path, params string[] allowed)
    {
        // Checks only for members that do not belong; those that are absent are left to Num or to
        // the caller, since some are optional.
        var o = Expect(json, JsonValueKind.Object, path);
        var unknown = false;
        foreach (var prop in o.EnumerateObject())
        {
            if (Array.IndexOf(allowed, prop.Name) >= 0) continue;
            Report(file, Join(path, prop.Name), $"no member '{ContentError.Excerpt(prop.Name)}' here (expects {string.Join(", ", allowed)})");
            unknown = true;
        }
        // Ends the reading of this value after all unknown members are listed. For a Vector2 given
        // as x, y and w, the fault is on w and the field is not set.
        if (unknown) throw new RecordFault(path, "", reported: true);
        return o;
    }

    /// <summary>A number member of an object (a colour's channel, a vector's axis); missing, not a number or not finite is a fault.</summary>
    private static float Num(JsonElement o, string name, string path = "")
    {
        var at = Join(path, name);
        // Testing that o is an object comes first, because TryGetProperty throws on other kinds of
        // JSON value.
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number)
            throw Fault(at, "missing or not a number");
        return ReadFloat(v, at);
    }

    /// <summary>
    /// Returns its argument so that a check and a read can be written in one expression.
    /// </summary>
    private static JsonElement Expect(JsonElement json, JsonValueKind kind, string path)
    {
        if (json.ValueKind != kind) throw Fault(path, $"expects {Describe(kind)}, found {Describe(json.ValueKind)}");
        return json;
    }

    private static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => k.ToString(),
    };

    /// <summary>
    /// Only builds the exception; the caller throws it, which lets it stand in a "?? throw"
    /// expression and shows the compiler that the path ends there.
    /// </summary>
    private static RecordFault Fault(string path, string message) => new(path, message);

    /// <summary>A fault in a value; <see cref="Reported"/> when its faults are already in the list.</summary>
    private sealed class RecordFault(string path, string message, bool reported = false) : Exception(message)
    {
        /// <summary>
        /// May point deeper than the value being read, such as a sprite's "rect.width", so
        /// ReadValue reports this path and not its own.
        /// </summary>
        public string Path { get; } = path;
        public bool Reported { get; } = reported;
    }
}
