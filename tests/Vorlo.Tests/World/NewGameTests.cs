using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Input;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.World;

/// <summary>The program's start: a new game in the first town, and the roster key over the field.</summary>
public sealed class NewGameTests
{
    private static Vector2 GateTile()
    {
        var gate = SceneManager.GetDestination(VorloGame.FirstTownEntrance, default)!;
        return new Vector2(MathF.Truncate(gate.Transform.Position.X), MathF.Truncate(gate.Transform.Position.Y));
    }

    private static InputModes Modes => InputControls.Require().inputModes!;

    [Fact]
    public void ANewGameOpensTheFirstTownAtItsGateWithItsMusicAndFadesInFromBlack()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        t.Host.RunFrame();
        var scenes = SceneManager.Require();
        Assert.Equal(VorloGame.FirstTown, scenes.CurrentScene?.Name);
        var team = TeamMove.Require();
        Assert.True(team.GameObject.ActiveInHierarchy);
        Assert.Equal(GateTile(), team.HeadPosition);
        Assert.Equal(Direction.Up, team.HeadDirection);
        Assert.Same(team, Modes.Current);
        t.Host.RunFrame();
        Assert.Same(team, Assert.Single(Modes.Modes));
        // The party of the test walks there, its leader shown.
        Assert.Equal(TestHost.Brothers, TeamManager.Require().Characters.Select(c => c.Id));
        Assert.True(team.CharacterMoves[0].GameObject.ActiveInHierarchy);
        Assert.Equal("", scenes.PreviousSceneName);

        var black = scenes.fader.faderCanvasGroup;
        Assert.True(black.visible);
        Assert.InRange(black.alpha, 0.9f, 1f);
        t.Host.RunFrames(29);
        Assert.InRange(black.alpha, 0.3f, 0.7f);
        t.Host.RunFrames(40);
        Assert.Equal(0f, black.alpha);
        Assert.False(black.visible);
        Assert.Contains(t.Backend.AudioLog.Played, p => p.loop && p.clip.Name.EndsWith("Town", StringComparison.Ordinal));
    }

    [Fact]
    public void TheNewGameWalksFromTheGateWithTheKeys()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(new InputScript().Hold(5, Key.Up, 12), story: false, party: TestHost.Brothers);
        t.Host.RunFrames(40);
        var team = TeamMove.Require();
        Assert.Equal(GateTile() + new Vector2(0, 1), team.HeadPosition);
        Assert.Equal(GateTile(), team._moveDatas[1].pos);
        Assert.Equal(VorloGame.FirstTown, SceneManager.Require().CurrentScene?.Name);
    }

    [Fact]
    public void TheRosterKeyOpensTheRosterOverTheFieldAndClosesItAgainWithThePartyWhereItStood()
    {
        var script = new InputScript().Tap(80, Key.F2).Tap(100, Key.Right).Tap(110, Key.Up).Tap(120, Key.Enter).Tap(130, Key.F2).Hold(140, Key.Up, 12);
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(script, story: false, party: TestHost.Brothers);
        t.Host.RunFrames(79);
        var team = TeamMove.Require();
        var start = team.HeadPosition;
        var musicBefore = t.Backend.AudioLog.Played.Count(p => p.loop);
        t.Host.RunFrames(5);
        var roster = t.Host.Scenes.FindObjectOfType<RosterScreen>();
        Assert.NotNull(roster);
        Assert.True(roster.IsOverField);
        Assert.Same(roster, Modes.Current);
        Assert.NotNull(t.Host.Scenes.GetScene(VorloGame.FirstTown));
        t.Host.RunFrames(40);
        // The keys turn the roster's pages; the party neither walks nor sets out again.
        Assert.Equal(1, roster.Page);
        Assert.Equal(start, team.HeadPosition);
        Assert.DoesNotContain(t.Backend.Renderer.Texts, s => s.Contains(RosterScreen.SetOutQuestion, StringComparison.Ordinal));
        Assert.Equal(musicBefore, t.Backend.AudioLog.Played.Count(p => p.loop));
        t.Host.RunFrames(10);
        Assert.Null(t.Host.Scenes.FindObjectOfType<RosterScreen>());
        Assert.Same(team, Modes.Current);
        Assert.Equal(VorloGame.FirstTown, SceneManager.Require().CurrentScene?.Name);
        t.Host.RunFrames(30);
        Assert.Equal(start + new Vector2(0, 1), team.HeadPosition);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("walking")]
    public void TheRosterKeyDoesNothingWhileTheFieldIsNotTheOneTakingInputOrThePartyIsUnderWay(string state)
    {
        var script = state switch
        {
            "menu" => new InputScript().Tap(80, Key.Escape).Tap(100, Key.F2),
            _ => new InputScript().Hold(80, Key.Up, 12).Tap(83, Key.F2),
        };
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(script, story: false, party: TestHost.Brothers);
        t.Host.RunFrames(110);
        Assert.Null(t.Host.Scenes.FindObjectOfType<RosterScreen>());
        if (state == "menu") Assert.IsNotType<TeamMove>(Modes.Current);
        else Assert.Same(TeamMove.Require(), Modes.Current);
    }

    [Fact]
    public void OnARosterOpenedInPlaceOfTheTownTheRosterKeyLeavesItStanding()
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(new InputScript().Tap(10, Key.F2), firstScene: VorloGame.RosterScene, story: false, party: TestHost.Brothers);
        t.Host.RunFrames(20);
        var roster = t.Host.Scenes.FindObjectOfType<RosterScreen>();
        Assert.NotNull(roster);
        Assert.False(roster.IsOverField);
        Assert.Same(roster, Modes.Current);
    }
}
