/*
 * Checks three camera behaviours frame by frame: the pan of the main camera rig, the shake and
 * slow-motion effects, and the conversion of points between interface and main camera with the
 * drops that fly along it. A scene helper fills the world first, then a test calls the component
 * and steps the driver by simulated seconds before it reads positions, views or flags. Timings are
 * counted in frames of 0.1 s, so checks sit a frame or so away from the moment something ends.
 * Random choices, time scale and vibration are controlled by the tests themselves.
 */
using System.Numerics;
using KX_CameraShake;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Framework;

/// <summary>
/// xUnit builds a new instance for each test case, so world, driver and log start fresh and are
/// disposed after it.
/// </summary>
public sealed class CamerasAuxiliaryTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly LogRecorder _log = new();

    public CamerasAuxiliaryTests() => _driver = new HeadlessDriver(_world, 0.1f);

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Rounds to whole frames, because a plain cast could drop one: 0.4 / 0.1 in floats may land
    /// just under 4.
    /// </summary>
    void Run(float seconds) => _driver.Step((int)MathF.Round(seconds / _driver.FrameTime));

    static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---- main camera pan ----

    (MainCameraController Pan, VirtualCamera Vcam, Transform Player) PanScene()
    {
        // The size of 8 differs from the 5 expected after the pan, so the test can see when the
        // controller writes it.
        var vcam = Obj("VCam").With<VirtualCamera>(v => { v.Orthographic = true; v.OrthographicSize = 8; });
        var player = Obj("Player");
        player.Transform.Position = new Vector3(0, 0, 0);
        var rig = Obj("Rig");
        // The rig stands 10 up and 10 back from the player; a pan is expected to keep that offset
        // from whatever point it looks at.
        rig.Transform.Position = new Vector3(0, 10, -10);
        var pan = rig.With<MainCameraController>(c => { c.virtualCamera = vcam; c.player = player.Transform; });
        _world.AddToScene([vcam.GameObject, player, rig]);
        return (pan, vcam, player.Transform);
    }

    /// <summary>
    /// Timeline: 2 s out, 0.5 s hold, 2 s back, 4.5 s in all. The checks fall at 1 s (half-way
    /// out), 2 s (arrived), 2.4 s (still holding), 3.5 s (half-way back) and 4.5 s (home).
    /// </summary>
    [Fact]
    public void A_pan_takes_distance_over_speed_there_holds_half_a_second_and_comes_back_with_the_camera_off()
    {
        var (pan, vcam, _) = PanScene();
        _driver.Step();
        // The controller sets this near clip itself during the first frame; the scene never does.
        Assert.Equal(-3f, vcam.NearClip);

        // 2.6 units at 1.3 per second
        pan.Follow(new Vector3(2.6f, 0, 0));
        // The virtual camera must go off within the call, before a frame runs, or it could compete
        // with the pan for control of the view.
        Assert.False(vcam.Enabled);
        Run(1f);
        Close(new Vector3(1.3f, 10, -10), pan.Transform.Position);
        Run(1f);
        Close(new Vector3(2.6f, 10, -10), pan.Transform.Position);
        Run(0.4f);
        Close(new Vector3(2.6f, 10, -10), pan.Transform.Position);
        Run(1.1f);
        // One frame of travel is 0.13 units, so the 0.15 tolerance lets the return start a frame
        // early or late after the hold.
        Close(new Vector3(1.3f, 10, -10), pan.Transform.Position, 0.15f);
        Assert.False(vcam.Enabled);
        Assert.Equal(8f, vcam.OrthographicSize);
        Run(1f);

        Close(new Vector3(0, 10, -10), pan.Transform.Position);
        Assert.True(vcam.Enabled);
        Assert.Equal(5f, vcam.OrthographicSize);
    }

    /// <summary>
    /// The way out takes 1 s, so 1.2 s falls inside the hold. The player then stands at z 0.65, and
    /// the rig must end at -10 + 0.65 = -9.35; a return to the remembered start would give -10.
    /// </summary>
    [Fact]
    public void The_pan_back_measures_the_player_again()
    {
        var (pan, _, player) = PanScene();
        pan.Follow(new Vector3(0, 0, 1.3f));
        Run(1.2f);
        // the player walks half-way to the point during the hold
        player.Position = new Vector3(0, 0, 0.65f);
        Run(2f);

        Close(new Vector3(0, 10, -10 + 0.65f), pan.Transform.Position);
    }

    // ---- shake and slow motion ----

    CameraShake ShakeScene(string cameraType = "NormalCamera")
    {
        // Components name each other by object name, so "Main Camera" and "VCam" here must match
        // the names of the objects above the shaker. The camera type decides which of the two the
        // slow motion changes.
        JsonScene.Load(_world,
        [
            """{"name": "Main Camera", "tag": "MainCamera", "position": [0, 2, -8], "components": [{"type": "Camera", "FieldOfView": 60}]}""",
            """{"name": "VCam", "components": [{"type": "VirtualCamera", "FieldOfView": 60}]}""",
            $$"""
            {"name": "Shaker", "components": [{"type": "CameraShakeEffect"},
              {"type": "CameraShake", "m_CameraType": "{{cameraType}}", "mainCamera": "Main Camera", "mainVirtualCamera": "VCam"}]}
            """,
        ]);
        var shaker = _world.FindFirst<CameraShake>()!;
        // the effect waits switched off until a shake starts it
        shaker.GetComponent<CameraShakeEffect>()!.Enabled = false;
        return shaker;
    }

    /// <summary>
    /// The first argument is how many degrees the view narrows (60 to 50) and the second the length
    /// in scaled time. The same numbers must hold for either camera type, so the view is read
    /// through a delegate that picks the matching camera.
    /// </summary>
    [Theory]
    [InlineData("NormalCamera")]
    [InlineData("VirtualCamera")]
    public void The_slow_motion_punch_narrows_the_view_while_time_runs_at_a_fifth_then_widens_back_at_full_speed(string cameraType)
    {
        var shake = ShakeScene(cameraType);
        Func<float> view = cameraType == "NormalCamera"
            ? () => Camera.Main!.FieldOfView
            : () => _world.FindFirst<VirtualCamera>()!.FieldOfView;
        _driver.Step();
        // The starting view is known only after a first frame, so the step above has to come
        // before the punch.
        Assert.Equal(60f, shake.StartView);

        shake.ChangeTimeScale(10f, 0.5f);
        Assert.Equal(0.2f, Time.TimeScale);
        int frames = 0;
        // The cap of 100 frames ends the loop if time never returns to full speed; the range check
        // on the frame count then fails instead of the test hanging.
        while (Time.TimeScale != 1f && frames < 100)
        {
            _driver.Step();
            frames++;
            if (Time.TimeScale != 1f) Assert.InRange(view(), 50.001f, 60f);
        }

        // half a second of scaled time at a fifth of the speed is 2.5 s of real time
        Assert.InRange(frames * _driver.FrameTime, 2.4f, 2.6f);
        // The narrow view is reached in the same frame that restores full speed, hence the exact
        // comparison.
        Assert.Equal(50f, view());
        // The widening runs at full speed: still under way after 0.2 s and finished by 0.6 s.
        Run(0.2f);
        Assert.InRange(view(), 50.001f, 59.999f);
        Run(0.4f);
        Assert.Equal(60f, view());
    }

    /// <summary>
    /// The camera stands at 60, so a value between 20 and 30 after one frame can only come from the
    /// arguments.
    /// </summary>
    [Fact]
    public void A_tween_of_the_view_starts_from_its_argument_not_from_the_camera()
    {
        var shake = ShakeScene();
        _driver.Step();

        shake.TweenFieldOfView(20f, 30f, 1f);
        _driver.Step();

        Assert.InRange(Camera.Main!.FieldOfView, 20f, 30f);
    }

    /// <summary>
    /// One second of scaled time takes 1 / 0.5 = 2 s at half speed, which gives 19 checked frames
    /// instead of 9.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 2f)]
    public void A_shake_lasts_its_duration_of_scaled_time_and_leaves_the_camera_where_it_was(float timeScale, float realSeconds)
    {
        var shake = ShakeScene();
        var effect = shake.GetComponent<CameraShakeEffect>()!;
        var camera = Camera.Main!;
        Time.TimeScale = timeScale;

        shake.Shake(new Vector3(0.2f, 0.2f, 0f), 1f);
        Assert.True(effect.Enabled);
        Assert.Equal(new Vector3(0.2f, 0.2f, 0f), effect.Strength);
        bool moved = false;
        // Stops one frame short of the end, so the effect must still be on after the loop; the two
        // steps that follow carry it past the end.
        for (int i = 0; i < (int)MathF.Round(realSeconds / _driver.FrameTime) - 1; i++)
        {
            _driver.Step();
            // The shake shows only in the render position. The transform stays put, so nothing has
            // to be restored and the difference is the pure offset.
            var offset = camera.RenderPosition - camera.Transform.Position;
            Assert.InRange(MathF.Abs(offset.X), 0f, 0.2f);
            Assert.InRange(MathF.Abs(offset.Y), 0f, 0.2f);
            Assert.Equal(0f, offset.Z);
            // Single frames may have no offset, so only movement in at least one of them is
            // required.
            moved |= offset != Vector3.Zero;
        }
        Assert.True(effect.Enabled);
        Assert.True(moved);
        _driver.Step(2);

        Assert.False(effect.Enabled);
        Assert.Equal(camera.Transform.Position, camera.RenderPosition);
        Assert.Equal(new Vector3(0, 2, -8), camera.Transform.Position);
    }

    /// <summary>
    /// The second shake starts at 0.5 s and asks for 5 s, yet the effect is off at 1.1 s because
    /// the first timer fires at 1 s. Its strength still replaces the first one and stays after the
    /// end.
    /// </summary>
    [Fact]
    public void The_first_shake_s_timer_ends_a_second_shake_started_during_it()
    {
        var shake = ShakeScene();
        var effect = shake.GetComponent<CameraShakeEffect>()!;

        shake.Shake(Vector3.One, 1f);
        Run(0.5f);
        shake.Shake(new Vector3(0.5f), 5f);
        Run(0.6f);

        Assert.False(effect.Enabled);
        Assert.Equal(new Vector3(0.5f), effect.Strength);
    }

    // ---- interface camera ----

    (UICameraController Ui, Camera Main, Camera UiCamera) InterfaceCameras()
    {
        // The main camera is shifted and turned, and the interface camera is orthographic and 100
        // units away, so a conversion that skipped either camera's transform would miss the
        // expected spot.
        var main = Obj("Main Camera").With<Camera>();
        main.Tag = Camera.MainCameraTag;
        main.Transform.Position = new Vector3(1, 6, -12);
        main.Transform.Rotation = Transform.FromEuler(25, -10, 0);
        var ui = Obj("UI Camera").With<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 4; });
        ui.Transform.Position = new Vector3(100, 0, 0);
        var controller = ui.GameObject.With<UICameraController>();
        _world.AddToScene([main.GameObject, ui.GameObject]);
        return (controller, main, ui);
    }

    /// <summary>
    /// The input depth varies from 0.5 to 40 while the result must lie at depth 1, which shows that
    /// the incoming depth is dropped and only the screen spot survives.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(40f)]
    public void An_interface_point_lands_one_unit_in_front_of_the_main_camera_on_the_same_screen_spot(float depth)
    {
        var (ui, main, uiCamera) = InterfaceCameras();
        var point = uiCamera.ScreenToWorldPoint(new Vector3(120, 700, depth));

        var world = ui.UiInUICameraToWorldPointInMainCamera(point);

        var seen = main.WorldToScreenPoint(world);
        Assert.Equal(1f, seen.Z, 4);
        Assert.Equal(120f, seen.X, 2);
        Assert.Equal(700f, seen.Y, 2);
    }

    /// <summary>
    /// Goes the opposite way to what the method name says: a main-camera world point becomes an
    /// interface-camera point. Comparing the whole screen vector covers depth as well as the spot.
    /// </summary>
    [Fact]
    public void The_conversion_without_z_goes_from_the_main_camera_to_the_interface_camera_keeping_depth()
    {
        var (ui, main, uiCamera) = InterfaceCameras();
        var worldPos = new Vector3(2, 1, 5);

        var result = ui.UiInUICameraToWorldPointInMainCameraWithOutZ(worldPos);

        Close(main.WorldToScreenPoint(worldPos), uiCamera.WorldToScreenPoint(result), 1e-2f);
    }

    (UICameraController Ui, RecordingVibrator Vibrator, Transform Button) DropScene()
    {
        var vibrator = new RecordingVibrator();
        // The recording bridge goes in before the managers join the world, so pulses from the
        // vibrator manager can be counted.
        _world.SetService<IVibratorBridge>(vibrator);
        var (ui, _, _) = InterfaceCameras();
        var fm = Obj("FuncManager").Add<FuncManager>();
        Obj("AudioManager", fm).Add<AudioResource>().Add<AudioManager>().WithMusicAndEffectSources();
        Obj("VibratorManager", fm).Add<VibratorManager>();
        // The template's name is the key by which drops are requested and the pool is looked up.
        var template = SceneObject.CreateDetached("Drop");
        Obj("PoolManager", fm).With<LPoolManager>(m => m.pools = [new Pool { template = template, size = 2 }]);
        var button = Obj("Button");
        button.Transform.Position = new Vector3(100.5f, 1.5f, 3f);
        _world.AddToScene([fm, button]);
        return (ui, vibrator, button.Transform);
    }

    /// <summary>
    /// The flight lasts 1 s, or ten frames: nine in the air with no vibration, then a tenth that
    /// lands, deactivates the drop and gives the one pulse.
    /// </summary>
    [Fact]
    public void A_drop_without_sideways_offset_flies_straight_to_its_target_then_goes_back_to_its_pool_with_one_tick()
    {
        var (ui, vibrator, button) = DropScene();
        var start = ui.UiInUICameraToWorldPointInMainCameraWithOutZ(button.Position);
        var target = new Vector3(0, 0, 4);

        ui.DropDownFromUI("Drop", button, target, Vector2.Zero, 1f);
        var drop = _world.FindObject("Drop")!;
        Close(start, drop.Transform.Position);
        var line = Vector3.Normalize(target - start);
        for (int i = 0; i < 9; i++)
        {
            _driver.Step();
            var along = drop.Transform.Position - start;
            // Compares the travelled vector with its own projection on the line, so any sideways
            // part shows up as the distance.
            Close(along, line * Vector3.Dot(along, line), 1e-3f);
            Assert.True(drop.ActiveSelf);
        }
        Assert.Empty(vibrator.Pulses);
        _driver.Step();

        Assert.False(drop.ActiveSelf);
        Close(target, drop.Transform.Position);
        Assert.Single(vibrator.Pulses);
    }

    [Fact]
    public void A_drop_with_an_offset_bends_its_path_and_still_ends_on_its_target()
    {
        var (ui, _, button) = DropScene();
        // A fixed seed makes the random sideways bend the same in each run.
        Rand.Seed(3);
        var target = new Vector3(0, 0, 4);
        var start = ui.UiInUICameraToWorldPointInMainCameraWithOutZ(button.Position);

        ui.DropDownFromUI("Drop", button, target, new Vector2(3, 3), 1f);
        var drop = _world.FindObject("Drop")!;
        float widest = 0;
        for (int i = 0; i < 10; i++)
        {
            _driver.Step();
            var along = drop.Transform.Position - start;
            var line = Vector3.Normalize(target - start);
            // Takes the length of what is left after removing the part along the straight line,
            // which is the distance off the line.
            widest = MathF.Max(widest, (along - line * Vector3.Dot(along, line)).Length());
        }

        Assert.True(widest > 0.01f);
        Close(target, drop.Transform.Position);
    }

    /// <summary>
    /// Twelve frames outlast the 1 s flight, so anything started before the exception would have
    /// pulsed by then.
    /// </summary>
    [Fact]
    public void A_drop_from_an_unknown_pool_fails_before_anything_moves()
    {
        var (ui, vibrator, button) = DropScene();
        Assert.Throws<KeyNotFoundException>(() => ui.DropDownFromUI("Nope", button, Vector3.Zero, Vector2.Zero, 1f));
        _driver.Step(12);
        Assert.Empty(vibrator.Pulses);
        Assert.True(LPoolManager.TryGetPool("Drop", out var pool));
        Assert.All(pool.Parent!.GameObject.Children, c => Assert.False(c.ActiveSelf));
    }
}
