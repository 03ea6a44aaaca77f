using System.Reflection;
using System.Text;
using NLua;
using NLua.Exceptions;
using Vorlo.Engine;
using LuaState = NLua.Lua;

namespace Vorlo.Lua;

/// <summary>
/// One Lua 5.4 interpreter whose scripts run in a sandbox. Scripts see a globals table of their own, never the
/// interpreter's: the base functions that touch nothing outside the interpreter, <c>string</c> (without
/// <c>dump</c>, and <c>rep</c> bounded), <c>table</c>, <c>math</c>, <c>utf8</c>, and an
/// <c>os</c> of <c>time</c> and <c>clock</c> only. There is no <c>io</c>, no <c>debug</c>, no <c>package</c>
/// library and no way into the .NET runtime: <c>require</c>, <c>dofile</c> and <c>loadfile</c> read files of
/// the script pack only, <c>load</c> takes text, never binary chunks, and the members of game objects a script is
/// handed are open only as <see cref="LuaExposedTypes"/> allows.
/// <para>
/// What a script sees is the same on every run: <c>os.time</c> and <c>os.clock</c> read the game's clock,
/// <c>math.random</c> starts from the game's seed, and <c>pairs</c> walks a table's keys in a fixed order
/// (numbers, then strings, then booleans, each ascending; other keys last).
/// </para>
/// A script that runs <see cref="Budget"/> instructions without waiting on the game is stopped with an error no
/// <c>pcall</c> can swallow. The interpreter is used by one thread at a time.
/// </summary>
internal sealed class LuaSandbox : IDisposable
{
    /// <summary>Instructions between two looks at the budget.</summary>
    public const int HookStep = 10_000;

    /// <summary>
    /// Instructions a script may run without waiting on the game: about half a second on a desktop, a few seconds
    /// on a phone, and far beyond what any story script runs between two waits.
    /// </summary>
    public const long DefaultBudget = 200_000_000;

    /// <summary>The longest string <c>string.rep</c> makes.</summary>
    public const int MaxRepeat = 16 * 1024 * 1024;

    private const string HostTable = "__vorlo_host";
    private const string GlobalsName = "__vorlo_env";

    private readonly LuaState _lua;
    private readonly LuaTable _globals;
    private readonly LuaFunction _run;
    private readonly LuaFunction _compile;
    private readonly KeraLua.LuaHookFunction _hook;
    private readonly Func<string, (string text, string file)?> _packText;
    private readonly Func<double> _clock;
    private readonly int _seed;
    private long _left;
    private string? _stop;
    private int _depth;
    private bool _disposed;

    /// <param name="packText">A file of the script pack by the name a script gives (its text and file name), or null.</param>
    /// <param name="clock">The game's clock in seconds, for <c>os.time</c> and <c>os.clock</c>.</param>
    /// <param name="seed">Where <c>math.random</c> starts.</param>
    public LuaSandbox(Func<string, (string text, string file)?> packText, Func<double> clock, int seed)
    {
        _packText = packText;
        _clock = clock;
        _seed = seed;
        _lua = new LuaState();
        try
        {
            _lua.State.Encoding = Encoding.UTF8;
            _lua.NewTable(HostTable);
            Register(HostTable + ".describe", this, nameof(DescribeValue));
            Register(HostTable + ".stopping", this, nameof(Stopping));
            Register(HostTable + ".packname", this, nameof(PackName));
            Register(HostTable + ".pack", this, nameof(PackText));
            Register(HostTable + ".time", this, nameof(GameTime));
            Register(HostTable + ".clock", this, nameof(GameClock));
            Register(HostTable + ".seed", this, nameof(Seed));
            Register(HostTable + ".print", this, nameof(Print));
            Register(HostTable + ".member", null, nameof(MemberRefusal));
            GuardMembers();
            var made = _lua.DoString(SetupChunk.Replace("MAXREP", MaxRepeat.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), "=sandbox");
            _globals = (LuaTable)made[0];
            _run = (LuaFunction)made[1];
            _compile = (LuaFunction)made[2];
            _lua[GlobalsName] = _globals;
            _hook = OnHook;
            _lua.State.SetHook(_hook, KeraLua.LuaHookMask.Count, HookStep);
        }
        catch
        {
            _lua.Dispose();
            throw;
        }
    }

    /// <summary>Instructions a script may run between two waits.</summary>
    public long Budget { get; set; } = DefaultBudget;

    /// <summary>Why the running script is being stopped from outside, or null (asked by <c>pcall</c>, which must not swallow it).</summary>
    public Func<string?>? OuterStop { get; set; }

    /// <summary>Whether the script's budget ran out; cleared when the next outermost call begins.</summary>
    public bool BudgetSpent => _stop != null;

    /// <summary>Registers a static method of the script API as a global function of the scripts.</summary>
    public void RegisterFunction(string name, MethodInfo method) => _lua.RegisterFunction(GlobalsName + "." + name, null, method);

    /// <summary>Sets a global of the scripts (tools and tests hand values in this way).</summary>
    public void SetGlobal(string name, object? value) => _globals[name] = value;

    /// <summary>A global function of the scripts, or null when the name holds none.</summary>
    public LuaFunction? GlobalFunction(string name) => _globals[name] as LuaFunction;

    /// <summary>Starts the budget again: the script has waited on the game.</summary>
    public void ResetBudget() => _left = Budget;

    /// <summary>Compiles text as a chunk named <paramref name="chunkName"/> ("@501.lua" reads "501.lua:3:" in errors); a syntax error is thrown.</summary>
    public LuaFunction Compile(string text, string chunkName)
    {
        var r = _compile.Call(text, chunkName);
        if (r.Length > 0 && r[0] is LuaFunction f) return f;
        var file = chunkName.TrimStart('@', '=');
        throw new ScriptErrorException(r.Length > 1 && r[1] is string message ? message : file + ": the chunk does not compile", $"while compiling {file}: nothing of it ran");
    }

    /// <summary>Runs a function of the scripts and answers its results; a failure is thrown as a <see cref="ScriptErrorException"/>.</summary>
    public object?[] Run(LuaFunction function, params object?[] args)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_depth == 0) _stop = null;
        _left = Budget;
        _depth++;
        object?[] r;
        try
        {
            var call = new object?[args.Length + 1];
            call[0] = function;
            Array.Copy(args, 0, call, 1, args.Length);
            r = _run.Call(call);
        }
        finally
        {
            _depth--;
        }
        if (r.Length > 0 && r[0] is true) return r[1..];
        throw Failure(r.Length > 1 ? r[1] : null);
    }

    /// <summary>Compiles and runs text as one chunk.</summary>
    public object?[] DoChunk(string text, string chunkName)
    {
        using var f = Compile(text, chunkName);
        return Run(f);
    }

    /// <summary>A full garbage collection of the interpreter.</summary>
    public void CollectGarbage() => _lua.State.GarbageCollector(KeraLua.LuaGC.Collect, 0);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _lua.State.SetHook(null, KeraLua.LuaHookMask.Disabled, 0);
        _lua.Dispose();
    }

    // ------------------------------------------------------------------ errors

    private static ScriptErrorException Failure(object? payload)
    {
        if (payload is not LuaTable t) return new ScriptErrorException(payload as string ?? "the script failed", "");
        try
        {
            var message = Describe(t["message"], t["fn"] as string);
            return new ScriptErrorException(message, Trace(t["trace"] as string));
        }
        finally
        {
            t.Dispose();
        }
    }

    /// <summary>The script's stack, without the frames of the sandbox's own runner below it.</summary>
    private static string Trace(string? trace)
    {
        if (string.IsNullOrEmpty(trace)) return "";
        var lines = trace.Trim().Split('\n');
        var end = Array.FindIndex(lines, l => l.Contains("in function 'xpcall'", StringComparison.Ordinal));
        return string.Join('\n', end < 0 ? lines : lines[..end]).TrimEnd();
    }

    /// <summary>
    /// The text of an error value: Lua's own errors already name the file and line; a failure of a script-API
    /// function is given the place of the call and the function's name.
    /// </summary>
    internal static string Describe(object? error, string? function)
    {
        switch (error)
        {
            case string s:
                return s;
            case LuaScriptException e:
                var where = (e.Source ?? "").TrimEnd();
                var what = e.IsNetException && e.InnerException != null ? Inner(e.InnerException) : e.Message;
                if (what == NoMatchingCall && function != null && LuaApi.Functions.TryGetValue(function, out var api))
                    what = "wrong arguments: expected " + LuaApi.Signature(function, api.Method);
                var text = function != null ? $"{function}: {what}" : what;
                return where.Length > 0 ? $"{where} {text}" : text;
            case Exception e:
                return Inner(e);
            case null:
                return "nil";
            case LuaTable:
                return "(error object is a table value)";
            default:
                return error.ToString() ?? "";
        }
    }

    /// <summary>What the binding says when a script's arguments fit no parameter list of the function.</summary>
    private const string NoMatchingCall = "Invalid arguments to method call";

    private static string Inner(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e is ScriptErrorException or LuaActionException or ScriptStoppedException or ArgumentException ? e.Message : $"{e.GetType().Name}: {e.Message}";
    }

    // ------------------------------------------------------------------ what the sandbox asks of the host

    private void Register(string path, object? target, string method) =>
        _lua.RegisterFunction(path, target, typeof(LuaSandbox).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)!);

    private string DescribeValue(object? value) => Describe(value, null);

    private string? Stopping() => _stop ?? OuterStop?.Invoke();

    private string? PackName(object? name) => name is string s ? _packText(s)?.file : null;

    private string? PackText(object? name) => name is string s ? _packText(s)?.text : null;

    private long GameTime() => (long)Math.Floor(_clock());

    private double GameClock() => _clock();

    private int Seed() => _seed;

    private void Print(string text) => Log.Info("lua: " + text);

    private static string? MemberRefusal(object? target, object? member) => LuaExposedTypes.Refusal(target, member);

    private void OnHook(IntPtr state, IntPtr debug)
    {
        _left -= HookStep;
        if (_left > 0 && _stop == null) return;
        _stop ??= $"stopped: the script ran {Budget:N0} instructions without waiting on the game";
        var lua = KeraLua.Lua.FromIntPtr(state);
        lua.Where(0);
        lua.PushString(_stop);
        lua.Concat(2);
        lua.Error();
    }

    /// <summary>Every member a script reads of a .NET object goes through <see cref="LuaExposedTypes"/> first.</summary>
    private void GuardMembers()
    {
        const string key = "luaNet_indexfunction";
        var st = _lua.State;
        st.PushString(key);
        if (st.LoadString(GuardChunk, "=guard") != KeraLua.LuaStatus.OK) throw new InvalidOperationException("the member guard does not compile: " + st.ToString(-1));
        st.PushString(key);
        if (st.RawGet(KeraLua.LuaRegistry.Index) != KeraLua.LuaType.Function) throw new InvalidOperationException("the Lua binding keeps no member lookup to guard");
        if (st.PCall(1, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException("the member guard failed: " + st.ToString(-1));
        st.RawSet(KeraLua.LuaRegistry.Index);
    }

    private const string GuardChunk = """
        local lookup = ...
        local refusal, error = __vorlo_host.member, error
        return function(object, name)
          local why = refusal(object, name)
          if why then error(why, 2) end
          return lookup(object, name)
        end
        """;

    /// <summary>Builds the scripts' globals; answers them, the runner (xpcall with the error's text, function and trace) and the compiler.</summary>
    private const string SetupChunk = """
        local host = __vorlo_host
        local G = _G
        local type, next, select, error, tostring, rawget, getmetatable = type, next, select, error, tostring, rawget, getmetatable
        local pcall, xpcall, load, sort, concat = pcall, xpcall, load, table.sort, table.concat
        local traceback, getinfo = debug.traceback, debug.getinfo
        local os_time = os.time

        local function copy(t)
          local c = {}
          for k, v in next, t do c[k] = v end
          return c
        end

        local env = {}
        for _, name in ipairs({ "assert", "error", "ipairs", "next", "rawequal", "rawget", "rawlen", "rawset",
                                "select", "setmetatable", "tonumber", "tostring", "type" }) do
          env[name] = G[name]
        end
        env._VERSION = _VERSION
        env._G = env

        -- Error values a script catches are text, never objects of the runtime; a stop is never swallowed.
        local describe, stopping = host.describe, host.stopping
        local function clean(e)
          if type(e) == "userdata" then return describe(e) end
          return e
        end
        local function pass(ok, ...)
          if ok then return true, ... end
          if stopping() then error((...), 0) end
          return false, clean((...))
        end
        env.pcall = function(f, ...) return pass(pcall(f, ...)) end
        env.xpcall = function(f, handler, ...)
          return pass(xpcall(f, function(e)
            if stopping() then return e end
            return handler(clean(e))
          end, ...))
        end

        env.getmetatable = function(v)
          if type(v) == "userdata" then return nil end
          return getmetatable(v)
        end
        getmetatable("").__metatable = "string"

        env.print = function(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
          host.print(concat(parts, "\t"))
        end

        -- pairs in a fixed order, so what a script does while walking a table is the same on every run.
        local rank = { number = 1, string = 2, boolean = 3 }
        local function before(a, b)
          local ra, rb = rank[type(a)] or 4, rank[type(b)] or 4
          if ra ~= rb then return ra < rb end
          if ra == 1 or ra == 2 then return a < b end
          if ra == 3 then return (not a) and b end
          return false
        end
        env.pairs = function(t)
          local mt = getmetatable(t)
          if type(mt) == "table" and mt.__pairs then return mt.__pairs(t) end
          if type(t) ~= "table" then return pairs(t) end
          local keys, n = {}, 0
          for k in next, t do n = n + 1; keys[n] = k end
          sort(keys, before)
          local i = 0
          return function()
            while true do
              i = i + 1
              local k = keys[i]
              if k == nil then return nil end
              local v = rawget(t, k)
              if v ~= nil then return k, v end
            end
          end, t, nil
        end

        string.dump = nil
        local rep = string.rep
        string.rep = function(s, n, sep)
          if type(n) == "number" and n > 1 then
            local size = #tostring(s) + (sep ~= nil and #tostring(sep) or 0)
            if size * n > MAXREP then error("string.rep: the result would be longer than " .. MAXREP .. " bytes", 2) end
          end
          return rep(s, n, sep)
        end
        env.string = string
        env.table = copy(table)
        env.utf8 = copy(utf8)
        -- No coroutines: the binding's calls into the game are not safe inside one (an error raised there
        -- unwinds the wrong stack), and a story script waits on the game instead.

        local m = copy(math)
        local randomseed = math.randomseed
        m.randomseed = function(...)
          if select("#", ...) == 0 then return randomseed(host.seed()) end
          return randomseed(...)
        end
        randomseed(host.seed())
        env.math = m

        env.os = {
          time = function(t)
            if t == nil then return host.time() end
            return os_time(t)
          end,
          clock = function() return host.clock() end,
        }

        -- Text only, in the scripts' globals unless given others.
        env.load = function(chunk, name, mode, e)
          return load(chunk, name, "t", e == nil and env or e)
        end

        -- Files come from the script pack, never from the disk.
        local function packchunk(name, e, shown)
          if type(name) ~= "string" then return nil, "a file name of the script pack is expected" end
          local file = host.packname(name)
          if file == nil then return nil, 'no file "' .. (shown or name) .. '" in the script pack' end
          return load(host.pack(name), "@" .. file, "t", e or env)
        end
        local loaded = {}
        env.package = { loaded = loaded }
        env.require = function(name)
          local v = loaded[name]
          if v ~= nil then return v end
          local f, err = packchunk(type(name) == "string" and (name:gsub("%.", "/")) or name, nil, name)
          if not f then error(err, 2) end
          local r = f(name)
          if r ~= nil then loaded[name] = r end
          if loaded[name] == nil then loaded[name] = true end
          return loaded[name]
        end
        env.dofile = function(name)
          local f, err = packchunk(name)
          if not f then error(err, 2) end
          return f()
        end
        env.loadfile = function(name, mode, e)
          return packchunk(name, e)
        end

        local function handler(e)
          local info = getinfo(2, "Sn")
          local fn = info and info.what == "C" and info.name or nil
          return { message = e, fn = fn, trace = traceback("", 2) }
        end
        local function run(f, ...) return xpcall(f, handler, ...) end
        local function compile(text, name) return load(text, name, "t", env) end
        return env, run, compile
        """;
}
