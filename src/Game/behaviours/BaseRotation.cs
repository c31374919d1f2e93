using System.Collections;
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>The spin axis of <see cref="BaseRotation"/>.</summary>
public enum DirectionEnum
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// Spins its object about one of its own axes at <see cref="speed"/> degrees per second. The turn is applied in
/// the physics step by the frame's unscaled delta, so it runs only while physics steps run.
/// </summary>
public class BaseRotation : Component
{
    public DirectionEnum direction = DirectionEnum.X;
    /// <summary>Suspends the spin while true.</summary>
    public bool stop;
    /// <summary>Degrees per second.</summary>
    public float speed = 100f;
    [RuntimeOnly] public Vector3 vDir;
    /// <summary>Rise of the <see cref="MoneyMove"/> bob.</summary>
    public float offest;
    [RuntimeOnly] public float posY;

    protected override void OnStart()
    {
        // X spins about the left vector, so it turns the other way round the object's own x axis
        vDir = direction switch
        {
            DirectionEnum.X => new Vector3(-1, 0, 0),
            DirectionEnum.Y => Vector3.UnitY,
            DirectionEnum.Z => Vector3.UnitZ,
            _ => Vector3.Zero,
        };
        posY = Transform.Position.Y;
    }

    protected override void OnPhysicsStep()
    {
        if (stop || vDir == Vector3.Zero) return;
        float degrees = speed * Engine.Time.UnscaledDeltaTime;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(vDir), degrees * (MathF.PI / 180f));
        // about the object's own axes: the turn comes before the current local rotation
        Transform.LocalRotation = Quaternion.Concatenate(turn, Transform.LocalRotation);
    }

    /// <summary>Bobs the object up by <see cref="offest"/> and back to its first-frame height, for ever.</summary>
    public IEnumerator MoneyMove()
    {
        yield return Transform.MoveYTo(Transform.Position.Y + offest, 0.9f).SetEase(Ease.OutCubic);
        yield return Transform.MoveYTo(posY, 0.9f).SetEase(Ease.InCubic);
        StartRoutine(MoneyMove());
    }
}
