/*
 * Pins down the bytes of a save slot and what SaveFiles makes of missing, damaged or half-written
 * ones. The layout tests encode and decode directly and compare with a text written by hand. The
 * damage and crash tests put bytes into a CrashingDisk, reach it through SaveFixtures.Over, and
 * judge the result by the slot's state, data and backup. One test works in a real temporary
 * folder, to see which files a refused write leaves there. The checks look generals up in the
 * shipped records, so the game context must be started before a test body runs.
 */
using System.Buffers.Binary;
using System.Text;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Save;

/// <summary>The slot file's layout, what a bad file shows, and writes stopped at every step.</summary>
public sealed class SaveFileTests : IDisposable
{
    // The checks look the generals up in the shipped records.
    private readonly GameContext _game = ShippedContent.StartGame();

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the context started by the
    /// field is released here once per case, and no case inherits another's game.
    /// </summary>
    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheFileIsTheTextsLittleEndianLengthThenTheTextWithEveryMemberInOrder()
    {
        // The expected text comes from a file kept by hand, not from the serializer, so a member
        // renamed, moved or dropped in SaveData fails here instead of changing both sides at once.
        var text = SaveFixtures.SmallText;
        var utf8 = Encoding.UTF8.GetBytes(text);
        var bytes = SaveFiles.Encode(SaveFixtures.Small());

        Assert.Equal(4 + utf8.Length, bytes.Length);
        // 860 bytes of text: 0x35C, low byte first.
        Assert.Equal(new byte[] { (byte)(utf8.Length & 0xFF), (byte)(utf8.Length >> 8), 0, 0 }, bytes[..4]);
        Assert.Equal(text, Encoding.UTF8.GetString(bytes, 4, bytes.Length - 4));
        Assert.DoesNotContain('\n', text);

        // The way back starts from the hand-made file rather than from the encoder's bytes, so an
        // error made alike in both directions can't cancel out.
        var back = SaveFiles.Decode(SaveFixtures.FileOf(text), "save0.dat");
        Assert.Equal(text, PlainJson.Serialize(back));
        // The second general of the small save sets no weapon; -999 is what stands in its record,
        // and it has to survive the round trip as a number and not turn into 0.
        Assert.Equal(-999, back.characters![1]!.weaponId);
        Assert.Null(new SaveFiles(new DataFolder(SaveFixtures.Root), SaveFixtures.Scenes).Check(back));
    }

    [Fact]
    public void BytesAfterTheTextAreIgnoredAndARecordWithoutACapacityReadsZero()
    {
        // Replace returns the text unchanged when it finds nothing. If the member were ever
        // written differently, the capacity would still read 7 and the last assertion would fail,
        // so the test can't pass by accident.
        var text = SaveFixtures.SmallText.Replace("\"maxJoinCharactersCount\":7,", "", StringComparison.Ordinal);
        // The length is worked out before the three bytes are added, so it still covers the text
        // alone. 0xFF can't occur in UTF-8 and 0x7B opens another object, so a reader that went on
        // to the end of the file would fail.
        var bytes = SaveFixtures.FileOf(text).Concat(new byte[] { 0xFF, 0x00, 0x7B }).ToArray();
        var back = SaveFiles.Decode(bytes, "save1.dat");
        Assert.Equal((0, 3), (back.maxJoinCharactersCount, back.lv));
    }

    // A file made from the small save's text, and the member its message must name.
    public static TheoryData<string, Func<string, byte[]>, string> BadFiles => new()
    {
        { "empty", _ => [], "save0.dat: length:" },
        { "three bytes", _ => [1, 0, 0], "save0.dat: length:" },
        { "length beyond the file", t => SaveFixtures.FileOf(t)[..200], "save0.dat: length: says 860 bytes" },
        { "negative length", t => { var b = SaveFixtures.FileOf(t); BinaryPrimitives.WriteInt32LittleEndian(b, -5); return b; }, "save0.dat: length:" },
        { "not UTF-8", t => { var b = SaveFixtures.FileOf(t); b[20] = 0xFF; return b; }, "save0.dat: text: expected UTF-8" },
        { "cut JSON", t => SaveFixtures.FileOf(t[..100]), "save0.dat: " },
        { "null", _ => SaveFixtures.FileOf("null"), "save0.dat: text: expected a JSON object" },
        { "an array", _ => SaveFixtures.FileOf("[1,2]"), "save0.dat: text:" },
        { "level as text", t => SaveFixtures.FileOf(t.Replace("\"lv\":3", "\"lv\":\"three\"", StringComparison.Ordinal)), "save0.dat: lv: expected a value of type Int32" },
        { "generals as an object", t => SaveFixtures.FileOf(t.Replace("\"npcCharacters\":[]", "\"npcCharacters\":{}", StringComparison.Ordinal)), "save0.dat: npcCharacters:" },
        { "a general's id as text", t => SaveFixtures.FileOf(t.Replace("{\"id\":101", "{\"id\":\"101\"", StringComparison.Ordinal)), "save0.dat: characters[0].id:" },
        { "a general that no longer exists", t => SaveFixtures.FileOf(t.Replace("{\"id\":102", "{\"id\":9999", StringComparison.Ordinal)), "save0.dat: characters[1].id: expected the id of a general, found 9999" },
        { "a reserve general that no longer exists", t => SaveFixtures.FileOf(t.Replace("{\"id\":103", "{\"id\":-4", StringComparison.Ordinal)), "save0.dat: alternateCharacters[0].id:" },
        { "no generals", t => SaveFixtures.FileOf(t.Replace("\"characters\":[", "\"characters\":[],\"x\":[", StringComparison.Ordinal)), "save0.dat: characters: expected at least one general" },
        { "more generals than the party holds", t => SaveFixtures.FileOf(t.Replace("\"maxJoinCharactersCount\":7", "\"maxJoinCharactersCount\":1", StringComparison.Ordinal)), "save0.dat: characters: expected at most 1 generals" },
        { "level 0", t => SaveFixtures.FileOf(t.Replace("\"lv\":3", "\"lv\":0", StringComparison.Ordinal)), "save0.dat: lv: expected a level from 1 to 99, found 0" },
        { "a number too large", t => SaveFixtures.FileOf(t.Replace("\"money\":1200", "\"money\":99999999999", StringComparison.Ordinal)), "save0.dat: money:" },
        { "a facing no direction has", t => SaveFixtures.FileOf(t.Replace("\"headDir\":2", "\"headDir\":9", StringComparison.Ordinal)), "save0.dat: headDir: expected a direction 0 to 3, found 9" },
        { "a scene that no longer exists", t => SaveFixtures.FileOf(t.Replace("\"sceneName\":\"Zhuoxian\"", "\"sceneName\":\"" + new string('洛', 300) + "\"", StringComparison.Ordinal)), "save0.dat: sceneName: expected a scene of the game" },
        { "a negative play time", t => SaveFixtures.FileOf(t.Replace("3725.5", "-1", StringComparison.Ordinal)), "save0.dat: playTime:" },
        { "a column's facing", t => SaveFixtures.FileOf(t.Replace("\"direction\":2}", "\"direction\":-1}", StringComparison.Ordinal)), "save0.dat: moveDatas[0].direction:" },
    };

    /// <summary>
    /// Each row turns the small save's text into one bad file and gives the start of the message it
    /// must cause. The first argument only labels the row in failure messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileShowsTheSlotDamagedNamingTheMemberAndOffersThePreviousCopy(string what, Func<string, byte[]> make, string expected)
    {
        var disk = new CrashingDisk();
        disk.Files[SaveFixtures.SlotPath(0)] = make(SaveFixtures.SmallText);
        // A loading copy lies beside the bad file in each case, so the last assertion can show
        // that damage to the slot doesn't hide the backup.
        disk.Files[SaveFixtures.SlotPath(0) + ".bak"] = SaveFixtures.FileOf(SaveFixtures.SmallText);
        var slot = SaveFixtures.Over(disk).ReadSlot(0);

        Assert.True(slot.State == SlotState.Damaged, $"{what}: read as {slot.State}");
        Assert.Null(slot.Data);
        // Only the beginning is compared: file name, then the member's path, then in some rows the
        // reason. The wording after that may change without touching the table.
        Assert.StartsWith(expected, slot.Problem, StringComparison.Ordinal);
        // The message shows at most a short excerpt of a bad value.
        Assert.True(slot.Problem!.Length <= 160, $"{what}: {slot.Problem.Length} characters: {slot.Problem}");
        Assert.Equal(SaveFixtures.SmallText, SaveFixtures.TextOf(slot.Backup));
    }

    /// <summary>
    /// With no slot file the state depends on the .bak alone: none means Empty, while one that
    /// exists means Damaged even if it can't be read itself. The two bytes [9, 9] are such a copy,
    /// too short to hold even the four-byte length.
    /// </summary>
    [Theory]
    [InlineData(false, false, SlotState.Empty)]
    [InlineData(true, false, SlotState.Damaged)]
    [InlineData(true, true, SlotState.Damaged)]
    public void AMissingSlotIsEmptyUnlessACopyIsLeftBesideIt(bool backup, bool backupDamaged, SlotState expected)
    {
        var disk = new CrashingDisk();
        if (backup) disk.Files[SaveFixtures.SlotPath(2) + ".bak"] = backupDamaged ? [9, 9] : SaveFixtures.FileOf(SaveFixtures.SmallText);
        var slot = SaveFixtures.Over(disk).ReadSlot(2);
        Assert.Equal(expected, slot.State);
        Assert.Equal(backup && !backupDamaged, slot.Backup != null);
        if (expected == SlotState.Damaged) Assert.Contains("save2.dat", slot.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void WritingKeepsTheLoadingCopyAsTheBackupButNeverADamagedOne()
    {
        var disk = new CrashingDisk();
        var files = SaveFixtures.Over(disk);
        var first = SaveFixtures.Small();
        var second = SaveFixtures.Small();
        second.money = 7;
        // The first write finds no slot and so has nothing to keep. The second finds the save with
        // money 1200, which must move to the .bak while money 7 takes the slot.
        files.Write(1, first);
        files.Write(1, second);
        Assert.Equal(SaveFixtures.TextOf(second), SaveFixtures.TextOf(files.ReadSlot(1).Data));
        Assert.Equal(SaveFixtures.TextOf(first), SaveFixtures.TextOf(files.ReadFile("Save/save1.dat.bak", "bak").data));

        // A damaged slot is written over, the good copy beside it stays.
        disk.Files[SaveFixtures.SlotPath(1)] = [1, 2, 3];
        var third = SaveFixtures.Small();
        third.money = 3;
        // Copying whatever lies in the slot would put the three stray bytes over the only good
        // earlier save. The backup must therefore still hold the first save, not the damaged bytes
        // and not the second save.
        files.Write(1, third);
        Assert.Equal(SaveFixtures.TextOf(third), SaveFixtures.TextOf(files.ReadSlot(1).Data));
        Assert.Equal(SaveFixtures.TextOf(first), SaveFixtures.TextOf(files.ReadFile("Save/save1.dat.bak", "bak").data));
        Assert.DoesNotContain(disk.Files.Keys, k => k.EndsWith(".tmp", StringComparison.Ordinal));
    }

    // The slot before the write: a loading save, nothing, or a damaged file with a loading copy beside it.
    public static TheoryData<string> Befores => new() { "good", "empty", "damaged" };

    [Theory]
    [MemberData(nameof(Befores))]
    public void AWriteStoppedAtAnyStepLeavesTheOldOrTheNewSaveReadable(string before)
    {
        var old = SaveFixtures.Small();
        var next = SaveFixtures.Small();
        next.money = 4321;
        next.lv = 9;
        // The file's full size, from which the loop below picks how much of a torn write reaches
        // the disk.
        var newBytes = SaveFiles.Encode(next).Length;

        // Builds a new disk for each stop, because a stopped write leaves files behind that would
        // change the next case. For "empty" neither branch writes anything.
        CrashingDisk Prepared()
        {
            var d = new CrashingDisk();
            var files = SaveFixtures.Over(d);
            if (before == "good") files.Write(0, old);
            if (before == "damaged")
            {
                // Written twice so that the second write leaves the first as the .bak; one write
                // alone would give a slot without a copy beside it.
                files.Write(0, old);
                files.Write(0, old);
                // Read as a little-endian length, the first four bytes are 2147483647, with one
                // byte of text behind them.
                d.Files[SaveFixtures.SlotPath(0)] = [0xFF, 0xFF, 0xFF, 0x7F, 1];
            }
            // Clears only the names shown in failure messages. Operations keeps counting from the
            // preparation, which is why the steps below are measured from a start value.
            d.Log.Clear();
            return d;
        }

        // A clean write counts the steps to stop at.
        var clean = Prepared();
        var start = clean.Operations;
        SaveFixtures.Over(clean).Write(0, next);
        var steps = clean.Operations - start;
        // Guards the loop below: with a count of zero it would run no case and the test would pass
        // without checking anything.
        Assert.InRange(steps, 2, 5);

        var oldText = SaveFixtures.TextOf(old);
        var nextText = SaveFixtures.TextOf(next);
        for (var k = 1; k <= steps; k++)
        foreach (var torn in new[] { 0, 3, 4, newBytes / 2, newBytes - 1 })
        {
            // TornBytes matters only when the stop falls on a WriteNew: 0 leaves an empty file, 3
            // a broken length, 4 a length without text, and newBytes - 1 everything but the last
            // byte. A stop on a move or delete comes before the files change.
            var disk = Prepared();
            // Step compares the running total with CrashAt, so the step number is added to what
            // the preparation already used. After 3 operations, k = 2 stops at the fifth.
            disk.CrashAt = disk.Operations + k;
            disk.TornBytes = torn;
            Assert.Throws<CrashingDisk.Crash>(() => SaveFixtures.Over(disk).Write(0, next));
            disk.CrashAt = 0;

            // A new SaveFiles over the same disk stands for the next start of the game: it knows
            // only what the files say.
            var slot = SaveFixtures.Over(disk).ReadSlot(0);
            // The slot comes first and the backup second. Nothing readable at all is accepted only
            // where there was no save before, and then the slot must show Empty.
            var readable = slot.Data ?? slot.Backup;
            var at = $"{before}, stopped at step {k} ({string.Join(", ", disk.Log)}), {torn} bytes on the disk";
            if (before == "empty" && readable == null)
                Assert.True(slot.State == SlotState.Empty, at);
            else
                Assert.True(SaveFixtures.TextOf(readable) == oldText || SaveFixtures.TextOf(readable) == nextText, $"{at}: read {slot.State}");
            // The next save over it goes through.
            SaveFixtures.Over(disk).Write(0, next);
            // CrashingDisk.WriteNew throws if the name is taken, so a half-written file left by
            // the stopped save must not stand in the way of this one.
            Assert.Equal(nextText, SaveFixtures.TextOf(SaveFixtures.Over(disk).ReadSlot(0).Data));
        }
    }

    [Fact]
    public void SavesOneAfterAnotherEachStoppedAtARandomStepNeverLoseTheLastReadableGame()
    {
        // A fixed seed repeats the same stops and damage in each run, so the save number in a
        // failure message leads back to the same case.
        var random = new Random(2026_12);
        var disk = new CrashingDisk();
        string? Readable()
        {
            var slot = SaveFixtures.Over(disk).ReadSlot(0);
            var game = slot.Data ?? slot.Backup;
            return game == null ? null : SaveFixtures.TextOf(game);
        }
        // Unlike the test above, the disk is kept for the whole loop: what one stopped save leaves
        // behind is where the next one begins.
        for (var i = 0; i < 500; i++)
        {
            // Now and then the slot is damaged by hand between two saves.
            if (random.Next(8) == 0 && disk.Files.TryGetValue(SaveFixtures.SlotPath(0), out var slotBytes) && slotBytes.Length > 10)
                slotBytes[random.Next(4, slotBytes.Length)] = (byte)'#';
            // Taken after the damage, since that is what the player could still load at this
            // point: the slot, or the backup if the changed byte spoiled the slot. It is null
            // before the first save goes through.
            var before = Readable();
            var next = SaveFixtures.Small();
            next.money = i;
            var text = SaveFixtures.TextOf(next);
            // One save in three runs undisturbed. The others may draw a step beyond the last one
            // the write takes, in which case it finishes and stopped stays false.
            var crash = random.Next(3) == 0 ? 0 : random.Next(1, 6);
            disk.CrashAt = crash == 0 ? 0 : disk.Operations + crash;
            disk.TornBytes = random.Next(0, 900);
            var stopped = false;
            try
            {
                SaveFixtures.Over(disk).Write(0, next);
            }
            catch (CrashingDisk.Crash)
            {
                stopped = true;
            }
            disk.CrashAt = 0;
            var now = Readable();
            // A finished write must be in the slot itself, not merely in the backup. A stopped one
            // may leave the new game or the one readable before, but nothing older.
            if (!stopped) Assert.Equal(text, SaveFixtures.TextOf(SaveFixtures.Over(disk).ReadSlot(0).Data));
            else Assert.True(now == text || now == before, $"save {i} stopped at step {crash}: {disk.Log[^1]}");
        }
    }

    [Fact]
    public void AFailedWriteLeavesTheSlotAsItWas()
    {
        var root = Directory.CreateTempSubdirectory("vorlo-save-").FullName;
        try
        {
            var good = new SaveFiles(new DataFolder(root), SaveFixtures.Scenes);
            good.Write(0, SaveFixtures.Small());
            var before = File.ReadAllBytes(Path.Combine(root, "Save", "save0.dat"));
            // Uses the same folder as the good writer, so the refused write meets an existing
            // slot.
            var failing = new SaveFiles(new DataFolder(root, new Vorlo.Tests.Engine.FailingDisk { FailWriteNew = true }), SaveFixtures.Scenes);
            var next = SaveFixtures.Small();
            next.money = 1;
            // Assert.Throws wants exactly IOException, so the failure must come out of Write as it
            // is, neither swallowed nor wrapped.
            Assert.Throws<IOException>(() => failing.Write(0, next));
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(root, "Save", "save0.dat")));
            // The folder must hold the slot alone: no temporary file, and no .bak made ahead of
            // the write that failed.
            Assert.Equal(["save0.dat"], Directory.GetFiles(Path.Combine(root, "Save")).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData("../outside.dat")]
    [InlineData("Save/../../outside.dat")]
    [InlineData("/etc/passwd")]
    public void TheDataFolderRefusesPathsThatLeaveIt(string path)
    {
        // The three paths leave in different ways: a step up at once, a step up after entering a
        // folder, and an absolute path. PathOf must throw before any file is touched.
        var folder = new DataFolder(SaveFixtures.Root, new CrashingDisk());
        Assert.Throws<ArgumentException>(() => folder.PathOf(path));
    }
}
