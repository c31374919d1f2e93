using System.Diagnostics;
using System.Globalization;
using System.Text;
using MergeMarch.Engine;
using Xunit.Abstractions;
using static MergeMarch.Desktop.Tests.ProgramProcess;

namespace MergeMarch.Desktop.Tests;

/// <summary>
/// The player's progress across whole runs of the program: damaged files under it, and runs killed outright.
/// The program killed outright (SIGKILL, no exit code runs) at random moments while it plays and saves, then started
/// again on the same data folder. Every time, the stored progress must be a whole, consistent earlier state: the file
/// loads with its checksum intact, the coin total is one the game wrote, and progress never goes backwards.
/// </summary>
public sealed class ReliabilityRunTests : IDisposable
{
    readonly ITestOutputHelper _out;
    readonly string _temp = Directory.CreateTempSubdirectory("mm-kill-test-").FullName;

    public ReliabilityRunTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { }
    }

    /// <summary>The coin shortcut Q pressed every other frame: each press adds 1000 coins, stored at the end of that frame.</summary>
    string WriteScript(int presses)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < presses; i++)
        {
            double t = (2 * i + 1) / 60.0;
            sb.Append(t.ToString("R", CultureInfo.InvariantCulture)).Append(" key Q\n");
            sb.Append((t + 1 / 60.0).ToString("R", CultureInfo.InvariantCulture)).Append(" keyup Q\n");
        }
        var path = Path.Combine(_temp, "coins.txt");
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    Process Start(string data, string script, int frames)
    {
        var p = Process.Start(StartInfo("dotnet", [ProgramDll(), "--headless", "--dev",
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", script, "--data-dir", data, "--seed", "5"]))!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Reads the data folder as the next start would; the errors that start would log.</summary>
    static (float Coins, List<string> Errors) Inspect(string data)
    {
        using var log = new LogRecorder();
        var store = new FilePreferenceStore(data);
        return (store.GetFloat("TotalMoney", 0f), log.Errors.ToList());
    }

    [Fact]
    public async Task Killing_the_program_while_it_saves_never_leaves_a_torn_or_backward_save()
    {
        var data = Path.Combine(_temp, "data");
        var script = WriteScript(presses: 3000);
        var rng = new Random(424242);
        float last = 0f;
        int advanced = 0;

        for (int cycle = 0; cycle < 8; cycle++)
        {
            using (var p = Start(data, script, frames: 6000))
            {
                await Task.Delay(200 + rng.Next(1300));
                bool killed = !p.HasExited;
                if (killed) p.Kill(); // SIGKILL on Unix
                if (!p.WaitForExit(60_000)) throw new TimeoutException("the killed program did not go away");
                _out.WriteLine($"cycle {cycle}: {(killed ? "killed" : $"had exited with {p.ExitCode}")}");
            }

            var (coins, errors) = Inspect(data);
            _out.WriteLine($"  stored coins {coins}; leftovers: {string.Join(", ", Directory.GetFiles(data).Select(Path.GetFileName))}");
            Assert.True(errors.Count == 0, $"cycle {cycle}: the save was not whole:\n" + string.Join("\n", errors));
            Assert.True(coins % 1000f == 0f, $"cycle {cycle}: {coins} coins is no total the game wrote");
            Assert.True(coins >= last, $"cycle {cycle}: coins went back from {last} to {coins}");
            if (coins > last) advanced++;
            last = coins;
        }
        // the runs did save between kills, or nothing was tried
        Assert.True(advanced >= 4, $"only {advanced} of 8 runs saved anything before the kill");

        // a clean run after all that starts from the last stored total and exits normally
        using var final = new Process();
        final.StartInfo = StartInfo("dotnet", [ProgramDll(), "--headless", "--frames", "10", "--data-dir", data]);
        final.Start();
        var stderr = final.StandardError.ReadToEndAsync();
        await final.StandardOutput.ReadToEndAsync();
        Assert.True(final.WaitForExit(60_000));
        Assert.Equal(0, final.ExitCode);
        Assert.DoesNotContain("[error]", await stderr);
        Assert.Equal(last, Inspect(data).Coins);
    }

    Task<Run> RunToEnd(string dll, params string[] args) =>
        Task.Run(() => ProgramProcess.RunToEnd(_out, "dotnet", [dll, .. args], TimeSpan.FromMinutes(2)));

    /// <summary>Preferences with a later state in the file and an earlier one in the backup; the earlier coin total.</summary>
    static float SaveTwice(string data)
    {
        var s = new FilePreferenceStore(data);
        s.SetInt("LevelNum", 2);
        s.SetFloat("TotalMoney", 700f);
        s.Flush();
        s.SetInt("LevelNum", 3);
        s.SetFloat("TotalMoney", 900f);
        s.Close();
        return 700f;
    }

    [Fact]
    public async Task A_truncated_preferences_file_is_reported_and_the_program_plays_on_from_the_backup()
    {
        var data = Path.Combine(_temp, "data");
        var earlier = SaveTwice(data);
        var prefs = Path.Combine(data, FilePreferenceStore.DefaultFileName);
        var bytes = File.ReadAllBytes(prefs);
        File.WriteAllBytes(prefs, bytes[..(bytes.Length * 2 / 3)]);

        var run = await RunToEnd(ProgramDll(), "--headless", "--frames", "30", "--data-dir", data);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains($"[error] {prefs}: preferences file is damaged", run.Stderr);
        Assert.Equal(earlier, Inspect(data).Coins);
        Assert.Single(Directory.GetFiles(data, "prefs.json.damaged-*"));
    }

    /// <summary>
    /// The program under bash with a file-size limit of zero, so no file it writes can take a byte: the level-1 script
    /// played headless through NEXT. <paramref name="outputTo"/>, when given, is a folder the program's output and
    /// errors are redirected to (files, under the same limit); otherwise they come back through pipes.
    /// </summary>
    Run UnderNoFileSizeLimit(string data, string? outputTo)
    {
        var bash = Which("bash") ?? throw new SkipTestException("bash is not installed, so no file-size limit can be set here");
        var script = Path.Combine(_temp, "level1.txt");
        File.WriteAllText(script, SceneReferenceTests.LevelOneScript + "\n13.0 down 270 570\n13.1 up\n");
        Directory.CreateDirectory(data);
        string[] redirect = outputTo is null
            ? ["ulimit -f 0 && exec \"$@\"", "limit"]
            : ["ulimit -f 0 && exec \"$@\" >\"$0/out.txt\" 2>\"$0/err.txt\"", outputTo];
        return ProgramProcess.RunToEnd(_out, bash,
            ["-c", .. redirect, "dotnet", ProgramDll(), "--headless", "--frames", "900", "--input", script, "--data-dir", data, "--seed", "7"],
            TimeSpan.FromMinutes(2),
            // the runtime's double-mapped code memory is a file the limit would refuse before the program starts
            psi => psi.Environment["DOTNET_EnableWriteXorExecute"] = "0");
    }

    [WindowFact] // it may skip itself: no bash, no limit
    public void Under_a_file_size_limit_that_takes_no_byte_the_program_plays_level_1_through_and_says_once_per_file_it_cannot_write()
    {
        var data = Path.Combine(_temp, "data");
        var run = UnderNoFileSizeLimit(data, outputTo: null);

        Assert.Equal(0, run.ExitCode); // not 153: ended by SIGXFSZ at the first write
        Assert.Contains("headless: ran 900 frames", run.Stdout);
        Assert.Contains("level_completed level 1", run.Stderr);
        var errors = run.Stderr.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Single(errors, e => e.Contains(Path.Combine(data, "prefs.json") + ": cannot write the preferences file") && e.Contains("File too large"));
        Assert.Single(errors, e => e.Contains("cannot write the level_start report") && e.Contains("File too large"));
    }

    [WindowFact] // it may skip itself: no bash, no limit
    public void Output_redirected_to_files_that_take_no_byte_loses_the_lines_not_the_run()
    {
        var output = Path.Combine(_temp, "output");
        Directory.CreateDirectory(output);
        var run = UnderNoFileSizeLimit(Path.Combine(_temp, "data"), output);

        Assert.Equal(0, run.ExitCode); // not 134 (aborted) nor 1: a log line or the closing line that cannot be written is lost
        Assert.Equal(0, new FileInfo(Path.Combine(output, "err.txt")).Length);
        Assert.Equal(0, new FileInfo(Path.Combine(output, "out.txt")).Length);
    }

    /// <summary>A copy of the built program beside a copy of the content, so one content file can be broken.</summary>
    string CopyProgramWithContent()
    {
        var app = Path.Combine(_temp, "app");
        var bin = Path.GetDirectoryName(ProgramDll())!;
        CopyTree(bin, Path.Combine(app, "bin"));
        CopyTree(Game.GameStartup.FindContentFolder()!, Path.Combine(app, "content"));
        // the program finds its content next to the solution file above its own folder
        File.WriteAllText(Path.Combine(app, "MergeMarch.sln"), "");
        return app;
    }

    static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    [Fact]
    public async Task A_broken_content_file_stops_the_program_with_its_name_and_fault_and_the_save_untouched()
    {
        var app = CopyProgramWithContent();
        var level = Path.Combine(app, "content", "templates", "levels", "Level_A1.json");
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"LevelID\": 1,", "\"LevelID\": 1, \"Levle\": 2,"));
        var data = Path.Combine(_temp, "data");
        SaveTwice(data);
        var before = Directory.GetFiles(data).ToDictionary(f => f, File.ReadAllBytes);

        var run = await RunToEnd(Path.Combine(app, "bin", "MergeMarch.Desktop.dll"), "--headless", "--frames", "30", "--data-dir", data);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("error: content/templates/levels/Level_A1.json: ", run.Stderr);
        Assert.Contains("Levle", run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.Equal(before, Directory.GetFiles(data).ToDictionary(f => f, File.ReadAllBytes));
    }
}
