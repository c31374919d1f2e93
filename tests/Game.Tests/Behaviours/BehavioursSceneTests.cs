/*
 * Loads the behaviours demo scene as the game does, without a window, and checks that its scripts
 * work together on the real content. RealGame owns the world and the driver; tests find objects by
 * the names given in the scene, feed input, let time run and read the resulting components. A
 * renamed scene object or changed scene value can therefore fail a test although no code changed.
 * Several tests end by asserting that no error was logged, which also catches scripts they do not
 * look at directly.
 */
using System.Numerics;
using Dunlin.CoinTween;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Behaviours;

/// <summary>The behaviours demo scene, loaded headless from the real content folder.</summary>
public sealed class BehavioursSceneTests : IDisposable
{
    readonly LogRecorder _log = new();
    readonly RecordingScreenCapture _capture = new();
    readonly RealGame _game;
    World _world => _game.World;
    HeadlessDriver _driver => _game.Driver;

    /// <summary>
    /// No warm-up frames are run, so a test that needs started scripts steps once itself. Developer
    /// mode and the recording capture are set in the callback so that they are in place before the
    /// scene loads.
    /// </summary>
    public BehavioursSceneTests() =>
        _game = new RealGame(scene: "behaviours", warmFrames: 0, beforeLoad: w =>
        {
            w.DeveloperMode = true;
            w.SetService<IScreenCapture>(_capture);
        });

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Type and name are matched together, since one object may carry several components:
    /// "ZyTweens" holds both a ZyTweenDemo and a Timer. Single fails on a missing or doubled match.
    /// </summary>
    T One<T>(string name) where T : Component =>
        _world.FindAll<T>().Single(c => c.GameObject.Name == name);

    [Fact]
    public void Every_behaviour_runs_without_an_error_for_three_seconds()
    {
        var spinner = _world.FindObject("SpinY")!;
        var wanderer = _world.FindObject("Wanderer")!;
        var start = wanderer.Transform.LocalPosition;
        // The extra 0.1 s keeps the run clear of the 3 s boundary, where rounding could leave the
        // Elapsed label at "2".
        _driver.RunSeconds(3.1f);

        Assert.Empty(_log.Errors);
        Assert.NotEqual(Quaternion.Identity, spinner.Transform.LocalRotation);
        // Length is the distance from the parent's origin, so this asks that the wanderer has come
        // nearer to it, not merely that it moved.
        Assert.True(wanderer.Transform.LocalPosition.Length() < start.Length());
        Assert.Equal("3", One<Label>("Elapsed").Text);
        Assert.Equal("75", One<Label>("FillText").Text);
        Assert.StartsWith("FPS: ", One<Label>("Fps").Text);
        Assert.True(One<TrailRenderer>("Comet").PointCount > 3);
        Assert.True(_world.FindObject("Hand")!.Transform.IsTweening());
        Assert.True(One<ArrowRenderer>("Arrow").SegmentCount > 0);
        Assert.Equal("particle", PointerCursor.Of(_world).Sprite);

        // the hands follow their moving targets
        var ani = One<Animator>("Hero");
        Assert.Equal(1f, ani.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.True(Vector3.Distance(_world.FindObject("LeftTarget")!.Transform.Position, _world.FindObject("LeftHand")!.Transform.Position) < 1e-3f);

        // the run-time footstep event went into the run clip once
        Assert.Single(ani.Clips.Single(c => c.Name == "HeroRun").Events);
    }

    [Fact]
    public void The_billboard_stays_turned_like_the_camera_on_its_spinning_pivot()
    {
        _driver.RunSeconds(1.3f);
        var cam = _world.FindObject("Main Camera")!.Transform;
        var board = _world.FindObject("Billboard")!.Transform;
        // A quaternion and its negative are the same rotation, hence the absolute value. A limit
        // of 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(cam.Rotation, board.Rotation)) > 0.9999f);
    }

    [Fact]
    public void The_tap_hides_the_tutorial_hand_and_the_button_shows_it_again()
    {
        // The scene gets one frame to start before the tap, and press and release fall in separate
        // frames so that both changes can be seen.
        _driver.Step();
        var tutorial = _world.FindObject("Tutorial")!;
        _driver.Input.Press(new Vector2(10, 10));
        _driver.Step();
        _driver.Input.Release();
        _driver.Step();
        Assert.False(tutorial.ActiveSelf);

        One<Button>("ShowHandBtn").Click();
        Assert.True(tutorial.ActiveSelf);
    }

    [Fact]
    public void The_coin_demo_flies_its_own_coins_without_touching_the_coin_total()
    {
        _driver.Step();
        var demo = _world.FindAll<CoinTweenDemo>().Single();
        Assert.Equal(12, demo.buttons.Length);
        var shares = new List<int>();
        // The handler is attached before the clicks so that no share is missed; the shares of both
        // flights together must make 600.
        demo.coinTweenPanel!.onReceivedCoin += shares.Add;

        demo.buttons[1].Click();
        demo.buttons[7].Click();
        _driver.RunSeconds(2f);

        Assert.Equal(600, shares.Sum());
        Assert.Equal(2, _log.Lines.Count(l => l.Text == "Completed"));
        // No CoinManager exists in this scene, so the demo's coins have no game total they could
        // add to.
        Assert.Null(SingletonManager<CoinManager>.Instance);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Development_keys_shoot_freeze_press_and_lengthen()
    {
        _driver.Step();
        var rope = One<Rope>("Strand");
        float length = rope.RestLength;

        _driver.Input.Press(Vector2.Zero, PointerButton.Middle);
        _driver.Input.KeyDown(Key.L);
        _driver.Input.KeyDown(Key.P);
        // The keys are held for exactly one frame. Rope length grows by 0.01 per frame while L is
        // down, so a second step here would break the length check below.
        _driver.Step();
        _driver.Input.Release(PointerButton.Middle);
        _driver.Input.KeyUp(Key.L);
        _driver.Input.KeyUp(Key.P);
        _driver.RunSeconds(1f);

        Assert.Single(_capture.Paths);
        Assert.Equal(length + 0.01f, rope.RestLength, 4);
        // One press plays a quarter of the clip and stops; the range above 0.25 allows for the
        // frame that passes the mark.
        Assert.InRange(One<TestAnimation>("PressTarget").cyrTime, 0.25f, 0.3f);
        // a press squashes the target: lower and wider than it stands at rest, never grown
        var body = _world.FindObject("PressTarget")!.FindChild("Visual")!.FindChild("Body")!.Transform.LossyScale;
        Assert.InRange(body.Y, 0.2f, 0.29f);
        Assert.InRange(body.X, 0.61f, 0.7f);

        // Space sets the time scale to 0, so it comes after the checks that need time to run.
        _driver.Input.KeyDown(Key.Space);
        _driver.Step();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_stats_sliders_drain_with_hunger_and_thirst_and_the_drink_button_refills_thirst()
    {
        _driver.Step();
        var stats = _world.FindAll<StatsExample>().Single();
        var health = One<Slider>("HealthBar");
        var hunger = One<Slider>("HungerBar");
        var thirst = One<Slider>("Thirst Bar");
        // the two drained bars are found by their names, the health bar is set in content
        Assert.Same(hunger, stats.hungerBar);
        Assert.Same(thirst, stats.thirstBar);
        Assert.Equal(1f, health.Value);

        _driver.RunSeconds(10f);
        Assert.True(stats.thirst < 65f && stats.hunger < 90f);
        // Sliders run from 0 to 1 and the stats are on a scale of 100, so a thirst of 60 shows as
        // 0.6.
        Assert.Equal(stats.thirst * 0.01f, thirst.Value, 4);
        Assert.Equal(stats.hunger * 0.01f, hunger.Value, 4);
        var fill = thirst.FillRect!;
        // The right anchor of the fill rectangle is what makes the bar look shorter, so it is
        // checked besides the slider's value.
        Assert.Equal(thirst.NormalizedValue, fill.AnchorMax.X, 4);

        float before = stats.thirst;
        _game.Click(One<Button>("DrinkBtn"));
        // Thirst goes on draining while the click is played, so the gain may fall short of 30 by
        // up to 1.
        Assert.InRange(stats.thirst, before + 29f, before + 30f);
        Assert.Equal(stats.thirst * 0.01f, thirst.Value, 4);

        // thirst runs out first: the player dies and both bars stop
        Assert.True(_driver.RunUntil(() => stats.playerDead, 60 * 60));
        // Hunger is read at the moment of death and compared a second later, which shows that
        // draining has stopped and not just slowed.
        float hungerAtDeath = hunger.Value;
        _driver.RunSeconds(1f);
        Assert.Equal(0f, thirst.Value);
        Assert.Equal(hungerAtDeath, hunger.Value);
        Assert.Equal(1f, health.Value);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("RopeAnchor")]
    [InlineData("PressTarget")]
    [InlineData("Comet")]
    [InlineData("Hero")]
    public void The_demo_objects_stand_inside_the_window(string name)
    {
        _driver.RunSeconds(1f);
        // The position is projected to screen pixels with the main camera; the 20-pixel margin
        // keeps an object from passing when it barely touches the edge.
        var at = RealGame.ScreenOf(Camera.Main!, _world.FindObject(name)!.Transform.Position);
        Assert.InRange(at.X, 20f, _world.ScreenWidth - 20f);
        Assert.InRange(at.Y, 20f, _world.ScreenHeight - 20f);
    }

    [Fact]
    public void Every_shape_of_the_demo_stays_whole_inside_the_window_as_it_moves()
    {
        var shapes = _world.FindAll<MeshRenderer>().Where(r => r.Mesh != MeshKind.Plane).ToList();
        // Without this check an empty list would let the test pass without having looked at a
        // single shape.
        Assert.NotEmpty(shapes);
        var outside = new HashSet<string>();
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            _driver.Step();
            // Each frame is simulated but one in five is measured, which gives 72 samples over the
            // 360 frames.
            if (frame % 5 != 0) continue;
            foreach (var r in shapes)
            {
                if (!r.GameObject.ActiveInHierarchy) continue;
                // the corners of the shape's box, which holds every mesh the scene uses
                for (int c = 0; c < 8; c++)
                {
                    // The three low bits of c choose the side on x, y and z. For c = 5, binary
                    // 101, the factors are 0.5, -0.5 and 0.5. The corner is in local space, so
                    // TransformPoint brings in rotation and scale.
                    var local = r.Center + r.Size * new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
                    var at = RealGame.ScreenOf(Camera.Main!, r.Transform.TransformPoint(local));
                    if (at.X < 0 || at.X > _world.ScreenWidth || at.Y < 0 || at.Y > _world.ScreenHeight)
                        outside.Add($"{r.GameObject.Path} at ({at.X:0}, {at.Y:0})");
                }
            }
        }
        // The set drops repeated entries, but a moving shape can add one for each rounded
        // position, so the message shows eight at most.
        Assert.True(outside.Count == 0, "shapes leave the window: " + string.Join("; ", outside.Take(8)));
    }

    [Fact]
    public void The_timer_swings_the_box_and_the_dot_end_to_end_with_the_linear_drivers()
    {
        var demo = One<ZyTweenDemo>("ZyTweens");
        var timer = One<Timer>("ZyTweens");
        var mover = demo.mover!;
        var dot = demo.dot!;
        var image = dot.GetComponent<Image>()!;
        Assert.True(timer.isEnabled);

        // Three legs cover the way out, the way back and out again, so a tween that works once but
        // cannot be restarted is caught.
        foreach (bool toEnd in new[] { true, false, true })
        {
            // The count is read before waiting, so the loop stops on the very next tick and the
            // half-leg timing below starts from there.
            int fired = timer.CurrentCount;
            Assert.True(_driver.RunUntil(() => timer.CurrentCount == fired + 1, 2 * 60), "the timer did not fire");
            Assert.Equal(toEnd, demo.atEnd);
            // half-way through its leg the box is between the ends
            _driver.RunSeconds(demo.legTime / 2);
            float x = mover.Position.X;
            Assert.InRange(x, MathF.Min(demo.moveFrom.X, demo.moveTo.X) + 0.5f, MathF.Max(demo.moveFrom.X, demo.moveTo.X) - 0.5f);
            // The extra 0.05 s takes the tween past its end, where position, slide and colour must
            // equal the target exactly and not just come close.
            _driver.RunSeconds(demo.legTime / 2 + 0.05f);
            Assert.Equal(toEnd ? demo.moveTo : demo.moveFrom, mover.Position);
            Assert.Equal(toEnd ? demo.turnTo : demo.turnFrom, mover.EulerAngles.Y, 2);
            Assert.Equal(toEnd ? demo.slideTo : demo.slideFrom, dot.AnchoredPosition);
            Assert.Equal(toEnd ? demo.colorTo : demo.colorFrom, image.Color);
        }
        // The drivers are looked up after the last leg has finished: they are components on the
        // moved objects and stay there between tweens.
        Assert.NotNull(mover.GameObject.GetComponent<Zy.Tweening.ZyTweenPositionDriver>());
        Assert.NotNull(mover.GameObject.GetComponent<Zy.Tweening.ZyTweenRotationDriver>());
        Assert.NotNull(dot.GameObject.GetComponent<Zy.Tweening.ZyTweenAnchorPosDriver>());
        Assert.Empty(_log.Errors);
    }
}
