/*
 * Checks how rectangles are placed from anchors, pivot, anchored position and size, and how those
 * values stay in agreement with the transform. Tests add rectangles under the fixture's canvas,
 * change a value, the hierarchy or the screen size, then read positions back in pixels. Unless a
 * test resizes the screen, one canvas unit is half a pixel and the canvas centre is at pixel (270,
 * 480). Many tests read back without stepping a frame, since layout must already be right when a
 * value is next read.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.UI;

public sealed class LayoutTests : UiFixture
{
    // canvas: 540x960 pixels, scale 0.5, so 1080x1920 canvas units; world = screen pixels
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Anchors => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected world BL, TR, expected rect size
        { "centre", new(0.5f), new(0.5f), new(0.5f), new(0, 0), new(100, 100), new(245, 455), new(295, 505), new(100, 100) },
        { "top-right corner", new(1), new(1), new(1), new(-10, -20), new(200, 100), new(435, 900), new(535, 950), new(200, 100) },
        { "bottom-left corner", new(0), new(0), new(0), new(40, 60), new(80, 80), new(20, 30), new(60, 70), new(80, 80) },
        { "full stretch with margins", new(0), new(1), new(0.5f), new(0, 0), new(-40, -40), new(10, 10), new(530, 950), new(1040, 1880) },
        { "bottom bar", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 30), new(-20, 150), new(5, 15), new(535, 90), new(1060, 150) },
    };

    /// <summary>
    /// In the top-right row, the anchor is canvas point (1080, 1920) and the pivot lies at (1070,
    /// 1900). Halved, that is pixel (535, 950), the top-right corner itself as the pivot is (1, 1);
    /// the 100x50 pixel size puts the other corner at (435, 900). Where anchors stretch, the size
    /// is the parent's span plus sizeDelta: 1080 - 40 = 1040.
    /// </summary>
    [Theory]
    [MemberData(nameof(Anchors))]
    public void Anchors_place_the_rectangle_in_screen_pixels(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size,
        Vector2 bottomLeft, Vector2 topRight, Vector2 rectSize)
    {
        var r = Rect(Canvas, name, aMin, aMax, pivot, pos, size);
        var (bl, tr) = Corners(r);
        Near(bottomLeft, bl);
        Near(topRight, tr);
        Near(rectSize, r.RectSize);
        // the pivot is the transform's position
        Near(Vector2.Lerp(bottomLeft, topRight, pivot), Screen(r.Transform.Position));
    }

    [Fact]
    public void Root_canvas_rect_is_the_reference_resolution_and_sits_at_the_screen_centre()
    {
        var root = Canvas.RectTransform;
        Near(new Vector2(1080, 1920), root.SizeDelta);
        Near(new Vector2(1080, 1920), root.RectSize);
        // The root's own position is the middle of the 540x960 screen, so children's local
        // positions count from there and not from a corner.
        Near(new Vector3(270, 480, 0), root.Transform.Position);
        Assert.Equal(0.5f, Canvas.ScaleFactor, 5);
    }

    /// <summary>
    /// Match 0 scales by width: 1920 / 1080 = 16/9, leaving a height of 1080 / (16/9) = 607.5
    /// units. Match 1 scales by height: 1080 / 1920 = 0.5625, giving a width of 1920 / 0.5625 =
    /// 3413.33. The corner's margins of 10 and 20 units grow or shrink by the same factor.
    /// </summary>
    public static TheoryData<int, int, float, Vector2, Vector2> Resizes => new()
    {
        // width, height, match, expected canvas size, expected top-right corner element's pivot in pixels
        { 1080, 1920, 0f, new(1080, 1920), new(1070, 1900) },
        { 1920, 1080, 0f, new(1080, 607.5f), new(1920 - 10 * 16f / 9f, 1080 - 20 * 16f / 9f) },
        { 1920, 1080, 1f, new(3413.3333f, 1920), new(1920 - 10 * 0.5625f, 1080 - 20 * 0.5625f) },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void A_resized_window_lays_the_canvas_out_again(int w, int h, float match, Vector2 canvasSize, Vector2 cornerPixel)
    {
        Canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        var corner = Rect(Canvas, "corner", new(1), new(1), new(1), new(-10, -20), new(200, 100));
        var stretch = Rect(Canvas, "stretch", new(0), new(1), new(0.5f), Vector2.Zero, Vector2.Zero);
        var child = Rect(stretch, "child", new(1), new(1), new(0.5f), Vector2.Zero, new(10, 10));
        // This frame lays everything out at the old size. Without it, the later checks could pass
        // on a first layout and would prove nothing about a second one.
        Driver.Step();

        World.ScreenWidth = w;
        World.ScreenHeight = h;
        Driver.Step();

        Near(canvasSize, Canvas.RectTransform.RectSize, 0.01f);
        // read straight from the transforms, as game code does
        Near(cornerPixel, Screen(corner.Transform.Position), 0.01f);
        // The child hangs on the top-right corner of the stretched rectangle, so it reaches the
        // screen's corner only if the new size also passes down to nested rectangles.
        Near(new Vector2(w, h), Screen(child.Transform.Position), 0.01f);
        var (bl, tr) = Corners(stretch);
        Near(Vector2.Zero, bl, 0.01f);
        Near(new Vector2(w, h), tr, 0.01f);
        // the anchored values are what was set, not what the old screen made of them
        Near(new Vector2(-10, -20), corner.AnchoredPosition);
    }

    [Fact]
    public void A_resize_shows_on_the_next_rect_access_even_before_the_frame()
    {
        var corner = Rect(Canvas, "corner", new(1), new(1), new(1), Vector2.Zero, new(10, 10));
        World.ScreenWidth = 1080;
        World.ScreenHeight = 1920;
        // No frame is stepped after the resize. The scale is now 1 and the anchored position is
        // zero, so the corner's pivot must already be at pixel (1080, 1920).
        Near(new Vector2(1080, 1920), corner.AnchoredPosition + Screen(corner.Transform.Position));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 1f)]
    public void The_pivot_is_the_point_that_sits_on_the_anchored_position(float px, float py)
    {
        var r = Rect(Canvas, "r", new(0.5f), new(0.5f), new(px, py), new(20, 10), new(100, 50));
        var (bl, tr) = Corners(r);
        // The anchored position (20, 10) is (10, 5) in pixels from the canvas centre. This point
        // is the same in each row; the rectangle is what shifts around it.
        var pivotWorld = new Vector2(270 + 10, 480 + 5);
        Near(pivotWorld, bl + (tr - bl) * new Vector2(px, py));
        Near(new Vector2(50, 25), tr - bl);
    }

    [Fact]
    public void Changing_the_pivot_moves_the_rectangle_but_children_stay_on_its_corner()
    {
        var parent = Rect(Canvas, "parent", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 100));
        var child = Rect(parent, "child", new(1), new(1), new(0.5f), Vector2.Zero, new(10, 10));
        Near(Corners(parent).TopRight, Screen(child.Transform.Position));

        // The anchored position stays zero, so the bottom-left corner moves from pixel (220, 455)
        // to the canvas centre. The child is anchored to the top-right corner and must follow it
        // from (320, 505) to (370, 530).
        parent.Pivot = new Vector2(0, 0);

        Near(Vector2.Zero, parent.AnchoredPosition);
        Near(new Vector2(270, 480), Corners(parent).BottomLeft);
        Near(Corners(parent).TopRight, Screen(child.Transform.Position));
    }

    [Fact]
    public void Anchored_position_and_transform_stay_in_step_both_ways()
    {
        var r = Rect(Canvas, "r", new(0), new(0), new(0.5f), new(100, 100), new(50, 50));

        r.AnchoredPosition = new Vector2(300, 400);
        Near(new Vector3(150, 200, 0), r.Transform.Position);          // at once, no frame needed
        // The anchor is the canvas's bottom-left corner, but local positions count from its
        // centre: 300 - 540 = -240 and 400 - 960 = -560.
        Near(new Vector3(-240, -560, 0), r.LocalPosition);

        r.Transform.Position = new Vector3(10, 20, 0);                   // a tween or game code moves the transform
        Near(new Vector2(20, 40), r.AnchoredPosition);

        // The third component has no anchor to count from and goes straight to the local Z.
        r.AnchoredPosition3D = new Vector3(1, 2, 3);
        Assert.Equal(3f, r.Transform.LocalPosition.Z, 5);
        Near(new Vector3(1, 2, 3), r.AnchoredPosition3D);
    }

    [Fact]
    public void Offsets_move_the_edges_and_keep_the_other_corner()
    {
        var r = Rect(Canvas, "r", new(0), new(1), new(0.5f), Vector2.Zero, Vector2.Zero);
        // With stretched anchors, the offsets are the distances of the bottom-left and top-right
        // corners from the parent's. Setting the second must leave the first alone, which is why
        // both are read back after the two writes. The width ends as 1080 - 10 - 30 = 1040.
        r.OffsetMin = new Vector2(10, 20);
        r.OffsetMax = new Vector2(-30, -40);
        Near(new Vector2(10, 20), r.OffsetMin);
        Near(new Vector2(-30, -40), r.OffsetMax);
        Near(new Vector2(1080 - 40, 1920 - 60), r.RectSize);
        var (bl, tr) = Corners(r);
        Near(new Vector2(5, 10), bl);
        Near(new Vector2(540 - 15, 960 - 20), tr);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_and_rereads_the_anchored_one()
    {
        var a = Rect(Canvas, "a", new(0), new(0), new(0), new(100, 100), new(200, 200));
        var b = Rect(Canvas, "b", new(1), new(1), new(1), Vector2.Zero, new(200, 200));
        // The item sits 10 units right of the centre of a, at canvas point (210, 200), which is
        // pixel (105, 100).
        var item = Rect(a, "item", new(0.5f), new(0.5f), new(0.5f), new(10, 0), new(10, 10));
        var before = item.Transform.Position;

        // The world position is kept, so the anchored one has to be worked out again from the new
        // parent. The centre of b is at (980, 1820), which makes it (-770, -1620) instead of (10,
        // 0).
        item.GameObject.SetParent(b.GameObject, worldPositionStays: true);

        Near(before, item.Transform.Position);
        // b's centre is 100 canvas units left and below the top-right corner
        Near(before, b.Transform.TransformPoint(new Vector3(item.AnchoredPosition, 0) + new Vector3(-100, -100, 0)));
        item.AnchoredPosition = Vector2.Zero;
        Near(Vector2.Lerp(Corners(b).BottomLeft, Corners(b).TopRight, 0.5f), Screen(item.Transform.Position));
    }

    [Fact]
    public void World_corners_follow_the_scale_and_rotation_of_the_hierarchy()
    {
        var panel = Rect(Canvas, "panel", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 100));
        var icon = Rect(panel, "icon", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(40, 20));
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        icon.Transform.LocalRotation = Transform.FromEuler(0, 0, 90);

        // Corners 0 and 2 are opposite each other. The quarter turn makes one of their differences
        // negative, so the size is taken from absolute values, and their midpoint gives the
        // centre.
        var c = icon.GetWorldCorners();
        // 40x20 canvas units, doubled, halved to pixels, turned a quarter: 20 wide and 40 high around the centre
        Near(new Vector2(20, 40), new Vector2(MathF.Abs(c[2].X - c[0].X), MathF.Abs(c[2].Y - c[0].Y)));
        Near(new Vector2(270, 480), (Screen(c[0]) + Screen(c[2])) / 2);
    }

    [Fact]
    public void A_copy_of_a_template_is_laid_out_from_its_values_even_while_inactive()
    {
        var template = SceneObject.CreateDetached("coin");
        var tr = template.AddComponent<RectTransform>();
        tr.Set(new(1), new(1), new(0.5f), new(-50, -50), new(48, 48));
        template.AddComponent<Image>().Color = Color.Yellow;
        template.SetActive(false);

        // The copy is inactive too, as its template was. Its anchor is the canvas corner, so the
        // pivot belongs at (1080 - 50, 1920 - 50) units, or pixel (515, 935).
        var copy = SceneObject.Instantiate(template, Canvas.GameObject);
        var rt = copy.GetComponent<RectTransform>()!;
        // an inactive copy is laid out when it is first touched
        Near(new Vector2(48, 48), rt.RectSize);
        Near(new Vector2(515, 935), Screen(rt.Transform.Position));
        // A position written to the inactive copy must survive activation; laying it out again
        // from the template's values would undo the move.
        rt.Transform.Position = new Vector3(1, 2, 0);
        copy.SetActive(true);
        Near(new Vector2(1, 2), Screen(copy.Transform.Position));
        // This is the value the template began with. It must still move the rectangle, because the
        // write to the transform has changed the anchored position since then.
        rt.AnchoredPosition = new Vector2(-50, -50);
        Near(new Vector2(515, 935), Screen(copy.Transform.Position));
        Assert.Equal(Color.Yellow, copy.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Values_set_on_inactive_children_are_kept_when_they_show()
    {
        var panel = Box(Canvas, "panel", Vector2.Zero, new(400, 400));
        var hidden = Box(panel, "hidden", new(100, 0), new(50, 50));
        var deeper = Box(hidden, "deeper", new(0, 100), new(50, 50));
        hidden.GameObject.SetActive(false);

        // Both children are inactive in the hierarchy, one by its own flag and the other through
        // its parent, so the search has to ask for inactive ones. It also returns the panel's own
        // image, which the loop skips by name to leave it white.
        foreach (var img in panel.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (img.Name == "panel") continue;
            img.Color = Color.Red.WithAlpha(0.25f);
            img.Transform.LocalScale = Vector3.Zero;
        }
        Assert.Equal(2, panel.GetComponentsInChildren<Image>(includeInactive: true).Count(i => i.Color == Color.Red.WithAlpha(0.25f)));

        hidden.GameObject.SetActive(true);
        Driver.Step();

        Assert.Equal(Color.Red.WithAlpha(0.25f), hidden.Color);
        Assert.Equal(Color.Red.WithAlpha(0.25f), deeper.Color);
        Assert.Equal(Vector3.Zero, deeper.Transform.LocalScale);
        Assert.Equal(Color.White, panel.Color);
        // laid out though it was never created before
        hidden.Transform.LocalScale = Vector3.One;
        // Both scales must be restored: under a parent of zero scale, the 100 unit offset would
        // shrink to nothing. Each offset is 50 pixels, one to the right and one up.
        deeper.Transform.LocalScale = Vector3.One;
        Near(new Vector2(270 + 50, 480 + 50), Screen(deeper.Transform.Position));
    }
}
