using System.Numerics;

namespace MergeMarch.Engine;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A rendering camera. It looks along its transform's +z with +y up (left-handed, as the game's space is) and
/// fills the whole screen of <see cref="World.ScreenWidth"/> x <see cref="World.ScreenHeight"/> pixels.
///
/// Screen points are pixels with the origin at the bottom left and y up; their z is the distance along the view
/// axis (view-space z). Viewport points are the same divided by the screen size. Projections use the transform
/// as placed (what game code sees); the renderer uses <see cref="RenderPosition"/> and
/// <see cref="RenderViewMatrix"/>, which add the frame's camera shake.
///
/// Perspective cameras need a positive near plane: a near plane at or below zero is drawn and projected with
/// <see cref="MinPerspectiveNear"/>. Orthographic cameras use the near plane as given, negative included, so
/// they also show what lies a little behind them.
/// </summary>
public sealed class Camera : Component, IScreenProjector
{
    public const float MinPerspectiveNear = 0.01f;
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    /// <summary>Half the visible height in world units, for orthographic cameras.</summary>
    public float OrthographicSize = 5f;
    /// <summary>Draw order: lower depth first.</summary>
    public float Depth;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClear Clear = CameraClear.SolidColor;
    /// <summary>Layers this camera draws (bit n for layer n).</summary>
    public int CullingMask = LayerMask.All;

    internal int Order;

    /// <summary>
    /// The enabled camera on an active object tagged "MainCamera"; else the first enabled camera; else null.
    /// "First" is the order in which cameras were enabled.
    /// </summary>
    public static Camera? Main => World.HasCurrent ? World.Current.Cameras.Main : null;

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => World.Current.Cameras.Cameras;

    public int PixelWidth => Math.Max(1, OwnerWorld.ScreenWidth);
    public int PixelHeight => Math.Max(1, OwnerWorld.ScreenHeight);
    public float Aspect => PixelWidth / (float)PixelHeight;

    World OwnerWorld => GameObject.World ?? World.Current;

    /// <summary>The near plane the projection really uses (see the class notes).</summary>
    public float EffectiveNear => Orthographic ? NearClip : MathF.Max(NearClip, MinPerspectiveNear);

    /// <summary>Where the renderer draws from: the transform's position plus the frame's camera shake.</summary>
    public Vector3 RenderPosition => Transform.Position + OwnerWorld.Cameras.ShakeOffset;

    /// <summary>World to view space (x right, y up, z forward), from the transform without shake.</summary>
    public Matrix4x4 ViewMatrix => View(Transform.Position);

    /// <summary>World to view space from <see cref="RenderPosition"/>.</summary>
    public Matrix4x4 RenderViewMatrix => View(RenderPosition);

    Matrix4x4 View(Vector3 position)
    {
        var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(position);
        return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
    }

    /// <summary>
    /// View space to clip space, row-vector convention (v * M), left-handed: x and y land in [-1, 1] after the
    /// divide by w, and z maps the near plane to -1 and the far plane to +1 (w = view z for perspective, 1 for
    /// orthographic). A renderer in a right-handed space flips z before using it.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = EffectiveNear, f = FarClip;
            if (Math.Abs(f - n) < 1e-6f) f = n + 1e-3f;
            if (Orthographic)
            {
                float h = Math.Max(1e-6f, OrthographicSize), w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float ty = MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179.9f) * MathF.PI / 360f);
            float tx = ty * Aspect;
            return new Matrix4x4(
                1f / tx, 0, 0, 0,
                0, 1f / ty, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>Half extents of the view at view depth z: x right, y up.</summary>
    Vector2 HalfExtentAt(float z)
    {
        if (Orthographic)
        {
            float h = OrthographicSize;
            return new Vector2(h * Aspect, h);
        }
        float ty = MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179.9f) * MathF.PI / 360f);
        return new Vector2(ty * Aspect * z, ty * z);
    }

    /// <summary>World point to viewport: x, y in 0..1 across the screen (bottom left is 0, 0), z = view depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float z = v.Z;
        float zd = z;
        // a point on the camera plane has no perspective image; keep the numbers finite
        if (!Orthographic && MathF.Abs(zd) < 1e-6f) zd = zd < 0 ? -1e-6f : 1e-6f;
        var half = HalfExtentAt(Orthographic ? 1f : zd);
        if (MathF.Abs(half.X) < 1e-12f || MathF.Abs(half.Y) < 1e-12f) return new Vector3(0.5f, 0.5f, z);
        return new Vector3(0.5f + 0.5f * v.X / half.X, 0.5f + 0.5f * v.Y / half.Y, z);
    }

    /// <summary>World point to screen pixels (origin bottom left, y up), z = view depth.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return new Vector3(vp.X * PixelWidth, vp.Y * PixelHeight, vp.Z);
    }

    /// <summary>Viewport point with z = view depth back to the world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = HalfExtentAt(viewport.Z);
        var v = new Vector3((viewport.X * 2f - 1f) * half.X, (viewport.Y * 2f - 1f) * half.Y, viewport.Z);
        return Vector3.Transform(v, Transform.Rotation) + Transform.Position;
    }

    /// <summary>Screen pixels with z = view depth back to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>
    /// The ray from the near plane through a screen point: from the camera's position outwards for perspective,
    /// along the view axis for orthographic.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float n = EffectiveNear;
        var origin = ViewportToWorldPoint(new Vector3(viewport, n));
        if (Orthographic) return new Ray(origin, Transform.Forward);
        return new Ray(origin, origin - Transform.Position);
    }

    protected internal override void OnEnable() => OwnerWorld.Cameras.Register(this);
    protected internal override void OnDisable() => OwnerWorld.Cameras.Unregister(this);
}
