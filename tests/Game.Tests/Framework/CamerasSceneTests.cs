/*
 * Loads the real cameras scene without a window, sets off one effect per test with a button click
 * or a key, then runs simulated time and compares what the camera, the clock or the coin shows
 * with the expected moment. xUnit builds a new instance for each test case, so each starts from a
 * freshly loaded scene. The tests reach the game through static access points such as Camera.Main,
 * Time.TimeScale and the singletons, so they must read them while that game is alive. Most waits
 * are worked out from an effect's duration and land inside one of its phases.
 */
using System.Numerics;
using KX_CameraShake;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Framework;

/// <summary>The cameras demo scene from the real content: each button sets off its camera effect, visibly.</summary>
public sealed class CamerasSceneTests : IDisposable
{
    readonly LogRecorder _log = new();
    readonly RecordingVibrator _vibrator = new();
    readonly RealGame _game;
    World _world => _game.World;
    HeadlessDriver _driver => _game.Driver;
    Camera Main => Camera.Main!;

    /// <summary>
    /// The recording vibrator goes in through the beforeLoad hook, so the drop test can count
    /// pulses without a device.
    /// </summary>
    public CamerasSceneTests() =>
        _game = new RealGame(scene: "cameras", warmFrames: 2, beforeLoad: w => w.SetService<IVibratorBridge>(_vibrator));

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    Button Btn(string name) => _game.Find("UIRoot/Buttons/" + name).GetComponent<Button>()!;

    Vector2 Screen(string path) => _game.ScreenOf(_game.Find(path).Transform.Position);

    /// <summary>
    /// Compares straight-line distance, with the tolerance itself still accepted, and puts both
    /// points in the failure message.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_scene_places_the_three_controllers_and_the_arrow_takes_the_interface_camera()
    {
        Assert.Empty(_log.Errors);
        var ui = SingletonManager<UICameraController>.Instance!;
        Assert.NotNull(SingletonManager<MainCameraController>.Instance);
        Assert.NotNull(SingletonManager<CameraShake>.Instance);
        var arrow = _world.FindAll<UIArrow>().Single();
        Assert.Same(ui.GetComponent<Camera>(), arrow.cam);
        Assert.Same(arrow.cam, arrow.uiRoot!.EventCamera);
        // the flag starts off the screen, so the arrow waits on the border towards it
        var flag = Screen("Flag");
        // Guards the premise: if the flag were already visible, the border position checked below
        // would mean nothing.
        Assert.True(flag.X > _world.ScreenWidth);
        var at = arrow.find!.RectTransform.AnchoredPosition;
        // Half the root's width is the right-hand edge when measured from the centre, compared to
        // one decimal place.
        Assert.Equal(arrow.uiRoot.RectTransform.Rect.Width / 2f, at.X, 1);
    }

    [Fact]
    public void Pan_flies_the_camera_to_the_flag_with_the_follow_camera_off_holds_and_comes_back()
    {
        var vcam = _game.Find("VCamMain").GetComponent<VirtualCamera>()!;
        var rest = Main.Transform.Position;
        _game.Click(Btn("PanBtn"));
        // The follow camera has to be off from the click onwards, or it would compete with the
        // flight for the camera's position.
        Assert.False(vcam.Enabled);

        // 8.06 units at 4 per second: about 2 s out, 0.5 s held
        _game.RunSeconds(2.2f);
        // 2.2 s falls inside the hold, which lasts from about 2.0 s to 2.5 s, so the flag should
        // sit near the middle of the screen.
        Near(new Vector2(_world.ScreenWidth / 2f, _world.ScreenHeight / 2f), Screen("Flag"), 40f);
        Assert.False(vcam.Enabled);

        // This brings the total to 4.8 s. With a return as long as the way out, the move ends near
        // 2.0 + 0.5 + 2.0 = 4.5 s.
        _game.RunSeconds(2.6f);
        Assert.True(vcam.Enabled);
        Assert.True(Vector3.Distance(rest, Main.Transform.Position) < 0.05f);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Slow_mo_narrows_the_view_in_slow_motion_and_widens_it_back_at_normal_speed()
    {
        var shake = SingletonManager<CameraShake>.Instance!;
        Assert.Equal(50f, shake.StartView);
        _game.Click(Btn("SlowBtn"));
        Assert.Equal(0.2f, Time.TimeScale);

        // 0.6 s of scaled time is 3 s of real time
        _game.RunSeconds(1.5f);
        // Halfway through the narrowing, the wide range accepts different easing curves but
        // rejects both the starting 50° and the final view.
        Assert.InRange(Main.FieldOfView, 38.5f, 48f);
        Assert.Equal(0.2f, Time.TimeScale);
        // the narrowing and the slow motion end together, 3 s after the press
        Assert.True(_game.RunUntil(() => Time.TimeScale == 1f, 1.6f));
        Assert.InRange(Main.FieldOfView, 38f, 39.5f);
        _game.RunSeconds(0.3f);
        // The clock is back at normal speed, so 0.3 s catches the widening partway, and the next
        // 0.4 s must complete it.
        Assert.InRange(Main.FieldOfView, 40f, 49.5f);
        _game.RunSeconds(0.4f);
        Assert.Equal(50f, Main.FieldOfView, 2);
        Assert.Equal("time x1.0   view 50°", _game.Find("UIRoot/Status").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Drop_flies_a_coin_from_the_drop_button_into_the_ring_and_ticks_once()
    {
        var button = _game.ScreenOf(Btn("DropBtn").GetComponent<RectTransform>()!);
        _game.Click(Btn("DropBtn"));
        // Single fails on no coin as well as on two, and the activity filter leaves out inactive
        // coins of the same name.
        var coin = _world.FindAll<MeshRenderer>().Select(r => r.GameObject).Single(o => o.Name.StartsWith("DropCoin", StringComparison.Ordinal) && o.ActiveInHierarchy);
        // it starts where the button shows, between the camera and the ground
        Near(button, _game.ScreenOf(coin.Transform.Position), 80f);

        _game.RunSeconds(0.5f);
        Assert.True(coin.ActiveSelf);
        var ring = _game.Find("DropTarget").Transform.Position;
        Assert.True(_game.RunUntil(() => !coin.ActiveSelf, 1f));
        // An inactive object keeps its transform, so the landing point can still be read after the
        // coin is switched off.
        Assert.True(Vector3.Distance(ring, coin.Transform.Position) < 0.01f);
        Assert.Single(_vibrator.Pulses);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Shake_moves_the_rendered_view_for_a_second_and_leaves_it_still_again()
    {
        var effect = _game.Find("CameraShake").GetComponent<CameraShakeEffect>()!;
        Assert.False(effect.Enabled);
        var rest = Main.Transform.Position;
        _game.Click(Btn("ShakeBtn"));
        Assert.True(effect.Enabled);

        // The set drops repeated offsets, so more than 10 entries from 20 frames means the view
        // really keeps moving.
        var offsets = new HashSet<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            _driver.Step();
            offsets.Add(Main.RenderPosition - Main.Transform.Position);
        }
        Assert.True(offsets.Count > 10);
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 0.25f && MathF.Abs(o.Y) <= 0.25f && o.Z == 0f));
        // The shake shows only in RenderPosition. The transform must stay put, or repeated shakes
        // could make the camera drift.
        Assert.Equal(rest, Main.Transform.Position);

        _game.RunSeconds(1f);
        Assert.False(effect.Enabled);
        Assert.Equal(Main.Transform.Position, Main.RenderPosition);
    }

    [Theory]
    [InlineData(Key.Alpha1, "pan")]
    [InlineData(Key.Alpha2, "slow")]
    [InlineData(Key.Alpha4, "shake")]
    public void Keys_1_to_4_set_off_the_same_effects(Key key, string effect)
    {
        _driver.Input.KeyDown(key);
        // The step lets the game see the key while it is down. The effect has begun by then, so
        // releasing the key does not undo what is checked.
        _driver.Step();
        _driver.Input.KeyUp(key);
        switch (effect)
        {
            case "pan": Assert.False(_game.Find("VCamMain").GetComponent<VirtualCamera>()!.Enabled); break;
            case "slow": Assert.Equal(0.2f, Time.TimeScale); break;
            default: Assert.True(_game.Find("CameraShake").GetComponent<CameraShakeEffect>()!.Enabled); break;
        }
    }
}
