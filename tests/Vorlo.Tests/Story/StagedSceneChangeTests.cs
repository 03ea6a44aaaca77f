using Vorlo.SceneManagement;
using Vorlo.Tests.Scripting;
using Vorlo.Tests.World;

namespace Vorlo.Tests.Story;

/// <summary>A script that changes the scene, with or without fading to black first: the new scene shows once the change is over.</summary>
public sealed class StagedSceneChangeTests
{
    [Theory]
    [InlineData("")]
    [InlineData("Fade(true, 0.5) ")]
    [InlineData("Fade(true, 0) ")]
    public void NoOverlayOfTheChangeStaysOverTheNewScene(string before)
    {
        using var s = new StagedScene($"{before}ChangeScene(0, 'walk-other', '', false) Delay(1.5) Mark('there')");
        Assert.True(s.Start().RunToEnd(), StagedScene.ErrorText);
        Assert.Equal("there", s.Marked);
        Assert.Equal("walk-other", WalkFixture.SceneName);
        var fader = SceneManager.Require().fader;
        Assert.False(fader.loadingCanvasGroup.visible, "the loading picture is still over the scene");
        Assert.Equal(0f, fader.faderCanvasGroup.alpha);
    }
}
