using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// Shapes, trigger contacts, ray casts and kinematic moves of one world.
///
/// A physics step (<see cref="Step"/>, after the components' physics-step callbacks) does, in order:
/// 1. carries out the bodies' requested moves;
/// 2. places every live shape from its transform and finds the overlapping pairs (sweep and prune on the
///    axis where the shapes spread most, then the exact test), keeping only pairs with a trigger on one side
///    and layers that are not told to ignore each other;
/// 3. reports exits, then enters and stays, pair by pair in a fixed order (shape ids, i.e. first-enable order),
///    each side's components first on the lower id's object.
///
/// Contact rules:
/// - contacts are evaluated only here, never when something is activated or moved;
/// - before each side of each pair is told anything, both shapes are checked again: a shape disabled or
///   deactivated by an earlier callback of the same step reports nothing and is reported to nobody;
/// - a side is told about a pair at most once as an enter; exit goes only to sides that were told enter;
/// - when one shape of a touching pair is disabled, deactivated or destroyed, the next step reports exit to the
///   side that is still live; the side that went away gets nothing;
/// - only components that are enabled on active objects hear contacts; a throwing callback is logged and the
///   step goes on.
/// </summary>
public sealed class PhysicsWorld
{
    readonly World _world;
    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _bodies = new();
    int _nextId = 1;
    int _stepsThisFrame;
    readonly uint[] _ignoreLayers = new uint[32];

    // broad phase buffers, kept between steps so a warm step allocates nothing
    Collider[] _sweep = [];
    float[] _sweepMin = [];
    int _sweepCount;
    bool _sweepDirty = true;
    int _axis;

    struct PairState
    {
        public Collider A, B;
        public bool ToldA, ToldB;
    }

    Dictionary<long, PairState> _touching = new();
    Dictionary<long, PairState> _next = new();
    readonly Dictionary<long, PairState> _overlaps = new();
    readonly List<long> _keys = new();
    readonly List<Component> _dispatch = new();
    readonly List<RaycastHit> _hits = new();

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Number of live shapes.</summary>
    public int ShapeCount => _colliders.Count;
    /// <summary>Pairs that were touching after the last step.</summary>
    public int TouchingPairCount => _touching.Count;

    /// <summary>Makes shapes on the two layers pass through each other without contacts (ray casts still see both).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore) { _ignoreLayers[layerA] |= 1u << layerB; _ignoreLayers[layerB] |= 1u << layerA; }
        else { _ignoreLayers[layerA] &= ~(1u << layerB); _ignoreLayers[layerB] &= ~(1u << layerA); }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_ignoreLayers[layerA] & (1u << layerB)) != 0;
    }

    static void CheckLayer(int l)
    {
        if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(l), l, "layer must be 0..31");
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.Slot >= 0) return;
        if (c.Id == 0) c.Id = _nextId++;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
        _sweepDirty = true;
    }

    internal void Unregister(Collider c)
    {
        int i = c.Slot;
        if (i < 0) return;
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[i] = moved;
        moved.Slot = i;
        _colliders.RemoveAt(last);
        c.Slot = -1;
        _sweepDirty = true;
    }

    internal void Register(Rigidbody b)
    {
        if (b.Slot >= 0) return;
        b.Slot = _bodies.Count;
        _bodies.Add(b);
    }

    internal void Unregister(Rigidbody b)
    {
        int i = b.Slot;
        if (i < 0) return;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[i] = moved;
        moved.Slot = i;
        _bodies.RemoveAt(last);
        b.Slot = -1;
    }

    // ---- the step ----

    /// <summary>One fixed step: carry out requested moves, then find and report contacts.</summary>
    internal void Step(float dt)
    {
        _stepsThisFrame++;
        ApplyMoves();
        FindOverlaps();
        Dispatch();
    }

    /// <summary>After the frame's physics steps: a frame that ran none still carries out the requested moves.</summary>
    internal void EndFrame()
    {
        if (_stepsThisFrame == 0) ApplyMoves();
        _stepsThisFrame = 0;
    }

    void ApplyMoves()
    {
        // a move may deactivate nothing, but iterate by index in case a transform setter ever reacts
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.HasPendingMove) b.ApplyPendingMove();
        }
    }

    void FindOverlaps()
    {
        _overlaps.Clear();
        int n = _colliders.Count;
        if (n < 2) return;

        Vector3 sum = default, sumSq = default;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            c.ComputeShape(out c.Shape);
            var mid = (c.Shape.Min + c.Shape.Max) * 0.5f;
            sum += mid;
            sumSq += mid * mid;
        }
        // sweep along the axis where the shapes spread most; switch only when another is clearly better
        var variance = sumSq / n - (sum / n) * (sum / n);
        float cur = Component(variance, _axis);
        int best = _axis;
        for (int a = 0; a < 3; a++)
            if (Component(variance, a) > cur * 1.5f + 1e-6f && Component(variance, a) > Component(variance, best)) best = a;
        if (best != _axis) { _axis = best; _sweepDirty = true; }

        if (_sweepDirty || _sweepCount != n)
        {
            if (_sweep.Length < n) { _sweep = new Collider[n * 2]; _sweepMin = new float[n * 2]; }
            for (int i = 0; i < n; i++) { _sweep[i] = _colliders[i]; _sweepMin[i] = Component(_colliders[i].Shape.Min, _axis); }
            Array.Sort(_sweepMin, _sweep, 0, n);
            _sweepCount = n;
            _sweepDirty = false;
        }
        else
        {
            // shapes move little between steps, so the old order is nearly sorted: insertion sort is close to linear
            for (int i = 0; i < n; i++) _sweepMin[i] = Component(_sweep[i].Shape.Min, _axis);
            for (int i = 1; i < n; i++)
            {
                float key = _sweepMin[i];
                var item = _sweep[i];
                int j = i - 1;
                while (j >= 0 && _sweepMin[j] > key)
                {
                    _sweepMin[j + 1] = _sweepMin[j];
                    _sweep[j + 1] = _sweep[j];
                    j--;
                }
                _sweepMin[j + 1] = key;
                _sweep[j + 1] = item;
            }
        }

        for (int i = 0; i < n; i++)
        {
            var a = _sweep[i];
            float maxA = Component(a.Shape.Max, _axis);
            int layerA = a.GameObject.Layer;
            for (int j = i + 1; j < n && _sweepMin[j] < maxA; j++)
            {
                var b = _sweep[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if ((_ignoreLayers[layerA] & (1u << b.GameObject.Layer)) != 0) continue;
                if (!Geometry.BoundsOverlap(a.Shape, b.Shape)) continue;
                if (ReferenceEquals(a.GameObject, b.GameObject)) continue;
                if (!Geometry.Overlap(a.Shape, b.Shape)) continue;
                _overlaps[Key(a, b)] = a.Id < b.Id ? new PairState { A = a, B = b } : new PairState { A = b, B = a };
            }
        }
    }

    static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    void Dispatch()
    {
        _next.Clear();

        // exits: pairs that no longer overlap, or lost a side
        _keys.Clear();
        foreach (var k in _touching.Keys) _keys.Add(k);
        _keys.Sort();
        foreach (var k in _keys)
        {
            var p = _touching[k];
            if (_overlaps.ContainsKey(k) && p.A.IsLive && p.B.IsLive) { _next[k] = p; continue; }
            if (p.ToldA && p.A.IsLive) Send(p.A, p.B, ContactKind.Exit);
            if (p.ToldB && p.B.IsLive) Send(p.B, p.A, ContactKind.Exit);
        }

        // enters and stays, in pair order
        _keys.Clear();
        foreach (var k in _overlaps.Keys) _keys.Add(k);
        _keys.Sort();
        foreach (var k in _keys)
        {
            if (!_next.TryGetValue(k, out var p)) p = _overlaps[k];
            if (p.A.IsLive && p.B.IsLive)
            {
                Send(p.A, p.B, p.ToldA ? ContactKind.Stay : ContactKind.Enter);
                p.ToldA = true;
            }
            if (p.A.IsLive && p.B.IsLive)
            {
                Send(p.B, p.A, p.ToldB ? ContactKind.Stay : ContactKind.Enter);
                p.ToldB = true;
            }
            if (p.ToldA || p.ToldB) _next[k] = p;
            else _next.Remove(k);
        }

        (_touching, _next) = (_next, _touching);
        _next.Clear();
    }

    enum ContactKind { Enter, Stay, Exit }

    void Send(Collider self, Collider other, ContactKind kind)
    {
        var o = self.GameObject;
        _dispatch.Clear();
        var list = o.ComponentList;
        string method = kind switch
        {
            ContactKind.Enter => nameof(Engine.Component.OnTriggerEnter),
            ContactKind.Stay => nameof(Engine.Component.OnTriggerStay),
            _ => nameof(Engine.Component.OnTriggerExit),
        };
        for (int i = 0; i < list.Count; i++)
            if (Lifecycle.Overrides(list[i].GetType(), method)) _dispatch.Add(list[i]);
        // nothing else fills this buffer while the callbacks run: steps do not nest
        for (int i = 0; i < _dispatch.Count; i++) Deliver(_dispatch[i], self, other, kind);
        _dispatch.Clear();
    }

    static void Deliver(Component c, Collider self, Collider other, ContactKind kind)
    {
        if (!c.IsActiveAndEnabled || !self.IsLive) return;
        // after an earlier callback disabled the other shape, only an exit still reaches this side
        if (kind != ContactKind.Exit && !other.IsLive) return;
        try
        {
            switch (kind)
            {
                case ContactKind.Enter: c.OnTriggerEnter(other); break;
                case ContactKind.Stay: c.OnTriggerStay(other); break;
                default: c.OnTriggerExit(other); break;
            }
        }
        catch (Exception e)
        {
            string path;
            try { path = c.GameObject.Path; } catch { path = "?"; }
            Log.Exception(e, $"{kind} contact of {c.GetType().Name} on '{path}'");
        }
    }

    // ---- queries ----

    /// <summary>The nearest shape the ray meets within maxDistance on the mask's layers.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, bool hitTriggers = true)
    {
        hit = default;
        if (!(maxDistance >= 0) || direction.LengthSquared() < 1e-20f) return false;
        var d = Vector3.Normalize(direction);
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        float best = float.PositiveInfinity;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Passes(c, layerMask, hitTriggers)) continue;
            c.ComputeShape(out var s);
            if (!Geometry.RayBounds(origin, inv, s.Min, s.Max, MathF.Min(maxDistance, best))) continue;
            if (!Geometry.Raycast(s, origin, d, out var t, out var n) || t > maxDistance || t >= best) continue;
            best = t;
            hit = new RaycastHit(c, origin + d * t, n, t);
            found = true;
        }
        return found;
    }

    /// <summary>Every shape the ray meets, nearest first, into results (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, bool hitTriggers = true)
    {
        results.Clear();
        if (!(maxDistance >= 0) || direction.LengthSquared() < 1e-20f) return 0;
        var d = Vector3.Normalize(direction);
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Passes(c, layerMask, hitTriggers)) continue;
            c.ComputeShape(out var s);
            if (!Geometry.RayBounds(origin, inv, s.Min, s.Max, maxDistance)) continue;
            if (!Geometry.Raycast(s, origin, d, out var t, out var n) || t > maxDistance) continue;
            results.Add(new RaycastHit(c, origin + d * t, n, t));
        }
        results.Sort(static (x, y) => x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance) : x.Collider.Id.CompareTo(y.Collider.Id));
        return results.Count;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, bool hitTriggers = true)
    {
        RaycastAll(origin, direction, _hits, maxDistance, layerMask, hitTriggers);
        var a = _hits.ToArray();
        _hits.Clear();
        return a;
    }

    /// <summary>Live shapes that overlap the sphere, in first-enable order.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All, bool hitTriggers = true)
    {
        var probe = new ShapeData { Kind = ShapeKind.Sphere, Center = center, A = center, B = center, Radius = MathF.Abs(radius), Rotation = Quaternion.Identity };
        Geometry.RoundBounds(ref probe);
        return Overlap(probe, layerMask, hitTriggers);
    }

    /// <summary>Live shapes that overlap the box (centre, half extents, rotation), in first-enable order.</summary>
    public List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = LayerMask.All, bool hitTriggers = true)
    {
        var probe = new ShapeData { Kind = ShapeKind.Box, Center = center, Half = Vector3.Abs(halfExtents), Rotation = Quaternion.Normalize(rotation) };
        Geometry.BoxBounds(ref probe);
        return Overlap(probe, layerMask, hitTriggers);
    }

    List<Collider> Overlap(in ShapeData probe, int layerMask, bool hitTriggers)
    {
        var result = new List<Collider>();
        foreach (var c in _colliders)
        {
            if (!Passes(c, layerMask, hitTriggers)) continue;
            c.ComputeShape(out var s);
            if (Geometry.BoundsOverlap(probe, s) && Geometry.Overlap(probe, s)) result.Add(c);
        }
        result.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        return result;
    }

    static bool Passes(Collider c, int layerMask, bool hitTriggers) =>
        (hitTriggers || !c.IsTrigger) && (layerMask & (1 << c.GameObject.Layer)) != 0 && c.IsActiveAndEnabled;
}

/// <summary>Ray casts and shape queries on the current world's physics.</summary>
public static class Physics
{
    static PhysicsWorld W => World.Current.Physics;

    public const int AllLayers = LayerMask.All;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        W.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        W.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, hitTriggers);

    /// <summary>Allocation-free form: fills results (cleared first), nearest first, and returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        W.RaycastAll(origin, direction, results, maxDistance, layerMask, hitTriggers);

    public static List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = true) =>
        W.OverlapSphere(center, radius, layerMask, hitTriggers);

    public static List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers, bool hitTriggers = true) =>
        W.OverlapBox(center, halfExtents, rotation, layerMask, hitTriggers);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => W.GetIgnoreLayerCollision(layerA, layerB);
}
