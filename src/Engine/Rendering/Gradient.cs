/*
 * Holds colour keys and alpha keys as two independent tracks and samples both at a given time.
 * Evaluate looks up each track separately, then joins the results, so the tracks may differ in key
 * count and times. It relies on keys in ascending time order, which SetKeys establishes but direct
 * assignment to the arrays does not.
 */
namespace MergeMarch.Engine;

public struct GradientColorKey
{
    public Color Color;
    /// <summary>Position along the gradient, 0..1.</summary>
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}

public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}

/// <summary>Colour over 0..1 from colour keys and alpha keys, blended linearly; outside the keys the end keys hold.</summary>
public sealed class Gradient
{
    public GradientColorKey[] ColorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    public GradientAlphaKey[] AlphaKeys = [new(1f, 0f), new(1f, 1f)];

    public Gradient() { }

    public Gradient(Color start, Color end)
    {
        ColorKeys = [new(start, 0f), new(end, 1f)];
        AlphaKeys = [new(start.A, 0f), new(end.A, 1f)];
    }

    /// <summary>
    /// Sorts copies, so the caller's arrays keep their order. The sort is not stable, so keys with
    /// equal times may swap.
    /// </summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = (GradientColorKey[])colorKeys.Clone();
        AlphaKeys = (GradientAlphaKey[])alphaKeys.Clone();
        Array.Sort(ColorKeys, (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(AlphaKeys, (a, b) => a.Time.CompareTo(b.Time));
    }

    public Color Evaluate(float t)
    {
        var c = Color.White;
        var ck = ColorKeys;
        if (ck is { Length: > 0 })
        {
            if (t <= ck[0].Time) c = ck[0].Color;
            else if (t >= ck[^1].Time) c = ck[^1].Color;
            else
                for (int i = 1; i < ck.Length; i++)
                    if (t <= ck[i].Time)
                    {
                        float span = ck[i].Time - ck[i - 1].Time;
                        c = Color.Lerp(ck[i - 1].Color, ck[i].Color, span <= 0 ? 1f : (t - ck[i - 1].Time) / span);
                        break;
                    }
        }
        float a = 1f;
        var ak = AlphaKeys;
        if (ak is { Length: > 0 })
        {
            if (t <= ak[0].Time) a = ak[0].Alpha;
            else if (t >= ak[^1].Time) a = ak[^1].Alpha;
            else
                for (int i = 1; i < ak.Length; i++)
                    if (t <= ak[i].Time)
                    {
                        float span = ak[i].Time - ak[i - 1].Time;
                        float k = span <= 0 ? 1f : (t - ak[i - 1].Time) / span;
                        // With alpha 1 at 0.5 and 0 at 1, t = 0.75 gives k = 0.5 and alpha 0.5.
                        a = ak[i - 1].Alpha + (ak[i].Alpha - ak[i - 1].Alpha) * k;
                        break;
                    }
        }
        // Alpha comes from the alpha track alone, or is 1 without keys; alpha in a colour key is
        // replaced.
        return c.WithAlpha(a);
    }
}
