/*
 * Loads the main scene through RealGame and works the settings button with simulated taps,
 * checking both the sprites on show and the values stored in Prefs. The single test is one ordered
 * walk: unfold, sound off, vibration off, fold. Each step starts from what the last one left, and
 * the recording vibrator adds up the pulses over the whole walk, so moving a tap changes the later
 * counts.
 */
using System.Numerics;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Menus;

/// <summary>The settings button of the real main scene, worked through the pointer.</summary>
public sealed class MainSceneSettingsTests : IDisposable
{
    readonly LogRecorder _log = new();
    readonly RecordingVibrator _vibrator = new();
    readonly RealGame _game;
    HeadlessDriver _driver => _game.Driver;

    /// <summary>
    /// Registers the recorder before the scene loads, so presses in the loaded game pulse into it.
    /// </summary>
    public MainSceneSettingsTests() =>
        _game = new RealGame(warmFrames: 3, beforeLoad: w => w.SetService<IVibratorBridge>(_vibrator));

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void The_switches_fold_out_under_the_settings_button_and_flip_the_stored_settings()
    {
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

        RealGame.Tap(_driver, panel.GetComponent<Image>()!);
        Assert.True(panel.isShow);
        Assert.Equal(Vector3.One, sound.Transform.LocalScale);

        RealGame.Tap(_driver, sound.Image!);
        // The fallback of -1 makes a missing key fail, so 0 must have been stored.
        Assert.Equal(0, Prefs.GetInt("sound", -1));
        Assert.Equal("button_grey", sound.Image!.Sprite!.Name);

        RealGame.Tap(_driver, vibrator.Image!);
        Assert.Equal(0, Prefs.GetInt("vibrator", -1));
        Assert.Equal("button_grey", vibrator.Image!.Sprite!.Name);
        // settings, sound, and the last tick before vibration went off
        Assert.Equal(3, _vibrator.Pulses.Count);

        RealGame.Tap(_driver, panel.GetComponent<Image>()!);
        Assert.Equal(Vector3.Zero, sound.Transform.LocalScale);
        // Folding is also a press, but with vibration stored as 0 it adds no fourth pulse.
        Assert.Equal(3, _vibrator.Pulses.Count);
    }
}
