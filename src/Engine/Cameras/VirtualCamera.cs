using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>How a virtual camera places itself.</summary>
public enum VirtualCameraBody
{
    /// <summary>Stays where its transform is.</summary>
    DoNothing,
    /// <summary>Keeps the follow target at a fixed offset in front of it, with per-axis damping.</summary>
    Framing,
}

/// <summary>
/// A camera pose and lens that a <see cref="CameraBrain"/> can make live. The enabled virtual camera on an
/// active object with the highest <see cref="Priority"/> is live; on a tie the one enabled or given its priority
/// most recently wins (priority changes are seen once per frame, when the cameras update).
///
/// Framing body (with <see cref="Follow"/> set): the tracked point is the target's position plus
/// <see cref="TrackedObjectOffset"/> turned by the target's rotation; the camera keeps its own rotation and sits
/// <see cref="CameraDistance"/> behind that point along its forward axis. It moves there with damping per
/// camera-local axis (x right, y up, z forward): a damping of d seconds closes 99% of the gap in d seconds of game time,
/// 0 lands at once. A camera that has just become enabled lands at once. Without a follow target it stays where
/// its transform is. With <see cref="LookAt"/> set, it turns to face that target.
/// The camera writes its pose to its own transform, so code that reads the transform sees where it is.
/// </summary>
public sealed class VirtualCamera : Component
{
    public int Priority = 10;
    public Transform? Follow;
    public Transform? LookAt;

    // lens
    public bool Orthographic;
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public float OrthographicSize = 5f;

    // body
    public VirtualCameraBody Body = VirtualCameraBody.Framing;
    public Vector3 TrackedObjectOffset;
    public float XDamping = 1f;
    public float YDamping = 1f;
    public float ZDamping = 1f;
    public float CameraDistance = 10f;

    internal long Stamp;
    internal int SeenPriority;
    internal bool PlacedOnce;

    /// <summary>True when this camera is the live one of any brain.</summary>
    public bool IsLive
    {
        get
        {
            foreach (var b in OwnerWorld.Cameras.Brains)
                if (ReferenceEquals(b.ActiveVirtualCamera, this)) return true;
            return false;
        }
    }

    World OwnerWorld => GameObject.World ?? World.Current;

    /// <summary>Lands on the follow target now, ignoring damping for this frame.</summary>
    public void SnapToTarget()
    {
        PlacedOnce = false;
        UpdatePose(0);
    }

    /// <summary>The point the framing body keeps in view.</summary>
    public Vector3 TrackedPoint =>
        Follow is { } f ? f.Position + Vector3.Transform(TrackedObjectOffset, f.Rotation) : Transform.Position;

    internal void UpdatePose(float dt)
    {
        var t = Transform;
        if (Body == VirtualCameraBody.Framing && Follow is { } follow && follow.GameObject != null)
        {
            var rot = t.Rotation;
            var desired = TrackedPoint - Vector3.Transform(Vector3.UnitZ, rot) * CameraDistance;
            if (!PlacedOnce) t.Position = desired;
            else
            {
                var inv = Quaternion.Inverse(rot);
                var gap = Vector3.Transform(desired - t.Position, inv);
                gap = new Vector3(gap.X * Damp(XDamping, dt), gap.Y * Damp(YDamping, dt), gap.Z * Damp(ZDamping, dt));
                t.Position += Vector3.Transform(gap, rot);
            }
        }
        if (LookAt is { } look && look.GameObject != null)
        {
            var dir = look.Position - t.Position;
            if (dir.LengthSquared() > 1e-10f) t.Rotation = Transform.LookRotation(dir, Vector3.UnitY);
        }
        PlacedOnce = true;
    }

    // ln(0.01): after `damping` seconds 1% of the gap is left
    const float LogResidual = -4.6051702f;

    /// <summary>Share of the gap closed in dt for a damping time.</summary>
    internal static float Damp(float damping, float dt)
    {
        if (!(damping > 0) || !float.IsFinite(damping)) return 1f;
        if (!(dt > 0)) return 0f;
        return 1f - MathF.Exp(LogResidual * dt / damping);
    }

    internal CameraPose Pose => new(Transform.Position, Transform.Rotation, Orthographic, FieldOfView, NearClip, FarClip, OrthographicSize);

    protected internal override void OnEnable()
    {
        PlacedOnce = false;
        OwnerWorld.Cameras.Register(this);
    }

    protected internal override void OnDisable() => OwnerWorld.Cameras.Unregister(this);
}

/// <summary>Where a camera is and how it sees: what a blend mixes.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, bool Orthographic, float FieldOfView,
    float NearClip, float FarClip, float OrthographicSize)
{
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t)
    {
        if (t <= 0) return a;
        if (t >= 1) return b;
        return new CameraPose(
            Vector3.Lerp(a.Position, b.Position, t),
            Quaternion.Slerp(a.Rotation, b.Rotation, t),
            t < 0.5f ? a.Orthographic : b.Orthographic,
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
            a.NearClip + (b.NearClip - a.NearClip) * t,
            a.FarClip + (b.FarClip - a.FarClip) * t,
            a.OrthographicSize + (b.OrthographicSize - a.OrthographicSize) * t);
    }

    public static CameraPose Of(Camera c) =>
        new(c.Transform.Position, c.Transform.Rotation, c.Orthographic, c.FieldOfView, c.NearClip, c.FarClip, c.OrthographicSize);

    public void ApplyTo(Camera c)
    {
        c.Transform.SetPositionAndRotation(Position, Rotation);
        c.Orthographic = Orthographic;
        c.FieldOfView = FieldOfView;
        c.NearClip = NearClip;
        c.FarClip = FarClip;
        c.OrthographicSize = OrthographicSize;
    }
}
