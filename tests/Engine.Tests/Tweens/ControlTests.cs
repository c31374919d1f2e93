/*
 * Covers steering a tween after it is made: kill, pause, restart, complete, and lookup by target.
 * The fixture supplies the world, and Step(seconds, frames) advances it, so a value can be worked
 * out from the time stepped so far. Handles are checked once their tween has died, and callbacks
 * or setters that throw must not stop other tweens. The last tests cover routines that wait on a
 * tween and clearing the whole engine.
 */
using System.Collections;
using System.Numerics;

namespace MergeMarch.Engine.Tests.TweenTests;

/// <summary>
/// Empty on purpose: it only gives the target tests a component to pass as the key.
/// </summary>
public sealed class Host : Component { }

public sealed class ControlTests : TweenFixture
{
    /// <summary>
    /// A quarter of the way to 10 is 2.5, so the Box tweens run linearly; the default OutQuad would
    /// give 4.375.
    /// </summary>
    [Theory]
    [InlineData(false, 2.5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_leaves_the_value_or_completes_it(bool complete, float expected, int completions)
    {
        var b = new Box();
        int done = 0, killed = 0;
        var t = b.To(10f, 1f).OnComplete(() => done++).OnKill(() => killed++);
        Step(0.25f);
        t.Kill(complete);
        // A further step after the kill shows that the value no longer moves and OnKill does not
        // fire again.
        Step(0.25f);
        Near(expected, b.Value);
        Assert.Equal(completions, done);
        Assert.Equal(1, killed);
        Assert.False(t.IsActive);
    }

    public static TheoryData<string> TargetForms => new() { "object", "transform", "component" };

    [Theory]
    [MemberData(nameof(TargetForms))]
    public void Kill_by_target_reaches_the_transforms_tweens_in_any_form(string form)
    {
        var o = Obj();
        var host = o.AddComponent<Host>();
        var other = Obj("other");
        o.Transform.MoveTo(new(1, 0, 0), 1f);
        o.Transform.ScaleTo(2f, 1f).Pause();
        var foreign = other.Transform.MoveTo(new(1, 0, 0), 1f);
        // Whichever key is used, it must lead to the same transform, whose two tweens are counted
        // even though one is paused. The tween on the other object stays active.
        object key = form switch { "object" => o, "transform" => o.Transform, _ => host };
        Assert.True(Tweens.IsTweening(key));
        Assert.Equal(2, Tweens.Kill(key));
        Assert.False(Tweens.IsTweening(o));
        Assert.True(foreign.IsActive);
    }

    [Fact]
    public void Kill_by_target_with_completion_lands_on_the_end()
    {
        var o = Obj();
        int done = 0;
        o.Transform.LocalMoveTo(new(0, 5, 0), 1f).OnComplete(() => done++);
        Step(0.1f);
        // Only 0.1 s of 1 s has run, so the end position and the completion callback come from the
        // kill itself.
        Tweens.Kill(o.Transform, complete: true);
        Assert.Equal(new Vector3(0, 5, 0), o.Transform.LocalPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Explicit_target_for_generic_tweens_and_untargeted_ones_are_untouched_by_kills()
    {
        var owner = new object();
        var a = new Box();
        var b = new Box();
        a.To(1f, 1f).SetTarget(owner);
        var free = b.To(1f, 1f);
        Assert.Equal(1, Tweens.Kill(owner));
        // A null key matches nothing; it must not sweep up tweens that have no target.
        Assert.Equal(0, Tweens.Kill(null));
        Assert.True(free.IsActive);
    }

    [Fact]
    public void Is_tweening_counts_paused_and_delayed_but_not_completed_kept_ones()
    {
        var o = Obj();
        // With auto-kill off, a finished tween stays active and can be replayed, so IsActive and
        // IsTweening give different answers after completion.
        var t = o.Transform.ScaleTo(2f, 0.5f).SetAutoKill(false).Pause();
        Assert.True(o.Transform.IsTweening());
        t.Play();
        Step(0.5f);
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.False(o.Transform.IsTweening());
        var delayed = o.Transform.ScaleTo(1f, 0.5f).SetDelay(5f);
        Assert.True(o.Transform.IsTweening());
        delayed.Kill();
    }

    [Fact]
    public void Kept_tween_restarts_from_its_beginning_including_the_delay()
    {
        var b = new Box();
        int starts = 0, done = 0;
        var t = b.To(10f, 1f).SetDelay(0.5f).SetAutoKill(false).OnStart(() => starts++).OnComplete(() => done++);
        // Two seconds cover the 0.5 s delay and the 1 s run, with time to spare.
        Step(0.5f, 4);
        Assert.Equal(10f, b.Value);
        Assert.Equal(1, done);
        b.Value = 99f; // the start value was captured at the first play and is reused
        t.Restart();
        Assert.Equal(0f, b.Value);
        // The delay is served again, so the value is still at its start; the next half second
        // brings it to 5.
        Step(0.5f);
        Assert.Equal(0f, b.Value);
        Step(0.5f);
        Near(5f, b.Value);
        Step(0.5f);
        Assert.Equal(2, starts);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Paused_tween_holds_and_restart_on_a_never_played_one_plays_it()
    {
        var b = new Box();
        var t = b.To(10f, 1f).SetAutoKill(false).Pause();
        Step(0.5f);
        Assert.Equal(0f, b.Value);
        Assert.True(t.IsPaused);
        // Restart also lifts the pause, with no separate Play call.
        t.Restart();
        Step(0.5f);
        Near(5f, b.Value);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_an_endless_tween_finishes_its_loop()
    {
        var b = new Box();
        int done = 0;
        var t = b.To(10f, 1f).SetLoops(-1, LoopType.Incremental).OnComplete(() => done++);
        // The second loop is under way here, running from 10 to 20, so Complete lands on 20 and
        // ends the tween in spite of the endless count.
        Step(1.5f);
        t.Complete();
        Assert.Equal(20f, b.Value);
        Assert.Equal(1, done);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_dead_handle_never_reaches_the_tween_that_reuses_its_slot()
    {
        var a = new Box();
        var b = new Box();
        var old = a.To(1f, 0.1f);
        Step(0.1f); // completes and goes back to the pool
        var fresh = b.To(1f, 1f);
        Assert.False(old.IsActive);
        old.Kill();
        old.Pause();
        // If this call reached the new tween, its value at half time would be 0.03125 instead of
        // 0.5.
        old.SetEase(Ease.InExpo);
        Assert.True(fresh.IsActive);
        Step(0.5f);
        Near(0.5f, b.Value);
        Assert.False(default(Tween).IsActive);
    }

    [Fact]
    public void Callbacks_may_kill_and_start_tweens_while_the_engine_updates()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        // Given a value first because the callback captures it before the tween it will kill
        // exists.
        Tween victim = default;
        a.To(1f, 0.25f).OnComplete(() =>
        {
            victim.Kill();
            c.To(1f, 0.25f);
            Tweens.Kill(null);
        });
        victim = b.To(1f, 1f); // started after a, so a's completion kills it before its first step
        // The first step completes a, which kills b's tween and starts one on c; by the end of the
        // second step c has had its full 0.25 s.
        Step(0.25f, 2);
        Near(0f, b.Value);
        Near(1f, c.Value);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_every_tween_goes_on()
    {
        using var log = new LogRecorder();
        var a = new Box();
        var b = new Box();
        int done = 0;
        a.To(1f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => done++);
        b.To(1f, 0.5f);
        Step(0.25f, 2);
        Assert.Equal(1f, a.Value);
        Assert.Equal(1f, b.Value);
        Assert.Equal(1, done);
        // One error for each of the two updates: a throwing callback does not end its tween, which
        // still completes.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void A_throwing_setter_kills_only_its_own_tween()
    {
        using var log = new LogRecorder();
        var b = new Box();
        // Unlike a throwing callback, a throwing setter ends the tween, so two steps log just one
        // error.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        b.To(1f, 0.5f);
        Step(0.25f, 2);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, b.Value);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Notes when a routine begins to wait and the engine time at which it goes on.
    /// </summary>
    sealed class Waiter : Component
    {
        public readonly List<string> Log = new();

        public IEnumerator Run(Tween t, string name)
        {
            Log.Add(name + " wait");
            yield return t;
            Log.Add(name + " resumed@" + Time.Elapsed.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void A_routine_waits_for_a_tween_until_it_completes_or_is_killed()
    {
        var o = Obj();
        var w = o.AddComponent<Waiter>();
        var finished = o.Transform.MoveTo(new(1, 0, 0), 0.5f);
        var killed = Tweens.Timer(10f);
        var kept = Tweens.Timer(0.25f).SetAutoKill(false);
        // Both the result of WaitForCompletion and the bare tween can be yielded.
        w.StartRoutine(w.Run(finished.WaitForCompletion(), "a"));
        w.StartRoutine(w.Run(killed, "b"));
        w.StartRoutine(w.Run(kept, "c"));
        Step(0.25f, 2);
        killed.Kill();
        Step(0.25f, 2);
        // A routine goes on in the step after its tween ends: the 0.25 s timer resumes at 0.5 and
        // the 0.5 s move at 0.75. The kill after the second step also shows at 0.75, and the kept
        // timer releases its routine although it is not killed.
        Assert.Equal(new[] { "a wait", "b wait", "c wait", "c resumed@0.5", "a resumed@0.75", "b resumed@0.75" }, w.Log);
    }

    [Fact]
    public void Kill_all_empties_the_engine()
    {
        var a = new Box();
        a.To(1f, 1f);
        Tweens.Sequence().Append(new Box().To(1f, 1f));
        World.Tweens.KillAll();
        Assert.Equal(0, World.Tweens.ActiveCount);
        Step(0.5f);
        Assert.Equal(0f, a.Value);
    }
}
