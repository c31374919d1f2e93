using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// A physics shape on its object. It takes part while it is enabled and its object is active in the hierarchy,
/// on its object's layer. Shapes are placed from the transform: position, rotation and lossy scale (skew from
/// rotated non-uniform parents is ignored). Contacts are only reported for pairs where at least one side is a
/// trigger; there is no collision response.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>Stable id for the pair keys; given on first registration.</summary>
    internal int Id;
    /// <summary>Index in the world's shape list while registered, else -1.</summary>
    internal int Slot = -1;
    /// <summary>The broad phase's record of this shape while registered, else -1.</summary>
    internal int Proxy = -1;
    /// <summary>Counts the placements, so the broad phase sees which shapes changed since it last looked.</summary>
    internal int PlacedVersion;
    internal ShapeData Shape;
    PhysicsWorld? _physics;

    // the placed shape is kept until the transform's world placement or a shape field changes, so shapes that
    // do not move (cells, targets, the ground) are not placed again at every physics step
    int _placedStamp;
    bool _placed;
    ShapeFields _placedFields;

    /// <summary>The fields a shape is placed from, besides the transform.</summary>
    internal struct ShapeFields
    {
        public Vector3 Center, Size;
        public float Radius, Height;
        public int Direction;

        public readonly bool Same(in ShapeFields o) =>
            Center.Equals(o.Center) && Size.Equals(o.Size) && Radius.Equals(o.Radius) && Height.Equals(o.Height) && Direction == o.Direction;
    }

    internal abstract ShapeFields Fields { get; }

    /// <summary>Whether a shape field changed since the shape was last placed; the transform is not looked at.</summary>
    internal bool FieldsChanged => !_placed || !Fields.Same(_placedFields);

    /// <summary>The shape as placed now: the kept one when neither the placement nor a shape field changed.</summary>
    internal ref readonly ShapeData Placed()
    {
        int stamp = Transform.WorldStamp;
        var fields = Fields;
        if (!_placed || stamp != _placedStamp || !fields.Same(_placedFields))
        {
            ComputeShape(out Shape);
            PlacedVersion++;
            _placed = true;
            _placedStamp = stamp;
            _placedFields = fields;
        }
        return ref Shape;
    }

    /// <summary>The body nearest up the hierarchy (this object first), if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>(true);

    /// <summary>World-space bounding box of the shape as placed now.</summary>
    public Bounds Bounds
    {
        get
        {
            ref readonly var s = ref Placed();
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    /// <summary>True while the shape takes part in contacts and ray casts.</summary>
    public bool IsLive => Slot >= 0 && IsActiveAndEnabled;

    internal abstract void ComputeShape(out ShapeData shape);

    /// <summary>Casts a ray against this shape alone (whether or not it is live).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        ref readonly var s = ref Placed();
        if (Geometry.Raycast(s, ray.Origin, ray.Direction, out var t, out var n) && t <= maxDistance)
        {
            hit = new RaycastHit(this, ray.GetPoint(t), n, t);
            return true;
        }
        hit = default;
        return false;
    }

    protected internal override void OnEnable()
    {
        _physics = GameObject.World?.Physics;
        _physics?.Register(this);
    }

    protected internal override void OnDisable() => _physics?.Unregister(this);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>An oriented box: <see cref="Center"/> and <see cref="Size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal override ShapeFields Fields => new() { Center = Center, Size = Size };

    internal override void ComputeShape(out ShapeData s)
    {
        var t = Transform;
        var scale = t.LossyScale;
        s = default;
        s.Kind = ShapeKind.Box;
        s.Center = t.TransformPoint(Center);
        s.Rotation = t.Rotation;
        s.Half = Vector3.Abs(Size * scale) * 0.5f;
        Geometry.BoxBounds(ref s);
    }
}

/// <summary>A sphere; its radius scales with the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal override ShapeFields Fields => new() { Center = Center, Radius = Radius };

    internal override void ComputeShape(out ShapeData s)
    {
        var t = Transform;
        var scale = t.LossyScale;
        s = default;
        s.Kind = ShapeKind.Sphere;
        s.Center = t.TransformPoint(Center);
        s.Rotation = t.Rotation;
        s.Radius = MathF.Abs(Radius) * MaxAbs(MaxAbs(scale.X, scale.Y), scale.Z);
        s.A = s.B = s.Center;
        Geometry.RoundBounds(ref s);
    }
}

public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule along a local axis. <see cref="Height"/> is the full length, caps included; a height below twice
/// the radius gives a sphere. The radius scales with the larger of the two cross axes, the height with the axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public CapsuleDirection Direction = CapsuleDirection.Y;

    internal override ShapeFields Fields => new() { Center = Center, Radius = Radius, Height = Height, Direction = (int)Direction };

    internal override void ComputeShape(out ShapeData s)
    {
        var t = Transform;
        var scale = t.LossyScale;
        float axisScale, crossScale;
        Vector3 axis;
        switch (Direction)
        {
            case CapsuleDirection.X: axisScale = MathF.Abs(scale.X); crossScale = MaxAbs(scale.Y, scale.Z); axis = Vector3.UnitX; break;
            case CapsuleDirection.Z: axisScale = MathF.Abs(scale.Z); crossScale = MaxAbs(scale.X, scale.Y); axis = Vector3.UnitZ; break;
            default: axisScale = MathF.Abs(scale.Y); crossScale = MaxAbs(scale.X, scale.Z); axis = Vector3.UnitY; break;
        }
        s = default;
        s.Kind = ShapeKind.Capsule;
        s.Center = t.TransformPoint(Center);
        s.Rotation = t.Rotation;
        s.Radius = MathF.Abs(Radius) * crossScale;
        float halfSegment = MathF.Max(0, MathF.Abs(Height) * axisScale * 0.5f - s.Radius);
        var worldAxis = Vector3.Transform(axis, s.Rotation);
        s.A = s.Center - worldAxis * halfSegment;
        s.B = s.Center + worldAxis * halfSegment;
        Geometry.RoundBounds(ref s);
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 Center { get; } = center;
    public Vector3 Size { get; } = size;
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y && Min.Z <= o.Max.Z && o.Min.Z <= Max.Z;

    public override string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>A half-line: <see cref="Direction"/> is normalised.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 1e-20f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>Where a ray met a shape.</summary>
public readonly struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Collider Collider { get; } = collider;
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
    public float Distance { get; } = distance;
    public Transform Transform => Collider.Transform;
    public SceneObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Layer masks are int bit masks: bit n stands for layer n.</summary>
public static class LayerMask
{
    public const int All = ~0;
    public const int None = 0;

    public static int GetMask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers)
        {
            if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "layer must be 0..31");
            m |= 1 << l;
        }
        return m;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
