using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.SceneManagement;

namespace Vorlo.Tests.Story;

/// <summary>The courier on the world map reads the map's parameters for the scene the party came from, and greets it so.</summary>
public sealed class CourierTests
{
    /// <summary>The scene left, the tile inside its exit to the world, the place named, and a word of its news.</summary>
    public static TheoryData<string, int, int, string, string> Comings => new()
    {
        { "Zhuoxian", 19, 2, "涿县", "结义的好汉" },
        { "Cave1", 14, 1, "卧牛洞", "毒沼" },
        { "CastleYard", 14, 2, "蓟城", "太守府" },
    };

    [Theory]
    [MemberData(nameof(Comings))]
    public void TheCourierGreetsThePartyByTheSceneItCameFrom(string scene, int x, int y, string place, string news)
    {
        // Not about the opening: the new game begins past it, so the gate of the town is open.
        using var p = new Player(story: false);
        SceneManager.Require().TransitionToScene(scene, 0, 0);
        p.ArriveIn(scene);
        Player.Team.MoveTo(new Vector2(x, y), Direction.Down, true);
        p.Walk(Key.Down, 1);
        p.ArriveIn("World");
        Assert.Equal(scene, SceneManager.Require().PreviousSceneName);
        // Beside him on the road, facing him.
        Player.Team.MoveTo(new Vector2(16, 18), Direction.Up, true);
        p.Confirm(Key.Up);
        p.ReadToTheEnd("the courier spoke");
        Assert.Equal(3, p.Lines.Count);
        Assert.Equal($"驿卒: 几位风尘仆仆，是从{place}来的吧？", p.Lines[0]);
        Assert.StartsWith("驿卒: ", p.Lines[1], StringComparison.Ordinal);
        Assert.Contains(news, p.Lines[1], StringComparison.Ordinal);
        Assert.Equal("驿卒: 往东过渡口，再往北便是蓟城。", p.Lines[2]);
        Assert.Empty(Player.Errors);
    }
}
