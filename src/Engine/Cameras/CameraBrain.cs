using System.Numerics;

namespace MergeMarch.Engine;

public enum CameraBlendStyle { Cut, Linear, EaseInOut, EaseIn, EaseOut }

/// <summary>A blend: its curve and its length in seconds. A cut or a length of 0 or less switches at once.</summary>
public struct CameraBlend
{
    public CameraBlendStyle Style;
    public float Time;

    public CameraBlend(CameraBlendStyle style, float time)
    {
        Style = style;
        Time = time;
    }

    public readonly bool IsCut => Style == CameraBlendStyle.Cut || !(Time > 0) || !float.IsFinite(Time);

    /// <summary>The curve's value at linear progress t in 0..1.</summary>
    public readonly float Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            _ => t * t * (3f - 2f * t),
        };
    }

    public override readonly string ToString() => $"{Style} {Time}s";
}

/// <summary>A blend used instead of the default between two cameras named by their objects ("*" or empty = any).</summary>
public sealed class CameraBlendOverride
{
    public string From = "*";
    public string To = "*";
    public CameraBlend Blend = new(CameraBlendStyle.EaseInOut, 2f);

    internal bool Matches(string from, string to) => Fits(From, from) && Fits(To, to);
    internal int Specificity => (IsAny(From) ? 0 : 2) + (IsAny(To) ? 0 : 1);
    static bool IsAny(string s) => string.IsNullOrEmpty(s) || s == "*";
    static bool Fits(string pattern, string name) => IsAny(pattern) || string.Equals(pattern, name, StringComparison.Ordinal);
}

/// <summary>
/// Sits on a rendering <see cref="Camera"/> and drives its transform and lens from the live
/// <see cref="VirtualCamera"/>, once per frame after the tweens. When the live camera changes it blends from the
/// pose shown at that moment to the new camera (which keeps moving during the blend), with the most specific
/// matching override or else <see cref="DefaultBlend"/> as it is at that moment. The first live camera is cut to.
///
/// Blends and follow damping run on scaled game time, as the cuts' delayed completions and lens tweens do, so a
/// blend and the timer that waits for it stay in step: slow motion slows a blend, and at a time scale of 0 a
/// blend waits where it is. With no live virtual camera the brain leaves the camera alone.
/// </summary>
public sealed class CameraBrain : Component
{
    public CameraBlend DefaultBlend = new(CameraBlendStyle.EaseInOut, 2f);
    public List<CameraBlendOverride> CustomBlends = new();

    VirtualCamera? _live;
    VirtualCamera? _blendFrom;
    CameraPose _fromPose;
    CameraBlend _blend;
    float _elapsed;
    bool _blending;

    /// <summary>The live virtual camera (the one being blended to during a blend).</summary>
    public VirtualCamera? ActiveVirtualCamera => _live != null ? _live : null;

    /// <summary>The camera a running blend comes from, if it still exists.</summary>
    public VirtualCamera? BlendFromCamera => _blending && _blendFrom != null ? _blendFrom : null;

    public bool IsBlending => _blending;

    /// <summary>Linear progress of the running blend in 0..1; 1 when no blend runs.</summary>
    public float BlendProgress => _blending ? Math.Clamp(_elapsed / _blend.Time, 0f, 1f) : 1f;

    /// <summary>The running blend (style and length), or a cut when none runs.</summary>
    public CameraBlend ActiveBlend => _blending ? _blend : new CameraBlend(CameraBlendStyle.Cut, 0);

    public Camera? OutputCamera => GetComponent<Camera>();

    /// <summary>The blend this brain would use between two cameras.</summary>
    public CameraBlend BlendBetween(VirtualCamera? from, VirtualCamera to)
    {
        if (from is null) return new CameraBlend(CameraBlendStyle.Cut, 0);
        CameraBlendOverride? best = null;
        foreach (var o in CustomBlends)
            if (o is not null && o.Matches(from.Name, to.Name) && (best is null || o.Specificity > best.Specificity)) best = o;
        return best?.Blend ?? DefaultBlend;
    }

    internal void UpdateBrain(VirtualCamera? live, float dt)
    {
        var cam = OutputCamera;
        if (cam is null) return;
        if (live is null)
        {
            _live = null;
            _blending = false;
            return;
        }
        if (!ReferenceEquals(live, _live))
        {
            var previous = _live != null ? _live : null;
            var blend = BlendBetween(previous, live);
            if (previous is null || blend.IsCut) _blending = false;
            else
            {
                // start from what is on screen now, mid-blend or not
                _fromPose = CameraPose.Of(cam);
                _blendFrom = previous;
                _blend = blend;
                _elapsed = 0;
                _blending = true;
            }
            _live = live;
        }
        else if (_blending) _elapsed += dt;

        var target = live.Pose;
        if (_blending)
        {
            if (_elapsed >= _blend.Time) _blending = false;
            else
            {
                CameraPose.Lerp(_fromPose, target, _blend.Evaluate(_elapsed / _blend.Time)).ApplyTo(cam);
                return;
            }
        }
        target.ApplyTo(cam);
    }

    protected internal override void OnEnable() => (GameObject.World ?? World.Current).Cameras.Register(this);
    protected internal override void OnDisable()
    {
        (GameObject.World ?? World.Current).Cameras.Unregister(this);
        _live = null;
        _blending = false;
    }
}

/// <summary>
/// Shakes the rendering cameras while enabled: every frame, after the cameras are placed and before the render,
/// <see cref="CurrentOffset"/> becomes a random vector with each axis within plus or minus
/// <see cref="Strength"/>, and every camera's <see cref="Camera.RenderPosition"/> adds it (several effects add up).
/// The transforms themselves never move, so game code and projections never see the shake and nothing has to
/// be restored; disabling the effect ends it at once. The effect may sit on any object.
/// </summary>
public sealed class CameraShakeEffect : Component
{
    public Vector3 Strength = new(0.1f, 0.1f, 0.1f);

    /// <summary>The offset of this frame (zero while disabled).</summary>
    public Vector3 CurrentOffset { get; internal set; }

    protected internal override void OnEnable() => (GameObject.World ?? World.Current).Cameras.Register(this);
    protected internal override void OnDisable()
    {
        CurrentOffset = Vector3.Zero;
        (GameObject.World ?? World.Current).Cameras.Unregister(this);
    }
}
