/*
 * Checks how a BattleInfo answers questions about a battle and how Init settles its random parts.
 * Derived values, such as the usable elements and the reward multipliers, are read straight from
 * an info, while the random tests script the rolls, call Init and then compare both the outcome
 * and the ranges that were asked for. Init does its work once, and asking for Events also leaves
 * the info set up. Random set-up rewrites the enemy list, so a stored battle is copied first. The
 * shipped records supply the terrain elements and the story battles.
 */
using Vorlo.Battle;
using Vorlo.Characters;
using Vorlo.Framework;
using Vorlo.Skills;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Battle;

/// <summary>Battle descriptions on the shipped records: derived values, condition events, the copy and the random set-up.</summary>
public sealed class BattleInfoTests : IDisposable
{
    private readonly GameContext _game = ShippedContent.StartGame();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The battle's own elements replace the terrain's and are not added to them: flat ground with
    /// its own Stone allows Stone alone. Where neither names any, as in the forest or with no
    /// terrain, Fire, Heal and Buff apply.
    /// </summary>
    [Theory]
    [InlineData(TerrainType.FlatGround, (Property)0, Property.Fire | Property.Stone | Property.Heal | Property.Buff)]
    [InlineData(TerrainType.Water, (Property)0, Property.Water | Property.Heal | Property.Buff)]
    [InlineData(TerrainType.FlatGround, Property.Stone, Property.Stone)]
    [InlineData(TerrainType.Forest, (Property)0, Property.Fire | Property.Heal | Property.Buff)]
    [InlineData((TerrainType)0, (Property)0, Property.Fire | Property.Heal | Property.Buff)]
    public void TheTacticElementsAreTheBattlesOwnElseTheTerrainsElseFireHealingAndBuffs(TerrainType terrain, Property own, Property expected)
    {
        // The shipped flat ground allows fire, stone, healing and buffs (60), water only water, healing and
        // buffs (50); the forest names none.
        var info = new BattleInfo { terrainType = terrain, terrainProperty = own };
        Assert.Equal(expected, info.TerrainProperty);
        foreach (var element in new[] { Property.Water, Property.Fire, Property.Stone, Property.Heal, Property.Buff })
            Assert.Equal((expected & element) != 0, info.CanUse(element));
    }

    /// <summary>
    /// Of these four kinds, field operations is the one whose experience and money multipliers
    /// differ.
    /// </summary>
    [Theory]
    [InlineData(BattleType.Common, 1f, 1f)]
    [InlineData(BattleType.FieldOperations, 1.5f, 2f)]
    [InlineData(BattleType.SiegeBattles, 3f, 3f)]
    [InlineData(BattleType.Boss, 4f, 4f)]
    public void TheKindOfBattleSetsTheRewardMultipliers(BattleType type, float exp, float money)
    {
        var info = new BattleInfo { battleType = type };
        Assert.Equal((exp, money), (info.BattleTypeExpTimes, info.BattleTypeMoneyTimes));
    }

    [Fact]
    public void EventsAreThoseOfTheKindAndValueInListOrderWithTheirScriptsResolved()
    {
        DynamicScript a = new DisarmTheFormationScript(), b = new LureSkillScript(), c = new WithDrawnSkillScript();
        var info = new BattleInfo
        {
            scripts = [a, b, c],
            conditionEvents =
            [
                new() { type = BattleConditionType.TurnStart, intParam = 2, scriptsIndex = [2, 0] },
                new() { type = BattleConditionType.TurnStart, intParam = 3, scriptsIndex = [1] },
                new() { type = BattleConditionType.TurnEnd, intParam = 2, scriptsIndex = [1] },
                new() { type = BattleConditionType.TurnStart, intParam = 2, scriptsIndex = [1] },
                new() { type = BattleConditionType.Start, scriptsIndex = [0] },
            ],
        };
        // No Init call comes before this; asking for events sets the info up, as the IsInited
        // check below confirms.
        var found = info.Events(BattleConditionType.TurnStart, 2);
        Assert.Equal([info.conditionEvents[0], info.conditionEvents[3]], found);
        // The scripts follow the order of scriptsIndex, not that of the list: [2, 0] gives c and
        // then a.
        Assert.Equal([c, a], found[0].Scripts);
        Assert.Equal([b], found[1].Scripts);
        Assert.True(info.IsInited);
        // The Start event sets no intParam and is found under -1 but not under 0, so -1 is the
        // value of an event that names none.
        Assert.Single(info.Events(BattleConditionType.Start, -1));
        Assert.Empty(info.Events(BattleConditionType.Start, 0));
        Assert.Empty(info.Events(BattleConditionType.End, 1));
    }

    [Fact]
    public void ARandomBattleKeepsItsNumberOfShuffledEnemiesOnItsOwnCopy()
    {
        var stored = new BattleInfo { isRandom = true, randomNum = 4, enemies = Enumerable.Range(0, 6).Select(i => new BattleCharacterData { tag = "e" + i }).ToList() };
        var copy = stored.Copy();
        // One roll is taken for each place i, from i up to but not including 6. The first roll, 5,
        // swaps e0 with e5; the others pick their own place and change nothing. The first four are
        // then kept: e5, e1, e2, e3.
        var rolls = new ScriptedRandom(5, 1, 2, 3, 4, 5);
        using (ScriptedRandom.Use(rolls)) copy.Init();
        Assert.Equal(["e5", "e1", "e2", "e3"], copy.enemies.Select(e => e.tag));
        Assert.Equal(Enumerable.Range(0, 6).Select(i => (i, 6)), rolls.IntRequests);
        // The shuffle and the cut must not reach the stored battle through a shared list.
        Assert.Equal(["e0", "e1", "e2", "e3", "e4", "e5"], stored.enemies.Select(e => e.tag));
        Assert.False(stored.IsInited);
        // Set up once only.
        using (ScriptedRandom.Use(new ScriptedRandom())) copy.Init();
    }

    [Fact]
    public void ARandomBattleWithNoMoreEnemiesThanItKeepsDrawsNothing()
    {
        // Five enemies with five to keep leave nothing to choose, so the set-up runs on an empty
        // script.
        var info = new BattleInfo { isRandom = true, randomNum = 5, enemies = Enumerable.Range(0, 5).Select(i => new BattleCharacterData { tag = "e" + i }).ToList() };
        using (ScriptedRandom.Use(new ScriptedRandom())) info.Init();
        Assert.Equal(5, info.enemies.Count);
    }

    /// <summary>
    /// One roll from 2 to 10 decides everything: a tenth of it is the city defence, and its band
    /// picks both music and kind. Rolls 2 and 3 give Boss, 4 and 5 a siege, 6 and 8 a field battle,
    /// 9 and 10 a common one.
    /// </summary>
    [Theory]
    [InlineData(2, 0.2f, "Boss", BattleType.Boss)]
    [InlineData(3, 0.3f, "Boss", BattleType.Boss)]
    [InlineData(4, 0.4f, "Battle2", BattleType.SiegeBattles)]
    [InlineData(5, 0.5f, "Battle2", BattleType.SiegeBattles)]
    [InlineData(6, 0.6f, "Battle3", BattleType.FieldOperations)]
    [InlineData(8, 0.8f, "Battle3", BattleType.FieldOperations)]
    [InlineData(9, 0.9f, "Battle1", BattleType.Common)]
    [InlineData(10, 1f, "Battle1", BattleType.Common)]
    public void ARandomCityDefenceChoosesTheMusicAndTheKindOfBattle(int roll, float defence, string music, BattleType type)
    {
        // A single enemy with one to keep needs no shuffle, so the one range recorded below
        // belongs to the city defence.
        var info = new BattleInfo { isRandom = true, isRandomCityDef = true, isRandomBGM = true, enemies = [new BattleCharacterData()], randomNum = 1 };
        var rolls = new ScriptedRandom(roll);
        using (ScriptedRandom.Use(rolls)) info.Init();
        Assert.Equal((2, 11), rolls.IntRequests.Single());
        Assert.Equal(defence, info.cityDefenseNum);
        Assert.Equal(("Audio/BGM/" + music, type), (info.bgm?.Name, info.battleType));
    }

    [Theory]
    [InlineData(1, TerrainType.FlatGround, Property.Fire | Property.Stone | Property.Heal | Property.Buff)]
    [InlineData(3, TerrainType.Water, Property.Water | Property.Heal | Property.Buff)]
    [InlineData(4, TerrainType.Forest, (Property)0)]
    [InlineData(21, TerrainType.CaveYellow, Property.Water | Property.Heal | Property.Buff | Property.Stone)]
    public void ARandomTerrainIsOneOfTheTwentyOneAndBringsItsElements(int roll, TerrainType terrain, Property property)
    {
        // The preset Fire must be overwritten by the elements of the terrain drawn. The forest has
        // none and leaves 0, from which TerrainProperty falls back to Fire, Heal and Buff.
        var info = new BattleInfo { isRandom = true, isRandomTerrainType = true, enemies = [new BattleCharacterData()], randomNum = 1, terrainProperty = Property.Fire };
        var rolls = new ScriptedRandom(roll);
        using (ScriptedRandom.Use(rolls)) info.Init();
        Assert.Equal((1, 22), rolls.IntRequests.Single());
        Assert.Equal((terrain, property), (info.terrainType, info.terrainProperty));
    }

    [Fact]
    public void WithoutTheRandomSwitchNoOptionApplies()
    {
        // Each option is switched on, but isRandom is not. The terrain therefore stays Forest, and
        // the defence, music and HpRate keep their defaults of 1, null and 1.
        var info = new BattleInfo { isRandomTerrainType = true, isRandomCityDef = true, isRandomBGM = true, isEnemyHPAdjust = true, terrainType = TerrainType.Forest, enemies = [new BattleCharacterData()] };
        using (ScriptedRandom.Use(new ScriptedRandom())) info.Init();
        Assert.Equal((TerrainType.Forest, 1f, null, 1f), (info.terrainType, info.cityDefenseNum, info.bgm, info.enemies[0].HpRate));
    }

    [Fact]
    public void TheShippedStoryBattlesLoad()
    {
        var battles = ResourceManager.LoadAllResources<BattleInfo>(ResourceModule.BattleAsset);
        Assert.True(battles.Count >= 3);
        Assert.All(battles, b => Assert.NotEmpty(b!.enemies));
        // At least one shipped battle must have an enemy whose character record resolved and has
        // an id of 200 or more; an enemy without a record does not match.
        Assert.Contains(battles, b => b!.enemies.Any(e => e.characterData?.id >= 200));
    }
}
