using MergeMarch.Desktop.Imaging;
using Xunit.Abstractions;
using static MergeMarch.Desktop.Tests.ProgramProcess;

namespace MergeMarch.Desktop.Tests;

/// <summary>Level 1 played in the real window under a virtual display, from an input script, with screenshots on the way.</summary>
public sealed class LevelOneWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Level_1_is_merged_started_and_completed_in_the_window_with_screenshots_of_each_stage()
    {
        // the same run the scene references picture
        var run = WindowRuns.Get(SceneReferenceTests.LevelOne, output);
        Assert.Equal(0, run.Process.ExitCode);
        Assert.DoesNotContain("[error]", run.Process.Stderr);

        // the level was started once and completed, as the publisher stand-in recorded it
        var reports = File.ReadAllLines(Path.Combine(run.DataFolder, "analytics.jsonl"));
        Assert.Collection(reports,
            r => Assert.Contains("\"level_start\"", r),
            r => Assert.Contains("\"level_completed\"", r));

        var shots = new[] { SceneReferenceTests.BoardFrame, SceneReferenceTests.MarchFrame, SceneReferenceTests.CompleteFrame }.Select(frame =>
        {
            var path = run.Shots[frame];
            Assert.True(File.Exists(path), "no screenshot at " + path);
            var img = Png.Read(path);
            Assert.Equal((WindowWidth, WindowHeight), (img.Width, img.Height));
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
