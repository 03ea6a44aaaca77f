/*
 * Runs BattleSystem on small hand-made sides, with null in place of a UI and with scripted or
 * seeded random numbers, so each battle repeats exactly. The battle's steps are enumerators, and
 * Drain runs one to its end without any frames. Some tests call single phases, setting data.Turn
 * themselves and then going through DealWithStartAttack, SelectPlayerCommands and ExecuteCommands
 * in that order; others drain Execute, which plays the battle through and sets the result. The
 * system, its commands and the assertions all work on the same BattleData.
 */
using Vorlo.Battle;
using Vorlo.Battle.Commands;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.SceneManagement;
using Vorlo.Tests.Support;
using static Vorlo.Tests.Battle.BattleFixtures;

namespace Vorlo.Tests.Battle;

/// <summary>The turns of a battle without a screen: who acts and in which order, surprise starts, the retreat and the end.</summary>
public class BattleLoopTests
{
    /// <summary>
    /// Each number is one general's soldiers, and 0 makes a general who has already fallen: [1000,
    /// 1000, 0] is a side of three with two standing.
    /// </summary>
    private static BattleData Battle(int[] players, int[] enemies, StartAttackType start = StartAttackType.Normal, bool auto = false) =>
        new(new BattleInfo { terrainType = TerrainType.Mount, startAttackType = start, isAuto = auto }, Side(true, players), Side(false, enemies));

    /// <summary>
    /// Init has to come before any phase, as it hands the system the battle data. Orders are chosen
    /// at random unless a test names another policy.
    /// </summary>
    private static BattleSystem System(BattleData data, BattleSystem.Policy policy = BattleSystem.Policy.Random)
    {
        var system = new BattleSystem(null, policy);
        system.Init(data);
        return system;
    }

    /// <summary>
    /// Only neighbours are compared. In A, A, B, A the second A is dropped, but the last one
    /// follows B and is announced again.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "A", "B", "A" }, new[] { "A", "B", "A" })]
    [InlineData(new[] { "黄巾兵", "黄巾兵", "黄巾兵" }, new[] { "黄巾兵" })]
    [InlineData(new[] { "A", "B", "C" }, new[] { "A", "B", "C" })]
    public void AnEnemyNamedAsTheOneBeforeHimIsAnnouncedOnce(string[] names, string[] lines) =>
        Assert.Equal(lines, BattleSystem.AnnouncedNames(names));

    /// <summary>
    /// Four rolls serve four living generals: player 0 gets 120 - 15 = 105, player 1 gets 135,
    /// enemy 0 gets 120 and enemy 1 gets 123. Sorted from the highest, that is player 1, enemy 1,
    /// enemy 0, player 0.
    /// </summary>
    [Fact]
    public void TheSpeedRollOrdersEveryoneWhoActsFastestFirst()
    {
        var data = Battle([1000, 1000, 0], [1000, 1000]);
        data.Turn = 2;
        var system = System(data);
        // Rolls in team order, player side first; the fallen general has none. Speeds are all 120.
        using var _ = ScriptedRandom.Use(-15, 15, 0, 3);
        var order = system.ActingOrder();
        // The pair of side and index identifies a general, since both sides number theirs from 0.
        Assert.Equal([(true, 1), (false, 1), (false, 0), (true, 0)], order.Select(c => (c.IsPlayer, c.BattleTeamIndex)));
        Assert.Equal([135, 123, 120, 105], order.Select(c => c.TurnSpd));
    }

    /// <summary>
    /// A sneak attack keeps the enemy out of turn 1 and an ambush keeps the player out. From turn 2
    /// on both sides act.
    /// </summary>
    [Theory]
    [InlineData(StartAttackType.SneakAttack, 1, true, false)]
    [InlineData(StartAttackType.SneakAttack, 2, true, true)]
    [InlineData(StartAttackType.Ambushed, 1, false, true)]
    [InlineData(StartAttackType.Ambushed, 2, true, true)]
    [InlineData(StartAttackType.Normal, 1, true, true)]
    public void ASurpriseKeepsOneSideFromActingInTheFirstTurn(StartAttackType start, int turn, bool playersAct, bool enemiesAct)
    {
        var data = Battle([1000], [1000], start);
        data.Turn = turn;
        // The speed rolls need a source, but any seed will do, because only the presence of each
        // side is checked and not the order.
        using var _ = ScriptedRandom.Use(new SeededRandom(1));
        var order = System(data).ActingOrder();
        Assert.Equal(playersAct, order.Any(c => c.IsPlayer));
        Assert.Equal(enemiesAct, order.Any(c => !c.IsPlayer));
    }

    /// <summary>
    /// The scope is a set of flags: 1 is the player's side, 2 the enemy and 3 both. An automatic
    /// battle orders 3 in turn 1, or in turn 2 if turn 1 belonged to a surprise. Each row starts a
    /// fresh battle, so 0 means that this turn issues no order, not that an earlier one has ended.
    /// </summary>
    public static TheoryData<int, bool, StartAttackType, int> StartAttacks => new()
    {
        // turn, automatic, start kind, all-out attack scope (0: none)
        { 1, false, StartAttackType.SneakAttack, 0 },
        { 1, false, StartAttackType.Ambushed, 2 },
        { 1, false, StartAttackType.Normal, 0 },
        { 1, true, StartAttackType.SneakAttack, 1 },
        { 1, true, StartAttackType.Ambushed, 2 },
        { 1, true, StartAttackType.Normal, 3 },
        { 2, true, StartAttackType.SneakAttack, 3 },
        { 2, true, StartAttackType.Ambushed, 3 },
        { 2, true, StartAttackType.Normal, 0 },
        { 2, false, StartAttackType.Ambushed, 0 },
        { 3, true, StartAttackType.SneakAttack, 0 },
    };

    [Theory]
    [MemberData(nameof(StartAttacks))]
    public void SurpriseStartsAndAutomaticBattlesOrderAllOutAttacks(int turn, bool auto, StartAttackType start, int scope)
    {
        var data = Battle([1000, 1000], [1000], start, auto);
        data.Turn = turn;
        Drain(System(data).DealWithStartAttack());
        var order = data.OffensiveCommand as OffensiveExecuteCommand;
        // No order at all is counted as scope 0, so that one number covers every row.
        Assert.Equal(scope, order == null ? 0 : (int)order.CurrentScope);
        // The order stands in the name of the player's general even when its scope is the enemy
        // alone.
        if (order != null) Assert.Same(data.playerTeamData.General, order.Character);
    }

    /// <summary>
    /// Goes through one turn phase by phase: the start attack issues the enemy's order, the
    /// choosing and the execution follow, and the end of the turn takes the order away.
    /// </summary>
    [Fact]
    public void AnAmbushFightsTheFirstTurnAsTheEnemysAllOutAttackAndEndsWithIt()
    {
        var data = Battle([1000, 1000], [1000, 1000], StartAttackType.Ambushed);
        var system = System(data);
        using var _ = ScriptedRandom.Use(new SeededRandom(3));
        // The turn has to be set before DealWithStartAttack, which decides by its number; only
        // Execute would count it by itself.
        data.Turn = 1;
        Drain(system.DealWithStartAttack());
        Drain(system.SelectPlayerCommands());
        Drain(system.ExecuteCommands());
        // Nobody of the player's side struck; the enemy came forward, struck, and went back as the turn ended.
        Assert.All(data.enemyTeamData.Characters, c => Assert.Equal(1000, c.Hp));
        // Both generals began with 1000, so any strike brings the sum below 2000, whichever of
        // them was hit.
        Assert.True(data.playerTeamData.Characters.Sum(c => c.Hp) < 2000);
        Assert.Null(data.OffensiveCommand);
        Assert.All(data.enemyTeamData.Characters, c => Assert.False(c.IsOffensive));
    }

    /// <summary>
    /// Cancelling only raises the CancelOffensive flag; the order itself is taken away when the
    /// turn ends, as the next test shows. An automatic battle ignores the key.
    /// </summary>
    [Fact]
    public void CancelDuringAnAllOutAttackEndsItAtTheTurnsEndUnlessTheBattleIsAutomatic()
    {
        foreach (var auto in new[] { false, true })
        {
            var data = Battle([1000], [1000], auto: auto);
            var system = System(data);
            // The order is put in place directly, which stands for a player having chosen it from
            // the menu.
            data.OffensiveCommand = new OffensiveExecuteCommand(OffensiveExecuteCommand.Scope.OurSide | OffensiveExecuteCommand.Scope.Enemy, data, null, data.playerTeamData.Characters[0]);
            system.CancelHandler();
            Assert.Equal(!auto, data.CancelOffensive);
        }
    }

    /// <summary>
    /// One order lasts over several turns. It is set once, and each turn the choosing phase hands
    /// out random-target attacks again because the order still stands.
    /// </summary>
    [Fact]
    public void AfterAnAllOutAttackBothSidesStayForwardUntilItIsCancelled()
    {
        var data = Battle([1000, 1000, 1000], [1000, 1000, 1000]);
        var system = System(data);
        data.OffensiveCommand = new OffensiveExecuteCommand(OffensiveExecuteCommand.Scope.OurSide | OffensiveExecuteCommand.Scope.Enemy, data, null, data.playerTeamData.Characters[0]);
        using var _ = ScriptedRandom.Use(new SeededRandom(5));
        for (var turn = 1; turn <= 3; turn++)
        {
            data.Turn = turn;
            Drain(system.SelectPlayerCommands());
            // Checked between choosing and executing, because the orders are cleared once the turn
            // has been carried out.
            Assert.All(data.playerTeamData.Characters, c => Assert.Equal(ExecuteCommand.RandomTarget, c.ExecuteCommand!.TargetIndex));
            Drain(system.ExecuteCommands());
            Assert.All(data.playerTeamData.AliveCharacters.Concat(data.enemyTeamData.AliveCharacters), c => Assert.True(c.IsOffensive));
        }
        // If the battle had ended inside the loop, the later turns would have proved nothing about
        // staying forward.
        Assert.False(data.IsBattleEnd);
        // Turn 4 is still fought after the cancel. Only at its end does the order disappear and do
        // the living generals step back.
        system.CancelHandler();
        data.Turn = 4;
        Drain(system.SelectPlayerCommands());
        Drain(system.ExecuteCommands());
        Assert.Null(data.OffensiveCommand);
        Assert.All(data.playerTeamData.AliveCharacters.Concat(data.enemyTeamData.AliveCharacters), c => Assert.False(c.IsOffensive));
    }

    /// <summary>
    /// Counts successes over 1000 separate retreats. The rates 0 and 100 must be exact, while 30 is
    /// allowed from 255 to 345.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 1000)]
    [InlineData(30, 300)]
    public void ARetreatSucceedsAsOftenAsItsRateSays(int rate, int expectedOf1000)
    {
        var successes = 0;
        var random = new SeededRandom(11);
        // One generator serves the whole loop. A new one with the same seed in each round would
        // draw the same number 1000 times.
        using var _ = ScriptedRandom.Use(random);
        for (var i = 0; i < 1000; i++)
        {
            // A fresh battle for each draw, since a success stays recorded in the battle data.
            var data = Battle([1000], [1000]);
            data.Info.withDrawnRate = rate;
            Drain(new WithDrawnExecuteCommand(data, null, data.playerTeamData.Characters[0]).Execute());
            if (data.IsWithDrawnSuccess) successes++;
        }
        if (rate is 0 or 100) Assert.Equal(expectedOf1000, successes);
        // Three standard deviations of 1000 draws at 30%: about 43.
        else Assert.InRange(successes, expectedOf1000 - 45, expectedOf1000 + 45);
    }

    /// <summary>
    /// Success means the draw is strictly below the rate: with a rate of 30, 29 escapes and 30 does
    /// not. That is also why 0 can never succeed.
    /// </summary>
    [Theory]
    [InlineData(29, true)]
    [InlineData(30, false)]
    public void ARetreatDrawBelowTheRateSucceeds(int roll, bool success)
    {
        var data = Battle([1000], [1000, 1000]);
        data.Info.withDrawnRate = 30;
        using var _ = ScriptedRandom.Use(roll);
        Drain(new WithDrawnExecuteCommand(data, null, data.playerTeamData.Characters[0]).Execute());
        Assert.Equal(success, data.IsWithDrawnSuccess);
        // The command itself ends the battle when it succeeds; no turn has to be completed first.
        Assert.Equal(success, data.IsBattleEnd);
        // A failed retreat brings the enemy forward for the turn.
        Assert.All(data.enemyTeamData.Characters, c => Assert.Equal(!success, c.IsOffensive));
    }

    [Fact]
    public void AFailedRetreatLeavesThePlayersGeneralsStandingWhileTheEnemyStrikes()
    {
        var data = Battle([1000, 1000], [1000]);
        // With a rate of 0 the retreat fails whatever the seed draws.
        data.Info.withDrawnRate = 0;
        var system = System(data);
        data.Turn = 1;
        data.WithDrawnCommand = new WithDrawnExecuteCommand(data, null, data.playerTeamData.Characters[0]);
        // The second general gets a valid attack order so that the enemy's untouched 1000 soldiers
        // prove it was not carried out.
        data.playerTeamData.Characters[1].ExecuteCommand = new AttackExecuteCommand(data, null, data.playerTeamData.Characters[1], 0, false);
        using var _ = ScriptedRandom.Use(new SeededRandom(2));
        Drain(system.ExecuteCommands());
        Assert.Equal(1000, data.enemyTeamData.Characters[0].Hp);
        Assert.True(data.playerTeamData.Characters.Sum(c => c.Hp) < 2000);
        Assert.Null(data.WithDrawnCommand);
        // The failed retreat had brought the enemy forward; he is back in his place once the turn
        // is over.
        Assert.False(data.enemyTeamData.Characters[0].IsOffensive);
    }

    /// <summary>
    /// The sides are so uneven that the winner does not depend on the seed. The last two rows are
    /// both defeats, and only the flag turns Failed into Event.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5000, 5000, 5000 }, new[] { 300, 300 }, false, BattleEndType.Victory)]
    [InlineData(new[] { 100 }, new[] { 50_000, 50_000 }, false, BattleEndType.Failed)]
    [InlineData(new[] { 100, 100 }, new[] { 50_000 }, true, BattleEndType.Event)]
    public void ABattleFoughtToItsEndGivesItsResult(int[] players, int[] enemies, bool notBackToTitle, int expected)
    {
        var data = Battle(players, enemies);
        data.Info.isFailedNotBackToTitle = notBackToTitle;
        var system = System(data, BattleSystem.Policy.Weakest);
        var finished = new List<int>();
        // Subscribed before Execute is drained, because the result is raised during that run.
        system.Finished += finished.Add;
        using var _ = ScriptedRandom.Use(new SeededRandom(7));
        Drain(system.Execute());
        Assert.Equal([expected], finished);
        Assert.Equal(expected, system.Result);
        Assert.Equal(BattleSystem.Status.End, system.CurrentStatus);
        // Not back to the title: every fallen general of the player stands again with one soldier.
        if (expected == BattleEndType.Event) Assert.All(data.playerTeamData.Characters, c => Assert.Equal(1, c.Hp));
    }

    /// <summary>Two generals of 1 attack and 1 strength behind a million soldiers each: every strike deals 1.</summary>
    private static BattleTeamData Wall(bool isPlayer, int firstId) => new(null, Enumerable.Range(0, 2).Select(i =>
    {
        var c = Character.LoadEnemyCharacter(Record("墙" + i, firstId + i), 1_000_000, 0, 1, 65536, 1, 1, 100, false);
        // Set from MaxHp after loading, so that he starts with the full million.
        c.Hp = c.MaxHp;
        return (Character?)c;
    }).ToList(), isPlayer, false, 5);

    /// <summary>
    /// Two generals on each side strike for 1 soldier at a time, so a million of them cannot be
    /// worn down before the turn limit. The limit then ends the battle as WidthDrawn, and without
    /// it Execute would go on for an enormous number of turns.
    /// </summary>
    [Fact]
    public void ABattleThatNobodyCanWinStillEnds()
    {
        // The ids start at 980 and 990, so the records of the two sides do not share one.
        var data = new BattleData(new BattleInfo(), Wall(true, 980), Wall(false, 990));
        var system = System(data);
        using var _ = ScriptedRandom.Use(new SeededRandom(1));
        Drain(system.Execute());
        Assert.Equal(BattleSystem.MaxTurns, data.Turn);
        Assert.Equal(BattleEndType.WidthDrawn, system.Result);
    }

    /// <summary>
    /// The first general only defends and the enemy may not act, which leaves the confused one as
    /// the sole source of losses. He strikes without having been given an order.
    /// </summary>
    [Fact]
    public void AConfusedGeneralStrikesHisOwnSideAndTheTurnsOrdersAreCarriedOutOnce()
    {
        // A sneak attack: the enemy does not act in the first turn, so every loss is the confused general's.
        var data = Battle([1000, 1000], [1000], StartAttackType.SneakAttack);
        var system = System(data);
        data.Turn = 1;
        data.playerTeamData.Characters[1].BuffsManager.Add("c", Status(Vorlo.Battle.Buffs.StatusBuffType.ConfusionToEnd), false);
        data.playerTeamData.Characters[0].ExecuteCommand = new DefenseExecuteCommand(data, null, data.playerTeamData.Characters[0]);
        using var _ = ScriptedRandom.Use(new SeededRandom(9));
        Drain(system.ExecuteCommands());
        Assert.True(data.playerTeamData.Characters[0].IsDefense);
        Assert.Equal(1000, data.enemyTeamData.Characters[0].Hp);
        Assert.True(data.playerTeamData.Characters.Sum(c => c.Hp) < 2000);
        Assert.All(data.playerTeamData.Characters, c => Assert.Null(c.ExecuteCommand));
        // Emptied together with the generals' own orders, so nothing from this turn can be carried
        // out again in the next.
        Assert.Empty(data.ExecuteCommands);
    }

    /// <summary>
    /// Both rows win the same battle; the flag alone decides whether an end command with rewards is
    /// created.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATemporaryTeamsBattleHasNoClosingRewards(bool isTempTeam)
    {
        var data = Battle([5000, 5000], [100]);
        data.Info.isTempTeam = isTempTeam;
        var system = System(data, BattleSystem.Policy.Weakest);
        using var _ = ScriptedRandom.Use(new SeededRandom(3));
        Drain(system.Execute());
        Assert.Equal(BattleEndType.Victory, system.Result);
        Assert.Equal(isTempTeam, system.EndCommand == null);
    }

    /// <summary>A battle event script that notes when it ran, and may end the battle.</summary>
    private sealed class NoteScript(List<string> notes, string name, bool endsBattle = false) : Vorlo.Skills.DynamicScript
    {
        /// <summary>
        /// The system passes the event first and the battle data second, and the casts throw if
        /// that order changes. As an iterator the body runs only when it is enumerated, so a script
        /// that is called but not run leaves no note.
        /// </summary>
        public override System.Collections.IEnumerator Execute(object[] objects)
        {
            var e = (BattleConditionEvent)objects[0];
            var data = (BattleData)objects[1];
            // The note joins name, event and turn, for example "a TurnStart 1 turn 1".
            notes.Add($"{name} {e.type} {e.intParam} turn {data.Turn}");
            if (endsBattle) data.IsScriptEnd = true;
            yield break;
        }
    }

    [Fact]
    public void TheEventScriptsRunAtTheStartAtTurnStartsAndEndsAndAtTheEnd()
    {
        var notes = new List<string>();
        var data = Battle([5000, 5000], [300]);
        var info = data.Info;
        // The events refer to scripts by their place in this list: 0 is a and 1 is b.
        info.scripts.AddRange([new NoteScript(notes, "a"), new NoteScript(notes, "b")]);
        // The End event is listed first on purpose of the check: the notes must follow the course
        // of the battle and not this list. The event for turn 9 leaves no note, as the battle is
        // won in turn 1.
        info.conditionEvents.AddRange([
            new BattleConditionEvent { type = BattleConditionType.End, intParam = BattleEndType.Victory, scriptsIndex = [1] },
            new BattleConditionEvent { type = BattleConditionType.Start, intParam = -1, scriptsIndex = [0, 1] },
            new BattleConditionEvent { type = BattleConditionType.TurnStart, intParam = 1, scriptsIndex = [0] },
            new BattleConditionEvent { type = BattleConditionType.TurnEnd, intParam = 1, scriptsIndex = [1] },
            new BattleConditionEvent { type = BattleConditionType.TurnStart, intParam = 9, scriptsIndex = [0] },
        ]);
        var system = System(data, BattleSystem.Policy.Weakest);
        using var _ = ScriptedRandom.Use(new SeededRandom(3));
        Drain(system.Execute());
        Assert.Equal(BattleEndType.Victory, system.Result);
        // The turn is still 0 when the Start event runs, and it stays at 1 for the End event. An
        // event with two scripts runs them in the order of its indexes.
        Assert.Equal(["a Start -1 turn 0", "b Start -1 turn 0", "a TurnStart 1 turn 1", "b TurnEnd 1 turn 1", "b End 1 turn 1"], notes);
    }

    /// <summary>
    /// Differs from a normal end: the script sets IsScriptEnd at the start of turn 2, Execute
    /// stops, and Finished is not raised, so a listener that leaves the battle on that event is not
    /// called.
    /// </summary>
    [Fact]
    public void AScriptThatEndsTheBattleTakesOverAndTheBattleDoesNotLeave()
    {
        var notes = new List<string>();
        var data = Battle([1000], [1000]);
        data.Info.scripts.AddRange([new NoteScript(notes, "end", endsBattle: true), new NoteScript(notes, "late")]);
        data.Info.conditionEvents.Add(new BattleConditionEvent { type = BattleConditionType.TurnStart, intParam = 2, scriptsIndex = [0, 1] });
        var system = System(data);
        var finished = new List<int>();
        system.Finished += finished.Add;
        using var _ = ScriptedRandom.Use(new SeededRandom(3));
        Drain(system.Execute());
        // The second script of the event does not run once the first has ended the battle.
        Assert.Equal(["end TurnStart 2 turn 2"], notes);
        Assert.Empty(finished);
        // Result can be read as WidthDrawn here although no handler was told of it.
        Assert.Equal(BattleEndType.WidthDrawn, system.Result);
    }

    /// <summary>
    /// ConfusionToEnd makes a general impossible to select, so the player policy finds nobody to
    /// ask. The choosing has to reach SelectEnd by itself, with no UI there to give an order.
    /// </summary>
    [Fact]
    public void WhenNoGeneralCanBeGivenAnOrderTheChoosingEndsAtOnce()
    {
        var data = Battle([1000, 1000], [1000]);
        foreach (var c in data.playerTeamData.Characters)
            c.BuffsManager.Add("c", Status(Vorlo.Battle.Buffs.StatusBuffType.ConfusionToEnd), false);
        var system = System(data, BattleSystem.Policy.Player);
        Drain(system.SelectPlayerCommands());
        Assert.Equal(BattleSystem.Status.SelectEnd, system.CurrentStatus);
        Assert.All(data.playerTeamData.Characters, c => Assert.Null(c.ExecuteCommand));
    }
}
