/*
 * Checks trigger contacts and requested body moves by stepping a headless world and comparing what
 * components heard with exact text. A ContactProbe on an object appends each enter, stay and exit
 * to a per-thread journal, and Take joins and empties it, so an assertion covers the callbacks
 * since the previous Take. The Box, Ball and Capsule helpers place shapes whose creation order
 * decides who is told first, which the expected strings rely on. Later tests compare the pair
 * count with a full pairwise check and change a shape or its parents between steps, to see that
 * kept placements follow.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Physics;

/// <summary>Writes every contact as "self.kind(other)@frame" into a shared journal.</summary>
public sealed class ContactProbe : Component
{
    // each test has its own: the tests run side by side, one on each thread
    [ThreadStatic] static List<string>? _journal;
    /// <summary>
    /// Created on first use in each thread, because an initializer on a ThreadStatic field runs for
    /// one thread only and the others would find null.
    /// </summary>
    public static List<string> Journal => _journal ??= new();
    [ThreadStatic] static List<(string Self, string Kind, string Other, float Time)>? _events;
    /// <summary>
    /// Holds the same contacts as Journal with the time of each. Take leaves this list alone, so it
    /// grows until the constructor clears it.
    /// </summary>
    public static List<(string Self, string Kind, string Other, float Time)> Events => _events ??= new();

    void W(string kind, Collider other)
    {
        Journal.Add($"{GameObject.Name}.{kind}({other.GameObject.Name})");
        Events.Add((GameObject.Name, kind, other.GameObject.Name, Time.Elapsed));
    }

    protected internal override void OnTriggerEnter(Collider other) => W("enter", other);
    protected internal override void OnTriggerStay(Collider other) => W("stay", other);
    protected internal override void OnTriggerExit(Collider other) => W("exit", other);
}

/// <summary>Marches like a tool: asks its body every frame to move by velocity x frame time.</summary>
public sealed class Marcher : Component
{
    /// <summary>
    /// The timed tests have this speed worked into their numbers: at 5 units a second the ball's
    /// centre reaches z 4.25 after 0.85 s and 5.75 after 1.15 s.
    /// </summary>
    public Vector3 Velocity = new(0, 0, 5);
    Rigidbody? _body;
    protected internal override void OnStart() => _body = GetComponent<Rigidbody>();
    /// <summary>
    /// The target is built from the current position, not from a running total. If the previous
    /// request had not landed yet, the new one would start from the same place and one frame of
    /// travel would vanish. The body is fetched in OnStart, so the object needs its Rigidbody by
    /// then.
    /// </summary>
    protected internal override void OnUpdate() => _body!.MovePosition(Transform.Position + Velocity * Time.DeltaTime);
}

/// <summary>On its first enter, switches off another shape or deactivates another object.</summary>
public sealed class SwitchOffOnEnter : Component
{
    public Collider? ShapeToDisable;
    public SceneObject? ObjectToDeactivate;
    /// <summary>
    /// No flag marks the first enter: a later one switches the same targets off again, which
    /// changes nothing while they are off. A target left null is skipped.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other)
    {
        if (ShapeToDisable is { } c) c.Enabled = false;
        ObjectToDeactivate?.SetActive(false);
    }
}

public sealed class ContactTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;

    public ContactTests()
    {
        _driver = new HeadlessDriver(_world);
        // one physics step per frame, so each Step() below is exactly one contact evaluation
        _world.TimeState.FixedDeltaTime = _driver.FrameTime;
        // The journals belong to the thread, not to the test, and a test runner reuses its
        // threads, so entries left by an earlier test would otherwise show up in this one's first
        // Take.
        ContactProbe.Journal.Clear();
        ContactProbe.Events.Clear();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Size is the full edge length, so a unit box at the origin spans -0.5..0.5 on each axis. Make
    /// the boxes in the order the expected text names them: the earlier shape has the lower id and
    /// hears first.
    /// </summary>
    static SceneObject Box(string name, Vector3 at, Vector3 size, bool trigger, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        o.AddComponent<ContactProbe>();
        return o;
    }

    static SceneObject Ball(string name, Vector3 at, float radius, bool trigger)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        o.AddComponent<ContactProbe>();
        return o;
    }

    /// <summary>
    /// Gives the callbacks since the last call, in the order they arrived and parted by one space,
    /// or an empty string if there were none. Because reading also empties the journal, a bare call
    /// serves to drop entries a test does not care about.
    /// </summary>
    string Take()
    {
        var s = string.Join(" ", ContactProbe.Journal);
        ContactProbe.Journal.Clear();
        return s;
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    [InlineData(240f)]
    public void Marching_body_enters_stays_and_exits_once_at_the_right_time_at_any_frame_rate(float fps)
    {
        // Undoes the constructor's one step per frame. At 10 fps a frame of 0.1 s holds five
        // physics steps of 0.02 s, while at 240 fps a step falls due about once in five frames, so
        // both sides of the ratio are covered.
        _driver.FrameTime = 1f / fps;
        _world.TimeState.FixedDeltaTime = 0.02f;
        // trigger spans z 4.5..5.5; the ball (radius 0.25) touches it while its centre is in 4.25..5.75
        Box("Gate", new Vector3(0, 0, 5), Vector3.One, trigger: true);
        var ball = Ball("Tool", Vector3.Zero, 0.25f, trigger: false);
        ball.AddComponent<Rigidbody>().IsKinematic = true;
        ball.AddComponent<Marcher>();

        // 2.4 s at 5 units a second is 12 units of travel, far past the gate's end at 5.75, so the
        // exit has time to arrive even at the slowest rate.
        _driver.RunSeconds(2.4f);

        foreach (var self in new[] { "Gate", "Tool" })
        {
            var mine = ContactProbe.Events.Where(e => e.Self == self).ToList();
            Assert.Single(mine, e => e.Kind == "enter");
            Assert.Single(mine, e => e.Kind == "exit");
            Assert.Equal("enter", mine[0].Kind);
            Assert.Equal("exit", mine[^1].Kind);
            // Dropping the first and last entries leaves what lies between enter and exit. At 10
            // fps the ball moves 0.5 a frame and still stops near 4.5, 5.0 and 5.5 inside the
            // gate, so there are stays to check even there.
            Assert.All(mine.Skip(1).SkipLast(1), e => Assert.Equal("stay", e.Kind));
            Assert.True(mine.Count > 2, "the pair stays in contact for several steps");
        }
        // a request lands one frame late, and the step that sees it may come a frame later still
        float slack = 2 * _driver.FrameTime + _world.TimeState.FixedDeltaTime + 1e-3f;
        var enter = ContactProbe.Events.First(e => e.Kind == "enter").Time;
        var exit = ContactProbe.Events.First(e => e.Kind == "exit").Time;
        // The lower bound allows just rounding error, since contact cannot precede the geometry.
        // The upper one grows with frame length: at 10 fps the slack is 0.2 + 0.02 + 0.001 = 0.221
        // s, at 60 fps about 0.054 s.
        Assert.InRange(enter, 0.85f - 1e-3f, 0.85f + slack);
        Assert.InRange(exit, 1.15f - 1e-3f, 1.15f + slack);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    [InlineData(240f)]
    [InlineData(1000f)]
    public void A_move_requested_every_frame_is_never_lost_when_frames_outnumber_physics_steps(float fps)
    {
        _driver.FrameTime = 1f / fps;
        _world.TimeState.FixedDeltaTime = 0.02f;
        var tool = new SceneObject("Tool");
        tool.AddComponent<Rigidbody>();
        tool.AddComponent<Marcher>();

        // One second's worth of frames. At 1000 fps about twenty frames pass for each physics
        // step, so a move applied just in those steps would fall far behind.
        int frames = (int)fps;
        _driver.Step(frames);

        // each frame's request lands before the next frame's step reads the position; the last is still pending
        float expected = 5f * (frames - 1) * _driver.FrameTime;
        // At 30 fps this expects 5 x 29 / 30 = 4.83. The two-decimal comparison is fine enough to
        // notice a lost request: at 144 fps a single one is worth 0.035.
        Assert.Equal(expected, tool.Transform.Position.Z, 2);
    }

    [Fact]
    public void With_time_frozen_a_requested_move_still_lands_before_render()
    {
        var tool = new SceneObject("Tool");
        var body = tool.AddComponent<Rigidbody>();
        _driver.Step();
        Time.TimeScale = 0;
        body.MovePosition(new Vector3(1, 2, 3));
        _driver.Step();
        Assert.Equal(new Vector3(1, 2, 3), tool.Transform.Position);
        // The right position alone would not show that the request was used up; one left pending
        // could be applied again in a later frame.
        Assert.False(body.HasPendingMove);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void Contacts_need_a_trigger_on_at_least_one_side(bool aTrigger, bool bTrigger, bool expected)
    {
        Box("A", Vector3.Zero, Vector3.One, aTrigger);
        // B spans x 0..1 and A -0.5..0.5, so the boxes overlap in all four cases and the trigger
        // flags alone decide the result. One trigger is enough for both sides to be told.
        Box("B", new Vector3(0.5f, 0, 0), Vector3.One, bTrigger);
        _driver.Step();
        Assert.Equal(expected ? "A.enter(B) B.enter(A)" : "", Take());
    }

    [Fact]
    public void Contacts_are_evaluated_in_the_physics_step_not_on_activation()
    {
        Box("A", Vector3.Zero, Vector3.One, true);
        var b = Box("B", new Vector3(5, 0, 0), Vector3.One, false);
        _driver.Step();
        Take();
        b.SetActive(false);
        b.Transform.Position = Vector3.Zero;
        b.SetActive(true);
        // B is moved while inactive and comes back already overlapping A. The empty journal here,
        // before any step, is what shows that activation itself reports nothing.
        Assert.Equal("", Take());
        _driver.Step();
        Assert.Equal("A.enter(B) B.enter(A)", Take());
        _driver.Step();
        Assert.Equal("A.stay(B) B.stay(A)", Take());
    }

    [Fact]
    public void Shapes_that_only_share_a_face_do_not_touch()
    {
        Box("A", Vector3.Zero, Vector3.One, true);
        // A ends at x 0.5 and B begins there: the overlap has zero depth, which must not count as
        // touching.
        Box("B", new Vector3(1, 0, 0), Vector3.One, true);
        _driver.Step();
        Assert.Equal("", Take());
    }

    [Fact]
    public void Ignored_layer_pairs_report_nothing_and_others_still_do()
    {
        // The pair is given as 6 and 7 although the layer 7 object is made first, so the order of
        // the two layers must not matter. Tool and Other overlap as well, but neither is a
        // trigger, so that pair stays silent for a different reason.
        _world.Physics.IgnoreLayerCollision(6, 7);
        Box("Cell", Vector3.Zero, Vector3.One, true, layer: 7);
        Box("Tool", new Vector3(0.3f, 0, 0), Vector3.One, false, layer: 6);
        Box("Other", new Vector3(-0.3f, 0, 0), Vector3.One, false, layer: 0);
        _driver.Step();
        Assert.Equal("Cell.enter(Other) Other.enter(Cell)", Take());
    }

    [Fact]
    public void A_disabled_shape_reports_nothing_while_overlapping()
    {
        var gate = Box("Gate", Vector3.Zero, Vector3.One, true);
        gate.GetComponent<BoxCollider>()!.Enabled = false;
        Box("Tool", new Vector3(0.2f, 0, 0), Vector3.One, false);
        _driver.Step(3);
        Assert.Equal("", Take());

        gate.GetComponent<BoxCollider>()!.Enabled = true;
        _driver.Step();
        Assert.Equal("Gate.enter(Tool) Tool.enter(Gate)", Take());
    }

    [Theory]
    [InlineData("disable-shape")]
    [InlineData("deactivate-object")]
    public void A_shape_switched_off_by_an_earlier_callback_of_the_same_step_reports_nothing(string how)
    {
        // the player overlaps two gates in the same step; passing the first closes the second
        var player = Box("Player", Vector3.Zero, Vector3.One, false);
        // Gate1 spans x 0.05..0.55 and Gate2 -0.55..-0.05. Both reach into the player but not into
        // each other; as both are triggers, an overlap between them would add a third pair to the
        // journal.
        var first = Box("Gate1", new Vector3(0.3f, 0, 0), new Vector3(0.5f), true);
        var second = Box("Gate2", new Vector3(-0.3f, 0, 0), new Vector3(0.5f), true);
        // The closer sits on Gate1, which is made before Gate2, so its pair with the player is
        // reported first and Gate2 is already off when its own turn comes in the same step.
        var closer = first.AddComponent<SwitchOffOnEnter>();
        if (how == "disable-shape") closer.ShapeToDisable = second.GetComponent<BoxCollider>();
        else closer.ObjectToDeactivate = second;

        _driver.Step();
        Assert.Equal("Player.enter(Gate1) Gate1.enter(Player)", Take());
        _driver.Step(2);
        // nobody was told of the second pair, so nobody is told it ended
        Assert.Equal("Player.stay(Gate1) Gate1.stay(Player) Player.stay(Gate1) Gate1.stay(Player)", Take());
        _ = player;
    }

    [Theory]
    [InlineData("disable-shape")]
    [InlineData("deactivate-object")]
    [InlineData("destroy-object")]
    public void A_touching_shape_that_goes_away_gives_exit_to_the_live_side_only(string how)
    {
        var cell = Box("Cell", Vector3.Zero, Vector3.One, true);
        Box("Tool", new Vector3(0.2f, 0, 0), Vector3.One, false);
        _driver.Step();
        Assert.Equal("Cell.enter(Tool) Tool.enter(Cell)", Take());

        switch (how)
        {
            case "disable-shape": cell.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate-object": cell.SetActive(false); break;
            default:
                // This case uses up its extra step and reads the resulting stays here, so that
                // after the switch all three cases stand at the same point: the next step is the
                // first without a live cell.
                SceneObject.Destroy(cell);
                // destruction waits for the end of the frame, so the shape is still there for one more step
                _driver.Step();
                Assert.Equal("Cell.stay(Tool) Tool.stay(Cell)", Take());
                break;
        }
        // Switching off is silent by itself; the exit waits for the next step, goes to the tool
        // alone, and is not repeated in the step after.
        Assert.Equal("", Take());
        _driver.Step();
        Assert.Equal("Tool.exit(Cell)", Take());
        _driver.Step();
        Assert.Equal("", Take());
    }

    [Fact]
    public void A_shape_switched_back_on_while_still_overlapping_enters_again()
    {
        var cell = Box("Cell", Vector3.Zero, Vector3.One, true);
        Box("Tool", new Vector3(0.2f, 0, 0), Vector3.One, false);
        _driver.Step();
        Take();
        var shape = cell.GetComponent<BoxCollider>()!;
        shape.Enabled = false;
        // This step ends the pair while the shape is off. Cell is told of no exit, being off, yet
        // it hears a fresh enter once it is back, so a listener that counts enters against exits
        // must reset itself when disabled.
        _driver.Step();
        shape.Enabled = true;
        _driver.Step();
        Assert.Equal("Tool.exit(Cell) Cell.enter(Tool) Tool.enter(Cell)", Take());
    }

    [Fact]
    public void A_disabled_component_hears_no_contacts_but_its_neighbours_do()
    {
        var a = Box("A", Vector3.Zero, Vector3.One, true);
        Box("B", new Vector3(0.2f, 0, 0), Vector3.One, false);
        // The probe is disabled, not the collider, so the contact still exists and B hears of it.
        a.GetComponent<ContactProbe>()!.Enabled = false;
        _driver.Step();
        Assert.Equal("B.enter(A)", Take());
    }

    [Fact]
    public void Separation_and_return_give_a_second_enter()
    {
        var gift = Box("Gift", Vector3.Zero, Vector3.One, true);
        var tool = Box("Tool", new Vector3(0.2f, 0, 0), Vector3.One, false);
        _driver.Step();
        tool.Transform.Position = new Vector3(3, 0, 0);
        _driver.Step();
        // Tool returns on the other side of the gift, and the journal of all three steps is read
        // at once, so the order across steps is checked too.
        tool.Transform.Position = new Vector3(-0.2f, 0, 0);
        _driver.Step();
        Assert.Equal("Gift.enter(Tool) Tool.enter(Gift) Gift.exit(Tool) Tool.exit(Gift) Gift.enter(Tool) Tool.enter(Gift)", Take());
        _ = gift;
    }

    [Fact]
    public void A_throwing_contact_callback_is_logged_and_the_step_goes_on()
    {
        using var log = new LogRecorder();
        var a = Box("A", Vector3.Zero, Vector3.One, true);
        // Added after A's own probe. The expected text needs that probe's entry, and B's entry as
        // well, so the exception may not cut off the rest of the pair.
        a.AddComponent<Thrower>();
        Box("B", new Vector3(0.2f, 0, 0), Vector3.One, false);
        _driver.Step();
        Assert.Equal("A.enter(B) B.enter(A)", Take());
        Assert.Contains(log.Errors, e => e.Contains("Thrower") && e.Contains("'A'"));
    }

    public sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Names and expected results only; the switch in the test below builds the geometry and picks
    /// positions by how a name ends ("apart", "end", "above"). A new name needs a case there, since
    /// without one neither object gets a shape.
    /// </summary>
    public static TheoryData<string, bool> ShapePairs => new()
    {
        // sphere near a box corner: the boxes' bounds overlap, the shapes do not
        { "sphere-box-corner-apart", false },
        { "sphere-box-face", true },
        // a box turned 45 degrees about y reaches x = 1.41 only at z = 0
        { "box-rotated-box-apart", false },
        { "box-rotated-box-touching", true },
        { "capsule-sphere-past-the-end", false },
        { "capsule-sphere-by-the-side", true },
        { "capsule-box-above", false },
        { "capsule-box-crossing", true },
        { "capsule-capsule-crossed", true },
        { "capsule-capsule-skew-apart", false },
        { "scaled-sphere", true },
    };

    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void Exact_shape_tests_decide_where_bounds_overlap(string fixture, bool expected)
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        switch (fixture)
        {
            case "sphere-box-corner-apart":
            case "sphere-box-face":
                a.AddComponent<BoxCollider>().Size = new Vector3(2);
                // The box reaches 1 on each axis. From its edge at (1, 1) the ball's centre is
                // 0.28 away, more than the radius 0.25, though its bounds begin at 0.95. Beside
                // the face the gap is 0.2, so it touches.
                b.Transform.Position = fixture.EndsWith("apart", StringComparison.Ordinal) ? new Vector3(1.2f, 1.2f, 0) : new Vector3(1.2f, 0, 0);
                b.AddComponent<SphereCollider>().Radius = 0.25f;
                break;
            case "box-rotated-box-apart":
            case "box-rotated-box-touching":
                a.Transform.Rotation = Transform.FromEuler(0, 45, 0);
                a.AddComponent<BoxCollider>().Size = new Vector3(2);
                // The turned box covers |x| + |z| up to 1.41. The small box's nearest corner is at
                // (1.25, 0.25), which sums to 1.5 and misses; with z at 0 its near side at 1.25 is
                // inside.
                b.Transform.Position = fixture.EndsWith("apart", StringComparison.Ordinal) ? new Vector3(1.3f, 0, 0.3f) : new Vector3(1.3f, 0, 0);
                b.AddComponent<BoxCollider>().Size = new Vector3(0.1f);
                break;
            case "capsule-sphere-past-the-end":
            case "capsule-sphere-by-the-side":
                Capsule(a, CapsuleDirection.X);
                // The capsule's core ends at x 1, and the ball's centre is 0.64 from that point
                // against radii of 0.5 + 0.1, so it passes the rounded end although the bounds
                // overlap. By the side, 0.7 is less than 0.5 + 0.25.
                b.Transform.Position = fixture.EndsWith("end", StringComparison.Ordinal) ? new Vector3(1.45f, 0.45f, 0) : new Vector3(0, 0.7f, 0);
                b.AddComponent<SphereCollider>().Radius = fixture.EndsWith("end", StringComparison.Ordinal) ? 0.1f : 0.25f;
                break;
            case "capsule-box-above":
            case "capsule-box-crossing":
                Capsule(a, CapsuleDirection.X);
                // The capsule's top is at y 0.5 and the box is 0.35 deep below its centre: its
                // underside is at 0.55 when above and at 0.45 when crossing.
                b.Transform.Position = new Vector3(0.3f, fixture.EndsWith("above", StringComparison.Ordinal) ? 0.9f : 0.8f, 0);
                b.AddComponent<BoxCollider>().Size = new Vector3(0.7f);
                break;
            case "capsule-capsule-crossed":
            case "capsule-capsule-skew-apart":
                Capsule(a, CapsuleDirection.X);
                // The axes cross at right angles, so their distance is just the y offset, to be
                // held against the two radii together: 1.05 is over 1.0 and 0.95 is under.
                b.Transform.Position = new Vector3(0.5f, fixture.EndsWith("apart", StringComparison.Ordinal) ? 1.05f : 0.95f, 0);
                Capsule(b, CapsuleDirection.Z);
                break;
            case "scaled-sphere":
                a.AddComponent<SphereCollider>().Radius = 0.5f;
                // The y scale must reach the radius: 0.5 x 4 = 2 takes in the small ball's near
                // side at 1.85, which an unscaled 0.5 would miss.
                a.Transform.LocalScale = new Vector3(1, 4, 1);
                b.Transform.Position = new Vector3(0, 1.9f, 0);
                b.AddComponent<SphereCollider>().Radius = 0.05f;
                break;
        }
        // A alone gets a trigger flag and a probe, so a touching pair writes one entry instead of
        // two.
        a.GetComponent<Collider>()!.IsTrigger = true;
        a.AddComponent<ContactProbe>();
        _driver.Step();
        Assert.Equal(expected ? "A.enter(B)" : "", Take());
    }

    /// <summary>
    /// Height is measured tip to tip with the round ends included, so the core segment runs 1 unit
    /// each way from the centre (3 / 2 - 0.5).
    /// </summary>
    static void Capsule(SceneObject o, CapsuleDirection d)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Direction = d;
        c.Radius = 0.5f;
        c.Height = 3f;
    }

    [Fact]
    public void Many_shapes_find_the_same_pairs_as_a_full_check()
    {
        var rng = new System.Random(3);
        var shapes = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("S" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 20, rng.NextSingle() * 4, rng.NextSingle() * 20);
            o.Transform.Rotation = Transform.FromEuler(0, rng.NextSingle() * 90, 0);
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<BoxCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            // Kind goes by i % 3 and trigger by i % 2, so each kind of shape occurs both as a
            // trigger and as a solid.
            c.IsTrigger = i % 2 == 0;
            shapes.Add(c);
        }
        // shapes far bigger than the rest take the path for shapes too big for the grid
        foreach (var (name, size) in new[] { ("Track", new Vector3(40, 1, 3)), ("Zone", new Vector3(30, 30, 30)) })
        {
            var big = new SceneObject(name);
            big.Transform.Position = new Vector3(10, 1, 10);
            var box = big.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = name == "Zone";
            shapes.Add(box);
        }
        _driver.Step();
        int expected = 0;
        // Starting j after i counts each pair once, to match TouchingPairCount. The shapes are
        // computed after the step with nothing moved in between, so both sides judge the same
        // placement.
        for (int i = 0; i < shapes.Count; i++)
            for (int j = i + 1; j < shapes.Count; j++)
            {
                if (!shapes[i].IsTrigger && !shapes[j].IsTrigger) continue;
                shapes[i].ComputeShape(out var a);
                shapes[j].ComputeShape(out var b);
                if (Geometry.Overlap(a, b)) expected++;
            }
        Assert.True(expected > 20, "the fixture should be crowded");
        Assert.Equal(expected, _world.Physics.TouchingPairCount);

        // move everything and check again, so the kept sweep order is exercised
        foreach (var c in shapes) c.Transform.Position += new Vector3(rng.NextSingle() * 6 - 3, 0, rng.NextSingle() * 6 - 3);
        // This step starts with pairs already touching, so the count is right only if parted pairs
        // are dropped as well as new ones found.
        _driver.Step();
        expected = 0;
        for (int i = 0; i < shapes.Count; i++)
            for (int j = i + 1; j < shapes.Count; j++)
            {
                if (!shapes[i].IsTrigger && !shapes[j].IsTrigger) continue;
                shapes[i].ComputeShape(out var a);
                shapes[j].ComputeShape(out var b);
                if (Geometry.Overlap(a, b)) expected++;
            }
        Assert.Equal(expected, _world.Physics.TouchingPairCount);
    }

    /// <summary>
    /// These strings are matched again in the test, to choose the shape type and to make the
    /// change. One with no matching case would change nothing and fail at the enter check.
    /// </summary>
    public static TheoryData<string> StillShapeChanges => new()
    {
        "own position", "parent position", "parent scale", "parent rotation", "grandparent position", "new parent",
        "box size", "box centre", "sphere radius", "capsule height",
    };

    /// <summary>
    /// A still trigger is placed once and kept; every change that moves or resizes it (its own placement, any
    /// ancestor's, its parent, or a shape field) must reach the contacts and the ray casts of the next step.
    /// </summary>
    [Theory]
    [MemberData(nameof(StillShapeChanges))]
    public void A_kept_still_shape_follows_every_change_of_its_placement_or_fields(string change)
    {
        var grand = new SceneObject("grand");
        var parent = new SceneObject("parent");
        parent.SetParent(grand, false);
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(0, 0, 10);
        var still = new SceneObject("still") { Layer = 1 };
        still.SetParent(parent, false);
        Collider shape = change switch
        {
            "sphere radius" => still.AddComponent<SphereCollider>(),
            "capsule height" => still.AddComponent<CapsuleCollider>(),
            _ => still.AddComponent<BoxCollider>(),
        };
        shape.IsTrigger = true;
        // With height equal to twice the radius the capsule starts as a plain ball reaching z 0.5.
        // Height 8 later stretches it to z 4, past the ball whose near side is at 2.75.
        if (shape is CapsuleCollider cap) { cap.Radius = 0.5f; cap.Height = 1f; cap.Direction = CapsuleDirection.Z; }
        still.AddComponent<ContactProbe>();
        // the probe ball waits 3 units ahead (+z) of the still shape, out of reach
        var ball = Ball("ball", new Vector3(0, 0, 3), 0.25f, trigger: false);
        // Two steps without changes let the shape be placed and then kept, so the change below
        // meets a kept placement rather than a first one.
        _world.Step(_driver.FrameTime);
        _world.Step(_driver.FrameTime);
        Assert.Equal("", Take());
        // The ray drops through z 3, where the ball sits, so the mask limits it to layer 1, the
        // still shape's layer.
        Assert.False(World.Current.Physics.Raycast(new Vector3(0, 5, 3), -Vector3.UnitY, out _, 10f, 1 << 1));

        switch (change)
        {
            case "own position": still.Transform.LocalPosition = new Vector3(0, 0, 3); break;
            case "parent position": parent.Transform.LocalPosition = new Vector3(0, 0, 3); break;
            case "parent scale": parent.Transform.LocalScale = new Vector3(1, 1, 8); break;
            case "parent rotation":
                // Turning the parent would leave a child at its origin in place. The child is
                // first moved to x 3 and stepped there, so that the -90 degree turn, which swings
                // it to z 3, is the sole change the last step sees.
                still.Transform.LocalPosition = new Vector3(3, 0, 0);
                _world.Step(_driver.FrameTime);
                Assert.Equal("", Take());
                parent.Transform.LocalEulerAngles = new Vector3(0, -90, 0);
                break;
            case "grandparent position": grand.Transform.LocalPosition = new Vector3(0, 0, 3); break;
            // Keeping the local placement puts the shape at the new parent's z 10 first; the
            // parent then moves to 3, so the move of a newly gained ancestor must be noticed too.
            case "new parent": still.SetParent(other, false); other.Transform.Position = new Vector3(0, 0, 3); break;
            case "box size": ((BoxCollider)shape).Size = new Vector3(1, 1, 8); break;
            case "box centre": ((BoxCollider)shape).Center = new Vector3(0, 0, 3); break;
            case "sphere radius": ((SphereCollider)shape).Radius = 3f; break;
            case "capsule height": ((CapsuleCollider)shape).Height = 8f; break;
        }
        _world.Step(_driver.FrameTime);
        Assert.Equal("still.enter(ball) ball.enter(still)", Take());
        Assert.True(World.Current.Physics.Raycast(new Vector3(0, 5, 3), -Vector3.UnitY, out var hit, 10f, 1 << 1));
        Assert.Same(shape, hit.Collider);
        _ = ball;
    }

    /// <summary>
    /// A subtree without live shapes is not watched when it moves; a shape that joins it afterwards (in the same
    /// frame or a later one) must still be placed where the subtree now is.
    /// </summary>
    [Theory]
    [InlineData("shape added", false)]
    [InlineData("shape enabled", false)]
    [InlineData("object activated", false)]
    [InlineData("object parented", false)]
    [InlineData("shape added", true)]
    [InlineData("shape enabled", true)]
    [InlineData("object activated", true)]
    [InlineData("object parented", true)]
    public void A_shape_joining_a_moved_shapeless_subtree_is_placed_where_it_now_is(string join, bool stepBetween)
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        // Each case prepares the child except for one missing piece: its shape, the shape's
        // enabled flag, its active state or its parent. The switch further down supplies that
        // piece after the parent has moved.
        if (join != "object parented") child.SetParent(parent, false);
        if (join != "shape added")
        {
            var box = child.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            if (join == "shape enabled") box.Enabled = false;
        }
        if (join == "object activated") child.SetActive(false);
        child.AddComponent<ContactProbe>();
        // the ball waits 3 units ahead of the parent, out of reach
        var ball = Ball("ball", new Vector3(0, 0, 3), 0.25f, trigger: false);
        _world.Step(_driver.FrameTime);
        Assert.Equal("", Take());

        parent.Transform.LocalPosition = new Vector3(0, 0, 3);
        // Without this step the move and the join reach physics together; with it, the move has
        // been and gone before there was a live shape under the parent to update.
        if (stepBetween)
        {
            _world.Step(_driver.FrameTime);
            Assert.Equal("", Take());
        }
        switch (join)
        {
            case "shape added": child.AddComponent<BoxCollider>().IsTrigger = true; break;
            case "shape enabled": child.GetComponent<BoxCollider>()!.Enabled = true; break;
            case "object activated": child.SetActive(true); break;
            case "object parented": child.SetParent(parent, false); break;
        }
        _world.Step(_driver.FrameTime);
        // a shape made after the ball has the higher id, so the ball hears first
        Assert.Equal(join == "shape added" ? "ball.enter(child) child.enter(ball)" : "child.enter(ball) ball.enter(child)", Take());
        _ = ball;
    }
}
