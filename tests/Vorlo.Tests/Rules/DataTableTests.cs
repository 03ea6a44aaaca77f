/*
 * Tests the lookup rules of the data tables: soldiers by level, experience rows, stat lists, toast
 * text, and the rolls that choose terrain enemies, awards and chapter values. ScriptedRandom
 * stands in for the random source inside a using block and supplies the listed values; kept as an
 * object, it also records the ranges asked for, so a test can check the bounds as well as the
 * result. Rules that read the running game need a context first, made by GameContext.StartDetached
 * or by ManagerFixture, which CharacterTests uses too.
 */
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Settings;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Rules;

public class DataTableTests
{
    private static readonly HpLevelData Soldiers = new() { lv1 = 250, deltas = [10, 20, 30, 40, 50, 60, 70, 80, 90, 100] };

    /// <summary>
    /// The step into level n adds deltas[(n - 1) / 10]: level 10 still adds 10 and level 11 is the
    /// first to add 20. The first block has nine steps, not ten, because level 1 is the start
    /// value; hence the - 10 in the last rows. Level 99 gives 240 + 4500 + 900 = 5640, and levels
    /// outside 1 to 99 are clamped.
    /// </summary>
    [Theory]
    [InlineData(-5, 250)]
    [InlineData(0, 250)]
    [InlineData(1, 250)]
    [InlineData(2, 260)]
    [InlineData(10, 250 + 9 * 10)]
    [InlineData(11, 250 + 9 * 10 + 20)]
    [InlineData(20, 250 + 9 * 10 + 10 * 20)]
    [InlineData(25, 250 + 9 * 10 + 10 * 20 + 5 * 30)]
    [InlineData(99, 250 - 10 + 10 * (10 + 20 + 30 + 40 + 50 + 60 + 70 + 80 + 90) + 9 * 100)]
    [InlineData(150, 250 - 10 + 10 * (10 + 20 + 30 + 40 + 50 + 60 + 70 + 80 + 90) + 9 * 100)]
    public void SoldiersByLevel(int lv, int expected) => Assert.Equal(expected, Soldiers.Level(lv));

    [Fact]
    public void ExperienceRowsBeyondTheTableGiveTheLastRow()
    {
        // Rows are indexed by level, so row 0 is filler and three rows give a MaxLv of 2.
        var table = new ExpData { deltas = [new LvData { next = 0 }, new LvData { next = 10 }, new LvData { next = 25 }] };
        Assert.Equal(2, table.MaxLv);
        Assert.Same(table.deltas[1], table.Level(1));
        Assert.Same(table.deltas[2], table.Level(2));
        Assert.Same(table.deltas[2], table.Level(3));
        Assert.Same(table.deltas[2], table.Level(500));
    }

    [Fact]
    public void StatListReadsAndWritesByTypeAndPosition()
    {
        var list = new StatList();
        // Reading a type that is not there gives 0 and adds no entry, as the count of 1 after the
        // first write shows.
        Assert.Equal(0, list[StatType.Str]);
        list[StatType.Str] = 80;
        Assert.Equal(1, list.Count);
        list[StatType.Str] = 85;
        list[StatType.Ler] = 60;
        Assert.Equal(2, list.Count);
        Assert.Equal(85, list[StatType.Str]);
        Assert.Equal(new StatValue(StatType.Ler, 60), list[1]);
        // Writing by position replaces the whole entry, type included, so Str is gone and reads as
        // 0 again.
        list[0] = new StatValue(StatType.Spd, 7);
        Assert.Equal(0, list[StatType.Str]);
        Assert.Equal(7, list[StatType.Spd]);
        // Two entries of one type: reads and writes go to the first.
        list.stats.Add(new StatValue(StatType.Spd, 99));
        list[StatType.Spd] = 8;
        Assert.Equal(8, list[0].value);
        Assert.Equal(99, list[2].value);
    }

    /// <summary>
    /// The damage is shown without its sign, since the text itself says whether it is a loss.
    /// int.MinValue shows that the sign must be dropped in a wider type: 2147483648 does not fit an
    /// int. The team name gets 军 after it, a placeholder is filled wherever it occurs, and null
    /// text gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("$targetName 损失 $damage 士兵", "张角", "黄巾", -30, "张角 损失 30 士兵")]
    [InlineData("$targetTeam士气大振", "", "刘备", 0, "刘备军士气大振")]
    [InlineData("$targetName恢复$damage，$targetName大喜", "关羽", "刘备", 120, "关羽恢复120，关羽大喜")]
    [InlineData("没有占位", "关羽", "刘备", 5, "没有占位")]
    [InlineData("", "关羽", "刘备", 5, "")]
    [InlineData(null, "关羽", "刘备", 5, "")]
    [InlineData("$damage", "x", "y", int.MinValue, "2147483648")]
    public void ToastTextFillsThePlaceholders(string? text, string name, string team, int damage, string expected) =>
        Assert.Equal(expected, Utility.ToastText(text, name, team, damage));

    /// <summary>
    /// The roll must be strictly below a ratio. Against 100, 60 and 20, a roll of 19 fits all three
    /// and takes the 20; a roll of 20 no longer fits that one and takes the 60; a roll of 60 leaves
    /// only the 100.
    /// </summary>
    public static TheoryData<int, int> EnemyRolls => new() { { 10, 2 }, { 70, 0 }, { 59, 1 }, { 60, 0 }, { 99, 0 }, { 0, 2 }, { 19, 2 }, { 20, 1 } };

    [Theory]
    [MemberData(nameof(EnemyRolls))]
    public void TerrainRatiosPickTheSmallestThresholdAboveTheRoll(int roll, int expectedIndex)
    {
        var soldiers = new[] { Data(11), Data(12), Data(13) };
        var terrain = new Terrain
        {
            enemyRatios =
            [
                new EnemyRatio { ratio = 100, characterData = soldiers[0] },
                new EnemyRatio { ratio = 60, characterData = soldiers[1] },
                new EnemyRatio { ratio = 20, characterData = soldiers[2] },
            ],
        };
        using (ScriptedRandom.Use(roll))
            Assert.Same(soldiers[expectedIndex], terrain.GenerateEnemyData(-1, chapter: null));
    }

    [Fact]
    public void TerrainWithNoMatchingRatioTakesItsLastEntry()
    {
        var last = Data(21);
        // A roll of 50 is below neither 30 nor 10. The fallback goes by position in the list, not
        // by size, so the entry with ratio 10 is taken.
        var terrain = new Terrain { enemyRatios = [new EnemyRatio { ratio = 30, characterData = Data(20) }, new EnemyRatio { ratio = 10, characterData = last }] };
        using (ScriptedRandom.Use(50))
            Assert.Same(last, terrain.GenerateEnemyData(0, chapter: null));
    }

    [Theory]
    [InlineData(19, true)]
    [InlineData(20, false)]
    public void CommonSoldierIsReplacedByTheChaptersSoldierBelowItsRatio(int roll, bool replaced)
    {
        var common = Data(1);
        var veteran = Data(2);
        using var world = new ManagerFixture(new ChapterData { solidRatio = 20, changeToCharacterData = veteran });
        var terrain = new Terrain { enemyRatios = [new EnemyRatio { ratio = 100, characterData = common }] };
        // The first roll, 5, picks the common soldier from the ratios; the second is compared with
        // solidRatio, so 19 is below 20 and replaces him while 20 does not. The chapter argument
        // is left out here, so the chapter comes from the fixture's GameManager.
        using (ScriptedRandom.Use(5, roll))
            Assert.Same(replaced ? veteran : common, terrain.GenerateEnemyData(-1));
    }

    [Fact]
    public void TerrainsTakeAnIdOrTheCommonSoldierWithoutRatios()
    {
        using var fx = new ContentFixture()
            .Picture("art/s.png", 488, 64)
            .Record("Character/1.json", """{ "$type": "CharacterData", "id": 1, "modelTexture": "art/s.png" }""")
            .Record("Character/7.json", """{ "$type": "CharacterData", "id": 7, "modelTexture": "art/s.png" }""");
        // The context must hold the loaded records before the calls below, which look generals up
        // by id.
        using var game = GameContext.StartDetached(fx.Load());
        var bare = new Terrain();
        using (ScriptedRandom.Use(99)) Assert.Equal(7, bare.GenerateEnemyData(7, chapter: null)!.id);  // an id: that record, one roll for no replacement
        using (ScriptedRandom.Use(50)) Assert.Equal(1, bare.GenerateEnemyData(-1, chapter: null)!.id); // no ratios: record 1, no chapter to replace it
        // Id 8 has no record, and the result is null; there is no fallback to record 1.
        Assert.Null(bare.GenerateEnemyData(8, chapter: null));
    }

    /// <summary>
    /// An unset terrainProperty reads as a combined default, while a set value replaces that
    /// default completely and is not merged with it.
    /// </summary>
    [Fact]
    public void TerrainPropertyDefaultsToFireHealBuff()
    {
        Assert.Equal((Property)52, new Terrain().TerrainProperty);
        Assert.Equal(Property.Water | Property.Heal, new Terrain { terrainProperty = Property.Water | Property.Heal }.TerrainProperty);
    }

    /// <summary>
    /// Of the 65 rolls, 0 to 31 give nothing. The six slots then take 16, 8, 4, 2, 2 and 1 rolls:
    /// 32 + 33 = 65, so slot 0 comes up 16 times in 65 and slot 5 once.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(31, null)]
    [InlineData(32, 0)]
    [InlineData(47, 0)]
    [InlineData(48, 1)]
    [InlineData(55, 1)]
    [InlineData(56, 2)]
    [InlineData(59, 2)]
    [InlineData(60, 3)]
    [InlineData(61, 3)]
    [InlineData(62, 4)]
    [InlineData(63, 4)]
    [InlineData(64, 5)]
    public void AwardDrawsItsSlotsByRoll(int roll, int? slot)
    {
        var items = Enumerable.Range(0, 6).Select(i => (Item?)new Item { id = 100 + i }).ToList();
        var award = new Award { items = items };
        var rng = new ScriptedRandom(roll);
        using (ScriptedRandom.Use(rng))
            Assert.Same(slot is { } s ? items[s] : null, award.GetItem());
        // Single also proves that one award costs exactly one draw; the upper bound 65 is
        // exclusive, so 64 is the highest roll.
        Assert.Equal((0, 65), rng.IntRequests.Single());
    }

    [Fact]
    public void ChapterDrawsHpNeverTheLastUnlessAloneAndScalesStats()
    {
        var chapter = new ChapterData { hpList = [100, 200, 300], str = 50 };
        var rng = new ScriptedRandom(1);
        using (ScriptedRandom.Use(rng)) Assert.Equal(200, chapter.GenerateHp());
        // The exclusive upper bound is the count less one: three entries ask for (0, 2), so index
        // 2 cannot come up.
        Assert.Equal((0, 2), rng.IntRequests.Single());
        var single = new ScriptedRandom(0);
        using (ScriptedRandom.Use(single)) Assert.Equal(7, new ChapterData { hpList = [7] }.GenerateHp());
        Assert.Equal((0, 0), single.IntRequests.Single()); // the draw still happens, over an empty range
        var factors = new ScriptedRandom(1.1f, 0.9f, 1.0999f);
        // Each read of GenerateStr makes a new draw, so three reads use up three factors. The
        // product is cut, not rounded: 50 x 1.0999 = 54.995 gives 54.
        using (ScriptedRandom.Use(factors)) Assert.Equal([55, 45, 54], new[] { chapter.GenerateStr, chapter.GenerateStr, chapter.GenerateStr });
        Assert.All(factors.FloatRequests, r => Assert.Equal((0.9f, 1.1f), r));
        // An empty hpList throws instead of giving 0 soldiers.
        Assert.Throws<InvalidOperationException>(() => new ChapterData().GenerateHp());
    }

    [Fact]
    public void ChapterKeepsItsFixedGeneralsInTheParty()
    {
        // A chapter without a list holds nobody back.
        Assert.True(new ChapterData().IsCanLeaveCurrentCharacters(101));
        var chapter = new ChapterData { notLeaveTeamCharacters = [Data(101)] };
        Assert.False(chapter.IsCanLeaveCurrentCharacters(101));
        Assert.True(chapter.IsCanLeaveCurrentCharacters(102));
    }

    private static CharacterData Data(int id) => new() { id = id, characterName = "兵" + id };
}

/// <summary>A game and party manager for rules that read them, removed afterwards.</summary>
public sealed class ManagerFixture : IDisposable
{
    private readonly GameObject _object;
    private readonly GameContext _game;

    public ManagerFixture(ChapterData? chapter = null, ExpData? exps = null)
    {
        // The context is started first, so that the object and both managers are created within
        // it. A null chapter or table is passed on as it is.
        _game = GameContext.StartDetached();
        _object = new GameObject("managers");
        Game = _object.AddComponent<GameManager>();
        Team = _object.AddComponent<TeamManager>();
        Game.Chapter = chapter;
        Team.ExpData = exps;
    }

    public GameManager Game { get; }
    public TeamManager Team { get; }

    /// <summary>
    /// Ending the context is the whole clean-up; the managers' object is not destroyed separately.
    /// Tests hold the fixture in a using declaration so this runs on failure too.
    /// </summary>
    public void Dispose() => _game.Dispose();
}
