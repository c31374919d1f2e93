/*
 * Puts PublisherSdk, taken from a World, through three level reports while its output fails,
 * whether by a throwing Sink, a faulty Files or something standing at the analytics path.
 * ReportAll counts the callbacks, which lets tests check that a lost line still calls back, and
 * LogRecorder holds what was logged. The World gets its DataFolder before the service is resolved
 * from it, and Dispose ends the world before the log and the folders.
 */
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Storage;

/// <summary>The publisher stand-in's report lines: a report that cannot be written costs its line, nothing more.</summary>
public sealed class ReportFileTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly TempFolder _outside = new();
    readonly LogRecorder _log = new();
    readonly World _world;
    readonly PublisherSdk _sdk;

    public ReportFileTests()
    {
        _world = new World { DataFolder = _dir.Path };
        _sdk = _world.GetService<PublisherSdk>()!;
    }

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
        _dir.Dispose();
        _outside.Dispose();
    }

    string Analytics => _dir.File(PublisherSdk.FileName);

    void ReportAll(ref int calls)
    {
        // A lambda cannot capture a ref parameter, so the callbacks raise a local that is copied
        // out at the end. Only callbacks made before the return are counted, and the caller's
        // value is replaced, not added to.
        int c = 0;
        _sdk.ReportLevelStart(1, () => c++);
        _sdk.ReportLevelCompleted(1, "one", () => c++);
        _sdk.ReportLevelFailed(2, null, () => c++);
        calls = c;
    }

    [Theory]
    [InlineData("file-size limit")]
    [InlineData("disk full")]
    [InlineData("bug")]
    public void A_failing_sink_is_logged_and_every_callback_still_comes(string fault)
    {
        // Each call builds a new exception, so the sink can throw one while the assertion takes
        // the type name from another.
        Exception Make() => fault switch
        {
            "file-size limit" => new ArgumentOutOfRangeException("count", "File size limit exceeded"),
            "disk full" => new IOException("No space left on device"),
            _ => new NullReferenceException(),
        };
        _sdk.Sink = _ => throw Make();
        int calls = 0;
        ReportAll(ref calls);
        Assert.Equal(3, calls);
        Assert.Single(_log.Errors, e => e.Contains("cannot write") && e.Contains(Make().GetType().Name));
    }

    [Fact]
    public void A_run_of_failures_is_logged_once_and_again_after_reports_were_written()
    {
        bool fail = true;
        _sdk.Sink = _ => { if (fail) throw new IOException("No space left on device"); };
        int calls = 0;
        ReportAll(ref calls);
        fail = false;
        // This line gets through and ends the run of three lost ones, which arms the error again:
        // the next run brings the count to 2.
        _sdk.ReportLevelStart(3);
        Assert.True(_log.Contains("written again; 3 were lost"));
        fail = true;
        ReportAll(ref calls);
        Assert.Equal(2, _log.Errors.Count(e => e.Contains("cannot write")));
    }

    [Fact]
    public void A_failing_append_to_the_analytics_file_is_logged_and_play_goes_on()
    {
        _sdk.Files = new FaultyFiles().Fail("Append", PublisherSdk.FileName, () => new ArgumentOutOfRangeException("count"));
        int calls = 0;
        ReportAll(ref calls);
        Assert.Equal(3, calls);
        Assert.Single(_log.Errors, e => e.Contains("ArgumentOutOfRangeException"));
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("fifo")]
    [InlineData("link")]
    public void Something_but_a_file_at_the_analytics_path_is_left_alone(string kind)
    {
        var outside = _outside.File("other.txt");
        File.WriteAllText(outside, "keep");
        Obstacles.Make(kind, Analytics, outside);
        int calls = 0;
        ReportAll(ref calls);
        Assert.Equal(3, calls);
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.Equal(Obstacles.Expected(kind), DataFiles.Disk.Kind(Analytics));
        Assert.Contains(_log.Errors, e => e.Contains(Analytics) && e.Contains("not a plain file"));
    }
}
