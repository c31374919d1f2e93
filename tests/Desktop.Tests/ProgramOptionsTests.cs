namespace MergeMarch.Desktop.Tests;

public sealed class ProgramOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var o = ProgramOptions.Parse(["--data-dir", "/tmp/d", "--scene", "demo", "--dev", "--headless", "--input", "in.txt",
            "--frames", "90", "--screenshot", "/tmp/s.png", "--seed", "-7"]);
        Assert.Equal(("/tmp/d", "demo", true, true, "in.txt", 90, "/tmp/s.png", (int?)-7),
            (o.DataDir, o.Scene, o.Developer, o.Headless, o.InputFile, o.Frames, o.ScreenshotPath, o.Seed));
    }

    [Fact]
    public void Screenshots_on_the_way_keep_their_frames_and_paths_in_order()
    {
        var o = ProgramOptions.Parse(["--screenshot-at", "60:/tmp/a.png", "--screenshot-at", "5:/tmp/dir:x/b.png"]);
        Assert.Equal(new[] { (60, "/tmp/a.png"), (5, "/tmp/dir:x/b.png") }, o.ScreenshotsAt);
    }

    [Fact]
    public void Defaults_to_the_main_scene_without_switches()
    {
        var o = ProgramOptions.Parse([]);
        Assert.Equal(("main", false, false, 0, (int?)null), (o.Scene, o.Developer, o.Headless, o.Frames, o.Seed));
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--scene", "../secrets")]
    [InlineData("--scene", "a/b")]
    [InlineData("--fullscreen")]
    [InlineData("--screenshot-at", "/tmp/a.png")]
    [InlineData("--screenshot-at", "0:/tmp/a.png")]
    [InlineData("--screenshot-at", "12:")]
    [InlineData("--data-dir", "")]
    [InlineData("--input", "")]
    [InlineData("--screenshot", "")]
    [InlineData("--scene", "")]
    public void Rejects_bad_arguments(params string[] args) =>
        Assert.Throws<FormatException>(() => ProgramOptions.Parse(args));

    [Fact]
    public void The_help_lists_the_scenes_it_is_given_or_says_there_are_none()
    {
        Assert.Contains("scenes: cameras, main, menus\n", ProgramOptions.Usage(["cameras", "main", "menus"]));
        Assert.Contains("no content folder found", ProgramOptions.Usage([]));
    }
}
