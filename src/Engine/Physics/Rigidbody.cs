using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// A body moved by requests: <see cref="MovePosition"/> and <see cref="MoveRotation"/> keep the last request, and
/// the next physics step carries it out before contacts are evaluated. When a frame ends with no physics step
/// (high frame rate, time scale 0, interval 0), the request is carried out at the end of the frame's physics
/// phase instead, so a move asked for every frame is never lost or overwritten by the next one.
/// There are no dynamics: gravity, forces and collision response do not exist, so a body that is not kinematic
/// behaves like a kinematic one.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic = true;

    internal bool HasPendingPosition;
    internal bool HasPendingRotation;
    internal Vector3 PendingPosition;
    internal Quaternion PendingRotation = Quaternion.Identity;
    internal int Slot = -1;
    PhysicsWorld? _physics;

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Asks for the body to be at this world position after the next physics step.</summary>
    public void MovePosition(Vector3 position)
    {
        PendingPosition = position;
        HasPendingPosition = true;
    }

    /// <summary>Asks for the body to have this world rotation after the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        PendingRotation = rotation;
        HasPendingRotation = true;
    }

    /// <summary>True while a requested move waits for a physics step.</summary>
    public bool HasPendingMove => HasPendingPosition || HasPendingRotation;

    internal void ApplyPendingMove()
    {
        if (HasPendingPosition) { HasPendingPosition = false; Transform.Position = PendingPosition; }
        if (HasPendingRotation) { HasPendingRotation = false; Transform.Rotation = PendingRotation; }
    }

    protected internal override void OnEnable()
    {
        _physics = GameObject.World?.Physics;
        _physics?.Register(this);
    }

    // a request made while the body was live is dropped with it, as a deactivated object does not move
    protected internal override void OnDisable()
    {
        _physics?.Unregister(this);
        HasPendingPosition = HasPendingRotation = false;
    }
}
