/*
 * Checks tweens on interface components, stepping them by hand through the fixture as the other
 * tween tests do.
 */
using System.Numerics;

namespace MergeMarch.Engine.Tests.TweenTests;

public sealed class UiTweenTests : TweenFixture
{
    static RectTransform Rect(SceneObject parent)
    {
        var o = new SceneObject("r");
        o.SetParent(parent);
        return o.AddComponent<RectTransform>();
    }

    SceneObject CanvasRoot()
    {
        var c = new SceneObject("canvas");
        c.AddComponent<RectTransform>();
        c.AddComponent<Canvas>();
        return c;
    }

    [Fact]
    public void Anchored_position_axis_tween_moves_one_axis_and_keeps_the_other()
    {
        var r = Rect(CanvasRoot());
        r.AnchoredPosition = new Vector2(10, -1000);
        // Halfway from -1000 to 0 is -500, compared with a wider tolerance because float rounding
        // grows with the size of the values. The end must be exact.
        r.AnchorPosYTo(0, 1f).SetEase(Ease.Linear);
        Step(0.25f, 2);
        Near(10, r.AnchoredPosition.X);
        Near(-500, r.AnchoredPosition.Y, 1e-2f);
        Step(0.5f, 2);
        Assert.Equal(new Vector2(10, 0), r.AnchoredPosition);
    }

    [Fact]
    public void Fading_a_graphic_changes_only_its_alpha_and_is_killed_with_its_object()
    {
        var o = CanvasRoot();
        var img = o.AddComponent<Image>();
        img.Color = new Color(1, 0.5f, 0.25f, 1);
        img.FadeTo(0, 1f).SetEase(Ease.Linear);
        Step(0.5f);
        Near(0.5f, img.Color.A);
        Near(0.25f, img.Color.B);
        // The tween is started on the image but found through its scene object. Killing by the
        // object must therefore also clear it when asked for by the image.
        Assert.True(Tweens.IsTweening(o));
        Tweens.Kill(o);
        Assert.False(Tweens.IsTweening(img));
    }
}
