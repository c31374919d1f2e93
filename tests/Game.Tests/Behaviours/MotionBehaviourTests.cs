/*
 * Runs small motion and display components in a headless world and checks what they leave on
 * transforms, labels, trails and the animator. A test builds objects with the fixture helpers,
 * gives components their settings through With, adds the objects to _world, and then advances
 * _driver by frames or seconds. Settings go in before AddToScene because some components act at
 * creation and others in their first frame. Missing parts are checked through the errors that _log
 * records, since component failures are logged and the frame continues. xUnit makes a new instance
 * for each test case, so the world, driver and recorder start fresh.
 */
using System.Numerics;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Behaviours;

/// <summary>Spin, wander, elapsed-time label, trail colours, tutorial hand, billboard and hand IK on small fixtures.</summary>
public sealed class MotionBehaviourTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly LogRecorder _log = new();

    /// <summary>
    /// Frames last 0.02 s unless a test changes FrameTime, and the angles and positions expected
    /// below are worked out from that step.
    /// </summary>
    public MotionBehaviourTests() => _driver = new HeadlessDriver(_world, 0.02f);

    public void Dispose()
    {
        // The world goes first, so the recorder is still listening while the scene is torn down.
        _world.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// A NaN component makes the distance NaN, and NaN &lt; eps is false, so a broken position
    /// fails here instead of slipping through.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q describe the same turn, hence the absolute dot product. The dot is the cosine of
    /// half the angle between the two, so 1e-4 allows about 1.6°. An object that has not turned at
    /// all still fails against a 2° turn, because cos 1° is 0.99985, below 0.9999.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - eps, $"expected {expected}, got {actual}");

    // ---------------------------------------------------------------- BaseRotation

    [Theory]
    [InlineData(DirectionEnum.X, -1, 0, 0)]
    [InlineData(DirectionEnum.Y, 0, 1, 0)]
    [InlineData(DirectionEnum.Z, 0, 0, 1)]
    public void One_physics_step_of_a_0_02_s_frame_turns_2_degrees_about_the_chosen_axis(DirectionEnum dir, float x, float y, float z)
    {
        var o = Obj("Gem");
        var spin = o.With<BaseRotation>(b => b.direction = dir);
        _world.AddToScene(o);
        _driver.Step();

        // The X case expects -1: that axis is stored negated, while Y and Z stay positive. The 2°
        // come from 0.02 s at 100° per second.
        Assert.Equal(new Vector3(x, y, z), spin.vDir);
        SameRotation(Quaternion.CreateFromAxisAngle(new Vector3(x, y, z), 2f * MathF.PI / 180f), o.Transform.LocalRotation);
    }

    [Fact]
    public void X_turns_the_other_way_round_the_objects_own_x_axis_after_its_current_turn()
    {
        var o = Obj("Gem");
        // The yaw pulls the object's own x axis away from the world's, so a turn about the wrong
        // one of the two would show up.
        o.Transform.LocalRotation = Transform.FromEuler(0, 90, 0);
        o.With<BaseRotation>();
        _world.AddToScene(o);
        _driver.Step();

        // own x of an object yawed 90° is the world −z; −2° about it
        var expected = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(-Vector3.UnitX, 2f * MathF.PI / 180f), Transform.FromEuler(0, 90, 0));
        // Quaternion.Concatenate applies its first argument first: the 2° turn about -x happens in
        // the object's own frame, and the 90° yaw follows. No direction was set, so this also pins
        // X as the default.
        SameRotation(expected, o.Transform.LocalRotation);
    }

    [Fact]
    public void The_spin_follows_physics_steps_so_it_depends_on_the_frame_rate_and_stops_with_time()
    {
        var o = Obj("Gem");
        var spin = o.With<BaseRotation>(b => b.direction = DirectionEnum.Y);
        _world.AddToScene(o);

        // 0.01 s frames: one physics step every other frame, each turning by that frame's 0.01 s
        _driver.FrameTime = 0.01f;
        _driver.Step(2);
        // One physics step in two frames gives 100° per second × 0.01 s = 1°. Two such steps would
        // give 2°.
        Assert.Equal(1f, Transform.ToEuler(o.Transform.LocalRotation).Y, 3);

        Time.TimeScale = 0f;
        _driver.Step(10);
        Assert.Equal(1f, Transform.ToEuler(o.Transform.LocalRotation).Y, 3);

        Time.TimeScale = 1f;
        // Time runs again at this point, so the unchanged angle can only come from the stop flag.
        spin.stop = true;
        _driver.Step(10);
        Assert.Equal(1f, Transform.ToEuler(o.Transform.LocalRotation).Y, 3);
    }

    [Fact]
    public void MoneyMove_bobs_up_by_the_offset_and_back_to_the_first_frame_height()
    {
        var o = Obj("Coin");
        o.Transform.LocalPosition = new Vector3(0, 2, 0);
        // stop holds the spin off but does not hold back MoneyMove, which runs as a separate
        // routine and moves the height alone.
        var spin = o.With<BaseRotation>(b => { b.offest = 1f; b.stop = true; });
        _world.AddToScene(o);
        // One frame runs before the routine starts because the bob is measured from the height
        // seen in the first frame, here 2.
        _driver.Step();
        spin.StartRoutine(spin.MoneyMove());

        _driver.RunSeconds(0.9f);
        // Samples 0.9 s apart find the top, the bottom and the top again: 2 + 1 = 3, then 2, then
        // 3. The third sample shows that the bob repeats.
        Assert.Equal(3f, o.Transform.Position.Y, 2);
        _driver.RunSeconds(0.9f);
        Assert.Equal(2f, o.Transform.Position.Y, 2);
        _driver.RunSeconds(0.9f);
        Assert.Equal(3f, o.Transform.Position.Y, 2);
    }

    // ---------------------------------------------------------------- RandomMove

    [Fact]
    public void RandomMove_glides_from_3_0_4_to_the_origin_in_10_s_facing_away_from_it()
    {
        var o = Obj("Prop");
        o.Transform.LocalPosition = new Vector3(3, 0, 4);
        o.With<RandomMove>();
        _world.AddToScene(o);
        // The facing is (0.6, 0, 0.8), pointing from the origin towards the start, so the prop
        // travels backwards.
        var facing = Vector3.Normalize(new Vector3(3, 0, 4));

        _driver.RunSeconds(5f);
        // The start lies 5 units out and the glide lasts 10 s, so 5 s covers half the way. The
        // wide tolerance of 0.05 absorbs a few frames of offset at 0.5 units per second.
        Near(new Vector3(1.5f, 0, 2), o.Transform.LocalPosition, 0.05f);
        Near(facing, o.Transform.Forward);

        // The extra 0.1 s carries the run past the 10 s mark, so the end position can be compared
        // with the tight default tolerance.
        _driver.RunSeconds(5.1f);
        Near(Vector3.Zero, o.Transform.LocalPosition);
        Near(facing, o.Transform.Forward);

        // at rest every frame starts a glide of length 0: no NaN, and the facing is kept
        _driver.Step(30);
        Near(Vector3.Zero, o.Transform.LocalPosition);
        Near(facing, o.Transform.Forward);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void RandomMove_waits_while_any_tween_is_on_its_transform()
    {
        var o = Obj("Prop");
        o.Transform.LocalPosition = new Vector3(0, 0, 2);
        o.With<RandomMove>(r => r.speed = 10f);
        _world.AddToScene(o);
        // The tween scales rather than moves, and it is paused, yet it still blocks the glide:
        // what counts is that a tween exists on the transform. It is added before the first step,
        // so no glide can have begun.
        o.Transform.ScaleTo(2f, 1f).Pause();

        _driver.RunSeconds(1f);
        Near(new Vector3(0, 0, 2), o.Transform.LocalPosition);
    }

    // ---------------------------------------------------------------- CurrentTime

    [Fact]
    public void CurrentTime_shows_the_whole_seconds_counted_at_the_scaled_rate()
    {
        var o = Obj("Clock");
        var label = o.With<Label>();
        var clock = o.With<CurrentTime>();
        _world.AddToScene(o);

        _driver.Step();
        Assert.Equal("0", label.Text);
        _driver.RunSeconds(0.9f);
        // About 0.92 s have been counted. Rounding would show 1 here, so the label must drop the
        // fraction.
        Assert.Equal("0", label.Text);
        _driver.RunSeconds(0.2f);
        Assert.Equal("1", label.Text);

        Time.TimeScale = 0.5f;
        // At half speed 1.6 s adds 0.8, giving about 1.92 and still "1". The next 0.6 s adds 0.3,
        // which passes 2.
        _driver.RunSeconds(1.6f);
        Assert.Equal("1", label.Text);
        _driver.RunSeconds(0.6f);
        Assert.Equal("2", label.Text);

        // counting stops while the object is inactive
        o.SetActive(false);
        // The count is read after the object is switched off and compared exactly, so even one
        // further frame of counting would fail.
        float held = clock.time;
        _driver.RunSeconds(3f);
        Assert.Equal(held, clock.time);
    }

    [Fact]
    public void CurrentTime_without_a_label_fails_in_its_step_and_the_frame_goes_on()
    {
        var o = Obj("Clock");
        o.With<CurrentTime>();
        _world.AddToScene(o);
        _driver.Step();
        // Step returns normally although the component failed. The logged message carries the
        // object's name as well as the missing part, which is what lets someone find it in a
        // scene.
        Assert.Contains(_log.Errors, e => e.Contains("Clock") && e.Contains("text label"));
    }

    // ---------------------------------------------------------------- TrailRender

    [Fact]
    public void TrailRender_runs_from_opaque_start_colour_to_transparent_end_colour()
    {
        var o = Obj("Mover");
        var trail = o.With<TrailRenderer>();
        var tr = o.With<TrailRender>(t => { t.startColor = Color.Red.WithAlpha(0.2f); t.endColor = Color.Blue; });
        _world.AddToScene(o);

        // No frame has run yet, so the renderer lookup, the material and the colours are all set
        // up during creation.
        Assert.Same(trail, tr.tr);
        Assert.Equal("Sprites/Default", trail.Material.Name);
        Assert.True(trail.Material.Unlit);
        // The start colour was given alpha 0.2 but comes out fully opaque, and the blue end comes
        // out at 0. The component overrides both alphas and keeps just the hue, so the fade is 0.5
        // half-way.
        Assert.Equal(Color.Red, trail.ColorAt(0f));
        Assert.Equal(Color.Blue.WithAlpha(0f), trail.ColorAt(1f));
        Assert.Equal(0.5f, trail.ColorAt(0.5f).A, 3);

        // The property setters rebuild the gradient at once, with the same forced alphas, so no
        // step is needed before reading it.
        tr.EndColor = Color.Green;
        Assert.Equal(Color.Green.WithAlpha(0f), trail.ColorAt(1f));
        tr.StartColor = Color.Yellow;
        Assert.Equal(Color.Yellow, trail.ColorAt(0f));
    }

    [Fact]
    public void TrailRender_without_a_trail_renderer_fails_at_creation()
    {
        var o = Obj("Mover");
        o.With<TrailRender>();
        _world.AddToScene(o);
        Assert.Contains(_log.Errors, e => e.Contains("trail renderer"));
    }

    // ---------------------------------------------------------------- DrawMove

    static RectTransform Rect(SceneObject parent, string name, Vector2 at)
    {
        // The parent is given at construction, so the order of calls sets the order of siblings,
        // and that is the order in which the path points are expected.
        var o = Obj(name, parent);
        var r = o.With<RectTransform>();
        r.AnchoredPosition = at;
        return r;
    }

    (SceneObject Root, DrawMove Hand, Transform HandT) Tutorial(bool pingPong)
    {
        // Builds a path of (0,0), (100,0), (100,100), which is 200 units long. With moveSpeed at 2
        // seconds per pass the hand covers 100 units per second, or 2 units per frame. The canvas
        // is added last, once Hand and the points exist, so DrawMove finds them when it starts.
        var canvas = Obj("UI").Add<Canvas>();
        var tut = Obj("Tutorial", canvas);
        tut.With<RectTransform>();
        var hand = Rect(tut, "Hand", Vector2.Zero);
        Rect(tut, "Pos", new Vector2(0, 0));
        Rect(tut, "Pos", new Vector2(100, 0));
        Rect(tut, "Pos", new Vector2(100, 100));
        // an inactive "Pos" is not part of the path
        Rect(tut, "Pos", new Vector2(-500, -500)).GameObject.SetActive(false);
        var dm = tut.With<DrawMove>(d => { d.moveSpeed = 2f; d.isPingPong = pingPong; });
        _world.AddToScene(canvas);
        return (tut, dm, hand.Transform);
    }

    [Theory]
    [InlineData(false, 50, 0)]
    [InlineData(true, 100, 50)]
    public void DrawMove_takes_moveSpeed_seconds_per_pass_and_restarts_or_runs_back(bool pingPong, float x, float y)
    {
        var (_, dm, hand) = Tutorial(pingPong);
        // the loop starts in the first frame, and that frame already moves it
        _driver.Step();
        Assert.Equal(3, dm.posList.Count);

        _driver.RunSeconds(0.98f);
        Near(new Vector3(100, 0, 0), hand.LocalPosition, 1f);
        _driver.RunSeconds(0.9f);
        Near(new Vector3(100, 90, 0), hand.LocalPosition, 1f);
        // a quarter into the second pass
        _driver.RunSeconds(0.6f);
        // 2.5 s have passed in total, so the second pass is 0.5 s or 50 units old. A restart puts
        // the hand at (50, 0), while running back from (100, 100) puts it at (100, 50).
        Near(new Vector3(x, y, 0), hand.LocalPosition, 1f);
    }

    [Fact]
    public void DrawMove_hides_at_the_first_tap_and_Enable_shows_it_with_a_fresh_loop()
    {
        var (root, dm, hand) = Tutorial(false);
        _driver.Step();
        _driver.Input.Press(new Vector2(10, 10));
        _driver.Step();
        Assert.False(root.ActiveSelf);

        _driver.Input.Release();
        // Releasing the press and waiting must not bring the tutorial back; that takes a call to
        // Enable.
        _driver.RunSeconds(1f);
        Assert.False(root.ActiveSelf);

        // Old tweens are removed first, so the IsTweening check below can be met by nothing but a
        // loop that Enable itself started.
        hand.KillTweens();
        dm.Enable(true);
        Assert.True(root.ActiveSelf);
        Assert.True(hand.IsTweening());
        // the path was read once; showing again reuses it
        Assert.Equal(3, dm.posList.Count);

        dm.Enable(false);
        Assert.False(root.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DrawMove_shown_again_starts_its_path_from_the_first_point_not_from_where_the_hand_was_hidden(bool pingPong)
    {
        var (root, dm, hand) = Tutorial(pingPong);
        _driver.RunSeconds(1.5f); // half-way up the last segment
        _driver.Input.Press(new Vector2(10, 10));
        _driver.Step();
        _driver.Input.Release();
        Assert.False(root.ActiveSelf);
        // Confirms the hand was hidden well away from the first point; otherwise the return to (0,
        // 0) below would prove nothing.
        Assert.True(hand.LocalPosition.Y > 20f);

        dm.Enable(true);
        // Checked before any step: Enable itself puts the hand back, so it is not drawn for a
        // frame at its old place.
        Near(new Vector3(0, 0, 0), hand.LocalPosition, 0.01f);
        _driver.RunSeconds(0.5f);
        Near(new Vector3(50, 0, 0), hand.LocalPosition, 2f);
        // the next pass starts at the first point again (or, back and forth, runs back from the last)
        _driver.RunSeconds(2f);
        // Again 2.5 s after the start, with the same positions as in the pass test. The tolerance
        // of 2 equals one frame of travel.
        Near(pingPong ? new Vector3(100, 50, 0) : new Vector3(50, 0, 0), hand.LocalPosition, 2f);
    }

    [Fact]
    public void DrawMove_without_a_Hand_child_fails_when_its_loop_starts()
    {
        var tut = Obj("Tutorial");
        tut.With<DrawMove>(d => d.moveSpeed = 1f);
        _world.AddToScene(tut);
        _driver.Step();
        Assert.Contains(_log.Errors, e => e.Contains("Hand"));
    }

    // ---------------------------------------------------------------- LookAtCamera

    (SceneObject Cam, SceneObject Label) Billboard(Action<LookAtCamera> set)
    {
        var cam = Obj("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        // The camera is tilted and turned so that an untouched label cannot match it by chance.
        // The label also sits off to the side, which separates copying the camera's rotation from
        // looking towards its position.
        cam.Transform.LocalRotation = Transform.FromEuler(30, 45, 0);
        cam.With<Camera>();
        var label = Obj("Label");
        label.Transform.LocalPosition = new Vector3(5, 1, 3);
        label.With(set);
        _world.AddToScene(new[] { cam, label });
        return (cam, label);
    }

    [Fact]
    public void LookAtCamera_keeps_the_object_turned_like_the_camera_or_its_reverse()
    {
        var (cam, label) = Billboard(_ => { });
        _driver.Step();
        SameRotation(cam.Transform.Rotation, label.Transform.Rotation);

        label.GetComponent<LookAtCamera>()!.reverse = true;
        _driver.Step();
        // The reverse is a half turn about the camera's up axis: forward flips while up stays, so
        // the label is not upside down.
        Near(-cam.Transform.Forward, label.Transform.Forward);
        Near(cam.Transform.Up, label.Transform.Up);
    }

    [Fact]
    public void LookAtCamera_with_once_never_turns_its_object()
    {
        var (_, label) = Billboard(l => l.once = true);
        _driver.Step(5);
        SameRotation(Quaternion.Identity, label.Transform.Rotation);
        // No target was assigned, so the component found one by itself. The unturned label is
        // therefore due to once and not to a missing camera.
        Assert.NotNull(label.GetComponent<LookAtCamera>()!.target);
    }

    // ---------------------------------------------------------------- IK

    [Fact]
    public void IK_pins_both_hands_to_their_follow_objects_or_gives_weight_0_when_off()
    {
        var ch = Obj("Character");
        var ani = ch.With<Animator>(a => a.Controller = AnimationHelperTests.Controller());
        var left = Obj("LeftTarget");
        left.Transform.LocalPosition = new Vector3(-1, 1, 0);
        var right = Obj("RightTarget");
        right.Transform.LocalPosition = new Vector3(1, 1, 0);
        // isIK is passed as false on purpose: the weights of 1 below show that creation overrides
        // it.
        var ik = ch.With<IK>(i => { i.leftHandFollowObj = left.Transform; i.rightHandFollowObj = right.Transform; i.isIK = false; });
        _world.AddToScene(new[] { ch, left, right });
        _driver.Step();

        // forced on at creation
        Assert.Same(ani, ik.characterAnimation);
        Assert.Equal(1f, ani.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(1f, ani.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(new Vector3(-1, 1, 0), ani.GetIKPosition(AvatarIKGoal.LeftHand));
        Assert.Equal(new Vector3(1, 1, 0), ani.GetIKPosition(AvatarIKGoal.RightHand));
        // Only positions are pinned; the left hand's rotation is left to the animation.
        Assert.Equal(0f, ani.GetIKRotationWeight(AvatarIKGoal.LeftHand));

        // The target moves before it is unassigned, so (1, 1, 0) below can only be the last goal
        // kept from the earlier frame. Losing the target also leaves the weight at 1.
        right.Transform.LocalPosition = new Vector3(2, 0, 0);
        ik.rightHandFollowObj = null;
        _driver.Step();
        Assert.Equal(new Vector3(1, 1, 0), ani.GetIKPosition(AvatarIKGoal.RightHand));
        Assert.Equal(1f, ani.GetIKPositionWeight(AvatarIKGoal.RightHand));

        // Set after creation, the flag is respected, and it clears both hands, including the right
        // one, which has no target any more.
        ik.isIK = false;
        _driver.Step();
        Assert.Equal(0f, ani.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(0f, ani.GetIKPositionWeight(AvatarIKGoal.RightHand));
    }
}
