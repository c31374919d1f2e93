/*
 * Checks ClipPlayer, which plays clips on an object and its children without a state machine, and
 * the loading of clips from JSON. The constructor builds a fresh world for each test with a Visual
 * child that the curves address by path, and the tests play, step 0.1 s at a time and compare the
 * child's pose with hand-worked values. Recorder, at the end, is the event receiver that the
 * animator tests use as well.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Animation;

/// <summary>
/// Gives colour curves a component to write to, since they act on an IColorTarget and not on the
/// transform.
/// </summary>
public sealed class Tint : Component, IColorTarget
{
    public Vector4 Color { get; set; }
}

public sealed class ClipPlayerTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly SceneObject _root;
    readonly SceneObject _visual;
    readonly ClipPlayer _player;

    public ClipPlayerTests()
    {
        _driver = new HeadlessDriver(_world, 0.1f);
        _root = new SceneObject("target");
        _visual = new SceneObject("Visual");
        _visual.SetParent(_root, false);
        _visual.AddComponent<Tint>();
        _player = _root.AddComponent<ClipPlayer>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// No length is passed, so the clip takes its 1 s from the last key. Position, rotation and
    /// colour run straight through, while scale dips to half height at 0.5 s and returns.
    /// </summary>
    static AnimationClip Press(ClipWrap wrap = ClipWrap.Once)
    {
        var c = new AnimationClip("Press", wrap);
        c.AddCurve("Visual", AnimatedProperty.LocalPosition, (0f, Vector3.Zero), (1f, new Vector3(0, -1, 0)));
        c.AddCurve("Visual", AnimatedProperty.LocalScale, (0f, Vector3.One), (0.5f, new Vector3(1, 0.5f, 1)), (1f, Vector3.One));
        c.AddCurve("Visual", AnimatedProperty.LocalRotation, (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)));
        c.AddCurve("Visual", AnimatedProperty.Color, new Keyframe(0, new Vector4(1, 1, 1, 1)), new Keyframe(1, new Vector4(1, 0, 0, 1)));
        return c;
    }

    [Fact]
    public void Samples_children_by_path_with_linear_interpolation()
    {
        _player.AddClip(Press());
        _player.Play();
        // At 0.3 s position y is -0.3 and rotation is 0.3 * 90 = 27 degrees. Scale is 0.3 / 0.5 =
        // 0.6 of the way down to 0.5, which gives 0.7, and green has dropped from 1 to 0.7.
        _driver.Step(3);
        var t = _visual.Transform;
        Assert.Equal(-0.3f, t.LocalPosition.Y, 4);
        Assert.Equal(0.7f, t.LocalScale.Y, 4);
        Assert.Equal(27f, t.LocalEulerAngles.Y, 2);
        Assert.Equal(0.7f, _visual.GetComponent<Tint>()!.Color.Y, 4);
    }

    /// <summary>
    /// After 1.5 s, Once and Hold both rest at 1, but only Hold still counts as playing. Loop keeps
    /// counting to 1.5 and takes its pose from the fraction, 0.5.
    /// </summary>
    [Theory]
    [InlineData(ClipWrap.Once, 1f, false, -1f)]
    [InlineData(ClipWrap.Hold, 1f, true, -1f)]
    [InlineData(ClipWrap.Loop, 1.5f, true, -0.5f)]
    public void Normalized_time_holds_at_the_end_unless_looping(ClipWrap wrap, float normalized, bool playing, float y)
    {
        _player.AddClip(Press(wrap));
        _player.Play("Press");
        _driver.Step(15);
        Assert.Equal(normalized, _player.GetNormalizedTime("Press"), 4);
        Assert.Equal(playing, _player.IsPlaying);
        Assert.Equal(y, _visual.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Press_steps_play_from_the_set_time_and_stop_keeps_pose_and_time()
    {
        _player.AddClip(Press());
        Assert.Equal(1f, _player.DefaultClipLength);
        float cyr = 0;
        var stops = new List<float>();
        for (int press = 1; press <= 3; press++)
        {
            // The time is set before Play, and Play must carry on from it instead of rewinding;
            // otherwise each press would stop at the same place or never reach its target.
            _player.SetNormalizedTime("Press", cyr);
            float target = cyr + 0.25f;
            _player.Play();
            Assert.True(_driver.RunUntil(() => _player.GetNormalizedTime("Press") >= target, 20));
            cyr = _player.GetNormalizedTime("Press");
            // Targets of 0.25, 0.55 and 0.85 are first passed at 0.3, 0.6 and 0.9. Rounding
            // removes the error that builds up from adding 0.1 steps.
            stops.Add(MathF.Round(cyr, 3));
            _player.Stop();
            float held = _visual.Transform.LocalPosition.Y;
            _driver.Step(3);
            Assert.Equal(held, _visual.Transform.LocalPosition.Y);
            Assert.Equal(cyr, _player.GetNormalizedTime("Press"));
        }
        // each stop overshoots by up to one frame; the last press runs into the end and holds there
        Assert.Equal([0.3f, 0.6f, 0.9f], stops);
        _player.SetNormalizedTime("Press", cyr);
        _player.Play();
        _driver.Step(5);
        Assert.Equal(1f, _player.GetNormalizedTime("Press"));
        Assert.False(_player.IsPlaying);
        Assert.Equal(-1f, _visual.Transform.LocalPosition.Y, 4);
        // A set time beyond the end is clamped to 1 for this non-looping clip.
        _player.SetNormalizedTime("Press", 7f);
        Assert.Equal(1f, _player.GetNormalizedTime("Press"));
    }

    [Fact]
    public void Clip_events_fire_on_the_clip_player_too()
    {
        var clip = Press();
        clip.AddEvent(0.5f, nameof(Recorder.Hit), "half");
        _player.AddClip(clip);
        var rec = _root.AddComponent<Recorder>();
        _player.Play();
        // 1.2 s runs past the end, so a second firing of the event at 0.5 would show up in the
        // list.
        _driver.Step(12);
        Assert.Equal(["Hit:half"], rec.Calls);
    }

    [Fact]
    public void Loads_from_json_and_names_the_file_when_malformed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mm-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "animations"));
        try
        {
            // No length is given, so it must come from the last key at 0.4 s.
            File.WriteAllText(Path.Combine(dir, "animations", "squeeze.json"), """
                {"wrap": "hold", "curves": [{"path": "Visual", "property": "localScale",
                  "keys": [{"time": 0, "value": [1, 1, 1]}, {"time": 0.4, "value": [1.2, 0.6, 1.2]}]}],
                 "events": [{"time": 0.4, "function": "Hit", "argument": 2}]}
                """);
            // The curve lacks a property, which the loader has to report together with the file
            // name.
            File.WriteAllText(Path.Combine(dir, "animations", "bad.json"), """{"curves": [{"path": "Visual", "keys": []}]}""");
            var clip = AnimationClip.Load("squeeze", dir)!;
            Assert.Equal(0.4f, clip.Length);
            Assert.Equal(ClipWrap.Hold, clip.Wrap);
            // Time 5 is past the last key, so that key's value holds, and the fourth component
            // missing from the JSON reads as 0.
            Assert.Equal(new Vector4(1.2f, 0.6f, 1.2f, 0), clip.Curves[0].Evaluate(5));
            Assert.Equal(2, clip.Events.Single().Argument);
            // Load without a folder uses the current world's content folder and asset store, so
            // this needs a world of its own.
            using (var world = new World { ContentFolder = dir })
                Assert.Same(AnimationClip.Load("squeeze"), world.Assets.Find<AnimationClip>("squeeze"));
            // The inner world took over as current and is now disposed, so the fixture's world is
            // put back before loading again.
            _world.MakeCurrent();
            using var log = new LogRecorder();
            Assert.Null(AnimationClip.Load("bad", dir));
            Assert.Null(AnimationClip.Load("none", dir));
            Assert.Contains(log.Errors, e => e.Contains("bad.json") && e.Contains("no property"));
            Assert.Contains(log.Errors, e => e.Contains("none.json"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>
/// Clip events find these methods by name, and each call adds one entry in order, so tests can
/// compare the whole list and catch extra or misplaced calls.
/// </summary>
public sealed class Recorder : Component
{
    public readonly List<string> Calls = new();
    public void Hit(string arg) => Calls.Add("Hit:" + arg);
    public void Step() => Calls.Add("Step");
#pragma warning disable IDE0051 // private on purpose: clip events reach private receivers by name
    /// <summary>
    /// The invariant culture keeps the text the same under any system locale.
    /// </summary>
    void Weigh(float w) => Calls.Add("Weigh:" + w.ToString(System.Globalization.CultureInfo.InvariantCulture));
#pragma warning restore IDE0051
    public void Boom() => throw new InvalidOperationException("boom");
}
