using System.Globalization;
using MergeMarch.Desktop.Imaging;
using Xunit.Abstractions;
using static MergeMarch.Desktop.Tests.ProgramProcess;

namespace MergeMarch.Desktop.Tests;

/// <summary>Level 1 played in the real window under a virtual display, from an input script, with screenshots on the way.</summary>
public sealed class LevelOneWindowTests : IDisposable
{
    readonly ITestOutputHelper _out;
    readonly string _temp = Directory.CreateTempSubdirectory("mm-level1-window-").FullName;

    public LevelOneWindowTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // window pixels, origin top-left, where the board camera shows the pieces of level 1 at 540x960
    const string Script = """
        # drag the left level-1 tool onto the right one: they merge into a level-2 tool
        1.0 down 189 507
        1.1 move 230 510
        1.2 move 300 514
        1.3 move 349 518
        1.5 up
        # START, on the pre-level panel
        2.5 down 395 750
        2.6 up
        """;

    const int BoardFrame = 130, MarchFrame = 330, CompleteFrame = 760;

    [Fact]
    public void Level_1_is_merged_started_and_completed_in_the_window_with_screenshots_of_each_stage()
    {
        var xvfb = VirtualDisplay(_out);
        if (xvfb is null) return;
        var script = Path.Combine(_temp, "level1.txt");
        File.WriteAllText(script, Script);
        string board = Path.Combine(_temp, "board.png"), march = Path.Combine(_temp, "march.png"), complete = Path.Combine(_temp, "complete.png");
        var data = Path.Combine(_temp, "data");

        var p = RunToEnd(_out, xvfb, InWindow("--frames", (CompleteFrame + 5).ToString(CultureInfo.InvariantCulture), "--input", script, "--data-dir", data,
            "--seed", "7", "--screenshot-at", $"{BoardFrame}:{board}", "--screenshot-at", $"{MarchFrame}:{march}",
            "--screenshot-at", $"{CompleteFrame}:{complete}"), TimeSpan.FromMinutes(3));
        var errors = p.Stderr;
        Assert.Equal(0, p.ExitCode);
        Assert.DoesNotContain("[error]", errors);

        // the level was started once and completed, as the publisher stand-in recorded it
        var reports = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Collection(reports,
            r => Assert.Contains("\"level_start\"", r),
            r => Assert.Contains("\"level_completed\"", r));

        var shots = new[] { board, march, complete }.Select(path =>
        {
            Assert.True(File.Exists(path), "no screenshot at " + path);
            var img = Png.Read(path);
            Assert.Equal((540, 960), (img.Width, img.Height));
            Assert.True(img.DistinctColours(limit: 16) >= 16, path + " has almost no colours: nothing was drawn");
            return img;
        }).ToArray();

        // the board: the START button is up; the march: the panel has slid away; the end: the NEXT button shows
        Assert.True(IsGreen(shots[0][395, 750]), "no START button on the board screenshot");
        Assert.False(IsGreen(shots[1][395, 750]), "the pre-level panel is still up during the march");
        Assert.True(IsGreen(shots[2][270, 570]), "no NEXT button on the level-complete screenshot");
        Assert.False(IsGreen(shots[1][270, 570]));
    }

    static bool IsGreen(uint rgba)
    {
        int r = (int)(rgba >> 24), g = (int)(rgba >> 16) & 0xFF, b = (int)(rgba >> 8) & 0xFF;
        return g > 150 && g > r + 40 && g > b + 40;
    }
}
