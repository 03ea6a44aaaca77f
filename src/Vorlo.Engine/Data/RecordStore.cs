using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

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
/// or {"r","g","b","a"}, vectors {"x","y","z"}, enumerations integers (or names joined with "|").
/// </summary>
public sealed class RecordStore
{
    private readonly ContentFolders _content;
    private readonly RecordTypes _types;
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<string, Entry> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<object, string> _referenceOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly List<ContentError> _errors = new();
    private readonly Dictionary<string, List<Entry>> _folderCache = new(StringComparer.Ordinal);
    private readonly NullabilityInfoContext _nullability = new();
    private readonly List<(string file, string path, IRecordLoaded record)> _inlineLoaded = new();

    private sealed class Entry
    {
        public required string File;      // "data/Character/101.json"
        public required string Path;      // "Character/101" (no extension)
        public required string Folder;    // "Character"
        public required object Record;
        public required JsonElement Json;
        public int? Id;
    }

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
        if (store._errors.Count > 0) throw new ContentException(store._errors.ToArray());
        return store;
    }

    /// <summary>Records under a folder and its subfolders, in file path order.</summary>
    public IReadOnlyList<object> RecordsUnder(string folder)
    {
        var key = folder.Trim('/');
        if (!_folderCache.TryGetValue(key, out var list))
        {
            list = _entries.Where(e => e.Folder == key || e.Folder.StartsWith(key + "/", StringComparison.Ordinal)).ToList();
            _folderCache[key] = list;
        }
        return list.Select(e => e.Record).ToArray();
    }

    /// <summary>The record of a file path without extension ("Settings/GameConfig"), or null.</summary>
    public object? RecordAt(string path) => _byPath.TryGetValue(path.Trim('/'), out var e) ? e.Record : null;

    /// <summary>The first record with the id under a folder, in path order, or null.</summary>
    public object? RecordById(string folder, int id)
    {
        var key = folder.Trim('/');
        foreach (var e in _entries)
            if (e.Id == id && (e.Folder == key || e.Folder.StartsWith(key + "/", StringComparison.Ordinal)))
                return e.Record;
        return null;
    }

    /// <summary>The reference string of a loaded record ("Character/101"), or null when it is not one.</summary>
    public string? ReferenceOf(object record) => _referenceOf.GetValueOrDefault(record);

    public Texture LoadTexture(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        t = Texture.FromFile(path, _content.PathOf(path));
        _textures[path] = t;
        return t;
    }

    // ---------------------------------------------------------------- pass 1

    private void LoadAll()
    {
        var dataDir = _content.DataDir;
        if (!Directory.Exists(dataDir))
        {
            _errors.Add(new ContentError("data", "", "the data folder is missing"));
            return;
        }
        var files = Directory.EnumerateFiles(dataDir, "*.json", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(dataDir, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        foreach (var rel in files) ParseFile(rel);
        CheckDuplicateIds();
        foreach (var e in _entries)
        {
            try
            {
                PopulateObject(e.Record, e.Json, e.File, "");
            }
            catch (Exception ex) when (ex is not ContentException)
            {
                _errors.Add(new ContentError(e.File, "", ex.Message));
            }
        }
        // Checks of whole records run once every field is read, for records of files and inline ones alike.
        var checks = _entries.Where(e => e.Record is IRecordLoaded).Select(e => (e.File, Path: "", Record: (IRecordLoaded)e.Record))
            .Concat(_inlineLoaded.Select(i => (File: i.file, Path: i.path, Record: i.record)));
        foreach (var (file, path, record) in checks.ToList())
        {
            if (_errors.Exists(x => x.File == file)) continue;
            try { record.OnRecordLoaded(); }
            catch (RecordFieldException ex) { _errors.Add(new ContentError(file, path.Length == 0 ? ex.Field : path + "." + ex.Field, ex.Message)); }
            catch (Exception ex) { _errors.Add(new ContentError(file, path, ex.Message)); }
        }
    }

    private void ParseFile(string rel)
    {
        var file = "data/" + rel;
        JsonElement json;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_content.PathOf(file)),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            json = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            _errors.Add(new ContentError(file, "", $"does not parse: {e.Message}"));
            return;
        }
        if (json.ValueKind != JsonValueKind.Object)
        {
            _errors.Add(new ContentError(file, "", "a record file holds one JSON object"));
            return;
        }
        if (!json.TryGetProperty("$type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            _errors.Add(new ContentError(file, "$type", "missing: every record file names its kind"));
            return;
        }
        var type = _types.Find(typeName.GetString()!);
        if (type == null)
        {
            _errors.Add(new ContentError(file, "$type", $"unknown record kind '{typeName.GetString()}'"));
            return;
        }
        object record;
        try { record = Activator.CreateInstance(type)!; }
        catch (Exception e)
        {
            _errors.Add(new ContentError(file, "$type", $"cannot create {type.Name}: {e.InnerException?.Message ?? e.Message}"));
            return;
        }
        var path = rel[..^".json".Length];
        var slash = path.LastIndexOf('/');
        var entry = new Entry { File = file, Path = path, Folder = slash < 0 ? "" : path[..slash], Record = record, Json = json };
        if (record is IIdRecord)
        {
            if (json.TryGetProperty("id", out var idEl) && idEl.ValueKind == JsonValueKind.Number && idEl.TryGetInt32(out var id)) entry.Id = id;
            else
            {
                _errors.Add(new ContentError(file, "id", "missing or not an integer"));
                return;
            }
        }
        _entries.Add(entry);
        _byPath[path] = entry;
        _referenceOf[record] = entry.Id is { } i ? $"{entry.Folder}/{i}" : path;
    }

    private void CheckDuplicateIds()
    {
        // A lookup "Folder/id" scans the folder and its subfolders, so ids must be unique at every folder level.
        var folders = _entries.Where(e => e.Id != null).SelectMany(e => Prefixes(e.Folder)).Distinct();
        var reported = new HashSet<Entry>();
        foreach (var folder in folders)
        {
            var seen = new Dictionary<int, Entry>();
            foreach (var e in _entries)
            {
                if (e.Id is not { } id || !(e.Folder == folder || e.Folder.StartsWith(folder + "/", StringComparison.Ordinal))) continue;
                if (seen.TryGetValue(id, out var first))
                {
                    if (reported.Add(e))
                        _errors.Add(new ContentError(e.File, "id", $"duplicate id {id} in folder \"{folder}\" (also in {first.File})"));
                }
                else seen[id] = e;
            }
        }
    }

    private static IEnumerable<string> Prefixes(string folder)
    {
        if (folder.Length == 0) yield break;
        var parts = folder.Split('/');
        for (var i = 1; i <= parts.Length; i++) yield return string.Join('/', parts.Take(i));
    }

    // ---------------------------------------------------------------- pass 2

    private void PopulateObject(object target, JsonElement json, string file, string path)
    {
        var fields = RecordFields.Of(target.GetType());
        var byName = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var failed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in json.EnumerateObject())
        {
            if (prop.Name == "$type") continue;
            var fieldPath = path.Length == 0 ? prop.Name : path + "." + prop.Name;
            if (!byName.TryGetValue(prop.Name, out var field))
            {
                _errors.Add(new ContentError(file, fieldPath, $"{target.GetType().Name} has no field '{prop.Name}'"));
                continue;
            }
            seen.Add(prop.Name);
            var nullInfo = _nullability.Create(field);
            if (prop.Value.ValueKind == JsonValueKind.Null && nullInfo.WriteState == NullabilityState.NotNull && !field.FieldType.IsValueType)
            {
                _errors.Add(new ContentError(file, fieldPath, "must not be null"));
                failed.Add(prop.Name);
                continue;
            }
            if (ReadValue(field.FieldType, prop.Value, file, fieldPath, out var value, nullInfo))
            {
                try { field.SetValue(target, value); }
                catch (ArgumentException e) { _errors.Add(new ContentError(file, fieldPath, e.Message)); }
            }
            else failed.Add(prop.Name);
        }
        foreach (var f in fields)
        {
            if (f.GetCustomAttribute<RequiredAttribute>() == null || failed.Contains(f.Name)) continue;
            if (!seen.Contains(f.Name) || f.GetValue(target) == null)
                _errors.Add(new ContentError(file, path.Length == 0 ? f.Name : path + "." + f.Name, "required but not set"));
        }
    }

    private bool ReadValue(Type type, JsonElement json, string file, string path, out object? value, NullabilityInfo? nullInfo = null)
    {
        value = null;
        try
        {
            var nullable = Nullable.GetUnderlyingType(type);
            if (nullable != null)
            {
                if (json.ValueKind == JsonValueKind.Null) return true;
                type = nullable;
            }
            if (type == typeof(string))
            {
                if (json.ValueKind == JsonValueKind.Null) return true;
                value = Expect(json, JsonValueKind.String, path).GetString();
                return true;
            }
            if (type == typeof(int)) { value = ExpectNumber(json, path).GetInt32(); return true; }
            if (type == typeof(long)) { value = ExpectNumber(json, path).GetInt64(); return true; }
            if (type == typeof(float)) { value = ExpectNumber(json, path).GetSingle(); return true; }
            if (type == typeof(double)) { value = ExpectNumber(json, path).GetDouble(); return true; }
            if (type == typeof(bool))
            {
                if (json.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fault(path, "expects true or false");
                value = json.GetBoolean();
                return true;
            }
            if (type.IsEnum) { value = ReadEnum(type, json, path); return true; }
            if (type == typeof(Color)) { value = ReadColor(json, path); return true; }
            if (type == typeof(Vector2))
            {
                var o = Expect(json, JsonValueKind.Object, path);
                value = new Vector2(Num(o, "x", path), Num(o, "y", path));
                return true;
            }
            if (type == typeof(Vector3))
            {
                var o = Expect(json, JsonValueKind.Object, path);
                value = new Vector3(Num(o, "x", path), Num(o, "y", path), o.TryGetProperty("z", out _) ? Num(o, "z", path) : 0f);
                return true;
            }
            if (type == typeof(byte[]))
            {
                if (json.ValueKind == JsonValueKind.Null) return true;
                value = Convert.FromBase64String(Expect(json, JsonValueKind.String, path).GetString()!);
                return true;
            }
            if (json.ValueKind == JsonValueKind.Null) return true;
            if (type == typeof(Texture)) { value = ReadTexture(json, path); return true; }
            if (type == typeof(Sprite)) { value = ReadSprite(json, path); return true; }
            if (type == typeof(AudioClip)) { value = ReadClip(json, path); return true; }
            if (type.IsArray)
            {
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
            if (type.IsClass || type.IsInterface)
            {
                value = ReadRecord(type, json, file, path);
                return true;
            }
            throw Fault(path, $"fields of type {type.Name} cannot be read from a record file");
        }
        catch (RecordFault f)
        {
            _errors.Add(new ContentError(file, f.Path, f.Message));
            return false;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            _errors.Add(new ContentError(file, path, e.Message));
            return false;
        }
    }

    private IList ReadList(Type elementType, JsonElement json, string file, string path, NullabilityInfo? elementNull)
    {
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        var i = 0;
        // Entries may be null only where the list is declared to hold nullable ones (six loot slots, say).
        var entriesMayBeNull = elementType.IsValueType || elementNull == null || elementNull.ReadState != NullabilityState.NotNull;
        foreach (var item in Expect(json, JsonValueKind.Array, path).EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Null && !entriesMayBeNull)
            {
                _errors.Add(new ContentError(file, $"{path}[{i}]", "an entry of this list must not be null"));
                i++;
                continue;
            }
            if (ReadValue(elementType, item, file, $"{path}[{i}]", out var v)) list.Add(v);
            else list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
            i++;
        }
        return list;
    }

    private object? ReadRecord(Type declared, JsonElement json, string file, string path)
    {
        if (json.ValueKind == JsonValueKind.String) return Resolve(declared, json.GetString()!, path);
        var o = Expect(json, JsonValueKind.Object, path);
        var type = declared;
        if (o.TryGetProperty("$type", out var kind))
        {
            type = _types.Find(kind.GetString() ?? "") ?? throw Fault(path + ".$type", $"unknown record kind '{kind.GetString()}'");
            if (!declared.IsAssignableFrom(type)) throw Fault(path + ".$type", $"{type.Name} is not a {declared.Name}");
        }
        if (type.IsAbstract || type.IsInterface) throw Fault(path, $"{declared.Name} is abstract: name the kind with \"$type\"");
        var record = Activator.CreateInstance(type) ?? throw Fault(path, $"cannot create {type.Name}");
        PopulateObject(record, o, file, path);
        if (record is IRecordLoaded loaded) _inlineLoaded.Add((file, path, loaded));
        return record;
    }

    private object Resolve(Type declared, string reference, string path)
    {
        var r = reference.Trim();
        var slash = r.LastIndexOf('/');
        object? found;
        if (slash > 0 && int.TryParse(r.AsSpan(slash + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            found = RecordById(r[..slash], id) ?? RecordAt(r); // a plain record may have a number for a name
        else
            found = RecordAt(r);
        if (found == null) throw Fault(path, $"reference to a missing record \"{reference}\"");
        if (!declared.IsInstanceOfType(found)) throw Fault(path, $"\"{reference}\" is a {found.GetType().Name}, not a {declared.Name}");
        return found;
    }

    private Texture ReadTexture(JsonElement json, string path)
    {
        var p = Expect(json, JsonValueKind.String, path).GetString()!;
        try
        {
            if (!File.Exists(_content.PathOf(p))) throw Fault(path, $"missing sprite sheet or picture \"{p}\"");
            return LoadTexture(p);
        }
        catch (InvalidDataException e) { throw Fault(path, e.Message); }
        catch (ArgumentException e) { throw Fault(path, e.Message); }
        catch (IOException e) { throw Fault(path, $"\"{p}\" cannot be read: {e.Message}"); }
    }

    private Sprite ReadSprite(JsonElement json, string path)
    {
        if (json.ValueKind == JsonValueKind.String) return Sprite.Whole(ReadTexture(json, path));
        var o = Expect(json, JsonValueKind.Object, path);
        if (!o.TryGetProperty("texture", out var tex)) throw Fault(path + ".texture", "a sprite names its texture");
        var texture = ReadTexture(tex, path + ".texture");
        var rect = new RectF(0, 0, texture.Width, texture.Height);
        if (o.TryGetProperty("rect", out var r))
            rect = new RectF(Num(r, "x", path + ".rect"), Num(r, "y", path + ".rect"), Num(r, "width", path + ".rect"), Num(r, "height", path + ".rect"));
        var pivot = new Vector2(0.5f, 0.5f);
        if (o.TryGetProperty("pivot", out var pv)) pivot = new Vector2(Num(pv, "x", path + ".pivot"), Num(pv, "y", path + ".pivot"));
        var ppu = o.TryGetProperty("pixelsPerUnit", out var ppuEl) ? ppuEl.GetSingle() : 32f;
        try { return new Sprite(texture, rect, pivot, ppu); }
        catch (ArgumentException e) { throw Fault(path, e.Message); }
    }

    private AudioClip ReadClip(JsonElement json, string path)
    {
        var name = Expect(json, JsonValueKind.String, path).GetString()!;
        return LoadClip(name) ?? throw Fault(path, $"{name}: 未找到相对应的Audio");
    }

    /// <summary>The clip at a resource path, loaded once and kept; null when there is none.</summary>
    public AudioClip? LoadClip(string resourcePath)
    {
        lock (_clips)
        {
            if (_clips.TryGetValue(resourcePath, out var c)) return c;
            c = _content.FindAudio(resourcePath);
            if (c != null) _clips[resourcePath] = c;
            return c;
        }
    }

    private static object ReadEnum(Type type, JsonElement json, string path)
    {
        if (json.ValueKind == JsonValueKind.Number)
        {
            var n = json.GetInt64();
            if (type.IsDefined(typeof(FlagsAttribute), false))
            {
                long all = 0;
                foreach (var v in Enum.GetValues(type)) all |= Convert.ToInt64(v);
                if ((n & ~all) != 0) throw Fault(path, $"{n} has bits that are no {type.Name}");
            }
            else if (!Enum.IsDefined(type, Enum.ToObject(type, n)))
                throw Fault(path, $"{n} is not a {type.Name} (one of {string.Join(", ", Enum.GetValues(type).Cast<object>().Select(v => $"{Convert.ToInt64(v)} {v}"))})");
            return Enum.ToObject(type, n);
        }
        var text = Expect(json, JsonValueKind.String, path).GetString()!;
        long bits = 0;
        foreach (var part in text.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Enum.TryParse(type, part, false, out var v) || !Enum.IsDefined(type, v!))
                throw Fault(path, $"'{part}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
            bits |= Convert.ToInt64(v);
        }
        return Enum.ToObject(type, bits);
    }

    private static Color ReadColor(JsonElement json, string path)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(json.GetString()!, out var c)) return c;
            throw Fault(path, $"'{json.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        var o = Expect(json, JsonValueKind.Object, path);
        return new Color(Num(o, "r", path), Num(o, "g", path), Num(o, "b", path), o.TryGetProperty("a", out _) ? Num(o, "a", path) : 1f);
    }

    /// <summary>A number member of an object (a colour's channel, a vector's axis); missing or not a number is a fault.</summary>
    private static float Num(JsonElement o, string name, string path = "")
    {
        if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number) return v.GetSingle();
        throw Fault(path.Length == 0 ? name : path + "." + name, "missing or not a number");
    }

    private static JsonElement Expect(JsonElement json, JsonValueKind kind, string path)
    {
        if (json.ValueKind != kind) throw Fault(path, $"expects {Describe(kind)}, found {Describe(json.ValueKind)}");
        return json;
    }

    private static JsonElement ExpectNumber(JsonElement json, string path) => Expect(json, JsonValueKind.Number, path);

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

    private static RecordFault Fault(string path, string message) => new(path, message);

    private sealed class RecordFault(string path, string message) : Exception(message)
    {
        public string Path { get; } = path;
    }
}
