using System.Collections;
using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>Marks a private field that content files may set and that copies carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentAttribute : Attribute { }

/// <summary>A field content never sets and copies never carry over, even though it is public.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute { }

/// <summary>
/// Orders the creation, enable and first-frame steps of a batch of components that come alive together
/// (lower first; the default is 0; ties keep hierarchy order). Used where one component's creation step
/// needs another's to have run.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Behaviour attached to a scene object. Steps, in the order the engine calls them:
/// <see cref="OnCreate"/> once when the object is first active in the hierarchy;
/// <see cref="OnEnable"/> each time it becomes active and enabled (inside the call that did it);
/// <see cref="OnStart"/> once, before the first <see cref="OnUpdate"/>, only while active;
/// <see cref="OnPhysicsStep"/> per physics step; <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> per frame;
/// <see cref="OnDisable"/> when deactivated or disabled; <see cref="OnDestroy"/> when destroyed (end of frame).
/// See <see cref="World.Step"/> for the frame order and <see cref="ComponentStage"/> for the stages between steps.
/// A destroyed component, or one whose object is destroyed, compares equal to null.
/// </summary>
public abstract class Component
{
    SceneObject? _owner;
    bool _enabled = true;
    internal ComponentStage Stage;
    Lifecycle.FrameSteps? _frameSteps;

    /// <summary>The per-frame steps this component's class overrides; the frame loop skips the others.</summary>
    internal Lifecycle.FrameSteps FrameSteps => _frameSteps ??= Lifecycle.FrameStepsOf(GetType());

    public SceneObject GameObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool IsDestroyed => Stage == ComponentStage.Destroyed;

    /// <summary>The creation step ran and the component is not destroyed.</summary>
    internal bool IsCreated => Stage is ComponentStage.Created or ComponentStage.Enabled or ComponentStage.Running or ComponentStage.Disabled;

    /// <summary>The enable step ran and no disable step since.</summary>
    internal bool IsEnableStepInEffect => Stage is ComponentStage.Enabled or ComponentStage.Running;

    /// <summary>The start step ran and the component is not destroyed.</summary>
    internal bool HasStarted => Stage is ComponentStage.Running or ComponentStage.Disabled;

    internal void Bind(SceneObject owner) => _owner = owner;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _owner?.OwnerWorld?.TreeChanged();
            if (_owner?.OwnerWorld is { } w && _owner.ActiveInHierarchy && IsCreated)
            {
                if (value) w.Lifecycle.EnableOne(this);
                else w.Lifecycle.DisableOne(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _owner is not null && _owner.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Trigger contacts, reported to both objects with the other's shape.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Pointer on the shape of this object: down, drag every held frame, up.</summary>
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerDrag() { }
    protected internal virtual void OnPointerUp() { }

    // ---- shortcuts ----

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null) => SceneObject.Instantiate(original, parent);
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        SceneObject.Instantiate(original, position, rotation, parent);

    public static void Destroy(SceneObject? obj) => SceneObject.Destroy(obj);

    /// <summary>Destroys a component at the end of the frame: disable step, then destroy step.</summary>
    public static void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        if (c._owner?.OwnerWorld is not { } w) { c.Stage = ComponentStage.Destroyed; c._owner?.ComponentList.Remove(c); return; }
        w.QueueDestroy(c);
    }

    // ---- routines and delayed actions ----

    /// <summary>Runs the routine's first part now and the rest in later frames; stops when the object is deactivated.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var w = GameObject.OwnerWorld ?? throw new InvalidOperationException("routines need a live object");
        if (!GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on inactive object '{GameObject.Path}'");
        return w.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? r) { if (r is not null) GameObject.OwnerWorld?.Routines.Stop(r); }
    public void StopAllRoutines() => GameObject.OwnerWorld?.Routines.StopAll(this);

    /// <summary>Runs the action after seconds of scaled time; waits while the object is inactive and ends with it.</summary>
    public DelayedAction Delay(float seconds, Action action)
    {
        var runner = GameObject.GetComponent<DelayedActionRunner>() ?? GameObject.AddComponent<DelayedActionRunner>();
        return runner.Add(this, seconds, action);
    }

    /// <summary>
    /// Makes this object's runner of delayed actions now, with room for <paramref name="count"/> waits, so an object
    /// built per level allocates nothing when it first waits during play. The runner is the one a first
    /// <see cref="Delay(float, Action)"/> would add, in the same place.
    /// </summary>
    public void ReserveDelays(int count)
    {
        var runner = GameObject.GetComponent<DelayedActionRunner>() ?? GameObject.AddComponent<DelayedActionRunner>();
        runner.Reserve(count);
    }

    /// <summary>
    /// The same wait, running action(state), without a handle to cancel it. With a static lambda or a kept
    /// delegate nothing is allocated once the object's list of waiting actions is warm.
    /// </summary>
    public void Delay<T>(float seconds, Action<T> action, T state) where T : class
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(state);
        var runner = GameObject.GetComponent<DelayedActionRunner>() ?? GameObject.AddComponent<DelayedActionRunner>();
        runner.Add(this, seconds, action, state);
    }

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Path} ({GetType().Name})";

    public static bool operator ==(Component? a, Component? b)
    {
        bool an = a is null || a.IsDestroyed || (a._owner?.DestroyedFlag ?? false);
        bool bn = b is null || b.IsDestroyed || (b._owner?.DestroyedFlag ?? false);
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Component? a, Component? b) => !(a == b);
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public static implicit operator bool(Component? c) => !(c == null);
}
