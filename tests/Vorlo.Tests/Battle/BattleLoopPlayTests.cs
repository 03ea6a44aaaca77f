/*
 * Plays whole battles by scheduling key presses on a frame-driven host, then judges them by what
 * came out: the BattleEnded results, the party's soldiers, money and position, the open menus, and
 * the recorded audio and draw commands. A test creates its BattlePlay first, because the battle
 * system, the UI and the walking team are then read through static members. One test walks into a
 * random encounter; the others mostly build a BattleInfo with Info, hand it to Open and wait for
 * the menu before pressing anything. Tests that care about the outcome subscribe to BattleEnded
 * before the battle starts, so that the single expected result is in their list.
 */
using Vorlo.Battle;
using Vorlo.Battle.Commands;
using Vorlo.Engine;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Tests.World;
using Vorlo.Framework;

namespace Vorlo.Tests.Battle;

/// <summary>Battles on the real game, played with the keys from the encounter to the field again.</summary>
public sealed class BattleLoopPlayTests
{
    /// <summary>
    /// The check runs in a circle: the walking team's state is noted, a step starts the battle,
    /// attacks finish it, and the field is compared with the notes.
    /// </summary>
    [Fact]
    public void ARandomEncounterIsWonWithTheKeysAndThePartyWalksOnFromTheSameTileWithItsMusic()
    {
        using var p = new BattlePlay();
        var team = TeamManager.Require();
        // Noted before the battle, because the rewards are checked as differences from these
        // values.
        int money = team.Money, exp = team.Exp;
        var results = new List<int>();
        SceneManager.Require().BattleEnded += results.Add;

        // One step to the right meets the enemy: the steps since the last battle are many and the rate is sure.
        WalkFixture.Team.MeetStep = 500;
        WalkFixture.Team.MeetEnemyRatio = 100;
        // The key goes down on the frame after the current one, so the host still has that frame
        // to run when the press is due.
        p.Keys.Hold(p.Host.Frame + 1, Key.Right, 4);
        p.RunUntil(() => BattlePlay.System != null, 600);
        // Read only now, after the step that met the enemy, so it is the tile the party must stand
        // on again after the battle.
        var start = WalkFixture.Team.HeadPosition;
        Assert.Equal(BattlePlay.Tile + new System.Numerics.Vector2(1, 0), start);
        // This reference is kept because the data and the end command are read from it after the
        // battle is over.
        var system = BattlePlay.System!;
        Assert.True(BattlePlay.UI!.PlayerMonos.Count > 0);
        var enemies = system.data.enemyTeamData.Characters.Count;
        Assert.InRange(enemies, 1, 5);
        Assert.True(p.AttackUntilTheEnd() >= 1);

        // Comparing the whole list also proves that the event was raised exactly once.
        Assert.Equal([BattleEndType.Victory], results);
        Assert.True(system.data.IsVictory);
        Assert.Equal("walk", WalkFixture.SceneName);
        Assert.Equal(start, WalkFixture.Team.HeadPosition);
        var end = system.EndCommand!;
        // Without a gain above zero the experience comparison below would also pass if nothing had
        // been awarded.
        Assert.True(end.ExpWon > 0);
        Assert.Equal(exp + end.ExpWon, team.Exp);
        Assert.Equal(money + end.MoneyWon, team.Money);
        Assert.Contains(end.Texts, t => t.Contains("作战中得到胜利", StringComparison.Ordinal));
        Assert.Contains(p.Walk.T.Backend.AudioLog.Played, a => a.clip.Name.EndsWith("Battle_Victory", StringComparison.Ordinal));
        // Either hurt clip will do, since nothing here scripts whether a strike is a critical one.
        Assert.Contains(p.Walk.T.Backend.AudioLog.Played, a => a.clip.Name.EndsWith("Attack_Hurt", StringComparison.Ordinal) || a.clip.Name.EndsWith("Attack_Crit_Hurt", StringComparison.Ordinal));
        // The field's music plays again once the battle has gone.
        Assert.Equal(SceneManager.Require().CurrentData!.BackgroundMusic?.Name, p.Walk.T.Backend.AudioLog.Played.Last(a => a.clip.Name.Contains("BGM", StringComparison.Ordinal)).clip.Name);
    }
}

/// <summary>Story-like battles on the real game with the keys: the menu, going back, the all-out attack, retreat and defeat.</summary>
public sealed class BattleMenuPlayTests
{
    /// <summary>
    /// Loads the character record with id 1 from the game's own assets, so these enemies have
    /// whatever sheet and palette that record brings.
    /// </summary>
    private static Characters.CharacterData Soldier => ResourceManager.LoadResources<Characters.CharacterData>(Framework.ResourceModule.CharacterAsset, 1)!;

    /// <summary>A battle against <paramref name="count"/> soldiers of <paramref name="hp"/> soldiers and <paramref name="atk"/> attack.</summary>
    private static BattleInfo Info(int count, int hp, int atk, int withDrawnRate = 70, bool notBackToTitle = false)
    {
        // The flag isFailedNotBackToTitle decides whether a lost battle ends as Event on the field
        // or as Failed at the title; the lost-battle test runs both.
        var info = new BattleInfo
        {
            battleType = BattleType.Common, terrainType = Framework.TerrainType.FlatGround, exp = 10, money = 10,
            withDrawnRate = withDrawnRate, isFailedNotBackToTitle = notBackToTitle, IsHasCityDefense = false,
        };
        // Info(2, 5000, 1) gives 兵0 and 兵1 with 5000 soldiers and 1 attack each. A count of 0
        // leaves the list empty, which the test of a battle that cannot be set up depends on.
        for (var i = 0; i < count; i++)
            info.enemies.Add(new Characters.BattleCharacterData { tag = "兵" + i, characterData = Soldier, maxHp = hp, atk = atk, def = 10 });
        return info;
    }

    /// <summary>
    /// Only one order is ever confirmed here and it is taken back again, so the battle stays in the
    /// choosing phase throughout and the same two generals can be compared by reference.
    /// </summary>
    [Fact]
    public void TheFirstGeneralsMenuOffersTheAllOutAttackAndTheRetreatAndCancelGoesBackToThePreviousGeneral()
    {
        using var p = new BattlePlay();
        p.Open(Info(2, 5000, 1));
        Assert.True(p.WaitForMenu());
        var ui = BattlePlay.UI!;
        var data = BattlePlay.System!.data;
        var first = data.selectCommandDispatcher.CurrentCharacter!;
        Assert.Equal(["攻击", "总攻", "谋略", "部将", "宝物", "撤退"], ui.Menu.Labels);
        // Cancel on the first general opens his menu again.
        p.Tap(Key.Escape, 10);
        Assert.True(p.WaitForMenu());
        Assert.Same(first, data.selectCommandDispatcher.CurrentCharacter);

        // The first Enter takes 攻击 and opens the target picker, the second confirms the target and
        // passes the choice to the next general.
        p.Tap(Key.Enter);
        p.Tap(Key.Enter);
        Assert.True(p.WaitForMenu());
        var second = data.selectCommandDispatcher.CurrentCharacter!;
        Assert.NotSame(first, second);
        Assert.IsType<AttackExecuteCommand>(first.ExecuteCommand);
        // The second general gets 防御 where the first has 总攻, and no 撤退: those two orders concern
        // the whole side and are offered to the first general only.
        Assert.Equal(["攻击", "防御", "谋略", "部将", "宝物"], ui.Menu.Labels);
        Assert.Equal(second.Name, ui.Menu.Title);

        // Back to the first: his menu opens anew and his order is dropped.
        p.Tap(Key.Escape, 10);
        Assert.True(p.WaitForMenu());
        Assert.Same(first, data.selectCommandDispatcher.CurrentCharacter);
        // The dropped order matters, because a leftover one would make him look as if he had
        // already chosen.
        Assert.Null(first.ExecuteCommand);
        Assert.Equal(first.Name, ui.Menu.Title);

        // A target picked, then Cancel in the picker: back to the same general's menu, which stays open.
        p.Tap(Key.Enter);
        Assert.True(ui.EnemyTargets.IsOpen);
        p.Tap(Key.Escape, 10);
        Assert.False(ui.EnemyTargets.IsOpen);
        Assert.True(p.WaitForMenu());
        Assert.Same(first, data.selectCommandDispatcher.CurrentCharacter);

        // Tactics with a living adviser: the tactic-type list opens over the menu; Cancel closes it and the menu stays.
        p.Tap(Key.Down);
        // Two steps down lead from 攻击 over 总攻 to 谋略, the third entry.
        p.Tap(Key.Down);
        p.Tap(Key.Enter, 10);
        // The adviser is checked before the list, so a party without a living one fails here and
        // not with an unexplained closed list.
        var adviser = TeamManager.Require().Adviser;
        Assert.NotNull(adviser);
        Assert.False(adviser.IsDead);
        Assert.True(ui.List.IsOpen);
        // Only the labels from the fifth on are compared.
        Assert.Equal(["计策", "阵型"], ui.List.Labels.Skip(4));
        p.Tap(Key.Escape, 10);
        Assert.False(ui.List.IsOpen);
        Assert.True(p.WaitForMenu());
        Assert.Same(first, data.selectCommandDispatcher.CurrentCharacter);
    }

    /// <summary>
    /// Works on the renderer's recorded commands: names, soldier counts and menu entries are looked
    /// up among the texts, portraits, terrain and palette shader among the textures.
    /// </summary>
    [Fact]
    public void TheScreenShowsBothSidesAndTheMenuWithEveryGeneralInHisColours()
    {
        using var p = new BattlePlay();
        p.Open(Info(3, 500, 1));
        Assert.True(p.WaitForMenu());
        // One more frame is run after the menu has opened, so that the lists read below come from
        // a draw that includes it.
        p.Host.RunFrame();
        var data = BattlePlay.System!.data;
        var texts = p.Walk.T.Backend.Renderer.Texts.ToList();
        foreach (var c in data.playerTeamData.Characters.Concat(data.enemyTeamData.Characters))
        {
            Assert.Contains(c.Name, texts);
            Assert.Contains(c.Hp.ToString(System.Globalization.CultureInfo.InvariantCulture), texts);
        }
        // The label is matched by its end, which leaves room for something drawn in front of it.
        Assert.Contains(texts, s => s.EndsWith("攻击", StringComparison.Ordinal));
        Assert.Contains(texts, s => s.EndsWith("撤退", StringComparison.Ordinal));
        Assert.Contains("第1回合", texts);
        var sprites = p.Walk.T.Backend.Renderer.Commands.OfType<HeadlessRenderer.TextureCommand>().ToList();
        var paletted = data.playerTeamData.Characters.Concat(data.enemyTeamData.Characters).Count(c => c.CharacterData.modelPalette != null);
        // With no paletted general the comparison below would be true for any number of sprites,
        // so a minimum is demanded first.
        Assert.True(paletted >= 3);
        Assert.True(sprites.Count(s => s.Material?.ShaderName == Characters.GeneralPaletteShader.Name) >= paletted);
        // The terrain behind both sides, and the acting general's portrait.
        Assert.Contains(sprites, s => s.Texture == data.BattleTerrain!.background!.Texture);
        Assert.Contains(sprites, s => s.Texture == data.selectCommandDispatcher.CurrentCharacter!.Character.Profile!.Texture);
    }

    /// <summary>
    /// With enemies 0, 1 and 2 and number 1 fallen, the picker starts at 0. Down skips 1 and gives
    /// 2, Down wraps to 0, Up wraps to 2, and Right moves forward like Down and gives 0.
    /// </summary>
    [Fact]
    public void TheTargetPickerStepsOverTheLivingEnemiesOnlyAndWraps()
    {
        using var p = new BattlePlay();
        p.Open(Info(3, 500, 1));
        Assert.True(p.WaitForMenu());
        var data = BattlePlay.System!.data;
        // The enemy falls before the picker opens, so the picker meets him already at zero
        // soldiers.
        data.enemyTeamData.Characters[1].Hp = 0;
        var ui = BattlePlay.UI!;
        p.Tap(Key.Enter);
        Assert.Equal(0, ui.EnemyTargets.CurrentIndex);
        var seen = new List<int>();
        foreach (var key in new[] { Key.Down, Key.Down, Key.Up, Key.Right })
        {
            p.Tap(key);
            // The index counts the enemy's whole team and not just the living: the second living
            // enemy is 2, not 1.
            seen.Add(ui.EnemyTargets.CurrentIndex);
        }
        Assert.Equal([2, 0, 2, 0], seen);
        p.Tap(Key.Up);
        // Taken before Enter, because confirming the target moves the dispatcher on to another
        // general.
        var general = data.selectCommandDispatcher.CurrentCharacter!;
        p.Tap(Key.Enter);
        Assert.Equal(2, Assert.IsType<AttackExecuteCommand>(general.ExecuteCommand).TargetIndex);
    }

    /// <summary>
    /// After the one order no key is pressed again, so reaching the Execute status, and later turn
    /// 2, shows that no menu was waiting for an answer.
    /// </summary>
    [Fact]
    public void AfterTheAllOutAttackNoFurtherGeneralIsAskedAndBothSidesCharge()
    {
        using var p = new BattlePlay();
        p.Open(Info(2, 5000, 1));
        Assert.True(p.WaitForMenu());
        var data = BattlePlay.System!.data;
        p.Tap(Key.Down);
        p.Tap(Key.Enter);
        p.RunUntil(() => BattlePlay.System!.CurrentStatus == BattleSystem.Status.Execute, 600);
        Assert.NotNull(data.OffensiveCommand);
        // The other generals were given orders without being asked, each with RandomTarget in
        // place of a chosen enemy.
        Assert.All(data.playerTeamData.Characters, c => Assert.Equal(ExecuteCommand.RandomTarget, c.ExecuteCommand!.TargetIndex));
        p.RunUntil(() => data.playerTeamData.AliveCharacters.All(c => c.IsOffensive) && data.enemyTeamData.AliveCharacters.All(c => c.IsOffensive), 600);
        // The next turn asks nobody either.
        p.RunUntil(() => data.Turn == 2 && BattlePlay.System!.CurrentStatus == BattleSystem.Status.Execute, 3000);
        Assert.False(BattlePlay.UI!.Menu.IsOpen);
    }

    /// <summary>
    /// The rates 100 and 0 make the outcome certain whatever is drawn, so the test needs no
    /// scripted random.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(0, false)]
    public void ARetreatLeavesTheBattleForTheSameTileOrFailsAndTheEnemyStrikes(int rate, bool leaves)
    {
        using var p = new BattlePlay();
        var start = WalkFixture.Team.HeadPosition;
        var results = new List<int>();
        SceneManager.Require().BattleEnded += results.Add;
        p.Open(Info(1, 300, 1, rate));
        Assert.True(p.WaitForMenu());
        // Up from the first entry wraps to the last: 撤退.
        p.Tap(Key.Up);
        // Checks the entry before it is confirmed, so a change in the menu's order fails here and
        // does not silently give another command.
        Assert.Equal("撤退", BattlePlay.UI!.Menu.Labels[BattlePlay.UI.Menu.Index]);
        p.Tap(Key.Enter);
        var system = BattlePlay.System!;
        if (leaves)
        {
            p.RunUntil(() => !p.InBattle, 3000);
            Assert.Equal([BattleEndType.WidthDrawn], results);
            Assert.Equal(start, WalkFixture.Team.HeadPosition);
            Assert.Equal("walk", WalkFixture.SceneName);
            return;
        }
        // Turn 2 is reached only when the turn of the failed retreat has been played out.
        p.RunUntil(() => system.data.Turn == 2, 3000);
        Assert.False(system.data.IsWithDrawnSuccess);
        Assert.True(system.data.playerTeamData.Characters.Sum(c => c.Hp) < system.data.playerTeamData.Characters.Sum(c => c.MaxHp));
        // The enemy still has his full 300, so the party did not strike in the turn it tried to
        // flee.
        Assert.Equal(300, system.data.enemyTeamData.Characters[0].Hp);
        p.AttackUntilTheEnd();
        // One entry only: the failed retreat itself reported no result.
        Assert.Equal([BattleEndType.Victory], results);
    }

    /// <summary>
    /// Five enemies of 60000 soldiers and 999 attack make sure the party falls before it can win,
    /// so the flag alone separates the two cases.
    /// </summary>
    [Theory]
    [InlineData(false, BattleEndType.Failed)]
    [InlineData(true, BattleEndType.Event)]
    public void ALostBattleGoesToTheTitleOrWhenMarkedBackToTheFieldWithTheFallenAtOneSoldier(bool notBackToTitle, int expected)
    {
        using var p = new BattlePlay();
        var results = new List<int>();
        SceneManager.Require().BattleEnded += results.Add;
        p.Open(Info(5, 60000, 999, notBackToTitle: notBackToTitle));
        p.AttackUntilTheEnd();
        Assert.Equal([expected], results);
        if (expected == BattleEndType.Failed)
        {
            // The title scene may come up some frames after the result was reported, so the test
            // runs on until it is there.
            p.RunUntil(() => WalkFixture.SceneName == SceneManager.TitleSceneName, 600);
            Assert.Contains(p.Walk.T.Backend.AudioLog.Played, a => a.clip.Name.EndsWith("Battle_Failed", StringComparison.Ordinal));
            return;
        }
        Assert.Equal("walk", WalkFixture.SceneName);
        Assert.All(TeamManager.Require().Characters, c => Assert.Equal(1, c.Hp));
    }

    /// <summary>
    /// Both the battle's seed and the key sequence's seed are fixed, so a battle that got stuck
    /// would get stuck again on the next run.
    /// </summary>
    [Fact]
    public void MashingKeysThroughABattleNeverLeavesItStuck()
    {
        using var p = new BattlePlay(seed: 5);
        p.Open(Info(3, 400, 20));
        var keys = new[] { Key.Enter, Key.Escape, Key.Up, Key.Down, Key.Left, Key.Right, Key.Z, Key.X };
        var random = new SeededRandom(12345);
        // Steps of 3 up to 40,000 allow at most 13,334 rounds. The loop also stops at that bound,
        // so the check after it tells an ended battle from a stuck one.
        for (var frame = 0; frame < 40_000 && p.InBattle; frame += 3)
        {
            // The upper bound of Range is exclusive, so the draw is 0 or 1 and about half of the
            // rounds press a key.
            if (random.Range(0, 2) == 0) p.Keys.Tap(p.Host.Frame + 1, keys[random.Range(0, keys.Length)]);
            p.Host.RunFrames(3);
        }
        Assert.False(p.InBattle);
    }

    /// <summary>
    /// An empty enemy list makes the set-up throw. The error has to reach the log and the party has
    /// to get a WidthDrawn result, or the game would hang between the two scenes.
    /// </summary>
    [Fact]
    public void ABattleThatCannotBeSetUpIsLoggedAndThePartyIsBackOnTheField()
    {
        using var p = new BattlePlay();
        var results = new List<int>();
        SceneManager.Require().BattleEnded += results.Add;
        // Emptied first, so that the error line found at the end can only come from this battle.
        Log.ClearRecent();
        // TransitionToBattle takes no argument, so the battle has to be in CurrentBattleInfo
        // before it is called.
        GameManager.Require().CurrentBattleInfo = Info(0, 100, 1);
        SceneManager.Require().TransitionToBattle();
        p.RunUntil(() => results.Count > 0, 600);
        Assert.Equal([BattleEndType.WidthDrawn], results);
        Assert.False(p.InBattle);
        Assert.Equal("walk", WalkFixture.SceneName);
        Assert.Contains(Log.RecentLines, l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains("战斗未初始化敌人", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEnemyWithoutHisSheetIsFoughtByNameAndBar()
    {
        using var p = new BattlePlay();
        var info = Info(1, 100, 1);
        // A record of the fixtures: a name and stats, no sheet and no palette.
        info.enemies[0].characterData = BattleFixtures.Record("无像兵", 995);
        // Makes sure the record really lacks the sheet, since otherwise the battle would prove
        // nothing about drawing without one.
        Assert.Null(info.enemies[0].characterData!.modelTexture);
        var results = new List<int>();
        SceneManager.Require().BattleEnded += results.Add;
        p.Open(info);
        p.AttackUntilTheEnd();
        Assert.Equal([BattleEndType.Victory], results);
    }
}
