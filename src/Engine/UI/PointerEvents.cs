using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>One press of the pointer as the interface sees it.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position now, screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous frame of this press.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>The graphic's object hit when the press began.</summary>
    public SceneObject? PressHit { get; internal set; }
    /// <summary>The graphic's object under the pointer now (at release: where it was let go).</summary>
    public SceneObject? CurrentHit { get; internal set; }
    /// <summary>The camera of the canvas pressed; none for an overlay canvas.</summary>
    public IScreenProjector? PressCamera { get; internal set; }
}

/// <summary>Told when a press begins on this object's graphic or a graphic below it in the hierarchy.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>Told when the press that began on it ends, wherever the pointer is then.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Told when a press begins and ends over it.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>Told every frame the press that began on it is held, after the press frame, even off it.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }
