/*
 * Pins down which order the enemy AI picks when its rolls are known. Situation builds a battle
 * around one enemy general, and the Choose helper feeds AttackAI a scripted list of rolls and
 * checks that the list is used up, so the tests fix the number of draws as well as the result. The
 * draws run strength, row, kind, then the tactic or formation, then a target where one must be
 * drawn. Rules that must hold whatever is rolled loop over seeds instead. AttackAI.Choose returns
 * the bare decision; Select turns it into a command and charges a tactic's cost.
 */
using Vorlo.Battle;
using Vorlo.Battle.AI;
using Vorlo.Battle.Buffs;
using Vorlo.Battle.Commands;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Skills;
using Vorlo.Tests.Support;
using static Vorlo.Tests.Battle.BattleFixtures;

namespace Vorlo.Tests.Battle;

/// <summary>The enemy's choice of order in prepared situations, with the rolls given.</summary>
public class AttackAITests
{
    /// <summary>
    /// Given to the prepared battles as their terrain property, so that the ground drops no tactic
    /// unless a test narrows it.
    /// </summary>
    private const Property AllElements = Property.Water | Property.Fire | Property.Stone | Property.Heal | Property.Buff;

    /// <summary>
    /// The default cost of 5 is well within the 20 tactic points of the default general, so a
    /// tactic is not dropped for its price unless a test changes one of the two.
    /// </summary>
    private static Skill Tactic(int id, Property property, int cost = 5, TargetScope scope = TargetScope.Single, bool ownSide = false) =>
        new() { id = id, skillName = "计" + id, property = property, cost = cost, targetScope = scope, targetIsOurSide = ownSide };

    /// <summary>
    /// A battle whose first enemy has <paramref name="str"/> strength, <paramref name="ler"/> learning, the tactic
    /// points, soldiers and tactics given; the enemy side has <paramref name="enemies"/> living generals.
    /// </summary>
    private static (BattleData Data, BattleCharacter Enemy) Situation(int str = 60, int ler = 100, int mp = 20, int hp = 1000,
        Skill[]? skills = null, Formation[]? formations = null, int enemies = 5, BattleType type = BattleType.Common, int[]? players = null)
    {
        // The maximum of 1000 soldiers is fixed here and the current number set afterwards, so hp
        // reads as thousandths of full strength: hp 300 is a share of 0.3.
        var general = Character.LoadEnemyCharacter(Record("贼将", 970), 1000, 20, 100, 80, str, ler, 100, false);
        general.Hp = hp;
        general.Mp = mp;
        general.EnemySkills.AddRange(skills ?? []);
        general.EnemyFormations.AddRange(formations ?? []);
        // The general under test counts as one of the enemies, hence enemies - 1 companions. Their
        // ids start at 971, clear of his 970.
        var others = Enumerable.Range(1, enemies - 1).Select(i => (Character?)General("贼" + i, id: 970 + i));
        var enemySide = new BattleTeamData(null, new List<Character?> { general }.Concat(others).ToList(), false, false, 5);
        var info = new BattleInfo { battleType = type, terrainType = TerrainType.Mount, terrainProperty = AllElements };
        var data = new BattleData(info, Side(true, players ?? [1000, 1000, 1000]), enemySide);
        // He was put first in the list, so index 0 of the side is the battle's wrapper around him.
        return (data, enemySide.Characters[0]);
    }

    private static AIDecision Choose(BattleData data, BattleCharacter enemy, params object[] rolls)
    {
        var random = new ScriptedRandom(rolls);
        using var _ = ScriptedRandom.Use(random);
        var decision = new AttackAI(enemy, ExecuteCommand.RandomTarget, data, null).Choose();
        // A leftover roll means the AI stopped drawing earlier than the test expects. The lists
        // must therefore match the path exactly: a strength roll that ends in a plain attack is
        // given alone, a cast tactic needs at least four.
        Assert.Equal(0, random.Remaining);
        return decision;
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(20, 0)]
    public void AGeneralWithoutTacticPointsOrWithoutLearningAlwaysAttacks(int mp, int ler)
    {
        // Each case zeroes one value and leaves the other usable (0 points with 100 learning, 20
        // points with 0 learning), so either lack must be enough by itself. The fire tactic is
        // there to be refused; without it an attack would prove nothing.
        var (data, enemy) = Situation(ler: ler, mp: mp, skills: [Tactic(101, Property.Fire)]);
        for (var seed = 0; seed < 200; seed++)
        {
            using var _ = ScriptedRandom.Use(new SeededRandom(seed));
            Assert.Equal(AIDecision.Kind.Attack, new AttackAI(enemy, ExecuteCommand.RandomTarget, data, null).Choose().Choice);
        }
    }

    [Theory]
    // The strength roll of 0..159: below 60 he strikes.
    [InlineData(59, AIDecision.Kind.Attack)]
    [InlineData(60, AIDecision.Kind.Skill)]
    public void StrengthAgainstLearningDecidesWhetherTacticsAreWeighed(int roll, AIDecision.Kind expected)
    {
        // The range of 160 is the default strength 60 plus learning 100. A roll of 59 falls in the
        // strength part and ends the choice after one draw; 60 is the first in the learning part
        // and goes on to row, kind and tactic.
        var (data, enemy) = Situation(skills: [Tactic(101, Property.Fire)]);
        // Then: row 1 of rows 0..2, a kind roll of 0 (an attack tactic), the first of one tactic.
        var rolls = expected == AIDecision.Kind.Attack ? new object[] { roll } : [roll, 1, 0, 0];
        Assert.Equal(expected, Choose(data, enemy, rolls).Choice);
    }

    [Theory]
    // 800 of 1000 soldiers: rows 0, 1, 2. A kind roll of 5 is an attack tactic under rows 1 and 2, a formation under row 0.
    [InlineData(0, AIDecision.Kind.Formation)]
    [InlineData(1, AIDecision.Kind.Skill)]
    [InlineData(2, AIDecision.Kind.Skill)]
    public void TheRowOfTheSoldiersLeftWeighsTheKinds(int rowRoll, AIDecision.Kind expected)
    {
        var formation = new Formation { id = 301, formationName = "鱼鳞", cost = 5 };
        var (data, enemy) = Situation(hp: 800, skills: [Tactic(101, Property.Fire)], formations: [formation]);
        // The opening 100 passes the strength roll, being at least 60. A formation takes one draw
        // more than this tactic: after its index comes the slot it is centred on, here 3.
        var rolls = expected == AIDecision.Kind.Formation ? new object[] { 100, rowRoll, 5, 0, 3 } : [100, rowRoll, 5, 0];
        var decision = Choose(data, enemy, rolls);
        Assert.Equal(expected, decision.Choice);
        if (expected == AIDecision.Kind.Formation) Assert.Equal((formation, 3), (decision.Formation, decision.FormationTarget));
        else Assert.Equal(101, decision.Skill!.id);
    }

    /// <summary>
    /// The exact shares 0.7, 0.5 and 0.4 belong to the healthier band, and one soldier fewer moves
    /// to the next. The bands hold 3, 2, 2 and 5 rows, so the range of the row roll changes with
    /// the soldiers left.
    /// </summary>
    [Theory]
    [InlineData(1000, new[] { 0, 1, 2 })]
    [InlineData(700, new[] { 0, 1, 2 })]
    [InlineData(699, new[] { 3, 4 })]
    [InlineData(500, new[] { 3, 4 })]
    [InlineData(499, new[] { 5, 6 })]
    [InlineData(400, new[] { 5, 6 })]
    [InlineData(399, new[] { 7, 8, 9, 10, 11 })]
    [InlineData(0, new[] { 7, 8, 9, 10, 11 })]
    public void TheRowsFollowTheShareOfSoldiersLeft(int hp, int[] rows) => Assert.Equal(rows, AttackAI.RowsFor(hp, 1000));

    [Fact]
    public void WithFourLivingGeneralsTheEnemyNeverTakesUpAFormation()
    {
        // A cost of 1 against 20 points rules out the price as the reason why no formation
        // appears.
        var formation = new Formation { id = 301, formationName = "鱼鳞", cost = 1 };
        var (data, enemy) = Situation(formations: [formation], enemies: 4);
        for (var seed = 0; seed < 500; seed++)
        {
            using var _ = ScriptedRandom.Use(new SeededRandom(seed));
            Assert.NotEqual(AIDecision.Kind.Formation, new AttackAI(enemy, ExecuteCommand.RandomTarget, data, null).Choose().Choice);
        }
        // The counter-check: the same formation with five living generals must turn up at least
        // once in 500 seeds. Without it the loop above would also pass if formations could not be
        // chosen at all.
        var (five, leader) = Situation(formations: [formation]);
        var kinds = new HashSet<AIDecision.Kind>();
        for (var seed = 0; seed < 500; seed++)
        {
            using var _ = ScriptedRandom.Use(new SeededRandom(seed));
            kinds.Add(new AttackAI(leader, ExecuteCommand.RandomTarget, five, null).Choose().Choice);
        }
        Assert.Contains(AIDecision.Kind.Formation, kinds);
    }

    [Theory]
    [InlineData(BattleType.FieldOperations, AIDecision.Kind.Attack)]
    [InlineData(BattleType.Common, AIDecision.Kind.Skill)]
    [InlineData(BattleType.Boss, AIDecision.Kind.Skill)]
    public void InAFieldOperationTheEnemyNeverHealsWithATactic(BattleType type, AIDecision.Kind expected)
    {
        // With 300 of 1000 soldiers the rows are 7 to 11, so a row roll of 4 gives row 11. In a
        // field operation the choice ends after the kind roll, with no tactic drawn, which is why
        // that list has three entries.
        var (data, enemy) = Situation(hp: 300, skills: [Tactic(120, Property.Heal, scope: TargetScope.Single, ownSide: true)], type: type);
        // Row 11 (the last of rows 7..11) heals on kind rolls 0..9; then the tactic, then the coin for his own side.
        var rolls = expected == AIDecision.Kind.Attack ? new object[] { 100, 4, 5 } : [100, 4, 5, 0, 1];
        var decision = Choose(data, enemy, rolls);
        Assert.Equal(expected, decision.Choice);
        // The coin of 1 aims the heal at the caster himself, so the target is his own index in his
        // side and not one of the special target values.
        if (expected == AIDecision.Kind.Skill) Assert.Equal(enemy.BattleTeamIndex, decision.TargetIndex);
    }

    [Theory]
    // strength, learning: a ratio of 1.4 or more drops an element tactic, a learning below 2 counts as 1.
    [InlineData(139, 100, AIDecision.Kind.Skill)]
    [InlineData(140, 100, AIDecision.Kind.Attack)]
    [InlineData(1, 1, AIDecision.Kind.Skill)]
    [InlineData(2, 1, AIDecision.Kind.Attack)]
    public void AStrongGeneralRatherStrikesThanCastsAnElement(int str, int ler, AIDecision.Kind expected)
    {
        var (data, enemy) = Situation(str: str, ler: ler, skills: [Tactic(101, Property.Water)]);
        // The strength itself serves as the first roll, since it is the lowest that gets past the
        // strength check. 139 / 100 = 1.39 still casts, 140 / 100 = 1.4 does not. Both outcomes
        // use all four rolls: the tactic is drawn first, then dropped, and nothing is drawn in its
        // place.
        Assert.Equal(expected, Choose(data, enemy, str, 1, 0, 0).Choice);
    }

    [Fact]
    public void ATacticTheTerrainDoesNotAllowIsDropped()
    {
        var (data, enemy) = Situation(skills: [Tactic(101, Property.Water)]);
        // Water is taken out after the battle is built, so the AI has to read the terrain at the
        // moment of choosing. Strength 60 against learning 100 is a ratio of 0.6, which keeps the
        // rule about strong generals out of this case.
        data.Info.terrainProperty = Property.Fire | Property.Heal | Property.Buff;
        Assert.Equal(AIDecision.Kind.Attack, Choose(data, enemy, 60, 1, 0, 0).Choice);
    }

    [Theory]
    [InlineData(TargetScope.Single, 0, ExecuteCommand.RandomTarget)]
    [InlineData(TargetScope.Team, 0, ExecuteCommand.WholeSide)]
    [InlineData(TargetScope.Team | TargetScope.Single, 0, ExecuteCommand.WholeSide)]
    [InlineData(TargetScope.Team | TargetScope.Single, 1, ExecuteCommand.RandomTarget)]
    public void ATacticOnThePlayersSideAimsAtOneAtRandomOrAtTheWholeSide(TargetScope scope, int coin, int expected)
    {
        var (data, enemy) = Situation(skills: [Tactic(101, Property.Fire, scope: scope)]);
        var rolls = new List<object> { 60, 1, 0, 0 };
        // The coin is drawn just for a tactic that can do both: 0 takes the whole side, 1 a single
        // random target. For the other scopes a coin in the list would be left over and fail the
        // check in Choose.
        if (scope == (TargetScope.Team | TargetScope.Single)) rolls.Add(coin);
        Assert.Equal(expected, Choose(data, enemy, rolls.ToArray()).TargetIndex);
    }

    [Fact]
    public void APriorityListNamingALivingPlayerGeneralAimsEveryPlainAttackAtHim()
    {
        var (data, enemy) = Situation(mp: 0, players: [1000, 1000, 1000]);
        // The first entry, 950, yields no target here and the search goes on to 902, the third
        // general at index 2. The target expected is that index, not the character's id.
        enemy.Character.EnemyPriorityAttackTargets.AddRange([950, 902]);
        var order = Assert.IsType<AttackExecuteCommand>(new AttackAI(enemy, ExecuteCommand.RandomTarget, data, null).Select());
        Assert.Equal(2, order.TargetIndex);
    }

    [Fact]
    public void APriorityListNamingAFallenPlayerGeneralIsIgnored()
    {
        // The general with id 902 is the third and has no soldiers left, so the list gives nobody
        // and the attack falls back to the random target.
        var (data, enemy) = Situation(mp: 0, players: [1000, 1000, 0]);
        enemy.Character.EnemyPriorityAttackTargets.Add(902);
        Assert.Equal(ExecuteCommand.RandomTarget, new AttackAI(enemy, ExecuteCommand.RandomTarget, data, null).Choose().TargetIndex);
    }

    [Theory]
    // Tactics that pick their own general: the roll picks among those who lack the status.
    [InlineData(132, StatusBuffType.AvoidExecute)]
    [InlineData(134, StatusBuffType.Confusion)]
    [InlineData(136, StatusBuffType.SkillReflect)]
    public void ATacticOnAStatusPicksAGeneralWhoLacksItAndIsDroppedWhenAllHaveIt(int id, StatusBuffType status)
    {
        var (data, enemy) = Situation(skills: [Tactic(id, Property.Buff, scope: TargetScope.Single, ownSide: true)], enemies: 3);
        var side = data.enemyTeamData;
        // Indexes 0 and 2 carry the status, which leaves index 1 as the one candidate. The last
        // roll of 0 counts within the candidates, yet the decision must hold the index within the
        // whole side, 1.
        side.Characters[0].BuffsManager.Add("x", Status(status, ourSide: false), false);
        side.Characters[2].BuffsManager.Add("x", Status(status, ourSide: false), false);
        // A buff roll: row 0, kind 15; the tactic; then the one general without it (index 1 of the side).
        var decision = Choose(data, enemy, 60, 0, 15, 0, 0);
        Assert.Equal((AIDecision.Kind.Skill, 1), (decision.Choice, decision.TargetIndex));
        side.Characters[1].BuffsManager.Add("x", Status(status, ourSide: false), false);
        // With nobody left to pick, the target roll is not drawn: four rolls instead of five, and
        // the drawn tactic becomes a plain attack.
        Assert.Equal(AIDecision.Kind.Attack, Choose(data, enemy, 60, 0, 15, 0).Choice);
    }

    [Fact]
    public void ATacticThatOnlyHelpsAgainstAHinderedSideWaitsForOne()
    {
        var (data, enemy) = Situation(skills: [Tactic(137, Property.Buff, scope: TargetScope.Team, ownSide: true)]);
        Assert.Equal(AIDecision.Kind.Attack, Choose(data, enemy, 60, 0, 15, 0).Choice);
        // One hindered general, at index 3, is enough to make the tactic worthwhile, and it still
        // aims at the whole side rather than at him. The rolls are the same as before, so the
        // status alone changes the outcome.
        data.enemyTeamData.Characters[3].BuffsManager.Add("x", Status(StatusBuffType.ConfusionToEnd), false);
        var decision = Choose(data, enemy, 60, 0, 15, 0);
        Assert.Equal((AIDecision.Kind.Skill, ExecuteCommand.WholeSide), (decision.Choice, decision.TargetIndex));
    }

    [Fact]
    public void AChosenTacticIsCastAtItsTargetAndPaidFromHisOwnPoints()
    {
        var (data, enemy) = Situation(skills: [Tactic(101, Property.Fire, cost: 7)]);
        using var _ = ScriptedRandom.Use(60, 1, 0, 0);
        var order = Assert.IsType<SkillExecuteCommand>(new AttackAI(enemy, ExecuteCommand.RandomTarget, data, null).Select());
        Assert.Equal((101, ExecuteCommand.RandomTarget, false), (order.ExecuteSkill.id, order.TargetIndex, order.TargetIsOurSide));
        Assert.Same(data.playerTeamData, order.TargetTeamData);
        // 20 - 7 = 13. The points are gone once Select returns, before the command is carried out,
        // so carrying it out is not what this amount depends on.
        Assert.Equal(13, enemy.Mp);
    }

    [Fact]
    public void AChosenFormationIsTakenUpForHisSideCentredOnTheDrawnSlotAndCostsHimNothing()
    {
        var formation = new Formation { id = 40, formationName = "阵", cost = 6 };
        var (data, enemy) = Situation(formations: [formation]);
        // Row 0, a kind roll of 5 (a formation), the first of one, then its centre: slot 3.
        using var _ = ScriptedRandom.Use(60, 0, 5, 0, 3);
        var order = Assert.IsType<FormationExecuteCommand>(new AttackAI(enemy, ExecuteCommand.RandomTarget, data, null).Select());
        Assert.Same(formation, order.Formation.Formation);
        Assert.Same(data.enemyTeamData, order.Formation.TeamData);
        Assert.Same(data.playerTeamData, order.Formation.OpponentTeamData);
        Assert.Same(enemy, order.Formation.Master);
        Assert.Equal(3, order.Formation.TargetIndex);
        // The formation has a cost of 6, yet his 20 points are untouched, unlike with a tactic.
        Assert.Equal(20, enemy.Mp);
    }

    [Fact]
    public void ZhangJiaoOfTheStoryChoosesOnlyTacticsHeKnowsCanPayAndTheFieldAllows()
    {
        using var t = TestHost.Game();
        var info = ResourceManager.LoadResources<BattleInfo>(ResourceModule.BattleAsset, 4)!.Copy();
        var data = BattleData.Init(info, null);
        var leader = data.enemyTeamData.Characters[0];
        // Fixes his list of tactics first, so that the later check that 104 is never chosen speaks
        // of a tactic he really has.
        Assert.Equal([101, 104, 139], leader.Skills.Select(k => k.id));
        var chosen = new Dictionary<int, int>();
        var attacks = 0;
        for (var seed = 0; seed < 2000; seed++)
        {
            using var _ = ScriptedRandom.Use(new SeededRandom(seed));
            var decision = new AttackAI(leader, ExecuteCommand.RandomTarget, data, null).Choose();
            if (decision.Choice == AIDecision.Kind.Attack)
            {
                attacks++;
                continue;
            }
            var skill = decision.Skill!;
            Assert.True(skill.cost <= leader.Mp);
            Assert.True(data.CanUseInTerrainProperty(skill.property), skill.skillName);
            chosen[skill.id] = chosen.GetValueOrDefault(skill.id) + 1;
        }
        // Flat ground allows fire but no water; his learning against his strength makes him cast now and then.
        Assert.False(data.CanUseInTerrainProperty(Property.Water));
        Assert.DoesNotContain(104, chosen.Keys);
        Assert.Contains(101, chosen.Keys);
        Assert.Contains(139, chosen.Keys);
        Assert.True(attacks > 0);

        // Once the player's side is proof against tactics, the confusion is never chosen.
        data.playerTeamData.BuffsManager.Add("avoid", Status(StatusBuffType.AvoidSkill, ourSide: false), false);
        for (var seed = 0; seed < 2000; seed++)
        {
            using var _ = ScriptedRandom.Use(new SeededRandom(seed));
            // A plain attack has no Skill and gives null here, which differs from 139 and passes.
            // Only a decision for tactic 139 fails.
            Assert.NotEqual(139, new AttackAI(leader, ExecuteCommand.RandomTarget, data, null).Choose().Skill?.id);
        }
    }
}
