using Vorlo.Engine;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.UI;

/// <summary>The widget showcase played with real keys on the headless host.</summary>
public class ShowcaseTests
{
    [Fact]
    public void TheMenuMovesAsksAndTakesTheAnswer()
    {
        var script = new InputScript().Tap(5, Key.Down).Tap(10, Key.Down).Tap(15, Key.Enter)
            .Tap(40, Key.Right).Tap(45, Key.Enter)
            .Tap(80, Key.Enter).Tap(110, Key.Enter);
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(script, story: false, party: TestHost.Brothers);
        t.Host.Scenes.Load(UIShowcase.SceneName);
        var showcase = t.Host.Scenes.FindObjectOfType<UIShowcase>()!;
        t.Host.RunFrames(12);
        Assert.Equal(2, showcase.Menu.CurrentIndex);
        t.Host.RunFrames(20);
        var texts = t.Backend.Renderer.Texts.ToList();
        Assert.Contains("要打开「物品」吗？", texts);
        // Windows are drawn as nine slices of the frame picture.
        Assert.Contains(t.Backend.Renderer.Commands.OfType<HeadlessRenderer.TextureCommand>(), c => c.Texture.Name == GameTheme.WindowPicture);

        t.Host.RunFrames(30);                       // Right, then Enter on the second answer
        Assert.Contains("已取消", t.Backend.Renderer.Texts);
        Assert.False(UIManager.Require().confirm!.GameObject.ActiveSelf);
        Assert.True(showcase.Menu.IsActive);

        t.Host.RunFrames(60);                       // Enter asks again; Enter answers with the first answer
        Assert.Contains("已选择：物品", t.Backend.Renderer.Texts);
        // The coloured words are drawn in their colours.
        Assert.Contains(t.Backend.Renderer.Commands.OfType<HeadlessRenderer.TextCommand>(), c => c.Text == "新野" && c.Color.ToHex() == "#E8C050FF");
    }
}
