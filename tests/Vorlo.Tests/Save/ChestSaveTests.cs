using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Input;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.UI;

namespace Vorlo.Tests.Save;

/// <summary>A chest of a shipped map opened with the keys, the game saved and quit, started again and loaded.</summary>
public sealed class ChestSaveTests
{
    private const string Cave = "Cave1";

    // The chest by the south-west wall of the cave's first floor: 100 gold and two of item 2002.
    private const string ChestId = "Cave1-1";
    private static readonly Vector2 ChestTile = new(4, 8);
    private const int ItemId = 2002;

    private static TeamMove Walk => TeamMove.Require();
    private static TeamManager Team => TeamManager.Require();

    private static MapChest Chest() =>
        GameHost.Require().Scenes.FindObjectsOfType<MapChest>(false).Single(c => c.ID == ChestId);

    private static int Items() => Team.inventory.ItemCount(ResourceManager.LoadResources<Item>(ResourceModule.ItemAsset, ItemId));

    private static bool InField => ReferenceEquals(Walk, InputControls.Require().inputModes!.Current);

    // One tile at a time, as a player taps the arrows.
    private static void Steps(PlayedGame g, Key key, int tiles)
    {
        for (var i = 0; i < tiles; i++)
        {
            g.Hold(key, 1);
            Assert.True(g.Host.RunUntil(() => !Walk.IsMoving, 60), $"the party is still walking after {key}");
        }
    }

    // From the cave's mouth around the pool of rocks to the chest.
    private static void WalkToTheChest(PlayedGame g)
    {
        Steps(g, Key.Up, 8);
        Steps(g, Key.Left, 10);
        Steps(g, Key.Down, 1);
        Assert.Equal(ChestTile, Walk.HeadPosition);
    }

    [Fact]
    public void AChestOpenedSavedAndLoadedAfterTheGameIsStartedAgainStaysOpenAndGivesNothing()
    {
        using var g = new PlayedGame();
        g.SetOut();
        SceneManager.Require().OpenAt(Cave, "CaveMouth", 0);
        g.Host.RunFrames(30);
        // The walk is to the chest, not to the cave's enemies.
        Team.AvoidEnemySteps = 200;
        WalkToTheChest(g);
        var chest = Chest();
        Assert.False(chest.opened);
        var money = Team.Money;
        var items = Items();

        // Confirm opens it; the report shows the rest of its text, then closes.
        g.Tap(Key.Enter, 40);
        Assert.True(chest.opened);
        Assert.False(InField);
        g.Tap(Key.Enter, 15);
        g.Tap(Key.Enter, 30);
        Assert.True(InField);
        Assert.Equal((money + 100, items + 2), (Team.Money, Items()));

        g.OpenSaveList();
        g.Tap(Key.Enter, 60);
        Assert.True(g.Shows(SaveListView.SavedToast));
        g.Host.RunFrames(PlayedGame.ToastFrames);

        g.Restart();
        Assert.Equal(0, Team.GetEventValue("Chest.$" + ChestId));
        g.OpenSaveList();
        g.Tap(Key.Right, 6);
        Assert.False(PlayedGame.List.IsSaving);
        g.Tap(Key.Enter, 40);
        Assert.Equal(Cave, SceneManager.Require().CurrentScene?.Name);
        Assert.Equal(ChestTile, Walk.HeadPosition);
        Assert.Equal((money + 100, items + 2), (Team.Money, Items()));
        var loaded = Chest();
        Assert.NotSame(chest, loaded);
        Assert.True(loaded.opened);
        Assert.Equal(MapChest.OpenedState, loaded.State);

        // Off the chest and back on, and Confirm again: nothing is given and no report shows.
        Steps(g, Key.Up, 1);
        Steps(g, Key.Down, 1);
        Assert.Equal(ChestTile, Walk.HeadPosition);
        g.Tap(Key.Enter, 40);
        Assert.True(InField);
        Assert.Equal((money + 100, items + 2), (Team.Money, Items()));
    }
}
