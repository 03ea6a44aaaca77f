using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Input;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.UI;

namespace Vorlo.Tests.World;

/// <summary>The chest and the hidden cache of the small map, opened with the Confirm key by a leader standing on them.</summary>
public sealed class NpcChestTests
{
    private const int R = NpcFixture.Ready;

    private static TeamManager Team => TeamManager.Require();

    // Confirm opens; two more close the report (the first shows the rest of its text); a fourth finds it open.
    private static InputScript Taps(int from) => new InputScript().Tap(from, Key.Enter).Tap(from + 40, Key.Enter).Tap(from + 55, Key.Enter).Tap(from + 100, Key.Enter);

    /// <summary>Which chest, its tile, what it gives, the report's text, and whether it is drawn.</summary>
    public static TheoryData<string, int, int, int, int, string, bool> Chests => new()
    {
        { "chest", 2, 6, 50, 2, "获得 50金，", true },
        { "cache", 2, 7, 7, 0, "获得 7金", false },
        // An empty chest opens all the same, and says it holds nothing.
        { "empty", 5, 8, 0, 0, "获得 ", true },
    };

    [Theory]
    [MemberData(nameof(Chests))]
    public void AChestOpensOnceGivingItsMoneyAndItemsAndStaysOpenAfterTheSceneIsLeftAndEnteredAgain(
        string name, int x, int y, int money, int items, string report, bool drawn)
    {
        const int again = R + 300;
        using var f = new NpcFixture(Taps(R).Tap(again, Key.Enter).Tap(again + 40, Key.Enter).Tap(again + 55, Key.Enter));
        var chest = NpcFixture.Chest(name);
        Assert.Equal(drawn ? 1f : 0f, chest.Renderer.Color.a);
        Assert.False(chest.opened);
        var money0 = Team.Money;
        var items0 = Team.inventory.ItemCount(ResourceManager.LoadResources<Item>(ResourceModule.ItemAsset, 2001));
        NpcFixture.Stand(x, y, Direction.Up);

        f.RunTo(R + 2);
        Assert.True(chest.opened);
        Assert.Equal(1, Team.GetEventValue(chest.Key));
        Assert.Equal("Chest.$" + chest.ID, chest.Key);
        var dialogue = UIManager.Require().dialogueUI!;
        Assert.True(f.T.Host.RunUntil(() => dialogue.Text.Length > 0, 30), "no report shows");
        Assert.Same(dialogue, InputControls.Require().inputModes!.Current);
        Assert.StartsWith(report, dialogue.Text, StringComparison.Ordinal);
        f.RunTo(R + 99);
        Assert.Same(NpcFixture.Team, InputControls.Require().inputModes!.Current);
        f.RunTo(R + 140);
        // The fourth Confirm finds it open: nothing more, and no report.
        Assert.Same(NpcFixture.Team, InputControls.Require().inputModes!.Current);
        Assert.Equal(money0 + money, Team.Money);
        Assert.Equal(items0 + items, Team.inventory.ItemCount(ResourceManager.LoadResources<Item>(ResourceModule.ItemAsset, 2001)));
        if (drawn) Assert.Equal(MapChest.OpenedState, chest.State);
        else Assert.Equal("", chest.State); // a cache has no lid to lift

        SceneManager.Require().TransitionToScene("walk-other", 0, 0);
        f.RunTo(R + 160);
        SceneManager.Require().TransitionToScene("npc", 0, 0);
        f.RunTo(again - 10);
        var reloaded = NpcFixture.Chest(name);
        Assert.NotSame(chest, reloaded);
        Assert.True(reloaded.opened);
        Assert.Equal(MapChest.OpenedState, reloaded.State);
        NpcFixture.Stand(x, y, Direction.Up);
        f.RunTo(again + 100);
        Assert.Same(NpcFixture.Team, InputControls.Require().inputModes!.Current);
        Assert.Equal(money0 + money, Team.Money);
    }

    [Fact]
    public void AChestTheEventKeysCallOpenedShowsOpenAndGivesNothingAndAnOtherKeyValueLeavesItClosed()
    {
        using var f = new NpcFixture(Taps(R));
        Team.SetEventKey("Chest.$npc-test-1", 1);
        Team.SetEventKey("Chest.$npc-test-2", 2);
        SceneManager.Require().TransitionToScene("npc", 0, 0);
        f.T.Host.RunFrames(3);
        Assert.True(NpcFixture.Chest("chest").opened);
        Assert.Equal(MapChest.OpenedState, NpcFixture.Chest("chest").State);
        Assert.False(NpcFixture.Chest("cache").opened); // opened means exactly 1
        var money = Team.Money;
        NpcFixture.Stand(2, 6, Direction.Up);
        f.RunTo(R + 30);
        Assert.Equal(money, Team.Money);
        Assert.Same(NpcFixture.Team, InputControls.Require().inputModes!.Current);
    }

    [Theory]
    [InlineData("cache", 2, 7, true)]
    [InlineData("chest", 2, 6, false)]
    public void OpeningAChestLetsTheScenesEventsLookAgainOnlyWhenItAsks(string name, int x, int y, bool refreshes)
    {
        using var f = new NpcFixture(Taps(R));
        NpcFixture.Stand(x, y, Direction.Up);
        f.RunTo(R + 2);
        Assert.True(NpcFixture.Chest(name).opened);
        Assert.Equal(refreshes, Log.RecentLines.Any(l => l.Contains("Refresh All Events", StringComparison.Ordinal)));
    }
}
