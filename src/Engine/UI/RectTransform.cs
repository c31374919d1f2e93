using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// Interface layout of an object: a rectangle placed relative to the parent's rectangle by anchors, a pivot,
/// an anchored position and a size delta. The object's <see cref="Engine.Transform"/> is kept in step both ways:
/// every setter writes Transform.LocalPosition at once (so Transform.Position is right on the next line), and a
/// direct write of the transform (a tween, SetParent) shows up in <see cref="AnchoredPosition"/>.
///
/// Units: the rectangle is in the object's local space. Under a screen-space canvas one local unit of the canvas
/// root is one canvas unit (screen pixels divided by the canvas scale); see <see cref="Canvas"/> for where the
/// root sits in the world.
///
/// The values set in content are taken as they are the first time the rectangle is laid out (at its creation
/// step, when its canvas lays out, or when code first touches it). A position given to the object before that (the
/// object's "position" in content, or a transform write) places it, as it places any object, and the anchored
/// position is read from it. A rectangle whose parent has no rect transform is placed relative to the parent's origin.
/// </summary>
public sealed class RectTransform : Component, ITweenTarget
{
    [Content] Vector2 anchorMin = new(0.5f, 0.5f);
    [Content] Vector2 anchorMax = new(0.5f, 0.5f);
    [Content] Vector2 pivot = new(0.5f, 0.5f);
    [Content] Vector2 anchoredPosition;
    [Content] float anchoredZ;
    [Content] Vector2 sizeDelta = new(100f, 100f);

    bool _laidOut;
    int _transformVersion;
    SceneObject? _parentObject;
    RectTransform? _parentRect;
    int _parentRectVersion;
    Vector2 _anchorReference;
    Rect _rect;
    bool _canvasChecked;
    Canvas? _ownCanvas;

    /// <summary>Bumped whenever the local rectangle changes (size or pivot); children re-lay out when it moves.</summary>
    internal int RectVersion;

    public Vector2 AnchorMin { get { EnsureLaidOut(); return anchorMin; } set { EnsureLaidOut(); anchorMin = Finite(value); Relayout(); } }
    public Vector2 AnchorMax { get { EnsureLaidOut(); return anchorMax; } set { EnsureLaidOut(); anchorMax = Finite(value); Relayout(); } }

    /// <summary>Changing the pivot keeps the anchored position, so the rectangle moves around the pivot.</summary>
    public Vector2 Pivot { get { EnsureLaidOut(); return pivot; } set { EnsureLaidOut(); pivot = Finite(value); Relayout(); } }

    /// <summary>Size relative to the anchors' span: the full size for equal anchors, the margin sum when stretched.</summary>
    public Vector2 SizeDelta { get { EnsureLaidOut(); return sizeDelta; } set { EnsureLaidOut(); sizeDelta = Finite(value); Relayout(); } }

    /// <summary>The pivot's offset from the anchor reference point (the anchors blended by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get { EnsureLaidOut(); return anchoredPosition; }
        set { EnsureLaidOut(); anchoredPosition = Finite(value); WritePosition(); }
    }

    /// <summary><see cref="AnchoredPosition"/> with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { EnsureLaidOut(); return new Vector3(anchoredPosition, anchoredZ); }
        set
        {
            EnsureLaidOut();
            anchoredPosition = Finite(new Vector2(value.X, value.Y));
            anchoredZ = float.IsFinite(value.Z) ? value.Z : 0f;
            WritePosition();
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect { get { EnsureLaidOut(); return _rect; } }

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 RectSize => Rect.Size;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { EnsureLaidOut(); return anchoredPosition - sizeDelta * pivot; }
        set
        {
            EnsureLaidOut();
            var offset = Finite(value) - (anchoredPosition - sizeDelta * pivot);
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Relayout();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { EnsureLaidOut(); return anchoredPosition + sizeDelta * (Vector2.One - pivot); }
        set
        {
            EnsureLaidOut();
            var offset = Finite(value) - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Relayout();
        }
    }

    /// <summary>Local position; the same as Transform.LocalPosition.</summary>
    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors' span.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        EnsureLaidOut();
        var parentSize = ParentRectOrZero().Size;
        if (axis == 0) sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        Relayout();
    }

    /// <summary>Sets anchors, pivot, size and position in one layout pass.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        EnsureLaidOut();
        this.anchorMin = Finite(anchorMin);
        this.anchorMax = Finite(anchorMax);
        this.pivot = Finite(pivot);
        this.anchoredPosition = Finite(anchoredPosition);
        this.sizeDelta = Finite(sizeDelta);
        Relayout();
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for 4 corners", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.Y + r.Height, 0);
        corners[2] = new Vector3(r.X + r.Width, r.Y + r.Height, 0);
        corners[3] = new Vector3(r.X + r.Width, r.Y, 0);
    }

    /// <summary>Corners in world space, in the order of <see cref="GetLocalCorners"/>, with every scale and rotation above applied.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = Transform.LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var a = new Vector3[4];
        GetWorldCorners(a);
        return a;
    }

    protected internal override void OnCreate() => EnsureLaidOut();

    // ---- layout ----

    internal Canvas? OwnCanvas
    {
        get
        {
            // drop a destroyed canvas, so the reference held is a live one or none
            if (_ownCanvas == null) _ownCanvas = null;
            if (!_canvasChecked) { _canvasChecked = true; _ownCanvas ??= GameObject.GetComponent<Canvas>(); }
            return _ownCanvas;
        }
        set { _ownCanvas = value; _canvasChecked = true; }
    }

    static RectTransform? FindRect(SceneObject? o) => o?.GetComponent<RectTransform>();

    Rect ParentRectOrZero() => _parentRect != null ? _parentRect._rect : default;

    /// <summary>Brings this rectangle up to date with its parent, its canvas and direct transform writes.</summary>
    internal void EnsureLaidOut()
    {
        var parentObject = GameObject.Parent;
        bool parentChanged = !_laidOut || !ReferenceEquals(parentObject, _parentObject)
            || (_parentRect is not null && _parentRect.IsDestroyed);
        var parentRect = parentChanged ? FindRect(parentObject) : _parentRect;
        parentRect?.EnsureLaidOut();
        if (parentRect is null) OwnCanvas?.RefreshRoot(false);

        if (!_laidOut)
        {
            _laidOut = true;
            _parentObject = parentObject;
            _parentRect = parentRect;
            if (Transform.PositionGiven && !IsDrivenRoot)
            {
                // the given position stays where it was put; the anchored position follows it
                ComputeRect(out var reference, out var rect);
                _anchorReference = reference;
                CaptureFromTransform();
                _parentRectVersion = parentRect?.RectVersion ?? 0;
                SetRect(rect);
            }
            else Relayout();
            Transform.PositionGiven = false;
            return;
        }
        if (parentChanged)
        {
            // re-parented: keep the local position and read the anchored position against the new parent
            _parentObject = parentObject;
            _parentRect = parentRect;
            ComputeRect(out var reference, out var rect);
            _anchorReference = reference;
            CaptureFromTransform();
            SetRect(rect);
            _parentRectVersion = parentRect?.RectVersion ?? 0;
            return;
        }
        if (Transform.Version != _transformVersion) CaptureFromTransform();
        if (parentRect is not null && parentRect.RectVersion != _parentRectVersion) Relayout();
    }

    void CaptureFromTransform()
    {
        var lp = Transform.LocalPosition;
        anchoredPosition = new Vector2(lp.X, lp.Y) - _anchorReference;
        anchoredZ = lp.Z;
        Transform.PositionGiven = false;
        _transformVersion = Transform.Version;
    }

    void ComputeRect(out Vector2 reference, out Rect rect)
    {
        var pr = ParentRectOrZero();
        var parentSize = pr.Size;
        reference = pr.Position + parentSize * Vector2.Lerp(anchorMin, anchorMax, pivot);
        var size = parentSize * (anchorMax - anchorMin) + sizeDelta;
        rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Recomputes the rectangle and the position from the current values, then lays out the children.</summary>
    void Relayout()
    {
        ComputeRect(out var reference, out var rect);
        _anchorReference = reference;
        _parentRectVersion = _parentRect?.RectVersion ?? 0;
        if (!IsDrivenRoot) WritePosition();
        else _transformVersion = Transform.Version;
        SetRect(rect);
    }

    bool IsDrivenRoot => _parentRect is null && OwnCanvas is { } c && c.DrivesRoot;

    void WritePosition()
    {
        if (IsDrivenRoot) { _transformVersion = Transform.Version; return; }
        Transform.LocalPosition = new Vector3(_anchorReference + anchoredPosition, anchoredZ);
        Transform.PositionGiven = false;
        _transformVersion = Transform.Version;
    }

    void SetRect(Rect rect)
    {
        if (rect == _rect && RectVersion != 0) return;
        _rect = rect;
        RectVersion++;
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
            FindRect(children[i])?.EnsureLaidOut();
    }

    /// <summary>A root canvas sets its own rectangle: anchors at the origin, centred pivot, the given size.</summary>
    internal void ApplyCanvasSize(Vector2 size)
    {
        if (!_laidOut) { _laidOut = true; _parentObject = GameObject.Parent; _parentRect = FindRect(_parentObject); }
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.Zero;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = size;
        ComputeRect(out var reference, out var rect);
        _anchorReference = reference;
        SetRect(rect);
    }

    /// <summary>After the canvas placed its root transform: take the new local position as the anchored one.</summary>
    internal void AcceptTransform()
    {
        _anchorReference = Vector2.Zero;
        CaptureFromTransform();
    }

    /// <summary>Lays out this rectangle and every rectangle below it again, inactive ones included.</summary>
    internal void RelayoutTree()
    {
        EnsureLaidOut();
        Relayout();
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
            FindRect(children[i])?.RelayoutTree();
    }

    static Vector2 Finite(Vector2 v) => new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f);

    System.Numerics.Vector4 ITweenTarget.GetTweenValue(int property) => property switch
    {
        UiTweens.AnchoredPosition => new System.Numerics.Vector4(AnchoredPosition, 0, 0),
        UiTweens.AnchoredPosition3D => new System.Numerics.Vector4(AnchoredPosition3D, 0),
        UiTweens.SizeDelta => new System.Numerics.Vector4(SizeDelta, 0, 0),
        _ => default,
    };

    void ITweenTarget.SetTweenValue(int property, System.Numerics.Vector4 v)
    {
        switch (property)
        {
            case UiTweens.AnchoredPosition: AnchoredPosition = new System.Numerics.Vector2(v.X, v.Y); break;
            case UiTweens.AnchoredPosition3D: AnchoredPosition3D = new System.Numerics.Vector3(v.X, v.Y, v.Z); break;
            case UiTweens.SizeDelta: SizeDelta = new System.Numerics.Vector2(v.X, v.Y); break;
        }
    }
}
