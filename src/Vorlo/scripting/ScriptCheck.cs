using System.Text;
using System.Text.RegularExpressions;
using NLua;
using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Lua;

/// <summary>
/// The content check of the script files (when the content has them): every file under content/lua is UTF-8 text and compiles (a syntax
/// error is reported at its file and line), "main.lua" is there and defines <c>main_getLuaFiles</c>, which names
/// files that exist, and main.lua and those files run as they do when the interpreter starts (in the sandbox,
/// without the game: loading a file must not call the game).
/// </summary>
public static partial class ScriptCheck
{
    /// <summary>Instructions the files may run while they load, in the check.</summary>
    public const long LoadBudget = 20_000_000;

    private static readonly UTF8Encoding Strict = new(false, true);

    /// <summary>Checks the content's script files; <paramref name="fault"/> gets each fault as (content path, or path:line, and message).</summary>
    public static void Run(ContentFolders content, Action<string, string> fault)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(fault);
        var problems = new List<(string File, string Problem)>();
        var pack = LuaPackBuilder.Build(content, problems);
        // Content without a script folder has no story to check (a quest event that names a script is checked
        // with its map).
        if (pack == null) return;
        foreach (var (file, problem) in problems) fault(file, problem);

        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var kv in pack.keyValues)
        {
            try
            {
                var text = Strict.GetString(kv.value);
                texts[kv.key] = text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
            }
            catch (DecoderFallbackException e)
            {
                fault(PathOf(kv.key), $"not UTF-8 text (a bad byte at offset {e.Index})");
            }
        }

        using var sandbox = new LuaSandbox(name => texts.TryGetValue(LuaManager.WithExtension(name), out var t) ? (t, LuaManager.WithExtension(name)) : null, () => 0, 0)
        {
            Budget = LoadBudget,
        };
        var compiled = new Dictionary<string, LuaFunction>(StringComparer.Ordinal);
        try
        {
            foreach (var (key, text) in texts.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                try { compiled[key] = sandbox.Compile(text, "@" + PathOf(key)); }
                catch (ScriptErrorException e) { fault(PathOf(key), Shorten(e.Message)); }
            }
            CheckLoading(sandbox, texts, compiled, fault);
        }
        finally
        {
            foreach (var f in compiled.Values) f.Dispose();
        }
    }

    private static void CheckLoading(LuaSandbox sandbox, Dictionary<string, string> texts, Dictionary<string, LuaFunction> compiled, Action<string, string> fault)
    {
        const string main = "main.lua";
        var mainPath = PathOf(main);
        if (!texts.ContainsKey(main))
        {
            fault(mainPath, $"missing: the interpreter starts from main.lua, whose {LuaManager.FileListFunction} names the files to load");
            return;
        }
        if (!compiled.TryGetValue(main, out var mainChunk) || !Ran(sandbox, mainChunk, fault, mainPath)) return;
        using var list = sandbox.GlobalFunction(LuaManager.FileListFunction);
        if (list == null)
        {
            fault(mainPath, $"defines no function {LuaManager.FileListFunction}: expected one that returns the names of the files to load");
            return;
        }
        object?[] result;
        try { result = sandbox.Run(list); }
        catch (ScriptErrorException e)
        {
            fault(mainPath, $"{LuaManager.FileListFunction} fails: {Shorten(e.Message)}");
            return;
        }
        if (result.Length == 0 || result[0] is not LuaTable table)
        {
            fault(mainPath, $"{LuaManager.FileListFunction} returns {(result.Length == 0 ? "nothing" : Describe(result[0]))}: expected a list of file names");
            return;
        }
        var names = new List<string>();
        using (table)
        {
            for (var i = 1; table[(long)i] is { } v; i++)
            {
                if (v is string s) names.Add(s);
                else fault(mainPath, $"{LuaManager.FileListFunction} returns {Describe(v)} as entry {i}: expected a file name");
            }
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var file = LuaManager.WithExtension(name);
            var shown = ContentError.Excerpt(name);
            if (file == main) fault(mainPath, $"{LuaManager.FileListFunction} names \"{shown}\": main.lua runs first already, and would run twice");
            else if (!texts.ContainsKey(file)) fault(mainPath, $"{LuaManager.FileListFunction} names \"{shown}\", but there is no {ContentError.Excerpt(PathOf(file))}");
            else if (!seen.Add(file)) fault(mainPath, $"{LuaManager.FileListFunction} names \"{shown}\" twice: it would run twice");
            else if (compiled.TryGetValue(file, out var chunk)) Ran(sandbox, chunk, fault, PathOf(file));
        }
    }

    private static bool Ran(LuaSandbox sandbox, LuaFunction chunk, Action<string, string> fault, string path)
    {
        try
        {
            sandbox.Run(chunk);
            return true;
        }
        catch (ScriptErrorException e)
        {
            var message = Shorten(e.Message);
            fault(path, message.StartsWith(path + ":", StringComparison.Ordinal) ? message : $"fails while it loads: {message}");
            return false;
        }
    }

    private static string PathOf(string key) => LuaPackBuilder.Folder + "/" + key;

    /// <summary>The token Lua quotes in a syntax error ("near '…'") is cut to a short excerpt.</summary>
    private static string Shorten(string message) =>
        NearToken().Replace(message, m => "near '" + ContentError.Excerpt(m.Groups[1].Value) + "'");

    [GeneratedRegex(@"near '(.*)'", RegexOptions.Singleline)]
    private static partial Regex NearToken();

    private static string Describe(object? value) => value switch
    {
        null => "nil",
        string s => "\"" + ContentError.Excerpt(s) + "\"",
        LuaTable => "a table",
        LuaFunction => "a function",
        bool b => b ? "true" : "false",
        _ => "the number " + Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture),
    };
}
