/*
 * Reads a tween's start, turns eased progress into a value and writes that value to the target.
 * Startup calls Capture before the first Apply; it fills StartV and EndV, or the path, shake and
 * rotation data on the extra, and may replace Duration. Apply then works from those stored ends at
 * each step, handing sequences, rotations, swings and paths to their own methods and blending the
 * rest itself. A tween of a single axis keeps its number in the X slot of StartV and EndV,
 * whichever axis it moves.
 */
using System.Numerics;

namespace MergeMarch.Engine;

// Start values, eased values and the writes to the target.
internal sealed partial class TweenCore
{
    void Capture()
    {
        switch (Kind)
        {
            case TweenKind.Empty:
            case TweenKind.Callback:
            case TweenKind.Sequence:
                break;
            case TweenKind.Rotation:
                X!.StartQ = Prop == TransformProp.EulerAngles ? Tf.Rotation : Tf.LocalRotation;
                break;
            case TweenKind.Punch:
                StartV = new Vector4(ReadProp(Tf, Prop), 0);
                // Vibrato counts keys per second: 10 over 0.5 seconds gives 5. The minimum of 2
                // leaves one key to swing out and one to come back to the start.
                X!.PointCount = Math.Clamp((int)(X.Vibrato * Duration), 2, MaxShakePoints);
                break;
            case TweenKind.Shake:
                StartV = new Vector4(ReadProp(Tf, Prop), 0);
                BuildShake();
                break;
            case TweenKind.Path:
                BuildPath(ReadProp(Tf, Prop));
                break;
            default:
                // A tween with a given start has no getter to read. The order matters: a relative
                // end is an offset, so start 3 and end 2 give 5, and the check comes last to catch
                // a bad number from the getter or the sum.
                if (!HasFrom) StartV = ReadValue();
                if (Relative) EndV += StartV;
                SanitizeEnds();
                break;
        }
        // This has to follow the switch, because the distance needs the captured start, the
        // resolved relative end or the built path length.
        if (SpeedBased && Parent is null)
        {
            // the duration was given as units per second; a zero distance or a bad speed finishes at once
            float dist = Kind switch
            {
                TweenKind.Rotation => AngleDegrees(X!.StartQ, X.EndQ),
                TweenKind.Path => X!.PathLength,
                TweenKind.Float or TweenKind.Vector2 or TweenKind.Vector3 or TweenKind.Vector4 or TweenKind.Color
                    or TweenKind.Target or TweenKind.Transform => (EndV - StartV).Length(),
                _ => float.NaN, // punches, shakes and timers have no distance: their duration stays seconds
            };
            // RawDuration holds the speed as it was given: 10 units at 5 per second take 2
            // seconds. Dividing by zero gives infinity or NaN, which Sane turns into 0.
            if (!float.IsNaN(dist)) Duration = Sane(dist / RawDuration);
        }
    }

    /// <summary>
    /// Makes both ends finite, component by component, so that a bad one blends between two equal
    /// numbers. The ends are written back only if something was replaced.
    /// </summary>
    void SanitizeEnds()
    {
        bool bad = false;
        float sx = StartV.X, sy = StartV.Y, sz = StartV.Z, sw = StartV.W;
        float ex = EndV.X, ey = EndV.Y, ez = EndV.Z, ew = EndV.W;
        Fix(ref sx, ref ex, ref bad);
        Fix(ref sy, ref ey, ref bad);
        Fix(ref sz, ref ez, ref bad);
        Fix(ref sw, ref ew, ref bad);
        if (!bad) return;
        StartV = new Vector4(sx, sy, sz, sw);
        EndV = new Vector4(ex, ey, ez, ew);
        Log.Error($"{Describe()}: a value is not a finite number; that part holds still");

        static void Fix(ref float s, ref float e, ref bool bad)
        {
            // The end is mended first, so the start can then copy a finite number: NaN to 5
            // becomes 5 to 5, 2 to NaN becomes 2 to 2, and two bad ends become 0.
            if (!float.IsFinite(e)) { e = float.IsFinite(s) ? s : 0f; bad = true; }
            if (!float.IsFinite(s)) { s = e; bad = true; }
        }
    }

    /// <summary>
    /// Use this only for kinds whose Sink is a Transform (Transform, Rotation, Punch, Shake and
    /// Path); the cast behind it does not check the type.
    /// </summary>
    Transform Tf => As<Transform>(Sink);

    // the kind fixes the type of the getter and sink when the tween is made, so no checked cast is needed per step
    static T As<T>(object? o) where T : class => System.Runtime.CompilerServices.Unsafe.As<T>(o!);

    void Apply(int loop, float frac, bool callbacks)
    {
        if (Kind == TweenKind.Sequence)
        {
            ApplySequence(loop, frac, callbacks);
            return;
        }
        if (Kind == TweenKind.Empty || Kind == TweenKind.Callback) return;

        // Odd yoyo loops run backward: loop 1 at 0.25 is read at 0.75. Mirroring before the ease
        // makes the way back retrace the same curve.
        float f = LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - frac : frac;
        float e = HasEaseParams ? Eases.Evaluate(Ease, f, X!.EaseA, X.EaseB) : Eases.Evaluate(Ease, f);
        int inc = LoopType == LoopType.Incremental ? loop : 0;

        switch (Kind)
        {
            case TweenKind.Rotation:
                ApplyRotation(e, inc);
                return;
            case TweenKind.Punch:
                // Swings and paths take e as a position along their keys or length, so an ease
                // that overshoots is held to 0..1 here. The plain blend below uses e unclamped and
                // can pass its end.
                WriteVector3(new Vector3(StartV.X, StartV.Y, StartV.Z) + PunchOffset(Clamp01(e)));
                return;
            case TweenKind.Shake:
                WriteVector3(new Vector3(StartV.X, StartV.Y, StartV.Z) + PiecewiseOffset(Clamp01(e)));
                return;
            case TweenKind.Path:
                {
                    var p = PathPoint(Clamp01(e));
                    // Each finished loop moves the whole path on by the distance from its first
                    // point to its last, so the next loop begins where the previous one ended.
                    if (inc != 0) p += (X!.Points[X.PointCount - 1] - X.Points[0]) * inc;
                    WriteVector3(p);
                    return;
                }
            default:
                {
                    // this form lands exactly on the end value at e = 1
                    var v = StartV * (1f - e) + EndV * e;
                    // From 0 to 10, loop 2 at e = 0.5 gives 5 + 20 = 25.
                    if (inc != 0) v += (EndV - StartV) * inc;
                    // Rounds after the loop shift, so the written value is whole; MathF.Round
                    // takes halves to the even number, 2.5 to 2.
                    if (Snapping) v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
                    WriteValue(v);
                    return;
                }
        }
    }

    /// <summary>
    /// NaN fails both comparisons and comes back unchanged.
    /// </summary>
    static float Clamp01(float f) => f < 0f ? 0f : f > 1f ? 1f : f;

    void WriteVector3(Vector3 v)
    {
        if (Snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        WriteProp(Tf, Prop, v);
    }

    /// <summary>
    /// Packs the current value into a Vector4, as WriteValue expects it: all components when Axis
    /// is negative, otherwise the chosen one in X.
    /// </summary>
    Vector4 ReadValue()
    {
        switch (Kind)
        {
            case TweenKind.Float:
                return new Vector4(As<Func<float>>(Getter)(), 0, 0, 0);
            case TweenKind.Vector2:
                {
                    var v = As<Func<Vector2>>(Getter)();
                    return Axis < 0 ? new Vector4(v, 0, 0) : new Vector4(Axis == 0 ? v.X : v.Y, 0, 0, 0);
                }
            case TweenKind.Vector3:
                {
                    var v = As<Func<Vector3>>(Getter)();
                    return Axis < 0 ? new Vector4(v, 0) : new Vector4(Comp(v, Axis), 0, 0, 0);
                }
            case TweenKind.Vector4:
                return As<Func<Vector4>>(Getter)();
            case TweenKind.Color:
                return As<Func<Color>>(Getter)().ToVector4();
            case TweenKind.Target:
                {
                    var v = As<ITweenTarget>(Sink).GetTweenValue(X!.Property);
                    return Axis < 0 ? v : new Vector4(Comp(v, Axis), 0, 0, 0);
                }
            case TweenKind.Transform:
                {
                    var v = ReadProp(Tf, Prop);
                    return Axis < 0 ? new Vector4(v, 0) : new Vector4(Comp(v, Axis), 0, 0, 0);
                }
            default:
                return default;
        }
    }

    void WriteValue(Vector4 v)
    {
        switch (Kind)
        {
            case TweenKind.Float:
                As<Action<float>>(Sink)(v.X);
                return;
            case TweenKind.Vector2:
                {
                    var set = As<Action<Vector2>>(Sink);
                    if (Axis < 0) { set(new Vector2(v.X, v.Y)); return; }
                    // Reads the vector again at each step and replaces one component, so what
                    // others wrote to the other axis since the last step is kept.
                    var cur = As<Func<Vector2>>(Getter)();
                    set(Axis == 0 ? cur with { X = v.X } : cur with { Y = v.X });
                    return;
                }
            case TweenKind.Vector3:
                {
                    var set = As<Action<Vector3>>(Sink);
                    if (Axis < 0) { set(new Vector3(v.X, v.Y, v.Z)); return; }
                    set(With(As<Func<Vector3>>(Getter)(), Axis, v.X));
                    return;
                }
            case TweenKind.Vector4:
                As<Action<Vector4>>(Sink)(v);
                return;
            case TweenKind.Color:
                As<Action<Color>>(Sink)(Color.FromVector4(v));
                return;
            case TweenKind.Target:
                {
                    var t = As<ITweenTarget>(Sink);
                    int p = X!.Property;
                    if (Axis < 0) { t.SetTweenValue(p, v); return; }
                    // v.X carries the number even when Axis picks another component; With puts it
                    // in its place.
                    t.SetTweenValue(p, With(t.GetTweenValue(p), Axis, v.X));
                    return;
                }
            case TweenKind.Transform:
                {
                    var tf = Tf;
                    if (Axis < 0) { WriteProp(tf, Prop, new Vector3(v.X, v.Y, v.Z)); return; }
                    WriteProp(tf, Prop, With(ReadProp(tf, Prop), Axis, v.X));
                    return;
                }
        }
    }

    internal static Vector3 ReadProp(Transform t, TransformProp p) => p switch
    {
        TransformProp.Position => t.Position,
        TransformProp.LocalPosition => t.LocalPosition,
        TransformProp.EulerAngles => t.EulerAngles,
        TransformProp.LocalEulerAngles => t.LocalEulerAngles,
        _ => t.LocalScale,
    };

    /// <summary>
    /// Must match ReadProp case by case. A property missing from either switch falls through to
    /// LocalScale without an error.
    /// </summary>
    static void WriteProp(Transform t, TransformProp p, Vector3 v)
    {
        switch (p)
        {
            case TransformProp.Position: t.Position = v; break;
            case TransformProp.LocalPosition: t.LocalPosition = v; break;
            case TransformProp.EulerAngles: t.EulerAngles = v; break;
            case TransformProp.LocalEulerAngles: t.LocalEulerAngles = v; break;
            default: t.LocalScale = v; break;
        }
    }

    /// <summary>
    /// Callers test for a negative axis first; here -1 would fall through to the last component.
    /// </summary>
    static float Comp(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    static float Comp(Vector4 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : axis == 2 ? v.Z : v.W;

    static Vector3 With(Vector3 v, int axis, float f) => axis switch
    {
        0 => v with { X = f },
        1 => v with { Y = f },
        _ => v with { Z = f },
    };

    /// <summary>
    /// Returns a changed copy, so the caller has to write the result back to the target.
    /// </summary>
    static Vector4 With(Vector4 v, int axis, float f) => axis switch
    {
        0 => v with { X = f },
        1 => v with { Y = f },
        2 => v with { Z = f },
        _ => v with { W = f },
    };
}
