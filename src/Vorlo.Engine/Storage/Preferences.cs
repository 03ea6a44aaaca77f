using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorlo.Engine;

/// <summary>
/// Stored settings: int, float and string values by key, kept as a JSON file. Changes stay in memory
/// until <see cref="Flush"/>, which writes the file through a temporary file so a crash never leaves half of one.
/// </summary>
public sealed class Preferences
{
    public enum Kind { None, Int, Float, String }

    private readonly Dictionary<string, (Kind kind, object value)> _values = new();
    private readonly object _gate = new();

    public Preferences(string? filePath)
    {
        FilePath = filePath;
        if (filePath != null && File.Exists(filePath)) Read(filePath);
    }

    /// <summary>The file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public Kind KindOf(string key) { lock (_gate) return _values.TryGetValue(key, out var v) ? v.kind : Kind.None; }

    public void DeleteKey(string key) { lock (_gate) _values.Remove(key); }

    public void DeleteAll() { lock (_gate) _values.Clear(); }

    public IReadOnlyCollection<string> Keys { get { lock (_gate) return _values.Keys.ToArray(); } }

    /// <summary>The int stored under the key; the default when there is none or it is not an int.</summary>
    public int GetInt(string key, int defaultValue = 0) => TryGet(key, Kind.Int, out var v) ? (int)v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => TryGet(key, Kind.Float, out var v) ? (float)v : defaultValue;

    public string GetString(string key, string defaultValue = "") => TryGet(key, Kind.String, out var v) ? (string)v : defaultValue;

    public void SetInt(string key, int value) { lock (_gate) _values[key] = (Kind.Int, value); }

    /// <summary>Stores a float; NaN and infinities cannot be kept in the file and are refused.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error($"preference '{key}': {value} is not a storable number; kept the old value");
            return;
        }
        lock (_gate) _values[key] = (Kind.Float, value);
    }

    public void SetString(string key, string value) { lock (_gate) _values[key] = (Kind.String, value ?? ""); }

    private bool TryGet(string key, Kind kind, out object value)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var v) && v.kind == kind)
            {
                value = v.value;
                return true;
            }
        }
        value = null!;
        return false;
    }

    /// <summary>
    /// Writes the store to its file: a temporary file written through to the disk, then renamed over the old one.
    /// A failure is logged and the settings stay in memory; it never stops the game.
    /// </summary>
    public void Flush()
    {
        if (FilePath == null) return;
        var root = new JsonObject();
        lock (_gate)
        {
            foreach (var (key, (kind, value)) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                root[key] = kind switch
                {
                    Kind.Int => new JsonObject { ["int"] = (int)value },
                    Kind.Float => new JsonObject { ["float"] = (float)value },
                    _ => new JsonObject { ["string"] = (string)value },
                };
            }
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var temp = FilePath + ".tmp";
            var bytes = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(true);
            }
            File.Move(temp, FilePath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{FilePath}: settings could not be written ({e.Message})");
        }
    }

    private void Read(string path)
    {
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, entry) in node)
            {
                if (entry is not JsonObject o || o.Count != 1) { Log.Error($"{path}: preference '{key}' is not an {{\"int\"|\"float\"|\"string\": value}} entry; ignored"); continue; }
                var (kind, v) = o.First();
                try
                {
                    switch (kind)
                    {
                        case "int": _values[key] = (Kind.Int, v!.GetValue<int>()); break;
                        case "float": _values[key] = (Kind.Float, v!.GetValue<float>()); break;
                        case "string": _values[key] = (Kind.String, v!.GetValue<string>()); break;
                        default: Log.Error($"{path}: preference '{key}' has unknown kind '{kind}'; ignored"); break;
                    }
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
                {
                    Log.Error($"{path}: preference '{key}' does not hold a {kind}; ignored");
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A damaged file must not stop the game: keep it aside and start from defaults.
            Log.Error($"{path}: preferences unreadable ({e.Message}); starting from defaults");
            try { File.Copy(path, path + ".damaged", true); } catch (IOException) { }
        }
    }
}
