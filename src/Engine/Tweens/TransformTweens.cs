using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// Tweens of a transform's placement. Each targets the transform, reads its start value at its first update and
/// captures no delegate, so a warm engine starts them without allocating.
/// </summary>
public static class TransformTweens
{
    static TweenEngine E(Transform t) => (t ?? throw new ArgumentNullException(nameof(t))).GameObject.World?.Tweens ?? World.Current.Tweens;

    // ---- position ----

    public static Tween MoveTo(this Transform t, Vector3 end, float duration) => E(t).TransformTo(t, TransformProp.Position, -1, end, duration);
    public static Tween MoveXTo(this Transform t, float x, float duration) => E(t).TransformTo(t, TransformProp.Position, 0, new Vector3(x, 0, 0), duration);
    public static Tween MoveYTo(this Transform t, float y, float duration) => E(t).TransformTo(t, TransformProp.Position, 1, new Vector3(y, 0, 0), duration);
    public static Tween MoveZTo(this Transform t, float z, float duration) => E(t).TransformTo(t, TransformProp.Position, 2, new Vector3(z, 0, 0), duration);

    public static Tween LocalMoveTo(this Transform t, Vector3 end, float duration) => E(t).TransformTo(t, TransformProp.LocalPosition, -1, end, duration);
    public static Tween LocalMoveXTo(this Transform t, float x, float duration) => E(t).TransformTo(t, TransformProp.LocalPosition, 0, new Vector3(x, 0, 0), duration);
    public static Tween LocalMoveYTo(this Transform t, float y, float duration) => E(t).TransformTo(t, TransformProp.LocalPosition, 1, new Vector3(y, 0, 0), duration);
    public static Tween LocalMoveZTo(this Transform t, float z, float duration) => E(t).TransformTo(t, TransformProp.LocalPosition, 2, new Vector3(z, 0, 0), duration);

    // ---- rotation ----

    /// <summary>Turns the world rotation to Euler angles; see <see cref="RotateMode"/> (the default turns the full way past 360°).</summary>
    public static Tween RotateTo(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Euler) =>
        Rotate(t, true, euler, duration, mode);

    public static Tween LocalRotateTo(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Euler) =>
        Rotate(t, false, euler, duration, mode);

    /// <summary>The shortest turn to a world rotation.</summary>
    public static Tween RotateToQuaternion(this Transform t, Quaternion rotation, float duration) => E(t).RotateShortest(t, true, rotation, duration);

    public static Tween LocalRotateToQuaternion(this Transform t, Quaternion rotation, float duration) => E(t).RotateShortest(t, false, rotation, duration);

    static Tween Rotate(Transform t, bool world, Vector3 euler, float duration, RotateMode mode)
    {
        var e = E(t);
        if (mode == RotateMode.Shortest) return e.RotateShortest(t, world, Transform.FromEuler(euler), duration);
        var prop = world ? TransformProp.EulerAngles : TransformProp.LocalEulerAngles;
        return e.TransformTo(t, prop, -1, euler, duration, relative: mode == RotateMode.Add);
    }

    // ---- scale (local) ----

    public static Tween ScaleTo(this Transform t, Vector3 end, float duration) => E(t).TransformTo(t, TransformProp.LocalScale, -1, end, duration);
    public static Tween ScaleTo(this Transform t, float uniform, float duration) => ScaleTo(t, new Vector3(uniform), duration);
    public static Tween ScaleXTo(this Transform t, float x, float duration) => E(t).TransformTo(t, TransformProp.LocalScale, 0, new Vector3(x, 0, 0), duration);
    public static Tween ScaleYTo(this Transform t, float y, float duration) => E(t).TransformTo(t, TransformProp.LocalScale, 1, new Vector3(y, 0, 0), duration);
    public static Tween ScaleZTo(this Transform t, float z, float duration) => E(t).TransformTo(t, TransformProp.LocalScale, 2, new Vector3(z, 0, 0), duration);

    // ---- punch: a kick towards the punch vector that swings back and settles on the start value ----

    /// <param name="vibrato">Swings per second.</param>
    /// <param name="elasticity">0..1: how far each swing goes back past the start (0 = never past it).</param>
    public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        E(t).Punch(t, TransformProp.LocalPosition, punch, duration, vibrato, elasticity, snapping);

    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        E(t).Punch(t, TransformProp.LocalScale, punch, duration, vibrato, elasticity, false);

    /// <summary>A punch of the local Euler angles.</summary>
    public static Tween PunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        E(t).Punch(t, TransformProp.LocalEulerAngles, punch, duration, vibrato, elasticity, false);

    // ---- shake: random swings around the start value that end exactly on it ----

    /// <param name="strength">Largest offset on each axis.</param>
    /// <param name="vibrato">Swings per second.</param>
    /// <param name="randomness">0..180: how far in degrees each swing may turn away from going straight back.</param>
    /// <param name="fadeOut">The swings shrink to nothing by the end.</param>
    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full) =>
        E(t).Shake(t, TransformProp.LocalPosition, strength, duration, vibrato, randomness, snapping, fadeOut, mode);

    public static Tween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full) =>
        ShakePosition(t, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut, mode);

    public static Tween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full) =>
        E(t).Shake(t, TransformProp.LocalScale, strength, duration, vibrato, randomness, false, fadeOut, mode);

    public static Tween ShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full) =>
        ShakeScale(t, duration, new Vector3(strength), vibrato, randomness, fadeOut, mode);

    /// <summary>A shake of the local Euler angles, strength in degrees.</summary>
    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full) =>
        E(t).Shake(t, TransformProp.LocalEulerAngles, strength, duration, vibrato, randomness, false, fadeOut, mode);

    // ---- paths: from the current position through the points, at an even speed along the way ----

    /// <param name="resolution">Samples per segment used to measure a curved path (Catmull-Rom).</param>
    public static Tween PathTo(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear,
        PathMode mode = PathMode.Full3D, int resolution = 10) =>
        E(t).Path(t, true, points, duration, type, mode, resolution);

    /// <summary>A path through points in the parent's space.</summary>
    public static Tween LocalPathTo(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear,
        PathMode mode = PathMode.Full3D, int resolution = 10) =>
        E(t).Path(t, false, points, duration, type, mode, resolution);

    // ---- by target ----

    /// <summary>Kills the tweens on this transform. Returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => E(t).Kill(t, complete);

    /// <summary>True while a tween on this transform is playing or paused.</summary>
    public static bool IsTweening(this Transform t) => E(t).IsTweening(t);
}
