namespace MergeMarch.Engine;

/// <summary>A clip in a <see cref="ClipPlayer"/>, by name, with its own play time.</summary>
public sealed class ClipState
{
    internal bool FromStart = true;

    internal ClipState(string name, AnimationClip clip) { Name = name; Clip = clip; }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Length => Clip.Length;
    public bool IsPlaying { get; internal set; }
    public float Speed { get; set; } = 1f;

    /// <summary>Play time in seconds; it grows past the length when looping and holds at the length otherwise.</summary>
    public float Time
    {
        get => TimeValue;
        set
        {
            TimeValue = Clip.IsLooping ? Math.Max(0, value) : Math.Clamp(value, 0, Length);
            FromStart = TimeValue <= 0;
        }
    }

    internal float TimeValue;

    /// <summary>Time / length: clamped to [0, 1] for clips that do not loop; a zero-length clip reads 1.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? TimeValue / Length : 1f;
        set => Time = (float.IsFinite(value) ? value : 0f) * Length;
    }
}

/// <summary>
/// The plain clip player: clips as states by name, one playing at a time, advanced after the per-frame steps
/// (late step) and sampled onto the object's children by path. <see cref="Play()"/> continues a state from its
/// current time (set <see cref="SetNormalizedTime"/> first to choose where); <see cref="Stop()"/> keeps the pose
/// and the time. A clip that does not loop ends at its length and holds there (normalised time 1).
/// Content fields: clips (names under content/animations), defaultClip, playAutomatically, speed.
/// </summary>
public sealed class ClipPlayer : Component
{
    [Content] List<string> clips = new();
    [Content] string defaultClip = "";
    [Content] bool playAutomatically;
    [Content] float speed = 1f;

    readonly List<ClipState> _states = new();
    readonly Dictionary<string, SceneObject?> _paths = new(StringComparer.Ordinal);
    readonly Pose _pose = new();
    AnimationClip? _default;
    bool _loaded;
    // false once a step found no state playing; only starting a state sets it again, so an idle player's late
    // step reads one field
    bool _mayPlay;

    public float Speed { get => speed; set => speed = float.IsFinite(value) ? value : 0f; }
    public bool PlayAutomatically { get => playAutomatically; set => playAutomatically = value; }
    public IReadOnlyList<ClipState> States { get { EnsureLoaded(); return _states; } }

    public AnimationClip? DefaultClip
    {
        get { EnsureLoaded(); return _default; }
        set
        {
            EnsureLoaded();
            _default = value;
            if (value is not null && FindByClip(value) is null) _states.Add(new ClipState(value.Name, value));
        }
    }

    /// <summary>Length in seconds of the default clip, 0 when there is none.</summary>
    public float DefaultClipLength => DefaultClip?.Length ?? 0f;

    public ClipState? this[string stateName] => GetState(stateName);

    public ClipState? GetState(string stateName)
    {
        EnsureLoaded();
        foreach (var s in _states) if (s.Name == stateName) return s;
        return null;
    }

    /// <summary>Adds (or replaces) a state; the first clip added becomes the default when there is none.</summary>
    public ClipState AddClip(AnimationClip clip, string? stateName = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureLoaded();
        var name = stateName ?? clip.Name;
        _states.RemoveAll(s => s.Name == name);
        var st = new ClipState(name, clip);
        _states.Add(st);
        _default ??= clip;
        return st;
    }

    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states) if (s.IsPlaying) return true;
            return false;
        }
    }

    public bool IsPlayingState(string stateName) => GetState(stateName)?.IsPlaying ?? false;

    /// <summary>Plays the default clip's state.</summary>
    public bool Play()
    {
        var d = DefaultClip;
        if (d is null) { Log.Warning($"clip player on '{GameObject.Path}' has no default clip"); return false; }
        return PlayState(FindByClip(d)!);
    }

    public bool Play(string stateName)
    {
        var s = GetState(stateName);
        if (s is null) { Log.Warning($"clip player on '{GameObject.Path}' has no state '{stateName}'"); return false; }
        return PlayState(s);
    }

    bool PlayState(ClipState s)
    {
        foreach (var o in _states) if (!ReferenceEquals(o, s)) o.IsPlaying = false;
        s.IsPlaying = true;
        _mayPlay = true;
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states) s.IsPlaying = false;
    }

    public void Stop(string stateName)
    {
        if (GetState(stateName) is { } s) s.IsPlaying = false;
    }

    /// <summary>Normalised time of a state (0 when there is no such state).</summary>
    public float GetNormalizedTime(string stateName) => GetState(stateName)?.NormalizedTime ?? 0f;

    public void SetNormalizedTime(string stateName, float normalizedTime)
    {
        if (GetState(stateName) is { } s) s.NormalizedTime = normalizedTime;
        else Log.Warning($"clip player on '{GameObject.Path}' has no state '{stateName}'");
    }

    /// <summary>Applies the pose of the playing state (or the given one) at its current time, without advancing.</summary>
    public void Sample(string? stateName = null)
    {
        var s = stateName is null ? _states.FirstOrDefault(x => x.IsPlaying) : GetState(stateName);
        if (s is null) return;
        _pose.Clear();
        s.Clip.Evaluate(s.Clip.WrapTime(s.TimeValue), _pose);
        _pose.Apply(GameObject, _paths);
    }

    /// <summary>Drops cached child lookups (after the tree under the player changed).</summary>
    public void Rebind() => _paths.Clear();

    ClipState? FindByClip(AnimationClip c)
    {
        foreach (var s in _states) if (ReferenceEquals(s.Clip, c)) return s;
        return null;
    }

    void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        foreach (var n in clips)
        {
            if (string.IsNullOrEmpty(n)) continue;
            if (Assets.Find<AnimationClip>(n) is { } c) _states.Add(new ClipState(n, c));
        }
        if (!string.IsNullOrEmpty(defaultClip))
        {
            var st = _states.FirstOrDefault(s => s.Name == defaultClip);
            if (st is null && Assets.Find<AnimationClip>(defaultClip) is { } c) _states.Add(st = new ClipState(defaultClip, c));
            _default = st?.Clip;
        }
        else if (_states.Count > 0) _default = _states[0].Clip;
        // room for every animated property now, at creation, rather than at the first hit of a target built per level
        int curves = 0;
        foreach (var st in _states) curves = Math.Max(curves, st.Clip.Curves.Count);
        _pose.Reserve(curves);
        _paths.EnsureCapacity(curves);
    }

    AssetResolver Assets => (GameObject.World ?? World.Current).Assets;

    protected internal override void OnCreate() => EnsureLoaded();

    protected internal override void OnEnable()
    {
        if (playAutomatically && DefaultClip is not null) Play();
    }

    protected internal override void OnLateUpdate()
    {
        if (_mayPlay) Advance(Engine.Time.DeltaTime);
    }

    /// <summary>One step of dt seconds: moves the playing state on, fires the clip events it passed and applies the pose.</summary>
    public void Advance(float dt)
    {
        ClipState? s = null;
        var states = _states;
        for (int i = 0; i < states.Count; i++)
            if (states[i].IsPlaying) { s = states[i]; break; }
        if (s is null) { _mayPlay = false; return; }
        var clip = s.Clip;
        float step = dt * speed * s.Speed;
        float from = s.TimeValue;
        bool inclusive = s.FromStart;
        float to = from + Math.Max(0, step);
        if (step < 0) to = Math.Max(0, from + step);
        bool ended = false;
        if (!clip.IsLooping && to >= clip.Length)
        {
            to = clip.Length;
            ended = clip.Wrap == ClipWrap.Once;
        }
        s.TimeValue = to;
        s.FromStart = false;
        _pose.Clear();
        clip.Evaluate(clip.WrapTime(to), _pose);
        _pose.Apply(GameObject, _paths);
        if (step > 0) ClipEvents.Fire(clip, from, to, inclusive, GameObject);
        if (ended) s.IsPlaying = false;
    }
}
