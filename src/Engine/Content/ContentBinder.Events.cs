/*
 * Builds event objects from JSON lists of listeners. ReadEvent creates the event and hands each
 * element to ReadListener, which settles the target object first, then the component on it, then
 * the method overload, since each step searches what the one before found. Arguments go back
 * through Convert, the same method that calls ReadEvent for event fields. Targets are looked up at
 * once, so the objects and components they name must already exist.
 */
using System.Reflection;
using System.Text.Json;

namespace MergeMarch.Engine;

// Content events: listeners naming a target, a component, a method and an optional argument.
internal sealed partial class ContentBinder
{
    static readonly HashSet<string> ListenerKeys = ["target", "component", "method", "argument"];

    object ReadEvent(JsonElement v, Type t, SceneObject holder, string where)
    {
        if (t.IsAbstract) throw Error(where, $"fields of type {TypeName(t)} cannot be set from content");
        if (v.ValueKind != JsonValueKind.Array)
            throw Error(where, $"expected a list of listeners [{{\"target\", \"component\", \"method\", \"argument\"}}], got {ContentValues.Got(v)}");
        var ev = (GameEventBase)Activator.CreateInstance(t)!;
        int i = 0;
        foreach (var e in v.EnumerateArray()) ev.AddContentListener(ReadListener(e, ev.ValueType, holder, $"{where}[{i++}]"));
        return ev;
    }

    ContentListener ReadListener(JsonElement e, Type? valueType, SceneObject holder, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(where, $"expected a listener object, got {ContentValues.Got(e)}");
        CheckListenerKeys(e, where);
        if (!e.TryGetProperty("target", out var targetEl) || targetEl.ValueKind != JsonValueKind.String)
            throw Error(where + ".target", "expected a path string");
        var targetObj = ResolvePath(targetEl.GetString()!, holder, where + ".target");

        object target = targetObj;
        Type targetType = typeof(SceneObject);
        // Without a component, or with null, the method is sought on the SceneObject itself.
        if (e.TryGetProperty("component", out var compEl) && compEl.ValueKind != JsonValueKind.Null)
        {
            if (compEl.ValueKind != JsonValueKind.String) throw Error(where + ".component", $"expected a component type name, got {ContentValues.Got(compEl)}");
            var ct = ResolveComponentType(compEl.GetString()!, where + ".component");
            target = targetObj.GetComponent(ct) ?? throw Error(where + ".component", $"object '{targetObj.Path}' has no {ct.Name}");
            targetType = ct;
        }

        if (!e.TryGetProperty("method", out var methodEl) || methodEl.ValueKind != JsonValueKind.String)
            throw Error(where + ".method", "expected a method name");
        var methodName = methodEl.GetString()!;
        // Inherited public methods count too, and overloads may leave several candidates; the
        // argument and the event's value type decide between them below.
        var candidates = targetType.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == methodName && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1)
            .ToArray();
        if (candidates.Length == 0) throw Error(where + ".method", $"{targetType.Name} has no public method '{methodName}' with at most one parameter");

        var listener = new ContentListener { Target = target };
        // A present argument takes this branch even when it is null. Overloads are tried in
        // reflection order and the first whose parameter type converts wins: for 3 with
        // Set(string) and Set(int), the built-in string conversion throws, is caught, and the int
        // one binds.
        if (e.TryGetProperty("argument", out var argEl))
        {
            ContentException? last = null;
            foreach (var m in candidates.Where(m => m.GetParameters().Length == 1))
            {
                try
                {
                    listener.Argument = Convert(argEl, m.GetParameters()[0].ParameterType, holder, where + ".argument");
                    listener.Method = m;
                    listener.HasArgument = true;
                    return listener;
                }
                catch (ContentException x) { last = x; }
            }
            // Reached when no one-parameter overload accepted the value, so the last refusal is
            // reported; if there was none to try, the method takes no argument.
            if (last is not null) throw last;
            throw Error(where + ".argument", $"{targetType.Name}.{methodName} takes no argument");
        }

        // An overload that accepts the event's own value is preferred to a parameterless one of
        // the same name.
        if (valueType is not null)
        {
            var takesValue = candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsAssignableFrom(valueType));
            if (takesValue is not null)
            {
                listener.Method = takesValue;
                listener.PassesValue = true;
                return listener;
            }
        }
        listener.Method = candidates.FirstOrDefault(m => m.GetParameters().Length == 0)
            ?? throw Error(where + ".method", $"{targetType.Name}.{methodName} needs an \"argument\"");
        return listener;
    }

    void CheckListenerKeys(JsonElement e, string where)
    {
        // A misspelt key has to be refused: ignoring "arguments" could quietly bind a
        // parameterless overload instead.
        foreach (var p in e.EnumerateObject())
            if (!ListenerKeys.Contains(p.Name)) throw Error($"{where}.{p.Name}", "unknown property (allowed: target, component, method, argument)");
    }
}
