using System.Collections;

namespace MergeMarch.Engine;

/// <summary>Something a routine can wait on: it keeps waiting while this is true.</summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}

/// <summary>Waits scaled seconds (or unscaled ones).</summary>
public sealed class WaitSeconds(float seconds, bool unscaled = false) : IWaitable
{
    float _left = seconds;
    internal void Tick(float scaled, float unscaledDt) => _left -= unscaled ? unscaledDt : scaled;
    public bool KeepWaiting => _left > 0;
}

public sealed class WaitUntil(Func<bool> condition) : IWaitable
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWaitable
{
    public bool KeepWaiting => condition();
}

/// <summary>Waits this many frames (a plain <c>yield return null</c> waits one).</summary>
public sealed class WaitFrames(int frames) : IWaitable
{
    int _left = frames;
    public bool KeepWaiting => --_left > 0;
}

/// <summary>A resumable routine owned by a component.</summary>
public sealed class Routine : IWaitable
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal long StartedFrame;
    public Component Owner { get; }
    public bool IsDone { get; internal set; }
    public bool KeepWaiting => !IsDone;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }
}

/// <summary>Runs routines after the per-frame steps; a routine stops when its object is deactivated.</summary>
public sealed class Routines
{
    readonly World _world;
    readonly List<Routine> _live = new();
    readonly List<Routine> _buffer = new();

    internal Routines(World world) => _world = world;

    public int Count => _live.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { StartedFrame = _world.TimeState.FrameCount };
        _live.Add(r);
        MoveNext(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        r.IsDone = true;
        _live.Remove(r);
    }

    internal void StopAll(Component owner)
    {
        for (int i = _live.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_live[i].Owner, owner)) { _live[i].IsDone = true; _live.RemoveAt(i); }
    }

    internal void StopAllOn(SceneObject o)
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var r = _live[i];
            if (ReferenceEquals(r.Owner.GameObject, o)) { r.IsDone = true; _live.RemoveAt(i); }
        }
    }

    internal void Advance()
    {
        var t = _world.TimeState;
        _buffer.Clear();
        _buffer.AddRange(_live);
        foreach (var r in _buffer)
        {
            if (r.IsDone) continue;
            if (r.StartedFrame == t.FrameCount) continue; // its first part ran this frame
            if (r.Waiting is WaitSeconds ws) ws.Tick(t.DeltaTime, t.UnscaledDeltaTime);
            if (r.Waiting is IWaitable w && w.KeepWaiting) continue;
            MoveNext(r);
        }
        _buffer.Clear();
    }

    void MoveNext(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.Stack.Count == 0) { Finish(r); return; }
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {r.Owner}");
                Finish(r);
                return;
            }
            if (!more) { r.Stack.Pop(); r.Waiting = null; continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
            r.Waiting = y;
            return;
        }
    }

    void Finish(Routine r)
    {
        r.IsDone = true;
        _live.Remove(r);
    }
}

/// <summary>A one-shot action waiting on its object's clock.</summary>
public sealed class DelayedAction
{
    internal float Left;
    internal Action? Action;
    internal Component? Owner;
    public bool IsDone => Action is null;
    public void Cancel() => Action = null;
}

/// <summary>Advances the delayed actions of one object in its per-frame step, so they pause while it is inactive.</summary>
public sealed class DelayedActionRunner : Component
{
    /// <summary>
    /// One waiting action: either the cancellable form, whose action and time left live on its handle, or the
    /// form with a state argument, held here whole so that starting one allocates nothing once the list is warm.
    /// </summary>
    struct Item
    {
        public DelayedAction? Handle;
        public float Left;
        public Component? Owner;
        public Delegate? Action;
        public object? State;
        public Action<Delegate, object>? Call;
        public bool Done;
    }

    readonly List<Item> _items = new();

    internal void Reserve(int count) => _items.EnsureCapacity(_items.Count + Math.Max(0, count));

    static float Seconds(float seconds) => float.IsFinite(seconds) ? seconds : 0;

    internal DelayedAction Add(Component owner, float seconds, Action action)
    {
        var d = new DelayedAction { Left = Seconds(seconds), Action = action, Owner = owner };
        _items.Add(new Item { Handle = d });
        return d;
    }

    internal void Add<T>(Component owner, float seconds, Action<T> action, T state) where T : class =>
        _items.Add(new Item { Left = Seconds(seconds), Owner = owner, Action = action, State = state, Call = Invoker<T>.Call });

    static class Invoker<T> where T : class
    {
        public static readonly Action<Delegate, object> Call = static (action, state) => ((Action<T>)action)((T)state);
    }

    protected internal override void OnUpdate()
    {
        // most objects that can hold delayed actions hold none most of the time
        if (_items.Count == 0) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Handle is { } d)
            {
                if (d.Action is null) continue;
                if (d.Owner is { } o && o.IsDestroyed) { d.Action = null; continue; }
                d.Left -= dt;
                if (d.Left > 0) continue;
                var a = d.Action;
                d.Action = null;
                try { a(); }
                catch (Exception e) { Log.Exception(e, $"delayed action on '{GameObject.Path}'"); }
                continue;
            }
            if (it.Done) continue;
            if (it.Owner is { } owner && owner.IsDestroyed) { _items[i] = default(Item) with { Done = true }; continue; }
            it.Left -= dt;
            if (it.Left > 0) { _items[i] = it; continue; }
            // marked before the call: the action may add to this list
            _items[i] = default(Item) with { Done = true };
            try { it.Call!(it.Action!, it.State!); }
            catch (Exception e) { Log.Exception(e, $"delayed action on '{GameObject.Path}'"); }
        }
        _items.RemoveAll(static it => it.Handle is { } d ? d.Action is null : it.Done);
    }
}
