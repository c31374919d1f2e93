using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// A named node of the scene: tag, layer, own active flag, parent, ordered children and components.
/// Objects built from content as templates are detached: they belong to no world and run no lifecycle.
/// A destroyed object compares equal to null (and converts to false), so stale references read as "none":
/// test a reference with <c>x == null</c> or <c>x != null</c>, which covers both missing and destroyed.
/// <see cref="IsDestroyed"/> is for an object's or component's test of itself, for places where a null reference
/// means something else (no owner was given), and where the destroyed object is still used after the test.
/// Components compare the same way.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<SceneObject> ChildList = new();
    internal readonly List<Component> ComponentList = new();
    internal SceneObject? ParentObject;
    internal World? OwnerWorld;
    internal bool ActiveFlag = true;
    internal bool DestroyedFlag;
    /// <summary>Live physics shapes on this object and below it, so the physics skips subtrees without any.</summary>
    internal int CollidersBelow;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    int _layer;
    public int Layer
    {
        get => _layer;
        set
        {
            _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0..31");
            if (OwnerWorld is { } w) w.LayerVersion++;
        }
    }
    public Transform Transform { get; }

    /// <summary>An empty active object at the scene root of the current world.</summary>
    public SceneObject(string name = "New Object") : this(name, World.Current) { }

    internal SceneObject(string name, World? world)
    {
        Name = name;
        Transform = new Transform(this);
        OwnerWorld = world;
        world?.AddRoot(this);
    }

    /// <summary>A detached object, as templates are: no world, no lifecycle.</summary>
    public static SceneObject CreateDetached(string name) => new(name, null);

    public SceneObject? Parent => ParentObject;
    /// <summary>
    /// The live list, not a copy: reparenting or reordering children inside a foreach over it makes
    /// the enumerator throw.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => ChildList;
    public IReadOnlyList<Component> Components => ComponentList;
    public World? World => OwnerWorld;
    public bool IsDetached => OwnerWorld is null;
    public bool IsDestroyed => DestroyedFlag;

    public bool ActiveSelf => ActiveFlag;

    /// <summary>True when this object and every ancestor are active and it lives in a world.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (OwnerWorld is null || DestroyedFlag) return false;
            // The != here is the overloaded operator, so the climb ends at a destroyed ancestor as
            // well as above the root.
            for (var o = this; o != null; o = o.ParentObject)
                if (!o.ActiveFlag) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Activation runs creation and enable steps (or disable steps) inside this call.</summary>
    public void SetActive(bool value)
    {
        if (ActiveFlag == value || DestroyedFlag) return;
        if (OwnerWorld is null) { ActiveFlag = value; return; }
        OwnerWorld.TreeChanged();
        if (value)
        {
            // Set before Activate, whose collection skips objects with a cleared flag. Under an
            // inactive ancestor only the flag changes, and the steps wait until that ancestor is
            // activated.
            ActiveFlag = true;
            if (ActiveInHierarchy) OwnerWorld.Lifecycle.Activate(this);
        }
        else
        {
            bool was = ActiveInHierarchy;
            if (!was) { ActiveFlag = false; return; }
            var lifecycle = OwnerWorld.Lifecycle;
            // Collected while the flag is still set, because the same walk would return nothing
            // once it is cleared. The disable steps then run with the object already inactive.
            var live = lifecycle.BeginDeactivate(this);
            ActiveFlag = false;
            lifecycle.EndDeactivate(live);
        }
    }

    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, ParentObject)) return;
        if (parent is not null)
        {
            for (var p = parent; p != null; p = p.ParentObject)
                if (ReferenceEquals(p, this)) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent.Name}'");
            if (parent.OwnerWorld != OwnerWorld && !(parent.OwnerWorld is null && OwnerWorld is null))
                throw new InvalidOperationException($"cannot parent '{Name}' across worlds");
        }
        Vector3 pos = default; Quaternion rot = default; Vector3 lossy = default;
        if (worldPositionStays) { pos = Transform.Position; rot = Transform.Rotation; lossy = Transform.LossyScale; }

        bool wasActive = ActiveInHierarchy;
        var world = OwnerWorld;
        void Move()
        {
            if (ParentObject is { } old) old.ChildList.Remove(this);
            else world?.RemoveRoot(this);
            int shapes = CollidersBelow;
            for (var a = ParentObject; a != null && shapes != 0; a = a.ParentObject) a.CollidersBelow -= shapes;
            ParentObject = parent;
            for (var a = parent; a != null && shapes != 0; a = a.ParentObject) a.CollidersBelow += shapes;
            if (parent is { } np) np.ChildList.Add(this);
            else world?.AddRoot(this);
            world?.TreeChanged();
            world?.TransformMoved(Transform);
            if (worldPositionStays)
            {
                Transform.Position = pos;
                Transform.Rotation = rot;
                var ps = parent?.Transform.LossyScale ?? Vector3.One;
                Transform.LocalScale = new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
            }
        }

        if (world is null) { Move(); return; }
        bool willBeActive = ActiveFlag && (parent?.ActiveInHierarchy ?? true);
        if (wasActive && !willBeActive)
        {
            var live = world.Lifecycle.BeginDeactivate(this);
            Move();
            world.Lifecycle.EndDeactivate(live);
        }
        else
        {
            Move();
            if (!wasActive && willBeActive) world.Lifecycle.Activate(this);
        }
    }

    /// <summary>
    /// A parent scale of nearly zero has no usable inverse, so the world scale is taken as the
    /// local one instead of producing infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int SiblingIndex => ParentObject?.ChildList.IndexOf(this) ?? OwnerWorld?.RootList.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = ParentObject?.ChildList ?? OwnerWorld?.RootList;
        if (list is null) return;
        // Removed first, so the index counts positions among the other siblings and the clamp uses
        // the shortened list. With three siblings, index 5 clamps to 2, the last place; this is
        // also how int.MaxValue means last.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OwnerWorld?.TreeChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Full path from the root, for messages.</summary>
    public string Path
    {
        get
        {
            if (ParentObject is null) return Name;
            return ParentObject.Path + "/" + Name;
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Bound and listed before the lifecycle runs, so a creation step can already reach its object
    /// and be found by GetComponent. On an inactive object the component stays uncreated until
    /// Lifecycle.Activate picks it up.
    /// </summary>
    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        c.Bind(this);
        ComponentList.Add(c);
        OwnerWorld?.TreeChanged();
        if (runLifecycle && OwnerWorld is not null && ActiveInHierarchy) OwnerWorld.Lifecycle.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && c is T t) into.Add(t);
    }

    /// <summary>First match on this object or a descendant, depth first, parent before children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // A detached tree is never active in the hierarchy, so it is let through here; otherwise
        // templates could not be searched without includeInactive. Below the start, testing each
        // child's own flag is enough.
        if (!includeInactive && !ActiveInHierarchy && !IsDetached) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    static T? FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (o.GetComponent<T>() is { } t) return t;
        foreach (var ch in o.ChildList)
        {
            if (!includeInactive && !ch.ActiveFlag) continue;
            if (FindInChildren<T>(ch, includeInactive) is { } r) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsDetached) return;
        Collect(this, into, includeInactive);
    }

    static void Collect<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        o.GetComponents(into);
        foreach (var ch in o.ChildList)
        {
            if (!includeInactive && !ch.ActiveFlag) continue;
            Collect(ch, into, includeInactive);
        }
    }

    /// <summary>First match on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o.ParentObject)
        {
            // Skips rather than stops, since an ancestor above the inactive one can still be
            // active: with an active root, an inactive middle and a leaf, a search from the leaf
            // checks only the root.
            if (!includeInactive && !o.ActiveInHierarchy && !o.IsDetached) continue;
            if (o.GetComponent<T>() is { } t) return t;
        }
        return null;
    }

    /// <summary>A direct child by exact name, or a slash path of names.</summary>
    public SceneObject? FindChild(string pathOrName)
    {
        if (pathOrName.Contains('/'))
        {
            var cur = this;
            foreach (var part in pathOrName.Split('/'))
            {
                // Empty parts are ignored, so "/a//b" finds the same child as "a/b", and "/" alone
                // gives this object.
                if (part.Length == 0) continue;
                cur = cur.FindChild(part);
                if (cur is null) return null;
            }
            return cur;
        }
        foreach (var ch in ChildList)
            if (string.Equals(ch.Name, pathOrName, StringComparison.Ordinal)) return ch;
        return null;
    }

    /// <summary>Visits this object and its descendants in hierarchy order.</summary>
    public void Walk(Action<SceneObject> visit, bool includeInactive = true)
    {
        if (!includeInactive && !ActiveFlag) return;
        visit(this);
        // Indexed with Count read again on each pass, so visit may append children without an
        // enumerator throwing, and those are visited too.
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].Walk(visit, includeInactive);
    }

    // ---- instantiation and destruction ----

    /// <summary>A copy of a template or of a live object, placed under parent keeping its local placement.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null) =>
        Instantiate(original, parent, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Instantiate(original, parent, position, rotation);

    static SceneObject Instantiate(SceneObject original, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        var world = parent?.OwnerWorld ?? World.Current;
        var copy = Cloner.CloneDetached(original);
        copy.AttachTo(world, parent, position, rotation);
        return copy;
    }

    /// <summary>Places a detached tree in a world and runs its lifecycle if it is active there.</summary>
    internal void AttachTo(World world, SceneObject? parent, Vector3? position = null, Quaternion? rotation = null, bool runLifecycle = true)
    {
        Walk(o => o.OwnerWorld = world);
        ParentObject = parent;
        if (parent is null) world.AddRoot(this); else parent.ChildList.Add(this);
        world.TreeChanged();
        world.TransformMoved(Transform);
        if (position is { } p) Transform.Position = p;
        if (rotation is { } r) Transform.Rotation = r;
        if (runLifecycle && ActiveInHierarchy) world.Lifecycle.Activate(this);
    }

    /// <summary>Destroys the object at the end of the frame: disable steps, then destroy steps.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.DestroyedFlag) return;
        if (obj.OwnerWorld is null) { obj.Walk(o => o.DestroyedFlag = true); return; }
        obj.OwnerWorld.QueueDestroy(obj);
    }

    public override string ToString() => Name;

    public static bool operator ==(SceneObject? a, SceneObject? b)
    {
        // Uses "is null" because == here would call this operator again. Two destroyed objects
        // compare equal, and a destroyed one never equals a live one.
        bool an = a is null || a.DestroyedFlag, bn = b is null || b.DestroyedFlag;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(SceneObject? a, SceneObject? b) => !(a == b);
    /// <summary>
    /// Stays pure identity, unlike ==, so List.Remove, IndexOf and hashed collections still find an
    /// object after it is destroyed.
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public static implicit operator bool(SceneObject? o) => o is not null && !o.DestroyedFlag;
}
