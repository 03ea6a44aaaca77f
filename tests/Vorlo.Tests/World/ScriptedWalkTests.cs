/*
 * Checks movement that the game drives itself: walks along a list of points, and the camera with
 * its shake. Both are routines started on their owner and advanced by running host frames, with a
 * flag that marks the owner as busy until the routine ends.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;

namespace Vorlo.Tests.World;

/// <summary>Scripted walks along a path, and the field camera.</summary>
public sealed class ScriptedWalkTests
{
    /// <summary>
    /// The path is two tiles right and two up, 48 frames at walking speed. Unasked, the followers
    /// end one and two tiles behind the leader; asked, they all finish on his tile.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScriptedWalkFollowsThePathLegByLegAndGathersTheColumnOnlyWhenAsked(bool all)
    {
        using var f = new WalkFixture(new InputScript());
        var team = WalkFixture.Team;
        team.MoveTo(new Vector2(6, 4), Direction.Right, true);
        var done = 0;
        team.StartRoutine(team.SmoothMoveTo([new Vector2(8, 4), new Vector2(8, 6)], all, () => done++));
        f.T.Host.RunFrames(5);
        Assert.True(team.IsProcedural);
        f.T.Host.RunFrames(200);
        Assert.Equal(1, done);
        Assert.False(team.IsProcedural);
        Assert.False(team.IsMoving);
        Assert.Equal(new Vector2(8, 6), team.HeadPosition);
        Assert.Equal(Direction.Up, team.HeadDirection);
        if (all)
            Assert.All(team._moveDatas, m => Assert.Equal(new Vector2(8, 6), m.pos));
        else
        {
            Assert.Equal(new Vector2(8, 5), team._moveDatas[1].pos);
            Assert.Equal(new Vector2(8, 4), team._moveDatas[2].pos);
        }
        // The grid record and the drawn figure must agree once the walk is over.
        for (var k = 0; k < team._moveDatas.Length; k++) Assert.Equal(team._moveDatas[k].pos, team.CharacterMoves[k].Position);
    }

    [Fact]
    public void TheCameraCentresAMapSmallerThanTheScreenAndAShakeGivesItBack()
    {
        using var f = new WalkFixture(new InputScript());
        f.T.Host.RunFrames(2);
        var camera = f.T.Host.Camera;
        // The map is 16 by 10 tiles, the canvas 20 by 11.25: the view is centred on the map.
        Assert.Equal(8f, camera.Position.X, 3);
        Assert.Equal(5f, camera.Position.Y, 3);
        var control = CameraControl.Require();
        var before = camera.Position;
        // The shake lasts 30 frames: frame 10 falls inside it, frame 50 after it.
        control.StartRoutine(control.Shake(0.5f));
        f.T.Host.RunFrames(10);
        Assert.False(control.IsCanControl);
        Assert.NotEqual(before, camera.Position);
        f.T.Host.RunFrames(40);
        Assert.True(control.IsCanControl);
        Assert.Equal(before, camera.Position);
    }
}
