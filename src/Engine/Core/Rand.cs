namespace MergeMarch.Engine;

/// <summary>Seedable random numbers of the current world.</summary>
public static class Rand
{
    static System.Random R => World.Current.Random;

    public static void Seed(int seed) => World.Current.Random = new System.Random(seed);

    /// <summary>
    /// Integer that never takes the second bound: [min, max), or (max, min] when the bounds are reversed.
    /// Equal bounds give min.
    /// </summary>
    public static int Range(int min, int max) =>
        max == min ? min : max > min ? R.Next(min, max) : max + 1 + R.Next(0, min - max);

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble never returns 1, so scale onto the closed range
        double t = R.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(min + (max - min) * Math.Min(1.0, t));
    }

    /// <summary>Float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
