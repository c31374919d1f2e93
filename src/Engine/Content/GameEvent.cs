using System.Reflection;

namespace MergeMarch.Engine;

/// <summary>
/// A listener set in content: a method on a component (or on the object itself) with an optional fixed
/// argument. Copies of a template point at the copy's own components.
/// </summary>
public sealed class ContentListener
{
    /// <summary>The component or scene object whose method is called.</summary>
    public object? Target;
    public MethodInfo? Method;
    /// <summary>True when the method takes the value the event is raised with.</summary>
    public bool PassesValue;
    public bool HasArgument;
    public object? Argument;

    public override string ToString() => $"{Target}.{Method?.Name}";
}

/// <summary>
/// Common part of content-bound events: listeners from content, which stay, and listeners added at run time.
/// Content listeners run first, in content order, then run-time listeners in the order they were added.
/// A listener that throws is logged and the next one still runs.
/// Declare the field non-readonly (<c>public GameEvent onClick = new();</c>) so content can set it.
/// </summary>
public abstract class GameEventBase
{
    [Content] internal List<ContentListener> ContentListeners = new();

    /// <summary>The type of the value the event is raised with, or null for an event without one.</summary>
    public abstract Type? ValueType { get; }

    public int ContentListenerCount => ContentListeners.Count;
    public abstract int RuntimeListenerCount { get; }

    /// <summary>Adds a listener as content does; the binder uses it, code may too.</summary>
    public void AddContentListener(ContentListener listener) => ContentListeners.Add(listener);

    private protected void InvokeContent(object? value, bool hasValue)
    {
        foreach (var l in ContentListeners)
        {
            if (l.Method is null || l.Target is null) continue;
            // a destroyed target reads as none
            if (l.Target is Component c && c == null) continue;
            if (l.Target is SceneObject o && o == null) continue;
            object?[] args = l.PassesValue && hasValue ? [value]
                : l.HasArgument ? [l.Argument]
                : l.Method.GetParameters().Length == 1 ? [null]
                : [];
            try { l.Method.Invoke(l.Target, args); }
            catch (TargetInvocationException e) when (e.InnerException is { } inner) { Log.Exception(inner, $"event listener {l}"); }
            catch (Exception e) { Log.Exception(e, $"event listener {l}"); }
        }
    }

    private protected static void Report(Exception e, Delegate d) =>
        Log.Exception(e, $"event listener {d.Method.DeclaringType?.Name}.{d.Method.Name}");
}

/// <summary>A content-bound event without a value (a lock's callback, a timer's tick).</summary>
public sealed class GameEvent : GameEventBase
{
    Action[] _runtime = [];

    public override Type? ValueType => null;
    public override int RuntimeListenerCount => _runtime.Length;

    public void AddListener(Action listener) => _runtime = [.. _runtime, listener];

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_runtime, listener);
        if (i >= 0) _runtime = [.. _runtime[..i], .. _runtime[(i + 1)..]];
    }

    /// <summary>Removes the run-time listeners only; the content listeners stay.</summary>
    public void RemoveAllListeners() => _runtime = [];

    public void Invoke()
    {
        InvokeContent(null, false);
        // a listener that adds or removes listeners changes a new array, not the one being walked
        foreach (var a in _runtime)
        {
            try { a(); }
            catch (Exception e) { Report(e, a); }
        }
    }
}

/// <summary>A content-bound event raised with a value (an upgrade's new value).</summary>
public sealed class GameEvent<T> : GameEventBase
{
    Action<T>[] _runtime = [];

    public override Type? ValueType => typeof(T);
    public override int RuntimeListenerCount => _runtime.Length;

    public void AddListener(Action<T> listener) => _runtime = [.. _runtime, listener];

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_runtime, listener);
        if (i >= 0) _runtime = [.. _runtime[..i], .. _runtime[(i + 1)..]];
    }

    /// <summary>Removes the run-time listeners only; the content listeners stay.</summary>
    public void RemoveAllListeners() => _runtime = [];

    public void Invoke(T value)
    {
        InvokeContent(value, true);
        foreach (var a in _runtime)
        {
            try { a(value); }
            catch (Exception e) { Report(e, a); }
        }
    }
}
