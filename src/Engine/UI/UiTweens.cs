/*
 * Each extension method packs its end value into a Vector4, or names a single axis, and passes it
 * with the target and a property number to the tween engine chosen by E.
 */
using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>Tweens of interface values: a rect's anchored position (whole, per axis, in 3D), its size, and a graphic's colour.</summary>
public static class UiTweens
{
    /// <summary>
    /// Rects and graphics share one numbering, with no value used twice.
    /// </summary>
    internal const int AnchoredPosition = 0;
    internal const int AnchoredPosition3D = 1;
    internal const int SizeDelta = 2;
    internal const int GraphicColor = 3;

    /// <summary>
    /// Prefers the engine of the component's own world; the current world's serves when the object
    /// has no world or that world's Tweens is null.
    /// </summary>
    static TweenEngine E(Component c) => c.GameObject.World?.Tweens ?? World.Current.Tweens;

    /// <summary>
    /// An end of (3, 4) is passed as (3, 4, 0, 0); the zeros only fill the vector.
    /// </summary>
    public static Tween AnchorPosTo(this RectTransform r, Vector2 end, float duration) =>
        E(r).To(r, AnchoredPosition, new Vector4(end, 0, 0), duration);

    public static Tween AnchorPosXTo(this RectTransform r, float x, float duration) =>
        E(r).ToAxis(r, AnchoredPosition, Axis.X, x, duration);

    public static Tween AnchorPosYTo(this RectTransform r, float y, float duration) =>
        E(r).ToAxis(r, AnchoredPosition, Axis.Y, y, duration);

    public static Tween AnchorPos3DTo(this RectTransform r, Vector3 end, float duration) =>
        E(r).To(r, AnchoredPosition3D, new Vector4(end, 0), duration);

    public static Tween SizeDeltaTo(this RectTransform r, Vector2 end, float duration) =>
        E(r).To(r, SizeDelta, new Vector4(end, 0, 0), duration);

    public static Tween ColorTo(this Graphic g, Color end, float duration) =>
        E(g).To(g, GraphicColor, end.ToVector4(), duration);

    /// <summary>
    /// Alpha travels as the W component, so one axis is passed where ColorTo passes all four.
    /// </summary>
    public static Tween FadeTo(this Graphic g, float alpha, float duration) =>
        E(g).ToAxis(g, GraphicColor, Axis.W, alpha, duration);
}
