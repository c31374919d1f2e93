/*
 * Checks which way round a rotation tween travels, not only where it ends. The default mode runs
 * through the Euler numbers as given, Shortest takes the smaller arc, and Add treats the target as
 * an offset. Euler angles read back from a transform wrap at 360, so comparisons go through
 * AngleGap, which measures the distance around the circle.
 */
using System.Numerics;

namespace MergeMarch.Engine.Tests.TweenTests;

public sealed class RotationTests : TweenFixture
{
    /// <summary>
    /// At 720 degrees per second, 0.625 s is 450 degrees, which reads as 90.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 90f)]
    [InlineData(0.25f, 180f)]
    [InlineData(0.375f, 270f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.625f, 90f)]
    [InlineData(1f, 0f)]
    public void Euler_target_past_360_spins_the_full_way(float time, float expectedY)
    {
        var o = Obj();
        float maxSeen = 0, turned = 0, last = 0;
        o.Transform.RotateTo(new(0, 720, 0), 1f).SetEase(Ease.Linear).OnUpdate(() =>
        {
            float y = o.Transform.EulerAngles.Y;
            float d = y - last;
            // A frame turns 45 degrees, so passing 360 reads as 315 to 0, a change of -315; adding
            // 360 restores the 45.
            if (d < -180) d += 360;
            turned += d;
            last = y;
            maxSeen = MathF.Max(maxSeen, turned);
        });
        int frames = (int)MathF.Round(time / 0.0625f);
        Step(0.0625f, frames);
        Near(0f, AngleGap(expectedY, o.Transform.EulerAngles.Y), 0.05f);
        Near(time * 720f, turned, 0.1f); // it really went round, never back
    }

    [Fact]
    public void Shortest_mode_takes_the_short_way()
    {
        var o = Obj();
        o.Transform.LocalRotateTo(new(0, 270, 0), 1f, RotateMode.Shortest).SetEase(Ease.Linear);
        // From 0 to 270 the short way is -90, so half way is -45, or 315.
        Step(0.5f);
        Near(0f, AngleGap(315f, o.Transform.LocalEulerAngles.Y), 0.05f);
    }

    [Fact]
    public void Euler_mode_from_350_to_10_runs_back_through_180()
    {
        var o = Obj();
        o.Transform.LocalEulerAngles = new(0, 350, 0);
        o.Transform.LocalRotateTo(new(0, 10, 0), 1f).SetEase(Ease.Linear);
        // The numbers are blended as they stand: half way from 350 to 10 is 180, not 0.
        Step(0.5f);
        Near(0f, AngleGap(180f, o.Transform.LocalEulerAngles.Y), 0.05f);
    }

    [Fact]
    public void Add_mode_adds_to_the_current_angles()
    {
        var o = Obj();
        o.Transform.LocalEulerAngles = new(0, 30, 0);
        o.Transform.LocalRotateTo(new(0, 90, 0), 1f, RotateMode.Add);
        Step(1f);
        // The offset of 90 is added to the starting 30.
        Near(0f, AngleGap(120f, o.Transform.LocalEulerAngles.Y), 0.05f);
    }

    [Fact]
    public void World_rotation_under_a_turned_parent()
    {
        var parent = Obj("p");
        var child = Obj("c");
        child.SetParent(parent, false);
        parent.Transform.LocalRotation = Transform.FromEuler(0, 90, 0);
        // The target is in world space, so the child has to turn against its parent's 90 degrees.
        child.Transform.RotateToQuaternion(Quaternion.Identity, 1f);
        Step(1f);
        // The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, child.Transform.Rotation)) > 0.9999f);
    }

    /// <summary>
    /// Smallest angle between two headings: 359 and 1 differ by 358, which becomes 2.
    /// </summary>
    static float AngleGap(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }
}
