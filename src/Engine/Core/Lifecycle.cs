using System.Reflection;

namespace MergeMarch.Engine;

/// <summary>
/// Runs the creation, enable, disable and destroy steps. Every step is called through
/// <see cref="Call"/>, which logs a thrown exception with the object's path and goes on.
/// </summary>
internal sealed class Lifecycle
{
    readonly World _world;
    readonly List<SceneObject> _objects = new();
    readonly List<Component> _batch = new();
    internal readonly List<Component> PendingStart = new();
    int _depth;

    public Lifecycle(World world) => _world = world;

    internal enum Step { Create, Enable, Start, PhysicsStep, Update, LateUpdate, Disable, Destroy }

    internal static void Call(Component c, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Create: c.OnCreate(); break;
                case Step.Enable: c.OnEnable(); break;
                case Step.Start: c.OnStart(); break;
                case Step.PhysicsStep: c.OnPhysicsStep(); break;
                case Step.Update: c.OnUpdate(); break;
                case Step.LateUpdate: c.OnLateUpdate(); break;
                case Step.Disable: c.OnDisable(); break;
                case Step.Destroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{step} of {c.GetType().Name} on '{SafePath(c)}'");
        }
    }

    static string SafePath(Component c)
    {
        try { return c.GameObject.Path; } catch { return "?"; }
    }

    /// <summary>
    /// The subtree under root just became active in the hierarchy. Every creation step of the batch runs
    /// before any enable step; within each, lower <see cref="RunOrderAttribute"/> first, then hierarchy order.
    /// </summary>
    public void Activate(SceneObject root)
    {
        var objects = Rent();
        if (root.ActiveInHierarchy) CollectActive(root, objects);
        ActivateCollected(objects);
    }

    public void ActivateMany(IReadOnlyList<SceneObject> roots)
    {
        var objects = Rent();
        foreach (var root in roots)
            if (root.ActiveInHierarchy) CollectActive(root, objects);
        ActivateCollected(objects);
    }

    void ActivateCollected(List<SceneObject> objects)
    {
        var batch = RentComponents();
        foreach (var o in objects)
            foreach (var c in o.ComponentList)
                batch.Add(c);
        Return(objects);
        SortByRunOrder(batch);

        foreach (var c in batch)
        {
            if (c.Stage != ComponentStage.Attached || !c.GameObject.ActiveInHierarchy) continue;
            c.Stage = ComponentStage.Created;
            Call(c, Step.Create);
        }
        foreach (var c in batch)
        {
            if (!c.IsCreated || c.IsEnableStepInEffect || !c.IsActiveAndEnabled) continue;
            EnableOne(c);
        }
        ReturnComponents(batch);
    }

    public void ComponentAdded(Component c)
    {
        if (c.Stage == ComponentStage.Attached) c.Stage = ComponentStage.Created;
        Call(c, Step.Create);
        if (c.IsActiveAndEnabled && !c.IsEnableStepInEffect) EnableOne(c);
    }

    public void EnableOne(Component c)
    {
        bool started = c.HasStarted;
        c.Stage = started ? ComponentStage.Running : ComponentStage.Enabled;
        if (!started) PendingStart.Add(c);
        Call(c, Step.Enable);
    }

    public void DisableOne(Component c)
    {
        if (!c.IsEnableStepInEffect) return;
        c.Stage = c.Stage == ComponentStage.Running ? ComponentStage.Disabled : ComponentStage.Created;
        Call(c, Step.Disable);
    }

    /// <summary>
    /// Deactivation in two halves around the change that makes root inactive: <see cref="BeginDeactivate"/>
    /// collects the live objects under root, the caller changes the tree, <see cref="EndDeactivate"/> disables
    /// every live component of them in hierarchy order.
    /// </summary>
    public List<SceneObject> BeginDeactivate(SceneObject root)
    {
        var objects = Rent();
        CollectActive(root, objects);
        return objects;
    }

    public void EndDeactivate(List<SceneObject> objects)
    {
        var comps = RentComponents();
        foreach (var o in objects)
        {
            _world.Routines.StopAllOn(o);
            // a copy: a disable step may add or remove components
            comps.Clear();
            comps.AddRange(o.ComponentList);
            foreach (var c in comps)
                if (c.IsEnableStepInEffect) DisableOne(c);
        }
        ReturnComponents(comps);
        Return(objects);
    }

    public void DestroyObject(SceneObject root)
    {
        if (root.DestroyedFlag) return;
        _world.TreeChanged();
        var all = Rent();
        CollectAll(root, all);
        var comps = RentComponents();
        foreach (var o in all)
        {
            if (o.ActiveInHierarchy) _world.Routines.StopAllOn(o);
            comps.Clear();
            comps.AddRange(o.ComponentList);
            foreach (var c in comps)
                if (c.IsEnableStepInEffect) DisableOne(c);
        }
        foreach (var o in all)
        {
            comps.Clear();
            comps.AddRange(o.ComponentList);
            foreach (var c in comps)
            {
                if (c.IsDestroyed) continue;
                bool created = c.IsCreated;
                c.Stage = ComponentStage.Destroyed;
                if (created) Call(c, Step.Destroy);
            }
        }
        ReturnComponents(comps);
        if (root.ParentObject is { } p) p.ChildList.Remove(root);
        else _world.RemoveRoot(root);
        foreach (var o in all) o.DestroyedFlag = true;
        Return(all);
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        _world.TreeChanged();
        _world.Routines.StopAll(c);
        if (c.IsEnableStepInEffect) DisableOne(c);
        bool created = c.IsCreated;
        c.Stage = ComponentStage.Destroyed;
        if (created) Call(c, Step.Destroy);
        c.GameObject.ComponentList.Remove(c);
    }

    /// <summary>Runs pending first-frame steps; components made alive by them start in the same pass.</summary>
    public void RunStarts()
    {
        for (int guard = 0; guard < 16 && PendingStart.Count > 0; guard++)
        {
            _batch.Clear();
            _batch.AddRange(PendingStart);
            PendingStart.Clear();
            SortByRunOrder(_batch);
            foreach (var c in _batch)
            {
                if (c.HasStarted || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                c.Stage = c.IsEnableStepInEffect ? ComponentStage.Running : ComponentStage.Disabled;
                _world.TreeChanged();
                Call(c, Step.Start);
            }
        }
        _batch.Clear();
    }

    static void CollectActive(SceneObject o, List<SceneObject> into)
    {
        if (!o.ActiveFlag || o.DestroyedFlag) return;
        into.Add(o);
        foreach (var ch in o.ChildList) CollectActive(ch, into);
    }

    static void CollectAll(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var ch in o.ChildList) CollectAll(ch, into);
    }

    List<SceneObject> Rent()
    {
        // activation can nest (a creation step that instantiates); only the outermost call reuses the buffer
        if (_depth++ == 0) { _objects.Clear(); return _objects; }
        return new List<SceneObject>();
    }

    void Return(List<SceneObject> list)
    {
        _depth--;
        if (ReferenceEquals(list, _objects)) _objects.Clear();
    }

    // component buffers of the activation and deactivation steps, which nest when a step activates something
    readonly Stack<List<Component>> _componentBuffers = new();

    List<Component> RentComponents() => _componentBuffers.TryPop(out var l) ? l : new List<Component>();

    void ReturnComponents(List<Component> list)
    {
        list.Clear();
        _componentBuffers.Push(list);
    }

    static readonly Dictionary<Type, int> OrderCache = new();

    internal static int OrderOf(Type t)
    {
        lock (OrderCache)
        {
            if (!OrderCache.TryGetValue(t, out var o))
                OrderCache[t] = o = t.GetCustomAttribute<RunOrderAttribute>(true)?.Order ?? 0;
            return o;
        }
    }

    static void SortByRunOrder(List<Component> list)
    {
        bool any = false;
        foreach (var c in list) if (OrderOf(c.GetType()) != 0) { any = true; break; }
        if (!any) return;
        // stable: keep hierarchy order among equals
        var keyed = list.Select((c, i) => (c, i)).OrderBy(x => OrderOf(x.c.GetType())).ThenBy(x => x.i).Select(x => x.c).ToList();
        list.Clear();
        list.AddRange(keyed);
    }

    static readonly Dictionary<(Type, string), bool> OverrideCache = new();

    /// <summary>Bits of the per-frame steps a component type overrides.</summary>
    [Flags]
    internal enum FrameSteps { None = 0, PhysicsStep = 1, Update = 2, LateUpdate = 4 }

    /// <summary>The per-frame steps a type overrides, worked out once per type (the frame loop asks per component).</summary>
    internal static FrameSteps FrameStepsOf(Type t) =>
        (Overrides(t, nameof(Component.OnPhysicsStep)) ? FrameSteps.PhysicsStep : 0)
        | (Overrides(t, nameof(Component.OnUpdate)) ? FrameSteps.Update : 0)
        | (Overrides(t, nameof(Component.OnLateUpdate)) ? FrameSteps.LateUpdate : 0);

    /// <summary>Whether a component type overrides a per-frame step, so the frame loop can skip it.</summary>
    internal static bool Overrides(Type t, string method)
    {
        lock (OverrideCache)
        {
            if (!OverrideCache.TryGetValue((t, method), out var yes))
            {
                var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                yes = m is not null && m.DeclaringType != typeof(Component);
                OverrideCache[(t, method)] = yes;
            }
            return yes;
        }
    }
}
