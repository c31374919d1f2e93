namespace MergeMarch.Engine;

/// <summary>
/// An event bus keyed by the exact message type. Sending is synchronous, in registration order; a handler may
/// send, register or unregister during a send (the send works on a snapshot and skips handlers removed meanwhile).
/// An exception in a handler travels back to the sender.
/// </summary>
public sealed class TypeEventSystem
{
    /// <summary>The process-wide bus.</summary>
    public static readonly TypeEventSystem Global = new();

    interface IHandlers
    {
        void Clear();
    }

    sealed class Handlers<T> : IHandlers
    {
        public sealed class Entry(Action<T> handler)
        {
            public readonly Action<T> Handler = handler;
            public Unregistration? Token;
        }

        public readonly List<Entry> Entries = new();
        Entry[] _snapshot = [];
        bool _dirty = true;
        int _sending;

        public void Add(Entry e) { Entries.Add(e); _dirty = true; }
        public void Remove(Entry e) { if (Entries.Remove(e)) _dirty = true; }
        public void Clear() { Entries.Clear(); _dirty = true; }

        public void Send(T msg)
        {
            // reuse the snapshot while nothing changed, so a steady send allocates nothing
            Entry[] snap;
            if (_sending > 0 || _dirty) { snap = Entries.ToArray(); if (_sending == 0) { _snapshot = snap; _dirty = false; } }
            else snap = _snapshot;
            _sending++;
            try
            {
                foreach (var e in snap)
                {
                    if (e.Token!.IsDead)
                    {
                        if (!e.Token.IsUnregistered) e.Token.UnRegister();
                        continue;
                    }
                    e.Handler(msg);
                }
            }
            finally { _sending--; }
        }
    }

    readonly Dictionary<Type, IHandlers> _byType = new();

    Handlers<T> Get<T>()
    {
        if (!_byType.TryGetValue(typeof(T), out var h)) _byType[typeof(T)] = h = new Handlers<T>();
        return (Handlers<T>)h;
    }

    public void Send<T>() where T : new() => Send(new T());

    public void Send<T>(T msg)
    {
        if (_byType.TryGetValue(typeof(T), out var h)) ((Handlers<T>)h).Send(msg);
    }

    public IUnregister Register<T>(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var hs = Get<T>();
        var e = new Handlers<T>.Entry(handler);
        e.Token = new Unregistration(() => hs.Remove(e));
        hs.Add(e);
        return e.Token;
    }

    /// <summary>Removes the latest registration of this handler for T.</summary>
    public void UnRegister<T>(Action<T> handler)
    {
        if (!_byType.TryGetValue(typeof(T), out var h)) return;
        var list = ((Handlers<T>)h).Entries;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Handler.Equals(handler)) { list[i].Token!.UnRegister(); return; }
    }

    public int HandlerCount<T>() =>
        _byType.TryGetValue(typeof(T), out var h) ? ((Handlers<T>)h).Entries.Count(e => !e.Token!.IsDead) : 0;

    /// <summary>Drops every handler (tests; a fresh process state).</summary>
    public void Clear()
    {
        foreach (var h in _byType.Values) h.Clear();
        _byType.Clear();
    }
}
