/*
 * Watches the wandering characters frame by frame and checks that they keep to their area, off the
 * entrance and off the party's tiles, and that a seed decides their path. Two kinds of position
 * are compared: Pos, which passes between tiles during a step, and _moveData.pos, the tile a
 * character has claimed, which changes as soon as the step begins. The long tests use seeds for
 * the game and for the party's keys; the last one scripts the random rolls to bring about a single
 * meeting.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.World;

/// <summary>People who wander the small map on their own, with the party standing in their way (seeded).</summary>
public sealed class NpcWanderTests
{
    private const int R = NpcFixture.Ready;
    /// <summary>
    /// One minute at 60 frames a second.
    /// </summary>
    private const int Frames = 60 * 60;

    /// <summary>Who wanders, the seed, the corners of its area, and where the leader stands (in the area) facing Down.</summary>
    public static TheoryData<string, int, int, int, int, int, int, int> Wanderers => new()
    {
        { "wanderer", 1, 8, 1, 12, 3, 10, 3 },
        { "wanderer", 7, 8, 1, 12, 3, 10, 3 },
        { "wanderer", 42, 8, 1, 12, 3, 9, 2 },
        // An area of 0,2: it paces up and down its column only.
        { "pacer", 1, 3, 4, 3, 8, 3, 8 },
        { "pacer", 5, 3, 4, 3, 8, 3, 8 },
    };

    [Theory]
    [MemberData(nameof(Wanderers))]
    public void AWandererStaysInItsAreaAndNeverStepsOntoThePartyOrAnEntrance(string name, int seed, int minX, int minY, int maxX, int maxY, int partyX, int partyY)
    {
        using var f = new NpcFixture(new InputScript(), seed);
        NpcFixture.Stand(partyX, partyY, Direction.Down);
        var npc = NpcFixture.Npc(name);
        var team = NpcFixture.Team;
        var tiles = new HashSet<Vector2>();
        for (var frame = 0; frame < Frames; frame++)
        {
            f.T.Host.RunFrame();
            var p = npc.Pos;
            // Checked in mid-step too, not just on whole tiles. The bounds are the home tile plus
            // and minus the range: 10,2 within 2,1 gives 8 to 12 and 1 to 3.
            Assert.True(p.X >= minX && p.X <= maxX && p.Y >= minY && p.Y <= maxY, $"seed {seed}, frame {frame}: {name} at {p}, outside {minX},{minY} … {maxX},{maxY}");
            for (var k = 0; k < team._moveDatas.Length; k++)
            {
                // Members who are switched off take up no tile on the map, so their move data does
                // not count.
                if (!team.CharacterMoves[k].GameObject.ActiveSelf) continue;
                var member = team._moveDatas[k].pos;
                Assert.True(npc._moveData.pos != member, $"seed {seed}, frame {frame}: {name} steps onto party member {k} at {member}");
                // Two one-tile squares overlap when they are less than 1 apart on both axes. With
                // a member at 10,3, a wanderer at 10,2 passes (0 and 1), but one at 10,2.5 fails
                // (0 and 0.5).
                Assert.True(MathF.Abs(p.X - member.X) >= 1 || MathF.Abs(p.Y - member.Y) >= 1, $"seed {seed}, frame {frame}: {name} at {p} overlaps member {k} at {member}");
            }
            // The side entrance at 11,2 is where the party may arrive.
            Assert.True(npc._moveData.pos != new Vector2(11, 2), $"seed {seed}, frame {frame}: {name} steps onto the entrance");
            // Positions are collected only at rest, which lets the last check demand whole
            // numbers.
            if (!npc.IsMoving) tiles.Add(p);
        }
        // It does wander: a minute is many pauses of about a second.
        Assert.True(tiles.Count >= 3, $"{name} stood on only {string.Join(" ", tiles)}");
        Assert.All(tiles, t => Assert.Equal(t, new Vector2(MathF.Round(t.X), MathF.Round(t.Y))));
    }

    [Fact]
    public void TheSameSeedWandersTheSameWayAndAnotherSeedAnother()
    {
        // Each walk has its own fixture, disposed on return, so the hosts run one after another
        // and never side by side.
        static List<Vector2> Walk(int seed)
        {
            using var f = new NpcFixture(new InputScript(), seed);
            var npc = NpcFixture.Npc("wanderer");
            var path = new List<Vector2>();
            for (var frame = 0; frame < 1200; frame++)
            {
                f.T.Host.RunFrame();
                path.Add(npc.Pos);
            }
            return path;
        }
        Assert.Equal(Walk(3), Walk(3));
        Assert.NotEqual(Walk(3), Walk(4));
    }

    [Fact]
    public void ACharacterInConversationOrWithoutDirectionsOrAnimationStandsStill()
    {
        using var f = new NpcFixture(new InputScript());
        var wanderer = NpcFixture.Npc("wanderer");
        wanderer.IsTalking = true;
        var still = new[] { NpcFixture.Npc("talker"), NpcFixture.Npc("stiff"), wanderer };
        var start = still.Select(n => n.Pos).ToList();
        f.T.Host.RunFrames(600);
        Assert.Equal(start, still.Select(n => n.Pos).ToList());
        Assert.False(NpcFixture.Npc("talker").IsCanMove); // characterAnimSpeed 0
        // The counter-check: once the flag is cleared the same wanderer sets off, so it was the
        // conversation that held it.
        wanderer.IsTalking = false;
        Assert.True(f.T.Host.RunUntil(() => wanderer.Pos != start[2], 600), "the wanderer never set off again");
    }

    /// <summary>A walk of the arrow keys drawn from a seed: holds of 6 to 29 frames, one after another.</summary>
    private static InputScript RandomWalk(int seed, int frames)
    {
        var script = new InputScript();
        Key[] keys = [Key.Left, Key.Right, Key.Up, Key.Down];
        var state = (uint)seed * 2654435761u + 1;
        // A linear congruential generator whose uint arithmetic is meant to wrap. Callers take the
        // top byte, as the low bits of such a generator repeat after short periods.
        uint Next() => state = state * 1664525u + 1013904223u;
        for (var frame = NpcFixture.Ready; frame < NpcFixture.Ready + frames;)
        {
            // The top byte modulo 24 is 0 to 23, hence 6 to 29 frames. The length is drawn before
            // the key; swapping the draws would change every seed's walk.
            var hold = 6 + (int)(Next() >> 24) % 24;
            script.Hold(frame, keys[(Next() >> 24) % 4], hold);
            // The two extra frames leave a gap between holds: 6 frames from frame 10 put the next
            // hold at 18.
            frame += hold + 2;
        }
        return script;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AWalkingPartyAndAWandererNeverClaimTheSameTile(int seed)
    {
        using var f = new NpcFixture(RandomWalk(seed, Frames), seed);
        NpcFixture.Stand(10, 3, Direction.Down);
        var npc = NpcFixture.Npc("wanderer");
        var team = NpcFixture.Team;
        var visited = new HashSet<Vector2>();
        for (var frame = 0; frame < Frames; frame++)
        {
            f.T.Host.RunFrame();
            visited.Add(team.HeadPosition);
            for (var k = 0; k < team._moveDatas.Length; k++)
            {
                if (!team.CharacterMoves[k].GameObject.ActiveSelf) continue;
                Assert.True(npc._moveData.pos != team._moveDatas[k].pos,
                    $"seed {seed}, frame {frame}: the wanderer and party member {k} both claim {npc._moveData.pos}");
            }
            if (!npc.IsMoving && !team.IsMoving)
                Assert.True(Vector2.Distance(npc.Pos, team.CharacterMoves[0].Position) >= 1, $"seed {seed}, frame {frame}: the leader stands on the wanderer");
        }
        // Guards against a party that is stuck, for which the checks above would prove little.
        Assert.True(visited.Count >= 10, $"the party walked only {visited.Count} tiles");
    }

    [Fact]
    public void ATileAWandererHasSetOutForIsTakenAtOnceSoThePartyCannotStepIntoIt()
    {
        // Right is held from the frame after the wanderer at 10,2 sets out Up for 10,3, which the leader at 9,3 faces.
        using var f = new NpcFixture(new InputScript().Hold(R + 1, Key.Right, 3));
        // The pacer wanders too and could use up the rolls scripted for the wanderer.
        NpcFixture.Npc("pacer").GameObject.SetActive(false);
        var npc = NpcFixture.Npc("wanderer");
        NpcFixture.Stand(9, 3, Direction.Down);
        f.RunTo(R - 1);
        Assert.False(npc.IsMoving);
        using var rolls = ScriptedRandom.Use(1, 0f); // Up (of Down, Up, Left, Right), then a pause of waitTime
        // Ends the pause, so the wanderer sets out in the next frame, one before Right is pressed.
        // The rolls must be in place by then.
        npc._deltaWaitTime = 0;
        f.RunTo(R + 30);
        Assert.Equal(new Vector2(10, 3), npc.Pos);
        Assert.Equal(new Vector2(9, 3), NpcFixture.Team.HeadPosition);
        // He was placed facing Down, so Right shows that the key reached him and only the step was
        // refused.
        Assert.Equal(Direction.Right, NpcFixture.Team.HeadDirection);
    }
}
