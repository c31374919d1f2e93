/*
 * Checks who hears a pointer press: the interface handler or the nearest collider in the scene.
 * The constructor builds a world with one camera looking along z; a test places targets, scripts
 * the headless driver's input, steps it and compares the events the probes wrote. Probes share one
 * journal per thread, so events from different objects land in one list in the order they came.
 * Input takes effect only when the driver steps, so the journal has to be taken after the step it
 * belongs to.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Physics;

public sealed class PointerProbe : Component
{
    // each test has its own: the tests run side by side, one on each thread
    [ThreadStatic] static List<string>? _journal;
    /// <summary>
    /// A thread-static field starts as null on a new thread, so the list is made on first use
    /// there. This works because the driver is stepped on the test's own thread, the one that reads
    /// the journal.
    /// </summary>
    public static List<string> Journal => _journal ??= new();
    protected internal override void OnPointerDown() => Journal.Add($"{GameObject.Name}.down");
    protected internal override void OnPointerDrag() => Journal.Add($"{GameObject.Name}.drag");
    protected internal override void OnPointerUp() => Journal.Add($"{GameObject.Name}.up");
}

/// <summary>Claims presses that start in the bottom strip of the screen, like a button bar.</summary>
public sealed class FakeInterface : IInterfacePointerHandler
{
    /// <summary>
    /// The strip covers y below this height; at 0 a press at y 50 is let through, since 50 &lt; 0
    /// is false.
    /// </summary>
    public float StripHeight = 100;
    public readonly List<string> Calls = new();

    /// <summary>
    /// The answer depends on the position alone, so it turns false as soon as a held pointer leaves
    /// the strip. Remembering who owns the press is thus left to the caller, which is what the
    /// tests below check.
    /// </summary>
    public bool Route(Vector2 screenPosition, bool pressedThisFrame, bool held, bool releasedThisFrame)
    {
        if (pressedThisFrame) Calls.Add("press");
        if (releasedThisFrame) Calls.Add("release");
        return screenPosition.Y < StripHeight;
    }
}

public sealed class PointerRoutingTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly Vector2 _centre;

    public PointerRoutingTests()
    {
        _driver = new HeadlessDriver(_world);
        // The journal belongs to the thread and outlives a test object, so entries left by an
        // earlier test on this thread must go first.
        PointerProbe.Journal.Clear();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // From here the screen centre looks at the origin, and a target at z 0 is nearer than one
        // at z 4.
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        _centre = new Vector2(_world.ScreenWidth / 2f, _world.ScreenHeight / 2f);
    }

    public void Dispose() => _world.Dispose();

    static SceneObject Target(string name, Vector3 at, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().IsTrigger = trigger;
        o.AddComponent<PointerProbe>();
        return o;
    }

    /// <summary>
    /// Joins the events since the last call and empties the journal, so each assertion sees only
    /// the steps just made. No events give an empty string.
    /// </summary>
    string Take()
    {
        var s = string.Join(" ", PointerProbe.Journal);
        PointerProbe.Journal.Clear();
        return s;
    }

    [Fact]
    public void Down_drag_and_up_go_to_the_pressed_object_even_off_its_shape()
    {
        Target("Tool", Vector3.Zero);
        Target("Other", new Vector3(3, 0, 0));
        _driver.Input.Press(_centre);
        _driver.Step();
        Assert.Equal("Tool.down", Take());

        _driver.Input.Move(_centre + new Vector2(200, 0)); // over "Other" now
        // One drag comes for each step the press is held, though the pointer moved only once.
        _driver.Step(3);
        Assert.Equal("Tool.drag Tool.drag Tool.drag", Take());

        _driver.Input.Release();
        _driver.Step();
        Assert.Equal("Tool.up", Take());
        _driver.Step();
        Assert.Equal("", Take());
    }

    [Theory]
    [InlineData(false, 0, "Near.down")]
    [InlineData(true, 7, "Near.down")]
    public void The_nearest_shape_on_any_layer_is_picked_triggers_included(bool nearIsTrigger, int nearLayer, string expected)
    {
        // The far target is made first, so picking by order of creation would give the wrong name.
        Target("Far", new Vector3(0, 0, 4));
        Target("Near", new Vector3(0, 0, 0), nearIsTrigger, nearLayer);
        _driver.Input.Press(_centre);
        _driver.Step();
        Assert.Equal(expected, Take());
    }

    [Fact]
    public void Screen_y_grows_upwards()
    {
        Target("Upper", new Vector3(0, 3, 0));
        Target("Lower", new Vector3(0, -3, 0));
        var p = Camera.Main!.WorldToScreenPoint(new Vector3(0, 3, 0));
        // This pins the direction. If projection and picking were both upside down, the press
        // below would still hit "Upper".
        Assert.True(p.Y > _centre.Y);
        _driver.Input.Press(new Vector2(p.X, p.Y));
        _driver.Step();
        Assert.Equal("Upper.down", Take());
    }

    [Fact]
    public void A_press_the_interface_claims_gives_the_world_nothing_until_released()
    {
        var ui = new FakeInterface();
        _world.Pointer.Interface = ui;
        // the tool's image lies under the strip, so without the interface it would be picked
        var bottom = new Vector2(_centre.X, 50);
        // A depth of 10 from the camera at z -10 puts the tool in the plane z 0, right behind the
        // pressed pixel.
        Target("Tool", Camera.Main!.ScreenToWorldPoint(new Vector3(bottom, 10)));

        _driver.Input.Press(bottom);
        _driver.Step();
        _driver.Input.Move(_centre); // leaves the strip while held: still the interface's press
        _driver.Step(2);
        _driver.Input.Release();
        _driver.Step();
        Assert.Equal("", Take());
        // The handler is told of the release even though the pointer had left its strip by then.
        Assert.Equal(new[] { "press", "release" }, ui.Calls);

        // once the interface lets a press through, the same spot reaches the world
        ui.StripHeight = 0;
        _driver.Input.Press(bottom);
        _driver.Step();
        Assert.Equal("Tool.down", Take());
    }

    [Fact]
    public void A_world_press_keeps_dragging_when_the_pointer_passes_over_the_interface()
    {
        _world.Pointer.Interface = new FakeInterface();
        Target("Tool", Vector3.Zero);
        _driver.Input.Press(_centre);
        _driver.Step();
        // At y 20 the handler answers true, yet the press began in the world, so the drag and the
        // release still go to the tool.
        _driver.Input.Move(new Vector2(_centre.X, 20));
        _driver.Step();
        _driver.Input.Release();
        _driver.Step();
        Assert.Equal("Tool.down Tool.drag Tool.up", Take());
    }

    [Fact]
    public void An_object_deactivated_mid_press_hears_nothing_more()
    {
        var tool = Target("Tool", Vector3.Zero);
        _driver.Input.Press(_centre);
        _driver.Step();
        // The object is switched off between press and release, so neither the drag of the next
        // step nor the final up may reach it.
        tool.SetActive(false);
        _driver.Step();
        _driver.Input.Release();
        _driver.Step();
        Assert.Equal("Tool.down", Take());
    }

    [Fact]
    public void Disabled_shapes_are_not_picked()
    {
        var near = Target("Near", Vector3.Zero);
        Target("Far", new Vector3(0, 0, 4));
        // The near box still stands in front; only its disabled state lets the ray through to
        // "Far".
        near.GetComponent<BoxCollider>()!.Enabled = false;
        _driver.Input.Press(_centre);
        _driver.Step();
        Assert.Equal("Far.down", Take());
    }
}
