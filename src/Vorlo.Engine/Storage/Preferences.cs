using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorlo.Engine;

/// <summary>
/// Stored settings: int, float and string values by key, kept as a JSON file. Changes stay in memory
/// until <see cref="Flush"/>, which writes the file through a temporary file so a crash never leaves half of one.
/// </summary>
/// <remarks>
/// A settings file never stops the game. Reading keeps every sound entry and refuses, with a logged reason, an
/// entry it cannot take back exactly: an unknown kind, a wrong shape, a number out of range (a float beyond
/// float range would come back as an infinity), text that is not valid UTF-8, or a key given twice (neither
/// copy is taken, as which was meant cannot be told). A file that is not a JSON object, is larger than 1 MiB,
/// nests deeper than a settings file does, cannot be read, or is a folder gives no entries at all.
/// Whenever anything is refused the original is kept aside as "&lt;file&gt;.damaged" (a later one as ".damaged.1"
/// and on; the last five are kept, an earlier copy is never written over) and a sound file of the entries
/// kept is written at once, so the next start reads clean. Should the original be impossible to keep aside,
/// the store leaves the file alone and its changes stay in memory.
/// </remarks>
public sealed class Preferences
{
    public enum Kind { None, Int, Float, String }

    private readonly Dictionary<string, (Kind kind, object value)> _values = new();
    private readonly object _gate = new();
    private readonly PreferenceDisk _disk;
    private readonly List<string> _refusedKeys = new();
    /// <summary>Set when a damaged file could not be kept aside: writing over it would lose it.</summary>
    private bool _keepOffFile;

    public Preferences(string? filePath) : this(filePath, PreferenceDisk.Real) { }

    internal Preferences(string? filePath, PreferenceDisk disk)
    {
        FilePath = filePath;
        _disk = disk;
        if (filePath != null) Load(filePath);
    }

    /// <summary>The file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Whether anything of the file found at start was refused (the log says what and why).</summary>
    public bool ReadWasDamaged { get; private set; }

    /// <summary>Keys whose stored entries were refused at start; a file refused whole names none.</summary>
    public IReadOnlyList<string> RefusedKeys => _refusedKeys;

    /// <summary>Where the damaged file found at start was kept aside, or null.</summary>
    public string? DamagedCopy { get; private set; }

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
    /// <returns>Whether the file now holds the store (always true for a store without a file).</returns>
    public bool Flush()
    {
        if (FilePath == null) return true;
        if (_keepOffFile)
        {
            Log.Error($"{FilePath}: settings not written: the damaged file there could not be kept aside and would be lost");
            return false;
        }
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
        var bytes = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        if (bytes.Length > PreferencesFile.MaxBytes)
        {
            // The next start would refuse such a file whole; the one there now is worth more.
            Log.Error($"{FilePath}: settings not written: expected at most {PreferencesFile.MaxBytes} bytes, they take {bytes.Length}");
            return false;
        }
        try
        {
            _disk.Replace(FilePath, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"{FilePath}: settings could not be written ({e.Message})");
            return false;
        }
    }

    private void Load(string path)
    {
        try
        {
            var found = _disk.Probe(path);
            if (found == PreferenceDisk.Found.Nothing) return;
            byte[]? bytes = null;
            if (found == PreferenceDisk.Found.NotAFile)
            {
                Log.Error($"{path}: preferences unreadable: expected a file, found a folder; starting from defaults");
            }
            else
            {
                try
                {
                    bytes = _disk.Read(path, PreferencesFile.MaxBytes);
                    if (bytes == null) Log.Error($"{path}: preferences unreadable: expected at most {PreferencesFile.MaxBytes} bytes, found more; starting from defaults");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"{path}: preferences unreadable ({e.Message}); starting from defaults");
                }
            }
            if (bytes != null)
            {
                var read = PreferencesFile.Parse(bytes, path);
                foreach (var (key, v) in read.Values) _values[key] = v;
                if (!read.Damaged) return;
                _refusedKeys.AddRange(read.RefusedKeys);
            }
            ReadWasDamaged = true;
            SetAside(path, bytes);
            if (!_keepOffFile) Flush();
        }
        catch (Exception e)
        {
            // Settings never stop the game: whatever went wrong, it starts with what was read so far.
            Log.Error($"{path}: preferences could not be read ({e.GetType().Name}: {PreferencesFile.Excerpt(e.Message)}); starting from what was read");
            ReadWasDamaged = true;
            // Unless the original is known to be kept aside, writing over it could lose it.
            _keepOffFile = DamagedCopy == null;
        }
    }

    /// <summary>
    /// Keeps the damaged original under the next free copy name: the bytes read are written there (the file stays
    /// in place until a sound one replaces it whole), or, when it could not be read or the copy not be written,
    /// the file is renamed there. When neither works the file is kept off (see <see cref="Flush"/>).
    /// </summary>
    private void SetAside(string path, byte[]? bytes)
    {
        try
        {
            var copy = PreferencesFile.NextCopyName(_disk, path);
            if (bytes == null || !TryWriteCopy(copy, bytes)) _disk.Move(path, copy);
            DamagedCopy = copy;
            Log.Info($"{path}: the damaged settings are kept as {Path.GetFileName(copy)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepOffFile = true;
            Log.Error($"{path}: the damaged settings could not be kept aside ({e.Message}); the file is left as it is");
        }
    }

    private bool TryWriteCopy(string copy, byte[] bytes)
    {
        try
        {
            _disk.WriteNew(copy, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{copy}: the damaged settings could not be copied here ({e.Message}); moving the file instead");
            return false;
        }
    }
}
