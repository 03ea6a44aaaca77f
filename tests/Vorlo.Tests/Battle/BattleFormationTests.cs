/*
 * Checks what a BattleFormation does to the side it is put on: the buffs and stands it hands out,
 * what is left when it breaks up, and when the fall of its target disarms it. The tests put a
 * formation on a side of made-up generals with attack 100, defence 80 and speed 120, and read the
 * outcome from the generals and the buff managers. Buffs and stands are read after Init, while the
 * target and disarm checks need just the constructor. The default formation comes from the running
 * game's party, so the host must be open throughout each test.
 */
using Vorlo.Battle;
using Vorlo.Battle.Buffs;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Skills;
using Vorlo.Tests.Game;
using Vorlo.Tests.Support;
using static Vorlo.Tests.Battle.BattleFixtures;
using Stand = Vorlo.Battle.BattlePosition.Type;

namespace Vorlo.Tests.Battle;

/// <summary>A formation on one side of a battle: its buffs, stands and changes, on the party's default formation.</summary>
public sealed class BattleFormationTests : IDisposable
{
    // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
    private readonly TestHost _t = TestHost.Game(story: false, party: TestHost.Brothers);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Each bonus sits in a different place so that its source can be told apart: speed for the
    /// whole side, attack for the first slot on flat ground, defence for the second slot on other
    /// ground.
    /// </summary>
    private static Formation Wedge(int id = 77) => new()
    {
        id = id,
        formationName = "锋矢阵",
        restTurn = -1,
        teamBuffs = [new ValueBattleBuffData { type = ValueBuffType.Spd, value = 10 }],
        positions = [new BattlePosition(Stand.Front), new BattlePosition(Stand.Back), new BattlePosition(Stand.Normal)],
        flatMags = [new Magnification { attack = 1.2f, buffs = [new ValueBattleBuffData { type = ValueBuffType.Atk, value = 30 }] }, new Magnification(), new Magnification()],
        nonFlatMags = [new Magnification(), new Magnification { buffs = [new ValueBattleBuffData { type = ValueBuffType.Def, value = 5 }] }, new Magnification()],
    };

    [Theory]
    [InlineData(TerrainType.FlatGround, 130, 80, 1.2f)]
    [InlineData(TerrainType.Forest, 100, 85, 1f)]
    public void AFormationGivesItsSideAndEachSlotTheirBuffsByTheGround(TerrainType ground, int firstAtk, int secondDef, float firstAttack)
    {
        var side = Side(true, 500, 500, 500);
        // The ground is set before Init, which hands out the slot buffs that belong to it.
        var f = new BattleFormation(Wedge(), side) { TerrainType = ground };
        f.Init(0);
        Assert.Same(f, side.Formation);
        Assert.Equal(130, side.Characters[2].Spd);
        Assert.Equal(firstAtk, side.Characters[0].Atk);
        Assert.Equal(secondDef, side.Characters[1].Def);
        // The third slot has an empty entry for both grounds, so its defence stays at the base 80.
        Assert.Equal(80, side.Characters[2].Def);
        Assert.Equal(firstAttack, f.Magnification(0, ground)!.attack);
        // A slot beyond the three that are described gives null, not an exception.
        Assert.Null(f.Magnification(5, ground));
        Assert.Equal([Stand.Front, Stand.Back, Stand.Normal], side.Characters.Select(c => c.Position.OriginPos));
    }

    [Fact]
    public void BreakingUpRemovesOnlyTheFormationsBuffsAndRestoresTheDefaultWithTheSameTargetAndOpponent()
    {
        var side = Side(true, 500, 500, 500);
        var opponent = Side(false, 500);
        var f = new BattleFormation(Wedge(), side) { TargetIndex = 1, OpponentTeamData = opponent };
        f.Init(0);
        // Puts a buff of this formation on the other side too, to show that breaking up also
        // clears what it left on the opponent.
        opponent.BuffsManager.Add(f.Key, new BattleBuff { BuffData = new StatusBattleBuffData(), Origin = f, RestTurn = -1 }, false);
        var tactic = Tactic(121);
        // This buff has another origin and must outlast the formation: the attack ends at 100 + 7
        // = 107.
        side.Characters[0].BuffsManager.Add("121", Value(ValueBuffType.Atk, BuffCalcType.Plus, 7, origin: tactic), false);
        RoutineDriver.RunToEnd(_t.Host, f.To((Formation?)null));
        var now = side.Formation!;
        Assert.True(now.IsDefault);
        Assert.Equal((1, opponent), (now.TargetIndex, now.OpponentTeamData));
        Assert.Equal(107, side.Characters[0].Atk);
        Assert.Empty(opponent.BuffsManager.All);
        Assert.DoesNotContain(side.BuffsManager.All, b => ReferenceEquals(b.Origin, f));
        Assert.Equal(Stand.Normal, side.Characters[0].Position.OriginPos);
    }

    [Fact]
    public void TheEightDiagramFormationGivesTheRealGeneralsOfItsSideTheirStatuses()
    {
        var side = Side(false, 500, 500, 500, 500);
        var diagram = new Formation { id = 8, restTurn = -1, teamBuffs = [new EightDiagramTacticsBuffData()] };
        new BattleFormation(diagram, side) { TargetIndex = 1 }.Init(0);
        // Slot 1 is the target and does not get AvoidAttack. Slots 0 and 3 do, and slot 2 gets
        // AttackReflect instead.
        Assert.Equal([true, false, false, true], side.Characters.Select(c => c.BuffsManager.Any(StatusBuffType.AvoidAttack, false, -1)));
        Assert.True(side.Characters[2].BuffsManager.Any(StatusBuffType.AttackReflect, false, -1));
        // The statuses are held by the generals themselves, so the side's own manager stays empty.
        Assert.Empty(side.BuffsManager.All);
    }

    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(true, 500, false)]
    [InlineData(false, 0, false)]
    public void AFormationThatFallsWithItsTargetKnowsWhenHeFell(bool autoDisarm, int targetHp, bool disarmed)
    {
        var side = Side(true, 500, targetHp, 500);
        var f = new BattleFormation(new Formation { id = 9, isAutoDisarmWhenDead = autoDisarm }, side) { TargetIndex = 1 };
        Assert.Same(side.Characters[1], f.TargetCharacter);
        Assert.Equal(disarmed, f.IsAutoDisarm);
        // Without a target index the switch alone does not disarm.
        Assert.False(new BattleFormation(new Formation { id = 9, isAutoDisarmWhenDead = true }, side).IsAutoDisarm);
        // Being the default is a matter of the id, so the expected value is taken from the party's
        // own default formation.
        Assert.Equal(TeamManager.Require().defaultFormation!.id == 9, f.IsDefault);
    }
}
