namespace MergeMarch.Engine;

/// <summary>
/// The running scene with its clock, input, physics, tweens, cameras, interface, log and preferences. Component
/// code reaches it through static accessors bound to <see cref="Current"/>. A world runs on one thread; the current
/// world is that thread's, so worlds on two threads (tests running side by side) never see each other.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? _current;

    /// <summary>The world that component code on this thread talks to. Creating a world makes it current.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("no world is running");
    public static bool HasCurrent => _current is not null;

    /// <summary>The world current on this thread, when there is one.</summary>
    public static bool TryGetCurrent(out World world)
    {
        world = _current!;
        return world is not null;
    }

    internal readonly List<SceneObject> RootList = new();
    readonly List<object> _destroyQueue = new();
    // what is in the queue, so a second destroy of the same thing in a frame is ignored
    readonly HashSet<object> _queuedForDestroy = new(ReferenceEqualityComparer.Instance);
    readonly List<Component> _frameBuffer = new();
    // the components of each per-frame step in hierarchy order, kept until the tree, an active or enabled flag,
    // or a first-frame step changes; the phases then walk only what they call, and rebuild at most once a frame
    readonly List<Component> _physicsSteppers = new(), _updaters = new(), _lateUpdaters = new();
    bool _steppersStale = true;
    internal readonly Lifecycle Lifecycle;
    readonly Dictionary<Type, object> _services = new();

    public TimeState TimeState { get; } = new();
    public InputFrame InputFrame { get; } = new();
    public System.Random Random { get; set; } = new(12345);
    public Routines Routines { get; }
    public TemplateRegistry Templates { get; }
    public IPreferenceStore Prefs { get; set; } = new MemoryPreferenceStore();
    public PhysicsWorld Physics { get; }
    public TweenEngine Tweens { get; }
    public PointerRouter Pointer { get; }
    public CameraSystem Cameras { get; }
    /// <summary>This world's log: its switch, error count and output.</summary>
    public LogChannel Log { get; } = new();
    /// <summary>The interface: canvases and transition effects.</summary>
    public UiSystem Ui { get; } = new();

    /// <summary>Name of the loaded scene (storage keys may be prefixed with it).</summary>
    public string SceneName { get; set; } = "main";

    /// <summary>Screen size in pixels; the window sets it, headless runs keep the portrait default.</summary>
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    /// <summary>Folder for per-user files (preferences, saves, analytics, screenshots).</summary>
    public string DataFolder { get; set; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "MergeMarch");
    /// <summary>Read-only content folder (scenes, templates, packs, sprites, sounds).</summary>
    public string ContentFolder
    {
        get => _contentFolder;
        set
        {
            _contentFolder = value;
            _assets = null;
        }
    }
    string _contentFolder = "content";

    /// <summary>
    /// The assets this world's components name at run time (sprites, sounds, clips, animators), one instance per name:
    /// those of the content library installed in it, else the engine's loaders of <see cref="ContentFolder"/>.
    /// </summary>
    public AssetResolver Assets
    {
        get
        {
            if (_assets is null)
            {
                _assets = new AssetResolver();
                EngineAssets.Register(_assets, _contentFolder);
            }
            return _assets;
        }
        internal set => _assets = value;
    }
    AssetResolver? _assets;
    /// <summary>True when the program runs with the developer switch.</summary>
    public bool DeveloperMode { get; set; }

    public World()
    {
        Lifecycle = new Lifecycle(this);
        Routines = new Routines(this);
        Templates = new TemplateRegistry();
        _current = this;
        Physics = new PhysicsWorld(this);
        Tweens = new TweenEngine(this);
        Pointer = new PointerRouter(this);
        Cameras = new CameraSystem();
    }

    public IReadOnlyList<SceneObject> Roots => RootList;

    internal void AddRoot(SceneObject o) { RootList.Add(o); _steppersStale = true; }
    internal void RemoveRoot(SceneObject o) { RootList.Remove(o); _steppersStale = true; }

    /// <summary>Called on every change that can alter which components a frame phase calls, or their order.</summary>
    internal void TreeChanged()
    {
        _steppersStale = true;
        TreeVersion++;
    }

    /// <summary>Bumped on every tree change (parents, components, active and enabled flags).</summary>
    internal int TreeVersion;
    /// <summary>Bumped whenever an object's layer is set.</summary>
    internal int LayerVersion;

    /// <summary>
    /// Transforms over live shapes whose own placement or parent changed since the physics last looked (their
    /// subtrees moved with them), each listed once per round; the physics takes them and starts a new round.
    /// </summary>
    internal readonly List<Transform> MovedTransforms = new();
    internal int MoveRound;

    internal void TransformMoved(Transform t)
    {
        // a subtree without live shapes concerns no one (a shape made under it later is placed on registering);
        // interface writes, most of a frame's, stay off the list
        if (t.MovedRound == MoveRound || t.GameObject.CollidersBelow <= 0) return;
        t.MovedRound = MoveRound;
        MovedTransforms.Add(t);
    }

    /// <summary>Makes this world the one component code talks to.</summary>
    public void MakeCurrent() => _current = this;

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    /// <summary>The service set for T; else the built-in default for T (made once per world, on first ask); else null.</summary>
    public T? GetService<T>() where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        if (ServiceDefaults.Create(this, typeof(T)) is T made) { _services[typeof(T)] = made; return made; }
        return null;
    }

    /// <summary>Raised once per frame after routines, for services that are not components (the SDK's ready call).</summary>
    public event Action? ServiceFrame;

    /// <summary>Puts a detached tree (a scene root built from content) into the world and brings it alive.</summary>
    public void AddToScene(SceneObject detachedRoot) => detachedRoot.AttachTo(this, null);

    /// <summary>Puts several roots into the world and brings them alive as one batch, so every creation step runs before any enable step.</summary>
    public void AddToScene(IReadOnlyList<SceneObject> detachedRoots)
    {
        foreach (var r in detachedRoots) r.AttachTo(this, null, runLifecycle: false);
        Lifecycle.ActivateMany(detachedRoots);
    }

    /// <summary>Queues an object or component for the end of the frame; one already queued stays where it is.</summary>
    internal void QueueDestroy(object o)
    {
        if (_queuedForDestroy.Add(o)) _destroyQueue.Add(o);
    }

    /// <summary>Finds the first active object with the exact name, in hierarchy order.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in RootList)
        {
            var f = FindActive(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveFlag) return null;
        if (o.Name == name) return o;
        foreach (var c in o.ChildList)
            if (FindActive(c, name) is { } f) return f;
        return null;
    }

    /// <summary>Every component of type T on active objects, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in RootList) r.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in RootList)
            if (r.GetComponentInChildren<T>(includeInactive) is { } t) return t;
        return null;
    }

    /// <summary>
    /// One frame. The order is fixed:
    /// 1 input; 2 time; 3 first-frame steps of components that became alive;
    /// 4 physics steps at the fixed interval (each: physics-step callbacks, then simulation and kinematic moves, then contacts);
    /// 5 pointer events; 6 per-frame steps (delayed actions run here, on their object); 7 late per-frame steps;
    /// 8 routines, then service callbacks; 9 tweens; 10 virtual cameras; 11 end-of-frame destruction; 12 preference flush.
    /// Rendering happens after this returns.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        MakeCurrent();
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0) deltaSeconds = 0;
        var t = TimeState;

        InputFrame.Advance();

        t.UnscaledDeltaTime = deltaSeconds;
        t.DeltaTime = deltaSeconds * t.TimeScale;
        t.FrameCount++;
        t.Elapsed += t.DeltaTime;
        t.UnscaledElapsed += deltaSeconds;

        Lifecycle.RunStarts();

        if (t.FixedDeltaTime > 0 && t.TimeScale > 0)
        {
            t.Accumulator += t.DeltaTime;
            int steps = 0;
            while (t.Accumulator >= t.FixedDeltaTime - 1e-7 && steps < t.MaxPhysicsStepsPerFrame)
            {
                t.InPhysicsStep = true;
                RunPhase(Lifecycle.Step.PhysicsStep, Lifecycle.FrameSteps.PhysicsStep);
                Physics.Step();
                t.InPhysicsStep = false;
                t.Accumulator -= t.FixedDeltaTime;
                steps++;
            }
            // drop a backlog the cap could not work off, so a long stall does not snowball
            if (steps == t.MaxPhysicsStepsPerFrame && t.Accumulator > t.FixedDeltaTime) t.Accumulator = 0;
        }
        Physics.EndFrame();

        Pointer.Route();

        RunPhase(Lifecycle.Step.Update, Lifecycle.FrameSteps.Update);
        RunPhase(Lifecycle.Step.LateUpdate, Lifecycle.FrameSteps.LateUpdate);

        Routines.Advance();
        if (ServiceFrame is { } sf)
        {
            try { sf(); }
            catch (Exception e) { Engine.Log.Exception(e, "service frame"); }
        }
        Tweens.Update(t.DeltaTime, deltaSeconds);
        Cameras.Update(t.DeltaTime);

        FlushDestroyQueue();
        Prefs.Flush();
    }

    void RunPhase(Lifecycle.Step step, Lifecycle.FrameSteps which)
    {
        if (_steppersStale) CollectSteppers();
        var kept = which switch
        {
            Lifecycle.FrameSteps.PhysicsStep => _physicsSteppers,
            Lifecycle.FrameSteps.Update => _updaters,
            _ => _lateUpdaters,
        };
        // a copy: the callbacks may change the tree, which rebuilds the kept lists before the next phase
        var buf = _frameBuffer;
        buf.Clear();
        buf.AddRange(kept);
        for (int i = 0; i < buf.Count; i++)
        {
            var c = buf[i];
            // the kept lists hold only components that were enabled on active objects when collected; until a
            // callback changes the tree, that still holds and the walk up the parents can be skipped
            if (!_steppersStale || c.IsActiveAndEnabled) Lifecycle.Call(c, step);
        }
        buf.Clear();
    }

    /// <summary>One walk of the active tree, in hierarchy order, into the three kept step lists.</summary>
    void CollectSteppers()
    {
        _steppersStale = false;
        _physicsSteppers.Clear();
        _updaters.Clear();
        _lateUpdaters.Clear();
        var roots = RootList;
        for (int i = 0; i < roots.Count; i++) CollectSteppers(roots[i]);
    }

    // recursive, in hierarchy order; the depth is the tree's, which stays small
    void CollectSteppers(SceneObject o)
    {
        if (!o.ActiveFlag || o.DestroyedFlag) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var steps = c.FrameSteps;
            if (steps == 0 || !c.Enabled || !c.HasStarted) continue;
            if ((steps & Lifecycle.FrameSteps.PhysicsStep) != 0) _physicsSteppers.Add(c);
            if ((steps & Lifecycle.FrameSteps.Update) != 0) _updaters.Add(c);
            if ((steps & Lifecycle.FrameSteps.LateUpdate) != 0) _lateUpdaters.Add(c);
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) CollectSteppers(children[i]);
    }

    void FlushDestroyQueue()
    {
        for (int guard = 0; guard < 8 && _destroyQueue.Count > 0; guard++)
        {
            var items = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in items)
            {
                _queuedForDestroy.Remove(item);
                if (item is SceneObject o) Lifecycle.DestroyObject(o);
                else if (item is Component c) Lifecycle.DestroyComponent(c);
            }
        }
    }

    /// <summary>Destroys every object (running disable and destroy steps) and flushes preferences.</summary>
    public void Dispose()
    {
        MakeCurrent();
        foreach (var r in RootList.ToArray()) Lifecycle.DestroyObject(r);
        FlushDestroyQueue();
        Tweens.KillAll();
        Prefs.Flush();
        Prefs.Close();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
