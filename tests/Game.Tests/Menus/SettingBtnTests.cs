/*
 * Builds the settings button in code, with its two switches and the sound and haptics managers,
 * and clicks the buttons directly instead of through the pointer. Build stores the wanted Prefs
 * first, then assembles the objects, adds them to the world in one batch and steps one frame so
 * that the panel finds its children and reads the settings. The tests then compare scales,
 * sprites, stored values and recorded pulses. Folding and ticking both hang on the same presses,
 * so the order of clicks matters to the pulse counts.
 */
using System.Numerics;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Menus;

public sealed class SettingBtnTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly RecordingVibrator _vibrator = new();
    readonly LogRecorder _log = new();
    /// <summary>
    /// Indexed by the switch value: 0 is off and 1 is on. The tests use the stored number directly
    /// as the index.
    /// </summary>
    readonly Sprite[] _soundSprites = [new("sound-off", 8, 8), new("sound-on", 8, 8)];
    readonly Sprite[] _vibratorSprites = [new("vib-off", 8, 8), new("vib-on", 8, 8)];
    /// <summary>
    /// Five seconds long, so a sound that was started is still playing when a test checks it.
    /// </summary>
    readonly AudioClip _clip = AudioClip.Create("clip", 5f);

    SettingBtn _panel = null!;
    AudioManager _audio = null!;

    public SettingBtnTests()
    {
        _driver = new HeadlessDriver(_world);
        _world.SetService<IVibratorBridge>(_vibrator);
    }

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The settings button with a caption also named "SettingBtn", the two switches (content gave the sound switch
    /// scale 0.5), a label on the sound switch and an inactive label; sound and haptics managers beside it.
    /// </summary>
    void Build(int? sound = null, int? vibrator = null, bool withVibratorSwitch = true)
    {
        // Must come before the objects go live, as the values are read at start-up. Null writes
        // nothing, which tests the default of on.
        if (sound is { } s) Prefs.SetInt("sound", s);
        if (vibrator is { } v) Prefs.SetInt("vibrator", v);

        var fm = Obj("FuncManager").Add<FuncManager>();
        var am = Obj("AudioManager", fm).Add<AudioResource>(r =>
        {
            r.bgmSoundRes.Add(new SoundResource { AudioClipType = AudioClipType.DefaultBgm, AudioClip = _clip });
            r.audioClipRes.Add(new SoundResource { AudioClipType = AudioClipType.OnClickBtn, AudioClip = _clip });
        });
        _audio = am.With<AudioManager>();
        // The order matters: tests read Sources[0] as the music and Sources[1] as the interface
        // effects.
        foreach (var name in new[] { "Bgm", "UIEffect", "Onhit", "GetItem" }) Obj(name, am).Add<AudioSource>(a => a.Clip = _clip);
        Obj("VibratorManager", fm).Add<VibratorManager>();

        var root = Obj("UIRoot").Add<Canvas>();
        var btn = Obj("SettingBtn", root).Add<Image>().Add<Button>();
        // Shares the button's name, and the name is what exempts an object from folding.
        Obj("SettingBtn", btn).Add<Label>();
        var soundSwitch = Obj("S-On-OFF", btn).Add<Image>().Add<Button>();
        // An odd scale on purpose: unfolding sets one and does not bring 0.5 back.
        soundSwitch.Transform.LocalScale = new Vector3(0.5f);
        Obj("Caption", soundSwitch).Add<Label>();
        if (withVibratorSwitch) Obj("V-On-OFF", btn).Add<Image>().Add<Button>();
        Obj("Hidden", btn, active: false).Add<Label>();
        _panel = btn.With<SettingBtn>(p => { p.soundSprites = _soundSprites; p.vibratorSprites = _vibratorSprites; });

        _world.AddToScene([fm, root]);
        _driver.Step();
    }

    Button Own => _panel.GetComponent<Button>()!;
    Button SoundBtn => _panel.sound!;
    Button VibratorBtn => _panel.vibrator!;

    /// <summary>
    /// Selects by name, as the panel is expected to. In the full build this gives four transforms:
    /// the images of the two switches, the caption on the sound switch and the inactive label.
    /// </summary>
    IEnumerable<Transform> Folding => _panel.imagelist.Select(i => i.Transform)
        .Concat(_panel.textlist.Select(t => t.Transform))
        .Where(t => t.GameObject.Name != "SettingBtn");

    IEnumerable<Transform> Kept => _panel.imagelist.Select(i => i.Transform)
        .Concat(_panel.textlist.Select(t => t.Transform))
        .Where(t => t.GameObject.Name == "SettingBtn");

    [Fact]
    public void Everything_but_SettingBtn_starts_folded_and_each_press_toggles_it_with_a_tick()
    {
        Build();
        Assert.Equal(4, Folding.Count());
        Assert.All(Folding, t => Assert.Equal(Vector3.Zero, t.LocalScale));
        Assert.All(Kept, t => Assert.Equal(Vector3.One, t.LocalScale));
        Assert.False(_panel.isShow);

        Own.Click();
        Assert.True(_panel.isShow);
        Assert.All(Folding, t => Assert.Equal(Vector3.One, t.LocalScale));

        Own.Click();
        Assert.False(_panel.isShow);
        Assert.All(Folding, t => Assert.Equal(Vector3.Zero, t.LocalScale));
        Assert.All(Kept, t => Assert.Equal(Vector3.One, t.LocalScale));
        // One pulse for unfolding and one for folding.
        Assert.Equal(2, _vibrator.Pulses.Count);
    }

    [Fact]
    public void Hiding_the_button_does_not_fold_it()
    {
        Build();
        Own.Click();
        // Deactivating and reactivating must leave both the flag and the scales alone, so the
        // first frame's folding must not run again.
        _panel.GameObject.SetActive(false);
        _panel.GameObject.SetActive(true);
        Assert.True(_panel.isShow);
        Assert.All(Folding, t => Assert.Equal(Vector3.One, t.LocalScale));
    }

    // stored values other than 0 and 1 (a hand-edited file) read as off and a flip turns them on
    [Theory]
    [InlineData(null, 1, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(0, 0, 1)]
    [InlineData(2, 0, 1)]
    [InlineData(-1, 0, 1)]
    public void The_sound_switch_shows_its_value_and_a_press_flips_and_stores_it(int? stored, int shown, int after)
    {
        Build(sound: stored);
        Assert.Same(_soundSprites[shown], SoundBtn.Image!.Sprite);
        // The other switch keeps its default of on, so the two settings are read from separate
        // keys.
        Assert.Same(_vibratorSprites[1], VibratorBtn.Image!.Sprite);

        SoundBtn.Click();

        Assert.Equal(after, _audio.soundSwitch);
        // The fallback of -5 is not among the values tested, so a key that was never written can't
        // pass.
        Assert.Equal(after, Prefs.GetInt("sound", -5));
        Assert.Same(_soundSprites[after], SoundBtn.Image!.Sprite);
        Assert.Single(_vibrator.Pulses);
    }

    [Theory]
    [InlineData(null, 1, 0, true)]
    [InlineData(1, 1, 0, true)]
    [InlineData(0, 0, 1, false)]
    [InlineData(2, 0, 1, false)]
    [InlineData(-1, 0, 1, false)]
    public void The_vibration_switch_ticks_before_it_flips(int? stored, int shown, int after, bool ticks)
    {
        Build(vibrator: stored);
        Assert.Same(_vibratorSprites[shown], VibratorBtn.Image!.Sprite);

        VibratorBtn.Click();

        Assert.Equal(after, Prefs.GetInt("vibrator", -5));
        Assert.Same(_vibratorSprites[after], VibratorBtn.Image!.Sprite);
        // The tick looks at the value from before the flip. Stored 1 gives a pulse and then
        // becomes 0; stored 0 stays silent and then becomes 1.
        Assert.Equal(ticks ? 1 : 0, _vibrator.Pulses.Count);
    }

    [Fact]
    public void With_vibration_off_no_press_ticks_until_it_is_on_again()
    {
        Build();
        // This press still pulses because vibration is on when it arrives. The two presses after
        // it add nothing.
        VibratorBtn.Click();
        Own.Click();
        SoundBtn.Click();
        Assert.Single(_vibrator.Pulses);

        // Turning vibration back on is silent too, as the old value still rules. The next press
        // brings the second pulse.
        VibratorBtn.Click();
        Assert.Single(_vibrator.Pulses);
        Own.Click();
        Assert.Equal(2, _vibrator.Pulses.Count);
    }

    [Fact]
    public void The_sound_switch_silences_later_named_sounds_only()
    {
        Build();
        var getItem = AudioManager.Sources.Single(s => s.GameObject.Name == "GetItem");
        var onhit = AudioManager.Sources.Single(s => s.GameObject.Name == "Onhit");
        // Started before the switch goes off, to show that a sound already playing is not cut.
        _audio.PlaySound("GetItem", true, false);

        SoundBtn.Click();
        _audio.PlaySound("Onhit", true, false);
        AudioManager.PlayAudioEffect(AudioClipType.OnClickBtn, 1f);

        Assert.False(onhit.IsPlaying);
        Assert.True(getItem.IsPlaying);
        Assert.True(AudioManager.Sources[0].IsPlaying);
        // With the switch off, the music still plays and the one-shot effect is still counted; of
        // the sounds tried here, only the one played by name is held back.
        Assert.Equal(1, AudioManager.Sources[1].OneShotCount);

        SoundBtn.Click();
        _audio.PlaySound("Onhit", true, false);
        Assert.True(onhit.IsPlaying);
    }

    [Fact]
    public void A_missing_switch_stops_the_first_frame_with_an_error_naming_it()
    {
        // Build returns normally even so: the failure in the first frame ends up in the log and is
        // not thrown out of the driver's step.
        Build(withVibratorSwitch: false);
        Assert.Contains(_log.Errors, e => e.Contains("V-On-OFF"));
    }
}
