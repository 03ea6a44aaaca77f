using BenchmarkDotNet.Attributes;
using Vorlo.Engine;

namespace Vorlo.Bench;

/// <summary>Loading every record of the shipped content (both passes, textures' headers included).</summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private ContentFolders _content = null!;

    [GlobalSetup]
    public void Setup() => _content = new ContentFolders(ContentFolders.Locate(AppContext.BaseDirectory)
                                                         ?? throw new InvalidOperationException("content folder not found"));

    [Benchmark]
    public int LoadAllRecords() => RecordStore.Load(_content, VorloGame.RecordTypes).Count;
}
