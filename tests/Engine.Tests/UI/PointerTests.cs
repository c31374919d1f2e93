/*
 * Checks which interface element receives a press, when a press becomes a click, and when the
 * scene behind gets the pointer instead. Most tests feed points in pixels straight to the
 * pointer's Route through Press, Hold, Release and Tap, then compare a log of clicks or events.
 * One test goes through the driver's input and frame loop, to cover the choice between interface
 * and scene. Order matters: the pointer remembers an ongoing press between calls, so a gesture has
 * to begin with Press and end with Release.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.UI;

/// <summary>Records what the pointer tells it.</summary>
public sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    /// <summary>
    /// Kept in the order of arrival, so a test can check the sequence as well as the calls.
    /// </summary>
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    /// <summary>
    /// Logs the horizontal movement since the last event, rounded to a whole number.
    /// </summary>
    public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Delta.X:0}");
}

public sealed class PointerTests : UiFixture
{
    readonly InterfacePointer _pointer;

    public PointerTests() => _pointer = InterfacePointer.Of(World);

    /// <summary>
    /// The three flags say that the button went down now, is held, and went up now. A press
    /// therefore sets the first two, a hold the second and a release the third. The result tells
    /// whether the interface takes the pointer.
    /// </summary>
    bool Press(Vector2 p) => _pointer.Route(p, true, true, false);
    bool Hold(Vector2 p) => _pointer.Route(p, false, true, false);
    bool Release(Vector2 p) => _pointer.Route(p, false, false, true);
    /// <summary>
    /// Returns the answer to the press, since that decides who owns the gesture; the answer to the
    /// release is dropped.
    /// </summary>
    bool Tap(Vector2 p) { bool a = Press(p); Release(p); return a; }

    /// <summary>
    /// The returned list is live: it fills as buttons are clicked later. Listeners are added in the
    /// order of the call, which matters when a test has added one of its own before.
    /// </summary>
    static List<string> Clicks(params Button[] buttons)
    {
        var log = new List<string>();
        foreach (var b in buttons) { var name = b.Name; b.OnClick.AddListener(() => log.Add(name)); }
        return log;
    }

    // canvas centre is (270, 480) pixels; one canvas unit is half a pixel

    [Fact]
    public void The_later_of_two_overlapping_buttons_takes_the_press()
    {
        // Both buttons are 100 pixels wide and share the strip from 245 to 295. Neither sets an
        // order, so the one added later to the canvas lies on top there.
        var below = ButtonAt(Canvas, "below", new(-50, 0), new(200, 200));   // pixels 195..245 .. 295
        var above = ButtonAt(Canvas, "above", new(50, 0), new(200, 200));    // pixels 245..345
        var log = Clicks(below, above);

        Tap(new(270, 480));   // in both
        Tap(new(200, 480));   // only below
        Tap(new(330, 480));   // only above

        Assert.Equal(["above", "below", "above"], log);
    }

    [Fact]
    public void A_higher_sort_order_wins_over_hierarchy_and_overlays_win_over_camera_canvases()
    {
        var cam = new FakeCamera(540, 960, 500, new Vector3(0, 0, -10));
        // Its sort order of 50 is the highest of the three, yet it must lose to both overlay
        // canvases. Sort order counts among canvases of the same kind.
        var cameraCanvas = MakeCanvas("CameraCanvas", RenderMode.ScreenSpaceCamera, sortOrder: 50, camera: cam);
        var high = MakeCanvas("High", RenderMode.ScreenSpaceOverlay, sortOrder: 5);
        high.GameObject.SetSiblingIndex(0);     // earlier in the hierarchy than the fixture's canvas
        var onCamera = ButtonAt(cameraCanvas, "camera", Vector2.Zero, new(300, 300));
        var onDefault = ButtonAt(Canvas, "default", Vector2.Zero, new(300, 300));
        var onHigh = ButtonAt(high, "high", new(0, 100), new(300, 300));
        var log = Clicks(onCamera, onDefault, onHigh);

        // The button on the high canvas is centred at y 530 and covers 455 to 605; the default one
        // covers 405 to 555. So 530 hits both, while 420 lies below the high one.
        Tap(new(270, 480 + 50));   // high and default and camera overlap
        Tap(new(270, 480 - 60));   // default and camera
        onDefault.GameObject.SetActive(false);
        Tap(new(270, 480 - 60));   // only the camera canvas is left there

        Assert.Equal(["high", "default", "camera"], log);
    }

    [Fact]
    public void Graphics_that_are_not_raycast_targets_let_the_press_through()
    {
        var button = ButtonAt(Canvas, "button", Vector2.Zero, new(200, 200));
        var caption = Rect(Canvas, "caption", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(400, 100)).GameObject.AddComponent<Label>();
        // It starts 150 pixels above the button's centre and is out of the way at first. The first
        // tap thus tests the caption, which lies over the button.
        var cover = Box(Canvas, "cover", new(0, 300), new(1000, 100));
        cover.RaycastTarget = false;
        var log = Clicks(button);

        Assert.False(caption.RaycastTarget);
        Tap(new(270, 480));
        Assert.Equal(["button"], log);

        // The cover needs both changes to block the button: it has to be a raycast target and lie
        // over it. The log keeps its single entry from the first tap.
        cover.RaycastTarget = true;
        cover.RectTransform.AnchoredPosition = Vector2.Zero;
        Tap(new(270, 480));
        Assert.Equal(["button"], log);   // a picture on top hides the button
    }

    public static TheoryData<string, string> Gestures => new()
    {
        { "press and release on it", "click" },
        { "release on the other button", "" },
        { "leave and come back", "click" },
        { "release off every element", "" },
        { "not interactable", "" },
        { "deactivated while held", "" },
        { "disabled while held", "" },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_button_clicks_only_when_released_over_itself_while_interactable(string gesture, string expected)
    {
        var a = ButtonAt(Canvas, "a", new(-200, 0), new(200, 200));   // pixels 120..220
        var b = ButtonAt(Canvas, "b", new(200, 0), new(200, 200));    // pixels 320..420
        var log = Clicks(a, b);
        var onA = new Vector2(170, 480);
        switch (gesture)
        {
            case "press and release on it": Press(onA); Hold(onA); Release(onA); break;
            case "release on the other button": Press(onA); Hold(new(370, 480)); Release(new(370, 480)); break;
            // Pixel 270 lies in the gap between the buttons, which runs from 220 to 320. Leaving
            // does not cancel the press, so coming back before the release still clicks.
            case "leave and come back": Press(onA); Hold(new(270, 480)); Hold(onA); Release(onA); break;
            case "release off every element": Press(onA); Release(new(270, 900)); break;
            case "not interactable": a.Interactable = false; Press(onA); Release(onA); break;
            case "deactivated while held": Press(onA); a.GameObject.SetActive(false); Release(onA); break;
            case "disabled while held": Press(onA); a.Enabled = false; Release(onA); break;
        }
        // A click on the second button gets a different word, so it can't pass for the expected
        // one. With no clicks, the join gives an empty string, which matches the rows that expect
        // nothing.
        Assert.Equal(expected, string.Join(" ", log.Select(n => n == "a" ? "click" : "b-click")));
    }

    [Fact]
    public void A_press_over_a_widget_belongs_to_the_interface_until_release()
    {
        ButtonAt(Canvas, "button", Vector2.Zero, new(200, 200));
        var locked = ButtonAt(Canvas, "locked", new(0, 400), new(200, 200));
        locked.Interactable = false;
        Box(Canvas, "picture", new(0, -400), new(200, 200));

        // Ownership is settled by the press and lasts through the release, wherever the pointer
        // goes. The hold after the release returns false because no press is left to own it.
        Assert.True(Press(new(270, 480)));
        Assert.True(Hold(new(10, 10)));          // dragged away: still ours
        Assert.True(Release(new(10, 10)));
        Assert.False(Hold(new(10, 10)));         // no press under way
        Assert.True(Tap(new(270, 680)));         // a locked button still takes the press
        Assert.False(Tap(new(270, 280)));        // a bare picture lets the world have it
        Assert.False(Tap(new(10, 10)));          // nothing there
    }

    [Fact]
    public void Handlers_on_ancestors_take_presses_on_their_graphics_and_drags_follow_off_them()
    {
        var panel = Box(Canvas, "panel", Vector2.Zero, new(400, 400));
        var probe = panel.GameObject.AddComponent<PointerProbe>();
        Box(panel, "icon", Vector2.Zero, new(50, 50));

        // The icon has no handler of its own, so the press climbs to the nearest ancestor that has
        // one. Drag deltas count from the previous point: 270 to 280 is 10, and 280 to 500 is 220.
        // The release off the panel gives an up without a click; the tap that follows gives all
        // three of down, up and click.
        Assert.True(Press(new(270, 480)));       // on the icon, handled by the panel
        Hold(new(280, 480));
        Hold(new(500, 900));                     // far off the panel
        Release(new(500, 900));
        Tap(new(270, 480));

        Assert.Equal(["down", "drag 10", "drag 220", "up", "down", "up", "click"], probe.Events);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var button = ButtonAt(Canvas, "button", Vector2.Zero, new(200, 200));
        // Added before the recording listener, so that one runs only if the exception is caught
        // for each listener and not around the whole list.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        var clicks = Clicks(button);
        using var log = new LogRecorder();

        Tap(new(270, 480));

        Assert.Contains(log.Errors, e => e.Contains("boom"));
        Assert.Equal(["button"], clicks);
    }

    sealed class WorldProbe : Component
    {
        public int Downs;
        /// <summary>
        /// Scene objects hear of presses through this override, unlike interface elements, which
        /// implement the handler interfaces.
        /// </summary>
        protected internal override void OnPointerDown() => Downs++;
    }

    [Fact]
    public void Through_the_frame_loop_a_press_on_a_button_never_reaches_the_world_behind_it()
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.AddComponent<Camera>();
        var shape = new SceneObject("Board");
        shape.Transform.Position = new Vector3(0, 0, 10);
        shape.AddComponent<BoxCollider>().Size = new Vector3(4);
        var world = shape.AddComponent<WorldProbe>();
        var log = Clicks(ButtonAt(Canvas, "start", Vector2.Zero, new(100, 100)));
        Driver.Step();

        // The button covers pixels 245 to 295, with the board behind it. Two frames pass with the
        // pointer down, so the board is tested against a held press as well as a new one.
        Driver.Input.Press(new(270, 480)); Driver.Step(2);
        Driver.Input.Release(); Driver.Step();
        Assert.Equal(["start"], log);
        Assert.Equal(0, world.Downs);

        // This press misses the button and must reach the board. It also proves that the board can
        // be hit at all; otherwise the zero above would mean nothing.
        Driver.Input.Press(new(370, 480)); Driver.Step();   // beside the button, still on the board
        Driver.Input.Release(); Driver.Step();
        Assert.Equal(1, world.Downs);
        Assert.Single(log);
    }

    [Fact]
    public void A_pressed_button_tints_its_image_while_the_pointer_is_over_it()
    {
        var button = ButtonAt(Canvas, "button", Vector2.Zero, new(200, 200));
        var image = button.Image!;
        image.Color = new Color(1, 0, 0, 1);
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        var on = new Vector2(270, 480);

        Assert.Equal(Color.White, image.Tint);
        Press(on);
        Assert.True(button.IsPressed);
        // The drawn colour is the image's colour times the tint, component by component: (1, 0, 0)
        // times 0.5 gives (0.5, 0, 0).
        Assert.Equal(new Color(0.5f, 0, 0, 1), image.DrawColor);
        // The tint follows the pointer while the press goes on: off the button it returns to
        // white, and back on it the pressed colour returns.
        Hold(new(10, 10));
        Assert.Equal(Color.White, image.Tint);
        Hold(on);
        Assert.Equal(button.PressedColor, image.Tint);
        Release(on);
        Assert.Equal(Color.White, image.Tint);
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);   // the authored colour is never touched

        // The disabled tint shows at once, with no frame or pointer event between, and a press
        // must not replace it with the pressed colour.
        button.Interactable = false;
        Assert.Equal(button.DisabledColor, image.Tint);
        Press(on);
        Assert.Equal(button.DisabledColor, image.Tint);
        Release(on);
    }

    [Fact]
    public void Zero_scaled_elements_cannot_be_hit()
    {
        var button = ButtonAt(Canvas, "switch", Vector2.Zero, new(200, 200));
        var log = Clicks(button);
        button.Transform.LocalScale = Vector3.Zero;
        Assert.False(Tap(new(270, 480)));
        // The same tap succeeds once the scale is restored, so the earlier miss came from the zero
        // scale and not from the position.
        button.Transform.LocalScale = Vector3.One;
        Assert.True(Tap(new(270, 480)));
        Assert.Single(log);
    }
}
