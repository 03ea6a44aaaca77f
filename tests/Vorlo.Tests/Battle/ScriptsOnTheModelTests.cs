/*
 * Runs tactic scripts against a battle model loaded from the battle assets, without opening a
 * battle screen. A test builds a BattleData, wraps it with the side aimed at in the nested Order,
 * and lets RoutineDriver carry the script's Execute routine to its end before it reads the model
 * again. The host in _t has to exist before assets are loaded, and the same host drives the
 * routines.
 */
using Vorlo.Battle;
using Vorlo.Battle.Buffs;
using Vorlo.Battle.Commands;
using Vorlo.Battle.UI;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Skills;
using Vorlo.Tests.Game;
using Vorlo.Tests.Support;
using static Vorlo.Tests.Battle.BattleFixtures;

namespace Vorlo.Tests.Battle;

/// <summary>The tactic scripts of the field's tactics run on the real battle model: its sides, generals, buffs and formations.</summary>
public sealed class ScriptsOnTheModelTests : IDisposable
{
    // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
    private readonly TestHost _t = TestHost.Game(story: false, party: TestHost.Brothers);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so no
    /// two cases share a host.
    /// </summary>
    public void Dispose() => _t.Dispose();

    private static BattleData Battle()
    {
        // The tests write to the battle info, for instance its withDrawnRate, so they work on a
        // Copy() of the loaded record.
        var info = ResourceManager.LoadResources<BattleInfo>(ResourceModule.BattleAsset, 1)!.Copy();
        info.Init();
        return BattleData.Init(info, null);
    }

    [Fact]
    public void RemovingATacticsBuffsFromAWholeSideReachesTheSideAndEveryGeneral()
    {
        var data = Battle();
        var side = data.enemyTeamData;
        var tactic = Tactic(121, "激励");
        side.BuffsManager.Add(tactic.Id(), Value(ValueBuffType.Atk, BuffCalcType.Plus, 50, origin: tactic), false);
        side.Characters[1].BuffsManager.Add(tactic.Id(), Value(ValueBuffType.Atk, BuffCalcType.Plus, 50, origin: tactic), false);
        // A second tactic's buff, under its own key, which has to survive the removal and is the
        // single one left at the end.
        side.Characters[1].BuffsManager.Add("122", Value(ValueBuffType.Def, BuffCalcType.Plus, 9, origin: Tactic(122)), false);
        var atk = side.Characters[1].Character.Atk;
        // The general's Atk adds the side's buffs to his own: 50 from the side and 50 from
        // himself, over the bare Character.Atk.
        Assert.Equal(atk + 100, side.Characters[1].Atk);
        var script = new RemoveSkillBuffsScript { skills = [tactic] };
        RoutineDriver.RunToEnd(_t.Host, script.Execute([new Order(data, side, -100)]));
        Assert.Equal(atk, side.Characters[1].Atk);
        Assert.Empty(side.BuffsManager.All);
        Assert.Single(side.Characters[1].BuffsManager.All);
    }

    [Fact]
    public void BreakingTheEnemysFormationPutsItBackInTheDefaultOne()
    {
        var data = Battle();
        var side = data.enemyTeamData;
        // The side has to leave its default formation first, or the script would have nothing to
        // break up.
        RoutineDriver.RunToEnd(_t.Host, side.FormationTo(new Formation { id = 55, restTurn = -1 }));
        Assert.False(side.Formation!.IsDefault);
        var order = new Order(data, side, 0);
        RoutineDriver.RunToEnd(_t.Host, new DisarmTheFormationScript().Execute([order]));
        Assert.True(side.Formation!.IsDefault);
        Assert.Equal("程远志军散开了", order.Box.Text);
    }

    [Theory]
    [InlineData(70, true)]
    [InlineData(0, false)]
    public void ARetreatByTacticEndsTheBattleWhereItAllowsOne(int rate, bool withdrawn)
    {
        var data = Battle();
        data.Info.withDrawnRate = rate;
        RoutineDriver.RunToEnd(_t.Host, new WithDrawnSkillScript().Execute([new Order(data, data.enemyTeamData, -100)]));
        Assert.Equal(withdrawn, data.IsWithDrawnSuccess);
        Assert.Equal(withdrawn, data.IsBattleEnd);
    }

    [Fact]
    public void LuringTakesTheCityDefenceOfTheRealGenerals()
    {
        var info = ResourceManager.LoadResources<BattleInfo>(ResourceModule.BattleAsset, 3)!.Copy();
        info.isRandom = false;
        var data = BattleData.Init(info, null);
        Assert.All(data.enemyTeamData.Characters, c => Assert.True(c.IsHasCityDefense));
        // Index 1 aims at the second general alone, so of the first three only he loses his city
        // defence.
        RoutineDriver.RunToEnd(_t.Host, new LureSkillScript().Execute([new Order(data, data.enemyTeamData, 1, new Skill { text = "$targetName 中计" })]));
        Assert.Equal([true, false, true], data.enemyTeamData.Characters.Take(3).Select(c => c.IsHasCityDefense));
    }

    /// <summary>An order aimed at a side of the real model, with a text box that keeps what it is told.</summary>
    private sealed class Order(BattleData data, BattleTeamData side, int targetIndex, Skill? skill = null) : IExecuteCommand
    {
        public FakeTextBox Box { get; } = new();
        public int TargetIndex => targetIndex;
        public IBattleData Data => data;
        public IBattleTextBox TextBox => Box;
        public IBattleTeamData TargetTeamData => side;
        public Skill? Skill => skill;
        public IReadOnlyList<IBattleCharacter> ConditionCharacters => side.AliveCharacters;

        /// <summary>
        /// Worked out afresh at each call, so forceRefresh changes nothing: -100 gives the side's
        /// living generals, 0 or more gives that one general whether he lives or not, and another
        /// negative index such as -1 gives an empty list.
        /// </summary>
        public IReadOnlyList<IBattleCharacter> TargetCharacters(bool forceRefresh) =>
            targetIndex == -100 ? side.AliveCharacters : targetIndex >= 0 ? [side.Characters[targetIndex]] : [];

        /// <summary>
        /// An order that tries to attack fails its test at once.
        /// </summary>
        public IAttackExecuteCommand NewAttackCommand(int targetIndex, bool targetIsOurSide) => throw new NotSupportedException("no attack in these orders");
    }
}

/// <summary>
/// Gives the tests the key that BattleBuffsManager derives from a skill's id, so buffs added by
/// hand lie where a removal by tactic looks for them.
/// </summary>
internal static class TacticKeys
{
    /// <summary>The key a tactic's buffs are kept under.</summary>
    public static string Id(this Skill skill) => BattleBuffsManager.Key(skill.id);
}
