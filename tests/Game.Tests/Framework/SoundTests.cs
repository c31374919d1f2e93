/*
 * Tests how sounds are chosen, switched and faded, mostly on small object trees built by hand and
 * stepped 0.1 s at a time. A tree is finished first and then added to the world, which is when the
 * audio manager picks up its resource and its sources. After that the tests act through the
 * manager and look at the sources themselves. The source list and the stored switches are reached
 * statically, so each test works on the world its own instance has made. The last class repeats
 * one music case in the full game.
 */
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Framework;

public sealed class SoundTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly AudioClip _music = AudioClip.Create("music", 30f);
    readonly AudioClip _click = AudioClip.Create("click", 0.2f);
    readonly AudioClip _hit = AudioClip.Create("hit", 1f);

    public SoundTests() => _driver = new HeadlessDriver(_world, 0.1f);
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds the manager with one music clip, one click clip and four standard sources. A null
    /// storedSound writes no preference, so the default applies. A name in extraSources that is
    /// already standard creates a duplicate on purpose.
    /// </summary>
    AudioManager Build(int? storedSound = null, params string[] extraSources)
    {
        if (storedSound is { } s) Prefs.SetInt("sound", s);
        var fm = Obj("FuncManager").Add<FuncManager>();
        var am = Obj("AudioManager", fm);
        // The resource sits on the manager's own object. Without it the manager fails in its
        // creation step, as a later test shows.
        am.With<AudioResource>(r =>
        {
            r.bgmSoundRes.Add(new SoundResource { AudioClipType = AudioClipType.DefaultBgm, AudioClip = _music });
            r.audioClipRes.Add(new SoundResource { AudioClipType = AudioClipType.OnClickBtn, AudioClip = _click });
        });
        var manager = am.With<AudioManager>();
        foreach (var name in new[] { "Bgm", "UIEffect", "Onhit", "upgrade" }.Concat(extraSources))
            Obj(name, am).With<AudioSource>(a => a.Clip = _hit);
        // An inactive source that must not turn up in AudioManager.Sources.
        Obj("Sleeping", am, active: false).With<AudioSource>(a => a.Clip = _hit);
        // Must stay last: the manager collects its sources when the tree enters the scene.
        _world.AddToScene(fm);
        return manager;
    }

    /// <summary>
    /// Throws unless exactly one collected source has the name, so it cannot be used where a test
    /// creates duplicates.
    /// </summary>
    static AudioSource Source(string name) => AudioManager.Sources.Single(s => s.GameObject.Name == name);

    [Fact]
    public void Music_loops_from_creation_and_only_active_sources_are_collected()
    {
        Build();
        var bgm = Source("Bgm");
        // The source was built with the hit clip, so finding the music here proves that the
        // manager replaced it.
        Assert.Same(_music, bgm.Clip);
        Assert.True(bgm.IsPlaying);
        Assert.True(bgm.Loop);
        Assert.Equal(new[] { "Bgm", "UIEffect", "Onhit", "upgrade" }, AudioManager.Sources.Select(s => s.GameObject.Name));
    }

    [Fact]
    public void With_sound_off_named_sounds_are_silent_but_music_and_interface_clips_play()
    {
        var am = Build(storedSound: 0);

        am.PlaySound("Onhit", true, false);
        AudioManager.PlayAudioEffect(AudioClipType.OnClickBtn, 1);

        Assert.False(Source("Onhit").IsPlaying);
        Assert.True(Source("Bgm").IsPlaying);
        // The click is counted as a one-shot on the UIEffect source, a route that the sound switch
        // does not silence.
        Assert.Equal(1, Source("UIEffect").OneShotCount);
    }

    /// <summary>
    /// The 2 shows that the switch is compared with 1 and not merely tested for being non-zero.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Named_sounds_play_only_when_the_switch_is_exactly_1(int stored, bool plays)
    {
        var am = Build(storedSound: stored);
        am.PlaySound("Onhit", true, true);
        Assert.Equal(plays, Source("Onhit").IsPlaying);
        Assert.True(Source("Onhit").Loop); // the loop flag is set either way
    }

    [Fact]
    public void A_playing_sound_is_left_alone_without_overlap_and_restarted_with_it()
    {
        var am = Build();
        am.PlaySound("Onhit", true, false);
        // Five steps bring the 1 s clip to about 0.5 s, well before its end, so the source is
        // still playing when the next calls come.
        _driver.Step(5);
        var hit = Source("Onhit");
        var t = hit.Time;
        Assert.True(t > 0.4f);

        am.PlaySound("Onhit", false, false);
        // No step runs between the calls, so the time must match exactly. Any restart would have
        // set it to 0.
        Assert.Equal(t, hit.Time);

        am.PlaySound("Onhit", true, false);
        Assert.Equal(0f, hit.Time);
    }

    [Fact]
    public void A_missing_name_fails_on_the_missing_source_and_a_shared_name_as_more_than_one_match()
    {
        // Adds a second source called Onhit beside the standard one, which makes the name
        // ambiguous.
        var am = Build(null, "Onhit");
        Assert.Throws<NullReferenceException>(() => am.PlaySound("Nope", true, false));
        Assert.Throws<InvalidOperationException>(() => am.PlaySound("Onhit", true, false));
    }

    [Fact]
    public void The_interface_clip_volume_stays_set_for_later_clips()
    {
        Build();
        AudioManager.PlayAudioEffect(AudioClipType.OnClickBtn, 0.5f);
        // The volume is written to the shared source rather than passed along with the one clip,
        // so it outlasts the call.
        Assert.Equal(0.5f, Source("UIEffect").Volume);
    }

    [Fact]
    public void Switches_load_lazily_with_default_1_and_store_writes_at_once()
    {
        var am = Build();
        Assert.Equal(1, am.soundSwitch);
        Assert.Equal(1, am.vibratorSwitch);
        am.vibratorSwitch = 0;
        // 7 is stored as it is, without being limited to 0 or 1. The fallback of -5 below would
        // show up if nothing had been written.
        am.soundSwitch = 7;
        Assert.Equal(0, Prefs.GetInt("vibrator", -5));
        Assert.Equal(7, Prefs.GetInt("sound", -5));
    }

    [Fact]
    public void A_music_kind_with_no_entry_stops_the_music_and_leaves_nothing_heard()
    {
        Build();
        var bgm = Source("Bgm");
        AudioManager.PlayBgm(AudioClipType.CutPanel, true);
        Assert.False(bgm.IsPlaying);
        Assert.Null(bgm.Clip);
        Assert.True(bgm.Loop);

        // A kind that has an entry starts the same source again, so stopping for an unknown kind
        // is not final.
        AudioManager.PlayBgm(AudioClipType.DefaultBgm, false);
        Assert.True(bgm.IsPlaying);
        Assert.Same(_music, bgm.Clip);
    }

    [Fact]
    public void A_manager_without_a_resource_fails_in_its_creation_step()
    {
        using var log = new LogRecorder();
        var fm = Obj("FuncManager").Add<FuncManager>();
        Obj("AudioManager", fm).Add<AudioManager>();
        _world.AddToScene(fm);
        // The exception ends up in the log and does not escape from AddToScene, so the recorder
        // has to exist before the tree is added.
        Assert.Contains(log.Errors, e => e.Contains(nameof(NullReferenceException)) && e.Contains("AudioManager"));
    }
}

/// <summary>
/// Covers changes that run over several frames, where the driver must be stepped past the tween's
/// end before anything is checked.
/// </summary>
public sealed class TweenedFeedbackTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;

    public TweenedFeedbackTests() => _driver = new HeadlessDriver(_world, 0.1f);
    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void ChangeVolume_tweens_the_volume_and_starts_a_silent_source_only_with_sound_on(int sound, bool starts)
    {
        Prefs.SetInt("sound", sound);
        var fm = Obj("FuncManager").Add<FuncManager>();
        var am = Obj("AudioManager", fm).Add<AudioResource>();
        var manager = am.With<AudioManager>();
        Obj("Bgm", am).Add<AudioSource>();
        Obj("UIEffect", am).Add<AudioSource>();
        var engine = Obj("engine", am).With<AudioSource>(a => { a.Clip = AudioClip.Create("e", 10f); a.Volume = 0f; });
        _world.AddToScene(fm);

        manager.ChangeVolume("engine", 1f, 0.5f);
        // Eight steps make 0.8 s, enough for the 0.5 s tween. The volume reaches 1 even with sound
        // off; only the start of playback depends on the switch.
        _driver.Step(8);

        Assert.Equal(1f, engine.Volume, 3);
        Assert.Equal(starts, engine.IsPlaying);
    }

    [Fact]
    public void UIToScaleTween_runs_on_unscaled_time_and_calls_its_action_once_at_the_end()
    {
        var ui = Obj("UIRoot").Add<Canvas>().Add<UIManager>();
        var p = Obj("Panel", ui);
        var panel = p.With<PlainPanel>();
        Obj("A", p).Add<Image>();
        Obj("B", p).Add<Label>();
        _world.AddToScene(ui);
        // With scaled time stopped, a tween on the normal clock would never advance, so reaching
        // the target proves it uses unscaled time.
        Time.TimeScale = 0f;
        int done = 0;

        panel.UIToScaleTween(new System.Numerics.Vector3(2, 2, 2), 0.3f, "", () => done++);
        // Six steps give 0.6 s for a 0.3 s tween. The spare time would also expose a second call
        // of the action, which must run once although two graphics are scaled.
        _driver.Step(6);

        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), panel.imagelist[0].Transform.LocalScale);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), panel.textlist[0].Transform.LocalScale);
        Assert.Equal(1, done);
    }
}

/// <summary>
/// Uses the real main scene because the hand-built trees have no content that names a clip for the
/// music source.
/// </summary>
public sealed class GameMusicTests
{
    [Fact]
    public void In_the_game_a_music_kind_with_no_entry_does_not_fall_back_to_the_sources_own_clip()
    {
        // the main scene's music source names its clip in content as well; an unknown kind must not bring it back
        using var game = new Support.RealGame();
        var bgm = AudioManager.Sources.Single(s => s.GameObject.Name == "Bgm");
        Assert.True(bgm.IsPlaying);
        AudioManager.PlayBgm(AudioClipType.Completed, true);
        // Two frames give the engine the chance to start the source again from its own clip, which
        // a check straight after the call would miss.
        game.Driver.Step(2);
        Assert.False(bgm.IsPlaying);
    }
}
