using System.Numerics;
using MergeMarch.Desktop.Imaging;
using MergeMarch.Engine;
using MergeMarch.Game;
using Xunit.Abstractions;

namespace MergeMarch.Desktop.Tests;

/// <summary>
/// Pixel probes of window frames at the places where drawing went wrong before: a textured box's top, world labels
/// placed from content, the custom cursor, the development screenshot. Where a probe looks comes from the same
/// run played headless (<see cref="HeadlessTwin"/>), so the probes follow a change of layout.
/// </summary>
public sealed class WindowProbeTests(ITestOutputHelper output)
{
    static void LevelTwo(string data)
    {
        var prefs = new FilePreferenceStore(data);
        prefs.SetInt(NameCode.LevelNum, 2);
        prefs.Close();
    }

    const int ChestFrame = 60;
    static readonly WindowRun ChestLevel = new("main", SceneReferenceTests.Still, ChestFrame + 1, [ChestFrame], PrepareData: LevelTwo);

    /// <summary>Mean grey level of the 3 x 3 pixels around a point.</summary>
    static double GreyAround(RgbaImage img, float x, float y)
    {
        double sum = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                sum += ReferenceImages.Grey(img[(int)MathF.Round(x) + dx, (int)MathF.Round(y) + dy]);
        return sum / 9;
    }

    [WindowFact]
    public void The_chest_on_the_track_shows_its_lid_at_the_top()
    {
        var run = WindowRuns.Get(ChestLevel, output);
        Assert.Equal(0, run.Process.ExitCode);
        var img = Png.Read(run.Shots[ChestFrame]);

        using var twin = new HeadlessTwin(ChestLevel, ChestFrame);
        // the nearest chest that shows its face to the camera; the lid is the upper, lighter band of the sprite
        var chests = twin.World.FindAll<Chest>().Where(c => c.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(chests);
        var faces = chests.Select(c =>
        {
            var r = c.GetComponent<MeshRenderer>()!;
            // on the face towards the camera, a third of the way across, a quarter from the top and from the bottom
            Vector3 At(float y) => c.Transform.TransformPoint(r.Center + r.Size * new Vector3(-0.15f, y, -0.5f));
            return (Chest: c, Lid: twin.Window(At(0.25f)), Body: twin.Window(At(-0.25f)));
        }).Where(f => HeadlessTwin.OnScreen(f.Lid, 2) && HeadlessTwin.OnScreen(f.Body, 2)).OrderBy(f => f.Lid.Depth).ToList();
        Assert.True(faces.Count > 0, "no chest shows on the level-2 board");

        var (chest, lid, body) = faces[0];
        Assert.True(body.Y - lid.Y >= 4, $"the chest '{chest.Name}' is too small on screen to probe: its face is {body.Y - lid.Y:F1} pixels high");
        double top = GreyAround(img, lid.X, lid.Y), bottom = GreyAround(img, body.X, body.Y);
        output.WriteLine($"chest '{chest.Name}': grey {top:F0} at the lid ({lid.X:F0}, {lid.Y:F0}), {bottom:F0} below ({body.X:F0}, {body.Y:F0})");
        // the sprite's lid is a third lighter than its body
        Assert.True(top > bottom * 1.15, $"the chest's lid is not at the top: grey {top:F0} above, {bottom:F0} below");
    }

    [WindowFact]
    public void A_gate_label_shows_above_its_panel_where_it_can_be_read()
    {
        var (run, frame) = SceneReferenceTests.RunOf("progression");
        var result = WindowRuns.Get(run, output);
        Assert.Equal(0, result.Process.ExitCode);
        var img = Png.Read(result.Shots[frame]);

        using var twin = new HeadlessTwin(run, frame);
        int seen = 0;
        foreach (var door in twin.World.FindAll<Door>())
        {
            var label = door.GameObject.FindChild("Label");
            var panel = door.GameObject.FindChild("Closed/Panel");
            if (label is null || panel is null || !label.ActiveInHierarchy || !panel.ActiveInHierarchy) continue;
            var centre = twin.Window(label.Transform.Position);
            var panelTop = twin.Window(panel.Transform.TransformPoint(new Vector3(0, 0.5f, 0)));
            if (!HeadlessTwin.OnScreen(centre, 20) || !HeadlessTwin.OnScreen(panelTop)) continue;
            seen++;
            Assert.True(centre.Y < panelTop.Y, $"the label of gate '{door.Name}' sits at {centre.Y:F0}, not above its panel's top at {panelTop.Y:F0}");
            // its text is white: count white pixels over the panel's top, around the label's centre
            var corners = label.GetComponent<RectTransform>()!.GetWorldCorners().Select(twin.Window).ToArray();
            int x0 = (int)Math.Max(0, corners.Min(c => c.X)), x1 = (int)Math.Min(img.Width - 1, corners.Max(c => c.X));
            int y0 = (int)Math.Max(0, corners.Min(c => c.Y)), y1 = (int)Math.Min(Math.Min(img.Height - 1, panelTop.Y), corners.Max(c => c.Y));
            int white = 0;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    uint p = img[x, y];
                    if ((p >> 24) > 225 && ((p >> 16) & 0xFF) > 225 && ((p >> 8) & 0xFF) > 225) white++;
                }
            output.WriteLine($"gate '{door.Name}': label at ({centre.X:F0}, {centre.Y:F0}), panel top at {panelTop.Y:F0}, {white} white pixels above it");
            Assert.True(white >= 40, $"the label of gate '{door.Name}' shows no text above its panel ({white} white pixels)");
        }
        Assert.True(seen > 0, $"no gate label shows at frame {frame} of the progression run");
    }

    [WindowFact]
    public void The_texture_composite_shows_its_overlay_at_the_top_left_the_right_way_up()
    {
        var (run, frame) = SceneReferenceTests.RunOf("render_showcase");
        var result = WindowRuns.Get(run, output);
        Assert.Equal(0, result.Process.ExitCode);
        var img = Png.Read(result.Shots[frame]);

        using var twin = new HeadlessTwin(run, frame);
        var demo = Assert.Single(twin.World.FindAll<TextureMultiplyDemo>());
        var corners = demo.GetComponent<RectTransform>()!.GetWorldCorners()
            .Select(c => RectUtility.WorldToScreenPoint(null, c)).ToArray();
        float left = corners.Min(c => c.X), right = corners.Max(c => c.X);
        // window rows count from the top
        float top = ProgramProcess.WindowHeight - corners.Max(c => c.Y), bottom = ProgramProcess.WindowHeight - corners.Min(c => c.Y);
        var tex = demo.textureMultiply!;
        var over = demo.overTexture!;
        // the middle of the overlay, unscaled at the composite's top-left, and the same place mirrored top to bottom
        float x = left + (right - left) * (over.Width / 2f) / tex.m_RtWidth;
        float dy = (bottom - top) * (over.Height / 2f) / tex.m_RtHeight;
        double glow = GreyAround(img, x, top + dy), below = GreyAround(img, x, bottom - dy);
        output.WriteLine($"composite at ({left:F0}, {top:F0})-({right:F0}, {bottom:F0}): grey {glow:F0} at the overlay, {below:F0} mirrored below");
        Assert.True(glow > 235, $"no white glow at the composite's top-left: grey {glow:F0}");
        Assert.True(below < 200, $"the composite's lower left shows white too (grey {below:F0}): it is upside down or the overlay is stretched");
    }

    [WindowFact]
    public void The_custom_cursor_follows_the_scripted_pointer()
    {
        var (run, frame) = SceneReferenceTests.RunOf("behaviours");
        var result = WindowRuns.Get(run, output);
        Assert.Equal(0, result.Process.ExitCode);
        var img = Png.Read(result.Shots[frame]);
        var (x, y) = SceneReferenceTests.BehavioursPointer;
        // the cursor image is a white dot centred on its hot spot
        Assert.True(GreyAround(img, x, y) > 240, $"no cursor at the scripted pointer ({x}, {y}): grey {GreyAround(img, x, y):F0}");
    }

    [WindowFact]
    public void The_development_screenshot_is_reported_once_its_file_is_written()
    {
        var run = new WindowRun("behaviours", "0.5 down 400 300 middle\n0.6 up middle\n", 60, [], ExtraArgs: ["--dev"]);
        var result = WindowRuns.Get(run, output);
        Assert.Equal(0, result.Process.ExitCode);
        var folder = Path.Combine(result.DataFolder, "MergeMarch_Screenshot", "540x960");
        var file = Assert.Single(Directory.GetFiles(folder, "*.png"));
        var img = Png.Read(file);
        Assert.Equal((ProgramProcess.WindowWidth, ProgramProcess.WindowHeight), (img.Width, img.Height));
        Assert.Contains("***Screenshot" + Path.GetFileName(file) + "***", result.Process.Stdout + result.Process.Stderr);
    }
}
