/*
 * Checks how CameraBrain picks the live virtual camera, blends the real camera towards it, and how
 * a virtual camera follows a target. Each test gets a world with one real camera and a brain set
 * to a linear one-second blend, so each 0.1 s step adds 0.1 to the progress. Tests change a
 * priority, the enabled state or a target position, step the driver and compare poses. The step
 * that notices a new live camera only starts the blend at progress 0, and movement begins with the
 * step after it.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Cameras;

public sealed class VirtualCameraTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly Camera _camera;
    readonly CameraBrain _brain;

    public VirtualCameraTests()
    {
        _driver = new HeadlessDriver(_world, 0.1f);
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera = o.AddComponent<Camera>();
        _brain = o.AddComponent<CameraBrain>();
        _brain.DefaultBlend = new CameraBlend(CameraBlendStyle.Linear, 1f);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Makes an enabled virtual camera looking along +z from the given x. Creation order matters
    /// where priorities are equal, because the later one then wins, and the object name is what
    /// custom blends match on.
    /// </summary>
    static VirtualCamera Virtual(string name, float x, int priority, float fov = 60)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0, 0);
        var v = o.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.FieldOfView = fov;
        return v;
    }

    [Fact]
    public void A_priority_change_blends_from_the_old_pose_to_the_new_camera()
    {
        var a = Virtual("A", 0, 10, fov: 40);
        var b = Virtual("B", 10, 5, fov: 80);
        _driver.Step();
        Assert.Same(a, _brain.ActiveVirtualCamera);
        Assert.Equal(0, _camera.Transform.Position.X, 4);
        Assert.False(_brain.IsBlending);

        b.Priority = 20;
        // The switch is noticed here, so B is already active while the picture is still A's.
        _driver.Step();
        Assert.Same(b, _brain.ActiveVirtualCamera);
        Assert.Same(a, _brain.BlendFromCamera);
        Assert.True(_brain.IsBlending);
        Assert.Equal(0, _brain.BlendProgress, 4);

        // 0.3 s of a 1 s blend puts x at 3 and the field of view at 40 + 0.3 * 40 = 52.
        _driver.Step(3);
        Assert.Equal(0.3f, _brain.BlendProgress, 4);
        Assert.Equal(3, _camera.Transform.Position.X, 3);
        Assert.Equal(52, _camera.FieldOfView, 3);

        // 1.1 s in total is more than the blend takes, so progress must stop at 1 and BlendFrom no
        // longer affects the pose.
        _driver.Step(8);
        Assert.False(_brain.IsBlending);
        Assert.Equal(1f, _brain.BlendProgress);
        Assert.Equal(10, _camera.Transform.Position.X, 4);
        Assert.Equal(80, _camera.FieldOfView, 3);
    }

    /// <summary>
    /// The second number is the eased weight at a quarter of the blend: 3t² - 2t³ = 0.15625 for
    /// ease in-out, t² = 0.0625 for ease in and 1 - (1 - t)² = 0.4375 for ease out.
    /// </summary>
    [Theory]
    [InlineData(CameraBlendStyle.Linear, 0.25f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0.15625f)]
    [InlineData(CameraBlendStyle.EaseIn, 0.0625f)]
    [InlineData(CameraBlendStyle.EaseOut, 0.4375f)]
    public void Blend_curves_shape_position_and_lens(CameraBlendStyle style, float eased)
    {
        _brain.DefaultBlend = new CameraBlend(style, 2f);
        Virtual("A", 0, 10, fov: 40);
        var b = Virtual("B", 10, 5, fov: 80);
        _driver.Step();
        b.Priority = 20;
        _driver.Step();     // the blend starts here at progress 0
        _driver.Step(5);    // 0.5 s of 2 s
        // BlendProgress reports plain elapsed time, 0.5 / 2, whatever the curve; only the pose and
        // lens use the eased weight. With EaseIn, x is 0.625 and the field of view 42.5.
        Assert.Equal(0.25f, _brain.BlendProgress, 4);
        Assert.Equal(10 * eased, _camera.Transform.Position.X, 3);
        Assert.Equal(40 + 40 * eased, _camera.FieldOfView, 3);
    }

    /// <summary>
    /// 1.2 s of real time gives 0 at scale 0 and 0.6 at half speed; at full speed it passes the end
    /// and is capped at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(1f, 1f)]
    public void Blends_run_on_scaled_game_time(float timeScale, float progress)
    {
        Virtual("A", 0, 10);
        var b = Virtual("B", 10, 5);
        _driver.Step();
        b.Priority = 20;
        _driver.Step(); // the blend starts at progress 0
        Time.TimeScale = timeScale;
        _driver.Step(12); // 1.2 s of real time
        Assert.Equal(progress, _brain.BlendProgress, 4);
        Assert.Equal(10 * progress, _camera.Transform.Position.X, 3);
        Assert.Equal(progress < 1f, _brain.IsBlending);
    }

    [Fact]
    public void Follow_damping_waits_while_game_time_stands_still()
    {
        var target = new SceneObject("Player");
        var v = Virtual("Play", 0, 10);
        v.Follow = target.Transform;
        // With no distance, the camera's goal is the target's own position, so its x can be
        // compared directly.
        v.CameraDistance = 0;
        v.XDamping = v.YDamping = v.ZDamping = 1f;
        // The first step puts the camera on the target without damping, which gives the later jump
        // a known starting point.
        _driver.Step();
        Time.TimeScale = 0;
        target.Transform.Position = new Vector3(10, 0, 0);
        _driver.Step(20);
        Assert.Equal(0, v.Transform.Position.X, 4);
        Time.TimeScale = 1;
        // One second of game time equals the damping time of 1, which leaves 1% of the 10-unit
        // gap.
        _driver.Step(10);
        Assert.Equal(9.9f, v.Transform.Position.X, 2);
    }

    [Fact]
    public void The_first_live_camera_and_cut_blends_switch_at_once()
    {
        var a = Virtual("A", 3, 10);
        // There is no earlier camera to blend from, so the first live one is shown at once even
        // with a one-second default blend.
        _driver.Step();
        Assert.Equal(3, _camera.Transform.Position.X, 4);
        Assert.False(_brain.IsBlending);

        _brain.DefaultBlend.Style = CameraBlendStyle.Cut;
        var b = Virtual("B", 10, 20);
        _driver.Step();
        Assert.Same(b, _brain.ActiveVirtualCamera);
        Assert.Equal(10, _camera.Transform.Position.X, 4);
        _ = a;
    }

    [Fact]
    public void A_custom_blend_between_two_named_cameras_wins_over_the_default()
    {
        // The override applies in one direction only, so the way back from B to A uses the
        // default.
        _brain.CustomBlends.Add(new CameraBlendOverride { From = "A", To = "B", Blend = new CameraBlend(CameraBlendStyle.Cut, 0) });
        var a = Virtual("A", 0, 10);
        var b = Virtual("B", 10, 5);
        _driver.Step();
        b.Priority = 20;
        _driver.Step();
        Assert.Equal(10, _camera.Transform.Position.X, 4);
        a.Priority = 30; // back from B to A: no override, default linear
        _driver.Step();
        Assert.True(_brain.IsBlending);
        Assert.Equal(CameraBlendStyle.Linear, _brain.ActiveBlend.Style);
    }

    [Fact]
    public void On_a_priority_tie_the_camera_enabled_or_reprioritised_last_is_live()
    {
        var a = Virtual("A", 0, 10);
        var b = Virtual("B", 1, 10);
        // Both have priority 10 and B came last. The live camera is read straight from the world,
        // without a step.
        Assert.Same(b, _world.Cameras.LiveVirtualCamera);

        a.Priority = 11;
        _driver.Step();
        Assert.Same(a, _brain.ActiveVirtualCamera);
        a.Priority = 10; // back to the tie, but a was re-prioritised last
        _driver.Step();
        Assert.Same(a, _brain.ActiveVirtualCamera);

        a.Priority = 10; // writing the same value is no change
        b.Enabled = false;
        b.Enabled = true;
        Assert.Same(b, _world.Cameras.LiveVirtualCamera);

        b.GameObject.SetActive(false);
        Assert.Same(a, _world.Cameras.LiveVirtualCamera);
        // Priority only ranks the candidates: as the only active one, A stays live even at a
        // negative value.
        a.Priority = -5;
        Assert.Same(a, _world.Cameras.LiveVirtualCamera);
    }

    [Fact]
    public void Interrupting_a_blend_starts_from_the_pose_on_screen()
    {
        var a = Virtual("A", 0, 10);
        var b = Virtual("B", 10, 5);
        var c = Virtual("C", 10, 1);
        _driver.Step();
        b.Priority = 20;
        _driver.Step();
        _driver.Step(5); // half-way: x = 5
        Assert.Equal(5, _camera.Transform.Position.X, 3);
        // C is placed at the x already on screen, so from here on only y shows the new blend.
        c.Transform.Position = new Vector3(5, 10, 0);
        c.Priority = 30;
        _driver.Step();
        // The new blend must start at (5, 0, 0), the mixed pose, and not jump to A or B first.
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), _camera.Transform.Position) < 1e-3f);
        _driver.Step(5);
        Assert.Equal(5, _camera.Transform.Position.Y, 3);
        _ = a;
    }

    [Fact]
    public void Without_a_follow_target_a_virtual_camera_stays_where_its_transform_is()
    {
        var a = Virtual("A", 4, 10);
        // The distance has no effect without a Follow target, so the camera must not back away by
        // 50.
        a.CameraDistance = 50;
        _driver.Step(3);
        Assert.Equal(new Vector3(4, 0, 0), a.Transform.Position);
        Assert.Equal(new Vector3(4, 0, 0), _camera.Transform.Position);
    }

    [Fact]
    public void Zero_damping_keeps_the_target_at_the_framing_offset_every_frame()
    {
        var target = new SceneObject("Player");
        var v = Virtual("Play", 0, 10);
        v.Follow = target.Transform;
        v.TrackedObjectOffset = new Vector3(0, 2, 0);
        v.CameraDistance = 8;
        v.XDamping = v.YDamping = v.ZDamping = 0;
        v.Transform.Rotation = Transform.FromEuler(30, 0, 0);
        // Despite its name, this is the viewing direction scaled to the camera distance;
        // subtracting it below puts the camera 8 units behind the tracked point.
        var back = Vector3.Transform(Vector3.UnitZ, v.Transform.Rotation) * 8;

        for (int i = 0; i < 5; i++)
        {
            // The target moves on every pass, so any lag of even one frame would break the
            // comparison.
            target.Transform.Position = new Vector3(i, 0, i * 3);
            _driver.Step();
            var expected = target.Transform.Position + new Vector3(0, 2, 0) - back;
            Assert.True(Vector3.Distance(expected, v.Transform.Position) < 1e-4f);
            Assert.True(Vector3.Distance(expected, _camera.Transform.Position) < 1e-4f);
        }
        // the tracked point sits at the screen centre, CameraDistance away
        var s = _camera.WorldToScreenPoint(target.Transform.Position + new Vector3(0, 2, 0));
        // x and y are the middle of a 540 by 960 view and z is the depth; rounding absorbs
        // floating-point noise.
        Assert.Equal(new Vector3(270, 480, 8), new Vector3(MathF.Round(s.X, 2), MathF.Round(s.Y, 2), MathF.Round(s.Z, 3)));
    }

    [Fact]
    public void Damping_closes_the_gap_per_camera_axis_over_its_damping_time()
    {
        var target = new SceneObject("Player");
        var v = Virtual("Play", 0, 10);
        v.Follow = target.Transform;
        v.CameraDistance = 0;
        // the camera looks along world +x, so its local z is world x and its local x is world -z
        v.Transform.Rotation = Transform.FromEuler(0, 90, 0);
        v.XDamping = 0;
        v.YDamping = 0;
        v.ZDamping = 1f;
        _driver.Step(); // lands at once on its first frame

        // The target jumps by 10 along two world axes at once, so the damped and the undamped
        // camera axis can be compared in the same frame.
        target.Transform.Position = new Vector3(10, 0, 10);
        _driver.Step();
        // world z is the camera's x axis: no damping
        Assert.Equal(10, v.Transform.Position.Z, 3);
        float afterOne = v.Transform.Position.X;
        Assert.InRange(afterOne, 0.1f, 9.9f);

        // Together with the step above this makes ten steps, one full damping time.
        _driver.Step(9); // one second after the jump: 1% of the gap remains
        Assert.Equal(9.9f, v.Transform.Position.X, 2);
        _driver.Step(30);
        Assert.Equal(10, v.Transform.Position.X, 3);
    }

    [Fact]
    public void A_virtual_camera_enabled_again_lands_on_its_target_at_once()
    {
        var target = new SceneObject("Player");
        var v = Virtual("Play", 0, 10);
        v.Follow = target.Transform;
        v.CameraDistance = 0;
        // Damping of 5 s would leave the camera far behind after one step, so reaching 20 shows
        // that enabling it again discards the old follow position.
        v.XDamping = v.YDamping = v.ZDamping = 5;
        _driver.Step();
        v.Enabled = false;
        target.Transform.Position = new Vector3(20, 0, 0);
        // The step while disabled lets the brain run with no live camera, and the virtual camera
        // misses the target's move.
        _driver.Step();
        v.Enabled = true;
        _driver.Step();
        Assert.Equal(20, v.Transform.Position.X, 3);
    }

    [Fact]
    public void With_no_live_virtual_camera_the_brain_leaves_the_camera_alone()
    {
        // These values are set by hand and must survive the step, because the brain has no pose to
        // write.
        _camera.Transform.Position = new Vector3(1, 2, 3);
        _camera.FieldOfView = 33;
        _driver.Step();
        Assert.Equal(new Vector3(1, 2, 3), _camera.Transform.Position);
        Assert.Equal(33, _camera.FieldOfView);
        Assert.Null(_brain.ActiveVirtualCamera);
    }
}
