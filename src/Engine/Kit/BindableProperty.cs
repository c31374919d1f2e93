namespace MergeMarch.Engine;

/// <summary>
/// An observable value. Setting <see cref="Value"/> notifies the handlers, in registration order, only when the
/// value really changes (default equality, so NaN equals NaN). Handlers added or removed while it notifies take
/// effect from the next change.
/// </summary>
public sealed class BindableProperty<T>
{
    sealed class Entry(Action<T> handler)
    {
        public readonly Action<T> Handler = handler;
        public Unregistration? Token;
    }

    T _value;
    readonly List<Entry> _entries = new();
    // the handlers as of the last change of the list, reused while it stays the same: a coin total changes at every kill
    Entry[] _snapshot = [];
    bool _dirty = true;
    int _notifying;

    public BindableProperty(T value = default!) => _value = value;

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            _value = value;
            Notify(value);
        }
    }

    /// <summary>Number of live handlers.</summary>
    public int HandlerCount => _entries.Count(e => e.Token is null || !e.Token.IsDead);

    public void SetValueWithoutEvent(T value) => _value = value;

    public IUnregister Register(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var e = new Entry(handler);
        e.Token = new Unregistration(() => { if (_entries.Remove(e)) _dirty = true; });
        _entries.Add(e);
        _dirty = true;
        return e.Token;
    }

    /// <summary>Calls the handler at once with the current value, then registers it.</summary>
    public IUnregister RegisterWithInitValue(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handler(_value);
        return Register(handler);
    }

    /// <summary>Removes the latest registration of this handler.</summary>
    public void UnRegister(Action<T> handler)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Handler.Equals(handler)) { _entries[i].Token!.UnRegister(); return; }
    }

    void Notify(T value)
    {
        if (_entries.Count == 0) return;
        Entry[] snapshot;
        if (_notifying > 0 || _dirty)
        {
            snapshot = _entries.ToArray();
            if (_notifying == 0) { _snapshot = snapshot; _dirty = false; }
        }
        else snapshot = _snapshot;
        _notifying++;
        try
        {
            foreach (var e in snapshot)
            {
                if (e.Token!.IsDead)
                {
                    if (!e.Token.IsUnregistered) e.Token.UnRegister();
                    continue;
                }
                e.Handler(value);
            }
        }
        finally { _notifying--; }
    }

    public override string ToString() => _value?.ToString() ?? "";

    public static implicit operator T(BindableProperty<T> p) => p.Value;
}
