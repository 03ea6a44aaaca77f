using Vorlo.Battle;
using Vorlo.Battle.Commands;
using Vorlo.Engine;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Tests.World;

namespace Vorlo.Tests.Battle;

/// <summary>Battles on the real game, played with the keys from the encounter to the field again.</summary>
public sealed class BattleLoopPlayTests
{
    [Fact]
    public void ARandomEncounterIsWonWithTheKeysAndThePartyWalksOnFromTheSameTileWithItsMusic()
    {
        using var p = new BattlePlay();
        var team = TeamManager.Require();
        var start = WalkFixture.Team.HeadPosition;
        int money = team.Money, exp = team.Exp;
        var results = new List<int>();
        SceneManager.Require().BattleEnded += results.Add;

        p.Encounter();
        var system = BattlePlay.System!;
        Assert.True(BattlePlay.UI!.PlayerMonos.Count > 0);
        var enemies = system.data.enemyTeamData.Characters.Count;
        Assert.InRange(enemies, 1, 5);
        Assert.True(p.AttackUntilTheEnd() >= 1);

        Assert.Equal([BattleEndType.Victory], results);
        Assert.True(system.data.IsVictory);
        Assert.Equal("walk", WalkFixture.SceneName);
        Assert.Equal(start, WalkFixture.Team.HeadPosition);
        var end = system.EndCommand!;
        Assert.True(end.ExpWon > 0);
        Assert.Equal(exp + end.ExpWon, team.Exp);
        Assert.Equal(money + end.MoneyWon, team.Money);
        Assert.Contains(end.Texts, t => t.Contains("作战中得到胜利", StringComparison.Ordinal));
        Assert.Contains(p.Walk.T.Backend.AudioLog.Played, a => a.clip.Name.EndsWith("Battle_Victory", StringComparison.Ordinal));
        Assert.Contains(p.Walk.T.Backend.AudioLog.Played, a => a.clip.Name.EndsWith("Attack_Hurt", StringComparison.Ordinal) || a.clip.Name.EndsWith("Attack_Crit_Hurt", StringComparison.Ordinal));
        // The field's music plays again once the battle has gone.
        Assert.Equal(SceneManager.Require().CurrentData!.BackgroundMusic?.Name, p.Walk.T.Backend.AudioLog.Played.Last(a => a.clip.Name.Contains("BGM", StringComparison.Ordinal)).clip.Name);
    }
}
