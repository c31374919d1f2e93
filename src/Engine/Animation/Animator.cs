/*
 * Plays the states of an AnimatorController on one scene object and poses its child tree. Setters
 * such as SetTrigger and SetFloat only store values; Advance, run from the late step, reads them,
 * may start a transition, moves the state times, fires clip events, then blends and applies the
 * pose before the IK handlers run. One Run (_current) plays alone, and a second (_next) exists
 * only while a fade lasts. Play, CrossFade and transitions enter states through Enter, and both
 * kinds of fade go through StartFade. The controller is loaded on first use by EnsureLoaded, and
 * assigning Controller resets parameters and states.
 */
using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// The numeric values index the Animator's _ik array, so a new goal also needs a larger array
/// there.
/// </summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>Components on an animated object that set IK goals each frame, after the pose is applied.</summary>
public interface IAnimatorIKHandler
{
    /// <summary>
    /// Advance calls this with layer 0 once the pose is on the tree, so a handler sees this step's
    /// transforms and can adjust them.
    /// </summary>
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// NormalizedTime is not wrapped: a looping state that has played two and a half passes reads 2.5.
/// A state of length 0 reads 1.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
    /// <summary>
    /// Stands for "no state", for example the next state when no fade is running.
    /// </summary>
    public static readonly AnimatorStateInfo None = new("", 0, 0, false, 0);
}

/// <summary>An IK goal as last set: position and rotation with their weights (0..1).</summary>
public readonly record struct IKGoalState(Vector3 Position, float PositionWeight, Quaternion Rotation, float RotationWeight);

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters, transitions with conditions (the triggers
/// they use are consumed), cross-fades that blend two states, clip events (methods by name on this object's own
/// components, when playback passes their time) and stored hand IK goals. Advanced in the late step, after the
/// per-frame steps set parameters. Content fields: controller (a name under content/animators), speed.
/// </summary>
public sealed class Animator : Component
{
    [Content] string controller = "";
    [Content] float speed = 1f;

    sealed class Run
    {
        public required AnimatorStateDef State;
        /// <summary>
        /// Seconds of play, growing past the length; Evaluate wraps it for sampling, while exit
        /// times and events need the unwrapped value.
        /// </summary>
        public float Time;
        /// <summary>
        /// True until the first step, so that an event placed exactly at time 0 falls inside that
        /// step's window.
        /// </summary>
        public bool FromStart = true;
        /// <summary>
        /// A state without length counts as finished, so a transition that waits for the end can
        /// leave it at once.
        /// </summary>
        public float Normalized => State.Length > 0 ? Time / State.Length : 1f;
    }

    /// <summary>
    /// A struct, so a value read from _params is a copy and must be stored back after a change.
    /// </summary>
    struct ParamValue
    {
        public AnimatorParameterType Type;
        public float F;
        public int I;
        public bool B;
    }

    AnimatorController? _controller;
    bool _loaded;
    readonly Dictionary<string, ParamValue> _params = new(StringComparer.Ordinal);
    /// <summary>
    /// Child objects by path, filled by Pose.Apply. Paths that found nothing are looked up again on
    /// the next apply.
    /// </summary>
    readonly Dictionary<string, SceneObject?> _paths = new(StringComparer.Ordinal);
    readonly Pose _pose = new();
    readonly Pose _nextPose = new();
    /// <summary>
    /// One entry per goal, starting with weights of 0. Advance neither reads nor clears them, so a
    /// goal and its weights stay as set until a caller changes them.
    /// </summary>
    readonly IKGoalState[] _ik = new IKGoalState[4];
    readonly List<IAnimatorIKHandler> _ikHandlers = new();
    /// <summary>
    /// Null when there is no controller or no usable default state; Advance then does nothing until
    /// a state is entered.
    /// </summary>
    Run? _current;
    Run? _next;
    float _fadeDuration, _fadeElapsed;

    public float Speed { get => speed; set => speed = float.IsFinite(value) ? value : 0f; }

    public AnimatorController? Controller
    {
        get { EnsureLoaded(); return _controller; }
        set
        {
            // Set before anything else, so the controller named in the content is not loaded later
            // over the one assigned here.
            _loaded = true;
            _controller = value;
            ResetToDefault();
        }
    }

    /// <summary>The controller's clips, each once, in state order.</summary>
    public IReadOnlyList<AnimationClip> Clips => Controller?.Clips ?? [];

    public bool IsInTransition => _next is not null;

    public AnimatorStateInfo GetCurrentStateInfo() { EnsureLoaded(); return Info(_current); }
    /// <summary>
    /// Needs no load: _next is only set by StartFade, and each way there loads the controller
    /// first.
    /// </summary>
    public AnimatorStateInfo GetNextStateInfo() => Info(_next);

    static AnimatorStateInfo Info(Run? r) =>
        r is null ? AnimatorStateInfo.None : new(r.State.Name, r.Normalized, r.State.Length, r.State.Loop, r.State.Speed);

    void EnsureLoaded()
    {
        if (_loaded) return;
        // Set before the search, so a controller that is not found is not searched for again on
        // every call.
        _loaded = true;
        if (!string.IsNullOrEmpty(controller))
            _controller = (GameObject.World ?? World.Current).Assets.Find<AnimatorController>(controller);
        ResetToDefault();
    }

    void ResetToDefault()
    {
        _params.Clear();
        _current = null;
        _next = null;
        if (_controller is null) return;
        // Triggers start unset whatever their default says.
        foreach (var p in _controller.Parameters)
            _params[p.Name] = new ParamValue { Type = p.Type, F = p.DefaultFloat, I = p.DefaultInt, B = p.Type != AnimatorParameterType.Trigger && p.DefaultBool };
        if (_controller.DefaultState is { } d && _controller.FindState(d) is { } s) _current = new Run { State = s };
    }

    // ---- parameters ----

    bool TryParam(string name, AnimatorParameterType a, AnimatorParameterType? b, out ParamValue v)
    {
        // A parameter of another type is refused with the same warning as a missing one. Setters
        // then change nothing and getters return false or 0.
        EnsureLoaded();
        if (_params.TryGetValue(name, out v) && (v.Type == a || v.Type == b)) return true;
        Log.Warning($"animator on '{GameObject.Path}': parameter '{name}' does not exist");
        return false;
    }

    public void SetBool(string name, bool value)
    {
        if (TryParam(name, AnimatorParameterType.Bool, null, out var v)) { v.B = value; _params[name] = v; }
    }

    /// <summary>
    /// For a trigger this tells whether it is set and not yet consumed.
    /// </summary>
    public bool GetBool(string name) => TryParam(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger, out var v) && v.B;

    public void SetTrigger(string name)
    {
        // The trigger stays set until a transition uses it or ResetTrigger clears it; setting it
        // twice before then counts once.
        if (TryParam(name, AnimatorParameterType.Trigger, null, out var v)) { v.B = true; _params[name] = v; }
    }

    public void ResetTrigger(string name)
    {
        if (TryParam(name, AnimatorParameterType.Trigger, null, out var v)) { v.B = false; _params[name] = v; }
    }

    public void SetFloat(string name, float value)
    {
        if (TryParam(name, AnimatorParameterType.Float, null, out var v)) { v.F = value; _params[name] = v; }
    }

    public float GetFloat(string name) => TryParam(name, AnimatorParameterType.Float, null, out var v) ? v.F : 0f;

    public void SetInteger(string name, int value)
    {
        if (TryParam(name, AnimatorParameterType.Int, null, out var v)) { v.I = value; _params[name] = v; }
    }

    public int GetInteger(string name) => TryParam(name, AnimatorParameterType.Int, null, out var v) ? v.I : 0;

    // ---- playing ----

    /// <summary>Jumps to a state at once (no blend), at a normalised time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = FindState(stateName);
        if (s is null) return;
        // Ends any running fade, otherwise the next step would go on blending towards its target.
        _next = null;
        _current = Enter(s, normalizedTime);
    }

    /// <summary>Blends to a state over a share of the current state's length (the normalised duration).</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, float normalizedTimeOffset = 0f)
    {
        EnsureLoaded();
        // During a fade this is still the state being left. A share of 0.25 on a 2 s state gives
        // 0.5 s; a length of 0 gives an immediate switch.
        float len = _current?.State.Length ?? 0f;
        CrossFadeInFixedTime(stateName, Math.Max(0, normalizedTransitionDuration) * len, normalizedTimeOffset);
    }

    /// <summary>Blends to a state over seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, float normalizedTimeOffset = 0f)
    {
        var s = FindState(stateName);
        if (s is null) return;
        StartFade(s, seconds, normalizedTimeOffset);
    }

    AnimatorStateDef? FindState(string name)
    {
        var c = Controller;
        var s = c?.FindState(name);
        if (s is null) Log.Warning($"animator on '{GameObject.Path}': state '{name}' could not be found");
        return s;
    }

    static Run Enter(AnimatorStateDef s, float normalizedTime)
    {
        // Negative and non-finite times become 0, while values above 1 are kept. Half of a 2 s
        // state starts at 1 s with FromStart false, so an event exactly at 1 s does not fire on
        // entry.
        float t = (float.IsFinite(normalizedTime) ? Math.Max(0, normalizedTime) : 0) * s.Length;
        return new Run { State = s, Time = t, FromStart = t <= 0 };
    }

    void StartFade(AnimatorStateDef to, float seconds, float offset)
    {
        var run = Enter(to, offset);
        // Written as a negation so that NaN, like zero and negative durations, switches at once.
        if (_current is null || !(seconds > 0))
        {
            _current = run;
            _next = null;
            return;
        }
        // a fade started during a fade continues from the state being faded to
        if (_next is not null) _current = _next;
        _next = run;
        _fadeDuration = seconds;
        _fadeElapsed = 0;
    }

    // ---- events ----

    /// <summary>
    /// Adds an event to the controller's clip of that exact name (the clip asset, so every player of it fires it).
    /// False when there is no such clip or the time is past its length.
    /// </summary>
    public bool AddEvent(string clipName, float time, string methodName, object? argument = null)
    {
        AnimationClip? clip = null;
        foreach (var c in Clips) if (c.Name == clipName) { clip = c; break; }
        // The negated test also rejects NaN. A time equal to the length is accepted.
        if (clip is null || !(time >= 0) || time > clip.Length) return false;
        clip.AddEvent(time, methodName, argument);
        return true;
    }

    public AnimationClip? GetClip(string clipName)
    {
        foreach (var c in Clips) if (c.Name == clipName) return c;
        return null;
    }

    /// <summary>Drops cached child lookups, so a changed tree or clip is picked up.</summary>
    public void Rebind() => _paths.Clear();

    // ---- IK ----

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => _ik[(int)goal] = _ik[(int)goal] with { Position = position };
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _ik[(int)goal] = _ik[(int)goal] with { PositionWeight = Math.Clamp(weight, 0, 1) };
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _ik[(int)goal] = _ik[(int)goal] with { Rotation = rotation };
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _ik[(int)goal] = _ik[(int)goal] with { RotationWeight = Math.Clamp(weight, 0, 1) };
    public Vector3 GetIKPosition(AvatarIKGoal goal) => _ik[(int)goal].Position;
    public float GetIKPositionWeight(AvatarIKGoal goal) => _ik[(int)goal].PositionWeight;
    public Quaternion GetIKRotation(AvatarIKGoal goal) => _ik[(int)goal].Rotation;
    public float GetIKRotationWeight(AvatarIKGoal goal) => _ik[(int)goal].RotationWeight;
    public IKGoalState GetIKGoal(AvatarIKGoal goal) => _ik[(int)goal];

    // ---- frame ----

    protected internal override void OnCreate() => EnsureLoaded();

    protected internal override void OnLateUpdate() => Advance(Time.DeltaTime);

    /// <summary>One step of dt seconds: transitions, state times, events, the blended pose, then the IK hook.</summary>
    public void Advance(float dt)
    {
        EnsureLoaded();
        if (_current is null) return;
        // A negative dt or speed gives a step of 0, which holds the state times and the fade but
        // still applies the pose.
        float step = Math.Max(0, dt * speed);
        // Not checked during a fade, so a trigger set meanwhile stays pending until the fade ends.
        // A transition taken here advances both states in this same step.
        if (_next is null) CheckTransitions();

        // Event handlers run inside this call and may call Play or CrossFade, so _current and
        // _next are read from the fields again below.
        AdvanceRun(_current, step);
        if (_next is not null)
        {
            AdvanceRun(_next, step);
            // Fade time follows the animator's speed but not the states' own: at speed 2, a 0.2 s
            // fade ends after 0.1 s.
            _fadeElapsed += step;
        }

        _pose.Clear();
        Evaluate(_current, _pose);
        if (_next is not null)
        {
            // With 0.05 s elapsed of a 0.2 s fade the weight is 0.25.
            float w = _fadeDuration > 0 ? Math.Clamp(_fadeElapsed / _fadeDuration, 0, 1) : 1;
            _nextPose.Clear();
            Evaluate(_next, _nextPose);
            _pose.BlendWith(_nextPose, w);
            // The target takes over with its time kept, so it does not restart. Properties only
            // the old clip animates are written for the last time in this step.
            if (w >= 1) { _current = _next; _next = null; }
        }
        _pose.Apply(GameObject, _paths);

        // Gathered anew each step, so components added or removed since the last one are taken
        // into account.
        _ikHandlers.Clear();
        GameObject.GetComponents(_ikHandlers);
        foreach (var h in _ikHandlers)
        {
            // An exception is logged and the remaining handlers still run.
            try { h.OnAnimatorIK(0); }
            catch (Exception e) { Log.Exception(e, $"OnAnimatorIK on '{GameObject.Path}'"); }
        }
    }

    void AdvanceRun(Run r, float step)
    {
        var clip = r.State.Clip;
        float from = r.Time;
        float to = from + step * r.State.Speed;
        bool inclusive = r.FromStart;
        // Stored before the events fire, so a handler that asks for the state info sees the new
        // time.
        r.Time = to;
        r.FromStart = false;
        // The window is open at its start, so an event on the border of two steps fires once. In a
        // looping 2 s clip, a step from 1.9 to 2.1 fires events after 1.9 up to 2.0, then those
        // from 0 to 0.1 of the next pass. A state running backwards fires none.
        if (clip is not null && to > from) ClipEvents.Fire(clip, from, to, inclusive, GameObject);
    }

    static void Evaluate(Run r, Pose pose)
    {
        // A state without a clip adds nothing, so the tree keeps the values last written to it.
        if (r.State.Clip is { } c) c.Evaluate(c.WrapTime(r.Time), pose);
    }

    void CheckTransitions()
    {
        // Not null here: a current state can only come from a controller, and replacing the
        // controller clears it.
        var c = _controller!;
        // transitions from any state come first, then the current state's, each in listed order
        foreach (var t in c.Transitions)
            if (t.From is null && t.To != _current!.State.Name && TryTake(t)) return;
        // Unlike transitions from any state, one listed here may lead back to the same state and
        // restart it.
        foreach (var t in c.Transitions)
            if (t.From == _current!.State.Name && TryTake(t)) return;
    }

    bool TryTake(AnimatorTransition t)
    {
        var cur = _current!;
        // Without an exit time, a transition with conditions may leave at any moment, and one
        // without waits for normalised time 1.
        float? exit = t.ExitTime ?? (t.Conditions.Count == 0 ? 1f : null);
        // Compared with unwrapped time: an exit time of 0.75 on a 2 s loop is first met at 1.5 s
        // and stays met in later passes.
        if (exit is { } e && cur.Normalized < e) return false;
        foreach (var cond in t.Conditions)
            if (!Holds(cond)) return false;
        // Done only after all conditions have passed, so a transition that fails one leaves its
        // triggers set for others.
        foreach (var cond in t.Conditions)
            if (_params.TryGetValue(cond.Parameter, out var v) && v.Type == AnimatorParameterType.Trigger) { v.B = false; _params[cond.Parameter] = v; }
        var to = FindDef(t.To);
        if (to is null) return false;
        // A normalised duration of 0.1 on a 2 s source state gives a 0.2 s fade.
        float seconds = t.NormalizedDuration ? t.Duration * cur.State.Length : t.Duration;
        StartFade(to, seconds, t.Offset);
        return true;
    }

    /// <summary>
    /// Logs nothing when the state is missing, unlike FindState.
    /// </summary>
    AnimatorStateDef? FindDef(string name) => _controller!.FindState(name);

    bool Holds(AnimatorCondition cond)
    {
        // An unknown parameter fails every mode, IfNot included.
        if (!_params.TryGetValue(cond.Parameter, out var v)) return false;
        // Ints are compared as floats, so values beyond about 16.7 million may be rounded. Equals
        // and NotEqual compare exactly, with no tolerance.
        float num = v.Type == AnimatorParameterType.Int ? v.I : v.F;
        return cond.Mode switch
        {
            ConditionMode.If => v.B,
            ConditionMode.IfNot => !v.B,
            ConditionMode.Greater => num > cond.Threshold,
            ConditionMode.Less => num < cond.Threshold,
            ConditionMode.Equals => num == cond.Threshold,
            ConditionMode.NotEqual => num != cond.Threshold,
            _ => false,
        };
    }
}
