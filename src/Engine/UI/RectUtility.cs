using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// Conversions between screen points and rectangles. A null camera means an overlay canvas, whose world space is
/// the screen in pixels (see <see cref="Canvas"/>).
/// </summary>
public static class RectUtility
{
    /// <summary>A world point on the screen: through the camera, or its x and y for an overlay (no camera).</summary>
    public static Vector2 WorldToScreenPoint(IScreenProjector? camera, Vector3 worldPoint)
    {
        if (camera is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The ray through a screen point: from the camera's depth 1 onwards, or straight into an overlay along +z.</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenPointToRay(IScreenProjector? camera, Vector2 screenPoint)
    {
        if (camera is null) return (new Vector3(screenPoint, -1000f), Vector3.UnitZ);
        var a = camera.ScreenToWorldPoint(new Vector3(screenPoint, 1f));
        var b = camera.ScreenToWorldPoint(new Vector3(screenPoint, 2f));
        return (a, b - a);
    }

    /// <summary>
    /// Where the screen point's ray meets the rectangle's plane, in the rectangle's local space (relative to its
    /// pivot, like <see cref="RectTransform.Rect"/>). False when the ray runs along the plane or the rectangle is
    /// flattened to nothing (a zero scale).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, IScreenProjector? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        if (!Matrix4x4.Invert(rect.Transform.LocalToWorld, out var inverse)) return false;
        var l = Vector3.Transform(world, inverse);
        if (!float.IsFinite(l.X) || !float.IsFinite(l.Y)) return false;
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>Where the screen point's ray meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, IScreenProjector? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        var m = rect.Transform.LocalToWorld;
        var origin = m.Translation;
        var ex = new Vector3(m.M11, m.M12, m.M13);
        var ey = new Vector3(m.M21, m.M22, m.M23);
        var normal = Vector3.Cross(ex, ey);
        if (normal.LengthSquared() < 1e-20f) return false;
        var (ro, rd) = ScreenPointToRay(camera, screenPoint);
        float denom = Vector3.Dot(normal, rd);
        if (MathF.Abs(denom) < 1e-12f * normal.Length() * rd.Length()) return false;
        float t = Vector3.Dot(normal, origin - ro) / denom;
        if (!float.IsFinite(t)) return false;
        worldPoint = ro + rd * t;
        return true;
    }

    /// <summary>The rectangle's corners on the screen (bottom-left, top-left, top-right, bottom-right); false when one lies behind the camera.</summary>
    public static bool GetScreenCorners(RectTransform rect, IScreenProjector? camera, Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for 4 corners", nameof(corners));
        Span<Vector3> world = stackalloc Vector3[4];
        rect.GetWorldCorners(world);
        for (int i = 0; i < 4; i++)
        {
            if (camera is null) { corners[i] = new Vector2(world[i].X, world[i].Y); continue; }
            var s = camera.WorldToScreenPoint(world[i]);
            if (!(s.Z > 0)) return false;
            corners[i] = new Vector2(s.X, s.Y);
        }
        return true;
    }

    /// <summary>Whether the screen point falls inside the rectangle as drawn (edges included); a rectangle of no area holds nothing.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IScreenProjector? camera)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        if (!GetScreenCorners(rect, camera, c)) return false;
        return QuadContains(c, screenPoint);
    }

    /// <summary>Point in a convex quad given in order (either winding); degenerate quads contain nothing.</summary>
    internal static bool QuadContains(ReadOnlySpan<Vector2> q, Vector2 p)
    {
        float area = 0;
        for (int i = 0; i < 4; i++) area += Cross(q[i], q[(i + 1) % 4]);
        if (MathF.Abs(area) < 1e-6f) return false;
        float sign = MathF.Sign(area);
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            if (Cross(b - a, p - a) * sign < -1e-4f) return false;
        }
        return true;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
