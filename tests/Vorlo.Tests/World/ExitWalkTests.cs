using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Tests.Support;
using Vorlo.Tests.Tiles;

namespace Vorlo.Tests.World;

/// <summary>
/// Every exit of every shipped map played in the running game: the party is put beside it, steps onto it with the
/// keys, arrives at the entrance the exit names in the scene it names, then walks from there to the way back and
/// steps onto it, and stands again at the entrance of the first map bearing the exit's tag. No map is a dead end.
/// </summary>
public sealed class ExitWalkTests
{
    private const int FrameLimit = 240;

    /// <summary>Each exit of each map under the content, by map and object name.</summary>
    public static TheoryData<string, string> Exits()
    {
        var data = new TheoryData<string, string>();
        foreach (var map in MapLinks.LoadAll(new ContentFolders(RepoPaths.Content)))
            foreach (var o in map.Objects.Where(o => o.Type == "TransitionPoint" && o.Visible))
                data.Add(map.Name, o.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Exits))]
    public void TheExitLeadsWhereItSaysAndTheWayBackReturnsToTheEntranceOfItsTag(string map, string exitName)
    {
        // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
        using var t = TestHost.Game(story: false, party: TestHost.Brothers);
        var battles = 0;
        GameManager.Require().CommonBattleRequested += _ => battles++;
        var walk = new Walker(t);
        walk.Open(map);

        var exit = walk.Exit(exitName);
        var (besideTile, key) = walk.Beside(exit);
        var doors = t.Backend.AudioLog.Played.Count(p => p.clip.Name.EndsWith(TransitionPoint.DoorSound, StringComparison.Ordinal));
        Walker.Team.MoveTo(besideTile, Direction.Down, true);
        walk.Step(key);

        var scenes = SceneManager.Require();
        Assert.Equal(exit.newSceneName, Walker.SceneName);
        Assert.Equal(map, scenes.PreviousSceneName);
        Assert.Equal(exit.tag, scenes.PreviousSceneTag);
        Assert.True(t.Backend.AudioLog.Played.Count(p => p.clip.Name.EndsWith(TransitionPoint.DoorSound, StringComparison.Ordinal)) > doors, "the door sounds");
        var arrival = SceneManager.GetDestination(exit.tag, exit.transitionDestinationTag);
        Assert.NotNull(arrival);
        Assert.Equal(Walker.TileOf(arrival.Transform.Position), Walker.Team.HeadPosition);
        Assert.Equal(arrival.direction, Walker.Team.HeadDirection);
        // The column lines up behind the leader, or gathers on his tile where the entrance says so.
        var behind = arrival.direction switch { Direction.Down => new Vector2(0, 1), Direction.Up => new Vector2(0, -1), Direction.Left => new Vector2(1, 0), _ => new Vector2(-1, 0) };
        for (var k = 1; k < Walker.Team._moveDatas.Length; k++)
            Assert.Equal(Walker.Team.HeadPosition + (arrival.isPermutation ? behind * k : Vector2.Zero), Walker.Team._moveDatas[k].pos);

        // Back: on foot from the entrance to the nearest exit leading to the first map with the same tag.
        var back = walk.Route(Walker.Team.HeadPosition, p => p.newSceneName == map && p.tag == exit.tag || p.IsPreviousSceneType);
        Assert.True(back != null, $"{exit.newSceneName}: no way back to {map} ({exit.tag}) within walk of the entrance");
        walk.WalkAlong(back.Value.path);
        walk.Step(back.Value.key);

        Assert.Equal(map, Walker.SceneName);
        Assert.Equal(exit.newSceneName, scenes.PreviousSceneName);
        var home = SceneManager.GetDestination(exit.tag, default);
        Assert.NotNull(home);
        Assert.Equal(exit.tag, home.tag);
        Assert.Equal(Walker.TileOf(home.Transform.Position), Walker.Team.HeadPosition);
        Assert.Equal(0, battles);
    }

    /// <summary>Moves the party through the running game with the keys, and finds tiles and ways on the live colliders.</summary>
    private sealed class Walker(TestHost t)
    {
        public static TeamMove Team => TeamMove.Require();

        public static string SceneName => SceneManager.Require().CurrentScene?.Name ?? "";

        private static readonly Vector2[] Steps = [new(0, 1), new(0, -1), new(-1, 0), new(1, 0)];

        private static Key KeyOf(Vector2 step) => step.X > 0 ? Key.Right : step.X < 0 ? Key.Left : step.Y > 0 ? Key.Up : Key.Down;

        public static Vector2 TileOf(Vector3 position) => new(MathF.Truncate(position.X), MathF.Truncate(position.Y));

        private readonly TileMapLoader _loader = new(new ContentFolders(RepoPaths.Content));
        private readonly Dictionary<string, TileMapData> _maps = new();

        // The map of the scene the party stands in.
        private TileMapData Map
        {
            get
            {
                if (!_maps.TryGetValue(SceneName, out var map)) _maps[SceneName] = map = _loader.Load($"maps/{SceneName}.tmj");
                return map;
            }
        }

        public void Open(string map)
        {
            SceneManager.Require().TransitionToScene(map, 0, 0);
            RunUntilSettled();
            Assert.Equal(map, SceneName);
        }

        public TransitionPoint Exit(string name) =>
            t.Host.Scenes.FindObjectsOfType<TransitionPoint>().Single(p => p.GameObject.Name == name);

        private bool Inside(Vector2 tile) => tile.X >= 0 && tile.Y >= 0 && tile.X < Map.Width && tile.Y < Map.Height;

        private static TransitionPoint? ExitAt(Vector2 tile) => TileUtility.Get<TransitionPoint>(tile, TileUtility.TransitionLayerMask, true);

        /// <summary>Whether the party may step onto the tile, people aside (they walk off again).</summary>
        private bool Open(Vector2 tile)
        {
            if (!Inside(tile)) return false;
            var hits = TileUtility.GetColliders(tile, true, TileUtility.TileRadius);
            if (hits.Any(h => h.HasTag("Boat"))) return false;
            if (hits.Any(h => h.HasTag("Special"))) return true;
            return !hits.Any(h => !h.HasTag("NPC") && Team.colliderLayerMask.Contains(h.Layer));
        }

        /// <summary>A tile beside the exit that is open and no exit itself, with the key that steps from it onto the exit.</summary>
        public (Vector2 tile, Key key) Beside(TransitionPoint exit)
        {
            for (var x = 0; x < Map.Width; x++)
                for (var y = 0; y < Map.Height; y++)
                {
                    var tile = new Vector2(x, y);
                    if (ExitAt(tile) != exit) continue;
                    foreach (var step in Steps)
                    {
                        var from = tile - step;
                        if (Open(from) && ExitAt(from) == null) return (from, KeyOf(step));
                    }
                }
            throw new Xunit.Sdk.XunitException($"{SceneName}: exit '{exit.GameObject.Name}' has no open tile beside it");
        }

        /// <summary>The shortest way on open tiles, no exit crossed, to a tile beside an exit that <paramref name="wanted"/> picks.</summary>
        public (List<Vector2> path, Key key)? Route(Vector2 start, Func<TransitionPoint, bool> wanted)
        {
            var cameFrom = new Dictionary<Vector2, Vector2> { [start] = start };
            var queue = new Queue<Vector2>([start]);
            while (queue.Count > 0)
            {
                var at = queue.Dequeue();
                foreach (var step in Steps)
                {
                    var next = at + step;
                    if (ExitAt(next) is { } exit && Open(next) && wanted(exit))
                    {
                        var path = new List<Vector2> { at };
                        while (path[^1] != start) path.Add(cameFrom[path[^1]]);
                        path.Reverse();
                        return (path, KeyOf(step));
                    }
                    if (cameFrom.ContainsKey(next) || !Open(next) || ExitAt(next) != null) continue;
                    cameFrom[next] = at;
                    queue.Enqueue(next);
                }
            }
            return null;
        }

        /// <summary>A scripted walk along the path, one leg a straight run.</summary>
        public void WalkAlong(List<Vector2> path)
        {
            var corners = new List<Vector2>();
            for (var i = 1; i < path.Count; i++)
                if (i == path.Count - 1 || path[i + 1] - path[i] != path[i] - path[i - 1]) corners.Add(path[i]);
            if (corners.Count == 0) return;
            var done = false;
            Team.StartRoutine(Team.SmoothMoveTo(corners, false, () => done = true));
            for (var i = 0; i < 60 * 60 && !done; i++) t.Host.RunFrame();
            Assert.True(done, $"{SceneName}: the walk to {path[^1]} did not end");
            Assert.Equal(path[^1], Team.HeadPosition);
        }

        /// <summary>Holds the key for a few frames, as a player taps it, and lets the step and any scene change finish.</summary>
        public void Step(Key key)
        {
            var from = Team.HeadPosition;
            t.Backend.HeldKeys.Add(key);
            t.Host.RunFrames(3);
            t.Backend.HeldKeys.Remove(key);
            Assert.True(Team.IsMoving || SceneManager.Transitioning, $"{SceneName}: the step from {from} with {key} did not start");
            RunUntilSettled();
        }

        private void RunUntilSettled()
        {
            var frames = 0;
            do
            {
                t.Host.RunFrame();
                frames++;
            } while ((Team.IsMoving || SceneManager.Transitioning || frames < 3) && frames < FrameLimit);
            Assert.False(SceneManager.Transitioning, "the scene change did not end");
            // The input switched on again at the end of the change takes the keys as they stand on its first
            // frame as its starting point (a key held through a door does not walk on): a player's next press
            // comes a frame later.
            t.Host.RunFrames(2);
        }
    }
}
