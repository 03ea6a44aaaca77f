/*
 * Covers the party as a whole: tactic points, levels and experience, the battle line-up, joining
 * and leaving, formation, starting a game and the change event. Tests that need a team build a
 * PartyFixture, and Records makes the generals, items and tables. Order matters in the set-up: the
 * level table and the maximum are set before the MP or experience measured against them, and Hp is
 * set to 0 after joining to make a general fallen. Several tests count CharactersChangedEvent,
 * since whether an operation raises it is part of what it promises.
 */
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.GamePlay;
using Vorlo.SceneManagement;
using Vorlo.Settings;
using Vorlo.Skills;

namespace Vorlo.Tests.Game;

public class TeamManagerTests
{
    // ------------------------------------------------------------------ tactic points

    [Theory]
    [InlineData(50, 159, 0)]
    [InlineData(50, 160, 31)]
    [InlineData(50, 200, 39)]
    [InlineData(50, 255, 50)]
    [InlineData(50, 400, 50)]
    [InlineData(10, 255, 10)]
    [InlineData(0, 255, 0)]
    public void AdviserMaxMpFollowsHisIntelligence(int maxMp, int ler, int expected)
    {
        // The maximum is MaxMp × intelligence ÷ 255, truncated, with intelligence capped at 255
        // and values below 160 giving 0. So 50 × 160 ÷ 255 = 31.37 gives 31, while 159 gives
        // nothing and 400 the full 50. Without an adviser the whole of MaxMp counts.
        using var party = new PartyFixture();
        var team = party.Team;
        team.MaxMp = maxMp;
        Assert.Equal(maxMp, team.AdviserMaxMp);
        var adviser = party.Join(Records.Fighter(ler: ler))[0];
        team.Adviser = adviser;
        Assert.Equal(expected, team.AdviserMaxMp);
        Assert.Equal(expected, team.CalcMaxMp(ler));
    }

    /// <summary>
    /// The pool is defaultMp + 4.5 × (lv − 1), truncated and held between 0 and 255. Level 2 gives
    /// 14.5, so 14, and level 60 gives 275.5, so 255. Level 0 is accepted: 10 − 4.5 = 5.5 gives 5,
    /// which proves truncation, as rounding would give 6.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 10)]
    [InlineData(10, 2, 14)]
    [InlineData(10, 3, 19)]
    [InlineData(10, 60, 255)]
    [InlineData(10, 0, 5)]
    [InlineData(0, 1, 0)]
    [InlineData(-20, 1, 0)]
    [InlineData(20, 99, 255)]
    public void MaxMpInLvGrowsFourAndAHalfALevel(int defaultMp, int lv, int expected)
    {
        using var party = new PartyFixture();
        party.Team.defaultMp = defaultMp;
        Assert.Equal(expected, party.Team.MaxMpInLv(lv));
    }

    /// <summary>
    /// MP becomes ratio × new maximum, truncated: 0.5 × 31 = 15.5 gives 15, whereas LevelTo rounds.
    /// The ratio is kept and not worked out again from 15 ÷ 31, so repeated changes of adviser do
    /// not wear it down. Even a maximum of 0 leaves it at 1.
    /// </summary>
    [Theory]
    [InlineData(160, 0.5f, 15)] // a maximum of 31
    [InlineData(160, 1f, 31)]
    [InlineData(100, 1f, 0)]
    [InlineData(255, 0.1f, 5)]
    public void ChangingTheAdviserKeepsTheFillRatio(int ler, float ratio, int expectedMp)
    {
        using var party = new PartyFixture();
        var team = party.Team;
        team.MaxMp = 50;
        var adviser = party.Join(Records.Fighter(ler: ler))[0];
        team.MpRatio = ratio;
        team.Adviser = adviser;
        Assert.Equal(expectedMp, team.MP);
        Assert.Equal(ratio, team.MpRatio);
    }

    /// <summary>
    /// Writing MP sets the ratio from the clamped value, 20 of 40 giving 0.5. With a maximum of 0
    /// the ratio is 0 and not the result of a division by zero. MaxMp is set first, because the
    /// clamp uses the maximum in force at that moment.
    /// </summary>
    [Theory]
    [InlineData(20, 40, 20, 0.5f)]
    [InlineData(60, 40, 40, 1f)]
    [InlineData(-3, 40, 0, 0f)]
    [InlineData(7, 0, 0, 0f)]
    public void MpIsClampedToTheAdvisersMaximum(int value, int max, int stored, float ratio)
    {
        using var party = new PartyFixture();
        party.Team.MaxMp = max;
        party.Team.MP = value;
        Assert.Equal(stored, party.Team.MP);
        Assert.Equal(ratio, party.Team.MpRatio);
    }

    [Fact]
    public void WithAnAdviserMpIsClampedToHisMaximumNotThePools()
    {
        using var party = new PartyFixture();
        var team = party.Team;
        team.MaxMp = 50;
        team.Adviser = party.Join(Records.Fighter(ler: 160))[0];
        Assert.Equal(31, team.AdviserMaxMp);
        team.MP = 40;
        Assert.Equal(31, team.MP);
        // The ratio is taken against the adviser's 31, so 31 counts as full although MaxMp is 50.
        Assert.Equal(1f, team.MpRatio);
    }

    // ------------------------------------------------------------------ levels and experience

    [Fact]
    public void LevelToRaisesThePartyAndKeepsTheFillRatio()
    {
        using var party = new PartyFixture();
        var team = party.Team;
        // A row's index is a level and its number the experience from there to the next: level 1
        // needs 30, level 2 needs 80. LevelTo(3) therefore leaves NextExp at the full 150 of row
        // 3.
        team.ExpData = Records.Table(0, 30, 80, 150, 240);
        team.defaultMp = 12;
        var generals = party.Join(Records.Fighter(), Records.Fighter());
        var reserve = Records.Fighter();
        team.JoinAlternateCharacters(reserve, false);
        team.Lv = 1;
        team.MaxMp = 12;
        team.MP = 6; // half full

        team.LevelTo(3);
        Assert.Equal(3, team.Lv);
        Assert.Equal(21, team.MaxMp);
        Assert.Equal(10, team.MP); // 10.5 rounds to even
        Assert.All(generals, g => Assert.Equal(3, g.Lv));
        Assert.Equal(1, reserve.Lv);
        Assert.Equal(150, team.NextExp);
    }

    /// <summary>
    /// Together with the 10.5 of the test before, this fixes the rounding: 10.5 going to 10 rules
    /// out rounding halves up, and 11.5 going to 12 rules out truncation. The pool itself grows to
    /// 14 + 2 × 4.5 = 23.
    /// </summary>
    [Fact]
    public void LevelToRoundsTheRefilledPoolHalvesToEven()
    {
        using var party = new PartyFixture();
        var team = party.Team;
        team.ExpData = Records.Table(0, 30, 80, 150, 240);
        team.defaultMp = 14;
        party.Join(Records.Fighter());
        team.Lv = 1;
        team.MaxMp = 14;
        team.MP = 7; // half full
        team.LevelTo(3);
        Assert.Equal(23, team.MaxMp);
        Assert.Equal(12, team.MP); // 11.5 rounds to even: 12
    }

    /// <summary>
    /// A target at or below the current level, a negative one included, returns with everything
    /// untouched. The 77 is no row of the table, so a reset of NextExp would show.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    [InlineData(-1)]
    public void LevelToTheCurrentLevelOrLowerChangesNothing(int lv)
    {
        using var party = new PartyFixture();
        var team = party.Team;
        team.ExpData = Records.Table(0, 30, 80, 150, 240);
        var general = party.Join(Records.Fighter())[0];
        general.LevelUp(3);
        team.Lv = 3;
        team.MaxMp = 17;
        team.MP = 9;
        team.NextExp = 77;
        var events = 0;
        team.CharactersChangedEvent += _ => events++;

        team.LevelTo(lv);
        Assert.Equal((3, 17, 9, 77, 3, 0), (team.Lv, team.MaxMp, team.MP, team.NextExp, general.Lv, events));
    }

    /// <summary>
    /// NextExp holds what is still missing, and experience left over carries on. 115 pays 30 and 80
    /// and leaves 5 towards the next 150, hence level 3 with 145 to go. 1000 pays all four rows and
    /// reaches level 5 with 500 left; the last row's 240 is paid twice more, giving level 7 and 240
    /// − 20 = 220.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 20, 10)]
    [InlineData(30, 2, 80, 30)]
    [InlineData(115, 3, 145, 115)]
    [InlineData(260, 4, 240, 260)]
    // Rows beyond the table need what the last one does.
    [InlineData(1000, 7, 220, 1000)]
    public void AddExpMovesTheLevelByTheTable(int exp, int lv, int nextExp, int total)
    {
        using var party = new PartyFixture();
        var team = party.Team;
        team.ExpData = Records.Table(0, 30, 80, 150, 240);
        var general = party.Join(Records.Fighter())[0];
        team.Lv = 1;
        team.NextExp = 30;
        team.MaxMp = 10;

        team.AddExp(exp);
        Assert.Equal((lv, nextExp, total), (team.Lv, team.NextExp, team.Exp));
        // The climb levels neither the tactic points nor the generals.
        Assert.Equal(10, team.MaxMp);
        Assert.Equal(1, general.Lv);
    }

    [Fact]
    public void AddExpStopsAtTheCapAndAtRowsThatNeedNothing()
    {
        using var party = new PartyFixture();
        var team = party.Team;
        team.ExpData = Records.Table(0, 30, 0);
        team.Lv = 1;
        team.NextExp = 30;
        team.Exp = TeamManager.MaxValue - 10;
        // The total is capped, but the climb uses the full 50: the 10 that still fit under the cap
        // would not pay the 30 for level 2. The 20 left over stop at row 2, because a row that
        // needs nothing ends the climb instead of being crossed for free.
        team.AddExp(50);
        Assert.Equal(TeamManager.MaxValue, team.Exp);
        Assert.Equal(2, team.Lv);
        Assert.Equal(0, team.NextExp);

        team.ExpData = Records.Table(0, 1);
        team.Lv = 1;
        team.NextExp = 1;
        team.AddExp(10_000);
        Assert.Equal(TeamManager.MaxLevel, team.Lv);
    }

    /// <summary>
    /// Both setters cap at 99,999,999 but set no floor: -5 is stored as it is, so the setter does
    /// not stop an overdraft.
    /// </summary>
    [Theory]
    [InlineData(100, 100)]
    [InlineData(99_999_999, 99_999_999)]
    [InlineData(100_000_000, 99_999_999)]
    [InlineData(int.MaxValue, 99_999_999)]
    [InlineData(-5, -5)]
    public void MoneyAndExperienceStopAtTheCap(int value, int stored)
    {
        using var party = new PartyFixture();
        party.Team.Money = value;
        party.Team.Exp = value;
        Assert.Equal(stored, party.Team.Money);
        Assert.Equal(stored, party.Team.Exp);
    }

    // ------------------------------------------------------------------ the battle line-up

    public record LineUp(string Name, bool[] Alive, int Adviser, int Places, bool AdviserBattle, int[] Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Living generals fill the places in party order, with the adviser moved to the end. Six
    /// generals for five places leave out an adviser at index 2, unless adviser battle is on; then
    /// he takes the last place and general 5 drops out. At index 5, beyond the five places, even
    /// the flag does not bring him in. When there are places for all the living he fights either
    /// way, still last.
    /// </summary>
    public static TheoryData<LineUp> LineUps => new()
    {
        new("six generals, adviser third", [true, true, true, true, true, true], 2, 5, false, [0, 1, 3, 4, 5]),
        new("six generals, adviser third, adviser battle", [true, true, true, true, true, true], 2, 5, true, [0, 1, 3, 4, 2]),
        new("three generals, adviser second", [true, true, true], 1, 5, false, [0, 2, 1]),
        new("three generals, adviser first, adviser battle", [true, true, true], 0, 5, true, [1, 2, 0]),
        new("adviser behind the fifth fighter", [true, true, true, true, true, true, true], 5, 5, true, [0, 1, 2, 3, 4]),
        new("no adviser, seven generals", [true, true, true, true, true, true, true], -1, 5, true, [0, 1, 2, 3, 4]),
        new("fallen generals stay out", [false, true, true, false, true, true, true], 4, 5, false, [1, 2, 5, 6, 4]),
        new("a fallen adviser stays out", [true, true, false], 2, 5, true, [0, 1]),
        new("no places", [true, true, true], 1, 0, true, []),
        new("all fallen", [false, false], 0, 5, true, []),
    };

    [Theory]
    [MemberData(nameof(LineUps))]
    public void JoinBattleCharactersLinesUpTheLivingGenerals(LineUp c)
    {
        using var party = new PartyFixture();
        var team = party.Team;
        party.Game!.SetAdviserBattle(c.AdviserBattle);
        var generals = party.Join(c.Alive.Select((_, i) => Records.Fighter("将" + i)).ToArray());
        for (var i = 0; i < c.Alive.Length; i++)
            if (!c.Alive[i]) generals[i].Hp = 0;
        if (c.Adviser >= 0) team.Adviser = generals[c.Adviser];
        team.maxJoinBattleCount = c.Places;
        Assert.Equal(c.Expected.Select(i => generals[i].Name), team.JoinBattleCharacters.Select(g => g.Name));
    }

    // ------------------------------------------------------------------ joining and leaving

    [Fact]
    public void AFullPartySendsANewcomerToTheReserveWithoutEvent()
    {
        using var party = new PartyFixture();
        var team = party.Team;
        team.Lv = 4;
        party.Join(Enumerable.Range(0, 7).Select(_ => Records.Fighter()).ToArray());
        var events = 0;
        team.CharactersChangedEvent += _ => events++;
        var eighth = new Character(Records.General(hp: 500));

        Assert.False(team.IsCanJoinCurrentCharacters);
        // Seven is the limit. False means that the eighth is not in the marching party, not that
        // he was turned away: he joins the reserve at the party's level 4 and with full Hp. The
        // marching party stays the same, and no event is raised.
        Assert.False(team.JoinTeam(eighth, true, true));
        Assert.Equal(7, team.Characters.Count);
        Assert.Same(eighth, Assert.Single(team.alternateCharacters));
        Assert.Equal(4, eighth.Lv);
        Assert.Equal(500, eighth.Hp);
        Assert.Equal(0, events);
    }

    /// <summary>
    /// With both flags on, the newcomer wears the sword, which leaves the bag, and arrives at full
    /// Hp. With both off he still takes the party's level, but keeps 0 Hp and so counts as fallen
    /// until healed.
    /// </summary>
    [Fact]
    public void JoiningTheMarchingPartyLevelsDressesAndHeals()
    {
        using var party = new PartyFixture();
        var team = party.Team;
        team.Lv = 5;
        var sword = Records.Equip(1001, EquipType.Weapon);
        team.inventory.Increase(sword, 1);
        var events = 0;
        team.CharactersChangedEvent += _ => events++;
        var general = new Character(Records.General(hp: 400));

        Assert.True(team.JoinTeam(general, true, true));
        Assert.Same(general, Assert.Single(team.Characters));
        Assert.Equal((5, 400), (general.Lv, general.Hp));
        Assert.Same(sword, general.Equipments.weapon);
        Assert.Equal(0, team.inventory.ItemCount(sword));
        Assert.Equal(1, events);

        var plain = new Character(Records.General(hp: 400));
        team.JoinCurrentCharacters(plain, false, false);
        Assert.Equal((5, 0), (plain.Lv, plain.Hp));
        Assert.Null(plain.Equipments.weapon);
    }

    /// <summary>
    /// An escort keeps his own level 2 under a party of level 9, unlike a general who joins the
    /// party. He is healed without a flag asking for it.
    /// </summary>
    [Fact]
    public void EscortedCharactersKeepTheirLevelAndComeHealed()
    {
        using var party = new PartyFixture();
        party.Team.Lv = 9;
        var escort = new Character(Records.General(hp: 120));
        escort.LevelUp(2);
        party.Team.JoinNpcCharacters(escort);
        Assert.Equal((2, 120), (escort.Lv, escort.Hp));
        Assert.Same(escort, Assert.Single(party.Team.npcCharacters));
    }

    [Fact]
    public void LeavingClearsTheAdviserAndUnloadsIntoTheBag()
    {
        using var party = new PartyFixture();
        var team = party.Team;
        Equipment.Unload = Records.Equip(1000, EquipType.Head);
        var sword = Records.Equip(1001, EquipType.Weapon);
        var ring = Records.Equip(1401, EquipType.Ring);
        var adviser = new Character(Records.General(), new CharacterEquipment { weapon = sword, ring = ring });
        var other = Records.Fighter();
        party.Join(adviser, other);
        team.Adviser = adviser;

        // With true his sword and ring go back to the bag and his weapon slot reads null. He was
        // also the adviser, and that post is emptied with him, so no adviser is left who is not in
        // the party.
        team.LeaveCurrentCharacters(adviser, true);
        Assert.Null(team.Adviser);
        Assert.Equal([other], team.Characters);
        Assert.Equal(1, team.inventory.ItemCount(sword));
        Assert.Equal(1, team.inventory.ItemCount(ring));
        Assert.Null(adviser.Equipments.weapon);

        // Not a member: nothing happens.
        team.LeaveCurrentCharacters(adviser, true);
        team.LeaveNpcCharacters(adviser, true);
        // Still two slots: leaving again, or leaving a list he is not in, hands over no gear a
        // second time.
        Assert.Equal(2, team.inventory.Slots.Count);
    }

    /// <summary>
    /// Someone else must still be alive after he goes. A fallen general may leave while another
    /// lives, but with both fallen he has to stay, as he does when he is alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true }, 0, true)]
    [InlineData(new[] { true, false }, 0, false)]
    [InlineData(new[] { true, false }, 1, true)]
    [InlineData(new[] { false, false }, 0, false)]
    [InlineData(new[] { true }, 0, false)]
    public void TheLastLivingGeneralMayNotLeave(bool[] alive, int leaving, bool expected)
    {
        using var party = new PartyFixture();
        var generals = party.Join(alive.Select(_ => Records.Fighter()).ToArray());
        for (var i = 0; i < alive.Length; i++)
            if (!alive[i]) generals[i].Hp = 0;
        Assert.Equal(expected, party.Team.IsCanLeaveCurrentCharacters(generals[leaving]));
    }

    [Fact]
    public void TheHoldingListTakesGeneralsAsideAndGivesThemBack()
    {
        using var party = new PartyFixture();
        var team = party.Team;
        var a = Records.Fighter("甲");
        var b = Records.Fighter("乙");
        var c = Records.Fighter("丙");
        party.Join(a, b, c);
        var escort = Records.Fighter("丁");
        team.JoinNpcCharacters(escort);

        // By id the search covers the escorts as well as the party. By order it takes the first so
        // many of the party, and 10 is cut to the three there are. Repeats are not filtered, so b
        // stands in the list twice.
        team.AddTempCharacterById(b.Id);
        team.AddTempCharacterById(escort.Id);
        team.AddTempCharacterByOrder(10);
        Assert.Equal([b, escort, a, b, c], team.tempCharacters);
        Assert.Equal(3, team.Characters.Count); // the party keeps them

        team.ClearTempCharacters();
        team.AddTempCharacterByOrder(2);
        Assert.Equal([a, b], team.tempCharacters);

        // The given list takes the place of the party, so passing c alone drops a and b from it.
        team.ChangedCharactersOrder([c]);
        // The flag says whether the general also comes off the holding list; with false, b is now
        // in both. An unknown id changes nothing, even with true.
        team.AddCurrentCharacterFromTempById(b.Id, false);
        Assert.Equal([c, b], team.Characters);
        Assert.Equal([a, b], team.tempCharacters);
        team.AddCurrentCharacterFromTempById(999_999, true);
        Assert.Equal(2, team.tempCharacters.Count);

        // -1 takes everyone, and b is added again although he is already in the party. A count of
        // 2, further down, takes the first two and leaves c behind.
        team.AddCurrentCharacterFromTempByOrder(-1, true);
        Assert.Equal([c, b, a, b], team.Characters);
        Assert.Empty(team.tempCharacters);

        team.tempCharacters.AddRange([a, b, c]);
        team.AddCurrentCharacterFromTempByOrder(2, true);
        Assert.Equal([c], team.tempCharacters);
    }

    /// <summary>
    /// The lists are searched in turn and the first match wins, so between two generals with id 502
    /// the position decides. No match gives null, also when a list is empty.
    /// </summary>
    [Fact]
    public void FindCharacterByIdLooksInTheListsInOrder()
    {
        var a = Records.Fighter(id: 501);
        var b = Records.Fighter(id: 502);
        var b2 = Records.Fighter(id: 502);
        Assert.Same(b, TeamManager.FindCharacterById([a, b], 502));
        Assert.Null(TeamManager.FindCharacterById([a], 502));
        Assert.Same(b2, TeamManager.FindCharacterById(new[] { new List<Character> { a }, new List<Character> { b2, b } }, 502));
        Assert.Null(TeamManager.FindCharacterById(new[] { new List<Character>() }, 502));
    }

    // ------------------------------------------------------------------ soldiers, colours, items

    [Theory]
    [InlineData(false, new[] { 300, 0, 300, 0, 300, 0 }, 0)]
    [InlineData(true, new[] { 300, 300, 300, 300, 300, 300 }, 1)]
    public void HealAllHpFillsTheThreeLists(bool resurrect, int[] expected, int raised)
    {
        using var party = new PartyFixture();
        var team = party.Team;
        var all = Enumerable.Range(0, 6).Select(_ => Records.Fighter(hp: 300)).ToList();
        party.Join(all[0], all[1]);
        team.JoinNpcCharacters(all[2]);
        team.npcCharacters.Add(all[3]);
        team.JoinAlternateCharacters(all[4], false);
        team.JoinAlternateCharacters(all[5], false);
        // Party, escorts and reserve each hold one wounded general with 10 Hp and one fallen with
        // 0. Plain healing skips the fallen and raises no event; resurrecting fills all six and
        // raises it once, not once per list.
        for (var i = 0; i < 6; i++) all[i].Hp = i % 2 == 0 ? 10 : 0;
        var events = 0;
        team.CharactersChangedEvent += _ => events++;

        team.HealAllHp(resurrect);
        Assert.Equal(expected, all.Select(c => c.Hp));
        Assert.Equal(raised, events);
    }

    /// <summary>
    /// The highest maximum picks the band, and reaching it exactly is enough: 1000 takes the 1000
    /// band, 2500 the 3000 band and 3001 already the 9999 band. The 1000 band is also the fallback
    /// for 12000, which no band reaches, and for an empty list.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2500 }, 3000)]
    [InlineData(new[] { 12000 }, 1000)]
    [InlineData(new[] { 1000 }, 1000)]
    [InlineData(new[] { 800, 3001, 200 }, 9999)]
    [InlineData(new int[0], 1000)]
    public void HpBarColorIsTheFirstBandThatReachesTheStrongest(int[] maxHps, int band)
    {
        using var party = new PartyFixture();
        var config = Records.Config();
        party.Team.GameInit(config);
        var generals = maxHps.Select(h => Records.Fighter(hp: h)).ToList();
        var color = party.Team.HpBarColor(generals);
        Assert.Same(config.hpColors.Single(b => b.hp == band), color);
    }

    /// <summary>
    /// Pieces are matched by id and not by object: 2 in the bag and 2 worn make 4, although one of
    /// the worn swords is another instance. A null item counts 0, and the helmet counts 1 while the
    /// bag holds none.
    /// </summary>
    [Fact]
    public void ItemCountAddsWornPiecesWhenAsked()
    {
        using var party = new PartyFixture();
        var team = party.Team;
        var sword = Records.Equip(1001, EquipType.Weapon);
        var sameId = Records.Equip(1001, EquipType.Weapon);
        var medicine = Records.Medicine(2001);
        team.inventory.Increase(sword, 2);
        team.inventory.Increase(medicine, 3);
        party.Join(new Character(Records.General(), new CharacterEquipment { weapon = sword }),
            new Character(Records.General(), new CharacterEquipment { weapon = sameId }),
            new Character(Records.General(), new CharacterEquipment { head = Records.Equip(1102, EquipType.Head) }));

        Assert.Equal(4, team.ItemCount(sword, true));
        Assert.Equal(2, team.ItemCount(sword, false));
        Assert.Equal(3, team.ItemCount(medicine, true));
        Assert.Equal(0, team.ItemCount(null, true));
        Assert.Equal(1, team.ItemCount(Records.Equip(1102, EquipType.Head), true));
    }

    // ------------------------------------------------------------------ formation

    [Fact]
    public void CurrentFormationFallsBackWithThreeOrFewerLivingGenerals()
    {
        using var party = new PartyFixture();
        var team = party.Team;
        var config = Records.Config();
        team.GameInit(config);
        var generals = party.Join(Enumerable.Range(0, 5).Select(_ => Records.Fighter()).ToArray());
        var fishScale = Records.Formation(2);

        team.CurrentFormation = fishScale;
        Assert.Same(fishScale, team.CurrentFormation);
        // A chosen formation needs more than three living generals, so with five in the party it
        // survives the first death and gives way at the second.
        generals[0].Hp = 0;
        Assert.Same(fishScale, team.CurrentFormation); // four alive
        generals[1].Hp = 0;
        Assert.Same(config.defaultFormation, team.CurrentFormation);
        generals[0].Hp = generals[1].Hp = 100;
        Assert.Same(config.defaultFormation, team.CurrentFormation); // stays until chosen again

        team.CurrentFormation = fishScale;
        Assert.Same(fishScale, team.CurrentFormation);
        // A formation for battle only is refused here, and so is null. Neither keeps the previous
        // choice: both put the default in its place, which is why fishScale is chosen again in
        // between.
        team.CurrentFormation = Records.Formation(3, UseScope.Battle);
        Assert.Same(config.defaultFormation, team.CurrentFormation);
        team.CurrentFormation = fishScale;
        team.CurrentFormation = null;
        Assert.Same(config.defaultFormation, team.CurrentFormation);
    }

    // ------------------------------------------------------------------ start-up and a new game

    [Fact]
    public void GameInitNeedsColourBandsAndTakesTheGlobalSettings()
    {
        using var party = new PartyFixture();
        var config = Records.Config();
        config.hpColors.Clear();
        var e = Assert.Throws<GameConfigurationException>(() => party.Team.GameInit(config));
        Assert.Equal("请设置血条颜色", e.Message);

        var teamMove = new FakeTeamMove();
        // The service is registered before the second GameInit, because that call hands it the
        // ratio.
        GameContext.Require().Services.Register<ITeamMove>(teamMove);
        config = Records.Config();
        config.maxMp = 14;
        config.meetEnemyRatio = 8;
        config.familiarWithTerrainHpBarColor = new Color(0.1f, 0.2f, 0.3f, 1);
        party.Team.GameInit(config);
        Assert.Equal(14, party.Team.defaultMp);
        Assert.Same(config.defaultFormation, party.Team.defaultFormation);
        Assert.Same(config.exps, party.Team.ExpData);
        Assert.Equal(config.familiarWithTerrainHpBarColor, TeamManager.FamiliarWithTerrainHpBarColor);
        Assert.Equal(8, teamMove.MeetEnemyRatio);
    }

    /// <summary>
    /// The bag forces choices on the dressing: two swords for one swordsman, one glaive, no spear,
    /// two suits of armour for three generals, and a ring. The scopes differ among tactics and
    /// formations, so the battle and normal lists come out different.
    /// </summary>
    private static GameConfig TestConfig()
    {
        var config = Records.Config();
        config.isTest = true;
        config.characters = [Records.General("刘备", ler: 200, hp: 280, weapons: WeaponType.Sword), Records.General("关羽", ler: 170, hp: 320, weapons: WeaponType.Glaive), Records.General("张飞", hp: 330, weapons: WeaponType.Spear)];
        config.npcCharacters = [Records.General("村民", hp: 90)];
        config.alternateCharacters = [Records.General("简雍", hp: 220)];
        config.adviserIndex = 0;
        config.lv = 3;
        config.maxMp = 10;
        config.money = 123;
        config.inventory = new Inventorys
        {
            slots =
            [
                new ItemSlot(Records.Equip(1001, EquipType.Weapon, WeaponType.Sword), 1),
                new ItemSlot(Records.Equip(1002, EquipType.Weapon, WeaponType.Sword), 1),
                new ItemSlot(Records.Equip(1011, EquipType.Weapon, WeaponType.Glaive), 1),
                new ItemSlot(Records.Equip(1202, EquipType.Body), 2),
                new ItemSlot(Records.Equip(1401, EquipType.Ring), 1),
                new ItemSlot(Records.Medicine(2001), 5),
            ],
        };
        config.skills = [Records.Skill(101), Records.Skill(126, scope: UseScope.Normal), Records.Skill(121, Property.Buff, scope: UseScope.Battle)];
        config.formations = [Records.Formation(2), Records.Formation(7, UseScope.Battle)];
        config.events = ["12", "30"];
        return config;
    }

    [Fact]
    public void GameStartBuildsThePartyFromATestConfiguration()
    {
        using var party = new PartyFixture();
        var config = TestConfig();
        party.Game!.StartUp(config);
        var team = party.Team;
        team.GameStart(party.Game.InitConfig);

        Assert.Equal(["刘备", "关羽", "张飞"], team.Characters.Select(c => c.Name));
        Assert.Equal(["村民"], team.npcCharacters.Select(c => c.Name));
        Assert.Equal(["简雍"], team.alternateCharacters.Select(c => c.Name));
        // Unlike JoinNpcCharacters during play, a new game brings the escorts to the party's level
        // as well.
        Assert.All(team.Characters.Concat(team.npcCharacters).Concat(team.alternateCharacters), c =>
        {
            Assert.Equal(3, c.Lv);
            Assert.Equal(c.MaxHp, c.Hp);
        });
        Assert.Equal(3, team.Lv);
        Assert.Equal(150, team.NextExp);
        Assert.Equal(0, team.Exp);
        Assert.Equal(123, team.Money);
        Assert.Same(team.Characters[0], team.Adviser);
        // The starting pool is config.maxMp as it stands, even at level 3, where MaxMpInLv would
        // give 10 + 9 = 19.
        Assert.Equal(10, team.MaxMp);
        Assert.Equal(team.AdviserMaxMp, team.MP);
        Assert.Equal(7, team.MP); // 200 × 10 ÷ 255
        Assert.Equal(1f, team.MpRatio);
        Assert.Equal((0, 0), (team.AvoidEnemySteps, team.AntivirusSteps));
        Assert.Same(config.defaultFormation, team.CurrentFormation);
        Assert.Empty(team.tempCharacters);

        // The bag is a copy, dressed from: the best weapon each may use and the armour; rings never.
        Assert.NotSame(config.inventory, team.inventory);
        // Dressing goes in party order. General 0 takes 1002 over 1001 and general 1 the glaive;
        // general 2 finds no spear, and no armour either, since the first two wear both suits of
        // 1202. The configuration keeps its six slots, so another game can start from it.
        Assert.Equal(1002, team.Characters[0].Equipments.weapon?.id);
        Assert.Equal(1011, team.Characters[1].Equipments.weapon?.id);
        Assert.Null(team.Characters[2].Equipments.weapon);
        Assert.Equal([1202, 1202], team.Characters.Take(2).Select(c => c.Equipments.body!.id));
        Assert.Null(team.Characters[2].Equipments.body);
        Assert.Equal([1001, 1401, 2001], team.inventory.Slots.Select(s => s.item!.id));
        Assert.Equal(6, config.inventory.Slots.Count);

        // Test configuration: the party's own tactics, formations and event keys.
        Assert.Equal([101, 126, 121], team.CurrentSkills.Select(s => s.id));
        Assert.NotSame(config.skills, team.CurrentSkills);
        // Tactic 121 is for battle only and 126 for normal use only, so each drops out of one
        // list, while 101 is in both.
        Assert.Equal([101, 121], team.SkillsInBattle.Select(s => s.id));
        Assert.Equal([101, 126], team.SkillsInNormal.Select(s => s.id));
        Assert.Equal([2], team.FormationsInNormal.Select(f => f.id));
        Assert.Equal([2, 7], team.FormationsInBattle.Select(f => f.id));
        // The configured 12 and 30 gain the prefix on the way in. The keys are sorted for the
        // comparison, so nothing here relies on their own order.
        Assert.Equal(["Event.12", "Event.30"], team.EventKeys.Order());
    }

    /// <summary>
    /// 115 points pay 30 and 80 and leave 5, the same sum as in AddExp. Here the general climbs
    /// along to level 3, which AddExp does not do for him.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 30)]
    [InlineData(115, 3, 145)]
    public void StartingExperienceRaisesTheLevel(int exp, int lv, int nextExp)
    {
        using var party = new PartyFixture();
        var config = Records.Config();
        config.characters = [Records.General()];
        config.exp = exp;
        party.Game!.StartUp(config);
        party.Team.GameStart(party.Game.InitConfig);
        Assert.Equal((lv, nextExp, exp), (party.Team.Lv, party.Team.NextExp, party.Team.Exp));
        Assert.Equal(lv, party.Team.Characters[0].Lv);
    }

    [Fact]
    public void ASecondNewGameStartsLikeTheFirst()
    {
        using var party = new PartyFixture();
        var config = Records.Config();
        config.characters = [Records.General(ler: 100), Records.General(ler: 220)];
        config.adviserIndex = 0; // below the minimum: an empty pool
        party.Game!.StartUp(config);
        var team = party.Team;
        team.GameStart(party.Game.InitConfig);
        Assert.Equal(0, team.AdviserMaxMp);
        team.InitEvents(["Event.1"]);
        team.inventory.Increase(Records.Medicine(2001), 1);

        // The second game must take nothing from the first: the pool is full for an adviser who
        // has one, events and bag are empty, and the two generals replace the old ones instead of
        // making four.
        config.adviserIndex = 1;
        team.GameStart(config);
        Assert.Equal(1f, team.MpRatio);
        Assert.Equal(team.AdviserMaxMp, team.MP);
        Assert.True(team.MP > 0);
        Assert.Empty(team.EventKeys);
        Assert.Empty(team.inventory.Slots);
        Assert.Equal(2, team.Characters.Count);
    }

    [Fact]
    public void WithoutTestConfigurationTheTacticsAreTheAdvisers()
    {
        using var party = new PartyFixture();
        var team = party.Team;
        var fire = Records.Skill(101);
        var data = Records.General(ler: 200);
        data.learnableSkills = [fire];
        // Row 1 of the level table offers the tactic, and his own data lists it as learnable.
        // CurrentSkills stays empty until he is made adviser, so being in the party is not enough.
        // AdviserSkills is his own list and not a copy, so a change to it reaches him.
        team.ExpData = new ExpData { deltas = [new LvData(), new LvData { next = 30, skills = [fire] }] };
        var adviser = new Character(data);
        party.Join(adviser);
        adviser.LevelUp(1);
        Assert.Empty(team.CurrentSkills);
        team.Adviser = adviser;
        Assert.Equal([fire], team.CurrentSkills);
        Assert.Same(adviser.Skills, team.AdviserSkills);
        Assert.Empty(team.CurrentFormations);
    }

    // ------------------------------------------------------------------ the change event

    [Fact]
    public void CharactersChangedEventIsRaisedByExactlyTheListedOperations()
    {
        using var party = new PartyFixture();
        var team = party.Team;
        var config = Records.Config();
        config.characters = [Records.General(), Records.General()];
        party.Game!.StartUp(config);
        Equipment.Unload = config.unload;
        var generals = Enumerable.Range(0, 6).Select(_ => Records.Fighter()).ToList();
        var formation = Records.Formation(2);

        // The steps run in this order on one team and build on each other: generals[0] must have
        // joined before he can leave, so a new step belongs where the state it needs exists. The
        // last number is how many raises are expected, with -1 for at least one. The adviser's
        // departure counts 2, as emptying the post raises the event like any change of adviser,
        // and leaving raises it again.
        var steps = new (string name, Action act, int raises)[]
        {
            ("GameStart", () => team.GameStart(party.Game.InitConfig), -1),
            ("MP", () => team.MP = 3, 1),
            ("Adviser", () => team.Adviser = team.Characters[0], 1),
            ("CurrentFormation", () => team.CurrentFormation = formation, 1),
            ("CurrentFormation read", () => _ = team.CurrentFormation, 0),
            ("JoinCurrentCharacters", () => team.JoinCurrentCharacters(generals[0], false, true), 1),
            ("JoinTeam into the party", () => team.JoinTeam(generals[1], false, true), 1),
            ("JoinAlternateCharacters", () => team.JoinAlternateCharacters(generals[2], true), 0),
            ("JoinNpcCharacters", () => team.JoinNpcCharacters(generals[3]), 1),
            ("LeaveCurrentCharacters", () => team.LeaveCurrentCharacters(generals[0], true), 1),
            ("LeaveCurrentCharacters of the adviser", () => team.LeaveCurrentCharacters(team.Characters[0], false), 2),
            ("LeaveCurrentCharacters of a stranger", () => team.LeaveCurrentCharacters(generals[5], false), 0),
            ("LeaveNpcCharacters", () => team.LeaveNpcCharacters(generals[3], false), 1),
            ("LeaveNpcCharacters of a stranger", () => team.LeaveNpcCharacters(generals[5], false), 0),
            ("LeaveAlternateCharacters", () => team.LeaveAlternateCharacters(generals[2], false), 0),
            ("HealAllHp", () => team.HealAllHp(false), 0),
            ("HealAllHp resurrecting", () => team.HealAllHp(true), 1),
            ("ChangedCharactersOrder", () => team.ChangedCharactersOrder([.. team.Characters]), 1),
            ("ForceRefresh", () => team.ForceRefresh(), 1),
            ("AddMoneyByAd", () => team.AddMoneyByAd(), 1),
            ("Money", () => team.Money += 10, 0),
            ("Exp", () => team.Exp += 10, 0),
            ("AddExp", () => team.AddExp(5), 0),
            ("bag", () => team.inventory.Increase(Records.Medicine(2001), 1), 0),
            ("event key", () => team.SetEventKey("Event.3", 1), 0),
            ("InitEvents", () => team.InitEvents(["Event.4"]), 0),
            ("steps", () => team.AvoidEnemySteps = 20, 0),
            ("LevelTo", () => team.LevelTo(team.Lv + 1), 1),
            ("LevelTo lower", () => team.LevelTo(1), 0),
            ("holding list", () =>
            {
                team.AddTempCharacterByOrder(1);
                team.ClearTempCharacters();
            }, 0),
            ("AddMoneyByAd at level 0", () =>
            {
                // Level 0 earns nothing, so nothing is raised. The step stands last because it
                // leaves the team at level 0.
                team.Lv = 0;
                team.AddMoneyByAd();
            }, 0),
        };

        var raised = 0;
        team.CharactersChangedEvent += t =>
        {
            Assert.Same(team, t);
            raised++;
        };
        var wrong = new List<string>();
        foreach (var (name, act, expected) in steps)
        {
            // The count restarts so that a raise is charged to the step that caused it. Mismatches
            // are gathered and not asserted at once, so one run names all the steps that are off.
            raised = 0;
            act();
            if (expected >= 0 && raised != expected) wrong.Add($"{name}: {raised} instead of {expected}");
            if (expected < 0 && raised == 0) wrong.Add($"{name}: not raised");
        }
        Assert.Empty(wrong);
    }

    // ------------------------------------------------------------------ the rest

    [Fact]
    public void EventKeysAreTheKeysThatAreOn()
    {
        using var party = new PartyFixture();
        var team = party.Team;
        team.InitEvents(["Event.1", "Event.2"]);
        team.SetEventKey("Event.2", 0);
        team.SetEventKey("Event.3", 2);
        team.SetEventKey("Chest.$7", 1);
        // A key is on at the value 1: Event.2 at 0 and Event.3 at 2 are both left out, though
        // Event.3 still reads as 2. A key that was not set reads as 0.
        Assert.Equal(["Chest.$7", "Event.1"], team.EventKeys.Order());
        Assert.Equal(2, team.GetEventValue("Event.3"));
        Assert.Equal(0, team.GetEventValue("Event.99"));
        team.InitEvents(null);
        Assert.Empty(team.EventKeys);
    }

    [Fact]
    public void TheWalkingListsAndTheCommandingGeneral()
    {
        using var party = new PartyFixture();
        var team = party.Team;
        var generals = party.Join(Enumerable.Range(0, 5).Select(i => Records.Fighter("将" + i)).ToArray());
        generals[0].Hp = 0;
        foreach (var e in Enumerable.Range(0, 4).Select(i => Records.Fighter("民" + i))) team.JoinNpcCharacters(e);

        // Up to three of the party and three escorts walk, 6 in all. The fallen general 0 is
        // passed over, so 1 to 3 walk, and general 1 commands as the first one alive.
        Assert.Equal(["将1", "将2", "将3"], team.MoveCharacters.Select(c => c.Name));
        Assert.Equal(["民0", "民1", "民2"], team.NpcMoveCharacters.Select(c => c.Name));
        Assert.Equal(6, team.MaxMoveCount);
        Assert.Same(generals[1], team.General);
        Assert.Equal("将1", team.GeneralName);
        Assert.Equal([generals[0]], team.DeadCharacters);
        Assert.Equal(4, team.AliveCharacters.Count);
        Assert.Equal(-1, team.AdviserIndex);
        Assert.Equal("", team.AdviserName);
        team.Adviser = generals[3];
        // The index is the place in the whole party, the fallen included: he is third among the
        // living but stands at 3. Without an adviser it is -1 and the name is empty.
        Assert.Equal((3, "将3"), (team.AdviserIndex, team.AdviserName));
        Assert.False(team.IsAdviser(null));
        // A stranger with the adviser's name is not the adviser, so the name does not decide.
        Assert.False(team.IsAdviser(Records.Fighter("将3")));
    }

    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(3, 1200, 1205)]
    [InlineData(99, 39600, 39605)]
    public void RewardedMoneyIsTheLevelTimes400(int lv, int reward, int money)
    {
        using var party = new PartyFixture();
        party.Team.Lv = lv;
        party.Team.Money = 5;
        Assert.Equal(reward, party.Team.GetMoneyByAd());
        party.Team.AddMoneyByAd();
        Assert.Equal(money, party.Team.Money);
        // One below the cap, a reward of 1,200 or 39,600 is cut down to it. Level 0 adds 0 × 400,
        // so the money stays one short.
        party.Team.Money = TeamManager.MaxValue - 1;
        party.Team.AddMoneyByAd();
        Assert.Equal(lv == 0 ? TeamManager.MaxValue - 1 : TeamManager.MaxValue, party.Team.Money);
    }
}
