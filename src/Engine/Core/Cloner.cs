using System.Collections;
using System.Reflection;

namespace MergeMarch.Engine;

/// <summary>
/// Copies a tree of objects. Components are made fresh (their constructors run) and receive the values of
/// their content fields: public fields and [Content] fields. References into the copied tree point into the
/// copy; references outside it (templates, assets, other scene objects) are kept.
/// </summary>
public static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>The fields that content sets and copies carry, for a component or plain data class.</summary>
    public static FieldInfo[] ContentFields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly || fi.IsLiteral) continue;
                    if (fi.GetCustomAttribute<RuntimeOnlyAttribute>() is not null) continue;
                    if (fi.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() is not null) continue;
                    if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    if (fi.IsPublic || fi.GetCustomAttribute<ContentAttribute>() is not null) list.Add(fi);
                }
            }
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    public static SceneObject CloneDetached(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, null, map);
        // second pass: component fields, now that every copied object and component exists
        foreach (var (from, to) in map.ToArray())
        {
            if (from is Component fc && to is Component tc)
            {
                if (fc is IBeforeCopy b) b.BeforeCopy();
                foreach (var fi in ContentFields(fc.GetType()))
                    fi.SetValue(tc, CopyValue(fi.GetValue(fc), map));
            }
        }
        return copy;
    }

    static SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var o = SceneObject.CreateDetached(src.Name);
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        o.ActiveFlag = src.ActiveFlag;
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        // a copy is placed as its original would be at its first layout
        o.Transform.PositionGiven = src.Transform.PositionGiven;
        if (parent is not null) { o.ParentObject = parent; parent.ChildList.Add(o); }
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed || c is DelayedActionRunner) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.Bind(o);
            o.ComponentList.Add(nc);
            SetEnabledSilently(nc, c.Enabled);
            map[c] = nc;
        }
        foreach (var ch in src.ChildList)
            if (!ch.DestroyedFlag) CopyTree(ch, o, map);
        return o;
    }

    static void SetEnabledSilently(Component c, bool enabled)
    {
        // not yet in a world, so the setter runs no steps
        c.Enabled = enabled;
    }

    internal static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string or Type: return v;
            case SceneObject or Transform or Component: return map.TryGetValue(v, out var m) ? m : v;
            case IAsset: return v;
            case Delegate: return null;
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map), i);
            return na;
        }
        if (v is IDictionary dict)
        {
            var nd = (IDictionary)Activator.CreateInstance(t)!;
            foreach (DictionaryEntry e in dict) nd[e.Key] = CopyValue(e.Value, map);
            return nd;
        }
        if (v is IList list && t.IsGenericType)
        {
            var nl = (IList)Activator.CreateInstance(t)!;
            foreach (var e in list) nl.Add(CopyValue(e, map));
            return nl;
        }
        if (t.GetConstructor(Type.EmptyTypes) is null) return v;
        var copy = Activator.CreateInstance(t)!;
        foreach (var fi in ContentFields(t))
            fi.SetValue(copy, CopyValue(fi.GetValue(v), map));
        return copy;
    }
}

/// <summary>A component whose content fields lag behind its state until asked: brought up to date before it is copied.</summary>
internal interface IBeforeCopy
{
    void BeforeCopy();
}

/// <summary>Shared, immutable-at-run-time content (sprites, clips, meshes): copies keep the same instance.</summary>
public interface IAsset
{
    string Name { get; }
}
