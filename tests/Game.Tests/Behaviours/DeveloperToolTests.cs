/*
 * Tests the small developer and demo scripts one by one, each on objects built in code in a fresh
 * world with developer mode on. Screenshots go to a recording capture and a temporary data folder
 * that Dispose deletes. Input is fed through the driver, and a script sees it when the next frame
 * is stepped, which is why Click and Tap step after each change. Several tests replace the frame
 * time or turn developer mode off, so the expected values depend on the order of set-up, steps and
 * key presses.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Behaviours;

/// <summary>Screenshots and time keys, the frame-rate and fill labels, the cursor, the arc arrow and the test scripts.</summary>
public sealed class DeveloperToolTests : IDisposable
{
    readonly World _world = new() { DeveloperMode = true };
    readonly HeadlessDriver _driver;
    readonly LogRecorder _log = new();
    readonly RecordingScreenCapture _capture = new();
    /// <summary>
    /// The random name gives each test its own folder, so files left by one cannot affect another.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "mm-behaviours-" + Guid.NewGuid().ToString("N"));

    public DeveloperToolTests()
    {
        // A frame of 0.125 s is exact in binary, so eight of them add up to exactly 1 s and
        // time-based checks do not drift.
        _driver = new HeadlessDriver(_world, 0.125f);
        _world.DataFolder = _data;
        // The content path does not end in "Assets", so the screenshot folder falls back to the
        // data folder, where the tests look for it.
        _world.ContentFolder = Path.Combine(_data, "content");
        _world.SetService<IScreenCapture>(_capture);
    }

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
        // Tests that take no shot may never create the folder. Deleting a missing one throws
        // DirectoryNotFoundException, which is an IOException and is ignored here.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    // ---------------------------------------------------------------- ScreenShot

    [Theory]
    [InlineData("/home/dev/Game/Assets", "/data", "/home/dev/Game/MergeMarch_Screenshot/540x960")]
    [InlineData("C:\\dev\\Game\\Assets", "/data", "C:/dev/Game/MergeMarch_Screenshot/540x960")]
    [InlineData("/srv/Assets/Game/Assets", "/data", "/srv/Assets/Game/MergeMarch_Screenshot/540x960")]
    [InlineData("/opt/mergemarch/content", "/home/p/.local/share/MergeMarch", "/home/p/.local/share/MergeMarch/MergeMarch_Screenshot/540x960")]
    [InlineData("/opt/mergemarch/content", "/data/", "/data/MergeMarch_Screenshot/540x960")]
    public void The_screenshot_folder_replaces_Assets_or_falls_back_to_the_user_data_folder(string dataPath, string userData, string expected) =>
        Assert.Equal(expected, ScreenShot.ScreenshotFolder(dataPath, "MergeMarch", "540x960", userData));

    /// <summary>
    /// Steps once so that the component has started before it is used. Developer mode and the
    /// capture's switches are read when a shot or key is handled, so tests set them first.
    /// </summary>
    ScreenShot Shooter(bool single = true)
    {
        var o = Obj("Dev").With<ScreenShot>(s => s.usingSingleScreenShot = single);
        _world.AddToScene(o.GameObject);
        _driver.Step();
        return o;
    }

    /// <summary>
    /// Press and release each get a frame. Without the step after the release, two clicks in a row
    /// would look like one long press.
    /// </summary>
    void Click(PointerButton b)
    {
        _driver.Input.Press(Vector2.Zero, b);
        _driver.Step();
        _driver.Input.Release(b);
        _driver.Step();
    }

    /// <summary>
    /// The key is down for one of the two frames, so a script that reacts to the press acts once
    /// per tap.
    /// </summary>
    void Tap(Key k)
    {
        _driver.Input.KeyDown(k);
        _driver.Step();
        _driver.Input.KeyUp(k);
        _driver.Step();
    }

    [Fact]
    public void The_middle_button_saves_uniquely_named_shots_under_the_user_data_folder()
    {
        Shooter();
        Click(PointerButton.Middle);
        Click(PointerButton.Middle);

        Assert.Equal(2, _capture.Paths.Count);
        Assert.NotEqual(_capture.Paths[0], _capture.Paths[1]);
        // The folder is built with forward slashes on every platform, so the temporary path has to
        // be converted before the comparison on Windows.
        string folder = _data.Replace('\\', '/') + "/MergeMarch_Screenshot/540x960";
        Assert.True(Directory.Exists(folder));
        foreach (var path in _capture.Paths)
        {
            Assert.StartsWith(folder + "/", path);
            // Skips the folder and the slash after it, leaving the bare file name that the log
            // line also contains.
            var name = path[(folder.Length + 1)..];
            // The pattern is a GUID in lower-case hexadecimal, grouped 8-4-4-4-12, after the
            // resolution; it is what keeps two shots of the same size apart.
            Assert.Matches(new Regex("^540x960_[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\\.png$"), name);
            Assert.Contains(_log.Lines, l => l.Level == LogLevel.Info && l.Text == "***Screenshot" + name + "***");
        }
        // the left button takes no shot
        Click(PointerButton.Left);
        Assert.Equal(2, _capture.Paths.Count);
    }

    [Fact]
    public void Without_single_shots_the_middle_button_is_ignored_but_Space_and_A_still_work()
    {
        Shooter(single: false);
        Click(PointerButton.Middle);
        Assert.Empty(_capture.Paths);

        // The flag covers the mouse button alone: Space still sets the time scale to 0 and A sets
        // it back to 1.
        Tap(Key.Space);
        Assert.Equal(0f, Time.TimeScale);
        Tap(Key.A);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Without_the_developer_switch_no_key_acts()
    {
        // Turned off before the component is added, so it holds from the component's first frame.
        _world.DeveloperMode = false;
        Shooter();
        Click(PointerButton.Middle);
        Tap(Key.Space);
        Assert.Empty(_capture.Paths);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_failed_capture_logs_an_error_and_no_success()
    {
        // A refused capture shows in three ways: Shoot returns null, one error is logged and the
        // success line is missing.
        _capture.Succeeds = false;
        var shot = Shooter();
        Assert.Null(shot.Shoot());
        Assert.Single(_log.Errors);
        Assert.DoesNotContain(_log.Lines, l => l.Text.StartsWith("***Screenshot", StringComparison.Ordinal));
    }

    [Fact]
    public void A_shot_whose_file_is_not_written_reports_no_success()
    {
        // Here the capture accepts the request but leaves no file. Shoot still returns a value, so
        // the success line must depend on the file itself and not on the request.
        _capture.Writes = false;
        var shot = Shooter();
        Assert.NotNull(shot.Shoot());
        Assert.Single(_capture.Paths);
        Assert.DoesNotContain(_log.Lines, l => l.Text.StartsWith("***Screenshot", StringComparison.Ordinal));
    }

    [Fact]
    public void ShowTxt_writes_a_developer_line()
    {
        Shooter().ShowTxt("hello");
        Assert.Contains(_log.Lines, l => l.Text == "t---->hello");
    }

    // ---------------------------------------------------------------- FPS and FillValueNumber

    [Fact]
    public void FPS_shows_on_the_first_frame_then_every_half_second_of_real_time()
    {
        _driver.FrameTime = 0.25f;
        var o = Obj("Fps");
        var label = o.With<Label>();
        var fps = o.With<FPS>();
        _world.AddToScene(o);
        // With frames of 0.25 s and a scale of 4, each frame is 1 s of game time but 0.25 s of
        // real time. The label counts frames by real time, giving 1 / 0.25 = 4, and shows game
        // time on its second line.
        Time.TimeScale = 4f;

        _driver.Step();
        Assert.Equal("FPS: 4\r\nTime: 1", label.Text);
        // Game time is now 2 s, yet the text stays as it was, because half a second of real time
        // has not passed since the last update.
        _driver.Step();
        Assert.Equal("FPS: 4\r\nTime: 1", label.Text);
        // half a second of real time later: two frames in 0.5 s, three seconds of game time in all
        _driver.Step();
        Assert.Equal("FPS: 4\r\nTime: 3", label.Text);
        // Updating the label starts a new interval: the frame count returns to 0 and the remaining
        // time to 0.5 s.
        Assert.Equal(0, fps.framesCount);
        Assert.Equal(0.5f, fps.leftTime);
    }

    [Fact]
    public void FPS_with_isShowFPS_false_leaves_the_label_and_stops_counting()
    {
        var o = Obj("Fps");
        var label = o.With<Label>(l => l.Text = "idle");
        var fps = o.With<FPS>(f => f.isShowFPS = false);
        _world.AddToScene(o);
        _driver.Step(10);
        Assert.Equal("idle", label.Text);
        // The counters stay at 0 as well, so the switch stops the measuring and not just the
        // display.
        Assert.Equal(0, fps.framesCount);
        Assert.Equal(0f, fps.gameTime);
    }

    /// <summary>
    /// The first case shows rounding: 45.6 becomes 46, where cutting off the decimals would give
    /// 45.
    /// </summary>
    [Theory]
    [InlineData(0.456f, "46")]
    [InlineData(1f, "100")]
    [InlineData(0f, "0")]
    public void FillValueNumber_shows_the_fill_as_a_whole_percentage(float fill, string text)
    {
        var img = Obj("Bar").With<Image>(i => { i.Type = ImageType.Filled; i.FillAmount = fill; });
        var o = Obj("Percent");
        var label = o.With<Label>();
        o.With<FillValueNumber>(f => f.TargetImage = img);
        _world.AddToScene(new[] { img.GameObject, o });
        _driver.Step();
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void MyCursor_sets_the_pointer_image_and_hot_spot_and_shows_it()
    {
        // Hidden first, so that the final check can pass only if MyCursor itself makes the pointer
        // visible.
        PointerCursor.Of(_world).Visible = false;
        var o = Obj("Cursor");
        o.With<MyCursor>(c => { c.myCursor = new Sprite("hand", 64, 64); c.hotSpot = new Vector2(10, 4); });
        _world.AddToScene(o);
        _driver.Step();

        var cursor = PointerCursor.Of(_world);
        Assert.Equal("hand", cursor.Sprite);
        Assert.Equal(new Vector2(10, 4), cursor.HotSpot);
        Assert.True(cursor.Visible);
    }

    // ---------------------------------------------------------------- ArrowRenderer

    static SceneObject Template(string name, Color color)
    {
        // Templates are created outside the scene, so they are not drawn or counted as children of
        // the arrow; white and red tell segment and head apart.
        var t = SceneObject.CreateDetached(name);
        t.AddComponent<MeshRenderer>().Color = color;
        return t;
    }

    /// <summary>
    /// The templates are assigned before the object enters the scene. The world is not stepped:
    /// SetPositions builds the arc at once.
    /// </summary>
    ArrowRenderer Arrow()
    {
        var o = Obj("Arrow");
        var arrow = o.With<ArrowRenderer>(a => { a.segmentTemplate = Template("Segment", Color.White); a.arrowTemplate = Template("Head", Color.Red); });
        _world.AddToScene(o);
        return arrow;
    }

    [Fact]
    public void Ends_1_apart_give_a_half_circle_of_radius_0_5_with_4_segments_and_a_head_at_the_end()
    {
        var arrow = Arrow();
        // The ends are 1 apart, so a half circle has radius 0.5 and a half angle of pi / 2. The
        // start is away from the origin to show that the arrow object moves there.
        arrow.SetPositions(new Vector3(2, 0, 0), new Vector3(2, 0, 1));

        Assert.Equal(0.5f, arrow.Radius, 4);
        Assert.Equal(MathF.PI / 2, arrow.HalfAngle, 4);
        Assert.Equal(4, arrow.SegmentCount);
        Assert.Equal(4, arrow.segments.Count);
        Assert.Equal(new Vector3(2, 0, 0), arrow.Transform.Position);
        // Segment positions are local to the arrow, which stands at the start point. The end is
        // then (0, 0, 1) and the centre half-way, (0, 0, 0.5), without the offset of 2 on x.
        var centre = new Vector3(0, 0, 0.5f);
        foreach (var s in arrow.segments)
        {
            Assert.Equal(0.5f, Vector3.Distance(centre, s.LocalPosition), 3);
            // up along the outward radius
            Assert.True(Vector3.Distance(Vector3.Normalize(s.LocalPosition - centre), s.Up) < 1e-3f);
        }
        Assert.NotNull(arrow.arrow);
        // The head is compared in world space, so its target is the end point as passed in.
        Assert.True(Vector3.Distance(new Vector3(2, 0, 1), arrow.arrow!.Position) < 1e-4f);
        // the first segment sits at the start, where the fade leaves it invisible
        Assert.Equal(0f, arrow.renderers[0]!.Color.A);
    }

    [Fact]
    public void Segments_are_reused_and_only_hidden_when_the_arc_shortens()
    {
        var arrow = Arrow();
        arrow.SetPositions(Vector3.Zero, new Vector3(0, 0, 4));
        int many = arrow.SegmentCount;
        // ToList copies the list, so the comparison below sees a replaced, removed or reordered
        // segment even if the arrow changes its own list in place.
        var made = arrow.segments.ToList();
        arrow.SetPositions(Vector3.Zero, new Vector3(0, 0, 1));

        Assert.True(many > 4);
        Assert.Equal(made, arrow.segments);
        Assert.Equal(4, arrow.segments.Count(s => s.GameObject.ActiveSelf));
        Assert.All(arrow.segments, s => Assert.False(s.GameObject.IsDestroyed));
        // Two calls to SetPositions must still leave one head, which shows that it is moved and
        // not created again.
        Assert.Single(arrow.GameObject.Children, c => c.Name == "Head");
    }

    /// <summary>
    /// The first two values are distances from the ends, the third the length of the fade. At 1 of
    /// 2 the alpha is 0.5, at 2 of 2 it is full, and a negative distance gives 0, not a negative
    /// alpha.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, 0f)]
    [InlineData(0f, 5f, 2f, 0f)]
    [InlineData(2f, 2f, 2f, 1f)]
    [InlineData(1f, 2f, 2f, 0.5f)]
    [InlineData(5f, -1f, 2f, 0f)]
    public void GetAlpha_fades_at_both_ends(float d0, float d1, float dmax, float alpha) =>
        Assert.Equal(alpha, ArrowRenderer.GetAlpha(d0, d1, dmax), 5);

    [Fact]
    public void FollowMouseDemo_swaps_arrows_by_hiding_the_old_one()
    {
        var a = Arrow();
        var b = Obj("Other").With<ArrowRenderer>();
        var demo = Obj("Follow").With<FollowMouseDemo>(f => f.arrowRenderer = a);
        // The first arrow was already added to the scene by Arrow, so just the second one and the
        // demo are added here.
        _world.AddToScene(new[] { b.GameObject, demo.GameObject });
        demo.SetRenderer(b);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Same(b, demo.arrowRenderer);
    }

    // ---------------------------------------------------------------- test scripts

    ClipPlayer PressPlayer(SceneObject o)
    {
        // The clip lasts 1 s, so its time in seconds equals its normalized time and a quarter is
        // 0.25 s.
        var clip = new AnimationClip("Press", ClipWrap.Once, 1f);
        clip.AddCurve("", AnimatedProperty.LocalScale, (0f, Vector3.One), (1f, new Vector3(2, 2, 2)));
        var player = o.With<ClipPlayer>();
        player.AddClip(clip);
        return player;
    }

    [Fact]
    public void Each_press_of_P_plays_the_next_quarter_of_the_Press_clip_and_holds_there()
    {
        // A quarter takes five frames of 0.05 s. The upper bounds leave room for two frames of
        // overshoot per press: 0.25 + 0.10 = 0.35 after one and 0.70 after two.
        _driver.FrameTime = 0.05f;
        var o = Obj("Target");
        var player = PressPlayer(o);
        var test = o.With<TestAnimation>();
        _world.AddToScene(o);
        _driver.Step();

        Tap(Key.P);
        // One second is four times what a quarter needs, so a clip that did not stop would be far
        // outside the range.
        _driver.RunSeconds(1f);
        Assert.False(test.IsPlay);
        Assert.False(player.IsPlaying);
        Assert.InRange(test.cyrTime, 0.25f, 0.36f);

        Tap(Key.P);
        _driver.RunSeconds(1f);
        Assert.InRange(test.cyrTime, 0.5f, 0.71f);
        Assert.InRange(player.GetNormalizedTime("Press"), 0.5f, 0.71f);

        // With developer mode off the third press is ignored, and the clip time stays in the range
        // the second press left it in.
        _world.DeveloperMode = false;
        Tap(Key.P);
        _driver.RunSeconds(1f);
        Assert.False(player.IsPlaying);
        Assert.InRange(test.cyrTime, 0.5f, 0.71f);
    }

    [Fact]
    public void Holding_L_lengthens_the_rope_by_0_01_per_frame()
    {
        var o = Obj("Strand");
        var rope = o.With<Rope>(r => r.RestLength = 1f);
        var cursor = o.With<RopeCursor>();
        o.With<TestController>(t => { t.rope = rope; t.cursor = cursor; });
        o.With<Test>();
        _world.AddToScene(o);

        _driver.Input.KeyDown(Key.L);
        // Three held frames add 3 × 0.01 to the length of 1. The three frames after the release
        // must add nothing, giving 1.03.
        _driver.Step(3);
        _driver.Input.KeyUp(Key.L);
        _driver.Step(3);
        Assert.Equal(1.03f, rope.RestLength, 4);

        _world.DeveloperMode = false;
        _driver.Input.KeyDown(Key.L);
        _driver.Step(3);
        Assert.Equal(1.03f, rope.RestLength, 4);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void StatsExample_drains_into_the_sliders_found_by_name_and_dies_when_thirst_runs_out()
    {
        // The sliders are not assigned to the component; it finds them by object name, so the
        // exact names matter, including the space in "Thirst Bar".
        var hunger = Obj("HungerBar").With<Slider>();
        var thirst = Obj("Thirst Bar").With<Slider>();
        var stats = Obj("Stats").With<StatsExample>(s =>
        {
            // Thirst falls from 50 by 25 a second and is gone after 2 s, while hunger has then
            // lost just 20 of 100, so thirst is the cause of death.
            s.maxHealth = 100; s.maxHunger = 100; s.maxThirst = 50; s.hungerInRate = 10; s.thirstInRate = 25;
        });
        _world.AddToScene(new[] { hunger.GameObject, thirst.GameObject, stats.GameObject });
        _driver.Step();
        Assert.Same(hunger, stats.hungerBar);
        Assert.Same(thirst, stats.thirstBar);

        // the first frame drains too: one second in all
        _driver.RunSeconds(0.875f);
        Assert.Equal(25f, stats.thirst, 2);
        // The slider shows thirst times 0.01, not its share of maxThirst: 25 gives 0.25, although
        // half of the 50 is left.
        Assert.Equal(0.25f, thirst.Value, 3);
        Assert.Equal(0.9f, hunger.Value, 3);
        Assert.False(stats.playerDead);

        // The second second takes thirst from 25 to 0, which sets playerDead.
        _driver.RunSeconds(1f);
        Assert.True(stats.playerDead);
        float held = stats.hunger;
        // Four more frames would cost 5 points of hunger if the drain went on, so an unchanged
        // value shows that death stops it.
        _driver.Step(4);
        Assert.Equal(held, stats.hunger);
        Assert.Contains(_log.Lines, l => l.Text == "You have died because of thrst or hunger");

        // Drinking still raises thirst after death.
        stats.Drink(10);
        Assert.True(stats.thirst > 0);
    }
}
