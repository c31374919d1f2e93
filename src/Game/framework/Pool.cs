using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Where a pool's root object goes.</summary>
public enum PoolType
{
    Obj = 0,
    UI = 1,
    ScreenUI = 2,
}

/// <summary>
/// Copies of one template, keyed by the template's object name. An object is free exactly when its own active
/// flag is off; users give it back by deactivating it. A repeating pool (ring) reuses only the head of its
/// queue, and only when that head is inactive, otherwise it appends a fresh copy, so the ring only grows. A
/// non-repeating pool hands out each queued object once, whatever its flag, then untracked fresh copies.
/// </summary>
public class Pool
{
    public int size = 1;
    public PoolType poolType = PoolType.Obj;
    public SceneObject? template;
    Queue<SceneObject> queue = new();
    Transform? parent;
    public bool repeat = true;

    /// <summary>Number of objects the pool tracks now.</summary>
    public int runTimeSize => queue.Count;

    public SceneObject? Template => template;

    /// <summary>The root every copy is made under.</summary>
    public Transform? Parent => parent;

    public void Initialize(Transform? root)
    {
        queue = new Queue<SceneObject>();
        if (root is not null) parent = root;
        for (int i = 0; i < size; i++) queue.Enqueue(Copy());
    }

    /// <summary>Deactivates every object the pool still tracks; destroys nothing.</summary>
    public void DesAll()
    {
        foreach (var o in queue) o.SetActive(false);
    }

    /// <summary>
    /// Takes back every tracked object that stands below <paramref name="root"/> (a finished level that is about to
    /// be destroyed): each is deactivated and moved under the pool's root, keeping its local placement, so it outlives
    /// root and is handed out again. Returns how many.
    /// </summary>
    public int Reclaim(SceneObject root)
    {
        int n = 0;
        foreach (var o in queue)
        {
            if (!IsBelow(o, root)) continue;
            o.SetActive(false);
            o.SetParent(parent?.GameObject, worldPositionStays: false);
            n++;
        }
        return n;
    }

    static bool IsBelow(SceneObject o, SceneObject root)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>A new inactive copy under the root, keeping the template's local placement; not enqueued.</summary>
    SceneObject Copy()
    {
        var copy = SceneObject.Instantiate(template!, parent?.GameObject);
        copy.SetActive(false);
        return copy;
    }

    SceneObject AvailableObject()
    {
        if (repeat)
        {
            SceneObject taken;
            if (queue.Count > 0 && !queue.Peek().ActiveSelf) taken = queue.Dequeue();
            else taken = Copy();
            queue.Enqueue(taken);
            return taken;
        }
        return queue.Count > 0 ? queue.Dequeue() : Copy();
    }

    // the object is activated first, so its enable steps run at its previous place, then it is moved
    public SceneObject PreparedObject()
    {
        var o = AvailableObject();
        o.SetActive(true);
        return o;
    }

    public SceneObject PreparedObject(Vector3 position)
    {
        var o = PreparedObject();
        o.Transform.Position = position;
        return o;
    }

    public SceneObject PreparedObject(Vector3 position, Quaternion rotation)
    {
        var o = PreparedObject(position);
        o.Transform.Rotation = rotation;
        return o;
    }

    public SceneObject PreparedObject(Vector3 position, Quaternion rotation, Vector3 localScale)
    {
        var o = PreparedObject(position, rotation);
        o.Transform.LocalScale = localScale;
        return o;
    }
}
