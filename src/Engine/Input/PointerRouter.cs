using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// The interface layer's say in pointer routing. Called once per frame before the world is asked; returns true
/// when the interface owns the pointer this frame (for a press: the whole press), so the world gets nothing.
/// </summary>
public interface IInterfacePointerHandler
{
    bool Route(Vector2 screenPosition, bool pressedThisFrame, bool held, bool releasedThisFrame);
}

/// <summary>
/// Sends the primary pointer button to interface elements first, then to the shape under the pointer.
/// Runs once per frame after the physics steps and before the per-frame steps.
///
/// - Press: when the interface does not claim it, the main camera's ray through the pointer picks the nearest
///   live shape on any layer, triggers included; its object's components get <see cref="Component.OnPointerDown"/>.
///   A press the interface claims belongs to the interface until it is released.
/// - Every later frame while the button is held: <see cref="Component.OnPointerDrag"/> to the same object, wherever
///   the pointer is now (the interface's answer no longer matters for a press the world owns).
/// - Release: <see cref="Component.OnPointerUp"/> to the same object.
/// Only enabled components on an active object hear the calls; an object deactivated mid-press simply hears
/// nothing more. A throwing callback is logged and routing goes on.
/// </summary>
public sealed class PointerRouter
{
    readonly World _world;
    readonly List<Component> _buffer = new();
    SceneObject? _pressed;
    bool _interfaceOwnsPress;

    internal PointerRouter(World world) => _world = world;

    /// <summary>The interface layer; when set it is asked first every frame.</summary>
    public IInterfacePointerHandler? Interface { get; set; }

    /// <summary>The object that got the current press, if the world owns it.</summary>
    public SceneObject? PressedObject => _pressed;

    /// <summary>The shape the pointer's ray picked at the last press, if any.</summary>
    public Collider? PressedCollider { get; private set; }

    internal void Route()
    {
        var frame = _world.InputFrame;
        var now = frame.Now;
        int b = (int)PointerButton.Left;
        bool held = now.Buttons[b];
        bool pressed = held && !frame.Before.Buttons[b];
        bool released = !held && frame.Before.Buttons[b];
        var pos = now.PointerPosition;

        bool claimed = false;
        if (Interface is { } ui)
        {
            try { claimed = ui.Route(pos, pressed, held, released); }
            catch (Exception e) { Log.Exception(e, "interface pointer routing"); }
        }

        if (pressed)
        {
            // a press without a matching release (focus lost) ends the old press first
            if (_pressed is not null) Send(_pressed, PointerEvent.Up);
            _pressed = null;
            PressedCollider = null;
            _interfaceOwnsPress = claimed;
            if (!claimed && Pick(pos) is { } hit)
            {
                PressedCollider = hit;
                _pressed = hit.GameObject;
                Send(_pressed, PointerEvent.Down);
            }
            return;
        }

        if (_interfaceOwnsPress)
        {
            if (!held) _interfaceOwnsPress = false;
            return;
        }
        if (_pressed is null) return;
        if (held) Send(_pressed, PointerEvent.Drag);
        else
        {
            var o = _pressed;
            _pressed = null;
            PressedCollider = null;
            Send(o, PointerEvent.Up);
        }
    }

    /// <summary>The nearest live shape under a screen point through the main camera, or null.</summary>
    public Collider? Pick(Vector2 screenPosition)
    {
        var cam = _world.Cameras.Main;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(screenPosition);
        float far = cam.FarClip - cam.EffectiveNear;
        if (!(far > 0)) far = float.PositiveInfinity;
        return _world.Physics.Raycast(ray.Origin, ray.Direction, out var hit, far, LayerMask.All, hitTriggers: true) ? hit.Collider : null;
    }

    enum PointerEvent { Down, Drag, Up }

    void Send(SceneObject o, PointerEvent e)
    {
        if (o == null || !o.ActiveInHierarchy) return;
        string method = e switch
        {
            PointerEvent.Down => nameof(Component.OnPointerDown),
            PointerEvent.Drag => nameof(Component.OnPointerDrag),
            _ => nameof(Component.OnPointerUp),
        };
        _buffer.Clear();
        foreach (var c in o.ComponentList)
            if (Lifecycle.Overrides(c.GetType(), method)) _buffer.Add(c);
        // callbacks never route the pointer again, so the buffer is not reused underneath them
        for (int i = 0; i < _buffer.Count; i++)
        {
            var c = _buffer[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (e)
                {
                    case PointerEvent.Down: c.OnPointerDown(); break;
                    case PointerEvent.Drag: c.OnPointerDrag(); break;
                    default: c.OnPointerUp(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"pointer {e} of {c.GetType().Name} on '{o.Path}'");
            }
        }
        _buffer.Clear();
    }
}
