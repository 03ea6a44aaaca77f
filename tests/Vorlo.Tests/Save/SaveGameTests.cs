/*
 * Drives saving and loading in the running game and checks what the player sees, what lands in the
 * files and what comes back. PlayedGame owns a temporary profile and a headless host; Restart
 * swaps the host and keeps the profile, so a save has to come back from disk. Tests reach the game
 * through the managers' Require calls, which must be asked again after a restart. Tests that need
 * no menu start from TestHost.Game instead. The mutation test takes the bytes of one real save and
 * reads altered copies through a CrashingDisk.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Skills;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.Save;

/// <summary>
/// The real game on the headless host over one profile that outlives it, so the game can be quit and started
/// again on the same data folder; keys are sent as a player presses them.
/// </summary>
internal sealed class PlayedGame : IDisposable
{
    /// <summary>
    /// Owned by this object and deleted only in Dispose. The hosts come and go while the folder
    /// stays, and that is what lets a restarted game find its saves.
    /// </summary>
    private readonly string _root;
    /// <summary>
    /// The backend reads keys from this very object, so Start replaces both together; a key still
    /// waiting in an old script can't reach the new game.
    /// </summary>
    private InputScript _script = new();

    public PlayedGame()
    {
        _root = Directory.CreateTempSubdirectory("vorlo-save-game-").FullName;
        Start();
    }

    /// <summary>
    /// Replaced by Restart, along with Backend. A reference taken from the old host, such as a
    /// manager or a scene object, belongs to a game that has ended.
    /// </summary>
    public GameHost Host { get; private set; } = null!;
    public HeadlessBackend Backend { get; private set; } = null!;
    public string DataDir => Host.Paths.DataDir;

    /// <summary>
    /// Runs once from the constructor and again from each Restart. The profile path and the seed
    /// are the same each time, so what differs between two starts is what the game has written
    /// there.
    /// </summary>
    private void Start()
    {
        _script = new InputScript();
        Backend = new HeadlessBackend(_script);
        Log.Console = false;
        var options = new HostOptions { ContentRoot = RepoPaths.Content, Paths = PlatformPaths.UnderRoot(Path.Combine(_root, "profile")), Seed = 1, WriteLogFile = false };
        // Not about the story: the new game begins past its opening, with the three brothers the tests were written for.
        Host = VorloGame.Create(Backend, options, null, TestHost.NewGameSetUp(false, TestHost.Brothers));
        Host.RunFrames(5);
    }

    /// <summary>Quits and starts the game again on the same profile.</summary>
    public void Restart()
    {
        // The old game ends before the new one opens the same profile; the other way round, two
        // hosts would work on one data folder.
        Host.Dispose();
        Start();
    }

    /// <summary>Taps a key on the next frame and lets the game run <paramref name="frames"/> frames.</summary>
    public void Tap(Key key, int frames = 4)
    {
        _script.Tap(Host.Frame + 1, key);
        Host.RunFrames(frames);
    }

    public void Hold(Key key, int frames)
    {
        // Runs four frames more than the key is held, so the release also falls inside the run:
        // Hold(Key.Up, 6) runs ten frames.
        _script.Hold(Host.Frame + 1, key, frames);
        Host.RunFrames(frames + 4);
    }

    /// <summary>From the roster into the first town: the leader's line, the question, yes.</summary>
    public void SetOut()
    {
        Tap(Key.Enter, 30);
        Tap(Key.Enter, 10);
        Tap(Key.Enter, 30);
        Tap(Key.Enter, 120);
        // The four presses above are timed by frame counts and don't wait for the screen. If the
        // opening grows longer, the failure shows here and not in some later assertion about
        // saves.
        Assert.Equal(RosterScreen.FirstTown, SceneManager.Require().CurrentScene?.Name);
    }

    /// <summary>Frames a toast takes to type out and close by itself.</summary>
    public const int ToastFrames = 240;

    /// <summary>
    /// Looked up on each use, as is List, so both stay right after a restart.
    /// </summary>
    public static MenuUI Menu => UIManager.Require().menuUI!;

    public static SaveListView List => (SaveListView)UIManager.Require().savePanel!;

    /// <summary>Cancel opens the field menu; Right walks the row to the save entry; Confirm opens the list.</summary>
    public void OpenSaveList()
    {
        Tap(Key.Escape, 20);
        var main = (MenuAllPanel)Menu.menuPanel!;
        // Stops on the entry's label and not at a fixed place, so entries may be added or moved.
        // After twelve presses it gives up, and the next assertion reports the label it stands on.
        for (var i = 0; i < 12 && main.CurrentEntry?.Label != "存档"; i++) Tap(Key.Right);
        Assert.Equal("存档", main.CurrentEntry?.Label);
        Tap(Key.Enter, 20);
        // The callers' next key goes to the list, so it must be the menu's head before this
        // returns.
        Assert.Same(List, Menu.Head);
    }

    /// <summary>
    /// Looks inside each drawn text on its own; a phrase that the screen draws in two pieces is not
    /// found.
    /// </summary>
    public bool Shows(string text) => Backend.Renderer.Texts.Any(s => s.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        // The game ends first, as it may still hold files in the folder. A folder that can't be
        // deleted is left behind and doesn't fail a test that has already passed.
        Host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

/// <summary>Saving and loading in the running game, through the field menu's save list.</summary>
public sealed class SaveGameTests
{
    // Everything a save must bring back, in one text: a difference shows as the line that differs.
    private static string Snapshot()
    {
        // Play time is left out on purpose: it runs on between the save and the comparison, so the
        // test checks it separately within a range.
        var team = TeamManager.Require();
        var game = GameManager.Require();
        var walk = TeamMove.Require();
        var scenes = SceneManager.Require();
        var sb = new StringBuilder();
        void Generals(string name, List<Character> list)
        {
            sb.Append(name).Append(':');
            foreach (var c in list)
            {
                var e = c.Equipments;
                // The order is id, hit points, then weapon, body, head, shield slot and ring.
                // Empty slots also go through Item.GetId, so a piece lost or gained changes the
                // line.
                sb.Append(CultureInfo.InvariantCulture, $" {c.Id}/{c.Hp}/{Item.GetId(e.weapon)},{Item.GetId(e.body)},{Item.GetId(e.head)},{Item.GetId(e.shiled)},{Item.GetId(e.ring)}");
            }
            sb.AppendLine();
        }
        Generals("party", team.characters);
        Generals("escort", team.npcCharacters);
        Generals("reserve", team.alternateCharacters);
        // The slots are listed as they stand, unsorted, so a load that reorders the bag shows as a
        // difference.
        sb.AppendLine("bag: " + string.Join(" ", team.inventory.slots.Select(s => $"{Item.GetId(s.item)}x{s.count}")));
        sb.AppendLine(CultureInfo.InvariantCulture, $"lv {team.Lv} exp {team.Exp} next {team.NextExp} money {team.Money} cap {team.maxJoinCharactersCount}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"mp {team.MP}/{team.MaxMp} adviser {team.AdviserIndex} formation {team.CurrentFormation?.id}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"mist {team.AvoidEnemySteps} antidote {team.AntivirusSteps}");
        // Sorted here because the keys form a set to the game's eye: which are present counts, not
        // the order they come back in.
        sb.AppendLine("keys: " + string.Join(" ", team.EventKeys.Order(StringComparer.Ordinal)));
        sb.AppendLine(CultureInfo.InvariantCulture, $"chapter {game.Chapter?.id} scene {scenes.CurrentScene?.Name} back {scenes.PreviousSceneName}/{scenes.PreviousSceneTag}");
        sb.AppendLine("column: " + string.Join(" ", walk.MoveDatas.Select(m => $"{m.pos.X},{m.pos.Y}>{(int)m.direction}")));
        // The leader's tile and the position of the first figure are both written, so a load that
        // moves one without the other is caught.
        sb.AppendLine(CultureInfo.InvariantCulture, $"leader {walk.HeadPosition} facing {walk.HeadDirection} figure {walk.CharacterMoves[0].Position}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"boating {walk.IsBoating} boat {walk.BoatPosition}");
        return sb.ToString();
    }

    // A party worth saving: a fourth general, a formation, an adviser, pieces on and off, a bag out of id order,
    // buffs, keys on and off, soldiers lost.
    private static void Enrich()
    {
        var team = TeamManager.Require();
        team.JoinTeam(Character.Init(104, team.Lv, true), false, true);
        team.alternateCharacters.Add(Character.Init(105, team.Lv, true));
        team.characters[2].Hp = 123;
        // One general ends up with no weapon and the next with another one, so both an empty slot
        // and a changed slot have to come back.
        team.characters[0].Equipments.SetSlot(EquipType.Weapon, null);
        team.characters[1].Equipments.SetSlot(EquipType.Weapon, ResourceManager.LoadResources<Equipment>(ResourceModule.ItemAsset, 1003));
        team.Adviser = team.characters[1];
        // The default formation is ruled out because an unknown formation id loads as the default;
        // with that one chosen, a formation lost in the save would go unnoticed.
        var formation = ResourceManager.LoadAllResources<Formation>(ResourceModule.FormationAsset)
            .First(f => f != null && (f.useScope & UseScope.Normal) != 0 && f.id != team.defaultFormation?.id)!;
        team.CurrentFormation = formation;
        team.inventory.slots.Clear();
        team.inventory.slots.Add(new ItemSlot(ResourceManager.LoadResources<Item>(ResourceModule.ItemAsset, 2003), 2));
        team.inventory.slots.Add(new ItemSlot(ResourceManager.LoadResources<Item>(ResourceModule.ItemAsset, 2001), 5));
        team.Money = 4321;
        team.AvoidEnemySteps = 17;
        team.AntivirusSteps = 5;
        team.SetEventKey("Event.9001", 1);
        team.SetEventKey("Chest.$3", 1);
        // A key set to 0 beside two set to 1: the snapshot compares the keys as a whole, so the
        // load must treat the switched-off one just as the running game does.
        team.SetEventKey("Event.9002", 0);
        team.MP = 3;
        team.maxJoinCharactersCount = 6;
        GameManager.Require().playTime = 3725.5f;
    }

    /// <summary>
    /// MathF.Round takes halves to the even neighbour: 3.5 becomes 4, but 2.5 becomes 2.
    /// </summary>
    private static Vector2 Tile(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SavedFromTheMenuQuitAndLoadedTheGameStandsWhereItWasWithWhatItHad(bool onTheBoat)
    {
        using var g = new PlayedGame();
        g.SetOut();
        if (onTheBoat)
        {
            SceneManager.Require().TransitionToScene("World", 0, 0);
            g.Host.RunFrames(10);
            var walk = TeamMove.Require();
            // The party is put on the boat's own tile before it is set boating, so that the leader
            // and the boat are together when the walk begins.
            walk.MoveTo(Tile(walk.BoatPosition), Direction.Down, false);
            walk.IsBoating = true;
            g.Host.RunFrames(2);
        }
        g.Hold(Key.Right, 12);
        g.Hold(Key.Up, 6);
        // The step under way ends before the menu opens.
        g.Host.RunFrames(30);
        Enrich();

        g.OpenSaveList();
        // Taken with the list already open, right before the save is confirmed, so no step or key
        // press in between can change what it describes.
        var saved = Snapshot();
        var playTime = GameManager.Require().playTime;
        g.Tap(Key.Enter, 60);
        Assert.True(File.Exists(Path.Combine(g.DataDir, "Save", "save0.dat")));
        Assert.True(g.Shows(SaveListView.SavedToast));
        // Asks the list itself, not the file: its row must show the new save without being closed
        // and opened again.
        Assert.Equal(SlotState.Good, g.Host.Scenes.FindObjectOfType<SaveListView>(true)!.Slots[0].State);

        g.Restart();
        // The new game must differ from the save at this point; otherwise the equality further
        // down could hold without anything having been loaded.
        Assert.NotEqual(saved, Snapshot());
        g.OpenSaveList();
        // Right turns the list from saving to loading. The check that follows matters, since Enter
        // in saving mode would act on the slot with the new game's values instead.
        g.Tap(Key.Right, 6);
        Assert.False(PlayedGame.List.IsSaving);
        g.Tap(Key.Enter, 40);

        Assert.False(PlayedGame.Menu.IsOpen);
        Assert.Equal(saved, Snapshot());
        // The clock goes on after the load, so up to two seconds more are allowed, but never less
        // than was saved.
        Assert.InRange(GameManager.Require().playTime, playTime, playTime + 2);
        // Input has to be back with the walking party; a load that left the menu holding the keys
        // would fail here.
        Assert.Same(TeamMove.Require(), Vorlo.Input.InputControls.Require().inputModes!.Current);
    }

    [Fact]
    public void AUsedSlotAsksBeforeItIsOverwrittenAndNoKeepsIt()
    {
        using var g = new PlayedGame();
        g.SetOut();
        g.OpenSaveList();
        g.Tap(Key.Enter, 10);
        var first = File.ReadAllBytes(Path.Combine(g.DataDir, "Save", "save0.dat"));
        // The toast that says it is saved takes the keys until it closes by itself.
        g.Host.RunFrames(PlayedGame.ToastFrames);
        // Makes the second save differ from the first, so the file shows which answer was obeyed.
        TeamManager.Require().Money = 77;
        g.Tap(Key.Enter, 10);
        Assert.True(g.Shows(SaveListView.OverwriteQuestion));
        g.Tap(Key.Escape, 10);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(g.DataDir, "Save", "save0.dat")));
        // Saying no leads back to the list, still active, which is why the second try below starts
        // without opening the menu again.
        Assert.Same(PlayedGame.List, PlayedGame.Menu.Head);
        Assert.True(PlayedGame.List.IsActive);

        // Counted only now, so the sound of the first save is not taken for the second. Of the
        // next two presses, one brings the question and the other answers yes.
        var sounds = Saves(g);
        g.Tap(Key.Enter, 10);
        g.Tap(Key.Enter, 10);
        Assert.Equal(77, GameManager.Require().Load(0)!.money);
        Assert.Equal(sounds + 1, Saves(g));
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(g.DataDir, "Save", "save0.dat.bak")));
    }

    /// <summary>
    /// Gives -1 if the backend's audio is of another kind. The caller then compares -1 + 1 = 0 with
    /// -1 and fails, so a missing recorder can't pass for a sound played.
    /// </summary>
    private static int Saves(PlayedGame g) =>
        g.Backend.Audio is HeadlessAudio a ? a.Played.Count(p => p.clip.Name.EndsWith(GameManager.SaveSound, StringComparison.Ordinal)) : -1;

    [Fact]
    public void ASlotDamagedByHandShowsAsDamagedAndItsBackupLoads()
    {
        using var g = new PlayedGame();
        g.SetOut();
        var gm = GameManager.Require();
        // Two saves to one slot: the second pushes 1111 into the .bak and leaves 2222 in the slot
        // file, so the amount loaded later tells which copy was used.
        TeamManager.Require().Money = 1111;
        Assert.True(gm.Save(1));
        TeamManager.Require().Money = 2222;
        Assert.True(gm.Save(1));
        var file = GameManager.GetSaveFilePath(1);
        Assert.Equal(Path.Combine(g.DataDir, "Save", "save1.dat"), file);
        var bytes = File.ReadAllBytes(file);
        // The first half keeps the four-byte length, which now promises more text than the file
        // holds; the message on the row therefore names the length.
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        // Neither saved amount, so finding 1111 at the end means the backup was really loaded.
        TeamManager.Require().Money = 5;

        g.OpenSaveList();
        Assert.True(g.Shows(SaveListView.DamagedText + "（" + SaveListView.BackupOfferedText + "）"));
        Assert.True(g.Shows("save1.dat: length"));
        Assert.Null(gm.GetSaveData()[1]);
        // Right switches to loading and Down goes from the first slot to the second. Enter then
        // only asks; it takes the next Enter to load the backup.
        g.Tap(Key.Right);
        g.Tap(Key.Down);
        g.Tap(Key.Enter, 10);
        Assert.True(g.Shows(SaveListView.LoadBackupQuestion));
        g.Tap(Key.Enter, 40);
        Assert.Equal(1111, TeamManager.Require().Money);
        // Loading changes no file.
        Assert.Equal(bytes.Length / 2, new FileInfo(file).Length);
    }

    [Fact]
    public void AWriteThatFailsTellsThePlayerAndLeavesTheSlot()
    {
        using var g = new PlayedGame();
        g.SetOut();
        var gm = GameManager.Require();
        Assert.True(gm.Save(0));
        var file = Path.Combine(g.DataDir, "Save", "save0.dat");
        var before = File.ReadAllBytes(file);
        // Swapped after a good save, over the same data folder: the slot is there to be kept,
        // while new files are refused from now on.
        gm.SaveFiles = new SaveFiles(new DataFolder(g.DataDir, new Vorlo.Tests.Engine.FailingDisk { FailWriteNew = true }), GameManager.IsKnownScene);
        TeamManager.Require().Money = 9;

        g.OpenSaveList();
        // Slot 0 is in use, so this press only raises the overwrite question. The write is tried,
        // and fails, on the next one.
        g.Tap(Key.Enter, 10);
        // The toast types out, then stays a moment.
        g.Tap(Key.Enter, 150);
        Assert.True(g.Shows(SaveListView.SaveFailedToast));
        // The cause has to reach the screen as well as the general toast. On failure the message
        // lists the texts that were drawn.
        Assert.True(g.Shows("No space left on device"), string.Join(" | ", g.Backend.Renderer.Texts));
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    [Fact]
    public void TheListOpensForLoadingOnItsOwnAsTheTitleOpensItAndAnEmptySlotLoadsNothing()
    {
        using var g = new PlayedGame();
        g.SetOut();
        // Saved with 2468 and then set to 1, so the amount held tells whether a load took place.
        TeamManager.Require().Money = 2468;
        Assert.True(GameManager.Require().Save(2));
        TeamManager.Require().Money = 1;
        var clicks = new List<(int money, int slot)>();
        // Opened directly, without the field menu. The callback notes the money and slot of each
        // pick, with -1 standing for a slot without data.
        PlayedGame.List.ShowSavePanel(false, (data, slot) => clicks.Add((data?.money ?? -1, slot)), false);
        g.Host.RunFrames(5);
        Assert.Same(PlayedGame.List, PlayedGame.Menu.Head);
        Assert.Same(PlayedGame.Menu, Vorlo.Input.InputControls.Require().inputModes!.Current);
        Assert.Contains(SaveListView.LoadTitle, g.Backend.Renderer.Texts);

        // Enter on the first slot, which is empty: the list stays open, the money stays 1 and the
        // callback isn't called.
        g.Tap(Key.Enter, 10);
        Assert.Same(PlayedGame.List, PlayedGame.Menu.Head);
        Assert.Equal(1, TeamManager.Require().Money);
        Assert.Empty(clicks);

        // Two steps down from slot 0 reach slot 2, the only one saved.
        g.Tap(Key.Down);
        g.Tap(Key.Down);
        g.Tap(Key.Enter, 40);
        // Exactly one call, carrying the data that was loaded; the earlier press on the empty slot
        // must not have added one.
        Assert.Equal([(2468, 2)], clicks);
        Assert.Equal(2468, TeamManager.Require().Money);
        Assert.False(PlayedGame.Menu.IsOpen);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void ASlotNumberOutsideTheThreeLogsAndWritesNothing(int index)
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        t.Host.RunFrames(3);
        // Empties the recent lines first, so the one found below was logged by this Save call.
        Log.ClearRecent();
        Assert.False(GameManager.Require().Save(index));
        Assert.Contains(Log.RecentLines, l => l.Contains(GameManager.BadSlotText, StringComparison.Ordinal));
        // The slot number is refused before the disk is touched: in this new profile not even the
        // folder has been made.
        Assert.False(Directory.Exists(Path.Combine(t.Host.Paths.DataDir, "Save")));
    }

    [Fact]
    public void AGeneralWithoutWeaponSavesNoneAndMissingIdsLoadAsNothing()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        t.Host.RunFrames(3);
        var liu = Character.Init(101, 5, true);
        liu.Equipments.SetSlot(EquipType.Weapon, null);
        liu.Equipments.SetSlot(EquipType.Head, ResourceManager.LoadResources<Equipment>(ResourceModule.ItemAsset, 1003));
        var saved = CharacterSaveData.FromCharacter(liu);
        Assert.Equal(CharacterSaveData.NoItem, saved.weaponId);
        // The number is written out beside the constant because it stands in saved files: changing
        // the constant alone would make existing saves read differently.
        Assert.Equal(-999, saved.weaponId);

        // A weapon id in the head slot, a piece that no longer exists, and a negative id all load as nothing.
        saved.headId = 1003;
        saved.bodyId = 987654;
        saved.ringId = -1;
        // The level is handed in, since a general's record is read here together with the level of
        // the party.
        var back = saved.ToCharacter(5);
        Assert.Null(back.Equipments.weapon);
        Assert.Null(back.Equipments.head);
        Assert.Null(back.Equipments.body);
        Assert.Null(back.Equipments.ring);

        // Each replacement breaks one reference: an unknown item, formation and chapter, and
        // adviser 5 in a party of two. The capacity is removed altogether.
        var data = SaveFiles.Decode(SaveFixtures.FileOf(SaveFixtures.SmallText
            .Replace("\"maxJoinCharactersCount\":7,", "", StringComparison.Ordinal)
            .Replace("{\"id\":2003,\"count\":2}", "{\"id\":55555,\"count\":2}", StringComparison.Ordinal)
            .Replace("\"formationId\":1", "\"formationId\":999", StringComparison.Ordinal)
            .Replace("\"chapterId\":1", "\"chapterId\":77", StringComparison.Ordinal)
            .Replace("\"adviserIndex\":1", "\"adviserIndex\":5", StringComparison.Ordinal)), "save0.dat");
        // These lost references are not damage. Unlike an unknown general or scene, they pass the
        // check, and loading has to cope with them.
        Assert.Null(GameManager.Require().SaveFiles.Check(data));
        data.LoadToGame();
        var team = TeamManager.Require();
        // A missing capacity decodes as 0, and loading puts the default in its place.
        Assert.Equal(SaveData.DefaultMaxJoinCharactersCount, team.maxJoinCharactersCount);
        // The unknown item's slot is dropped whole, not kept empty, and the known one after it
        // stays.
        Assert.Equal([2001], team.inventory.slots.Select(s => s.item!.id));
        Assert.Equal(team.defaultFormation, team.CurrentFormation);
        Assert.Null(GameManager.Require().Chapter);
        Assert.Null(team.Adviser);
        Assert.Equal([101, 102], team.characters.Select(c => c.Id));
    }

    [Fact]
    public void TenThousandMutationsOfARealSaveEachLoadOrShowAsDamaged()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        t.Host.RunFrames(3);
        SceneManager.Require().TransitionToScene("Zhuoxian", 0, 0);
        t.Host.RunFrames(5);
        var gm = GameManager.Require();
        Assert.True(gm.Save(0));
        var real = File.ReadAllBytes(Path.Combine(t.Host.Paths.DataDir, "Save", "save0.dat"));
        // Skips the four bytes of length, so a change to the text can be packed again with a
        // length that fits.
        var text = Encoding.UTF8.GetString(real, 4, real.Length - 4);
        var random = new Random(12_2026);
        var disk = new CrashingDisk();
        // Files live in memory, but the scene rule is the game's own, so a save counts as good
        // here on the same terms as in play.
        var files = new SaveFiles(new DataFolder(SaveFixtures.Root, disk), GameManager.IsKnownScene);
        var counts = new Dictionary<SlotState, int>();
        for (var i = 0; i < 10_000; i++)
        {
            var bytes = Mutate(random, real, text);
            // Put on the disk directly and not through Write, so no backup appears and the state
            // depends on these bytes alone.
            disk.Files[SaveFixtures.SlotPath(0)] = bytes;
            var slot = files.ReadSlot(0);
            counts[slot.State] = counts.GetValueOrDefault(slot.State) + 1;
            if (slot.State == SlotState.Damaged)
            {
                Assert.StartsWith("save0.dat", slot.Problem, StringComparison.Ordinal);
                continue;
            }
            // Leaves no third outcome: a file that exists must never read as Empty.
            Assert.Equal(SlotState.Good, slot.State);
            // What the checks let through must also load without throwing. The game is not reset
            // in between, so each load runs over whatever the one before left.
            slot.Data!.LoadToGame();
        }
        // Both kinds of outcome come up, so the mutations reach past the first checks.
        Assert.True(counts.GetValueOrDefault(SlotState.Good) > 100, $"loaded {counts.GetValueOrDefault(SlotState.Good)}");
        Assert.True(counts.GetValueOrDefault(SlotState.Damaged) > 100, $"damaged {counts.GetValueOrDefault(SlotState.Damaged)}");
    }

    // One of: flipped bytes, a cut, a changed length, a number or value of the text replaced.
    private static byte[] Mutate(Random random, byte[] real, string text)
    {
        // Cases 0 to 2 come up one time in five each; the remaining two draws go to the default,
        // so two in five change a value inside the text.
        switch (random.Next(5))
        {
            case 0:
            {
                var b = real.ToArray();
                // One to three flips of a single bit each. Two may hit the same bit and undo each
                // other, which leaves a file that loads.
                for (var n = random.Next(1, 4); n > 0; n--) b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
                return b;
            }
            case 1:
                // The length drawn runs from 0 to one less than the whole, so at least the last
                // byte is missing.
                return real[..random.Next(real.Length)];
            case 2:
            {
                var b = real.ToArray();
                // From -10 to 49 above the file's size. It is drawn without regard to the true
                // length, which may come up too and leave the file as it was.
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b, random.Next(-10, real.Length + 50));
                return b;
            }
            default:
            {
                // A value of the text swapped for another of the wrong shape or out of range.
                string[] values = ["-1", "0", "999999", "1e40", "\"x\"", "null", "[]", "{}", "true", "-999", "3.5", "7"];
                // Collects where each run of digits begins, including digits inside strings and
                // after a decimal point: 3725.5 gives two places, the 3 and the last 5.
                var digits = Enumerable.Range(0, text.Length).Where(k => char.IsDigit(text[k]) && (k == 0 || !char.IsDigit(text[k - 1]))).ToList();
                var at = digits[random.Next(digits.Count)];
                var end = at;
                while (end < text.Length && (char.IsDigit(text[end]) || text[end] == '.')) end++;
                // A minus sign is not part of the run, so it stays: swapping the digits of -999
                // for "-1" gives --1, which is not JSON, while "7" gives a valid -7.
                var changed = text[..at] + values[random.Next(values.Length)] + text[end..];
                // Packed with a length that fits the changed text, so the reader gets past the
                // length and has to judge the JSON or the value.
                return SaveFixtures.FileOf(changed);
            }
        }
    }

    /// <summary>
    /// 3725 is 3600 + 120 + 5, so one hour, two minutes, five seconds. Fractions are cut, not
    /// rounded: 59.99 stays at 59 seconds. Hours run on past a day, up to 100 and beyond.
    /// </summary>
    public static TheoryData<float, string> PlayTimes => new()
    {
        { 0f, "0小时0分0秒" },
        { 59.99f, "0小时0分59秒" },
        { 3725f, "1小时2分5秒" },
        { 3725.9f, "1小时2分5秒" },
        { 360000f, "100小时0分0秒" },
    };

    [Theory]
    [MemberData(nameof(PlayTimes))]
    public void PlayTimeShowsWholeHoursMinutesAndSeconds(float seconds, string expected) =>
        Assert.Equal(expected, SaveListView.PlayTimeText(seconds));

    [Theory]
    [InlineData(null, null, "第章 ")]
    [InlineData("第一章", "桃园结义", "第一章 桃园结义")]
    [InlineData("二", "讨伐黄巾", "第二章 讨伐黄巾")]
    public void AChapterTitleIsItsOrderAndNameAndEmptyWithoutAChapter(string? order, string? name, string expected)
    {
        // Without an order no chapter is built at all, and the title keeps its frame with nothing
        // in it. An order that already has the frame, as in the second row, must not get it twice,
        // while the bare one in the third row gets it added.
        var chapter = order == null ? null : new Vorlo.Settings.ChapterData { chapterOrder = order, chapterName = name! };
        Assert.Equal(expected, SaveListView.ChapterTitle(chapter));
    }
}
