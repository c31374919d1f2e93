using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.UI;

/// <summary>A fresh world with a 540x960 screen and an overlay canvas scaled from 1080x1920 (scale 0.5).</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly World World;
    protected readonly HeadlessDriver Driver;
    protected readonly Canvas Canvas;

    protected UiFixture()
    {
        World = new World { ScreenWidth = 540, ScreenHeight = 960 };
        Driver = new HeadlessDriver(World);
        Canvas = MakeCanvas("Canvas", RenderMode.ScreenSpaceOverlay);
    }

    public void Dispose() => World.Dispose();

    protected static Canvas MakeCanvas(string name, RenderMode mode, int sortOrder = 0, IScreenProjector? camera = null)
    {
        var o = new SceneObject(name);
        o.AddComponent<CanvasScaler>();
        var c = o.AddComponent<Canvas>();
        c.RenderMode = mode;
        c.SortOrder = sortOrder;
        c.WorldCamera = camera;
        return c;
    }

    protected static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) =>
        Rect(parent.GameObject, name, anchorMin, anchorMax, pivot, position, size);

    protected static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        var r = o.AddComponent<RectTransform>();
        r.Set(anchorMin, anchorMax, pivot, position, size);
        return r;
    }

    /// <summary>A centred rectangle of the given size at an anchored position, with an image on it.</summary>
    protected static Image Box(Component parent, string name, Vector2 position, Vector2 size)
    {
        var r = Rect(parent, name, new(0.5f), new(0.5f), new(0.5f), position, size);
        return r.GameObject.AddComponent<Image>();
    }

    protected static Button ButtonAt(Component parent, string name, Vector2 position, Vector2 size)
    {
        var img = Box(parent, name, position, size);
        return img.GameObject.AddComponent<Button>();
    }

    protected static (Vector2 BottomLeft, Vector2 TopRight) Corners(RectTransform r)
    {
        var c = r.GetWorldCorners();
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    protected static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static Vector2 Screen(Vector3 world) => new(world.X, world.Y);
}

/// <summary>
/// A pinhole camera standing at a position and looking along +z (no rotation): the screen point of a world point
/// is the centre plus focal x offset over depth; depth is the distance along +z.
/// </summary>
public sealed class FakeCamera(float width, float height, float focal, Vector3 position) : IScreenProjector
{
    public Vector3 Position = position;
    public int Calls;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Calls++;
        var p = world - Position;
        return new Vector3(width / 2 + focal * p.X / p.Z, height / 2 + focal * p.Y / p.Z, p.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Calls++;
        float d = screen.Z;
        return Position + new Vector3((screen.X - width / 2) * d / focal, (screen.Y - height / 2) * d / focal, d);
    }
}
