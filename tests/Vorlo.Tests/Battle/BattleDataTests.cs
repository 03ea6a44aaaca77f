/*
 * Runs whole battles on the game's own battle data inside a test host and checks the state kept by
 * BattleData. Battle builds one from a copied BattleInfo, calling its Init before BattleData.Init.
 * The turn-end steps are coroutines, so each test drives them to their end with RoutineDriver and
 * then looks at sides, buffs and formations. Recording stands in for real orders where it matters
 * whether an order was carried out or ended.
 */
using System.Collections;
using Vorlo.Battle;
using Vorlo.Battle.Buffs;
using Vorlo.Battle.Commands;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Skills;
using Vorlo.Tests.Game;
using Vorlo.Tests.Support;
using static Vorlo.Tests.Battle.BattleFixtures;

namespace Vorlo.Tests.Battle;

/// <summary>The model of a whole battle in the running game: its making, the stacks, the end checks and the turn-end steps.</summary>
public sealed class BattleDataTests : IDisposable
{
    // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
    private readonly TestHost _t = TestHost.Game(story: false, party: TestHost.Brothers);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own host and gives it
    /// back here; changes to the party do not reach the next test.
    /// </summary>
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The copy lets a test change the battle's settings while the loaded resource keeps its
    /// values.
    /// </summary>
    private static BattleInfo Story(int id) => ResourceManager.LoadResources<BattleInfo>(ResourceModule.BattleAsset, id)!.Copy();

    private static BattleData Battle(int id = 1)
    {
        var info = Story(id);
        info.Init();
        return BattleData.Init(info, null);
    }

    [Fact]
    public void ABattleOfTheFirstStoryPutsThePartyAgainstTheRebelsOnFlatGround()
    {
        var data = Battle();
        var team = TeamManager.Require();
        Assert.Equal(team.JoinBattleCharacters, data.playerTeamData.Characters.Select(c => c.Character));
        Assert.Equal(["程远志", "邓茂", "黄巾兵", "黄巾兵", "黄巾力士"], data.enemyTeamData.Characters.Select(c => c.Name));
        // The award is matched by position: the first enemy entry of the info belongs to the first
        // general of the enemy side.
        Assert.Same(data.Info.enemies[0].award, data.enemyTeamData.Characters[0].BattleAward);
        Assert.Equal(760, data.enemyTeamData.Characters[0].MaxHp);
        Assert.All(data.enemyTeamData.Characters, c => Assert.False(c.IsPlayer || c.IsHasCityDefense));
        Assert.All(data.playerTeamData.Characters, c => Assert.True(c.IsPlayer));
        Assert.Equal((0, TerrainType.FlatGround, TerrainType.FlatGround), (data.Turn, data.playerTeamData.BattleTerrainType, data.enemyTeamData.BattleTerrainType));
        Assert.IsType<StartCommand>(Assert.Single(data.Commands));
        // Three generals march: the party fights in its default formation, as the enemy always starts.
        Assert.Equal(team.defaultFormation!.id, data.playerTeamData.Formation!.Id);
        Assert.Equal(team.defaultFormation.id, data.enemyTeamData.Formation!.Id);
        Assert.Same(data.playerTeamData, data.enemyTeamData.Formation.OpponentTeamData);
        var band = team.HpBarColor(data.playerTeamData.Characters.Select(c => c.Character))!;
        // The band is looked up from the party's generals alone, and both sides take the same
        // soldiers per bar from it; only the colours differ.
        Assert.Equal((band.hp, band.hp, band.playerColor, band.enemyColor),
            (data.playerTeamData.HpBarMaxHp, data.enemyTeamData.HpBarMaxHp, data.playerTeamData.HpBarColor, data.enemyTeamData.HpBarColor));
        // The search covers both sides, and an id that nobody in the battle has gives null rather
        // than an error.
        Assert.Same(data.playerTeamData.Characters.Single(c => c.Name == "关羽"), data.FindCharacterById(102));
        Assert.Same(data.enemyTeamData.Characters[1], data.FindCharacterById(202));
        Assert.Null(data.FindCharacterById(7777));
    }

    [Fact]
    public void ARandomBattleThatAdjustsItsEnemiesScalesTheirSoldiersByThePartysLevel()
    {
        TeamManager.Require().Lv = 60;
        var info = new BattleInfo { isRandom = true, isEnemyHPAdjust = true, randomNum = 2, enemies = Story(1).enemies.Take(2).ToList() };
        info.Init();
        // At party level 60 the rate is 1.2, and it is info.Init that sets it. The generals made
        // afterwards then have 760 × 1.2 = 912 and 640 × 1.2 = 768 soldiers.
        Assert.All(info.enemies, e => Assert.Equal(1.2f, e.HpRate));
        var data = BattleData.Init(info, null);
        Assert.Equal([912, 768], data.enemyTeamData.Characters.Select(c => c.MaxHp));
        // Loaded afresh, the same enemies still have a rate of 1, so the scaling touched the copy
        // and would not add up from battle to battle.
        Assert.All(Story(1).enemies, e => Assert.Equal(1f, e.HpRate));
    }

    [Fact]
    public void TheChoosingStackAlwaysHasATopAndGoingBackHandsOverTheStepBelow()
    {
        var data = Battle();
        var first = data.CurrentCommand;
        var second = new StartCommand();
        data.NextCommand(second);
        Assert.Same(second, data.CurrentCommand);
        Command? handed = null;
        // Going back takes the top step off and passes the one below to the callback, which is how
        // the caller learns what to show next.
        data.TurnBackCommand(c => handed = c);
        Assert.Same(first, handed);
        data.Commands.Clear();
        // Reading an empty stack supplies a fresh StartCommand, so callers need no null check. The
        // test that follows makes sure it is a new one and not the step from before.
        Assert.IsType<StartCommand>(data.CurrentCommand);
        Assert.NotSame(first, data.CurrentCommand);
        // The stack now holds a single step, and going back from it still hands over a
        // StartCommand instead of leaving nothing.
        data.TurnBackCommand(c => handed = c);
        Assert.IsType<StartCommand>(handed);
    }

    [Fact]
    public void TheExecutionStackIsEmptyUntilAnOrderRunsAndEmptiesAtTheEndOfThePhase()
    {
        var data = Battle();
        // Unlike the choosing stack, this one answers null when empty and creates nothing.
        Assert.Null(data.CurrentExecuteCommand);
        var a = new Recording();
        var b = new Recording();
        data.NextExecuteCommand(a);
        data.NextExecuteCommand(b);
        Assert.Same(b, data.CurrentExecuteCommand);
        // Two orders were pushed, and one reset clears both, not just the top.
        data.ResetExecuteCommands();
        Assert.Null(data.CurrentExecuteCommand);
    }

    /// <summary>
    /// The three flags are victory, failure and end. A retreat or a script ends the battle with
    /// neither side beaten, so the end flag can be true while the other two are false.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Ends => new()
    {
        { "all enemies fell", true, false, true },
        { "every enemy is out for good", true, false, true },
        { "all the party fell", false, true, true },
        { "one enemy stands", false, false, false },
        { "the retreat succeeded", false, false, true },
        { "a script ended it", false, false, true },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void TheBattleEndsWhenOneSideIsBeatenOrItIsLeftOrEnded(string how, bool victory, bool failed, bool end)
    {
        var data = Battle();
        switch (how)
        {
            case "all enemies fell": foreach (var c in data.enemyTeamData.Characters) c.Hp = 0; break;
            case "every enemy is out for good":
                // One enemy has fallen and the lasting confusion lies on the whole side. The
                // others still have their soldiers, yet the battle counts as won, so victory does
                // not need every enemy at 0.
                data.enemyTeamData.Characters[0].Hp = 0;
                data.enemyTeamData.BuffsManager.Add("139", Status(StatusBuffType.ConfusionToEnd), false);
                break;
            case "all the party fell": foreach (var c in data.playerTeamData.Characters) c.Hp = 0; break;
            case "one enemy stands": foreach (var c in data.enemyTeamData.Characters.Skip(1)) c.Hp = 0; break;
            case "the retreat succeeded": data.IsWithDrawnSuccess = true; break;
            case "a script ended it": data.IsScriptEnd = true; break;
        }
        Assert.Equal((victory, failed, end), (data.IsVictory, data.IsFailed, data.IsBattleEnd));
    }

    /// <summary>
    /// Being ambushed ends the all-out attack after turn 1 even when auto is off, while a sneak
    /// attack needs auto as well. A normal start leaves it running, and so does an ambush once turn
    /// 2 is reached.
    /// </summary>
    [Theory]
    [InlineData(StartAttackType.Ambushed, false, 1, true)]
    [InlineData(StartAttackType.Ambushed, false, 2, false)]
    [InlineData(StartAttackType.SneakAttack, true, 1, true)]
    [InlineData(StartAttackType.SneakAttack, false, 1, false)]
    [InlineData(StartAttackType.Normal, true, 1, false)]
    public void ASurpriseEndsTheAllOutAttackAfterTheFirstTurn(StartAttackType start, bool auto, int turn, bool ended)
    {
        var info = Story(1);
        info.startAttackType = start;
        info.isAuto = auto;
        var data = BattleData.Init(info, null);
        data.Turn = turn;
        var offensive = new Recording();
        data.OffensiveCommand = offensive;
        Assert.True(data.IsOffensive);
        // These two flags depend on the kind of start and the turn alone; auto plays no part in
        // them.
        Assert.Equal(start == StartAttackType.Ambushed && turn == 1, data.IsAmbushedTurn);
        Assert.Equal(start == StartAttackType.SneakAttack && turn == 1, data.IsSneakAttackTurn);
        RoutineDriver.RunToEnd(_t.Host, data.CheckEndOffensive());
        Assert.Equal(ended, offensive.Ended);
        // The attack counts as running for as long as its command is set, so ending it must also
        // clear the command.
        Assert.Equal(!ended, data.IsOffensive);
        Assert.False(data.CancelOffensive);
    }

    [Fact]
    public void TheRetreatRunsAndEndsWithinItsTurnAndACancelledAllOutAttackEnds()
    {
        var data = Battle();
        var retreat = new Recording();
        data.WithDrawnCommand = retreat;
        RoutineDriver.RunToEnd(_t.Host, data.CheckStartWithDrawn());
        // No cancelling is needed: the end check closes a retreat in the same turn it was carried
        // out. The all-out attack below goes through the same pair of checks and stays open until
        // CancelOffensive is set.
        RoutineDriver.RunToEnd(_t.Host, data.CheckEndWithDrawn());
        Assert.True(retreat.Executed && retreat.Ended);
        Assert.False(data.IsWithDrawn);
        var offensive = new Recording();
        data.OffensiveCommand = offensive;
        RoutineDriver.RunToEnd(_t.Host, data.CheckStartOffensive());
        RoutineDriver.RunToEnd(_t.Host, data.CheckEndOffensive());
        Assert.True(offensive.Executed && !offensive.Ended);
        data.CancelOffensive = true;
        RoutineDriver.RunToEnd(_t.Host, data.CheckEndOffensive());
        Assert.True(offensive.Ended);
        Assert.Null(data.OffensiveCommand);
    }

    /// <summary>
    /// A time of 1 or 0 is used up by the first turn end, 2 outlasts it, and -1 has no limit, shown
    /// here by 20 turn ends.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, true)]
    [InlineData(2, 1, false)]
    [InlineData(-1, 20, false)]
    public void AFormationBreaksUpAtTheTurnEndWhenItsTimeRunsOut(int restTurn, int turnEnds, bool broken)
    {
        var data = Battle();
        var side = data.enemyTeamData;
        var wedge = new Formation { id = 88, formationName = "锋矢阵", restTurn = restTurn, teamBuffs = [new ValueBattleBuffData { type = ValueBuffType.Atk, value = 10 }] };
        RoutineDriver.RunToEnd(_t.Host, side.FormationTo(wedge));
        Assert.Equal(88, side.Formation!.Id);
        // The formation's buff is filed on the side under a key made from the formation's id, so
        // it can be found and removed with it.
        Assert.Single(side.BuffsManager[BattleBuffsManager.Key(88)]);
        for (var i = 0; i < turnEnds; i++) RoutineDriver.RunToEnd(_t.Host, data.CheckRestFormation());
        Assert.Equal(broken, side.Formation!.IsDefault);
        // The buff must leave together with the formation. If it stayed, the side would keep the
        // 10 attack of a formation it no longer holds.
        Assert.Equal(broken, side.BuffsManager[BattleBuffsManager.Key(88)].Count == 0);
        // The default formation itself never breaks up.
        Assert.True(data.playerTeamData.Formation!.IsDefault);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void AFormationBreaksUpWhenTooFewOfItsSideAreLeft(int fallen, bool broken)
    {
        var data = Battle();
        var side = data.enemyTeamData;
        // The -1 rules out time as a cause. Of five generals, one fallen leaves four and the
        // formation holds; two fallen leave three, the limit of autoDisarmCount, and it breaks.
        RoutineDriver.RunToEnd(_t.Host, side.FormationTo(new Formation { id = 88, restTurn = -1, autoDisarmCount = 3 }));
        // The damage goes through GetHurt and no turn-end step is run, so the formation must be
        // checked as the general falls.
        for (var i = 0; i < fallen; i++) RoutineDriver.RunToEnd(_t.Host, side.Characters[i].GetHurt(-99999));
        Assert.Equal(broken, side.Formation!.IsDefault);
    }

    [Fact]
    public void AtTheTurnEndTheBuffsCountDownAndThoseRunOutAreGone()
    {
        var data = Battle();
        var side = data.playerTeamData;
        var g = side.Characters[0];
        side.BuffsManager.Add("121", new BattleBuff { BuffData = new ValueBattleBuffData { type = ValueBuffType.Atk, value = 5 }, Origin = Tactic(121), RestTurn = 1 }, false);
        g.BuffsManager.Add("122", new BattleBuff { BuffData = new ValueBattleBuffData { type = ValueBuffType.Def, value = 5 }, Origin = Tactic(122), RestTurn = 2 }, false);
        // This marker counts uses, not turns, so it has to survive both turn ends below although
        // its number is just 1.
        g.BuffsManager.Add("139", Status(StatusBuffType.AvoidAttack, 1, RestNumsBattleBuff.Times), false);
        // Read after the side's buff was added, so it already holds the extra 5, and the drop to
        // atk - 5 is a return to his own value.
        var atk = g.Atk;
        RoutineDriver.RunToEnd(_t.Host, data.CheckRestBuffs());
        Assert.Equal(atk - 5, g.Atk);
        // The two are his own: the defence buff with one turn left and the marker. The buff that
        // ran out belonged to the side and is not counted in his manager.
        Assert.Equal(2, g.BuffsManager.All.Count());
        RoutineDriver.RunToEnd(_t.Host, data.CheckRestBuffs());
        Assert.Equal(StatusBuffType.AvoidAttack, ((StatusBattleBuffData)Assert.Single(g.BuffsManager.All).BuffData!).type);
        // Nothing counts down once the battle is over.
        g.BuffsManager.Add("122", new BattleBuff { BuffData = new ValueBattleBuffData { type = ValueBuffType.Def, value = 5 }, RestTurn = 1 }, false);
        data.IsScriptEnd = true;
        RoutineDriver.RunToEnd(_t.Host, data.CheckRestBuffs());
        // The new defence buff had one turn left and would have gone at this turn end; that it
        // stays shows the countdown was skipped.
        Assert.Equal(2, g.BuffsManager.All.Count());
    }

    [Fact]
    public void ATemporaryTeamFillsItsSlotsFromTheGivenGeneralsThenThePartysTemporaryOnes()
    {
        var team = TeamManager.Require();
        team.AddTempCharacterByOrder(3);
        var info = Story(2);
        info.isTempTeam = true;
        // Slot 0 is null and slot 2 has an entry without character data; both count as open and
        // are filled from the party. The general given for slot 1 keeps his place between them.
        info.thirds = [null, new Characters.BattleCharacterData { characterData = Story(1).enemies[0].characterData, maxHp = 300 }, new Characters.BattleCharacterData()];
        var data = BattleData.Init(info, null);
        Assert.True(data.IsThirdBattle);
        Assert.Equal(["刘备", "程远志", "张飞"], data.playerTeamData.Characters.Select(c => c.Name));
        Assert.True(data.playerTeamData.Formation!.IsDefault);
    }

    /// <summary>An order that records being carried out and ended.</summary>
    private sealed class Recording : ExecuteCommand
    {
        /// <summary>
        /// Both flags are set after the yield, so they turn true only when the routine is driven
        /// past its first step. A routine that was merely created, or stopped at the yield, leaves
        /// them false.
        /// </summary>
        public bool Executed { get; private set; }
        public bool Ended { get; private set; }

        public override IEnumerator Execute()
        {
            yield return null;
            Executed = true;
        }

        public override IEnumerator End()
        {
            yield return null;
            Ended = true;
        }
    }
}
