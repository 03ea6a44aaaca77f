/*
 * Runs small scripts as 3000.lua against a known party and compares what they read, what they
 * change, how bad calls are reported and in which frame each call returns. Scripts report through
 * Mark, whose names and frames the game object collects. Changes are read straight from
 * TeamManager by State, which puts the party into one comparable line. Each test builds its game
 * with Game first, since State and the expected values depend on that starting party.
 */
using Vorlo.Characters;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Lua;
using Vorlo.Manager;

namespace Vorlo.Tests.Scripting;

/// <summary>Scripts read and change the party through the script API, run by the real game on the headless host.</summary>
public class PartyApiTests
{
    /// <summary>
    /// A known party: 101 and 102 standing, 103 fallen in the party, 104 in the reserve, 105 escorting; 20 money,
    /// level 5, three of item 2001 in the bag and event 300 finished.
    /// </summary>
    private static ScriptGame Game(string script)
    {
        var g = new ScriptGame(("3000.lua", script)).WithMarks();
        var team = TeamManager.Require();
        ScriptParty.KnownParty(team);
        team.SetEventKey(GameManager.EventKey("300"), 1);
        // A value other than 1 does not count as finished, so HasEvent('301') must answer false
        // although the key is set.
        team.SetEventKey(GameManager.EventKey("301"), 2);
        team.NextExp = 1234;
        return g;
    }

    private static string Marked(ScriptGame g) => string.Join(" ", g.Marks.Select(m => m.Name));

    /// <summary>
    /// The first argument of the TeamCharacters calls picks a group: 0 is the whole party of three,
    /// 1 the two standing, 2 the one fallen, and the other numbers tried give an empty result. An
    /// empty list of ids or keys is satisfied, as nothing in it is missing. HasRole also finds the
    /// reserve (104) and the escort (105). Returned lists count from 0, unlike Lua tables.
    /// </summary>
    public static TheoryData<string, string> Reads => new()
    {
        { "Mark(tostring(TeamCharactersCount(0)))", "3" },
        { "Mark(tostring(TeamCharactersCount(1)))", "2" },
        { "Mark(tostring(TeamCharactersCount(2)))", "1" },
        { "Mark(tostring(TeamCharactersCount(3)))", "0" },
        { "local ids = TeamCharactersId(1) Mark(ids.Count .. ':' .. ids[0] .. ',' .. ids[1])", "2:101,102" },
        { "Mark(tostring(TeamCharactersId(2)[0]))", "103" },
        { "local cs = TeamCharacters(1) Mark(cs.Count .. ':' .. cs[0].Id .. ',' .. cs[1].Id .. ':' .. tostring(cs[1].IsDead))", "2:101,102:false" },
        { "Mark(TeamCharacters(2).Count .. ':' .. TeamCharacters(2)[0].Id .. ':' .. tostring(TeamCharacters(2)[0].IsDead))", "1:103:true" },
        { "Mark(tostring(TeamCharacters(0)[0].Name == GeneralName()))", "true" },
        { "Mark(tostring(TeamCharacters(5).Count))", "0" },
        { "Mark(tostring(TeamCharactersHasRole(0, {})))", "true" },
        { "Mark(tostring(TeamCharactersHasRole(0, {101, 103})))", "true" },
        { "Mark(tostring(TeamCharactersHasRole(1, {101, 103})))", "false" },
        { "Mark(tostring(TeamCharactersHasRole(9, {101})))", "false" },
        { "Mark(tostring(HasRole(104)) .. tostring(HasRole(105)) .. tostring(HasRole(103)) .. tostring(HasRole(106)))", "truetruetruefalse" },
        { "Mark(GeneralName() == '' and 'none' or 'named')", "named" },
        { "Mark(tostring(HasMoney(20)) .. tostring(HasMoney(21)))", "truefalse" },
        { "Mark(tostring(HasLv(5)) .. tostring(HasLv(6)))", "truefalse" },
        { "Mark(tostring(HasItem(2001, 3)) .. tostring(HasItem(2001, 4)) .. tostring(HasItem(2002, 1)))", "truefalsefalse" },
        { "Mark(tostring(HasEvent('300')) .. tostring(HasEvent('301')) .. tostring(HasEvent('302')))", "truefalsefalse" },
        { "Mark(tostring(HasEvents({})) .. tostring(HasEvents({'300'})) .. tostring(HasEvents({'300', '301'})))", "truetruefalse" },
        { "Mark(tostring(NextExp()))", "1234" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void DirectReadsAnswerFromTheParty(string script, string expected)
    {
        using var g = Game(script);
        // The collected errors serve as the failure message, so a script that did not finish shows
        // its reason.
        Assert.True(g.Run("3000"), string.Join("\n", ScriptGame.Errors));
        Assert.Empty(ScriptGame.Errors);
        Assert.Equal(expected, Marked(g));
    }

    /// <summary>The party as one line: party ids (fallen marked †), reserve, escort, held, money, march limit.</summary>
    private static string State()
    {
        var t = TeamManager.Require();
        // The parentheses matter: the mark for a fallen character belongs to each id and not to
        // the joined list.
        static string Ids(List<Character> list) => string.Join(",", list.Select(c => c.Id + (c.IsDead ? "†" : "")));
        // An empty bag yields an empty text, which is why that row expects two spaces after "bag";
        // the same holds for "held".
        var bag = string.Join(",", t.inventory.slots.Select(b => $"{b.item!.id}x{b.count}"));
        return $"bag {bag} | party {Ids(t.characters)} | reserve {Ids(t.alternateCharacters)} | escort {Ids(t.npcCharacters)} | held {Ids(t.tempCharacters)} | money {t.Money} | march {t.maxJoinCharactersCount}";
    }

    /// <summary>
    /// Each row gives a script and the whole state after it, so an unwanted side effect fails the
    /// row too. Money stops at 99999999 above and at the smallest int below: 20 - 2147483647 is
    /// -2147483627, and the second subtraction stops at -2147483648 instead of wrapping round. A
    /// character who joins from the held list stays held. With the march limit at 3 and three in
    /// the party, 106 goes to the reserve instead.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "AddMoney(5)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | held  | money 25 | march 7" },
        { "AddMoney(-50)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | held  | money -30 | march 7" },
        { "AddMoney(99999999)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | held  | money 99999999 | march 7" },
        { "AddMoney(99999999) AddMoney(1)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | held  | money 99999999 | march 7" },
        { "AddMoney(-2147483647) AddMoney(-2147483647)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | held  | money -2147483648 | march 7" },
        { "SetTeamCharactersCount(3)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | held  | money 20 | march 3" },
        { "AddTempCharacterById(106)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | held 106 | money 20 | march 7" },
        { "AddTempCharacterById(102)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | held 102 | money 20 | march 7" },
        { "AddTempCharacterByOrder(2)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | held 101,102 | money 20 | march 7" },
        { "AddTempCharacterByOrder(9)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | held 101,102,103† | money 20 | march 7" },
        { "AddTempCharacterById(106) AddCurrentCharacterFromTempById(106)", "bag 2001x3 | party 101,102,103†,106 | reserve 104 | escort 105 | held 106 | money 20 | march 7" },
        { "AddTempCharacterById(106) AddCurrentCharacterFromTempById(107)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | held 106 | money 20 | march 7" },
        { "AddTempCharacterById(106) AddTempCharacterById(107) AddCurrentCharacterFromTempByOrder(1)", "bag 2001x3 | party 101,102,103†,106 | reserve 104 | escort 105 | held 106,107 | money 20 | march 7" },
        { "SetTeamCharactersCount(3) AddTempCharacterById(106) AddCurrentCharacterFromTempByOrder(-1)", "bag 2001x3 | party 101,102,103† | reserve 104,106 | escort 105 | held 106 | money 20 | march 3" },
        { "RemoveItem(2001, 1)", "bag 2001x2 | party 101,102,103† | reserve 104 | escort 105 | held  | money 20 | march 7" },
        { "RemoveItem(2001, 3)", "bag  | party 101,102,103† | reserve 104 | escort 105 | held  | money 20 | march 7" },
        { "RemoveItem(2002, 1)", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | held  | money 20 | march 7" },
        { "AddTempCharacterById(106) ClearTempCharacters()", "bag 2001x3 | party 101,102,103† | reserve 104 | escort 105 | held  | money 20 | march 7" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ScriptsChangeTheParty(string script, string expected)
    {
        // The closing mark proves that the script got past the tested calls and did not stop
        // halfway.
        using var g = Game(script + " Mark('end')");
        Assert.True(g.Run("3000"), string.Join("\n", ScriptGame.Errors));
        Assert.Empty(ScriptGame.Errors);
        Assert.Equal("end", Marked(g));
        Assert.Equal(expected, State());
    }

    [Theory]
    [InlineData("AddMoney('lots')", "3000.lua:1: AddMoney: wrong arguments: expected AddMoney(money: number)")]
    [InlineData("SetTeamCharactersCount(-1)", "3000.lua:1: SetTeamCharactersCount: the count must not be negative")]
    [InlineData("AddTempCharacterById({})", "3000.lua:1: AddTempCharacterById: wrong arguments")]
    [InlineData("AddTempCharacterById(9999)", "3000.lua:1: AddTempCharacterById:")]
    [InlineData("Mark(tostring(TeamCharactersHasRole(0, {101, 'Guan Yu'})))", "3000.lua:1: TeamCharactersHasRole: roleIds[2] must be an integer, not \"Guan Yu\"")]
    [InlineData("Mark(tostring(TeamCharactersHasRole(0, 101)))", "3000.lua:1: TeamCharactersHasRole: wrong arguments")]
    [InlineData("Mark(tostring(HasEvents({'300', 7})))", "3000.lua:1: HasEvents: keys[2] must be a text, not 7")]
    [InlineData("RemoveItem(77, 1)", "3000.lua:1: RemoveItem: the main-thread part of the call failed: ArgumentException: Item/77: no item with id 77")]
    [InlineData("RemoveItem(2001, -1)", "3000.lua:1: RemoveItem: the count must not be negative")]
    [InlineData("Mark(TeamCharacters(0)[0]:GetType().Name)", "3000.lua:1: scripts cannot use Character.GetType")]
    [InlineData("Mark(tostring(HasEvent(nil)))", "3000.lua:1: HasEvent:")]
    public void BadCallsAreRefusedWithTheirLineAndLeaveThePartyAsItWas(string script, string message)
    {
        // The first line makes one valid change, so the test also shows that what was done before
        // the bad call stays done.
        using var g = Game("AddTempCharacterById(107)\n" + script.Replace("3000.lua:1", "3000.lua:2", StringComparison.Ordinal) + "\nMark('after')");
        // This is the state expected afterwards, not the present one: nobody is held yet, so the
        // empty text after "held " is filled with the 107 that the first line adds.
        var before = State().Replace("held ", "held 107", StringComparison.Ordinal);
        // ToList takes a copy, so the comparison at the end is not the live list against itself.
        var input = ScriptGame.Input.Modes.ToList();
        g.Executor.Execute("3000", () => { });
        // Both conditions are needed, since the script may have stopped while work for the main
        // thread is still queued.
        Assert.True(g.Host.RunUntil(() => !g.Executor.isExcutling() && g.Lua.Queue.Pending == 0, 300));
        g.Host.RunFrames(2);
        // The error ends the script, so the mark after the bad call must be missing.
        Assert.Empty(g.Marks);
        var line = ScriptGame.Lines.FirstOrDefault(l => l.StartsWith("[error] lua执行错误：", StringComparison.Ordinal));
        Assert.NotNull(line);
        Assert.StartsWith("[error] lua执行错误：" + message.Replace("3000.lua:1", "3000.lua:2", StringComparison.Ordinal), line);
        Assert.Equal(before, State());
        Assert.Equal(input, ScriptGame.Input.Modes);
    }

    /// <summary>
    /// The calls up to "direct" return within one frame, among them ones that change the party such
    /// as AddMoney, so changing something does not by itself cost a frame. The five calls after it
    /// each hold the script until the next frame.
    /// </summary>
    [Fact]
    public void DirectCallsAnswerInTheSameFrameAndMainCallsWaitOneFrameEach()
    {
        using var g = Game("""
            Mark("start")
            TeamCharacters(0) TeamCharactersId(0) TeamCharactersCount(0) TeamCharactersHasRole(0, {101}) HasRole(101) GeneralName()
            SetTeamCharactersCount(7) HasMoney(1) AddMoney(1) HasLv(1) NextExp() HasItem(2001, 1) HasEvent("300")
            HasEvents({"300"}) ClearTempCharacters()
            Mark("direct")
            AddTempCharacterById(106) Mark("m1")
            AddTempCharacterByOrder(1) Mark("m2")
            AddCurrentCharacterFromTempById(106) Mark("m3")
            AddCurrentCharacterFromTempByOrder(0) Mark("m4")
            RemoveItem(2001, 1) Mark("m5")
            """);
        Assert.True(g.Run("3000"), string.Join("\n", ScriptGame.Errors));
        // Frames are counted from the first mark, which keeps the expectation independent of when
        // the script started.
        var start = g.Marks[0].Frame;
        Assert.Equal(["start", "direct", "m1", "m2", "m3", "m4", "m5"], g.Marks.Select(m => m.Name));
        // "direct" shares the frame of "start"; then each waiting call adds one, from start + 1 at
        // m1 to start + 5 at m5.
        Assert.Equal([start, start, start + 1, start + 2, start + 3, start + 4, start + 5], g.Marks.Select(m => m.Frame));
    }
}
