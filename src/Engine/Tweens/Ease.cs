/*
 * Turns an ease choice and a normalised time into progress through pure static functions that keep
 * no state. Evaluate settles both ends first, so its switch only handles times strictly between 0
 * and 1. Simple curves are computed in place, while Elastic and Bounce share helpers written for
 * the Out shape. Their In shape is that helper mirrored as 1 - f(1 - t), and InOut plays a
 * mirrored and a plain copy at half size.
 */
namespace MergeMarch.Engine;

/// <summary>Easing curves: each maps normalised time 0..1 to progress, 0 at the start and exactly 1 at the end.</summary>
public enum Ease : byte
{
    /// <summary>
    /// Values count up from 0, so default(Ease) is Linear, and inserting a member renumbers those
    /// after it.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluates <see cref="Ease"/> curves. Back and Elastic may leave 0..1 between the ends.</summary>
public static class Eases
{
    /// <summary>How far Back eases pull past their ends.</summary>
    public const float DefaultOvershoot = 1.70158f;
    /// <summary>Peak of Elastic eases relative to the change (at least 1).</summary>
    public const float DefaultAmplitude = 1f;
    /// <summary>Period of Elastic eases, in normalised time.</summary>
    public const float DefaultPeriod = 0.3f;

    const float Pi = MathF.PI;
    const float HalfPi = MathF.PI / 2f;
    const float TwoPi = MathF.PI * 2f;

    /// <summary>Progress at time t (clamped to 0..1). NaN parameters take the defaults.</summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = float.NaN, float period = float.NaN)
    {
        if (!(t > 0f)) return 0f; // also catches NaN
        // The exact ends matter because some formulas miss them: OutExpo at 1 would give 1 -
        // 2^-10, about 0.999.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(Pi * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            // The second half is the first turned about the midpoint: t = 0.25 gives 0.0625 and t
            // = 0.75 gives 0.9375.
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(2f - 2f * t, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(2f - 2f * t, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(2f - 2f * t, 5) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            // Negative while t is below s / (s + 1), about 0.63 with the default overshoot.
            case Ease.InBack: { float s = Overshoot(overshootOrAmplitude); return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { float s = Overshoot(overshootOrAmplitude); float u = t - 1f; return 1f + u * u * ((s + 1f) * u + s); }
            case Ease.InOutBack:
                {
                    float s = Overshoot(overshootOrAmplitude) * 1.525f;
                    return t < 0.5f
                        ? 2f * t * t * ((s + 1f) * 2f * t - s)
                        : 1f + 2f * (t - 1f) * (t - 1f) * ((s + 1f) * (2f * t - 2f) + s);
                }
            case Ease.InElastic: return 1f - OutElastic(1f - t, overshootOrAmplitude, period, DefaultPeriod);
            case Ease.OutElastic: return OutElastic(t, overshootOrAmplitude, period, DefaultPeriod);
            // The stretched period is only the fallback; a period passed by the caller is measured
            // within each half.
            case Ease.InOutElastic:
                // each half is an elastic over half the time, so its period is stretched to keep the wobble count
                return t < 0.5f
                    ? (1f - OutElastic(1f - 2f * t, overshootOrAmplitude, period, DefaultPeriod * 1.5f)) / 2f
                    : (1f + OutElastic(2f * t - 1f, overshootOrAmplitude, period, DefaultPeriod * 1.5f)) / 2f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // An undefined enum value plays as Linear.
            default: return t;
        }
    }

    /// <summary>
    /// Needs n of at least 1; callers pass 2 to 5.
    /// </summary>
    static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// Zero and negative overshoots are kept; zero turns InBack into t cubed.
    /// </summary>
    static float Overshoot(float s) => float.IsFinite(s) ? s : DefaultOvershoot;

    static float OutElastic(float t, float amplitude, float period, float defaultPeriod)
    {
        // Mirrored and halved times can land on an end, as InOutElastic does at t = 0.5.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float p = float.IsFinite(period) && period > 0f ? period : defaultPeriod;
        // An amplitude under 1 would make Asin return NaN below.
        float a = float.IsFinite(amplitude) && amplitude >= 1f ? amplitude : 1f;
        // Shifts the sine so the curve starts at 0: amplitude 1 and period 0.3 give s = 0.075.
        float s = p / TwoPi * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
    }

    static float OutBounce(float t)
    {
        // Four parabolas with n = d * d, so each piece reaches 1 where it meets the next.
        // Subtracting centres t on an arc and the added constant is its low point: t = 1.5 / 2.75
        // gives 0.75.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
