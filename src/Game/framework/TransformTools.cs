using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>World-to-interface conversions and a direction angle. Static only; attached, it does nothing.</summary>
public class TransformTools : Component
{
    /// <summary>
    /// A world point, through the main camera's screen projection, as an anchored position relative to the centre
    /// of the interface root (the registered <see cref="UIManager"/>'s rect). A point behind the camera mirrors.
    /// </summary>
    public static Vector2 WorldPosToUi(Vector3 worldPos)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("no main camera to project with");
        var s = cam.WorldToScreenPoint(worldPos);
        var world = cam.GameObject.World ?? World.Current;
        float w = world.ScreenWidth, h = world.ScreenHeight;
        var size = RootRect().SizeDelta;
        return new Vector2((s.X - w * 0.5f) / w * size.X, (s.Y - h * 0.5f) / h * size.Y);
    }

    static RectTransform RootRect()
    {
        var root = UIManager.Instance ?? throw new InvalidOperationException("no interface root (UIManager) is registered");
        return root.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"interface root '{root.GameObject.Path}' has no rect transform");
    }

    /// <summary>Moves a world object under the interface root at the place it is seen. UIPos has no effect.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "the target is where the object is seen, not UIPos; the signature is kept for callers")]
    public static void ConvertToRectTransform(Transform selfTransform, Vector3 UIPos, Vector3 scale, Vector3 rotation)
    {
        ExtendTools.Log(scale.ToString(), "scale");
        ExtendTools.Log(rotation.ToString(), "rotation");
        var p = WorldPosToUi(selfTransform.Position);
        var root = UIManager.Instance ?? throw new InvalidOperationException("no interface root (UIManager) is registered");
        selfTransform.SetParent(root.Transform, true);
        selfTransform.GameObject.Layer = NameCode.LayerUI;
        selfTransform.LocalScale = ApproximatelyEqual(scale, Vector3.Zero) ? new Vector3(100, 100, 100) : scale;
        selfTransform.Rotation = Transform.FromEuler(ApproximatelyEqual(rotation, Vector3.Zero) ? new Vector3(33, 142, -19) : rotation);
        var rect = selfTransform.GameObject.GetComponent<RectTransform>() ?? selfTransform.GameObject.AddComponent<RectTransform>();
        rect.AnchoredPosition3D = new Vector3(p.X, p.Y, 0);
    }

    /// <summary>Direction of (x, y) in degrees counter-clockwise from +y, in [-90, 270).</summary>
    public static double CalculaAngle(float x, float y)
    {
        double a = Math.Atan2(y, x);
        if (a > -Math.PI && a < 0) a += 2 * Math.PI;
        return a * 180 / Math.PI - 90;
    }

    /// <summary>Vectors count as equal when the squared length of their difference is below 1e-10.</summary>
    public static bool ApproximatelyEqual(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;
}
