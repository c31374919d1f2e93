/*
 * Checks the easing curves as plain functions of time, then as used by running tweens. A table
 * gives known points for the curves, and a second data source walks the whole Ease enum to test
 * the rules that all curves share: 0 at the start, 1 at the end, finite in between. The last tests
 * use the fixture's Step to show the default ease and a chosen ease acting on real values.
 */
namespace MergeMarch.Engine.Tests.TweenTests;

public sealed class EaseTests : TweenFixture
{
    /// <summary>
    /// Each row is ease, time, expected value. InOutCubic at 0.25, for example, is 4 * 0.25^3 =
    /// 0.0625. Back and Elastic rows leave the 0 to 1 range by design.
    /// </summary>
    public static TheoryData<Ease, float, float> Table => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InSine, 0.5f, 0.2928932f },
        { Ease.OutSine, 0.5f, 0.7071068f },
        { Ease.InOutSine, 0.25f, 0.1464466f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InOutQuart, 0.75f, 0.96875f },
        { Ease.InQuint, 0.5f, 0.03125f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InOutQuint, 0.25f, 0.015625f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InCirc, 0.5f, 0.1339746f },
        { Ease.OutCirc, 0.5f, 0.8660254f },
        { Ease.InOutCirc, 0.25f, 0.0669873f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.25f, -0.0996818f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.InOutBounce, 0.25f, 0.1171875f },
        { Ease.OutElastic, 0.1f, 1.25f },
        { Ease.InElastic, 0.9f, -0.25f },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Curve_value_at_time(Ease ease, float t, float expected) => Near(expected, Eases.Evaluate(ease, t), 1e-4f);

    /// <summary>
    /// Built from the enum, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> All
    {
        get
        {
            var d = new TheoryData<Ease>();
            foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(All))]
    public void Every_curve_starts_at_zero_and_lands_exactly_on_one(Ease ease)
    {
        // Exact equality matters: a bare 2^(10t - 10) for InExpo would give about 0.001 at time 0.
        // NaN counts as the start.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Assert.Equal(0f, Eases.Evaluate(ease, float.NaN));
        for (float t = 0.05f; t < 1f; t += 0.05f) Assert.True(float.IsFinite(Eases.Evaluate(ease, t)));
    }

    [Fact]
    public void Back_overshoot_parameter_changes_the_pull()
    {
        // At 0.6 OutBack works out as 0.936 + 0.096 * overshoot, so these give about 0.984 and
        // 1.224.
        float gentle = Eases.Evaluate(Ease.OutBack, 0.6f, 0.5f);
        float strong = Eases.Evaluate(Ease.OutBack, 0.6f, 3f);
        Assert.True(strong > gentle);
    }

    [Fact]
    public void A_tween_that_names_no_ease_runs_OutQuad()
    {
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        float x = 0;
        Tweens.To(() => x, v => x = v, 10f, 1f);
        Step(0.5f);
        // OutQuad at half time is 0.75, hence 7.5 of 10.
        Near(7.5f, x);
    }

    [Fact]
    public void Ease_applies_to_transform_tweens()
    {
        var o = Obj();
        o.Transform.MoveTo(new(8, 0, 0), 1f).SetEase(Ease.InCubic);
        // InCubic at half time is 0.125, and 0.125 * 8 = 1.
        Step(0.5f);
        Near(1f, o.Transform.Position.X);
    }
}
