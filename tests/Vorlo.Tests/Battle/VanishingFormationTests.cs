using Vorlo.Battle;
using Vorlo.Battle.UI;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Skills;

namespace Vorlo.Tests.Battle;

/// <summary>A vanishing formation on the real battle screen: the flicker, the marks of its statuses, and the return to sight.</summary>
public sealed class VanishingFormationTests
{
    [Theory]
    // Out: from 1, down and up each ninth of a second, ending on 0; in: the mirror, ending on 1.
    [InlineData(true, 0f, 1f)]
    [InlineData(true, 0.5f / 9, 0.5f)]
    [InlineData(true, 1f / 9, 0f)]
    [InlineData(true, 1.5f / 9, 0.5f)]
    [InlineData(true, 2f / 9, 1f)]
    [InlineData(true, 8.5f / 9, 0.5f)]
    [InlineData(true, 1f, 0f)]
    [InlineData(true, 5f, 0f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 1f / 9, 1f)]
    [InlineData(false, 2f / 9, 0f)]
    [InlineData(false, 1f, 1f)]
    public void TheFlickerGoesBackAndForthEachNinthOfASecondAndEndsOnItsTarget(bool toInvisible, float t, float alpha) =>
        Assert.Equal(alpha, BattleEffects.AlphaAt(t, toInvisible), 3);

    [Fact]
    public void AnEnemyInTheEightDiagramFormationVanishesShowsItsMarksAndReappearsWhenItBreaksUp()
    {
        using var p = new BattlePlay();
        var soldier = ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, 1)!;
        var eight = ResourceManager.LoadResources<Formation>(ResourceModule.FormationAsset, 7)!;
        Assert.True(eight.isFlashing);
        var info = new BattleInfo
        {
            battleType = BattleType.Common, terrainType = TerrainType.FlatGround, exp = 10, money = 10, withDrawnRate = 70,
            formation = eight, formationIndex = 0,
        };
        for (var i = 0; i < 5; i++) info.enemies.Add(new BattleCharacterData { tag = "兵" + i, characterData = soldier, maxHp = 5000, atk = 1, def = 10 });
        p.Open(info);
        var ui = BattlePlay.UI!;
        var alphas = new List<float>();
        for (var i = 0; i < 600 && !(ui.Menu.IsOpen && ui.Menu.Clicked != null); i++)
        {
            p.Host.RunFrame();
            alphas.Add(ui.Effects.Alpha(ui.EnemyMonos[0]));
        }
        var data = BattlePlay.System!.data;
        var side = data.enemyTeamData;
        var formation = side.Formation!;
        Assert.Same(eight, formation.Formation);
        // It flickered on the way: seen faint and then clear again before it vanished.
        var firstFaint = alphas.FindIndex(a => a < 0.5f);
        Assert.True(firstFaint >= 0);
        Assert.Contains(alphas.Skip(firstFaint), a => a > 0.5f);
        Assert.All(ui.EnemyMonos.Take(5), m => Assert.Equal(0, ui.Effects.Alpha(m)));
        Assert.All(ui.PlayerMonos, m => Assert.Equal(1, ui.Effects.Alpha(m)));

        // Every general but two avoids plain attacks; the one after the centre reflects them; the centre is open.
        var t = formation.TargetIndex;
        for (var i = 0; i < 5; i++)
        {
            var marks = BattleUI.Markers(side.Characters[i]);
            var expected = i == (t + 1) % 5 ? "反" : i == t ? null : "避";
            if (expected == null) Assert.Empty(marks);
            else Assert.Equal([expected], marks);
        }

        // Broken up: the generals flicker back into sight and the default formation stands.
        var broken = false;
        BattlePlay.Scene!.ui.StartRoutine(Routine());
        System.Collections.IEnumerator Routine()
        {
            yield return side.FormationTo(null);
            broken = true;
        }
        p.RunUntil(() => broken, 300);
        Assert.True(side.Formation!.IsDefault);
        Assert.All(ui.EnemyMonos.Take(5), m => Assert.Equal(1, ui.Effects.Alpha(m)));
        Assert.All(side.Characters, c => Assert.Empty(BattleUI.Markers(c)));
    }
}
