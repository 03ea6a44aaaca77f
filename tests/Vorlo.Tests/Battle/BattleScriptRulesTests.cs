/*
 * Runs battle scripts and item scripts straight against the battle data and checks what they
 * changed. Each test builds a BattleData with Battle, gets a script's enumerator, runs it through
 * with Drain and then reads the teams, terrain and end state. A script is reached in one of three
 * ways: through condition events and RunEvents, through Use when it needs a general who orders the
 * item, or by calling Execute with the data as the second argument. xUnit creates a new instance
 * for every test case, so each one starts with its own host and party.
 */
using System.Collections;
using Vorlo.Battle;
using Vorlo.Battle.Commands;
using Vorlo.Characters;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Tests.Support;
using static Vorlo.Battle.BattleEndDynamicScript;
using static Vorlo.Tests.Battle.BattleFixtures;

namespace Vorlo.Tests.Battle;

/// <summary>The battle scripts and the story items on the real battle model, nobody watching (as the simulator fights).</summary>
public sealed class BattleScriptRulesTests : IDisposable
{
    // Not about the opening: the new game begins past it, with the three brothers.
    private readonly TestHost _t = TestHost.Game(story: false, party: TestHost.Brothers);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The record loaded is battle 1 whatever id is passed; only the number is overwritten.
    /// Battle(150) is therefore battle 1's line-up under the number 150, enough for scripts that
    /// decide by the battle's id. Edits go to a Copy, not to the loaded resource.
    /// </summary>
    private static BattleData Battle(int id = 1, Action<BattleInfo>? change = null)
    {
        var info = ResourceManager.LoadResources<BattleInfo>(ResourceModule.BattleAsset, 1)!.Copy();
        info.id = id;
        info.conditionEvents.Clear();
        info.scripts.Clear();
        // Runs after the clears and before Init, so the scripts and events a test adds are the
        // only ones present, and they are in place when the description is initialised.
        change?.Invoke(info);
        info.Init();
        return BattleData.Init(info, null);
    }

    /// <summary>An order of a general of the player's side, as the item order hands it to an item's script.</summary>
    private sealed class UseOrder(BattleData data, BattleCharacter user) : ExecuteCommand(data, null, user, 0, false, SelectMode.Alive, true)
    {
        /// <summary>
        /// Finishes on its first step without doing anything: the order exists only to carry the
        /// battle data and the ordering general to the item's script.
        /// </summary>
        public override IEnumerator Execute()
        {
            yield break;
        }
    }

    /// <summary>
    /// The user must already stand on the player's side exactly once, otherwise Single throws
    /// before the script is started. Callers pass the result to Drain to run it.
    /// </summary>
    private static IEnumerator Use(Skills.DynamicScript script, BattleData data, int userId) =>
        BattleScriptRunner.RunItemScript(script, new UseOrder(data, data.playerTeamData.Characters.Single(c => c.Id == userId)));

    /// <summary>
    /// Call this before Battle: the tests that join 104 then find him on the player's side of the
    /// battle they build.
    /// </summary>
    private static void Join(params int[] ids)
    {
        var team = TeamManager.Require();
        foreach (var id in ids) team.JoinTeam(Character.LoadCharacter(id), false, true);
    }

    /// <summary>
    /// Two events wait for turn 2: the first lists script 0, which ends the battle, then script 1,
    /// which kills 101; the second lists script 1 alone. Since 101 is alive afterwards, both the
    /// rest of the first event and the whole second event were skipped.
    /// </summary>
    [Fact]
    public void AScriptThatEndsTheBattleStopsTheRestOfEveryEventOfThatMoment()
    {
        var ran = new List<int>();
        var data = Battle(change: info =>
        {
            info.scripts.AddRange([new BattleEndDynamicScript { type = BattleEndType.Event }, new BattleCharactersDeadDynamicScript { deadIdList = [101] }]);
            info.conditionEvents.AddRange(
            [
                new BattleConditionEvent { type = BattleConditionType.TurnStart, intParam = 2, scriptsIndex = [0, 1] },
                new BattleConditionEvent { type = BattleConditionType.TurnStart, intParam = 2, scriptsIndex = [1] },
            ]);
        });
        // Turn 1 matches neither event, so the end flag must stay down; this shows that the turn
        // number is compared, not just the kind of moment.
        Drain(BattleScriptRunner.RunEvents(data.Info, data, null, BattleConditionType.TurnStart, 1));
        Assert.False(data.IsScriptEnd);
        Drain(BattleScriptRunner.RunEvents(data.Info, data, null, BattleConditionType.TurnStart, 2));
        Assert.True(data.IsScriptEnd);
        Assert.True(data.IsBattleEnd);
        Assert.Equal(BattleEndType.Event, (BattleEndType)EndOf(data)!);
        Assert.False(data.playerTeamData.Characters.Single(c => c.Id == 101).IsDead);
    }

    /// <summary>The critical chance and multiplier a script sets, and what a negative value keeps.</summary>
    public static TheoryData<int, int, int?, float?> CritCases => new()
    {
        { 100, 3, 100, 3f },
        { -1, 2, null, 2f },
        { 0, -1, 0, null },
        { -1, -1, null, null },
    };

    /// <summary>
    /// A null expectation means the general's own value is kept. The row 0, -1 shows that zero is a
    /// real setting: the chance becomes 0 while the multiplier stays as it was. Only negative
    /// numbers leave a rate alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(CritCases))]
    public void TheRoleStatusScriptSetsOnlyTheRatesItIsGiven(int critRate, int critPower, int? rate, float? power)
    {
        var data = Battle();
        var zhang = data.enemyTeamData.Characters[1];
        // Read before the script runs, because these are the values the null expectations fall
        // back to.
        var (ownRate, ownPower) = (zhang.CritRate, zhang.CritPower);
        Drain(new BattleRoleStatusDynamicScript { roleId = zhang.Id, critRate = critRate, critPower = critPower }.Execute([null!, data, null!]));
        Assert.Equal((rate ?? ownRate, power ?? ownPower), (zhang.CritRate, zhang.CritPower));
    }

    /// <summary>
    /// The general is fetched once, before he is hidden, so the later checks look at the same
    /// object. Hiding has to set all three flags and drop him from the dispatcher's list; showing
    /// him must put him back on that list.
    /// </summary>
    [Fact]
    public void HidingAGeneralTakesHimOutOfTheOrdersAndShowingHimBringsHimBack()
    {
        var data = Battle();
        var guan = data.playerTeamData.Characters.Single(c => c.Id == 102);
        Drain(new BattleRoleActiveDynamicScript { roleId = 102, active = false }.Execute([null!, data, null!]));
        Assert.True(guan.IsNotSelect && guan.IsEnd && !guan.IsActive);
        Assert.DoesNotContain(guan, data.selectCommandDispatcher.ConditionCharacters);
        Drain(new BattleRoleActiveDynamicScript { roleId = 102, active = true }.Execute([null!, data, null!]));
        Assert.Contains(guan, data.selectCommandDispatcher.ConditionCharacters);
    }

    [Fact]
    public void ReinforcementsJoinTheirSideAndAGeneralOfThePlayersAlsoJoinsTheParty()
    {
        var data = Battle();
        // Counted before the reinforcement arrives, so the expected size can be worked out as one
        // more, capped at the side's maximum.
        var rebels = data.enemyTeamData.CharactersCount;
        var entry = new BattleCharacterData { tag = "援兵", maxHp = 300, characterData = ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, 2)! };
        Drain(new BattleAddBattleTeamDynamicScript { isPlayer = false, characterDatas = [entry] }.Execute([null!, data, null!]));
        Drain(new BattleAddBattleTeamDynamicScript { isPlayer = true, characterIds = [105] }.Execute([null!, data, null!]));
        // The enemy side was full: nobody more fits. The party had room for 赵云.
        Assert.Equal(Math.Min(rebels + 1, data.enemyTeamData.MaxCount), data.enemyTeamData.CharactersCount);
        Assert.Equal(105, data.playerTeamData.Characters[^1].Id);
        // A newcomer is placed last and his index must match his position: joining three brothers,
        // he is fourth and gets index 3.
        Assert.Equal(data.playerTeamData.CharactersCount - 1, data.playerTeamData.Characters[^1].BattleTeamIndex);
        Assert.Contains(TeamManager.Require().Characters, c => c.Id == 105);
        Drain(new BattleAddPlayerTeamDynamicScript { characterIds = [105], IsAdd = false }.Execute([null!, data, null!]));
        Assert.DoesNotContain(data.playerTeamData.Characters, c => c.Id == 105);
        // IsAdd is not set here, and the script adds the general again; removal has to be asked
        // for with false.
        Drain(new BattleAddPlayerTeamDynamicScript { characterIds = [105] }.Execute([null!, data, null!]));
        Assert.Contains(data.playerTeamData.Characters, c => c.Id == 105);
    }

    /// <summary>The brocade bag: the battle, whether 关羽 fights, and how many generals the side has decide the end.</summary>
    public static TheoryData<int, int[], BattleEndType?> BagCases => new()
    {
        { 100, [101, 102, 103], BattleEndType.Event },
        { 100, [101, 103], BattleEndType.WidthDrawn },
        { 100, [102], BattleEndType.WidthDrawn },
        { 1, [101, 102, 103], null },
    };

    /// <summary>
    /// The side is cut down to the row's generals before the first of them uses the bag. In battle
    /// 100, 102 with company gives Event, while 102 alone or a side without him gives WidthDrawn.
    /// In battle 1 nothing happens, so the end is null and the script end flag stays false.
    /// </summary>
    [Theory]
    [MemberData(nameof(BagCases))]
    public void TheBrocadeBagRevealsItsPlanOnlyToGuanYusSideOfTwoOrMore(int battle, int[] side, BattleEndType? end)
    {
        var data = Battle(battle);
        // ToList collects the ids first, so the query is not still walking the side's characters
        // while they are being removed.
        data.playerTeamData.RemoveCharacters(data.playerTeamData.Characters.Select(c => c.Id).Where(id => !side.Contains(id)).ToList());
        Drain(Use(new FanChengJinNangDynamicScript(), data, side[0]));
        Assert.Equal(end, (BattleEndType?)EndOf(data));
        Assert.Equal(end != null, data.IsScriptEnd);
    }

    /// <summary>The secret book works for 诸葛亮 in battle 150 only: it burns the enemy and ends the battle by event.</summary>
    [Theory]
    [InlineData(150, 104, true)]
    [InlineData(150, 101, false)]
    [InlineData(149, 104, false)]
    public void TheSecretBookBurnsTheEnemyOnlyInItsBattleAndInKongMingsHands(int battle, int user, bool works)
    {
        // 104 joins in every row, including the one where 101 uses the book. That row therefore
        // fails because of who uses it, not because 104 is missing from the side.
        Join(104);
        var data = Battle(battle);
        var before = data.enemyTeamData.Characters.Sum(c => c.Hp);
        Drain(Use(new MiFaShuDynamicScript(), data, user));
        Assert.Equal(works, data.IsScriptEnd);
        // A refused use must leave no trace: the terrain stays flat, the battle goes on and the
        // enemy's total of soldiers is unchanged.
        Assert.Equal(works ? TerrainType.Fire : TerrainType.FlatGround, data.TerrainType);
        if (works)
        {
            Assert.Equal(BattleEndType.Event, (BattleEndType)EndOf(data)!);
            Assert.True(data.enemyTeamData.Characters.Sum(c => c.Hp) < before);
        }
        else Assert.Equal(before, data.enemyTeamData.Characters.Sum(c => c.Hp));
    }

    [Fact]
    public void TheBookOfSixJiaClearsTheSkyAndStopsTheEnemysTurnEndMagicForKongMingInItsBattle()
    {
        Join(104);
        var data = Battle(1000);
        // The terrain and the enemy's turn-end tactic are set up first, so that there is something
        // for the book to clear.
        data.SetTeamTerrainType(TerrainType.Mount);
        data.TerrainType = TerrainType.Mount;
        data.enemyTeamData.TurnEndSkills.Add(Tactic(101));
        // 101 tries first and the tactic survives; the same item in 104's hands then removes it,
        // so the user is the only difference between the two attempts.
        Drain(Use(new LiuJiaTianShuDynamicScript(), data, 101));
        Assert.Single(data.enemyTeamData.TurnEndSkills);
        Drain(Use(new LiuJiaTianShuDynamicScript(), data, 104));
        Assert.Empty(data.enemyTeamData.TurnEndSkills);
        Assert.Equal(TerrainType.FlatGround, data.TerrainType);
        Assert.False(data.IsScriptEnd);
    }

    /// <summary>
    /// Battle has cleared the events and 104 has not joined, so neither condition is met. The
    /// script is executed directly, without an ordering general.
    /// </summary>
    [Fact]
    public void TheThunderCharmWithoutItsEventOrKongMingEndsTheBattleInARetreat()
    {
        var data = Battle();
        Drain(new PoLuoLeiDynamicScript().Execute([null!, data, null!]));
        Assert.Equal(BattleEndType.WidthDrawn, (BattleEndType)EndOf(data)!);
    }

    [Fact]
    public void TheStoryBuffsOfOneScriptShareOneOriginAndAreRemovedTogether()
    {
        var data = Battle();
        var script = new BattleBufferDynamicScript
        {
            isPlayer = false,
            teamBuffer = [new Vorlo.Battle.Buffs.ValueBattleBuffData { type = Vorlo.Battle.Buffs.ValueBuffType.Atk, value = 5 }],
            singleBuffers = [new BattleBuffList { buffs = [new Vorlo.Battle.Buffs.ValueBattleBuffData { type = Vorlo.Battle.Buffs.ValueBuffType.Def, value = 9 }] }],
        };
        Drain(script.Execute([null!, data, null!]));
        // The script holds the origin of its latest run, so it is saved here before the second run
        // replaces it.
        var first = script._guidFlag;
        Assert.True(Guid.TryParse(first, out _));
        Assert.Single(data.enemyTeamData.BuffsManager[first]);
        Assert.Single(data.enemyTeamData.Characters[0].BuffsManager[first]);
        // After this run the team and its first general hold two buffs each, one per origin.
        // Removing the first origin must leave exactly one on each, which shows that the runs can
        // be undone separately.
        Drain(script.Execute([null!, data, null!]));
        Assert.NotEqual(first, script._guidFlag);
        data.enemyTeamData.BuffsManager.Remove(first);
        data.enemyTeamData.Characters[0].BuffsManager.Remove(first);
        Assert.Single(data.enemyTeamData.BuffsManager.All);
        Assert.Single(data.enemyTeamData.Characters[0].BuffsManager.All);
    }
}
