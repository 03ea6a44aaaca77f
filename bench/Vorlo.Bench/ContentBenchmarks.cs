using BenchmarkDotNet.Attributes;
using Vorlo.Engine;

namespace Vorlo.Bench;

/// <summary>Loading every record of the shipped content, as start-up does (both passes, pictures' headers, clips found).</summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private string _root = null!;

    [GlobalSetup]
    public void Setup() => _root = ContentFolders.Locate(AppContext.BaseDirectory)
                                   ?? throw new InvalidOperationException("content folder not found");

    [Benchmark]
    public int LoadAllRecords() => VorloGame.LoadContent(new ContentFolders(_root)).Count;
}
