namespace MergeMarch.Engine;

public enum TransitionStyle
{
    /// <summary>The whole screen in the colour, its opacity the factor.</summary>
    Fade = 0,
    /// <summary>Two bars close from the top and the bottom; at 1 they meet in the middle.</summary>
    Cut = 1,
    /// <summary>One panel sweeps in from the left; at 1 it covers the screen.</summary>
    Wipe = 2,
}

/// <summary>
/// A full-screen transition driven by <see cref="Factor"/> (0 = nothing shown, 1 = fully covered). The renderer
/// draws every enabled one on an active object after everything else, in hierarchy order.
/// </summary>
public sealed class ScreenTransition : Component
{
    [Content] float factor;
    [Content] TransitionStyle style = TransitionStyle.Fade;
    [Content] Color color = Color.Black;

    /// <summary>Clamped to 0..1; not-a-number counts as 0.</summary>
    public float Factor
    {
        get => float.IsNaN(factor) ? 0f : Math.Clamp(factor, 0f, 1f);
        set => factor = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public TransitionStyle Style { get => style; set => style = value; }
    public Color Color { get => color; set => color = value; }

    /// <summary>Active transitions of the current world, in hierarchy order.</summary>
    public static IReadOnlyList<ScreenTransition> Active => World.Current.Ui.SortedTransitions();

    protected internal override void OnEnable()
    {
        if (GameObject.World is { } w) w.Ui.Register(this);
    }

    protected internal override void OnDisable()
    {
        if (GameObject.World is { } w) w.Ui.Unregister(this);
    }

    /// <summary>
    /// The screen rectangles to fill (pixels, origin bottom-left) and their colour for a screen of this size;
    /// returns how many were written (0 when nothing shows).
    /// </summary>
    public int GetCoverage(float screenWidth, float screenHeight, Span<Rect> rects, out Color fill)
    {
        if (rects.Length < 2) throw new ArgumentException("needs room for 2 rectangles", nameof(rects));
        float f = Factor;
        fill = color;
        if (f <= 0f) return 0;
        switch (style)
        {
            case TransitionStyle.Cut:
                float bar = screenHeight * 0.5f * f;
                rects[0] = new Rect(0, screenHeight - bar, screenWidth, bar);
                rects[1] = new Rect(0, 0, screenWidth, bar);
                return 2;
            case TransitionStyle.Wipe:
                rects[0] = new Rect(0, 0, screenWidth * f, screenHeight);
                return 1;
            default:
                fill = color.WithAlpha(color.A * f);
                rects[0] = new Rect(0, 0, screenWidth, screenHeight);
                return 1;
        }
    }
}
