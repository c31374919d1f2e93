/*
 * Tests sequences, which place tweens, gaps and callbacks on one timeline and play them as a
 * single tween. Append adds at the end, Join starts beside the last child, and Insert uses a given
 * time; the tests derive each expected value from those places. Easing and loops set on the
 * sequence act on the whole timeline, while children keep their own ease. Building has to be
 * finished before the first step, after which changes are refused and logged.
 */
using System.Numerics;

namespace MergeMarch.Engine.Tests.TweenTests;

public sealed class SequenceTests : TweenFixture
{
    [Fact]
    public void Append_join_insert_interval_and_callbacks_keep_their_places()
    {
        var log = new List<string>();
        float now = 0;
        // Stamps each event with the test's own clock, which is moved on before Step and so shows
        // the end of the frame.
        void Mark(string s) => log.Add($"{s}@{now:0.##}");
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var s = Tweens.Sequence()
            .Append(a.To(1f, 1f).OnStart(() => Mark("a-start")).OnComplete(() => Mark("a-done")))
            .Join(b.To(1f, 0.5f).OnComplete(() => Mark("b-done")))
            .AppendInterval(0.5f)
            .AppendCallback(() => Mark("cb"))
            .Append(c.To(1f, 0.5f).OnComplete(() => Mark("c-done")))
            .InsertCallback(0.25f, () => Mark("early"))
            .OnComplete(() => Mark("seq-done"));
        // a and b share the first second, then come the 0.5 s gap and c's 0.5 s.
        Near(2f, s.Duration);
        // Ten frames reach 2.5 s, past the end, so a repeated callback would show up in the log.
        for (int i = 0; i < 10; i++)
        {
            now += 0.25f;
            Step(0.25f);
            if (i == 5) Assert.Equal(0f, c.Value); // c begins at 1.5 s
        }
        // Events within one frame follow the timeline: a starts at 0, ahead of the callback at
        // 0.25.
        Assert.Equal("a-start@0.25 early@0.25 b-done@0.5 a-done@1 cb@1.5 c-done@2 seq-done@2", string.Join(" ", log));
        Assert.Equal(1f, a.Value);
        Assert.Equal(1f, c.Value);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Insert_at_time_and_delays_of_children_shift_their_place()
    {
        var a = new Box();
        var b = new Box();
        var s = Tweens.Sequence()
            .Insert(1f, a.To(1f, 1f))
            .Append(b.To(1f, 1f).SetDelay(0.5f));
        // a fills 1 to 2 s; b is appended at 2 s, waits 0.5 s and runs for 1 s, which makes 3.5.
        Near(3.5f, s.Duration);
        Step(1.5f);
        Near(0.5f, a.Value);
        // At 3 s b is half way through its run from 2.5 to 3.5.
        Step(1.5f);
        Near(0.5f, b.Value);
    }

    [Fact]
    public void Linear_sequence_with_restart_loops_of_three_local_y_moves()
    {
        var o = Obj();
        Tweens.Sequence()
            .Append(o.Transform.LocalMoveYTo(0.025f, 1.5f))
            .Append(o.Transform.LocalMoveYTo(-0.025f, 1.5f))
            .Append(o.Transform.LocalMoveYTo(0f, 1.5f))
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
        float Y() => o.Transform.LocalPosition.Y;
        Step(0.75f);
        Near(0.01875f, Y()); // inner tweens keep the default OutQuad: 0.75 of the way
        Step(0.75f);
        Near(0.025f, Y());
        Step(1.5f);
        Near(-0.025f, Y());
        Step(1.5f);
        Near(0f, Y());
        Step(0.75f); // second loop starts again from the first child's captured start
        Near(0.01875f, Y());
        // This is 3 s into the second loop, where the second child ends.
        Step(2.25f);
        Near(-0.025f, Y());
    }

    [Fact]
    public void Parallel_group_runs_each_childs_completion()
    {
        int calls = 0;
        var a = new Box();
        var b = new Box();
        Tweens.Sequence().Append(a.To(1f, 0.5f).OnComplete(() => calls++)).Join(b.To(2f, 0.5f).OnComplete(() => calls++));
        // Both children end in this one frame, and each must report its own completion.
        Step(0.5f);
        Assert.Equal(2, calls);
        Assert.Equal(2f, b.Value);
    }

    [Fact]
    public void Sequence_ease_re_times_the_whole_timeline()
    {
        var a = new Box();
        Tweens.Sequence().Append(a.To(1f, 1f)).SetEase(Ease.InQuad);
        Step(0.5f);
        // InQuad turns 0.5 s into timeline position 0.25, and the linear child follows it.
        Near(0.25f, a.Value);
    }

    [Fact]
    public void Yoyo_sequence_on_one_property_lets_the_running_child_write_last()
    {
        var o = Obj();
        Tweens.Sequence()
            .Append(o.Transform.LocalMoveYTo(1f, 1f).SetEase(Ease.Linear))
            .Append(o.Transform.LocalMoveYTo(-1f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        float Y() => o.Transform.LocalPosition.Y;
        var seen = new List<float>();
        for (int i = 0; i < 9; i++)
        {
            Step(0.5f);
            seen.Add(MathF.Round(Y(), 3));
        }
        // On the way back the second child returns to its start of 1 and must then stop writing,
        // or it would hide the first child going from 1 down to 0. Rounding removes float noise.
        Assert.Equal(new[] { 0.5f, 1f, 0f, -1f, 0f, 1f, 0.5f, 0f, 0f }, seen);
    }

    [Fact]
    public void Sequence_loops_fire_child_completions_every_loop()
    {
        int done = 0, steps = 0, cb = 0;
        var a = new Box();
        Tweens.Sequence().Append(a.To(1f, 0.5f).OnComplete(() => done++)).AppendCallback(() => cb++)
            .SetLoops(3).OnStepComplete(() => steps++);
        // Six steps are exactly three loops of 0.5 s.
        Step(0.25f, 6);
        Assert.Equal(3, done);
        Assert.Equal(3, cb);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Sequence_of_a_transform_is_killed_by_that_transform()
    {
        var o = Obj();
        var s = Tweens.Sequence().Append(o.Transform.LocalMoveYTo(1f, 1f)).SetLoops(-1);
        Step(0.5f);
        Assert.True(Tweens.IsTweening(o));
        // No target was set on the sequence; it is found through its child's transform and counts
        // as one tween.
        Assert.Equal(1, Tweens.Kill(o.Transform));
        Assert.False(s.IsActive);
        float y = o.Transform.LocalPosition.Y;
        Step(0.5f);
        Assert.Equal(y, o.Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_started_sequence_or_tween_cannot_be_changed_or_nested()
    {
        using var log = new LogRecorder();
        var a = new Box();
        var b = new Box();
        var running = a.To(1f, 1f);
        var s = Tweens.Sequence().Append(b.To(1f, 1f));
        Step(0.25f);
        s.Append(new Box().To(1f, 1f));
        Tweens.Sequence().Append(running);
        // One error for each refusal: appending to a started sequence, and nesting a tween that
        // already runs.
        Assert.Equal(2, log.Errors.Count());
        // The refused child added no time.
        Near(1f, s.Duration);
        Step(0.25f);
        Near(0.5f, a.Value); // still running on its own
    }

    [Fact]
    public void Nested_sequence_runs_inside_its_parent()
    {
        var a = new Box();
        var b = new Box();
        var inner = Tweens.Sequence().Append(a.To(1f, 1f)).Append(b.To(1f, 1f));
        Tweens.Sequence().AppendInterval(1f).Append(inner);
        // The inner sequence begins after the 1 s gap, so 1.5 s is the middle of a and 2.5 s the
        // middle of b.
        Step(1.5f);
        Near(0.5f, a.Value);
        Step(1f);
        Near(0.5f, b.Value);
    }
}
