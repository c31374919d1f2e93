using System.Diagnostics;
using Xunit.Abstractions;

namespace MergeMarch.Desktop.Tests;

/// <summary>Runs the built program, or a tool on the machine, as a separate process, as a player or CI would.</summary>
internal static class ProgramProcess
{
    public sealed record Run(int ExitCode, string Stdout, string Stderr);

    /// <summary>MergeMarch.Desktop.dll in the program's own build output, of the configuration these tests were built in.</summary>
    public static string ProgramDll()
    {
        var here = AppContext.BaseDirectory;
        string config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var d = new DirectoryInfo(here); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "MergeMarch.sln"))) continue;
            var dll = Path.Combine(d.FullName, "src", "Desktop", "bin", config, "net10.0", "MergeMarch.Desktop.dll");
            if (File.Exists(dll)) return dll;
        }
        // the copy next to the tests, which the project reference brings along
        return Path.Combine(here, "MergeMarch.Desktop.dll");
    }

    /// <summary>The tool's path on PATH, or null when it is not installed.</summary>
    public static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// xvfb-run, for the tests that open the window. Where it is missing the calling test is reported as skipped
    /// (it must be a <see cref="WindowFactAttribute"/> or <see cref="WindowTheoryAttribute"/> test).
    /// </summary>
    public static string VirtualDisplay() =>
        Which("xvfb-run") ?? throw new SkipTestException("xvfb-run is not installed, so the window cannot be opened here (apt-get install xvfb xauth)");

    public const int WindowWidth = 540, WindowHeight = 960;

    /// <summary>The arguments for xvfb-run that start the program in its 540 x 960 window with these arguments.</summary>
    public static string[] InWindow(params string[] args) =>
        ["-a", "-s", $"-screen 0 {WindowWidth}x{WindowHeight}x24", "dotnet", ProgramDll(), .. args];

    /// <summary>The folder holding MergeMarch.sln, above the test's build output.</summary>
    public static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "MergeMarch.sln"))) return d.FullName;
        throw new InvalidOperationException("no MergeMarch.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>A start of the file with the arguments, its output and errors read by the caller.</summary>
    public static ProcessStartInfo StartInfo(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs the file to its end and writes what it said to the test output.</summary>
    /// <param name="limit">A guard against a hung child, not a speed check: past it the child is killed.</param>
    public static Run RunToEnd(ITestOutputHelper output, string file, IEnumerable<string> args, TimeSpan limit,
        Action<ProcessStartInfo>? tweak = null)
    {
        var psi = StartInfo(file, args);
        tweak?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', psi.ArgumentList)} did not exit");
        }
        var run = new Run(p.ExitCode, stdout.Result, stderr.Result);
        output.WriteLine($"exit {run.ExitCode}\n--- stdout\n{run.Stdout}\n--- stderr\n{run.Stderr}");
        return run;
    }
}
