using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Input;

namespace Vorlo.Tests.World;

/// <summary>Talking to the people of the small map with real key input: Confirm while facing one runs its event.</summary>
public sealed class NpcTalkTests
{
    private const int R = NpcFixture.Ready;

    // Each talker's event waits half a second, so the conversation lasts a while.
    private static readonly (string, string)[] Talks =
    [
        ("2990.lua", "Mark('talker ' .. tostring(HasEvent('2990'))) Delay(0.5) Mark('talker done')"),
        ("2991.lua", "Mark('stiff') Delay(0.5) Mark('stiff done')"),
    ];

    /// <summary>Who is talked to, where the leader stands and faces, and which way the character faces then.</summary>
    public static TheoryData<string, int, int, Direction, Direction> Faces => new()
    {
        { "talker", 4, 5, Direction.Right, Direction.Left },
        { "talker", 6, 5, Direction.Left, Direction.Right },
        { "talker", 5, 4, Direction.Up, Direction.Down },
        { "talker", 5, 6, Direction.Down, Direction.Up },
        // Right is not among the guard's directions: he keeps facing Down, and talks all the same.
        { "stiff", 8, 5, Direction.Right, Direction.Down },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void ConfirmFacingACharacterTurnsItToThePartyAndRunsItsEventWhileItTalks(string name, int x, int y, Direction facing, Direction turned)
    {
        using var f = new NpcFixture(new InputScript().Tap(R, Key.Enter), 1, Talks);
        NpcFixture.Stand(x, y, facing);
        var npc = NpcFixture.Npc(name);
        Assert.False(npc.IsTalking);
        f.RunTo(R + 3);
        Assert.Equal(turned, npc.Dir);
        Assert.True(f.T.Host.RunUntil(() => f.Marks.Count > 0, 30), "the event's script never ran");
        Assert.StartsWith(name, f.Marks[0].Name, StringComparison.Ordinal);
        Assert.True(npc.IsTalking);
        Assert.True(f.T.Host.RunUntil(() => f.Marks.Count > 1, 120), "the event's script never ended");
        f.T.Host.RunFrames(3);
        Assert.False(npc.IsTalking);
        Assert.Equal(turned, npc.Dir);
        Assert.Empty(NpcFixture.Errors);
        // The party has its input back.
        Assert.Same(NpcFixture.Team, InputControls.Require().inputModes!.Current);
    }

    /// <summary>Where the leader stands and faces, and what Confirm does not reach.</summary>
    public static TheoryData<int, int, Direction> NotFacing => new()
    {
        { 4, 5, Direction.Left }, // his back to the talker
        { 4, 4, Direction.Right }, // beside it, one tile down
        { 3, 5, Direction.Right }, // two tiles away
    };

    [Theory]
    [MemberData(nameof(NotFacing))]
    public void ConfirmNotFacingACharacterRunsNothing(int x, int y, Direction facing)
    {
        using var f = new NpcFixture(new InputScript().Tap(R, Key.Enter), 1, Talks);
        NpcFixture.Stand(x, y, facing);
        f.RunTo(R + 40);
        Assert.Empty(f.Marks);
        Assert.False(NpcFixture.Npc("talker").IsTalking);
        Assert.Equal(Direction.Down, NpcFixture.Npc("talker").Dir);
    }

    [Fact]
    public void ACharacterWithoutAnEventOnlyTurnsAndWalkingIntoOneIsBlockedWithoutABump()
    {
        using var f = new NpcFixture(new InputScript().Hold(R, Key.Right, 30).Tap(R + 40, Key.Enter), 1, Talks);
        // The host's second child faces Down or Left and has no event of its own.
        var child = NpcFixture.Npc("second child");
        NpcFixture.Stand(11, 6, Direction.Up);
        var bumps = f.Plays(TeamMove.BlockSound);
        f.RunTo(R + 45);
        Assert.Equal(bumps, f.Plays(TeamMove.BlockSound));
        Assert.Equal(new Vector2(11, 6), NpcFixture.Team.HeadPosition);
        Assert.Equal(Direction.Right, NpcFixture.Team.HeadDirection);
        Assert.Equal(Direction.Left, child.Dir);
        Assert.False(child.IsTalking);
        Assert.Empty(f.Marks);
    }

    [Fact]
    public void AnEventThatFailsLeavesTheCharacterTalkingAndThePlayerGetsControlBack()
    {
        using var f = new NpcFixture(new InputScript().Tap(R, Key.Enter).Hold(R + 30, Key.Down, 8), 1,
            ("2990.lua", "Mark('before') error('broken') Mark('after')"));
        NpcFixture.Stand(4, 5, Direction.Right);
        f.RunTo(R + 29);
        Assert.Equal(["before"], f.Marks.Select(m => m.Name));
        Assert.NotEmpty(NpcFixture.Errors);
        // The event's callback does not run after an error, so the character stays in its conversation.
        Assert.True(NpcFixture.Npc("talker").IsTalking);
        f.RunTo(R + 45);
        Assert.Equal(new Vector2(4, 4), NpcFixture.Team.HeadPosition);
    }

    [Fact]
    public void ACharacterWhoseEventFiresOtherwiseTurnsButDoesNotStopForAConversation()
    {
        using var f = new NpcFixture(new InputScript().Tap(R, Key.Enter), 1, Talks);
        var talker = NpcFixture.Npc("talker");
        talker.GetComponent<QuestEvent>()!.when = QuestEvent.When.Trigger;
        NpcFixture.Stand(4, 5, Direction.Right);
        f.RunTo(R + 40);
        Assert.Equal(Direction.Left, talker.Dir);
        Assert.False(talker.IsTalking);
        Assert.Empty(f.Marks);
    }
}
