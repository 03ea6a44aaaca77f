using System.Globalization;
using System.Text;
using NLua;
using Vorlo.Framework;

namespace Vorlo.Lua;

/// <summary>
/// The one interpreter of the running game and its script files: it starts on first use (the first event, the
/// first <see cref="Call(string, object[])"/>), runs "main.lua" and the files <c>main_getLuaFiles</c> names, and
/// stays up for as long as the game runs. Global functions are looked up once and remembered, a name that holds
/// none included. Scripts run in the sandbox of <see cref="LuaSandbox"/> with every function of
/// <see cref="LuaApi"/> registered.
/// </summary>
public sealed class LuaManager : IDisposable
{
    /// <summary>The name of the function of "main.lua" that names the other files to load.</summary>
    public const string FileListFunction = "main_getLuaFiles";

    /// <summary>Files run first when the interpreter starts.</summary>
    public string[] files = ["main.lua"];

    private readonly Func<double> _clock;
    private readonly Func<int> _seed;
    private Dictionary<string, byte[]>? __luaMapper;
    private bool _inited;
    private LuaSandbox? luaEnv;
    private readonly Dictionary<string, LuaFunction?> _cachedFunc = new(StringComparer.Ordinal);

    /// <param name="packSource">The script pack (null when the content has none); read once, on first use.</param>
    /// <param name="clock">The game's clock in seconds, which scripts read as <c>os.time</c> and <c>os.clock</c>.</param>
    /// <param name="seed">Draws where the scripts' <c>math.random</c> starts, once per interpreter.</param>
    public LuaManager(Func<LuaPack?> packSource, Func<double> clock, Func<int> seed)
    {
        PackSource = packSource;
        _clock = clock;
        _seed = seed;
    }

    /// <summary>
    /// Where the script pack comes from: the game's content folder, built when first needed. A tool or a test may
    /// hand another pack before the first script file is read.
    /// </summary>
    public Func<LuaPack?> PackSource { get; set; }

    /// <summary>The interpreter is running.</summary>
    public bool IsInited => _inited;

    /// <summary>Counts the interpreters started: a function a script handed over belongs to the one it came from.</summary>
    internal int Generation { get; private set; }

    /// <summary>The interpreter, while it runs.</summary>
    internal LuaSandbox? Env => luaEnv;

    /// <summary>Instructions a script may run without waiting on the game (see <see cref="LuaSandbox.Budget"/>).</summary>
    public long InstructionBudget { get; set; } = LuaSandbox.DefaultBudget;

    /// <summary>Asked by a catching <c>pcall</c> whether the running script is being stopped from outside.</summary>
    internal Func<string?>? OuterStop { get; set; }

    /// <summary>Writes type + ": " + message to the log.</summary>
    public static void Log(string type, string message) => Engine.Log.Info(type + ": " + message);

    /// <summary>Starts the interpreter unless it runs (<paramref name="forceReset"/>: drops it first).</summary>
    public void Init(bool forceReset)
    {
        if (forceReset) Clear();
        if (_inited) return;
        var sandbox = new LuaSandbox(PackFile, _clock, _seed()) { Budget = InstructionBudget, OuterStop = OuterStop };
        luaEnv = sandbox;
        Generation++;
        try
        {
            foreach (var (name, (method, _)) in LuaApi.Functions) sandbox.RegisterFunction(name, method);
            foreach (var file in files)
            {
                var bytes = LoadLua(WithoutExtension(file));
                if (bytes != null) sandbox.DoChunk(Decode(bytes), "@" + WithExtension(file));
            }
            _inited = true;
            LoadLuaFiles();
        }
        catch
        {
            Clear();
            throw;
        }
        Engine.Log.Info("lua vm 装载成功");
    }

    /// <summary>The bytes of a script file of the pack by name (".lua" optional), or null (logged) when the pack has none.</summary>
    /// <exception cref="FileNotFoundException">The content has no script pack ("未找到Lua文件").</exception>
    public byte[]? LoadLua(string path)
    {
        var mapper = FileTable();
        var name = WithExtension(path);
        if (mapper.TryGetValue(name, out var bytes)) return bytes;
        Engine.Log.Error("找不到文件 " + name);
        return null;
    }

    /// <summary>Runs, in order, the files that <c>main_getLuaFiles</c> names.</summary>
    public void LoadLuaFiles()
    {
        var names = Call<List<string>>(FileListFunction) ?? [];
        foreach (var name in names)
        {
            var bytes = LoadLua(WithoutExtension(name));
            if (bytes != null) Sandbox.DoChunk(Decode(bytes), "@" + name);
        }
    }

    /// <summary>Calls a global function of the scripts (starting the interpreter first); null, logged, when none is defined.</summary>
    public object?[]? Call(string functionName, params object?[] paras)
    {
        if (!_inited) Init(false);
        var function = GetCachedFunction(functionName);
        if (function == null)
        {
            Engine.Log.Error("调用了未定义的lua 函数 [" + functionName + "]");
            return null;
        }
        return Sandbox.Run(function, paras);
    }

    /// <summary>
    /// The first result of a global function converted to <typeparamref name="T"/>; the default when it is not
    /// defined, answers nothing or answers false. A list of strings is read from a table.
    /// </summary>
    public T? Call<T>(string functionName, params object?[] paras)
    {
        var results = Call(functionName, paras);
        if (results == null || results.Length == 0 || results[0] is null or false) return default;
        var first = results[0];
        object? kept = null;
        try
        {
            if (first is T t)
            {
                kept = first;
                return t;
            }
            if (typeof(T) == typeof(List<string>) && first is LuaTable table) return (T)(object)Strings(table, functionName);
            return (T)Convert.ChangeType(first, typeof(T), CultureInfo.InvariantCulture)!;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new ScriptErrorException($"{functionName} answered {Describe(first)}, which is no {typeof(T).Name}", e);
        }
        finally
        {
            // Handles of tables and functions are released here, except the one handed back.
            foreach (var r in results)
                if (!ReferenceEquals(r, kept)) (r as IDisposable)?.Dispose();
        }
    }

    /// <summary>The first result as it is, or null.</summary>
    public object? CallWithSingleReturn(string functionName, params object?[] paras) => Call(functionName, paras) is { Length: > 0 } r ? r[0] : null;

    /// <summary>The first result converted to int (0 when there is none).</summary>
    public int CallWithIntReturn(string functionName, params object?[] paras) => Call<int>(functionName, paras);

    /// <summary>The first result converted to double (0 when there is none).</summary>
    public double CallWithDoubleReturn(string functionName, params object?[] paras) => Call<double>(functionName, paras);

    /// <summary>Whether the scripts' global <paramref name="name"/> holds a function, as first looked up (the answer is remembered until <see cref="Clear"/>).</summary>
    public bool HasFunction(string name)
    {
        if (!_inited) Init(false);
        return GetCachedFunction(name) != null;
    }

    /// <summary>A global function of the scripts, looked up once: a name that held none is remembered as none.</summary>
    internal LuaFunction? GetCachedFunction(string name)
    {
        if (_cachedFunc.TryGetValue(name, out var cached)) return cached;
        var function = luaEnv?.GlobalFunction(name);
        _cachedFunc[name] = function;
        return function;
    }

    /// <summary>
    /// Registers a static method as a global function of the scripts, starting the interpreter first (the script
    /// API registers itself; this is for tools and tests). It lasts until the interpreter starts again.
    /// </summary>
    public void RegisterFunction(string name, System.Reflection.MethodInfo method)
    {
        if (!_inited) Init(false);
        Sandbox.RegisterFunction(name, method);
    }

    /// <summary>Sets a global of the scripts, starting the interpreter first (tools and tests hand values in this way).</summary>
    public void SetGlobal(string name, object? value)
    {
        if (!_inited) Init(false);
        Sandbox.SetGlobal(name, value);
    }

    /// <summary>
    /// Drops the interpreter: every remembered function goes, a full collection runs and the state is closed; the
    /// file table goes too, so the pack is read again at the next start.
    /// </summary>
    public void Clear()
    {
        foreach (var f in _cachedFunc.Values) f?.Dispose();
        _cachedFunc.Clear();
        if (luaEnv != null)
        {
            luaEnv.CollectGarbage();
            luaEnv.Dispose();
            luaEnv = null;
            // The stars are written as escapes: the log line is never drawn, and the glyph file holds no star.
            Engine.Log.Info("\u2605\u2605\u2605\u2605 Destroying lua state finished\u2605\u2605\u2605\u2605 ");
        }
        __luaMapper = null;
        _inited = false;
    }

    public void Dispose() => Clear();

    // ------------------------------------------------------------------ running

    /// <summary>Runs an event script's text as one chunk named after it ("@501.lua"); a failure is thrown.</summary>
    internal void RunScript(string text, string path) => Sandbox.DoChunk(text, "@" + WithExtension(path));

    /// <summary>Runs a function a script handed over (on the main thread, while the script waits or after it ended).</summary>
    internal object?[] Invoke(LuaFunction function, params object?[] args) => Sandbox.Run(function, args);

    /// <summary>The script has waited on the game: its instruction budget starts again.</summary>
    internal void Waited() => luaEnv?.ResetBudget();

    /// <summary>Whether the running script spent its budget (it is being stopped).</summary>
    internal bool BudgetSpent => luaEnv?.BudgetSpent ?? false;

    private LuaSandbox Sandbox => luaEnv ?? throw new InvalidOperationException("the interpreter is not running");

    // ------------------------------------------------------------------ the pack

    private Dictionary<string, byte[]> FileTable()
    {
        if (__luaMapper != null) return __luaMapper;
        var pack = PackSource() ?? throw new FileNotFoundException("未找到Lua文件");
        var table = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var kv in pack.keyValues)
            if (!table.TryAdd(kv.key, kv.value))
                throw new InvalidDataException($"the script pack holds \"{kv.key}\" twice");
        return __luaMapper = table;
    }

    /// <summary>A pack file as <c>require</c>, <c>dofile</c> and <c>loadfile</c> name it: its text and file name.</summary>
    private (string text, string file)? PackFile(string name)
    {
        var file = WithExtension(name);
        return __luaMapper != null && __luaMapper.TryGetValue(file, out var bytes) ? (Decode(bytes), file) : null;
    }

    /// <summary>UTF-8 text of a script file, without a byte-order mark.</summary>
    public static string Decode(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    public static string WithExtension(string name) => name.EndsWith(LuaPackBuilder.Extension, StringComparison.Ordinal) ? name : name + LuaPackBuilder.Extension;

    public static string WithoutExtension(string name) => name.EndsWith(LuaPackBuilder.Extension, StringComparison.Ordinal) ? name[..^LuaPackBuilder.Extension.Length] : name;

    private static List<string> Strings(LuaTable table, string functionName)
    {
        var list = new List<string>();
        for (var i = 1; ; i++)
        {
            var v = table[(long)i];
            if (v == null) break;
            list.Add(v as string ?? throw new ScriptErrorException($"{functionName} answered a list whose entry {i} is {Describe(v)}, not a file name"));
        }
        return list;
    }

    private static string Describe(object? value) => value switch
    {
        null => "nil",
        string s => "\"" + Framework.ContentCheckContext.Excerpt(s) + "\"",
        LuaTable => "a table",
        LuaFunction => "a function",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
