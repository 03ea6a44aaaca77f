using Vorlo.Engine;
using Vorlo.Framework;
using static Vorlo.Engine.HeadlessRenderer;

namespace Vorlo.Tests.World;

/// <summary>What the small map's people and chests look like in a frame the headless host records.</summary>
public sealed class NpcDrawingTests
{
    private static List<TextureCommand> Drawn(NpcFixture f) =>
        f.T.Backend.Renderer.Commands.OfType<TextureCommand>().ToList();

    private static int IndexOf(List<TextureCommand> drawn, string picture) =>
        drawn.FindIndex(c => c.Texture.Name.EndsWith(picture, StringComparison.Ordinal));

    [Fact]
    public void PeopleAreDrawnOverTheGroundAndUnderTheParty()
    {
        using var f = new NpcFixture(new InputScript());
        NpcFixture.Stand(4, 5, Direction.Right);
        f.T.Host.RunFrames(2);
        var drawn = Drawn(f);
        var ground = IndexOf(drawn, "tiles/town.png");
        var guard = IndexOf(drawn, "npcs/guard.png");
        var leader = drawn.FindIndex(c => ReferenceEquals(c.Texture, NpcFixture.Team.CharacterMoves[0].Renderer.Sprite?.Texture));
        Assert.True(ground >= 0 && guard >= 0 && leader >= 0, $"ground {ground}, guard {guard}, leader {leader}");
        Assert.True(ground < guard && guard < leader, $"drawn in the order ground {ground}, guard {guard}, leader {leader}");
    }

    /// <summary>Who, the way it faces, and the 32 × 32 frame of its sheet it shows standing (x, y from the sheet's top).</summary>
    public static TheoryData<string, Direction, int, int> Frames => new()
    {
        { "stiff", Direction.Down, 32, 0 }, // the standing frame of the Down row
        { "talker", Direction.Left, 32, 32 },
        { "talker", Direction.Right, 32, 64 },
        { "talker", Direction.Up, 32, 96 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void ACharacterWhoDoesNotAnimateShowsTheStandingFrameOfItsFacing(string name, Direction facing, int x, int y)
    {
        using var f = new NpcFixture(new InputScript());
        var npc = NpcFixture.Npc(name);
        npc.ChangeDirection(facing);
        f.T.Host.RunFrames(2);
        var sheet = npc.MoveSpriteRes!;
        var frame = Drawn(f).Where(c => ReferenceEquals(c.Texture, sheet))
            .Select(c => c.Source).Single(s => Math.Abs(s.x - x) < 0.5f && Math.Abs(s.y - y) < 0.5f);
        Assert.Equal(32, frame.width);
    }

    [Fact]
    public void AChestIsDrawnClosedThenOpenAndAHiddenCacheIsNotSeen()
    {
        using var f = new NpcFixture(new InputScript().Tap(NpcFixture.Ready, Key.Enter));
        NpcFixture.Stand(2, 6, Direction.Up);
        f.T.Host.RunFrames(2);
        List<(float X, float Alpha)> Chests() => Drawn(f).Where(c => c.Texture.Name.EndsWith("npcs/chest.png", StringComparison.Ordinal))
            .Select(c => (c.Source.x, c.Tint.a)).ToList();
        // The chest, the empty chest and the cache, all closed; the cache fully clear.
        Assert.Equal([0f, 0f, 0f], Chests().Select(c => c.X).Order());
        Assert.Equal(1, Chests().Count(c => c.Alpha == 0));
        f.RunTo(NpcFixture.Ready + 30);
        Assert.Contains((64f, 1f), Chests());
    }
}
