using System.Collections;
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.Framework;

namespace Vorlo.GamePlay;

/// <summary>
/// The field camera: after all other work of the frame it follows the party's follow point (or a free point),
/// kept inside the map's edges and on whole canvas pixels; it can shake.
/// </summary>
public sealed class CameraControl : SingleInstance<CameraControl>, ICameraControl
{
    public enum FollowMode
    {
        Team = 0,
        Free = 1,
    }

    public FollowMode mode;
    public Transform? followTeamRoot;
    public Transform? _followRoot;
    public bool IsCanControl = true;

    private Vector3 _shakeOffset;

    public static CameraControl Create(Scene scene) => new GameObject("CameraControl", scene).AddComponent<CameraControl>();

    protected override void SingleInstanceInit() => GameContext.Require().Services.Register<ICameraControl>(this);

    public void SetTeamMode()
    {
        followTeamRoot ??= TeamMove.Require().cameraFollowObject;
        _followRoot = followTeamRoot;
        mode = FollowMode.Team;
    }

    public void SetFreeMode(Transform followRoot)
    {
        _followRoot = followRoot;
        mode = FollowMode.Free;
    }

    public void SetFreeMode(Vector2 position)
    {
        _followRoot = null;
        mode = FollowMode.Free;
        var host = GameHost.Require();
        host.Camera.Position = Place(new Vector3(position, host.Camera.Position.Z), host);
    }

    protected override void LateUpdate()
    {
        var host = GameHost.Require();
        if (IsCanControl && _followRoot != null)
        {
            var p = _followRoot.Position;
            host.Camera.Position = Place(new Vector3(p.X, p.Y, host.Camera.Position.Z), host);
        }
        else if (!IsCanControl && _shakeOffset != Vector3.Zero)
            host.Camera.Position = TileMapCamera.Snap(host.Camera.Position, host.Options.CanvasWidth, host.Options.CanvasHeight, host.Camera.PixelsPerUnit);
    }

    /// <summary>The position inside the first field map's edges (snapped), or only snapped when no map is open.</summary>
    private static Vector3 Place(Vector3 wanted, GameHost host)
    {
        var w = host.Options.CanvasWidth;
        var h = host.Options.CanvasHeight;
        var maps = ColliderWorld.Of(host).TileMaps;
        return maps.Count > 0
            ? TileMapCamera.Clamp(wanted, maps[0].WorldBounds, w, h, host.Camera.PixelsPerUnit)
            : TileMapCamera.Snap(wanted, w, h, host.Camera.PixelsPerUnit);
    }

    /// <summary>Shakes the camera for <paramref name="duration"/> seconds, dying away, then puts it back.</summary>
    public IEnumerator Shake(float duration)
    {
        var host = GameHost.Require();
        var start = host.Camera.Position;
        IsCanControl = false;
        const float strength = 0.35f;
        const int vibrato = 20;
        var elapsed = 0f;
        var angle = host.Random.Range(0f, 360f);
        var nextTurn = 0f;
        var offset = Vector3.Zero;
        while (elapsed < duration)
        {
            if (elapsed >= nextTurn)
            {
                nextTurn += duration / vibrato;
                // Each vibration turns within 90 degrees of the opposite of the last one.
                angle = angle + 180 + host.Random.Range(-45f, 45f);
                var fade = 1 - elapsed / duration;
                var rad = angle * MathF.PI / 180;
                offset = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0) * strength * fade;
            }
            _shakeOffset = offset;
            host.Camera.Position = start + offset;
            yield return null;
            elapsed += Time.DeltaTime;
        }
        _shakeOffset = Vector3.Zero;
        host.Camera.Position = start;
        IsCanControl = true;
    }
}
