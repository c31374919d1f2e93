using System.Numerics;

namespace MergeMarch.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>A plane in front of <see cref="Canvas.WorldCamera"/> at <see cref="Canvas.PlaneDistance"/>, filling its view.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>A rectangle placed in the world like any object.</summary>
    WorldSpace = 2,
}

/// <summary>
/// Root of an interface tree. Needs a <see cref="RectTransform"/> on the same object (added when missing).
///
/// World placement of a root canvas, rebuilt whenever the screen size, the scale or the camera changes:
/// <list type="bullet">
/// <item>Overlay (and camera mode without a camera): the world is the screen. The root sits at the screen centre
/// (W/2, H/2, 0) with world scale s, so the world position of any element is its screen position in pixels, origin
/// bottom-left, y up, and a canvas unit is s pixels. Its rectangle is (W/s) x (H/s) canvas units.</item>
/// <item>Camera: the same rectangle stands facing the camera at <see cref="PlaneDistance"/>, scaled so it exactly
/// fills the view; the world position of an element is a point in the camera's world.</item>
/// <item>World space: the canvas keeps its transform and its own size; the scaler does not apply.</item>
/// </list>
/// s comes from a <see cref="CanvasScaler"/> on the same object, or is 1 without one. A canvas below another
/// canvas is a plain part of that canvas's tree.
/// </summary>
public sealed class Canvas : Component
{
    [Content] RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    [Content] Camera? worldCamera;
    [Content] float planeDistance = 100f;
    [Content] int sortingOrder;

    IScreenProjector? _projector;
    RectTransform? _rect;
    bool _applied;
    Vector2 _screen;
    float _scale;
    RenderMode _appliedMode;
    bool _appliedWithCamera;
    Vector3 _camCenter, _camRight, _camUp;
    SceneObject? _rootCheckedParent;
    bool _rootChecked;
    bool _isRoot;

    public RenderMode RenderMode
    {
        get => renderMode;
        set { if (renderMode == value) return; renderMode = value; Invalidate(); }
    }

    /// <summary>
    /// The camera of a camera-mode canvas, and the camera that sees a world-space canvas (the main camera when
    /// none is set). Content sets a <see cref="Engine.Camera"/>; code may also give any other projector.
    /// </summary>
    public IScreenProjector? WorldCamera
    {
        get => _projector ?? (worldCamera != null ? worldCamera : null);
        set
        {
            if (ReferenceEquals(WorldCamera, value)) return;
            if (value is Camera cam) { worldCamera = cam; _projector = null; }
            else { worldCamera = null; _projector = value; }
            Invalidate();
        }
    }

    /// <summary>Distance of a camera-mode canvas in front of its camera, in world units.</summary>
    public float PlaneDistance
    {
        get => planeDistance;
        set { if (planeDistance == value || !float.IsFinite(value)) return; planeDistance = value; Invalidate(); }
    }

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortOrder { get => sortingOrder; set => sortingOrder = value; }

    public RectTransform RectTransform
    {
        get
        {
            if (_rect == null)
            {
                _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
                _rect.OwnCanvas = this;
            }
            return _rect;
        }
    }

    /// <summary>Canvas units to screen pixels (1 without a scaler or in world space).</summary>
    public float ScaleFactor
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace || !IsRootCanvas) return RootCanvas is { } r && r != this ? r.ScaleFactor : 1f;
            var (w, h) = ScreenSize();
            return GameObject.GetComponent<CanvasScaler>()?.ComputeScale(w, h) ?? 1f;
        }
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            var parent = GameObject.Parent;
            if (!_rootChecked || !ReferenceEquals(parent, _rootCheckedParent))
            {
                _rootChecked = true;
                _rootCheckedParent = parent;
                _isRoot = parent?.GetComponentInParent<Canvas>(includeInactive: true) is null;
            }
            return _isRoot;
        }
    }

    /// <summary>The top-most canvas of this canvas's tree (itself for a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var o = GameObject.Parent; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The camera that turns screen points into this canvas's space: none for overlay.</summary>
    public IScreenProjector? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.renderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => root.WorldCamera,
                _ => root.WorldCamera ?? root.GameObject.World?.Cameras.Main,
            };
        }
    }

    /// <summary>True when the element is drawn in 2D over the screen (overlay, or camera mode).</summary>
    public bool IsScreenSpace => RootCanvas.renderMode != RenderMode.WorldSpace;

    /// <summary>The nearest canvas on the object or above it, inactive ones included.</summary>
    public static Canvas? FindFor(SceneObject? obj) => obj?.GetComponentInParent<Canvas>(includeInactive: true);

    public static Canvas? FindFor(Component c) => FindFor(c.GameObject);

    /// <summary>Enabled canvases on active objects of the current world, in hierarchy order.</summary>
    public static IReadOnlyList<Canvas> ActiveCanvases => World.Current.Ui.SortedCanvases();

    /// <summary>The active root canvases of the current world, in the order they are drawn (the last on top).</summary>
    public static IReadOnlyList<Canvas> DrawOrder => World.Current.Ui.CanvasDrawOrder();

    /// <summary>Every enabled graphic of this canvas's tree on an active object, in hierarchy order (the draw order within the canvas).</summary>
    public void CollectGraphics(List<Graphic> into)
    {
        if (!GameObject.ActiveInHierarchy) return;
        Collect(GameObject, into);
    }

    static void Collect(SceneObject o, List<Graphic> into)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Enabled && g != null) into.Add(g);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].ActiveSelf) Collect(ch[i], into);
    }

    // ---- lifecycle ----

    protected internal override void OnCreate()
    {
        _ = RectTransform;
        RefreshRoot(true);
        RectTransform.RelayoutTree();
    }

    protected internal override void OnEnable()
    {
        if (GameObject.World is { } w)
        {
            w.Ui.Register(this);
            // the interface hears the pointer before the world as soon as there is an interface
            w.Pointer.Interface ??= InterfacePointer.Of(w);
        }
        RefreshRoot(true);
    }

    protected internal override void OnDisable()
    {
        if (GameObject.World is { } w) w.Ui.Unregister(this);
    }

    protected internal override void OnUpdate() => RefreshRoot(true);
    protected internal override void OnLateUpdate() => RefreshRoot(true);

    // ---- root placement ----

    internal bool DrivesRoot => !IsDestroyed && renderMode != RenderMode.WorldSpace && IsRootCanvas;

    void Invalidate()
    {
        _applied = false;
        if (_rect is not null) RefreshRoot(true);
    }

    (float W, float H) ScreenSize()
    {
        var w = GameObject.World ?? (World.HasCurrent ? World.Current : null);
        return w is null ? (1f, 1f) : (Math.Max(1, w.ScreenWidth), Math.Max(1, w.ScreenHeight));
    }

    /// <summary>
    /// Places a root screen canvas for the current screen. A full refresh also follows the camera; the cheap one,
    /// made on every rect access, only checks the screen size and scale.
    /// </summary>
    internal void RefreshRoot(bool full)
    {
        if (!DrivesRoot) { _applied = false; return; }
        var rt = RectTransform;
        var (w, h) = ScreenSize();
        float s = GameObject.GetComponent<CanvasScaler>()?.ComputeScale(w, h) ?? 1f;
        var cam = renderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;
        var screen = new Vector2(w, h);
        bool changed = !_applied || screen != _screen || s != _scale || _appliedMode != renderMode || _appliedWithCamera != cam is not null;

        Vector3 center = default, right = default, up = default;
        if (cam is not null && (full || changed || !_applied))
        {
            float d = planeDistance;
            center = cam.ScreenToWorldPoint(new Vector3(w * 0.5f, h * 0.5f, d));
            right = cam.ScreenToWorldPoint(new Vector3(w, h * 0.5f, d));
            up = cam.ScreenToWorldPoint(new Vector3(w * 0.5f, h, d));
            if (center != _camCenter || right != _camRight || up != _camUp) changed = true;
        }
        if (!changed) return;

        _applied = true;
        _screen = screen;
        _scale = s;
        _appliedMode = renderMode;
        _appliedWithCamera = cam is not null;
        var size = new Vector2(w / s, h / s);

        Vector3 position;
        Quaternion rotation;
        float worldScale;
        if (cam is null)
        {
            position = new Vector3(w * 0.5f, h * 0.5f, 0f);
            rotation = Quaternion.Identity;
            worldScale = s;
        }
        else
        {
            _camCenter = center; _camRight = right; _camUp = up;
            var xAxis = right - center;
            var yAxis = up - center;
            float unitsPerPixel = xAxis.Length() / (w * 0.5f);
            var near = cam.ScreenToWorldPoint(new Vector3(w * 0.5f, h * 0.5f, planeDistance - 1f));
            var forward = center - near;
            if (forward.LengthSquared() < 1e-12f) forward = Vector3.Cross(xAxis, yAxis);
            position = center;
            rotation = yAxis.LengthSquared() > 1e-12f && forward.LengthSquared() > 1e-12f
                ? Transform.LookRotation(forward, yAxis) : Quaternion.Identity;
            worldScale = s * (float.IsFinite(unitsPerPixel) ? unitsPerPixel : 1f);
        }

        rt.ApplyCanvasSize(size);
        var t = Transform;
        t.Position = position;
        t.Rotation = rotation;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        t.LocalScale = new Vector3(Div(worldScale, parentScale.X), Div(worldScale, parentScale.Y), Div(worldScale, parentScale.Z));
        rt.AcceptTransform();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

public enum CanvasScaleMode
{
    /// <summary>A canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the window.</summary>
    ConstantPixelSize = 0,
    /// <summary>The reference resolution is scaled to the window, matching its width, its height or a blend.</summary>
    ScaleWithScreenSize = 1,
}

/// <summary>Scales a root screen canvas from a reference resolution to the window.</summary>
public sealed class CanvasScaler : Component
{
    [Content] CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [Content] Vector2 referenceResolution = new(1080f, 1920f);
    [Content] float matchWidthOrHeight;
    [Content] float scaleFactor = 1f;

    public CanvasScaleMode ScaleMode { get => scaleMode; set => scaleMode = value; }
    public Vector2 ReferenceResolution { get => referenceResolution; set => referenceResolution = value; }

    /// <summary>0 matches the width, 1 the height; values between blend in log space.</summary>
    public float MatchWidthOrHeight { get => Math.Clamp(matchWidthOrHeight, 0f, 1f); set => matchWidthOrHeight = Math.Clamp(value, 0f, 1f); }

    /// <summary>The scale of the constant-pixel-size mode.</summary>
    public float ScaleFactor { get => scaleFactor; set => scaleFactor = value; }

    /// <summary>Canvas units to pixels for a screen of this size; never zero or negative.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        float s;
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) s = scaleFactor;
        else
        {
            var r = referenceResolution;
            if (r.X <= 0 || r.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
            float lw = MathF.Log2(screenWidth / r.X), lh = MathF.Log2(screenHeight / r.Y);
            s = MathF.Pow(2f, lw + (lh - lw) * MatchWidthOrHeight);
        }
        return float.IsFinite(s) && s > 1e-6f ? s : 1f;
    }
}
