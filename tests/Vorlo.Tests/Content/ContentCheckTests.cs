/*
 * Reads the game's real records through ResourceManager and ContentCheck and fails when one of
 * them breaks a rule that play depends on, from sounds and soldier tables to sprite sizes and
 * chapter rewards. Each test runs inside a game started from the shipped content and closed by
 * Dispose. Most walk all records of one kind and put the record's name or number in the failure
 * message, so that a bad record can be found at once.
 */
using Vorlo.Tests.Support;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Settings;

namespace Vorlo.Tests.Content;

/// <summary>Loads every record of the shipped content and checks what the rules rely on.</summary>
public class ContentCheckTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each one starts its
    /// own game and Dispose ends it.
    /// </summary>
    private readonly GameContext _game = ShippedContent.StartGame();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Returns the store that ShippedContent holds. Tests that read only through ResourceManager
    /// call it and drop the result.
    /// </summary>
    private static RecordStore Load() => ShippedContent.Store;

    [Fact]
    public void EverySoundTheRecordsAndTheCodeNameExists()
    {
        var store = Load();
        // Runs the sound pass alone, so a fault of another kind does not fail this test.
        Assert.Empty(ContentCheck.Find(store.Content, store, [new SoundPass()]));
        Assert.Contains(CodeSounds.All, s => s.Name == Vorlo.Inventory.GoToEntranceDynamicScript.SoundName);
        // A sorted set loads a shared sound once and keeps the order fixed, so the same bad sound
        // is reported first on each run.
        var names = new SortedSet<string>(StringComparer.Ordinal) { Vorlo.Inventory.GoToEntranceDynamicScript.SoundName };
        foreach (var s in ResourceManager.LoadAllResources<Vorlo.Skills.Skill>(ResourceModule.SkillAsset))
        {
            // A battle sound field may hold several names separated by commas, while the field for
            // use outside battle is taken as one name.
            foreach (var n in s!.seNameInBattle.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) names.Add(n);
            if (!string.IsNullOrEmpty(s.seNameInNormal)) names.Add(s.seNameInNormal);
        }
        foreach (var i in ResourceManager.LoadAllResources<Vorlo.Inventory.ConsumableItem>(ResourceModule.ItemAsset))
            if (!string.IsNullOrEmpty(i?.seNameInNormal)) names.Add(i.seNameInNormal);
        foreach (var n in names)
            Assert.True(ResourceManager.LoadAudio(n, AudioType.SE).Length > 0, $"sound {n} is silent");
        Assert.All(ResourceManager.LoadAllResources<ChapterData>(ResourceModule.ChapterAsset), c => Assert.NotNull(c!.backgroundBGM));
    }

    [Fact]
    public void EveryRecordLoadsAndEveryReferenceResolves()
    {
        var store = Load();
        Assert.Empty(ContentCheck.Find(store.Content, store));
        // A floor on the number of records, since an empty store would pass the check above
        // without a fault.
        Assert.True(store.Count > 20);
        Assert.NotNull(store.RecordAt(ResourceModule.GameConfigAsset));
    }

    [Fact]
    public void TheGameConfigurationStartsAGame()
    {
        using var host = new TestHost();
        using var game = GameContext.Start(host.Host, ShippedContent.Store);
        var config = VorloGame.ShippedConfig;
        var go = new GameObject("managers");
        try
        {
            var gm = go.AddComponent<GameManager>();
            var team = go.AddComponent<TeamManager>();
            // StartUp must come first, as the team is then set up from the InitConfig of the
            // started manager.
            gm.StartUp(config);
            team.GameInit(gm.InitConfig);
            team.GameStart(gm.InitConfig);
            Assert.NotEmpty(team.Characters);
            // Generals must enter the game alive and at full strength.
            Assert.All(team.Characters, c => Assert.True(c.Hp > 0 && c.Hp == c.MaxHp, c.Name));
            Assert.NotNull(gm.Chapter);
            Assert.Contains(config.characters, c => c.id == 101);
        }
        finally
        {
            // Removes the managers even when a check fails.
            GameObject.Destroy(go);
        }
    }

    [Fact]
    public void EveryGeneralCanTakeOffEachPieceWithTheUnloadItem()
    {
        Load();
        // Taking a weapon off means equipping this piece, so a general whose weapon rules refuse
        // it could never bare his hands.
        var unload = VorloGame.ShippedConfig.unload!;
        foreach (var data in ResourceManager.LoadAllResources<CharacterData>(ResourceModule.CharacterAsset))
            Assert.True(new Character(data!).IsWeaponCanEquip(unload), $"{data!.characterName} cannot take his weapon off");
    }

    [Fact]
    public void TheTablesCoverEveryLevelAndEveryTerrain()
    {
        Load();
        var exps = VorloGame.ShippedConfig.exps!;
        Assert.Equal(99, exps.MaxLv);
        // Stops at 98 because the top level, 99, has no next one to ask experience for.
        Assert.All(Enumerable.Range(1, 98), lv => Assert.True(exps.Level(lv).next > 0, $"level {lv} needs experience to the next"));
        foreach (var data in ResourceManager.LoadAllResources<CharacterData>(ResourceModule.CharacterAsset))
            if (data!.levelData != null)
                Assert.True(data.levelData.deltas.Count >= 10, $"{data.characterName}: soldier table needs ten bands for level 99");

        var terrains = GameManager.Terrains;
        // All is left out, so it needs no record of its own.
        foreach (var type in Enum.GetValues<TerrainType>().Where(t => t != TerrainType.All))
            Assert.Contains(terrains, t => t!.type == type);
        Assert.All(terrains, t => Assert.NotEmpty(t!.enemyRatios));
        Assert.All(terrains, t => Assert.True(t!.background is { Width: 640 }, $"terrain {t.type} needs a 640-wide battle background"));
    }

    [Fact]
    public void EveryEffectIsAStripOfWholeFrames()
    {
        Load();
        var effects = ResourceManager.LoadAllResources<Vorlo.Inventory.AnimEffect>(ResourceModule.EffectAsset);
        Assert.Contains(effects, e => e!.id == 1);
        Assert.Contains(effects, e => e!.id == 2);
        foreach (var e in effects)
        {
            Assert.NotNull(e!.effectModel);
            Assert.Equal(64, e.effectModel!.Height);
            // Frames are 64 pixels square: three of them need a strip 192 wide, and one of 200
            // would fail.
            Assert.True(e.FrameCount >= 2 && e.effectModel.Width == 64 * e.FrameCount, $"effect {e.id}: {e.effectModel.Width} wide");
            Assert.True(e.animTime > 0, $"effect {e.id} plays for no time");
        }
    }

    [Fact]
    public void EveryGeneralCutsHisSpritesAndHasAPortrait()
    {
        Load();
        var generals = ResourceManager.LoadAllResources<CharacterData>(ResourceModule.CharacterAsset);
        Assert.True(generals.Count >= 6);
        foreach (var data in generals)
        {
            var c = new Character(data!);
            // Length counts the cells of both dimensions of the array.
            Assert.Equal(8, c.MoveSprites.Length);
            Assert.NotNull(c.DeadSprite);
            Assert.NotEmpty(c.AttackSprites);
            Assert.NotNull(data!.profile);
            Assert.False(string.IsNullOrWhiteSpace(data.characterName));
            // Walking frames must not be empty pictures.
            var img = data.modelTexture!.Image;
            var frame = c.MoveSprites[0, 0].SourceRect;
            var opaque = 0;
            for (var y = (int)frame.y; y < frame.Bottom; y++)
            for (var x = (int)frame.x; x < frame.Right; x++)
                if (img.GetPixel(x, y).a > 0) opaque++;
            // Asks for more than 40 visible pixels, so a few stray dots in a blank frame do not
            // pass.
            Assert.True(opaque > 40, $"{data.characterName}: the first walking frame is (nearly) empty");
        }
        foreach (var name in new[] { "刘备", "关羽", "张飞" })
            Assert.Contains(generals, g => g!.characterName == name);
        // Pins the id as well as the name, so renumbering this general's record fails here.
        Assert.Equal("关羽", ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, 102)!.characterName);
    }

    [Fact]
    public void ChaptersCanGenerateEnemies()
    {
        Load();
        foreach (var chapter in ResourceManager.LoadAllResources<ChapterData>(ResourceModule.ChapterAsset))
        {
            Assert.NotEmpty(chapter!.hpList);
            // Rewards are divided by both numbers, so zero is refused.
            Assert.True(chapter.exp > 0 && chapter.money > 0, $"chapter {chapter.id}: reward divisors must be positive");
            Assert.All(chapter.generals, g => Assert.NotNull(g.characterData));
            // A general's award list must have exactly six entries; a chapter without generals
            // passes.
            Assert.All(chapter.generals, g => Assert.Equal(6, g.award.items.Count));
        }
    }
}
