using BenchmarkDotNet.Attributes;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Lua;

namespace Vorlo.Bench;

/// <summary>
/// The story scripts' host in the real game on the headless host: a script of 1,000 waiting calls,
/// each needing one main-thread completion (<c>Delay</c>), against 1,000 frames with no script (the difference is
/// the script thread's share of a frame), and a direct call from a script into the game. Each run of the script
/// must take exactly one frame per call, or the benchmark fails.
/// </summary>
[MemoryDiagnoser]
public class LuaBenchmarks
{
    private const int Calls = 1000;
    private const int DirectCalls = 10_000;

    private GameHost _host = null!;
    private LuaHost _lua = null!;
    private string _root = null!;
    private long _runs;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorlo-bench-lua-").FullName;
        Log.Console = false;
        var content = ContentFolders.Locate(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content folder not found");
        _host = VorloGame.Create(new HeadlessBackend(), new HostOptions
        {
            ContentRoot = content,
            Paths = PlatformPaths.UnderRoot(Path.Combine(_root, "profile")),
            WriteLogFile = false,
        });
        _host.RunFrames(2);
        _lua = LuaHost.Require();
        var pack = LuaPackBuilder.Build(_host.Content)!;
        pack.keyValues.Add(new LuaPack.KeyValue
        {
            key = "bench.lua",
            value = System.Text.Encoding.UTF8.GetBytes($"for i = 1, {Calls} do Delay(0.001) end"),
        });
        pack.keyValues.Add(new LuaPack.KeyValue
        {
            key = "bench_direct.lua",
            value = System.Text.Encoding.UTF8.GetBytes($"function bench_direct() local s = 0 for i = 1, {DirectCalls} do s = s + Probe(i) end return s end"),
        });
        _lua.Manager.PackSource = () => pack;
        _lua.Manager.RegisterFunction("Probe", typeof(LuaBenchmarks).GetMethod(nameof(Probe))!);
        _lua.Executor.Execute("bench_direct", null);
        _host.RunUntil(() => !_lua.Executor.isExcutling());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_runs > 0)
            Console.WriteLine($"// script thread: {_lua.ScriptTime.TotalMilliseconds * 1000 / (_runs * Calls):F1} us of each frame over {_runs * Calls} waiting calls");
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>What a direct script-API function does: answer under the script state lock.</summary>
    public static int Probe(int value)
    {
        lock (LuaBridge.StateLock) return value & 1;
    }

    /// <summary>One waiting call of a script: one frame of the game with the handshake in it.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void WaitingCall()
    {
        var done = false;
        var start = _host.Frame;
        _lua.Executor.Execute("bench", () => done = true);
        _host.RunUntil(() => done, Calls * 2);
        // Started between frames: the script starts in the next, the last call's frame ends it, the completion follows.
        var frames = _host.Frame - start;
        if (frames != Calls + 2) throw new InvalidOperationException($"{Calls} waiting calls took {frames} frames, not {Calls + 2}");
        _runs++;
    }

    /// <summary>One frame of the same game with no script running.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void FrameWithoutScript() => _host.RunFrames(Calls);

    /// <summary>One direct call from a script into the game (a Lua loop calling it, on the main thread).</summary>
    [Benchmark(OperationsPerInvoke = DirectCalls)]
    public object? DirectCall() => _lua.Manager.CallWithSingleReturn("bench_direct");
}
