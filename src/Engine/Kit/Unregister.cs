namespace MergeMarch.Engine;

/// <summary>Undoes one registration (an observable property handler or an event-bus handler).</summary>
public interface IUnregister
{
    void UnRegister();
}

/// <summary>A registration handle. It may be bound to an object: once that object is destroyed, the handler is dropped.</summary>
public sealed class Unregistration : IUnregister
{
    Action? _undo;
    internal SceneObject? Owner;

    internal Unregistration(Action undo) => _undo = undo;

    public bool IsUnregistered => _undo is null;

    /// <summary>True when the handler should no longer run (unregistered, or its bound object is gone).</summary>
    internal bool IsDead => _undo is null || (Owner is not null && Owner.IsDestroyed);

    public void UnRegister()
    {
        var u = _undo;
        _undo = null;
        u?.Invoke();
    }
}

public static class UnregisterExtensions
{
    /// <summary>
    /// Unregisters when the object is destroyed, through a small hidden component's destroy step. The handle
    /// also remembers the object, so the handler never runs for an object destroyed before it was ever active.
    /// </summary>
    public static IUnregister UnRegisterWhenGameObjectDestroyed(this IUnregister unregister, SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (unregister is Unregistration u) u.Owner ??= obj;
        if (obj == null) { unregister.UnRegister(); return unregister; }
        var trigger = obj.GetComponent<UnregisterOnDestroyTrigger>() ?? obj.AddComponent<UnregisterOnDestroyTrigger>();
        trigger.Add(unregister);
        return unregister;
    }

    public static IUnregister UnRegisterWhenGameObjectDestroyed(this IUnregister unregister, Component component) =>
        unregister.UnRegisterWhenGameObjectDestroyed(component.GameObject);
}

/// <summary>Runs its registrations' unregisters when its object is destroyed.</summary>
public sealed class UnregisterOnDestroyTrigger : Component
{
    readonly List<IUnregister> _items = new();

    internal void Add(IUnregister u) => _items.Add(u);

    protected internal override void OnDestroy()
    {
        var items = _items.ToArray();
        _items.Clear();
        foreach (var u in items) u.UnRegister();
    }
}
