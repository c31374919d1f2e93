/*
 * Tests the start, transition and upgrade panels one by one on a MenuRig, which supplies the
 * managers and interface root they need. A panel is added in the rig's ui callback, so it comes
 * alive in the same batch as the managers, and one step then runs its first frame. After that time
 * moves only through Step and Seconds, in frames of 0.05 seconds, so the waits chosen around a
 * tween's end decide what a test can see.
 */
using System.Numerics;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Menus;

public sealed class StartPanelTests : IDisposable
{
    readonly MenuRig _rig;
    StartPanel _panel = null!;
    Button _btn = null!;

    public StartPanelTests()
    {
        // The callback runs inside the MenuRig constructor, so the panel and button fields are set
        // before _rig itself is. It must not use _rig.
        _rig = new MenuRig(ui =>
        {
            var p = Obj("StartPanel", ui);
            _btn = Obj("StartBtn", p).Add<Image>().With<Button>();
            _panel = p.With<StartPanel>(s => s.startBtn = _btn);
        });
        _rig.Step();
    }

    /// <summary>
    /// Disposing the rig also puts the static game state and mode back, so a test may leave
    /// gameState at any value.
    /// </summary>
    public void Dispose() => _rig.Dispose();

    Transform Btn => _btn.Transform;

    [Fact]
    public void The_button_starts_hidden_and_takes_presses_only_after_its_pop_in()
    {
        Assert.False(_btn.GameObject.ActiveSelf);
        Assert.False(_btn.Interactable);
        Assert.Equal(Vector3.Zero, Btn.LocalScale);
        Assert.Same(_panel, UIManager.GetPanel<StartPanel>());

        // A marker value: the early click below must leave it alone, and only the finished pop-in
        // may turn it into Ready.
        GameManager.gameState = GameState.Fail;
        _panel.ShowBtn();
        Assert.True(_btn.GameObject.ActiveSelf);
        // Halfway through the pop-in the button is visible but not yet interactable, so the click
        // is dropped without a state change or a tick.
        _rig.Seconds(0.2f);
        _btn.Click();
        Assert.Equal(GameState.Fail, GameManager.gameState);
        Assert.Empty(_rig.Vibrator.Pulses);

        _rig.Seconds(0.2f);
        Assert.True(_btn.Interactable);
        Assert.Equal(Vector3.One, Btn.LocalScale);
        Assert.Equal(GameState.Ready, GameManager.gameState);
    }

    [Fact]
    public void A_press_ticks_writes_Playing_at_once_swaps_the_buttons_and_hides_the_start_button_at_the_end()
    {
        _panel.ShowBtn();
        _rig.Seconds(0.4f);

        _btn.Click();

        Assert.Equal(GameState.Playing, GameManager.gameState);
        Assert.Single(_rig.Vibrator.Pulses);
        Assert.False(_btn.Interactable);
        Assert.False(_rig.Ui.settingBtn!.GameObject.ActiveSelf);
        Assert.True(_rig.Ui.repeatBtn!.GameObject.ActiveSelf);
        // Brackets the pop-out: the button is still active after 0.2 seconds and gone after 0.3.
        _rig.Seconds(0.2f);
        Assert.True(_btn.GameObject.ActiveSelf);
        _rig.Seconds(0.1f);
        Assert.False(_btn.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, Btn.LocalScale);

        // the state stays Playing until a later pop-in has ended; no camera or panel reaction ran
        _panel.ShowBtn();
        // Brackets the pop-in in the same way: Ready is written after 0.3 seconds but no later
        // than 0.4.
        _rig.Seconds(0.3f);
        Assert.Equal(GameState.Playing, GameManager.gameState);
        _rig.Seconds(0.1f);
        Assert.Equal(GameState.Ready, GameManager.gameState);
    }

    [Fact]
    public void Hiding_during_the_pop_in_does_not_stop_it()
    {
        _panel.ShowBtn();
        _rig.Seconds(0.1f);
        GameManager.gameState = GameState.Playing;
        _panel.HideBtn();
        Assert.False(_btn.Interactable);

        // HideBtn switched the button off, but the running pop-in still reaches its end, where it
        // enables the button again and writes Ready over Playing.
        _rig.Seconds(0.3f);
        Assert.True(_btn.Interactable);
        Assert.Equal(GameState.Ready, GameManager.gameState);
    }

    [Fact]
    public void Showing_during_the_pop_out_kills_it_and_pops_back_from_the_current_scale()
    {
        _panel.ShowBtn();
        _rig.Seconds(0.4f);
        _btn.Click();
        _rig.Seconds(0.1f);
        var halfway = Btn.LocalScale.X;
        Assert.InRange(halfway, 0.01f, 0.99f);

        _panel.ShowBtn();
        _rig.Step();
        // A restart from zero would show as a drop in scale. With halfway at 0.6 the next frame
        // must be above 0.594; the one percent leaves room for a very small first move.
        Assert.True(Btn.LocalScale.X > halfway * 0.99f);
        _rig.Seconds(0.5f);
        Assert.True(_btn.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, Btn.LocalScale);
        Assert.True(_btn.Interactable);
    }
}

public sealed class TransitionPanelTests : IDisposable
{
    readonly MenuRig _rig;
    TransitionPanel _panel = null!;
    ScreenTransition _effect = null!;

    public TransitionPanelTests()
    {
        _rig = new MenuRig(ui =>
        {
            var p = Obj("TransitionPanel", ui);
            // Starts at 0.7 so that reading 0 after the first frame proves the panel reset it.
            _effect = p.With<ScreenTransition>(e => e.Factor = 0.7f);
            _panel = p.With<TransitionPanel>();
        });
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_factor_is_0_from_the_first_frame_and_show_and_hide_reach_their_ends_then_call_back_once()
    {
        Assert.Equal(0f, _effect.Factor);
        int shown = 0, hidden = 0;

        _panel.Show(0.5f, () => shown++);
        _rig.Seconds(0.4f);
        Assert.InRange(_effect.Factor, 0.5f, 0.999f);
        Assert.Equal(0, shown);
        // Brings the total to 0.55 seconds, one frame past the 0.5 second tween, so rounding in
        // the summed frame times can't leave it unfinished.
        _rig.Seconds(0.15f);
        Assert.Equal(1f, _effect.Factor);
        Assert.Equal(1, shown);

        _panel.Hide(0.5f, () => hidden++);
        _rig.Seconds(0.1f);
        // InCubic leaves slowly
        Assert.InRange(_effect.Factor, 0.95f, 0.999f);
        _rig.Seconds(0.5f);
        Assert.Equal(0f, _effect.Factor);
        Assert.Equal(1, hidden);
        Assert.Equal(1, shown);
        Assert.False(_panel.ShowIng);
        Assert.True(_panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hide_right_after_show_leaves_both_tweens_running()
    {
        int shown = 0, hidden = 0;
        _panel.Show(0.5f, () => shown++);
        _panel.Hide(0.5f, () => hidden++);
        // Both callbacks fire, so Hide did not kill the tween that Show had started.
        _rig.Seconds(0.6f);
        Assert.Equal(1, shown);
        Assert.Equal(1, hidden);
        // the later one writes last in every frame
        Assert.Equal(0f, _effect.Factor);
    }

    [Fact]
    public void A_transition_without_a_callback_ends_silently()
    {
        _panel.Show(0.2f, null);
        _rig.Seconds(0.3f);
        Assert.Equal(1f, _effect.Factor);
        Assert.Empty(_rig.Log.Errors);
    }
}

public sealed class UpgradePanelTests : IDisposable
{
    MenuRig _rig = null!;
    UpgradePanel _panel = null!;
    Button? _close;

    /// <summary>
    /// Called by each test in place of a constructor, since the cases need different screens and
    /// children. It must run before X or Dispose, which read the fields it fills.
    /// </summary>
    void Build(bool closeButton = true, int width = 1080, int height = 1920, bool scaler = false)
    {
        _rig = new MenuRig(ui =>
        {
            if (scaler) ui.Add<CanvasScaler>(s => s.MatchWidthOrHeight = 0.5f);
            var p = Obj("UpgradePanel", ui).Add<RectTransform>(r => r.Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero));
            Obj("Title", p).Add<Label>();
            if (closeButton) _close = Obj("UpgradePanelCloseBtn", p).Add<Image>().With<Button>();
            _panel = p.With<UpgradePanel>();
        }, width: width, height: height);
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    float X => _panel.GetComponent<RectTransform>()!.AnchoredPosition.X;

    // the parked x is one screen width in the panel's units; with no scaler that is the width in pixels
    [Theory]
    [InlineData(1080, 1920, false, -1080)]
    [InlineData(720, 1280, false, -720)]
    [InlineData(540, 960, true, -1080)]
    public void The_panel_parks_one_screen_width_to_the_left(int width, int height, bool scaler, float parked)
    {
        Build(width: width, height: height, scaler: scaler);
        // In the scaled case a screen 540 pixels wide still parks at -1080, because the canvas is
        // 1080 units wide there.
        Assert.Equal(parked, _panel.endPos);
        Assert.Equal(parked, X);
    }

    [Fact]
    public void Show_slides_in_and_a_hide_halfway_reverses_from_where_it_is_with_a_tick_and_a_click()
    {
        Build();
        UIManager.ShowPanel<UpgradePanel>();
        Assert.True(_panel.ShowIng);
        _rig.Seconds(0.2f);
        var mid = X;
        // Strictly between the two ends, so the hide below really does start in mid-slide.
        Assert.InRange(mid, -1079f, -1f);

        _panel.Hide();
        Assert.Single(_rig.Vibrator.Pulses);
        Assert.Equal(1, _rig.Effect.OneShotCount);
        Assert.Equal(0.5f, _rig.Effect.Volume);
        _rig.Step();
        // One frame later the panel is already left of where it was caught, so the hide neither
        // finishes the slide-in nor jumps to an end first.
        Assert.True(X < mid);
        // Together with the single step above this makes 0.5 seconds, by which the panel must be
        // parked again. It stays active there, merely out of view.
        _rig.Seconds(0.45f);
        Assert.Equal(-1080f, X, 1);
        Assert.True(_panel.GameObject.ActiveSelf);

        UIManager.ShowPanel<UpgradePanel>();
        _rig.Seconds(0.85f);
        Assert.Equal(0f, X, 2);
        Assert.True(_panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_close_button_hides_it()
    {
        Build();
        _panel.Show();
        _rig.Seconds(0.9f);
        _close!.Click();
        // ShowIng drops at the click itself, while the panel still has its whole way back to go.
        Assert.False(_panel.ShowIng);
        _rig.Seconds(0.55f);
        Assert.Equal(-1080f, X, 1);
    }

    [Fact]
    public void Without_a_close_button_a_hide_still_ticks_but_plays_no_click()
    {
        Build(closeButton: false);
        Assert.Null(_panel.closeBtn);
        // The tick does not depend on the button, but the click sound does: it is skipped when
        // closeBtn is null.
        _panel.Hide();
        Assert.Single(_rig.Vibrator.Pulses);
        Assert.Equal(0, _rig.Effect.OneShotCount);
    }
}
