using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Quadratic and cubic Bézier points and sampled paths. Static only; attached, it does nothing.</summary>
public class Bezier : Component
{
    /// <summary>Samples of a path, read afresh by every path call.</summary>
    public static float pointCount = 15;

    public static Vector3 Bezier2(Vector3 startPos, Vector3 controlPos, Vector3 endPos, float t)
    {
        float u = 1f - t;
        return u * u * startPos + 2f * t * u * controlPos + t * t * endPos;
    }

    public static Vector3 Bezier3(Vector3 startPos, Vector3 controlPos1, Vector3 controlPos2, Vector3 endPos, float t)
    {
        float u = 1f - t;
        return u * u * u * startPos + 3f * t * u * u * controlPos1 + 3f * t * t * u * controlPos2 + t * t * t * endPos;
    }

    /// <summary>Points at t = 1/n … n/n: the start is left out and the last point is the end.</summary>
    public static Vector3[] Bezier2Path(Vector3 startPos, Vector3 controlPos, Vector3 endPos)
    {
        float n = pointCount;
        var path = new Vector3[SampleCount(n)];
        for (int i = 1; i <= path.Length; i++) path[i - 1] = Bezier2(startPos, controlPos, endPos, i / n);
        return path;
    }

    public static Vector3[] Bezier3Path(Vector3 startPos, Vector3 controlPos1, Vector3 controlPos2, Vector3 endPos)
    {
        float n = pointCount;
        var path = new Vector3[SampleCount(n)];
        for (int i = 1; i <= path.Length; i++) path[i - 1] = Bezier3(startPos, controlPos1, controlPos2, endPos, i / n);
        return path;
    }

    static int SampleCount(float n) => n >= 1f && float.IsFinite(n) ? (int)n : 0;
}
