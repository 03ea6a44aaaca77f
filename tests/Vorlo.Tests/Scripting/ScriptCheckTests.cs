/*
 * Writes small sets of Lua files into a temporary content folder, runs the content check with the
 * script pass alone and compares the faults it returns. Main and Common form a pair without
 * faults, and the fault cases replace one of them or add a third file, so the single fault
 * expected comes from that change. Other tests run the check over the shipped content, over bytes
 * that are not UTF-8 and over folders without a main.lua.
 */
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Scripting;

/// <summary>The content check of the script files, on small content folders.</summary>
public class ScriptCheckTests
{
    /// <summary>
    /// Names common.lua as the file to load, so the two constants have to be used together to give
    /// a clean base.
    /// </summary>
    private const string Main = "function main_getLuaFiles() return { 'common.lua' } end";
    private const string Common = "function common_hello() return 1 end";

    private static IReadOnlyList<ContentError> Faults(params (string File, string Text)[] files)
    {
        // The fixture is disposed when the method returns, so the faults must be complete by then
        // and not depend on the files.
        using var fx = new ContentFixture();
        foreach (var (file, text) in files) fx.File(file, text);
        return ContentCheck.Find(fx.Folders, null, [new ScriptPass()]);
    }

    [Fact]
    public void TheShippedScriptsPass() => Assert.Empty(ContentCheck.Find(new ContentFolders(RepoPaths.Content), null, [new ScriptPass()]));

    /// <summary>
    /// A leading byte order mark is no fault. 501.lua may call Delay because main.lua does not list
    /// it and it is only compiled; the same call in common.lua, which is run, is reported as a nil
    /// value.
    /// </summary>
    [Fact]
    public void ScriptsThatCompileAndLoadPass() =>
        Assert.Empty(Faults(("lua/main.lua", Main), ("lua/common.lua", Common), ("lua/501.lua", "\uFEFFDelay(1)"), ("lua/sub/x.lua", "return 1")));

    public static TheoryData<string, string, string, string> Cases => new()
    {
        // the file with the fault, its text, where the fault is reported, what it says
        { "lua/2000.lua", "Delay(1)\nTalk(0, 'x'\n", "lua/2000.lua:3", "')' expected (to close '(' at line 2) near <eof>" },
        { "lua/2001.lua", "function f()\n  return 1\n", "lua/2001.lua:3", "'end' expected (to close 'function' at line 1) near <eof>" },
        { "lua/2002.lua", "local s = \"" + new string('a', 200) + "\nprint(s)", "lua/2002.lua:1", "unfinished string near '\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa…'" },
        { "lua/main.lua", "function main_getLuaFiles() return { 'common.lua', 'nothere' } end", "lua/main.lua", "main_getLuaFiles names \"nothere\", but there is no lua/nothere.lua" },
        { "lua/main.lua", "function main_getLuaFiles() return { 'common', 'common.lua' } end", "lua/main.lua", "main_getLuaFiles names \"common.lua\" twice" },
        { "lua/main.lua", "function main_getLuaFiles() return { 'main' } end", "lua/main.lua", "main.lua runs first already" },
        { "lua/main.lua", "function main_getLuaFiles() return 'common.lua' end", "lua/main.lua", "main_getLuaFiles returns \"common.lua\": expected a list of file names" },
        { "lua/main.lua", "function main_getLuaFiles() return { 1 } end", "lua/main.lua", "returns the number 1 as entry 1: expected a file name" },
        { "lua/main.lua", "function main_getLuaFile() return {} end", "lua/main.lua", "defines no function main_getLuaFiles" },
        { "lua/main.lua", "function main_getLuaFiles() error('no list') end", "lua/main.lua", "main_getLuaFiles fails: lua/main.lua:1: no list" },
        { "lua/main.lua", "local x = nil\nx()", "lua/main.lua:2", "local 'x' is not callable (a nil value)" },
        { "lua/common.lua", "Delay(1)", "lua/common.lua:1", "global 'Delay' is not callable (a nil value)" },
        { "lua/common.lua", "while true do end", "lua/common.lua:1", "stopped: the script ran 20,000,000 instructions without waiting on the game" },
        { "lua/common.lua", "local f = io.open('x')", "lua/common.lua:1", "attempt to index a nil value (global 'io')" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFaultOfAScriptIsReportedAtItsFileAndLine(string file, string text, string at, string message)
    {
        // The tested file is set last, so it replaces main.lua or common.lua if it has that name
        // and is added as a third file otherwise.
        var files = new Dictionary<string, string> { ["lua/main.lua"] = Main, ["lua/common.lua"] = Common, [file] = text };
        var faults = Faults(files.Select(p => (p.Key, p.Value)).ToArray());
        // One fault exactly: a broken file must not lead to further reports about the files around
        // it.
        var fault = Assert.Single(faults);
        Assert.Equal(at, fault.File);
        Assert.Contains(message, fault.Message);
    }

    [Fact]
    public void TextThatIsNotUtf8IsReported()
    {
        using var fx = new ContentFixture().File("lua/main.lua", Main).File("lua/common.lua", Common);
        // 0xC3 opens a two-byte sequence and needs a byte from 0x80 to 0xBF after it. 0x28 is not
        // one, so the fault is at offset 2, where the sequence begins.
        File.WriteAllBytes(Path.Combine(fx.Root, "lua", "2003.lua"), [(byte)'-', (byte)'-', 0xC3, 0x28]);
        var fault = Assert.Single(ContentCheck.Find(fx.Folders, null, [new ScriptPass()]));
        Assert.Equal(("lua/2003.lua", "not UTF-8 text (a bad byte at offset 2)"), (fault.File, fault.Message));
    }

    [Fact]
    public void ScriptsWithoutMainLuaAreReportedAndContentWithoutScriptsIsNot()
    {
        // A folder with no files at all passes, but a single script is enough to make main.lua
        // required.
        Assert.Empty(Faults());
        var noMain = Assert.Single(Faults(("lua/501.lua", "Delay(1)")));
        Assert.Equal("lua/main.lua", noMain.File);
        Assert.StartsWith("missing: the interpreter starts from main.lua", noMain.Message);
    }
}
