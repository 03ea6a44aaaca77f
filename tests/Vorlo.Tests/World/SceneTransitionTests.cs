/*
 * Drives scene changes, battles, fades and step effects through the managers of a headless game,
 * without key input. Each test opens its own WalkFixture, which leaves the party at (6, 4) in
 * "walk", then calls a manager and runs host frames so that the started routines can progress. The
 * frame counts are therefore part of the checks: at 60 frames a second they place an assertion
 * before, during or after a transition. The managers are reached through static lookups, so the
 * fixture must exist before they are used.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.UI;

namespace Vorlo.Tests.World;

/// <summary>Scene changes on the headless host: entrances, the battle on top of the field, the title, the fades.</summary>
public sealed class SceneTransitionTests
{
    /// <summary>
    /// Looks an entrance up by tag or by letter. "walk" has several entrances, so a miss yields
    /// null and an error line, while "walk-other" has one, which is returned even for a tag and
    /// letter that match nothing.
    /// </summary>
    [Fact]
    public void AnEntranceThatIsNotThereIsLoggedWithTagAndLetterAndTheOnlyOneIsTakenWhenThereIsOne()
    {
        using var f = new WalkFixture(new InputScript());
        Log.ClearRecent();
        Assert.Null(SceneManager.GetDestination("nowhere", SceneTransitionDestination.DestinationTag.H));
        Assert.Contains(Log.RecentLines, l => l.StartsWith("[error]") && l.Contains("没有找到 tag==nowhere 或者 destinationTag == H"));
        // An empty tag leaves the letter to decide, so B finds "fromOther"; on the next line the
        // tag decides.
        Assert.Equal("fromOther", SceneManager.GetDestination("", SceneTransitionDestination.DestinationTag.B)!.tag);
        Assert.Equal("warpTarget", SceneManager.GetDestination("warpTarget", SceneTransitionDestination.DestinationTag.A)!.tag);

        WalkFixture.Scenes.TransitionToScene("walk-other", 0, 0);
        f.T.Host.RunFrames(3);
        Assert.Equal("only", SceneManager.GetDestination("nowhere", SceneTransitionDestination.DestinationTag.H)!.tag);
    }

    /// <summary>
    /// Samples the opening at 60, 130 and 170 frames: overlay up with no battle scene yet, battle
    /// scene open beside "walk", overlay gone.
    /// </summary>
    [Fact]
    public void TheBattleOpensOnTopOfTheFieldAndClosesBackIntoIt()
    {
        using var f = new WalkFixture(new InputScript());
        // Moves the party off the fixture's start tile, so finding it at (7, 3) afterwards shows
        // that the battle left its position alone.
        WalkFixture.Team.MoveTo(new Vector2(7, 3), Direction.Left, true);
        var manager = WalkFixture.Scenes;
        manager.TransitionToBattle();
        f.T.Host.RunFrames(60);
        Assert.True(manager.fader.battleStartCanvasGroup.visible);
        Assert.Null(f.T.Host.Scenes.GetScene(SceneManager.BattleSceneName));
        Assert.Contains(f.T.Backend.AudioLog.Played, p => p.clip.Name.EndsWith(SceneManager.BattleStartSound, StringComparison.Ordinal));
        f.T.Host.RunFrames(70);
        Assert.NotNull(f.T.Host.Scenes.GetScene(SceneManager.BattleSceneName));
        Assert.NotNull(f.T.Host.Scenes.GetScene("walk"));
        f.T.Host.RunFrames(40);
        Assert.False(manager.fader.battleStartCanvasGroup.visible);

        var results = new List<int>();
        // Subscribed before the battle is closed, so the list holds each result raised; the single
        // Victory below also rules out a second raise.
        manager.BattleEnded += results.Add;
        manager.TransitionFromBattle(BattleEndType.Victory);
        f.T.Host.RunFrames(3);
        Assert.Null(f.T.Host.Scenes.GetScene(SceneManager.BattleSceneName));
        Assert.Equal("walk", WalkFixture.SceneName);
        Assert.Equal(new Vector2(7, 3), WalkFixture.Team.HeadPosition);
        Assert.True(WalkFixture.Team.CharacterMoves[0].GameObject.ActiveInHierarchy);
        Assert.Equal([BattleEndType.Victory], results);
    }

    [Fact]
    public void ALostBattleAndAScriptedSceneChangeGoWhereTheySay()
    {
        using var f = new WalkFixture(new InputScript());
        GameManager.Require().ChangeScene(TransitionPoint.TransitionType.DifferentZone, "walk-other", "", false);
        f.T.Host.RunFrames(3);
        Assert.Equal("walk-other", WalkFixture.SceneName);
        Assert.Equal("walk", WalkFixture.Scenes.PreviousSceneName);

        // No battle scene was opened here: the end type alone sends the game to the title, where
        // the party's object is switched off.
        WalkFixture.Scenes.TransitionFromBattle(BattleEndType.Failed);
        f.T.Host.RunFrames(80);
        Assert.Equal(SceneManager.TitleSceneName, WalkFixture.SceneName);
        Assert.False(WalkFixture.Team.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The overlays are tried in the order black, game over, loading, and the first one with enough
    /// alpha is faded. In the third case black and game over at 0.05 count as already gone, so
    /// loading is taken; in the first, black at 0.5 wins although loading is at 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f, "Black")]
    [InlineData(0f, 1f, 1f, "GameOver")]
    [InlineData(0.05f, 0.05f, 1f, "Loading")]
    public void FadingInRemovesTheBlackThenTheGameOverThenTheLoadingOverlay(float black, float gameOver, float loading, string removed)
    {
        using var f = new WalkFixture(new InputScript());
        var fader = WalkFixture.Scenes.fader;
        fader.faderCanvasGroup.alpha = black;
        fader.gameOverCanvasGroup.alpha = gameOver;
        fader.loadingCanvasGroup.alpha = loading;
        foreach (var o in new[] { fader.faderCanvasGroup, fader.gameOverCanvasGroup, fader.loadingCanvasGroup }) o.visible = true;
        var routine = fader.FadeSceneIn(0);
        // Steps the routine by hand instead of through the host; with a duration of 0 it finishes
        // without a frame being run.
        while (routine.MoveNext()) { }
        var overlay = removed switch { "Black" => fader.faderCanvasGroup, "GameOver" => fader.gameOverCanvasGroup, _ => fader.loadingCanvasGroup };
        Assert.Equal(0f, overlay.alpha);
        Assert.False(overlay.visible);
        // One overlay is removed per call: the other two stay visible, whatever their alpha.
        Assert.Equal(2, new[] { fader.faderCanvasGroup, fader.gameOverCanvasGroup, fader.loadingCanvasGroup }.Count(o => o.visible));
    }

    /// <summary>
    /// Fifteen frames are 0.25 of the 0.5 seconds, so alpha is near one half. After 35 frames,
    /// about 0.58 seconds, it must have landed on exactly 1 and the fading flag must be down.
    /// </summary>
    [Fact]
    public void AFadeTakesItsTimeInGameSeconds()
    {
        using var f = new WalkFixture(new InputScript());
        var fader = WalkFixture.Scenes.fader;
        fader.faderCanvasGroup.alpha = 0;
        fader.StartRoutine(fader.Fade(0.5f, fader.faderCanvasGroup, 1));
        f.T.Host.RunFrames(15);
        Assert.InRange(fader.faderCanvasGroup.alpha, 0.4f, 0.6f);
        Assert.True(fader.IsFading);
        f.T.Host.RunFrames(20);
        Assert.Equal(1f, fader.faderCanvasGroup.alpha);
        Assert.False(fader.IsFading);
    }

    [Fact]
    public void TheMistAndThePoisonWardEndingOnOneStepAreToldInOneToast()
    {
        using var f = new WalkFixture(new InputScript());
        // The rules speak through the UI manager: a stand-in takes its place to keep the lines.
        var toasts = new Vorlo.Tests.Game.FakeUI();
        // Registered after the fixture has built the game, so it replaces the manager that the
        // rules look up when they speak.
        GameContext.Require().Services.Register<IUIManager>(toasts);
        var team = TeamManager.Require();
        // Both counters stand one step from their end, so a single step of 1 takes both to 0 and
        // the two messages arrive joined by a line break.
        team.AvoidEnemySteps = 1;
        team.AntivirusSteps = 1;
        GameManager.Require().CalculateMoveStep(1);
        Assert.Equal(["隐匿的雾气消失了\n百毒不侵的效果消失了"], toasts.Toasts);
        Assert.Equal(0, team.AvoidEnemySteps);
        // A further step with both counters at 0 must neither announce the ending again nor bring
        // the smoke marker back.
        GameManager.Require().CalculateMoveStep(1);
        Assert.Single(toasts.Toasts);
        Assert.False(GameManager.Require().smokeMarker);
    }

    /// <summary>
    /// The loss is a whole-number hundredth with a floor of 1: a maximum of 250 loses 2, a maximum
    /// of 80 loses 1. A general already at 0 stays there instead of going negative.
    /// </summary>
    [Fact]
    public void PoisonTakesAHundredthOfEachGeneralsSoldiersAndAtLeastOne()
    {
        using var f = new WalkFixture(new InputScript());
        var team = TeamManager.Require();
        var general = team.Characters[0];
        general.Hp = general.MaxHp;
        var weak = team.Characters[1];
        weak.Hp = 0;
        GameManager.Require().Poison();
        Assert.Equal(general.MaxHp - Math.Max(1, general.MaxHp / 100), general.Hp);
        Assert.Equal(0, weak.Hp);
        Assert.True(WalkFixture.Scenes.fader.poisonCanvasGroup.visible);
    }

    // The title has a screen of its own (TitleScreenTests).
    [Theory]
    [InlineData("TitleGeneralInfos")]
    [InlineData("序")]
    public void TheProgramsOwnScenesOpenAsPlainScreensWithoutTheParty(string name)
    {
        using var f = new WalkFixture(new InputScript());
        WalkFixture.Scenes.TransitionToScene(name, 0, 0);
        f.T.Host.RunFrames(3);
        Assert.Equal(name, WalkFixture.SceneName);
        Assert.False(WalkFixture.Team.GameObject.ActiveSelf);
        // The screen draws its own scene name as text, which shows that it was rendered and not
        // merely loaded.
        Assert.Contains(name, f.T.Backend.Renderer.Texts);
        Assert.False(WalkFixture.Scenes.IsTransitioning);
    }
}
