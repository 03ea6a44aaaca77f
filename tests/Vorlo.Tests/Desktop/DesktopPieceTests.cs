/*
 * Checks pieces of the desktop side that can run without opening a window: assembly references,
 * key and button mapping, the stick dead zone, and the helpers for screenshots. The tests share no
 * state, and the images they need are painted in memory.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.RaylibBackend;
using Vorlo.Replay;

namespace Vorlo.Tests.Desktop;

/// <summary>The parts of the desktop backend and the replay harness that need no window.</summary>
public class DesktopPieceTests
{
    [Fact]
    public void TheGameAndTheEngineLayerDoNotReferenceRaylib()
    {
        // Only compiled references are inspected, so a single use of a Raylib type in either
        // assembly is enough to fail this.
        foreach (var assembly in new[] { typeof(VorloGame).Assembly, typeof(GameHost).Assembly })
            Assert.DoesNotContain(assembly.GetReferencedAssemblies(), a => a.Name!.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(typeof(RaylibBackend).Assembly.GetReferencedAssemblies(), a => a.Name == "Raylib-cs");
    }

    [Fact]
    public void EveryKeyAndButtonHasARaylibCodeAndMapsBack()
    {
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            var code = KeyMap.ToRaylib(key);
            Assert.NotEqual(Raylib_cs.KeyboardKey.Null, code);
            // The round trip also proves that no two keys share a code: if they did, one of them
            // would map back to the other.
            Assert.True(KeyMap.TryFromRaylib(code, out var back) && back == key, $"{key} does not map back");
        }
        // Buttons are compared as a set, so one button may be bound more than once, but none may
        // be left out.
        var buttons = KeyMap.Buttons.Select(b => b.button).ToHashSet();
        Assert.All(Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None), b => Assert.Contains(b, buttons));
    }

    [Theory]
    [InlineData(0.1f, 0.15f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    public void TheStickDeadZoneSilencesSmallMovesAndKeepsFullOnes(float x, float y, float ex, float ey)
    {
        // The first case has a length of about 0.18 and must become exactly still, while a full
        // push along either axis must keep its length of 1.
        var v = KeyMap.ApplyDeadZone(new Vector2(x, y));
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    [Fact]
    public void BlankShotsAreToldApartFromDrawnOnes()
    {
        var black = new PixelImage(100, 100);
        Assert.NotNull(ShotImages.BlankReason(black));
        var twoColours = new PixelImage(100, 100);
        // One white row on black gives 100 of 10,000 pixels a second colour, which still counts as
        // blank.
        for (var x = 0; x < 100; x++) twoColours.SetPixel(x, 0, 255, 255, 255);
        Assert.Contains("distinct", ShotImages.BlankReason(twoColours));
        var drawn = new PixelImage(100, 100);
        // Red runs from 0 to 198 in steps of 2, so ten rows hold 100 different colours, enough to
        // count as drawn although 90 rows stay untouched.
        for (var y = 0; y < 10; y++)
        for (var x = 0; x < 100; x++)
            drawn.SetPixel(x, y, (byte)(x * 2), 40, 90);
        Assert.Null(ShotImages.BlankReason(drawn));

        var big = ShotImages.ScaleNearest(drawn, 2);
        Assert.Equal((200, 200), (big.Width, big.Height));
        // At scale 2, pixel (15, 7) comes from (15 / 2, 7 / 2) = (7, 3) in integer division.
        Assert.Equal(drawn.GetPixel(7, 3), big.GetPixel(15, 7));
    }

    [Theory]
    [InlineData("roster", "roster.png")]
    [InlineData("menu.PNG", "menu.PNG")]
    public void ShotNamesBecomeFilesInTheFolder(string name, string file) =>
        Assert.Equal(Path.Combine("out", file), ShotImages.FileFor("out", name));

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    public void ShotNamesCannotLeaveTheFolder(string name) =>
        Assert.Throws<ArgumentException>(() => ShotImages.FileFor("out", name));
}
