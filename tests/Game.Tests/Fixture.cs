using MergeMarch.Engine;

namespace MergeMarch.Game.Tests;

/// <summary>Builds small detached trees that come alive in one batch, as a scene load does.</summary>
public static class Fixture
{
    public static SceneObject Obj(string name, SceneObject? parent = null, bool active = true)
    {
        var o = SceneObject.CreateDetached(name);
        if (parent is not null) o.SetParent(parent, false);
        o.SetActive(active);
        return o;
    }

    public static T With<T>(this SceneObject o, Action<T>? set = null) where T : Component, new()
    {
        var c = o.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    public static SceneObject Add<T>(this SceneObject o, Action<T>? set = null) where T : Component, new()
    {
        o.With(set);
        return o;
    }
}
