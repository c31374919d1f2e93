namespace MergeMarch.Engine;

/// <summary>
/// Tells the shapes' components about their contacts after each step's overlap search: exits first, then enters
/// and stays, pair by pair in key order (shape ids, i.e. first-enable order), each side's components first on the
/// lower id's object. See <see cref="PhysicsWorld"/> for the rules.
/// </summary>
internal sealed class ContactDispatcher
{
    Dictionary<long, ContactPair> _touching = new(PairKeyComparer.Instance);
    Dictionary<long, ContactPair> _next = new(PairKeyComparer.Instance);
    readonly List<long> _keys = new();
    readonly List<Component> _listeners = new();

    /// <summary>Pairs that were touching after the last dispatch.</summary>
    public int TouchingCount => _touching.Count;

    public void Dispatch(Dictionary<long, ContactPair> overlaps)
    {
        _next.Clear();

        // exits: pairs that no longer overlap, or lost a side
        _keys.Clear();
        foreach (var k in _touching.Keys) _keys.Add(k);
        _keys.Sort();
        foreach (var k in _keys)
        {
            var p = _touching[k];
            if (overlaps.ContainsKey(k) && p.A.IsLive && p.B.IsLive) { _next[k] = p; continue; }
            if (p.ToldA && p.A.IsLive) Send(p.A, p.B, ContactKind.Exit);
            if (p.ToldB && p.B.IsLive) Send(p.B, p.A, ContactKind.Exit);
        }

        // enters and stays, in pair order
        _keys.Clear();
        foreach (var k in overlaps.Keys) _keys.Add(k);
        _keys.Sort();
        foreach (var k in _keys)
        {
            if (!_next.TryGetValue(k, out var p)) p = overlaps[k];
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
        (byte)((Lifecycle.Overrides(type, nameof(Component.OnTriggerEnter)) ? 1 : 0)
             | (Lifecycle.Overrides(type, nameof(Component.OnTriggerStay)) ? 2 : 0)
             | (Lifecycle.Overrides(type, nameof(Component.OnTriggerExit)) ? 4 : 0)));

    void Send(Collider self, Collider other, ContactKind kind)
    {
        var list = self.GameObject.ComponentList;
        int bit = 1 << (int)kind;
        _listeners.Clear();
        for (int i = 0; i < list.Count; i++)
            if ((BitsOf(list[i].GetType()) & bit) != 0) _listeners.Add(list[i]);
        // nothing else fills this buffer while the callbacks run: steps do not nest
        for (int i = 0; i < _listeners.Count; i++) Deliver(_listeners[i], self, other, kind);
        _listeners.Clear();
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
}
