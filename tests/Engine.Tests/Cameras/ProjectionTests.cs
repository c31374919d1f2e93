/*
 * Checks the camera's conversions between world, viewport and screen space, its projection matrix
 * and rays, the choice of the main camera, and the shake offset. The tests get their cameras from
 * MakeCamera and run them in a World that lives for one test case, as xUnit builds a new instance
 * per case and disposes it afterwards. Cases holds points in the camera's own space, so the z of a
 * case is also the depth that the conversions must report. The pixel values expected below rest on
 * the world's starting screen of 540 by 960.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Cameras;

public sealed class ProjectionTests : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    Camera MakeCamera(bool ortho, float near, Vector3 position, Vector3 euler, string tag = "MainCamera")
    {
        var o = new SceneObject("Cam") { Tag = tag };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.Orthographic = ortho;
        c.NearClip = near;
        c.FieldOfView = 50;
        c.OrthographicSize = 6;
        return c;
    }

    public static TheoryData<bool, float, float, float, float> Cases => new()
    {
        // orthographic, near, and a world point
        { false, 0.3f, 1.5f, -2f, 7f },
        { false, 0.3f, -4f, 3f, 25f },
        { true, 0.3f, 2f, 1f, 5f },
        // a negative near plane: the point 2 units behind the camera is still on screen
        { true, -3f, 1f, -1f, -2f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void World_to_screen_to_world_round_trips(bool ortho, float near, float x, float y, float z)
    {
        var cam = MakeCamera(ortho, near, new Vector3(0.5f, 8, -6), new Vector3(35, 20, 0));
        // Taking the point from camera space to world space makes z the distance along the view
        // axis, whatever the camera's pose.
        var world = cam.Transform.TransformPoint(new Vector3(x, y, z));
        var screen = cam.WorldToScreenPoint(world);
        // Screen Z is the depth in world units, not a 0 to 1 value; ScreenToWorldPoint needs it to
        // undo the projection.
        Assert.Equal(z, screen.Z, 3);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        var vp = cam.WorldToViewportPoint(world);
        Assert.Equal(screen.X / _world.ScreenWidth, vp.X, 4);
        Assert.True(Vector3.Distance(world, cam.ViewportToWorldPoint(vp)) < 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_projection_matrix_agrees_with_the_point_conversions(bool ortho, float near, float x, float y, float z)
    {
        var cam = MakeCamera(ortho, near, new Vector3(0.5f, 8, -6), new Vector3(35, 20, 0));
        var world = cam.Transform.TransformPoint(new Vector3(x, y, z));
        // System.Numerics multiplies row vectors from the left, so the view matrix must come
        // before the projection.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewMatrix * cam.ProjectionMatrix);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var vp = cam.WorldToViewportPoint(world);
        // Normalised device coordinates run from -1 to 1 and the viewport from 0 to 1, hence (n +
        // 1) / 2.
        Assert.Equal(vp.X, (ndc.X + 1) / 2, 4);
        Assert.Equal(vp.Y, (ndc.Y + 1) / 2, 4);
        // depth runs from -1 at the near plane to 1 at the far plane
        float expectedDepth = ortho
            ? 2 * (z - near) / (cam.FarClip - near) - 1
            : (cam.FarClip + near) / (cam.FarClip - near) - 2 * cam.FarClip * near / ((cam.FarClip - near) * z);
        // Check of the perspective formula with near n and far f: z = n gives (f + n - 2f) / (f -
        // n) = -1, and z = f gives (f + n - 2n) / (f - n) = 1.
        Assert.Equal(expectedDepth, ndc.Z, 3);
    }

    [Fact]
    public void Screen_edges_are_bottom_left_origin_y_up()
    {
        var cam = MakeCamera(true, 0.3f, Vector3.Zero, Vector3.Zero);
        // size 6 = half height; half width = 6 * 540 / 960
        var top = cam.WorldToScreenPoint(new Vector3(0, 6, 10));
        Assert.Equal(new Vector3(270, 960, 10), top);
        // The half width is 6 * 540 / 960 = 3.375, so this point is the bottom left corner and
        // must land on pixel (0, 0).
        var left = cam.WorldToScreenPoint(new Vector3(-6f * 540 / 960, -6, 10));
        Assert.Equal(0, left.X, 3);
        Assert.Equal(0, left.Y, 3);

        var persp = MakeCamera(false, 0.3f, Vector3.Zero, Vector3.Zero, tag: "Untagged");
        // With 90 degrees the half angle is 45, so a point 4 up at depth 4 lies on the top edge.
        // This also pins FieldOfView as the vertical angle.
        persp.FieldOfView = 90;
        var p = persp.WorldToScreenPoint(new Vector3(0, 4, 4));
        Assert.Equal(960, p.Y, 2);
        Assert.Equal(270, p.X, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_rays_pass_through_the_unprojected_points(bool ortho)
    {
        var cam = MakeCamera(ortho, ortho ? -3f : 0.3f, new Vector3(2, 5, -3), new Vector3(20, -10, 0));
        var screen = new Vector2(100, 700);
        var ray = cam.ScreenPointToRay(screen);
        var at12 = cam.ScreenToWorldPoint(new Vector3(screen, 12));
        var along = at12 - ray.Origin;
        // The cross product of unit vectors is near zero for opposite directions too, so the dot
        // product below is needed to show that the ray points forward.
        Assert.True(Vector3.Cross(Vector3.Normalize(along), ray.Direction).Length() < 1e-4f);
        Assert.True(Vector3.Dot(along, ray.Direction) > 0);
        // the ray starts on the near plane as given (behind the camera for a negative orthographic near)
        Assert.Equal(cam.EffectiveNear, cam.WorldToScreenPoint(ray.Origin).Z, 3);
    }

    [Fact]
    public void Main_is_the_tagged_enabled_camera_else_the_first_enabled_one()
    {
        // The untagged camera is made first, so a choice by creation order alone would fail the
        // first assertion.
        var first = MakeCamera(false, 0.3f, Vector3.Zero, Vector3.Zero, tag: "Untagged");
        var tagged = MakeCamera(false, 0.3f, Vector3.Zero, Vector3.Zero);
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        // Deactivating the object must take its camera out of the choice just as disabling the
        // component does.
        first.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        tagged.Enabled = true;
        Assert.Same(tagged, Camera.Main);
        // The first camera's object is still inactive, so the list holds just the tagged one.
        Assert.Single(Camera.AllCameras);
    }

    [Fact]
    public void Shake_moves_only_the_render_position_within_its_strength()
    {
        var cam = MakeCamera(false, 0.3f, new Vector3(1, 2, 3), Vector3.Zero);
        var shake = cam.GameObject.AddComponent<CameraShakeEffect>();
        shake.Strength = new Vector3(0.2f, 0.2f, 0);
        var driver = new HeadlessDriver(_world);
        // Guards against a shake that passes the range checks by staying at zero throughout.
        bool moved = false;
        for (int i = 0; i < 20; i++)
        {
            driver.Step();
            var o = shake.CurrentOffset;
            Assert.InRange(MathF.Abs(o.X), 0, 0.2f);
            Assert.InRange(MathF.Abs(o.Y), 0, 0.2f);
            Assert.Equal(0, o.Z);
            Assert.Equal(new Vector3(1, 2, 3), cam.Transform.Position);
            Assert.Equal(cam.Transform.Position + o, cam.RenderPosition);
            moved |= o != Vector3.Zero;
        }
        Assert.True(moved);
        // No step follows: disabling the effect must clear its offset at once, or the camera would
        // stay displaced.
        shake.Enabled = false;
        Assert.Equal(cam.Transform.Position, cam.RenderPosition);
        Assert.Equal(Vector3.Zero, shake.CurrentOffset);
    }
}
