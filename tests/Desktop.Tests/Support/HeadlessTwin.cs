using System.Globalization;
using System.Numerics;
using MergeMarch.Desktop.Input;
using MergeMarch.Engine;

namespace MergeMarch.Desktop.Tests;

/// <summary>
/// The world of a window run, played in this process without a window to the same frame: the same scene, script,
/// seed, fixed frame time and screen size. Probes ask it where things are and look there in the window's frame,
/// so they follow the scene's layout instead of fixed pixels.
/// </summary>
internal sealed class HeadlessTwin : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("mm-twin-").FullName;
    readonly GameHost _host;

    public World World => _host.World;

    public HeadlessTwin(WindowRun run, int frames)
    {
        run.PrepareData?.Invoke(_data);
        var options = ProgramOptions.Parse(["--headless", "--scene", run.Scene, "--seed", run.Seed.ToString(CultureInfo.InvariantCulture), "--data-dir", _data]);
        _host = new GameHost(options, Game.GameStartup.FindContentFolder(), InputScript.Parse(run.Script));
        World.ScreenWidth = ProgramProcess.WindowWidth;
        World.ScreenHeight = ProgramProcess.WindowHeight;
        for (int i = 0; i < frames; i++) _host.Step(1f / 60f);
    }

    /// <summary>Where a world point shows in the window: pixels from the top-left corner, and its depth.</summary>
    public (float X, float Y, float Depth) Window(Vector3 world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("the scene has no main camera");
        var s = cam.WorldToScreenPoint(world);
        return (s.X, World.ScreenHeight - s.Y, s.Z);
    }

    public static bool OnScreen((float X, float Y, float Depth) p, float margin = 0) =>
        p.Depth > 0 && p.X >= margin && p.Y >= margin && p.X < ProgramProcess.WindowWidth - margin && p.Y < ProgramProcess.WindowHeight - margin;

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
