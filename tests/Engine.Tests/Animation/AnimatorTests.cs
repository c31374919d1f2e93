/*
 * Checks the Animator from outside by advancing a headless world in 0.1 s steps and reading back
 * state names, a child's position and recorded event calls. xUnit builds a new instance for each
 * test, so the constructor gives every test its own world, controller and clips, and Dispose ends
 * that world. Each test sets parameters or calls the animator, steps the driver, then asserts,
 * because state changes and poses show up only after a step. The three clips hold the child at a
 * different fixed x, so one number tells which clip, or which blend of two, is showing.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly SceneObject _root;
    readonly SceneObject _body;
    readonly Animator _animator;
    readonly Recorder _rec;
    /// <summary>
    /// Their x values are 0, 10 and 20, so a read of 10 means Run alone and 4 means Run at weight
    /// 0.4 over Idle.
    /// </summary>
    readonly AnimationClip _idle, _run, _jump;

    /// <summary>
    /// Builds a player with a child named Body, which the curve path refers to, and a controller
    /// with three states. No default state is named; Idle is added first and is the state the tests
    /// expect at the start. Recorder sits on the same object as the animator so that clip events
    /// can reach it.
    /// </summary>
    public AnimatorTests()
    {
        _driver = new HeadlessDriver(_world, 0.1f);
        _root = new SceneObject("player");
        _body = new SceneObject("Body");
        _body.SetParent(_root, false);
        _idle = Constant("Idle", 0, ClipWrap.Loop);
        _run = Constant("Run", 10, ClipWrap.Loop);
        _jump = Constant("Jump", 20, ClipWrap.Once);
        var c = new AnimatorController("player")
            .AddParameter("Run", AnimatorParameterType.Bool)
            .AddParameter("Jump", AnimatorParameterType.Trigger)
            .AddParameter("Speed", AnimatorParameterType.Float);
        c.AddState("Idle", _idle);
        c.AddState("Run", _run);
        c.AddState("Jump", _jump);
        // No duration is set on this or the next three transitions, so the tests see the new
        // state, and its full pose, after a single step.
        c.AddTransition(new AnimatorTransition { From = "Idle", To = "Run", Conditions = { new("Run", ConditionMode.If) } });
        c.AddTransition(new AnimatorTransition { From = "Run", To = "Idle", Conditions = { new("Run", ConditionMode.IfNot) } });
        // A null From means the transition may start from any state, which is also what "Any" in a
        // controller's JSON loads as.
        c.AddTransition(new AnimatorTransition { From = null, To = "Jump", Conditions = { new("Jump", ConditionMode.If) } });
        // With no conditions, this one waits for the one-second Jump clip to end instead of
        // leaving at once.
        c.AddTransition(new AnimatorTransition { From = "Jump", To = "Idle" });
        _animator = _root.AddComponent<Animator>();
        _animator.Controller = c;
        _rec = _root.AddComponent<Recorder>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Puts the same position at both ends of a one-second clip, so sampling gives x at whatever
    /// time is read. Assertions on the pose then depend only on blend weights, not on clip time.
    /// </summary>
    static AnimationClip Constant(string name, float x, ClipWrap wrap)
    {
        var c = new AnimationClip(name, wrap, 1f);
        c.AddCurve("Body", AnimatedProperty.LocalPosition, (0f, new Vector3(x, 0, 0)), (1f, new Vector3(x, 0, 0)));
        return c;
    }

    string State => _animator.GetCurrentStateInfo().Name;
    /// <summary>
    /// Reads the position the animator wrote to the child on the last step.
    /// </summary>
    float X => _body.Transform.LocalPosition.X;

    [Fact]
    public void Bool_parameter_moves_between_states_both_ways()
    {
        _driver.Step();
        Assert.Equal("Idle", State);
        _animator.SetBool("Run", true);
        Assert.True(_animator.GetBool("Run"));
        _driver.Step();
        Assert.Equal("Run", State);
        Assert.Equal(10f, X);
        _animator.SetBool("Run", false);
        _driver.Step();
        Assert.Equal(("Idle", 0f), (State, X));
    }

    [Fact]
    public void Trigger_fires_one_transition_and_is_consumed()
    {
        _driver.Step();
        _animator.SetTrigger("Jump");
        _driver.Step();
        Assert.Equal("Jump", State);
        // GetBool on a trigger reads whether it is still pending, so false shows the transition
        // used it up.
        Assert.False(_animator.GetBool("Jump"));
        // back to idle at the end of the jump, and the used trigger does not jump again
        _driver.Step(11);
        Assert.Equal("Idle", State);
        _driver.Step(5);
        Assert.Equal("Idle", State);
    }

    [Fact]
    public void Reset_trigger_cancels_a_pending_trigger()
    {
        // Set and reset both come before the first step, so no update ever sees the trigger as
        // pending.
        _animator.SetTrigger("Jump");
        _animator.ResetTrigger("Jump");
        _driver.Step(3);
        Assert.Equal("Idle", State);
    }

    [Fact]
    public void Unknown_parameters_warn_and_read_as_default()
    {
        using var log = new LogRecorder();
        _animator.SetBool("Fly", true);
        // Speed exists but is a float, and setting it as a bool is reported like an unknown name.
        // The two sets and the read of Fly make the three warnings counted below.
        _animator.SetBool("Speed", true);
        Assert.False(_animator.GetBool("Fly"));
        Assert.Equal(3, log.Warnings.Count(w => w.Contains("does not exist")));
    }

    [Fact]
    public void Cross_fade_blends_over_a_share_of_the_current_state_length()
    {
        _driver.Step();
        // The fade is given as a share of Idle's length: 0.5 of 1 s is 0.5 s. Two steps cover 0.2
        // s, a weight of 0.4, so x is 0.6 * 0 + 0.4 * 10 = 4; three more steps complete it.
        _animator.CrossFade("Run", 0.5f);
        _driver.Step(2);
        Assert.True(_animator.IsInTransition);
        Assert.Equal("Run", _animator.GetNextStateInfo().Name);
        Assert.Equal(4f, X, 3);
        _driver.Step(3);
        Assert.False(_animator.IsInTransition);
        Assert.Equal(("Run", 10f), (State, X));
    }

    [Fact]
    public void Cross_fade_in_fixed_time_and_play_jump_at_once()
    {
        _driver.Step();
        // Here the fade is in seconds, so one step is 0.1 / 0.4 = 0.25 of the way and x is 2.5.
        _animator.CrossFadeInFixedTime("Run", 0.4f);
        _driver.Step(1);
        Assert.Equal(2.5f, X, 3);
        // Play drops the running fade and starts Jump at normalized time 0.5; the next 0.1 s step
        // brings it to 0.6.
        _animator.Play("Jump", 0.5f);
        _driver.Step(1);
        Assert.False(_animator.IsInTransition);
        Assert.Equal(("Jump", 20f), (State, X));
        Assert.Equal(0.6f, _animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    [Fact]
    public void Run_time_event_fires_once_each_time_playback_passes_it()
    {
        Assert.True(_animator.AddEvent("Run", 0.5f, nameof(Recorder.Hit), "left"));
        _animator.SetBool("Run", true);
        _driver.Step(5);
        Assert.Equal(["Hit:left"], _rec.Calls);
        _driver.Step(5);
        Assert.Single(_rec.Calls);
        // Run loops each second, so its second pass reaches 0.5 s about 1.5 s into playback, after
        // the check at step 10 and by step 16.
        _driver.Step(6);
        Assert.Equal(["Hit:left", "Hit:left"], _rec.Calls);
    }

    /// <summary>
    /// The clip's own length, 1 s, is still accepted, while 1.01 is past it. Names match by case,
    /// so "run" finds nothing.
    /// </summary>
    [Theory]
    [InlineData("Run", 1f, true)]
    [InlineData("Run", 1.01f, false)]
    [InlineData("run", 0.5f, false)]
    [InlineData("Fly", 0.5f, false)]
    public void Add_event_finds_the_exact_clip_and_accepts_times_up_to_its_length(string clip, float time, bool added)
    {
        Assert.Equal(added, _animator.AddEvent(clip, time, "Step"));
        Assert.Equal(added ? 1 : 0, _run.Events.Count);
    }

    [Fact]
    public void Events_at_zero_and_at_the_end_fire_and_arguments_convert()
    {
        _jump.AddEvent(0f, nameof(Recorder.Step));
        _jump.AddEvent(1f, "Weigh", 2);
        _animator.Play("Jump");
        // 1.2 s runs past the end of the clip, so the event placed exactly at its length must fire
        // before the state is left. The int 2 has to become a float for Weigh.
        _driver.Step(12);
        Assert.Equal(["Step", "Weigh:2"], _rec.Calls);
    }

    [Fact]
    public void Events_belong_to_the_clip_so_every_animator_playing_it_fires_them()
    {
        var other = new SceneObject("other");
        var otherRec = other.AddComponent<Recorder>();
        var anim2 = other.AddComponent<Animator>();
        // Both animators share one controller and therefore the same clip objects, so an event
        // added through the first is seen by the second.
        anim2.Controller = _animator.Controller;
        _animator.AddEvent("Idle", 0.2f, nameof(Recorder.Step));
        Assert.Contains(anim2.Clips, c => c.Events.Count == 1);
        _driver.Step(3);
        Assert.Equal(["Step"], _rec.Calls);
        Assert.Equal(["Step"], otherRec.Calls);
    }

    [Fact]
    public void A_throwing_or_missing_receiver_is_logged_and_playback_goes_on()
    {
        // The throwing event comes first and the missing receiver second, so the recorded Step at
        // 0.3 s proves playback got past both.
        _idle.AddEvent(0.1f, nameof(Recorder.Boom));
        _idle.AddEvent(0.2f, "Nobody");
        _idle.AddEvent(0.3f, nameof(Recorder.Step));
        using var log = new LogRecorder();
        _driver.Step(4);
        Assert.Equal(["Step"], _rec.Calls);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
        Assert.Contains(log.Warnings, w => w.Contains("Nobody"));
    }

    /// <summary>
    /// Sets its goals from inside the IK callback and asks for a weight of 2, which the test
    /// expects to read back as 1.
    /// </summary>
    sealed class Reacher : Component, IAnimatorIKHandler
    {
        public int Calls;
        public void OnAnimatorIK(int layerIndex)
        {
            Calls++;
            var a = GetComponent<Animator>()!;
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 2f);
            a.SetIKPosition(AvatarIKGoal.RightHand, new Vector3(1, 2, 3));
        }
    }

    [Fact]
    public void Ik_hook_runs_each_frame_and_goals_are_stored()
    {
        var reacher = _root.AddComponent<Reacher>();
        _driver.Step(3);
        Assert.Equal(3, reacher.Calls);
        Assert.Equal(new Vector3(1, 2, 3), _animator.GetIKPosition(AvatarIKGoal.RightHand));
        Assert.Equal(1f, _animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0f, _animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
    }

    [Fact]
    public void Controller_loads_from_json_with_its_clips()
    {
        // The random suffix keeps concurrent runs out of each other's folders, and the finally
        // block removes the folder even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "mm-animator-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "animations"));
        Directory.CreateDirectory(Path.Combine(dir, "animators"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "animations", "idle.json"), """{"wrap":"loop","length":1,"curves":[]}""");
            File.WriteAllText(Path.Combine(dir, "animations", "run.json"), """{"wrap":"loop","length":0.5,"curves":[]}""");
            // Hp defaults to 3, so the "less than 1" transition out of Any stays closed until the
            // test sets Hp to 0.
            File.WriteAllText(Path.Combine(dir, "animators", "hero.json"), """
                {"parameters": [{"name": "Run", "type": "bool"}, {"name": "Hit", "type": "trigger"}, {"name": "Hp", "type": "int", "default": 3}],
                 "defaultState": "Idle",
                 "states": [{"name": "Idle", "clip": "idle"}, {"name": "Run", "clip": "run", "speed": 2}],
                 "transitions": [
                   {"from": "Idle", "to": "Run", "duration": 0.1, "conditions": [{"parameter": "Run", "mode": "if"}]},
                   {"from": "Any", "to": "Idle", "conditions": [{"parameter": "Hp", "mode": "less", "threshold": 1}]}]}
                """);
            // The transition names a state B that is not declared, which must make the whole load
            // fail.
            File.WriteAllText(Path.Combine(dir, "animators", "broken.json"), """
                {"states": [{"name": "A"}], "transitions": [{"from": "A", "to": "B"}]}
                """);
            var c = AnimatorController.Load("hero", dir)!;
            Assert.Equal(["idle", "run"], c.Clips.Select(x => x.Name));
            Assert.Equal(2f, c.FindState("Run")!.Speed);
            Assert.Null(c.Transitions[1].From);
            var a = new SceneObject("hero").AddComponent<Animator>();
            a.Controller = c;
            Assert.Equal(3, a.GetInteger("Hp"));
            a.SetBool("Run", true);
            // Three steps are 0.3 s, enough to finish the 0.1 s blend, so Run is the current state
            // and no longer only the next one.
            _driver.Step(3);
            Assert.Equal("Run", a.GetCurrentStateInfo().Name);
            a.SetInteger("Hp", 0);
            _driver.Step(3);
            Assert.Equal("Idle", a.GetCurrentStateInfo().Name);
            using var log = new LogRecorder();
            Assert.Null(AnimatorController.Load("broken", dir));
            Assert.Contains(log.Errors, e => e.Contains("broken.json") && e.Contains("'B'"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
