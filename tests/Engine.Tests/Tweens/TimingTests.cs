/*
 * Checks when tweens start, move and end, and which value they write at each moment. Tests build a
 * tween on a Box or on a scene object's transform, drive it through the fixture's Step with exact
 * frame times, then compare the value with one worked out by hand. Nothing moves between steps, so
 * each expected number follows from the summed frame times. Where a test reads a midpoint of a
 * transform or generic tween, it sets a linear ease first; Box tweens are already linear.
 */
using System.Numerics;

namespace MergeMarch.Engine.Tests.TweenTests;

public sealed class TimingTests : TweenFixture
{
    /// <summary>
    /// The tween runs from 0 to 10 in one second, so the expected value is 10 times the elapsed
    /// seconds, held at 10 afterwards. Two frames of 0.25 give 5; nine add up to 2.25 s and still
    /// give 10, which shows that overshoot is clamped.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1, 2.5f)]
    [InlineData(0.25f, 2, 5f)]
    [InlineData(0.25f, 4, 10f)]
    [InlineData(0.25f, 9, 10f)]
    [InlineData(0.1f, 3, 3f)]
    public void Linear_value_after_frames(float dt, int frames, float expected)
    {
        var b = new Box();
        b.To(10f, 1f);
        Step(dt, frames);
        Near(expected, b.Value);
    }

    [Fact]
    public void Delay_holds_the_start_until_it_has_passed_and_the_start_value_is_read_then()
    {
        var b = new Box { Value = 1f };
        int starts = 0;
        b.To(11f, 1f).SetDelay(0.5f).OnStart(() => starts++);
        // Half the delay passes here. The next step reaches exactly 0.5 s, which starts the tween
        // with no progress yet, so the value is still 2. Another 0.5 s covers half of the way from
        // 2 to 11: 2 + 4.5 = 6.5.
        Step(0.25f);
        b.Value = 2f; // changed during the delay: the tween starts from here
        Step(0.25f);
        Assert.Equal(1, starts);
        Near(2f, b.Value);
        Step(0.5f);
        Near(6.5f, b.Value);
    }

    [Fact]
    public void Speed_based_duration_is_distance_over_speed()
    {
        var o = Obj();
        // With SetSpeedBased the 5 is read as units per second, not seconds. A distance of 10 then
        // takes 2 s, so half a second covers 2.5 units.
        var t = o.Transform.LocalMoveTo(new(0, 0, 10), 5f).SetSpeedBased().SetEase(Ease.Linear);
        Step(0.5f);
        Near(2.5f, o.Transform.LocalPosition.Z);
        Near(2f, t.Duration);
        Step(1.5f);
        Near(10f, o.Transform.LocalPosition.Z);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Speed_based_tween_of_zero_distance_completes_on_its_first_update()
    {
        var o = Obj();
        // Start and end are the same point, so distance over speed is zero seconds. The completion
        // callback must still run, and the transform must not be left marked as tweening.
        o.Transform.LocalPosition = new(1, 2, 3);
        int done = 0;
        o.Transform.LocalMoveTo(new(1, 2, 3), 40f).SetSpeedBased().OnComplete(() => done++);
        Step(1 / 60f);
        Assert.Equal(1, done);
        Assert.False(o.Transform.IsTweening());
    }

    [Fact]
    public void Unscaled_tween_runs_under_a_time_scale_of_zero_while_scaled_one_holds()
    {
        var scaled = new Box();
        var real = new Box();
        scaled.To(1f, 1f);
        real.To(1f, 1f).SetUpdate(unscaled: true);
        Time.TimeScale = 0f;
        // Frame time times zero is no progress, hence the exact comparison for the scaled box. The
        // unscaled one gets 2 × 0.25 s. At a time scale of 2, the next 0.25 s counts as 0.5 s for
        // the scaled box alone.
        Step(0.25f, 2);
        Assert.Equal(0f, scaled.Value);
        Near(0.5f, real.Value);
        Time.TimeScale = 2f;
        Step(0.25f);
        Near(0.5f, scaled.Value);
        Near(0.75f, real.Value);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Zero_or_bad_duration_completes_on_the_first_update_at_the_end_value(float duration)
    {
        var o = Obj();
        int done = 0;
        // Callbacks are attached after MoveTo returns, so completing inside that call would lose
        // OnComplete. A bad duration therefore waits for the first step, and the extra step at the
        // end shows that completion is not repeated.
        var t = o.Transform.MoveTo(new(3, 4, 5), duration).OnComplete(() => done++);
        Assert.Equal(0, done); // never inside the call that made it
        Step(1 / 60f);
        Assert.Equal(1, done);
        Near(new Vector3(3, 4, 5), o.Transform.Position);
        Assert.False(t.IsActive);
        Step(1 / 60f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Bad_speed_completes_at_once()
    {
        var o = Obj();
        // A speed of zero gives no usable duration for a distance of 3. The tween jumps to its end
        // on the first step instead of hanging.
        o.Transform.MoveTo(new(3, 0, 0), 0f).SetSpeedBased();
        Step(1 / 60f);
        Near(new Vector3(3, 0, 0), o.Transform.Position);
    }

    [Fact]
    public void A_non_finite_end_never_reaches_the_transform()
    {
        using var log = new LogRecorder();
        var o = Obj();
        o.Transform.Position = new(1, 1, 1);
        // Bad components are dropped one by one: X and Z keep their 1, while Y still goes from 1
        // to 5 and stands at 3 halfway. Two bad components produce a single logged error.
        o.Transform.MoveTo(new(float.NaN, 5, float.PositiveInfinity), 1f).SetEase(Ease.Linear);
        Step(0.5f);
        var p = o.Transform.Position;
        Assert.Equal(1f, p.X);
        Near(3f, p.Y);
        Assert.Equal(1f, p.Z);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Later_started_tween_writes_last_on_a_shared_property()
    {
        var o = Obj();
        var t = o.Transform;
        // a scale shake and a late scale-to-one that end in the same frame: the later-started one wins
        t.ShakeScale(0.5f, 1f, 10, 90f, true, ShakeRandomnessMode.Full);
        // The delay of 0.4 s plus 0.1 s ends at 0.5 s, together with the shake. Nine frames reach
        // 0.45 s, with both still running; the tenth ends both, so the order of writing decides
        // the final scale.
        t.ScaleTo(Vector3.One, 0.1f).SetDelay(0.4f);
        Step(0.05f, 9);
        Assert.NotEqual(Vector3.One, t.LocalScale);
        Step(0.05f);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.False(t.IsTweening());
    }

    [Fact]
    public void Tween_started_inside_a_completion_first_moves_in_the_next_frame()
    {
        var a = new Box();
        var b = new Box();
        // The inner tween is created while the frame's tweens are being updated. It must not use
        // up that same frame's 0.25 s, so its box stays at exactly 0 until the next step.
        a.To(1f, 0.25f).OnComplete(() => b.To(1f, 1f));
        Step(0.25f);
        Assert.Equal(0f, b.Value);
        Step(0.25f);
        Near(0.25f, b.Value);
    }

    [Fact]
    public void Inactive_target_keeps_tweening_and_completes()
    {
        var o = Obj();
        int done = 0;
        o.Transform.LocalMoveYTo(2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        o.SetActive(false);
        Step(0.25f);
        Near(1f, o.Transform.LocalPosition.Y);
        Step(0.25f);
        Assert.Equal(1, done);
        Near(2f, o.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Destroyed_target_ends_its_tweens_without_completing()
    {
        var o = Obj();
        int done = 0, killed = 0;
        var t = o.Transform.MoveTo(new(5, 0, 0), 1f).OnComplete(() => done++).OnKill(() => killed++);
        Step(0.25f);
        // Destruction is deferred, so the object lives through the next step and its tween ends by
        // a kill: OnKill runs once and OnComplete not at all.
        SceneObject.Destroy(o);
        Step(0.25f); // destroyed at the end of this frame
        Step(0.25f);
        Assert.False(t.IsActive);
        Assert.Equal(0, done);
        Assert.Equal(1, killed);
        Assert.Equal(0, Tweens.Kill(o)); // harmless
    }

    [Fact]
    public void Single_axis_tween_leaves_the_other_axes_to_other_tweens()
    {
        var o = Obj();
        o.Transform.MoveXTo(4f, 1f).SetEase(Ease.Linear);
        // Both tweens write the same position. If either wrote the whole vector from its own
        // start, it would undo the other's axis; halfway, X must be 2 and Z must be -2.
        o.Transform.MoveZTo(-4f, 1f).SetEase(Ease.Linear);
        Step(0.5f);
        Near(new Vector3(2, 0, -2), o.Transform.Position);
    }

    [Fact]
    public void Generic_vector_colour_and_axis_tweens()
    {
        var v2 = Vector2.Zero;
        var c = Color.Black;
        var anchored = new Vector3(0, 7, 0);
        // These tweens know their target through the getter and setter alone. After 0.75 s, each
        // moving component has covered three quarters of its way, while alpha is 1 at both ends
        // and stays there.
        Tweens.To(() => v2, v => v2 = v, new Vector2(2, 4), 1f).SetEase(Ease.Linear);
        Tweens.To(() => c, v => c = v, Color.White, 1f).SetEase(Ease.Linear);
        Tweens.ToAxis(() => anchored, v => anchored = v, Axis.X, 10f, 1f).SetEase(Ease.Linear);
        Step(0.5f);
        anchored.Y = 9; // someone else moves y: the x tween keeps it
        Step(0.25f);
        Near(new Vector3(1.5f, 3, 0), new Vector3(v2, 0));
        Near(0.75f, c.R);
        Near(1f, c.A);
        Near(new Vector3(7.5f, 9, 0), anchored);
    }

    [Fact]
    public void FromTo_starts_at_the_given_value()
    {
        float fov = 60;
        // No getter is passed, so the 60 in the variable plays no part: halfway from 40 to 20 is
        // 30.
        Tweens.FromTo(v => fov = v, 40f, 20f, 1f).SetEase(Ease.Linear);
        Step(0.5f);
        Near(30f, fov);
    }

    [Fact]
    public void Relative_end_is_an_offset_from_the_start()
    {
        var o = Obj();
        o.Transform.Position = new(1, 0, 0);
        o.Transform.MoveTo(new(0, 2, 0), 1f).SetRelative();
        // A full second is stepped, so the ease doesn't matter. The end is the start (1, 0, 0)
        // plus the offset (0, 2, 0).
        Step(1f);
        Near(new Vector3(1, 2, 0), o.Transform.Position);
    }
}
