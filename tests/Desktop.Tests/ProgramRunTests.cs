/*
 * Starts the built program with real command lines and judges it from outside: by exit code,
 * standard output, standard error and the files it leaves. Each test prepares its scripts and
 * paths in a temporary folder, then goes through Start, directly or by way of Program, to the
 * shared RunToEnd, which waits for the child and returns what it said. Tests that open a window
 * run under xvfb-run and are skipped where that is missing; the others run headless or end before
 * a window is needed.
 */
using System.Diagnostics;
using MergeMarch.Desktop.Imaging;
using Xunit.Abstractions;
using static MergeMarch.Desktop.Tests.ProgramProcess;

namespace MergeMarch.Desktop.Tests;

/// <summary>Runs the built program as a separate process, as a player or CI would.</summary>
public sealed class ProgramRunTests : IDisposable
{
    readonly ITestOutputHelper _out;
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder and a data
    /// folder inside it does not exist until a run makes it.
    /// </summary>
    readonly string _temp = Directory.CreateTempSubdirectory("mm-desktop-test-").FullName;

    public ProgramRunTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test whose checks have passed, so these
        // two errors are swallowed.
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Past three minutes the child and its descendants are killed and a TimeoutException fails the
    /// test. The tweak sees the start info after the arguments are filled in and before the process
    /// starts.
    /// </summary>
    Run Start(string file, IEnumerable<string> args, Action<ProcessStartInfo>? tweak = null) =>
        RunToEnd(_out, file, args, TimeSpan.FromMinutes(3), tweak);

    Run Program(params string[] args) => Start("dotnet", [ProgramDll(), .. args]);

    [WindowFact]
    public void Window_run_with_scripted_input_saves_a_screenshot_that_is_not_blank()
    {
        var xvfb = VirtualDisplay();
        var script = Path.Combine(_temp, "input.txt");
        File.WriteAllText(script, """
            # drag on the board, then press and release a development key
            0.2 down 270 800
            0.4 move 300 600
            0.6 up
            0.7 key A
            0.8 keyup A
            """);
        // The "shots" folder is not created here, so the program has to make it; the space in the
        // name checks that the path survives xvfb-run as one argument.
        var shot = Path.Combine(_temp, "shots", "last frame.png");
        var run = Start(xvfb, InWindow("--frames", "90", "--input", script, "--screenshot", shot,
            "--data-dir", Path.Combine(_temp, "data"), "--seed", "1"));
        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        var img = Png.Read(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));
        // Exit code and size would be just as right for an empty picture, so the colours are
        // counted too.
        Assert.True(img.DistinctColours(limit: 16) >= 16, "the screenshot has almost no colours: nothing was drawn");
    }

    [Fact]
    public void Headless_run_plays_the_main_scene_and_exits_cleanly()
    {
        var script = Path.Combine(_temp, "input.txt");
        File.WriteAllText(script, "0.1 down 10 10\n0.2 up\n");
        var run = Program("--headless", "--frames", "60", "--input", script, "--data-dir", Path.Combine(_temp, "data"), "--seed", "3");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("ran 60 frames of scene 'main'", run.Stdout);
        Assert.DoesNotContain("[error]", run.Stderr);
        // the game stores its vibration flag at every start, so the preferences file must be in the data folder
        Assert.True(File.Exists(Path.Combine(_temp, "data", "prefs.json")), "no preferences in the --data-dir folder");
    }

    [WindowFact]
    public void A_screenshot_the_disk_cuts_short_is_told_as_a_failure_and_not_left_behind()
    {
        var xvfb = VirtualDisplay();
        var bash = Which("bash") ?? throw new SkipTestException("bash is not installed, so no file-size limit can be set here");
        var shot = Path.Combine(_temp, "cut.png");
        // 8 KB: the preferences fit, a 540 x 960 screenshot does not
        var run = Start(xvfb, ["-a", "-s", $"-screen 0 {WindowWidth}x{WindowHeight}x24", bash, "-c", "ulimit -f 8 && exec \"$@\"", "limit",
            "dotnet", ProgramDll(), "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(_temp, "data"), "--seed", "1"],
            // the runtime's double-mapped code memory is a file the limit would refuse before the program starts
            psi => psi.Environment["DOTNET_EnableWriteXorExecute"] = "0");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"error: could not write the screenshot to {shot}", run.Stderr);
        Assert.DoesNotContain("screenshot: ", run.Stdout);
        Assert.False(File.Exists(shot), "a cut-short screenshot was left behind");
    }

    [Fact]
    public void A_demo_scene_keeps_its_preferences_apart_from_the_players()
    {
        var data = Path.Combine(_temp, "data");
        var script = Path.Combine(_temp, "input.txt");
        File.WriteAllText(script, "0.1 move 270 480\n0.6 down 270 555\n0.7 up\n");
        var run = Program("--headless", "--scene", "menus", "--frames", "90", "--input", script, "--data-dir", data, "--seed", "3");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("ran 90 frames of scene 'menus'", run.Stdout);
        Assert.DoesNotContain("[error]", run.Stderr);
        // This check gives the next one its meaning: without proof that the demo saved something,
        // a missing prefs.json could just mean that nothing was written.
        Assert.True(File.Exists(Path.Combine(data, "prefs-menus.json")), "the demo's own preferences were not written");
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")), "the demo wrote the player's preferences");
    }

    [Theory]
    [InlineData("--scene", "no_such_scene")]
    [InlineData("--input", "/nonexistent/input.txt")]
    [InlineData("--frames", "zero")]
    public void Bad_start_arguments_fail_with_a_message(string option, string value)
    {
        // The tested option follows "--frames 5", so in the "zero" row --frames appears twice and
        // the second value must still be read and refused.
        var run = Program("--headless", "--frames", "5", option, value, "--data-dir", Path.Combine(_temp, "data"));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(value, run.Stderr);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_plays_on_in_memory_with_one_clear_error()
    {
        // A plain file stands where the parent folder should be, so creating "data" beneath it
        // fails for any user, even one whom permissions would not stop.
        var file = Path.Combine(_temp, "a-file");
        File.WriteAllText(file, "not a folder");
        var data = Path.Combine(file, "data");
        // level 1 played and won: its reports have no folder to go to either
        var script = Path.Combine(_temp, "level1.txt");
        File.WriteAllText(script, SceneReferenceTests.LevelOneScript);
        // 780 frames go past frame 760, where SceneReferenceTests pictures the level-complete
        // panel with this same script.
        var run = Program("--headless", "--frames", "780", "--input", script, "--data-dir", data, "--seed", "7");
        Assert.Equal(0, run.ExitCode);
        // The match ignores case and prefix, so a second complaint in any wording containing
        // "error", such as one per failed save or report, breaks the Single below.
        var errors = run.Stderr.Split('\n').Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).ToList();
        var line = Assert.Single(errors);
        Assert.Contains($"cannot create the data folder '{data}'", line);
        Assert.EndsWith("will not be saved", line.TrimEnd());
        // Stack trace lines in .NET begin with "   at ", so this rules out a dumped exception.
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.Contains("level_completed level 1", run.Stderr);
        Assert.Contains("ran 780 frames of scene 'main'", run.Stdout);
    }

    [Fact]
    public void Help_and_an_unknown_scene_list_the_scenes_of_the_content_folder()
    {
        // The expected list is read from the content folder, so a new scene needs no change here.
        // The program has to list names in ordinal order as well, or the joined text will not
        // match.
        var scenes = string.Join(", ", Directory.GetFiles(Path.Combine(Game.GameStartup.FindContentFolder()!, "scenes"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal));
        var help = Program("--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("scenes: " + scenes, help.Stdout);

        var unknown = Program("--headless", "--frames", "5", "--scene", "nope", "--data-dir", Path.Combine(_temp, "data"));
        Assert.Equal(1, unknown.ExitCode);
        Assert.Contains($"no scene named 'nope'; the scenes are {scenes}", unknown.Stderr);
    }

    [Fact]
    public void Without_a_display_it_explains_how_to_run_and_exits_2()
    {
        // The child inherits the environment of the tests, and either variable could offer it a
        // display on a desktop machine, so both are removed. Exit code 2 sets this case apart from
        // the 1 given for bad arguments.
        var run = Start("dotnet", [ProgramDll(), "--frames", "5", "--data-dir", Path.Combine(_temp, "data")], psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("xvfb-run -a dotnet run --project src/Desktop", run.Stderr);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Image_check_tells_a_drawn_frame_from_a_blank_one(bool blank, int expectedExit)
    {
        var img = new RgbaImage(8, 8);
        // One pixel set among 64 is enough to count as drawn and give exit code 0; the untouched
        // image, the same all over, must give 1.
        if (!blank) img[3, 4] = 0xFF0000FF;
        var path = Path.Combine(_temp, "check.png");
        Png.Write(path, img);
        Assert.Equal(expectedExit, Program("--check-image", path).ExitCode);
    }
}
