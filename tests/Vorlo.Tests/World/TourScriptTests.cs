using System.Numerics;
using Vorlo.Engine;
using Vorlo.GamePlay;
using Vorlo.SceneManagement;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.World;

/// <summary>
/// The window tour (tools/replay/tour.txt) played on the headless host with its own keys: at each of its shots the
/// party is where the shot's name says, so a map that moves a door or a wall under the tour's walks is caught here
/// rather than in a screenshot nobody looks at.
/// </summary>
public sealed class TourScriptTests
{
    private static string TourFile => Path.Combine(RepoPaths.Root, "tools", "replay", "tour.txt");

    // Shot name → the scene it shows and what else holds there.
    private static readonly Dictionary<string, (string scene, Func<TeamMove, bool> holds, string what)> Places = new()
    {
        ["01-town-gate"] = (VorloGame.FirstTown, t => t.HeadPosition == Gate(), "at the gate"),
        ["02-town-house-door"] = (VorloGame.FirstTown, t => t.HeadPosition == new Vector2(6, 7), "below the first house's door"),
        ["03-house"] = ("ZhuoxianHouse1", _ => true, ""),
        ["04-town-out-of-the-house"] = (VorloGame.FirstTown, t => t.HeadPosition == new Vector2(6, 7), "out of the house"),
        ["05-world"] = ("World", _ => true, ""),
        ["06-world-at-the-ferry"] = ("World", t => !t.IsBoating && t.HeadPosition == new Vector2(42, 18), "beside the ferry"),
        ["07-boat-boarded"] = ("World", t => t.IsBoating, "on board"),
        ["08-boat-on-the-river"] = ("World", t => t.IsBoating && t.HeadPosition.X > 43, "out on the river"),
        ["09-boat-landed"] = ("World", t => !t.IsBoating && t.HeadPosition == new Vector2(46, 18), "ashore on the far bank"),
        ["10-world-cave-mouth"] = ("World", t => t.HeadPosition == new Vector2(70, 14), "above the cave marker"),
        ["11-cave"] = ("Cave1", _ => true, ""),
        ["12-cave-stairs-foot"] = ("Cave1", t => t.HeadPosition == new Vector2(26, 19), "at the foot of the stairs"),
        ["13-cave-on-the-stairs"] = ("Cave1", t => t.HeadPosition == new Vector2(26, 20), "on the stairs"),
        ["14-cave-upper-floor"] = ("Cave2", _ => true, ""),
        ["15-cave-back-down"] = ("Cave1", _ => true, ""),
        ["16-field-menu"] = ("Cave1", _ => UIManager.Require().menuUI is { IsOpen: true }, "with the field menu open"),
        ["17-menu-closed"] = ("Cave1", t => UIManager.Require().menuUI is { IsOpen: false }, "with the menu closed"),
        ["18-world-again"] = ("World", t => t.HeadPosition == new Vector2(70, 14), "out of the cave"),
    };

    private static Vector2 Gate()
    {
        var gate = SceneManager.GetDestination(VorloGame.FirstTownEntrance, default)!;
        return new Vector2(MathF.Truncate(gate.Transform.Position.X), MathF.Truncate(gate.Transform.Position.Y));
    }

    /// <summary>The seed the tour is played with (tools/replay/tour.txt says so): its walk on the world map meets no enemies.</summary>
    public const int TourSeed = 6;

    [Fact]
    public void EveryShotOfTheTourFindsThePartyWhereItsNameSays()
    {
        var script = InputScript.Parse(File.ReadLines(TourFile), TourFile);
        var shots = script.Steps.Where(s => s.Command == "shot").ToList();
        Assert.Equal(Places.Keys.Order(StringComparer.Ordinal), shots.Select(s => s.Argument).Order(StringComparer.Ordinal));
        using var t = TestHost.Game(script, TourSeed);
        foreach (var shot in shots)
        {
            while (t.Host.Frame < shot.Frame) t.Host.RunFrame();
            var (scene, holds, what) = Places[shot.Argument];
            var team = TeamMove.Require();
            Assert.True(scene == SceneManager.Require().CurrentScene?.Name, $"{shot.Argument} (frame {shot.Frame}): in {SceneManager.Require().CurrentScene?.Name}, not {scene}");
            Assert.True(holds(team), $"{shot.Argument} (frame {shot.Frame}): not {what}; the leader stands at {team.HeadPosition}");
        }
    }
}
