/*
 * Runs one-line Lua scripts as the host's event and checks their effect on the host, its two
 * children, the party and the camera. TalkToHost builds the fixture with the script as 2992.lua
 * and stands the leader before the host, with the key press still to come. The test then advances
 * the frames itself, through RunToEnd when the event should finish, or through RunTo and RunUntil
 * when a moment on the way matters. Results are read as text from State or as frames recorded by
 * Mark.
 */
using System.Globalization;
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Input;

namespace Vorlo.Tests.World;

/// <summary>
/// The script functions that move the running event's people, through real scripts: the leader talks to the
/// host of the small map (event 2992, at 11,7), whose children are the characters at 12,7 (0) and 12,6 (1).
/// </summary>
public sealed class NpcScriptTests
{
    private const int R = NpcFixture.Ready;

    /// <summary>
    /// The key press is scheduled before the leader is placed, which works because it is due at
    /// frame R, once the map is open. From 10,7 facing Right he looks at the host's tile 11,7. The
    /// caller must dispose the fixture.
    /// </summary>
    private static NpcFixture TalkToHost(string script)
    {
        var f = new NpcFixture(new InputScript().Tap(R, Key.Enter), 1, ("2992.lua", script));
        NpcFixture.Stand(10, 7, Direction.Right);
        return f;
    }

    /// <summary>
    /// Runs past the key press first: before it the host is not talking and no script is pending,
    /// so the condition would hold at once for an event that had not begun. Returns false if the
    /// talk or the queue is still busy after the given frames; 600 are ten seconds at 60 a second.
    /// </summary>
    private static bool RunToEnd(NpcFixture f, int frames = 600)
    {
        f.RunTo(R + 2);
        var host = NpcFixture.Npc("host");
        return f.T.Host.RunUntil(() => !host.IsTalking && Lua.LuaHost.Require().Queue.Pending == 0, frames);
    }

    /// <summary>
    /// Invariant culture keeps the point in 5.5 on a machine whose language writes a comma. The two
    /// numbers are move speed and animation speed, and "hidden" is added when the object itself is
    /// switched off.
    /// </summary>
    private static string State(NPC n) => string.Create(CultureInfo.InvariantCulture,
        $"({n.Pos.X},{n.Pos.Y}) {n.Dir} {n.characterMoveSpeed}/{n.characterAnimSpeed}{(n.GameObject.ActiveSelf ? "" : " hidden")}");

    private static string State() => string.Join("; ", new[] { "host", "first child", "second child" }.Select(n => State(NpcFixture.Npc(n))));

    /// <summary>
    /// How the three read when a script changes nothing; a case replaces the text of whoever it
    /// changes. SetSpeed(-1, 2, -1) gives the host 5.5/2: the first -1 leaves the move speed alone,
    /// the last one means the host and not a child.
    /// </summary>
    private const string Host = "(11,7) Left 5.5/0";
    private const string First = "(12,7) Down 5.5/0";
    private const string Second = "(12,6) Down 5.5/0";

    /// <summary>A script and the three characters afterwards (the host turned Left to the party as it was talked to).</summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "do return end;", $"{Host}; {First}; {Second}" },
        { "SetPosition({4, 2}, 1)", $"{Host}; {First}; (4,2) Down 5.5/0" },
        { "SetPosition({8, 8}, -1)", $"(8,8) Left 5.5/0; {First}; {Second}" },
        { "ChangeDirection(2, 1)", $"{Host}; {First}; (12,6) Left 5.5/0" },
        { "ChangeDirection(1, 1)", $"{Host}; {First}; {Second}" }, // Up is not among its directions
        { "ChangeDirection(3, 0) ChangeDirection(0, -1)", $"(11,7) Down 5.5/0; (12,7) Right 5.5/0; {Second}" },
        { "QuickMoveTo(8, 8, 0)", $"(8,8) Down 5.5/0; {First}; {Second}" },
        { "SetActive(false, 0)", $"{Host}; {First} hidden; {Second}" },
        { "SetActive(false, 1) SetActive(true, 1)", $"{Host}; {First}; {Second}" },
        { "SetSpeed(-1, 2, -1)", $"(11,7) Left 5.5/2; {First}; {Second}" },
        { "SetSpeed(3, -1, 0)", $"{Host}; (12,7) Down 3/0; {Second}" },
        { "MoveTo({{12, 4}, {10, 4}}, 0, false, false)", $"{Host}; (10,4) Left 5.5/0; {Second}" },
        { "MoveTo({{12, 4}}, 1, true, false)", $"{Host}; {First}; (12,4) Down 5.5/0 hidden" },
        { "MoveTo({{12, 4}}, 1) MoveToAsync({{12, 5}}, 0) Delay(1)", $"{Host}; (12,5) Down 5.5/0; (12,4) Down 5.5/0" }, // left out: shown, and waiting
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void ScriptsPlaceTurnSpeedUpShowHideAndWalkTheEventsPeople(string script, string expected)
    {
        using var f = TalkToHost(script);
        Assert.True(RunToEnd(f), "the event never ended");
        Assert.Empty(NpcFixture.Errors);
        Assert.Equal(expected, State());
        Assert.Same(NpcFixture.Team, InputControls.Require().inputModes!.Current);
    }

    [Theory]
    [InlineData("MoveTo({{12, 3}}, 0, true, true)")]
    [InlineData("MoveToAsync({{12, 3}}, 0, true)")]
    public void AWalkThatDoesNotWaitGoesOnAtOnceAndHidesTheCharacterOnArrival(string call)
    {
        using var f = TalkToHost($"Mark('start') {call} Mark('on')");
        var child = NpcFixture.Npc("first child");
        Assert.True(f.T.Host.RunUntil(() => f.Marks.Count == 2, 60), "the script did not go on");
        // Marks in the same frame or the next show that the call returned without waiting for the
        // walk.
        Assert.True(f.Marks[1].Frame - f.Marks[0].Frame <= 1, $"went on after {f.Marks[1].Frame - f.Marks[0].Frame} frames");
        // The character is still shown and on its way here, so the hiding found below belongs to
        // the arrival.
        Assert.True(child.GameObject.ActiveSelf);
        Assert.NotEqual(new Vector2(12, 3), child.Pos);
        // Four tiles at 5.5 a second: about 44 frames.
        Assert.True(f.T.Host.RunUntil(() => !child.GameObject.ActiveSelf, 120), "the character never arrived");
        Assert.Equal(new Vector2(12, 3), child.Pos);
        Assert.InRange(f.T.Host.Frame - f.Marks[0].Frame, 40, 50);
        Assert.Empty(NpcFixture.Errors);
    }

    [Fact]
    public void AWalkThatWaitsGoesOnOnArrival()
    {
        using var f = TalkToHost("Mark('start') MoveTo({{12, 3}}, 0, false, false) Mark('on')");
        var child = NpcFixture.Npc("first child");
        Assert.True(f.T.Host.RunUntil(() => f.Marks.Count == 2, 120), "the script did not go on");
        // The same four tiles, 4 / 5.5 × 60 ≈ 43.6 frames, now lie between the two marks, because
        // the script is held until the walk ends.
        Assert.InRange(f.Marks[1].Frame - f.Marks[0].Frame, 40, 50);
        Assert.Equal(new Vector2(12, 3), child.Pos);
        Assert.True(child.GameObject.ActiveSelf);
    }

    [Fact]
    public void ABoatCrossingHidesThePartyToItsMusicAndLandsItOnTheLastPointFacingTheBoatsWay()
    {
        using var f = TalkToHost("Mark('start') BoatMoveTo({{11, 3}}) Mark('landed')");
        // Six frames after the key press the crossing is under way, so the hidden party and the
        // free camera can be seen before the landing undoes both.
        f.RunTo(R + 6);
        Assert.False(NpcFixture.Team.GameObject.ActiveSelf);
        Assert.Equal(CameraControl.FollowMode.Free, CameraControl.Require().mode);
        Assert.Equal(1, f.Plays("Boat"));
        Assert.True(f.T.Host.RunUntil(() => f.Marks.Count == 2, 200), "the crossing never ended");
        Assert.True(NpcFixture.Team.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(11, 3), NpcFixture.Npc("host").Pos);
        Assert.Equal(new Vector2(11, 3), NpcFixture.Team.HeadPosition);
        // The leader faced Right when he spoke to the host; Down is the way of the crossing, from
        // y 7 to y 3.
        Assert.Equal(Direction.Down, NpcFixture.Team.HeadDirection);
        Assert.Equal(CameraControl.FollowMode.Team, CameraControl.Require().mode);
        Assert.Empty(NpcFixture.Errors);
    }

    [Fact]
    public void TheCameraFollowsAChildOfTheEvent()
    {
        using var f = TalkToHost("SetCameraFollowNPC(1)");
        Assert.True(RunToEnd(f));
        var camera = CameraControl.Require();
        Assert.Equal(CameraControl.FollowMode.Free, camera.mode);
        Assert.Same(NpcFixture.Npc("second child").Transform, camera._followRoot?.Parent);
    }

    [Fact]
    public void AGeneralsLookComesFromItsRecord()
    {
        using var f = TalkToHost("SetNPCModel(102, 0)");
        var child = NpcFixture.Npc("first child");
        Assert.True(RunToEnd(f));
        Assert.Equal(102, child.characterData?.id);
        Assert.Same(child.characterData!.modelTexture, child.Renderer.Sprite?.Texture);
        // Facing Down: a general's walking frames sit at x = 40 + 40·frame on the bottom row.
        Assert.Equal(new RectF(40 + 40 * child.AnimX, 0, 32, 32), child.Renderer.Sprite!.Rect);
    }

    /// <summary>A call that cannot be made, and words of the error line.</summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        { "ChangeDirection(0, 5)", "no character 5" },
        { "SetActive(false, 2)", "no character 2" },
        { "SetPosition({1}, 0)", "pos must be a position" },
        { "SetPosition('here', 0)", "SetPosition" },
        { "MoveTo({{1, 2}, 'x'}, 0, false, false)", "poses[2] must be a position" },
        { "ChangeDirection(7, 0)", "must be a direction" },
        { "SetNPCModel(9999, 0)", "no general 9999" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void ABadCallStopsTheScriptWithAnErrorAndChangesNoOne(string call, string words)
    {
        using var f = TalkToHost($"{call} Mark('after')");
        // A fixed run replaces RunToEnd here: after a script error the host stays in its
        // conversation, so waiting for the talk to end would use up the frames and return false.
        f.RunTo(R + 60);
        Assert.Empty(f.Marks);
        Assert.True(NpcFixture.Errors.Any(l => l.Contains(words, StringComparison.Ordinal) && l.Contains("2992.lua:1", StringComparison.Ordinal)),
            string.Join("\n", NpcFixture.Errors));
        Assert.Equal($"{Host}; {First}; {Second}", State());
        Assert.Same(NpcFixture.Team, InputControls.Require().inputModes!.Current);
    }
}
