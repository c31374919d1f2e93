/*
 * Turns a path's points into a table of running lengths, then finds positions by share of the
 * total length. BuildPath runs from Capture, once the start position is known, and fills Lengths
 * and PathLength on the extra; PathPoint searches that table at each step. Both sample curves
 * through CatmullRom, so points and resolution must not change after the table is built.
 */
using System.Numerics;

namespace MergeMarch.Engine;

// Paths: points along a line or a curve, walked at an even speed.
internal sealed partial class TweenCore
{
    void BuildPath(Vector3 start)
    {
        var x = X!;
        var p = x.Points;
        int n = x.PointCount;
        p[0] = start;
        for (int i = 1; i < n; i++)
        {
            if (x.PathMode == PathMode.TopDown2D) p[i].Y = start.Y;
            else if (x.PathMode == PathMode.Sideways2D) p[i].Z = start.Z;
        }
        if (x.PathType == PathType.Linear || n < 2)
        {
            x.EnsureLengths(n);
            x.LengthCount = n;
            x.Lengths[0] = 0;
            for (int i = 1; i < n; i++) x.Lengths[i] = x.Lengths[i - 1] + Vector3.Distance(p[i - 1], p[i]);
        }
        else
        {
            int res = x.Resolution;
            // The first point plus res samples for each of the n - 1 spans: 4 points at resolution
            // 10 give 31 entries.
            int count = (n - 1) * res + 1;
            x.EnsureLengths(count);
            x.LengthCount = count;
            x.Lengths[0] = 0;
            var prev = p[0];
            float total = 0;
            for (int s = 0; s < n - 1; s++)
                for (int j = 1; j <= res; j++)
                {
                    var q = CatmullRom(x, s, j / (float)res);
                    total += Vector3.Distance(prev, q);
                    prev = q;
                    x.Lengths[s * res + j] = total;
                }
        }
        x.PathLength = x.Lengths[x.LengthCount - 1];
    }

    /// <summary>The point at a share of the path's length, so the object moves at an even speed.</summary>
    Vector3 PathPoint(float e)
    {
        var x = X!;
        var p = x.Points;
        int n = x.PointCount;
        if (n < 2 || !(x.PathLength > 0f)) return p[n - 1];
        float target = e * x.PathLength;
        var len = x.Lengths;
        int lo = 0, hi = x.LengthCount - 2;
        // Finds the last entry not past the target; mid rounds up, or lo = mid could loop forever.
        // With lengths 0, 4, 10 and target 6, lo ends at 1 and f is 2 / 6.
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (len[mid] <= target) lo = mid; else hi = mid - 1;
        }
        float segLen = len[lo + 1] - len[lo];
        float f = segLen > 0f ? Clamp01((target - len[lo]) / segLen) : 1f;
        if (x.PathType == PathType.Linear) return Vector3.Lerp(p[lo], p[lo + 1], f);
        int res = x.Resolution;
        // At resolution 10, lo = 23 falls in span 2, with u = (3 + f) / 10.
        int s = lo / res;
        return CatmullRom(x, s, ((lo - s * res) + f) / res);
    }

    /// <summary>
    /// Gives Points[seg] at u = 0 and Points[seg + 1] at u = 1, so neighbouring spans meet without
    /// a gap.
    /// </summary>
    static Vector3 CatmullRom(TweenExtra x, int seg, float u)
    {
        var p = x.Points;
        int n = x.PointCount;
        var p1 = p[seg];
        var p2 = p[seg + 1];
        // the ends continue straight on, so the curve leaves the first point and reaches the last one smoothly
        var p0 = seg > 0 ? p[seg - 1] : 2 * p1 - p2;
        var p3 = seg + 2 < n ? p[seg + 2] : 2 * p2 - p1;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
