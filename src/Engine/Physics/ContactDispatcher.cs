namespace MergeMarch.Engine;

/// <summary>
/// The pairs of shapes near each other (widened bounds that meet), kept across steps in key order (shape ids, i.e.
/// first-enable order), whether each overlaps, and the telling of their contacts: exits first, then enters and
/// stays for the overlapping ones, pair by pair in that order, each side's components first on the lower id's
/// object. A step tests again only the pairs with a changed shape and adds the new ones the broad phase finds around
/// the shapes that left their widened bounds. See <see cref="PhysicsWorld"/> for the rules.
/// </summary>
internal sealed class ContactDispatcher
{
    readonly World _world;
    ContactPair[] _pairs = new ContactPair[64];
    ContactPair[] _spare = new ContactPair[64];
    int _count;
    int _touching;
    readonly PairKeySet _known = new();
    readonly List<ContactPair> _added = new();
    readonly List<Component> _listeners = new();
    BroadPhase _broadPhase = null!;

    // per broad-phase record: whether its shape is live and which callbacks its object listens for, read once
    // per pass instead of once per pair; any callback may change either, so each one starts a new pass
    struct Side
    {
        public int Gen, LiveEpoch, ListenerVersion;
        public bool Live;
        public byte Listeners;
    }
    Side[] _sides = new Side[16];
    int _epoch;

    public ContactDispatcher(World world) => _world = world;

    /// <summary>Pairs that were touching after the last dispatch.</summary>
    public int TouchingCount => _touching;

    /// <summary>Brings the pairs up to date with the broad phase's changed shapes.</summary>
    public void Update(BroadPhase broadPhase)
    {
        _broadPhase = broadPhase;
        var gens = broadPhase.Generations;
        var dirty = broadPhase.DirtyMarks;
        bool all = broadPhase.AllDirty;
        var pairs = _pairs;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref pairs[i];
            if ((gens[e.ProxyA] != e.GenA && !Resolve(e.A, ref e.ProxyA, ref e.GenA))
                || (gens[e.ProxyB] != e.GenB && !Resolve(e.B, ref e.ProxyB, ref e.GenB))) e.Near = e.Overlap = false;
            else if (all || dirty[e.ProxyA] || dirty[e.ProxyB]) e.Near = broadPhase.Near(e.ProxyA, e.ProxyB, out e.Overlap);
        }
        _added.Clear();
        broadPhase.FindNewPairs(_known, _added);
        broadPhase.ClearDirty();
        if (_added.Count > 0) MergeAdded();
    }

    // a side that left the broad phase since has lost its record; one that came back has a new (changed) one
    bool Resolve(Collider c, ref int proxy, ref int gen)
    {
        if (c.Proxy < 0) return false;
        proxy = c.Proxy;
        gen = _broadPhase.Generation(proxy);
        return true;
    }

    // a record number and generation stand for one registration of one shape, so the cache needs no other check
    bool Live(Collider c, int proxy, int gen)
    {
        ref var s = ref _sides[proxy];
        if (s.Gen != gen) s = new Side { Gen = gen, LiveEpoch = -1, ListenerVersion = -1 };
        if (s.LiveEpoch != _epoch)
        {
            s.Live = c.IsLive;
            s.LiveEpoch = _epoch;
        }
        return s.Live;
    }

    bool LiveA(in ContactPair e) => Live(e.A, e.ProxyA, e.GenA);
    bool LiveB(in ContactPair e) => Live(e.B, e.ProxyB, e.GenB);

    void MergeAdded()
    {
        _added.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        int total = _count + _added.Count;
        if (_spare.Length < total) _spare = new ContactPair[Math.Max(total, _spare.Length * 2)];
        int i = 0, j = 0, k = 0;
        while (i < _count && j < _added.Count)
            _spare[k++] = _pairs[i].Key < _added[j].Key ? _pairs[i++] : _added[j++];
        while (i < _count) _spare[k++] = _pairs[i++];
        while (j < _added.Count) _spare[k++] = _added[j++];
        for (j = 0; j < _added.Count; j++) _known.Add(_added[j].Key);
        Array.Clear(_pairs, 0, _count);
        (_pairs, _spare) = (_spare, _pairs);
        _count = total;
        _added.Clear();
    }

    public void Dispatch()
    {
        if (_sides.Length < _broadPhase.Capacity) Array.Resize(ref _sides, _broadPhase.Capacity);
        _epoch++;

        // exits: pairs that no longer overlap, or lost a side
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _pairs[i];
            if (!e.ToldA && !e.ToldB) continue;
            if (e.Overlap && LiveA(e) && LiveB(e)) continue;
            bool toldA = e.ToldA, toldB = e.ToldB;
            // a pair still overlapping starts again from nothing told
            e.ToldA = e.ToldB = false;
            if (toldA && LiveA(e)) Send(e.A, e.ProxyA, e.GenA, e.B, ContactKind.Exit);
            if (toldB && LiveB(e)) Send(e.B, e.ProxyB, e.GenB, e.A, ContactKind.Exit);
        }

        // enters and stays, in pair order; the pairs no longer near are dropped on the way, the others stay,
        // overlapping or not, told or not
        int w = 0;
        _touching = 0;
        for (int i = 0; i < _count; i++)
        {
            if (!_pairs[i].Near)
            {
                _known.Remove(_pairs[i].Key);
                continue;
            }
            ref var e = ref _pairs[i];
            if (!e.Overlap)
            {
                if (w != i) _pairs[w] = e;
                w++;
                continue;
            }
            int epoch = _epoch;
            bool live = LiveA(e) && LiveB(e);
            if (live)
            {
                Send(e.A, e.ProxyA, e.GenA, e.B, e.ToldA ? ContactKind.Stay : ContactKind.Enter);
                e.ToldA = true;
                // a callback ran: anything may have changed
                if (_epoch != epoch) live = LiveA(e) && LiveB(e);
            }
            if (live)
            {
                Send(e.B, e.ProxyB, e.GenB, e.A, e.ToldB ? ContactKind.Stay : ContactKind.Enter);
                e.ToldB = true;
            }
            if (e.ToldA || e.ToldB) _touching++;
            if (w != i) _pairs[w] = e;
            w++;
        }
        Array.Clear(_pairs, w, _count - w);
        _count = w;
    }

    enum ContactKind { Enter, Stay, Exit }

    // which contact callbacks a component type overrides, one bit per kind
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> ListenerBits = new();

    static byte BitsOf(Type t) => ListenerBits.GetOrAdd(t, static type =>
        (byte)((Lifecycle.Overrides(type, nameof(Component.OnTriggerEnter)) ? 1 : 0)
             | (Lifecycle.Overrides(type, nameof(Component.OnTriggerStay)) ? 2 : 0)
             | (Lifecycle.Overrides(type, nameof(Component.OnTriggerExit)) ? 4 : 0)));

    static byte ListenersOf(Collider c)
    {
        var list = c.GameObject.ComponentList;
        byte bits = 0;
        for (int i = 0; i < list.Count; i++) bits |= BitsOf(list[i].GetType());
        return bits;
    }

    /// <summary>The callbacks the shape's object has listeners for, kept until the tree (and so its components) changes.</summary>
    byte ListenersOf(Collider c, int proxy, int gen)
    {
        ref var s = ref _sides[proxy];
        if (s.Gen != gen) s = new Side { Gen = gen, LiveEpoch = -1, ListenerVersion = -1 };
        int version = _world.TreeVersion;
        if (s.ListenerVersion != version)
        {
            s.Listeners = ListenersOf(c);
            s.ListenerVersion = version;
        }
        return s.Listeners;
    }

    void Send(Collider self, int proxy, int gen, Collider other, ContactKind kind)
    {
        int bit = 1 << (int)kind;
        if ((ListenersOf(self, proxy, gen) & bit) == 0) return;
        var list = self.GameObject.ComponentList;
        _listeners.Clear();
        for (int i = 0; i < list.Count; i++)
            if ((BitsOf(list[i].GetType()) & bit) != 0) _listeners.Add(list[i]);
        // nothing else fills this buffer while the callbacks run: steps do not nest
        for (int i = 0; i < _listeners.Count; i++) Deliver(_listeners[i], self, other, kind);
        _listeners.Clear();
    }

    void Deliver(Component c, Collider self, Collider other, ContactKind kind)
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
        finally
        {
            _epoch++;
        }
    }
}
