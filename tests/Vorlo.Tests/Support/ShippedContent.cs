using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Tests.Support;

/// <summary>The repository's content, loaded once per test run (records never change once loaded).</summary>
public static class ShippedContent
{
    private static RecordStore? _store;

    public static RecordStore Store => _store ??= VorloGame.LoadContent(new ContentFolders(RepoPaths.Content));

    /// <summary>A running game without a host on the shipped records; dispose it at the end of the test.</summary>
    public static GameContext StartGame() => GameContext.StartDetached(Store);
}
