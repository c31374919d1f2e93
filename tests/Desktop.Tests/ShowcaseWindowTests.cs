using MergeMarch.Desktop.Imaging;
using Xunit.Abstractions;

namespace MergeMarch.Desktop.Tests;

/// <summary>The render showcase in the real window: meshes, a strand, particles, images, labels with "×" and "÷", a transition.</summary>
public sealed class ShowcaseWindowTests : IDisposable
{
    readonly ITestOutputHelper _out;
    readonly string _temp = Directory.CreateTempSubdirectory("mm-showcase-").FullName;

    public ShowcaseWindowTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_showcase_draws_every_kind_of_widget_and_renderer()
    {
        var xvfb = ProgramProcess.Which("xvfb-run");
        if (xvfb is null)
        {
            // xunit 2 has no run-time skip: say so and pass
            _out.WriteLine("SKIPPED: xvfb-run is not installed, so the window cannot be opened here (apt-get install xvfb xauth).");
            return;
        }
        var shot = Path.Combine(_temp, "showcase.png");
        var run = ProgramProcess.RunToEnd(_out, xvfb, ["-a", "-s", "-screen 0 540x960x24", "dotnet", ProgramProcess.ProgramDll(),
            "--scene", "render_showcase", "--frames", "90", "--screenshot", shot, "--data-dir", Path.Combine(_temp, "data"), "--seed", "1"],
            TimeSpan.FromMinutes(2));
        Assert.Equal(0, run.ExitCode);
        var img = Png.Read(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));
        // shaded meshes, sprite images, text and particles together give far more than a flat scene's colours
        Assert.True(img.DistinctColours(limit: 64) >= 64, "the showcase has too few colours: something was not drawn");
    }
}
