using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;

namespace Vorlo.Tests.World;

/// <summary>
/// The other objects of a field: a maze section of width 4 that repeats sideways under the party walking the
/// small map with real keys, an effect that goes after its time, and the lists chosen by the scene the party came from.
/// </summary>
public sealed class NpcMapObjectTests
{
    private const int R = NpcFixture.Ready;

    /// <summary>Where the leader starts on row 4, the key tapped and how often (a step each), and the maze's place and bounds then.</summary>
    public static TheoryData<int, Key, int, int, int, int> Walks => new()
    {
        { 2, Key.Right, 1, 0, -4, 4 }, // 3: within the bounds
        { 3, Key.Right, 1, 4, 0, 8 }, // 4: on the right bound
        { 4, Key.Right, 4, 8, 4, 12 }, // 5 moves it to 4, then 8 to 8
        { 4, Key.Right, 8, 12, 8, 16 },
        { 9, Key.Left, 1, 8, 4, 12 }, // the first bounds hold wherever the party starts
        { -1, Key.Left, 2, 0, -4, 4 }, // -3
        // -4 reaches the left bound; -5 divided by 4 is -1 (toward zero), so the maze stays at -4.
        { -1, Key.Left, 4, -4, -8, 0 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void TheMazeMovesByWholeSectionsWhenAStepEndsOnOrBeyondABound(int startX, Key key, int taps, int gridX, int left, int right)
    {
        var script = new InputScript();
        for (var i = 0; i < taps; i++) script.Tap(R + 15 * i, key);
        using var f = new NpcFixture(script);
        var grid = new GameObject("maze grid");
        grid.Transform.Position = new Vector3(0, 2, 0);
        var maze = new StoneFormationMono { repeatX = 4, tileGrid = grid.Transform };
        new GameObject("maze").AddComponent(maze);
        var dir = key == Key.Right ? Direction.Right : Direction.Left;
        NpcFixture.Stand(startX, 4, dir);
        f.RunTo(R + 15 * taps + 20);
        Assert.Equal(new Vector2(startX + (dir == Direction.Right ? taps : -taps), 4), NpcFixture.Team.HeadPosition);
        Assert.Equal(new Vector3(gridX, 2, 0), grid.Transform.Position);
        Assert.Equal((left, right), maze._board);
    }

    [Fact]
    public void AMazeThatIsSwitchedOffNoLongerMovesAndOneOfNoWidthIsRefused()
    {
        using var f = new NpcFixture(new InputScript().Hold(R, Key.Right, 96));
        var grid = new GameObject("maze grid");
        var maze = new StoneFormationMono { repeatX = 4, tileGrid = grid.Transform };
        var go = new GameObject("maze");
        go.AddComponent(maze);
        go.SetActive(false);
        Assert.False(maze._inited);
        NpcFixture.Stand(4, 4, Direction.Right);
        f.RunTo(R + 130);
        Assert.Equal(new Vector2(12, 4), NpcFixture.Team.HeadPosition);
        Assert.Equal(Vector3.Zero, grid.Transform.Position);
        new GameObject("flat maze").AddComponent(new StoneFormationMono { repeatX = 0, tileGrid = grid.Transform });
        Assert.Contains(Log.RecentLines, l => l.Contains("a repeating maze needs a repeatX other than 0", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEffectGoesAfterItsTimeAndPlaysItsSound()
    {
        using var f = new NpcFixture(new InputScript());
        var effect = new GameObject("hit").AddComponent<EffectMono>();
        effect.Init(0.5f);
        effect.PlaySE("Block");
        Assert.Equal(1, f.Plays("Block"));
        f.T.Host.RunFrames(25);
        Assert.False(effect.GameObject.IsDestroyed);
        f.T.Host.RunFrames(10);
        Assert.True(effect.GameObject.IsDestroyed);
    }

    /// <summary>The scene asked for (null: the one the party came from), the scene the party came from, and the list chosen.</summary>
    public static TheoryData<string?, string, string> Lists => new()
    {
        { "Zhuoxian", "", "z1 z2" },
        { "World", "Zhuoxian", "w" },
        { null, "World", "w" },
        { null, "Zhuoxian", "z1 z2" }, // the first entry of the name wins
        { null, "Cave1", "none" }, // no entry for the scene
        { null, "", "none" }, // came from no scene, and no scene data beside the list
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void TheParametersAndGoodsAreThoseOfTheFirstEntryForTheScene(string? asked, string cameFrom, string expected)
    {
        using var f = new NpcFixture(new InputScript());
        SceneManagement.SceneManager.Require().PreviousSceneName = cameFrom;
        var go = new GameObject("lists");
        var parameters = go.AddComponent<ParametersBySceneMono>();
        parameters.infos.Add(new ParametersSceneData { sceneName = "Zhuoxian", parameters = ["z1", "z2"] });
        parameters.infos.Add(new ParametersSceneData { sceneName = "World", parameters = ["w"] });
        parameters.infos.Add(new ParametersSceneData { sceneName = "Zhuoxian", parameters = ["late"] });
        var shop = go.AddComponent<ShopItemsBySceneMono>();
        var potion = Vorlo.Framework.ResourceManager.LoadResources<Inventory.Item>(Vorlo.Framework.ResourceModule.ItemAsset, 2001)!;
        var tonic = Vorlo.Framework.ResourceManager.LoadResources<Inventory.Item>(Vorlo.Framework.ResourceModule.ItemAsset, 2002)!;
        shop.infos.Add(new ShopItemsInfo { sceneName = "Zhuoxian", itemsData = new Settings.ShopItemsData { items = [potion, tonic] } });
        shop.infos.Add(new ShopItemsInfo { sceneName = "World", itemsData = new Settings.ShopItemsData { items = [potion] } });
        Assert.Equal(expected, parameters.Parameters(asked) is { } p ? string.Join(" ", p) : "none");
        var goods = shop.ShopItems(asked);
        Assert.Equal(expected switch { "z1 z2" => "2001 2002", "w" => "2001", _ => "none" },
            goods == null ? "none" : string.Join(" ", goods.items.Select(i => i.id)));
    }

    [Fact]
    public void WithoutASceneToComeFromTheListsAskTheSceneDataBesideThem()
    {
        using var f = new NpcFixture(new InputScript());
        SceneManagement.SceneManager.Require().PreviousSceneName = "";
        var go = new GameObject("lists");
        go.SetActive(false);
        go.AddComponent(new SceneManagement.SceneData { previousSceneName = "World" });
        var parameters = go.AddComponent<ParametersBySceneMono>();
        parameters.infos.Add(new ParametersSceneData { sceneName = "World", parameters = ["w"] });
        Assert.Equal(["w"], parameters.Parameters());
    }
}
