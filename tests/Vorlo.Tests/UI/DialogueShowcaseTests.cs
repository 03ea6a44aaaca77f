using Vorlo.Engine;
using Vorlo.Input;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.UI;

/// <summary>The dialogue scene played headless with the keys of its replay script, as the window shows it.</summary>
public class DialogueShowcaseTests
{
    private static string ScriptPath => Path.Combine(RepoPaths.Root, "tools", "replay", "dialogue.txt");

    [Fact]
    public void TheReplayScriptPlaysTheWholeTalkThroughTheInputStack()
    {
        var script = InputScript.Parse(File.ReadAllLines(ScriptPath), ScriptPath);
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(script, story: false, party: TestHost.Brothers);
        t.Host.Scenes.Load(DialogueShowcase.SceneName);
        var seen = new HashSet<string>();
        for (var frame = 1; frame <= 345; frame++)
        {
            t.Host.RunFrame();
            seen.UnionWith(t.Backend.Renderer.Texts);
        }
        var scene = t.Host.Scenes.FindObjectOfType<DialogueShowcase>()!;
        Assert.Equal(1, scene.Rounds);
        Assert.StartsWith("回答：依计而行", scene.Status);     // Down, Up, Enter: the first answer
        Assert.Contains("重新开始", scene.Status);            // Right, Enter on the box: cancel
        // Every speaker was drawn, the general's toast too, and the question of the box.
        Assert.Superset(new HashSet<string> { "传令兵", "刘备", "诸葛亮", "是", "否", "要再看一遍吗？", "确定", "取消" }, seen);
        Assert.Contains(seen, s => s.StartsWith("好，依军师之计", StringComparison.Ordinal));
        // Nothing is left open: the scene takes the input again.
        Assert.Same(scene, InputControls.Require().inputModes!.Current);
        Assert.False(UIManager.Require().dialogueUI!.GameObject.ActiveSelf);
        Assert.False(UIManager.Require().confirm!.GameObject.ActiveSelf);
    }
}
