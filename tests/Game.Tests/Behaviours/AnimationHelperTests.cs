/*
 * Tests the helpers around an animator: AniEventController, which adds events to clips and clears
 * them at run time, and the controller components that pass flags, triggers and cross-fades on.
 * Hero puts an object with a two-state animator and a step counter into the test's world, and the
 * tests then read the clip's events, the animator's state or the recorded log. The driver moves
 * time forward in fixed frames, so the clip lengths set in Controller decide the numbers expected
 * below.
 */
using System.Globalization;
using System.Numerics;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Behaviours;

/// <summary>Counts the animation events it receives.</summary>
public sealed class FootstepCounter : Component
{
    public int Steps;
    /// <summary>
    /// Clip events reach this method by its name, so renaming it without the "OnFootstep" strings
    /// in the tests stops the count.
    /// </summary>
    public void OnFootstep() => Steps++;
    public void OnOther() { }
}

/// <summary>The state-machine helpers and run-time clip events on a small controller built in code.</summary>
public sealed class AnimationHelperTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly LogRecorder _log = new();

    /// <summary>
    /// Frames of 0.05 s divide both clips evenly: Run's 0.5 s loop is 10 frames and Idle's 1 s loop
    /// is 20.
    /// </summary>
    public AnimationHelperTests() => _driver = new HeadlessDriver(_world, 0.05f);

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    /// <summary>States Idle (1 s, looping) and Run (0.5 s, looping); parameters Run and Other (bool), Jump (trigger); Jump leads to Run.</summary>
    public static AnimatorController Controller()
    {
        var idle = new AnimationClip("Idle", ClipWrap.Loop, 1f);
        idle.AddCurve("", AnimatedProperty.LocalScale, (0f, Vector3.One), (1f, Vector3.One));
        var run = new AnimationClip("Run", ClipWrap.Loop, 0.5f);
        run.AddCurve("", AnimatedProperty.LocalScale, (0f, Vector3.One), (0.5f, new Vector3(1, 1.2f, 1)));
        var c = new AnimatorController("Hero");
        c.AddParameter("Run", AnimatorParameterType.Bool);
        c.AddParameter("Other", AnimatorParameterType.Bool);
        c.AddParameter("Jump", AnimatorParameterType.Trigger);
        c.AddState("Idle", idle);
        c.AddState("Run", run);
        // Jump is the sole condition, so the Run flag can be set in a test without moving the
        // state machine to the Run state.
        c.AddTransition(new AnimatorTransition { From = "Idle", To = "Run", Conditions = { new AnimatorCondition("Jump", ConditionMode.If) } });
        return c;
    }

    (Animator Ani, FootstepCounter Steps) Hero()
    {
        var o = Obj("Hero");
        var ani = o.With<Animator>(a => a.Controller = Controller());
        var steps = o.With<FootstepCounter>();
        _world.AddToScene(o);
        return (ani, steps);
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a renamed clip fails here and not
    /// in a later assertion.
    /// </summary>
    static AnimationClip Clip(Animator ani, string name) => ani.Clips.Single(c => c.Name == name);

    [Fact]
    public void Adding_the_same_message_twice_adds_one_event_and_the_second_call_is_silent()
    {
        var (ani, _) = Hero();
        var msg = new AniEventMessage(0.25f, "OnFootstep");
        AniEventController.AddAniEvent(ani, "Run", msg);
        // This message is built anew with the same time and name, so the duplicate check has to go
        // by content and not by instance.
        AniEventController.AddAniEvent(ani, "Run", new AniEventMessage(0.25f, "OnFootstep"));

        Assert.Single(Clip(ani, "Run").Events);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_message_added_again_after_another_one_is_still_not_added_twice()
    {
        var (ani, _) = Hero();
        var a = new AniEventMessage(0.1f, "OnFootstep");
        var b = new AniEventMessage(0.3f, "OnFootstep");
        AniEventController.AddAniEvent(ani, "Run", a);
        AniEventController.AddAniEvent(ani, "Run", b);
        // The order a, b, a catches a check that compares a new message with the last one added
        // and no others.
        AniEventController.AddAniEvent(ani, "Run", a);

        Assert.Equal(new[] { 0.1f, 0.3f }, Clip(ani, "Run").Events.Select(e => e.Time));
    }

    /// <summary>
    /// Run is 0.5 s long, so the two cases sit on the limit and just above it; the limit itself is
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.50001f, false)]
    public void A_time_equal_to_the_clip_length_is_accepted_and_one_above_it_writes_two_lines(float time, bool added)
    {
        var (ani, _) = Hero();
        AniEventController.AddAniEvent(ani, "Run", new AniEventMessage(time, "OnFootstep"));

        Assert.Equal(added ? 1 : 0, Clip(ani, "Run").Events.Count);
        // The length is formatted with the current culture, as the logged line is; where the
        // decimal sign is a comma, both read "0,5".
        if (added) Assert.Empty(_log.Lines);
        else
            Assert.Equal(new[] { "Run---------Time:  " + 0.5f.ToString(CultureInfo.CurrentCulture), "传入的时间比AnimationClip的动画时间长" }, _log.Lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData("run")]
    [InlineData("Run ")]
    [InlineData("Walk")]
    public void Clip_names_match_exactly_and_a_missing_clip_writes_one_line(string name)
    {
        var (ani, _) = Hero();
        // The lookup returns null without logging. The one line asserted below therefore comes
        // from AddAniEvent, and a lookup that logged too would make it two.
        Assert.Null(AniEventController.GetAnimationClip(ani, name));
        AniEventController.AddAniEvent(ani, name, new AniEventMessage(0.1f, "OnFootstep"));

        Assert.Equal("The clip is null!!!", Assert.Single(_log.Lines).Text);
        Assert.All(ani.Clips, c => Assert.Empty(c.Events));
    }

    [Fact]
    public void After_ClearClipEvent_adding_the_earlier_message_does_nothing()
    {
        var (ani, _) = Hero();
        var run = Clip(ani, "Run");
        // This event goes straight into the clip, past AniEventController, to show that clearing
        // removes events from either route.
        run.AddEvent(0.4f, "OnOther");
        var msg = new AniEventMessage(0.2f, "OnFootstep");
        AniEventController.AddAniEvent(ani, "Run", msg);
        Assert.Equal(2, run.Events.Count);

        // Clearing empties the clip but does not make the controller forget the message, so adding
        // the same one again is ignored. The message at 0.3 s further down differs in time and is
        // accepted.
        AniEventController.ClearClipEvent(run);
        Assert.Empty(run.Events);
        AniEventController.AddAniEvent(ani, "Run", msg);
        Assert.Empty(run.Events);

        // a new message still goes in
        AniEventController.AddAniEvent(ani, "Run", new AniEventMessage(0.3f, "OnFootstep"));
        Assert.Single(run.Events);
    }

    [Fact]
    public void ClearAllClipEvent_empties_every_clip_of_the_controller_and_says_so()
    {
        var (ani, _) = Hero();
        Clip(ani, "Idle").AddEvent(0.5f, "OnOther");
        Clip(ani, "Run").AddEvent(0.1f, "OnOther");
        var unrelated = new AnimationClip("Elsewhere", ClipWrap.Once, 1f);
        unrelated.AddEvent(0.5f, "OnOther");

        // The clip passed as second argument does not belong to the controller and keeps its
        // event; the animator alone decides which clips are emptied.
        AniEventController.ClearAllClipEvent(ani, unrelated);

        Assert.All(ani.Clips, c => Assert.Empty(c.Events));
        Assert.Single(unrelated.Events);
        Assert.Equal("Clear All Clip Event!", Assert.Single(_log.Lines).Text);
    }

    [Fact]
    public void Log_lines_obey_the_global_log_switch()
    {
        var (ani, _) = Hero();
        // The switch is static and outlives the test, so it is turned on again before the
        // assertion, where a failure could not leave it off for later tests.
        Log.Enabled = false;
        AniEventController.AddAniEvent(ani, "Nope", new AniEventMessage(0.1f, "OnFootstep"));
        AniEventController.ClearAllClipEvent(ani, null);
        Log.Enabled = true;
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void An_added_event_fires_on_the_animated_object_each_time_playback_passes_it()
    {
        var (ani, steps) = Hero();
        AniEventController.AddAniEvent(ani, "Run", new AniEventMessage(0.25f, "OnFootstep"));
        var con = ani.GameObject.With<AnimationController_Base>();
        _driver.Step();

        ani.Play("Run");
        // At 1.1 s the playback is well past 0.75 s and short of the third pass at 1.25 s, so a
        // frame more or less does not change the count.
        _driver.RunSeconds(1.1f);
        // 0.5 s loops: passes at 0.25 and 0.75 s
        Assert.Equal(2, steps.Steps);
        Assert.NotNull(con.m_Ani);
    }

    [Fact]
    public void SetRun_sets_the_Run_flag_and_no_other()
    {
        var (ani, _) = Hero();
        var con = ani.GameObject.With<PlayerAniCon>();
        // No frame has run yet: adding the component to an object already in the scene is enough
        // for it to find its animator.
        Assert.Same(ani, con.m_Ani);

        con.SetRun(true);
        Assert.True(con.GetAniBool("Run"));
        Assert.False(con.GetAniBool("Other"));
        Assert.False(con.GetAniBool("Jump"));
        con.SetRun(false);
        Assert.False(ani.GetBool("Run"));
    }

    [Fact]
    public void SetTrigger_and_AniCrossFade_reach_the_state_machine()
    {
        var (ani, _) = Hero();
        var con = ani.GameObject.With<AnimationController_Base>();

        // Setting the trigger does not change the state by itself; the transition is taken when
        // the animator updates in the next step.
        con.SetTrigger("Jump");
        _driver.Step();
        Assert.True(ani.GetCurrentStateInfo().IsName("Run"));

        // The duration is a fraction of the current state's length, not seconds: 0.5 of Run's 0.5
        // s is 0.25 s. The fade is thus still going after 0.2 s and over after 0.3 s.
        con.AniCrossFade("Idle", 0.5f);
        Assert.True(ani.IsInTransition);
        Assert.True(ani.GetNextStateInfo().IsName("Idle"));
        // half of Run's 0.5 s
        _driver.RunSeconds(0.2f);
        Assert.True(ani.IsInTransition);
        _driver.RunSeconds(0.1f);
        Assert.True(ani.GetCurrentStateInfo().IsName("Idle"));
    }

    [Fact]
    public void The_controller_drives_the_first_animation_component_on_its_object_or_active_children()
    {
        var root = Obj("Player");
        // The inactive child comes before Body, so a search that did not skip inactive objects
        // would return the wrong animator.
        var hidden = Obj("Hidden", root, active: false);
        hidden.With<Animator>(a => a.Controller = Controller());
        var body = Obj("Body", root);
        var ani = body.With<Animator>(a => a.Controller = Controller());
        var con = root.With<PlayerAniCon>();
        var bare = Obj("Bare").With<AnimationController_Base>();
        _world.AddToScene(new[] { root, bare.GameObject });

        Assert.Same(ani, con.m_Ani);
        Assert.Null(bare.m_Ani);
        // An object without an animator is accepted and leaves m_Ani null; the failure comes on
        // first use.
        Assert.Throws<InvalidOperationException>(() => bare.SetRun(true));
    }
}
