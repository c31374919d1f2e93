/*
 * Checks the mapping between screen pixels, world points and a rectangle's local points for
 * canvases drawn through a camera, as overlays or in world space, and then the loading of sprites
 * from disk. The projection tests use the fixture's 540x960 screen, where one canvas unit is half
 * a pixel, and mostly a fake pinhole camera whose results can be worked out by hand. A typical
 * test places a rectangle, projects it to the screen and compares pixels. The sprite tests share
 * none of that and work in a temporary content folder.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.UI;

public sealed class ProjectionTests : UiFixture
{
    /// <summary>
    /// The camera stands off the origin, so code that forgets to subtract its position gives wrong
    /// pixels.
    /// </summary>
    readonly FakeCamera _cam = new(540, 960, 500, new Vector3(3, -2, -10));

    Canvas CameraCanvas(float distance)
    {
        var c = MakeCanvas("UICanvas", RenderMode.ScreenSpaceCamera, camera: _cam);
        c.PlaneDistance = distance;
        return c;
    }

    [Fact]
    public void A_camera_canvas_fills_the_view_at_its_plane_distance()
    {
        var canvas = CameraCanvas(20);
        var root = canvas.RectTransform;
        var c = root.GetWorldCorners();

        // Corner 0 is the bottom left, 1 the top left and 2 the top right. Perspective division
        // costs some float precision, hence the tolerance of a hundredth of a pixel.
        Near(Vector2.Zero, RectUtility.WorldToScreenPoint(_cam, c[0]), 1e-2f);
        Near(new Vector2(540, 960), RectUtility.WorldToScreenPoint(_cam, c[2]), 1e-2f);
        Assert.Equal(20f, _cam.WorldToScreenPoint(c[1]).Z, 3);
        Near(new Vector2(1080, 1920), root.RectSize);    // same canvas units as an overlay
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_canvas_on_a_turned_rendering_camera_faces_it_and_fills_its_view(bool orthographic)
    {
        var camObject = new SceneObject("UICamera");
        camObject.Transform.Position = new Vector3(4, 1, -6);
        // Pitch and yaw together make sure the canvas takes the camera's whole rotation, since a
        // canvas left facing +z would miss the screen corners.
        camObject.Transform.Rotation = Transform.FromEuler(10, 35, 0);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        var canvas = MakeCanvas("UICanvas", RenderMode.ScreenSpaceCamera, camera: cam);
        canvas.PlaneDistance = 10;
        var item = Box(canvas, "item", new(-200, 300), new(10, 10));

        var c = canvas.RectTransform.GetWorldCorners();
        Near(Vector2.Zero, RectUtility.WorldToScreenPoint(cam, c[0]), 1e-2f);
        Near(new Vector2(0, 960), RectUtility.WorldToScreenPoint(cam, c[1]), 1e-2f);
        Near(new Vector2(540, 960), RectUtility.WorldToScreenPoint(cam, c[2]), 1e-2f);
        // At half a pixel per unit, (-200, 300) is 100 pixels left of and 150 above the centre
        // (270, 480), which gives (170, 630).
        Near(new Vector2(170, 630), RectUtility.WorldToScreenPoint(cam, item.Transform.Position), 1e-2f);
        // The item is 10 units or 5 pixels wide, so it reaches 2.5 pixels from its centre and a
        // point one pixel off is still inside.
        Assert.True(item.ContainsScreenPoint(new(171, 631)));
    }

    [Fact]
    public void A_camera_canvas_follows_its_camera_each_frame()
    {
        var canvas = CameraCanvas(20);
        var item = Box(canvas, "item", new(100, 200), new(10, 10));
        Near(new Vector2(320, 580), RectUtility.WorldToScreenPoint(_cam, item.Transform.Position), 1e-2f);

        _cam.Position += new Vector3(5, 1, 2);
        // The step lets the canvas be placed again for the moved camera; the item must then
        // project to the same pixel as before.
        Driver.Step();

        Near(new Vector2(320, 580), RectUtility.WorldToScreenPoint(_cam, item.Transform.Position), 1e-2f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(270f, 480f)]
    [InlineData(12.5f, 900f)]
    [InlineData(540f, 33f)]
    public void Screen_points_go_to_local_points_and_back(float x, float y)
    {
        var canvas = CameraCanvas(15);
        // Stretched anchors, an off-centre pivot, a rotation and an uneven scale are combined so
        // that the way back only matches if the conversion undoes them all.
        var panel = Rect(canvas, "panel", new(0.2f, 0.1f), new(0.9f, 0.6f), new(0.3f, 0.7f), new(15, -40), new(20, 10));
        panel.Transform.LocalRotation = Transform.FromEuler(0, 0, 25);
        panel.Transform.LocalScale = new Vector3(1.5f, 0.75f, 1);
        var screen = new Vector2(x, y);

        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(panel, screen, _cam, out var local));
        var back = RectUtility.WorldToScreenPoint(_cam, panel.Transform.TransformPoint(new Vector3(local, 0)));
        Near(screen, back, 1e-2f);

        // and the overlay's: no camera, the world is the screen
        var flat = Rect(Canvas, "flat", new(0.5f), new(0.5f), new(0.5f), new(40, 0), new(10, 10));
        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(flat, screen, null, out var l2));
        Near(screen, Screen(flat.Transform.TransformPoint(new Vector3(l2, 0))), 1e-2f);
        // The rectangle's centre is 40 units or 20 pixels right of the screen centre, at (290,
        // 480), and a pixel is two units. Screen point (0, 0) therefore becomes (-580, -960).
        Near((screen - new Vector2(290, 480)) * 2, l2, 1e-2f);
    }

    [Fact]
    public void A_flattened_rectangle_has_no_local_points()
    {
        var r = Rect(Canvas, "r", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(10, 10));
        // A zero scale on x maps every local x to the same place, so the transform has no inverse
        // and both calls must answer false.
        r.Transform.LocalScale = new Vector3(0, 1, 1);
        Assert.False(RectUtility.ScreenPointToLocalPointInRectangle(r, new(270, 480), null, out _));
        Assert.False(RectUtility.RectangleContainsScreenPoint(r, new(270, 480), null));
    }

    [Fact]
    public void A_world_space_canvas_is_hit_through_its_camera()
    {
        var world = MakeCanvas("WorldCanvas", RenderMode.WorldSpace, camera: _cam);
        world.Transform.Position = new Vector3(3, -2, 30);
        world.Transform.Rotation = Transform.FromEuler(0, 30, 0);
        // The 400x200 units become 4x2 world units, 40 units in front of the camera. The button
        // spans 50 to 150 units along the canvas, so the canvas centre, used below as the miss,
        // lies outside it.
        world.Transform.LocalScale = new Vector3(0.01f);
        world.RectTransform.SizeDelta = new Vector2(400, 200);
        var button = ButtonAt(world, "button", new(100, 0), new(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var centre = RectUtility.WorldToScreenPoint(_cam, button.Transform.Position);
        var beside = RectUtility.WorldToScreenPoint(_cam, world.Transform.Position);

        var p = InterfacePointer.Of(World);
        // The three flags are press, held and release; setting them together makes a whole click
        // in one call.
        Assert.True(p.Route(centre, true, true, true));
        Assert.False(p.Route(beside, true, true, true));
        Assert.Equal(1, clicks);
        Assert.True(button.Image!.ContainsScreenPoint(centre));
        Assert.Equal(new Vector2(400, 200), world.RectTransform.RectSize);   // no scaler in world space
    }

    [Fact]
    public void A_camera_mode_canvas_without_a_camera_acts_as_an_overlay()
    {
        var canvas = MakeCanvas("NoCam", RenderMode.ScreenSpaceCamera);
        var item = Box(canvas, "item", new(100, 200), new(10, 10));
        Near(new Vector3(320, 580, 0), item.Transform.Position);
        Assert.Null(canvas.EventCamera);
    }
}

/// <summary>
/// Sprite files are written to a folder with a random name, so tests running side by side do not
/// see each other's files, and Dispose deletes it with its contents.
/// </summary>
public sealed class SpriteTests : IDisposable
{
    readonly string _content = Path.Combine(Path.GetTempPath(), "mm-sprites-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The nested folder has to exist beforehand, because writing a file does not create its
    /// directory.
    /// </summary>
    public SpriteTests() => Directory.CreateDirectory(Path.Combine(_content, "sprites", "ui"));

    public void Dispose() => Directory.Delete(_content, true);

    void WritePng(string name, int w, int h)
    {
        // The 33 bytes cover the PNG signature and header chunk, with width at offset 16 and
        // height at 20, both big-endian. No pixel data follows and the chunk's checksum stays
        // zero, so this only serves a loader that stops at the size.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), h);
        File.WriteAllBytes(Path.Combine(_content, "sprites", name + ".png"), bytes);
    }

    [Fact]
    public void Loading_reads_the_size_from_the_header_and_shares_one_instance()
    {
        WritePng("ui/coin", 48, 52);
        var a = Sprite.Load("ui/coin", _content);
        Assert.Equal((48, 52), (a.Width, a.Height));
        Assert.Equal("ui/coin", a.Name);
        Assert.True(File.Exists(a.Path));
        using var world = new World { ContentFolder = _content };
        // The one-argument load is given no folder, so it depends on the world created just above
        // for its content folder.
        Assert.Same(Sprite.Load("ui/coin"), world.Assets.Load<Sprite>("ui/coin"));
        Assert.Equal((48, 52), (Sprite.Load("ui/coin")!.Width, Sprite.Load("ui/coin")!.Height));
    }

    /// <summary>
    /// A step upwards, a rooted path and an empty name. Assert.Throws wants the exact type, so a
    /// FileNotFoundException would not pass here: the name itself has to be refused.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Names_that_leave_the_sprites_folder_are_refused(string name) =>
        Assert.Throws<ArgumentException>(() => Sprite.Load(name, _content));

    [Fact]
    public void A_missing_or_broken_file_fails_with_its_path()
    {
        var missing = Assert.Throws<FileNotFoundException>(() => Sprite.Load("nope", _content));
        Assert.Contains("nope.png", missing.Message);
        File.WriteAllText(Path.Combine(_content, "sprites", "text.png"), "this is not an image at all");
        Assert.Throws<InvalidDataException>(() => Sprite.Load("text", _content));
    }
}
