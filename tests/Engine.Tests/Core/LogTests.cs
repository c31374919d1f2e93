/*
 * Checks where a log line goes: to the log of the current world, and from there to the recorder of
 * the calling thread or to the world's own sink. The tests switch worlds, threads and nested
 * recorders, then compare the lines that each one received.
 */
namespace MergeMarch.Engine.Tests.Core;

/// <summary>Each world owns its log; recorders take only the lines of their own thread.</summary>
public sealed class LogTests
{
    [Fact]
    public void Each_world_has_its_own_switch_and_error_count()
    {
        using var quiet = new World();
        quiet.Log.Enabled = false;
        using var loud = new World();
        using var rec = new LogRecorder();

        // The world made last is current, so this line goes to "loud" until the next call switches
        // over.
        Log.Error("loud");
        quiet.MakeCurrent();
        Log.Error("quiet");

        Assert.Equal(["loud"], rec.Errors);
        // A disabled log drops the line but still counts the error.
        Assert.Equal((1, 1), (loud.Log.ErrorCount, quiet.Log.ErrorCount));
        Assert.False(Log.Enabled);
        loud.MakeCurrent();
        Assert.True(Log.Enabled);
    }

    [Fact]
    public void A_world_with_a_sink_of_its_own_keeps_its_lines_from_recorders_and_the_output()
    {
        var seen = new List<string>();
        using var rec = new LogRecorder();
        using var w = new World();
        w.Log.Sink = (_, text) => seen.Add(text);
        Log.Warning("mine");
        Assert.Equal(["mine"], seen);
        Assert.Empty(rec.Lines);
    }

    [Fact]
    public void A_recorder_takes_only_the_lines_of_its_own_thread()
    {
        using var rec = new LogRecorder();
        var seenThere = new List<string>();
        var other = new Thread(() =>
        {
            // This thread has made no world, yet its recorder must still receive the line.
            using var there = new LogRecorder();
            Log.Error("there");
            seenThere.AddRange(there.Errors);
        });
        other.Start();
        other.Join();
        Log.Error("here");

        Assert.Equal(["here"], rec.Errors);
        Assert.Equal(["there"], seenThere);
    }

    [Theory]
    [InlineData(false, new[] { "line" }, new string[0])]
    [InlineData(true, new[] { "line" }, new[] { "line" })]
    public void Nested_recorders_pass_a_line_outwards_only_when_echoing(bool echo, string[] inner, string[] outer)
    {
        using var outside = new LogRecorder();
        // Without echo the inner recorder keeps the line to itself; with echo both get it. Once
        // the inner one is disposed, the outer one receives lines directly again.
        using (var inside = new LogRecorder(echo))
        {
            Log.Info("line");
            Assert.Equal(inner, inside.Lines.Select(l => l.Text));
        }
        Assert.Equal(outer, outside.Lines.Select(l => l.Text));
        Log.Info("after");
        Assert.Equal([.. outer, "after"], outside.Lines.Select(l => l.Text));
    }
}
