using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// Keeps every live shape in a hashed uniform grid across steps (cells about the mean shape size), by its widened
/// bounds: a margin around the shape and room ahead of its last move. A shape that moves within them stays where it
/// is in the grid and keeps its pairs (which are the shapes whose widened bounds meet its own); only a shape that
/// leaves them, or whose trigger flag or layer changed, is moved and looks for new pairs around it, as dynamic trees
/// in physics engines do. Shapes spanning very many cells are kept aside and compared with everything. Ray casts walk the cells along the ray, nearest first, and shape queries
/// read the cells under the probe; when a walk would visit more cells than there are shapes, they test every shape.
///
/// Changes are picked up by <see cref="Sync"/> at every step, and before a query for the shapes under the
/// transforms the world listed as moved and the shapes made since (a shape field, trigger flag or layer set
/// between steps is seen by the next step).
/// </summary>
internal sealed class BroadPhase
{
    // what the pair search reads, kept small and together; the shape and the book-keeping live apart
    struct Hot
    {
        public Vector3 Min, Max;
        /// <summary>The bounds widened a little (and ahead of the last move): the grid and the pair list use these.</summary>
        public Vector3 FatMin, FatMax;
        public int X0, Y0, Z0, X1, Y1, Z1;
        public int Layer, Id;
        public SceneObject? Object;
        public bool Trigger;
        public byte Where;
    }

    struct Proxy
    {
        public Collider? Collider;
        public int Version;
        public bool HasShape;
        public int LargeIndex;
        public float Size;
        public int Stamp;
        public int NextFree;
    }

    const byte NotPlaced = 0, InCells = 1, InLarge = 2;
    const int MaxCellsPerShape = 64;

    struct Cell
    {
        public int X, Y, Z, Head, Count;
    }

    readonly World _world;
    readonly List<Collider> _colliders;
    readonly uint[] _ignoreLayers;

    Proxy[] _proxies = new Proxy[16];
    Hot[] _hot = new Hot[16];
    ShapeData[] _shapes = new ShapeData[16];
    bool[] _dirtyMark = new bool[16];
    int[] _gen = new int[16];
    int _proxyEnd;
    int _freeProxy = -1;
    readonly List<int> _dirty = new();
    readonly List<int> _large = new();
    double _sizeSum;
    int _stamp;

    // the grid: open addressing (linear probing) of cells, each with a linked list of entries
    float _cell, _inv;
    Cell[] _cells = new Cell[64];
    int _cellCount;
    struct Entry
    {
        public int Proxy, Next;
    }
    Entry[] _entries = new Entry[64];
    int _entryEnd, _freeEntry = -1;
    Vector3 _boundsMin, _boundsMax;
    bool _hasBounds;

    // records made or under moved transforms since the last look
    bool[] _moveMark = new bool[16];
    // records whose widened bounds or pair filters changed since the last step: they look for new pairs
    bool[] _searchMark = new bool[16];
    readonly List<int> _searchList = new();
    readonly List<int> _moveList = new();
    int _syncedLayers = -1;

    /// <summary>Every shape counts as changed at the next step (first step, layer matrix changed).</summary>
    public bool AllDirty = true;

    public BroadPhase(World world, List<Collider> colliders, uint[] ignoreLayers)
    {
        _world = world;
        _colliders = colliders;
        _ignoreLayers = ignoreLayers;
    }

    // ---- registration ----

    public void Add(Collider c)
    {
        int p;
        if (_freeProxy >= 0) { p = _freeProxy; _freeProxy = _proxies[p].NextFree; }
        else
        {
            if (_proxyEnd == _proxies.Length)
            {
                int size = _proxyEnd * 2;
                Array.Resize(ref _proxies, size);
                Array.Resize(ref _hot, size);
                Array.Resize(ref _shapes, size);
                Array.Resize(ref _dirtyMark, size);
                Array.Resize(ref _gen, size);
                Array.Resize(ref _moveMark, size);
                Array.Resize(ref _searchMark, size);
            }
            p = _proxyEnd++;
        }
        // a freed record may still be on the changed list with its mark, so it stays listed once
        _proxies[p] = new Proxy { Collider = c, NextFree = -1 };
        _hot[p] = new Hot { Id = c.Id, Object = c.GameObject, Layer = -1 };
        c.Proxy = p;
        MarkDirty(p);
        MarkMoved(p);
    }

    public void Remove(Collider c)
    {
        int p = c.Proxy;
        if (p < 0) return;
        c.Proxy = -1;
        Unplace(p);
        ref var pr = ref _proxies[p];
        if (pr.HasShape) _sizeSum -= pr.Size;
        pr.HasShape = false;
        pr.Collider = null;
        _hot[p].Object = null;
        _gen[p]++;
        pr.NextFree = _freeProxy;
        _freeProxy = p;
    }

    void MarkDirty(int p)
    {
        if (_dirtyMark[p]) return;
        _dirtyMark[p] = true;
        _dirty.Add(p);
    }

    public bool IsDirty(int p) => AllDirty || _dirtyMark[p];

    void MarkSearch(int p)
    {
        if (_searchMark[p]) return;
        _searchMark[p] = true;
        _searchList.Add(p);
    }

    bool NeedsSearch(int p) => AllDirty || _searchMark[p];

    /// <summary>Per record, a count that changes when it is freed, so holders of its number can tell it is no longer theirs.</summary>
    public int[] Generations => _gen;
    public int Generation(int p) => _gen[p];
    /// <summary>Per record, whether its shape changed since the last step.</summary>
    public bool[] DirtyMarks => _dirtyMark;

    /// <summary>Records are numbered below this.</summary>
    public int Capacity => _proxies.Length;

    /// <summary>Forgets which shapes changed, once the step has looked at them.</summary>
    public void ClearDirty()
    {
        for (int i = 0; i < _dirty.Count; i++) _dirtyMark[_dirty[i]] = false;
        _dirty.Clear();
        for (int i = 0; i < _searchList.Count; i++) _searchMark[_searchList[i]] = false;
        _searchList.Clear();
        AllDirty = false;
    }

    // ---- keeping up with the shapes ----

    /// <summary>Before a query: catches up with the shapes moved or made since the last look.</summary>
    void EnsureSynced()
    {
        if (_cell <= 0) Sync();
        else if (_moveList.Count > 0 || _world.MovedTransforms.Count > 0) SyncMoved();
    }

    /// <summary>Marks the shapes under the transforms the world listed as moved (their subtrees moved with them).</summary>
    void TakeMoves()
    {
        var moved = _world.MovedTransforms;
        for (int i = 0; i < moved.Count; i++) MarkMoved(moved[i].GameObject);
        moved.Clear();
        _world.MoveRound++;
    }

    void MarkMoved(SceneObject o)
    {
        if (o.CollidersBelow <= 0) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Proxy: >= 0 } c) MarkMoved(c.Proxy);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) MarkMoved(children[i]);
    }

    void MarkMoved(int p)
    {
        if (_moveMark[p]) return;
        _moveMark[p] = true;
        _moveList.Add(p);
    }

    void ClearMoved()
    {
        for (int i = 0; i < _moveList.Count; i++) _moveMark[_moveList[i]] = false;
        _moveList.Clear();
    }

    /// <summary>
    /// At a step: every live shape is looked at; the ones under moved transforms are placed again, the others only
    /// have their shape fields and trigger flag compared (and their layer, when a layer was set anywhere). The
    /// ones that changed are marked and moved in the grid.
    /// </summary>
    public void Sync()
    {
        TakeMoves();
        bool readLayers = _world.LayerVersion != _syncedLayers;
        _syncedLayers = _world.LayerVersion;
        var colliders = _colliders;
        bool boundsSet = false;
        Vector3 bmin = default, bmax = default;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            int p = c.Proxy;
            Refresh(p, c, _moveMark[p], readLayers);
            ref var h = ref _hot[p];
            if (h.Where == InCells)
            {
                if (!boundsSet) { bmin = h.Min; bmax = h.Max; boundsSet = true; }
                else { bmin = Vector3.Min(bmin, h.Min); bmax = Vector3.Max(bmax, h.Max); }
            }
        }
        ClearMoved();
        _boundsMin = bmin;
        _boundsMax = bmax;
        _hasBounds = boundsSet;

        // pick the cell size again only when the mean shape size has moved a long way from it
        int n = colliders.Count;
        if (n > 0)
        {
            float ideal = MathF.Max((float)(Math.Max(_sizeSum, 0) / n), 1e-3f);
            if (!float.IsFinite(ideal)) ideal = 1f;
            if (_cell <= 0 || ideal > _cell * 2f || ideal < _cell * 0.5f) Rebuild(ideal);
        }
    }

    /// <summary>Between steps, for a query: places again only the shapes moved or made since the last look.</summary>
    void SyncMoved()
    {
        TakeMoves();
        for (int i = 0; i < _moveList.Count; i++)
        {
            int p = _moveList[i];
            var c = _proxies[p].Collider;
            if (c is null) continue;
            Refresh(p, c, moved: true, readLayer: false);
            ref var h = ref _hot[p];
            if (h.Where != InCells) continue;
            // the bounds only grow between steps; a loose box costs a few empty cells on a ray
            if (!_hasBounds) { _boundsMin = h.Min; _boundsMax = h.Max; _hasBounds = true; }
            else { _boundsMin = Vector3.Min(_boundsMin, h.Min); _boundsMax = Vector3.Max(_boundsMax, h.Max); }
        }
        ClearMoved();
    }

    void Refresh(int p, Collider c, bool moved, bool readLayer)
    {
        ref var pr = ref _proxies[p];
        ref var h = ref _hot[p];
        if (moved || !pr.HasShape || c.PlacedVersion != pr.Version || c.FieldsChanged)
        {
            ref readonly var s = ref c.Placed();
            if (!pr.HasShape || c.PlacedVersion != pr.Version)
            {
                bool had = pr.HasShape;
                var moved3 = had ? (s.Min + s.Max - h.Min - h.Max) * 0.5f : Vector3.Zero;
                _shapes[p] = s;
                h.Min = s.Min;
                h.Max = s.Max;
                pr.Version = c.PlacedVersion;
                var e = s.Max - s.Min;
                float size = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
                if (!float.IsFinite(size)) size = 0;
                _sizeSum += size - (had ? pr.Size : 0);
                pr.Size = size;
                pr.HasShape = true;
                MarkDirty(p);
                if (!had || !Inside(h))
                {
                    Widen(ref h, size, moved3);
                    MarkSearch(p);
                    if (_cell > 0) Place(p);
                }
            }
        }
        if (readLayer || h.Layer < 0)
        {
            int layer = c.GameObject.Layer;
            if (layer != h.Layer) { h.Layer = layer; MarkDirty(p); MarkSearch(p); }
        }
        if (c.IsTrigger != h.Trigger)
        {
            h.Trigger = c.IsTrigger;
            MarkDirty(p);
            MarkSearch(p);
        }
    }

    static bool Inside(in Hot h) =>
        h.Min.X >= h.FatMin.X && h.Min.Y >= h.FatMin.Y && h.Min.Z >= h.FatMin.Z &&
        h.Max.X <= h.FatMax.X && h.Max.Y <= h.FatMax.Y && h.Max.Z <= h.FatMax.Z;

    /// <summary>
    /// New widened bounds: a margin of a sixth of the shape's size, and on the side it last moved to, twice that move
    /// (at most its size), so a shape that keeps moving keeps its place in the grid and its pairs for a few steps.
    /// </summary>
    static void Widen(ref Hot h, float size, Vector3 moved)
    {
        var margin = new Vector3(MathF.Max(size * (1f / 6f), 1e-4f));
        var ahead = Vector3.Clamp(moved * 2f, new Vector3(-size), new Vector3(size));
        if (!float.IsFinite(ahead.X + ahead.Y + ahead.Z)) ahead = Vector3.Zero;
        h.FatMin = h.Min - margin + Vector3.Min(ahead, Vector3.Zero);
        h.FatMax = h.Max + margin + Vector3.Max(ahead, Vector3.Zero);
    }

    void Rebuild(float cell)
    {
        _cell = cell;
        _inv = 1f / cell;
        Array.Clear(_cells);
        _cellCount = 0;
        _entryEnd = 0;
        _freeEntry = -1;
        _large.Clear();
        _hasBounds = false;
        for (int p = 0; p < _proxyEnd; p++)
        {
            ref var pr = ref _proxies[p];
            ref var h = ref _hot[p];
            if (pr.Collider is null || !pr.HasShape) continue;
            h.Where = NotPlaced;
            Place(p);
            if (h.Where != InCells) continue;
            if (!_hasBounds) { _boundsMin = h.Min; _boundsMax = h.Max; _hasBounds = true; }
            else { _boundsMin = Vector3.Min(_boundsMin, h.Min); _boundsMax = Vector3.Max(_boundsMax, h.Max); }
        }
    }

    // a hair of padding, so a ray running along a cell boundary still finds a shape whose bounds end on it
    void RangeOf(Vector3 min, Vector3 max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        float pad = _cell * 1e-3f;
        x0 = CellOf(min.X - pad); y0 = CellOf(min.Y - pad); z0 = CellOf(min.Z - pad);
        x1 = CellOf(max.X + pad); y1 = CellOf(max.Y + pad); z1 = CellOf(max.Z + pad);
    }

    /// <summary>Puts the shape in the cells of its current bounds (nothing to do when they are the same cells).</summary>
    void Place(int p)
    {
        ref var pr = ref _hot[p];
        RangeOf(pr.FatMin, pr.FatMax, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        long count = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) * ((long)z1 - z0 + 1);
        bool large = count <= 0 || count > MaxCellsPerShape;
        if (pr.Where == InCells && !large && x0 == pr.X0 && y0 == pr.Y0 && z0 == pr.Z0 && x1 == pr.X1 && y1 == pr.Y1 && z1 == pr.Z1) return;
        if (pr.Where == InLarge && large) return;
        Unplace(p);
        if (large)
        {
            pr.Where = InLarge;
            _proxies[p].LargeIndex = _large.Count;
            _large.Add(p);
            return;
        }
        pr.Where = InCells;
        pr.X0 = x0; pr.Y0 = y0; pr.Z0 = z0; pr.X1 = x1; pr.Y1 = y1; pr.Z1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    AddEntry(x, y, z, p);
    }

    void Unplace(int p)
    {
        ref var pr = ref _hot[p];
        if (pr.Where == InCells)
        {
            for (int x = pr.X0; x <= pr.X1; x++)
                for (int y = pr.Y0; y <= pr.Y1; y++)
                    for (int z = pr.Z0; z <= pr.Z1; z++)
                        RemoveEntry(x, y, z, p);
        }
        else if (pr.Where == InLarge)
        {
            int at = _proxies[p].LargeIndex;
            int last = _large[^1];
            _large[at] = last;
            _proxies[last].LargeIndex = at;
            _large.RemoveAt(_large.Count - 1);
        }
        pr.Where = NotPlaced;
    }

    // ---- the cell table ----

    int CellOf(float v)
    {
        float c = MathF.Floor(v * _inv);
        return c >= 1e9f ? 1_000_000_000 : c <= -1e9f ? -1_000_000_000 : (int)c;
    }

    static int Hash(int x, int y, int z)
    {
        uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(z * 83492791);
        h ^= h >> 16;
        h *= 0x7feb352dU;
        h ^= h >> 15;
        return (int)h;
    }

    int FindCell(int x, int y, int z)
    {
        int mask = _cells.Length - 1;
        int i = Hash(x, y, z) & mask;
        while (true)
        {
            ref var c = ref _cells[i];
            if (c.Count == 0) return -1;
            if (c.X == x && c.Y == y && c.Z == z) return i;
            i = (i + 1) & mask;
        }
    }

    void AddEntry(int x, int y, int z, int p)
    {
        if ((_cellCount + 1) * 2 > _cells.Length) GrowCells();
        int mask = _cells.Length - 1;
        int i = Hash(x, y, z) & mask;
        while (_cells[i].Count != 0 && !(_cells[i].X == x && _cells[i].Y == y && _cells[i].Z == z)) i = (i + 1) & mask;
        ref var c = ref _cells[i];
        if (c.Count == 0)
        {
            c.X = x; c.Y = y; c.Z = z; c.Head = -1;
            _cellCount++;
        }
        int e;
        if (_freeEntry >= 0) { e = _freeEntry; _freeEntry = _entries[e].Next; }
        else
        {
            if (_entryEnd == _entries.Length) Array.Resize(ref _entries, _entryEnd * 2);
            e = _entryEnd++;
        }
        _entries[e] = new Entry { Proxy = p, Next = c.Head };
        c.Head = e;
        c.Count++;
    }

    void RemoveEntry(int x, int y, int z, int p)
    {
        int i = FindCell(x, y, z);
        if (i < 0) return;
        ref var c = ref _cells[i];
        for (int e = c.Head, prev = -1; e >= 0; prev = e, e = _entries[e].Next)
        {
            if (_entries[e].Proxy != p) continue;
            if (prev < 0) c.Head = _entries[e].Next; else _entries[prev].Next = _entries[e].Next;
            _entries[e].Next = _freeEntry;
            _freeEntry = e;
            c.Count--;
            break;
        }
        if (c.Count == 0) DeleteCell(i);
    }

    // linear probing without tombstones: later cells of the run move back into the hole
    void DeleteCell(int i)
    {
        int mask = _cells.Length - 1;
        int j = i;
        while (true)
        {
            j = (j + 1) & mask;
            ref var cj = ref _cells[j];
            if (cj.Count == 0) break;
            int home = Hash(cj.X, cj.Y, cj.Z) & mask;
            bool stays = i <= j ? (i < home && home <= j) : (i < home || home <= j);
            if (stays) continue;
            _cells[i] = cj;
            i = j;
        }
        _cells[i] = default;
        _cellCount--;
    }

    void GrowCells()
    {
        var old = _cells;
        _cells = new Cell[old.Length * 2];
        int mask = _cells.Length - 1;
        foreach (var c in old)
        {
            if (c.Count == 0) continue;
            int i = Hash(c.X, c.Y, c.Z) & mask;
            while (_cells[i].Count != 0) i = (i + 1) & mask;
            _cells[i] = c;
        }
    }

    // ---- pairs ----

    /// <summary>
    /// Whether the two shapes are a pair to keep: a trigger on one side, layers that meet, other objects, widened
    /// bounds that overlap; and in overlap whether they touch now.
    /// </summary>
    public bool Near(int pa, int pb, out bool overlap)
    {
        ref var a = ref _hot[pa];
        ref var b = ref _hot[pb];
        overlap = false;
        if (!a.Trigger && !b.Trigger) return false;
        if ((_ignoreLayers[a.Layer] & (1u << b.Layer)) != 0) return false;
        if (!FatOverlap(a, b) || ReferenceEquals(a.Object, b.Object)) return false;
        overlap = BoundsOverlap(a, b) && Geometry.Overlap(_shapes[pa], _shapes[pb]);
        return true;
    }

    /// <summary>
    /// Adds to added every pair to keep (see <see cref="Near"/>) with a side whose widened bounds or filters changed,
    /// whose key is not in known (the known pairs are tested again by the caller). Each pair is looked at once: by
    /// the changed side with the higher record when both changed, in the cell where both shapes' cells begin.
    /// </summary>
    public void FindNewPairs(PairKeySet known, List<ContactPair> added)
    {
        if (AllDirty)
        {
            for (int p = 0; p < _proxyEnd; p++)
                if (_hot[p].Object is not null) FindNewPairs(p, known, added);
        }
        else
        {
            for (int i = 0; i < _searchList.Count; i++)
                if (_hot[_searchList[i]].Object is not null) FindNewPairs(_searchList[i], known, added);
        }
    }

    static bool FatOverlap(in Hot a, in Hot b) =>
        a.FatMin.X < b.FatMax.X && b.FatMin.X < a.FatMax.X &&
        a.FatMin.Y < b.FatMax.Y && b.FatMin.Y < a.FatMax.Y &&
        a.FatMin.Z < b.FatMax.Z && b.FatMin.Z < a.FatMax.Z;

    static bool BoundsOverlap(in Hot a, in Hot b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X &&
        a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y &&
        a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;

    void FindNewPairs(int d, PairKeySet known, List<ContactPair> added)
    {
        ref var pd = ref _hot[d];
        bool all = AllDirty;
        if (pd.Where == InCells)
        {
            for (int x = pd.X0; x <= pd.X1; x++)
                for (int y = pd.Y0; y <= pd.Y1; y++)
                    for (int z = pd.Z0; z <= pd.Z1; z++)
                    {
                        int ci = FindCell(x, y, z);
                        if (ci < 0) continue;
                        for (int e = _cells[ci].Head; e >= 0; e = _entries[e].Next)
                        {
                            int j = _entries[e].Proxy;
                            if (j == d || (j < d && (all || _searchMark[j]))) continue;
                            ref var pj = ref _hot[j];
                            if (!FatOverlap(pd, pj)) continue;
                            if (Math.Max(pd.X0, pj.X0) != x || Math.Max(pd.Y0, pj.Y0) != y || Math.Max(pd.Z0, pj.Z0) != z) continue;
                            Consider(d, j, known, added);
                        }
                    }
            // the big ones that did not change; a changed big one looks for its own pairs
            for (int i = 0; i < _large.Count; i++)
                if (!NeedsSearch(_large[i])) Consider(d, _large[i], known, added);
        }
        else if (pd.Where == InLarge)
        {
            for (int j = 0; j < _proxyEnd; j++)
            {
                ref var pj = ref _hot[j];
                if (j == d || pj.Object is null || pj.Where == NotPlaced) continue;
                if (pj.Where == InLarge && j < d && NeedsSearch(j)) continue;
                Consider(d, j, known, added);
            }
        }
    }

    void Consider(int pa, int pb, PairKeySet known, List<ContactPair> added)
    {
        ref var a = ref _hot[pa];
        ref var b = ref _hot[pb];
        if (!a.Trigger && !b.Trigger) return;
        if ((_ignoreLayers[a.Layer] & (1u << b.Layer)) != 0) return;
        if (!FatOverlap(a, b)) return;
        if (ReferenceEquals(a.Object, b.Object)) return;
        if (known.Contains(ContactPair.KeyOf(a.Id, b.Id))) return;
        bool overlap = BoundsOverlap(a, b) && Geometry.Overlap(_shapes[pa], _shapes[pb]);
        if (a.Id > b.Id) (pa, pb) = (pb, pa);
        added.Add(new ContactPair
        {
            Key = ContactPair.KeyOf(a.Id, b.Id),
            A = _proxies[pa].Collider!,
            B = _proxies[pb].Collider!,
            ProxyA = pa,
            ProxyB = pb,
            GenA = _gen[pa],
            GenB = _gen[pb],
            Near = true,
            Overlap = overlap,
        });
    }

    // ---- queries ----

    static bool Passes(Collider c, int layerMask, bool hitTriggers) =>
        (hitTriggers || !c.IsTrigger) && (layerMask & (1 << c.GameObject.Layer)) != 0 && c.IsActiveAndEnabled;

    /// <summary>
    /// The nearest hit (all == null; on equal distances the lower id) or every hit into all (unsorted). d is
    /// normalised, maxDistance at least 0.
    /// </summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxDistance, int layerMask, bool hitTriggers, List<RaycastHit>? all, out RaycastHit hit)
    {
        EnsureSynced();
        var ray = new RayQuery
        {
            O = o,
            D = d,
            Inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z),
            MaxDistance = maxDistance,
            Mask = layerMask,
            HitTriggers = hitTriggers,
            All = all,
            Best = float.PositiveInfinity
        };
        _stamp++;
        for (int i = 0; i < _large.Count; i++) TestRay(_large[i], ref ray);
        if (_hasBounds && _cell > 0) WalkRay(ref ray);
        hit = ray.Hit;
        return ray.Found;
    }

    struct RayQuery
    {
        public Vector3 O, D, Inv;
        public float MaxDistance, Best;
        public int Mask;
        public bool HitTriggers, Found;
        public List<RaycastHit>? All;
        public RaycastHit Hit;
    }

    void TestRay(int p, ref RayQuery q)
    {
        ref var pr = ref _proxies[p];
        if (pr.Stamp == _stamp) return;
        pr.Stamp = _stamp;
        var c = pr.Collider!;
        if (!Passes(c, q.Mask, q.HitTriggers)) return;
        ref readonly var s = ref c.Placed();
        float limit = q.All is null ? MathF.Min(q.MaxDistance, q.Best) : q.MaxDistance;
        if (!Geometry.RayBounds(q.O, q.Inv, s.Min, s.Max, limit)) return;
        if (!Geometry.Raycast(s, q.O, q.D, out var t, out var n) || t > q.MaxDistance) return;
        if (q.All is not null) { q.All.Add(new RaycastHit(c, q.O + q.D * t, n, t)); return; }
        if (t > q.Best || (t == q.Best && c.Id > q.Hit.Collider.Id)) return;
        q.Best = t;
        q.Hit = new RaycastHit(c, q.O + q.D * t, n, t);
        q.Found = true;
    }

    /// <summary>Visits the cells along the ray, nearest first (3D DDA), stopping past the nearest hit.</summary>
    void WalkRay(ref RayQuery q)
    {
        // clip the ray to the bounds of everything in the cells
        float t0 = 0, t1 = q.MaxDistance;
        if (!Clip(q.O.X, q.Inv.X, _boundsMin.X, _boundsMax.X, ref t0, ref t1)
            || !Clip(q.O.Y, q.Inv.Y, _boundsMin.Y, _boundsMax.Y, ref t0, ref t1)
            || !Clip(q.O.Z, q.Inv.Z, _boundsMin.Z, _boundsMax.Z, ref t0, ref t1)) return;
        var start = q.O + q.D * t0;
        float span = float.IsFinite(t1) ? (t1 - t0) * _inv : float.PositiveInfinity;
        float cellsOnRay = span * (MathF.Abs(q.D.X) + MathF.Abs(q.D.Y) + MathF.Abs(q.D.Z)) + 3f;
        float far = MathF.Max(MathF.Max(MathF.Abs(start.X), MathF.Abs(start.Y)), MathF.Abs(start.Z)) * _inv;
        if (!(cellsOnRay <= Math.Max(64, _colliders.Count)) || !(far < 1e8f))
        {
            // a long walk through mostly empty cells costs more than testing every shape
            for (int p = 0; p < _proxyEnd; p++)
                if (_hot[p].Object is not null && _hot[p].Where == InCells) TestRay(p, ref q);
            return;
        }
        int x = CellOf(start.X), y = CellOf(start.Y), z = CellOf(start.Z);
        Axis(q.D.X, start.X, x, t0, out int sx, out float nextX, out float deltaX);
        Axis(q.D.Y, start.Y, y, t0, out int sy, out float nextY, out float deltaY);
        Axis(q.D.Z, start.Z, z, t0, out int sz, out float nextZ, out float deltaZ);
        float enter = t0;
        int limit = (int)cellsOnRay + 3;
        for (int step = 0; step <= limit; step++)
        {
            if (q.All is null && q.Found && q.Best < enter) return;
            int ci = FindCell(x, y, z);
            if (ci >= 0)
                for (int e = _cells[ci].Head; e >= 0; e = _entries[e].Next) TestRay(_entries[e].Proxy, ref q);
            if (nextX <= nextY && nextX <= nextZ) { enter = nextX; x += sx; nextX += deltaX; }
            else if (nextY <= nextZ) { enter = nextY; y += sy; nextY += deltaY; }
            else { enter = nextZ; z += sz; nextZ += deltaZ; }
            if (enter > t1) return;
        }
    }

    static bool Clip(float o, float inv, float min, float max, ref float t0, ref float t1)
    {
        float a = (min - o) * inv, b = (max - o) * inv;
        if (float.IsNaN(a) || float.IsNaN(b))
        {
            // the ray runs in the slab's plane: inside or out for its whole length
            return o >= min && o <= max;
        }
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    void Axis(float d, float start, int cell, float t0, out int step, out float next, out float delta)
    {
        if (d > 0) { step = 1; next = t0 + ((cell + 1) * _cell - start) / d; delta = _cell / d; }
        else if (d < 0) { step = -1; next = t0 + (cell * _cell - start) / d; delta = -_cell / d; }
        else { step = 0; next = float.PositiveInfinity; delta = float.PositiveInfinity; }
    }

    /// <summary>Live shapes on the mask that overlap the probe, into result (unsorted).</summary>
    public void Overlap(in ShapeData probe, int layerMask, bool hitTriggers, List<Collider> result)
    {
        EnsureSynced();
        _stamp++;
        for (int i = 0; i < _large.Count; i++) TestOverlap(_large[i], probe, layerMask, hitTriggers, result);
        if (_cell <= 0) return;
        RangeOf(probe.Min, probe.Max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        long count = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) * ((long)z1 - z0 + 1);
        if (count <= 0 || count > Math.Max(64, _colliders.Count))
        {
            for (int p = 0; p < _proxyEnd; p++)
                if (_hot[p].Object is not null && _hot[p].Where == InCells) TestOverlap(p, probe, layerMask, hitTriggers, result);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    int ci = FindCell(x, y, z);
                    if (ci < 0) continue;
                    for (int e = _cells[ci].Head; e >= 0; e = _entries[e].Next)
                        TestOverlap(_entries[e].Proxy, probe, layerMask, hitTriggers, result);
                }
    }

    void TestOverlap(int p, in ShapeData probe, int layerMask, bool hitTriggers, List<Collider> result)
    {
        ref var pr = ref _proxies[p];
        if (pr.Stamp == _stamp) return;
        pr.Stamp = _stamp;
        var c = pr.Collider!;
        if (!Passes(c, layerMask, hitTriggers)) return;
        ref readonly var s = ref c.Placed();
        if (Geometry.BoundsOverlap(probe, s) && Geometry.Overlap(probe, s)) result.Add(c);
    }
}
