/*
 * Checks the plain attack from the bare formula up to the finished command. The damage tests build
 * a Hit by hand with its flags set, so that the random factor is the one roll; the command tests
 * run AttackExecuteCommand through Drain and script its rolls. For each strike those come as
 * critical, hit, random factor, with one target draw before them when the target is random. Battle
 * gives every general 100 attack, 150 strength and 80 defence, and the expected numbers rest on
 * these values.
 */
using Vorlo.Battle;
using Vorlo.Battle.Buffs;
using Vorlo.Battle.Commands;
using Vorlo.Characters;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Tests.Support;
using static Vorlo.Tests.Battle.BattleFixtures;

namespace Vorlo.Tests.Battle;

/// <summary>The plain attack: its damage, its hit and critical rolls, its target, and the markers that turn it.</summary>
public class AttackRulesTests
{
    /// <summary>
    /// A battle of two sides of generals with 100 attack, 150 strength and 80 defence, in the mountains (which
    /// none of them knows: the generals of the fixtures know flat ground).
    /// </summary>
    private static BattleData Battle(int[] players, int[] enemies, float cityDefence = 1f) =>
        new(new BattleInfo { terrainType = TerrainType.Mount, cityDefenseNum = cityDefence }, Side(true, players), Side(false, enemies));

    /// <summary>
    /// Fractions are kept until the end and then cut off. From 378.75, a critical gives 568.125
    /// (568), the second strike 681.75 (681), known terrain 454.5 (454) and the walls 189.375
    /// (189). Rounding down first would give 378 × 1.2 = 453 for the terrain. The enemy's 185.18
    /// halves to 92.59 (92). The least damage of 1 holds for a strike that lands, not for a miss.
    /// </summary>
    public static TheoryData<string, bool, int, bool, int, bool, bool, bool, float, int> Damages => new()
    {
        // what, attacker is the player's, attacker soldiers, crit, strike index, target defends, miss, familiar, city defence, damage
        // Player: 100 × 150 × 1000 × 20 / 80 × 1.01 = 3,787,500, over 10,000 = 378.75.
        { "player, factor 1.0", true, 1000, false, 0, false, false, false, 1f, 378 },
        { "critical on the first strike: × 1.5", true, 1000, true, 0, false, false, false, 1f, 568 },
        { "critical on the second strike: × 1.5 × 1.2", true, 1000, true, 1, false, false, false, 1f, 681 },
        { "critical on the third strike is as the first", true, 1000, true, 2, false, false, false, 1f, 568 },
        { "a general who knows the terrain: × 1.2", true, 1000, false, 0, false, false, true, 1f, 454 },
        { "behind city walls at 0.5", true, 1000, false, 0, false, false, false, 0.5f, 189 },
        { "defending counts only against the enemy", true, 1000, false, 0, true, false, false, 1f, 378 },
        // Enemy: 100 × 150 × 1000 × 10 / (80 + 1) = 185.18… after the division by 10,000.
        { "enemy", false, 1000, false, 0, false, false, false, 1f, 185 },
        { "enemy against a defender: half", false, 1000, false, 0, true, false, false, 1f, 92 },
        { "fewer soldiers strike softer", false, 500, false, 0, false, false, false, 1f, 92 },
        { "a miss deals nothing", true, 1000, false, 0, false, true, false, 1f, 0 },
        { "no soldiers left still deals 1", true, 0, false, 0, false, false, false, 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void APlainAttackDealsAttackTimesStrengthTimesSoldiersOverDefence(string what, bool isPlayer, int soldiers, bool crit, int strike, bool defends,
        bool miss, bool familiar, float cityDefence, int expected)
    {
        var data = Battle([1000, 1000], [1000, 1000], cityDefence);
        // OurSideTeamData(true) is the player's side, so negating the flag gives the opponent. One
        // set of rows can thus test both directions.
        var attackerSide = data.OurSideTeamData(isPlayer);
        var targetSide = data.OurSideTeamData(!isPlayer);
        var attacker = attackerSide.Characters[0];
        attacker.Hp = soldiers;
        var target = targetSide.Characters[0];
        target.IsDefense = defends;
        // Guards the figures the table was worked out from: if the fixture's generals change, this
        // fails before the damage does.
        Assert.Equal((100, 150, 80), (attacker.Atk, attacker.Str, target.Def));
        // Built without a command, so no critical or hit roll is made and the flags are exactly
        // those of the row.
        var hit = new Hit
        {
            AttackCharacter = attacker, GetHurtCharacter = target, Data = data, IsCrit = crit, IsMiss = miss,
            AttackTimes = strike, IsFamiliarWithTerrain = familiar, PartyLevel = 1,
        };
        // The random factor 1.0 is the third of five.
        using var _ = ScriptedRandom.Use(2);
        // DamageValue is a change of soldiers and so negative for a loss: 378 damage is -378. The
        // comparison goes through Assert.True in order to name the row that failed.
        Assert.True(-expected == hit.DamageValue, $"{what}: {hit.DamageValue}");
        // Computed once: a second look draws nothing more.
        Assert.Equal(-expected, hit.DamageValue);
    }

    /// <summary>
    /// The five rolls are steps of a tenth from 0.8 to 1.2. On the base of 378.75 they give 303,
    /// 340.875, 416.625 and 454.5, cut to whole soldiers; the missing roll 2 is the factor 1.0 used
    /// elsewhere.
    /// </summary>
    [Theory]
    [InlineData(0, 303)]
    [InlineData(1, 340)]
    [InlineData(3, 416)]
    [InlineData(4, 454)]
    public void TheRandomFactorRunsFromFourFifthsToSixFifths(int roll, int expected)
    {
        var data = Battle([1000], [1000]);
        var hit = new Hit { AttackCharacter = data.playerTeamData.Characters[0], GetHurtCharacter = data.enemyTeamData.Characters[0], Data = data, PartyLevel = 1 };
        using var _ = ScriptedRandom.Use(roll);
        // AttackDamage gives the plain positive amount, where DamageValue gives it with a minus
        // sign.
        Assert.Equal(expected, hit.AttackDamage());
    }

    [Fact]
    public void AProductPastTheIntegerRangeWrapsAndTheStrikeStillDealsOne()
    {
        var attacker = Character.LoadEnemyCharacter(Record("力士", 950), 100, 0, 30000, 80, 30000, 10, 100, false);
        // 30000 × 30000 × 3 is 2,700,000,000, past the 32-bit limit of 2,147,483,647, and wraps to
        // a negative number. The least damage of 1 then decides the result. Wider arithmetic in
        // the formula would change what this test expects.
        attacker.Hp = 3;
        var player = new BattleTeamData(null, [attacker], true, false, 5);
        var data = new BattleData(new BattleInfo { terrainType = TerrainType.Mount }, player, Side(false, 1000));
        var hit = new Hit { AttackCharacter = player.Characters[0], GetHurtCharacter = data.enemyTeamData.Characters[0], Data = data, PartyLevel = 1 };
        using var _ = ScriptedRandom.Use(4);
        Assert.Equal(1, hit.AttackDamage());
    }

    [Theory]
    // crit roll, hit roll: below 10 (the crit ratio) is critical, at or above 92 (every general's hit rate) a miss.
    [InlineData(9, 91, true, false)]
    [InlineData(10, 91, false, false)]
    [InlineData(0, 92, true, true)]
    [InlineData(99, 0, false, false)]
    public void TheCriticalRollComesFirstThenTheHitRoll(int critRoll, int hitRoll, bool isCrit, bool isMiss)
    {
        var data = Battle([1000], [1000]);
        var attack = new AttackExecuteCommand(data, null, data.playerTeamData.Characters[0], 0, false);
        using var _ = ScriptedRandom.Use(critRoll, hitRoll, 2);
        Drain(attack.ExecuteAction(false));
        var hit = Assert.Single(attack.Hits);
        Assert.Equal((isCrit, isMiss), (hit.IsCrit, hit.IsMiss));
        var lost = 1000 - data.enemyTeamData.Characters[0].Hp;
        // The case with rolls 0 and 92 sets both flags, and the miss wins: no soldiers are lost
        // although the strike is critical. The third roll, 2, is the random factor 1.0, so a
        // normal hit costs 378 and a critical one 378.75 × 1.5 = 568.
        Assert.Equal(isMiss ? 0 : isCrit ? 568 : 378, lost);
    }

    [Fact]
    public void HitAndCriticalRatesTakeTheBuffsOfBothSides()
    {
        var data = Battle([1000], [1000]);
        var attacker = data.playerTeamData.Characters[0];
        var target = data.enemyTeamData.Characters[0];
        // The attacker's side gives +20 to hit, the target's own buff takes half of it away; crit is doubled.
        data.playerTeamData.BuffsManager.Add("1", Value(ValueBuffType.AttackHitRate, BuffCalcType.Plus, 20), false);
        target.BuffsManager.Add("2", Value(ValueBuffType.AttackHitRate, BuffCalcType.Mul, 0.5f, ourSide: false), false);
        attacker.BuffsManager.Add("3", Value(ValueBuffType.CritRate, BuffCalcType.Mul, 2f), false);
        var attack = new AttackExecuteCommand(data, null, attacker, 0, false);
        // The addition comes before the multiplication: (92 + 20) × 0.5 = 56, where the other
        // order would give 66. Buffs of the attacker, his side and the target all feed into the
        // one value.
        Assert.Equal(56f, attack.BuffValue(attacker.HitRate, ValueBuffType.AttackHitRate, target, -1));
        Assert.Equal(20f, attack.BuffValue(attacker.CritRate, ValueBuffType.CritRate, target, -1));
        // A roll of 19 is now critical, and 56 misses.
        using var _ = ScriptedRandom.Use(19, 56);
        Drain(attack.ExecuteAction(false));
        Assert.Equal((true, true), (attack.Hits[0].IsCrit, attack.Hits[0].IsMiss));
    }

    [Fact]
    public void AnAvoidedStrikeDoesNothingAndUsesOneOfTheMarkersUses()
    {
        var data = Battle([1000], [1000]);
        var target = data.enemyTeamData.Characters[0];
        target.BuffsManager.Add("9", Status(StatusBuffType.AvoidAttack, 2, RestNumsBattleBuff.Times, ourSide: false), false);
        var attack = new AttackExecuteCommand(data, null, data.playerTeamData.Characters[0], 0, false);
        // Rolls of 0 and 0 would be a critical hit, so the marker alone must turn the strike into
        // a miss.
        using var _ = ScriptedRandom.Use(0, 0);
        Drain(attack.ExecuteAction(false));
        Assert.Equal(1000, target.Hp);
        // The marker began with 2 uses and counts strikes, not turns; one avoided strike leaves 1.
        Assert.Equal(1, target.BuffsManager["9"][0].RestTurn);
        Assert.True(attack.Hits[0].IsMiss);
    }

    [Fact]
    public void AReflectedStrikeHurtsTheAttackerInstead()
    {
        var data = Battle([300], [1000]);
        var attacker = data.playerTeamData.Characters[0];
        // The marker lies on the enemy side as a whole, not on the general struck, and still
        // protects him.
        data.enemyTeamData.BuffsManager.Add("7", Status(StatusBuffType.AttackReflect, ourSide: false), false);
        var attack = new AttackExecuteCommand(data, null, attacker, 0, false);
        // 100 × 150 × 300 × 20 / 80 × 1.01 / 10,000 × 1.2 = 136, on his own soldiers.
        using var _ = ScriptedRandom.Use(50, 0, 4);
        Drain(attack.ExecuteAction(false));
        Assert.Equal(1000, data.enemyTeamData.Characters[0].Hp);
        // Before the random factor the damage is 113.625; times 1.2 it is 136.35, cut to 136.
        // Attacker and target both have 80 defence, so the figure does not show whose defence is
        // used.
        Assert.Equal(300 - 136, attacker.Hp);
    }

    [Fact]
    public void ARandomTargetIsDrawnOnceAndASecondStrikeGoesOnToTheNextLivingEnemy()
    {
        var bowman = Record("弓手", 960);
        bowman.weaponTypes = WeaponType.Bow;
        var archer = Character.LoadEnemyCharacter(bowman, 1000, 0, 100, 80, 150, 90, 100, false);
        archer.Hp = 1000;
        // The bow is what gives him two strikes. The list of rolls below is laid out for exactly
        // that, so this is checked first.
        Assert.Equal(2, archer.AttackTimes);
        var player = new BattleTeamData(null, [archer], true, false, 5);
        // The three enemies are one who falls to a single strike (100 soldiers against 378
        // damage), one already fallen who must be passed over, and one who survives the second
        // strike.
        var data = new BattleData(new BattleInfo { terrainType = TerrainType.Mount }, player, Side(false, 100, 0, 1000));
        var attack = new AttackExecuteCommand(data, null, player.Characters[0], ExecuteCommand.RandomTarget, false);
        // The draw picks the first living enemy (index 0 among two candidates); he falls to the first strike.
        using var _ = ScriptedRandom.Use(0, 50, 0, 2, 50, 0, 2);
        Drain(attack.ExecuteAction(false));
        Assert.Equal(0, data.enemyTeamData.Characters[0].Hp);
        Assert.Equal(1000 - 378, data.enemyTeamData.Characters[2].Hp);
        Assert.Equal(["将0", "将2"], attack.Hits.Select(h => h.GetHurtCharacter.Name));
        // The dispatcher is left on index 2, the general struck last, and not on the index first
        // drawn.
        Assert.Equal(2, attack.Dispatcher!.CurrentIndex);
    }

    [Fact]
    public void TheLastEnemyFallingStopsTheRemainingStrikes()
    {
        var bowman = Record("弓手", 961);
        bowman.weaponTypes = WeaponType.Bow;
        var archer = Character.LoadEnemyCharacter(bowman, 1000, 0, 100, 80, 150, 90, 100, false);
        archer.Hp = 1000;
        var data = new BattleData(new BattleInfo { terrainType = TerrainType.Mount }, new BattleTeamData(null, [archer], true, false, 5), Side(false, 50));
        var attack = new AttackExecuteCommand(data, null, data.playerTeamData.Characters[0], 0, false);
        // Rolls for a single strike, although the bow gives two. 50 soldiers do not survive 378
        // damage, so the second strike must neither draw nor add a Hit.
        var rolls = new ScriptedRandom(50, 0, 2);
        using var _ = ScriptedRandom.Use(rolls);
        Drain(attack.ExecuteAction(false));
        Assert.True(data.IsVictory);
        Assert.Single(attack.Hits);
        Assert.Equal(0, rolls.Remaining);
    }

    /// <summary>
    /// A critical takes precedence over the bow in the sound of being hurt: a critical bow shot has
    /// its own attack sound but shares Attack_Crit_Hurt with other weapons.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "Attack_Player", "Attack_Hurt")]
    [InlineData(false, true, false, "Attack_Enemy", "Attack_Hurt")]
    [InlineData(true, false, false, "Attack_Crit", "Attack_Crit_Hurt")]
    [InlineData(false, false, true, "Attack_Bow", "Attack_Bow_Hurt")]
    [InlineData(true, false, true, "Attack_Bow_Crit", "Attack_Crit_Hurt")]
    public void EachStrikeHasTheSoundOfItsKind(bool crit, bool enemyStrikes, bool bow, string attackSe, string hurtSe)
    {
        var record = Record("射手", 962);
        if (bow) record.weaponTypes = WeaponType.Bow;
        var c = Character.LoadEnemyCharacter(record, 1000, 0, 100, 80, 150, 90, 100, false);
        var side = new BattleTeamData(null, [c], !enemyStrikes, false, 5);
        var other = Side(enemyStrikes, 1000);
        // The player's side has to be the first of the two, so the arguments swap places when the
        // enemy is the one who strikes.
        var data = enemyStrikes ? new BattleData(new BattleInfo { terrainType = TerrainType.Mount }, other, side) : new BattleData(new BattleInfo { terrainType = TerrainType.Mount }, side, other);
        var hit = new Hit { AttackCharacter = side.Characters[0], GetHurtCharacter = other.Characters[0], Data = data, IsCrit = crit };
        Assert.Equal((attackSe, hurtSe), (hit.AttackSE, hit.GetHurtAttackSE));
        // The flag is changed after the sound was read once, so AttackSE must be worked out on
        // each reading, unlike DamageValue, which keeps its first result.
        hit.IsMiss = true;
        Assert.Equal("Attack_Miss", hit.AttackSE);
    }

    [Fact]
    public void DefenceHalvesTheEnemysPlainAttacksForTheRestOfTheBattle()
    {
        var data = Battle([1000], [1000]);
        var defender = data.playerTeamData.Characters[0];
        Drain(new DefenseExecuteCommand(data, null, defender).Execute());
        Assert.True(defender.IsDefense);
        var attack = new AttackExecuteCommand(data, null, data.enemyTeamData.Characters[0], 0, false);
        using var _ = ScriptedRandom.Use(50, 0, 2, 50, 0, 2);
        Drain(attack.ExecuteAction(false));
        // The same command is run a second time and uses up the second group of three rolls.
        // Defending must still count, so a strike does not use it up.
        Drain(attack.ExecuteAction(false));
        // Both strikes come from the attacker's full 1000 soldiers: 100 × 150 × 1000 × 10 / 81 / 10,000 × 0.5 = 92 each.
        Assert.Equal(1000 - 92 - 92, defender.Hp);
    }

    [Fact]
    public void TheSureCriticalItemStrikesCriticallyWhateverTheRoll()
    {
        var data = Battle([1000], [1000]);
        // The item's script takes the general and his target from the order it is given; the order
        // itself is a defence and is not carried out here.
        var order = new DefenseExecuteCommand(data, null, data.playerTeamData.Characters[0]) { TargetIndex = 0 };
        // A crit roll of 99 would fail against the general's own 10.
        using var _ = ScriptedRandom.Use(99, 0, 2);
        // The 99 is still drawn as the critical roll although its result does not matter. Were it
        // skipped, the later rolls would shift and the 0 and 2 would no longer serve as hit roll
        // and factor.
        Drain(new CritAttackDynamicScript().Execute([order]));
        Assert.Equal(1000 - 568, data.enemyTeamData.Characters[0].Hp);
    }

    /// <summary>
    /// A loss of -120 is written as 120, since the wording already says lost or regained. The
    /// side's name gets 军 added, so 黄巾 becomes 黄巾军. A null text gives an empty string rather than
    /// an error.
    /// </summary>
    [Theory]
    [InlineData("$targetName 损失 $damage 士兵", -120, "张飞 损失 120 士兵")]
    [InlineData("$targetName 恢复 $damage 士兵", 45, "张飞 恢复 45 士兵")]
    [InlineData("$targetTeam 陷入混乱", 0, "黄巾军 陷入混乱")]
    [InlineData("", 5, "")]
    [InlineData(null, 5, "")]
    public void MessagesFillInTheTargetTheSideAndTheAbsoluteDamage(string? text, int damage, string expected) =>
        Assert.Equal(expected, ExecuteCommand.DialogueReplaceText(text, "张飞", "黄巾", damage));
}
