using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Holds the interface camera (the camera on its own object), converts points between it and the main rendering
/// camera, and drops pooled objects from the interface into the world along a curve.
/// </summary>
public sealed class UICameraController : SingletonManager<UICameraController>
{
    Camera? UICamera;

    protected override void OnCreate()
    {
        base.OnCreate();
        UICamera = GetComponent<Camera>();
    }

    static Camera MainCamera => SceneCamera.Main() ?? throw new InvalidOperationException("the scene has no main rendering camera");

    /// <summary>A world point of the interface camera to the main camera's world point 1 unit in front of it, on the same screen spot.</summary>
    public Vector3 UiInUICameraToWorldPointInMainCamera(Vector3 point)
    {
        var screen = UICamera!.WorldToScreenPoint(point);
        return MainCamera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 1f));
    }

    /// <summary>
    /// A main-camera world point to the interface camera's world point on the same screen spot, its view depth
    /// kept. The way round is the opposite of what the name says; callers rely on it as it is.
    /// </summary>
    public Vector3 UiInUICameraToWorldPointInMainCameraWithOutZ(Vector3 worldPos)
    {
        var screen = MainCamera.WorldToScreenPoint(worldPos);
        return UICamera!.ScreenToWorldPoint(screen);
    }

    /// <summary>
    /// Takes an object of the pool PName at the interface transform's point and flies it to target along a
    /// quadratic curve whose control point strays from the midpoint by up to offset (x across, y along z), over
    /// speed seconds; then gives it back to its pool with a selection tick.
    /// </summary>
    public void DropDownFromUI(string PName, Transform UITransform, Vector3 target, Vector2 offset, float speed)
    {
        var start = UiInUICameraToWorldPointInMainCameraWithOutZ(UITransform.Position);
        var obj = LPoolManager.Release(PName, start);
        var mid = (start + target) * 0.5f;
        var control = new Vector3(mid.X + Rand.Range(-offset.X, offset.X), mid.Y, mid.Z + Rand.Range(-offset.Y, offset.Y));
        obj.Transform.PathTo(Bezier.Bezier2Path(start, control, target), speed, PathType.Linear, PathMode.Full3D, 10)
            .OnComplete(() =>
            {
                obj.SetActive(false);
                VibratorManager.Trigger((int)HapticTypes.Selection);
            });
    }
}
