/*
 * Checks when VibratorManager sends a pulse to the vibration bridge and what shape that pulse has.
 * A fresh world is set up for each test case with a RecordingVibrator registered as the bridge, so
 * nothing real vibrates and the pulses can be read back as a list. Build stores the preferences
 * and the operating system text, then adds the manager tree. The tests go on to call the static
 * methods of VibratorManager and look at the recorded pulses.
 */
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Framework;

public sealed class HapticTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly RecordingVibrator _vibrator = new();

    public HapticTests()
    {
        _driver = new HeadlessDriver(_world, 0.01f);
        _world.SetService<IVibratorBridge>(_vibrator);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A null argument leaves its preference unwritten. Tests that pass neither still get a pulse,
    /// so a missing flag and a missing switch both count as on.
    /// </summary>
    void Build(int? enable = null, int? vibrator = null, string os = "Android OS 13 / API-33 (x)")
    {
        // Preferences go in before the tree joins the world, because the manager loads the stored
        // flag when it is created.
        if (enable is { } e) Prefs.SetInt("VibratorEnable", e);
        if (vibrator is { } v) Prefs.SetInt("vibrator", v);
        _vibrator.OperatingSystem = os;
        var fm = Obj("FuncManager").Add<FuncManager>();
        // The player switch kept under "vibrator" belongs to AudioManager, so a pulse needs that
        // manager in the tree too.
        Obj("AudioManager", fm).Add<AudioResource>().Add<AudioManager>()
            .WithMusicAndEffectSources();
        Obj("VibratorManager", fm).Add<VibratorManager>();
        _world.AddToScene(fm);
    }

    /// <summary>
    /// The last row stores 5 as the flag. Only exactly 1 counts as on, so no pulse comes even
    /// though the player switch is 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 0, false)]
    [InlineData(5, 1, false)]
    public void A_pulse_needs_both_the_stored_flag_and_the_player_switch(int enable, int vibrator, bool pulses)
    {
        Build(enable, vibrator);
        VibratorManager.Trigger(1);
        Assert.Equal(pulses ? 1 : 0, _vibrator.Pulses.Count);
    }

    [Fact]
    public void A_stored_flag_other_than_1_loads_as_off_and_is_written_back_as_0()
    {
        Build(enable: 5);
        Assert.False(VibratorManager.VibratorEnable);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("VibratorEnable", -1));
    }

    [Fact]
    public void Without_a_vibrator_manager_nothing_vibrates()
    {
        var fm = Obj("FuncManager").Add<FuncManager>();
        Obj("AudioManager", fm).Add<AudioResource>().Add<AudioManager>().WithMusicAndEffectSources();
        _world.AddToScene(fm);
        VibratorManager.Trigger(1);
        Assert.Empty(_vibrator.Pulses);
    }

    /// <summary>
    /// Level 26 is the border: 26 and 33 give an Effect with amplitude 40, while 25 gives a Plain
    /// pulse, which has no amplitude and records -1. The blank in "API- 21" does not stop the level
    /// from being read as one below 26.
    /// </summary>
    [Theory]
    [InlineData(0, "API-33", VibrationKind.Effect)]
    [InlineData(1, "API-26", VibrationKind.Effect)]
    [InlineData(0, "API-25", VibrationKind.Plain)]
    [InlineData(1, "API- 21", VibrationKind.Plain)]
    public void Kinds_0_and_1_are_a_light_20ms_pulse(int level, string os, VibrationKind kind)
    {
        Build(os: "Android OS / " + os + " x");
        VibratorManager.Trigger(level);
        var p = Assert.Single(_vibrator.Pulses);
        Assert.Equal(kind, p.Kind);
        Assert.Equal(20, p.Milliseconds);
        Assert.Equal(kind == VibrationKind.Effect ? 40 : -1, p.Amplitude);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void Unknown_kinds_give_nothing(int level)
    {
        Build();
        VibratorManager.Trigger(level);
        Assert.Empty(_vibrator.Pulses);
    }

    [Fact]
    public void A_waveform_below_level_26_drops_its_amplitudes()
    {
        Build(os: "Android OS 7 / API-25 (x)");
        VibratorManager.Trigger(4);
        var p = Assert.Single(_vibrator.Pulses);
        Assert.Equal(VibrationKind.Pattern, p.Kind);
        // Timings alternate between waiting and vibrating, in milliseconds: start at once, 20 on,
        // 20 off, 80 on. A repeat of -1 plays the pattern once.
        Assert.Equal(new long[] { 0, 20, 20, 80 }, p.Timings);
        Assert.Null(p.Amplitudes);
        Assert.Equal(-1, p.Repeat);
    }

    /// <summary>
    /// The first text has no API marker and the second has no digits. A failed reading is not kept,
    /// so the same manager vibrates as soon as the text becomes readable.
    /// </summary>
    [Theory]
    [InlineData("Linux 6.1 desktop")]
    [InlineData("Android-abc")]
    public void An_unreadable_os_text_gives_no_pulse_and_no_message_and_is_read_again_next_time(string os)
    {
        Build(os: os);
        using var log = new LogRecorder();
        VibratorManager.Trigger(1);
        Assert.Empty(_vibrator.Pulses);
        Assert.Empty(log.Lines);

        _vibrator.OperatingSystem = "Android OS 13 / API-33 (x)";
        VibratorManager.Trigger(1);
        Assert.Single(_vibrator.Pulses);
    }

    [Fact]
    public void The_cool_down_swallows_a_second_pulse_until_it_has_run_out()
    {
        Build();
        _driver.Step();
        VibratorManager.UpdateTrigger(1, 3f);
        VibratorManager.UpdateTrigger(1, 3f);
        Assert.Single(_vibrator.Pulses);

        // Six steps of 0.01 s make 0.06 s, which is enough for the cool-down to end, so the 3
        // passed in is not a number of seconds.
        _driver.Step(6);
        VibratorManager.UpdateTrigger(1, 3f);
        Assert.Equal(2, _vibrator.Pulses.Count);
    }

    [Fact]
    public void BindEvent_reports_the_flag_to_the_new_and_every_earlier_subscriber()
    {
        Build();
        var heard = new List<string>();
        VibratorManager.BindEvent(v => heard.Add("first " + v));
        VibratorManager.BindEvent(v => heard.Add("second " + v));
        // Each BindEvent raises the whole event again: the first call adds one entry and the
        // second adds two. Switch then adds one entry per subscriber, which is why the later check
        // skips three.
        Assert.Equal(new[] { "first True", "first True", "second True" }, heard);

        VibratorManager.Switch();
        Assert.Equal(0, Prefs.GetInt("VibratorEnable", -1));
        Assert.Equal(new[] { "first False", "second False" }, heard.Skip(3));
    }
}

static class HapticFixture
{
    public static SceneObject WithMusicAndEffectSources(this SceneObject am)
    {
        Obj("Bgm", am).Add<AudioSource>();
        Obj("UIEffect", am).Add<AudioSource>();
        return am;
    }
}
