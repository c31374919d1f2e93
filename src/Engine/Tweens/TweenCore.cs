using System.Numerics;

namespace MergeMarch.Engine;

internal enum TweenKind : byte
{
    Empty, Float, Vector2, Vector3, Vector4, Color, Target, Transform, Rotation, Punch, Shake, Path, Sequence, Callback,
}

internal enum TransformProp : byte { Position, LocalPosition, EulerAngles, LocalEulerAngles, LocalScale }

/// <summary>
/// Rarely used data of a tween. When its core goes back to the pool it goes to the engine's spare extras, so
/// the next tween that needs one takes it whichever core it got: a warm engine starts every kind of tween
/// without allocating.
/// </summary>
internal sealed class TweenExtra
{
    internal Action? OnStart, OnStepComplete, OnComplete, OnKill;
    internal float EaseA = float.NaN, EaseB = float.NaN;

    internal Quaternion StartQ, EndQ;
    internal int Property;

    // punch and shake
    internal Vector3 Strength;
    internal int Vibrato;
    internal float Elasticity, Randomness;
    internal bool FadeOut;
    internal ShakeRandomnessMode ShakeMode;

    // shake offsets or path points (slot 0 of a path is its start)
    internal Vector3[] Points = [];
    internal int PointCount;

    // path
    internal float[] Lengths = [];
    internal int LengthCount;
    internal float PathLength;
    internal PathType PathType;
    internal PathMode PathMode;
    internal int Resolution;

    // sequence
    internal List<TweenCore>? Children;
    internal double SeqTime;
    internal int SeqLoop;
    internal bool SeqRendered;
    internal float LastStart;

    // callback element of a sequence
    internal Action? Callback;
    internal bool Fired;

    internal void Reset()
    {
        OnStart = OnStepComplete = OnComplete = OnKill = null;
        EaseA = EaseB = float.NaN;
        Property = 0;
        PointCount = LengthCount = 0;
        PathLength = 0;
        Children?.Clear();
        SeqTime = 0;
        SeqLoop = 0;
        SeqRendered = false;
        LastStart = 0;
        Callback = null;
        Fired = false;
    }

    internal void EnsurePoints(int n)
    {
        if (Points.Length < n) Points = new Vector3[Math.Max(n, Points.Length * 2)];
    }

    internal void EnsureLengths(int n)
    {
        if (Lengths.Length < n) Lengths = new float[Math.Max(n, Lengths.Length * 2)];
    }
}

/// <summary>
/// One pooled tween. Public code holds it through <see cref="Tween"/> handles that carry the generation they
/// were made for; a kill bumps the generation, so a handle kept past its tween's end can never reach the next
/// tween that reuses this core.
/// </summary>
internal sealed class TweenCore
{
    const double Epsilon = 1e-6;
    // a near-zero loop length must not fire millions of loop callbacks in one frame
    const int MaxLoopCallbacksPerUpdate = 1000;
    const int MaxShakePoints = 1000;

    internal readonly TweenEngine Engine;

    internal object? Target;
    internal TweenCore? Parent;
    internal Delegate? Getter;
    internal object? Sink; // setter delegate, Transform or ITweenTarget
    internal Action? UpdateCb;
    internal TweenExtra? X;

    internal double Position;
    internal float Duration, RawDuration, Delay, DelayElapsed, At;
    internal int Loops, CompletedLoops, Generation;
    internal Vector4 StartV, EndV;

    internal TweenKind Kind;
    internal TransformProp Prop;
    internal sbyte Axis;
    internal Ease Ease;
    internal LoopType LoopType;

    internal bool Killed, Paused, Started, Captured, Complete, DelayDone, Rewound;
    internal bool SpeedBased, Unscaled, AutoKill, Snapping, Relative, HasFrom, HasEaseParams, InPool;

    internal TweenCore(TweenEngine engine) => Engine = engine;

    internal TweenExtra Ex => X ??= Engine.TakeExtra();

    internal double Span => (double)Duration * Math.Max(Loops, 1);

    internal void ResetForUse(TweenKind kind, float duration)
    {
        Target = null;
        Parent = null;
        Getter = null;
        Sink = null;
        UpdateCb = null;
        X?.Reset();
        Position = 0;
        RawDuration = duration;
        Duration = Sane(duration);
        Delay = DelayElapsed = At = 0;
        Loops = 1;
        CompletedLoops = 0;
        StartV = EndV = default;
        Kind = kind;
        Prop = TransformProp.Position;
        Axis = -1;
        Ease = TweenEngine.DefaultEase;
        LoopType = LoopType.Restart;
        Killed = Paused = Started = Captured = Complete = DelayDone = Rewound = false;
        SpeedBased = Unscaled = Snapping = Relative = HasFrom = HasEaseParams = InPool = false;
        AutoKill = true;
    }

    /// <summary>Drops references so pooled cores keep nothing alive.</summary>
    internal void Clear()
    {
        Target = null;
        Parent = null;
        Getter = null;
        Sink = null;
        UpdateCb = null;
        X?.Reset();
    }

    internal static float Sane(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    // ---------------- frame advance ----------------

    /// <summary>Advances a top-level tween by its clock's delta.</summary>
    internal void Advance(float dt)
    {
        if (!DelayDone)
        {
            DelayElapsed += dt;
            if (DelayElapsed < Delay) return;
            dt = DelayElapsed - Delay;
            DelayElapsed = Delay;
            DelayDone = true;
        }
        if (!Started)
        {
            Startup(true);
            if (Killed) return;
        }
        double t = Position + dt;
        float d = Duration;
        if (d > 0f)
        {
            // the usual frame stays inside the current loop: no loop or end bookkeeping
            double local = t - (double)CompletedLoops * d;
            if (local >= 0 && local < d - Epsilon)
            {
                Position = t;
                Rewound = false;
                Apply(CompletedLoops, (float)(local / d), true);
                if (!Killed && UpdateCb is not null) Invoke(UpdateCb);
                return;
            }
        }
        Goto(t, true);
    }

    internal void Startup(bool callbacks)
    {
        Started = true;
        DelayDone = true;
        if (!Captured)
        {
            Captured = true;
            Capture();
        }
        if (callbacks) Invoke(X?.OnStart);
    }

    /// <summary>Moves the timeline to t (seconds after the delay, loops included) and applies the value there.</summary>
    internal void Goto(double t, bool callbacks)
    {
        Rewound = false;
        float d = Duration;
        if (d <= 0f)
        {
            GotoZeroLength(callbacks);
            return;
        }
        bool endless = Loops < 0;
        if (t < 0) t = 0;
        bool reachedEnd = false;
        if (!endless)
        {
            double total = (double)d * Loops;
            if (t >= total - Epsilon) { t = total; reachedEnd = true; }
        }
        Position = t;

        int loop;
        double frac;
        if (reachedEnd)
        {
            loop = Loops - 1;
            frac = 1;
        }
        else
        {
            double q = Math.Min(t / d, int.MaxValue - 1);
            loop = (int)q;
            frac = q - loop;
            if ((1 - frac) * d < Epsilon) { loop++; frac = 0; }
        }
        int completed = reachedEnd ? Loops : loop;

        Apply(loop, (float)frac, callbacks);
        if (Killed) return;
        if (callbacks && UpdateCb is not null)
        {
            Invoke(UpdateCb);
            if (Killed) return;
        }
        int crossed = completed - CompletedLoops;
        CompletedLoops = completed;
        if (crossed > 0 && callbacks && X?.OnStepComplete is not null)
        {
            for (int i = Math.Min(crossed, MaxLoopCallbacksPerUpdate); i > 0; i--)
            {
                Invoke(X.OnStepComplete);
                if (Killed) return;
            }
        }
        if (reachedEnd)
        {
            if (!Complete)
            {
                Complete = true;
                if (callbacks) Invoke(X?.OnComplete);
            }
        }
        else Complete = false;
    }

    /// <summary>A zero-length tween lands on its end at once; an endless one finishes one loop per update.</summary>
    void GotoZeroLength(bool callbacks)
    {
        if (Complete) return;
        int todo = Loops < 0 ? 1 : Math.Max(Loops - CompletedLoops, 1);
        int lastLoop = Loops < 0 ? CompletedLoops : Math.Max(Loops - 1, 0);
        Position = 0;
        Apply(lastLoop, 1f, callbacks);
        if (Killed) return;
        if (callbacks && UpdateCb is not null)
        {
            Invoke(UpdateCb);
            if (Killed) return;
        }
        CompletedLoops += todo;
        if (callbacks && X?.OnStepComplete is not null)
        {
            for (int i = Math.Min(todo, MaxLoopCallbacksPerUpdate); i > 0; i--)
            {
                Invoke(X.OnStepComplete);
                if (Killed) return;
            }
        }
        if (Loops >= 0)
        {
            Complete = true;
            if (callbacks) Invoke(X?.OnComplete);
        }
    }

    /// <summary>Jumps to the end and fires what is due (the end of the current loop for endless tweens).</summary>
    internal void ForceComplete()
    {
        if (Complete || Killed) return;
        if (!Started)
        {
            Startup(true);
            if (Killed) return;
        }
        if (Loops >= 0 || Duration <= 0f)
        {
            if (Loops < 0) Loops = CompletedLoops + 1;
            Goto((double)Duration * Loops, true);
            return;
        }
        // endless: finish the loop we are in, then stop
        Loops = CompletedLoops + 1;
        Goto((double)Duration * Loops, true);
    }

    /// <summary>Puts a started tween back on its start values without callbacks.</summary>
    internal void Rewind()
    {
        if (!Started || Rewound) return;
        Rewound = true;
        if (Kind == TweenKind.Sequence)
        {
            RewindChildren();
            X!.SeqRendered = false;
        }
        else if (Kind != TweenKind.Callback && Kind != TweenKind.Empty)
        {
            Apply(0, 0f, false);
        }
        Position = 0;
        CompletedLoops = 0;
        Complete = false;
    }

    /// <summary>Back to the very beginning: start values, delay and start callback again.</summary>
    internal void Restart()
    {
        Rewind();
        ClearStarted();
        Position = 0;
        CompletedLoops = 0;
        Complete = false;
        DelayElapsed = 0;
        DelayDone = false;
        Paused = false;
    }

    void ClearStarted()
    {
        Started = false;
        Rewound = false;
        if (Kind == TweenKind.Sequence && X?.Children is { } list)
            foreach (var c in list)
            {
                c.ClearStarted();
                if (c.Kind == TweenKind.Callback) c.X!.Fired = false;
            }
    }

    // ---------------- values ----------------

    void Capture()
    {
        switch (Kind)
        {
            case TweenKind.Empty:
            case TweenKind.Callback:
            case TweenKind.Sequence:
                break;
            case TweenKind.Rotation:
                X!.StartQ = Prop == TransformProp.EulerAngles ? Tf.Rotation : Tf.LocalRotation;
                break;
            case TweenKind.Punch:
                StartV = new Vector4(ReadProp(Tf, Prop), 0);
                X!.PointCount = Math.Clamp((int)(X.Vibrato * Duration), 2, MaxShakePoints);
                break;
            case TweenKind.Shake:
                StartV = new Vector4(ReadProp(Tf, Prop), 0);
                BuildShake();
                break;
            case TweenKind.Path:
                BuildPath(ReadProp(Tf, Prop));
                break;
            default:
                if (!HasFrom) StartV = ReadValue();
                if (Relative) EndV += StartV;
                SanitizeEnds();
                break;
        }
        if (SpeedBased && Parent is null)
        {
            // the duration was given as units per second; a zero distance or a bad speed finishes at once
            float dist = Kind switch
            {
                TweenKind.Rotation => AngleDegrees(X!.StartQ, X.EndQ),
                TweenKind.Path => X!.PathLength,
                TweenKind.Float or TweenKind.Vector2 or TweenKind.Vector3 or TweenKind.Vector4 or TweenKind.Color
                    or TweenKind.Target or TweenKind.Transform => (EndV - StartV).Length(),
                _ => float.NaN, // punches, shakes and timers have no distance: their duration stays seconds
            };
            if (!float.IsNaN(dist)) Duration = Sane(dist / RawDuration);
        }
    }

    void SanitizeEnds()
    {
        bool bad = false;
        float sx = StartV.X, sy = StartV.Y, sz = StartV.Z, sw = StartV.W;
        float ex = EndV.X, ey = EndV.Y, ez = EndV.Z, ew = EndV.W;
        Fix(ref sx, ref ex, ref bad);
        Fix(ref sy, ref ey, ref bad);
        Fix(ref sz, ref ez, ref bad);
        Fix(ref sw, ref ew, ref bad);
        if (!bad) return;
        StartV = new Vector4(sx, sy, sz, sw);
        EndV = new Vector4(ex, ey, ez, ew);
        Log.Error($"{Describe()}: a value is not a finite number; that part holds still");

        static void Fix(ref float s, ref float e, ref bool bad)
        {
            if (!float.IsFinite(e)) { e = float.IsFinite(s) ? s : 0f; bad = true; }
            if (!float.IsFinite(s)) { s = e; bad = true; }
        }
    }

    Transform Tf => As<Transform>(Sink);

    // the kind fixes the type of the getter and sink when the tween is made, so no checked cast is needed per step
    static T As<T>(object? o) where T : class => System.Runtime.CompilerServices.Unsafe.As<T>(o!);

    void Apply(int loop, float frac, bool callbacks)
    {
        if (Kind == TweenKind.Sequence)
        {
            ApplySequence(loop, frac, callbacks);
            return;
        }
        if (Kind == TweenKind.Empty || Kind == TweenKind.Callback) return;

        float f = LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - frac : frac;
        float e = HasEaseParams ? Eases.Evaluate(Ease, f, X!.EaseA, X.EaseB) : Eases.Evaluate(Ease, f);
        int inc = LoopType == LoopType.Incremental ? loop : 0;

        switch (Kind)
        {
            case TweenKind.Rotation:
                ApplyRotation(e, inc);
                return;
            case TweenKind.Punch:
                WriteVector3(new Vector3(StartV.X, StartV.Y, StartV.Z) + PunchOffset(Clamp01(e)));
                return;
            case TweenKind.Shake:
                WriteVector3(new Vector3(StartV.X, StartV.Y, StartV.Z) + PiecewiseOffset(Clamp01(e)));
                return;
            case TweenKind.Path:
                {
                    var p = PathPoint(Clamp01(e));
                    if (inc != 0) p += (X!.Points[X.PointCount - 1] - X.Points[0]) * inc;
                    WriteVector3(p);
                    return;
                }
            default:
                {
                    // this form lands exactly on the end value at e = 1
                    var v = StartV * (1f - e) + EndV * e;
                    if (inc != 0) v += (EndV - StartV) * inc;
                    if (Snapping) v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
                    WriteValue(v);
                    return;
                }
        }
    }

    static float Clamp01(float f) => f < 0f ? 0f : f > 1f ? 1f : f;

    void WriteVector3(Vector3 v)
    {
        if (Snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        WriteProp(Tf, Prop, v);
    }

    Vector4 ReadValue()
    {
        switch (Kind)
        {
            case TweenKind.Float:
                return new Vector4(As<Func<float>>(Getter)(), 0, 0, 0);
            case TweenKind.Vector2:
                {
                    var v = As<Func<Vector2>>(Getter)();
                    return Axis < 0 ? new Vector4(v, 0, 0) : new Vector4(Axis == 0 ? v.X : v.Y, 0, 0, 0);
                }
            case TweenKind.Vector3:
                {
                    var v = As<Func<Vector3>>(Getter)();
                    return Axis < 0 ? new Vector4(v, 0) : new Vector4(Comp(v, Axis), 0, 0, 0);
                }
            case TweenKind.Vector4:
                return As<Func<Vector4>>(Getter)();
            case TweenKind.Color:
                return As<Func<Color>>(Getter)().ToVector4();
            case TweenKind.Target:
                {
                    var v = As<ITweenTarget>(Sink).GetTweenValue(X!.Property);
                    return Axis < 0 ? v : new Vector4(Comp(v, Axis), 0, 0, 0);
                }
            case TweenKind.Transform:
                {
                    var v = ReadProp(Tf, Prop);
                    return Axis < 0 ? new Vector4(v, 0) : new Vector4(Comp(v, Axis), 0, 0, 0);
                }
            default:
                return default;
        }
    }

    void WriteValue(Vector4 v)
    {
        switch (Kind)
        {
            case TweenKind.Float:
                As<Action<float>>(Sink)(v.X);
                return;
            case TweenKind.Vector2:
                {
                    var set = As<Action<Vector2>>(Sink);
                    if (Axis < 0) { set(new Vector2(v.X, v.Y)); return; }
                    var cur = As<Func<Vector2>>(Getter)();
                    set(Axis == 0 ? cur with { X = v.X } : cur with { Y = v.X });
                    return;
                }
            case TweenKind.Vector3:
                {
                    var set = As<Action<Vector3>>(Sink);
                    if (Axis < 0) { set(new Vector3(v.X, v.Y, v.Z)); return; }
                    set(With(As<Func<Vector3>>(Getter)(), Axis, v.X));
                    return;
                }
            case TweenKind.Vector4:
                As<Action<Vector4>>(Sink)(v);
                return;
            case TweenKind.Color:
                As<Action<Color>>(Sink)(Color.FromVector4(v));
                return;
            case TweenKind.Target:
                {
                    var t = As<ITweenTarget>(Sink);
                    int p = X!.Property;
                    if (Axis < 0) { t.SetTweenValue(p, v); return; }
                    t.SetTweenValue(p, With(t.GetTweenValue(p), Axis, v.X));
                    return;
                }
            case TweenKind.Transform:
                {
                    var tf = Tf;
                    if (Axis < 0) { WriteProp(tf, Prop, new Vector3(v.X, v.Y, v.Z)); return; }
                    WriteProp(tf, Prop, With(ReadProp(tf, Prop), Axis, v.X));
                    return;
                }
        }
    }

    internal static Vector3 ReadProp(Transform t, TransformProp p) => p switch
    {
        TransformProp.Position => t.Position,
        TransformProp.LocalPosition => t.LocalPosition,
        TransformProp.EulerAngles => t.EulerAngles,
        TransformProp.LocalEulerAngles => t.LocalEulerAngles,
        _ => t.LocalScale,
    };

    static void WriteProp(Transform t, TransformProp p, Vector3 v)
    {
        switch (p)
        {
            case TransformProp.Position: t.Position = v; break;
            case TransformProp.LocalPosition: t.LocalPosition = v; break;
            case TransformProp.EulerAngles: t.EulerAngles = v; break;
            case TransformProp.LocalEulerAngles: t.LocalEulerAngles = v; break;
            default: t.LocalScale = v; break;
        }
    }

    static float Comp(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    static float Comp(Vector4 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : axis == 2 ? v.Z : v.W;

    static Vector3 With(Vector3 v, int axis, float f) => axis switch
    {
        0 => v with { X = f },
        1 => v with { Y = f },
        _ => v with { Z = f },
    };

    static Vector4 With(Vector4 v, int axis, float f) => axis switch
    {
        0 => v with { X = f },
        1 => v with { Y = f },
        2 => v with { Z = f },
        _ => v with { W = f },
    };

    // ---------------- rotation ----------------

    void ApplyRotation(float e, int inc)
    {
        var x = X!;
        var q = Quaternion.Slerp(x.StartQ, x.EndQ, e);
        if (inc != 0)
        {
            // each loop turns on by the same delta: value = delta^inc applied after the in-loop rotation
            var delta = Quaternion.Concatenate(Quaternion.Inverse(x.StartQ), x.EndQ);
            q = Quaternion.Concatenate(q, Power(delta, inc));
        }
        if (Prop == TransformProp.EulerAngles) Tf.Rotation = q;
        else Tf.LocalRotation = q;
    }

    static Quaternion Power(Quaternion q, int k)
    {
        q = Quaternion.Normalize(q);
        if (q.W < 0) q = -q;
        float w = Math.Clamp(q.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        if (s < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(q.X, q.Y, q.Z) / s;
        return Quaternion.CreateFromAxisAngle(axis, angle * k);
    }

    static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(MathF.Min(dot, 1f)) * (180f / MathF.PI);
    }

    // ---------------- punch and shake ----------------

    /// <summary>
    /// Straight swings through keys: the full punch, then back past the start by elasticity, each key smaller,
    /// the last one the start itself.
    /// </summary>
    Vector3 PunchOffset(float e)
    {
        var x = X!;
        int n = x.PointCount;
        if (e <= 0f || e >= 1f) return Vector3.Zero;
        float pos = e * n;
        int seg = Math.Min((int)pos, n - 1);
        float local = pos - seg;
        var from = seg == 0 ? Vector3.Zero : PunchKey(x, seg - 1, n);
        return Vector3.Lerp(from, PunchKey(x, seg, n), local);
    }

    static Vector3 PunchKey(TweenExtra x, int i, int n)
    {
        if (i >= n - 1) return Vector3.Zero;
        if (i == 0) return x.Strength;
        float decay = (n - i) / (float)n;
        return (i & 1) == 1 ? -x.Strength * (Clamp01(x.Elasticity) * decay) : x.Strength * decay;
    }

    /// <summary>Straight moves from the start through the stored keys; the last key is the start again.</summary>
    Vector3 PiecewiseOffset(float e)
    {
        var x = X!;
        int n = x.PointCount;
        if (e <= 0f || e >= 1f || n == 0) return Vector3.Zero;
        float pos = e * n;
        int seg = Math.Min((int)pos, n - 1);
        float local = pos - seg;
        var from = seg == 0 ? Vector3.Zero : x.Points[seg - 1];
        return Vector3.Lerp(from, x.Points[seg], local);
    }

    void BuildShake()
    {
        var x = X!;
        int n = Math.Clamp((int)(x.Vibrato * Duration), 2, MaxShakePoints);
        x.EnsurePoints(n);
        x.PointCount = n;
        var rnd = Engine.Random;
        var s = x.Strength;
        var mask = new Vector3(s.X != 0 ? 1 : 0, s.Y != 0 ? 1 : 0, s.Z != 0 ? 1 : 0);
        var dir = RandomDirection(rnd, mask);
        for (int i = 0; i < n - 1; i++)
        {
            if (i > 0) dir = x.ShakeMode == ShakeRandomnessMode.Harmonic ? -dir : Turn(-dir, rnd, x.Randomness, mask);
            float fade = x.FadeOut ? (n - i) / (float)n : 1f;
            x.Points[i] = dir * s * fade;
        }
        x.Points[n - 1] = Vector3.Zero;
    }

    static Vector3 RandomDirection(System.Random rnd, Vector3 mask)
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1) * mask;
            float len = v.Length();
            if (len > 1e-3f) return v / len;
        }
        return mask.X != 0 ? Vector3.UnitX : mask.Y != 0 ? Vector3.UnitY : Vector3.UnitZ;
    }

    /// <summary>Turns v by a random angle up to maxDegrees about a random axis across it, kept to the shaken axes.</summary>
    static Vector3 Turn(Vector3 v, System.Random rnd, float maxDegrees, Vector3 mask)
    {
        float limit = float.IsFinite(maxDegrees) ? Math.Clamp(maxDegrees, 0f, 180f) : 90f;
        var axis = Vector3.Cross(v, RandomDirection(rnd, Vector3.One));
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(v, MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        axis = Vector3.Normalize(axis);
        float angle = (rnd.NextSingle() * 2 - 1) * limit * (MathF.PI / 180f);
        var r = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(axis, angle)) * mask;
        float len = r.Length();
        return len > 1e-3f ? r / len : v;
    }

    // ---------------- path ----------------

    void BuildPath(Vector3 start)
    {
        var x = X!;
        var p = x.Points;
        int n = x.PointCount;
        p[0] = start;
        for (int i = 1; i < n; i++)
        {
            if (x.PathMode == PathMode.TopDown2D) p[i].Y = start.Y;
            else if (x.PathMode == PathMode.Sideways2D) p[i].Z = start.Z;
        }
        if (x.PathType == PathType.Linear || n < 2)
        {
            x.EnsureLengths(n);
            x.LengthCount = n;
            x.Lengths[0] = 0;
            for (int i = 1; i < n; i++) x.Lengths[i] = x.Lengths[i - 1] + Vector3.Distance(p[i - 1], p[i]);
        }
        else
        {
            int res = x.Resolution;
            int count = (n - 1) * res + 1;
            x.EnsureLengths(count);
            x.LengthCount = count;
            x.Lengths[0] = 0;
            var prev = p[0];
            float total = 0;
            for (int s = 0; s < n - 1; s++)
                for (int j = 1; j <= res; j++)
                {
                    var q = CatmullRom(x, s, j / (float)res);
                    total += Vector3.Distance(prev, q);
                    prev = q;
                    x.Lengths[s * res + j] = total;
                }
        }
        x.PathLength = x.Lengths[x.LengthCount - 1];
    }

    /// <summary>The point at a share of the path's length, so the object moves at an even speed.</summary>
    Vector3 PathPoint(float e)
    {
        var x = X!;
        var p = x.Points;
        int n = x.PointCount;
        if (n < 2 || !(x.PathLength > 0f)) return p[n - 1];
        float target = e * x.PathLength;
        var len = x.Lengths;
        int lo = 0, hi = x.LengthCount - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (len[mid] <= target) lo = mid; else hi = mid - 1;
        }
        float segLen = len[lo + 1] - len[lo];
        float f = segLen > 0f ? Clamp01((target - len[lo]) / segLen) : 1f;
        if (x.PathType == PathType.Linear) return Vector3.Lerp(p[lo], p[lo + 1], f);
        int res = x.Resolution;
        int s = lo / res;
        return CatmullRom(x, s, ((lo - s * res) + f) / res);
    }

    static Vector3 CatmullRom(TweenExtra x, int seg, float u)
    {
        var p = x.Points;
        int n = x.PointCount;
        var p1 = p[seg];
        var p2 = p[seg + 1];
        // the ends continue straight on, so the curve leaves the first point and reaches the last one smoothly
        var p0 = seg > 0 ? p[seg - 1] : 2 * p1 - p2;
        var p3 = seg + 2 < n ? p[seg + 2] : 2 * p2 - p1;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    // ---------------- sequences ----------------

    void ApplySequence(int loop, float frac, bool callbacks)
    {
        var x = X!;
        float f = LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - frac : frac;
        float e = Clamp01(HasEaseParams ? Eases.Evaluate(Ease, f, x.EaseA, x.EaseB) : Eases.Evaluate(Ease, f));
        double t = e * (double)Duration;
        if (!x.SeqRendered)
        {
            x.SeqRendered = true;
            x.SeqLoop = loop;
            x.SeqTime = 0;
        }
        if (loop != x.SeqLoop)
        {
            // finish the loop we were in, so every child lands and fires, then start the next one
            bool wasBack = LoopType == LoopType.Yoyo && (x.SeqLoop & 1) == 1;
            RenderChildren(wasBack ? 0 : Duration, callbacks);
            if (Killed) return;
            if (LoopType != LoopType.Yoyo) RewindChildren();
            x.SeqLoop = loop;
        }
        RenderChildren(t, callbacks);
    }

    /// <summary>Forward in insertion order, backward in reverse, so the child that ran last writes last.</summary>
    void RenderChildren(double t, bool callbacks)
    {
        var x = X!;
        var list = x.Children!;
        bool forward = t >= x.SeqTime;
        x.SeqTime = t;
        if (forward)
        {
            for (int i = 0; i < list.Count; i++)
            {
                RenderChild(list[i], t, true, callbacks);
                if (Killed) return;
            }
        }
        else
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                RenderChild(list[i], t, false, callbacks);
                if (Killed) return;
            }
        }
    }

    static void RenderChild(TweenCore c, double t, bool forward, bool callbacks)
    {
        if (c.Killed) return;
        if (c.Kind == TweenKind.Callback)
        {
            var cx = c.X!;
            if (t >= c.At)
            {
                if (forward && !cx.Fired)
                {
                    cx.Fired = true;
                    if (callbacks) c.Invoke(cx.Callback);
                }
            }
            else cx.Fired = false;
            return;
        }
        double local = t - c.At;
        if (local < 0)
        {
            if (c.Started) c.Rewind();
            return;
        }
        double span = c.Span;
        if (local >= span)
        {
            if (c.Complete) return; // already resting on its end
            local = span;
        }
        if (!c.Started)
        {
            if (!forward) return;
            c.Startup(callbacks);
            if (c.Killed) return;
        }
        // children fire their own callbacks only while the sequence plays forward
        c.Goto(local, callbacks && forward);
    }

    void RewindChildren()
    {
        var x = X!;
        var list = x.Children!;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (c.Kind == TweenKind.Callback) c.X!.Fired = false;
            else c.Rewind();
        }
        x.SeqTime = 0;
    }

    // ---------------- callbacks ----------------

    internal void Invoke(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, Describe() + " callback"); }
    }

    internal string Describe()
    {
        var target = Target ?? Parent?.Target;
        return target switch
        {
            Transform t => $"tween on '{t.GameObject.Path}'",
            null => "tween",
            _ => $"tween on {target}",
        };
    }
}
