/*
 * Drives the camera director in scenes loaded from JSON and checks its effect on virtual cameras,
 * brain and rendering cameras. DirectorScene builds the world, and its constructor flags leave out
 * single pieces for the failure tests. A priority cut chooses the live camera by priority and sets
 * the brain's blend, whereas the field-of-view, offset, follow and clip-plane operations act on a
 * camera without making it live. Completions and tweens run on game time, so tests step frames or
 * change the time scale and look at the state between steps.
 */
using System.Numerics;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Gameplay;
using MergeMarch.Game.Tests.Support;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Framework;

/// <summary>
/// A scene read from content, as the game's is: the main rendering camera with its brain, the follow anchor, two
/// virtual cameras and the camera director under the function-manager registry, with the list given.
/// </summary>
public sealed class DirectorScene : IDisposable
{
    /// <summary>
    /// The main entry's damping of 1 differs from the camera's own 3, and its Linear style from the
    /// brain's ease-in-out, so a test can tell which source a restored value came from. The second
    /// entry gives neither and takes the defaults.
    /// </summary>
    public const string BothCameras = """
        {"CameraType": "MainCamera", "Camera": "VMain", "blendDefinitionstyle": "Linear", "XDamping": 1, "YDamping": 1, "ZDamping": 1},
        {"CameraType": "AssistantCamera", "Camera": "VAssist"}
        """;

    public readonly World World = new();
    public readonly HeadlessDriver Driver;
    public readonly LogRecorder Log = new();

    /// <summary>
    /// The entries are pasted into a JSON array, so the argument is a comma-separated list of
    /// objects without the outer brackets.
    /// </summary>
    public DirectorScene(string cameraMess = BothCameras, bool brain = true, bool anchor = true, bool mainCamera = true)
    {
        // Frames last 0.1 s, so the durations used in the tests come out as whole numbers of
        // frames; the snap-back test shortens them.
        Driver = new HeadlessDriver(World, 0.1f);
        var objects = new List<string>();
        // The brain is a component of this object, so leaving out the main camera leaves out the
        // brain as well.
        if (mainCamera)
            objects.Add($$"""{"name": "Main Camera", "tag": "MainCamera", "components": [{"type": "Camera"}{{(brain ? ", {\"type\": \"CameraBrain\"}" : "")}}]}""");
        if (anchor) objects.Add("""{"name": "Anchor", "position": [0, 1, 20], "components": [{"type": "PlayerController"}]}""");
        objects.Add("""
            {"name": "VMain", "position": [0, 5, -10], "components": [{"type": "VirtualCamera", "Priority": 1, "XDamping": 3, "YDamping": 3, "ZDamping": 3}]}
            """);
        // With the body set to DoNothing this camera has no framing offset, which the failing
        // offset cut depends on. Both cameras start at priority 1, so neither is preferred at
        // first.
        objects.Add("""{"name": "VAssist", "position": [8, 5, 0], "components": [{"type": "VirtualCamera", "Priority": 1, "Body": "DoNothing", "FieldOfView": 40}]}""");
        objects.Add($$"""
            {"name": "FuncManager", "components": [{"type": "FuncManager"}], "children": [
              {"name": "CameraManager", "components": [{"type": "CameraManager", "cameraMess": [{{cameraMess}}]}]}]}
            """);
        // Everything is loaded in one call, so the director comes alive together with the cameras
        // its entries name.
        JsonScene.Load(World, objects);
    }

    /// <summary>
    /// Looked up afresh on each access. The null-forgiving mark checks nothing at run time: a scene
    /// built without a brain gives null for Brain, while Anchor throws if its object is absent.
    /// </summary>
    public CameraManager Director => World.FindFirst<CameraManager>()!;
    public VirtualCamera Main => Vcam("VMain");
    public VirtualCamera Assist => Vcam("VAssist");
    public CameraBrain Brain => World.FindFirst<CameraBrain>()!;
    public Transform Anchor => World.FindObject("Anchor")!.Transform;

    VirtualCamera Vcam(string name) => World.FindObject(name)!.GetComponent<VirtualCamera>()!;

    /// <summary>
    /// Rounds because a quotient a hair under a whole number would lose a frame in the cast: 0.06 s
    /// at 0.02 s must give three frames. The frame time is read on each call, so a test may change
    /// it midway.
    /// </summary>
    public void Run(float seconds) => Driver.Step((int)MathF.Round(seconds / Driver.FrameTime));

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
    }
}

public sealed class CamerasDirectorTests
{
    /// <summary>
    /// The exact text the director logs for a type without an entry; it says that the key does not
    /// exist in the dictionary.
    /// </summary>
    const string MissingKey = "字典中不存在该Key值";

    [Fact]
    public void Priority_cuts_make_their_target_live_with_the_blend_they_set_and_leave_the_current_camera()
    {
        using var s = new DirectorScene();
        // Both cameras start with equal priority, so this instant cut fixes which one is live
        // before a blend is measured.
        s.Director.CutCinemaCamera(CameraType.MainCamera, 0f, CameraBlendStyle.Cut, null, null);
        s.Driver.Step();
        Assert.Same(s.Main, s.Brain.ActiveVirtualCamera);

        s.Director.CutCinemaCamera(CameraType.AssistantCamera, 0.6f, CameraBlendStyle.Linear, null, null);
        // The target gets 2 and the other falls back to 1, so repeated cuts don't push the numbers
        // up.
        Assert.Equal((1, 2), (s.Main.Priority, s.Assist.Priority));
        Assert.Equal((CameraBlendStyle.Linear, 0.6f), (s.Brain.DefaultBlend.Style, s.Brain.DefaultBlend.Time));
        s.Driver.Step();
        Assert.Same(s.Assist, s.Brain.ActiveVirtualCamera);
        Assert.True(s.Brain.IsBlending);
        Assert.Equal(0.6f, s.Brain.ActiveBlend.Time);

        s.Director.CutCinemaCamera(CameraType.MainCamera, 0.3f, CameraBlendStyle.Linear, null, null);
        s.Driver.Step();
        Assert.Equal((2, 1), (s.Main.Priority, s.Assist.Priority));
        Assert.Same(s.Main, s.Brain.ActiveVirtualCamera);
        Assert.Equal((CameraBlendStyle.Linear, 0.3f), (s.Brain.DefaultBlend.Style, s.Brain.DefaultBlend.Time));
        Assert.Null(s.Director.CurrentCamera);
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>
    /// The main camera sits under both types here. Cutting to the assistant type must still leave
    /// it at 2, so its other entry may not lower it to 1. Removing a type takes out one entry,
    /// which lets the later one of the same type show through.
    /// </summary>
    [Fact]
    public void A_camera_listed_twice_gets_the_target_priority_in_both_entries_and_the_first_entry_of_a_type_wins()
    {
        using var s = new DirectorScene("""
            {"CameraType": "MainCamera", "Camera": "VMain"},
            {"CameraType": "AssistantCamera", "Camera": "VMain"},
            {"CameraType": "MainCamera", "Camera": "VAssist"}
            """);

        s.Director.CutCinemaCamera(CameraType.AssistantCamera, 0.5f, CameraBlendStyle.Cut, null, null);
        Assert.Equal((2, 1), (s.Main.Priority, s.Assist.Priority));

        Assert.Same(s.Main, s.Director.GetCamera(CameraType.MainCamera)!.Camera);
        s.Director.RemoveCamera(CameraType.MainCamera);
        Assert.Same(s.Assist, s.Director.GetCamera(CameraType.MainCamera)!.Camera);
    }

    /// <summary>
    /// The first cut ends at 0.6 s. A second cut at 0.2 s replaces the blend but not the pending
    /// completion: nothing at 0.5 s, one call by 0.7 s, and no second call after that.
    /// </summary>
    [Fact]
    public void The_cut_s_completion_is_timed_by_its_own_delay_even_when_a_later_cut_ends_the_blend()
    {
        using var s = new DirectorScene();
        int started = 0, completed = 0;

        s.Director.CutCinemaCamera(CameraType.AssistantCamera, 0.6f, CameraBlendStyle.Linear, () => started++, () => completed++);
        Assert.Equal((1, 0), (started, completed));
        s.Run(0.2f);
        s.Director.CutCinemaCamera(CameraType.AssistantCamera, 0f, CameraBlendStyle.Cut, null, null);
        s.Run(0.3f);
        Assert.Equal(0, completed);
        s.Run(0.2f);
        Assert.Equal((1, 1), (started, completed));
        s.Run(1f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void The_cut_s_completion_dies_with_the_director_but_slows_with_game_time()
    {
        using var s = new DirectorScene();
        int completed = 0;
        s.Director.CutCinemaCamera(CameraType.AssistantCamera, 0.4f, CameraBlendStyle.Linear, null, () => completed++);
        Time.TimeScale = 0.5f;
        // At half speed 0.6 s of frames is 0.3 s of game time, short of the 0.4 s delay; another
        // 0.3 s brings it to 0.45 s.
        s.Run(0.6f);
        Assert.Equal(0, completed);
        s.Run(0.3f);
        Assert.Equal(1, completed);

        s.Director.CutCinemaCamera(CameraType.MainCamera, 0.4f, CameraBlendStyle.Linear, null, () => completed++);
        Component.Destroy(s.Director.GameObject);
        // The scale is still one half, so this is 1 s of game time, well past the 0.4 s at which
        // the completion would have come.
        s.Run(2f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_priority_cut_s_blend_keeps_step_with_its_completion_and_waits_while_time_stands_still()
    {
        using var s = new DirectorScene();
        s.Director.CutCinemaCamera(CameraType.MainCamera, 0f, CameraBlendStyle.Cut, null, null);
        s.Driver.Step();
        int completed = 0;
        s.Director.CutCinemaCamera(CameraType.AssistantCamera, 0.6f, CameraBlendStyle.Linear, null, () => completed++);
        s.Driver.Step(); // the blend starts
        // With the step before it, 0.3 s of the 0.6 s delay is used up when time stops.
        s.Run(0.2f);
        float progress = s.Brain.BlendProgress;
        var pose = s.World.FindObject("Main Camera")!.Transform.Position;

        Time.TimeScale = 0f;
        s.Run(2f);
        Assert.Equal(progress, s.Brain.BlendProgress);
        Assert.Equal(pose, s.World.FindObject("Main Camera")!.Transform.Position);
        Assert.Equal(0, completed);

        // at half speed the rest of the blend and of the completion's delay take twice as long (the blend began
        // a frame after the delay)
        Time.TimeScale = 0.5f;
        // This adds 0.25 s of game time, taking the delay to about 0.55 s of 0.6 s; the 0.4 s that
        // follows adds 0.2 s and finishes both delay and blend.
        s.Run(0.5f);
        Assert.True(s.Brain.IsBlending);
        Assert.Equal(0, completed);
        s.Run(0.4f);
        Assert.False(s.Brain.IsBlending);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Each name must match a case in the switch below. A name without one would do nothing, leave
    /// the log empty and fail the check for the key error.
    /// </summary>
    public static TheoryData<string> KeyedOperations => new()
    {
        "priority cut", "field of view", "offset", "offset and field of view", "follow target", "clip plane",
    };

    [Theory]
    [MemberData(nameof(KeyedOperations))]
    public void A_type_without_an_entry_logs_the_key_error_and_does_nothing(string operation)
    {
        using var s = new DirectorScene("""{"CameraType": "MainCamera", "Camera": "VMain"}""");
        var d = s.Director;
        int calls = 0;
        void Call() => calls++;
        var fov = s.Assist.FieldOfView;

        switch (operation)
        {
            case "priority cut": d.CutCinemaCamera(CameraType.AssistantCamera, 0.2f, CameraBlendStyle.Linear, Call, Call); break;
            case "field of view": d.CutCinemaCamera(CameraType.AssistantCamera, 10f, 0.2f, Call); break;
            case "offset": d.CutCinemaCamera(CameraType.AssistantCamera, Vector3.One, 0.2f, Call); break;
            case "offset and field of view": d.CutCinemaCamera(CameraType.AssistantCamera, Vector3.One, 10f, 0.2f, Call); break;
            case "follow target": d.SetFollowTarget(CameraType.AssistantCamera, s.Anchor); break;
            case "clip plane": d.CutCameraClipPlane(CameraType.AssistantCamera, 5f, 0.2f, Call); break;
        }
        // Runs well past the 0.2 s durations, so a tween or callback started in spite of the
        // missing entry would have shown itself.
        s.Run(1f);

        Assert.Equal([MissingKey], s.Log.Errors);
        Assert.Equal(0, calls);
        Assert.Null(d.CurrentCamera);
        Assert.Equal((1, 1), (s.Main.Priority, s.Assist.Priority));
        Assert.Equal(fov, s.Assist.FieldOfView);
        Assert.Equal(CameraBlendStyle.EaseInOut, s.Brain.DefaultBlend.Style);
    }

    /// <summary>
    /// Halfway through 0.4 s the view has gone from 60 to 45 on its way to 30, and the offset is
    /// half its target. The callback fires twice for one cut, so callers must bear a second call.
    /// </summary>
    [Fact]
    public void The_offset_and_field_of_view_cut_moves_both_linearly_and_calls_back_twice_in_the_same_frame()
    {
        using var s = new DirectorScene();
        var frames = new List<long>();

        s.Director.CutCinemaCamera(CameraType.MainCamera, new Vector3(0, 2, 4), 30f, 0.4f, () => frames.Add(Time.FrameCount));
        Assert.Same(s.Main, s.Director.CurrentCamera);
        s.Run(0.2f);
        Assert.Equal(45f, s.Main.FieldOfView, 3);
        Assert.Equal(new Vector3(0, 1, 2), s.Main.TrackedObjectOffset);
        s.Run(0.3f);

        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0], frames[1]);
        Assert.Equal(30f, s.Main.FieldOfView);
        Assert.Equal(new Vector3(0, 2, 4), s.Main.TrackedObjectOffset);
        Assert.Equal((1, 1), (s.Main.Priority, s.Assist.Priority));
    }

    /// <summary>
    /// The tween looks up the current camera at each step instead of keeping its own. Following
    /// with the assistant at half time leaves the main camera at 40, the midpoint of 60 and 20, and
    /// the rest of the change lands on the assistant.
    /// </summary>
    [Fact]
    public void The_field_of_view_cut_writes_whichever_camera_is_current_at_each_step()
    {
        using var s = new DirectorScene();
        int done = 0;

        s.Director.CutCinemaCamera(CameraType.MainCamera, 20f, 0.4f, () => done++);
        s.Run(0.2f);
        Assert.Equal(40f, s.Main.FieldOfView, 3);
        s.Director.SetFollowTarget(CameraType.AssistantCamera, s.Anchor);
        s.Run(0.3f);

        Assert.Equal(40f, s.Main.FieldOfView, 3);
        Assert.Equal(20f, s.Assist.FieldOfView);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The target becomes current before the tween runs, so it stays current although the offset
    /// fails. The failure appears in the log and not as an exception to the caller.
    /// </summary>
    [Fact]
    public void The_offset_cut_on_a_camera_without_a_framing_body_fails_its_tween_and_never_calls_back()
    {
        using var s = new DirectorScene();
        int done = 0;

        s.Director.CutCinemaCamera(CameraType.AssistantCamera, Vector3.One, 0.2f, () => done++);
        s.Run(0.5f);

        Assert.Same(s.Assist, s.Director.CurrentCamera);
        Assert.Equal(0, done);
        Assert.NotEmpty(s.Log.Errors);
    }

    [Fact]
    public void The_clip_plane_cut_holds_on_to_its_camera_and_eases_with_the_default_curve()
    {
        using var s = new DirectorScene();
        int done = 0;
        s.Main.NearClip = 0f;

        s.Director.CutCameraClipPlane(CameraType.MainCamera, 4f, 0.4f, () => done++);
        s.Run(0.2f);
        // the default ease slows down towards the end, so half the time is past half the way
        Assert.InRange(s.Main.NearClip, 2.5f, 3.5f);
        // Changing the current camera midway must not redirect this cut: the assistant keeps its
        // 0.3, in contrast to the field-of-view cut.
        s.Director.SetFollowTarget(CameraType.AssistantCamera, s.Anchor);
        s.Run(0.3f);

        Assert.Equal(4f, s.Main.NearClip);
        Assert.Equal(0.3f, s.Assist.NearClip);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The current camera is the director's own note of what it last worked on, while the live one
    /// is picked by the brain from the priorities, which following leaves alone.
    /// </summary>
    [Fact]
    public void Following_makes_a_camera_current_but_not_live()
    {
        using var s = new DirectorScene();
        s.Director.CutCinemaCamera(CameraType.MainCamera, 0f, CameraBlendStyle.Cut, null, null);
        s.Driver.Step();

        s.Director.SetFollowTarget(CameraType.AssistantCamera, s.Anchor);
        s.Driver.Step();

        Assert.Same(s.Assist, s.Director.CurrentCamera);
        Assert.Same(s.Anchor, s.Assist.Follow);
        Assert.Same(s.Main, s.Brain.ActiveVirtualCamera);
        Assert.Equal((2, 1), (s.Main.Priority, s.Assist.Priority));
    }

    [Fact]
    public void The_snap_back_lands_on_the_anchor_at_once_then_puts_back_the_entry_s_damping_and_style()
    {
        using var s = new DirectorScene();
        // The zero damping lasts only about a tenth of a second, so frames of 0.1 s would be too
        // coarse to see it held and then lifted.
        s.Driver.FrameTime = 0.02f;
        s.Driver.Step();
        var blendTime = s.Brain.DefaultBlend.Time;

        s.Director.HaulBackVirtualCameraByDampingZero();

        Assert.Equal((0f, 0f, 0f), (s.Main.XDamping, s.Main.YDamping, s.Main.ZDamping));
        Assert.Equal(new CameraBlend(CameraBlendStyle.Cut, blendTime), s.Brain.DefaultBlend);
        Assert.Same(s.Anchor, s.Main.Follow);
        Assert.Same(s.Main, s.Director.CurrentCamera);
        s.Driver.Step();
        // Without damping a single frame is enough to reach the framed position, which is the
        // anchor moved back along z by the camera distance.
        Assert.Equal(s.Anchor.Position - new Vector3(0, 0, s.Main.CameraDistance), s.Main.Transform.Position);
        // With the frame before it, this is 0.08 s after the snap and the values are still held;
        // the 0.04 s below reaches 0.12 s, by when they are restored.
        s.Run(0.06f);
        Assert.Equal((0f, CameraBlendStyle.Cut), (s.Main.XDamping, s.Brain.DefaultBlend.Style));

        s.Run(0.04f);
        // the entry's values, not the camera's own 3 or the brain's ease-in-out from before
        Assert.Equal((1f, 1f, 1f), (s.Main.XDamping, s.Main.YDamping, s.Main.ZDamping));
        Assert.Equal(new CameraBlend(CameraBlendStyle.Linear, blendTime), s.Brain.DefaultBlend);
        Assert.Equal((1, 1), (s.Main.Priority, s.Assist.Priority));
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>
    /// The first fault swaps the entry list and the other two turn off a constructor flag, so each
    /// scene lacks exactly one need.
    /// </summary>
    public static TheoryData<string> SnapBackFaults => new() { "no main entry", "no brain", "no anchor" };

    [Theory]
    [MemberData(nameof(SnapBackFaults))]
    public void The_snap_back_fails_in_its_caller_without_what_it_needs(string fault)
    {
        using var s = new DirectorScene(
            fault == "no main entry" ? """{"CameraType": "AssistantCamera", "Camera": "VAssist"}""" : DirectorScene.BothCameras,
            brain: fault != "no brain", anchor: fault != "no anchor");

        // The exception must come out of the call itself, with no frame stepped, and its message
        // must name the missing piece.
        var e = Assert.Throws<InvalidOperationException>(s.Director.HaulBackVirtualCameraByDampingZero);
        Assert.Contains(fault switch { "no main entry" => "MainCamera entry", "no brain" => "brain", _ => "PlayerController" }, e.Message);
    }

    /// <summary>
    /// The start callback runs before the brain is touched, so it has already been counted when the
    /// call throws.
    /// </summary>
    [Fact]
    public void A_priority_cut_without_a_brain_fails_after_calling_its_start()
    {
        using var s = new DirectorScene(brain: false);
        int started = 0;
        Assert.Throws<NullReferenceException>(() =>
            s.Director.CutCinemaCamera(CameraType.MainCamera, 0.1f, CameraBlendStyle.Cut, () => started++, null));
        Assert.Equal(1, started);
    }

    /// <summary>
    /// Building the scene does not throw; the director's start-up failure is caught on the way and
    /// ends up in the log.
    /// </summary>
    [Fact]
    public void Without_a_main_rendering_camera_the_director_fails_to_start()
    {
        using var s = new DirectorScene(mainCamera: false);
        Assert.Contains(s.Log.Errors, e => e.Contains("no main rendering camera", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two depths are always 0 and -1, and the camera with 0 is in front: the main one on
    /// reset, the given one otherwise.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, -1f)]
    [InlineData(false, -1f, 0f)]
    public void The_depth_swap_puts_one_rendering_camera_in_front(bool isReset, float mainDepth, float otherDepth)
    {
        using var s = new DirectorScene();
        var other = Obj("UI Camera").With<Camera>();
        s.World.AddToScene(other.GameObject);

        s.Director.CutCamera(other, isReset);

        Assert.Equal((mainDepth, otherDepth), (Camera.Main!.Depth, other.Depth));
    }

    /// <summary>
    /// Adding under a type that already has an entry is ignored, so the main type keeps its camera.
    /// The second removal finds nothing and must not throw.
    /// </summary>
    [Fact]
    public void Adding_keeps_the_first_entry_of_a_type_and_removing_a_missing_type_does_nothing()
    {
        using var s = new DirectorScene("""{"CameraType": "MainCamera", "Camera": "VMain"}""");
        var d = s.Director;

        d.AddCamera(CameraType.MainCamera, s.Assist);
        d.AddCamera(CameraType.AssistantCamera, s.Assist);
        d.RemoveCamera(CameraType.AssistantCamera);
        d.RemoveCamera(CameraType.AssistantCamera);

        Assert.Same(s.Main, d.GetCamera(CameraType.MainCamera)!.Camera);
        Assert.Null(d.GetCamera(CameraType.AssistantCamera));
        // An entry made in code carries the Cut style and zero damping until those fields are set.
        var added = new CameraMessage(CameraType.AssistantCamera, s.Assist);
        Assert.Equal((CameraBlendStyle.Cut, 0f, 0f, 0f), (added.blendDefinitionstyle, added.XDamping, added.YDamping, added.ZDamping));
    }

    /// <summary>
    /// Registration follows the active state: the anchor can be reached through its singleton while
    /// active, and deactivating it clears the instance at once, with no frame in between.
    /// </summary>
    [Fact]
    public void The_follow_anchor_registers_stays_where_content_puts_it_and_unregisters_when_deactivated()
    {
        using var s = new DirectorScene();
        var anchor = SingletonManager<PlayerController>.Instance!;
        Assert.Same(s.Anchor, anchor.Transform);

        s.Run(1f);
        Assert.Equal(new Vector3(0, 1, 20), anchor.Transform.Position);

        anchor.GameObject.SetActive(false);
        Assert.Null(SingletonManager<PlayerController>.Instance);
    }

    [Fact]
    public void Setting_the_game_ready_snaps_the_listed_play_camera_onto_the_anchor()
    {
        using var s = new LevelScene();
        // Lets the level's components start, so that the anchor is registered before the state
        // changes.
        s.Driver.Step(2);
        var anchor = SingletonManager<PlayerController>.Instance!;

        s.Game.ChangeGameState(GameState.Ready);

        Assert.Same(anchor.Transform, s.Game.virtualCamera2!.Follow);
        // No frame has run since the change, so zero damping shows the snap-back in progress,
        // before it restores the entry's values.
        Assert.Equal(0f, s.Game.virtualCamera2.XDamping);
    }
}
