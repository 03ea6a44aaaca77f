using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Manager;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.Content;

/// <summary>The real game on the headless host, frame by frame.</summary>
public class HeadlessGameTests
{
    [Fact]
    public void TheRosterShowsThePartyAndTurnsPages()
    {
        var script = new InputScript().Tap(10, Key.Right).Tap(20, Key.Left).Tap(30, Key.Left);
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(script, firstScene: VorloGame.RosterScene, story: false, party: TestHost.Brothers);
        t.Host.RunFrames(2);
        var roster = t.Host.Scenes.FindObjectOfType<RosterScreen>()!;
        Assert.NotNull(roster);
        var texts = t.Backend.Renderer.Texts.ToList();
        Assert.Contains(texts, s => s.StartsWith("刘备"));
        Assert.Contains(texts, s => s.StartsWith("关羽"));
        Assert.Contains(texts, s => s.Contains('武') && s.Contains('智'));
        // Every general in the party is drawn with sprites under his palette.
        var sprites = t.Backend.Renderer.Commands.OfType<HeadlessRenderer.TextureCommand>().ToList();
        Assert.True(sprites.Count >= 6 * 5);
        Assert.All(sprites, s => Assert.Equal(GeneralPaletteShader.Name, s.Material?.ShaderName));

        Assert.True(roster.PageCount >= 2);
        t.Host.RunFrames(10);
        Assert.Equal(1, roster.Page);
        t.Host.RunFrames(10);
        Assert.Equal(0, roster.Page);
        t.Host.RunFrames(10);
        Assert.Equal(roster.PageCount - 1, roster.Page);
        Assert.Equal(3, TeamManager.Instance!.Characters.Count);
    }

    [Fact]
    public void TheWalkingFramesAlternateInGameTime()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(firstScene: VorloGame.RosterScene, story: false, party: TestHost.Brothers);
        t.Host.RunFrame();
        var first = FirstSprite(t);
        t.Host.RunFrames(15); // a quarter second at 60 frames
        var second = FirstSprite(t);
        Assert.NotEqual(first, second);
        t.Host.Clock.TimeScale = 0;
        t.Host.RunFrames(30);
        Assert.Equal(second, FirstSprite(t));
    }

    [Fact]
    public void AFrameOfTheRosterRasterizesToAPictureWithColour()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(firstScene: VorloGame.RosterScene, story: false, party: TestHost.Brothers);
        t.Host.RunFrames(3);
        var img = t.Backend.CaptureCanvas();
        var colours = new HashSet<(byte, byte, byte, byte)>();
        for (var y = 0; y < img.Height; y += 3)
        for (var x = 0; x < img.Width; x += 3)
            colours.Add(img.GetPixel(x, y));
        Assert.True(colours.Count > 10);
    }

    private static RectF FirstSprite(TestHost t) =>
        t.Backend.Renderer.Commands.OfType<HeadlessRenderer.TextureCommand>().First().Source;
}

/// <summary>From the roster (opened in place of the first town) to the first town, as a player does it with the keys.</summary>
public class SetOutTests
{
    [Fact]
    public void TheLeaderSpeaksTheBoxAsksAndYesWalksThePartyIntoTheFirstTown()
    {
        // Enter: the line types; Enter: the rest at once; Enter: the box closes and the question comes; Enter: yes.
        var script = new InputScript().Tap(10, Key.Enter).Tap(40, Key.Enter).Tap(50, Key.Enter).Tap(80, Key.Enter);
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(script, firstScene: VorloGame.RosterScene, story: false, party: TestHost.Brothers);
        t.Host.RunFrames(45);
        Assert.Contains(t.Backend.Renderer.Texts, s => s.Contains("黄巾四起", StringComparison.Ordinal));
        t.Host.RunFrames(30);
        Assert.Contains(t.Backend.Renderer.Texts, s => s.Contains(RosterScreen.SetOutQuestion, StringComparison.Ordinal));
        t.Host.RunFrames(120);
        Assert.Equal(RosterScreen.FirstTown, Vorlo.SceneManagement.SceneManager.Require().CurrentScene?.Name);
        var gate = Vorlo.SceneManagement.SceneManager.GetDestination(RosterScreen.FirstTownEntrance, default)!;
        var team = Vorlo.GamePlay.TeamMove.Require();
        Assert.Equal(new System.Numerics.Vector2(MathF.Truncate(gate.Transform.Position.X), MathF.Truncate(gate.Transform.Position.Y)), team.HeadPosition);
        Assert.Same(team, Vorlo.Input.InputControls.Require().inputModes!.Current);
    }

    [Fact]
    public void NoKeepsThePartyOnTheRosterWithAToast()
    {
        var script = new InputScript().Tap(10, Key.Enter).Tap(40, Key.Enter).Tap(50, Key.Enter).Tap(80, Key.Escape);
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(script, firstScene: VorloGame.RosterScene, story: false, party: TestHost.Brothers);
        t.Host.RunFrames(120);
        Assert.Contains(t.Backend.Renderer.Texts, s => s.Contains(RosterScreen.StayToast[..2], StringComparison.Ordinal));
        Assert.NotNull(t.Host.Scenes.FindObjectOfType<RosterScreen>());
    }
}
