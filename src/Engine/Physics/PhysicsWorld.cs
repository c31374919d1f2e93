using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// Shapes, trigger contacts, ray casts and kinematic moves of one world.
///
/// A physics step (<see cref="Step"/>, after the components' physics-step callbacks) does, in order:
/// 1. carries out the bodies' requested moves;
/// 2. places every live shape from its transform and finds the overlapping pairs (a hashed uniform grid, then
///    the exact test), keeping only pairs with a trigger on one side and layers that are not told to ignore
///    each other;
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

    // broad phase buffers (a hashed uniform grid), kept between steps so a warm step allocates nothing
    ShapeData[] _shapes = [];
    int[] _layers = [];
    bool[] _triggers = [];
    int[] _minCell = [];          // 3 per shape
    int[] _entryShape = [], _entryCell = [], _entryBucket = [];   // 3 ints of cell per entry
    int[] _sortedShape = [], _sortedCell = [];
    int[] _bucketStart = [];
    readonly List<int> _large = new();
    const int MaxCellsPerShape = 64;
    const int SmallWorld = 24;

    struct PairState
    {
        public Collider A, B;
        public bool ToldA, ToldB;
    }

    Dictionary<long, PairState> _touching = new(PairKeyComparer.Instance);
    Dictionary<long, PairState> _next = new(PairKeyComparer.Instance);
    readonly Dictionary<long, PairState> _overlaps = new(PairKeyComparer.Instance);

    // a long's own hash is lo ^ hi, which collides badly for pairs of nearby ids; mix the bits instead
    sealed class PairKeyComparer : IEqualityComparer<long>
    {
        public static readonly PairKeyComparer Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long k)
        {
            ulong x = (ulong)k * 0x9E3779B97F4A7C15UL;
            return (int)(x >> 32) ^ (int)x;
        }
    }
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
    }

    internal void Unregister(Collider c)
    {
        if (c.Slot < 0) return;
        RemoveAt(_colliders, c.Slot, static (moved, slot) => moved.Slot = slot);
        c.Slot = -1;
    }

    internal void Register(Rigidbody b)
    {
        if (b.Slot >= 0) return;
        b.Slot = _bodies.Count;
        _bodies.Add(b);
    }

    internal void Unregister(Rigidbody b)
    {
        if (b.Slot < 0) return;
        RemoveAt(_bodies, b.Slot, static (moved, slot) => moved.Slot = slot);
        b.Slot = -1;
    }

    // the last entry fills the hole, so a removal costs the same however many there are
    static void RemoveAt<T>(List<T> list, int i, Action<T, int> setSlot)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        setSlot(moved, i);
        list.RemoveAt(last);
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

    /// <summary>
    /// Broad phase: every shape's bounds go into the cells of a uniform grid (cells about twice the mean shape
    /// size, hashed into a table), and only shapes sharing a cell are compared, each pair once, in the cell where
    /// both bounds begin. Shapes spanning very many cells are compared with everything instead. For shapes of
    /// similar size the cost grows with their number, not its square.
    /// </summary>
    void FindOverlaps()
    {
        _overlaps.Clear();
        int n = _colliders.Count;
        if (n < 2) return;
        if (_shapes.Length < n)
        {
            int cap = Math.Max(16, n * 2);
            _shapes = new ShapeData[cap];
            _layers = new int[cap];
            _triggers = new bool[cap];
            _minCell = new int[cap * 3];
        }

        float sizeSum = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            _shapes[i] = c.Placed();
            _layers[i] = c.GameObject.Layer;
            _triggers[i] = c.IsTrigger;
            var e = _shapes[i].Max - _shapes[i].Min;
            sizeSum += MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        }
        // a handful of shapes (a level as it is played) is cheaper to compare pair by pair than to hash
        if (n <= SmallWorld)
        {
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                    TestPair(i, j);
            return;
        }
        float cell = MathF.Max(2f * sizeSum / n, 1e-3f);
        if (!float.IsFinite(cell)) cell = 1f;
        float inv = 1f / cell;

        // count the grid entries
        _large.Clear();
        int entries = 0;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref _shapes[i];
            int x0 = CellOf(s.Min.X, inv), y0 = CellOf(s.Min.Y, inv), z0 = CellOf(s.Min.Z, inv);
            int x1 = CellOf(s.Max.X, inv), y1 = CellOf(s.Max.Y, inv), z1 = CellOf(s.Max.Z, inv);
            _minCell[i * 3] = x0; _minCell[i * 3 + 1] = y0; _minCell[i * 3 + 2] = z0;
            long count = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) * ((long)z1 - z0 + 1);
            if (count > MaxCellsPerShape) { _large.Add(i); _minCell[i * 3] = int.MinValue; }
            else entries += (int)count;
        }
        if (_entryShape.Length < entries)
        {
            int cap = Math.Max(32, entries * 2);
            _entryShape = new int[cap];
            _entryBucket = new int[cap];
            _entryCell = new int[cap * 3];
            _sortedShape = new int[cap];
            _sortedCell = new int[cap * 3];
        }
        int tableSize = 16;
        while (tableSize < entries * 2) tableSize <<= 1;
        if (_bucketStart.Length < tableSize + 1) _bucketStart = new int[tableSize + 1];
        Array.Clear(_bucketStart, 0, tableSize + 1);
        int mask = tableSize - 1;

        int k = 0;
        for (int i = 0; i < n; i++)
        {
            if (_minCell[i * 3] == int.MinValue) continue;
            ref var s = ref _shapes[i];
            int x0 = _minCell[i * 3], y0 = _minCell[i * 3 + 1], z0 = _minCell[i * 3 + 2];
            int x1 = CellOf(s.Max.X, inv), y1 = CellOf(s.Max.Y, inv), z1 = CellOf(s.Max.Z, inv);
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        int b = Hash(x, y, z) & mask;
                        _entryShape[k] = i;
                        _entryBucket[k] = b;
                        _entryCell[k * 3] = x; _entryCell[k * 3 + 1] = y; _entryCell[k * 3 + 2] = z;
                        _bucketStart[b + 1]++;
                        k++;
                    }
        }
        // counting sort of the entries by bucket
        for (int b = 0; b < tableSize; b++) _bucketStart[b + 1] += _bucketStart[b];
        for (int e = 0; e < entries; e++)
        {
            int b = _entryBucket[e];
            int at = _bucketStart[b]++;
            _sortedShape[at] = _entryShape[e];
            _sortedCell[at * 3] = _entryCell[e * 3];
            _sortedCell[at * 3 + 1] = _entryCell[e * 3 + 1];
            _sortedCell[at * 3 + 2] = _entryCell[e * 3 + 2];
        }
        // the starts moved to the ends; each bucket now runs from the previous bucket's end
        int begin = 0;
        for (int b = 0; b < tableSize; b++)
        {
            int end = _bucketStart[b];
            for (int p = begin; p < end; p++)
            {
                int cx = _sortedCell[p * 3], cy = _sortedCell[p * 3 + 1], cz = _sortedCell[p * 3 + 2];
                int i = _sortedShape[p];
                for (int q = p + 1; q < end; q++)
                {
                    if (_sortedCell[q * 3] != cx || _sortedCell[q * 3 + 1] != cy || _sortedCell[q * 3 + 2] != cz) continue;
                    int j = _sortedShape[q];
                    // report the pair only in the cell where both bounds have begun, so it is tested once
                    if (Math.Max(_minCell[i * 3], _minCell[j * 3]) != cx
                        || Math.Max(_minCell[i * 3 + 1], _minCell[j * 3 + 1]) != cy
                        || Math.Max(_minCell[i * 3 + 2], _minCell[j * 3 + 2]) != cz) continue;
                    TestPair(i, j);
                }
            }
            begin = end;
        }
        // shapes too big for the grid meet everything
        for (int li = 0; li < _large.Count; li++)
        {
            int i = _large[li];
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                if (_minCell[j * 3] == int.MinValue && j < i) continue;
                TestPair(i, j);
            }
        }
    }

    void TestPair(int i, int j)
    {
        if (!_triggers[i] && !_triggers[j]) return;
        if ((_ignoreLayers[_layers[i]] & (1u << _layers[j])) != 0) return;
        ref var a = ref _shapes[i];
        ref var b = ref _shapes[j];
        if (!Geometry.BoundsOverlap(a, b)) return;
        var ca = _colliders[i];
        var cb = _colliders[j];
        if (ReferenceEquals(ca.GameObject, cb.GameObject)) return;
        if (!Geometry.Overlap(a, b)) return;
        _overlaps[Key(ca, cb)] = ca.Id < cb.Id ? new PairState { A = ca, B = cb } : new PairState { A = cb, B = ca };
    }

    static int CellOf(float v, float inv)
    {
        float c = MathF.Floor(v * inv);
        return c >= 1e9f ? 1_000_000_000 : c <= -1e9f ? -1_000_000_000 : (int)c;
    }

    static int Hash(int x, int y, int z) => (x * 73856093) ^ (y * 19349663) ^ (z * 83492791);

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

    // which contact callbacks a component type overrides, one bit per kind
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> ListenerBits = new();

    static byte BitsOf(Type t) => ListenerBits.GetOrAdd(t, static type =>
        (byte)((Lifecycle.Overrides(type, nameof(Engine.Component.OnTriggerEnter)) ? 1 : 0)
             | (Lifecycle.Overrides(type, nameof(Engine.Component.OnTriggerStay)) ? 2 : 0)
             | (Lifecycle.Overrides(type, nameof(Engine.Component.OnTriggerExit)) ? 4 : 0)));

    void Send(Collider self, Collider other, ContactKind kind)
    {
        var list = self.GameObject.ComponentList;
        int bit = 1 << (int)kind;
        _dispatch.Clear();
        for (int i = 0; i < list.Count; i++)
            if ((BitsOf(list[i].GetType()) & bit) != 0) _dispatch.Add(list[i]);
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
            ref readonly var s = ref c.Placed();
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
            ref readonly var s = ref c.Placed();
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
            ref readonly var s = ref c.Placed();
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
