/*
 * Runs short Lua function bodies in a new interpreter for each case and checks the error text or
 * the value that comes back. Interpreter wraps the body in a function called probe inside an
 * in-memory pack, and the tests call that function by name. One table lists bodies that must fail
 * and another lists bodies that must give a value. The remaining tests cover seeded random draws
 * and an object of the test's own class shared with a script.
 */
using System.Text;
using Vorlo.Framework;
using Vorlo.Lua;

namespace Vorlo.Tests.Scripting;

/// <summary>
/// What a script may and may not do in the game's interpreter: each case is the body of a function of a pack file,
/// called through the interpreter as the game calls script functions.
/// </summary>
public class LuaSandboxTests
{
    /// <summary>
    /// Builds a manager over a pack of four files. The file list in main.lua names probe.lua alone,
    /// so helper.lua and sub/deep.lua come into play when a body asks for them. Clock and seed are
    /// fixed values, which keeps time and random results repeatable. The globals list and path give
    /// the bodies one runtime object they can read and one whose members are refused. The caller
    /// disposes the manager.
    /// </summary>
    private static LuaManager Interpreter(string body, int seed = 7, double clock = 12.75)
    {
        var pack = new LuaPack();
        void Add(string key, string text) => pack.keyValues.Add(new LuaPack.KeyValue { key = key, value = Encoding.UTF8.GetBytes(text) });
        Add("main.lua", "function main_getLuaFiles() return { 'probe.lua' } end");
        Add("probe.lua", "function probe()\n" + body + "\nend");
        Add("helper.lua", "return { answer = 42 }");
        Add("sub/deep.lua", "return 'deep'");
        var manager = new LuaManager(() => pack, () => clock, () => seed);
        manager.SetGlobal("list", new List<int> { 1, 2, 3 });
        manager.SetGlobal("path", new FileInfo("/etc/passwd"));
        return manager;
    }

    /// <summary>
    /// Each row holds a body and a fragment its error message must contain. loadfile and load hand
    /// back nil and a message instead of raising, so those rows raise the message themselves with
    /// error(e, 0); level 0 adds no position to it.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // no files: no io, no os beyond time and clock
        { "io.open('/etc/passwd')", "global 'io'" },
        { "os.execute('ls')", "field 'execute'" },
        { "os.remove('save0.dat')", "field 'remove'" },
        { "os.rename('a', 'b')", "field 'rename'" },
        { "os.getenv('HOME')", "field 'getenv'" },
        { "os.exit(1)", "field 'exit'" },
        { "os.tmpname()", "field 'tmpname'" },
        // files only from the pack
        { "require('io')", "no file \"io\" in the script pack" },
        { "require('../../etc/passwd')", "no file \"../../etc/passwd\" in the script pack" },
        { "dofile('/etc/passwd')", "no file \"/etc/passwd\" in the script pack" },
        { "dofile()", "a file name of the script pack is expected" },
        { "local f, e = loadfile('/etc/passwd') error(e, 0)", "no file \"/etc/passwd\" in the script pack" },
        { "package.loadlib('libc.so.6', 'system')", "field 'loadlib'" },
        { "return package.searchers[1]", "field 'searchers'" },
        // text, never binary chunks
        { "local f, e = load('\\27LuaT\\0\\25\\147\\r\\n\\26\\n', 'x', 'b') error(e, 0)", "attempt to load a binary chunk (mode is 't')" },
        { "string.dump(probe)", "field 'dump'" },
        // no debug library, nothing of the interpreter's own globals or of the runtime
        { "debug.getinfo(1)", "global 'debug'" },
        { "luanet.load_assembly('System.IO')", "global 'luanet'" },
        { "import_type('System.IO.File')", "global 'import_type'" },
        { "collectgarbage('stop')", "global 'collectgarbage'" },
        { "local co = coroutine.create(function() end)", "global 'coroutine'" },
        { "return _G.__vorlo_host.pack('x')", "field '__vorlo_host'" },
        { "return list:GetType()", "scripts cannot use List`1.GetType" },
        { "return path.Directory", "scripts cannot use the members of FileInfo" },
        { "return path:Delete()", "scripts cannot use the members of FileInfo" },
        { "rawset(getmetatable(''), 'x', 1)", "table expected, got string" },
        { "return getmetatable(list).__index", "attempt to index a nil value" },
        // no way to use up the memory at once
        { "local s = string.rep('x', 1e9) return s", "string.rep: the result would be longer than 16777216 bytes" },
        { "local s = ('xy'):rep(1e9) return s", "string.rep: the result would be longer than 16777216 bytes" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AScriptCannotReachBeyondTheGame(string body, string expected)
    {
        using var lua = Interpreter(body);
        var e = Assert.Throws<ScriptErrorException>(() => lua.Call("probe"));
        Assert.Contains(expected, e.Message);
        // The position is looked for in message and trace together, because a message raised at
        // level 0 carries no file name of its own.
        Assert.Contains("probe.lua:", e.Message + e.LuaTrace);
    }

    /// <summary>
    /// Whole numbers are expected as long and fractions as double. With the clock at 12.75, os.time
    /// gives 12 while os.clock keeps 12.75. Runtime lists count from 0, so list.Count + list[0] is
    /// 3 + 1 = 4. Strings are UTF-8 bytes: two Chinese characters of three bytes each make 6. The
    /// pairs row fixes the order of a walk: numbers ascending, then strings, then the boolean,
    /// whatever order the table was written in.
    /// </summary>
    public static TheoryData<string, object> Allowed => new()
    {
        { "return os.time()", 12L },
        { "return os.clock()", 12.75 },
        { "return os.time({ year = 2000, month = 1, day = 1, hour = 12 }) > 0", true },
        { "return require('helper').answer", 42L },
        { "return require('helper') == require('helper')", true },
        { "return require('sub.deep')", "deep" },
        { "return dofile('helper.lua').answer", 42L },
        { "return loadfile('helper')().answer", 42L },
        { "return load('return 1 + 1')()", 2L },
        { "return load('return list ~= nil')()", true },
        { "return list.Count + list[0]", 4L },
        { "local ok, e = pcall(Delay, 'x') return type(e)", "string" },
        { "local ok, e = pcall(function() return list:GetType() end) return ok", false },
        { "return select('#', string.byte('刘备', 1, -1))", 6L },
        { "return utf8.len('刘备军')", 3L },
        { "return math.floor(10.5) + math.max(1, 2)", 12L },
        { "return getmetatable('')", "string" },
        {
            "local t = { b = 1, a = 2, [3] = 3, [1] = 1, c = 3, [true] = 0, [2.5] = 0 } local out = {} " +
            "for k in pairs(t) do out[#out + 1] = tostring(k) end return table.concat(out, ',')",
            "1,2.5,3,a,b,c,true"
        },
        { "local t = setmetatable({}, { __pairs = function() return function() end end }) for k in pairs(t) do return 1 end return 0", 0L },
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public void AScriptStillHasWhatItNeeds(string body, object expected)
    {
        using var lua = Interpreter(body);
        Assert.Equal(expected, lua.CallWithSingleReturn("probe"));
    }

    [Fact]
    public void RandomDrawsStartFromTheGamesSeed()
    {
        // The bare math.randomseed() between draws 8 and 9 is the point of the script: stock Lua
        // 5.4 would pick a varying seed there, yet draws 9 to 12 must repeat too.
        const string draws = "local t = {} for i = 1, 8 do t[i] = math.random(1, 1000) end math.randomseed() for i = 9, 12 do t[i] = math.random(1, 1000) end return table.concat(t, ' ')";
        // A separate interpreter for each run means equal draws can come from the seed alone, not
        // from state left by an earlier run.
        string Run(int seed)
        {
            using var lua = Interpreter(draws, seed);
            return (string)lua.CallWithSingleReturn("probe")!;
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    /// <summary>A game object of a kind handed to scripts.</summary>
    public sealed class General
    {
        public int soldiers = 500;
        public string characterName = "关羽";
        public string Name => characterName;
        /// <summary>
        /// A readable property whose value is a Type, which the script must be refused although its
        /// class is exposed.
        /// </summary>
        public Type Kind => GetType();
        public void Lose(int n) => soldiers -= n;
    }

    [Fact]
    public void AnExposedObjectOpensItsMembersButNothingThatLeadsToTheRuntime()
    {
        LuaExposedTypes.Expose(typeof(General));
        var general = new General();
        using var lua = Interpreter("g:Lose(20) g.soldiers = g.soldiers + 1 local ok, e = pcall(function() return g.Kind end) return g.Name .. ' ' .. g.soldiers .. ' ' .. e");
        // The global may be set after the pack is built because the body looks g up when probe is
        // called.
        lua.SetGlobal("g", general);
        // Lose(20) takes 500 to 480 and the assignment adds 1, giving 481. pcall catches the
        // refusal of Kind, so the body goes on and returns its text.
        Assert.Equal("关羽 481 probe.lua:2: scripts cannot use General.Kind: it leads to Type", lua.CallWithSingleReturn("probe"));
        // The script worked on this very object, so its changes show on the C# side.
        Assert.Equal(481, general.soldiers);
        Assert.Throws<ArgumentException>(() => LuaExposedTypes.Expose(typeof(FileInfo)));
        Assert.False(LuaExposedTypes.IsExposed(typeof(FileInfo)));
        // Exposing General is enough for a list of it to count as exposed as well.
        Assert.True(LuaExposedTypes.IsExposed(typeof(List<General>)));
    }
}
