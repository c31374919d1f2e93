/*
 * Paints each sprite as a stack of Canvas.Fill calls from back to front: typically a darker base,
 * then the face, then details. Table ties a name and size to a painter, which the asset program
 * calls with an empty canvas of that size. Glow and Button take their extent from the canvas. The
 * other painters use fixed pixel coordinates, so a new size in their row crops the drawing or
 * leaves space around it instead of scaling it.
 */
using System.Numerics;

namespace MergeMarch.AssetGen;

/// <summary>The sprite table: name, size and painter. Add a row to add a sprite.</summary>
internal static class Sprites
{
    /// <summary>
    /// Unpacks 0xRRGGBB into 0..1 channels: 0x4CC26A has red 0x4C = 76, giving 76 / 255 = 0.298.
    /// </summary>
    static Vector4 Rgb(int hex, float a = 1f) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, a);
    /// <summary>
    /// Alpha is kept. A factor above 1 may leave a channel over 1 (0.953 * 1.15 = 1.096), which is
    /// only cut back when the canvas becomes bytes.
    /// </summary>
    static Vector4 Shade(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, c.W);

    /// <summary>Top-to-bottom gradient between two colours (y grows downwards in image rows).</summary>
    static Func<Vector2, Vector4> Vertical(Vector4 top, Vector4 bottom, float h) => p => Vector4.Lerp(top, bottom, Math.Clamp(p.Y / h, 0, 1));

    /// <summary>
    /// The name becomes the PNG's file name. Rows hold delegates, so nothing is drawn until a row's
    /// painter is called.
    /// </summary>
    public static readonly (string Name, int W, int H, Action<Canvas> Paint)[] Table =
    [
        ("white", 16, 16, c => c.Fill(Sdf.Rect(Vector2.Zero, new Vector2(16)), Vector4.One)),
        ("particle", 32, 32, c => Glow(c, Vector4.One)),
        ("coin", 128, 128, Coin),
        ("button_green", 256, 96, c => Button(c, Rgb(0x4CC26A))),
        ("button_blue", 256, 96, c => Button(c, Rgb(0x3E8EDE))),
        ("button_orange", 256, 96, c => Button(c, Rgb(0xF39A2B))),
        ("button_red", 256, 96, c => Button(c, Rgb(0xE0524A))),
        ("button_grey", 256, 96, c => Button(c, Rgb(0x9AA3AD))),
        ("star_on", 128, 128, c => Star(c, Rgb(0xFFD23A), Rgb(0xE89B10))),
        ("star_off", 128, 128, c => Star(c, Rgb(0x8B93A1), Rgb(0x5E6572))),
        ("panel", 256, 256, Panel),
        ("gift", 128, 128, Gift),
        ("chest", 128, 128, Chest),
        ("cell_highlight", 128, 128, CellHighlight),
        ("hand", 128, 128, Hand),
        ("arrow", 128, 128, Arrow),
        ("badge_speed", 96, 96, c => Badge(c, Rgb(0x3E8EDE), BadgeSpeedIcon)),
        ("badge_capacity", 96, 96, c => Badge(c, Rgb(0x4CC26A), BadgeCapacityIcon)),
        ("badge_income", 96, 96, c => Badge(c, Rgb(0xF39A2B), BadgeIncomeIcon)),
    ];

    static void Glow(Canvas c, Vector4 col)
    {
        var centre = new Vector2(c.W / 2f, c.H / 2f);
        float r = c.W / 2f;
        c.Fill(Sdf.Circle(centre, r), p =>
        {
            // t runs from 1 at the centre to 0 at the rim. The cubic below flattens the fade at
            // both ends, so no hard rim shows: 12 px out of a radius of 16 gives t = 0.25 and
            // alpha 0.156.
            float t = Math.Clamp(1 - Vector2.Distance(p, centre) / r, 0, 1);
            return col with { W = t * t * (3 - 2 * t) };
        });
    }

    static void Coin(Canvas c)
    {
        var m = new Vector2(64, 64);
        // The same disc 3 px lower, painted first, leaves a dark crescent under the face; its
        // lowest point, 64 + 3 + 58 = 125, still fits in 128.
        c.Fill(Sdf.Circle(m + new Vector2(0, 3), 58), Rgb(0xB8730E));
        c.Fill(Sdf.Circle(m, 58), Vertical(Rgb(0xFFE06B), Rgb(0xF0A81C), 128));
        // Covers radii 41.5 to 46.5, so a 1.5 px line of the face stays visible around the inner
        // disc of radius 40.
        c.Fill(Sdf.Ring(m, 44, 5), Rgb(0xD9901A));
        c.Fill(Sdf.Circle(m, 40), Vertical(Rgb(0xFFD447), Rgb(0xF7B52A), 128));
        // a raised star in the middle
        c.Fill(Sdf.Polygon(Sdf.Star(m + new Vector2(0, 2), 26, 11)), Rgb(0xD9901A));
        c.Fill(Sdf.Polygon(Sdf.Star(m, 26, 11)), Rgb(0xFFF0A8));
    }

    static void Button(Canvas c, Vector4 col)
    {
        c.Fill(Sdf.RoundRect(new Vector2(4, 4), new Vector2(c.W - 4, c.H - 4), 26), Shade(col, 0.7f));
        // The face ends 8 px above the base, which leaves the dark base showing as a lip along the
        // bottom.
        c.Fill(Sdf.RoundRect(new Vector2(4, 4), new Vector2(c.W - 4, c.H - 12), 26), Vertical(Shade(col, 1.15f), col, c.H));
        c.Fill(Sdf.RoundRect(new Vector2(18, 12), new Vector2(c.W - 18, 30), 9), new Vector4(1, 1, 1, 0.25f));
    }

    static void Star(Canvas c, Vector4 face, Vector4 edge)
    {
        // The centre sits below the middle because a five-pointed star reaches its full radius
        // upwards but only about 0.81 of it downwards.
        var m = new Vector2(64, 68);
        // Grown by 3 px and moved 3 px down, so the edge shows around the face and is thickest
        // underneath.
        c.Fill(Sdf.Inset(Sdf.Polygon(Sdf.Star(m + new Vector2(0, 3), 58, 26)), -3), edge);
        c.Fill(Sdf.Polygon(Sdf.Star(m, 56, 25)), Vertical(Shade(face, 1.1f), face, 128));
        c.Fill(Sdf.Polygon(Sdf.Star(m - new Vector2(0, 4), 30, 13)), new Vector4(1, 1, 1, 0.22f));
    }

    static void Panel(Canvas c)
    {
        // The shadow must come first; it reaches 4 px below the frame, and only that part stays
        // visible.
        c.Fill(Sdf.RoundRect(new Vector2(4, 8), new Vector2(252, 252), 32), new Vector4(0, 0, 0, 0.25f));
        c.Fill(Sdf.RoundRect(new Vector2(4, 4), new Vector2(252, 248), 32), Rgb(0x7B5A3C));
        c.Fill(Sdf.RoundRect(new Vector2(14, 14), new Vector2(242, 238), 24), Vertical(Rgb(0xFFF6E4), Rgb(0xF4E1C0), 256));
    }

    static void Gift(Canvas c)
    {
        var box = Rgb(0xE8506A);
        c.Fill(Sdf.RoundRect(new Vector2(18, 52), new Vector2(110, 118), 8), Vertical(box, Shade(box, 0.8f), 128));
        c.Fill(Sdf.RoundRect(new Vector2(12, 38), new Vector2(116, 60), 6), Shade(box, 1.1f));
        var ribbon = Rgb(0xFFD23A);
        c.Fill(Sdf.Rect(new Vector2(56, 38), new Vector2(72, 118)), ribbon);
        c.Fill(Sdf.Union(Sdf.Circle(new Vector2(48, 28), 14), Sdf.Circle(new Vector2(80, 28), 14)), ribbon);
        // Fill cannot erase, so the holes in the bow are darker discs painted on top.
        c.Fill(Sdf.Union(Sdf.Circle(new Vector2(48, 28), 6), Sdf.Circle(new Vector2(80, 28), 6)), Shade(ribbon, 0.8f));
    }

    static void Chest(Canvas c)
    {
        var wood = Rgb(0xA0642D);
        c.Fill(Sdf.RoundRect(new Vector2(12, 50), new Vector2(116, 116), 8), Vertical(wood, Shade(wood, 0.75f), 128));
        // The radius is half of the 36 px height, so both ends are full half circles.
        c.Fill(Sdf.RoundRect(new Vector2(12, 20), new Vector2(116, 56), 18), Shade(wood, 1.15f));
        var band = Rgb(0xE3B341);
        c.Fill(Sdf.Rect(new Vector2(12, 52), new Vector2(116, 60)), band);
        c.Fill(Sdf.Rect(new Vector2(28, 20), new Vector2(36, 116)), band);
        c.Fill(Sdf.Rect(new Vector2(92, 20), new Vector2(100, 116)), band);
        c.Fill(Sdf.RoundRect(new Vector2(54, 48), new Vector2(74, 74), 4), band);
        c.Fill(Sdf.Circle(new Vector2(64, 60), 4), Shade(wood, 0.5f));
    }

    static void CellHighlight(Canvas c)
    {
        var yellow = Rgb(0xFFEB04);
        // Leaves a solid frame 12 px wide. The cut-out and the faint fill below use the same
        // rectangle, so change them together.
        c.Fill(Sdf.Subtract(Sdf.RoundRect(new Vector2(4), new Vector2(124), 18), Sdf.RoundRect(new Vector2(16), new Vector2(112), 10)), yellow);
        c.Fill(Sdf.RoundRect(new Vector2(16), new Vector2(112), 10), yellow with { W = 0.18f });
    }

    static void Hand(Canvas c)
    {
        var skin = Rgb(0xFFE0C2);
        var line = Rgb(0x5A4030);
        // index finger up at the left edge, the other three curled along the top of the palm, thumb across
        var hand = Sdf.Union(
            Sdf.RoundRect(new Vector2(38, 6), new Vector2(58, 74), 10),
            Sdf.RoundRect(new Vector2(38, 60), new Vector2(104, 120), 20),
            Sdf.RoundRect(new Vector2(56, 54), new Vector2(74, 78), 9),
            Sdf.RoundRect(new Vector2(72, 58), new Vector2(90, 82), 9),
            Sdf.RoundRect(new Vector2(88, 64), new Vector2(104, 88), 8),
            Sdf.RoundRect(new Vector2(20, 74), new Vector2(50, 98), 12));
        // Growing the union rather than each part gives one outline around the whole hand, with no
        // lines between the fingers.
        c.Fill(Sdf.Inset(hand, -4), line);
        c.Fill(hand, skin);
    }

    static void Arrow(Canvas c)
    {
        var shape = Sdf.Polygon([new(64, 8), new(116, 64), new(84, 64), new(84, 120), new(44, 120), new(44, 64), new(12, 64)]);
        c.Fill(Sdf.Inset(shape, -4), Rgb(0x1F7A3A));
        c.Fill(shape, Vertical(Rgb(0x7CE38F), Rgb(0x3DBA5C), 128));
    }

    /// <summary>
    /// The icon must be laid out for a 96 px canvas centred on (48, 48); it is painted last, in
    /// white.
    /// </summary>
    static void Badge(Canvas c, Vector4 col, Func<Vector2, float> icon)
    {
        var m = new Vector2(48, 48);
        c.Fill(Sdf.Circle(m + new Vector2(0, 2), 44), Shade(col, 0.65f));
        c.Fill(Sdf.Circle(m, 44), Vertical(Shade(col, 1.15f), col, 96));
        c.Fill(Sdf.Ring(m, 38, 3), new Vector4(1, 1, 1, 0.5f));
        c.Fill(icon, Vector4.One);
    }

    /// <summary>
    /// Two equal chevrons, the second 22 px to the right of the first.
    /// </summary>
    static Func<Vector2, float> BadgeSpeedIcon => Sdf.Union(
        Sdf.Polygon([new(30, 28), new(48, 48), new(30, 68), new(22, 68), new(40, 48), new(22, 28)]),
        Sdf.Polygon([new(52, 28), new(70, 48), new(52, 68), new(44, 68), new(62, 48), new(44, 28)]));

    static Func<Vector2, float> BadgeCapacityIcon => Sdf.Union(
        Sdf.RoundRect(new Vector2(42, 22), new Vector2(54, 74), 3),
        Sdf.RoundRect(new Vector2(22, 42), new Vector2(74, 54), 3));

    /// <summary>
    /// The ring removes radii 12 to 16 from the disc, so the badge colour shows between a white
    /// centre and a white outer band.
    /// </summary>
    static Func<Vector2, float> BadgeIncomeIcon => Sdf.Subtract(Sdf.Circle(new Vector2(48, 48), 22), Sdf.Ring(new Vector2(48, 48), 14, 4));
}
