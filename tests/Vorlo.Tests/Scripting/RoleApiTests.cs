/*
 * Runs short Lua scripts against the game on the headless host and checks what they do to the
 * party, bag, money, sounds and dialogue box. A test first builds a ScriptParty around its script,
 * then adjusts the static team it exposes, and only then starts the script, through Run or by
 * calling the executor and stepping frames itself. Mark calls in the script record how far it came
 * and in which frame, so the tests can check both completion and waiting time. State turns the
 * team into one line of text, which table rows compare as a whole, so an unwanted change in
 * another list also fails the row.
 */
using Vorlo.Engine;
using Vorlo.Lua;
using Vorlo.Manager;
using Vorlo.UI;

namespace Vorlo.Tests.Scripting;

/// <summary>Scripts make generals join and leave, rest, train and fill the bag, run by the real game on the headless host.</summary>
public class RoleApiTests
{
    /// <summary>
    /// The party each ScriptParty begins with, in the format State returns: id x count for the bag,
    /// ids in order for the lists. The † marks a fallen general, so 103 starts fallen and loses the
    /// mark once something revives him.
    /// </summary>
    private const string Start = "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | money 20 | adviser 101";

    /// <summary>
    /// Each row pairs a script with the complete state expected afterwards. Money may go below
    /// zero, as 20 - 100 gives -80, but stops at an upper limit: 20 + 99999999 ends as 99999999.
    /// Repeated items add up, so 2002 given as 3 and then 1 ends as x4. Rest revives 103 only when
    /// its third argument is true; leaving it out keeps him fallen.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "AddRole({106})", "bag 2001x3 | party 101,102,103†,106 | reserve 104 | escort 105 | money 20 | adviser 101" },
        { "AddRole({106, 107}, false, false)", "bag 2001x3 | party 101,102,103†,106,107 | reserve 104 | escort 105 | money 20 | adviser 101" },
        // A party with no room sends the newcomers to the reserve.
        { "SetTeamCharactersCount(4) AddRole({106, 107})", "bag 2001x3 | party 101,102,103†,106 | reserve 104,107 | escort 105 | money 20 | adviser 101" },
        { "AddAlternateRole({106, 107})", "bag 2001x3 | party 101,102,103† | reserve 104,106,107 | escort 105 | money 20 | adviser 101" },
        { "AddNPCRole({106})", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105,106 | money 20 | adviser 101" },
        { "AddRole({})", Start },
        { "RemoveRole({102})", "bag 2001x3 | party 101,103† | reserve 104 | escort 105 | money 20 | adviser 101" },
        { "RemoveRole({104, 105})", "bag 2001x3 | party 101,102,103† | reserve  | escort  | money 20 | adviser 101" },
        // The adviser leaving leaves the party without one.
        { "RemoveRole({101}, false)", "bag 2001x3 | party 102,103† | reserve 104 | escort 105 | money 20 | adviser none" },
        { "RemoveRole({106})", Start },
        // The old party waits in the reserve (the fallen as he was), the listed generals march anew.
        { "TeamInitCurrentCharacters({104, 106})", "bag 2001x3 | party 104,106 | reserve 101,102,103† | escort 105 | money 20 | adviser none" },
        { "TeamInitCurrentCharacters({103})", "bag 2001x3 | party 103 | reserve 104,101,102 | escort 105 | money 20 | adviser none" },
        { "TeamInitRoles({102, 106}, {101}, {107})", "bag 2001x3 | party 102,106 | reserve 101 | escort 107 | money 20 | adviser none" },
        { "TeamInitRoles({}, {}, {})", "bag 2001x3 | party  | reserve  | escort  | money 20 | adviser none" },
        { "AddItem(2002, 2)", "bag 2001x3,2002x2 | party 101,102,103† | reserve 104 | escort 105 | money 20 | adviser 101" },
        { "AddItems({{2001, 1}, {2002, 3}, {2002, 1}})", "bag 2001x4,2002x4 | party 101,102,103† | reserve 104 | escort 105 | money 20 | adviser 101" },
        { "AddItems({})", Start },
        // Without the sound nothing is paid; with it the price is taken when the night is over.
        { "Rest(100, false, false)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | money 20 | adviser 101" },
        { "Rest(100, true, false)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | money -80 | adviser 101" },
        { "Rest(100, true, true)", "bag 2001x3 | party 101,102,103 | reserve 104 | escort 105 | money -80 | adviser 101" },
        { "Rest(-30, true)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | money 50 | adviser 101" },
        { "Rest(-99999999, true)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | money 99999999 | adviser 101" },
        { "InitTeamStatus()", "bag 2001x3 | party 101,102,103 | reserve 104 | escort 105 | money 20 | adviser 101" },
        // At or above the level nothing is learned, but the fee is paid.
        { "Train(5, 15)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | money 5 | adviser 101" },
        { "Shop() AlternateInScene()", Start },
    };

    /// <summary>
    /// The state is checked before the run too, since the rows are only meaningful from that
    /// starting point. The end mark matters most for rows that expect no change: a script that
    /// stopped early would also leave the state as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void ScriptsChangeThePartyAndTheBag(string script, string expected)
    {
        using var p = new ScriptParty(script + " Mark('end')");
        Assert.Equal(Start, ScriptParty.State());
        p.Run();
        Assert.Equal("end", p.Marked);
        Assert.Equal(expected, ScriptParty.State());
    }

    /// <summary>
    /// Covers what State doesn't show: level, soldiers and equipment of newcomers. All three must
    /// have the team's level 7 and full soldiers, whether they join the party or the reserve, while
    /// only 106 may take the headband.
    /// </summary>
    [Fact]
    public void NewcomersAreLevelledHealedAndDressedFromTheBagWhenAsked()
    {
        // 107 joins first, while the headband is still in the bag, so his bare head is due to the
        // false third argument and not to an empty bag. 106 follows with the defaults and takes
        // it.
        using var p = new ScriptParty("AddRole({107}, false, false) AddRole({106}) AddAlternateRole({104}) Mark('end')");
        var team = ScriptParty.Team;
        var headband = Framework.ResourceManager.LoadResources<Inventory.Equipment>(Framework.ResourceModule.ItemAsset, 1101)!;
        // Exactly one headband goes in, so once 106 wears it the bag must have no slot left for
        // 1101.
        team.inventory.Increase(headband, 1);
        team.Lv = 7;
        p.Run();
        var dressed = team.characters.Single(c => c.Id == 106);
        var bare = team.characters.Single(c => c.Id == 107);
        // Newcomers are appended, so the last entry is the one just added; a 104 was already
        // waiting at index 0.
        var reserve = team.alternateCharacters[^1];
        Assert.All([dressed, bare, reserve], c =>
        {
            Assert.Equal(7, c.Lv);
            Assert.Equal(c.MaxHp, c.Hp);
        });
        Assert.Equal(104, reserve.Id);
        Assert.NotSame(team.alternateCharacters[0], reserve); // a new general, not the one already waiting
        Assert.Same(headband, dressed.Equipments.head);
        Assert.Null(bare.Equipments.head);
        Assert.Null(team.inventory.FindSlot(1101));
    }

    /// <summary>
    /// The second argument selects how the first is applied and the third is a lower bound for the
    /// result. With 0 it is a plain amount: 50 - 30 = 20, and 50 - 100 is raised to the bound 1.
    /// With 1, a value of 0.5 adds 25 to 50. Results stop at the maximum, and fractions are
    /// dropped, so 10 with 25.9 becomes 35.
    /// </summary>
    public static TheoryData<string, int, int> Soldiers => new()
    {
        // script, soldiers of every marching general before (-1: the fallen one keeps 0), after (-1: his maximum)
        { "TeamAddHp(-30)", 50, 20 },
        { "TeamAddHp(-100, 0, 1)", 50, 1 },
        { "TeamAddHp(0.5, 1)", 50, 75 },
        { "TeamAddHp(2, 2)", 50, -1 },
        { "TeamAddHp(0, 0, 40)", 0, 40 },
        { "TeamAddHp(25.9)", 10, 35 },
    };

    [Theory]
    [MemberData(nameof(Soldiers))]
    public void TeamAddHpChangesEveryMarchingGeneralAtOnce(string script, int before, int after)
    {
        using var p = new ScriptParty($"Mark('start') {script} Mark('end')");
        // Overwrites the soldiers of the fallen 103 as well, so one expected value fits the whole
        // party.
        foreach (var c in ScriptParty.Team.characters) c.Hp = before;
        var reserve = ScriptParty.Team.alternateCharacters[0];
        // An odd value out of line with the party's, to show that the reserve is left alone.
        reserve.Hp = 5;
        p.Run();
        // Zero frames between the marks: the call finishes without making the script wait for a
        // later frame.
        Assert.Equal(0, p.FramesTo("end"));
        Assert.All(ScriptParty.Team.characters, c => Assert.Equal(after < 0 ? c.MaxHp : after, c.Hp));
        Assert.Equal(5, reserve.Hp);
    }

    /// <summary>
    /// The speeds differ but the expected wait doesn't. Were the half second counted in game time,
    /// it would take about 15 frames at speed 2 and 60 at speed 0.5, both outside the accepted
    /// range.
    /// </summary>
    public static TheoryData<string, float, string[]> Jingles => new()
    {
        { "AddRole({106}, true)", 1f, ["mute music", "ambient Important", "unmute music"] },
        { "AddRole({106}, true)", 2f, ["mute music", "ambient Important", "unmute music"] },
        { "AddAlternateRole({106}, true)", 1f, ["mute music", "ambient Important", "unmute music"] },
        { "AddNPCRole({106}, true)", 0.5f, ["mute music", "ambient Important", "unmute music"] },
    };

    /// <summary>The jingle lasts 1.5 s; the script goes on after a third of it, in real time whatever the game speed.</summary>
    [Theory]
    [MemberData(nameof(Jingles))]
    public void AJoiningGeneralWaitsForAThirdOfTheJingleInRealTime(string script, float timeScale, string[] sounds)
    {
        using var p = new ScriptParty($"Mark('start') {script} Mark('end')", fakeAudio: true, clipLength: 1.5f);
        p.Game.Host.Clock.TimeScale = timeScale;
        var joinedAt = -1L;
        var start = p.Game.Host.Frame;
        // Started by hand instead of through Run, because the loop below has to look at the team
        // after each frame to catch the moment of joining.
        p.Game.Executor.Execute(ScriptParty.File, null);
        // The limit of 200 frames ends the loop if the script never finishes; the range checks
        // below then fail instead of the test hanging.
        while (p.Game.Executor.isExcutling() && p.Game.Host.Frame - start < 200)
        {
            p.Game.Host.RunFrame();
            // Keeps only the first frame in which 106 is found, wherever he joined. If he never
            // does, joinedAt stays -1 and falls outside the range checked below.
            if (joinedAt < 0 && GameManager.Require().HasCharacter(106)) joinedAt = p.Game.Host.Frame;
        }
        Assert.Empty(ScriptGame.Errors);
        Assert.Equal(sounds, p.Audio!.Calls);
        // 0.5 s is 30 frames of 1/60 s; one frame either way for the queue's whole frames.
        Assert.InRange(p.FramesTo("end"), 29, 32);
        Assert.InRange(joinedAt - p.Game.Marks[0].Frame, 29, 31);
        // The general must already be there in the very frame the script goes on, so the script's
        // next line can count on him.
        Assert.Equal(p.Game.Marks[^1].Frame, joinedAt);
    }

    /// <summary>
    /// Leaving the flag out and passing false must behave alike.
    /// </summary>
    [Theory]
    [InlineData("AddRole({106})")]
    [InlineData("AddAlternateRole({106}, false)")]
    [InlineData("AddNPCRole({106})")]
    public void WithoutTheSoundFlagTheGeneralJoinsInTheNextFrameInSilence(string script)
    {
        using var p = new ScriptParty($"Mark('start') {script} Mark('end')", fakeAudio: true);
        p.Run();
        // One frame and not zero, unlike TeamAddHp: joining still makes the script wait for the
        // next frame even when no sound is played.
        Assert.Equal(1, p.FramesTo("end"));
        Assert.Empty(p.Audio!.Calls);
    }

    /// <summary>
    /// Unlike the joining jingle, this wait follows the game speed: a clip of 1 s takes about 60
    /// frames at speed 1 and 30 at speed 2.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void TheRestSoundPlaysItsLengthInGameTimeBeforeThePriceIsPaid(float timeScale)
    {
        using var p = new ScriptParty("Mark('start') Rest(100, true, false) Mark('end')", fakeAudio: true, clipLength: 1f);
        p.Game.Host.Clock.TimeScale = timeScale;
        // Wounds one general so that the healing, and the moment it happens, can be seen.
        ScriptParty.Team.characters[0].Hp = 1;
        p.Game.Executor.Execute(ScriptParty.File, null);
        // 20 frames is less than the 30 the sound lasts at double speed, so both rows are still in
        // the middle of it.
        p.Game.Host.RunFrames(20);
        // Mid-sound: the music is silent, nothing paid or healed yet.
        Assert.Equal(["mute music", "ambient Rest"], p.Audio!.Calls);
        Assert.Equal(20, ScriptParty.Team.Money);
        Assert.Equal(1, ScriptParty.Team.characters[0].Hp);
        Assert.True(p.Game.Host.RunUntil(() => !p.Game.Executor.isExcutling(), 200));
        Assert.Equal(["mute music", "ambient Rest", "stop ambient", "unmute music"], p.Audio.Calls);
        // Accepts 59 to 62 frames at speed 1 and 29 to 32 at speed 2, leaving room for rounding to
        // whole frames.
        Assert.InRange(p.FramesTo("end"), 60 / timeScale - 1, 60 / timeScale + 2);
        Assert.Equal(-80, ScriptParty.Team.Money);
        Assert.Equal(ScriptParty.Team.characters[0].MaxHp, ScriptParty.Team.characters[0].Hp);
    }

    /// <summary>
    /// Expects one fixed opening page followed by the pages LvUpMessage yields for going from level
    /// 6 to 7, in that order. The fee of 30 is taken from 20, leaving -10.
    /// </summary>
    [Fact]
    public void TrainingShowsItsPagesAndTheScriptGoesOnWhenTheLastIsClosed()
    {
        using var p = new ScriptParty("Mark('start') Train(7, 30) Mark('end')");
        var box = UIManager.Require().dialogueUI!;
        var pages = new List<string>();
        var expected = new List<string> { "呀.........嘿........." };
        // Collected before the script starts, so the expected pages don't depend on what the
        // training changes.
        var rules = GameManager.Require().LvUpMessage(6, 7);
        while (rules.MoveNext()) expected.Add(rules.Current);
        p.Game.Executor.Execute(ScriptParty.File, null);
        for (var i = 0; i < 3_000 && p.Game.Executor.isExcutling(); i++)
        {
            // Sampled once per frame, a page is noted only when its text differs from the last one
            // noted. Two equal pages in a row would therefore count as one.
            if (box.Text.Length > 0 && (pages.Count == 0 || pages[^1] != box.Text)) pages.Add(box.Text);
            // Taps Enter on every tenth frame to move through the pages; the loop's 3,000 frames
            // leave room for 300 taps.
            if (i % 10 == 9) p.Game.T.Backend.TappedKeys.Add(Key.Enter);
            // A second mark means Train has returned; from then on the box must be inactive or
            // already hiding.
            Assert.True(p.Game.Marks.Count < 2 || !box.GameObject.ActiveSelf || box.IsHiding, "the script went on while a page was shown");
            p.Game.Host.RunFrame();
        }
        Assert.Empty(ScriptGame.Errors);
        Assert.Equal("start end", p.Marked);
        Assert.Equal(expected, pages);
        Assert.Equal(7, ScriptParty.Team.Lv);
        Assert.Equal(-10, ScriptParty.Team.Money);
    }

    /// <summary>
    /// The expected text shows the rule for counts: 2 is written after the name, 1 is left out, and
    /// several items are joined into one message.
    /// </summary>
    [Theory]
    [InlineData("AddItems({{2002, 2}, {2001, 1}}, true)", "获得 金疮药× 2，伤药")]
    [InlineData("AddItem(2901, 1, true)", "获得 玉玺")]
    public void GainedItemsAreShownAndTheScriptGoesOnWhenTheBoxCloses(string script, string text)
    {
        using var p = new ScriptParty($"Mark('start') {script} Mark('end')");
        var box = UIManager.Require().dialogueUI!;
        p.Game.Executor.Execute(ScriptParty.File, null);
        // Waits until the text is fully revealed, so the Enter tapped later meets a finished
        // message.
        Assert.True(p.Game.Host.RunUntil(() => box.Text == text && !box.textScroll!.IsRevealing, 300));
        // Two seconds without input: the box must not close by itself, and the script must still
        // be held at its first mark.
        p.Game.Host.RunFrames(120);
        Assert.Equal("start", p.Marked);
        p.Game.T.Backend.TappedKeys.Add(Key.Enter);
        Assert.True(p.Game.Host.RunUntil(() => !p.Game.Executor.isExcutling(), 60));
        Assert.Empty(ScriptGame.Errors);
        Assert.Equal("start end", p.Marked);
    }

    /// <summary>Each bad call stops the script on its line naming the function; the party, the bag and the sounds are as before.</summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        { "AddRole(106)", "AddRole: wrong arguments" },
        { "AddRole({106, 'x'})", "AddRole: roleId[2] must be an integer, not \"x\"" },
        { "AddRole({106}, 'yes')", "AddRole: wrong arguments" },
        { "AddRole({106, 9999}, true)", "AddRole: the main-thread part of the call failed: ArgumentException: Character/9999: no general with id 9999" },
        { "AddAlternateRole({9999, 106})", "AddAlternateRole: the main-thread part of the call failed: ArgumentException: Character/9999: no general" },
        { "AddNPCRole({106, 9998}, true)", "AddNPCRole: the main-thread part of the call failed: ArgumentException: Character/9998: no general" },
        { "RemoveRole({102, 9999})", "RemoveRole: the main-thread part of the call failed: ArgumentException: Character/9999: no general" },
        { "RemoveRole(nil)", "RemoveRole: ids must be a list, not nil" },
        { "TeamInitCurrentCharacters({106, 9999})", "TeamInitCurrentCharacters: the main-thread part of the call failed: ArgumentException: Character/9999" },
        { "TeamInitRoles({106}, {}, {9999})", "TeamInitRoles: the main-thread part of the call failed: ArgumentException: Character/9999" },
        { "TeamInitRoles({106}, {})", "TeamInitRoles: wrong arguments: expected TeamInitRoles(roles: table, alternateRoles: table, npcRoles: table)" },
        { "TeamInitRoles({106}, {}, nil)", "TeamInitRoles: npcRoles must be a list, not nil" },
        { "TeamInitRoles({106}, {1.5}, {})", "TeamInitRoles: alternateRoles[1] must be an integer, not 1.5" },
        { "AddItems({{2002, 1}, {77, 1}})", "AddItems: the main-thread part of the call failed: ArgumentException: Item/77: no item with id 77" },
        { "AddItem(77, 1, true)", "AddItem: the main-thread part of the call failed: ArgumentException: Item/77: no item" },
        { "AddItems({{2002}})", "AddItems: items[1] must be a pair {id, count}, not a list of 1" },
        { "AddItems({2002, 1})", "AddItems: items[1] must be a pair {id, count}, not 2002" },
        { "AddItems({{2002, 1}, {2001, -1}})", "AddItems: items[2][2] must be at least 1, not -1" },
        { "AddItem(2002, 0)", "AddItem: count must be at least 1, not 0" },
        { "AddItem('2002', 1)", "AddItem: wrong arguments" },
        { "TeamAddHp('lots')", "TeamAddHp: wrong arguments" },
        { "TeamAddHp(0/0)", "TeamAddHp: the value must be a finite number" },
        { "Rest('a', true)", "Rest: wrong arguments" },
        { "Train('7', 30)", "Train: wrong arguments" },
        { "Train(7)", "Train: wrong arguments: expected Train(lv: number, money: number)" },
    };

    /// <summary>
    /// Where a list mixes good and bad ids, as in {106, 9999}, the good one must not be applied
    /// either: the whole list has to be checked before the first change or sound.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCalls))]
    public void BadCallsStopTheScriptOnTheirLineAndChangeNothing(string script, string message)
    {
        using var p = new ScriptParty("Mark('start')\n" + script + "\nMark('after')", fakeAudio: true);
        // Copied into a list of its own, so the comparison at the end is against the modes as they
        // were before the run.
        var input = ScriptGame.Input.Modes.ToList();
        p.Game.Executor.Execute(ScriptParty.File, () => { });
        // Waits for the queue as well as the executor, because work queued for the main thread
        // could still change the team after the script has stopped. The two extra frames let any
        // late effect show.
        Assert.True(p.Game.Host.RunUntil(() => !p.Game.Executor.isExcutling() && p.Game.Lua.Queue.Pending == 0, 300));
        p.Game.Host.RunFrames(2);
        Assert.Equal("start", p.Marked);
        var line = ScriptGame.Lines.FirstOrDefault(l => l.StartsWith("[error] lua执行错误：", StringComparison.Ordinal));
        Assert.NotNull(line);
        // Only the beginning of the line is compared, which is why some rows give a shortened
        // message.
        Assert.True(line.StartsWith("[error] lua执行错误：" + ScriptParty.File + ".lua:2: " + message, StringComparison.Ordinal), line);
        Assert.Equal(Start, ScriptParty.State());
        Assert.Empty(p.Audio!.Calls);
        Assert.Equal(input, ScriptGame.Input.Modes);
    }
}
