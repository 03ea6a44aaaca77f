/*
 * Plays battles through their menus with key presses and checks both the screen and the model
 * behind it. A test starts the game with BattlePlay, which has to come first because TeamManager,
 * ResourceManager and BattlePlay's UI and System are reached statically; it then prepares the
 * party, opens a battle from Info and waits for the menu. Keys gives one general his order, which
 * is read from his ExecuteCommand, and PlayTurn lets the others attack and carries the turn
 * through. What shows for only some frames is caught by the callback passed to PlayTurn.
 */
using Vorlo.Battle;
using Vorlo.Battle.Buffs;
using Vorlo.Battle.Commands;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Tests.Battle;

/// <summary>Tactics, items, formations and the general's page in battles on the real game, chosen with the keys.</summary>
public sealed class TacticPlayTests
{
    private static CharacterData Soldier => ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, 1)!;

    /// <summary>
    /// Builds a battle against count copies of one soldier. The default terrain allows fire, water,
    /// healing and buffs; a test that wants a tactic refused passes a set without its property. The
    /// default hp of 5000 is the number the fire test counts its loss from.
    /// </summary>
    private static BattleInfo Info(int count, Property terrain = Property.Fire | Property.Water | Property.Heal | Property.Buff, int hp = 5000)
    {
        var info = new BattleInfo
        {
            battleType = BattleType.Common, terrainType = TerrainType.FlatGround, terrainProperty = terrain, exp = 10, money = 10,
            withDrawnRate = 70, IsHasCityDefense = false,
        };
        // The enemies share one character record, so the index in the tag is what tells them
        // apart: 兵0, 兵1 and so on.
        for (var i = 0; i < count; i++)
            info.enemies.Add(new BattleCharacterData { tag = "兵" + i, characterData = Soldier, maxHp = hp, atk = 1, def = 10 });
        return info;
    }

    /// <summary>The fire tactic of the content, made sure to succeed.</summary>
    private static Skill SureFire()
    {
        var fire = ResourceManager.LoadResources<Skill>(ResourceModule.SkillAsset, 101)!;
        // A new Skill is filled in, leaving the loaded record as it is. Only the fields named here
        // are carried over, and hitRate is set to 1.
        return new Skill
        {
            id = fire.id, skillName = fire.skillName, cost = fire.cost, hitRate = 1, damageCoefficient = fire.damageCoefficient, property = fire.property,
            animEffect = fire.animEffect, text = fire.text, useScope = UseScope.Battle,
        };
    }

    /// <summary>
    /// Replaces the adviser's tactics with the given ones, so the first one given heads its list,
    /// and sets the party's points. With no skills passed he is left with none. His formations are
    /// not touched; tests that need a known list clear it themselves.
    /// </summary>
    private static TeamManager Party(int mp, params Skill[] skills)
    {
        var team = TeamManager.Require();
        var adviser = team.Adviser!;
        adviser.Skills.Clear();
        adviser.Skills.AddRange(skills);
        team.MaxMp = 255;
        team.MP = mp;
        return team;
    }

    /// <summary>
    /// Presses the keys blindly, one after the other. A sequence is right only for the menu order
    /// and the cursor it starts from, so a changed menu entry means changing the sequences in these
    /// tests.
    /// </summary>
    private static void Keys(BattlePlay p, params Key[] keys)
    {
        foreach (var k in keys) p.Tap(k, 6);
    }

    /// <summary>
    /// Plays the rest of this turn: every general still to choose attacks the first enemy, lines are read on, and
    /// <paramref name="onFrame"/> sees every frame; it ends at the next turn's menu or the battle's end.
    /// </summary>
    private static void PlayTurn(BattlePlay p, Action? onFrame = null)
    {
        var ui = BattlePlay.UI!;
        var data = BattlePlay.System!.data;
        var turn = data.Turn;
        for (var i = 0; i < 6000 && p.InBattle; i++)
        {
            // The menu counts as waiting only when it has a click handler and neither the target
            // choice nor a list lies over it.
            if (ui.Menu is { IsOpen: true, Clicked: not null } && !ui.EnemyTargets.IsOpen && !ui.List.IsOpen)
            {
                // The turn number has moved on, so this menu belongs to the next turn. Returning
                // before a key is pressed leaves its first general without an order for the
                // caller.
                if (data.Turn != turn) return;
                // The first Enter takes the menu's first entry, the attack, and the second takes
                // the first enemy.
                Keys(p, Key.Enter, Key.Enter);
                continue;
            }
            if (ui.TextBox.ContinueShown)
            {
                p.Tap(Key.Enter);
                continue;
            }
            p.Host.RunFrame();
            // Called only after a frame stepped here; the branches above tap their keys and go
            // round again without it.
            onFrame?.Invoke();
        }
        // Reached when the battle has ended, which is fine, or when 6000 rounds have passed with
        // the battle still on, which fails.
        Assert.False(p.InBattle, "the turn did not end");
    }

    [Fact]
    public void AFireTacticCastFromTheMenuBurnsItsTargetWithItsStripAndSoundAndThePartyPaysItsPoints()
    {
        using var p = new BattlePlay();
        var fire = SureFire();
        var team = Party(40, fire);
        var mp = team.MP;
        Assert.True(mp >= fire.cost);
        p.Open(Info(2));
        Assert.True(p.WaitForMenu());
        var ui = BattlePlay.UI!;
        var data = BattlePlay.System!.data;
        var caster = data.selectCommandDispatcher.CurrentCharacter!;
        // Two steps down lead to the third entry, which opens the list with the fire tactic at its
        // head.
        Keys(p, Key.Down, Key.Down, Key.Enter);
        Assert.True(ui.List.IsOpen);
        Assert.Equal(fire.skillName, ui.List.Labels[0]);
        Assert.Equal(("策略点", mp.ToString(System.Globalization.CultureInfo.InvariantCulture), "4"), (ui.LeftLabel.Label, ui.LeftLabel.Value, ui.RightLabel.Value));
        Keys(p, Key.Enter);
        Assert.True(ui.EnemyTargets.IsOpen);
        // Down moves from the first enemy to the second. The other generals attack the first one
        // in PlayTurn, so the tactic alone accounts for what the second loses.
        Keys(p, Key.Down, Key.Enter);
        var order = Assert.IsType<SkillExecuteCommand>(caster.ExecuteCommand);
        Assert.Equal(1, order.TargetIndex);
        // The points are paid when the order is given, not when it is carried out; the same check
        // after the turn shows that they are not taken twice.
        Assert.Equal(mp - fire.cost, team.MP);

        var target = data.enemyTeamData.Characters[1];
        var played = false;
        // A floating number stays up for several frames, and the set folds those sightings into
        // one value.
        var floated = new HashSet<int>();
        PlayTurn(p, () =>
        {
            played |= ui.EnemyMonos[1].EffectFrame is { } frame && frame.Texture == fire.animEffect!.effectModel;
            foreach (var n in ui.EnemyMonos[1].Numbers) floated.Add(n.Value);
        });
        var outcome = Assert.Single(order.Outcomes);
        Assert.True(played, "the fire strip showed on the target");
        Assert.Same(target, outcome.Hurt);
        Assert.True(outcome.Value < 0);
        // Value is negative for a loss: a Value of -120 would leave 4880 of the 5000 soldiers, and
        // the text would name 120.
        Assert.Equal(5000 + outcome.Value, target.Hp);
        Assert.Equal([outcome.Value], floated);

        Assert.Contains(caster.Name + " 使用 " + fire.skillName + "\n", order.Told);
        Assert.Contains(target.Name + " 损失 " + (-outcome.Value).ToString(System.Globalization.CultureInfo.InvariantCulture) + " 士兵", order.Told);
        Assert.Contains(p.Walk.T.Backend.AudioLog.Played, a => a.clip.Name.EndsWith("Skill", StringComparison.Ordinal));
        Assert.Equal(mp - fire.cost, team.MP);
    }

    [Fact]
    public void ARousingTacticFromTheOtherTacticsRaisesTheSidesAttackUntilTheTurnEndItsCountRunsOut()
    {
        using var p = new BattlePlay();
        var rouse = ResourceManager.LoadResources<Skill>(ResourceModule.SkillAsset, 121)!;
        Party(40, rouse);
        // The buff may need several turns to run out while the generals keep attacking, so the
        // enemies get 60000 soldiers to keep the battle going.
        p.Open(Info(2, hp: 60000));
        Assert.True(p.WaitForMenu());
        var ui = BattlePlay.UI!;
        var data = BattlePlay.System!.data;
        var side = data.playerTeamData;
        var general = side.Characters[0];
        var atk = general.Character.Atk;
        var caster = data.selectCommandDispatcher.CurrentCharacter!;
        // 谋略, then 计策 (the sixth entry up from the first is the fifth), then 激励 on the whole side at once.
        Keys(p, Key.Down, Key.Down, Key.Enter, Key.Up, Key.Up, Key.Enter);
        Assert.Equal([rouse.skillName], ui.List.Labels);
        Keys(p, Key.Enter);
        // The order aims at the whole side, so no target is asked for after the tactic is chosen.
        Assert.Equal(ExecuteCommand.WholeSide, Assert.IsType<SkillExecuteCommand>(caster.ExecuteCommand).TargetIndex);

        BattleBuff? buff = null;
        var rest = -1;
        var endedAt = -1;
        var told = new List<string>();
        // Eight turns are enough for the longest count accepted below, which is six; the loop
        // stops sooner once the buff has gone.
        for (var turn = 1; turn <= 8 && endedAt < 0 && p.InBattle; turn++)
            PlayTurn(p, () =>
            {
                var given = side.BuffsManager["121"];
                var now = given.Count > 0 ? given[0] : null;
                if (buff == null && now != null)
                {
                    buff = now;
                    // The count is kept at first sight, because it runs down as turns end.
                    rest = now.RestTurn;
                    // The raised attack is cut to a whole number: 57 would become 68.4 and count
                    // as 68.
                    Assert.Equal((int)(atk * 1.2f), general.Atk);
                }
                // Takes the turn number on the first frame without the buff. A count of 3 has to
                // give 3 here, so the buff must go before the turn number moves on.
                if (buff != null && now == null && endedAt < 0) endedAt = data.Turn;
                if (ui.TextBox.Visible) told.Add(ui.TextBox.Text);
            });
        Assert.NotNull(buff);
        Assert.InRange(rest, 1, 6);
        // Cast in turn 1 with n turn ends to run: gone at the end of turn n.
        Assert.Equal(rest, endedAt);
        Assert.Equal(atk, general.Atk);
        Assert.Contains(told, t => t == rouse.skillName + " 的作用消失了");
    }

    [Theory]
    // Going back from the next general gives back a tactic's points and a formation's.
    [InlineData("tactic")]
    [InlineData("formation")]
    public void GoingBackToTheGeneralGivesThePointsOfHisOrderBack(string order)
    {
        using var p = new BattlePlay();
        var team = Party(40, SureFire());
        var scales = ResourceManager.LoadResources<Formation>(ResourceModule.FormationAsset, 2)!;
        // Brings the party up to five, since a side of three is refused a formation.
        foreach (var id in new[] { 104, 105 }) team.characters.Add(Character.Init(id, 1, true));
        team.Adviser!.Formations.Add(scales);
        var mp = team.MP;
        p.Open(Info(2));
        Assert.True(p.WaitForMenu());
        var data = BattlePlay.System!.data;
        var first = data.selectCommandDispatcher.CurrentCharacter!;
        // After the third entry is open, the tactic needs one Enter to be chosen and one for the
        // first enemy. The formation needs Up to reach its entry, Enter to open the list and Enter
        // to choose, with no target to pick.
        if (order == "tactic") Keys(p, Key.Down, Key.Down, Key.Enter, Key.Enter, Key.Enter);
        else Keys(p, Key.Down, Key.Down, Key.Enter, Key.Up, Key.Enter, Key.Enter);
        Assert.NotNull(first.ExecuteCommand);
        Assert.Equal(mp - (order == "tactic" ? 4 : scales.cost), team.MP);
        Assert.True(p.WaitForMenu());
        // Escape is pressed in the next general's menu. It steps back to the one before him, drops
        // his order and returns its points.
        Keys(p, Key.Escape);
        Assert.True(p.WaitForMenu());
        Assert.Same(first, data.selectCommandDispatcher.CurrentCharacter);
        Assert.Null(first.ExecuteCommand);
        Assert.Equal(mp, team.MP);
    }

    [Fact]
    public void AnElementalTacticIsRefusedWhereTheTerrainForbidsItAndNothingIsPaid()
    {
        using var p = new BattlePlay();
        var fire = SureFire();
        var team = Party(40, fire);
        var mp = team.MP;
        // The terrain leaves out Fire, the property of the tactic about to be chosen.
        p.Open(Info(2, Property.Water | Property.Heal | Property.Buff));
        Assert.True(p.WaitForMenu());
        var ui = BattlePlay.UI!;
        var caster = BattlePlay.System!.data.selectCommandDispatcher.CurrentCharacter!;
        Keys(p, Key.Down, Key.Down, Key.Enter, Key.Enter);
        Assert.Equal(SkillCommand.TerrainToast + fire.skillName, ui.TextBox.Text);
        // A refusal leaves the general at the list: no target choice opens, no order is set and no
        // points go.
        Assert.True(ui.List.IsOpen);
        Assert.False(ui.EnemyTargets.IsOpen);
        Assert.Null(caster.ExecuteCommand);
        Assert.Equal(mp, team.MP);
        // Cancel takes the list away and the menu of the same general is there again.
        p.Host.RunFrames(60);
        // The frames run before this keep the key from being spent on the message, since a key
        // pressed while a refusal is showing may only put it away.
        Keys(p, Key.Escape);
        Assert.True(p.WaitForMenu());
        Assert.Same(caster, BattlePlay.System!.data.selectCommandDispatcher.CurrentCharacter);
    }

    [Fact]
    public void AnItemUsedInBattleHealsItsTargetAndGoingBackToTheGeneralPutsItBack()
    {
        using var p = new BattlePlay();
        var bag = TeamManager.Require().inventory;
        var medicine = (ConsumableItem)bag.FindSlot(2001)!.item!;
        var count = bag.ItemCount(medicine);
        p.Open(Info(2));
        Assert.True(p.WaitForMenu());
        var ui = BattlePlay.UI!;
        var data = BattlePlay.System!.data;
        var patient = data.playerTeamData.Characters[1];
        // The wound of 160 is larger than the 150 the medicine restores, so the whole heal fits
        // below the maximum.
        patient.Hp = patient.MaxHp - 160;
        var user = data.selectCommandDispatcher.CurrentCharacter!;

        Keys(p, Key.Down, Key.Down, Key.Down, Key.Down, Key.Enter);
        Assert.True(ui.List.IsOpen);
        Assert.Equal(medicine.itemName, ui.List.Labels[0]);
        Assert.Equal(("持有", count.ToString(System.Globalization.CultureInfo.InvariantCulture)), (ui.LeftLabel.Label, ui.LeftLabel.Value));
        Keys(p, Key.Enter);
        Assert.True(ui.PlayerTargets.IsOpen);
        Keys(p, Key.Down, Key.Enter);
        Assert.IsType<ItemExecuteCommand>(user.ExecuteCommand);
        // The medicine leaves the bag as soon as the order is given, which is why stepping back
        // has to return it.
        Assert.Equal(count - 1, bag.ItemCount(medicine));

        // The next general goes back: the medicine comes back to the bag; choose it again.
        Assert.True(p.WaitForMenu());
        Keys(p, Key.Escape);
        Assert.True(p.WaitForMenu());
        Assert.Same(user, data.selectCommandDispatcher.CurrentCharacter);
        Assert.Equal(count, bag.ItemCount(medicine));
        // The whole path in one go: the fifth entry, the first item, then the second general as
        // its target.
        Keys(p, Key.Down, Key.Down, Key.Down, Key.Down, Key.Enter, Key.Enter, Key.Down, Key.Enter);
        var order = Assert.IsType<ItemExecuteCommand>(user.ExecuteCommand);
        Assert.Equal(count - 1, bag.ItemCount(medicine));

        var healed = false;
        // Heals float as positive numbers and losses as negative ones, so 150 cannot be mistaken
        // for a hit.
        PlayTurn(p, () => healed |= ui.PlayerMonos[1].Numbers.Any(n => n.Value == 150));
        // The order's own record is checked and not the patient's Hp, which an enemy's attack in
        // the same turn could also change.
        Assert.Equal([(patient, 150)], order.Changes);
        Assert.True(healed, "the heal floats over the patient");
        Assert.Contains(patient.Name + " 恢复 150 士兵", order.Told);
        Assert.Equal(count - 1, bag.ItemCount(medicine));
    }

    [Fact]
    public void AFormationChosenFromTheMenuMovesTheGeneralsToItsStandsAppliesItsFactorsAndBreaksUpWhenItsTimeIsUp()
    {
        using var p = new BattlePlay();
        var team = Party(40);
        // A party of five can take up a formation.
        foreach (var id in new[] { 104, 105 }) team.characters.Add(Character.Init(id, 1, true));
        var scales = ResourceManager.LoadResources<Formation>(ResourceModule.FormationAsset, 2)!;
        // Clearing the list first makes the new formation its only entry, so a single Enter is
        // sure to choose it.
        team.Adviser!.Formations.Clear();
        team.Adviser.Formations.Add(scales);
        var mp = team.MP;
        p.Open(Info(2));
        Assert.True(p.WaitForMenu());
        var ui = BattlePlay.UI!;
        var data = BattlePlay.System!.data;
        Assert.Equal(5, data.playerTeamData.CharactersCount);
        Assert.True(data.playerTeamData.Formation!.IsDefault);
        var master = data.selectCommandDispatcher.CurrentCharacter!;
        Keys(p, Key.Down, Key.Down, Key.Enter);
        Keys(p, Key.Up, Key.Enter);
        Assert.Equal([scales.formationName], ui.List.Labels);
        Keys(p, Key.Enter);
        var order = Assert.IsType<FormationExecuteCommand>(master.ExecuteCommand);
        Assert.Equal(mp - scales.cost, team.MP);
        // The formation order carries the index of the general who gave it, not that of an enemy.
        Assert.Equal(master.BattleTeamIndex, order.Formation.TargetIndex);

        // The generals walk to the stands while the formation is taken up.
        var walked = false;
        // Both must hold in the same frame: generals also move for other reasons, and walking
        // counts only once the side has the new formation.
        PlayTurn(p, () => walked |= ui.PlayerMonos.Any(m => m.IsWalking) && data.playerTeamData.Formation?.Formation == scales);
        var formation = data.playerTeamData.Formation!;
        Assert.Same(scales, formation.Formation);
        Assert.True(walked);
        var stands = data.playerTeamData.Characters.Select(c => c.Position.OriginPos).ToList();
        // Generals take the stands in order: the first general gets the formation's first
        // position, the second the next, and so on.
        Assert.Equal(scales.positions.Select(s => s.OriginPos), stands);
        // Everyone stands at his place but the general now choosing, who has stepped forward.
        Assert.All(data.playerTeamData.Characters.Where(c => c != data.selectCommandDispatcher.CurrentCharacter),
            c => Assert.Equal(c.Position[BattlePosition.Dir.Origin], ui.PlayerMonos[c.BattleTeamIndex].LocalX, 3));
        // The factors belong to a stand and a terrain: the first stand raises attack to 1.15,
        // while the fifth has a getHurt of 0.8.
        Assert.Equal(1.15f, formation.Magnification(0, data.TerrainType)!.attack);
        Assert.Equal(0.8f, formation.Magnification(4, data.TerrainType)!.getHurt);
        Assert.Contains(master.Name + FormationExecuteCommand.SetText + scales.formationName, order.Told);

        // Its last turn: at the turn end the side's formation breaks up to the default one.
        formation.RestTurn = 1;
        var told = new List<string>();
        PlayTurn(p, () => told.Add(ui.TextBox.Visible ? ui.TextBox.Text : ""));
        Assert.True(data.playerTeamData.Formation!.IsDefault);
        Assert.Contains(told, t => t.EndsWith(BattleTeamData.DisperseText, StringComparison.Ordinal));
        Assert.All(data.playerTeamData.Characters, c => Assert.Equal(BattlePosition.Type.Normal, c.Position.OriginPos));
    }

    [Fact]
    public void AFormationIsRefusedToASideOfThreeAndTheNextKeyOnlyPutsTheMessageAway()
    {
        using var p = new BattlePlay();
        var team = Party(40);
        var scales = ResourceManager.LoadResources<Formation>(ResourceModule.FormationAsset, 2)!;
        team.Adviser!.Formations.Clear();
        team.Adviser.Formations.Add(scales);
        var mp = team.MP;
        p.Open(Info(2));
        Assert.True(p.WaitForMenu());
        var ui = BattlePlay.UI!;
        var general = BattlePlay.System!.data.selectCommandDispatcher.CurrentCharacter!;
        Assert.Equal(3, BattlePlay.System.data.playerTeamData.CharactersCount);
        // Up from the first entry reaches the formations, the next Enter opens their list and the
        // last one asks for the formation, which brings the refusal.
        Keys(p, Key.Down, Key.Down, Key.Enter, Key.Up, Key.Enter, Key.Enter);
        Assert.Equal(FormationCommand.TooFewToast, ui.TextBox.Text);
        Assert.True(ui.TextBox.Visible);
        Keys(p, Key.Enter);
        // Had the Enter also reached the list, it would have chosen the formation again and the
        // message would be back.
        Assert.False(ui.TextBox.Visible);
        Assert.True(ui.List.IsOpen);
        Assert.Null(general.ExecuteCommand);
        Assert.Equal(mp, team.MP);
    }

    [Fact]
    public void TheGeneralsPageShowsAnEnemyTurnsToTheNextAndTwoCancelsReturnToTheMenu()
    {
        using var p = new BattlePlay();
        p.Open(Info(3));
        Assert.True(p.WaitForMenu());
        var ui = BattlePlay.UI!;
        var data = BattlePlay.System!.data;
        var enemies = data.enemyTeamData.Characters;
        var general = data.selectCommandDispatcher.CurrentCharacter!;
        // Three steps down lead to the fourth entry, which asks for an enemy before the page
        // opens.
        Keys(p, Key.Down, Key.Down, Key.Down, Key.Enter);
        Assert.True(ui.EnemyTargets.IsOpen);
        Assert.False(ui.GeneralPanel.IsOpen);
        Keys(p, Key.Enter);
        Assert.True(ui.GeneralPanel.IsOpen);
        Assert.Same(enemies[0], ui.GeneralPanel.Character);
        // Profile(false) is the enemy's portrait. It has to follow the page from one general to
        // the next and be gone once the page closes.
        Assert.Same(enemies[0].Character.Profile, ui.Profile(false));
        Keys(p, Key.Right);
        Assert.Same(enemies[1], ui.GeneralPanel.Character);
        Assert.Same(enemies[1].Character.Profile, ui.Profile(false));
        Keys(p, Key.Left);
        Assert.Same(enemies[0], ui.GeneralPanel.Character);
        // Each Escape closes one layer: the first closes the page and leaves the enemy choice
        // open, the second closes that and brings the menu back.
        Keys(p, Key.Escape);
        Assert.False(ui.GeneralPanel.IsOpen);
        Assert.Null(ui.Profile(false));
        Assert.True(ui.EnemyTargets.IsOpen);
        Keys(p, Key.Escape);
        Assert.False(ui.EnemyTargets.IsOpen);
        Assert.True(p.WaitForMenu());
        Assert.True(ui.Menu.IsOpen);
        Assert.Same(general, data.selectCommandDispatcher.CurrentCharacter);
        // Looking at a page costs nothing: the same general is still choosing and has no order
        // yet.
        Assert.Null(general.ExecuteCommand);
    }
}
