using System.Collections.Concurrent;
using System.Globalization;
using Xunit.Abstractions;

namespace MergeMarch.Desktop.Tests;

/// <summary>
/// One run of the real program in its window under a virtual display: a scene, an input script (which also fixes
/// the frame time at 1/60 s), a seed and a frame count, so the same run draws the same frames on every machine
/// with the same software renderer. Screenshots are taken at the frames asked for.
/// </summary>
internal sealed record WindowRun(string Scene, string Script, int Frames, int[] ShotFrames, int Seed = 7,
    string[]? ExtraArgs = null, Action<string>? PrepareData = null)
{
    /// <summary>A stable key for the cache: what the program is started with.</summary>
    public string Key => $"{Scene}|{Seed}|{Frames}|{string.Join(',', ShotFrames)}|{string.Join(' ', ExtraArgs ?? [])}|{Script}|{PrepareData?.Method.Name}";
}

/// <summary>The outcome of a window run: the process, the data folder it used and the PNG of each frame shot.</summary>
internal sealed record WindowRunResult(ProgramProcess.Run Process, string DataFolder, IReadOnlyDictionary<int, string> Shots);

/// <summary>
/// Runs window runs once per test process: several tests and theory rows look at frames of the same run (the
/// three stages of level 1, for one), and a run takes seconds of software rendering.
/// </summary>
internal static class WindowRuns
{
    static readonly ConcurrentDictionary<string, Lazy<WindowRunResult>> Done = new();
    static readonly string Root = Directory.CreateTempSubdirectory("mm-window-runs-").FullName;
    static int _runs;

    static WindowRuns() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    };

    /// <summary>The run's result, started now or taken from an earlier test; skips the test without a virtual display.</summary>
    public static WindowRunResult Get(WindowRun run, ITestOutputHelper output)
    {
        var xvfb = ProgramProcess.VirtualDisplay();
        var lazy = Done.GetOrAdd(run.Key, _ => new Lazy<WindowRunResult>(() => Start(xvfb, run, output)));
        var result = lazy.Value;
        output.WriteLine($"window run of '{run.Scene}': exit {result.Process.ExitCode}, data in {result.DataFolder}");
        return result;
    }

    static WindowRunResult Start(string xvfb, WindowRun run, ITestOutputHelper output)
    {
        var dir = Path.Combine(Root, $"{run.Scene}-{Interlocked.Increment(ref _runs)}");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        run.PrepareData?.Invoke(data);
        var script = Path.Combine(dir, "input.txt");
        File.WriteAllText(script, run.Script);
        var args = new List<string>
        {
            "--scene", run.Scene, "--frames", run.Frames.ToString(CultureInfo.InvariantCulture), "--input", script, "--data-dir", data,
            "--seed", run.Seed.ToString(CultureInfo.InvariantCulture),
        };
        var shots = new Dictionary<int, string>();
        foreach (var f in run.ShotFrames)
        {
            var path = Path.Combine(dir, $"frame-{f}.png");
            shots[f] = path;
            args.Add("--screenshot-at");
            args.Add($"{f}:{path}");
        }
        if (run.ExtraArgs is { } extra) args.AddRange(extra);
        var process = ProgramProcess.RunToEnd(output, xvfb, ProgramProcess.InWindow([.. args]), TimeSpan.FromMinutes(4));
        return new WindowRunResult(process, data, shots);
    }
}
