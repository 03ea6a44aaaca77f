/*
 * Checks the game manager on a headless host: settings read from and written to the preference
 * store, key bindings, start-up, play time, loading, and the exchange of equipment between a
 * general and the party's bag. SettingsFixture wraps a PartyFixture and registers fake audio and
 * UI services; tests that involve input, scenes or team movement register their own fakes before
 * the call that uses them. Stored values take effect when Init runs, so a test fills the store
 * first, calls Init, and then compares live objects with a fresh read of the file. The services,
 * Time, the recent log lines and Equipment.Unload are reached through static members, so each test
 * has to put them in a known state before it acts.
 */
using Vorlo.Audio;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.GamePlay;
using Vorlo.SceneManagement;
using Vorlo.Settings;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.Game;

/// <summary>The game manager on a headless host with an empty profile, and its settings in that profile's store.</summary>
public sealed class SettingsFixture : IDisposable
{
    public SettingsFixture()
    {
        // The party fixture has to come first: the host is taken from it, and the registrations
        // below need a current game context.
        Party = new PartyFixture();
        Host = Party.Host;
        Audio = new FakeAudio();
        UI = new FakeUI();
        GameContext.Require().Services.Register<IAudioManager>(Audio);
        GameContext.Require().Services.Register<IUIManager>(UI);
    }

    public TestHost Host { get; }
    public PartyFixture Party { get; }
    public GameManager Game => Party.Game!;
    public Preferences Store => Host.Host.Preferences;
    public FakeAudio Audio { get; }
    public FakeUI UI { get; }

    /// <summary>The store as it is on disk.</summary>
    public Preferences OnDisk => new(Host.Host.Paths.PreferencesFile);

    public void Dispose()
    {
        // The host belongs to the party fixture, so it is not disposed separately here.
        Party.Dispose();
    }
}

public class GameManagerTests
{
    // ------------------------------------------------------------------ stored settings

    [Fact]
    public void AnEmptyStoreGivesEveryDefaultAndKeepsOnlyTheVolumes()
    {
        using var fx = new SettingsFixture();
        // Starts from a value other than the default, so that the 1 checked below can only come
        // from Init.
        Time.TimeScale = 3;
        fx.Game.Init();

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal((1f, 1f), (fx.Audio.BgmVolume, fx.Audio.SeVolume));
        Assert.Equal(0.5f, fx.UI.MatchWidthOrHeight);
        Assert.True(fx.Game.IsUseUIAnimation);
        Assert.False(fx.Game.IsAdviserBattle);
        Assert.False(fx.Game.IsUseSmokeSkill);
        Assert.Equal(1f, fx.Game.GetTimeScale(1f));
        Assert.Equal(0.5f, fx.Game.GetUIMatch(0.5f));
        // Reading a missing setting must not create its key. The volumes are the exception,
        // because Init writes them back even when nothing was stored. Order() sorts the keys, so
        // the expected list has to be in sorted order too.
        Assert.Equal([ResourceModule.CONFIG_BGM_VOLUME, ResourceModule.CONFIG_SE_VOLUME], fx.OnDisk.Keys.Order());
        Assert.Equal(1f, fx.OnDisk.GetFloat(ResourceModule.CONFIG_BGM_VOLUME));
        // The kind matters as well as the number: a volume stored as an int counts as a value of
        // the wrong kind at start-up.
        Assert.Equal(Preferences.Kind.Float, fx.OnDisk.KindOf(ResourceModule.CONFIG_SE_VOLUME));
    }

    [Fact]
    public void StoredSettingsAreAppliedAtStartUp()
    {
        using var fx = new SettingsFixture();
        // Each stored value differs from its default (2 against 1, 0.3 against 1, animation 0
        // against on), so a setting that Init skipped would show up below.
        fx.Store.SetFloat(ResourceModule.CONFIG_TIME_SCALE, 2f);
        fx.Store.SetFloat(ResourceModule.CONFIG_BGM_VOLUME, 0.3f);
        fx.Store.SetFloat(ResourceModule.CONFIG_SE_VOLUME, 0.6f);
        fx.Store.SetInt(ResourceModule.CONFIG_UI_ANIMATION, 0);
        fx.Store.SetFloat(ResourceModule.CONFIG_UI_MATCH, 1f);
        fx.Store.SetInt(ResourceModule.CONFIG_ADVISER_BATTLE, 1);
        fx.Store.SetInt(ResourceModule.CONFIG_USE_SMOKE_SKILL, 1);
        fx.Game.Init();

        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal((0.3f, 0.6f), (fx.Audio.BgmVolume, fx.Audio.SeVolume));
        Assert.Equal(1f, fx.UI.MatchWidthOrHeight);
        Assert.False(fx.Game.IsUseUIAnimation);
        Assert.True(fx.Game.IsAdviserBattle);
        Assert.True(fx.Game.IsUseSmokeSkill);
        // Init writes the volumes back, so this checks that it writes the stored 0.3 and does not
        // replace it with the default of 1.
        Assert.Equal(0.3f, fx.OnDisk.GetFloat(ResourceModule.CONFIG_BGM_VOLUME));
    }

    /// <summary>
    /// A switch is on for exactly 1, not for any non-zero number: 2 and -1 both read as off. UI
    /// animation is on by default, so its row with 2 also shows that an odd int is taken as off and
    /// does not fall back to the default.
    /// </summary>
    [Theory]
    [InlineData(ResourceModule.CONFIG_UI_ANIMATION, 1, true)]
    [InlineData(ResourceModule.CONFIG_UI_ANIMATION, 2, false)]
    [InlineData(ResourceModule.CONFIG_UI_ANIMATION, 0, false)]
    [InlineData(ResourceModule.CONFIG_ADVISER_BATTLE, 1, true)]
    [InlineData(ResourceModule.CONFIG_ADVISER_BATTLE, 2, false)]
    [InlineData(ResourceModule.CONFIG_USE_SMOKE_SKILL, 1, true)]
    [InlineData(ResourceModule.CONFIG_USE_SMOKE_SKILL, -1, false)]
    public void SwitchesAreOnOnlyForOne(string key, int stored, bool on)
    {
        using var fx = new SettingsFixture();
        fx.Store.SetInt(key, stored);
        fx.Game.Init();
        var flag = key switch
        {
            ResourceModule.CONFIG_UI_ANIMATION => fx.Game.IsUseUIAnimation,
            ResourceModule.CONFIG_ADVISER_BATTLE => fx.Game.IsAdviserBattle,
            _ => fx.Game.IsUseSmokeSkill,
        };
        Assert.Equal(on, flag);
    }

    /// <summary>
    /// Each row stores a kind the setting does not use: text or an int for a float, a float or text
    /// for an int, an int for the bindings text. No value may be converted: 0.0f would switch the
    /// animation off and 7 would set the volume to 7, yet both defaults must remain.
    /// </summary>
    [Theory]
    [InlineData(ResourceModule.CONFIG_TIME_SCALE, "fast")]
    [InlineData(ResourceModule.CONFIG_BGM_VOLUME, 7)]
    [InlineData(ResourceModule.CONFIG_UI_ANIMATION, 0.0f)]
    [InlineData(ResourceModule.CONFIG_UI_MATCH, "wide")]
    [InlineData(ResourceModule.CONFIG_ADVISER_BATTLE, "yes")]
    [InlineData(ResourceModule.CONFIG_KEY_REBINDS, 3)]
    public void AValueOfTheWrongKindKeepsTheDefaultAndLogsOneLine(string key, object stored)
    {
        using var fx = new SettingsFixture();
        fx.Store.SetInt(ResourceModule.CONFIG_USE_SMOKE_SKILL, 1); // a good neighbour still counts
        // The boxed type of the row's value picks the setter, and so the kind that ends up in the
        // store.
        switch (stored)
        {
            case string s: fx.Store.SetString(key, s); break;
            case int i: fx.Store.SetInt(key, i); break;
            case float f: fx.Store.SetFloat(key, f); break;
        }
        GameContext.Require().Services.Register<IInputActions>(new FakeInputActions("a"));
        // The recent lines are static and may hold output from the set-up or from other tests.
        // Clearing them just before Init makes the counts below cover Init alone.
        Log.ClearRecent();
        fx.Game.Init();

        // Two checks work together: this one finds the error line that names the key, and the next
        // proves that it is the only error, so one bad value does not cause further complaints.
        Assert.Single(Log.RecentLines, l => l.StartsWith("[error]") && l.Contains(key));
        Assert.Single(Log.RecentLines, l => l.StartsWith("[error]"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal((1f, 1f), (fx.Audio.BgmVolume, fx.Audio.SeVolume));
        Assert.Equal(0.5f, fx.UI.MatchWidthOrHeight);
        Assert.True(fx.Game.IsUseUIAnimation);
        Assert.False(fx.Game.IsAdviserBattle);
        Assert.True(fx.Game.IsUseSmokeSkill);
    }

    /// <summary>
    /// One row of the setter test: Set is the call under test, Key and Stored say what must be on
    /// disk afterwards, and Effect reads the live value to compare with Expected. The boxed type of
    /// Stored matters, since it decides whether the file is read as an int or as a float.
    /// </summary>
    public record Setter(string Name, Action<GameManager> Set, string Key, object Stored, Func<SettingsFixture, object> Effect, object Expected)
    {
        /// <summary>
        /// Replaces the text a record generates from all its members, so a row shows under its
        /// short name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Values are compared as boxed objects, where an int 1 does not equal a float 1. The literals
    /// must therefore keep the exact type: 1.5f for float settings, and 0 or 1 without a suffix for
    /// switches, which are stored as ints.
    /// </summary>
    public static TheoryData<Setter> Setters => new()
    {
        new("time scale", g => g.SetTimeScale(1.5f), ResourceModule.CONFIG_TIME_SCALE, 1.5f, _ => Time.TimeScale, 1.5f),
        new("music volume", g => g.SetBGMVolume(0.4f), ResourceModule.CONFIG_BGM_VOLUME, 0.4f, f => f.Audio.BgmVolume!, 0.4f),
        new("sound volume", g => g.SetSEVolume(0.2f), ResourceModule.CONFIG_SE_VOLUME, 0.2f, f => f.Audio.SeVolume!, 0.2f),
        new("UI animation off", g => g.SetUIAnimation(false), ResourceModule.CONFIG_UI_ANIMATION, 0, f => f.Game.IsUseUIAnimation, false),
        new("UI match", g => g.SetUIMatch(0.8f), ResourceModule.CONFIG_UI_MATCH, 0.8f, f => f.UI.MatchWidthOrHeight, 0.8f),
        new("adviser battle on", g => g.SetAdviserBattle(true), ResourceModule.CONFIG_ADVISER_BATTLE, 1, f => f.Game.IsAdviserBattle, true),
        new("mist re-offer on", g => g.SetUseSmokeSkill(true), ResourceModule.CONFIG_USE_SMOKE_SKILL, 1, f => f.Game.IsUseSmokeSkill, true),
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void SettersWriteTheStoreAtOnceAndApply(Setter s)
    {
        using var fx = new SettingsFixture();
        // Init is not called before or after this, so both the file and the live value must come
        // from the setter alone.
        s.Set(fx.Game);
        var disk = fx.OnDisk;
        // No row expects -99, so a missing key fails the comparison instead of passing by chance.
        // The cast to object is needed: without it the conditional would have the common type
        // float, a stored int 0 would become 0f, and the check for the switches would fail.
        object stored = s.Stored is int ? disk.GetInt(s.Key, -99) : (object)disk.GetFloat(s.Key, -99f);
        Assert.Equal(s.Stored, stored);
        Assert.Equal(s.Expected, s.Effect(fx));
    }

    [Fact]
    public void InitVariantsApplyWithoutWriting()
    {
        using var fx = new SettingsFixture();
        fx.Game.InitTimeScale(2.5f);
        fx.Game.InitBGMVolume(0.7f);
        fx.Game.InitSEVolume(0.1f);
        fx.Game.InitUIAnimation(false);
        fx.Game.InitUIMatch(0.25f);
        fx.Game.InitAdviserBattle(true);
        fx.Game.InitUseSmokeSkill(true);
        Assert.Equal(2.5f, Time.TimeScale);
        Assert.Equal((0.7f, 0.1f), (fx.Audio.BgmVolume, fx.Audio.SeVolume));
        Assert.Equal(0.25f, fx.UI.MatchWidthOrHeight);
        Assert.Equal((false, true, true), (fx.Game.IsUseUIAnimation, fx.Game.IsAdviserBattle, fx.Game.IsUseSmokeSkill));
        // The store began empty and Init itself was not called, so any key found here would have
        // been written by one of the calls above. Saving is left to the Set methods.
        Assert.Empty(fx.Store.Keys);
    }

    // ------------------------------------------------------------------ key bindings

    private const string Jump = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private const string Fire = "7c9e6679-7425-40de-944b-e07fc1f90ae7";
    private const string Duck = "550e8400-e29b-41d4-a716-446655440000";

    [Fact]
    public void KeyBindingRecordHasItsExactJsonForm()
    {
        // The text is compared literally, which fixes the member names, their order, the absence
        // of spaces, and that angle brackets are written as they are and not as escapes. A change
        // to any of these alters the stored record.
        var wrapper = new KeybindingConfigSerializeWrapper
        {
            bindings = [new KeybindingConfigSerialize(Jump, "<Keyboard>/z"), new KeybindingConfigSerialize(Fire, "<Gamepad>/buttonSouth")],
        };
        const string json = """{"bindings":[{"id":"0f8fad5b-d9cb-469f-a165-70867728950e","overridePath":"<Keyboard>/z"},{"id":"7c9e6679-7425-40de-944b-e07fc1f90ae7","overridePath":"<Gamepad>/buttonSouth"}]}""";
        Assert.Equal(json, PlainJson.Serialize(wrapper));
        // Reading the same text back gives a map from binding id to path, so the pair of checks
        // covers both directions.
        Assert.Equal(new Dictionary<string, string> { [Jump] = "<Keyboard>/z", [Fire] = "<Gamepad>/buttonSouth" }, GameManager.ReadBindings(json));
    }

    [Fact]
    public void StoredBindingsOverrideTheirBindingsOnly()
    {
        using var fx = new SettingsFixture();
        // The order of the ids here is the order of the overrides checked at the end.
        var actions = new FakeInputActions(Jump, Fire, Duck);
        GameContext.Require().Services.Register<IInputActions>(actions);
        // With two dollar signs only doubled braces insert a value, so the single braces stay part
        // of the JSON. Jump gets a path, Fire an empty path, and Duck is left out.
        fx.Game.SaveActionBinding($$"""{"bindings":[{"id":"{{Jump}}","overridePath":"<Keyboard>/space"},{"id":"{{Fire}}","overridePath":""}]}""");
        // The record is already in the file before Init runs, so saving does not wait for a later
        // flush.
        Assert.Equal(Preferences.Kind.String, fx.OnDisk.KindOf(ResourceModule.CONFIG_KEY_REBINDS));

        fx.Game.Init();
        // Only Jump is overridden. An empty path counts as no override, so Fire ends up with null
        // just like Duck, which has no entry at all.
        Assert.Equal(["<Keyboard>/space", null, null], actions.All.Select(b => b.Override));
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, an array where an object is
    /// expected, a number in place of the list, and a number in place of an id.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"bindings":5}""")]
    [InlineData("""{"bindings":[{"id":7}]}""")]
    public void BindingsThatDoNotParseKeepTheDefaults(string stored)
    {
        using var fx = new SettingsFixture();
        var actions = new FakeInputActions(Jump);
        GameContext.Require().Services.Register<IInputActions>(actions);
        fx.Store.SetString(ResourceModule.CONFIG_KEY_REBINDS, stored);
        Log.ClearRecent();

        // Init must swallow the parse failure. It leaves the binding without an override, logs a
        // single error, and the other settings still get their values.
        fx.Game.Init();
        Assert.Null(actions.All[0].Override);
        Assert.Single(Log.RecentLines, l => l.StartsWith("[error]"));
        Assert.True(fx.Game.IsUseUIAnimation);
    }

    [Fact]
    public void ResetDropsEveryOverrideAndTheStoredRecord()
    {
        using var fx = new SettingsFixture();
        var actions = new FakeInputActions(Jump);
        GameContext.Require().Services.Register<IInputActions>(actions);
        // Even an empty list creates the key, which gives the reset something to delete; without
        // this line the two key checks would pass trivially.
        fx.Game.SaveActionBinding("{\"bindings\":[]}");
        fx.Game.ResetActionBinding();
        Assert.Equal(1, actions.ResetCalls);
        Assert.False(fx.Store.HasKey(ResourceModule.CONFIG_KEY_REBINDS));
        // The removal must reach the file as well, or the old bindings would come back at the next
        // start-up.
        Assert.False(fx.OnDisk.HasKey(ResourceModule.CONFIG_KEY_REBINDS));
    }

    // ------------------------------------------------------------------ life cycle

    [Theory]
    [InlineData(3725.9, 1, 2, 5)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(59.99, 0, 0, 59)]
    [InlineData(3600, 1, 0, 0)]
    [InlineData(86399.5, 23, 59, 59)]
    [InlineData(360000, 100, 0, 0)]
    public void SecondsToTimeSplitsWholeSeconds(double time, int h, int m, int s) =>
        Assert.Equal((h, m, s), GameManager.SecondsToTime(time));

    /// <summary>
    /// Each row breaks just one part of an otherwise complete configuration, a null placeholder or
    /// an empty list of colours, so the message shows which check stopped the start-up.
    /// </summary>
    [Theory]
    [InlineData(true, false, "请配置卸除装备")]
    [InlineData(false, true, "请设置血条颜色")]
    public void StartUpStopsOnAMissingConfiguration(bool noUnload, bool noBands, string message)
    {
        using var party = new PartyFixture();
        var config = Records.Config();
        if (noUnload) config.unload = null;
        if (noBands) config.hpColors = [];
        // Assert.Throws accepts this exact exception type only; a derived type would fail the
        // test.
        var e = Assert.Throws<GameConfigurationException>(() => party.Game!.StartUp(config));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void StartUpWorksOnACopyAndLeavesTheLoadedPlaceholderAsLoaded()
    {
        using var party = new PartyFixture();
        var config = Records.Config();
        config.chapter = new ChapterData { id = 3 };
        config.characters = [Records.General()];
        // Differs from the 10 that the team starts with, so the later check on defaultMp proves
        // that StartUp carries the configured value over.
        config.maxMp = 13;
        var game = party.Game!;
        var team = party.Team;
        Assert.Equal(10, team.defaultMp);

        game.StartUp(config);
        // The configuration and its character list are new objects, so changes made during play do
        // not reach the loaded record.
        Assert.NotSame(config, game.InitConfig);
        Assert.NotSame(config.characters, game.InitConfig.characters);
        // The game's placeholder is its own copy of the configured piece, found by id.
        Assert.NotSame(config.unload, Equipment.Unload);
        Assert.Equal(config.unload!.id, Equipment.Unload!.id);
        Assert.Same(Equipment.Unload, game.InitConfig.unload);
        // The chapter, unlike the list and the placeholder, is the very object from the
        // configuration.
        Assert.Same(config.chapter, game.Chapter);
        Assert.Equal(GameManager.TargetFrameRate, party.Host.Host.Clock.TargetFrameRate);
        Assert.Equal(13, team.defaultMp);
        // StartUp applies the settings too: the volume key appears although nothing in this test
        // stored it.
        Assert.True(party.Host.Host.Preferences.HasKey(ResourceModule.CONFIG_BGM_VOLUME));
    }

    [Fact]
    public void PlayTimeCountsRealTimeWhateverTheGameSpeed()
    {
        using var party = new PartyFixture();
        var host = party.Host;
        party.Game!.StartUp(Records.Config());
        // Thirty frames at speed 4 and thirty while stopped must add up to 1.0 second, which is 60
        // frames at 1/60 second each. Counting game time instead would give 0.5 × 4 + 0 = 2.0. The
        // comparison is to three decimals because the sum is built up frame by frame.
        host.Host.Clock.TimeScale = 4;
        host.Host.RunFrames(30);
        host.Host.Clock.TimeScale = 0;
        host.Host.RunFrames(30);
        Assert.Equal(1.0, party.Game.playTime, 3);

        party.Game.GameStart();
        Assert.Equal(0, party.Game.playTime);
    }

    [Fact]
    public void GameStartBuildsThePartyAndPointsTheCameraAtIt()
    {
        using var fx = new ContentFixture()
            .Record("Chapter/1.json", """{ "$type": "ChapterData", "id": 1, "chapterName": "桃园结义" }""")
            .Record("Chapter/2.json", """{ "$type": "ChapterData", "id": 2, "chapterName": "讨伐黄巾" }""");
        // The records are loaded before the party is built, since its host starts with them. Being
        // declared first, the content fixture is also disposed last, after the party that uses it.
        using var party = new PartyFixture(records: fx.Load());
        var config = Records.Config();
        // The start-up chapter is deliberately 2, so that the change to chapter 1 made by
        // GameStart can be seen.
        config.chapter = ResourceManager.LoadResources<ChapterData>(ResourceModule.ChapterAsset, 2);
        config.characters = [Records.General(), Records.General()];
        var camera = new FakeCamera();
        var teamMove = new FakeTeamMove();
        GameContext.Require().Services.Register<ITeamMove>(teamMove);
        var game = party.Game!;
        game.cameraControl = camera;
        game.StartUp(config);
        Assert.Equal(2, game.Chapter!.id);
        // A non-zero play time makes the reset to 0 visible.
        game.playTime = 50;

        game.GameStart();
        Assert.Equal(2, party.Team.Characters.Count);
        // GameStart does not keep the configured chapter but switches to the one with id 1, so
        // content without that record would not satisfy this check.
        Assert.Equal(1, game.Chapter!.id);
        Assert.Equal(1, camera.TeamModeCalls);
        Assert.Equal(["init 2"], teamMove.Calls);
        Assert.Equal(0, game.playTime);
    }

    /// <summary>
    /// The second row stands for a save that yields no scene: GameLoad then leaves both the team
    /// movement and the scene manager alone.
    /// </summary>
    [Theory]
    [InlineData("徐州", new[] { "input" }, new[] { "scene 徐州 0 0" })]
    [InlineData(null, new string[0], new string[0])]
    public void GameLoadMovesToTheSavedSceneWithoutFades(string? savedScene, string[] teamMoveCalls, string[] sceneCalls)
    {
        using var party = new PartyFixture();
        var scenes = new FakeScenes();
        var teamMove = new FakeTeamMove();
        GameContext.Require().Services.Register<ISceneManager>(scenes);
        GameContext.Require().Services.Register<ITeamMove>(teamMove);
        var asked = new List<int>();
        // GameLoad hands the number it was given to this delegate and goes by the scene name that
        // comes back. Recording the argument shows that it is asked once, with 2.
        party.Game!.RestoreSavedGame = i =>
        {
            asked.Add(i);
            return savedScene;
        };
        party.Game.GameLoad(2);
        Assert.Equal([2], asked);
        Assert.Equal(teamMoveCalls, teamMove.Calls);
        Assert.Equal(sceneCalls, scenes.Calls);
    }

    [Fact]
    public void BackToTitleClosesTheMenusFirst()
    {
        using var party = new PartyFixture();
        var ui = new FakeUI();
        var scenes = new FakeScenes();
        GameContext.Require().Services.Register<IUIManager>(ui);
        GameContext.Require().Services.Register<ISceneManager>(scenes);
        party.Game!.BackToTile();
        // The fakes record calls as text, so each comparison fixes the call, its arguments, and
        // that nothing else was called on that service.
        Assert.Equal(["hide all"], ui.Calls);
        Assert.Equal(["title 1 0.4"], scenes.Calls);
    }

    [Fact]
    public void StateReadByTheOtherParts()
    {
        using var party = new PartyFixture();
        var game = party.Game!;
        var team = party.Team;
        var generals = party.Join(Records.Fighter("刘备", id: 101), Records.Fighter("关羽", id: 102));
        // Zero Hp makes the first general count as dead. The general's name then comes from the
        // second, the living count drops to 1, and the role check for id 101 fails although that
        // general is still in the party.
        generals[0].Hp = 0;
        Assert.Equal("刘备军", GameManager.TeamName);
        Assert.Equal("关羽", game.GeneralName);
        Assert.Equal(1, game.AliveTeamCharactersCount());
        Assert.True(game.AliveTeamCharactersHasRole(102));
        Assert.False(game.AliveTeamCharactersHasRole(101));
        Assert.Equal((false, false), (game.IsAvoidEnemy, game.IsAvoidPoison));
        // Each flag follows its own step counter and is on while steps remain: 1 gives true, 0
        // gives false.
        team.AvoidEnemySteps = 1;
        team.AntivirusSteps = 0;
        Assert.Equal((true, false), (game.IsAvoidEnemy, game.IsAvoidPoison));
        Assert.Equal("Event.12", GameManager.EventKey("12"));
        Assert.False(game.IsTest);
        Assert.Null(game.CurrentSceneData);
        var cave = new FakeScene { IsCave = true };
        // The scene is looked up through the service at each read, so registering a manager now
        // changes what the same game object returns.
        GameContext.Require().Services.Register<ISceneManager>(new FakeScenes { CurrentSceneData = cave });
        Assert.Same(cave, game.CurrentSceneData);
    }

    // ------------------------------------------------------------------ equipment

    [Fact]
    public void AutoEquipTakesTheHighestIdOfEachKindTheGeneralMayWear()
    {
        using var party = new PartyFixture();
        var bag = party.Team.inventory;
        var swords = new[] { Records.Equip(105, EquipType.Weapon, WeaponType.Sword), Records.Equip(103, EquipType.Weapon, WeaponType.Sword) };
        var spear = Records.Equip(101, EquipType.Weapon, WeaponType.Spear);
        var worn = Records.Equip(204, EquipType.Body);
        var weaker = Records.Equip(202, EquipType.Body);
        var better = Records.Equip(207, EquipType.Body, def: 0);
        var best = Records.Equip(206, EquipType.Body, def: 99);
        var ring = Records.Equip(400, EquipType.Ring);
        var helmet = Records.Equip(301, EquipType.Head);
        // The candidates are set up so that other rules would choose differently: the swords have
        // higher ids than the spear but the general may not use them, and body piece 206 has far
        // more defence than 207 but a lower id.
        foreach (var e in new[] { swords[0], swords[1], spear, weaker, better, best, ring, helmet }) bag.Increase(e, 1);
        var general = new Character(Records.General(weapons: WeaponType.Spear), new CharacterEquipment { body = worn });

        party.Game!.AutoEquip(general);
        var e2 = general.Equipments;
        Assert.Same(spear, e2.weapon);
        Assert.Same(better, e2.body); // the higher id, whatever its stats
        Assert.Same(helmet, e2.head);
        // The ring slot stays empty although the bag holds ring 400, so AutoEquip leaves rings to
        // the player. The shield slot is empty because the bag has no shield.
        Assert.Null(e2.ring);
        Assert.Null(e2.shiled);
        // Pieces 101, 207 and 301 have left the bag, and 204, which was worn before, has come back
        // and been sorted in by id.
        Assert.Equal([103, 105, 202, 204, 206, 400], bag.Slots.Select(s => s.item!.id));
    }

    [Fact]
    public void AutoEquipKeepsAPieceBetterThanTheBagsAndNeverTakesThePlaceholder()
    {
        using var party = new PartyFixture();
        Equipment.Unload = Records.Equip(1000, EquipType.Head);
        var bag = party.Team.inventory;
        bag.Increase(Records.Equip(202, EquipType.Body), 1);
        // The placeholder is the only head piece in the bag, so a choice by id alone would put it
        // on.
        bag.Increase(Equipment.Unload, 1);
        var worn = Records.Equip(204, EquipType.Body);
        var general = new Character(Records.General(), new CharacterEquipment { body = worn });
        party.Game!.AutoEquip(general);
        // The worn 204 beats 202 from the bag, so no exchange takes place and both bag slots
        // remain.
        Assert.Same(worn, general.Equipments.body);
        Assert.Null(general.Equipments.head);
        Assert.Equal(2, bag.Slots.Count);
    }

    [Fact]
    public void ChangeEquipmentSwapsWithTheBagAndRefusesWhatCannotBeWorn()
    {
        using var party = new PartyFixture();
        var bag = party.Team.inventory;
        var oldSword = Records.Equip(1001, EquipType.Weapon);
        var newSword = Records.Equip(1002, EquipType.Weapon);
        var bow = Records.Equip(1041, EquipType.Weapon, WeaponType.Bow);
        bag.Increase(newSword, 2);
        bag.Increase(bow, 1);
        var general = new Character(Records.General(weapons: WeaponType.Sword), new CharacterEquipment { weapon = oldSword });
        var game = party.Game!;

        // One of the two new swords leaves the bag and the old one enters it, which makes one of
        // each.
        game.ChangeEquipment(general, newSword);
        Assert.Same(newSword, general.Equipments.weapon);
        Assert.Equal((1, 1), (bag.ItemCount(newSword), bag.ItemCount(oldSword)));

        // The general may use swords only, so the bow is refused before anything moves: the sword
        // stays on and the bow stays in the bag.
        game.ChangeEquipment(general, bow);
        Assert.Same(newSword, general.Equipments.weapon);
        Assert.Equal(1, bag.ItemCount(bow));

        // The placeholder's own type decides which slot is cleared, so it has to be a weapon here.
        // Passing it takes the sword off without equipping anything, and the sword's count rises
        // from 1 back to 2.
        Equipment.Unload = Records.Equip(1000, EquipType.Weapon);
        game.ChangeEquipment(general, Equipment.Unload);
        Assert.Null(general.Equipments.weapon);
        Assert.Equal(2, bag.ItemCount(newSword));
        // Null changes nothing: the bag still has its three slots, for the two kinds of sword and
        // the bow.
        game.ChangeEquipment(general, null);
        Assert.Equal(3, bag.Slots.Count);
    }

    [Fact]
    public void UnloadAllEquipmentsEmptiesTheFiveSlotsIntoTheBag()
    {
        using var party = new PartyFixture();
        Equipment.Unload = Records.Equip(1000, EquipType.Head);
        var bag = party.Team.inventory;
        // The ids rise in the order in which they are listed, so the bag, which sorts by id, can
        // be compared with this array directly.
        var pieces = new[] { Records.Equip(1001, EquipType.Weapon), Records.Equip(1102, EquipType.Head), Records.Equip(1202, EquipType.Body), Records.Equip(1301, EquipType.Shield), Records.Equip(1401, EquipType.Ring) };
        var general = new Character(Records.General(), new CharacterEquipment { weapon = pieces[0], head = pieces[1], body = pieces[2], shiled = pieces[3], ring = pieces[4] });

        GameManager.UnloadAllEquipments(general);
        var e = general.Equipments;
        Assert.Equal([null, null, null, null, null], new[] { e.weapon, e.head, e.body, e.shiled, e.ring });
        Assert.Equal(pieces.Select(p => p.id), bag.Slots.Select(s => s.item!.id));

        // Counting starts only now, after the first unloading. A general who wears nothing must
        // cause no bag change and no event, and the placeholder must not slip into the bag.
        var events = 0;
        bag.changedEvent += _ => events++;
        GameManager.UnloadAllEquipments(new Character(Records.General()));
        Assert.Equal(5, bag.Slots.Count);
        Assert.Equal(0, events);
    }
}
