/*
 * Tests the check that compares the whole-number indexes in script calls, such as Talk(2) or
 * Battle(1), with the speakers, battles and child characters of the map events that run the
 * script. The constructor builds a town map whose event 1003 has some of each, and a test then
 * writes a script under an event's id and reads the faults of the whole fixture. The later tests
 * call ScriptCalls directly on Lua text, because the check can only be right if calls, literals
 * and line numbers are. One more test compares the table of checked functions with the methods the
 * script API exposes, so that the two cannot drift apart unseen.
 */
using System.Globalization;
using System.Reflection;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Lua;
using Vorlo.SceneManagement;
using Vorlo.Tests.Support;
using Vorlo.Tests.Tiles;
using static Vorlo.Tests.Tiles.FieldFixture;

namespace Vorlo.Tests.Scripting;

/// <summary>
/// The content check of the speakers, battles and characters a script names, against the events that run it: the
/// town's elder (a character with two speakers and no children, event 1001), the exit event "leaving" (no speakers,
/// event 1002) and the notice board (two speakers, one battle, two guards as its children, event 1003).
/// </summary>
public sealed class ScriptIndexCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case has its own content folder and
    /// no script is carried over to the next.
    /// </summary>
    private readonly FieldFixture _fx = new();

    /// <summary>
    /// The speakers in names are separated by a blank line, and the line break at the end adds
    /// none, so this text gives two: indexes 0 and 1. The single entry in battleInfos makes 0 the
    /// one valid battle index.
    /// </summary>
    private static readonly string Notice = Obj(14, "notice", "QuestEvent", 6, 5, string.Join(",", P("eventId", "string", "1003"), P("when", "string", "Trigger"),
        P("names", "string", "张飞 | art/portrait.png\n\n关羽\n"), P("battleInfos", "string", "Battle/1")));

    /// <summary>
    /// The parentEvent property is what makes the guard a child of an event. The default, 14, is
    /// the id of the notice board.
    /// </summary>
    private static string Guard(int id, int parent = 14) =>
        Obj(id, "guard" + id.ToString(CultureInfo.InvariantCulture), "NPC", 7, 5, P("characterData", "string", "Character/101") + "," + P("parentEvent", "object", parent));

    public ScriptIndexCheckTests()
    {
        // The notice board and the guards refer to this content, so it has to be there before the
        // map is checked.
        _fx.Content.Record("Battle/1.json", """{ "$type": "BattleInfo", "id": 1, "enemies": [{ "maxHp": 100, "characterData": "Character/101" }] }""");
        // Gives event 1003 a script that makes no calls, for the tests that write a script for
        // another event.
        _fx.Content.File("lua/1003.lua", "do return end;");
        // Two guards give event 1003 the child indexes 0 and 1.
        _fx.Town([.. TownObjects, Notice, Guard(15), Guard(16)]);
    }

    public void Dispose() => _fx.Dispose();

    private IReadOnlyList<ContentError> FaultsWith(string eventId, string script)
    {
        // The file name ties the script to its event: a script for event 1003 has to be
        // lua/1003.lua. The faults returned are those of the whole fixture, so the rest of the
        // content must be clean for the counts in the tests to hold.
        _fx.Content.File($"lua/{eventId}.lua", script);
        return _fx.Faults();
    }

    /// <summary>The event whose script is broken, the script, the line the fault is at, and words of its message.</summary>
    public static TheoryData<string, string, string, string> BadCases() => new()
    {
        { "1003", "Talk(0, '来')\nTalk(1, '去')\nTalk(2, '谁')", "lua/1003.lua:3", "Talk speaker 2: event 1003 on maps/town.tmj object \"notice\" (id 14) has 2 speakers in names (0-1)" },
        { "1003", "if TalkAsk(7, '打吗？') == 1 then end", "lua/1003.lua:1", "TalkAsk speaker 7: event 1003 on maps/town.tmj object \"notice\" (id 14) has 2 speakers" },
        { "1002", "Talk(0, '无人')", "lua/1002.lua:1", "Talk speaker 0: event 1002 on maps/town.tmj object \"leaving\" (id 5) has no speakers in names; -1 is the general" },
        { "1003", "local r = Battle(1)", "lua/1003.lua:1", "Battle 1: event 1003 on maps/town.tmj object \"notice\" (id 14) has 1 battle in battleInfos (0)" },
        { "1003", "Battle(-1)", "lua/1003.lua:1", "Battle -1: event 1003 on maps/town.tmj object \"notice\" (id 14) has 1 battle" },
        { "1002", "\n\nBattle(0)", "lua/1002.lua:3", "Battle 0: event 1002 on maps/town.tmj object \"leaving\" (id 5) has no battles in battleInfos" },
        { "1003", "SetActive(true, 2)", "lua/1003.lua:1", "SetActive character 2: event 1003 on maps/town.tmj object \"notice\" (id 14) has 2 children (characters whose parentEvent it is) (0-1)" },
        { "1003", "SetSpeed(2, 0.1, 5)", "lua/1003.lua:1", "SetSpeed character 5: event 1003 on maps/town.tmj object \"notice\" (id 14) has 2 children" },
        { "1003", "MoveToAsync({{1, 2}, {3, 4}}, 2, true)", "lua/1003.lua:1", "MoveToAsync character 2:" },
        { "1003", "SetPosition({1, 2}, -2)", "lua/1003.lua:1", "SetPosition character -2: event 1003 on maps/town.tmj object \"notice\" (id 14) has 2 children" },
        { "1001", "MoveTo({{1, 1}}, 0)", "lua/1001.lua:1", "MoveTo character 0: event 1001 on maps/town.tmj object \"elder\" (id 3) has no children (characters whose parentEvent it is), and -1 is the character it is on" },
        { "1003", "ChangeDirection(0, -1)", "lua/1003.lua:1", "ChangeDirection character -1: event 1003 on maps/town.tmj object \"notice\" (id 14) is a QuestEvent, not a character" },
        { "1002", "SetCameraFollowNPC(-1)", "lua/1002.lua:1", "SetCameraFollowNPC character -1: event 1002 on maps/town.tmj object \"leaving\" (id 5) is a QuestEvent" },
        { "1002", "SetNPCModel(101, -1)", "lua/1002.lua:1", "SetNPCModel character -1:" },
        { "1003", "QuickMoveTo(1, 1, 0)", "lua/1003.lua:1", "QuickMoveTo moves the character the event is on: event 1003 on maps/town.tmj object \"notice\" (id 14) is a QuestEvent" },
        { "1003", "-- 船\nBoatMoveTo({{1, 1}})", "lua/1003.lua:2", "BoatMoveTo moves the character the event is on" },
        // Past comments and strings the line is still counted right, and a later call still found.
        { "1003", "--[[ 一\n二 ]] local s = [==[\n]]\n]==] Talk(0, 'a\\\nb') Talk(3, s)", "lua/1003.lua:5", "Talk speaker 3:" },
        { "1003", "local s = \"x\\z\n\n   y\"\r\nBattle(0x10)", "lua/1003.lua:4", "Battle 16:" },
        // A call inside a function written as another call's argument.
        { "1003", "ToDo(function()\n  local a, b = 1, 2\n  SetActive(false, 9)\nend)", "lua/1003.lua:3", "SetActive character 9:" },
        // A "do return end" inside a loop or a function does not end the chunk.
        { "1003", "while false do return end\nTalk(4, 'x')", "lua/1003.lua:2", "Talk speaker 4:" },
        { "1003", "function f() do return end end\nTalk(4, 'x')", "lua/1003.lua:2", "Talk speaker 4:" },
        // A table's field of the name is not the function of the game.
        { "1003", "local t = { Talk = print, [1] = 2 }\nTalk(5, 'x')", "lua/1003.lua:2", "Talk speaker 5:" },
    };

    [Theory]
    [MemberData(nameof(BadCases))]
    public void AnIndexTheEventLacksIsReportedAtTheScriptsLineNamingTheMapAndObject(string eventId, string script, string at, string words)
    {
        var fault = Assert.Single(FaultsWith(eventId, script));
        Assert.Equal(at, fault.File);
        Assert.Equal("", fault.Field);
        Assert.Contains(words, fault.Message, StringComparison.Ordinal);
        // Keeps the whole report short enough to read, however long the names and hints in it.
        Assert.True(fault.ToString().Length < 300, fault.ToString());
    }

    /// <summary>Scripts that must pass on the events they belong to.</summary>
    public static TheoryData<string, string> GoodCases() => new()
    {
        { "1003", "Talk(0, 'a') Talk(1, 'b') Talk(-1, 'c') Talk(-100, 'd') Talk(-7, 'e') TalkAsk(1, 'f')" },
        { "1002", "Talk(-1, '我') Talk(-100, '旁白') TalkAsk(-3, '无名')" },
        { "1003", "Battle(0) SetActive(true, 0) SetSpeed(-1, -1, 1) MoveTo({{1, 1}}, 1) SetPosition({2, 2}, 0)" },
        { "1001", "ChangeDirection(3, -1) SetCameraFollowNPC(-1) MoveTo({{1, 1}}, -1) QuickMoveTo(1, 1, 0) SetNPCModel(101, -1)" },
        // Not written as whole numbers: cannot be known here.
        { "1002", "local n = 3\nTalk(n, 'x') Talk(n + 1, 'y') Talk((4), 'z') Talk(1.0, 'w') Battle(n) SetActive(true, n) ChangeDirection(0, -n)" },
        { "1002", "Talk(0x7fffffffffff, 'x') SetActive(true) MoveTo()" },
        // In comments and strings.
        { "1002", "-- Talk(5, 'x')\n--[[ Battle(3)\nTalk(9) ]]\n--[==[ ]] Battle(4) ]==]\nprint('Talk(5)', \"Battle(2) \\\" Battle(3)\")" },
        { "1002", "local s = [[\nTalk(5, 'x')\n]] local t = [=[ ]] Battle(9) ]=]\nprint(s .. t)" },
        // Not the game's functions: fields, methods, and a name the file binds itself.
        { "1002", "local t = { Talk = print }\nt.Talk(5, 'x') t:Talk(5) string.Battle = print" },
        { "1002", "local t = {}\nfunction t.Talk(n) end\nfunction t:Battle(n) end\nt.Talk(5) t:Battle(2)" },
        { "1002", "local function Battle(n) return n end\nBattle(9)" },
        { "1002", "Talk = print\nTalk(9, 'x')" },
        // Written without parentheses: no number is passed.
        { "1002", "local Say = print Talk 'x' Talk { 1 }" },
        // The chunk never runs past a "do return end" of its own.
        { "1002", "do return end;\nTalk(5, 'x') Battle(2)" },
        { "1002", "do return 1 end Talk(5, 'x')" },
        // A switch runs no script: the script of its id is not checked against it.
        { "1005", "Talk(3, 'x') Battle(0) ChangeDirection(0, -1)" },
        // A script that does not lex is the compile check's to report.
        { "1002", "Talk(5, 'x')\nlocal s = 'unfinished" },
    };

    /// <summary>
    /// The check reports only what it can be sure of. A variable, an expression, a number in
    /// parentheses, 1.0 or a value too large for an int passes even where the event has no speakers
    /// at all, and so does a name that the script defines itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodCases))]
    public void IndexesTheEventHasOrThatCannotBeKnownPass(string eventId, string script)
    {
        var faults = FaultsWith(eventId, script);
        // The faults are given as the failure message, which an empty-collection assertion would
        // not show as clearly.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void AScriptOfEventsOnSeveralMapsIsCheckedAgainstEach()
    {
        // A second map runs the same script, but its event has one speaker and one child where the
        // town's has two of each. Index 1 is therefore valid in the town and a fault here.
        _fx.World(string.Join(",",
            Obj(1, "toTown", "TransitionPoint", 2, 2, P("newSceneName", "string", "town") + "," + P("tag", "string", "fromWorld")),
            Obj(2, "fromTown", "SceneTransitionDestination", 3, 2, P("tag", "string", "fromTown")),
            Obj(3, "ferry", "QuestEvent", 6, 6, P("eventId", "string", "1003") + "," + P("names", "string", "船家")),
            Obj(4, "ferryman", "NPC", 7, 6, P("characterData", "string", "Character/101") + "," + P("parentEvent", "object", 3))));
        var faults = FaultsWith("1003", "Talk(1, '上船')\nSetActive(true, 1)");
        // Sorted before the comparison, so the order in which the check finds its faults does not
        // matter.
        Assert.Equal(
            [
                "lua/1003.lua:1: Talk speaker 1: event 1003 on maps/world.tmj object \"ferry\" (id 3) has 1 speaker in names (0); -1 is the general, -100 the narrator",
                "lua/1003.lua:2: SetActive character 1: event 1003 on maps/world.tmj object \"ferry\" (id 3) has 1 child (characters whose parentEvent it is) (0)",
            ],
            faults.Select(f => f.ToString()).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TwoObjectsOfOneMapRunningTheScriptAreEachChecked()
    {
        // The notice board has two speakers, two children and a battle, so the script is valid for
        // it. The board has one speaker, one child and no battle, so all three calls must be
        // reported, and for the board alone.
        _fx.Town([.. TownObjects, Notice, Guard(15), Guard(16),
            Obj(17, "board", "QuestEvent", 2, 5, P("eventId", "string", "1003") + "," + P("names", "string", "张飞")), Guard(18, parent: 17)]);
        var faults = FaultsWith("1003", "Talk(1, 'x')\nSetActive(true, 1)\nBattle(0)").Select(f => f.ToString()).Order(StringComparer.Ordinal).ToList();
        Assert.Collection(faults,
            f => Assert.StartsWith("lua/1003.lua:1: Talk speaker 1: event 1003 on maps/town.tmj object \"board\" (id 17) has 1 speaker", f, StringComparison.Ordinal),
            f => Assert.StartsWith("lua/1003.lua:2: SetActive character 1: event 1003 on maps/town.tmj object \"board\" (id 17) has 1 child", f, StringComparison.Ordinal),
            f => Assert.StartsWith("lua/1003.lua:3: Battle 0: event 1003 on maps/town.tmj object \"board\" (id 17) has no battles", f, StringComparison.Ordinal));
    }

    [Fact]
    public void TheShippedMapsAndScriptsPass()
    {
        var content = new ContentFolders(RepoPaths.Content);
        var faults = ContentCheck.Find(content, ShippedContent.Store, [new MapPass()]);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The shipped scripts do give the check something to look at.
        var talks = Directory.EnumerateFiles(Path.Combine(RepoPaths.Content, "lua"), "*.lua")
            .Sum(f => ScriptCalls.Find(File.ReadAllText(f), new HashSet<string> { "Talk" }).Count(c => c.Literal(1) is >= 0));
        // Without this a check that found no calls at all would pass on the shipped content.
        // Literal counts arguments from 1 and the pattern leaves out negative numbers and
        // arguments that are no literal, so this counts real speaker indexes.
        Assert.True(talks > 20, $"{talks} literal speakers in the shipped scripts");
    }

    /// <summary>
    /// The table of checked functions agrees with the script API: each names the argument the function reads as a
    /// speaker, battle or character, and every function taking a character of the event is in it.
    /// </summary>
    [Fact]
    public void TheCheckedArgumentsAreThoseTheScriptApiReads()
    {
        // Keyed by the name Lua sees: the one given in the attribute or else the method's own.
        // ToDictionary throws if two methods share a name, so such a clash fails the test as well.
        var api = typeof(LuaBridge).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.GetCustomAttribute<LuaApiAttribute>() != null)
            .ToDictionary(m => m.GetCustomAttribute<LuaApiAttribute>()!.Name ?? m.Name);
        string[] expected = ["roleId", "index", "childIndex", "npc"];
        foreach (var (name, index) in MapChecks.ScriptIndexes)
        {
            Assert.True(api.TryGetValue(name, out var method), $"{name} is no script function");
            // Position 0 marks a function without an index argument to compare. The other
            // positions count from 1, hence the subtraction below.
            if (index.Position == 0) continue;
            var parameter = method.GetParameters()[index.Position - 1];
            // The function's name is part of both tuples so that a failure shows which entry is
            // wrong. A character may be called npc or childIndex in the API, so the expected name
            // follows the parameter when it is npc.
            Assert.Equal((name, index.Kind switch
            {
                ScriptIndexKind.Speaker => "roleId",
                ScriptIndexKind.Battle => "index",
                _ => parameter.Name == "npc" ? "npc" : "childIndex",
            }), (name, parameter.Name));
            Assert.Contains(parameter.Name, expected);
            // The check works on whole-number literals, so the parameter it looks at has to be an
            // int.
            Assert.Equal(typeof(int), parameter.ParameterType);
        }
        // The opposite direction: a new API function with a childIndex parameter fails here until
        // it is added to the table. A parameter named npc does not lead to that demand.
        foreach (var (name, method) in api)
            if (method.GetParameters().Any(p => p.Name == "childIndex"))
                Assert.True(MapChecks.ScriptIndexes.ContainsKey(name), $"{name} takes a character of the event but is not checked");
    }

    /// <summary>Lua text and the calls found in it, as "Function:line(arguments)" with "?" for an argument that is no literal whole number.</summary>
    public static TheoryData<string, string> CallCases() => new()
    {
        { "Talk(0, 'x')", "Talk:1(0,?)" },
        { "Talk(-1, \"x\", true)", "Talk:1(-1,?,?)" },
        { "Battle(0x1F) Battle(0XA)", "Battle:1(31) Battle:1(10)" },
        { "Battle(1e2) Battle(2.) Battle(.5) Battle(0x1p4)", "Battle:1(?) Battle:1(?) Battle:1(?) Battle:1(?)" },
        { "Battle(99999999999) Battle(-2147483648) Battle(- -1)", "Battle:1(?) Battle:1(-2147483648) Battle:1(?)" },
        { "Battle()", "Battle:1()" },
        { "Talk(0, Say(Talk(1, 'x')))", "Talk:1(0,?) Talk:1(1,?)" },
        { "Talk(0, t[1], {2, 3}, (4))", "Talk:1(0,?,?,?)" },
        { "x = 1\n\n  Talk(2)", "Talk:3(2)" },
        { "\r\n\n\r\r\nTalk(2)", "Talk:4(2)" },
        { "-- Talk(1)\nTalk(2) -- Talk(3)", "Talk:2(2)" },
        { "--[[ Talk(1)\n]] Talk(2) --[=[\n]] Talk(3)\n]=] Talk(4)", "Talk:2(2) Talk:4(4)" },
        { "--[ Talk(1)\nTalk(2)", "Talk:2(2)" },
        { "s = 'it\\'s Talk(1)' .. \"\\\"Talk(2)\\\\\" Talk(3)", "Talk:1(3)" },
        { "s = [==[\n]]Talk(1)]=]\n]==]Talk(2)", "Talk:3(2)" },
        { "s = '\\65\\x41\\u{41}' Talk(2)", "Talk:1(2)" },
        { "t.Talk(1) t:Talk(2) t . Talk(3) a..Talk(4)", "Talk:1(4)" },
        { "ToDo(function(a, b) local c, d = a, b end, Talk(1))", "ToDo:1(?,?) Talk:1(1)" },
        { "ToDo(function() for i = 1, 2 do end while x do end repeat until y if z then end end, 3)", "ToDo:1(?,3)" },
        { "do return end Talk(1)", "" },
        { "do local x = 1 end Talk(1)", "Talk:1(1)" },
        { "if x then do return end end Talk(1)", "Talk:1(1)" },
        { "goto skip\ndo return end\n::skip:: Talk(1)", "Talk:3(1)" },
        { "local function Talk(n) end Talk(1) Battle(2)", "Battle:1(2)" },
        { "for Talk = 1, 2 do end Talk(1)", "" },
        { "Talk(1", "" },
        { "Talk(1, 'x)\nTalk(2)", "" },
        { "Talk(1) --[[ never closed", "" },
    };

    [Theory]
    [MemberData(nameof(CallCases))]
    public void CallsAreFoundByTheLuaLexerRules(string text, string expected)
    {
        // Other functions, such as Say in one row, are not listed, but the calls inside their
        // arguments are still found.
        var calls = ScriptCalls.Find(text, new HashSet<string> { "Talk", "Battle", "ToDo" });
        // A null argument is one whose value cannot be read from the text. It is shown as "?", so
        // that the number of arguments stays visible.
        Assert.Equal(expected, string.Join(" ", calls.Select(c =>
            $"{c.Function}:{c.Line}({string.Join(",", c.Arguments.Select(a => a?.ToString(CultureInfo.InvariantCulture) ?? "?"))})")));
    }

    /// <summary>Text that stops being Lua, the line where it does, and words of the reason.</summary>
    public static TheoryData<string, int, string> LexFaults() => new()
    {
        { "x = 'a\nb'", 1, "unfinished string" },
        { "x = 1\ny = \"a\\", 2, "unfinished string" },
        { "\n--[==[ a ]] ]=]", 2, "unfinished long comment" },
        { "x = [[\n\n", 1, "unfinished long string" },
        { "x = [=x", 1, "invalid long string delimiter" },
        { "\n\nx = 3y", 3, "malformed number" },
        { "x = 1 @ 2", 1, "unexpected character '@'" },
        { "x = '名字' 名字()", 1, "unexpected character" },
    };

    [Theory]
    [MemberData(nameof(LexFaults))]
    public void TextThatIsNotLuaStopsAtItsLine(string text, int line, string words)
    {
        var (_, fault) = ScriptCalls.Tokenize(text);
        // Checked first, since the fault is nullable and reading its Value would throw if the text
        // had been accepted.
        Assert.NotNull(fault);
        Assert.Equal(line, fault.Value.Line);
        Assert.Contains(words, fault.Value.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void TokensKeepTheirKindsAndLines()
    {
        var (tokens, fault) = ScriptCalls.Tokenize("local x = a..b ... 1e-3\n--c\n[[s]] ~= #t // 2 :: y");
        Assert.Null(fault);
        Assert.Equal(
            "Keyword:local:1 Name:x:1 Symbol:=:1 Name:a:1 Symbol:..:1 Name:b:1 Symbol:...:1 Number:1e-3:1 String::3 Symbol:~=:3 Symbol:#:3 Name:t:3 Symbol://:3 Number:2:3 Symbol::::3 Name:y:3",
            string.Join(" ", tokens.Select(t => $"{t.Kind}:{t.Text}:{t.Line}")));
    }
}
