/*
 * Tests how tweens and timers repeat: where the value goes under each LoopType, and how often and
 * in what order the callbacks fire. Time moves only through Step, so a test can land on a loop
 * boundary, jump over several in one frame, or use loops of no length. The final tests apply
 * incremental and yoyo loops to a transform.
 */
using System.Numerics;

namespace MergeMarch.Engine.Tests.TweenTests;

public sealed class LoopTests : TweenFixture
{
    // 0 -> 10 over 1 s, sampled every 0.5 s
    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 0f, 5f, 0f, 5f, 10f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f, 5f, 10f, 10f })]
    [InlineData(LoopType.Incremental, new[] { 5f, 10f, 15f, 20f, 25f, 30f, 30f })]
    public void Three_loops_sampled(LoopType type, float[] expected)
    {
        var b = new Box();
        b.To(10f, 1f).SetLoops(3, type);
        // A sample on an inner boundary already belongs to the next loop, so Restart shows 0 at 1
        // s; only the last loop rests on 10. The seventh sample, past the end, shows that the
        // value stays.
        foreach (var e in expected)
        {
            Step(0.5f);
            Near(e, b.Value);
        }
    }

    [Fact]
    public void Callbacks_fire_in_order_once_per_event()
    {
        var log = new List<string>();
        var b = new Box();
        b.To(1f, 0.5f).SetLoops(2)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => log.Add("update"))
            .OnStepComplete(() => log.Add("step"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        // Four steps finish both loops; the fifth shows that nothing fires after the kill.
        Step(0.25f, 5);
        Assert.Equal("start update update step update update step complete kill", string.Join(" ", log));
    }

    [Fact]
    public void One_long_frame_crossing_several_loops_fires_each_loop_callback()
    {
        int steps = 0, done = 0;
        var b = new Box();
        b.To(1f, 0.1f).SetLoops(5).OnStepComplete(() => steps++).OnComplete(() => done++);
        // 0.35 s crosses the boundaries at 0.1, 0.2 and 0.3, so three callbacks fire in one frame.
        // The next step fires just the remaining two.
        Step(0.35f);
        Assert.Equal(3, steps);
        Step(1f);
        Assert.Equal(5, steps);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Loop_callback_timer_fires_after_each_interval_and_endless_never_completes()
    {
        var times = new List<float>();
        float now = 0;
        Tweens.Timer(1f).SetLoops(3).OnStepComplete(() => times.Add(now));
        int endless = 0;
        Tweens.Timer(0.5f).SetLoops(-1).OnStepComplete(() => endless++);
        for (int i = 0; i < 20; i++)
        {
            // Advanced before Step so that callbacks read the time at the end of the frame they
            // fire in.
            now += 0.25f;
            Step(0.25f);
        }
        Assert.Equal(new[] { 1f, 2f, 3f }, times);
        Assert.Equal(10, endless);
        // The endless timer alone is left; the other ended after its third loop.
        Assert.Equal(1, World.Tweens.ActiveCount);
    }

    [Fact]
    public void Endless_zero_length_loop_advances_one_loop_per_update()
    {
        int steps = 0;
        Tweens.Timer(0f).SetLoops(-1).OnStepComplete(() => steps++);
        // Loops of no length use up no time, so an endless run needs the limit of one per update
        // or the frame would not end.
        Step(0.1f, 3);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Zero_length_tween_with_loops_fires_every_loop_on_its_first_update()
    {
        int steps = 0, done = 0;
        Tweens.Timer(0f).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => done++);
        // A finite count needs no such limit, and all three loops finish in one update.
        Step(0.1f);
        Assert.Equal(3, steps);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Incremental_endless_spin_keeps_turning()
    {
        var o = Obj();
        // 360 degrees in 0.6 s is 600 per second, so 0.15 s gives 90. Incremental makes each turn
        // begin where the last one ended.
        o.Transform.LocalRotateTo(new(0, 360, 0), 0.6f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        Step(0.15f);
        Near(90f, o.Transform.LocalEulerAngles.Y, 1e-2f);
        Step(0.15f, 5); // 0.9 s: one and a half turns
        Near(180f, o.Transform.LocalEulerAngles.Y, 1e-2f);
    }

    [Fact]
    public void Yoyo_position_tween_comes_back()
    {
        var o = Obj();
        o.Transform.MoveTo(new(0, 4, 0), 1f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
        Step(1.5f);
        // Half way back reads OutQuad at 0.5, which is 0.75 of 4 = 3. Easing the return afresh
        // would give 1.
        Near(new Vector3(0, 3, 0), o.Transform.Position); // the way back plays the forward curve in reverse
        Step(0.5f);
        Near(Vector3.Zero, o.Transform.Position);
    }
}
