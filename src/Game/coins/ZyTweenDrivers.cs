/*
 * Animates transforms, interface images and rects at a speed fixed when a tween starts. A start
 * method reads the property's present value, divides the distance to the target by the duration
 * and sets the time left, which doubles as the running flag. From then on the base class's frame
 * update drives everything: it calls the subclass's step, counts the time down and ends the tween.
 * Scale, position and rotation share one start and one step through a Current property, while
 * colour and anchored position keep their own typed fields. A new start on a running driver
 * replaces its target, speed and time, with no completion for the replaced tween.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace Zy.Tweening;

/// <summary>
/// Moves one property of its object to a target at constant speed on scaled frame time, then writes the
/// target exactly and runs the completion action. One driver per kind per object, reused by every start.
/// </summary>
public abstract class ZyTweenDriverBase : Component
{
    /// <summary>Time left of the running tween; idle at 0 or less.</summary>
    protected float tweenDuration;
    /// <summary>
    /// A single slot, kept after it has run and across starts and Idle: the next tween on this
    /// driver runs it again unless it is replaced or cleared.
    /// </summary>
    Action? _onComplete;

    public bool IsRunning => tweenDuration > 0;

    /// <summary>
    /// Replaces the stored action instead of adding to it. Starts don't touch the slot, so this may
    /// be called before or after one.
    /// </summary>
    public ZyTweenDriverBase OnComplete(Action completeAction)
    {
        _onComplete = completeAction;
        return this;
    }

    public ZyTweenDriverBase ClearCompleteAction()
    {
        _onComplete = null;
        return this;
    }

    /// <summary>
    /// Runs the stored action without stopping the tween or emptying the slot.
    /// </summary>
    public void InvokeCompleteAction() => _onComplete?.Invoke();

    /// <summary>Drops the running tween without writing or completing, so a reused object starts clean.</summary>
    internal void Idle() => tweenDuration = 0;

    protected sealed override void OnUpdate()
    {
        if (tweenDuration <= 0) return;
        float dt = Time.DeltaTime;
        // The last step may overshoot, which WriteTarget corrects within the same update. With 0.3
        // s and frames of 0.2 s, the second step reaches 4/3 of the way, the time left falls to
        // -0.1 and the exact target is written.
        Advance(dt);
        tweenDuration -= dt;
        if (tweenDuration <= 0)
        {
            WriteTarget();
            // Comes last, with the time already spent and the target written, so the action may
            // start this same driver again without its new state being overwritten.
            InvokeCompleteAction();
        }
    }

    /// <summary>Adds speed × dt to the value (read back from the object) and writes it.</summary>
    protected abstract void Advance(float dt);
    protected abstract void WriteTarget();

    /// <summary>
    /// A duration of 0 or less gives zero speed instead of a division by zero; the driver is then
    /// idle, so OnUpdate neither writes the target nor runs the action.
    /// </summary>
    protected static Vector3 Speed(Vector3 target, Vector3 current, float duration) =>
        duration > 0 ? (target - current) / duration : Vector3.Zero;
}

/// <summary>The drivers of a 3D value read back from the transform every frame: scale, position and Euler angles.</summary>
public abstract class ZyTweenVector3Driver : ZyTweenDriverBase
{
    Vector3 _target;
    Vector3 _speed;

    /// <summary>The animated value as the transform reports it now.</summary>
    protected abstract Vector3 Current { get; set; }

    protected ZyTweenDriverBase Begin(Vector3 target, float duration)
    {
        tweenDuration = duration;
        _target = target;
        _speed = Speed(target, Current, duration);
        return this;
    }

    /// <summary>
    /// Adds to the value read back, so a change made elsewhere between frames shifts the path until
    /// the final write.
    /// </summary>
    protected sealed override void Advance(float dt) => Current += _speed * dt;
    protected sealed override void WriteTarget() => Current = _target;
}

public class ZyTweenScaleDriver : ZyTweenVector3Driver
{
    public ZyTweenDriverBase DoScale(Vector3 target, float duration) => Begin(target, duration);

    protected override Vector3 Current
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }
}

public class ZyTweenPositionDriver : ZyTweenVector3Driver
{
    bool _isLocal;

    public ZyTweenDriverBase DoMove(Vector3 target, float duration) => Begin(target, duration, false);
    public ZyTweenDriverBase DoLocalMove(Vector3 target, float duration) => Begin(target, duration, true);

    ZyTweenDriverBase Begin(Vector3 target, float duration, bool local)
    {
        // Must be set before the shared Begin, which reads Current in the chosen space to work out
        // the speed.
        _isLocal = local;
        return Begin(target, duration);
    }

    protected override Vector3 Current
    {
        get => _isLocal ? Transform.LocalPosition : Transform.Position;
        set { if (_isLocal) Transform.LocalPosition = value; else Transform.Position = value; }
    }
}

/// <summary>Euler angles are not wrapped: the speed is linear in the stored components.</summary>
public class ZyTweenRotationDriver : ZyTweenVector3Driver
{
    bool _isLocal;

    /// <summary>
    /// Going from 350 to 10 degrees in 1 s turns by -340 degrees per second, not by +20.
    /// </summary>
    public ZyTweenDriverBase DoEuler(Vector3 target, float duration) => Begin(target, duration, false);
    /// <summary>
    /// The single-axis forms capture the other two angles at the start and write them back at the
    /// end.
    /// </summary>
    public ZyTweenDriverBase DoEulerX(float target, float duration) { var e = Transform.EulerAngles; return DoEuler(new Vector3(target, e.Y, e.Z), duration); }
    public ZyTweenDriverBase DoEulerY(float target, float duration) { var e = Transform.EulerAngles; return DoEuler(new Vector3(e.X, target, e.Z), duration); }
    public ZyTweenDriverBase DoEulerZ(float target, float duration) { var e = Transform.EulerAngles; return DoEuler(new Vector3(e.X, e.Y, target), duration); }

    public ZyTweenDriverBase DoLocalEuler(Vector3 target, float duration) => Begin(target, duration, true);
    public ZyTweenDriverBase DoLocalEulerX(float target, float duration) { var e = Transform.LocalEulerAngles; return DoLocalEuler(new Vector3(target, e.Y, e.Z), duration); }
    public ZyTweenDriverBase DoLocalEulerY(float target, float duration) { var e = Transform.LocalEulerAngles; return DoLocalEuler(new Vector3(e.X, target, e.Z), duration); }
    public ZyTweenDriverBase DoLocalEulerZ(float target, float duration) { var e = Transform.LocalEulerAngles; return DoLocalEuler(new Vector3(e.X, e.Y, target), duration); }

    ZyTweenDriverBase Begin(Vector3 target, float duration, bool local)
    {
        _isLocal = local;
        return Begin(target, duration);
    }

    protected override Vector3 Current
    {
        get => _isLocal ? Transform.LocalEulerAngles : Transform.EulerAngles;
        set { if (_isLocal) Transform.LocalEulerAngles = value; else Transform.EulerAngles = value; }
    }
}

/// <summary>Runs its own colour and writes it to the image each frame, so outside changes are overwritten.</summary>
public class ZyTweenColorDriver : ZyTweenDriverBase
{
    Color _target;
    Vector4 _speed;
    Image? _image;
    Vector4 _nowColor;
    Vector4 _targetColor;

    Image image
    {
        get
        {
            if (_image == null)
                _image = GetComponent<Image>() ?? throw new InvalidOperationException($"'{GameObject.Path}' has no image to colour");
            return _image;
        }
    }

    public ZyTweenDriverBase DoColor(Color target, float duration)
    {
        // Fetched before any field changes, so a missing image throws without starting a tween.
        var img = image;
        tweenDuration = duration;
        _target = target;
        _targetColor = target;
        _nowColor = img.Color;
        _speed = duration > 0 ? ((Vector4)_target - _nowColor) / duration : Vector4.Zero;
        return this;
    }

    public ZyTweenDriverBase DoFade(float targetFade, float duration)
    {
        // Keeps the red, green and blue of this moment, so a fade started during a colour tween
        // halts the colour change there.
        var c = image.Color;
        return DoColor(new Color(c.R, c.G, c.B, targetFade), duration);
    }

    protected override void Advance(float dt)
    {
        _nowColor += _speed * dt;
        image.Color = _nowColor;
    }

    protected override void WriteTarget() => image.Color = _targetColor;
}

public class ZyTweenAnchorPosDriver : ZyTweenDriverBase
{
    RectTransform? _rectTransform;
    Vector2 _target;
    Vector2 _speed;

    RectTransform rectTransform
    {
        get
        {
            if (_rectTransform == null)
                _rectTransform = GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{GameObject.Path}' has no rect transform");
            return _rectTransform;
        }
    }

    public ZyTweenDriverBase DoAnchorPos(Vector2 target, float duration)
    {
        var current = rectTransform.AnchoredPosition;
        tweenDuration = duration;
        _target = target;
        _speed = duration > 0 ? (target - current) / duration : Vector2.Zero;
        return this;
    }

    /// <summary>
    /// Holds the other axis at its present value, which is also part of the final write.
    /// </summary>
    public ZyTweenDriverBase DoAnchorPosX(float targetX, float duration) => DoAnchorPos(new Vector2(targetX, rectTransform.AnchoredPosition.Y), duration);
    public ZyTweenDriverBase DoAnchorPosY(float targetY, float duration) => DoAnchorPos(new Vector2(rectTransform.AnchoredPosition.X, targetY), duration);

    protected override void Advance(float dt) => rectTransform.AnchoredPosition += _speed * dt;
    protected override void WriteTarget() => rectTransform.AnchoredPosition = _target;
}
