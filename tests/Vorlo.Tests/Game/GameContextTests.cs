/*
 * Follows a game from start to end: which service an error names, what disappears with the host,
 * what Restart keeps, and how stored settings reach the systems. PartyFixture supplies a bare game
 * to which a test registers only the fakes it wants, while TestHost.Game starts the real one.
 * GameContext.Current and the managers' Instance properties are reached statically, so each test
 * disposes its game before the next one looks at them. The second class writes a settings file
 * before the game starts and checks what survives of it.
 */
using Vorlo.Audio;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Input;
using Vorlo.Inventory;
using Vorlo.Lua;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Settings;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.Game;

/// <summary>What one running game holds, how it ends, and what a rule does when a system it needs is missing.</summary>
public class GameContextTests
{
    /// <summary>
    /// Each row registers the services its rule asks for earlier, so that the one under test is the
    /// first not found. GameLoad asks for ITeamMove before ISceneManager, which is why the scene
    /// row registers a FakeTeamMove and the team-move row registers nothing. RestoreSavedGame is
    /// replaced so that no save is read.
    /// </summary>
    public static TheoryData<string, Action<PartyFixture>> RulesNeedingAService => new()
    {
        { nameof(ISceneManager), p => { p.Game!.RestoreSavedGame = _ => "徐州"; p.Services.Register<ITeamMove>(new FakeTeamMove()); p.Game.GameLoad(0); } },
        { nameof(ITeamMove), p => { p.Game!.RestoreSavedGame = _ => "徐州"; p.Game.GameLoad(0); } },
        { nameof(IUIManager), p => p.Game!.BackToTile() },
        { nameof(ILuaExecutor), p => { p.Services.Register<IUIManager>(new FakeUI()); new RestDynamicScript().Execute([]).MoveNext(); } },
        { nameof(IAudioManager), p =>
            {
                p.Services.Register<IUIManager>(new FakeUI());
                // The scene is a cave whose entrance may be used, FakeScene's default, so the
                // script gets as far as the audio manager.
                p.Services.Register<ISceneManager>(new FakeScenes { CurrentSceneData = new FakeScene { IsCave = true } });
                // The routine is stepped by hand, as an iterator's body does not run before the
                // first MoveNext; merely calling Execute would raise nothing.
                new GoToEntranceDynamicScript().Execute([new Vorlo.Skills.Skill()]).MoveNext();
            } },
    };

    [Theory]
    [MemberData(nameof(RulesNeedingAService))]
    public void ARuleWhoseServiceIsMissingFailsNamingIt(string service, Action<PartyFixture> rule)
    {
        using var party = new PartyFixture();
        // Assert.Throws accepts only this exact exception type, so some other failure inside the
        // rule cannot pass for the expected one.
        var e = Assert.Throws<ServiceNotRegisteredException>(() => rule(party));
        Assert.Equal(service, e.Service);
        Assert.Contains(service, e.Message);
    }

    [Fact]
    public void WithoutARunningGameTheRecordsAndManagersNameWhatIsMissing()
    {
        // The checks below hold only while no game is running, so one left over from elsewhere
        // should show up here first.
        Assert.Null(GameContext.Current);
        Assert.Equal(nameof(GameContext), Assert.Throws<ServiceNotRegisteredException>(() => ResourceManager.Store).Service);
        Assert.Equal(nameof(TeamManager), Assert.Throws<ServiceNotRegisteredException>(() => TeamManager.Require()).Service);
        Assert.Equal(nameof(GameClock), Assert.Throws<ServiceNotRegisteredException>(() => Time.TimeScale).Service);
        Assert.Equal(nameof(IRandom), Assert.Throws<ServiceNotRegisteredException>(() => Rng.Range(0, 10)).Service);
        // A detached game supplies the context but no records, so the same call now names
        // RecordStore instead of GameContext.
        using var game = GameContext.StartDetached();
        Assert.Equal(nameof(RecordStore), Assert.Throws<ServiceNotRegisteredException>(() => ResourceManager.Store).Service);
    }

    [Fact]
    public void TwoGamesOneAfterTheOtherShareNothing()
    {
        Character firstLeader;
        Equipment firstUnload;
        // Created outside the first game's block so that it can still be compared with the second
        // game's service.
        var firstAudio = new FakeAudio();
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using (var first = TestHost.Game(seed: 5, story: false, party: TestHost.Brothers))
        {
            // The first game is changed in several places, in its money, an event key, a setting
            // and a service, so that a leak through any of them shows in the second.
            var team = TeamManager.Require();
            firstLeader = team.Characters[0];
            firstUnload = Equipment.Unload!;
            team.Money = 4321;
            team.SetEventKey("Event.1", 1);
            GameManager.Require().SetAdviserBattle(true);
            GameContext.Require().Services.Register<IAudioManager>(firstAudio);
            first.Host.RunFrames(3);
        }
        // The first game ended with its host: nothing of it is reachable any more.
        Assert.Null(GameContext.Current);
        Assert.Null(TeamManager.Instance);
        Assert.Null(GameManager.Instance);
        Assert.Null(Equipment.Unload);

        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var second = TestHost.Game(seed: 5, story: false, party: TestHost.Brothers);
        var next = TeamManager.Require();
        Assert.NotSame(firstLeader, next.Characters[0]);
        Assert.NotSame(firstUnload, Equipment.Unload);
        Assert.NotEqual(4321, next.Money);
        // An event key that was never set reads as 0, so the 1 stored by the first game must be
        // gone.
        Assert.Equal(0, next.GetEventValue("Event.1"));
        // The second game has its own audio manager, not the service the first one registered.
        Assert.IsType<AudioManager>(GameContext.Require().Services.Get<IAudioManager>());
        Assert.NotSame(firstAudio, GameContext.Require().Services.Get<IAudioManager>());
        // The stored settings are the player's (a new profile here), not the first game's memory.
        Assert.False(GameManager.Require().IsAdviserBattle);
    }

    [Fact]
    public void RestartingIsOneCallThatStartsTheGameCleanOnTheSameRecords()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        var game = GameContext.Require();
        var store = game.Store;
        var oldTeam = TeamManager.Require();
        oldTeam.Money = 777;
        // Both fakes take the place of the real managers, which makes it visible whether Restart
        // clears the registry or leaves old entries in it.
        var fakeUi = new FakeUI();
        game.Services.Register<IUIManager>(fakeUi);
        var fakeScenes = new FakeScenes();
        game.Services.Register<ISceneManager>(fakeScenes);

        // The context and its record store live on through a restart, while the managers are
        // replaced: the old team is destroyed and the returned GameManager is the current
        // instance.
        var gm = VorloGame.Restart(t.Host);
        Assert.Same(game, GameContext.Current);
        Assert.Same(store, game.Store);
        Assert.True(oldTeam.IsDestroyed);
        Assert.NotSame(oldTeam, TeamManager.Require());
        Assert.Same(gm, GameManager.Instance);
        Assert.NotEqual(777, TeamManager.Require().Money);
        // Every service of the first game is gone; the UI manager and the scene manager registered are the new game's own.
        Assert.NotSame(fakeScenes, game.Services.Find<ISceneManager>());
        Assert.Same(Vorlo.SceneManagement.SceneManager.Instance, game.Services.Get<ISceneManager>());
        Assert.NotSame(fakeUi, game.Services.Find<IUIManager>());
        Assert.Same(UIManager.Instance, game.Services.Get<IUIManager>());
        t.Host.RunFrames(2);
        // Counted after two frames and against the new manager's own configuration, so the test
        // holds whatever the size of the starting party.
        Assert.Equal(gm.InitConfig.characters.Count, TeamManager.Require().Characters.Count);
    }

    [Fact]
    public void TakingEverythingOffLeavesTheLoadedPlaceholderRecordAsLoaded()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        // Taken from the store itself, and its type noted before anything is worn, to show later
        // that undressing did not write to the loaded record.
        var record = (Equipment)GameContext.Require().Store.RecordById("Item", 1000)!;
        var loadedType = record.equipType;
        var team = TeamManager.Require();
        var general = team.Characters[0];
        var sword = Records.Equip(3001, EquipType.Weapon);
        var ring = Records.Equip(3002, EquipType.Ring);
        general.ChangeEquipment(sword);
        general.ChangeEquipment(ring);

        GameManager.UnloadAllEquipments(general);
        Assert.Equal(loadedType, record.equipType);
        // Equipment.Unload shares the record's id but is a separate object, so a change to its
        // type for some slot leaves the stored record alone.
        Assert.NotSame(record, Equipment.Unload);
        Assert.Equal(record.id, Equipment.Unload!.id);
        Assert.Null(general.Equipments.Slot(EquipType.Weapon));
        Assert.Null(general.Equipments.Slot(EquipType.Ring));
        // Each piece has to come back to the bag exactly once, neither lost nor doubled.
        Assert.Equal(1, team.inventory.ItemCount(sword));
        Assert.Equal(1, team.inventory.ItemCount(ring));
    }

    [Fact]
    public void ASystemThatRegistersLaterGetsTheStoredSettings()
    {
        using var party = new PartyFixture();
        // The order is the point: values are stored first, then the game starts, and only then do
        // the systems register. They must receive the settings at registration, since StartUp had
        // nobody to give them to.
        party.Host.Host.Preferences.SetFloat(ResourceModule.CONFIG_BGM_VOLUME, 0.25f);
        party.Host.Host.Preferences.SetFloat(ResourceModule.CONFIG_UI_MATCH, 1f);
        party.Host.Host.Preferences.SetString(ResourceModule.CONFIG_KEY_REBINDS,
            """{"bindings":[{"id":"b1","overridePath":"<Keyboard>/j"}]}""");
        party.Game!.StartUp(Records.Config());

        var audio = new FakeAudio();
        var ui = new FakeUI();
        var actions = new FakeInputActions("b1", "b2");
        party.Services.Register<IAudioManager>(audio);
        party.Services.Register<IUIManager>(ui);
        party.Services.Register<IInputActions>(actions);
        // Only the music volume was stored; the 1 for effects is the default.
        Assert.Equal((0.25f, 1f), (audio.BgmVolume, audio.SeVolume));
        Assert.Equal(1f, ui.MatchWidthOrHeight);
        // The stored rebinding names b1 alone, so b2 keeps a null override.
        Assert.Equal(["<Keyboard>/j", null], actions.All.Select(b => b.Override));
    }

    /// <summary>
    /// Values beyond a limit end on that limit: 7 is read as 1, -2 as 0, and a time scale of 0 as
    /// MinTimeScale. The last row shows that a value within the range passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(ResourceModule.CONFIG_BGM_VOLUME, 7f, 1f)]
    [InlineData(ResourceModule.CONFIG_SE_VOLUME, -2f, 0f)]
    [InlineData(ResourceModule.CONFIG_UI_MATCH, 1.5f, 1f)]
    [InlineData(ResourceModule.CONFIG_TIME_SCALE, 100f, GameSettings.MaxTimeScale)]
    [InlineData(ResourceModule.CONFIG_TIME_SCALE, 0f, GameSettings.MinTimeScale)]
    [InlineData(ResourceModule.CONFIG_TIME_SCALE, 2f, 2f)]
    public void StoredValuesOutsideTheirRangeAreClampedOnRead(string key, float stored, float read)
    {
        using var party = new PartyFixture();
        party.Host.Host.Preferences.SetFloat(key, stored);
        Assert.Equal(read, party.Context.Settings.Read(key, 1f));
        party.Game!.StartUp(Records.Config());
        // Only the time scale acts on the host itself, so here the clamped value is also checked
        // where it takes effect.
        if (key == ResourceModule.CONFIG_TIME_SCALE) Assert.Equal(read, party.Host.Host.Clock.TimeScale);
    }

    [Fact]
    public void EverySettingOfTheTableHasItsOwnKeyAndADefaultInsideItsRange()
    {
        // Two entries with the same key would share one stored value; the distinct count would
        // then fall below the table's size.
        Assert.Equal(GameSettings.Table.Count, GameSettings.Table.Select(e => e.Key).Distinct().Count());
        Assert.All(GameSettings.Table, e => Assert.InRange(e.Default, e.Min, e.Max));
        // An unknown key is refused with an exception instead of being answered with some default.
        Assert.Throws<ArgumentException>(() => GameSettings.EntryOf("config_nothing"));
    }
}

/// <summary>The real game started on a profile whose settings file is damaged.</summary>
public class DamagedSettingsStartTests
{
    /// <summary>
    /// Each text also holds a sound effects volume of 0.5, which shows that one bad entry does not
    /// cost the good ones. 1e39 is valid JSON but beyond a float's largest value of about 3.4e38.
    /// In the last row the text is well formed and only the volume is too high.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "a float beyond float range", """{"config_bgm_volume":{"float":1e39},"config_se_volume":{"float":0.5}}""" },
        { "a key given twice", """{"config_se_volume":{"float":0.5},"config_timescale":{"float":2},"config_timescale":{"float":3}}""" },
        { "a key given twice inside its entry", """{"config_se_volume":{"float":0.5},"config_timescale":{"float":2,"float":3}}""" },
        { "an entry of an unknown kind", """{"config_se_volume":{"float":0.5},"config_ui_match":{"double":0.5}}""" },
        { "a volume beyond its range", """{"config_se_volume":{"float":0.5},"config_bgm_volume":{"float":9}}""" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void TheGameStartsKeepsTheDamagedFileAsideAndWritesASoundOne(string damage, string text)
    {
        // Filled in by the callback, because the path is known only once the host has set up its
        // profile.
        string? file = null;
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(beforeStart: paths =>
        {
            file = paths.PreferencesFile;
            // The folder is created first, as WriteAllText does not create it and would throw.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }, story: false, party: TestHost.Brothers);
        t.Host.RunFrames(3);
        var settings = GameContext.Require().Settings;
        Assert.True(settings.Read(ResourceModule.CONFIG_BGM_VOLUME, 1f) is >= 0f and <= 1f, damage);
        Assert.InRange(t.Host.Clock.TimeScale, GameSettings.MinTimeScale, GameSettings.MaxTimeScale);
        Assert.Equal(0.5f, settings.Read(ResourceModule.CONFIG_SE_VOLUME, 1f));
        // A volume that is merely too high is clamped on reading, so no copy set aside is expected
        // for that row; for the others the copy must match the damaged text exactly.
        if (damage != "a volume beyond its range")
            Assert.Equal(text, File.ReadAllText(file + ".damaged"));
        // What the game wrote reads back with nothing refused.
        var reread = new Preferences(file);
        Assert.False(reread.ReadWasDamaged, damage);
    }
}
