/*
 * Checks the rules of BattleTeamData and its generals directly, without running a BattleSystem.
 * Buffs are held in two places, the side's manager and the general's own, and a general's stats
 * and status flags are worked out from both whenever they are read. Two accesses do more than they
 * show: reading IsConfusion can use up a buff, and setting Hp to zero or below removes buffs. The
 * sides, records and buffs come from the helpers of BattleFixtures.
 */
using Vorlo.Battle;
using Vorlo.Battle.Buffs;
using Vorlo.Framework;
using Vorlo.Skills;
using Vorlo.Tests.Support;
using static Vorlo.Tests.Battle.BattleFixtures;

namespace Vorlo.Tests.Battle;

/// <summary>The rules of the sides and generals of a battle: leaders and names, buffed stats, status flags, soldiers.</summary>
public class BattleModelTests
{
    /// <summary>
    /// General is the first one still standing, here 将1, while TeamGeneral stays the first of the
    /// list, fallen or not, and gives the side its name.
    /// </summary>
    [Fact]
    public void ASideWhoseFirstGeneralFellIsLedByTheNextAndStillNamedAfterTheFirst()
    {
        var enemy = Side(false, 0, 300, 500);
        Assert.Equal("将1", enemy.General!.Name);
        Assert.Equal("将0", enemy.TeamGeneral!.Name);
        Assert.Equal("将0军", enemy.TeamName);
        Assert.Equal(["将1", "将2"], enemy.AliveCharacters.Select(c => c.Name));
        Assert.Equal(["将0"], enemy.DeadCharacters.Select(c => c.Name));
        Assert.Equal("刘备军", Side(true, 0, 100).TeamName);
        Assert.All(enemy.Characters, c => Assert.True(c.IsHasCityDefense));
        // The fallen general keeps his place in the numbering, so an index is a position in the
        // whole team.
        Assert.Equal([0, 1, 2], enemy.Characters.Select(c => c.BattleTeamIndex));
    }

    /// <summary>
    /// Seven generals are offered to a side that holds five, so 兵0 to 兵4 stay and the last two are
    /// left out.
    /// </summary>
    [Fact]
    public void ASideTakesNoMoreThanItsMostAndRenumbersAfterARemoval()
    {
        var side = new BattleTeamData(null, Enumerable.Range(0, 7).Select(i => (Characters.Character?)General("兵" + i, id: 800 + i)).ToList(), false, false, 5);
        Assert.Equal(5, side.CharactersCount);
        // The return value lists those who were accepted; a full side gives back an empty list and
        // does not throw.
        Assert.Empty(side.AddCharacters([General("多余", id: 899)]));
        // Generals are removed by their id, not by their index: 801 is 兵1 and 803 is 兵3.
        side.RemoveCharacters([801, 803]);
        Assert.Equal([("兵0", 0), ("兵2", 1), ("兵4", 2)], side.Characters.Select(c => (c.Name, c.BattleTeamIndex)));
        Assert.Single(side.AddCharacters([General("补", id: 898)]));
        // The newcomer takes the next free number after the renumbering, 3 behind 0 to 2.
        Assert.Equal(3, side.Characters[^1].BattleTeamIndex);
    }

    /// <summary>
    /// The two ways of building a side refuse an empty one with different messages. ThrowsAny
    /// accepts any exception type, so the message is what tells them apart.
    /// </summary>
    [Theory]
    [InlineData("战斗队伍人数必须大于0", false)]
    [InlineData("战斗未初始化敌人", true)]
    public void ASideWithoutGeneralsIsRefused(string message, bool fromEnemyEntries)
    {
        var e = Assert.ThrowsAny<Exception>(() => fromEnemyEntries
            ? BattleTeamData.FromEnemyTeam([], null, true)
            : new BattleTeamData(null, [], true, false, 5));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Pluses from both places are added to the base first, then the multipliers are applied and
    /// the fraction is cut off. The first row is (100 + 20) * 1.5 = 180, the third (100 + 10 - 30)
    /// * 2 * 0.5 = 80, and 99 * 0.333 = 32.967 becomes 32. The last value of a tuple says whether
    /// the buff is for the holder's own side; if false it leaves his stat alone.
    /// </summary>
    public static TheoryData<string, int, (ValueBuffType, BuffCalcType, float, bool)[], (ValueBuffType, BuffCalcType, float, bool)[], int> Buffs => new()
    {
        { "side plus and own mul", 100, [(ValueBuffType.Atk, BuffCalcType.Plus, 20, true)], [(ValueBuffType.Atk, BuffCalcType.Mul, 1.5f, true)], 180 },
        { "mul alone", 100, [], [(ValueBuffType.Atk, BuffCalcType.Mul, 0.5f, true)], 50 },
        { "muls multiply, pluses add", 100, [(ValueBuffType.Atk, BuffCalcType.Mul, 2, true), (ValueBuffType.Atk, BuffCalcType.Plus, 10, true)], [(ValueBuffType.Atk, BuffCalcType.Plus, -30, true), (ValueBuffType.Atk, BuffCalcType.Mul, 0.5f, true)], 80 },
        { "buffs against him do not count for his stat", 100, [(ValueBuffType.Atk, BuffCalcType.Plus, 50, false)], [(ValueBuffType.Atk, BuffCalcType.Mul, 3, false)], 100 },
        { "other stats do not count", 100, [(ValueBuffType.Def, BuffCalcType.Plus, 50, true)], [(ValueBuffType.Spd, BuffCalcType.Mul, 3, true), (ValueBuffType.CritRate, BuffCalcType.Plus, 9, true)], 100 },
        { "truncated toward zero", 99, [], [(ValueBuffType.Atk, BuffCalcType.Mul, 0.333f, true)], 32 },
        { "nothing", 77, [], [], 77 },
    };

    [Theory]
    [MemberData(nameof(Buffs))]
    public void AttackIsTheBaseWithPlusesThenMultiplied(string name, int baseAtk, (ValueBuffType, BuffCalcType, float, bool)[] side, (ValueBuffType, BuffCalcType, float, bool)[] own, int expected)
    {
        var team = new BattleTeamData(null, [General("甲", atk: baseAtk)], true, false, 5);
        var general = team.Characters[0];
        foreach (var (type, calc, value, ours) in side) team.BuffsManager.Add("1", Value(type, calc, value, ours), false);
        foreach (var (type, calc, value, ours) in own) general.BuffsManager.Add("2", Value(type, calc, value, ours), false);
        // True with a message is used in place of Equal, so that a failure names the row.
        Assert.True(expected == general.Atk, $"{name}: {general.Atk}");
        // The order of the buffs does not matter.
        var reversed = new BattleTeamData(null, [General("乙", atk: baseAtk)], true, false, 5);
        // The general's buffs go to the side and the side's to the general, each in reverse, so
        // neither the holder nor the order may change the result.
        foreach (var (type, calc, value, ours) in own.Reverse()) reversed.BuffsManager.Add("1", Value(type, calc, value, ours), false);
        foreach (var (type, calc, value, ours) in side.Reverse()) reversed.Characters[0].BuffsManager.Add("2", Value(type, calc, value, ours), false);
        Assert.Equal(expected, reversed.Characters[0].Atk);
    }

    /// <summary>
    /// Each stat picks its own buffs: defence is 60 + 15 = 75 from the side, speed 130 * 1.2 = 156
    /// from the general, and attack stays 100.
    /// </summary>
    [Fact]
    public void DefenceAndSpeedTakeTheirOwnBuffs()
    {
        var team = new BattleTeamData(null, [General("甲", atk: 100, def: 60, spd: 130)], true, false, 5);
        var g = team.Characters[0];
        team.BuffsManager.Add("1", Value(ValueBuffType.Def, BuffCalcType.Plus, 15, true), false);
        g.BuffsManager.Add("2", Value(ValueBuffType.Spd, BuffCalcType.Mul, 1.2f, true), false);
        Assert.Equal((100, 75, 156), (g.Atk, g.Def, g.Spd));
    }

    /// <summary>
    /// Reading the property has a side effect. With 2 uses, two reads say true and the third says
    /// false, so an extra read in the code would shorten the confusion.
    /// </summary>
    [Fact]
    public void AConfusionCountedInUsesIsUsedUpByBeingLookedAt()
    {
        var team = Side(true, 500, 500);
        var g = team.Characters[1];
        g.BuffsManager.Add("139", Status(StatusBuffType.Confusion, 2, RestNumsBattleBuff.Times), false);
        Assert.True(g.IsConfusion);
        Assert.True(g.IsConfusion);
        Assert.False(g.IsConfusion);
        // A buff without uses left is removed from the manager and does not stay behind at zero.
        Assert.Empty(g.BuffsManager.All);
        // A side-wide confusion counted in turns is not used up by looking.
        team.BuffsManager.Add("139", Status(StatusBuffType.Confusion, 2), false);
        // The three reads are all evaluated, because && goes on as long as each is true.
        Assert.True(g.IsConfusion && g.IsConfusion && g.IsConfusion);
        Assert.True(team.Characters[0].IsConfusion);
    }

    /// <summary>
    /// Confusion only stops a general from being given orders; he still acts. The kinds ending in
    /// ToEnd also count him as beaten, and AvoidAttack and SkillReflect set none of the three
    /// flags.
    /// </summary>
    public static TheoryData<StatusBuffType?, bool, bool, bool, bool> Flags => new()
    {
        // status, dead, not selectable, does not act, beaten
        { null, false, false, false, false },
        { null, true, true, true, true },
        { StatusBuffType.Confusion, false, true, false, false },
        { StatusBuffType.ConfusionToEnd, false, true, false, true },
        { StatusBuffType.AvoidExecute, false, true, true, false },
        { StatusBuffType.AvoidExecuteToEnd, false, true, true, true },
        { StatusBuffType.AvoidAttack, false, false, false, false },
        { StatusBuffType.SkillReflect, false, false, false, false },
    };

    /// <summary>
    /// A null status means no buff is added, and dead is produced by giving the general 0 soldiers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flags))]
    public void StatusMarkersSetTheFlags(StatusBuffType? status, bool dead, bool notSelect, bool notExecute, bool end)
    {
        var team = Side(true, dead ? 0 : 400, 400);
        var g = team.Characters[0];
        if (status is { } s) g.BuffsManager.Add("1", Status(s), false);
        Assert.Equal((notSelect, notExecute, end), (g.IsNotSelect, g.IsNotExecute, g.IsEnd));
        // A marker on one general must not reach his neighbour, which only a buff on the side may
        // do.
        Assert.False(team.Characters[1].IsNotSelect);
    }

    /// <summary>
    /// Both cases store the marker in the same side's manager. Only its direction differs, and
    /// FindMarker finds it solely when asked for that direction.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMarkerOnTheSideMarksEveryGeneralAndOneAgainstThemMarksNone(bool ourSide)
    {
        var team = Side(false, 400, 400, 400);
        team.BuffsManager.Add("1", Status(StatusBuffType.AvoidExecuteToEnd, ourSide: ourSide), false);
        Assert.All(team.Characters, c => Assert.Equal(ourSide, c.IsEnd));
        Assert.Equal(ourSide, team.FindMarker([StatusBuffType.AvoidExecuteToEnd], true, -1));
        Assert.Equal(!ourSide, team.FindMarker([StatusBuffType.AvoidExecuteToEnd], false, -1));
    }

    /// <summary>
    /// Being inactive sets the same three flags as falling does, although his 400 soldiers are
    /// still there. IsDead goes by the soldiers alone.
    /// </summary>
    [Fact]
    public void AnInactiveGeneralIsBeatenAndCannotAct()
    {
        var g = Side(true, 400).Characters[0];
        g.IsActive = false;
        Assert.True(g.IsEnd && g.IsNotSelect && g.IsNotExecute);
        Assert.False(g.IsDead);
    }

    /// <summary>
    /// Three buffs with different origins show what a fall removes: the one from a formation and
    /// the one without an origin go, and the one from a tactic stays.
    /// </summary>
    [Fact]
    public void FallingDropsAGeneralsFormationBuffsAndKeepsHisTacticBuffs()
    {
        var team = Side(true, 300);
        var g = team.Characters[0];
        var tactic = Tactic(121, "激励");
        g.BuffsManager.Add("121", Value(ValueBuffType.Atk, BuffCalcType.Plus, 5, origin: tactic), false);
        g.BuffsManager.Add("7", Value(ValueBuffType.Def, BuffCalcType.Plus, 5, origin: new Formation { id = 7 }), false);
        g.BuffsManager.Add("0", Status(StatusBuffType.AvoidAttack), false);
        team.BuffsManager.Add("7", Value(ValueBuffType.Def, BuffCalcType.Plus, 5, origin: new Formation { id = 7 }), false);
        g.Hp = 10;
        // Losing soldiers down to 10 is not a fall, so nothing has been dropped yet.
        Assert.Equal(3, g.BuffsManager.All.Count());
        // 10 - 400 would be -390; the setter stops at 0, and reaching 0 is what drops the buffs.
        g.Hp -= 400;
        Assert.Equal(0, g.Hp);
        Assert.Same(tactic, Assert.Single(g.BuffsManager.All).Origin);
        // The side's own formation buff is untouched by the fall of one general.
        Assert.Single(team.BuffsManager.All);
    }

    /// <summary>
    /// Negative values are losses and positive ones healing. A loss stops at what he has (-500 of
    /// 300 gives -300) and healing at the room left (200 at 900 of 1000 gives 100). A fallen
    /// general gains only with resurrect set, and resurrect does nothing for one who still stands.
    /// </summary>
    [Theory]
    [InlineData(-500, false, 300, 1000, -300)]
    [InlineData(-100, false, 300, 1000, -100)]
    [InlineData(200, false, 900, 1000, 100)]
    [InlineData(200, false, 0, 1000, 0)]
    [InlineData(200, true, 0, 1000, 200)]
    [InlineData(1500, true, 0, 1000, 1000)]
    [InlineData(200, true, 500, 1000, 0)]
    [InlineData(0, false, 500, 1000, 0)]
    public void TheRealChangeOfSoldiersStaysWithinWhatHeHasAndCanHold(int damage, bool resurrect, int hp, int maxHp, int expected)
    {
        var g = Side(true, hp).Characters[0];
        g.MaxHp = maxHp;
        Assert.Equal(expected, g.GetHurtRealDamage(damage, resurrect));
    }

    /// <summary>
    /// GetHurt is drained to its end before Hp is read. 300 - 120 leaves 180, and a further loss of
    /// 500 stops at 0.
    /// </summary>
    [Fact]
    public void GettingHurtChangesTheSoldiersAndAFallenGeneralStaysAtNone()
    {
        var g = Side(false, 300, 300).Characters[0];
        Drain(g.GetHurt(-120));
        Assert.Equal(180, g.Hp);
        Drain(g.GetHurt(-500));
        Assert.True(g.IsDead);
        Assert.Equal(0, g.Hp);
    }

    /// <summary>
    /// The speed without buffs is 120, so the rolls give 120 + 10 - 15 = 115 and 120 + 10 + 15 =
    /// 145. Each call replaces the earlier value and does not add to it.
    /// </summary>
    [Fact]
    public void TheTurnSpeedIsTheBuffedSpeedAndARollFromMinus15To15()
    {
        var team = Side(true, 300);
        var g = team.Characters[0];
        g.BuffsManager.Add("1", Value(ValueBuffType.Spd, BuffCalcType.Plus, 10, true), false);
        var rolls = new ScriptedRandom(-15, 15);
        using (ScriptedRandom.Use(rolls))
        {
            g.GenerateTurnSpd();
            Assert.Equal(115, g.TurnSpd);
            g.GenerateTurnSpd();
            Assert.Equal(145, g.TurnSpd);
        }
        // The upper bound of a request is exclusive, so 16 is needed for 15 to be possible.
        Assert.All(rolls.IntRequests, r => Assert.Equal((-15, 16), r));
    }

    /// <summary>
    /// -1 means not set and falls back to the record's 10 and 1.5. Zero is a value of its own and
    /// must not fall back, or a general could never be kept from critical hits.
    /// </summary>
    [Theory]
    [InlineData(-1, -1f, 10, 1.5f)]
    [InlineData(0, 0f, 0, 0f)]
    [InlineData(100, 2f, 100, 2f)]
    public void CriticalChanceAndPowerAreTheRecordsUntilSet(int rate, float power, int expectedRate, float expectedPower)
    {
        var g = Side(true, 300).Characters[0];
        g.CritRate = rate;
        g.CritPower = power;
        Assert.Equal((expectedRate, expectedPower, 92), (g.CritRate, g.CritPower, g.HitRate));
    }

    /// <summary>
    /// The record's terrains are flags, so it is enough that the battle's terrain is among them.
    /// </summary>
    [Theory]
    [InlineData(TerrainType.FlatGround | TerrainType.Water, TerrainType.Water, true)]
    [InlineData(TerrainType.FlatGround, TerrainType.Mount, false)]
    public void AGeneralIsFamiliarWithATerrainHisRecordNames(TerrainType his, TerrainType battle, bool familiar)
    {
        // The terrain is set on the side, and the general reads it from there.
        var team = new BattleTeamData(null, [General("甲", terrain: his)], true, false, 5) { BattleTerrainType = battle };
        Assert.Equal(familiar, team.Characters[0].IsFamiliarWithTerrain);
        // Without familiarity his bar keeps the colour of the side.
        if (!familiar) Assert.Equal(team.HpBarColor, team.Characters[0].HpBarColor);
    }

    /// <summary>
    /// Each name is followed by a comma, the last one too. The third buff has no origin and adds
    /// neither a name nor a comma.
    /// </summary>
    [Fact]
    public void BufferNamesNameTheTacticsAndFormationsThatGaveTheBuffs()
    {
        var buffs = new[]
        {
            Value(ValueBuffType.Atk, BuffCalcType.Plus, 1, origin: Tactic(121, "激励")),
            Value(ValueBuffType.Atk, BuffCalcType.Plus, 1, origin: new Formation { formationName = "鱼鳞阵" }),
            Value(ValueBuffType.Atk, BuffCalcType.Plus, 1),
        };
        Assert.Equal("激励,鱼鳞阵,", BattleTeamData.BufferNames(buffs));
    }
}
