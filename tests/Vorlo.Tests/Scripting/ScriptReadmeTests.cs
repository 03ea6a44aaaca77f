/*
 * Cuts the Lua example out of the script README and runs it as event 4002 in the headless game,
 * with the party placed at the town's entrance. A loop then plays it by keys, noting each finished
 * line with its speaker, until the script ends or the loop's limit is reached. The checks
 * afterwards compare the lines read, the place the party ended in, and the input, fade and error
 * state left behind.
 */
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Tests.World;
using Vorlo.UI;

namespace Vorlo.Tests.Scripting;

/// <summary>The example event of the script README plays as the README says, on the real town map, answered by keys.</summary>
public class ScriptReadmeTests
{
    private const string ExampleHeading = "A scene just inside the gate of 涿县";

    /// <summary>The first Lua block after the example's heading in content/lua/README.md.</summary>
    private static string Example()
    {
        var text = File.ReadAllText(Path.Combine(RepoPaths.Content, "lua", "README.md"));
        var at = text.IndexOf(ExampleHeading, StringComparison.Ordinal);
        Assert.True(at >= 0, "the README has no town-gate example");
        // Moves past the fence and its line feed, so the slice holds only the script, up to the
        // next three backticks.
        var start = text.IndexOf("```lua\n", at, StringComparison.Ordinal) + "```lua\n".Length;
        return text[start..text.IndexOf("```", start, StringComparison.Ordinal)];
    }

    /// <summary>
    /// Enter alone takes the first choice; Down moves to the second before Enter confirms it.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Enter }, "守门兵:来者何人？ | 刘备:可愿投军，共破黄巾？ | 张飞:大哥，俺也去！", "ZhuoxianOffice")]
    [InlineData(new[] { Key.Down, Key.Enter }, "守门兵:来者何人？ | 刘备:可愿投军，共破黄巾？ | 守门兵:那便请回吧。", "Zhuoxian 19,5 Down")]
    public void TheTownGateExamplePlaysAsDocumented(Key[] answer, string lines, string end)
    {
        using var g = new ScriptGame(("4002.lua", Example()));
        var scenes = SceneManager.Require();
        scenes.TransitionToScene(RosterScreen.FirstTown, 0, 0);
        g.Host.RunFrames(3);
        scenes.PlaceParty(SceneManager.GetDestination(RosterScreen.FirstTownEntrance, default));
        Assert.Equal(new Vector2(19, 2), StagedScene.Team.HeadPosition);
        StagedScene.RunningEvent(("守门兵", "art/portraits/soldier.png"), ("张飞", "art/portraits/zhangfei.png"));

        var box = StagedScene.Box;
        var read = new List<string>();
        g.Executor.Execute("4002", null);
        // The limit counts passes, not frames: a pass draws one frame while waiting, three with
        // one key, five with two.
        for (var frame = 0; frame < 3_000 && g.Executor.isExcutling(); frame++)
        {
            var keys = box.IsHiding || !box.IsTextScrolllFinished ? []
                : box.Mode == DialogueUI.DialogueMode.Selection ? answer
                : new[] { Key.Enter };
            // Read before the keys go in, because they move the box on; a question answered with
            // two keys is still noted once.
            if (keys.Length > 0) read.Add($"{box.nameText!.Text}:{box.Text}");
            foreach (var key in keys)
            {
                g.T.Backend.HeldKeys.Add(key);
                g.Host.RunFrame();
                // The frame without the key keeps Down and Enter two separate presses.
                g.T.Backend.HeldKeys.Remove(key);
                g.Host.RunFrame();
            }
            g.Host.RunFrame();
        }
        Assert.False(g.Executor.isExcutling());
        Assert.Empty(ScriptGame.Errors);
        // The script can end while a scene change is still running.
        Assert.True(g.Host.RunUntil(() => !scenes.IsTransitioning, 300));
        Assert.Equal(lines, string.Join(" | ", read));
        var team = StagedScene.Team;
        // The tile counts only in town: refusing leaves the party at 19,5, three tiles in from its
        // start at 19,2.
        var where = WalkFixture.SceneName == RosterScreen.FirstTown
            ? $"{WalkFixture.SceneName} {team.HeadPosition.X},{team.HeadPosition.Y} {team.HeadDirection}"
            : WalkFixture.SceneName;
        Assert.Equal(end, where);
        Assert.Equal([team], StagedScene.Input.Modes);
        Assert.Equal(0, scenes.fader.faderCanvasGroup.alpha);
    }
}
