using BenchmarkDotNet.Attributes;
using Vorlo.Engine;
using Vorlo.Engine.Chiptune;
using Vorlo.Framework;

namespace Vorlo.Bench;

/// <summary>The passes of the content check over the shipped content, after the records are loaded (start-up runs them once).</summary>
[MemoryDiagnoser]
public class ContentCheckBenchmarks
{
    private ContentFolders _content = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = ContentFolders.Locate(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content folder not found");
        _content = new ContentFolders(root);
        ChiptuneLibrary.Register(_content);
    }

    /// <summary>A fresh load each time, so the pictures the records name are decoded again as at start-up.</summary>
    [Benchmark]
    public int EveryPass() => ContentCheck.Find(_content, RecordStore.Load(_content, VorloGame.RecordTypes)).Count;

    [Benchmark]
    public int LoaderOnly() => RecordStore.Load(_content, VorloGame.RecordTypes).Count;
}
