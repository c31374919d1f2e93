using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// Runs the world's tweens once per frame, after the routines (see <see cref="World.Step"/>).
/// <list type="bullet">
/// <item>Tweens update in the order they were started, so of two tweens writing one property in a frame the later
/// one wins. A tween started during the tween pass (from a callback) first updates in the next frame.</item>
/// <item>A tween first updates in the frame it was started, with that frame's delta. At its first update after
/// the delay it reads its start value, and a speed-based tween turns its speed into a duration.</item>
/// <item>A zero-length tween completes on its first update; a duration that is not finite or is negative counts
/// as zero, so no NaN reaches a transform.</item>
/// <item>Targets keep tweening while their objects are inactive. A tween whose target transform's object has been
/// destroyed is killed silently.</item>
/// <item>An exception thrown by a callback is logged and the tween goes on; one thrown by a getter or setter is
/// logged and kills that tween. Either way the other tweens run.</item>
/// <item>Tweens are pooled. A finished tween's handle is dead: every call on it does nothing.</item>
/// </list>
/// Targets: a <see cref="SceneObject"/> or any <see cref="Component"/> stands for its object's
/// <see cref="Transform"/>, so killing by the object, its transform, its rect transform or one of its components
/// reaches the same tweens. Other objects are targets as they are.
/// </summary>
public sealed class TweenEngine
{
    /// <summary>
    /// The ease of every tween that names none: OutQuad, a gentle slow-down that never overshoots, so a scale or
    /// volume never passes its target. Sequences start Linear instead, as they only re-time their children.
    /// No code changes it.
    /// </summary>
    public const Ease DefaultEase = Ease.OutQuad;

    readonly World _world;
    readonly List<TweenCore> _active = new();
    readonly Stack<TweenCore> _pool = new();
    // extras and child lists of finished tweens: the next tween may get any core from the pool, so they are
    // handed on to the tweens that need them instead of staying on their cores
    readonly Stack<TweenExtra> _spareExtras = new();
    readonly Stack<List<TweenCore>> _spareChildren = new();
    bool _updating;
    bool _dirty;

    internal TweenEngine(World world) => _world = world;

    internal System.Random Random => _world.Random;

    /// <summary>Top-level tweens and sequences alive now (completed ones kept by SetAutoKill(false) included).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var c in _active)
                if (!c.Killed && !c.InPool && c.Parent is null) n++;
            return n;
        }
    }

    /// <summary>Cores waiting in the pool (for tests and benchmarks).</summary>
    internal int PooledCount => _pool.Count;

    // ---------------- frame ----------------

    internal void Update(float scaledDelta, float unscaledDelta)
    {
        if (!float.IsFinite(scaledDelta) || scaledDelta < 0) scaledDelta = 0;
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        var list = _active;
        int count = list.Count;
        _updating = true;
        int i = 0;
        try
        {
            while (i < count)
            {
                // one protected region per frame; a throwing tween is logged and killed, and the pass goes on after it
                try
                {
                    for (; i < count; i++)
                    {
                        var c = list[i];
                        if (c.Killed || c.Parent is not null) continue;
                        if (c.Target is Transform tt && tt.GameObject == null)
                        {
                            KillCore(c, false);
                            continue;
                        }
                        if (c.Paused || c.Complete) continue;
                        c.Advance(c.Unscaled ? unscaledDelta : scaledDelta);
                        if (c.Complete && c.AutoKill && !c.Killed) KillCore(c, false);
                    }
                }
                catch (Exception e)
                {
                    var c = list[i];
                    Log.Exception(e, c.Describe());
                    KillCore(c, false);
                    i++;
                }
            }
        }
        finally
        {
            _updating = false;
        }
        if (_dirty) Compact();
    }

    /// <summary>Drops killed and nested cores from the update list, keeping the start order of the rest.</summary>
    void Compact()
    {
        _dirty = false;
        var list = _active;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c.InPool || c.Parent is not null) continue; // nested cores go back with their sequence
            if (c.Killed)
            {
                Recycle(c);
                continue;
            }
            list[w++] = c;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    void Recycle(TweenCore c)
    {
        if (c.InPool) return;
        c.InPool = true;
        if (!c.Killed)
        {
            c.Killed = true;
            c.Generation++;
        }
        if (c.X?.Children is { } kids)
        {
            foreach (var k in kids) Recycle(k);
            kids.Clear();
            c.X.Children = null;
            _spareChildren.Push(kids);
        }
        c.Clear();
        if (c.X is { } x)
        {
            c.X = null;
            _spareExtras.Push(x);
        }
        _pool.Push(c);
    }

    internal TweenExtra TakeExtra() => _spareExtras.Count > 0 ? _spareExtras.Pop() : new TweenExtra();

    internal TweenCore Rent(TweenKind kind, float duration)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore(this);
        c.ResetForUse(kind, duration);
        _active.Add(c);
        return c;
    }

    // ---------------- control ----------------

    internal void KillCore(TweenCore c, bool complete)
    {
        if (c.Killed || c.InPool) return;
        if (complete && !c.Complete)
        {
            try { c.ForceComplete(); }
            catch (Exception e) { Log.Exception(e, c.Describe()); }
            if (c.Killed) return;
        }
        MarkKilled(c);
        c.Invoke(c.X?.OnKill);
    }

    void MarkKilled(TweenCore c)
    {
        c.Killed = true;
        c.Generation++;
        _dirty = true;
        if (c.X?.Children is { } kids)
            foreach (var k in kids)
                if (!k.Killed) MarkKilled(k);
    }

    /// <summary>Jumps to the end, firing what is due; an auto-killed tween then dies.</summary>
    internal void CompleteCore(TweenCore c)
    {
        if (c.Killed || c.Complete) return;
        try { c.ForceComplete(); }
        catch (Exception e)
        {
            Log.Exception(e, c.Describe());
            KillCore(c, false);
            return;
        }
        if (c.Complete && c.AutoKill && c.Parent is null) KillCore(c, false);
    }

    internal void RestartCore(TweenCore c)
    {
        try { c.Restart(); }
        catch (Exception e)
        {
            Log.Exception(e, c.Describe());
            KillCore(c, false);
        }
    }

    /// <summary>Kills every tween on the target (see the class notes on targets). Returns how many.</summary>
    public int Kill(object? target, bool complete = false)
    {
        var key = NormalizeTarget(target);
        if (key is null) return 0;
        int n = 0;
        var list = _active;
        int count = list.Count; // tweens started by completion callbacks are spared
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Killed || c.InPool || c.Parent is not null || !ReferenceEquals(c.Target, key)) continue;
            KillCore(c, complete);
            n++;
        }
        return n;
    }

    public void KillAll() => KillAll(false);

    public void KillAll(bool complete)
    {
        var list = _active;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Killed || c.InPool || c.Parent is not null) continue;
            KillCore(c, complete);
        }
        if (!_updating) Compact();
    }

    /// <summary>True while a tween on the target is playing or paused; a completed one kept alive does not count.</summary>
    public bool IsTweening(object? target)
    {
        var key = NormalizeTarget(target);
        if (key is null) return false;
        foreach (var c in _active)
            if (!c.Killed && !c.InPool && c.Parent is null && !c.Complete && ReferenceEquals(c.Target, key)) return true;
        return false;
    }

    /// <summary>Pauses every tween on the target. Returns how many.</summary>
    public int Pause(object? target) => SetPaused(target, true);

    /// <summary>Resumes every paused tween on the target. Returns how many.</summary>
    public int Play(object? target) => SetPaused(target, false);

    int SetPaused(object? target, bool paused)
    {
        var key = NormalizeTarget(target);
        if (key is null) return 0;
        int n = 0;
        foreach (var c in _active)
        {
            if (c.Killed || c.InPool || c.Parent is not null || !ReferenceEquals(c.Target, key) || c.Paused == paused) continue;
            c.Paused = paused;
            n++;
        }
        return n;
    }

    internal static object? NormalizeTarget(object? target)
    {
        switch (target)
        {
            case null: return null;
            case SceneObject o: return o.Transform;
            case Component c:
                try { return c.Transform; }
                catch (InvalidOperationException) { return c; } // not attached to an object
            default: return target;
        }
    }

    // ---------------- generic tweens ----------------

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Generic(TweenKind.Float, getter, setter, new Vector4(end, 0, 0, 0), duration);

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Generic(TweenKind.Vector2, getter, setter, new Vector4(end, 0, 0), duration);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Generic(TweenKind.Vector3, getter, setter, new Vector4(end, 0), duration);

    public Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Generic(TweenKind.Vector4, getter, setter, end, duration);

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Generic(TweenKind.Color, getter, setter, end.ToVector4(), duration);

    /// <summary>Tweens one axis of a vector; the other axes are read back each step and left as they are.</summary>
    public Tween ToAxis(Func<Vector2> getter, Action<Vector2> setter, Axis axis, float end, float duration)
    {
        if (axis == Axis.Z) throw new ArgumentOutOfRangeException(nameof(axis), "a Vector2 has no z");
        var t = Generic(TweenKind.Vector2, getter, setter, new Vector4(end, 0, 0, 0), duration);
        t.Core!.Axis = (sbyte)axis;
        return t;
    }

    public Tween ToAxis(Func<Vector3> getter, Action<Vector3> setter, Axis axis, float end, float duration)
    {
        var t = Generic(TweenKind.Vector3, getter, setter, new Vector4(end, 0, 0, 0), duration);
        t.Core!.Axis = (sbyte)axis;
        return t;
    }

    public Tween FromTo(Action<float> setter, float from, float to, float duration) =>
        FromToCore(TweenKind.Float, setter, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration);

    public Tween FromTo(Action<Vector2> setter, Vector2 from, Vector2 to, float duration) =>
        FromToCore(TweenKind.Vector2, setter, new Vector4(from, 0, 0), new Vector4(to, 0, 0), duration);

    public Tween FromTo(Action<Vector3> setter, Vector3 from, Vector3 to, float duration) =>
        FromToCore(TweenKind.Vector3, setter, new Vector4(from, 0), new Vector4(to, 0), duration);

    public Tween FromTo(Action<Color> setter, Color from, Color to, float duration) =>
        FromToCore(TweenKind.Color, setter, from.ToVector4(), to.ToVector4(), duration);

    /// <summary>Tweens a numbered property of a target without delegates (see <see cref="ITweenTarget"/>).</summary>
    public Tween To(ITweenTarget target, int property, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var c = Rent(TweenKind.Target, duration);
        c.Sink = target;
        c.Ex.Property = property;
        c.EndV = end;
        c.Target = NormalizeTarget(target);
        return new Tween(c);
    }

    public Tween ToAxis(ITweenTarget target, int property, Axis axis, float end, float duration)
    {
        var t = To(target, property, new Vector4(end, 0, 0, 0), duration);
        t.Core!.Axis = (sbyte)axis;
        return t;
    }

    /// <summary>A tween that only carries time: for delays, repeats and loop callbacks.</summary>
    public Tween Timer(float duration) => new(Rent(TweenKind.Empty, duration));

    /// <summary>An empty sequence; fill it before its first update.</summary>
    public Sequence Sequence()
    {
        var c = Rent(TweenKind.Sequence, 0);
        c.Ease = Ease.Linear;
        c.Ex.Children ??= _spareChildren.Count > 0 ? _spareChildren.Pop() : new List<TweenCore>();
        return new Sequence(c);
    }

    Tween Generic(TweenKind kind, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(kind, duration);
        c.Getter = getter;
        c.Sink = setter;
        c.EndV = end;
        return new Tween(c);
    }

    Tween FromToCore(TweenKind kind, Delegate setter, Vector4 from, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(kind, duration);
        c.Sink = setter;
        c.StartV = from;
        c.EndV = to;
        c.HasFrom = true;
        return new Tween(c);
    }

    // ---------------- transform tweens ----------------

    internal Tween TransformTo(Transform t, TransformProp prop, int axis, Vector3 end, float duration, bool relative = false)
    {
        ArgumentNullException.ThrowIfNull(t);
        var c = Rent(TweenKind.Transform, duration);
        c.Sink = t;
        c.Target = t;
        c.Prop = prop;
        c.Axis = (sbyte)axis;
        c.EndV = axis < 0 ? new Vector4(end, 0) : new Vector4(end.X, 0, 0, 0);
        c.Relative = relative;
        return new Tween(c);
    }

    internal Tween RotateShortest(Transform t, bool world, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var c = Rent(TweenKind.Rotation, duration);
        c.Sink = t;
        c.Target = t;
        c.Prop = world ? TransformProp.EulerAngles : TransformProp.LocalEulerAngles;
        c.Ex.EndQ = Quaternion.Normalize(end);
        return new Tween(c);
    }

    internal Tween Punch(Transform t, TransformProp prop, Vector3 punch, float duration, int vibrato, float elasticity, bool snapping)
    {
        var c = RentSwing(TweenKind.Punch, t, prop, punch, duration, vibrato);
        c.Ex.Elasticity = float.IsFinite(elasticity) ? elasticity : 1f;
        c.Snapping = snapping;
        return new Tween(c);
    }

    // a punch and a shake both swing a transform property by an offset, a number of times
    TweenCore RentSwing(TweenKind kind, Transform t, TransformProp prop, Vector3 strength, float duration, int vibrato)
    {
        ArgumentNullException.ThrowIfNull(t);
        var c = Rent(kind, duration);
        c.Sink = t;
        c.Target = t;
        c.Prop = prop;
        var x = c.Ex;
        x.Strength = Finite(strength);
        x.Vibrato = Math.Max(vibrato, 1);
        return c;
    }

    internal Tween Shake(Transform t, TransformProp prop, Vector3 strength, float duration, int vibrato, float randomness,
        bool snapping, bool fadeOut, ShakeRandomnessMode mode)
    {
        var c = RentSwing(TweenKind.Shake, t, prop, strength, duration, vibrato);
        var x = c.Ex;
        x.Randomness = randomness;
        x.FadeOut = fadeOut;
        x.ShakeMode = mode;
        c.Snapping = snapping;
        return new Tween(c);
    }

    internal Tween Path(Transform t, bool world, Vector3[] points, float duration, PathType type, PathMode mode, int resolution)
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(points);
        var c = Rent(TweenKind.Path, duration);
        c.Sink = t;
        c.Target = t;
        c.Prop = world ? TransformProp.Position : TransformProp.LocalPosition;
        var x = c.Ex;
        // copied now, so the caller may reuse its array; slot 0 takes the start when the tween starts
        x.EnsurePoints(points.Length + 1);
        x.PointCount = points.Length + 1;
        for (int i = 0; i < points.Length; i++) x.Points[i + 1] = Finite(points[i]);
        x.PathType = type;
        x.PathMode = mode;
        x.Resolution = Math.Clamp(resolution, 1, 100);
        return new Tween(c);
    }

    static Vector3 Finite(Vector3 v) => new(float.IsFinite(v.X) ? v.X : 0, float.IsFinite(v.Y) ? v.Y : 0, float.IsFinite(v.Z) ? v.Z : 0);

    // ---------------- sequence building ----------------

    internal void SeqInsert(TweenCore seq, float at, TweenCore? child)
    {
        if (!CanEdit(seq) || !CanNest(seq, child)) return;
        var c = child!;
        at = TweenCore.Sane(at);
        c.Parent = seq;
        _dirty = true;
        if (c.Loops < 0) c.Loops = 1; // an endless child would never let the sequence end
        c.SpeedBased = false; // a child's place is fixed now, so its duration stays seconds
        c.At = at + TweenCore.Sane(c.Delay);
        c.Delay = 0;
        c.DelayDone = true;
        c.Paused = false;
        var x = seq.X!;
        x.Children!.Add(c);
        x.LastStart = at;
        seq.Duration = Math.Max(seq.Duration, (float)(c.At + c.Span));
        if (seq.Target is null && c.Target is not null) seq.Target = c.Target;
    }

    internal void SeqAppendInterval(TweenCore seq, float seconds)
    {
        if (!CanEdit(seq)) return;
        seq.X!.LastStart = seq.Duration;
        seq.Duration += TweenCore.Sane(seconds);
    }

    internal void SeqInsertCallback(TweenCore seq, float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanEdit(seq)) return;
        at = TweenCore.Sane(at);
        var c = Rent(TweenKind.Callback, 0);
        c.Ex.Callback = callback;
        c.Parent = seq;
        c.At = at;
        _dirty = true;
        var x = seq.X!;
        x.Children!.Add(c);
        x.LastStart = at;
        seq.Duration = Math.Max(seq.Duration, at);
    }

    static bool CanEdit(TweenCore seq)
    {
        if (seq.Killed) return false;
        if (seq.Started)
        {
            Log.Error("a sequence cannot change after it has started");
            return false;
        }
        return true;
    }

    bool CanNest(TweenCore seq, TweenCore? c)
    {
        if (c is null || c.Killed) return false;
        string? why = null;
        if (!ReferenceEquals(c.Engine, this)) why = "it belongs to another world";
        else if (c.Parent is not null) why = "it is already in a sequence";
        else if (c.Started || c.Position > 0) why = "it has already started";
        else
            for (var p = seq; p is not null; p = p.Parent)
                if (ReferenceEquals(p, c)) { why = "a sequence cannot contain itself"; break; }
        if (why is null) return true;
        Log.Error($"cannot add a tween to a sequence: {why}");
        return false;
    }
}
