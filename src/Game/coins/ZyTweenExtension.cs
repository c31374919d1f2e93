/*
 * Gives transforms, images and rect transforms one-line calls that start a tween through the
 * driver component on their object. A call finds or adds the driver, starts it with the target and
 * duration, clears the old completion action and returns the driver for chaining. Calls that use
 * the same driver type on one object replace each other, while different types, such as a move and
 * a scale, run side by side.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace Zy.Tweening;

/// <summary>
/// Start operations: each takes (or adds, the first time) the object's driver of its kind, starts it and
/// clears its completion, so chain <see cref="ZyTweenDriverBase.OnComplete"/> after the call.
/// </summary>
public static class ZyTweenExtension
{
    /// <summary>
    /// The added component stays on the object, so later calls find it again. The type argument
    /// decides which tweens share a clock.
    /// </summary>
    static T Driver<T>(SceneObject o) where T : ZyTweenDriverBase, new() => o.GetComponent<T>() ?? o.AddComponent<T>();

    /// <summary>
    /// Clearing after the start loses nothing, because completion runs from a later update and not
    /// inside the start call.
    /// </summary>
    public static ZyTweenDriverBase ZyTweenDoScale(this Transform t, Vector3 target, float duration) =>
        Driver<ZyTweenScaleDriver>(t.GameObject).DoScale(target, duration).ClearCompleteAction();

    public static ZyTweenDriverBase ZyTweenDoMove(this Transform t, Vector3 target, float duration) =>
        Driver<ZyTweenPositionDriver>(t.GameObject).DoMove(target, duration).ClearCompleteAction();

    /// <summary>
    /// Uses the same driver as the world move, so it takes over from one in progress.
    /// </summary>
    public static ZyTweenDriverBase ZyTweenDoLocalMove(this Transform t, Vector3 target, float duration) =>
        Driver<ZyTweenPositionDriver>(t.GameObject).DoLocalMove(target, duration).ClearCompleteAction();

    public static ZyTweenDriverBase ZyTweenDoEuler(this Transform t, Vector3 target, float duration) =>
        Driver<ZyTweenRotationDriver>(t.GameObject).DoEuler(target, duration).ClearCompleteAction();

    /// <summary>
    /// Replaces any turn on this object, world or local, and holds the other two axes at their
    /// current world angles.
    /// </summary>
    public static ZyTweenDriverBase ZyTweenDoEulerX(this Transform t, float target, float duration) =>
        Driver<ZyTweenRotationDriver>(t.GameObject).DoEulerX(target, duration).ClearCompleteAction();

    public static ZyTweenDriverBase ZyTweenDoEulerY(this Transform t, float target, float duration) =>
        Driver<ZyTweenRotationDriver>(t.GameObject).DoEulerY(target, duration).ClearCompleteAction();

    public static ZyTweenDriverBase ZyTweenDoEulerZ(this Transform t, float target, float duration) =>
        Driver<ZyTweenRotationDriver>(t.GameObject).DoEulerZ(target, duration).ClearCompleteAction();

    public static ZyTweenDriverBase ZyTweenDoLocalEuler(this Transform t, Vector3 target, float duration) =>
        Driver<ZyTweenRotationDriver>(t.GameObject).DoLocalEuler(target, duration).ClearCompleteAction();

    /// <summary>
    /// Like the world version, but the held axes are read from the local angles.
    /// </summary>
    public static ZyTweenDriverBase ZyTweenDoLocalEulerX(this Transform t, float target, float duration) =>
        Driver<ZyTweenRotationDriver>(t.GameObject).DoLocalEulerX(target, duration).ClearCompleteAction();

    public static ZyTweenDriverBase ZyTweenDoLocalEulerY(this Transform t, float target, float duration) =>
        Driver<ZyTweenRotationDriver>(t.GameObject).DoLocalEulerY(target, duration).ClearCompleteAction();

    public static ZyTweenDriverBase ZyTweenDoLocalEulerZ(this Transform t, float target, float duration) =>
        Driver<ZyTweenRotationDriver>(t.GameObject).DoLocalEulerZ(target, duration).ClearCompleteAction();

    public static ZyTweenDriverBase ZyTweenDoColor(this Image image, Color target, float duration) =>
        Driver<ZyTweenColorDriver>(image.GameObject).DoColor(target, duration).ClearCompleteAction();

    /// <summary>
    /// Shares the colour driver, so a fade and a colour tween on one image cannot run together; the
    /// later call wins.
    /// </summary>
    public static ZyTweenDriverBase ZyTweenDoFade(this Image image, float target, float duration) =>
        Driver<ZyTweenColorDriver>(image.GameObject).DoFade(target, duration).ClearCompleteAction();

    public static ZyTweenDriverBase ZyTweenDoAnchorMove(this RectTransform rect, Vector2 target, float duration) =>
        Driver<ZyTweenAnchorPosDriver>(rect.GameObject).DoAnchorPos(target, duration).ClearCompleteAction();

    /// <summary>
    /// Does not combine with the Y version. From (0, 0), X to 100 followed at once by Y to 50
    /// leaves the target (0, 50); use the two-axis call for a diagonal move.
    /// </summary>
    public static ZyTweenDriverBase ZyTweenDoAnchorMoveX(this RectTransform rect, float target, float duration) =>
        Driver<ZyTweenAnchorPosDriver>(rect.GameObject).DoAnchorPosX(target, duration).ClearCompleteAction();

    public static ZyTweenDriverBase ZyTweenDoAnchorMoveY(this RectTransform rect, float target, float duration) =>
        Driver<ZyTweenAnchorPosDriver>(rect.GameObject).DoAnchorPosY(target, duration).ClearCompleteAction();
}
