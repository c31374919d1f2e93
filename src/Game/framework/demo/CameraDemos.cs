using System.Globalization;
using System.Numerics;
using KX_CameraShake;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Demo only: sets off the auxiliary camera effects from the cameras demo's buttons (or keys 1 to 4): the pan to a
/// point and back, the slow-motion punch, the drop from the interface into the world, and the shake.
/// </summary>
public sealed class CameraDemo : Component
{
    public Transform? panTarget;
    public float viewOffset = 10f;
    public float slowDuration = 0.5f;
    public string dropPool = "DropCoin";
    public Transform? dropFrom;
    public Transform? dropTarget;
    public Vector2 dropOffset = new(2f, 2f);
    public float dropTime = 1f;
    public Vector3 shakeStrength = new(0.2f, 0.2f, 0f);
    public float shakeDuration = 1f;

    static T Registered<T>() where T : SingletonManager<T> =>
        SingletonManager<T>.Instance ?? throw new InvalidOperationException($"the cameras demo needs a {typeof(T).Name} in the scene");

    public void Pan() => Registered<MainCameraController>().Follow(panTarget!.Position);

    public void SlowMotion() => Registered<CameraShake>().ChangeTimeScale(viewOffset, slowDuration);

    public void Drop() => Registered<UICameraController>().DropDownFromUI(dropPool, dropFrom!, dropTarget!.Position, dropOffset, dropTime);

    public void Shake() => Registered<CameraShake>().Shake(shakeStrength, shakeDuration);

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Alpha1)) Pan();
        if (Input.GetKeyDown(Key.Alpha2)) SlowMotion();
        if (Input.GetKeyDown(Key.Alpha3)) Drop();
        if (Input.GetKeyDown(Key.Alpha4)) Shake();
    }
}

/// <summary>
/// Demo only: shows the time scale, the main camera's view angle and whether a shake runs on the label of its
/// object, rewritten only when one of them changes.
/// </summary>
public sealed class CameraDemoStatus : Component
{
    public CameraShakeEffect? shake;

    [RuntimeOnly] Label? _label;
    [RuntimeOnly] int _shownScale = -1;
    [RuntimeOnly] int _shownView = -1;
    [RuntimeOnly] bool _shownShake;

    protected override void OnCreate() => _label = GetComponent<Label>();

    protected override void OnUpdate()
    {
        if (_label is null) return;
        int scale = (int)MathF.Round(Time.TimeScale * 10f);
        int view = Camera.Main is { } cam ? (int)MathF.Round(cam.FieldOfView) : 0;
        bool shaking = shake is not null && shake.IsActiveAndEnabled;
        if (scale == _shownScale && view == _shownView && shaking == _shownShake) return;
        _shownScale = scale;
        _shownView = view;
        _shownShake = shaking;
        var c = CultureInfo.InvariantCulture;
        _label.Text = string.Format(c, "time x{0:0.0}   view {1}°{2}", scale / 10f, view, shaking ? "   shaking" : "");
    }
}
