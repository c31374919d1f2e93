/*
 * Forwards static calls to the tween engine of whichever world is current at the time of the call,
 * and keeps no state of its own. A returned tween or sequence stays with the engine that made it,
 * and a sequence refuses a child from another world.
 */
using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>The current world's tween engine (<see cref="World.Tweens"/>), for component code.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on each call, not cached, so once the current world changes, Kill or Pause no
    /// longer reach the former world's tweens.
    /// </summary>
    static TweenEngine E => World.Current.Tweens;

    /// <summary>See <see cref="TweenEngine.DefaultEase"/>.</summary>
    public const Ease DefaultEase = TweenEngine.DefaultEase;

    /// <summary>
    /// A null getter or setter throws here, before a tween is rented.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => E.To(getter, setter, end, duration);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => E.To(getter, setter, end, duration);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => E.To(getter, setter, end, duration);
    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) => E.To(getter, setter, end, duration);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) => E.To(getter, setter, end, duration);

    /// <summary>
    /// Axis.Z throws, as a Vector2 has no z.
    /// </summary>
    public static Tween ToAxis(Func<Vector2> getter, Action<Vector2> setter, Axis axis, float end, float duration) => E.ToAxis(getter, setter, axis, end, duration);
    public static Tween ToAxis(Func<Vector3> getter, Action<Vector3> setter, Axis axis, float end, float duration) => E.ToAxis(getter, setter, axis, end, duration);

    /// <summary>
    /// The start value is given, so no getter is needed.
    /// </summary>
    public static Tween FromTo(Action<float> setter, float from, float to, float duration) => E.FromTo(setter, from, to, duration);
    public static Tween FromTo(Action<Vector2> setter, Vector2 from, Vector2 to, float duration) => E.FromTo(setter, from, to, duration);
    public static Tween FromTo(Action<Vector3> setter, Vector3 from, Vector3 to, float duration) => E.FromTo(setter, from, to, duration);
    public static Tween FromTo(Action<Color> setter, Color from, Color to, float duration) => E.FromTo(setter, from, to, duration);

    /// <summary>
    /// The target also becomes the key for Kill and Pause; the delegate overloads set none.
    /// </summary>
    public static Tween To(ITweenTarget target, int property, Vector4 end, float duration) => E.To(target, property, end, duration);
    /// <summary>
    /// The end travels in X whatever the axis: Axis.Y with end 5 is stored as (5, 0, 0, 0).
    /// </summary>
    public static Tween ToAxis(ITweenTarget target, int property, Axis axis, float end, float duration) => E.ToAxis(target, property, axis, end, duration);

    /// <summary>A tween that only carries time: for delays, repeats and loop callbacks.</summary>
    public static Tween Timer(float duration) => E.Timer(duration);

    /// <summary>
    /// Its length starts at 0 and grows as children are added; edits after it starts are logged and
    /// refused.
    /// </summary>
    public static Sequence Sequence() => E.Sequence();

    /// <summary>Kills every tween on the target (an object, its transform or one of its components). Returns how many.</summary>
    public static int Kill(object? target, bool complete = false) => E.Kill(target, complete);
    /// <summary>
    /// Tweens started by completion callbacks during the call survive, as the count is taken first.
    /// </summary>
    public static void KillAll(bool complete = false) => E.KillAll(complete);
    /// <summary>True while any tween on the target is playing or paused.</summary>
    public static bool IsTweening(object? target) => E.IsTweening(target);
    /// <summary>
    /// Counts only tweens whose state changes, so a second call returns 0; nested tweens are
    /// skipped.
    /// </summary>
    public static int Pause(object? target) => E.Pause(target);
    public static int Play(object? target) => E.Play(target);
}
