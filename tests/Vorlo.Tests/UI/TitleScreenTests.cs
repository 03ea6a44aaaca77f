using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Input;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.UI;

/// <summary>The title a defeat or a script's return lands on: a new game from it, or the save list for loading.</summary>
public sealed class TitleScreenTests
{
    private static InputModes Modes => InputControls.Require().inputModes!;

    /// <summary>A game in the field that has gone back to the title, with the keys of <paramref name="script"/> from frame 200.</summary>
    private static TestHost AtTheTitle(InputScript script)
    {
        var t = TestHost.Game(script);
        t.Host.RunFrames(3);
        TeamManager.Require().Money = 7;
        SceneManager.Require().TransitionToTitle(0.1f, 0.1f);
        Assert.True(t.Host.RunUntil(() => SceneManager.Require().CurrentScene?.Name == SceneManager.TitleSceneName, 150));
        t.Host.RunFrames(5);
        return t;
    }

    [Fact]
    public void TheTitleTakesTheInputAloneAndHidesTheParty()
    {
        using var t = AtTheTitle(new InputScript());
        var title = Assert.IsType<TitleScreen>(Assert.Single(Modes.Modes));
        Assert.Equal(0, title.Selected);
        Assert.False(TeamMove.Require().GameObject.ActiveSelf);
        Assert.Contains("▸ " + TitleScreen.NewGameEntry, t.Backend.Renderer.Texts);
        Assert.Contains("  " + TitleScreen.LoadEntry, t.Backend.Renderer.Texts);
        // The fade in ends with the title still the one input mode.
        Assert.True(t.Host.RunUntil(() => !SceneManager.Require().IsTransitioning, 60));
        Assert.IsType<TitleScreen>(Assert.Single(Modes.Modes));
    }

    [Fact]
    public void ConfirmOnTheFirstEntryBeginsANewGameInTheFirstTown()
    {
        using var t = AtTheTitle(new InputScript().Tap(200, Key.Enter));
        Assert.True(t.Host.RunUntil(() => SceneManager.Require().CurrentScene?.Name == VorloGame.FirstTown && !SceneManager.Transitioning, 300));
        // The party of a new game, not the one that went back to the title.
        Assert.Equal(GameContext.Require().Config!.money, TeamManager.Require().Money);
        Assert.True(TeamMove.Require().GameObject.ActiveSelf);
        Assert.DoesNotContain(Modes.Modes, m => m is TitleScreen);
    }

    [Fact]
    public void TheSecondEntryOpensTheSaveListForLoading()
    {
        using var t = AtTheTitle(new InputScript().Tap(200, Key.Down).Tap(210, Key.Enter));
        t.Host.RunFrames(240 - (int)t.Host.Frame);
        Assert.Equal(1, Assert.IsType<TitleScreen>(Modes.Modes[0]).Selected);
        var ui = UIManager.Require();
        var saves = Assert.IsType<SaveListView>(ui.savePanel);
        Assert.True(ui.menuUI!.IsOpen);
        Assert.False(saves.IsSaving);
        Assert.Equal(SceneManager.TitleSceneName, SceneManager.Require().CurrentScene?.Name);
    }
}
