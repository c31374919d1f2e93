/*
 * Plays the menus scene headless and checks how its panels, demo buttons, arrow and cursor
 * respond. xUnit builds a new instance for every test, so each one loads the scene afresh and
 * disposes it afterwards. The tests look objects up by path or name, tap them through the pointer,
 * let frames or seconds pass so animations can finish, and then read component state, Prefs or the
 * static GameManager.gameState. That game state is static and can outlive a scene, so a test that
 * depends on its starting value has to write it first.
 */
using System.Numerics;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Menus;

/// <summary>The menus demo scene from the real content, played headless through the pointer.</summary>
public sealed class MenusSceneTests : IDisposable
{
    readonly LogRecorder _log = new();
    readonly RecordingVibrator _vibrator = new();
    readonly RealGame _game;
    World _world => _game.World;
    HeadlessDriver _driver => _game.Driver;

    /// <summary>
    /// The vibrator is handed over in beforeLoad so that the service is in place when the scene's
    /// components come alive. _log is a field initialiser and therefore exists before this body
    /// loads the scene.
    /// </summary>
    public MenusSceneTests() =>
        _game = new RealGame(scene: "menus", warmFrames: 1, beforeLoad: w => w.SetService<IVibratorBridge>(_vibrator));

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The path is relative to the interface root. An object without a Button yields null here and
    /// only fails where the caller uses it.
    /// </summary>
    Button Find(string path) => _game.Find("ScreenUIManager/" + path).GetComponent<Button>()!;

    [Fact]
    public void It_loads_on_the_game_rig_with_every_menu_registered()
    {
        _driver.Step(2);
        Assert.Empty(_log.Errors);
        Assert.NotNull(UIManager.GetPanel<StartPanel>());
        Assert.NotNull(UIManager.GetPanel<TransitionPanel>());
        Assert.NotNull(UIManager.GetPanel<UpgradePanel>());
        Assert.NotNull(UIManager.GetPanel<SettingBtn>());
        Assert.Equal("MenusDemoLevel", FuncManager.GetManager<LevelManager>().CurrentLevel!.Name);
        Assert.True(UIManager.Instance!.settingBtn!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_start_button_pops_in_at_start_and_a_press_writes_Playing_and_shows_the_repeat_button()
    {
        var panel = UIManager.GetPanel<StartPanel>();
        var start = panel.startBtn!;
        // Fail is written first so that the Ready asserted below can only come from the start
        // button being shown, not from a value left in the static field.
        GameManager.gameState = GameState.Fail;
        _driver.RunSeconds(0.5f);
        Assert.True(start.Interactable);
        Assert.Equal(GameState.Ready, GameManager.gameState);

        RealGame.Tap(_driver, start.Image!);

        Assert.Equal(GameState.Playing, GameManager.gameState);
        Assert.True(UIManager.Instance!.repeatBtn!.GameObject.ActiveSelf);
        Assert.False(UIManager.Instance.settingBtn!.GameObject.ActiveSelf);
        // The state changes with the tap, but the button is only expected to be inactive once its
        // closing animation has had 0.4 s.
        _driver.RunSeconds(0.4f);
        Assert.False(start.GameObject.ActiveSelf);
        Assert.Equal("State: Playing", _world.FindObject("StateLabel")!.GetComponent<Label>()!.Text);

        // Second round: showing the button again must make it pressable and take the state from
        // Playing back to Ready.
        RealGame.Tap(_driver, Find("DemoButtons/ShowStartBtn").Image!);
        _driver.RunSeconds(0.5f);
        Assert.True(start.Interactable);
        Assert.Equal(GameState.Ready, GameManager.gameState);
    }

    [Fact]
    public void The_settings_button_takes_a_press_where_it_shows_and_its_sound_switch_flips_the_stored_setting()
    {
        var settings = UIManager.GetPanel<SettingBtn>();
        _driver.Step();
        RealGame.Tap(_driver, settings.GetComponent<Image>()!);
        Assert.True(settings.isShow);
        var sound = settings.sound!;
        Assert.Equal(Vector3.One, sound.Transform.LocalScale);

        RealGame.Tap(_driver, sound.Image!);
        // The fallback passed is 1, so reading 0 proves that the switch stored a value; a missing
        // key would read 1 and fail.
        Assert.Equal(0, Prefs.GetInt("sound", 1));
        RealGame.Tap(_driver, settings.GetComponent<Image>()!);
        Assert.False(settings.isShow);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_transition_button_covers_the_screen_and_clears_it_again()
    {
        var effect = UIManager.GetPanel<TransitionPanel>().transitionEffect!;
        Assert.Equal(0f, effect.Factor);
        RealGame.Tap(_driver, Find("DemoButtons/TransitionBtn").Image!);
        // Both comparisons are exact, so the factor has to land on 1 and then on 0. The limits of
        // 60 and 120 make a stuck transition fail rather than run forever.
        Assert.True(_driver.RunUntil(() => effect.Factor == 1f, 60));
        Assert.True(_driver.RunUntil(() => effect.Factor == 0f, 120));
        Assert.Equal("Transition: clear", _world.FindObject("TransitionStatus")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_upgrade_panel_slides_in_from_the_left_and_its_close_button_sends_it_back()
    {
        var panel = UIManager.GetPanel<UpgradePanel>();
        var rect = panel.GetComponent<RectTransform>()!;
        var canvasWidth = _world.FindObject("ScreenUIManager")!.GetComponent<Canvas>()!.RectTransform.Rect.Width;
        // At rest the panel is parked one canvas width to the left. Precision 0 compares rounded
        // to whole units, which absorbs float error from the layout.
        Assert.Equal(-canvasWidth, rect.AnchoredPosition.X, 0);

        RealGame.Tap(_driver, Find("DemoButtons/UpgradesBtn").Image!);
        _driver.RunSeconds(0.9f);
        Assert.Equal(0f, rect.AnchoredPosition.X, 1);

        // the panel hosts the upgrade buttons: coins from the demo button buy a speed level
        var speed = _world.FindObject("SpeedUpgrade")!.GetComponent<UpgradeBtnBase>()!;
        // The button must be unaffordable first; otherwise its becoming interactable after the
        // coins arrive would prove nothing.
        Assert.False(speed.Btn!.Interactable);
        RealGame.Tap(_driver, Find("UpgradePanel/AddCoinsBtn").Image!);
        Assert.True(speed.Btn.Interactable);
        RealGame.Tap(_driver, speed.Btn.Image!);
        Assert.Equal(1, Prefs.GetInt("PlayerSpeedLevel", 0));

        RealGame.Tap(_driver, Find("UpgradePanel/UpgradePanelCloseBtn").Image!);
        _driver.RunSeconds(0.6f);
        Assert.Equal(-canvasWidth, rect.AnchoredPosition.X, 0);
        Assert.Equal(0.5f, AudioManager.Sources[1].Volume);
    }

    [Fact]
    public void The_arrow_follows_the_orbiting_target_and_stays_on_the_border_while_it_is_off_screen()
    {
        var arrow = _world.FindObject("Arrow")!.GetComponent<UIArrow>()!;
        var target = _world.FindObject("DemoTarget")!;
        Assert.True(arrow.isInit);
        // its interface camera is the registered controller's, the one the root is drawn through
        Assert.Same(SingletonManager<UICameraController>.Instance!.GetComponent<Camera>(), arrow.cam);
        Assert.Same(arrow.cam, arrow.uiRoot!.EventCamera);
        Assert.Equal(4, arrow.points.Count);
        // The arrow's anchored position is compared with plus and minus half the canvas size, so
        // the border lies at half.X and half.Y on either side of the centre.
        var half = arrow.uiRoot!.RectTransform.Rect.Size / 2f;
        var rect = arrow.find!.RectTransform;

        int offScreen = 0, onBorder = 0;
        // Runs 720 frames, long enough for the orbit to take the target out of view; frames where
        // it is visible are skipped and not judged.
        for (int i = 0; i < 12 * 60; i++)
        {
            // the arrow runs before the orbit in a frame, so it sees where the target was at the last frame's end
            var s = UIArrow.WorldToScreenPointProjected(Camera.Main!, target.Transform.Position);
            _driver.Step();
            bool visible = s.X >= 0 && s.X <= _world.ScreenWidth && s.Y >= 0 && s.Y <= _world.ScreenHeight;
            if (visible) continue;
            offScreen++;
            var at = rect.AnchoredPosition;
            Assert.True(MathF.Abs(at.X) <= half.X + 0.5f && MathF.Abs(at.Y) <= half.Y + 0.5f, $"arrow at {at}");
            // Touching one edge is enough. With a half size of 540 x 960, (540, 200) counts
            // through X and (100, -960) through Y, each within half a unit.
            if (MathF.Abs(MathF.Abs(at.X) - half.X) < 0.5f || MathF.Abs(MathF.Abs(at.Y) - half.Y) < 0.5f) onBorder++;
        }
        // Without this floor, a target that never left the screen would give 0 equal to 0 below
        // and the test would pass without checking anything.
        Assert.True(offScreen > 60);
        Assert.Equal(offScreen, onBorder);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_cursor_follows_the_pointer_and_bounces_on_a_press_of_the_background()
    {
        var cursor = _world.FindObject("Cursor")!.GetComponent<UIFollowMouse>()!;
        var hint = _world.FindObject("TapToStart")!;
        var at = new Vector2(_world.ScreenWidth * 0.5f, _world.ScreenHeight * 0.6f);
        _driver.Input.Move(at);
        _driver.Step();
        var root = cursor.uiRootRectTransform!;
        // the interface is drawn through the interface camera
        var uiCamera = _world.FindObject("UICamera")!.GetComponent<Camera>()!;
        Assert.Same(uiCamera, root.GetComponent<Canvas>()!.EventCamera);
        // Converts the pointer's pixel into the root's local coordinates through the camera that
        // draws the canvas, the same space as the cursor's anchored position.
        RectUtility.ScreenPointToLocalPointInRectangle(root, at, uiCamera, out var local);
        MenuRig.Near(local, cursor.GetComponent<RectTransform>()!.AnchoredPosition, 0.01f);

        _driver.Input.Press(at);
        _driver.Step();
        // The hint has to vanish on the press itself, before the release.
        Assert.False(hint.ActiveSelf);
        _driver.Input.Release();
        _driver.Step(2);
        // The bounce is caught while it is still enlarged; 0.2 s later the scale must be exactly
        // one again, with no remainder.
        Assert.True(cursor.Transform.LocalScale.X > 1.05f);
        _driver.RunSeconds(0.2f);
        Assert.Equal(Vector3.One, cursor.Transform.LocalScale);
    }
}
