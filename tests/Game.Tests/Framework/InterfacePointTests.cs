/*
 * Checks how TransformTools turns a world point into an anchored position on the interface canvas,
 * and how it moves a whole object there. Stage builds a camera with a known view and a canvas root
 * holding the UIManager, and the tests compare the results with positions worked out by hand. It
 * has to run before a conversion, which throws when either the main camera or the interface root
 * is missing.
 */
using System.Numerics;
using MergeMarch.Engine;
using MergeMarch.Game;

namespace MergeMarch.Game.Tests.Framework;

/// <summary>World points seen by a known camera, converted into anchored positions under the interface root.</summary>
public sealed class InterfacePointTests : IDisposable
{
    readonly World _world = new();
    readonly LogRecorder _log = new();
    SceneObject _root = null!;

    /// <summary>
    /// No test here steps frames, so the driver is created for the world and its reference is
    /// dropped.
    /// </summary>
    public InterfacePointTests() => new HeadlessDriver(_world);

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// With a constant pixel size the root rect is the screen size divided by canvasScale, so a 540
    /// x 960 screen at 0.5 gives 1080 x 1920 units.
    /// </summary>
    void Stage(float canvasScale = 1f, bool withCamera = true)
    {
        if (withCamera)
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            var c = cam.AddComponent<Camera>();
            c.FieldOfView = 60f;
            cam.Transform.Position = new Vector3(0, 0, -10);   // looks along +z
        }
        _root = SceneObject.CreateDetached("UIRoot");
        _root.AddComponent<Canvas>();
        var scaler = _root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = canvasScale;
        _root.AddComponent<UIManager>();
        _world.AddToScene(_root);
    }

    // at depth 10 with a 60° vertical view, the view's half height is 10·tan 30° and its half width 9/16 of that
    static readonly float HalfH = 10f * MathF.Tan(MathF.PI / 6f);
    /// <summary>
    /// In numbers, HalfH is about 5.77 and HalfW about 3.25 world units.
    /// </summary>
    static readonly float HalfW = HalfH * 540f / 960f;

    /// <summary>
    /// A point at the edge of the view lands half a rect away from the centre: HalfW, HalfH gives
    /// 270, 480 on a 540 x 960 rect. Fractions scale evenly, so -HalfW / 2 gives -135 and HalfH / 4
    /// gives 120.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Points => new()
    {
        // canvas scale, world x, world y, expected ui x, expected ui y
        { 1f, 0f, 0f, 0f, 0f },
        { 1f, HalfW, HalfH, 270f, 480f },
        { 1f, -HalfW / 2, HalfH / 4, -135f, 120f },
        { 0.5f, HalfW, -HalfH, 540f, -960f },          // the root rect is 1080 x 1920 units
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void ProjectsThroughTheMainCameraIntoTheRootRect(float scale, float x, float y, float ux, float uy)
    {
        Stage(scale);
        var p = TransformTools.WorldPosToUi(new Vector3(x, y, 0));
        Assert.Equal(ux, p.X, 2);
        Assert.Equal(uy, p.Y, 2);
    }

    [Fact]
    public void DepthDoesNotMatterAlongTheSameRay()
    {
        // The camera stands at z = -10, so the two depths are 10 and 30. X and y also grow
        // threefold, which keeps both points on one ray.
        Stage();
        var near = TransformTools.WorldPosToUi(new Vector3(1, 2, 0));
        var far = TransformTools.WorldPosToUi(new Vector3(3, 6, 20));   // twice as far from the camera
        Assert.Equal(near.X, far.X, 3);
        Assert.Equal(near.Y, far.Y, 3);
    }

    [Fact]
    public void NeedsAMainCameraAndAnInterfaceRoot()
    {
        Stage(withCamera: false);
        Assert.Throws<InvalidOperationException>(() => TransformTools.WorldPosToUi(Vector3.Zero));
        // The root goes away before a camera is added, so the second exception can only come from
        // the missing interface root.
        _root.SetActive(false);    // empties the UIManager slot
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        Assert.Throws<InvalidOperationException>(() => TransformTools.WorldPosToUi(Vector3.Zero));
    }

    [Fact]
    public void ConvertToRectTransformPlacesTheObjectWhereItIsSeen()
    {
        Stage();
        var o = new SceneObject("Chest");
        o.Transform.Position = new Vector3(HalfW, 0, 0);
        var child = new SceneObject("Lid");
        child.SetParent(o, false);
        // A zero scale and a rotation within 1e-6 of zero count as not given, and the defaults of
        // 100 and (33, 142, -19) apply. The (9, 9, 9) has no effect on where the object lands: it
        // is placed from its own world position, the right edge of the view, at 270, 0.
        TransformTools.ConvertToRectTransform(o.Transform, new Vector3(9, 9, 9), Vector3.Zero, new Vector3(0, 0, 1e-6f));

        Assert.Same(_root, o.Parent);
        Assert.Equal(NameCode.LayerUI, o.Layer);
        Assert.Equal(0, child.Layer);                           // its own layer only
        Assert.Equal(new Vector3(100, 100, 100), o.Transform.LocalScale);
        var expected = Transform.FromEuler(new Vector3(33, 142, -19));
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.Rotation)) > 0.99999f);
        var rect = o.GetComponent<RectTransform>()!;
        Assert.Equal(270f, rect.AnchoredPosition3D.X, 2);
        Assert.Equal(0f, rect.AnchoredPosition3D.Y, 2);
        Assert.Equal(0f, rect.AnchoredPosition3D.Z);
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("scale:", StringComparison.Ordinal));
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("rotation:", StringComparison.Ordinal));

        // Scale and rotation that are not zero are taken as given, in place of the defaults.
        var o2 = new SceneObject("Gem");
        TransformTools.ConvertToRectTransform(o2.Transform, Vector3.Zero, new Vector3(2, 2, 2), new Vector3(0, 90, 0));
        Assert.Equal(new Vector3(2, 2, 2), o2.Transform.LocalScale);
        Assert.True(MathF.Abs(Quaternion.Dot(Transform.FromEuler(0, 90, 0), o2.Transform.Rotation)) > 0.99999f);
    }
}
