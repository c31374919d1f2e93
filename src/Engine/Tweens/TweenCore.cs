using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// The kind settles what Capture reads, what Apply writes and which delegate or object type Getter
/// and Sink must hold, so a new kind needs a branch in each of those switches.
/// </summary>
internal enum TweenKind : byte
{
    Empty, Float, Vector2, Vector3, Vector4, Color, Target, Transform, Rotation, Punch, Shake, Path, Sequence, Callback,
}

/// <summary>
/// Rotation tweens use this only to choose a space: EulerAngles means the world rotation, any other
/// value the local one.
/// </summary>
internal enum TransformProp : byte { Position, LocalPosition, EulerAngles, LocalEulerAngles, LocalScale }

/// <summary>
/// One pooled tween. Public code holds it through <see cref="Tween"/> handles that carry the generation they
/// were made for; a kill bumps the generation, so a handle kept past its tween's end can never reach the next
/// tween that reuses this core.
/// </summary>
internal sealed partial class TweenCore
{
    /// <summary>
    /// Tolerance in seconds at loop ends, so that rounding in the summed time cannot leave a tween
    /// just short of its end for another frame.
    /// </summary>
    const double Epsilon = 1e-6;
    // a near-zero loop length must not fire millions of loop callbacks in one frame
    const int MaxLoopCallbacksPerUpdate = 1000;
    /// <summary>
    /// Upper bound for the keys of a punch as well as a shake, however large vibrato times duration
    /// gets.
    /// </summary>
    const int MaxShakePoints = 1000;

    internal readonly TweenEngine Engine;

    internal object? Target;
    internal TweenCore? Parent;
    /// <summary>
    /// Reads the current value for the capture, and again on each single-axis write of a vector.
    /// </summary>
    internal Delegate? Getter;
    internal object? Sink; // setter delegate, Transform or ITweenTarget
    internal Action? UpdateCb;
    internal TweenExtra? X;

    /// <summary>
    /// Seconds since the delay ended, over all loops. As a double it keeps small frame steps exact
    /// even when an endless tween has run for long.
    /// </summary>
    internal double Position;
    /// <summary>
    /// RawDuration is the number as given, which means units per second for a speed-based tween;
    /// Duration is the cleaned length of one loop in seconds. At is the start time inside the
    /// parent sequence.
    /// </summary>
    internal float Duration, RawDuration, Delay, DelayElapsed, At;
    /// <summary>
    /// A negative Loops means endless. Generation is what handles compare, so it must not be reset
    /// when the core is reused.
    /// </summary>
    internal int Loops, CompletedLoops, Generation;
    /// <summary>
    /// Scalars and single-axis tweens use only the X part and leave the rest at zero.
    /// </summary>
    internal Vector4 StartV, EndV;

    internal TweenKind Kind;
    internal TransformProp Prop;
    /// <summary>
    /// Negative for the whole value, otherwise the index of the one component that is tweened.
    /// </summary>
    internal sbyte Axis;
    internal Ease Ease;
    internal LoopType LoopType;

    /// <summary>
    /// Started is cleared by a restart while Captured stays set until the core is reused. Rewound
    /// says the start values are already back in place, so a second Rewind has nothing to do.
    /// </summary>
    internal bool Killed, Paused, Started, Captured, Complete, DelayDone, Rewound;
    internal bool SpeedBased, Unscaled, AutoKill, Snapping, Relative, HasFrom, HasEaseParams, InPool;

    internal TweenCore(TweenEngine engine) => Engine = engine;

    internal TweenExtra Ex => X ??= Engine.TakeExtra();

    /// <summary>
    /// Total seconds over all loops, which a sequence uses as the child's length; 2 seconds with 3
    /// loops give 6. An endless count is taken as one loop.
    /// </summary>
    internal double Span => (double)Duration * Math.Max(Loops, 1);

    /// <summary>
    /// Puts the core back to defaults for a new run but leaves Generation alone. X is reset and
    /// kept, so its arrays are reused.
    /// </summary>
    internal void ResetForUse(TweenKind kind, float duration)
    {
        Target = null;
        Parent = null;
        Getter = null;
        Sink = null;
        UpdateCb = null;
        X?.Reset();
        Position = 0;
        // Kept uncleaned because SetSpeedBased may come later and turn this number into a speed.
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

    /// <summary>
    /// NaN, infinities, negatives and zero all become 0, and a zero duration makes the tween land
    /// on its end at its first step.
    /// </summary>
    internal static float Sane(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    // ---------------- frame advance ----------------

    /// <summary>Advances a top-level tween by its clock's delta.</summary>
    internal void Advance(float dt)
    {
        if (!DelayDone)
        {
            DelayElapsed += dt;
            if (DelayElapsed < Delay) return;
            // Only the time left over after the delay is played: with a delay of 0.5, 0.4 already
            // waited and a step of 0.2, the tween moves by 0.1.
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
            // The margin at the top sends a step that lands on the loop's end to Goto, which does
            // the counting. With a duration of 2, one loop done and t = 3, local is 1 and the
            // fraction 0.5. Complete is not looked at here, so the caller must leave finished
            // tweens out.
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
        // The flags are set before any user code runs, so a callback that completes or restarts
        // this tween finds it already started. Ending the delay here lets a forced completion skip
        // the rest of the wait.
        Started = true;
        DelayDone = true;
        // A restart does not capture again: the tween goes back to the values it first started
        // from, and a relative end is not added twice.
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
        // A zero duration must leave here, as the loop number below comes from dividing by it.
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
            // Overshoot is cut off, and a time within the tolerance of the end is moved onto it
            // exactly.
            if (t >= total - Epsilon) { t = total; reachedEnd = true; }
        }
        Position = t;

        int loop;
        double frac;
        if (reachedEnd)
        {
            // The end belongs to the last loop at fraction 1, not to a further loop at fraction 0,
            // which would show the start value again. Three loops of 2 seconds at t = 6 give loop
            // 2, fraction 1.
            loop = Loops - 1;
            frac = 1;
        }
        else
        {
            // The cap keeps the cast to int in range, even after the loop++ below.
            double q = Math.Min(t / d, int.MaxValue - 1);
            loop = (int)q;
            frac = q - loop;
            // A hair before a loop's end counts as the start of the next loop: with a duration of
            // 1, t = 2.9999995 becomes loop 3 at fraction 0.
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
        // Negative when the time moved back; the count then follows without firing step callbacks.
        // It is stored before they run, so they see the new count.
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
            // OnComplete fires only on the change to complete, and the flag is set first so the
            // callback already sees the tween as complete. Moving back before the end clears the
            // flag, and the next arrival fires again.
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
        // A finite tween takes all its remaining loops in one step, so 3 loops fire three step
        // callbacks now.
        int todo = Loops < 0 ? 1 : Math.Max(Loops - CompletedLoops, 1);
        int lastLoop = Loops < 0 ? CompletedLoops : Math.Max(Loops - 1, 0);
        Position = 0;
        // Passing the true last loop matters for Yoyo: with 2 loops, loop 1 runs backward, so
        // fraction 1 rests on the start value.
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
        // An endless tween does not complete here, and its next update runs one more loop.
        if (Loops >= 0)
        {
            Complete = true;
            if (callbacks) Invoke(X?.OnComplete);
        }
    }

    /// <summary>Jumps to the end and fires what is due (the end of the current loop for endless tweens).</summary>
    internal void ForceComplete()
    {
        // Starting below also covers a tween still in its delay: it captures, fires OnStart and
        // then lands.
        if (Complete || Killed) return;
        if (!Started)
        {
            Startup(true);
            if (Killed) return;
        }
        if (Loops >= 0 || Duration <= 0f)
        {
            // Goto has no end to reach while Loops is negative, so the count is made finite first.
            if (Loops < 0) Loops = CompletedLoops + 1;
            Goto((double)Duration * Loops, true);
            return;
        }
        // endless: finish the loop we are in, then stop
        Loops = CompletedLoops + 1;
        // With 4 loops done and a duration of 2, Loops becomes 5 and the jump goes to 10 seconds.
        // The tween stays finite from then on.
        Goto((double)Duration * Loops, true);
    }

    /// <summary>Puts a started tween back on its start values without callbacks.</summary>
    internal void Rewind()
    {
        // A tween that never started has written nothing, so there is nothing to put back. Started
        // stays set, which means a sequence child that plays again after a rewind does not fire
        // OnStart a second time.
        if (!Started || Rewound) return;
        Rewound = true;
        if (Kind == TweenKind.Sequence)
        {
            RewindChildren();
            // Makes the next render take its loop and time afresh instead of closing the loop it
            // was in.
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
        // Rewind must come before ClearStarted, because it does nothing once Started is false. The
        // fields it resets are set again below for the case where it returned early.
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
                // Nested sequences clear their own children in turn, so OnStart fires again at
                // each depth. Captured is left set.
                c.ClearStarted();
                if (c.Kind == TweenKind.Callback) c.X!.Fired = false;
            }
    }

    // ---------------- callbacks ----------------

    internal void Invoke(Action? a)
    {
        // An exception from a callback is logged and goes no further, so the tween and its caller
        // carry on. Getters and setters are called directly and are not covered by this.
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, Describe() + " callback"); }
    }

    internal string Describe()
    {
        // A child without a target of its own is described by its parent's; the lookup goes up one
        // level only.
        var target = Target ?? Parent?.Target;
        return target switch
        {
            Transform t => $"tween on '{t.GameObject.Path}'",
            null => "tween",
            _ => $"tween on {target}",
        };
    }
}
