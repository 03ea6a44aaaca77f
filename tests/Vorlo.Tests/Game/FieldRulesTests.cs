/*
 * Tests the game manager's rules on two footings: PartyFixture supplies a bare party with a
 * service registry, and TestHost.Game runs a whole game frame by frame where the dialogue box, the
 * records or a scene take part. A test usually builds generals and items with Records, calls the
 * rule, then reads the team, the bag or a fake that logged the calls. Messages of several pages
 * are enumerators, which Drain turns into lists. Both fixtures are disposed when their test ends.
 */
using Vorlo.Audio;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.GamePlay;
using Vorlo.Input;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Tests.Support;
using Vorlo.UI;
using Vorlo.Tests.UI;
using Vorlo.Framework;
using Vorlo.Settings;

namespace Vorlo.Tests.Game;

/// <summary>
/// The rules scripts and map objects change the game through: speakers, generals joining and leaving,
/// items and money, event keys, healing, and the training and level-up pages.
/// </summary>
public class FieldRulesTests
{
    /// <summary>
    /// Makes a general with a growth table, without which the level-up message has no page for him.
    /// MaxHp is read only after LevelUp, so he starts at full strength for level 1.
    /// </summary>
    private static Character Grower(string name, int hp = 300)
    {
        var data = Records.General(name, hp: hp);
        data.levelData = new HpLevelData { lv1 = 250, deltas = [0, 10, 20, 30, 40, 50, 60, 70, 80] };
        var c = new Character(data);
        c.LevelUp(1);
        c.Hp = c.MaxHp;
        return c;
    }

    // ------------------------------------------------------------------ healing

    public static TheoryData<float, int, int, int, int> HpCases => new()
    {
        // value, type, min, soldiers before, soldiers after (on a general of 300 at most)
        { 0.5f, 2, 0, 10, 160 },       // half the maximum
        { 0.5f, 2, 0, 200, 300 },      // clamped at the maximum
        { 0.5f, 1, 0, 101, 151 },      // half the current, rounded down
        { 37.9f, 0, 0, 100, 137 },     // a plain value is truncated
        { -37.9f, 0, 0, 100, 63 },     // toward zero
        { -100, 0, 1, 50, 1 },         // at least one soldier stays
        { -100, 0, 0, 50, 0 },         // none without a floor
        { 0, 0, 40, 0, 40 },           // the fallen are included and raised to the floor
    };

    /// <summary>
    /// Type 2 takes the value as a share of the maximum, type 1 as a share of the current strength
    /// and type 0 as a plain number. So 0.5 on a strength of 10 gives 10 + 150 = 160 under type 2,
    /// while 0.5 on 101 gives 151 under type 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(HpCases))]
    public void TeamAddHpChangesEveryMarchingGeneral(float value, int type, int min, int before, int after)
    {
        using var party = new PartyFixture();
        var generals = party.Join(Records.Fighter(hp: 300), Records.Fighter(hp: 300));
        // The expected numbers in the table rest on this maximum; with another one, 160 and the
        // clamp at 300 would not hold.
        Assert.All(generals, g => Assert.Equal(300, g.MaxHp));
        foreach (var g in generals) g.Hp = before;
        var reserve = Records.Fighter(hp: 300);
        // A reserve general gets the same starting strength but does not march, so the change must
        // pass him by.
        party.Team.JoinAlternateCharacters(reserve, false);
        reserve.Hp = before;

        party.Game!.TeamAddHp(value, type, min);

        Assert.All(generals, g => Assert.Equal(after, g.Hp));
        Assert.Equal(before, reserve.Hp);
    }

    [Fact]
    public void RestHealsAndFillsTheTacticPoints()
    {
        using var party = new PartyFixture();
        var (a, b) = (Records.Fighter(hp: 300), Records.Fighter(hp: 300));
        party.Join(a, b);
        a.Hp = 20;
        // One general is wounded and one has fallen; with resurrect set, both must end at the
        // maximum.
        b.Hp = 0;
        party.Team.MP = 0;

        party.Game!.Rest(resurrect: true);

        Assert.Equal([300, 300], new[] { a.Hp, b.Hp });
        Assert.Equal(party.Team.MaxMp, party.Team.MP);
        // Without this, a maximum of 0 would let untouched points pass as filled.
        Assert.True(party.Team.MP > 0);
    }

    // ------------------------------------------------------------------ level-up pages

    [Fact]
    public void LvUpMessageGivesOnePagePerLevelGeneralAndTacticPoints()
    {
        using var party = new PartyFixture();
        party.Team.ExpData = Records.Table(0, 10, 20, 30, 40, 50, 60, 70, 80);
        party.Join(Grower("甲"), Grower("乙"), Grower("丙"));

        var pages = Drain(party.Game!.LvUpMessage(5, 6));

        // Levels 5 and 6 each give one page for the party, one for each of the three generals and
        // one for the tactic points: ten in all.
        Assert.Equal(2 * (1 + 3 + 1), pages.Count);
        Assert.Equal(string.Format("{0}历练提高了，升至 {1}", TeamManager.TeamName, 5), pages[0]);
        Assert.Equal($"甲 兵力提高至 {party.Team.characters[0].HpLevelData!.Level(5)}\n", pages[1]);
        // The first page speaks of level 5 and the last of level 6, so the range includes both
        // ends and runs upwards.
        Assert.Equal($"谋略点提高至 {party.Team.MaxMpInLv(6)}", pages[^1]);
    }

    [Fact]
    public void LvUpMessageSkipsGeneralsWithoutGrowthAndNamesWhatIsLearned()
    {
        using var party = new PartyFixture();
        var fire = Records.Skill(31);
        var water = Records.Skill(32);
        var notHis = Records.Skill(33);
        var line = Records.Formation(41);
        var table = Records.Table(0, 10, 20, 30);
        // The entry at index 2 holds what level 2 teaches. Skill 33 stands in it but not among the
        // learner's learnable skills, so it must not be named.
        table.deltas[2].skills = [fire, notHis, water];
        table.deltas[2].formations = [line];
        party.Team.ExpData = table;
        var learner = Grower("学");
        // This order differs from the table's on purpose for the check below: the page names the
        // skills in the table's order, then the formation.
        learner.CharacterData.learnableSkills = [line, water, fire];
        party.Join(learner, Records.Fighter("无"));

        var pages = Drain(party.Game!.LvUpMessage(2, 2));

        // The party, the learner and the tactic points have a page each; the general without
        // growth adds none.
        Assert.Equal(3, pages.Count);
        Assert.Equal($"学 兵力提高至 {learner.HpLevelData!.Level(2)}\n学会了 计31，计32，阵41", pages[1]);
    }

    [Fact]
    public void TrainMessageMutesTheMusicUntilTheLastPageIsTaken()
    {
        using var party = new PartyFixture();
        var audio = new FakeAudio();
        party.Services.Register<IAudioManager>(audio);
        audio.Calls.Clear(); // the volumes handed over as it registers
        party.Team.ExpData = Records.Table(0, 10, 20, 30);
        party.Join(Grower("甲"));

        var pages = party.Game!.TrainMessage(2, 3);
        // The enumerator works step by step, so the music is muted when the first page is asked
        // for and no level-up sound has played yet.
        Assert.True(pages.MoveNext());
        Assert.Equal("呀.........嘿.........", pages.Current);
        Assert.Equal(["mute music"], audio.Calls);
        var rest = Drain(pages);

        // Drain goes on from the page already taken, which leaves two levels of three pages:
        // party, one general and tactic points.
        Assert.Equal(6, rest.Count);
        // Two levels bring two level-up sounds, and the unmuting comes after both.
        Assert.Equal(["mute music", "ambient Level_Up", "ambient Level_Up", "unmute music"], audio.Calls);
    }

    [Fact]
    public void TrainShowsThePagesInTheBoxLevelsThePartyAndActsWhenTheLastCloses()
    {
        var script = new InputScript();
        // Presses Enter every 10 frames from frame 20 to frame 610, sixty times, so the test need
        // not know when each page is ready to be left.
        for (var f = 20; f < 20 + 10 * 60; f += 10) script.Tap(f, Key.Enter);
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(script, story: false, party: TestHost.Brothers);
        t.Host.RunFrames(2);
        var box = UIManager.Require().dialogueUI!;
        var team = TeamManager.Require();
        var game = GameManager.Require();
        var from = team.Lv;
        var expected = new List<string> { "呀.........嘿........." };
        // The expected pages come from the message for the same two levels, placed after the
        // training cry. They are collected before Train is called, while the party still stands at
        // its old level.
        expected.AddRange(Drain(game.LvUpMessage(from + 1, from + 2)));
        var acted = 0;

        game.Train(from + 2, () => acted++);

        // The level is already raised when Train returns, before a page has been read; only the
        // action waits for the box.
        Assert.Equal(from + 2, team.Lv);
        Assert.Equal(team.GeneralName, box.nameText!.Text);
        var seen = new List<string>();
        // The text is sampled before each frame and noted only when it differs from the last one,
        // so a page that stays up for many frames counts once. The limit of 620 frames makes a box
        // that gets stuck fail the assertions below and not hang the test.
        for (var i = 0; i < 20 + 10 * 60 && acted == 0; i++)
        {
            if (box.Text.Length > 0 && (seen.Count == 0 || seen[^1] != box.Text)) seen.Add(box.Text);
            t.Host.RunFrame();
        }
        // The action comes only once every page has been shown and the last one closed.
        Assert.Equal(expected, seen);
        Assert.Equal(1, acted);
        // The box may still be showing when the action runs, so it gets up to 120 frames to hide.
        Assert.True(t.Host.RunUntil(() => !box.GameObject.ActiveSelf, 120));

        // At or above the level the action runs at once and nothing is shown.
        game.Train(from + 1, () => acted++);
        // The count rises inside the call, with no frame run in between, and a target below the
        // present level does not lower it.
        Assert.Equal(2, acted);
        Assert.Equal(from + 2, team.Lv);
    }

    // ------------------------------------------------------------------ items and money

    public static TheoryData<int, int, string> ItemsTexts => new()
    {
        { 500, 2, "获得 500金，剑，药× 3" },
        { 0, 2, "获得 剑，药× 3" },
        { 500, 0, "获得 500金" },
        { 0, 1, "获得 剑" },
    };

    /// <summary>
    /// Slots are taken from the front of the list: 1 gives the sword alone, 2 adds the three
    /// medicines. With no money the gold part is left out together with its comma, and a single
    /// item carries no number.
    /// </summary>
    [Theory]
    [MemberData(nameof(ItemsTexts))]
    public void TheFoundItemsPageNamesMoneyThenItemsWithCountsFromTwo(int money, int slots, string text)
    {
        var all = new List<ItemSlot>
        {
            new(Records.Equip(105, EquipType.Weapon, name: "剑"), 1),
            new(Records.Medicine(7, name: "药"), 3),
        };
        Assert.Equal(text, GameManager.GetItemsText(all.Take(slots).ToList(), money));
    }

    /// <summary>
    /// An ordinary item plays only the money sound. One with isSystem set also mutes the music,
    /// plays the fanfare and brings the music back afterwards.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "sfx Money" })]
    [InlineData(true, new[] { "sfx Money", "mute music", "ambient Important", "unmute music 0.5" })]
    public void TheFoundItemsReportShowsInTheBoxWithItsSounds(bool keyItem, string[] sounds)
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(new InputScript().Tap(200, Key.Enter), story: false, party: TestHost.Brothers);
        t.Host.RunFrames(2);
        // The fake reports a clip of half a second, so the fanfare is over, and the unmuting
        // logged, by the time the sounds are compared.
        var audio = new FakeAudio { ClipLength = 0.5f };
        GameContext.Require().Services.Register<IAudioManager>(audio);
        audio.Calls.Clear(); // the volumes handed over as it registers
        var box = UIManager.Require().dialogueUI!;
        var seal = Records.Medicine(8, name: "玉玺");
        seal.isSystem = keyItem;
        var closed = 0;

        GameManager.Require().ShowGetItemsTextUI([new ItemSlot(seal, 1)], 20, () => closed++);

        Assert.Equal(TeamManager.Require().GeneralName, box.nameText!.Text);
        // Waits for the complete text with nothing left to reveal, so that the Enter planned for
        // frame 200 meets a finished page.
        Assert.True(t.Host.RunUntil(() => box.Text == "获得 20金，玉玺" && !box.textScroll!.IsRevealing, 150));
        t.Host.RunFrames(120); // longer than the fanfare, in real time
        // The box adds font and confirm calls of its own; they are dropped so that the report's
        // sounds can be compared in exact order.
        Assert.Equal(sounds, audio.Calls.Where(c => !c.StartsWith("font") && !c.StartsWith("stop font") && c != "confirm"));
        // Still open, because the only Enter is due at frame 200. A longer text or more frames
        // above could run past it and break this check.
        Assert.Equal(0, closed);
        while (t.Host.Clock.FrameCount < 200 + DialogueUI.HideDelayFrames + 2) t.Host.RunFrame();
        // The loop has gone past the Enter by the hide delay and two more frames, by which time
        // the callback must have run exactly once.
        Assert.Equal(1, closed);
    }

    [Fact]
    public void ItemsAndMoneyAreAskedOfTheBagAndPurse()
    {
        using var party = new PartyFixture();
        var medicine = Records.Medicine(7);
        party.Team.inventory.Increase(medicine, 3);
        party.Team.Money = 500;
        var game = party.Game!;

        // Holding exactly the amount asked for is enough: 3 of 3 and 500 of 500 pass, while 4 and
        // 501 fail. An item the bag lacks is answered with false.
        Assert.True(game.HasItem(7, 3));
        Assert.False(game.HasItem(7, 4));
        Assert.False(game.HasItem(8, 1));
        Assert.True(game.HasMoney(500));
        Assert.False(game.HasMoney(501));
    }

    [Fact]
    public void AddedItemsComeFromTheRecordsIntoTheBagAndAreAnsweredForTheReport()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        t.Host.RunFrames(2);
        var team = TeamManager.Require();
        // A new game may already hold some of this item, so the later checks are made against this
        // count; a missing slot counts as 0.
        var before = team.inventory.FindSlot(GameManager.SmokeItemId)?.count ?? 0;

        // Each pair is an item id and a count. The answer keeps one slot per pair, 2 and 1, though
        // the id is the same, while the bag's own slot grows by 3.
        var slots = GameManager.Require().AddItems([[GameManager.SmokeItemId, 2], [GameManager.SmokeItemId, 1]]);

        Assert.Equal([2, 1], slots.Select(s => s.count));
        Assert.All(slots, s => Assert.Equal(GameManager.SmokeItemId, s.item!.id));
        Assert.Equal(before + 3, team.inventory.FindSlot(GameManager.SmokeItemId)!.count);
        Assert.True(GameManager.Require().HasItem(GameManager.SmokeItemId, before + 3));
    }

    // ------------------------------------------------------------------ generals

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RemovedGeneralsLeaveEveryListAndTheirEquipmentGoesBackWhenAsked(bool autoUnload)
    {
        using var party = new PartyFixture();
        party.Context.Config = Records.Config();
        party.Context.Unload = party.Context.Config.unload;
        var sword = Records.Equip(105, EquipType.Weapon);
        var leader = Records.Fighter("甲");
        var leaving = Records.Fighter("乙");
        var reserve = Records.Fighter("丙");
        var escort = Records.Fighter("丁");
        party.Join(leader, leaving);
        party.Team.JoinAlternateCharacters(reserve, false);
        party.Team.JoinNpcCharacters(escort);
        party.Team.inventory.Increase(sword, 1);
        party.Game!.ChangeEquipment(leaving, sword);
        // Putting the sword on takes it out of the bag, so a count of 1 at the end can only come
        // from the removal.
        Assert.Equal(0, party.Team.inventory.ItemCount(sword));
        // HasCharacter looks past the marching party: reserve and escort generals count as well.
        Assert.All(new[] { leader, leaving, reserve, escort }, g => Assert.True(party.Game.HasCharacter(g.Id)));

        // One id from each of the three lists, so a single call has to search them all.
        party.Game.RemoveCharacters([leaving.Id, reserve.Id, escort.Id], autoUnload);

        Assert.Equal([leader], party.Team.characters);
        Assert.Empty(party.Team.alternateCharacters);
        Assert.Empty(party.Team.npcCharacters);
        Assert.False(party.Game.HasCharacter(leaving.Id));
        Assert.True(party.Game.HasCharacter(leader.Id));
        // Without autoUnload the sword does not return to the bag when its wearer leaves.
        Assert.Equal(autoUnload ? 1 : 0, party.Team.inventory.ItemCount(sword));
    }

    [Fact]
    public void GeneralsFromTheRecordsJoinTheMarchingPartyThenTheReserveLevelledAndHealed()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        t.Host.RunFrames(2);
        var team = TeamManager.Require();
        var game = GameManager.Require();
        var known = team.characters.Select(c => c.Id).ToList();
        var ids = known.ToList();
        // A general the party holds is passed over when added, so all must leave before they can
        // join again.
        game.RemoveCharacters(ids);
        Assert.Empty(team.characters);
        // Room for two makes the third general overflow into the reserve, and the checks below
        // expect the order of the ids to be kept.
        team.maxJoinCharactersCount = 2;

        game.AddCharacters(ids, autoEquip: false);

        Assert.Equal(ids.Take(2), team.characters.Select(c => c.Id));
        Assert.Equal(ids.Skip(2), team.alternateCharacters.Select(c => c.Id));
        // Those sent to the reserve must be brought to the team's level and full strength too, not
        // only those who march.
        Assert.All(team.characters.Concat(team.alternateCharacters), c =>
        {
            Assert.Equal(team.Lv, c.Lv);
            Assert.Equal(c.MaxHp, c.Hp);
        });
    }

    [Fact]
    public void AGeneralThePartyHoldsDoesNotJoinASecondTime()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        t.Host.RunFrames(2);
        var team = TeamManager.Require();
        var game = GameManager.Require();
        var marching = team.characters[0].Id;
        var before = team.characters.Count;

        // The same id is offered to all three lists, because being held in one must close the
        // others as well.
        game.AddCharacters([marching]);
        game.AddAlternateCharacters([marching]);
        game.AddNPCCharacters([marching]);

        Assert.Equal(before, team.characters.Count);
        Assert.DoesNotContain(team.alternateCharacters, c => c.Id == marching);
        Assert.DoesNotContain(team.npcCharacters, c => c.Id == marching);
        Assert.Single(team.characters, c => c.Id == marching);

        // One id twice in one call joins once.
        game.RemoveCharacters([marching]);
        // He was removed just before, so neither id is held when the call begins; the second must
        // still be passed over once the first has joined.
        game.AddCharacters([marching, marching]);
        Assert.Single(team.characters.Concat(team.alternateCharacters), c => c.Id == marching);
    }

    [Fact]
    public void SceneParametersAreTheEntryForTheSceneCameFrom()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        var game = GameManager.Require();
        // Three answers are kept apart: an empty list when the scene has no parameter component,
        // null when there is one without a matching entry, and the entry's own list on a match.
        Assert.Equal([], game.ParametersInScene()); // no list in the scene

        var byScene = new GameObject("parameters").AddComponent<ParametersBySceneMono>();
        byScene.infos.Add(new ParametersSceneData { sceneName = "许昌", parameters = ["a"] });
        Assert.Null(game.ParametersInScene()); // no entry for the scene the party came from

        // Opened on its own, the scene was come to from no scene: an entry without a name is no match for that.
        byScene.infos.Add(new ParametersSceneData { sceneName = "", parameters = ["b", "c"] });
        Assert.Null(game.ParametersInScene());

        // The scene's own idea of where the party came from stands in for the memory.
        byScene.GameObject.AddComponent<SceneData>().previousSceneName = "许昌";
        // previousSceneName now equals the first entry's sceneName, so the call that gave null
        // before finds that entry.
        Assert.Equal(["a"], game.ParametersInScene());
    }

    [Fact]
    public void AGeneralJoiningFromTheRecordsIsDressedFromTheBagOnlyWhenAsked()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        t.Host.RunFrames(2);
        var team = TeamManager.Require();
        var game = GameManager.Require();
        var ids = team.characters.Select(c => c.Id).Take(2).ToList();
        game.RemoveCharacters(ids);
        var armour = Records.Equip(99_999, EquipType.Body, name: "甲");
        // There is just one piece, added after both generals have left. The one who must not be
        // dressed joins first; had he taken it, none would remain for the second.
        team.inventory.Increase(armour, 1);

        game.AddCharacters([ids[0]], autoEquip: false);
        // autoEquip is left out here, so this also holds its default to dressing the newcomer.
        game.AddCharacters([ids[1]]);

        Assert.NotSame(armour, TeamManager.FindCharacterById(team.characters, ids[0])!.Equipments.body);
        Assert.Same(armour, TeamManager.FindCharacterById(team.characters, ids[1])!.Equipments.body);
        Assert.Equal(0, team.inventory.ItemCount(armour));
    }

    [Fact]
    public void RemovingTheAdviserClearsHimAndGivesBackHisEquipment()
    {
        using var party = new PartyFixture();
        party.Context.Config = Records.Config();
        party.Context.Unload = party.Context.Config.unload;
        var leader = Records.Fighter("甲");
        var adviser = Records.Fighter("乙", ler: 200);
        party.Join(leader, adviser);
        var fan = Records.Equip(120, EquipType.Weapon);
        party.Team.inventory.Increase(fan, 1);
        party.Game!.ChangeEquipment(adviser, fan);
        // The adviser is also one of the marching generals, so a single removal has to clear both
        // places.
        party.Team.Adviser = adviser;

        // autoUnload is not given, so the fan's return to the bag rests on its default.
        party.Game.RemoveCharacters([adviser.Id]);

        Assert.Null(party.Team.Adviser);
        Assert.Equal(1, party.Team.inventory.ItemCount(fan));
        Assert.Equal([leader], party.Team.characters);
    }

    // ------------------------------------------------------------------ speakers

    [Theory]
    [InlineData(0, "张角", true)]
    [InlineData(1, "", false)]      // past the event's speakers
    [InlineData(-1, "甲", true)]    // the commanding general
    [InlineData(-100, "话外音", false)]
    [InlineData(-2, "", false)]
    public void SpeakersAreTheEventsTheGeneralOrTheNarrator(int roleId, string name, bool hasPortrait)
    {
        using var party = new PartyFixture();
        var tex = UIContent.Solid(2, 2, 1, 2, 3);
        var leader = Records.Fighter("甲");
        // The leader needs a portrait of his own, or the row for -1 could not expect one.
        leader.CharacterData.profile = Sprite.Whole(tex, 1);
        party.Join(leader);
        var go = new GameObject("event");
        var e = go.AddComponent<QuestEvent>();
        e.names.Add(new QuestInteractiveName { name = "张角", profile = Sprite.Whole(tex, 1) });
        // Role ids from 0 upwards are looked up in this event's names, which hold one speaker.
        party.Game!.CurrentEvent = e;

        Assert.Equal(name, party.Game.DialogueName(roleId));
        // The narrator has a name but no portrait. An id that fits nobody gives an empty name and
        // a null portrait, and does not throw.
        Assert.Equal(hasPortrait, party.Game.DialogueProfile(roleId) != null);
    }

    // ------------------------------------------------------------------ event keys

    [Fact]
    public void EventKeysAreKeptUnderTheEventPrefix()
    {
        using var party = new PartyFixture();
        var game = party.Game!;
        Assert.False(game.HasFinishEvent("1"));

        // Empty and null ids must be skipped; a key made from an empty one would be the bare
        // prefix, which is ruled out below.
        game.FinishEvents(["1", "", null, "2"]);
        // Keys in the first list are set to 1 and those in the second to 0, so event 1, finished a
        // line earlier, is undone.
        game.SetEventKeys(["3"], ["1"]);
        game.SetEventKey("4", 2);
        // Null lists are accepted and change nothing.
        game.SetEventKeys(null, null);

        Assert.Equal(0, party.Team.GetEventValue("Event.1"));
        Assert.Equal(1, party.Team.GetEventValue("Event.2"));
        Assert.Equal(1, party.Team.GetEventValue("Event.3"));
        Assert.Equal(2, party.Team.GetEventValue("Event.4"));
        Assert.DoesNotContain("Event.", party.Team.EventKeys);
        Assert.True(game.HasFinishEvent("2"));
        Assert.False(game.HasFinishEvent("4")); // finished means exactly 1
    }

    /// <summary>
    /// Stores the id as it is at the moment of the refresh, so renaming the event later does not
    /// alter earlier entries. Execute calls leave no trace.
    /// </summary>
    private sealed class RecordingEvents : IQuestEvents
    {
        public List<string> Refreshed { get; } = new();
        public void Refresh(QuestEvent questEvent) => Refreshed.Add(questEvent.eventId);
        public void Execute(QuestEvent questEvent, QuestEvent.When when) { }
        public void Execute(QuestEvent questEvent, QuestEvent.When when, Action? callback) { }
        public void Execute(QuestEventVariables variables) { }
    }

    [Fact]
    public void EachChangeOfTheKeysMakesTheScenesEventsLookAgain()
    {
        using var party = new PartyFixture();
        var events = new RecordingEvents();
        party.Services.Register<IQuestEvents>(events);
        var sceneObject = new GameObject("scene");
        var scene = sceneObject.AddComponent<SceneData>();
        var e = new GameObject("event").AddComponent<QuestEvent>();
        e.eventId = "7";
        scene._events.Add(e);
        var game = party.Game!;

        game.RefreshCurrentSceneEvents(); // no scene manager: no scene data, nothing looked at
        game.SetEventKey("1", 1);
        Assert.Empty(events.Refreshed);

        party.Services.Register<ISceneManager>(new FakeScenes { CurrentSceneData = scene });
        // The key already holds 1 from the call above, so setting a value again refreshes the
        // events even when nothing differs.
        game.SetEventKey("1", 1);
        game.SetEventKeys(["2"], null);
        game.FinishEvents(["3"]);
        e.eventId = "8";
        game.CurrentEvent = e;
        game.FinishCurrentEvent();

        // The three key changes give one refresh each while the id is 7, and finishing the current
        // event gives one more under its new id, 8.
        Assert.Equal(["7", "7", "7", "8"], events.Refreshed);
        Assert.True(game.HasFinishEvent("8"));
    }

    [Fact]
    public void FinishingTheCurrentEventMarksItsId()
    {
        using var party = new PartyFixture();
        var game = party.Game!;
        game.FinishCurrentEvent(); // none running: nothing
        Assert.Empty(party.Team.EventKeys);
        var e = new GameObject("event").AddComponent<QuestEvent>();
        e.eventId = "黄巾";
        game.CurrentEvent = e;

        game.FinishCurrentEvent();

        // The whole key list is compared, so finishing must write this one key and no other.
        Assert.Equal(["Event.黄巾"], party.Team.EventKeys);
    }

    [Fact]
    public void SpecialTacticsAreMatchedById()
    {
        using var party = new PartyFixture();
        var config = Records.Config();
        config.specialSkills = [Records.Skill(126)];
        party.Context.Config = config;

        // The skill asked about comes from its own call to Records.Skill and not from the
        // configured list; 126 is listed there and 127 is not.
        Assert.True(party.Game!.IsSpecialSkill(Records.Skill(126)));
        Assert.False(party.Game.IsSpecialSkill(Records.Skill(127)));
    }

    /// <summary>
    /// Collects what is left from the enumerator's present position, so pages already taken are not
    /// repeated. Side effects between pages, such as sounds, happen while this runs.
    /// </summary>
    private static List<string> Drain(IEnumerator<string> pages)
    {
        var list = new List<string>();
        while (pages.MoveNext()) list.Add(pages.Current);
        return list;
    }
}
