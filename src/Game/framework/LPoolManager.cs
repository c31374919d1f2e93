using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Builds and pre-fills one <see cref="Pool"/> per content entry in its creation step and hands out pooled
/// objects by template name. There is no give-back: deactivating an object returns it.
/// </summary>
[RunOrder(RunOrders.Services)]
public sealed class LPoolManager : BaseFuncManager
{
    public Pool[] pools = [];

    static Dictionary<string, Pool>? dic;

    /// <summary>An active pooled copy of the template named key. An unknown key throws <see cref="KeyNotFoundException"/>.</summary>
    public static SceneObject Release(string key) => dic![key].PreparedObject();

    public static SceneObject Release(string key, Vector3 position) => dic![key].PreparedObject(position);

    public static SceneObject Release(string key, Vector3 position, Quaternion rotation) =>
        dic![key].PreparedObject(position, rotation);

    public static SceneObject Release(string key, Vector3 position, Quaternion rotation, Vector3 localScale) =>
        dic![key].PreparedObject(position, rotation, localScale);

    /// <summary>Deactivates every tracked object of every pool; destroys nothing.</summary>
    public static void DestroyAll()
    {
        if (dic is null) return;
        foreach (var p in dic.Values) p.DesAll();
    }

    /// <summary>
    /// Gives every pooled object below root back to its pool before root is destroyed (see <see cref="Pool.Reclaim"/>).
    /// Objects a hand-out-once pool gave away are not its own any more and go with root. Returns how many came back.
    /// </summary>
    public static int Reclaim(SceneObject root)
    {
        if (dic is null) return 0;
        int n = 0;
        foreach (var p in dic.Values) n += p.Reclaim(root);
        return n;
    }

    /// <summary>The pool of a template name, for inspection.</summary>
    public static bool TryGetPool(string key, out Pool pool)
    {
        pool = null!;
        return dic is not null && dic.TryGetValue(key, out pool!);
    }

    protected override void OnCreate()
    {
        dic = new Dictionary<string, Pool>();
        Initialize(pools);
    }

    // pools of a world that is gone must not hand out its dead objects
    protected override void OnDestroy()
    {
        if (_built is not null && ReferenceEquals(dic, _built)) dic = null;
    }

    Dictionary<string, Pool>? _built;

    public void Initialize(Pool[] list)
    {
        _built = dic;
        var (worldRoot, cameraRoot) = FindInterfaceRoots();
        foreach (var pool in list)
        {
            var name = pool.template!.Name;
            // two templates of one name throw the duplicate-key error; the pools after it are not built
            dic!.Add(name, pool);
            var root = new SceneObject("Pool" + name);
            root.Transform.Position = Vector3.Zero;
            root.Transform.LocalScale = Vector3.One;
            switch (pool.poolType)
            {
                case PoolType.Obj:
                    root.SetParent(GameObject, worldPositionStays: true);
                    break;
                case PoolType.UI:
                    root.SetParent(worldRoot!.GameObject, worldPositionStays: true);
                    break;
                default:
                    root.SetParent(cameraRoot!.GameObject, worldPositionStays: true);
                    root.Transform.Position = Vector3.Zero;
                    root.Transform.LocalScale = Vector3.One;
                    break;
            }
            pool.Initialize(root.Transform);
        }
    }

    /// <summary>The last active world-space interface root and the first active screen-space-camera root.</summary>
    static (Canvas? WorldSpace, Canvas? ScreenCamera) FindInterfaceRoots()
    {
        Canvas? worldSpace = null, screenCamera = null;
        // a scene-wide search of active objects: at load the roots may not have run their enable steps yet
        foreach (var c in World.Current.FindAll<Canvas>())
        {
            if (!c.Enabled || !c.IsRootCanvas) continue;
            if (c.RenderMode == RenderMode.WorldSpace) worldSpace = c;
            else if (c.RenderMode == RenderMode.ScreenSpaceCamera) screenCamera ??= c;
        }
        return (worldSpace, screenCamera);
    }
}
