using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// A strand between two anchors, simulated with Verlet particles in the physics step: gravity, damping and
/// distance constraints of <see cref="RestLength"/> / <see cref="Segments"/> each. A pinned end follows its
/// anchor (the start anchor defaults to the rope's own object; the end is free without an end anchor).
/// <see cref="ChangeLength"/> is the length cursor: it sets a new rest length at run time, and the strand
/// slackens or tightens towards it. <see cref="Points"/>, <see cref="Width"/> and <see cref="Color"/> are what
/// the renderer draws; a torn rope is drawn without the segment at <see cref="TornSegment"/>.
/// </summary>
public sealed class Rope : Component
{
    public const float MinLength = 0.001f;

    [Content] Transform? startAnchor;
    [Content] Transform? endAnchor;
    [Content] float restLength = 1f;
    [Content] int segments = 16;
    [Content] int iterations = 16;
    [Content] Vector3 gravity = new(0, -9.81f, 0);
    [Content] float damping = 0.02f;
    [Content] float width = 0.05f;
    [Content] Vector4 color = new(1, 1, 1, 1);
    [Content] bool pinStart = true;
    [Content] bool pinEnd = true;

    Vector3[] _pos = [];
    Vector3[] _prev = [];
    int _torn = -1;

    public Transform? StartAnchor { get => startAnchor; set { startAnchor = value; SnapPins(); } }
    public Transform? EndAnchor { get => endAnchor; set { endAnchor = value; SnapPins(); } }

    /// <summary>The length the strand tends to; setting it is the same as <see cref="ChangeLength"/>.</summary>
    public float RestLength { get => restLength; set => ChangeLength(value); }
    /// <summary>Alias of <see cref="RestLength"/>.</summary>
    public float Length { get => restLength; set => ChangeLength(value); }

    public int Segments
    {
        get => segments;
        set
        {
            var v = Math.Clamp(value, 1, 512);
            if (v == segments && _pos.Length == v + 1) return;
            segments = v;
            ResetParticles();
        }
    }

    public int Iterations { get => iterations; set => iterations = Math.Clamp(value, 1, 200); }
    public Vector3 Gravity { get => gravity; set => gravity = value; }
    /// <summary>Share of velocity lost per physics step, 0..1.</summary>
    public float Damping { get => damping; set => damping = Math.Clamp(value, 0f, 1f); }
    public float Width { get => width; set => width = Math.Max(0f, value); }
    /// <summary>RGBA, 0..1.</summary>
    public Vector4 Color { get => color; set => color = value; }
    public bool PinStart { get => pinStart; set => pinStart = value; }
    public bool PinEnd { get => pinEnd; set => pinEnd = value; }

    /// <summary>World positions of the particles, start first (Segments + 1 of them).</summary>
    public IReadOnlyList<Vector3> Points { get { EnsureParticles(); return _pos; } }

    /// <summary>Length of the drawn polyline now (without a torn segment).</summary>
    public float CurrentLength
    {
        get
        {
            EnsureParticles();
            float sum = 0;
            for (int i = 0; i + 1 < _pos.Length; i++)
                if (i != _torn) sum += Vector3.Distance(_pos[i], _pos[i + 1]);
            return sum;
        }
    }

    public bool IsTorn => _torn >= 0;
    /// <summary>Index of the broken segment (between points i and i+1), or −1.</summary>
    public int TornSegment => _torn;
    public event Action<Rope>? Torn;

    /// <summary>The length cursor: sets a new rest length (at least <see cref="MinLength"/>).</summary>
    public void ChangeLength(float newLength)
    {
        if (!float.IsFinite(newLength)) return;
        restLength = Math.Max(MinLength, newLength);
    }

    public void AddLength(float delta) => ChangeLength(restLength + delta);

    /// <summary>Breaks the strand at a segment (the middle by default); both halves then hang from their anchors.</summary>
    public void Tear(int segment = -1)
    {
        if (IsTorn) return;
        _torn = segment < 0 ? segments / 2 : Math.Clamp(segment, 0, segments - 1);
        Torn?.Invoke(this);
    }

    /// <summary>Lays the particles on a straight line from the start anchor to the end anchor (or down from the start).</summary>
    public void ResetParticles()
    {
        int n = segments + 1;
        // a pooled strand is laid out again at every reuse; keep its arrays while the segment count stays
        if (_pos.Length != n) _pos = new Vector3[n];
        if (_prev.Length != n) _prev = new Vector3[n];
        var a = StartPoint;
        var b = endAnchor is not null ? endAnchor.Position : a - Vector3.UnitY * restLength;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)(n - 1));
            _pos[i] = p;
            _prev[i] = p;
        }
    }

    Vector3 StartPoint => (startAnchor ?? Transform).Position;

    void EnsureParticles()
    {
        if (_pos.Length != segments + 1) ResetParticles();
    }

    void SnapPins()
    {
        if (_pos.Length == 0) return;
        if (pinStart) _pos[0] = _prev[0] = StartPoint;
        if (pinEnd && endAnchor is not null) _pos[^1] = _prev[^1] = endAnchor.Position;
    }

    protected internal override void OnCreate()
    {
        segments = Math.Clamp(segments, 1, 512);
        iterations = Math.Clamp(iterations, 1, 200);
        restLength = float.IsFinite(restLength) ? Math.Max(MinLength, restLength) : 1f;
        ResetParticles();
    }

    protected internal override void OnPhysicsStep() => Simulate(Time.FixedDeltaTime);

    // pinned ends follow their anchors every frame, also when no physics step ran
    protected internal override void OnLateUpdate()
    {
        EnsureParticles();
        SnapPins();
    }

    /// <summary>One simulation step of dt seconds.</summary>
    public void Simulate(float dt)
    {
        EnsureParticles();
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        int n = _pos.Length;
        var g = gravity * (dt * dt);
        float keep = 1f - damping;
        for (int i = 0; i < n; i++)
        {
            var p = _pos[i];
            var v = (p - _prev[i]) * keep;
            _prev[i] = p;
            _pos[i] = p + v + g;
        }
        bool startFixed = pinStart;
        bool endFixed = pinEnd && endAnchor is not null;
        var sp = StartPoint;
        var ep = endFixed ? endAnchor!.Position : default;
        float seg = restLength / segments;
        for (int k = 0; k < iterations; k++)
        {
            if (startFixed) _pos[0] = sp;
            if (endFixed) _pos[n - 1] = ep;
            for (int i = 0; i < n - 1; i++)
            {
                if (i == _torn) continue;
                var d = _pos[i + 1] - _pos[i];
                float len = d.Length();
                if (len < 1e-9f) continue;
                float diff = (len - seg) / len;
                bool aFixed = (i == 0 && startFixed), bFixed = (i + 1 == n - 1 && endFixed);
                if (aFixed && bFixed) continue;
                if (aFixed) _pos[i + 1] -= d * diff;
                else if (bFixed) _pos[i] += d * diff;
                else
                {
                    var half = d * (0.5f * diff);
                    _pos[i] += half;
                    _pos[i + 1] -= half;
                }
            }
        }
        if (startFixed) { _pos[0] = sp; _prev[0] = sp; }
        if (endFixed) { _pos[n - 1] = ep; _prev[n - 1] = ep; }
        for (int i = 0; i < n; i++)
        {
            var p = _pos[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                // never let a bad step poison the strand: start over from a straight line
                ResetParticles();
                return;
            }
        }
    }
}

/// <summary>The length cursor of a rope, as a component of its own (it drives the rope on its object when none is set).</summary>
public sealed class RopeCursor : Component
{
    [Content] Rope? rope;

    public Rope? Rope { get => rope ??= GetComponent<Rope>(); set => rope = value; }

    /// <summary>Sets the rope's rest length to newLength.</summary>
    public void ChangeLength(float newLength) => Rope?.ChangeLength(newLength);
}
