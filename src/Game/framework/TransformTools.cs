using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>World-to-interface conversions and a direction angle. Static only; attached, it does nothing.</summary>
public class TransformTools : Component
{
    /// <summary>Direction of (x, y) in degrees counter-clockwise from +y, in [-90, 270).</summary>
    public static double CalculaAngle(float x, float y)
    {
        double a = Math.Atan2(y, x);
        if (a > -Math.PI && a < 0) a += 2 * Math.PI;
        return a * 180 / Math.PI - 90;
    }

    /// <summary>Vectors count as equal when the squared length of their difference is below 1e-10.</summary>
    public static bool ApproximatelyEqual(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;
}
