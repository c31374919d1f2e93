using System.Numerics;

namespace MergeMarch.Engine;

// Rotation tweens: a slerp from start to end, each incremental loop turned on by the same delta.
internal sealed partial class TweenCore
{
    void ApplyRotation(float e, int inc)
    {
        var x = X!;
        var q = Quaternion.Slerp(x.StartQ, x.EndQ, e);
        if (inc != 0)
        {
            // each loop turns on by the same delta: value = delta^inc applied after the in-loop rotation
            var delta = Quaternion.Concatenate(Quaternion.Inverse(x.StartQ), x.EndQ);
            q = Quaternion.Concatenate(q, Power(delta, inc));
        }
        if (Prop == TransformProp.EulerAngles) Tf.Rotation = q;
        else Tf.LocalRotation = q;
    }

    static Quaternion Power(Quaternion q, int k)
    {
        q = Quaternion.Normalize(q);
        if (q.W < 0) q = -q;
        float w = Math.Clamp(q.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        if (s < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(q.X, q.Y, q.Z) / s;
        return Quaternion.CreateFromAxisAngle(axis, angle * k);
    }

    static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(MathF.Min(dot, 1f)) * (180f / MathF.PI);
    }
}
