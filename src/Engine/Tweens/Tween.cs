namespace MergeMarch.Engine;

/// <summary>
/// A handle on a running tween. Tweens are pooled, so the handle remembers which run it belongs to: once the
/// tween is killed (auto-kill kills it when it completes) the handle is dead, <see cref="IsActive"/> is false and
/// every call on it does nothing. <c>default(Tween)</c> is such a dead handle.
/// A routine can <c>yield return</c> a tween to wait until it completes or is killed.
/// Settings (ease, loops, delay, speed, clock) belong before the tween's first update; the callbacks can be set at
/// any time, and each setter replaces the previous callback.
/// </summary>
public readonly struct Tween : IWaitable, IEquatable<Tween>
{
    readonly TweenCore? _core;
    readonly int _generation;

    internal Tween(TweenCore core)
    {
        _core = core;
        _generation = core.Generation;
    }

    /// <summary>The live core, or null once the tween is gone.</summary>
    internal TweenCore? Core => _core is { } c && c.Generation == _generation ? c : null;

    /// <summary>Alive: not yet killed (a completed tween kept by SetAutoKill(false) is still active).</summary>
    public bool IsActive => Core is not null;
    /// <summary>Active, not paused and not complete (a tween waiting out its delay is playing).</summary>
    public bool IsPlaying => Core is { Paused: false, Complete: false };
    public bool IsPaused => Core is { Paused: true };
    /// <summary>Reached its end and still alive (only tweens with auto-kill off stay alive after completing).</summary>
    public bool IsComplete => Core is { Complete: true };
    /// <summary>Seconds played since the delay ended, loops included.</summary>
    public float Elapsed => Core is { } c ? (float)c.Position : 0f;
    /// <summary>Seconds of one loop. For a speed-based tween this is known from its first update on.</summary>
    public float Duration => Core is { } c ? (c.SpeedBased && !c.Captured ? c.RawDuration : c.Duration) : 0f;
    public float Delay => Core?.Delay ?? 0f;
    public int Loops => Core?.Loops ?? 0;
    public int CompletedLoops => Core?.CompletedLoops ?? 0;
    public object? Target => Core?.Target;

    bool IWaitable.KeepWaiting => Core is { Complete: false };

    /// <summary>For <c>yield return tween.WaitForCompletion();</c> — the tween itself is the wait.</summary>
    public Tween WaitForCompletion() => this;

    public Tween SetEase(Ease ease)
    {
        if (Core is { } c)
        {
            c.Ease = ease;
            c.HasEaseParams = false;
        }
        return this;
    }

    /// <summary>An ease with its parameters: the overshoot of Back eases or the amplitude and period of Elastic ones.</summary>
    public Tween SetEase(Ease ease, float overshootOrAmplitude, float period = float.NaN)
    {
        if (Core is { } c)
        {
            c.Ease = ease;
            c.HasEaseParams = true;
            c.Ex.EaseA = overshootOrAmplitude;
            c.Ex.EaseB = period;
        }
        return this;
    }

    /// <summary>Loop count (-1 endless; 0 counts as 1) and what each new loop does.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Core is { } c)
        {
            c.Loops = loops < 0 ? (c.Parent is null ? -1 : 1) : Math.Max(loops, 1);
            c.LoopType = loopType;
        }
        return this;
    }

    /// <summary>Seconds before the tween starts (once, not per loop). Bad values count as zero.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Core is { Started: false, Parent: null } c) c.Delay = TweenCore.Sane(seconds);
        return this;
    }

    /// <summary>The duration means units per second (degrees for rotations, path length for paths); not inside sequences.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (Core is { Captured: false } c) c.SpeedBased = speedBased;
        return this;
    }

    /// <summary>Runs on unscaled (real) time when true, so a time scale of 0 does not hold it.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        if (Core is { } c) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>False keeps the tween alive after it completes, so it can be restarted.</summary>
    public Tween SetAutoKill(bool autoKill = true)
    {
        if (Core is { } c) c.AutoKill = autoKill;
        return this;
    }

    /// <summary>The object that <see cref="Tweens.Kill"/> and <see cref="Tweens.IsTweening"/> find this tween by.</summary>
    public Tween SetTarget(object? target)
    {
        if (Core is { } c) c.Target = TweenEngine.NormalizeTarget(target);
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Core is { Captured: false } c) c.Relative = relative;
        return this;
    }

    /// <summary>Written values are rounded to whole numbers.</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        if (Core is { } c) c.Snapping = snapping;
        return this;
    }

    /// <summary>Runs when the tween starts (after its delay), and again after each <see cref="Restart"/>.</summary>
    public Tween OnStart(Action? callback)
    {
        if (Core is { } c) c.Ex.OnStart = callback;
        return this;
    }

    /// <summary>Runs after each step's value is written.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Core is { } c) c.UpdateCb = callback;
        return this;
    }

    /// <summary>Runs at the end of every loop, the last one included.</summary>
    public Tween OnStepComplete(Action? callback)
    {
        if (Core is { } c) c.Ex.OnStepComplete = callback;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        if (Core is { } c) c.Ex.OnComplete = callback;
        return this;
    }

    /// <summary>Runs when the tween dies: killed, or auto-killed after completing.</summary>
    public Tween OnKill(Action? callback)
    {
        if (Core is { } c) c.Ex.OnKill = callback;
        return this;
    }

    public Tween Pause()
    {
        if (Core is { Parent: null } c) c.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Core is { Parent: null } c) c.Paused = false;
        return this;
    }

    /// <summary>Back to the start values and plays again from the beginning, delay included.</summary>
    public Tween Restart()
    {
        if (Core is { Parent: null } c) c.Engine.RestartCore(c);
        return this;
    }

    /// <summary>Kills the tween; with complete it first jumps to the end and fires the completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Core is { } c) c.Engine.KillCore(c, complete);
    }

    /// <summary>Jumps to the end (of the current loop, for endless tweens) and completes.</summary>
    public void Complete()
    {
        if (Core is { } c) c.Engine.CompleteCore(c);
    }

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
