/*
 * Checks the input script from text to engine input. The parsing tests feed single lines to the
 * parser and compare the resulting events, or the file name, line number and reason in the error.
 * The file tests cover a folder given as the path and the size limit. The last test plays parsed
 * events through a world frame by frame, with the script's clock moved by hand, and records in
 * which frame each press and release is seen.
 */
using System.Numerics;
using MergeMarch.Desktop.Input;
using MergeMarch.Engine;

namespace MergeMarch.Desktop.Tests;

public sealed class InputScriptTests
{
    /// <summary>
    /// The rows cover the optional parts as well: a release with or without a position, a button
    /// named or left out, and a button without a position. The last row mixes upper case, extra
    /// spaces and a trailing comment.
    /// </summary>
    public static TheoryData<string, ScriptEvent> Lines => new()
    {
        { "0.5 down 270 800", new ScriptEvent(0.5, ScriptAction.Down, new Vector2(270, 800)) },
        { "0.6 move 270 600", new ScriptEvent(0.6, ScriptAction.Move, new Vector2(270, 600)) },
        { "0.7 up", new ScriptEvent(0.7, ScriptAction.Up) },
        { "0.7 up 12.5 40", new ScriptEvent(0.7, ScriptAction.Up, new Vector2(12.5f, 40)) },
        { "1 down 10 20 middle", new ScriptEvent(1, ScriptAction.Down, new Vector2(10, 20), PointerButton.Middle) },
        { "1 up right", new ScriptEvent(1, ScriptAction.Up, Button: PointerButton.Right) },
        { "1.0 key A", new ScriptEvent(1, ScriptAction.KeyDown, Key: Key.A) },
        { "1.1 keyup space", new ScriptEvent(1.1, ScriptAction.KeyUp, Key: Key.Space) },
        { "  2   KEY   Alpha1   # one", new ScriptEvent(2, ScriptAction.KeyDown, Key: Key.Alpha1) },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Parses_each_event_kind(string line, ScriptEvent expected)
    {
        // The comment line and the blank line in front must yield no event, so exactly one is
        // expected.
        var events = InputScript.Parse("# header\n\n" + line + "\n");
        Assert.Equal([expected], events);
    }

    /// <summary>
    /// A bare digit is no key name; digit keys are written like Alpha1. 1e39 is a valid number but
    /// lies above the largest float, about 3.4e38, so it must be refused just like a written
    /// Infinity.
    /// </summary>
    [Theory]
    [InlineData("abc down 1 2", "not a time")]
    [InlineData("-1 up", "not a time")]
    [InlineData("0.5", "missing")]
    [InlineData("0.5 tap 1 2", "unknown event")]
    [InlineData("0.5 down 1", "needs x and y")]
    [InlineData("0.5 down 1 y", "not a y pixel")]
    [InlineData("0.5 move 1 2 left", "no button")]
    [InlineData("0.5 down 1 2 thumb", "unknown button")]
    [InlineData("0.5 key", "one key name")]
    [InlineData("0.5 key Banana", "unknown key")]
    [InlineData("0.5 key 3", "unknown key")]
    [InlineData("0.5 key None", "unknown key")]
    [InlineData("0.5 up 1 2 left extra", "unexpected")]
    [InlineData("0.5 down NaN 2", "not an x pixel")]
    [InlineData("0.5 move 1 Infinity", "not a y pixel")]
    [InlineData("0.5 up -Infinity 2", "not an x pixel")]
    [InlineData("0.5 down 1e39 2", "not an x pixel")]
    public void Rejects_bad_lines_naming_the_line(string line, string problem)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("0 move 0 0\n" + line, "play.txt"));
        Assert.Contains("play.txt:2", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_folder_given_as_the_script_is_named_as_a_folder()
    {
        var dir = Directory.CreateTempSubdirectory("mm-script-folder-").FullName;
        try
        {
            var e = Assert.Throws<FormatException>(() => InputScript.ParseFile(dir));
            Assert.Contains($"{dir} is a folder", e.Message);
        }
        finally { Directory.Delete(dir); }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_script_file_over_the_size_limit_is_refused_unread(int over, bool ok)
    {
        var path = Path.Combine(Path.GetTempPath(), "mm-script-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            // one event, then comment up to the size
            var head = "0.5 key A #";
            // The text is plain ASCII, so characters equal bytes: the 11 of the head plus the
            // filler make exactly the limit when over is 0, which is still accepted, and one byte
            // more when it is 1.
            File.WriteAllText(path, head + new string('x', InputScript.MaxFileBytes - head.Length + over));
            if (ok) Assert.Single(InputScript.ParseFile(path));
            else
            {
                var e = Assert.Throws<FormatException>(() => InputScript.ParseFile(path));
                Assert.Contains(path, e.Message);
                Assert.Contains("larger than", e.Message);
            }
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Rejects_time_going_backwards()
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("1 key A\n0.5 keyup A"));
        Assert.Contains(":2", e.Message);
    }

    [Fact]
    public void Playback_flips_y_to_bottom_left_and_splits_a_tap_inside_one_frame()
    {
        using var world = new World();
        var events = InputScript.Parse("0.01 down 100 900\n0.012 up\n0.02 key Q\n0.021 keyup Q");
        var src = new ScriptInputSource(events, () => 960);
        world.InputFrame.Source = src;
        var seen = new List<string>();
        for (int f = 0; f < 5; f++)
        {
            // The clock moves before the step, so frame 0 already runs at about 0.0167 s, when
            // both the press at 0.01 and the release at 0.012 are due. Only the press shows there.
            // By frame 1, at 0.033 s, everything is due: the release and the Q press share that
            // frame, being different inputs, while Q's own release waits for frame 2.
            src.Time += 1 / 60.0;
            world.Step(1 / 60f);
            if (Engine.Input.GetPointerDown()) seen.Add($"down@{f} {Engine.Input.PointerPosition}");
            if (Engine.Input.GetPointerUp()) seen.Add($"up@{f}");
            if (Engine.Input.GetKeyDown(Key.Q)) seen.Add($"Q@{f}");
            if (Engine.Input.GetKeyUp(Key.Q)) seen.Add($"Qup@{f}");
        }
        // the press at window y 900 (top-left origin) is engine y 60 (bottom-left); each edge gets its own frame
        Assert.Equal([$"down@0 {new Vector2(100, 60)}", "up@1", "Q@1", "Qup@2"], seen);
        Assert.True(src.Finished);
    }
}
