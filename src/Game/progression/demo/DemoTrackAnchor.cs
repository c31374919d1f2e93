using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Keeps its object level with <see cref="target"/> along the track (z) but on the track's centre line, so a
/// camera that follows it sees both sides of the track wherever the walker steers. Moves after the per-frame
/// steps, before the cameras place themselves.
/// </summary>
public sealed class DemoTrackAnchor : Component
{
    public Transform? target;

    protected override void OnStart() => Follow();

    protected override void OnLateUpdate() => Follow();

    void Follow()
    {
        if (target is null) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, target.Position.Z);
    }
}
