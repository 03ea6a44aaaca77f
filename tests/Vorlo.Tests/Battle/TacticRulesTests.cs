/*
 * Builds small battles in memory and checks who gains or loses soldiers, which messages an order
 * tells and when buffs end. Each test makes its BattleData with a Battle helper, gives generals
 * buffs or orders, and then either runs one order by itself or lets System play a whole turn
 * through ExecuteCommands. Orders return routines, so Drain has to run them to the end before
 * Outcomes, Told or Hp are read. Tests that roll install a seeded random source first, and damage
 * is checked against the range of the drawn factor instead of one exact number.
 */
using Vorlo.Battle;
using Vorlo.Battle.Buffs;
using Vorlo.Battle.Commands;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Skills;
using Vorlo.Tests.Support;
using static Vorlo.Tests.Battle.BattleFixtures;

namespace Vorlo.Tests.Battle;

/// <summary>The rules of tactics, items, buffs and statuses on a battle model without a screen, with seeded rolls.</summary>
public sealed class TacticRulesTests
{
    /// <summary>
    /// Given to the terrain of each battle built here. It includes the Fire, Heal and Buff
    /// properties of the tactics cast below, so a new test with a tactic of another property has to
    /// extend it.
    /// </summary>
    private const Property Everything = Property.Fire | Property.Water | Property.Heal | Property.Buff;

    /// <summary>
    /// For tests where only the number of soldiers matters: each array entry is one general's
    /// soldiers, and the other stats come from the fixtures, alike enough that learning is level
    /// between the sides.
    /// </summary>
    private static BattleData Battle(int[] players, int[] enemies) =>
        new(new BattleInfo { terrainType = TerrainType.Mount, terrainProperty = Everything }, Side(true, players), Side(false, enemies));

    /// <summary>A general of 1000 soldiers at most with the stats given.</summary>
    private static Characters.Character G(string name, int id, int hp = 1000, int atk = 100, int ler = 90, int spd = 120)
    {
        // The first number is the most soldiers he can have; the current number is set separately
        // on the next line, so that a general can enter the battle already reduced, for example to
        // 500 or to 1.
        var c = Characters.Character.LoadEnemyCharacter(Record(name, id), 1000, 20, atk, 80, 150, ler, spd, false);
        c.Hp = hp;
        return c;
    }

    /// <summary>
    /// For tests that need chosen stats or names. Array order becomes the index by which orders
    /// aim, so target 1 is the second general given.
    /// </summary>
    private static BattleData Battle(Characters.Character[] players, Characters.Character[] enemies) =>
        new(new BattleInfo { terrainType = TerrainType.Mount, terrainProperty = Everything },
            new BattleTeamData(null, players.Cast<Characters.Character?>().ToList(), true, false, 5),
            new BattleTeamData(null, enemies.Cast<Characters.Character?>().ToList(), false, false, 5));

    /// <summary>
    /// Plays a whole turn without a screen, hence the null. Init has to run before ExecuteCommands;
    /// the tests set their orders and the turn number on the data first and then call this.
    /// </summary>
    private static BattleSystem System(BattleData data)
    {
        var system = new BattleSystem(null, BattleSystem.Policy.Random);
        system.Init(data);
        return system;
    }

    /// <summary>A fire tactic on one general that never misses by itself: 256 of the caster's learning, with the drawn factor.</summary>
    private static Skill Fire(float hitRate = 1) => new()
    {
        id = 101, skillName = "火计", cost = 4, hitRate = hitRate, damageCoefficient = 256, property = Property.Fire, targetScope = TargetScope.Single,
    };

    /// <summary>
    /// Runs one tactic outside the turn order and returns the spent order, so that the caller can
    /// read its Outcomes and Told. The target is an index on the side chosen by ownSide, or
    /// ExecuteCommand.WholeSide.
    /// </summary>
    private static SkillExecuteCommand Cast(BattleData data, Skill skill, BattleCharacter caster, int target, bool ownSide = false)
    {
        var order = new SkillExecuteCommand(skill, data, null, caster, target, ownSide, skill.selectMode);
        Drain(order.Execute());
        return order;
    }

    /// <summary>
    /// The target's learning is 120 less the lead, so a lead of 100 leaves him 20 and a lead of -51
    /// gives him 171. With the rate at -1 the chance climbs from 0.0625 at 51 behind, through 0.375
    /// when level and 0.5 at 20 ahead, to 0.9375 at 100 ahead.
    /// </summary>
    [Theory]
    // hitRate 0.8 is taken twice; a negative one takes the learning table (equal learning: 0.375), scaled by it.
    [InlineData(0.8f, 0, 0.64f)]
    [InlineData(-1f, 0, 0.375f)]
    [InlineData(-0.5f, 0, 0.1875f)]
    [InlineData(-1f, 100, 0.9375f)]
    [InlineData(-1f, -51, 0.0625f)]
    [InlineData(-1f, 20, 0.5f)]
    public void ATacticsChanceComesFromItsRateOrTheLearningDifference(float hitRate, int learningAhead, float expected)
    {
        var data = Battle([G("谋士", 900, ler: 120)], [G("敌", 950, ler: 120 - learningAhead)]);
        var caster = data.playerTeamData.Characters[0];
        var target = data.enemyTeamData.Characters[0];
        // The order is only asked for its chance and never executed, so no roll is drawn and no
        // seeded source is needed.
        var order = new SkillExecuteCommand(Fire(hitRate), data, null, caster, 0, false, SelectMode.Alive);
        Assert.Equal(expected, order.SuccessRate(target), 4);
    }

    [Fact]
    public void ASkillHitRateBuffOnTheCasterRaisesTheChance()
    {
        var data = Battle([1000], [1000]);
        var caster = data.playerTeamData.Characters[0];
        caster.BuffsManager.Add("x", Value(ValueBuffType.SkillHitRate, BuffCalcType.Plus, 0.25f), false);
        var order = new SkillExecuteCommand(Fire(-1), data, null, caster, 0, false, SelectMode.Alive);
        // The table gives 0.375 for level learning, and the Plus buff adds 0.25 to make 0.625. Had
        // the buff been taken as a factor of 1.25, the result would be about 0.469.
        Assert.Equal(0.625f, order.SuccessRate(data.enemyTeamData.Characters[0]), 4);
    }

    [Fact]
    public void ATacticOnTheWholeSideSharesItsValueAndEachTargetLosesItsShare()
    {
        var data = Battle([1000], [1000, 1000, 1000]);
        var caster = data.playerTeamData.Characters[0];
        var skill = Fire();
        // Fire builds a new Skill on each call, so widening the scope here does not reach the
        // other tests.
        skill.targetScope = TargetScope.Team;
        using var _ = ScriptedRandom.Use(new SeededRandom(5));
        var order = Cast(data, skill, caster, ExecuteCommand.WholeSide);
        Assert.Equal(3, order.Outcomes.Count);
        // Three targets: half the value each; the drawn factor is 0.6..1.4 of his learning.
        Assert.All(order.Outcomes, o => Assert.InRange(-o.Value, (int)(0.6 * caster.Ler / 2), (int)(1.4 * caster.Ler / 2)));
        // A loss is reported as a negative value, so an outcome of -40 must leave 960 soldiers.
        // This ties the reported number to what the general really lost.
        Assert.All(order.Outcomes, o => Assert.Equal(1000 + o.Value, o.Hurt.Hp));
    }

    /// <summary>One situation of a status: who holds it, what is done, and who loses soldiers.</summary>
    public static TheoryData<string, StatusBuffType, bool, string, string> Statuses => new()
    {
        // holder: "target" (the enemy aimed at), "actor" (the player's general acting)
        { "tactic avoided", StatusBuffType.AvoidSkill, false, "target", "skill:none" },
        { "tactic reflected", StatusBuffType.SkillReflect, false, "target", "skill:actor" },
        { "tactic on an attack-proof general", StatusBuffType.AvoidAttack, false, "target", "skill:target" },
        { "attack avoided", StatusBuffType.AvoidAttack, false, "target", "attack:none" },
        { "attack reflected", StatusBuffType.AttackReflect, false, "target", "attack:actor" },
        { "attack on a tactic-proof general", StatusBuffType.AvoidSkill, false, "target", "attack:target" },
        { "confused, he strikes his own side", StatusBuffType.Confusion, true, "actor", "turn:own" },
        { "confused to the end", StatusBuffType.ConfusionToEnd, true, "actor", "turn:own" },
        { "kept from acting", StatusBuffType.AvoidExecute, true, "actor", "turn:none" },
        { "kept from acting to the end", StatusBuffType.AvoidExecuteToEnd, true, "actor", "turn:none" },
        { "no status", StatusBuffType.RemoveBuff, true, "actor", "turn:target" },
    };

    /// <summary>
    /// The last string of a row is the kind of act and who must lose soldiers, split at the colon:
    /// "skill:actor" casts the fire tactic and expects it to hit the caster himself. The "no
    /// status" row is the control, showing that the same turn does reach the enemy when nothing
    /// diverts it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Statuses))]
    public void StatusesDecideWhoIsStruck(string situation, StatusBuffType type, bool ourSide, string holder, string expected)
    {
        // The enemy is slow and too weak to strike: only the actor's blows change soldiers.
        var data = Battle([G("将", 900, spd: 200), G("副", 901, spd: 190)], [G("敌", 950, atk: 0, spd: 1)]);
        var actor = data.playerTeamData.Characters[0];
        var mate = data.playerTeamData.Characters[1];
        var target = data.enemyTeamData.Characters[0];
        (holder == "target" ? target : actor).BuffsManager.Add("x", Status(type, ourSide: ourSide), false);
        using var _ = ScriptedRandom.Use(new SeededRandom(11));
        var (kind, who) = (expected.Split(':')[0], expected.Split(':')[1]);
        switch (kind)
        {
            // The tactic's rate of 1 is taken twice and stays 1, so an unhurt target means that
            // the status worked and not that the roll missed.
            case "skill":
                Cast(data, Fire(), actor, 0);
                break;
            case "attack":
                // A sure hit: the actor's attack rate is raised far above any roll.
                actor.BuffsManager.Add("hit", Value(ValueBuffType.AttackHitRate, BuffCalcType.Plus, 1000), false);
                Drain(new AttackExecuteCommand(data, null, actor, 0, false).Execute());
                break;
            default:
                // The enemy stands still this turn.
                target.BuffsManager.Add("still", Status(StatusBuffType.AvoidExecute), false);
                // These statuses belong to the one who acts, so they are tried through a full turn
                // of the system instead of a lone order. The raised attack rate again rules out a
                // miss.
                actor.BuffsManager.Add("hit", Value(ValueBuffType.AttackHitRate, BuffCalcType.Plus, 1000), false);
                actor.ExecuteCommand = new AttackExecuteCommand(data, null, actor, 0, false);
                // The mate only defends, so with the enemy held still a loss on the player's side
                // can come only from the actor's own blow.
                mate.ExecuteCommand = new DefenseExecuteCommand(data, null, mate);
                data.Turn = 1;
                Drain(System(data).ExecuteCommands());
                break;
        }
        // "own" accepts a loss by either general of the player's side, because a confused
        // general's blow may land on any of them and the row does not say which.
        var hurt = new Dictionary<string, bool>
        {
            ["target"] = target.Hp < 1000,
            ["actor"] = actor.Hp < 1000,
            ["own"] = actor.Hp < 1000 || mate.Hp < 1000,
        };
        if (who == "none") Assert.True(hurt.Values.All(h => !h), situation);
        else
        {
            Assert.True(hurt[who], situation);
            // A blow that is turned elsewhere must not also hurt the enemy it was aimed at.
            if (who != "target") Assert.False(hurt["target"], situation);
        }
    }

    [Fact]
    public void AUseCountedAvoidanceTakesOneAttackAndIsGoneForTheNext()
    {
        var data = Battle([1000], [1000]);
        var actor = data.playerTeamData.Characters[0];
        var target = data.enemyTeamData.Characters[0];
        // With the attack certain to hit, the unhurt target after the first blow proves the
        // avoidance and not a lucky miss.
        actor.BuffsManager.Add("hit", Value(ValueBuffType.AttackHitRate, BuffCalcType.Plus, 1000), false);
        target.BuffsManager.Add("x", Status(StatusBuffType.AvoidAttack, rest: 1, restType: RestNumsBattleBuff.Times, ourSide: false), false);
        using var _ = ScriptedRandom.Use(new SeededRandom(2));
        Drain(new AttackExecuteCommand(data, null, actor, 0, false).Execute());
        Assert.Equal(1000, target.Hp);
        // No turn end has been run here, so the count of 1 was spent by the attack itself, and a
        // spent buff leaves the list at once.
        Assert.Empty(target.BuffsManager["x"]);
        Drain(new AttackExecuteCommand(data, null, actor, 0, false).Execute());
        Assert.True(target.Hp < 1000);
    }

    [Fact]
    public void ABuffTacticsCountsRunDownAtTurnEndsAndItsBuffIsRemovedAtTheRightOne()
    {
        var data = Battle([1000, 1000], [1000]);
        var caster = data.playerTeamData.Characters[0];
        // Doubles attack for the whole own side. The buff is later looked up under the skill's id
        // as text, "121", in the team's manager and not in a general's.
        var rouse = new Skill
        {
            id = 121, skillName = "激励", damageType = DamageType.Buff, property = Property.Buff, targetScope = TargetScope.Team, targetIsOurSide = true, hitRate = 1,
            buffs = [new ValueBattleBuffData { type = ValueBuffType.Atk, value = 2, calcType = BuffCalcType.Mul, resetTurn = 2 }],
            text = "$targetName 攻击力上升",
        };
        // Read before the cast, as the base that the doubled and the restored values are compared
        // with.
        var atk = caster.Atk;
        using var _ = ScriptedRandom.Use(new SeededRandom(4));
        var order = Cast(data, rouse, caster, ExecuteCommand.WholeSide, ownSide: true);
        var buff = Assert.Single(data.playerTeamData.BuffsManager["121"]);
        Assert.Equal(2 * atk, caster.Atk);
        // The second general shares the single team buff: his battle value doubles while the Atk
        // of the Character behind him stays the base.
        Assert.Equal(2 * data.playerTeamData.Characters[1].Character.Atk, data.playerTeamData.Characters[1].Atk);
        // The $targetName in the skill's text is replaced by the name of each general told about.
        Assert.Contains(caster.Name + " 攻击力上升", order.Told);
        // resetTurn 2: 1 to 4 turn ends.
        var rest = buff.RestTurn;
        Assert.InRange(rest, 1, 4);
        // Stops one turn end short of the last. With a rest of 3 the loop sees 2 and then 1, the
        // attack still doubled, and the call after it removes the buff. With a rest of 1 the loop
        // does not run at all.
        for (var end = 1; end < rest; end++)
        {
            Drain(data.CheckRestBuffs());
            Assert.Equal(rest - end, buff.RestTurn);
            Assert.Equal(2 * atk, caster.Atk);
        }
        Drain(data.CheckRestBuffs());
        Assert.Empty(data.playerTeamData.BuffsManager["121"]);
        Assert.Equal(atk, caster.Atk);

        // Cast again after it ran out, then again at once: one set of its buffs, with fresh counts.
        Cast(data, rouse, caster, ExecuteCommand.WholeSide, ownSide: true);
        // Casting while the first buff still stands must replace it: stacking would leave two
        // entries and four times the attack.
        Cast(data, rouse, caster, ExecuteCommand.WholeSide, ownSide: true);
        Assert.Single(data.playerTeamData.BuffsManager["121"]);
        Assert.Equal(2 * atk, caster.Atk);
    }

    [Fact]
    public void ATacticWithNoValidTargetIsSkippedWithItsMessageAndChangesNothing()
    {
        var data = Battle([1000, 1000], [1000]);
        var caster = data.playerTeamData.Characters[0];
        // Selects only the dead, while the general it is aimed at below is alive with 1000
        // soldiers, so no target is left for it.
        var revive = new Skill { id = 113, skillName = "还魂术", property = Property.Heal, selectMode = SelectMode.Dead, targetIsOurSide = true, hitRate = 1, damageCoefficient = 256 };
        var order = Cast(data, revive, caster, 1, ownSide: true);
        Assert.Empty(order.Outcomes);
        // One message holds both lines, the use of the tactic and the lack of a target.
        Assert.Equal(caster.Name + SkillExecuteCommand.UseText + "还魂术\n" + SkillExecuteCommand.NoTargetText, Assert.Single(order.Told));
        Assert.All(data.playerTeamData.Characters, c => Assert.Equal(1000, c.Hp));
    }

    [Fact]
    public void AnItemUsedUpByAnEarlierOrderOfTheTurnIsSkippedWithItsMessageAndTheBattleGoesOn()
    {
        // Item orders take from the team's inventory, so this test needs a started game with its
        // managers and records.
        using var t = TestHost.Game();
        var team = Manager.TeamManager.Require();
        var medicine = ResourceManager.LoadResources<ConsumableItem>(ResourceModule.ItemAsset, 2001)!;
        // Clears whatever the starting inventory holds of this medicine, so that adding one leaves
        // exactly one for two orders.
        team.inventory.Remove(team.inventory.FindSlot(medicine));
        team.inventory.Increase(medicine, 1);
        // Speeds of 500, 300 and 1 fix the order of acting: the first general drinks before the
        // second tries, and the enemy with no attack comes last.
        var data = Battle([G("甲", 900, hp: 500, spd: 500), G("乙", 901, hp: 500, spd: 300)], [G("敌", 950, hp: 5000, atk: 0, spd: 1)]);
        var first = data.playerTeamData.Characters[0];
        var second = data.playerTeamData.Characters[1];
        // Orders given by the turn itself (not chosen from the bag): the first takes the last medicine.
        first.ExecuteCommand = new ItemExecuteCommand(medicine, data, null, first, 0, true, SelectMode.Alive);
        // Made while the medicine is still in the bag, so the shortage can only be noticed when
        // the order's turn comes, not when it is given.
        var skipped = new ItemExecuteCommand(medicine, data, null, second, 1, true, SelectMode.Alive);
        second.ExecuteCommand = skipped;
        data.Turn = 1;
        using var _ = ScriptedRandom.Use(new SeededRandom(1));
        Drain(System(data).ExecuteCommands());
        // The medicine restores 150 soldiers, 500 to 650, and only to the general who got it.
        Assert.Equal(650, first.Hp);
        Assert.Equal(500, second.Hp);
        Assert.Equal(0, team.inventory.ItemCount(medicine));
        Assert.Contains(medicine.itemName + ItemExecuteCommand.UsedUpText, skipped.Told);
        Assert.False(data.IsBattleEnd);
    }

    [Fact]
    public void ACasterFallenBeforeHisTurnIsSkippedWithItsMessageAndTheOthersStillAct()
    {
        // The enemy is first and strikes the slow caster down before his turn comes.
        var data = Battle([G("谋士", 900, hp: 1, spd: 1), G("将", 901, spd: 150)], [G("敌", 950, hp: 3000, spd: 500)]);
        var caster = data.playerTeamData.Characters[0];
        var other = data.playerTeamData.Characters[1];
        var enemy = data.enemyTeamData.Characters[0];
        // Steers the enemy's choice to the caster; otherwise he might strike the other general and
        // the order would be carried out.
        enemy.Character.EnemyPriorityAttackTargets.Add(caster.Id);
        enemy.BuffsManager.Add("hit", Value(ValueBuffType.AttackHitRate, BuffCalcType.Plus, 1000), false);
        var order = new SkillExecuteCommand(Fire(), data, null, caster, 0, false, SelectMode.Alive);
        caster.ExecuteCommand = order;
        other.BuffsManager.Add("hit", Value(ValueBuffType.AttackHitRate, BuffCalcType.Plus, 1000), false);
        other.ExecuteCommand = new AttackExecuteCommand(data, null, other, 0, false);
        data.Turn = 1;
        using var _ = ScriptedRandom.Use(new SeededRandom(3));
        Drain(System(data).ExecuteCommands());
        Assert.True(caster.IsDead);
        Assert.Empty(order.Outcomes);
        // The fallen caster's order tells this one message and nothing about using the tactic.
        Assert.Equal(caster.Name + ExecuteCommand.FallenText + "火计" + ExecuteCommand.NotDoneText, Assert.Single(order.Told));
        Assert.True(enemy.Hp < 3000, "the other general still struck");
    }

    [Fact]
    public void ASidesTurnEndTacticIsCastByItsFirstGeneralOnTheWholeOtherSideAsTheTurnEnds()
    {
        var data = Battle([G("甲", 900), G("乙", 901)], [G("敌", 950, ler: 200)]);
        var enemy = data.enemyTeamData.Characters[0];
        // Keeps the enemy from acting, so the soldiers lost by the players come from the turn-end
        // tactic and not from an attack of his own.
        enemy.BuffsManager.Add("still", Status(StatusBuffType.AvoidExecute), false);
        var storm = Fire();
        storm.targetScope = TargetScope.Team;
        // The tactic is nobody's order: it is listed on the side, and the system casts it when the
        // turn ends.
        data.enemyTeamData.TurnEndSkills.Add(storm);
        data.Turn = 1;
        using var _ = ScriptedRandom.Use(new SeededRandom(8));
        Drain(System(data).ExecuteCommands());
        // The bounds are those of a value not split among targets: with a learning of 200 each of
        // the two generals loses 120 to 280 and keeps 720 to 880.
        Assert.All(data.playerTeamData.Characters, c => Assert.InRange(c.Hp, 1000 - (int)(1.4 * 200), 1000 - (int)(0.6 * 200)));
        Assert.Equal(1000, enemy.Hp);
    }

    [Fact]
    public void AnItemHoldingATacticCastsItWithTheItemsCoefficientAtItsTarget()
    {
        var data = Battle([G("甲", 900, ler: 100)], [G("敌", 950), G("敌二", 951)]);
        var user = data.playerTeamData.Characters[0];
        var scroll = new ConsumableItem
        {
            itemName = "火书", damageType = DamageType.Buff, targetScope = TargetScope.Single, targetIsOurSide = false, damageCoefficient = 512,
            useScope = UseScope.Battle, skills = [Fire()],
        };
        // Aims at the second enemy, so a cast that fell back on the first would be caught by the
        // last check.
        var order = new ItemExecuteCommand(scroll, data, null, user, 1, false, SelectMode.Alive);
        using var _ = ScriptedRandom.Use(new SeededRandom(6));
        Drain(order.Execute());
        var struck = data.enemyTeamData.Characters[1];
        // Twice the fire's own coefficient: 0.6..1.4 of twice his learning.
        Assert.InRange(1000 - struck.Hp, (int)(0.6 * 200), (int)(1.4 * 200));
        Assert.Equal(1000, data.enemyTeamData.Characters[0].Hp);
    }

    [Fact]
    public void AnItemHoldingAFormationSetsItUpForTheUsersSide()
    {
        var data = Battle([1000, 1000, 1000, 1000, 1000], [1000]);
        var user = data.playerTeamData.Characters[2];
        // Two places in front and three behind. Only the table for terrain that is not flat raises
        // attack to 1.3, so reading 1.3 on this battle's mountain shows that the right table was
        // picked.
        var wedge = new Formation
        {
            id = 4, formationName = "锋矢阵", restTurn = -1,
            positions = Enumerable.Range(0, 5).Select(i => new BattlePosition(i < 2 ? BattlePosition.Type.Front : BattlePosition.Type.Back)).ToList(),
            flatMags = Enumerable.Range(0, 5).Select(_ => new Magnification()).ToList(),
            nonFlatMags = Enumerable.Range(0, 5).Select(_ => new Magnification { attack = 1.3f }).ToList(),
        };
        var banner = new ConsumableItem { itemName = "阵图", damageType = DamageType.Buff, targetScope = TargetScope.Team, useScope = UseScope.Battle, skills = [wedge] };
        // The user is the third general, so the check of Master below can tell him from the side's
        // first.
        var order = new ItemExecuteCommand(banner, data, null, user, ExecuteCommand.WholeSide, true, SelectMode.Alive);
        using var _ = ScriptedRandom.Use(new SeededRandom(6));
        Drain(order.Execute());
        var formation = data.playerTeamData.Formation!;
        Assert.Same(wedge, formation.Formation);
        Assert.Same(user, formation.Master);
        Assert.Equal(1.3f, formation.Magnification(0, data.TerrainType)!.attack);
        // Setting up the formation also moves the generals: each takes the place at his own index.
        Assert.Equal([BattlePosition.Type.Front, BattlePosition.Type.Front, BattlePosition.Type.Back, BattlePosition.Type.Back, BattlePosition.Type.Back],
            data.playerTeamData.Characters.Select(c => c.Position.OriginPos));
    }
}
