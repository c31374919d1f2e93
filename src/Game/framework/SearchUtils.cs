using System.Collections;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Searches by object name in the active part of a hierarchy, layers, and delay routines.</summary>
public static class SearchUtils
{
    /// <summary>First component T, depth first from the object itself, on an active object with exactly this name.</summary>
    public static T? LFirstOrDefault<T>(Transform transform, string name) where T : Component
    {
        foreach (var c in Collect<T>(transform))
            if (Matches(c, name)) return c;
        return null;
    }

    /// <summary>Every such component in search order; filtered lazily over the components found at the call.</summary>
    public static IEnumerable<T> LWhere<T>(Transform transform, string name) where T : Component =>
        Collect<T>(transform).Where(c => Matches(c, name));

    public static bool LAny<T>(Transform transform, string name) where T : Component => LFirstOrDefault<T>(transform, name) is not null;

    static List<T> Collect<T>(Transform transform) where T : Component
    {
        var list = new List<T>();
        var o = transform.GameObject;
        // an inactive start object, or a template outside the world, has no active part
        if (o.ActiveInHierarchy) o.GetComponentsInChildren(list, includeInactive: false);
        return list;
    }

    static bool Matches(Component c, string name) => string.Equals(c.GameObject.Name, name, StringComparison.Ordinal);

    /// <summary>Sets the layer of every descendant (inactive ones too), then of the object itself.</summary>
    public static void ChangeLayer(Transform transform, int layer)
    {
        for (int i = 0; i < transform.ChildCount; i++) ChangeLayer(transform.GetChild(i), layer);
        transform.GameObject.Layer = layer;
    }

    /// <summary>Sets "_BaseColor" of every material, in order; an empty (or missing) array is logged and skipped.</summary>
    public static void ChangeMatsColor(Material[]? materials, Color targetColor)
    {
        if (materials is null || materials.Length == 0)
        {
            Log.Info("The Materials is Null!!!");
            return;
        }
        foreach (var m in materials) m.SetColor(Material.BaseColorProperty, targetColor);
    }

    public static void ChangeMatColor(Material materials, Color targetColor) => materials.SetColor(Material.BaseColorProperty, targetColor);

    /// <summary>Waits the effect's duration in scaled seconds, then hides the effect's object.</summary>
    public static IEnumerator DelayHide(ParticleEffect particle)
    {
        yield return new WaitSeconds(particle.Duration);
        particle.GameObject.SetActive(false);
    }

    /// <summary>Waits scaled seconds, then calls back; start it on the component whose life it should share.</summary>
    public static IEnumerator DelayFunc(float delayTime, Action? callback)
    {
        yield return new WaitSeconds(delayTime);
        callback?.Invoke();
    }
}
