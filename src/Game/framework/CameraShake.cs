using System.Numerics;
using MergeMarch.Engine;
using MergeMarch.Game;

namespace KX_CameraShake;

/// <summary>
/// A field-of-view punch in slow motion, and timed shakes through the camera-shake effect on its own object.
/// All its timers run on scaled game time.
/// </summary>
public sealed class CameraShake : SingletonManager<CameraShake>
{
    /// <summary>Which field of view is driven.</summary>
    public enum CameraType
    {
        /// <summary>The rendering camera's.</summary>
        NormalCamera = 0,
        /// <summary>The virtual camera's lens.</summary>
        VirtualCamera = 1,
    }

    public CameraType m_CameraType;
    CameraShakeEffect? m_Effect;
    [Content] MergeMarch.Engine.VirtualCamera? mainVirtualCamera = null;
    [Content] Camera? mainCamera = null;
    float startView;

    /// <summary>The resting field of view, taken at the first frame.</summary>
    public float StartView => startView;

    float FieldOfView
    {
        get => m_CameraType == CameraType.NormalCamera ? mainCamera!.FieldOfView : mainVirtualCamera!.FieldOfView;
        set
        {
            if (m_CameraType == CameraType.NormalCamera) mainCamera!.FieldOfView = value;
            else mainVirtualCamera!.FieldOfView = value;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Effect = GetComponent<CameraShakeEffect>();
    }

    protected override void OnStart() => startView = FieldOfView;

    /// <summary>Narrows the view by viewOffest and slows time to 0.2 for duration (scaled), then widens back at normal speed.</summary>
    public void ChangeTimeScale(float viewOffest, float duration)
    {
        TweenFieldOfView(startView, startView - viewOffest, duration);
        Tweens.Timer(duration).OnStepComplete(() => TweenFieldOfView(startView - viewOffest, startView, duration));
        Time.TimeScale = 0.2f;
        Tweens.Timer(duration).OnStepComplete(() => Time.TimeScale = 1f);
    }

    /// <summary>Shakes the cameras with that strength for duration seconds of scaled time.</summary>
    public void Shake(Vector3 strength, float duration)
    {
        var effect = m_Effect!;
        effect.Strength = strength;
        effect.Enabled = true;
        Tweens.Timer(duration).OnStepComplete(() => effect.Enabled = false);
    }

    /// <summary>Drives the chosen field of view from startValue (not its present value) to endValue.</summary>
    public void TweenFieldOfView(float startValue, float endValue, float duration) =>
        Tweens.FromTo(v => FieldOfView = v, startValue, endValue, duration);
}
