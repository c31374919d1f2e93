using System.Numerics;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;
using static MergeMarch.Game.Tests.Menus.MenuRig;

namespace MergeMarch.Game.Tests.Menus;

public sealed class ArrowTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    UIArrow _arrow = null!;
    SceneObject _root = null!, _target = null!, _player = null!;

    public ArrowTests() => _driver = new HeadlessDriver(_world);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A 1080 x 1920 root seen by a camera whose view is the screen in pixels: a world point (x, y) in front of it
    /// lands on the root's local point (x, y). The arrow is a child of the root. Content supplies every field here,
    /// as it may instead of calling Init; the corners are those Init records (see the Init test).
    /// </summary>
    void Build(bool corners = true)
    {
        _world.ScreenWidth = 1080;
        _world.ScreenHeight = 1920;
        _root = Obj("UIRoot").Add<Canvas>();
        _arrow = Obj("Arrow", _root).Add<Image>().With<UIArrow>();
        _target = Obj("Target");
        _player = Obj("Player");
        _world.AddToScene([PixelCamera(), _root, _target, _player]);
        _arrow.player = _player;
        _arrow.uiRoot = _root.GetComponent<Canvas>();
        _arrow.find = _arrow.GetComponent<Image>();
        _arrow.target = _target;
        if (corners) _arrow.points.AddRange([new(-540, -960, 0), new(540, -960, 0), new(540, 960, 0), new(-540, 960, 0)]);
        _driver.Step();
    }

    void Place(Vector2 target, Vector2 player)
    {
        _target.Transform.Position = new Vector3(target, 10f);
        _player.Transform.Position = new Vector3(player, 10f);
        _driver.Step();
    }

    Vector2 ArrowAt => _arrow.GetComponent<RectTransform>()!.AnchoredPosition;
    Vector3 ArrowDown => Vector3.Transform(new Vector3(0, -1, 0), _arrow.Transform.Rotation);

    [Fact]
    public void Nothing_moves_before_init()
    {
        Build();
        _arrow.isInit = false;
        Place(new(0, 2000), Vector2.Zero);
        Assert.Equal(Vector2.Zero, ArrowAt);
        Assert.Equal(Quaternion.Identity, _arrow.Transform.Rotation);
    }

    public static TheoryData<Vector2, Vector2, Vector2> Placements => new()
    {
        // both inside: on the target
        { new(100, 200), new(-50, -300), new(100, 200) },
        // straight up off screen: clamped to the top edge
        { new(0, 2000), Vector2.Zero, new(0, 960) },
        { new(-2000, 0), Vector2.Zero, new(-540, 0) },
        { new(1080, 0), new(0, 0), new(540, 0) },
        // through the top-right corner exactly: no edge counts, the arrow sits on the target itself
        { new(1080, 1920), Vector2.Zero, new(1080, 1920) },
        // both outside: the bottom edge comes before the top one in border order
        { new(0, 2000), new(0, -2000), new(0, -960) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_arrow_sits_on_the_first_border_crossing_or_on_the_target_and_points_from_the_player(Vector2 target, Vector2 player, Vector2 expected)
    {
        Build();
        _arrow.isInit = true;
        Place(target, player);

        Near(expected, ArrowAt, 0.05f);
        Near(Vector3.Normalize(new Vector3(target - player, 0)), ArrowDown);
    }

    [Fact]
    public void With_no_corners_the_arrow_keeps_its_place_and_only_turns()
    {
        Build(corners: false);
        var rect = _arrow.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(7, 8);
        _arrow.isInit = true;

        Place(new(300, 0), Vector2.Zero);

        Assert.Equal(new Vector2(7, 8), rect.AnchoredPosition);
        Near(Vector3.UnitX, ArrowDown);
    }

    [Fact]
    public void A_target_behind_the_camera_is_brought_in_front_keeping_its_sideways_offset()
    {
        Build();
        var camera = Camera.Main!;
        camera.Orthographic = false;
        camera.FieldOfView = 60f;
        var behind = new Vector3(1f, 0f, -5f);

        var screen = UIArrow.WorldToScreenPointProjected(camera, behind);

        var moved = camera.WorldToScreenPoint(new Vector3(1f, 0f, 0.05f));
        Near(new Vector2(moved.X, moved.Y), screen, 0.5f);
        // a projection through the eye would mirror it to the left half
        Assert.True(screen.X > 540f);
        // in front of the camera nothing is moved
        var ahead = camera.WorldToScreenPoint(new Vector3(1f, 2f, 5f));
        Near(new Vector2(ahead.X, ahead.Y), UIArrow.WorldToScreenPointProjected(camera, new Vector3(1f, 2f, 5f)));
    }

    public static TheoryData<Vector3, Vector3, Vector3, Vector3, bool> Crossings => new()
    {
        { new(0, 0, 0), new(2, 2, 0), new(0, 2, 0), new(2, 0, 0), true },
        // touching at an end point
        { new(0, 0, 0), new(1, 1, 0), new(1, 1, 0), new(2, 0, 0), false },
        // ending on the other segment
        { new(0, 0, 0), new(1, 0, 0), new(1, -1, 0), new(1, 1, 0), false },
        // along the same line
        { new(0, 0, 0), new(2, 0, 0), new(1, 0, 0), new(3, 0, 0), false },
        // apart
        { new(0, 0, 0), new(1, 0, 0), new(2, -1, 0), new(2, 1, 0), false },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void Only_strict_crossings_count(Vector3 a, Vector3 b, Vector3 c, Vector3 d, bool crosses)
    {
        Assert.Equal(crosses, UIArrow.SegmentsInterPoint(a, b, c, d, out var at));
        if (crosses) Near(new Vector3(1, 1, 0), at);
        Assert.Equal(crosses, UIArrow.SegmentsInterPoint(c, d, a, b, out _));
    }

    [Fact]
    public void Cross_is_the_2d_cross_product() =>
        Assert.Equal(1f * 5f - 2f * 4f, UIArrow.Cross(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));
}

public sealed class ArrowInitTests
{
    [Fact]
    public void Init_takes_the_root_and_image_and_appends_the_corners_in_border_order()
    {
        UIArrow arrow = null!;
        SceneObject target = null!;
        Camera uiCamera = null!;
        using var rig = new MenuRig(ui => arrow = Obj("Arrow", ui).Add<Image>().With<UIArrow>(), world =>
        {
            world.Add(target = Obj("Target"));
            var ui = Obj("UICamera").Add<UICameraController>();
            uiCamera = ui.With<Camera>();
            world.Add(ui);
        });
        rig.Step();

        arrow.Init(target.Transform);

        Assert.Same(rig.Root.GetComponent<Canvas>(), arrow.uiRoot);
        Assert.Same(uiCamera, arrow.cam);
        Assert.Same(arrow.GetComponent<Image>(), arrow.find);
        Assert.Same(target, arrow.target);
        Assert.True(arrow.isInit);
        Assert.Equal(new Vector3[] { new(-540, -960, 0), new(540, -960, 0), new(540, 960, 0), new(-540, 960, 0) }, arrow.points);

        arrow.Init(target.Transform);
        Assert.Equal(8, arrow.points.Count);
    }

    [Fact]
    public void Init_without_an_interface_camera_controller_fails_instead_of_converting_without_a_camera()
    {
        UIArrow arrow = null!;
        SceneObject target = null!;
        using var rig = new MenuRig(ui => arrow = Obj("Arrow", ui).Add<Image>().With<UIArrow>(), world => world.Add(target = Obj("Target")));
        rig.Step();

        var e = Assert.Throws<InvalidOperationException>(() => arrow.Init(target.Transform));
        Assert.Contains("UICameraController", e.Message);
        Assert.False(arrow.isInit);
        Assert.Empty(arrow.points);
    }
}
