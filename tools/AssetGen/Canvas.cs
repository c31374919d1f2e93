/*
 * Rasterises layered shapes into a float image and converts it to bytes. A shape is a function
 * from position to signed distance, made by the Sdf factories and combined by wrapping one
 * function in another. Nothing is evaluated until Fill samples it at each pixel centre. Fill
 * blends over what earlier calls left in the shared pixel array, so call order is layer order, and
 * ToImage reads the result out.
 */
using System.Numerics;
using MergeMarch.Desktop.Imaging;

namespace MergeMarch.AssetGen;

/// <summary>Straight-alpha RGBA float canvas; shapes are signed distance functions in pixels, anti-aliased over one pixel.</summary>
internal sealed class Canvas
{
    public readonly int W, H;
    readonly Vector4[] _px;

    public Canvas(int w, int h)
    {
        W = w;
        H = h;
        _px = new Vector4[w * h];
    }

    /// <summary>Paints colour where sdf &lt; 0; colour may depend on the position (gradients).</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Vector4> colour)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // A centre on the outline gets half cover, one 0.25 px inside gets 0.75, and one
                // 0.5 px or more outside gets none.
                float cover = Math.Clamp(0.5f - sdf(p), 0f, 1f);
                if (cover <= 0) continue;
                var c = colour(p);
                Over(ref _px[y * W + x], c with { W = c.W * cover });
            }
    }

    public void Fill(Func<Vector2, float> sdf, Vector4 colour) => Fill(sdf, _ => colour);

    static void Over(ref Vector4 dst, Vector4 src)
    {
        float a = src.W + dst.W * (1 - src.W);
        if (a <= 0) { dst = default; return; }
        // Straight colours are weighted by alpha before mixing and divided by the total after:
        // white at 0.5 over opaque black gives alpha 1 and grey 0.5.
        var rgb = (new Vector3(src.X, src.Y, src.Z) * src.W + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - src.W)) / a;
        dst = new Vector4(rgb, a);
    }

    public RgbaImage ToImage()
    {
        var img = new RgbaImage(W, H);
        for (int i = 0; i < _px.Length; i++)
        {
            // Shade factors above 1 can push channels past 1, so clamp before the byte casts.
            var c = Vector4.Clamp(_px[i], Vector4.Zero, Vector4.One);
            img.Pixels[i * 4] = (byte)MathF.Round(c.X * 255);
            img.Pixels[i * 4 + 1] = (byte)MathF.Round(c.Y * 255);
            img.Pixels[i * 4 + 2] = (byte)MathF.Round(c.Z * 255);
            img.Pixels[i * 4 + 3] = (byte)MathF.Round(c.W * 255);
        }
        return img;
    }
}

/// <summary>Signed distances in pixels (negative inside).</summary>
internal static class Sdf
{
    public static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Func<Vector2, float> Ring(Vector2 c, float r, float width) => p => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2;

    public static Func<Vector2, float> RoundRect(Vector2 min, Vector2 max, float radius) => p =>
    {
        var c = (min + max) / 2;
        // Shrunk by the radius here; subtracting the radius at the end grows the shape back to
        // min..max with round corners.
        var half = (max - min) / 2 - new Vector2(radius);
        var q = Vector2.Abs(p - c) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    };

    public static Func<Vector2, float> Rect(Vector2 min, Vector2 max) => RoundRect(min, max, 0);

    /// <summary>A convex or concave polygon, points in order.</summary>
    public static Func<Vector2, float> Polygon(Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // The clamp keeps the nearest point on the edge segment; consecutive points must
            // differ, or this divides by zero.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // Each edge crossed by a horizontal ray flips the sign, so an odd count means inside,
            // for either winding.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    public static Vector2[] Star(Vector2 c, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] parts) => p =>
    {
        float d = float.MaxValue;
        foreach (var f in parts) d = MathF.Min(d, f(p));
        return d;
    };

    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));

    /// <summary>
    /// A positive value shrinks the shape; -4 grows it by 4 px.
    /// </summary>
    public static Func<Vector2, float> Inset(Func<Vector2, float> a, float by) => p => a(p) + by;
}
