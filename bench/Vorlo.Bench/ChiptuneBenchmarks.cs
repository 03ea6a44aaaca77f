using BenchmarkDotNet.Attributes;
using Vorlo.Engine;
using Vorlo.Engine.Chiptune;

namespace Vorlo.Bench;

/// <summary>
/// Rendering music from its note source, as the render worker does: one piece a benchmark. Divide by the
/// piece's length (printed at set-up) for the cost of a minute of music.
/// </summary>
[MemoryDiagnoser]
public class ChiptuneBenchmarks
{
    private ChiptuneSong _song = null!;

    [Params("Title", "Battle1", "Cave", "Ending")]
    public string Piece = "Title";

    [GlobalSetup]
    public void Setup()
    {
        var root = ContentFolders.Locate(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content folder not found");
        _song = ChiptuneLibrary.Song(new ContentFolders(root), ChiptuneLibrary.BgmPrefix + Piece)
                ?? throw new InvalidOperationException($"no source for {Piece}");
        Console.WriteLine($"// {Piece}: {_song.Seconds:0.00} s");
    }

    [Benchmark]
    public int Render() => ChiptuneRenderer.Render(_song).Samples.Length;
}
