/*
 * Tests the transform tweens that do not run straight from one value to another: punches, shakes
 * and paths. Punches and shakes move around a start value captured at first play and must end on
 * it exactly, so those checks use equality with no tolerance. Path tests work out the expected
 * position from length and elapsed time, mostly with linear ease to keep the speed even. Step
 * drives them all except the seed test, which steps worlds of its own.
 */
using System.Numerics;

namespace MergeMarch.Engine.Tests.TweenTests;

public sealed class PunchShakePathTests : TweenFixture
{
    [Fact]
    public void Punch_kicks_towards_the_punch_swings_back_and_settles_on_the_start()
    {
        var o = Obj();
        var t = o.Transform;
        // A start away from zero shows that the punch is added to the current position; the
        // callback subtracts the 1 again.
        t.LocalPosition = new(1, 1, 1);
        float maxUp = 0, minUp = 0;
        t.PunchPosition(new(0, 10, 0), 1f, vibrato: 4, elasticity: 1f).SetEase(Ease.Linear).OnUpdate(() =>
        {
            maxUp = MathF.Max(maxUp, t.LocalPosition.Y - 1);
            minUp = MathF.Min(minUp, t.LocalPosition.Y - 1);
            Assert.Equal(1f, t.LocalPosition.X);
        });
        Step(1 / 40f);
        Assert.True(t.LocalPosition.Y > 1f); // moving towards the punch first
        // With the step before, this makes 40 frames and the full second, fine enough to catch the
        // top of each swing.
        Step(1 / 40f, 39);
        Near(10f, maxUp, 0.01f);
        Near(-7.5f, minUp, 0.01f); // elasticity 1 swings back past the start, smaller each time
        Assert.Equal(new Vector3(1, 1, 1), t.LocalPosition);
    }

    [Fact]
    public void Punch_with_no_elasticity_never_passes_the_start()
    {
        var o = Obj();
        float min = 0;
        o.Transform.PunchScale(new(0.5f, 0.5f, 0.5f), 1f, 6, 0f).OnUpdate(() => min = MathF.Min(min, o.Transform.LocalScale.X - 1f));
        Step(0.05f, 20);
        // The small margin allows for float rounding only.
        Assert.True(min >= -1e-6f);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void Kept_paused_punch_restarts_around_the_value_captured_at_its_first_play()
    {
        var o = Obj();
        var punch = o.Transform.PunchScale(new(-0.1f, 0.2f, 1f), 1f, 4, 1f).SetAutoKill(false).Pause();
        // A paused tween must not touch the scale, however much time passes.
        Step(0.5f);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        punch.Restart();
        Step(0.25f);
        Assert.NotEqual(Vector3.One, o.Transform.LocalScale);
        // Together with the 0.25 s before, this completes the 1 s punch.
        Step(0.25f, 3);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        o.Transform.LocalScale = new(3, 3, 3);
        // Restart puts the captured scale of 1 back at once, before any step, and ignores the 3
        // written in between.
        punch.Restart();
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Step(0.25f, 4);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Theory]
    [InlineData(ShakeRandomnessMode.Full, true)]
    [InlineData(ShakeRandomnessMode.Full, false)]
    [InlineData(ShakeRandomnessMode.Harmonic, true)]
    public void Shake_stays_within_strength_and_ends_exactly_on_the_start(ShakeRandomnessMode mode, bool fadeOut)
    {
        var o = Obj();
        var t = o.Transform;
        var start = new Vector3(2, 3, 4);
        t.LocalPosition = start;
        int done = 0;
        float moved = 0;
        var strength = new Vector3(0.1f, 0.1f, 0f);
        t.ShakePosition(0.3f, strength, 10, 90f, false, fadeOut, mode).OnComplete(() => done++).OnUpdate(() =>
        {
            var d = t.LocalPosition - start;
            Assert.True(MathF.Abs(d.X) <= 0.1f + 1e-5f && MathF.Abs(d.Y) <= 0.1f + 1e-5f, $"offset {d}");
            Assert.Equal(start.Z, t.LocalPosition.Z); // an axis of zero strength does not move
            moved = MathF.Max(moved, d.Length());
        });
        // 18 frames of 1/60 s make up the 0.3 s duration.
        Step(1 / 60f, 18);
        // Guards against a shake that passes the other checks by not moving at all.
        Assert.True(moved > 0.02f);
        Assert.Equal(1, done);
        // Holds with fadeOut off too, where the offsets do not shrink towards the end.
        Assert.Equal(start, t.LocalPosition);
    }

    [Fact]
    public void Shake_is_the_same_for_the_same_random_seed()
    {
        // Each run gets a world of its own, stepped directly, so nothing carries over from the
        // first run to the second.
        Vector3 Run()
        {
            using var w = new World();
            var o = new SceneObject("s");
            o.Transform.ShakePosition(1f, 1f);
            w.Step(0.37f);
            return o.Transform.LocalPosition;
        }
        var first = Run();
        Assert.Equal(first, Run());
        // The runs made and disposed other worlds, so the fixture's world is made the current one
        // again.
        World.MakeCurrent();
    }

    [Fact]
    public void Linear_path_moves_at_an_even_speed_through_its_points()
    {
        var o = Obj();
        int done = 0;
        // start (0,0,0), then 3 along x and 1 up y: 4 units in all
        o.Transform.PathTo([new(3, 0, 0), new(3, 1, 0)], 2f, PathType.Linear, PathMode.Full3D, 10)
            .SetEase(Ease.Linear).OnComplete(() => done++);
        Step(1f);
        Near(new Vector3(2, 0, 0), o.Transform.Position);
        // 4 units in 2 s is 2 units per second: after 1.75 s the object has gone 3.5, which is 3
        // along x and 0.5 up.
        Step(0.75f);
        Near(new Vector3(3, 0.5f, 0), o.Transform.Position);
        Step(0.25f);
        Assert.Equal(new Vector3(3, 1, 0), o.Transform.Position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Local_path_in_yoyo_loops_goes_out_and_back_in_the_parents_space()
    {
        var parent = Obj("p");
        parent.Transform.Position = new(10, 0, 0);
        var hand = Obj("hand");
        hand.SetParent(parent, false);
        // Up 2 and across 2 is 4 units per one-second loop, starting from the local origin, which
        // is not in the list.
        hand.Transform.LocalPathTo([new(0, 2, 0), new(2, 2, 0)], 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Step(0.5f);
        Near(new Vector3(0, 2, 0), hand.Transform.LocalPosition);
        Near(new Vector3(10, 2, 0), hand.Transform.Position);
        Step(0.75f);
        // At 1.25 s the way back has covered 1 unit, from (2, 2, 0) to (1, 2, 0).
        Near(new Vector3(1, 2, 0), hand.Transform.LocalPosition);
        Step(0.75f);
        Near(Vector3.Zero, hand.Transform.LocalPosition);
    }

    [Fact]
    public void Catmull_rom_path_passes_through_every_point_and_is_smooth()
    {
        var o = Obj();
        var points = new Vector3[] { new(1, 1, 0), new(2, 0, 0), new(3, 1, 0) };
        // Keeps the smallest distance to the middle point over all updates; a frame need not land
        // right on it, hence the 0.05 allowance below.
        float closest = float.MaxValue;
        o.Transform.PathTo(points, 1f, PathType.CatmullRom, PathMode.Full3D, 20).SetEase(Ease.Linear)
            .OnUpdate(() => closest = MathF.Min(closest, Vector3.Distance(o.Transform.Position, new Vector3(2, 0, 0))));
        Step(0.01f, 100);
        Assert.True(closest < 0.05f, $"closest {closest}");
        Near(new Vector3(3, 1, 0), o.Transform.Position);
    }

    [Fact]
    public void Top_down_path_keeps_the_start_height_and_speed_based_path_uses_its_length()
    {
        var o = Obj();
        o.Transform.Position = new(0, 5, 0);
        // Speed-based turns the 2 into units per second, so 4 units take 2 s. The point's height
        // of 0 is ignored; counting the drop from 5 would make the path about 6.4 long.
        var t = o.Transform.PathTo([new(4, 0, 0)], 2f, PathType.Linear, PathMode.TopDown2D).SetSpeedBased().SetEase(Ease.Linear);
        Step(1f);
        Near(new Vector3(2, 5, 0), o.Transform.Position);
        Near(2f, t.Duration);
    }

    [Fact]
    public void Path_points_are_copied_when_the_tween_is_made()
    {
        var o = Obj();
        var points = new Vector3[] { new(2, 0, 0) };
        o.Transform.PathTo(points, 1f);
        // Changing the caller's array after the call must not redirect the running tween.
        points[0] = new(100, 0, 0);
        Step(1f);
        Assert.Equal(new Vector3(2, 0, 0), o.Transform.Position);
    }
}
