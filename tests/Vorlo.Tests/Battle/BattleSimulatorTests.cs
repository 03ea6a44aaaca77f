/*
 * Fights whole battles through BattleSimulator and checks that they repeat from a seed, leave the
 * party untouched, go no worse for stronger generals and report the right experience. Every test
 * opens a TestHost first, since the records and the party are read from the running game. Story or
 * Encounter supplies the enemy and FiveAt the player's line-up; Fight then returns one battle's
 * result, while Run and RunEncounters return a summary of many.
 */
using Vorlo.Battle;
using Vorlo.Characters;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Battle;

/// <summary>Battles fought with no screen by the AI and a policy, from a seed, on the real game's records.</summary>
public class BattleSimulatorTests
{
    private static BattleInfo Story(int id) => ResourceManager.LoadResources<BattleInfo>(ResourceModule.BattleAsset, id)!;

    /// <summary>The party and two more of the content's generals, at <paramref name="lv"/>: five on each side.</summary>
    private static List<Character> FiveAt(int lv)
    {
        // New Character objects are built from the party's records, so the chosen level is given
        // to them and not to the party's own generals.
        var party = TeamManager.Require().JoinBattleCharacters.Select(c => Character.Init(new Character(c.CharacterData), lv, true)).ToList();
        // Fills the places left with generals who have skills to learn, skipping ids already
        // present: a party of three takes the first two that qualify. If the content runs out, the
        // list is simply shorter than five.
        foreach (var data in ResourceManager.LoadAllResources<CharacterData>(ResourceModule.CharacterAsset).OfType<CharacterData>().Where(d => d.learnableSkills.Count > 0))
        {
            if (party.Count >= 5) break;
            if (party.All(p => p.Id != data.id)) party.Add(Character.Init(new Character(data), lv, true));
        }
        return party;
    }

    [Fact]
    public void TheSameSeedFightsTheSameBattleAndThePartyIsLeftAsItWas()
    {
        using var t = TestHost.Game();
        var team = TeamManager.Require();
        // ToList takes the values now. A lazy query would be read only after the fights and would
        // compare the party with itself.
        var before = team.Characters.Select(c => (c.Hp, c.Lv, c.Mp)).ToList();
        var (money, exp, lv) = (team.Money, team.Exp, team.Lv);
        var info = Story(1);
        Assert.Equal(5, info.enemies.Count);
        var lineUp = FiveAt(10);
        Assert.Equal(5, lineUp.Count);
        // The same line-up object serves all the fights, so wounds carried from one battle into
        // the next would show up as a difference in the second pass or in the final health check.
        var results = Enumerable.Range(1, 20).Select(seed => BattleSimulator.Fight(info, seed, BattleSystem.Policy.Weakest, lineUp)).ToList();
        Assert.Equal(results, Enumerable.Range(1, 20).Select(seed => BattleSimulator.Fight(info, seed, BattleSystem.Policy.Weakest, lineUp)));
        Assert.All(results, r => Assert.InRange(r.Turns, 1, BattleSystem.MaxTurns));
        Assert.All(results, r => Assert.Contains(r.Result, new[] { BattleEndType.Victory, BattleEndType.Failed }));
        // Different seeds fight differently.
        Assert.True(results.Select(r => (r.Turns, r.SoldiersLost)).Distinct().Count() > 1);
        Assert.Equal(before, team.Characters.Select(c => (c.Hp, c.Lv, c.Mp)));
        Assert.Equal((money, exp, lv), (team.Money, team.Exp, team.Lv));
        Assert.All(lineUp, c => Assert.Equal(c.MaxHp, c.Hp));
    }

    /// <summary>
    /// Both levels fight with identical arguments apart from the line-up. Each battle allows a tie,
    /// since a weak party may already do as well as possible, but at least one of the four must
    /// show a strict gain; otherwise a level that had no effect would pass.
    /// </summary>
    [Fact]
    public void AStrongerPartyFaresNoWorseInTheStoryBattles()
    {
        using var t = TestHost.Game();
        var weak = FiveAt(1);
        var strong = FiveAt(30);
        var better = 0;
        var report = new List<string>();
        foreach (var id in new[] { 1, 2, 3, 4 })
        {
            var low = BattleSimulator.Run(Story(id), 40, 1, BattleSystem.Policy.Weakest, weak);
            var high = BattleSimulator.Run(Story(id), 40, 1, BattleSystem.Policy.Weakest, strong);
            report.Add($"battle {id}: {low} against {high}");
            Assert.True(high.WinRate >= low.WinRate && high.MeanSoldiersLost <= low.MeanSoldiersLost, report[^1]);
            if (high.WinRate > low.WinRate || high.MeanSoldiersLost < low.MeanSoldiersLost) better++;
            Assert.Equal(40, high.Battles);
            if (high.Victories > 0) Assert.True(high.MeanExp > 0);
        }
        Assert.True(better >= 1, string.Join("\n", report));
    }

    [Fact]
    public void AVictoryReportsTheExperienceTheCloseWouldPay()
    {
        using var t = TestHost.Game();
        var info = Story(1);
        // The query is lazy, so fighting stops at the first seed that wins, and First throws if
        // none of the thirty does. FiveAt is called inside it, giving each fight a fresh line-up.
        var won = Enumerable.Range(1, 30).Select(seed => BattleSimulator.Fight(info, seed, BattleSystem.Policy.Random, FiveAt(40))).First(r => r.IsVictory);
        // The first story battle pays fixed experience.
        Assert.Equal(info.exp, won.Exp);
    }

    [Theory]
    [InlineData(TerrainType.Mount, 5)]
    [InlineData(TerrainType.FlatGround, 1)]
    public void ARandomEncounterIsDrawnFromItsSeedAsTheFieldDrawsOne(TerrainType terrain, int enemies)
    {
        using var t = TestHost.Game();
        var a = BattleSimulator.Encounter(terrain, enemies, 7);
        var b = BattleSimulator.Encounter(terrain, enemies, 7);
        Assert.Equal(enemies, a.enemies.Count);
        // Compares the ids in order, so the same seed must draw the same enemies in the same
        // places.
        Assert.Equal(a.enemies.Select(e => e.characterData!.id), b.enemies.Select(e => e.characterData!.id));
        // Both rewards are -1 here, unlike the first story battle, whose exp is paid as written.
        Assert.Equal((terrain, -1, -1), (a.terrainType, a.exp, a.money));
        var summary = BattleSimulator.RunEncounters(terrain, enemies, 30, 1, BattleSystem.Policy.Random, FiveAt(10));
        Assert.Equal(30, summary.Battles);
        Assert.True(summary.MeanTurns >= 1);
        // Computed experience: the soldiers of the enemies beaten.
        if (summary.Victories > 0) Assert.True(summary.MeanExp > 0);
    }
}
