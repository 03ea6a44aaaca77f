using System.Globalization;
using System.Numerics;
using NLua;
using Vorlo.Audio;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Manager;

namespace Vorlo.Lua;

/// <summary>
/// The characters of the running event as scripts move them: -1 names the character on the event's own object,
/// k of 0 or more its k-th child (<see cref="GameManager.GetNPC"/>). A selector that names no character makes the call
/// fail on the main thread, which stops the script with that error.
/// </summary>
public static partial class LuaBridge
{
    /// <summary>The music of a boat crossing.</summary>
    public const string BoatMusic = "Boat";

    /// <summary>The character a selector names; on the main thread.</summary>
    private static NPC SelectNPC(int childIndex)
    {
        var gm = GameManager.Require();
        var eventName = gm.CurrentEvent is { } e ? $"event {e.EventId}" : "no running event";
        return gm.GetNPC(childIndex)
               ?? throw new InvalidOperationException(childIndex == -1
                   ? $"the running event has no character on its own object ({eventName})"
                   : $"no character {childIndex} among the running event's children ({eventName})");
    }

    [LuaApi(LuaCall.MainWaits)]
    public static void SetPosition(LuaTable pos, int childIndex)
    {
        var p = NpcPos(pos, nameof(pos));
        Invoke(() =>
        {
            var npc = SelectNPC(childIndex);
            npc.MoveTo(p, npc.Dir);
        });
    }

    /// <summary>A speed of 0 or more replaces the character's walking speed (tiles a second) or its seconds per frame; a negative one leaves it.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void SetSpeed(float moveSpeed, float animSpeed, int childIndex) => Invoke(() =>
    {
        var npc = SelectNPC(childIndex);
        if (moveSpeed >= 0) npc.characterMoveSpeed = moveSpeed;
        if (animSpeed >= 0) npc.characterAnimSpeed = animSpeed;
    });

    [LuaApi(LuaCall.MainWaits)]
    public static void ChangeDirection(int dir, int childIndex)
    {
        var d = NpcDirection(dir, nameof(dir));
        Invoke(() => SelectNPC(childIndex).ChangeDirection(d));
    }

    /// <summary>The event's own character is placed at (x, y) facing <paramref name="dir"/>.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void QuickMoveTo(int x, int y, int dir)
    {
        var d = NpcDirection(dir, nameof(dir));
        Invoke(() => SelectNPC(-1).MoveTo(new Vector2(x, y), d));
    }

    [LuaApi(LuaCall.MainWaits)]
    public static void SetActive(bool active, int childIndex) => Invoke(() => SelectNPC(childIndex).GameObject.SetActive(active));

    /// <summary>The character takes the look of general <paramref name="id"/>.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void SetNPCModel(int id, int childIndex) => Invoke(() =>
    {
        var data = ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, id)
                   ?? throw new ArgumentException($"no general {id} among the records");
        if (data.modelTexture == null) throw new ArgumentException($"general {id} has no sheet (modelTexture)");
        SelectNPC(childIndex).SetCharacterData(data);
    });

    /// <summary>
    /// The character walks the path; on arrival it is hidden with <paramref name="lastHidden"/>. The script goes
    /// on at the arrival, or at once with <paramref name="isAsync"/>.
    /// </summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void MoveTo(LuaTable poses, int childIndex, bool lastHidden = false, bool isAsync = false)
    {
        var path = NpcPath(poses, nameof(poses));
        if (isAsync)
        {
            Post(() => Walk(SelectNPC(childIndex), path, lastHidden, null));
            return;
        }
        InvokeAsync(done => Walk(SelectNPC(childIndex), path, lastHidden, done));
    }

    /// <summary><c>MoveTo(poses, childIndex, lastHidden, true)</c>.</summary>
    [LuaApi(LuaCall.MainNoWait)]
    public static void MoveToAsync(LuaTable poses, int childIndex, bool lastHidden = false) => MoveTo(poses, childIndex, lastHidden, true);

    private static void Walk(NPC npc, IReadOnlyList<Vector2> path, bool lastHidden, Action? done)
    {
        npc.StartRoutine(npc.SmoothMoveTo(path, () =>
        {
            if (lastHidden) npc.GameObject.SetActive(false);
            done?.Invoke();
        }));
    }

    /// <summary>The camera follows the selected character (mode Free).</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void SetCameraFollowNPC(int npc) => Invoke(() => CameraControl.Require().SetFreeMode(CameraPoint(SelectNPC(npc))));

    /// <summary>
    /// A boat crossing: the event's own character is the boat. The party is hidden and the camera follows the boat
    /// to the music "Boat"; at the end the music is the one before, and the party stands on the last point, facing
    /// the boat's way, with the camera on it again.
    /// </summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void BoatMoveTo(LuaTable poses)
    {
        var path = NpcPath(poses, nameof(poses));
        if (path.Count == 0) throw new ArgumentException("poses must hold at least one point [x, y]");
        InvokeAsync(done =>
        {
            var boat = SelectNPC(-1);
            var team = TeamMove.Require();
            var camera = CameraControl.Require();
            var audio = GameContext.Require().Services.Get<IAudioManager>();
            team.GameObject.SetActive(false);
            camera.SetFreeMode(CameraPoint(boat));
            var music = (audio as AudioManager)?.MusicSource.Clip;
            audio.PlayBGM(BoatMusic);
            boat.StartRoutine(boat.SmoothMoveTo(path, () =>
            {
                audio.PlayBGM(music);
                var end = path[^1];
                team.MoveTo(end, boat.Dir, false);
                camera.SetTeamMode();
                team.GameObject.SetActive(true);
                done();
            }));
        });
    }

    /// <summary>The point the camera follows on a character: the middle of its tile.</summary>
    private static Transform CameraPoint(NPC npc)
    {
        const string name = "CameraFollow";
        if (npc.Transform.Find(name) is { } existing) return existing;
        var point = new GameObject(name, npc.GameObject.Scene);
        point.Transform.SetParent(npc.Transform, false);
        point.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 0);
        return point.Transform;
    }

    // ------------------------------------------------------------------ reading positions and paths

    /// <summary>A script's position [x, y] (whole numbers), read before anything changes.</summary>
    private static Vector2 NpcPos(LuaTable? table, string argument)
    {
        var xy = Ints(table, argument);
        if (xy.Count != 2) throw new ArgumentException($"{argument} must be a position {{x, y}}, not a list of {xy.Count}");
        return new Vector2(xy[0], xy[1]);
    }

    /// <summary>A script's path: a list of positions [x, y], in order.</summary>
    private static List<Vector2> NpcPath(LuaTable? table, string argument)
    {
        if (table == null) throw new ArgumentException($"{argument} must be a list of positions, not nil");
        var path = new List<Vector2>();
        for (var i = 1; ; i++)
        {
            var v = table[(long)i];
            if (v == null) return path;
            if (v is not LuaTable point) throw new ArgumentException($"{argument}[{i}] must be a position {{x, y}}, not {Excerpt(v)}");
            path.Add(NpcPos(point, string.Create(CultureInfo.InvariantCulture, $"{argument}[{i}]")));
        }
    }

    private static Framework.Direction NpcDirection(int dir, string argument) =>
        dir is >= (int)Framework.Direction.Nothing and <= (int)Framework.Direction.Right
            ? (Framework.Direction)dir
            : throw new ArgumentException($"{argument} must be a direction (-1 none, 0 Down, 1 Up, 2 Left, 3 Right), not {dir}");
}
