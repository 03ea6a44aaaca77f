using System.Numerics;
using NLua;
using Vorlo.Framework;
using Vorlo.GamePlay;

namespace Vorlo.Lua;

/// <summary>
/// The field camera, the walking party and its boat, as scripts move them. Positions are tiles of the map, given
/// as <c>{x, y}</c>, paths as lists of them; directions are 0 Down, 1 Up, 2 Left, 3 Right.
/// </summary>
public static partial class LuaBridge
{
    // ------------------------------------------------------------------ the camera

    /// <summary>The camera stops following and looks at <paramref name="position"/>.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void SetCameraFreeMode(LuaTable position)
    {
        var p = ReadPoint(position, nameof(position));
        Invoke(() => CameraControl.Require().SetFreeMode(p));
    }

    /// <summary>The camera follows the party again.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void SetCameraTeamMode() => Invoke(static () => CameraControl.Require().SetTeamMode());

    /// <summary>The camera shakes for <paramref name="duration"/> game seconds; the script goes on when they have passed.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void ShakeCamera(float duration)
    {
        if (!(duration >= 0)) throw new ArgumentException($"the duration must be a number of seconds, 0 or more, not {duration}");
        InvokeAsync(done =>
        {
            var camera = CameraControl.Require();
            camera.StartRoutine(ShakeThen(camera, duration, done));
        });
    }

    // The shake lasts its duration in game time; the script goes on once the camera is back in its place.
    private static System.Collections.IEnumerator ShakeThen(CameraControl camera, float duration, Action done)
    {
        yield return camera.Shake(duration);
        done();
    }

    // ------------------------------------------------------------------ the walking party

    /// <summary>Shows or hides the walking party.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void SetTeamActive(bool active) => Invoke(() => TeamMove.Require().GameObject.SetActive(active));

    /// <summary>
    /// The party walks the path, each point in a straight line from the one before (the first from the leader);
    /// with <paramref name="all"/> the whole column gathers on the last point. The script goes on on arrival.
    /// </summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void TeamMoveTo(LuaTable poses, bool all = false)
    {
        var path = ReadPath(poses, nameof(poses));
        InvokeAsync(done =>
        {
            var team = TeamMove.Require();
            if (!team.GameObject.ActiveInHierarchy)
                throw new ArgumentException("the walking party is hidden; show it with SetTeamActive(true) before it walks");
            var from = team.HeadPosition;
            for (var i = 0; i < path.Count; i++)
            {
                var to = path[i];
                if (to.X != from.X && to.Y != from.Y)
                    throw new ArgumentException($"poses[{i + 1}] ({to.X}, {to.Y}) is not in a straight line from ({from.X}, {from.Y}): the party walks along rows and columns");
                from = to;
            }
            team.StartRoutine(team.SmoothMoveTo(path, all, done));
        });
    }

    /// <summary>The party stands at once on <paramref name="pos"/>, facing <paramref name="dir"/> (-1 keeps the facing), in a line behind the leader with <paramref name="isPermutation"/>.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void TeamQuickMoveTo(LuaTable pos, int dir, bool isPermutation = true)
    {
        var p = ReadPoint(pos, nameof(pos));
        var facing = Facing(dir, true);
        Invoke(() => TeamMove.Require().MoveTo(p, facing, isPermutation));
    }

    /// <summary>The leader's tile, <c>[0]</c> x and <c>[1]</c> y (each truncated toward zero).</summary>
    [LuaApi(LuaCall.Direct)]
    public static int[] TeamPosition() => Direct(static () =>
    {
        var p = TeamMove.Require().HeadPosition;
        return new[] { (int)MathF.Truncate(p.X), (int)MathF.Truncate(p.Y) };
    });

    /// <summary>The leader's facing.</summary>
    [LuaApi(LuaCall.Direct)]
    public static int TeamDirection() => Direct(static () => (int)TeamMove.Require().HeadDirection);

    /// <summary>The leader turns to <paramref name="dir"/>.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void TeamChangeDirection(int dir)
    {
        var facing = Facing(dir, false);
        Invoke(() => TeamMove.Require().ChangeHeadDirection(facing));
    }

    /// <summary>The scene's boat is placed on tile (<paramref name="x"/>, <paramref name="y"/>).</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void SetTeamBoatPosition(int x, int y) => Invoke(() =>
    {
        var team = TeamMove.Require();
        if (team.boat == null) throw new ArgumentException("the scene has no boat (its map does not say hasBoat)");
        team.BoatPosition = new Vector2(x, y);
    });

    // ------------------------------------------------------------------ positions, paths and directions

    /// <summary>A script's position <c>{x, y}</c>, read before anything changes.</summary>
    internal static Vector2 ReadPoint(LuaTable? table, string argument)
    {
        var xy = Ints(table, argument);
        if (xy.Count != 2) throw new ArgumentException($"{argument} must be a position {{x, y}}, not a list of {xy.Count}");
        return new Vector2(xy[0], xy[1]);
    }

    /// <summary>A script's path <c>{{x, y}, …}</c>, read before anything changes.</summary>
    internal static List<Vector2> ReadPath(LuaTable? table, string argument)
    {
        var entries = Sequence(table, argument);
        var path = new List<Vector2>(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i] as LuaTable ?? throw new ArgumentException($"{argument}[{i + 1}] must be a position {{x, y}}, not {Excerpt(entries[i])}");
            using (entry) path.Add(ReadPoint(entry, $"{argument}[{i + 1}]"));
        }
        return path;
    }

    private static Direction Facing(int dir, bool keepAllowed) =>
        dir is >= 0 and <= 3 || keepAllowed && dir == -1
            ? (Direction)dir
            : throw new ArgumentException($"dir must be 0 (Down), 1 (Up), 2 (Left) or 3 (Right){(keepAllowed ? " or -1 to keep the facing" : "")}, not {dir}");
}
