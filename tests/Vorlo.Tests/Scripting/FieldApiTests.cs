/*
 * Plays short scripts in a StagedScene holding a walking party, a boat and a camera, and checks
 * where things end up, how long calls wait and how bad calls fail. Placement is compared as one
 * line of text built by State, waiting as the distance in frames between marks, and failure by the
 * logged error plus the input mode left behind. A test builds the scene, prepares the clock or the
 * party if it needs to, calls Start and then runs frames until the script ends or a condition
 * holds.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;

namespace Vorlo.Tests.Scripting;

/// <summary>Scripts move the camera, the walking party and its boat in the field, and wait on the game's clock.</summary>
public class FieldApiTests
{
    /// <summary>The walking party and the camera as one line: the leader's tile and facing, the next two figures' tiles, shown, camera mode, the boat.</summary>
    private static string State()
    {
        var team = StagedScene.Team;
        // Entry 0 is the leader, who is printed from HeadPosition, so it is skipped here.
        var figures = string.Join(" ", team._moveDatas.Skip(1).Take(2).Select(m => $"{m.pos.X},{m.pos.Y}"));
        var camera = CameraControl.Require();
        // "party" requires the very object the team offers as cameraFollowObject; a camera left on
        // anything else prints "other" instead of passing unnoticed.
        var follows = camera._followRoot == null ? "none" : camera._followRoot == team.cameraFollowObject ? "party" : "other";
        var boat = team.BoatPosition;
        return $"{team.HeadPosition.X},{team.HeadPosition.Y} {team.HeadDirection} | {figures} | shown {team.GameObject.ActiveSelf} | camera {camera.mode} {follows} | boat {boat.X},{boat.Y}";
    }

    /// <summary>
    /// The first row is the untouched start that the others differ from. Followers line up opposite
    /// to the facing: placed at 3,4 facing Left they stand on 4,4 and 5,4, and with false they
    /// share the leader's tile. Up is towards larger y, so the walk from 8,4 to 8,6 ends facing Up
    /// with the others on 8,5 and 8,4. With true the whole party gathers on 8,6.
    /// </summary>
    public static TheoryData<string, string> Moves => new()
    {
        { "", "6,4 Down | 6,5 6,6 | shown True | camera Team party | boat 13,2" },
        { "TeamQuickMoveTo({3, 4}, 2)", "3,4 Left | 4,4 5,4 | shown True | camera Team party | boat 13,2" },
        { "TeamQuickMoveTo({3, 4}, -1, false)", "3,4 Down | 3,4 3,4 | shown True | camera Team party | boat 13,2" },
        { "TeamChangeDirection(3)", "6,4 Right | 6,5 6,6 | shown True | camera Team party | boat 13,2" },
        { "SetTeamActive(false)", "6,4 Down | 6,5 6,6 | shown False | camera Team party | boat 13,2" },
        { "SetTeamActive(false) SetTeamActive(true)", "6,4 Down | 6,5 6,6 | shown True | camera Team party | boat 13,2" },
        { "SetCameraFreeMode({10, 6})", "6,4 Down | 6,5 6,6 | shown True | camera Free none | boat 13,2" },
        { "SetCameraFreeMode({10, 6}) SetCameraTeamMode()", "6,4 Down | 6,5 6,6 | shown True | camera Team party | boat 13,2" },
        { "SetTeamBoatPosition(12, 3)", "6,4 Down | 6,5 6,6 | shown True | camera Team party | boat 12,3" },
        { "TeamMoveTo({{8, 4}, {8, 6}})", "8,6 Up | 8,5 8,4 | shown True | camera Team party | boat 13,2" },
        { "TeamMoveTo({{8, 4}, {8, 6}}, true)", "8,6 Up | 8,6 8,6 | shown True | camera Team party | boat 13,2" },
        { "TeamMoveTo({})", "6,4 Down | 6,5 6,6 | shown True | camera Team party | boat 13,2" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void ScriptsPlaceTurnWalkAndShowThePartyAndMoveTheCamera(string script, string expected)
    {
        using var s = new StagedScene(script + " Mark('end')");
        Assert.True(s.Start().RunToEnd(), StagedScene.ErrorText);
        Assert.Empty(StagedScene.Errors);
        Assert.Equal("end", s.Marked);
        Assert.Equal(expected, State());
        var team = StagedScene.Team;
        // State reads the followers from _moveDatas, so this checks that the figures themselves
        // stand where that data says.
        for (var k = 0; k < team._moveDatas.Length; k++) Assert.Equal(team._moveDatas[k].pos, team.CharacterMoves[k].Position);
    }

    /// <summary>
    /// The position is a .NET array, hence p[0], p[1] and Length in the scripts. Facings are 0
    /// Down, 1 Up, 2 Left and 3 Right: the walk to 6,2 and on to 3,2 ends going left, so it reads
    /// 2. Reading straight after a move must give the new tile, with no wait in between.
    /// </summary>
    public static TheoryData<string, string> Reads => new()
    {
        { "local p = TeamPosition() Mark(p[0] .. ',' .. p[1] .. ' ' .. TeamDirection())", "6,4 0" },
        { "TeamQuickMoveTo({9, 2}, 1) local p = TeamPosition() Mark(p[0] .. ',' .. p[1] .. ' ' .. TeamDirection())", "9,2 1" },
        { "TeamMoveTo({{6, 2}, {3, 2}}) local p = TeamPosition() Mark(p[0] .. ',' .. p[1] .. ' ' .. TeamDirection())", "3,2 2" },
        { "Mark(tostring(TeamPosition().Length))", "2" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void TheLeadersTileAndFacingAreReadAtOnce(string script, string expected)
    {
        using var s = new StagedScene(script);
        Assert.True(s.Start().RunToEnd(), StagedScene.ErrorText);
        Assert.Equal(expected, s.Marked);
    }

    [Fact]
    public void AScriptedWalkGoesOnOnlyOnArrival()
    {
        using var s = new StagedScene("Mark('start') TeamMoveTo({{10, 4}}) Mark('arrived') local p = TeamPosition() Mark(p[0] .. ',' .. p[1])");
        s.Start();
        // IsProcedural turns true when the scripted walk has begun, which may take a few frames
        // after Start. Waiting for it makes sure the next ten frames fall within the walk.
        Assert.True(s.RunUntil(() => StagedScene.Team.IsProcedural, 10));
        // Mid-walk the leader is between tiles; the script has not gone on.
        s.Host.RunFrames(10);
        Assert.Equal("start", s.Marked);
        Assert.True(s.RunToEnd(), StagedScene.ErrorText);
        // Four tiles at 5 tiles a second: about 0.8 s.
        Assert.InRange((s.At("arrived").Frame - s.At("start").Frame) / 60.0, 0.75, 0.9);
        // The position read after the call is the target tile, so the script went on after arrival
        // and not merely after a time.
        Assert.Equal("start arrived 10,4", s.Marked);
    }

    /// <summary>
    /// The negative values tell truncation from rounding down: -2.7 gives -2, where a floor would
    /// give -3.
    /// </summary>
    [Theory]
    [InlineData(-2.7f, 3.9f, "-2,3")]
    [InlineData(2.7f, -3.9f, "2,-3")]
    public void TheLeadersPositionIsTruncatedTowardZero(float x, float y, string expected)
    {
        using var s = new StagedScene("local p = TeamPosition() Mark(p[0] .. ',' .. p[1])");
        // Places the leader off the grid directly, since scripts can pass whole tiles only. It has
        // to happen before Start, because the script reads the position at once.
        StagedScene.Team.MoveTo(new Vector2(x, y), Direction.Down, false);
        Assert.True(s.Start().RunToEnd(), StagedScene.ErrorText);
        Assert.Equal(expected, s.Marked);
    }

    /// <summary>What a call waits for: real seconds at a game speed between the marks before and after it, with the slack allowed.</summary>
    public static TheoryData<string, float, double, double> Waits => new()
    {
        { "Delay(0)", 1f, 0, 0 },
        { "Delay(-1)", 1f, 0, 0 },
        { "Delay(1)", 1f, 1.0, 1.5 / 60 },
        { "Delay(1)", 2f, 0.5, 1.5 / 60 },
        { "ShakeCamera(0.5)", 1f, 0.5, 1.5 / 60 },
        { "ShakeCamera(0.5)", 2f, 0.25, 1.5 / 60 },
        { "SetCameraTeamMode()", 1f, 1 / 60.0, 0 },
        { "TeamChangeDirection(1)", 1f, 1 / 60.0, 0 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void WaitingCallsGoOnWhenTheirGameTimeHasPassed(string call, float timeScale, double seconds, double slack)
    {
        using var s = new StagedScene($"Mark('before') {call} Mark('after')");
        // Set before Start so that the whole wait runs at this speed. At speed 2, Delay(1) passes
        // in 30 frames, which is 0.5 real seconds.
        s.Host.Clock.TimeScale = timeScale;
        Assert.True(s.Start().RunToEnd(), StagedScene.ErrorText);
        var real = (s.At("after").Frame - s.At("before").Frame) / 60.0;
        // With a slack of 0 the frame count must be exact, 0 for Delay(0) and 1 for
        // SetCameraTeamMode(). The 1e-9 just absorbs rounding in the divisions by 60.
        Assert.InRange(real, seconds - slack - 1e-9, seconds + slack + 1e-9);
    }

    [Fact]
    public void TheCameraShakesAndComesBackBeforeTheScriptGoesOn()
    {
        using var s = new StagedScene("ShakeCamera(0.5) Mark('after')");
        // Frames run before the position is read, so it is taken from a scene already in motion
        // and not from its first state.
        s.Host.RunFrames(2);
        var before = s.Host.Camera.Position;
        s.Start();
        var moved = false;
        Assert.True(s.RunUntil(() =>
        {
            // Accumulated with |= because the camera is back in place by the last check; a single
            // displaced frame is enough.
            moved |= s.Host.Camera.Position != before;
            return s.Marks.Count > 0;
        }, 120));
        Assert.True(moved);
        // Compared exactly: a small offset left by a shake would add up over several of them.
        Assert.Equal(before, s.Host.Camera.Position);
        Assert.True(CameraControl.Require().IsCanControl);
    }

    /// <summary>
    /// Rows that name "the main-thread part" fail against the state of the game, the others on
    /// their arguments alone. Straightness is checked leg by leg, so the second row measures (5, 3)
    /// from (6, 2), the end of the first leg, and not from the leader's tile. The last row needs
    /// its ChangeScene to reach a scene without a boat.
    /// </summary>
    [Theory]
    [InlineData("TeamMoveTo({{7, 5}})", "TeamMoveTo: the main-thread part of the call failed: ArgumentException: poses[1] (7, 5) is not in a straight line from (6, 4)")]
    [InlineData("TeamMoveTo({{6, 2}, {5, 3}})", "TeamMoveTo: the main-thread part of the call failed: ArgumentException: poses[2] (5, 3) is not in a straight line from (6, 2)")]
    [InlineData("TeamMoveTo({7, 5})", "TeamMoveTo: poses[1] must be a position {x, y}, not 7")]
    [InlineData("TeamMoveTo({{7, 'a'}})", "TeamMoveTo: poses[1][2] must be an integer, not \"a\"")]
    [InlineData("TeamMoveTo({{7.5, 4}})", "TeamMoveTo: poses[1][1] must be an integer, not 7.5")]
    [InlineData("TeamMoveTo(8)", "TeamMoveTo: wrong arguments: expected TeamMoveTo(poses: table, [all: boolean])")]
    [InlineData("SetTeamActive(false) TeamMoveTo({{8, 4}})", "TeamMoveTo: the main-thread part of the call failed: ArgumentException: the walking party is hidden")]
    [InlineData("TeamQuickMoveTo({1, 2, 3}, 0)", "TeamQuickMoveTo: pos must be a position {x, y}, not a list of 3")]
    [InlineData("TeamQuickMoveTo({1, 2}, 4)", "TeamQuickMoveTo: dir must be 0 (Down), 1 (Up), 2 (Left) or 3 (Right) or -1 to keep the facing, not 4")]
    [InlineData("TeamChangeDirection(-1)", "TeamChangeDirection: dir must be 0 (Down), 1 (Up), 2 (Left) or 3 (Right), not -1")]
    [InlineData("SetCameraFreeMode(5)", "SetCameraFreeMode: wrong arguments: expected SetCameraFreeMode(position: table)")]
    [InlineData("SetCameraFreeMode({})", "SetCameraFreeMode: position must be a position {x, y}, not a list of 0")]
    [InlineData("ShakeCamera(-0.5)", "ShakeCamera: the duration must be a number of seconds, 0 or more, not -0.5")]
    [InlineData("ChangeScene(0, 'walk-other', '', false) Delay(0.3) SetTeamBoatPosition(1, 1)", "SetTeamBoatPosition: the main-thread part of the call failed: ArgumentException: the scene has no boat")]
    public void ABadMoveStopsTheScriptWithItsPlaceAndGivesTheInputBack(string call, string message)
    {
        using var s = new StagedScene($"Delay(0.05)\n{call}\nMark('after')");
        s.Start();
        // True here means that the script is over, not that it succeeded; Completed tells the two
        // apart.
        Assert.True(s.RunToEnd(600));
        s.Host.RunFrames(2);
        Assert.Empty(s.Marks);
        Assert.False(s.Completed);
        Assert.Contains(StagedScene.Errors, l => l.StartsWith("[error] lua执行错误：4000.lua:2: " + message, StringComparison.Ordinal));
        Assert.False(StagedScene.Team.IsProcedural);
        // The team is the sole input mode left, so the mode that blocked the player during the
        // script is gone.
        Assert.Equal([StagedScene.Team], StagedScene.Input.Modes);
    }
}
