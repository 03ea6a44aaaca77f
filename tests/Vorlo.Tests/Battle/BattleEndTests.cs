/*
 * Checks how BattleEndExecuteCommand closes a battle: the experience and money it works out, the
 * levels a gain climbs, the loot it draws and the texts it tells. Most tests open a game, build a
 * BattleData with Battle, wrap it in a command with End, then call one calculation or drain the
 * whole Execute routine. Rolls are scripted where the result hangs on exact numbers and seeded
 * where it does not. Execute changes the party held by TeamManager, so its values are read before
 * the routine runs and compared afterwards.
 */
using Vorlo.Battle;
using Vorlo.Battle.Commands;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Settings;
using Vorlo.Tests.Support;
using static Vorlo.Tests.Battle.BattleFixtures;

namespace Vorlo.Tests.Battle;

/// <summary>The close of a battle: the rewards, the level-ups and the treasures, on the real game's party.</summary>
public class BattleEndTests
{
    private static CharacterData Soldier => ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, 1)!;

    /// <summary>
    /// An id that is unknown, or that names a record of another type, throws here instead of
    /// surfacing later as a puzzling loot result.
    /// </summary>
    private static Item Item(int id) => ResourceManager.Store.RecordById("Item", id) as Item
                                        ?? throw new InvalidOperationException($"no item {id}");

    /// <summary>A battle of the party against soldiers of <paramref name="soldiers"/> each, with the loot tables given.</summary>
    private static BattleData Battle(BattleInfo info, int[] soldiers, Award?[]? awards = null)
    {
        // When awards is given it runs parallel to soldiers and needs an entry for each enemy; a
        // null entry, like a null array, becomes a new Award. The enemies are added to the info
        // passed in, before Init builds the battle from it, so each call needs a BattleInfo of its
        // own.
        for (var i = 0; i < soldiers.Length; i++)
            info.enemies.Add(new BattleCharacterData { characterData = Soldier, maxHp = soldiers[i], atk = 10, def = 10, award = awards?[i] ?? new Award() });
        return BattleData.Init(info, null);
    }

    /// <summary>
    /// Passes the player's general as the third argument. The defeat test builds its command
    /// directly because it passes the enemy's general there.
    /// </summary>
    private static BattleEndExecuteCommand End(BattleData data) => new(data, null, data.playerTeamData.TeamGeneral);

    /// <summary>
    /// Computed rows start from two enemies of 1000 soldiers. A roll of 0 gives a factor of 0.8, 4
    /// gives 1.0 and 8 gives 1.2, so the siege row is (800 + 800) × 3 / 5 = 960. Fractions are
    /// dropped: 2200 / 6 pays 366. A fixed value of 0 still counts as fixed and is not computed.
    /// </summary>
    public static TheoryData<BattleType, int, int, int[], int> Rewards => new()
    {
        // kind, fixed value (-1: computed), chapter divisor, factor rolls, reward
        { BattleType.Common, 240, 0, [], 240 },
        { BattleType.Boss, 0, 3, [], 0 },
        // (1000 × 1.0 + 1000 × 1.2) / 6, the divisor of a chapter that names none.
        { BattleType.Common, -1, 0, [4, 8], 366 },
        { BattleType.Common, -1, -5, [4, 8], 366 },
        { BattleType.FieldOperations, -1, 10, [4, 8], 330 },
        { BattleType.SiegeBattles, -1, 5, [0, 0], 960 },
        { BattleType.Boss, -1, 6, [8, 8], 1600 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void ExperienceIsFixedOrTheEnemiesSoldiersByRandomFactorsAndTheKindOverTheDivisor(BattleType type, int fixedExp, int times, int[] rolls, int expected)
    {
        using var t = TestHost.Game();
        var data = Battle(new BattleInfo { battleType = type, exp = fixedExp, money = fixedExp }, [1000, 1000]);
        using (ScriptedRandom.Use(rolls.Cast<object>().ToArray()))
            Assert.Equal(expected, End(data).Exp(times));
        // Money doubles where experience takes one and a half times.
        var moneyRolls = rolls.Cast<object>().ToArray();
        // Exp has used up the first script, and Money draws its own factors, so the same rolls are
        // laid out afresh.
        using (ScriptedRandom.Use(moneyRolls))
        {
            // With rolls 4 and 8 the field battle pays 2200 × 2 / 10 = 440.
            var money = End(data).Money(times);
            if (fixedExp >= 0) Assert.Equal(fixedExp, money);
            else if (type == BattleType.FieldOperations) Assert.Equal(440, money);
        }
    }

    /// <summary>
    /// A gain of 35 at level 1 pays the 10 still needed, then the 20 of level 2, and its last 5
    /// leave 25 of level 3's 30. A gain that exactly meets the need climbs and leaves the next
    /// level's full amount.
    /// </summary>
    [Theory]
    // level, still needed, gain, table of what each level needs → level, still needed after
    [InlineData(1, 10, 0, 1, 10)]
    [InlineData(1, 10, 9, 1, 1)]
    [InlineData(1, 10, 10, 2, 20)]
    [InlineData(1, 10, 35, 3, 25)]
    [InlineData(1, 10, 60, 4, 40)]
    [InlineData(5, 3, 3, 6, 60)]
    public void AGainClimbsTheLevelsItCoversAndLeavesWhatTheNextOneStillNeeds(int lv, int need, int exp, int newLv, int newNeed)
    {
        // Level n needs 10 × n to go on.
        Assert.Equal((newLv, newNeed), BattleEndExecuteCommand.LevelsFor(lv, need, exp, l => 10 * l));
    }

    /// <summary>
    /// Drop rolls 0 to 21 win, which makes the 22 chances of 255. A table roll of -1 marks a lost
    /// drop, for which no second roll is scripted. Winning the drop can still yield nothing: table
    /// roll 31 picks no slot, while 32 picks the first.
    /// </summary>
    [Theory]
    // drop roll (0..254), table roll (0..64) → the slot that drops, or none
    [InlineData(21, 32, 0)]
    [InlineData(21, 31, -1)]
    [InlineData(0, 64, 5)]
    [InlineData(10, 48, 1)]
    [InlineData(22, -1, -1)]
    [InlineData(254, -1, -1)]
    public void AnEnemyWithALootTableLeavesSomethingTwentyTwoTimesInTwoHundredFiftyFive(int dropRoll, int tableRoll, int slot)
    {
        using var t = TestHost.Game();
        var items = new[] { 2001, 1011, 2001, 1011, 2001, 1011 }.Select(Item).ToList();
        var award = new Award { items = items.Cast<Item?>().ToList() };
        // The second enemy's table is empty: he draws nothing.
        var data = Battle(new BattleInfo(), [100, 100], [award, null]);
        var rolls = tableRoll < 0 ? new object[] { dropRoll } : [dropRoll, tableRoll];
        var random = new ScriptedRandom(rolls);
        using var _ = ScriptedRandom.Use(random);
        var drawn = End(data).DrawTreasures();
        Assert.Equal(slot < 0 ? [] : new[] { items[slot] }, drawn);
        // Nothing may be left over: a won drop must also have taken its table roll, even when that
        // roll picks no slot.
        Assert.Equal(0, random.Remaining);
    }

    [Fact]
    public void AVictoryPaysTheRewardsRaisesThePartyTwoLevelsAndTellsEachOne()
    {
        using var t = TestHost.Game();
        var team = TeamManager.Require();
        var (lv, need, money, exp) = (team.Lv, team.NextExp, team.Money, team.Exp);
        var nextNeed = team.ExpData!.Level(lv + 1).next;
        // Covers what the current level still needs and all of the next one, then goes 3 into the
        // level after, so exactly two levels are climbed.
        var gain = need + nextNeed + 3;
        var data = Battle(new BattleInfo { exp = gain, money = 500 }, [100]);
        foreach (var c in data.enemyTeamData.Characters) c.Hp = 0;
        var end = End(data);
        using (ScriptedRandom.Use(new SeededRandom(4))) Drain(end.Execute());

        Assert.Equal((gain, 500), (end.ExpWon, end.MoneyWon));
        Assert.Equal((money + 500, exp + gain), (team.Money, team.Exp));
        Assert.Equal(lv + 2, team.Lv);
        // NextExp counts down, so the 3 points left over are taken off the new level's full need.
        Assert.Equal(team.ExpData.Level(lv + 2).next - 3, team.NextExp);
        Assert.Equal("刘备军在和" + data.enemyTeamData.TeamName + "作战中得到胜利", end.Texts[0]);
        Assert.Equal($"得到了\n经验  {gain}\n金     500", end.Texts[1]);
        Assert.Contains($"刘备军历练提高了，升至 {lv + 1}", end.Texts);
        Assert.Contains($"刘备军历练提高了，升至 {lv + 2}", end.Texts);
        Assert.DoesNotContain($"刘备军历练提高了，升至 {lv + 3}", end.Texts);
        Assert.All(team.Characters, c => Assert.Equal(lv + 2, c.Lv));
    }

    [Fact]
    public void AVictoryOfNoExperienceAndNoMoneyStillTellsTheRewardsAndRaisesNoLevel()
    {
        using var t = TestHost.Game();
        var team = TeamManager.Require();
        var (lv, need) = (team.Lv, team.NextExp);
        // Zero is a fixed reward, not a request to compute one, so the enemy's soldiers bring
        // nothing.
        var data = Battle(new BattleInfo { exp = 0, money = 0 }, [100]);
        data.enemyTeamData.Characters[0].Hp = 0;
        var end = End(data);
        using (ScriptedRandom.Use(new SeededRandom(4))) Drain(end.Execute());
        // The gap before the number is the same five spaces as with 500, so the amount is not
        // padded to a width.
        Assert.Equal("得到了\n经验  0\n金     0", end.Texts[1]);
        Assert.Equal((lv, need), (team.Lv, team.NextExp));
        Assert.DoesNotContain(end.Texts, s => s.Contains("历练提高了", StringComparison.Ordinal));
    }

    [Fact]
    public void ADefeatTellsTheLossAndPaysNothingAndARetreatTellsNothing()
    {
        using var t = TestHost.Game();
        var team = TeamManager.Require();
        var (money, exp) = (team.Money, team.Exp);
        // The retreat and the defeat run on the same party, so the comparison of money and
        // experience at the end covers both.
        var withdrawn = Battle(new BattleInfo { exp = 100, money = 100 }, [100]);
        withdrawn.IsWithDrawnSuccess = true;
        var left = End(withdrawn);
        Drain(left.Execute());
        Assert.Empty(left.Texts);

        var lost = Battle(new BattleInfo { exp = 100, money = 100 }, [100]);
        foreach (var c in lost.playerTeamData.Characters) c.Hp = 0;
        var end = new BattleEndExecuteCommand(lost, null, lost.enemyTeamData.TeamGeneral);
        using (ScriptedRandom.Use(new SeededRandom(4))) Drain(end.Execute());
        Assert.Equal([$"刘备军在和{lost.enemyTeamData.TeamName}的作战中战败"], end.Texts);
        Assert.Equal((money, exp), (team.Money, team.Exp));
    }
}
