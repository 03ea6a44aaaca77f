using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Manager;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Save;

/// <summary>A small saved game, its file as written by hand, and slot files over a disk kept in memory.</summary>
internal static class SaveFixtures
{
    /// <summary>The hand-written text of <see cref="Small"/>: every member in the file's order.</summary>
    public static string SmallText => File.ReadAllText(Path.Combine(RepoPaths.Root, "tests", "Vorlo.Tests", "Save", "small-save.json"));

    public static SaveData Small() => new()
    {
        maxJoinCharactersCount = 7,
        lv = 3,
        money = 1200,
        exp = 150,
        nextExp = 40,
        formationId = 1,
        adviserIndex = 1,
        mp = 9,
        maxMp = 19,
        avoidEnemySteps = 0,
        antivirusSteps = 12,
        events = ["Event.1001", "Chest.$7"],
        characters =
        [
            new CharacterSaveData { id = 101, hp = 250, weaponId = 1001 },
            new CharacterSaveData { id = 102, hp = 300 },
        ],
        npcCharacters = [],
        alternateCharacters = [new CharacterSaveData { id = 103, hp = 0 }],
        itemSlots = [new ItemSlotSaveData { id = 2003, count = 2 }, new ItemSlotSaveData { id = 2001, count = 5 }],
        headDir = Direction.Left,
        moveDatas = [new MoveData(new Vector2(10, 4), Direction.Left), new MoveData(new Vector2(11, 4), Direction.Left)],
        isBoating = false,
        boatPosition = new Vector3(3.5f, 7, 0),
        previousTag = "ZhuoxianGate",
        previousSceneName = "World",
        sceneName = "Zhuoxian",
        chapterId = 1,
        playTime = 3725.5f,
    };

    /// <summary>A file of the given text: its UTF-8 length, little-endian, then the text.</summary>
    public static byte[] FileOf(string text)
    {
        var t = Encoding.UTF8.GetBytes(text);
        var bytes = new byte[4 + t.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, t.Length);
        t.CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>The scenes a test game can return to.</summary>
    public static bool Scenes(string name) => name is "Zhuoxian" or "World";

    public static string Root => Path.Combine(Path.GetTempPath(), "vorlo-save-memory");

    public static string SlotPath(int index) => Path.Combine(Root, "Save", $"save{index}.dat");

    public static SaveFiles Over(PreferenceDisk disk) => new(new DataFolder(Root, disk), Scenes);

    /// <summary>The record's text, for comparing two records member by member.</summary>
    public static string TextOf(SaveData? data) => data == null ? "(none)" : PlainJson.Serialize(data);
}

/// <summary>
/// Plain files in memory that can stop dead at one of their writing operations, as a killed process or a power cut
/// does: nothing is cleaned up, and a file being written at that moment keeps only its first bytes.
/// </summary>
internal sealed class CrashingDisk : PreferenceDisk
{
    public sealed class Crash : Exception
    {
        public Crash() : base("the process stopped") { }
    }

    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>The writing operation (1 = the first) at which the disk stops, or 0 for never.</summary>
    public int CrashAt { get; set; }

    /// <summary>How many bytes of the file being written are on the disk when it stops there.</summary>
    public int TornBytes { get; set; }

    /// <summary>Writing operations done so far.</summary>
    public int Operations { get; private set; }

    /// <summary>Names of the writing operations done, in order.</summary>
    public List<string> Log { get; } = new();

    private void Step(string what)
    {
        Operations++;
        Log.Add(what);
        if (Operations == CrashAt) throw new Crash();
    }

    public override Found Probe(string path) => Files.ContainsKey(path) ? Found.File : Found.Nothing;

    public override bool Exists(string path) => Files.ContainsKey(path);

    public override byte[]? Read(string path, int limit)
    {
        if (!Files.TryGetValue(path, out var bytes)) throw new FileNotFoundException("no such file", path);
        return bytes.Length > limit ? null : bytes.ToArray();
    }

    public override void WriteNew(string path, byte[] bytes)
    {
        if (Files.ContainsKey(path)) throw new IOException($"{path} exists");
        if (Operations + 1 == CrashAt) Files[path] = bytes[..Math.Min(TornBytes, bytes.Length)];
        Step("write " + Path.GetFileName(path));
        Files[path] = bytes.ToArray();
    }

    public override void Replace(string path, byte[] bytes)
    {
        Step("replace " + Path.GetFileName(path));
        Files[path] = bytes.ToArray();
    }

    public override void Move(string from, string to)
    {
        if (Files.ContainsKey(to)) throw new IOException($"{to} exists");
        if (!Files.ContainsKey(from)) throw new FileNotFoundException("no such file", from);
        Step($"move {Path.GetFileName(from)} {Path.GetFileName(to)}");
        Files.Remove(from, out var bytes);
        Files[to] = bytes!;
    }

    public override void Delete(string path)
    {
        Step("delete " + Path.GetFileName(path));
        Files.Remove(path);
    }
}
