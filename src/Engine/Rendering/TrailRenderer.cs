using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// A ribbon behind a moving object. Each late per-frame step records the object's world position (when it moved
/// at least <see cref="MinVertexDistance"/>) and drops points older than <see cref="Time"/> seconds of game time.
/// The renderer draws the points from oldest to newest, the newest end with <see cref="StartWidth"/> and the
/// colour at 0 of <see cref="Gradient"/>.
/// </summary>
public sealed class TrailRenderer : Component
{
    public struct Point
    {
        public Vector3 Position;
        public double Time;
    }

    /// <summary>Seconds a point stays in the trail.</summary>
    public float Time = 0.5f;
    public float StartWidth = 0.2f;
    public float EndWidth;
    public float MinVertexDistance = 0.05f;
    public bool Emitting = true;
    public Gradient Gradient = new();
    [Content] Material material = Material.SpritesDefault();

    [RuntimeOnly] Point[] _points = new Point[32];
    [RuntimeOnly] int _head; // index of the oldest point
    [RuntimeOnly] int _count;
    [RuntimeOnly] double _now;

    public Material Material
    {
        get => material;
        set => material = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    public int PointCount => _count;

    /// <summary>Points from oldest (0) to newest.</summary>
    public Point GetPoint(int i) => _points[(_head + i) % _points.Length];

    /// <summary>0 at the newest point (the object), 1 at a point as old as <see cref="Time"/>.</summary>
    public float AgeFraction(int i) => Time <= 0 ? 1f : (float)Math.Clamp((_now - GetPoint(i).Time) / Time, 0, 1);

    public float WidthAt(float ageFraction) => StartWidth + (EndWidth - StartWidth) * ageFraction;
    public Color ColorAt(float ageFraction) => Gradient.Evaluate(ageFraction);

    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    protected internal override void OnEnable()
    {
        Clear();
        _now = World.Current.TimeState.Elapsed;
    }

    protected internal override void OnLateUpdate()
    {
        _now = World.Current.TimeState.Elapsed;
        while (_count > 0 && _now - _points[_head].Time > Time)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count > 0)
        {
            int newest = (_head + _count - 1) % _points.Length;
            if (Vector3.DistanceSquared(_points[newest].Position, p) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == _points.Length) Grow();
        _points[(_head + _count) % _points.Length] = new Point { Position = p, Time = _now };
        _count++;
    }

    void Grow()
    {
        var bigger = new Point[_points.Length * 2];
        for (int i = 0; i < _count; i++) bigger[i] = GetPoint(i);
        _points = bigger;
        _head = 0;
    }
}
