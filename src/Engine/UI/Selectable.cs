using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// Base of the widgets the pointer works: an interactable flag and a tint of the target graphic for the normal,
/// pressed and disabled states (multiplied into the graphic's own colour, see <see cref="Graphic.Tint"/>).
/// </summary>
public abstract class Selectable : Component
{
    [Content] bool interactable = true;
    [Content] Graphic? targetGraphic;
    [Content] Color normalColor = Color.White;
    [Content] Color pressedColor = new(200f / 255f, 200f / 255f, 200f / 255f, 1f);
    [Content] Color disabledColor = new(200f / 255f, 200f / 255f, 200f / 255f, 0.5f);

    bool _pressed;

    public bool Interactable
    {
        get => interactable;
        set { if (interactable == value) return; interactable = value; if (!value) _pressed = false; ApplyTint(); }
    }

    /// <summary>The graphic that shows the state; the graphic on this object when none is set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic != null ? targetGraphic : GameObject.GetComponent<Graphic>();
        set
        {
            if (TargetGraphic is { } old && !ReferenceEquals(old, value)) old.Tint = Color.White;
            targetGraphic = value;
            ApplyTint();
        }
    }

    /// <summary>The target graphic as an image (its sprite can be set), or none.</summary>
    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    public Color NormalColor { get => normalColor; set { normalColor = value; ApplyTint(); } }
    public Color PressedColor { get => pressedColor; set { pressedColor = value; ApplyTint(); } }
    public Color DisabledColor { get => disabledColor; set { disabledColor = value; ApplyTint(); } }

    /// <summary>Held down by the pointer, with the pointer over it.</summary>
    public bool IsPressed => _pressed;

    /// <summary>Interactable and on an active object.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled;

    internal void SetPressed(bool pressed)
    {
        pressed &= IsInteractable;
        if (_pressed == pressed) return;
        _pressed = pressed;
        ApplyTint();
    }

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint => !interactable ? disabledColor : _pressed ? pressedColor : normalColor;

    protected void ApplyTint()
    {
        if (TargetGraphic is { } g) g.Tint = CurrentTint;
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        _pressed = false;
        ApplyTint();
    }
}

/// <summary>
/// Raises <see cref="OnClick"/> when a press begins and ends over it while it is interactable. Its listeners are
/// those set in content ("onClick") and those code adds; copies keep the content ones only.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [Content] GameEvent onClick = new();

    public GameEvent OnClick => onClick;

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Click();

    /// <summary>What a click does: nothing unless interactable and active.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        onClick.Invoke();
    }
}

public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching <see cref="FillRect"/>
/// and moving <see cref="HandleRect"/>; pressing or dragging over it sets the value.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    [Content] RectTransform? fillRect;
    [Content] RectTransform? handleRect;
    [Content] SliderDirection direction = SliderDirection.LeftToRight;
    [Content] float minValue;
    [Content] float maxValue = 1f;
    [Content] bool wholeNumbers;
    [Content] float value;

    [Content] GameEvent<float> onValueChanged = new();

    /// <summary>Raised with the new value after every real change made with notification.</summary>
    public GameEvent<float> OnValueChanged => onValueChanged;

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    public float MinValue { get => minValue; set { if (minValue == value) return; minValue = value; Set(this.value, true); UpdateVisuals(); } }
    public float MaxValue { get => maxValue; set { if (maxValue == value) return; maxValue = value; Set(this.value, true); UpdateVisuals(); } }

    /// <summary>Values are rounded to whole numbers (ties to even).</summary>
    public bool WholeNumbers { get => wholeNumbers; set { if (wholeNumbers == value) return; wholeNumbers = value; Set(this.value, true); UpdateVisuals(); } }

    /// <summary>Clamped to the range (either order of the bounds) and rounded when whole; a change is reported.</summary>
    public float Value { get => Clamp(value); set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as 0..1 over the range; 0 for an empty range.</summary>
    public float NormalizedValue
    {
        get
        {
            if (MathF.Abs(maxValue - minValue) < 1e-12f) return 0f;
            return Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        }
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float input, bool notify)
    {
        float v = Clamp(input);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnCreate()
    {
        value = Clamp(value);
        UpdateVisuals();
    }

    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (fillRect is { } f && f != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) SetAxis(ref min, Axis, 1 - n); else SetAxis(ref max, Axis, n);
            f.AnchorMin = min;
            f.AnchorMax = max;
        }
        if (handleRect is { } h && h != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            SetAxis(ref min, Axis, at);
            SetAxis(ref max, Axis, at);
            h.AnchorMin = min;
            h.AnchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => SetFromPointer(e);
    void IDragHandler.OnDrag(PointerEventData e) => SetFromPointer(e);

    /// <summary>The rectangle the handle travels in: the handle's parent, else the fill's parent, else this one.</summary>
    RectTransform TrackRect =>
        handleRect?.GameObject.Parent?.GetComponent<RectTransform>()
        ?? fillRect?.GameObject.Parent?.GetComponent<RectTransform>()
        ?? GameObject.GetComponent<RectTransform>()
        ?? GameObject.AddComponent<RectTransform>();

    void SetFromPointer(PointerEventData e)
    {
        if (!IsInteractable) return;
        var track = TrackRect;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(track, e.Position, e.PressCamera, out var local)) return;
        var r = track.Rect;
        float size = Axis == 0 ? r.Width : r.Height;
        if (MathF.Abs(size) < 1e-6f) return;
        float t = Math.Clamp(((Axis == 0 ? local.X - r.X : local.Y - r.Y)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}

/// <summary>An on/off switch flipped by a click; <see cref="Checkmark"/> is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Content] bool isOn = true;
    [Content] Graphic? checkmark;

    [Content] GameEvent<bool> onValueChanged = new();

    public GameEvent<bool> OnValueChanged => onValueChanged;

    public Graphic? Checkmark { get => checkmark; set { checkmark = value; UpdateVisuals(); } }

    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    void Set(bool on, bool notify)
    {
        if (isOn == on) return;
        isOn = on;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(on);
    }

    void UpdateVisuals()
    {
        if (checkmark != null) checkmark.Enabled = isOn;
    }

    protected internal override void OnCreate() => UpdateVisuals();

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) IsOn = !isOn;
    }
}
