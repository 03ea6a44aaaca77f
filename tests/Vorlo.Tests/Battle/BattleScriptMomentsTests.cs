using Vorlo.Battle;
using Vorlo.Battle.Buffs;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Tests.Battle;

/// <summary>
/// One scripted battle on the real game, played with the keys: each kind of battle script runs at its moment
/// (the start, a turn's start, a turn's end, the end) and the loop waits for it.
/// </summary>
public sealed class BattleScriptMomentsTests
{
    private static CharacterData Soldier => ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, 1)!;
    private static Item Medicine => ResourceManager.LoadResources<Item>(ResourceModule.ItemAsset, 2001)!;
    private static Item Other => ResourceManager.LoadResources<Item>(ResourceModule.ItemAsset, 2003)!;
    private static Skill Fire => ResourceManager.LoadResources<Skill>(ResourceModule.SkillAsset, 101)!;

    private const string Opening = "就凭你们，也想过这座山？";

    private static BattleInfo Scripted()
    {
        var info = new BattleInfo
        {
            id = 9001, battleType = BattleType.Common, terrainType = TerrainType.FlatGround, exp = 10, money = 10,
            IsHasCityDefense = false, withDrawnRate = 0,
            enemies =
            [
                new BattleCharacterData { tag = "头目", characterData = Soldier, maxHp = 50_000, atk = 1, def = 10 },
                new BattleCharacterData { tag = "兵", characterData = Soldier, maxHp = 50_000, atk = 1, def = 10 },
            ],
        };
        info.scripts.AddRange(
        [
            new BattleDialogueDynamicScript { dialogueInfos = [new BattleDialogueInfo { index = -1, text = Opening }] },
            new BattleBufferDynamicScript
            {
                isPlayer = true,
                // Three entries for a party of three, and one more that finds nobody to buff.
                singleBuffers = [Buffs(Atk(40)), null, Buffs(Atk(7)), Buffs(Atk(1000))],
                teamBuffer = [new ValueBattleBuffData { type = ValueBuffType.Def, value = 5, resetTurn = -1 }],
            },
            new BattleChangeTerrainDynamicScript { terrainType = TerrainType.Mount },
            new TurnEndSkillDynamicScript { skillRes = Fire, isPlayerTeam = true, damage = 300, isRandom = false },
            new BattleRoleStatusDynamicScript { roleId = 101, critRate = 100, critPower = -1 },
            new BattleCharactersDeadDynamicScript { deadIdList = [Soldier.id] },
            new BattleAddItemsDynamicScript { slots = [new ItemSlot(Medicine, 2)] },
            new BattleAddItemsDynamicScript { slots = [new ItemSlot(Other, 5)] },
        ]);
        info.conditionEvents.AddRange(
        [
            new BattleConditionEvent { type = BattleConditionType.End, intParam = 1, scriptsIndex = [6] },
            new BattleConditionEvent { type = BattleConditionType.End, intParam = -2, scriptsIndex = [7] },
            new BattleConditionEvent { type = BattleConditionType.Start, intParam = -1, scriptsIndex = [0] },
            // A start event waits for -1: one with 0 never runs.
            new BattleConditionEvent { type = BattleConditionType.Start, intParam = 0, scriptsIndex = [5] },
            new BattleConditionEvent { type = BattleConditionType.TurnStart, intParam = 1, scriptsIndex = [1] },
            new BattleConditionEvent { type = BattleConditionType.TurnEnd, intParam = 1, scriptsIndex = [2, 3] },
            new BattleConditionEvent { type = BattleConditionType.TurnStart, intParam = 2, scriptsIndex = [4] },
            new BattleConditionEvent { type = BattleConditionType.TurnEnd, intParam = 3, scriptsIndex = [5] },
        ]);
        return info;
    }

    private static BattleBuffList Buffs(params BattleBuffData[] buffs) => new() { buffs = [.. buffs] };

    private static ValueBattleBuffData Atk(int value) => new() { type = ValueBuffType.Atk, value = value, resetTurn = -1 };

    private static void OrderEveryone(BattlePlay p)
    {
        while (p.WaitForMenu(600) && BattlePlay.System!.CurrentStatus == BattleSystem.Status.Select)
        {
            p.Tap(Key.Enter);
            p.Tap(Key.Enter);
            if (BattlePlay.System.CurrentStatus != BattleSystem.Status.Select) break;
        }
    }

    [Fact]
    public void EachScriptRunsAtItsMomentAndTheLoopWaitsForIt()
    {
        using var p = new BattlePlay(seed: 4);
        var team = TeamManager.Require();
        var medicines = team.inventory.ItemCount(Medicine);
        var others = team.inventory.ItemCount(Other);
        Log.ClearRecent();
        p.Open(Scripted());
        var ui = BattlePlay.UI!;
        var data = BattlePlay.System!.data;

        // The start: the enemy leader's line, his portrait on his side, before the first turn; it stays until Confirm.
        p.RunUntil(() => ui.TextBox.ContinueShown, 600);
        Assert.Equal(Opening, ui.TextBox.Text);
        Assert.Same(data.enemyTeamData.TeamGeneral!.Character.Profile, ui.Profile(false));
        p.Host.RunFrames(300);
        Assert.Equal(0, data.Turn);
        Assert.Equal(Opening, ui.TextBox.Text);
        p.Tap(Key.Enter);

        // The first turn's start: the party's buffs, one general by position each, the side as a whole.
        Assert.True(p.WaitForMenu());
        Assert.Equal(1, data.Turn);
        var party = data.playerTeamData.Characters;
        Assert.Equal(3, party.Count);
        Assert.Equal([40, 0, 7], party.Select(c => c.Atk - c.Character.Atk));
        Assert.Single(data.playerTeamData.BuffsManager.All);
        var origins = party.SelectMany(c => c.BuffsManager.All).Concat(data.playerTeamData.BuffsManager.All).Select(b => b.Origin).Distinct();
        Assert.Single(origins);
        Assert.Equal(TerrainType.FlatGround, data.TerrainType);
        Assert.Empty(data.playerTeamData.TurnEndSkills);
        var liuBei = party.Single(c => c.Id == 101);
        Assert.Equal(liuBei.CharacterData.critRatio, liuBei.CritRate);
        OrderEveryone(p);

        // The first turn's end: the terrain changed, and a tactic is cast at every turn end from now on.
        Assert.True(p.WaitForMenu());
        Assert.Equal(2, data.Turn);
        Assert.Equal(TerrainType.Mount, data.TerrainType);
        var cast = Assert.Single(data.playerTeamData.TurnEndSkills);
        Assert.Equal((300f, Skills.ValueType.Fixed, 10000f, (Property)0), (cast.damageCoefficient, cast.valueType, cast.hitRate, cast.property));
        Assert.NotEqual(300f, Fire.damageCoefficient);
        // The second turn's start: 刘备's critical chance, his multiplier kept.
        Assert.Equal(100, liuBei.CritRate);
        Assert.Equal(liuBei.CharacterData.critTimes, liuBei.CritPower);
        var enemyHp = data.enemyTeamData.Characters.Sum(c => c.Hp);
        OrderEveryone(p);

        // The second turn's end cast the tactic on the enemy: 300 soldiers off one of them, besides the attacks.
        Assert.True(p.WaitForMenu());
        Assert.Equal(3, data.Turn);
        Assert.Single(Log.RecentLines, l => l.Contains("battle cast: 火计 by 刘备军", StringComparison.Ordinal) && l.EndsWith(" -300", StringComparison.Ordinal));
        Assert.True(data.enemyTeamData.Characters.Sum(c => c.Hp) <= enemyHp - 300);
        Assert.All(data.enemyTeamData.Characters, c => Assert.False(c.IsDead));
        OrderEveryone(p);

        // The third turn's end: every soldier falls, the battle is won, and the victory's end event gave its items.
        p.AttackUntilTheEnd();
        Assert.False(p.InBattle);
        Assert.Equal(3, data.Turn);
        Assert.True(data.IsVictory);
        Assert.Equal(medicines + 2, team.inventory.ItemCount(Medicine));
        Assert.Equal(others, team.inventory.ItemCount(Other));
    }
}
