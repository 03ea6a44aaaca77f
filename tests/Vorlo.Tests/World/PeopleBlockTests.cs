using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.SceneManagement;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.World;

/// <summary>People stand in the party's way wherever they stand, on the shipped maps too.</summary>
public sealed class PeopleBlockTests
{
    private const int Keys = 200;

    [Fact]
    public void TheGovernorOnHisThroneBlocksTheLeader()
    {
        // Not about the story: the new game begins past its opening, with the three brothers.
        using var t = TestHost.Game(new InputScript().Hold(Keys, Key.Up, 30), story: false, party: TestHost.Brothers);
        t.Host.RunFrames(3);
        SceneManager.Require().OpenAt("Castle", "Hall", 0);
        t.Host.RunFrames(60);
        var governor = t.Host.Scenes.FindObjectsOfType<NPC>().Single(n => n.GameObject.Name == "governor on the throne");
        var seat = new Vector2(MathF.Floor(governor.Transform.Position.X), MathF.Floor(governor.Transform.Position.Y));
        var below = seat - Vector2.UnitY;
        TeamMove.Require().MoveTo(below, Direction.Up, false);
        while (t.Host.Frame < Keys + 40) t.Host.RunFrame();
        Assert.Equal(below, TeamMove.Require().HeadPosition);
        Assert.Equal(Direction.Up, TeamMove.Require().HeadDirection);
    }
}
