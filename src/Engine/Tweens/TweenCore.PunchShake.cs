using System.Numerics;

namespace MergeMarch.Engine;

// Punch and shake: swings through keys about the start.
internal sealed partial class TweenCore
{
    /// <summary>
    /// Straight swings through keys: the full punch, then back past the start by elasticity, each key smaller,
    /// the last one the start itself.
    /// </summary>
    Vector3 PunchOffset(float e)
    {
        var x = X!;
        int n = x.PointCount;
        if (e <= 0f || e >= 1f) return Vector3.Zero;
        float pos = e * n;
        int seg = Math.Min((int)pos, n - 1);
        float local = pos - seg;
        var from = seg == 0 ? Vector3.Zero : PunchKey(x, seg - 1, n);
        return Vector3.Lerp(from, PunchKey(x, seg, n), local);
    }

    static Vector3 PunchKey(TweenExtra x, int i, int n)
    {
        if (i >= n - 1) return Vector3.Zero;
        if (i == 0) return x.Strength;
        float decay = (n - i) / (float)n;
        return (i & 1) == 1 ? -x.Strength * (Clamp01(x.Elasticity) * decay) : x.Strength * decay;
    }

    /// <summary>Straight moves from the start through the stored keys; the last key is the start again.</summary>
    Vector3 PiecewiseOffset(float e)
    {
        var x = X!;
        int n = x.PointCount;
        if (e <= 0f || e >= 1f || n == 0) return Vector3.Zero;
        float pos = e * n;
        int seg = Math.Min((int)pos, n - 1);
        float local = pos - seg;
        var from = seg == 0 ? Vector3.Zero : x.Points[seg - 1];
        return Vector3.Lerp(from, x.Points[seg], local);
    }

    void BuildShake()
    {
        var x = X!;
        int n = Math.Clamp((int)(x.Vibrato * Duration), 2, MaxShakePoints);
        x.EnsurePoints(n);
        x.PointCount = n;
        var rnd = Engine.Random;
        var s = x.Strength;
        var mask = new Vector3(s.X != 0 ? 1 : 0, s.Y != 0 ? 1 : 0, s.Z != 0 ? 1 : 0);
        var dir = RandomDirection(rnd, mask);
        for (int i = 0; i < n - 1; i++)
        {
            if (i > 0) dir = x.ShakeMode == ShakeRandomnessMode.Harmonic ? -dir : Turn(-dir, rnd, x.Randomness, mask);
            float fade = x.FadeOut ? (n - i) / (float)n : 1f;
            x.Points[i] = dir * s * fade;
        }
        x.Points[n - 1] = Vector3.Zero;
    }

    static Vector3 RandomDirection(System.Random rnd, Vector3 mask)
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1) * mask;
            float len = v.Length();
            if (len > 1e-3f) return v / len;
        }
        return mask.X != 0 ? Vector3.UnitX : mask.Y != 0 ? Vector3.UnitY : Vector3.UnitZ;
    }

    /// <summary>Turns v by a random angle up to maxDegrees about a random axis across it, kept to the shaken axes.</summary>
    static Vector3 Turn(Vector3 v, System.Random rnd, float maxDegrees, Vector3 mask)
    {
        float limit = float.IsFinite(maxDegrees) ? Math.Clamp(maxDegrees, 0f, 180f) : 90f;
        var axis = Vector3.Cross(v, RandomDirection(rnd, Vector3.One));
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(v, MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        axis = Vector3.Normalize(axis);
        float angle = (rnd.NextSingle() * 2 - 1) * limit * (MathF.PI / 180f);
        var r = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(axis, angle)) * mask;
        float len = r.Length();
        return len > 1e-3f ? r / len : v;
    }
}
