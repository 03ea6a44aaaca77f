using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Manager;

/// <summary>What a slot holds: nothing, a game that loads, or a file that does not (with its backup when that loads).</summary>
public enum SlotState { Empty, Good, Damaged }

/// <summary>
/// One slot as the save list shows it. <see cref="Data"/> is the game in the slot when it loads; a damaged slot
/// says why in <see cref="Problem"/> and offers <see cref="Backup"/>, the previous good copy, when there is one.
/// </summary>
public sealed record SaveSlot(int Index, SlotState State, SaveData? Data, string? Problem, SaveData? Backup)
{
    public static SaveSlot Empty(int index) => new(index, SlotState.Empty, null, null, null);
}

/// <summary>A save file that cannot be taken: the slot's file name, the member at fault and what was expected.</summary>
public sealed class SaveFileException(string file, string field, string problem)
    : Exception($"{file}: {field}: {problem}")
{
    public string File { get; } = file;
    public string Field { get; } = field;
    public string Problem { get; } = problem;
}

/// <summary>
/// The three save slots in the data folder's "Save/": each "save{0}.dat" is a 4-byte little-endian length, then
/// that many bytes of the record's JSON text in UTF-8. A slot is written beside itself and renamed into place, the
/// previous good copy kept as "save{0}.dat.bak", so a crash or a full disk never takes the only copy; a slot that
/// does not read is shown as damaged with that copy offered.
/// </summary>
public sealed class SaveFiles
{
    /// <summary>The number of slots.</summary>
    public const int SlotCount = 3;

    /// <summary>A save is a few kilobytes; a file beyond this is not one.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private static readonly CompositeFormat FileName = CompositeFormat.Parse(ResourceModule.SAVE_FILE_NAME);

    private readonly DataFolder _folder;
    private readonly Func<string, bool> _sceneExists;

    /// <param name="folder">The data folder the "Save" folder lies in.</param>
    /// <param name="sceneExists">Whether the game has a scene of that name to return to.</param>
    public SaveFiles(DataFolder folder, Func<string, bool> sceneExists)
    {
        _folder = folder;
        _sceneExists = sceneExists;
    }

    public DataFolder Folder => _folder;

    /// <summary>The slot's file name, "save{0}.dat".</summary>
    public static string SlotName(int index) => string.Format(CultureInfo.InvariantCulture, FileName, index);

    /// <summary>The slot's path inside the data folder.</summary>
    public static string SlotFile(int index) => ResourceModule.SAVE_FILE_DIR + "/" + SlotName(index);

    public static bool IsSlot(int index) => index is >= 0 and < SlotCount;

    // ------------------------------------------------------------------ the format

    /// <summary>The file's bytes for a record: its length, then its JSON text.</summary>
    public static byte[] Encode(SaveData data)
    {
        var text = Encoding.UTF8.GetBytes(PlainJson.Serialize(data));
        var bytes = new byte[4 + text.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, text.Length);
        text.CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>The record of a file's bytes; bytes after the text are ignored. Throws <see cref="SaveFileException"/> naming the member at fault.</summary>
    public static SaveData Decode(byte[] bytes, string file)
    {
        if (bytes.Length < 4)
            throw new SaveFileException(file, "length", $"expected a 4-byte length and the text, the file holds {bytes.Length} bytes");
        var n = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (n < 2 || n > bytes.Length - 4)
            throw new SaveFileException(file, "length", $"says {n} bytes of text, expected 2 to {bytes.Length - 4} (what the file holds)");
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes, 4, n);
        }
        catch (DecoderFallbackException e)
        {
            throw new SaveFileException(file, "text", $"expected UTF-8 text, found a bad byte at offset {4 + e.Index}");
        }
        SaveData? data;
        try
        {
            data = PlainJson.Deserialize<SaveData>(text);
        }
        catch (JsonException e)
        {
            var field = string.IsNullOrEmpty(e.Path) ? "text" : e.Path.TrimStart('$').TrimStart('.');
            if (field.Length == 0) field = "text";
            throw new SaveFileException(file, field, $"{Reason(e)}{Near(text, e)}");
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or NotSupportedException or OverflowException or ArgumentException)
        {
            throw new SaveFileException(file, "text", $"expected a save record ({ContentCheckContext.Excerpt(e.Message)})");
        }
        return data ?? throw new SaveFileException(file, "text", "expected a JSON object, found null");
    }

    // The first sentence of the reader's message, with the type it wanted.
    private static string Reason(JsonException e)
    {
        var m = e.Message;
        var cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        if (m.Contains("could not be converted to", StringComparison.Ordinal))
        {
            var type = m[(m.LastIndexOf(' ') + 1)..].TrimEnd('.');
            var shortType = type[(type.LastIndexOf('.') + 1)..].TrimEnd(']', '`', '1');
            return $"expected a value of type {shortType}";
        }
        return "expected JSON text of a save record (" + ContentCheckContext.Excerpt(m.TrimEnd('.')) + ")";
    }

    private static string Near(string text, JsonException e)
    {
        if (e.BytePositionInLine is not { } pos || e.LineNumber is not 0) return "";
        // The position counts UTF-8 bytes of the line; the text has no line breaks.
        var bytes = Encoding.UTF8.GetBytes(text);
        var at = (int)Math.Min(pos, bytes.Length);
        var from = Math.Max(0, at - 12);
        var excerpt = Encoding.UTF8.GetString(bytes, from, Math.Min(24, bytes.Length - from));
        return $", near \"{ContentCheckContext.Excerpt(excerpt, 24)}\"";
    }

    /// <summary>
    /// The first fault that keeps the record from being loaded, naming its member, or null. Pieces of equipment,
    /// items, a formation or a chapter that no longer exist are no fault: they load as nothing.
    /// </summary>
    public string? Check(SaveData d)
    {
        if (d.lv is < 1 or > TeamManager.MaxLevel) return $"lv: expected a level from 1 to {TeamManager.MaxLevel}, found {d.lv}";
        if (d.money < 0) return $"money: expected 0 or more, found {d.money}";
        if (d.exp < 0) return $"exp: expected 0 or more, found {d.exp}";
        if (d.characters is not { Count: > 0 }) return "characters: expected at least one general, found none";
        var capacity = d.maxJoinCharactersCount > 0 ? d.maxJoinCharactersCount : SaveData.DefaultMaxJoinCharactersCount;
        if (d.characters.Count > capacity) return $"characters: expected at most {capacity} generals (the party's capacity), found {d.characters.Count}";
        var problem = CheckGenerals("characters", d.characters) ?? CheckGenerals("npcCharacters", d.npcCharacters)
                      ?? CheckGenerals("alternateCharacters", d.alternateCharacters);
        if (problem != null) return problem;
        if (d.itemSlots != null)
            for (var i = 0; i < d.itemSlots.Count; i++)
                if (d.itemSlots[i] == null) return $"itemSlots[{i}]: expected an item and its count, found null";
        if (!IsFacing(d.headDir)) return $"headDir: expected a direction 0 to 3, found {(int)d.headDir}";
        if (d.moveDatas is not { Count: > 0 }) return "moveDatas: expected the tiles of the walking column, found none";
        for (var i = 0; i < d.moveDatas.Count; i++)
        {
            var m = d.moveDatas[i];
            if (!float.IsFinite(m.pos.X) || !float.IsFinite(m.pos.Y)) return $"moveDatas[{i}].pos: expected a tile, found ({m.pos.X}, {m.pos.Y})";
            if (!IsFacing(m.direction)) return $"moveDatas[{i}].direction: expected a direction 0 to 3, found {(int)m.direction}";
        }
        if (!float.IsFinite(d.boatPosition.X) || !float.IsFinite(d.boatPosition.Y)) return "boatPosition: expected a position, found a number out of range";
        if (string.IsNullOrEmpty(d.sceneName)) return "sceneName: expected the name of a scene, found none";
        if (!_sceneExists(d.sceneName)) return $"sceneName: expected a scene of the game, found \"{ContentCheckContext.Excerpt(d.sceneName)}\"";
        if (!float.IsFinite(d.playTime) || d.playTime < 0) return $"playTime: expected seconds, 0 or more, found {d.playTime.ToString(CultureInfo.InvariantCulture)}";
        return null;
    }

    private static bool IsFacing(Direction d) => d is Direction.Down or Direction.Up or Direction.Left or Direction.Right;

    private static string? CheckGenerals(string member, List<CharacterSaveData?>? list)
    {
        if (list == null) return null;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null) return $"{member}[{i}]: expected a general, found null";
            if (ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, c.id) == null)
                return $"{member}[{i}].id: expected the id of a general, found {c.id}";
            if (c.hp < 0) return $"{member}[{i}].hp: expected 0 or more soldiers, found {c.hp}";
        }
        return null;
    }

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// Reads one file of a slot: the record when it loads, or why it does not. A missing file is (null, null).
    /// </summary>
    public (SaveData? data, string? problem) ReadFile(string relative, string label)
    {
        byte[]? bytes;
        try
        {
            bytes = _folder.Read(relative, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"{label}: could not be read ({ContentCheckContext.Excerpt(e.Message)})");
        }
        if (bytes == null) return (null, null);
        try
        {
            var data = Decode(bytes, label);
            var fault = Check(data);
            return fault == null ? (data, null) : (null, $"{label}: {fault}");
        }
        catch (SaveFileException e)
        {
            return (null, e.Message);
        }
    }

    /// <summary>
    /// What slot <paramref name="index"/> holds. A slot whose file is missing while the new copy of an
    /// interrupted save lies complete beside it holds that copy. A slot that does not read, or whose file is
    /// gone with a previous copy left, is damaged, with that copy when it loads.
    /// </summary>
    public SaveSlot ReadSlot(int index)
    {
        if (!IsSlot(index)) return SaveSlot.Empty(index);
        var file = SlotFile(index);
        var name = SlotName(index);
        var (data, problem) = ReadFile(file, name);
        if (data != null) return new SaveSlot(index, SlotState.Good, data, null, null);
        if (problem == null)
        {
            // No slot file: a save stopped between its renames leaves its complete new copy as the temporary file.
            var (written, _) = ReadFile(file + DataFolder.TempSuffix, name + DataFolder.TempSuffix);
            if (written != null) return new SaveSlot(index, SlotState.Good, written, null, null);
        }
        var (backup, backupProblem) = ReadFile(file + DataFolder.BackupSuffix, name + DataFolder.BackupSuffix);
        if (problem == null && backup == null && backupProblem == null) return SaveSlot.Empty(index);
        if (problem == null) problem = $"{name}: the file is missing";
        Log.Error($"存档{index}: {problem}" + (backupProblem != null ? $"; {backupProblem}" : ""));
        return new SaveSlot(index, SlotState.Damaged, null, problem, backup);
    }

    /// <summary>Every slot, in order.</summary>
    public List<SaveSlot> ReadAll()
    {
        var list = new List<SaveSlot>(SlotCount);
        for (var i = 0; i < SlotCount; i++) list.Add(ReadSlot(i));
        return list;
    }

    // ------------------------------------------------------------------ writing

    /// <summary>
    /// Writes the record into the slot. The slot's file, when it loads, becomes the previous copy; a damaged one
    /// is dropped and the previous copy stays. Throws (IO errors) with the old slot left as it was.
    /// </summary>
    public void Write(int index, SaveData data)
    {
        var file = SlotFile(index);
        var (current, _) = ReadFile(file, SlotName(index));
        if (current == null && !_folder.Exists(file))
        {
            // A save stopped between its renames left the game only in its temporary file: that file takes the
            // slot's place first, or writing the new temporary file would drop it.
            var temp = file + DataFolder.TempSuffix;
            var (written, _) = ReadFile(temp, SlotName(index) + DataFolder.TempSuffix);
            if (written != null)
            {
                _folder.Rename(temp, file);
                current = written;
            }
        }
        _folder.WriteReplacing(file, Encode(data), keepPrevious: current != null);
    }
}
