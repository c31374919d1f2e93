using System.Diagnostics;
using System.Globalization;
using MergeMarch.Engine;
using Xunit.Abstractions;
using static MergeMarch.Desktop.Tests.ProgramProcess;

namespace MergeMarch.Desktop.Tests;

/// <summary>
/// The real program on level 2 with a level-1 gift box on cell 0 (as winning level 1 books it): the script taps the
/// box, whose coins fly to the counter for about a second, and the program ends in the middle of that flight, killed
/// outright or by a clean exit. The next start must find the box still there with the coins unpaid, or the box gone
/// with all 15 coins paid: never both, never neither.
/// </summary>
public sealed class CoinFlightQuitRunTests : IDisposable
{
    const float Before = 100f;
    const int BoxCoins = 15;
    // the box draws its content when it appears; with this seed the program's draws make it a money box
    const string MoneySeed = "2";
    // window pixels, origin top-left, of the box on cell 0 of level 2 at 540x960; tapped once the board is in
    const int TapFrame = 90;
    const string Script = "1.5 down 189 507\n1.55 up\n";

    readonly ITestOutputHelper _out;
    readonly string _temp = Directory.CreateTempSubdirectory("mm-flight-run-").FullName;

    public CoinFlightQuitRunTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string ScriptFile()
    {
        var path = Path.Combine(_temp, "tap-box.txt");
        File.WriteAllText(path, Script);
        return path;
    }

    /// <summary>A data folder as level 1's win leaves it: level 2 next, a level-1 box booked on cell 0, 100 coins.</summary>
    string BoxOnLevel2(string name)
    {
        var data = Path.Combine(_temp, name);
        var s = new FilePreferenceStore(data);
        s.SetInt("LevelNum", 2);
        s.SetInt("ToolGrid0", 101);
        s.SetFloat("TotalMoney", Before);
        s.Close();
        return data;
    }

    /// <summary>What the next start reads: the box's cell and the coin total, with the errors that reading logs.</summary>
    static (int Cell, float Coins, List<string> Errors) Inspect(string data)
    {
        using var log = new LogRecorder();
        var store = new FilePreferenceStore(data);
        return (store.GetInt("ToolGrid0", 0), store.GetFloat("TotalMoney", 0f), log.Errors.ToList());
    }

    /// <summary>
    /// The box's cell and the total in the preferences file as it stands, read without opening it as a store (which
    /// would tidy the folder under the running program); none while it cannot be read.
    /// </summary>
    static (int Cell, float Coins)? Peek(string data)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, FilePreferenceStore.DefaultFileName)));
            var values = doc.RootElement.GetProperty("values");
            int cell = values.GetProperty("int").TryGetProperty("ToolGrid0", out var c) ? c.GetInt32() : 0;
            float coins = values.GetProperty("float").TryGetProperty("TotalMoney", out var m) ? m.GetSingle() : 0f;
            return (cell, coins);
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or KeyNotFoundException) { return null; }
    }

    /// <summary>The program's own process below xvfb-run (found through /proc), the one a kill must hit.</summary>
    static Process ProgramUnder(int root)
    {
        var pending = new Queue<int>([root]);
        while (pending.TryDequeue(out var pid))
        {
            var cmdline = $"/proc/{pid}/cmdline";
            if (pid != root && File.Exists(cmdline) && File.ReadAllText(cmdline).Contains("MergeMarch.Desktop.dll", StringComparison.Ordinal))
                return Process.GetProcessById(pid);
            foreach (var task in Directory.Exists($"/proc/{pid}/task") ? Directory.GetDirectories($"/proc/{pid}/task") : [])
            {
                var children = Path.Combine(task, "children");
                if (!File.Exists(children)) continue;
                foreach (var c in File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries)) pending.Enqueue(int.Parse(c, CultureInfo.InvariantCulture));
            }
        }
        throw new InvalidOperationException($"no MergeMarch.Desktop.dll process below {root}");
    }

    /// <summary>True when the folder holds the box unopened and unpaid; false when the box is gone and paid; fails otherwise.</summary>
    static bool BoxStillThere(string data, string when)
    {
        var (cell, coins, errors) = Inspect(data);
        Assert.True(errors.Count == 0, $"{when}: the save was not whole:\n" + string.Join("\n", errors));
        if (cell == 101 && coins == Before) return true;
        if (cell == 0 && coins == Before + BoxCoins) return false;
        Assert.Fail($"{when}: the next start would find cell 0 = {cell} with {coins} coins "
                    + $"(the box unopened: 101 with {Before}; opened: 0 with {Before + BoxCoins})");
        return false;
    }

    [Theory]
    [InlineData(TapFrame - 5, true)]      // before the tap: a control, the box is still there
    [InlineData(TapFrame + 1, false)]
    [InlineData(TapFrame + 10, false)]
    [InlineData(TapFrame + 35, false)]
    [InlineData(TapFrame + 55, false)]
    [InlineData(TapFrame + 120, false)]   // after the last coin
    public void A_clean_exit_at_any_frame_of_the_flight_keeps_the_box_or_its_whole_amount(int frames, bool boxThere)
    {
        var data = BoxOnLevel2("data");
        var run = RunToEnd(_out, "dotnet", [ProgramDll(), "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--input", ScriptFile(), "--data-dir", data, "--seed", MoneySeed], TimeSpan.FromMinutes(2));
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[error]", run.Stderr);
        Assert.Equal(boxThere, BoxStillThere(data, $"exit after frame {frames}"));
    }

    [WindowFact]
    public async Task A_kill_at_several_moments_of_the_flight_leaves_the_box_or_its_whole_amount_never_both_nor_neither()
    {
        // the window runs in real time, so a kill a few hundred milliseconds after the box opens hits its flight
        var xvfb = VirtualDisplay();
        var script = ScriptFile();
        var paidRuns = 0;
        foreach (var delay in new[] { 0, 150, 400, 650 })
        {
            var data = BoxOnLevel2("kill-" + delay);
            var psi = StartInfo(xvfb, InWindow("--frames", "900", "--input", script, "--data-dir", data, "--seed", MoneySeed));
            using var p = Process.Start(psi)!;
            var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) said.Enqueue(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) said.Enqueue(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();

            // the first write after the tap is the moment the box opened on disk
            var clock = Stopwatch.StartNew();
            bool opened = false;
            while (!p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (Peek(data) is var (cell, coins) && (cell != 101 || coins != Before)) { opened = true; break; }
                await Task.Delay(5);
            }
            Assert.True(opened, $"delay {delay}: the box was never opened (exited: {p.HasExited}):\n" + string.Join("\n", said));
            await Task.Delay(delay);
            Assert.False(p.HasExited, $"delay {delay}: the program ended before the kill, {clock.ElapsedMilliseconds} ms after its start:\n" + string.Join("\n", said));
            // SIGKILL to the program alone; xvfb-run then ends its display and tidies up after it
            using (var program = ProgramUnder(p.Id)) program.Kill();
            Assert.True(p.WaitForExit(60_000), "the killed program did not go away");

            bool there = BoxStillThere(data, $"kill {delay} ms after the box opened");
            _out.WriteLine($"kill {delay} ms after the box opened: {(there ? "box still there" : "paid")}");
            if (!there) paidRuns++;
        }
        // the box was opened in every run, so every run that kept its file after that must have paid
        Assert.Equal(4, paidRuns);

        // the program starts again on what the kill left and plays on without an error
        var again = RunToEnd(_out, "dotnet", [ProgramDll(), "--headless", "--frames", "30", "--data-dir", Path.Combine(_temp, "kill-0")],
            TimeSpan.FromMinutes(2));
        Assert.Equal(0, again.ExitCode);
        Assert.DoesNotContain("[error]", again.Stderr);
        Assert.False(BoxStillThere(Path.Combine(_temp, "kill-0"), "after the restart"));
    }
}
