/*
 * Plays PoLuoLeiDynamicScript's key challenge from start to finish in a real battle run by
 * BattlePlay. Challenge builds a battle whose first turn runs two scripts, Cases lists the keys to
 * tap, and the test follows either outcome. If all eight keys are right the command menu comes up;
 * otherwise the battle closes as a withdrawal.
 */
using Vorlo.Battle;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using static Vorlo.Battle.BattleEndDynamicScript;

namespace Vorlo.Tests.Battle;

/// <summary>The thunder charm's key challenge, played with the keys as the first turn of a battle that 诸葛亮 joins starts.</summary>
public sealed class KeyChallengeTests
{
    private static BattleInfo Challenge()
    {
        var soldier = ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, 1)!;
        var info = new BattleInfo
        {
            id = 9002, battleType = BattleType.Common, terrainType = TerrainType.FlatGround, IsHasCityDefense = false,
            enemies = [new BattleCharacterData { tag = "妖人", characterData = soldier, maxHp = 50_000, atk = 1, def = 10 }],
            scripts = [new BattleAddBattleTeamDynamicScript { isPlayer = true, characterIds = [PoLuoLeiDynamicScript.KongMingId] }, new PoLuoLeiDynamicScript()],
        };
        // The indices point into scripts above and their order counts: the joining script comes
        // first, so the general is on the team when the challenge begins.
        info.conditionEvents.Add(new BattleConditionEvent { type = BattleConditionType.TurnStart, intParam = 1, scriptsIndex = [0, 1] });
        return info;
    }

    /// <summary>The keys pressed (none: nobody presses), and whether the battle goes on afterwards.</summary>
    public static TheoryData<string, Key[], bool> Cases => new()
    {
        { "all eight in time", [Key.Up, Key.Up, Key.Down, Key.Down, Key.Left, Key.Right, Key.Up, Key.Down], true },
        { "the third wrong, with time left", [Key.Up, Key.Up, Key.Left], false },
        { "Confirm instead of a direction", [Key.Enter], false },
        { "nothing pressed until the time is up", [], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheBattleGoesOnOnlyWhenTheEightKeysArePressedInTime(string what, Key[] keys, bool goesOn)
    {
        using var p = new BattlePlay(seed: 2);
        // The event key is set before the battle opens, so that the scripts find it at the start
        // of the first turn.
        TeamManager.Require().SetEventKey(GameManager.EventKey(PoLuoLeiDynamicScript.EventId), 1);
        p.Open(Challenge());
        var data = BattlePlay.System!.data;
        var ui = BattlePlay.UI!;
        // Keys tapped before a command is running would be lost, so the test first waits for one,
        // for at most 900 frames.
        p.RunUntil(() => data.CurrentExecuteCommand != null, 900);
        Assert.Contains(data.playerTeamData.Characters, c => c.Id == PoLuoLeiDynamicScript.KongMingId);
        Assert.Same(data.enemyTeamData.TeamGeneral!.Character.Profile, ui.Profile(false));
        foreach (var key in keys) p.Tap(key, 6);
        if (goesOn)
        {
            Assert.True(p.WaitForMenu(), what);
            Assert.False(data.IsScriptEnd, what);
        }
        else
        {
            // Ten seconds of real time at the most, then the thunder, and the party is back on the field.
            p.RunUntil(() => !p.InBattle, 60 * 14);
            Assert.True(data.IsScriptEnd, what);
            // A lost challenge ends as a withdrawal, not as a defeat.
            Assert.Equal(BattleEndType.WidthDrawn, (BattleEndType)EndOf(data)!);
        }
        // Both outcomes stay within the first turn, and the thunder sounds in both.
        Assert.Equal(1, data.Turn);
        Assert.True(p.Walk.Plays(BattleThunderDynamicScript.SoundName) >= 1, what);
    }
}
