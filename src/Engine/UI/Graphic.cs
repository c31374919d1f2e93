using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// Something the interface draws in its rectangle. <see cref="Color"/> is the authored colour; <see cref="Tint"/>
/// is the state tint that buttons and sliders set (pressed, disabled), so game code and widget states never
/// overwrite each other. The renderer draws with <see cref="DrawColor"/>. Values can be set on objects that are
/// inactive or never created; nothing resets them on activation.
/// </summary>
public abstract class Graphic : Component, ITweenTarget
{
    System.Numerics.Vector4 ITweenTarget.GetTweenValue(int property) => Color.ToVector4();
    void ITweenTarget.SetTweenValue(int property, System.Numerics.Vector4 value) => Color = Color.FromVector4(value);

    [Content] Color color = Color.White;
    [Content] bool raycastTarget = true;

    RectTransform? _rect;
    Color _tint = Color.White;

    public Color Color { get => color; set { if (color == value) return; color = value; Version++; } }

    /// <summary>Whether the pointer can hit this graphic. A hit graphic hides what lies below it from the pointer.</summary>
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    /// <summary>Multiplier set by the selectable that targets this graphic; white when none does.</summary>
    public Color Tint { get => _tint; set { if (_tint == value) return; _tint = value; Version++; } }

    public Color DrawColor => color * _tint;

    /// <summary>Changes with every visual change, so a renderer can cache what it built from the values.</summary>
    public int Version { get; protected set; }

    public RectTransform RectTransform
    {
        get
        {
            if (_rect == null)
                _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? Canvas => Engine.Canvas.FindFor(GameObject);

    protected internal override void OnCreate() => _ = RectTransform;

    /// <summary>The four corners on the screen (bottom-left, top-left, top-right, bottom-right); false when the graphic has no canvas or a corner lies behind the camera.</summary>
    public bool GetScreenCorners(Span<Vector2> corners)
    {
        var canvas = Canvas;
        if (canvas is null) return false;
        return RectUtility.GetScreenCorners(RectTransform, canvas.EventCamera, corners);
    }

    /// <summary>Whether the screen point falls inside this graphic, through its canvas's camera.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var canvas = Canvas;
        return canvas is not null && RectUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, canvas.EventCamera);
    }
}

public enum ImageType { Simple = 0, Sliced = 1, Filled = 2 }

public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 2 }

/// <summary>Where a fill starts. Horizontal: Left, Right. Vertical: Bottom, Top. Radial: Bottom, Right, Top, Left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A sprite (or a plain colour rectangle without one) drawn in the rectangle, with the hierarchy's scale and rotation.</summary>
public sealed class Image : Graphic
{
    [Content] Sprite? sprite;
    [Content] ImageType imageType = ImageType.Simple;
    [Content] FillMethod fillMethod = FillMethod.Horizontal;
    [Content] int fillOrigin;
    [Content] bool fillClockwise = true;
    [Content] float fillAmount = 1f;
    [Content] bool preserveAspect;

    public Sprite? Sprite { get => sprite; set { if (ReferenceEquals(sprite, value)) return; sprite = value; Version++; } }
    public ImageType Type { get => imageType; set { imageType = value; Version++; } }
    public FillMethod FillMethod { get => fillMethod; set { fillMethod = value; Version++; } }

    /// <summary>See <see cref="Engine.FillOrigin"/>; taken modulo the method's number of origins.</summary>
    public int FillOrigin { get => fillOrigin; set { fillOrigin = value; Version++; } }

    public bool FillClockwise { get => fillClockwise; set { fillClockwise = value; Version++; } }

    /// <summary>Visible share of a filled image, clamped to 0..1 (not-a-number counts as 0).</summary>
    public float FillAmount
    {
        get => Clamp01(fillAmount);
        set { var v = Clamp01(value); if (v == fillAmount) return; fillAmount = v; Version++; }
    }

    /// <summary>Fits the sprite's aspect inside the rectangle, keeping the pivot where it is.</summary>
    public bool PreserveAspect { get => preserveAspect; set { preserveAspect = value; Version++; } }

    static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>The local rectangle the sprite covers before any fill: the rect, or its aspect-fitted part.</summary>
    public Rect GetDrawRect()
    {
        var r = RectTransform.Rect;
        if (!preserveAspect || sprite is null || sprite.Width <= 0 || sprite.Height <= 0 || r.Width == 0 || r.Height == 0) return r;
        float spriteAspect = (float)sprite.Width / sprite.Height;
        float rectAspect = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteAspect > rectAspect)
        {
            float h = r.Width / spriteAspect;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteAspect;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    /// <summary>
    /// For simple, sliced and linear fills: the visible local rectangle and its part of the sprite (uv 0..1,
    /// v up). False for a radial fill, which <see cref="GetRadialFill"/> describes.
    /// </summary>
    public bool TryGetFilledQuad(out Rect local, out Rect uv)
    {
        var r = GetDrawRect();
        local = r;
        uv = new Rect(0, 0, 1, 1);
        if (imageType != ImageType.Filled) return true;
        float f = FillAmount;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                if ((fillOrigin & 1) == Engine.FillOrigin.Left) { local = new Rect(r.X, r.Y, r.Width * f, r.Height); uv = new Rect(0, 0, f, 1); }
                else { local = new Rect(r.X + r.Width * (1 - f), r.Y, r.Width * f, r.Height); uv = new Rect(1 - f, 0, f, 1); }
                return true;
            case FillMethod.Vertical:
                if ((fillOrigin & 1) == Engine.FillOrigin.Bottom) { local = new Rect(r.X, r.Y, r.Width, r.Height * f); uv = new Rect(0, 0, 1, f); }
                else { local = new Rect(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f); uv = new Rect(0, 1 - f, 1, f); }
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A radial fill as a pie: the start angle in degrees (0 = +x, counter-clockwise positive, y up) and the signed
    /// sweep (negative = clockwise), over <see cref="GetDrawRect"/>.
    /// </summary>
    public void GetRadialFill(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = (((fillOrigin % 4) + 4) % 4) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        sweepDegrees = 360f * FillAmount * (fillClockwise ? -1f : 1f);
    }
}

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>
/// A text label. Labels let the pointer through by default (<see cref="Graphic.RaycastTarget"/> false), so a
/// caption never steals a press from the button it sits on. Font metrics belong to the renderer; see
/// <see cref="TextLayout"/> for line breaking. A text that changes often (a counter) is given as characters
/// with <see cref="SetText"/> and drawn from <see cref="Chars"/>, so no string is made per change.
/// </summary>
public sealed class Label : Graphic, IBeforeCopy
{
    [Content] string text = "";
    // text set as characters lives here until someone asks for the string
    char[]? _chars;
    int _charCount;
    bool _textStale;
    [Content] int fontSize = 32;
    [Content] TextAnchor alignment = TextAnchor.MiddleCenter;
    [Content] bool bold;
    [Content] HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    [Content] VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    [Content] float lineSpacing = 1f;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get
        {
            if (_textStale)
            {
                text = new string(_chars!, 0, _charCount);
                _textStale = false;
            }
            return text;
        }
        set
        {
            value ??= "";
            if (Chars.SequenceEqual(value)) return;
            text = value;
            _textStale = false;
            Version++;
        }
    }

    /// <summary>The characters of <see cref="Text"/>, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => _textStale ? _chars.AsSpan(0, _charCount) : text.AsSpan();

    /// <summary>
    /// Sets the text from characters; the same as setting <see cref="Text"/> to their string, which is made
    /// only when <see cref="Text"/> is read. Equal characters change nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Chars.SequenceEqual(value)) return;
        if (_chars is null || _chars.Length < value.Length) _chars = new char[Math.Max(16, value.Length)];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _textStale = true;
        Version++;
    }

    // a copy reads the content field, so it must hold the characters shown
    void IBeforeCopy.BeforeCopy() => _ = Text;
    public int FontSize { get => fontSize; set { if (fontSize == value) return; fontSize = Math.Max(0, value); Version++; } }
    public TextAnchor Alignment { get => alignment; set { alignment = value; Version++; } }
    public bool Bold { get => bold; set { bold = value; Version++; } }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { horizontalOverflow = value; Version++; } }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { verticalOverflow = value; Version++; } }
    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; Version++; } }

    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public float HorizontalAlign => (int)alignment % 3 * 0.5f;

    /// <summary>0 bottom, 0.5 middle, 1 top.</summary>
    public float VerticalAlign => 1f - (int)alignment / 3 * 0.5f;
}

/// <summary>One laid-out line of a label: a stretch of its characters.</summary>
public readonly record struct TextLine(int Start, int Length);

/// <summary>The renderer's width of a piece of text at a label's size.</summary>
public delegate float TextMeasure(ReadOnlySpan<char> text);

/// <summary>Line breaking for labels, given the renderer's measure of a piece of text at the label's size.</summary>
public static class TextLayout
{
    /// <summary>
    /// Splits at line breaks ("\n" or "\r\n"), then (when maxWidth is finite and positive) wraps at spaces; a word
    /// longer than the width is broken between characters. Lines are stretches of the text, so nothing is copied.
    /// </summary>
    public static void Wrap(ReadOnlySpan<char> text, float maxWidth, TextMeasure measure, List<TextLine> lines)
    {
        lines.Clear();
        bool wrap = maxWidth > 0 && !float.IsPositiveInfinity(maxWidth);
        int pos = 0;
        while (true)
        {
            int nl = text[pos..].IndexOf('\n');
            int end = nl < 0 ? text.Length : pos + nl;
            int rawEnd = nl >= 0 && end > pos && text[end - 1] == '\r' ? end - 1 : end;
            var raw = text[pos..rawEnd];
            if (!wrap || measure(raw) <= maxWidth) lines.Add(new TextLine(pos, raw.Length));
            else WrapWords(text, pos, rawEnd, maxWidth, measure, lines);
            if (nl < 0) return;
            pos = end + 1;
        }
    }

    // the words of one line, text[from..to]; the line so far is always one stretch that ends where a word ends
    static void WrapWords(ReadOnlySpan<char> text, int from, int to, float maxWidth, TextMeasure measure, List<TextLine> lines)
    {
        int curStart = from, curLen = 0;
        int word = from;
        while (true)
        {
            int sp = text[word..to].IndexOf(' ');
            int wordEnd = sp < 0 ? to : word + sp;
            int candStart = curLen == 0 ? word : curStart;
            if (measure(text[candStart..wordEnd]) <= maxWidth)
            {
                curStart = candStart;
                curLen = wordEnd - candStart;
            }
            else
            {
                if (curLen > 0) { lines.Add(new TextLine(curStart, curLen)); curLen = 0; }
                int w = word, wl = wordEnd - word;
                while (wl > 1 && measure(text.Slice(w, wl)) > maxWidth)
                {
                    int n = 1;
                    while (n < wl && measure(text.Slice(w, n + 1)) <= maxWidth) n++;
                    lines.Add(new TextLine(w, n));
                    w += n;
                    wl -= n;
                }
                curStart = w;
                curLen = wl;
            }
            if (sp < 0) break;
            word = wordEnd + 1;
        }
        lines.Add(new TextLine(curStart, curLen));
    }
}
