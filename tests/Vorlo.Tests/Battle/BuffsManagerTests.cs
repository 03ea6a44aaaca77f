/*
 * Checks how BattleBuffsManager stores, matches, counts down and replaces buffs, with no battle
 * around it: each test builds its own manager over a bare owner object. Buffs enter either under a
 * string key with a ready-made BattleBuff, or through Add(Skill), which files them under the
 * tactic's id. Lookups filter by buff type, side flag and tactic id, and the two countdown calls
 * return what they removed, so the tests compare that result with what is left in All. Adding a
 * tactic draws a random number, hence the scripted or seeded source around those calls.
 */
using Vorlo.Battle;
using Vorlo.Battle.Buffs;
using Vorlo.Engine;
using Vorlo.Skills;
using Vorlo.Tests.Support;
using static Vorlo.Tests.Battle.BattleFixtures;

namespace Vorlo.Tests.Battle;

/// <summary>The buffs of a side or a general: matching, counting down, tactics that replace their own or each other's.</summary>
public class BuffsManagerTests
{
    [Theory]
    [InlineData(40, true)]
    [InlineData(-1, true)]
    [InlineData(41, false)]
    public void ABuffRestrictedToATacticMatchesOnlyThatTacticOrAnyAsker(int valueId, bool matches)
    {
        var m = new BattleBuffsManager(new object());
        var data = new ValueBattleBuffData { type = ValueBuffType.SkillHitRate, value = 20, values = [Tactic(40)] };
        m.Add("40", new BattleBuff { BuffData = data, RestTurn = -1 }, false);
        // The status is stored under "41" yet restricted to tactic 40, so the match below must
        // come from the buff's own values and not from its key.
        m.Add("41", Status(StatusBuffType.AvoidSkill), false);
        ((StatusBattleBuffData)m["41"][0].BuffData!).values.Add(Tactic(40));
        Assert.Equal(matches, m.FindAll(ValueBuffType.SkillHitRate, true, valueId).Count == 1);
        Assert.Equal(matches, m.Any(StatusBuffType.AvoidSkill, true, valueId));
        Assert.Empty(m.FindAll(ValueBuffType.SkillHitRate, false, valueId));
    }

    [Fact]
    public void TurnEndsCountDownOnlyTurnBuffsAndRemoveThoseAtNone()
    {
        var m = new BattleBuffsManager(new object());
        var two = Status(StatusBuffType.AvoidAttack, 2);
        var one = Status(StatusBuffType.AttackReflect, 1);
        var forever = Status(StatusBuffType.SkillReflect, -1);
        var uses = Status(StatusBuffType.AvoidSkill, 1, RestNumsBattleBuff.Times);
        m.Add("1", [two, one], false);
        m.Add("2", [forever, uses], false);
        Assert.Equal([one], m.RestTurnDown(1));
        // Buff two started at 2, so the second call brings it to none; one had already gone at the
        // first.
        Assert.Equal([two], m.RestTurnDown(1));
        Assert.Empty(m.RestTurnDown(5));
        Assert.Equal([forever, uses], m.All);
        Assert.Equal((-1, 1), (forever.RestTurn, uses.RestTurn));
        // The emptied key stays and matches nothing.
        Assert.Empty(m["1"]);
    }

    [Fact]
    public void AUseCountedStatusLosesAUseAtEachLookAndGoesAtNone()
    {
        var m = new BattleBuffsManager(new object());
        var avoid = Status(StatusBuffType.AvoidAttack, 1, RestNumsBattleBuff.Times, ourSide: false);
        var turns = Status(StatusBuffType.AvoidAttack, 1, ourSide: false);
        m.Add("1", [avoid, turns], false);
        // The side flag differs from the buffs' ourSide: false, so this look finds nothing and
        // must not spend the single use.
        Assert.Empty(m.RestTimesTurn(StatusBuffType.AvoidAttack, true, -1, 1));
        // Both statuses match this look, but only the one counted in Times loses its use and is
        // returned; the turn-counted one stays.
        Assert.Equal([avoid], m.RestTimesTurn(StatusBuffType.AvoidAttack, false, -1, 1));
        Assert.Equal([turns], m.All);
    }

    [Fact]
    public void CastingATacticAgainRestartsItsBuffsAndTheRivalTacticsCancelEachOther()
    {
        var owner = new object();
        var m = new BattleBuffsManager(owner);
        Skill Cast(int id) => new() { id = id, skillName = "计" + id, buffs = [new ValueBattleBuffData { type = ValueBuffType.Atk, value = id, resetTurn = 2 }] };
        var first = Cast(132);
        // Each Add below takes one draw, which shifts resetTurn 2: the draw of 1 gives 3 turns and
        // the draw of -1 gives 1.
        using (ScriptedRandom.Use(new ScriptedRandom(1, -1, 0)))
        {
            m.Add(first);
            Assert.Equal(3, Assert.Single(m.All).RestTurn);
            m.Add(first);
            Assert.Equal(1, Assert.Single(m.All).RestTurn);
            m.Add(Cast(133));
        }
        var buff = Assert.Single(m.All);
        Assert.Equal(133, ((Skill)buff.Origin!).id);
        Assert.Same(owner, buff.Target);
        // The cancelling runs one way: 133 removed the buff of 132 above, but 132 cast after 133
        // leaves it standing.
        using (ScriptedRandom.Use(new SeededRandom(1))) m.Add(Cast(132));
        Assert.Equal([133, 132], m.All.Select(b => ((Skill)b.Origin!).id));
        using (ScriptedRandom.Use(new SeededRandom(1))) m.Add(Cast(135));
        using (ScriptedRandom.Use(new SeededRandom(1))) m.Add(Cast(134));
        Assert.Equal([133, 132, 135, 134], m.All.Select(b => ((Skill)b.Origin!).id));
        // The same holds for the other pair: 134 left 135 alone, while 135 removes 134 and its own
        // earlier buff, then joins at the end.
        using (ScriptedRandom.Use(new SeededRandom(1))) m.Add(Cast(135));
        Assert.Equal([133, 132, 135], m.All.Select(b => ((Skill)b.Origin!).id));
    }

    [Fact]
    public void ATacticsFieldBuffsAreNotBattleBuffs()
    {
        var m = new BattleBuffsManager(new object());
        m.Add(new Skill { id = 126, buffs = [new NormalBuffData()] });
        Assert.Empty(m.All);
        Assert.Empty(m["126"]);
    }
}
