/*
 * Holds a rectangle as an immutable corner plus a signed size, the value that layout computes and
 * pointer code measures against. The constructors store their numbers unchecked, so a negative
 * size survives. Min and Max sort the edges on demand, and Contains relies on them, while
 * Position, Center and PointAt work from the raw corner.
 */
using System.Globalization;
using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>An axis-aligned rectangle: X, Y is the bottom-left corner (y up), Width and Height may be negative only if the layout makes them so.</summary>
public readonly struct Rect : IEquatable<Rect>
{
    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>
    /// The corners are not sorted, so a max below min gives a negative size.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    /// <summary>
    /// With X 10 and Width -4 this gives x = 6, and Max gives 10.
    /// </summary>
    public Vector2 Min => new(MathF.Min(X, X + Width), MathF.Min(Y, Y + Height));
    public Vector2 Max => new(MathF.Max(X, X + Width), MathF.Max(Y, Y + Height));
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMin => Min.X;
    public float YMin => Min.Y;
    public float XMax => Max.X;
    public float YMax => Max.Y;

    /// <summary>Edges included.</summary>
    public bool Contains(Vector2 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary>The point at normalised coordinates (0,0 bottom-left, 1,1 top-right).</summary>
    public Vector2 PointAt(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);

    /// <summary>
    /// Exact comparison without tolerance; RectTransform.SetRect uses it to skip laying out
    /// children when the rectangle is unchanged.
    /// </summary>
    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{X:0.###}, y:{Y:0.###}, w:{Width:0.###}, h:{Height:0.###})");
}
