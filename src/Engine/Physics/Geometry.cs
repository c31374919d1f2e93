using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// The tests only ask whether a kind is Box and read anything else as a segment with a radius, so a
/// kind that fits neither needs its own branch in Overlap and Raycast.
/// </summary>
internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A shape placed in the world, computed from its collider and transform. Spheres are stored as capsules
/// whose segment has zero length, so the round shapes share one set of tests.
/// </summary>
internal struct ShapeData
{
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>
    /// Must be a unit quaternion: the box tests rotate unit axes by it and rely on the results
    /// keeping length 1.
    /// </summary>
    public Quaternion Rotation;
    /// <summary>Box half extents along its own axes, world units.</summary>
    public Vector3 Half;
    /// <summary>Sphere or capsule radius.</summary>
    public float Radius;
    /// <summary>Capsule segment ends (both at the centre for a sphere).</summary>
    public Vector3 A, B;
    /// <summary>
    /// World-aligned bounds, valid only once BoxBounds or RoundBounds has run on the final
    /// placement; a later change to the other fields leaves them stale.
    /// </summary>
    public Vector3 Min, Max;
}

/// <summary>Overlap and ray tests on <see cref="ShapeData"/>.</summary>
internal static class Geometry
{
    // shapes that only touch, or overlap by less than this, do not count as overlapping,
    // so cells that share a face never report contacts with each other
    const float Skin = 1e-5f;

    public static void BoxBounds(ref ShapeData s)
    {
        var ax = Vector3.Transform(Vector3.UnitX, s.Rotation);
        var ay = Vector3.Transform(Vector3.UnitY, s.Rotation);
        var az = Vector3.Transform(Vector3.UnitZ, s.Rotation);
        // Each rotated axis adds its absolute reach along world X, Y and Z. Half extents of 1
        // turned 45 degrees about Z reach about 1.414 in X and Y and 1 in Z.
        var e = Vector3.Abs(ax) * s.Half.X + Vector3.Abs(ay) * s.Half.Y + Vector3.Abs(az) * s.Half.Z;
        s.Min = s.Center - e;
        s.Max = s.Center + e;
    }

    public static void RoundBounds(ref ShapeData s)
    {
        var r = new Vector3(s.Radius);
        s.Min = Vector3.Min(s.A, s.B) - r;
        s.Max = Vector3.Max(s.A, s.B) + r;
    }

    /// <summary>
    /// Strict comparisons, so bounds that merely touch are rejected before the exact test.
    /// </summary>
    public static bool BoundsOverlap(in ShapeData a, in ShapeData b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X &&
        a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y &&
        a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;

    public static bool Overlap(in ShapeData a, in ShapeData b)
    {
        bool aBox = a.Kind == ShapeKind.Box, bBox = b.Kind == ShapeKind.Box;
        if (aBox && bBox) return BoxBox(a, b);
        if (aBox) return SegmentBoxWithin(b.A, b.B, a, Sq(b.Radius - Skin));
        if (bBox) return SegmentBoxWithin(a.A, a.B, b, Sq(a.Radius - Skin));
        float r = a.Radius + b.Radius - Skin;
        return r > 0 && SegmentSegmentDistanceSq(a.A, a.B, b.A, b.B) < r * r;
    }

    /// <summary>
    /// A negative radius must not be squared into a positive threshold. Radius 0 less the skin
    /// would otherwise give 1e-10 and accept a point inside a box; with 0 the strict comparison
    /// fails.
    /// </summary>
    static float Sq(float r) => r > 0 ? r * r : 0;

    /// <summary>Separating-axis test of two oriented boxes (3 + 3 face axes, 9 edge axes).</summary>
    static bool BoxBox(in ShapeData a, in ShapeData b)
    {
        Span<Vector3> ua = stackalloc Vector3[3];
        Span<Vector3> ub = stackalloc Vector3[3];
        ua[0] = Vector3.Transform(Vector3.UnitX, a.Rotation);
        ua[1] = Vector3.Transform(Vector3.UnitY, a.Rotation);
        ua[2] = Vector3.Transform(Vector3.UnitZ, a.Rotation);
        ub[0] = Vector3.Transform(Vector3.UnitX, b.Rotation);
        ub[1] = Vector3.Transform(Vector3.UnitY, b.Rotation);
        ub[2] = Vector3.Transform(Vector3.UnitZ, b.Rotation);
        Span<float> ha = [a.Half.X, a.Half.Y, a.Half.Z];
        Span<float> hb = [b.Half.X, b.Half.Y, b.Half.Z];

        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // Row i is an axis of a and column j an axis of b, so r turns b's directions into
                // a's frame and the loops below need no further vector work.
                r[i * 3 + j] = Vector3.Dot(ua[i], ub[j]);
                // a small bias keeps near-parallel edge axes from giving false separations
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        var d = b.Center - a.Center;
        // The offset between the centres, measured along a's axes.
        Span<float> t = [Vector3.Dot(d, ua[0]), Vector3.Dot(d, ua[1]), Vector3.Dot(d, ua[2])];

        for (int i = 0; i < 3; i++)
        {
            float rb = hb[0] * absR[i * 3] + hb[1] * absR[i * 3 + 1] + hb[2] * absR[i * 3 + 2];
            // Separated once the centre distance reaches the two reaches less the skin. Aligned
            // boxes with half extents 0.5 and centres 1 apart share a face: 1 exceeds about
            // 0.99999, so they do not overlap.
            if (MathF.Abs(t[i]) >= ha[i] + rb - Skin) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ha[0] * absR[j] + ha[1] * absR[3 + j] + ha[2] * absR[6 + j];
            // Column j of r projects the offset onto b's axis j without going back to world space.
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) >= ra + hb[j] - Skin) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            // The other two axes in cyclic order, for i = 1 these are 2 and 0. The cross product
            // below depends on this order for its signs.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ha[i1] * absR[i2 * 3 + j] + ha[i2] * absR[i1 * 3 + j];
                float rb = hb[j1] * absR[i * 3 + j2] + hb[j2] * absR[i * 3 + j1];
                // The offset projected onto the cross product of a's axis i and b's axis j,
                // written out in a's frame.
                float tl = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                // edge axes are not unit length and vanish for parallel edges, so no skin here
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        // Two convex boxes that none of the 15 axes separates must overlap.
        return true;
    }

    /// <summary>
    /// The point must be in the box's own frame, centred on the origin. Clamping gives the nearest
    /// point of the box, so a point inside yields 0.
    /// </summary>
    static float PointAabbDistanceSq(Vector3 p, Vector3 h)
    {
        var q = Vector3.Clamp(p, -h, h);
        return Vector3.DistanceSquared(p, q);
    }

    /// <summary>
    /// Whether <see cref="SegmentBoxDistanceSq"/> is below limitSq. Two cheap bounds settle most cases with the same
    /// answer: the distance from the segment's bounds to the box cannot exceed it, and an end's distance is never
    /// below it.
    /// </summary>
    static bool SegmentBoxWithin(Vector3 a, Vector3 b, in ShapeData box, float limitSq)
    {
        if (limitSq <= 0) return false;
        var inv = Quaternion.Inverse(box.Rotation);
        var p0 = Vector3.Transform(a - box.Center, inv);
        var p1 = Vector3.Transform(b - box.Center, inv);
        var h = box.Half;
        var gap = Vector3.Max(Vector3.Max(Vector3.Min(p0, p1) - h, -h - Vector3.Max(p0, p1)), Vector3.Zero);
        if (gap.LengthSquared() >= limitSq) return false;
        if (PointAabbDistanceSq(p0, h) < limitSq || PointAabbDistanceSq(p1, h) < limitSq) return true;
        return SegmentBoxDistanceSq(a, b, box) < limitSq;
    }

    /// <summary>Squared distance from a segment to an oriented box; 0 when they meet.</summary>
    public static float SegmentBoxDistanceSq(Vector3 a, Vector3 b, in ShapeData box)
    {
        // Turning the segment into the box's frame keeps distances, so the result needs no
        // conversion back.
        var inv = Quaternion.Inverse(box.Rotation);
        var p0 = Vector3.Transform(a - box.Center, inv);
        var p1 = Vector3.Transform(b - box.Center, inv);
        var h = box.Half;
        var dir = p1 - p0;
        float len = dir.Length();
        // A sphere's zero-length segment ends here, which also keeps the division by len below
        // from failing.
        if (len < 1e-7f) return PointAabbDistanceSq(p0, h);
        // The direction is divided by its length so that t is a distance and can be compared with
        // len; a hit beyond len lies past the segment's end.
        if (RayAabb(p0, dir / len, h, out float t, out _) && t <= len) return 0;
        // squared distance to a convex set is convex along a line: golden-section search finds the minimum
        float lo = 0, hi = 1;
        // With this ratio one of the two probes can be reused after each cut, so a round costs one
        // new distance. Forty rounds shrink the interval to about 4e-9 of the segment.
        const float g = 0.618034f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = PointAabbDistanceSq(p0 + dir * x1, h), f2 = PointAabbDistanceSq(p0 + dir * x2, h);
        for (int i = 0; i < 40; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = PointAabbDistanceSq(p0 + dir * x1, h); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = PointAabbDistanceSq(p0 + dir * x2, h); }
        }
        // The probes stay inside the interval and only approach 0 and 1, so both ends are measured
        // as well.
        float best = MathF.Min(f1, f2);
        best = MathF.Min(best, PointAabbDistanceSq(p0, h));
        return MathF.Min(best, PointAabbDistanceSq(p1, h));
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2 (closest points of two segments).</summary>
    public static float SegmentSegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) return r.LengthSquared();
        if (a <= eps) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                // Near zero for parallel segments, where s has no unique answer; s then starts at
                // 0 and t is fitted to it.
                float denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s must be solved again for
                // that end.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    // ---- rays (direction normalised) ----

    public static bool RayBounds(Vector3 o, Vector3 invDir, Vector3 min, Vector3 max, float maxDistance)
    {
        float t1 = (min.X - o.X) * invDir.X, t2 = (max.X - o.X) * invDir.X;
        // MathF.Min and MathF.Max pass NaN on, so one undecided axis keeps the box as a candidate
        // for the exact test.
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (min.Y - o.Y) * invDir.Y; t2 = (max.Y - o.Y) * invDir.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (min.Z - o.Z) * invDir.Z; t2 = (max.Z - o.Z) * invDir.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // NaN from 0 * inf (origin on a slab plane) must not reject, so test the negation
        return !(tmax < MathF.Max(tmin, 0)) && !(tmin > maxDistance);
    }

    /// <summary>Ray against the box [-h, h]; an origin inside hits at 0.</summary>
    static bool RayAabb(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 normal)
    {
        // Starting at 0 ignores entries behind the origin, and a box wholly behind has tmax below
        // 0 and misses.
        float tmin = 0, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to a slab never crosses its planes, so it either misses outright or
            // the slab sets no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) { t = 0; normal = default; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1;
            // The lower face is entered first unless the ray runs towards negative, when the times
            // swap and the normal flips. With half extent 1, origin -3 and direction 1, entry is
            // at 2, exit at 4 and the normal is -1.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            // The latest entry over the three slabs is the real one and names the face; if none is
            // later than 0, axis stays -1 and the normal becomes -d.
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { t = 0; normal = default; return false; }
        }
        t = tmin;
        normal = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => -d };
        return true;
    }

    public static bool Raycast(in ShapeData s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        if (s.Kind == ShapeKind.Box)
        {
            // Rotation keeps the direction's length, so t holds in world space too and only the
            // normal is turned back.
            var inv = Quaternion.Inverse(s.Rotation);
            var lo = Vector3.Transform(o - s.Center, inv);
            var ld = Vector3.Transform(d, inv);
            if (!RayAabb(lo, ld, s.Half, out t, out var ln)) { normal = default; return false; }
            normal = Vector3.Transform(ln, s.Rotation);
            return true;
        }
        return RayCapsule(o, d, s.A, s.B, s.Radius, out t, out normal);
    }

    static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        t = 0;
        if (cc <= 0) return true;
        // The origin is outside here, so a ray heading away from the centre cannot hit.
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        // The nearer root, valid because d has length 1. From 5 away towards a radius of 1, b is
        // -5 and cc is 24, giving t = 4.
        t = -b - MathF.Sqrt(disc);
        return true;
    }

    /// <summary>Ray against a capsule (segment a-b, radius r); an origin inside hits at 0.</summary>
    static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        float best = float.PositiveInfinity;
        if (abLen2 > 1e-12f)
        {
            // infinite cylinder about ab, kept where the hit lies between the ends
            var ao = o - a;
            // Removing the part along the axis reduces the cylinder to a circle test in the
            // perpendicular plane.
            var dPerp = d - ab * (Vector3.Dot(d, ab) / abLen2);
            var oPerp = ao - ab * (Vector3.Dot(ao, ab) / abLen2);
            float qa = dPerp.LengthSquared();
            float qb = 2 * Vector3.Dot(dPerp, oPerp);
            float qc = oPerp.LengthSquared() - r * r;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - 4 * qa * qc;
                if (disc >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / (2 * qa);
                    if (qc <= 0) tc = 0;
                    if (tc >= 0)
                    {
                        float along = Vector3.Dot(o + d * tc - a, ab) / abLen2;
                        // A crossing beyond either end is on the infinite cylinder but not on the
                        // capsule; the end spheres decide there.
                        if (along >= 0 && along <= 1) best = tc;
                    }
                }
            }
        }
        // The earliest of the side and end hits is the outer surface, since later sphere entries
        // lie inside the body.
        if (RaySphere(o, d, a, r, out var ts) && ts < best) best = ts;
        if (abLen2 > 1e-12f && RaySphere(o, d, b, r, out ts) && ts < best) best = ts;
        if (float.IsPositiveInfinity(best)) { t = 0; normal = default; return false; }
        t = best;
        var p = o + d * t;
        // The nearest point of the segment gives a sideways normal on the cylinder and one from
        // the end's centre on a cap.
        var axisPoint = abLen2 > 1e-12f ? a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / abLen2, 0, 1) : a;
        var n = p - axisPoint;
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
        return true;
    }
}
