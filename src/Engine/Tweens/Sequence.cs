namespace MergeMarch.Engine;

/// <summary>
/// A timeline of tweens and callbacks, itself a tween (it converts to <see cref="Tween"/>). Fill it in the frame you
/// make it: it locks at its first update. Added tweens leave the engine's own list and run on the sequence's clock;
/// their delay shifts their place, an endless child runs once, and their own pause, clock and speed settings are
/// ignored. Callbacks inside fire only while the sequence plays forward. A sequence starts with a Linear ease;
/// when no target is set it takes that of the first added tween that has one, so killing that target kills it.
/// </summary>
public readonly struct Sequence : IWaitable, IEquatable<Sequence>
{
    readonly Tween _tween;

    internal Sequence(TweenCore core) => _tween = new Tween(core);

    public static implicit operator Tween(Sequence s) => s._tween;

    TweenCore? Core => _tween.Core;

    /// <summary>Adds the tween at the current end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        if (Core is { } s) s.Engine.SeqInsert(s, s.Duration, tween.Core);
        return this;
    }

    /// <summary>Adds the tween at the start time of the last tween, interval or callback added.</summary>
    public Sequence Join(Tween tween)
    {
        if (Core is { } s) s.Engine.SeqInsert(s, s.X!.LastStart, tween.Core);
        return this;
    }

    /// <summary>Adds the tween at a time from the sequence's start; the sequence grows to hold it.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (Core is { } s) s.Engine.SeqInsert(s, atSeconds, tween.Core);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Core is { } s) s.Engine.SeqAppendInterval(s, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (Core is { } s) s.Engine.SeqInsertCallback(s, s.Duration, callback);
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (Core is { } s) s.Engine.SeqInsertCallback(s, atSeconds, callback);
        return this;
    }

    public bool IsActive => _tween.IsActive;
    public bool IsPlaying => _tween.IsPlaying;
    public bool IsPaused => _tween.IsPaused;
    public bool IsComplete => _tween.IsComplete;
    public float Elapsed => _tween.Elapsed;
    /// <summary>Seconds of one loop: the end of the last child, interval or callback.</summary>
    public float Duration => _tween.Duration;
    public int CompletedLoops => _tween.CompletedLoops;
    public object? Target => _tween.Target;

    bool IWaitable.KeepWaiting => ((IWaitable)_tween).KeepWaiting;

    public Sequence WaitForCompletion() => this;

    public Sequence SetEase(Ease ease) { _tween.SetEase(ease); return this; }
    public Sequence SetEase(Ease ease, float overshootOrAmplitude, float period = float.NaN) { _tween.SetEase(ease, overshootOrAmplitude, period); return this; }
    /// <summary>Loops of the whole timeline; incremental loops play like restart ones.</summary>
    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) { _tween.SetLoops(loops, loopType); return this; }
    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }
    public Sequence SetUpdate(bool unscaled) { _tween.SetUpdate(unscaled); return this; }
    public Sequence SetAutoKill(bool autoKill = true) { _tween.SetAutoKill(autoKill); return this; }
    public Sequence SetTarget(object? target) { _tween.SetTarget(target); return this; }
    public Sequence OnStart(Action? callback) { _tween.OnStart(callback); return this; }
    public Sequence OnUpdate(Action? callback) { _tween.OnUpdate(callback); return this; }
    public Sequence OnStepComplete(Action? callback) { _tween.OnStepComplete(callback); return this; }
    public Sequence OnComplete(Action? callback) { _tween.OnComplete(callback); return this; }
    public Sequence OnKill(Action? callback) { _tween.OnKill(callback); return this; }
    public Sequence Pause() { _tween.Pause(); return this; }
    public Sequence Play() { _tween.Play(); return this; }
    public Sequence Restart() { _tween.Restart(); return this; }
    public void Kill(bool complete = false) => _tween.Kill(complete);
    public void Complete() => _tween.Complete();

    public bool Equals(Sequence other) => _tween.Equals(other._tween);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _tween.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
