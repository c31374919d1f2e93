using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game.Tests.Menus;

/// <summary>The settings button of the real main scene, worked through the pointer.</summary>
public sealed class MainSceneSettingsTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly LogRecorder _log = new();
    readonly RecordingVibrator _vibrator = new();

    public MainSceneSettingsTests()
    {
        _driver = new HeadlessDriver(_world);
        _world.DataFolder = Path.Combine(Path.GetTempPath(), "mm-menus-main-" + Guid.NewGuid().ToString("N"));
        _world.SetService<IVibratorBridge>(_vibrator);
    }

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
        GameManager.gameState = GameState.Ready;
        GameManager.gameMode = GameMode.Acne;
        try { Directory.Delete(_world.DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_switches_fold_out_under_the_settings_button_and_flip_the_stored_settings()
    {
        SceneSupport.Load(_world, GameContent.MainScene);
        _driver.Step(3);
        Assert.Empty(_log.Errors);

        var panel = UIManager.GetPanel<SettingBtn>();
        Assert.Same(UIManager.Instance!.settingBtn!.GameObject, panel.GameObject);
        Assert.True(panel.GameObject.ActiveInHierarchy);
        var sound = panel.sound!;
        var vibrator = panel.vibrator!;
        Assert.Equal(Vector3.Zero, sound.Transform.LocalScale);
        Assert.Equal("button_green", sound.Image!.Sprite!.Name);
        Assert.Equal("button_green", vibrator.Image!.Sprite!.Name);
        Assert.All(panel.textlist.Where(t => t.GameObject.Name == "SettingBtn"), t => Assert.Equal(Vector3.One, t.Transform.LocalScale));

        SceneSupport.Tap(_driver, panel.GetComponent<Image>()!);
        Assert.True(panel.isShow);
        Assert.Equal(Vector3.One, sound.Transform.LocalScale);

        SceneSupport.Tap(_driver, sound.Image!);
        Assert.Equal(0, Prefs.GetInt("sound", -1));
        Assert.Equal("button_grey", sound.Image!.Sprite!.Name);

        SceneSupport.Tap(_driver, vibrator.Image!);
        Assert.Equal(0, Prefs.GetInt("vibrator", -1));
        Assert.Equal("button_grey", vibrator.Image!.Sprite!.Name);
        // settings, sound, and the last tick before vibration went off
        Assert.Equal(3, _vibrator.Pulses.Count);

        SceneSupport.Tap(_driver, panel.GetComponent<Image>()!);
        Assert.Equal(Vector3.Zero, sound.Transform.LocalScale);
        Assert.Equal(3, _vibrator.Pulses.Count);
    }
}
