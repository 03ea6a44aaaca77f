using System.Numerics;
using Vorlo.Battle.UI;

namespace Vorlo.Tests.Battle;

/// <summary>The jolt of the battle field's camera when a player general is hurt.</summary>
public sealed class BattleCameraTests
{
    public static TheoryData<long, float, float> ShakeFrames => new()
    {
        // frame (the shake starts at 10), the field's offset x, y
        { 9, 0, 0 },
        { 10, 0, -4 },
        { 13, 0, -4 },
        { 14, -3, 0 },
        { 18, 0, 2 },
        { 22, 1, 0 },
        { 25, 1, 0 },
        { 26, 0, 0 },   // four steps of four frames, then back in place
        { 400, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(ShakeFrames))]
    public void AShakeHoldsEachJoltForFourFramesThenComesBack(long frame, float x, float y)
    {
        var camera = new BattleCamera();
        Assert.Equal(Vector2.Zero, camera.Offset(frame));
        camera.Shake(10);
        Assert.Equal(new Vector2(x, y), camera.Offset(frame));
    }

    [Fact]
    public void ASecondShakeStartsOverFromTheFirstJolt()
    {
        var camera = new BattleCamera();
        camera.Shake(10);
        Assert.Equal(new Vector2(0, 2), camera.Offset(19));
        camera.Shake(19);
        Assert.Equal(new Vector2(0, -4), camera.Offset(19));
        Assert.Equal(new Vector2(-3, 0), camera.Offset(23));
        Assert.Equal(Vector2.Zero, camera.Offset(35));
    }
}
