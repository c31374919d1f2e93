/*
 * Builds a small fixed scene in code, used when the main scene has no file to load, and supplies
 * the component that keeps two of its objects turning. Build makes each object detached, gives it
 * its transform and components, and links children to their parents. The parentless objects are
 * gathered in one list, which goes to the world in a single call at the end, so nothing enters the
 * scene half built.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Desktop;

/// <summary>Turns its object about its up axis.</summary>
public sealed class Spin : Component
{
    /// <summary>
    /// At 45 a full turn takes 8 seconds; the reward box sets 20, which takes 18.
    /// </summary>
    public float DegreesPerSecond = 45f;

    /// <summary>
    /// Scaling by the frame's time keeps the speed independent of the frame rate: 45 degrees per
    /// second at 1/60 s is 0.75 degrees a frame.
    /// </summary>
    protected internal override void OnUpdate() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Engine.Time.DeltaTime, 0));
}

/// <summary>A small scene built in code, shown when there is no content folder: a camera, ground, a few shapes and a title.</summary>
internal static class DemoScene
{
    public static void Build(World world)
    {
        var roots = new List<SceneObject>();
        SceneObject Prim(string name, MeshKind kind, Vector3 pos, Vector3 scale, Color color, SceneObject? parent = null)
        {
            var o = SceneObject.CreateDetached(name);
            o.Transform.LocalPosition = pos;
            o.Transform.LocalScale = scale;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = kind;
            r.Color = color;
            // A child stays out of the roots, since it reaches the world through its parent.
            if (parent is null) roots.Add(o); else o.SetParent(parent, false);
            return o;
        }

        Prim("Ground", MeshKind.Plane, new Vector3(0, 0, 3), new Vector3(0.8f, 1, 2f), new Color(0.93f, 0.90f, 0.84f));
        var board = SceneObject.CreateDetached("Board");
        roots.Add(board);
        // Cells are numbered row by row, centred on x = 0 and 1.4 apart: row 1, col 0 is Cell3 at
        // x -1.4, z -3.8, right under the box placed below.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                Prim($"Cell{row * 3 + col}", MeshKind.Box, new Vector3((col - 1) * 1.4f, 0.05f, -5.2f + row * 1.4f),
                    new Vector3(1.2f, 0.1f, 1.2f), Color.White, board);
        Prim("Box", MeshKind.Box, new Vector3(-1.4f, 0.5f, -3.8f), new Vector3(0.8f), new Color(0.95f, 0.45f, 0.35f)).AddComponent<Spin>();
        Prim("Sphere", MeshKind.Sphere, new Vector3(1.4f, 0.5f, -3.8f), new Vector3(0.8f), new Color(0.35f, 0.65f, 0.95f));
        Prim("Capsule", MeshKind.Capsule, new Vector3(0, 0.6f, -2.4f), new Vector3(0.5f, 0.3f, 0.5f), new Color(0.45f, 0.8f, 0.45f));
        // Even targets are flat cylinders at x -0.9, odd ones cones at x 0.9, each 2.2 further on:
        // z 1, 3.2, 5.4 and 7.6.
        for (int i = 0; i < 4; i++)
            Prim($"Target{i}", i % 2 == 0 ? MeshKind.Cylinder : MeshKind.Cone, new Vector3((i % 2 == 0 ? -1 : 1) * 0.9f, 0.4f, 1f + i * 2.2f),
                new Vector3(0.8f, i % 2 == 0 ? 0.2f : 0.8f, 0.8f), new Color(0.75f, 0.45f, 0.35f));
        Prim("Reward", MeshKind.Box, new Vector3(0, 0.5f, 11f), new Vector3(1.6f, 1f, 1f), new Color(1f, 0.8f, 0.2f)).AddComponent<Spin>().DegreesPerSecond = 20f;

        var camera = SceneObject.CreateDetached("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0, 11f, -9f);
        camera.Transform.LookAt(new Vector3(0, 0, 3f));
        camera.AddComponent<Camera>().BackgroundColor = new Color(0.80f, 0.88f, 0.94f);
        roots.Add(camera);

        var ui = SceneObject.CreateDetached("ScreenUIManager");
        ui.AddComponent<Canvas>();
        var scaler = ui.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(540, 960);
        var title = SceneObject.CreateDetached("Title");
        title.SetParent(ui, false);
        var rt = title.AddComponent<RectTransform>();
        var label = title.AddComponent<Label>();
        rt.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(500, 80));
        label.Text = "MergeMarch";
        label.FontSize = 56;
        label.Color = new Color(0.2f, 0.25f, 0.35f);
        roots.Add(ui);
        world.AddToScene(roots);
    }
}
