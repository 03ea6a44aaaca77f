using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Tests.World;

/// <summary>People who wander the small map on their own, with the party standing in their way (seeded).</summary>
public sealed class NpcWanderTests
{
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
            Assert.True(p.X >= minX && p.X <= maxX && p.Y >= minY && p.Y <= maxY, $"seed {seed}, frame {frame}: {name} at {p}, outside {minX},{minY} … {maxX},{maxY}");
            for (var k = 0; k < team._moveDatas.Length; k++)
            {
                if (!team.CharacterMoves[k].GameObject.ActiveSelf) continue;
                var member = team._moveDatas[k].pos;
                Assert.True(npc._moveData.pos != member, $"seed {seed}, frame {frame}: {name} steps onto party member {k} at {member}");
                Assert.True(MathF.Abs(p.X - member.X) >= 1 || MathF.Abs(p.Y - member.Y) >= 1, $"seed {seed}, frame {frame}: {name} at {p} overlaps member {k} at {member}");
            }
            // The side entrance at 11,2 is where the party may arrive.
            Assert.True(npc._moveData.pos != new Vector2(11, 2), $"seed {seed}, frame {frame}: {name} steps onto the entrance");
            if (!npc.IsMoving) tiles.Add(p);
        }
        // It does wander: a minute is many pauses of about a second.
        Assert.True(tiles.Count >= 3, $"{name} stood on only {string.Join(" ", tiles)}");
        Assert.All(tiles, t => Assert.Equal(t, new Vector2(MathF.Round(t.X), MathF.Round(t.Y))));
    }

    [Fact]
    public void TheSameSeedWandersTheSameWayAndAnotherSeedAnother()
    {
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
        wanderer.IsTalking = false;
        Assert.True(f.T.Host.RunUntil(() => wanderer.Pos != start[2], 600), "the wanderer never set off again");
    }
}
