/*
 * Covers the behaviour of the interface widgets: sliders, images, buttons, toggles, screen
 * transitions, labels and the lookup of canvases. Tests build small hierarchies under the
 * fixture's overlay canvas, change properties or route pointer input at screen pixels, and then
 * read back state, events or geometry. Sizes are given in canvas units and pointer positions in
 * pixels, at two units to the pixel, with (270, 480) as the screen centre. Some tests also hold
 * widgets to rules about copying, repeated values and memory use.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.UI;

/// <summary>
/// The event test finds Hit by reflection with the default lookup, which sees only public methods,
/// so Hit has to stay public.
/// </summary>
public sealed class ClickCounter : Component
{
    public int Hits;
    public void Hit() => Hits++;
}

public sealed class WidgetTests : UiFixture
{
    Slider MakeSlider(float min, float max, bool whole)
    {
        // 400 units wide at the centre means the bar covers pixels 170 to 370 across, the numbers
        // the slider tests rely on.
        var bar = Rect(Canvas, "slider", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(400, 40));
        bar.GameObject.AddComponent<Image>();   // the background the pointer presses
        var area = Rect(bar, "Fill Area", new(0), new(1), new(0.5f), Vector2.Zero, Vector2.Zero);
        // Both anchors start at x 0, so the fill has no width until the slider moves the right
        // anchor to its normalized value.
        var fill = Rect(area, "Fill", new(0), new(0, 1), new(0.5f), Vector2.Zero, Vector2.Zero);
        fill.GameObject.AddComponent<Image>();
        var s = bar.GameObject.AddComponent<Slider>();
        s.FillRect = fill;
        s.WholeNumbers = whole;
        s.MinValue = min;
        s.MaxValue = max;
        return s;
    }

    /// <summary>
    /// Whole-number sliders round as well as clamp, and NaN, which no comparison would clamp, ends
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 1f, false, 7f, 1f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, true, 2.5f, 2f)]      // ties to even
    [InlineData(0f, 10f, true, 11f, 10f)]
    [InlineData(10f, 0f, false, 12f, 10f)]     // reversed bounds still clamp
    [InlineData(10f, 0f, false, -1f, 0f)]
    public void Slider_values_are_clamped_and_rounded(float min, float max, bool whole, float input, float expected)
    {
        var s = MakeSlider(min, max, whole);
        s.Value = input;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Slider_reports_only_real_changes_and_stretches_its_fill()
    {
        var s = MakeSlider(0, 10, whole: true);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);

        s.Value = 4.2f;
        s.Value = 3.9f;          // rounds to the same 4
        s.SetValueWithoutNotify(8);
        s.MaxValue = 5;          // the value 8 is clamped to 5 and reported
        s.Value = 5;

        // 4.2 is reported as 4, 3.9 is the same 4, the silent 8 is not reported, lowering the
        // maximum reports 5, and setting 5 again changes nothing.
        Assert.Equal([4f, 5f], seen);
        Assert.Equal(1f, s.NormalizedValue);
        Assert.Equal(new Vector2(1, 1), s.FillRect!.AnchorMax);
        s.Value = 1;
        Assert.Equal(0.2f, s.FillRect.AnchorMax.X, 5);
        // the fill's right edge is a fifth of the way along the 200-pixel bar
        var (bl, tr) = Corners(s.FillRect);
        // The value 1 of 5 is 0.2, and 0.2 of 200 pixels is 40, so the fill runs from 170 to 210.
        Assert.Equal(170f, bl.X, 3);
        Assert.Equal(210f, tr.X, 3);
    }

    [Fact]
    public void Pressing_and_dragging_a_slider_sets_its_value()
    {
        var s = MakeSlider(0, 100, whole: true);
        var pointer = InterfacePointer.Of(World);
        pointer.Route(new(170 + 50, 480), true, true, false);   // a quarter along the 200-pixel bar
        Assert.Equal(25f, s.Value);
        // Pixel 500 is well right of the bar's end at 370. The drag still belongs to the slider
        // that was pressed, and the value is clamped to the maximum.
        pointer.Route(new(500, 480), false, true, false);        // dragged past the end
        Assert.Equal(100f, s.Value);
        pointer.Route(new(500, 480), false, false, true);
    }

    /// <summary>
    /// NaN becomes 0, while positive infinity is clamped like other values above 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_clamped(float input, float expected)
    {
        var img = Box(Canvas, "fill", Vector2.Zero, new(100, 100));
        img.FillAmount = input;
        Assert.Equal(expected, img.FillAmount);
    }

    /// <summary>
    /// Origin 0 keeps the left or bottom part and origin 1 the right or top part. With 0.3 from the
    /// right, the quad starts at 70 of 100.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f, 30f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 70f, 0f, 30f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 0f, 100f, 30f)]
    [InlineData(FillMethod.Vertical, 1, 0f, 70f, 100f, 30f)]
    public void Linear_fills_cut_the_rectangle_from_their_origin(FillMethod method, int origin, float x, float y, float w, float h)
    {
        var img = Box(Canvas, "fill", Vector2.Zero, new(100, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = 0.3f;
        Assert.True(img.TryGetFilledQuad(out var local, out var uv));
        // Local positions count from the pivot in the middle, so 70 along the width is 20 here.
        // The texture position is 0.7, so the sprite is cut and not squeezed.
        Near(new Vector2(x - 50, y - 50), local.Position);
        Near(new Vector2(w, h), local.Size);
        Near(new Vector2(x, y) / 100, uv.Position);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var img = Box(Canvas, "icon", Vector2.Zero, new(200, 100));
        img.Sprite = new Sprite("square", 64, 64);
        Assert.Equal(new Vector2(200, 100), img.GetDrawRect().Size);
        img.PreserveAspect = true;
        var r = img.GetDrawRect();
        // The height of 100 limits the square sprite, which leaves a 100x100 area centred on the
        // pivot, starting at (-50, -50).
        Near(new Vector2(100, 100), r.Size);
        Near(new Vector2(-50, -50), r.Position);
    }

    [Fact]
    public void A_button_target_image_can_be_swapped_and_its_sprite_set()
    {
        var button = ButtonAt(Canvas, "SettingBtn", Vector2.Zero, new(100, 100));
        var on = new Sprite("on", 10, 10);
        button.Image!.Sprite = on;
        Assert.Same(on, button.GetComponent<Image>()!.Sprite);

        var other = Box(Canvas, "icon", Vector2.Zero, new(10, 10));
        // The button is disabled before its target changes, so the swap itself must tint the new
        // image and give the old one back its white.
        button.Interactable = false;
        button.TargetGraphic = other;
        Assert.Equal(button.DisabledColor, other.Tint);
        Assert.Equal(Color.White, button.GetComponent<Image>()!.Tint);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark()
    {
        var box = Box(Canvas, "toggle", Vector2.Zero, new(100, 100));
        var mark = Box(box, "mark", Vector2.Zero, new(50, 50));
        // The mark lies over the middle of the box, right where the test clicks; it must not catch
        // the pointer in place of the toggle.
        mark.RaycastTarget = false;
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        var p = InterfacePointer.Of(World);
        p.Route(new(270, 480), true, true, true);
        Assert.False(toggle.IsOn);
        Assert.False(mark.Enabled);
        p.Route(new(270, 480), true, true, true);
        // The toggle starts on, so the first click turns it off and the second turns it on again.
        Assert.Equal([false, true], seen);
        Assert.True(mark.Enabled);
    }

    [Fact]
    public void Events_keep_code_listeners_in_order_and_copies_start_empty()
    {
        var button = ButtonAt(Canvas, "b", Vector2.Zero, new(10, 10));
        var log = new List<int>();
        Action one = () => log.Add(1);
        button.OnClick.AddListener(one);
        button.OnClick.AddListener(() => { log.Add(2); button.OnClick.AddListener(() => log.Add(3)); });
        button.Click();
        button.OnClick.RemoveListener(one);
        button.Click();
        // The first click logs 1 and 2; the listener added during that click waits for the next
        // one. With the first listener removed, the second click logs 2 and then 3, and the
        // further listener it adds is not heard.
        Assert.Equal([1, 2, 2, 3], log);

        var counter = button.GameObject.AddComponent<ClickCounter>();
        button.OnClick.AddContentListener(new ContentListener { Target = counter, Method = typeof(ClickCounter).GetMethod(nameof(ClickCounter.Hit)) });
        var copy = SceneObject.Instantiate(button.GameObject, Canvas.GameObject).GetComponent<Button>()!;
        // Listeners added by code stay behind with the source button, while the content listener
        // is carried over to the copy.
        Assert.Equal(0, copy.OnClick.RuntimeListenerCount);
        copy.Click();
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Hits);   // the content listener points into the copy
        Assert.Equal(0, counter.Hits);
        button.OnClick.RemoveAllListeners();
        Assert.Equal(0, button.OnClick.RuntimeListenerCount);
    }

    /// <summary>
    /// The factor is clamped, so a wipe at 2 covers the same as at 1. A fade at 0 reports no
    /// rectangles, and the alpha of 1 then has nothing to fill.
    /// </summary>
    [Theory]
    [InlineData(TransitionStyle.Fade, 0.5f, 1, 0.5f)]
    [InlineData(TransitionStyle.Cut, 0.5f, 2, 1f)]
    [InlineData(TransitionStyle.Wipe, 2f, 1, 1f)]
    [InlineData(TransitionStyle.Fade, 0f, 0, 1f)]
    public void Screen_transition_covers_the_screen_by_its_factor(TransitionStyle style, float factor, int rects, float alpha)
    {
        var t = Canvas.GameObject.AddComponent<ScreenTransition>();
        t.Style = style;
        t.Factor = factor;
        // Two slots are needed because a cut closes in from both the top and the bottom.
        Span<Rect> r = stackalloc Rect[2];
        Assert.Equal(rects, t.GetCoverage(540, 960, r, out var fill));
        Assert.Equal(alpha, fill.A, 5);
        if (style == TransitionStyle.Cut)
        {
            // At factor 0.5 each bar covers half of its 480-pixel half of the screen, 240 pixels,
            // with the upper one starting at 720.
            Assert.Equal(new Rect(0, 720, 540, 240), r[0]);
            Assert.Equal(new Rect(0, 0, 540, 240), r[1]);
        }
        if (style == TransitionStyle.Wipe) Assert.Equal(new Rect(0, 0, 540, 960), r[0]);
        Assert.Contains(t, ScreenTransition.Active);
        t.Enabled = false;
        Assert.DoesNotContain(t, ScreenTransition.Active);
    }

    // ten units per character; the lines come back as the stretches of the text they cover
    static string[] Wrapped(string text, float maxWidth)
    {
        var lines = new List<TextLine>();
        TextLayout.Wrap(text, maxWidth, s => s.Length * 10, lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    /// <summary>
    /// A width of 50 holds five characters, so "start" just fits, "tap to" does not, and ten
    /// letters break into two lines. Zero and infinity both mean no limit, a space at a break
    /// belongs to neither line, and an empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("tap to start\nnow abcdefghij", 50f, new[] { "tap", "to", "start", "now", "abcde", "fghij" })]
    [InlineData("no limit at all", float.PositiveInfinity, new[] { "no limit at all" })]
    [InlineData("no limit at all", 0f, new[] { "no limit at all" })]
    [InlineData("ab cd ef", 50f, new[] { "ab cd", "ef" })]
    [InlineData("one\r\ntwo\n", 100f, new[] { "one", "two", "" })]      // "\r\n" breaks like "\n"
    [InlineData("a\rb", 100f, new[] { "a\rb" })]                       // a lone "\r" is a character
    [InlineData("ab  cd", 30f, new[] { "ab ", "cd" })]                 // a double space keeps one with the first word
    [InlineData("abcdef g", 40f, new[] { "abcd", "ef g" })]           // a broken word's tail starts the next line
    [InlineData("", 30f, new[] { "" })]
    public void Labels_wrap_at_spaces_and_break_long_words(string text, float maxWidth, string[] expected) =>
        Assert.Equal(expected, Wrapped(text, maxWidth));

    [Fact]
    public void A_label_given_characters_shows_the_same_text_as_one_given_the_string()
    {
        var label = Rect(Canvas, "counter", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 50)).GameObject.AddComponent<Label>();
        label.Text = "12";
        int v = label.Version;

        label.SetText("1.5K");
        Assert.Equal(("1.5K", "1.5K", v + 1), (label.Text, label.Chars.ToString(), label.Version));
        label.SetText("1.5K");                       // the same characters: no change to draw
        label.Text = "1.5K";
        Assert.Equal(v + 1, label.Version);

        label.SetText("1.6K".AsSpan());
        label.SetText("a longer text than the first buffer held");
        // The version counts changes of content: "1.6K" made it v + 2 and the long text v + 3.
        // Emptying the label makes v + 4, and the null that follows is no change.
        Assert.Equal(("a longer text than the first buffer held", v + 3), (label.Text, label.Version));
        label.SetText("");
        Assert.Equal(("", 0), (label.Text, label.Chars.Length));
        label.Text = null!;                          // a null text reads as empty
        Assert.Equal(v + 4, label.Version);
    }

    [Fact]
    public void A_copy_of_a_label_carries_the_characters_it_was_given()
    {
        var label = Rect(Canvas, "counter", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 50)).GameObject.AddComponent<Label>();
        label.Text = "authored";
        label.SetText("99");
        var copy = SceneObject.Instantiate(label.GameObject, Canvas.GameObject).GetComponent<Label>()!;
        // The copy must take the characters set last, not the string assigned before them.
        Assert.Equal("99", copy.Text);
        copy.SetText("100");
        Assert.Equal(("99", "100"), (label.Text, copy.Text));   // no shared buffer
    }

    [Fact]
    public void Setting_a_label_from_characters_allocates_nothing_once_its_buffer_is_big_enough()
    {
        var label = Rect(Canvas, "counter", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 50)).GameObject.AddComponent<Label>();
        Span<char> digits = stackalloc char[8];
        // The four characters make room before measuring starts; the loop never needs more than
        // the three of "999".
        label.SetText("warm");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            i.TryFormat(digits, out int n, provider: System.Globalization.CultureInfo.InvariantCulture);
            label.SetText(digits[..n]);
        }
        // The count is taken before the asserts and before Text is read, so their own allocations
        // stay out of it.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal("999", label.Text);
    }

    [Fact]
    public void Canvases_are_found_in_hierarchy_order_and_nearest_first()
    {
        var second = MakeCanvas("Second", RenderMode.WorldSpace);
        var hidden = MakeCanvas("Hidden", RenderMode.ScreenSpaceOverlay);
        hidden.GameObject.SetActive(false);
        var nestedHolder = Rect(Canvas, "holder", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(10, 10));
        var nested = nestedHolder.GameObject.AddComponent<Canvas>();
        var deep = Box(nestedHolder, "deep", Vector2.Zero, new(5, 5));

        // Static members such as ActiveCanvases are looked up on the type, while the bare name in
        // the list is the fixture's canvas. The nested canvas was made last but comes second,
        // because order follows the hierarchy; the inactive one is missing.
        Assert.Equal([Canvas, nested, second], Canvas.ActiveCanvases);
        second.GameObject.SetSiblingIndex(0);
        Assert.Equal([second, Canvas, nested], Canvas.ActiveCanvases);
        // An image belongs to the closest canvas above it, which is the nested one here, and the
        // nested canvas in turn leads to its root.
        Assert.Same(nested, deep.Canvas);
        Assert.Same(Canvas, nested.RootCanvas);
        Assert.False(nested.IsRootCanvas);
        Assert.Same(Canvas, Canvas.FindFor(Canvas.GameObject));
        Assert.Equal([second, Canvas], Canvas.DrawOrder);  // overlays on top; nested canvases are part of their root
    }
}
