/*
 * Pins down how ProgramOptions.Parse turns a command line into settings, and what Usage prints for
 * a given list of scenes. Accepted arguments are checked through the properties of the returned
 * object, refused ones through the FormatException and, where the wording matters, its message.
 * The parser is called directly, without starting a process, so the tests share no state and can
 * run in any order.
 */
namespace MergeMarch.Desktop.Tests;

public sealed class ProgramOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        // The seed "-7" starts with a dash like a switch, yet must be taken as the value of
        // --seed.
        var o = ProgramOptions.Parse(["--data-dir", "/tmp/d", "--scene", "demo", "--dev", "--headless", "--input", "in.txt",
            "--frames", "90", "--screenshot", "/tmp/s.png", "--seed", "-7"]);
        Assert.Equal(("/tmp/d", "demo", true, true, "in.txt", 90, "/tmp/s.png", (int?)-7),
            (o.DataDir, o.Scene, o.Developer, o.Headless, o.InputFile, o.Frames, o.ScreenshotPath, o.Seed));
    }

    [Fact]
    public void Screenshots_on_the_way_keep_their_frames_and_paths_in_order()
    {
        // Only the first colon separates frame from path, so "5:/tmp/dir:x/b.png" gives 5 and
        // "/tmp/dir:x/b.png". Frame 60 stays ahead of 5: the list keeps the order given and is not
        // sorted.
        var o = ProgramOptions.Parse(["--screenshot-at", "60:/tmp/a.png", "--screenshot-at", "5:/tmp/dir:x/b.png"]);
        Assert.Equal(new[] { (60, "/tmp/a.png"), (5, "/tmp/dir:x/b.png") }, o.ScreenshotsAt);
    }

    [Fact]
    public void Defaults_to_the_main_scene_without_switches()
    {
        var o = ProgramOptions.Parse([]);
        // A seed left out is null, which keeps it distinct from an explicit seed of 0.
        Assert.Equal(("main", false, false, 0, (int?)null), (o.Scene, o.Developer, o.Headless, o.Frames, o.Seed));
    }

    /// <summary>
    /// Frames is 0 when the switch is absent, but an explicit "--frames 0" is refused.
    /// </summary>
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

    /// <summary>Names no scene file can have: the message shows each one on one line, its control characters written out.</summary>
    [Theory]
    [InlineData("a\tb", "'a\\u0009b'")]
    [InlineData("a\u0001b", "'a\\u0001b'")]
    [InlineData("main\n", "'main\\u000A'")]
    [InlineData("\u007F", "'\\u007F'")]
    public void A_scene_name_with_a_control_character_is_a_usage_error_on_one_line(string scene, string shown)
    {
        var e = Assert.Throws<FormatException>(() => ProgramOptions.Parse(["--scene", scene]));
        Assert.Contains(shown, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData(128, true)]
    [InlineData(129, false)]
    [InlineData(5000, false)]
    public void A_scene_name_is_at_most_128_bytes_so_the_files_named_after_it_fit_a_file_name(int bytes, bool accepted)
    {
        // Each 's' is one byte in UTF-8, so length and byte count agree here; 65 letters of two
        // bytes make 130 and are refused although 65 is below 128.
        string[] args = ["--scene", new string('s', bytes)];
        if (accepted) Assert.Equal(bytes, ProgramOptions.Parse(args).Scene.Length);
        else Assert.Contains("128 bytes", Assert.Throws<FormatException>(() => ProgramOptions.Parse(args)).Message);
        // two bytes a letter
        Assert.Throws<FormatException>(() => ProgramOptions.Parse(["--scene", new string('\u00e9', 65)]));
    }

    [Fact]
    public void The_help_lists_the_scenes_it_is_given_or_says_there_are_none()
    {
        Assert.Contains("scenes: cameras, main, menus\n", ProgramOptions.Usage(["cameras", "main", "menus"]));
        Assert.Contains("no content folder found", ProgramOptions.Usage([]));
    }
}
