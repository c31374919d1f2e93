using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Pans its own object by the offset from the player to a point, holds half a second and pans back, with its
/// virtual camera switched off meanwhile.
/// </summary>
public sealed class MainCameraController : SingletonManager<MainCameraController>
{
    public VirtualCamera? virtualCamera;
    /// <summary>Pan speed in world units per second; content keeps it positive.</summary>
    public float speed = 1.3f;
    /// <summary>Near clip plane given to the virtual camera at the first frame (an orthographic one sees behind it).</summary>
    public float nearClipPlane = -3f;
    public Transform? player;
    float costTime = 1f;

    protected override void OnStart() => virtualCamera!.NearClip = nearClipPlane;

    /// <summary>Pans to the point (as far as the player is from it), holds 0.5 s, then pans back.</summary>
    public void Follow(Vector3 p)
    {
        costTime = Vector3.Distance(player!.Position, p) / speed;
        virtualCamera!.Enabled = false;
        var there = Transform.Position + (p - player.Position);
        Tweens.Sequence()
            .Append(Transform.MoveTo(there, costTime).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => FollowPlay(p));
    }

    // the player may have moved during the pan and the hold, so the way back is measured again
    void FollowPlay(Vector3 p)
    {
        var back = Transform.Position - (p - player!.Position);
        Transform.MoveTo(back, costTime).SetEase(Ease.Linear).OnComplete(() =>
        {
            virtualCamera!.OrthographicSize = 5f;
            virtualCamera.Enabled = true;
        });
    }
}
