using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// An interface arrow from a reference object (the player) to a tracked world object. Every frame, once
/// initialised, both are projected into the interface root's rectangle; the arrow sits where the segment from
/// the target to the player crosses the rectangle's border (the first crossing in border order), or on the
/// target's own point when it crosses none, and its downward axis is turned from the player towards the target.
/// Content either calls <see cref="Init"/> with the target or sets every field itself; <see cref="player"/> comes
/// from content in both cases.
/// </summary>
public sealed class UIArrow : Component
{
    public Canvas? uiRoot;
    /// <summary>The interface camera that converts screen points into the root: the one the root is drawn through.</summary>
    public Camera? cam;
    public Image? find;
    public SceneObject? player;
    public SceneObject? target;
    /// <summary>The root rectangle's corners in its local space, in border order.</summary>
    public List<Vector3> points = new();
    public bool isInit;

    static readonly Vector3 Down = new(0f, -1f, 0f);

    /// <summary>Takes the root, its camera and the arrow image from the live scene and records the corners; appends, never clears.</summary>
    public void Init(Transform target)
    {
        uiRoot = UIManager.Instance!.GetComponent<Canvas>();
        // the interface camera lives on the registered interface-camera controller's object; without it the
        // conversion into the root would silently treat a camera-drawn root as an overlay
        var controller = SingletonManager<UICameraController>.Instance
            ?? throw new InvalidOperationException($"arrow '{GameObject.Path}' takes its interface camera from a UICameraController, and none is registered");
        cam = controller.GetComponent<Camera>()
            ?? throw new InvalidOperationException($"the UICameraController on '{controller.GameObject.Path}' has no camera");
        find = GetComponent<Image>();
        this.target = target.GameObject;
        var size = uiRoot!.RectTransform.Rect.Size;
        float w = size.X, h = size.Y;
        points.Add(new Vector3(-0.5f * w, -0.5f * h, 0f));
        points.Add(new Vector3(0.5f * w, -0.5f * h, 0f));
        points.Add(new Vector3(0.5f * w, 0.5f * h, 0f));
        points.Add(new Vector3(-0.5f * w, 0.5f * h, 0f));
        isInit = true;
    }

    protected override void OnUpdate()
    {
        if (!isInit) return;
        var main = Camera.Main ?? throw new InvalidOperationException("the arrow needs a main camera");
        var targetScreen = WorldToScreenPointProjected(main, target!.Transform.Position);
        var playerScreen = WorldToScreenPointProjected(main, player!.Transform.Position);
        var rootRect = uiRoot!.RectTransform;
        RectUtility.ScreenPointToLocalPointInRectangle(rootRect, targetScreen, cam, out var t2);
        RectUtility.ScreenPointToLocalPointInRectangle(rootRect, playerScreen, cam, out var p2);
        var t = new Vector3(t2, 0f);
        var p = new Vector3(p2, 0f);

        var arrowRect = find!.RectTransform;
        int n = points.Count;
        for (int i = 0; i < n; i++)
        {
            var (c, d) = i < n - 1 ? (points[i + 1], points[i]) : (points[n - 1], points[0]);
            if (SegmentsInterPoint(t, p, c, d, out var cross))
            {
                arrowRect.AnchoredPosition = new Vector2(cross.X, cross.Y);
                break;
            }
            arrowRect.AnchoredPosition = new Vector2(t.X, t.Y);
        }

        UILookAt(Transform, new Vector3(t.X - p.X, t.Y - p.Y, 0f), Down);
    }

    /// <summary>
    /// The screen point of a world point; a point at or behind the camera is first moved forward along the view
    /// direction by 1.01 times its depth, keeping its sideways offset, so it lies just in front of the camera.
    /// </summary>
    public static Vector2 WorldToScreenPointProjected(Camera camera, Vector3 worldPos)
    {
        var f = camera.Transform.Forward;
        var c = camera.Transform.Position;
        var v = worldPos - c;
        float d = f.Z * v.Z + (f.X * v.X + f.Y * v.Y);
        if (d <= 0f) worldPos = (v - f * d * 1.01f) + c;
        var s = camera.WorldToScreenPoint(worldPos);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Whether segment a–b strictly crosses segment c–d (x and y only), and where. Touching, ending on an edge,
    /// passing through a corner or running along an edge is no crossing.
    /// </summary>
    public static bool SegmentsInterPoint(Vector3 a, Vector3 b, Vector3 c, Vector3 d, out Vector3 IntrPos)
    {
        IntrPos = default;
        var ab = b - a;
        float s1 = ab.X * (c.Y - a.Y) - ab.Y * (c.X - a.X);
        float s2 = ab.X * (d.Y - a.Y) - ab.Y * (d.X - a.X);
        if (s1 * s2 >= 0f) return false;
        var cd = d - c;
        float s3 = cd.X * (a.Y - c.Y) - cd.Y * (a.X - c.X);
        float s4 = cd.X * (b.Y - c.Y) - cd.Y * (b.X - c.X);
        if (s3 * s4 >= 0f) return false;
        float t = ((a.X - c.X) * cd.Y - (a.Y - c.Y) * cd.X) / (ab.Y * cd.X - ab.X * cd.Y);
        IntrPos = new Vector3(a.X + ab.X * t, a.Y + ab.Y * t, 0f);
        return true;
    }

    /// <summary>Turns the transform by the rotation that takes <paramref name="lookAxis"/> to <paramref name="dir"/>.</summary>
    public void UILookAt(Transform transform, Vector3 dir, Vector3 lookAxis) => transform.Rotation = FromToRotation(lookAxis, dir);

    /// <summary>The 2-D cross product a.x·b.y − a.y·b.x.</summary>
    public static float Cross(Vector3 a, Vector3 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The shortest rotation from one direction to another; the identity when either is zero. Opposite directions
    /// turn half a circle about the screen's normal when it is square to them, so an interface arrow stays flat.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 1f - 1e-6f) return Quaternion.Identity;
        if (dot < -1f + 1e-6f)
        {
            // the screen's normal made square to the direction, else any square axis
            var axis = Vector3.UnitZ - from * from.Z;
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(from, Vector3.UnitX);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var n = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(n, MathF.Acos(dot));
    }
}
