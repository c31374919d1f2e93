/*
 * Runs three menu behaviours headless: a cursor image that follows the pointer and bounces on a
 * press, a hint that pulses until a press, and a badge that pops in and wobbles at intervals. Each
 * test class owns a World and a HeadlessDriver with a fixed frame time, adds its objects to the
 * scene and steps frames by hand, so expected values depend on the frame count. The cursor and
 * badge tests must call Build first, because _follow and _jump are null until then.
 */
using System.Numerics;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;
using static MergeMarch.Game.Tests.Menus.MenuRig;

namespace MergeMarch.Game.Tests.Menus;

public sealed class FollowMouseTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly LogRecorder _log = new();
    UIFollowMouse _follow = null!;

    public FollowMouseTests() => _driver = new HeadlessDriver(_world, 0.01f);

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    void Build(int width = 1080, int height = 1920, bool scaler = false, string rootName = "ScreenUIManager",
        RenderMode mode = RenderMode.ScreenSpaceOverlay, bool isEnable = true)
    {
        _world.ScreenWidth = width;
        _world.ScreenHeight = height;
        var root = Obj(rootName).Add<Canvas>(c => c.RenderMode = mode);
        if (scaler) root.Add<CanvasScaler>(s => s.MatchWidthOrHeight = 0.5f);
        var o = Obj("Cursor", root).Add<RectTransform>().Add<Image>();
        _follow = o.With<UIFollowMouse>(f => { f.isEnable = isEnable; f.offest = new Vector3(0.2f, 0.2f, 0f); });
        _world.AddToScene([PixelCamera(height), root]);
        _driver.Step();
    }

    Vector2 At => _follow.GetComponent<RectTransform>()!.AnchoredPosition;

    /// <summary>
    /// Positions are measured from the screen centre. At 1080x1920 the centre is (540, 960), so
    /// (640, 1010) gives (100, 50). At half that size the pointer is (50, 25) pixels from the
    /// centre, and the scaler makes one root unit half a pixel, which again gives (100, 50).
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false, 640, 1010, 100, 50)]
    [InlineData(540, 960, true, 320, 505, 100, 50)]
    public void It_follows_the_pointer_in_root_units(int width, int height, bool scaler, float px, float py, float x, float y)
    {
        Build(width, height, scaler);
        _driver.Input.Move(new Vector2(px, py));
        _driver.Step();
        Near(new Vector2(x, y), At);
    }

    [Fact]
    public void In_use_only_when_enabled_in_content()
    {
        Build(isEnable: false);
        Assert.False(_follow.GameObject.ActiveSelf);
        // No frame runs between this call and the assert, so the object has to be switched off
        // again during the activation itself.
        _follow.GameObject.SetActive(true);
        Assert.False(_follow.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_world_space_root_is_not_followed_and_says_so_every_frame()
    {
        Build(mode: RenderMode.WorldSpace);
        _driver.Input.Move(new Vector2(700, 700));
        _driver.Step(3);
        Assert.Equal(Vector2.Zero, At);
        Assert.True(_log.Lines.Count(l => l.Text.Contains("请选择正确的相机模式!")) >= 3);
    }

    [Fact]
    public void Without_a_root_named_ScreenUIManager_the_first_frame_fails()
    {
        Build(rootName: "UIRoot");
        Assert.Contains(_log.Errors, e => e.Contains("ScreenUIManager"));
    }

    [Fact]
    public void The_press_bounce_peaks_at_start_plus_offset_and_returns()
    {
        Build();
        var t = _follow.Transform;
        float peak = 0;
        _follow.OnClick();
        // Twelve frames of 0.01 s outlast the bounce. The peak is sampled per frame because the
        // final scale alone would not show that anything moved; 1.2 is the start scale 1 plus the
        // 0.2 set in Build.
        for (int i = 0; i < 12; i++)
        {
            _driver.Step();
            peak = MathF.Max(peak, t.LocalScale.X);
        }
        Assert.Equal(1.2f, peak, 3);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void A_second_press_within_the_bounce_restarts_it_from_the_start_scale()
    {
        Build();
        var t = _follow.Transform;
        _follow.OnClick();
        _driver.Step(5);
        Assert.Equal(1.2f, t.LocalScale.X, 3);

        _follow.OnClick();
        // The scale is back at 1 before another frame runs. A second bounce starting from the 1.2
        // reached here would peak at 1.4.
        Assert.Equal(Vector3.One, t.LocalScale);
        float peak = 0;
        for (int i = 0; i < 12; i++)
        {
            _driver.Step();
            peak = MathF.Max(peak, t.LocalScale.X);
        }
        Assert.Equal(1.2f, peak, 3);
        Near(new Vector3(1f, 1f, 1f), t.LocalScale);
    }
}

public sealed class TapToStartTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;

    public TapToStartTests() => _driver = new HeadlessDriver(_world, 0.05f);
    public void Dispose() => _world.Dispose();

    [Fact]
    public void It_pulses_between_its_scale_and_8_percent_more_until_any_press_hides_it()
    {
        var hint = Obj("Hint").Add<TapToStart>();
        _world.AddToScene(hint);
        float min = 9, max = 0;
        for (int i = 0; i < 60; i++)
        {
            _driver.Step();
            min = MathF.Min(min, hint.Transform.LocalScale.X);
            max = MathF.Max(max, hint.Transform.LocalScale.X);
        }
        Assert.Equal(1f, min, 2);
        Assert.Equal(1.08f, max, 3);
        Assert.True(hint.ActiveSelf);

        _driver.Input.Press(new Vector2(3, 4));
        _driver.Step();
        Assert.False(hint.ActiveSelf);
    }
}

public sealed class JumpCtrlTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    UIJumpCtrl _jump = null!;
    int _oldListenerCalls;

    public JumpCtrlTests() => _driver = new HeadlessDriver(_world, 0.05f);
    public void Dispose() => _world.Dispose();

    void Build()
    {
        var o = Obj("Badge");
        // Added before the object joins the scene. The pop-in test expects no call to it even
        // after an interval has passed, so listeners added this early do not survive to the first
        // interval.
        _jump = o.With<UIJumpCtrl>(j => j.onIntervalEvent!.AddListener(() => _oldListenerCalls++));
        _world.AddToScene(o);
    }

    /// <summary>
    /// Returns the largest vertical distance from zero seen after any frame. Rounding keeps the
    /// frame count whole: a quotient just above 14 would otherwise run a fifteenth frame.
    /// </summary>
    float WobbleOver(float seconds)
    {
        float most = 0;
        for (int i = 0; i < MathF.Round(seconds / _driver.FrameTime); i++)
        {
            _driver.Step();
            most = MathF.Max(most, MathF.Abs(_jump.Transform.LocalPosition.Y));
        }
        return most;
    }

    [Fact]
    public void It_pops_in_then_wobbles_at_the_end_of_the_pop_in_and_every_2_seconds()
    {
        Build();
        Assert.Equal(Vector3.Zero, _jump.Transform.LocalScale);
        // The calls add up to 0.45, 0.85, 1.55, 1.95 and 2.25 s. The wobble in the second window
        // comes from the pop-in and leaves CurrentCount at 0; the one in the last window comes
        // from the 2 s interval and raises it to 1.
        Assert.Equal(0f, WobbleOver(0.45f));
        Assert.True(WobbleOver(0.4f) > 1f);
        Assert.Equal(0, _jump.CurrentCount);
        WobbleOver(0.7f);
        Assert.Equal(0f, WobbleOver(0.4f), 3);
        Assert.Equal(0, _jump.CurrentCount);
        Assert.True(WobbleOver(0.3f) > 1f);
        Assert.Equal(1, _jump.CurrentCount);
        Assert.Equal(2f, _jump.interval);
        Assert.Equal(0, _oldListenerCalls);
    }

    [Fact]
    public void A_new_activation_pops_in_again_and_restarts_the_timer()
    {
        Build();
        _driver.RunSeconds(1.5f);
        _jump.GameObject.SetActive(false);
        _jump.GameObject.SetActive(true);
        Assert.Equal(Vector3.Zero, _jump.Transform.LocalScale);
        // 3.4 s have passed since the first activation and the count is still 0, so the timer
        // began again at the second. Another 0.15 s makes 2.05 s, just past the interval.
        _driver.RunSeconds(1.9f);
        Assert.Equal(0, _jump.CurrentCount);
        _driver.RunSeconds(0.15f);
        Assert.Equal(1, _jump.CurrentCount);
    }
}
