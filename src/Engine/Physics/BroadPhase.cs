namespace MergeMarch.Engine;

/// <summary>
/// Finds the overlapping pairs among the live shapes: every shape's bounds go into the cells of a uniform grid
/// (cells about twice the mean shape size, hashed into a table), and only shapes sharing a cell are compared, each
/// pair once, in the cell where both bounds begin. Shapes spanning very many cells are compared with everything
/// instead. For shapes of similar size the cost grows with their number, not its square. Only pairs with a trigger
/// on one side and layers that are not told to ignore each other are kept.
/// </summary>
internal sealed class BroadPhase
{
    // buffers kept between steps so a warm step allocates nothing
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

    readonly List<Collider> _colliders;
    readonly uint[] _ignoreLayers;

    /// <summary>The overlapping pairs found by the last <see cref="FindOverlaps"/>, by pair key.</summary>
    public readonly Dictionary<long, ContactPair> Overlaps = new(PairKeyComparer.Instance);

    /// <param name="colliders">The world's live shapes.</param>
    /// <param name="ignoreLayers">Per layer, the bits of the layers it passes through.</param>
    public BroadPhase(List<Collider> colliders, uint[] ignoreLayers)
    {
        _colliders = colliders;
        _ignoreLayers = ignoreLayers;
    }

    public void FindOverlaps()
    {
        Overlaps.Clear();
        var colliders = _colliders;
        int n = colliders.Count;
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
            var c = colliders[i];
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
        Overlaps[ContactPair.Key(ca, cb)] = ContactPair.Of(ca, cb);
    }

    static int CellOf(float v, float inv)
    {
        float c = MathF.Floor(v * inv);
        return c >= 1e9f ? 1_000_000_000 : c <= -1e9f ? -1_000_000_000 : (int)c;
    }

    static int Hash(int x, int y, int z) => (x * 73856093) ^ (y * 19349663) ^ (z * 83492791);
}
