using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// Placement of a scene object: y up, +z forward, left-handed, angles in degrees.
/// Euler angles apply z, then x, then y, so yaw is about the world y axis.
/// </summary>
public class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    public SceneObject GameObject { get; }

    internal Transform(SceneObject owner) => GameObject = owner;

    public Transform? Parent => GameObject.Parent?.Transform;
    public int ChildCount => GameObject.Children.Count;
    public Transform GetChild(int i) => GameObject.Children[i].Transform;

    /// <summary>Raised after any placement change; rect layouts and caches listen.</summary>
    internal int Version;

    /// <summary>
    /// Set by every position write. A rect transform's first layout takes a position given this way (in content or
    /// by code) as the place of the object; its own writes clear it.
    /// </summary>
    internal bool PositionGiven;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = Sanitize(value); Changed(); PositionGiven = true; } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = Sanitize(value); Changed(); } }

    // the world lists moved transforms, so the physics re-places only the shapes under them
    void Changed()
    {
        Version++;
        GameObject.OwnerWorld?.TransformMoved(this);
    }

    /// <summary>The world's move round in which this transform was last listed as moved.</summary>
    internal int MovedRound = -1;

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(_localPosition) : _localPosition;
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Concatenate(_localRotation, p.Rotation) : _localRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Concatenate(value, Quaternion.Inverse(p.Rotation)) : value;
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * _localScale : _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    // the world matrix is kept until this placement, the parent or the parent's own world matrix changes;
    // every world position read goes through it, and shapes, tools and cameras read them every frame
    Matrix4x4 _world;
    int _worldLocalVersion = -1;
    Transform? _worldParent;
    int _worldParentStamp;
    /// <summary>Bumped whenever the kept world matrix is recomputed, so children know theirs is stale.</summary>
    int _worldStamp;

    /// <summary>Local-to-world matrix (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Validate();
            return _world;
        }
    }

    /// <summary>
    /// Changes whenever the world placement may have changed (this placement, a parent's, or the parent itself),
    /// so caches of anything derived from it (a placed physics shape) know when to recompute.
    /// </summary>
    internal int WorldStamp
    {
        get
        {
            Validate();
            return _worldStamp;
        }
    }

    void Validate()
    {
        var p = Parent;
        if (p is null)
        {
            if (_worldLocalVersion != Version || _worldParent is not null)
            {
                _world = LocalMatrix();
                _worldLocalVersion = Version;
                _worldParent = null;
                _worldStamp++;
            }
            return;
        }
        p.Validate();
        if (_worldLocalVersion != Version || !ReferenceEquals(_worldParent, p) || _worldParentStamp != p._worldStamp)
        {
            _world = LocalMatrix() * p._world;
            _worldLocalVersion = Version;
            _worldParent = p;
            _worldParentStamp = p._worldStamp;
            _worldStamp++;
        }
    }

    Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, about local axes unless worldSpace.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = FromEuler(eulerDegrees);
        if (worldSpace) Rotation = Quaternion.Concatenate(Rotation, q);
        else LocalRotation = Quaternion.Concatenate(q, _localRotation);
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, up);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        GameObject.SetParent(parent?.GameObject, worldPositionStays);

    public Transform? Find(string pathOrName) => GameObject.FindChild(pathOrName)?.Transform;

    public override string ToString() => GameObject.Name;

    // ---- helpers on rotations ----

    const float Deg = 180f / MathF.PI;
    const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler degrees in [0, 360) for the z-x-y order of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // rotation matrix terms for R = Ry * Rx * Rz applied to column vectors
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    static float Wrap(float d)
    {
        d %= 360f;
        if (d < 0) d += 360f;
        if (d >= 359.9995f) d = 0;
        return d;
    }

    /// <summary>Rotation whose +z looks along forward with y as close to up as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // rows are the images of the basis vectors (row-vector convention)
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    static Vector3 Sanitize(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : new Vector3(Fin(v.X), Fin(v.Y), Fin(v.Z));

    static float Fin(float f) => float.IsFinite(f) ? f : 0f;
}
