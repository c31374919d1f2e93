using System.Numerics;
using System.Reflection;

namespace MergeMarch.Engine;

/// <summary>Sampled values of one frame, keyed by object path and property; rotations are stored as quaternions.</summary>
internal sealed class Pose
{
    readonly Dictionary<(string, AnimatedProperty), Vector4> _values = new();

    public int Count => _values.Count;
    public void Clear() => _values.Clear();
    public void Reserve(int count) => _values.EnsureCapacity(count);
    public void Set(string path, AnimatedProperty p, Vector4 v) => _values[(path, p)] = v;
    public bool TryGet(string path, AnimatedProperty p, out Vector4 v) => _values.TryGetValue((path, p), out v);
    public Dictionary<(string, AnimatedProperty), Vector4>.Enumerator GetEnumerator() => _values.GetEnumerator();

    /// <summary>Blends other into this with weight w (0 keeps this); a value only one side has is taken as it is.</summary>
    public void BlendWith(Pose other, float w)
    {
        foreach (var (key, b) in other._values)
        {
            if (!_values.TryGetValue(key, out var a)) { _values[key] = b; continue; }
            _values[key] = key.Item2 == AnimatedProperty.LocalRotation
                ? ToV(Quaternion.Slerp(ToQ(a), ToQ(b), w))
                : Vector4.Lerp(a, b, w);
        }
    }

    static Quaternion ToQ(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    static Vector4 ToV(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Writes the pose onto the tree under root, resolving paths through the cache.</summary>
    public void Apply(SceneObject root, Dictionary<string, SceneObject?> paths)
    {
        foreach (var ((path, prop), v) in _values)
        {
            var target = Resolve(root, path, paths);
            if (target is null) continue;
            var t = target.Transform;
            switch (prop)
            {
                case AnimatedProperty.LocalPosition: t.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.LocalRotation: t.LocalRotation = ToQ(v); break;
                case AnimatedProperty.LocalScale: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Color:
                    foreach (var c in target.Components)
                        if (c is IColorTarget ct && c != null) ct.Color = v;
                    break;
            }
        }
    }

    static SceneObject? Resolve(SceneObject root, string path, Dictionary<string, SceneObject?> paths)
    {
        if (path.Length == 0) return root;
        if (paths.TryGetValue(path, out var o) && o != null) return o;
        o = root.FindChild(path);
        paths[path] = o;
        return o;
    }
}

/// <summary>Fires clip events in a play window and calls the named methods on the animated object's components.</summary>
internal static class ClipEvents
{
    static readonly Dictionary<(Type, string), MethodInfo[]> Methods = new();

    /// <summary>
    /// Events of the clip whose times lie in (from, to] of play time (from included when fromInclusive);
    /// a looping clip repeats its events every pass, a non-looping one ends at its length.
    /// </summary>
    public static void Fire(AnimationClip clip, float from, float to, bool fromInclusive, SceneObject target)
    {
        var events = clip.Events;
        if (events.Count == 0 || to < from || (to == from && !fromInclusive)) return;
        float len = clip.Length;
        if (!clip.IsLooping || len <= 0)
        {
            float end = clip.IsLooping ? to : Math.Min(to, len);
            FireRange(clip, from, end, fromInclusive, target);
            return;
        }
        int first = (int)MathF.Floor(from / len), last = (int)MathF.Floor(to / len);
        for (int k = first; k <= last && k - first < 1000; k++)
        {
            float baseT = k * len;
            float a = Math.Max(from, baseT), b = Math.Min(to, baseT + len);
            // each later pass starts at its time 0, included
            FireRange(clip, a - baseT, b - baseT, k != first || fromInclusive, target);
        }
    }

    static void FireRange(AnimationClip clip, float a, float b, bool inclusive, SceneObject target)
    {
        // a snapshot: a handler may add events to this very clip
        var events = clip.Events.ToArray();
        foreach (var e in events)
        {
            bool after = inclusive ? e.Time >= a : e.Time > a;
            if (after && e.Time <= b) Dispatch(e, target);
        }
    }

    public static void Dispatch(AnimationEvent e, SceneObject target)
    {
        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c == null) continue;
            var candidates = Find(c.GetType(), e.FunctionName);
            foreach (var m in candidates)
            {
                if (!TryArgs(m, e, out var args)) continue;
                any = true;
                try { m.Invoke(c, args); }
                catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
                {
                    Log.Exception(inner, $"animation event {e.FunctionName} on '{target.Path}'");
                }
                break;
            }
        }
        if (!any) Log.Warning($"animation event '{e.FunctionName}' on '{target.Path}' has no receiver");
    }

    static MethodInfo[] Find(Type t, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((t, name), out var ms)) return ms;
            var list = new List<MethodInfo>();
            for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
                foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1 && !list.Any(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                        list.Add(m);
            // a method with a parameter that can take the argument comes before one without
            ms = list.OrderByDescending(m => m.GetParameters().Length).ToArray();
            Methods[(t, name)] = ms;
            return ms;
        }
    }

    static bool TryArgs(MethodInfo m, AnimationEvent e, out object?[]? args)
    {
        var ps = m.GetParameters();
        args = null;
        if (ps.Length == 0) return true;
        var pt = ps[0].ParameterType;
        if (pt == typeof(AnimationEvent)) { args = [e]; return true; }
        var a = e.Argument;
        if (a is null)
        {
            if (pt == typeof(string)) { args = [""]; return true; }
            if (pt == typeof(float) || pt == typeof(int) || pt == typeof(double)) { args = [Convert.ChangeType(0, pt, System.Globalization.CultureInfo.InvariantCulture)]; return true; }
            if (!pt.IsValueType) { args = [null]; return true; }
            return false;
        }
        if (pt.IsInstanceOfType(a)) { args = [a]; return true; }
        if (a is IConvertible && (pt == typeof(float) || pt == typeof(int) || pt == typeof(double)) && a is not string and not bool)
        {
            args = [Convert.ChangeType(a, pt, System.Globalization.CultureInfo.InvariantCulture)];
            return true;
        }
        return false;
    }
}
