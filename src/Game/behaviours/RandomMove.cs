using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Glides its object to <see cref="GetRandomPos"/> at <see cref="speed"/> units per second, facing away from
/// the destination. A new glide starts whenever no tween is on the transform.
/// </summary>
public class RandomMove : Component
{
    public float speed = 0.5f;
    [RuntimeOnly] public Tween moveTween;

    /// <summary>The glide destination: always the local origin.</summary>
    public Vector3 GetRandomPos() => Vector3.Zero;

    protected override void OnUpdate()
    {
        if (Transform.IsTweening()) return;
        var destination = GetRandomPos();
        var local = Transform.LocalPosition;
        var away = local - destination;
        // at the destination the facing is undefined, so the object keeps the one it had
        if (away.LengthSquared() > 1e-12f) Transform.Rotation = Transform.LookRotation(away, Vector3.UnitY);
        moveTween = Transform.LocalMoveTo(destination, away.Length() / speed).SetEase(Ease.Linear).SetSnapping(false);
    }
}
