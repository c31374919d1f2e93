using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// Sends the pointer to interface elements. On a press it finds the top-most graphic under the pointer that is
/// a raycast target: canvases are tried front to back (overlays before camera and world canvases, higher sort
/// order first, later in the hierarchy first), and within a canvas a later graphic in the hierarchy is on top.
/// From that graphic's object up, the nearest handler of each kind takes the press: down, up, click and drag.
/// A click happens on release when the click handler found under the pointer then is the one the press began
/// on. A press belongs to the interface (Route returns true for it until release, and the world gets none of
/// it) when it began over a graphic with a handler on it or above it; a bare picture lets the world have it.
/// One handler per world (<see cref="Of"/>); the first canvas enabled in a world makes it the world's
/// <see cref="PointerRouter.Interface"/>, so the frame loop routes the pointer here before the world's shapes.
/// A throwing handler is logged and routing goes on.
/// </summary>
public sealed class InterfacePointer : IInterfacePointerHandler
{
    readonly World _world;
    readonly PointerEventData _data = new();
    readonly List<Graphic> _graphics = new();
    readonly List<Canvas> _hitOrder = new();

    bool _pressing;
    bool _owned;
    Vector2 _last;
    Component? _down, _up, _click, _drag;
    Selectable? _selectable;

    InterfacePointer(World world) => _world = world;

    public static InterfacePointer Of(World world)
    {
        var p = world.GetService<InterfacePointer>();
        if (p is null) { p = new InterfacePointer(world); world.SetService(p); }
        return p;
    }

    /// <summary>True while a press that the interface took is held.</summary>
    public bool IsCapturing => _pressing && _owned;

    public bool Route(Vector2 screenPosition, bool pressedThisFrame, bool held, bool releasedThisFrame)
    {
        if (pressedThisFrame) BeginPress(screenPosition);
        else if (!_pressing) return false;

        bool owned = _owned;
        if (!pressedThisFrame && held) Hold(screenPosition);
        else if (pressedThisFrame && _selectable is not null) _selectable.SetPressed(true);
        if (releasedThisFrame || (!held && !pressedThisFrame)) Release(screenPosition);
        return owned;
    }

    /// <summary>The top-most raycast graphic under a screen point, or none.</summary>
    public Graphic? Raycast(Vector2 screenPoint, out IScreenProjector? camera)
    {
        camera = null;
        var ui = _world.Ui;
        var order = ui.CanvasDrawOrder();
        _hitOrder.Clear();
        _hitOrder.AddRange(order);
        for (int c = _hitOrder.Count - 1; c >= 0; c--)
        {
            var canvas = _hitOrder[c];
            var cam = canvas.EventCamera;
            if (canvas.RenderMode == RenderMode.WorldSpace && cam is null) continue;
            _graphics.Clear();
            canvas.CollectGraphics(_graphics);
            for (int i = _graphics.Count - 1; i >= 0; i--)
            {
                var g = _graphics[i];
                if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                if (RectUtility.RectangleContainsScreenPoint(g.RectTransform, screenPoint, cam))
                {
                    camera = cam;
                    _graphics.Clear();
                    return g;
                }
            }
        }
        _graphics.Clear();
        return null;
    }

    void BeginPress(Vector2 p)
    {
        if (_pressing) EndPress();
        _pressing = true;
        _last = p;
        var hit = Raycast(p, out var cam);
        var obj = hit?.GameObject;
        _down = Find<IPointerDownHandler>(obj);
        _up = Find<IPointerUpHandler>(obj);
        _click = Find<IPointerClickHandler>(obj);
        _drag = Find<IDragHandler>(obj);
        _selectable = Find<Selectable>(obj) as Selectable;
        _owned = _down is not null || _up is not null || _click is not null || _drag is not null || _selectable is not null;

        _data.Position = p;
        _data.PressPosition = p;
        _data.Delta = Vector2.Zero;
        _data.PressHit = obj;
        _data.CurrentHit = obj;
        _data.PressCamera = cam;
        if (_down is IPointerDownHandler d) Call(_down, () => d.OnPointerDown(_data));
    }

    void Hold(Vector2 p)
    {
        _data.Delta = p - _last;
        _data.Position = p;
        _last = p;
        if (_selectable is not null)
        {
            var now = Raycast(p, out _)?.GameObject;
            _data.CurrentHit = now;
            _selectable.SetPressed(Find<Selectable>(now) is { } s && ReferenceEquals(s, _selectable));
        }
        if (_drag is IDragHandler d && _drag.IsActiveAndEnabled) Call(_drag, () => d.OnDrag(_data));
    }

    void Release(Vector2 p)
    {
        _data.Delta = p - _last;
        _data.Position = p;
        var now = Raycast(p, out _)?.GameObject;
        _data.CurrentHit = now;
        _selectable?.SetPressed(false);
        if (_up is IPointerUpHandler u && _up.IsActiveAndEnabled) Call(_up, () => u.OnPointerUp(_data));
        if (_click is IPointerClickHandler c && _click.IsActiveAndEnabled && ReferenceEquals(Find<IPointerClickHandler>(now), _click))
            Call(_click, () => c.OnPointerClick(_data));
        EndPress();
    }

    void EndPress()
    {
        _selectable?.SetPressed(false);
        _pressing = false;
        _owned = false;
        _down = _up = _click = _drag = null;
        _selectable = null;
    }

    /// <summary>The nearest live component of this kind on the object or an ancestor.</summary>
    static Component? Find<T>(SceneObject? o) where T : class
    {
        for (; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return comps[i];
        }
        return null;
    }

    static void Call(Component target, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"pointer event of {target.GetType().Name} on '{target.GameObject.Path}'"); }
    }
}
