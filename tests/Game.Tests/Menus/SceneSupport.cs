using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game.Tests.Menus;

/// <summary>Loading the real content headless, and pressing interface elements through the pointer.</summary>
public static class SceneSupport
{
    public static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "scenes", "main.json"))) return c;
        }
        throw new DirectoryNotFoundException("no content folder with scenes/main.json above the test binaries");
    }

    /// <summary>Loads content/scenes/NAME.json into the world and brings it alive.</summary>
    public static IReadOnlyList<SceneObject> Load(World world, string scene)
    {
        GameContent.Install();
        world.ContentFolder = FindContent();
        return new ContentLibrary(world.ContentFolder).LoadScene(world, scene);
    }

    /// <summary>The centre of the graphic on the screen.</summary>
    public static Vector2 ScreenCentre(Graphic g)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(g.GetScreenCorners(c), $"{g} is not on the screen");
        return (c[0] + c[2]) * 0.5f;
    }

    /// <summary>A press and release of the pointer on the graphic, one frame each.</summary>
    public static void Tap(HeadlessDriver driver, Graphic g)
    {
        driver.Input.Press(ScreenCentre(g));
        driver.Step();
        driver.Input.Release();
        driver.Step();
    }
}
