/*
 * Tests two device services of a world: a publisher SDK that becomes ready by frames and appends
 * analytics events to a file, and a vibrator bridge that records calls as pulses. The SDK tests
 * point the world's DataFolder at a temporary folder and let frames pass through HeadlessDriver.
 * The vibrator tests mostly create RecordingVibrator directly and read its Pulses list, which
 * needs no frames.
 */
using System.Text.Json;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Devices;

public sealed class PublisherSdkTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    /// <summary>
    /// A new name per test instance keeps the appended analytics file from carrying lines over from
    /// another test, which would upset the line count.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mm-sdk-" + Guid.NewGuid().ToString("N"));

    public PublisherSdkTests()
    {
        _driver = new HeadlessDriver(_world);
        _world.DataFolder = _dir;
    }

    public void Dispose()
    {
        _world.Dispose();
        // The folder is missing when a test reported nothing, and deleting a missing folder
        // throws.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Ready_comes_on_the_next_frame_not_inside_initialize()
    {
        var sdk = _world.GetService<PublisherSdk>()!;
        int ready = 0;
        sdk.OnReady += () => ready++;
        sdk.Initialize();
        Assert.False(sdk.IsReady);
        Assert.Equal(0, ready);
        _driver.Step();
        Assert.True(sdk.IsReady);
        Assert.Equal(1, ready);
        // Further frames must not raise OnReady a second time.
        _driver.Step(3);
        Assert.Equal(1, ready);
    }

    [Fact]
    public void Initialize_inside_a_frame_still_waits_for_the_following_frame()
    {
        var sdk = _world.GetService<PublisherSdk>()!;
        var host = new SceneObject("host");
        var starter = host.AddComponent<InitOnFirstUpdate>();
        starter.Sdk = sdk;
        // Initialize is called in the middle of this frame, from OnUpdate. The rest of the same
        // frame must not complete it; only the next Step may.
        _driver.Step();
        Assert.True(sdk.IsInitialized);
        Assert.False(sdk.IsReady);
        _driver.Step();
        Assert.True(sdk.IsReady);
    }

    sealed class InitOnFirstUpdate : Component
    {
        public PublisherSdk? Sdk;
        /// <summary>
        /// OnUpdate runs every frame, so the check limits Initialize to one call. Sdk is assigned
        /// after AddComponent but before the first Step, hence before this first runs.
        /// </summary>
        protected internal override void OnUpdate() { if (!Sdk!.IsInitialized) Sdk.Initialize(); }
    }

    [Fact]
    public void Each_report_appends_one_json_line_and_calls_back()
    {
        var sdk = _world.GetService<PublisherSdk>()!;
        int calls = 0;
        sdk.ReportLevelStart(3, () => calls++);
        sdk.ReportLevelCompleted(3);
        // Larger than int.MaxValue (2,147,483,647), so the level has to stay a 64-bit number all
        // the way into the file.
        sdk.ReportLevelFailed(4_000_000_000L);
        // Read without stepping a frame: each report must have reached the disk by the time its
        // call returns.
        var lines = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"));
        Assert.Equal(3, lines.Length);
        var parsed = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["level_start", "level_completed", "level_failed"], parsed.Select(p => p.GetProperty("event").GetString()));
        Assert.Equal([3L, 3L, 4_000_000_000L], parsed.Select(p => p.GetProperty("level").GetInt64()));
        Assert.All(parsed, p => Assert.True(DateTimeOffset.TryParse(p.GetProperty("time").GetString(), out _)));
        // Only the first report passed a callback; the other two work without one.
        Assert.Equal(1, calls);
    }
}

public sealed class VibratorTests : IDisposable
{
    readonly World _world = new();
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// "API-33 (" gives "33 " and "API- 34" gives " 34"; the spaces do not hurt the parse. Later
    /// dashes are ignored. A text without a dash, or with letters after it as in "Linux-abc", gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData("Android OS 13 / API-33 (desktop stand-in)", 33)]
    [InlineData("Android OS 7.1 / API-25 (x)", 25)]
    [InlineData("Android OS 14 / API- 34", 34)]
    [InlineData("no dash here", null)]
    [InlineData("Linux-abc", null)]
    public void Api_level_is_the_three_characters_after_the_first_dash(string os, int? expected) =>
        Assert.Equal(expected, RecordingVibrator.ParseApiLevel(os));

    [Fact]
    public void Default_bridge_is_a_recorder_with_a_parsable_os_and_a_long_model()
    {
        var bridge = _world.GetService<IVibratorBridge>()!;
        Assert.Same(bridge, _world.GetService<IVibratorBridge>());
        Assert.True(bridge.HasVibrator);
        Assert.Equal(33, RecordingVibrator.ParseApiLevel(bridge.OperatingSystem));
        Assert.True(bridge.DeviceModel.Length >= 8);
    }

    [Fact]
    public void Records_each_call_and_raises_the_cue()
    {
        var v = new RecordingVibrator();
        var cues = new List<VibrationPulse>();
        v.Pulsed += cues.Add;
        v.Vibrate(20);
        v.VibrateEffect(v.CreateOneShot(20, 40));
        v.Vibrate([0, 20, 20, 80], -1);
        v.VibrateEffect(v.CreateWaveform([0, 40, 20, 40], [0, 120, 0, 120], -1));
        v.Cancel();
        Assert.Equal([VibrationKind.Plain, VibrationKind.Effect, VibrationKind.Pattern, VibrationKind.Effect, VibrationKind.Cancel], v.Pulses.Select(p => p.Kind));
        Assert.Equal((20L, 40), (v.Pulses[1].Milliseconds, v.Pulses[1].Amplitude));
        Assert.Equal([0L, 20, 20, 80], v.Pulses[2].Timings);
        // A plain pattern carries timings only, so its amplitudes stay null rather than being
        // filled in.
        Assert.Null(v.Pulses[2].Amplitudes);
        // Cancel is recorded and raises the cue like the four vibrations, which makes five.
        Assert.Equal(5, cues.Count);
    }

    [Fact]
    public void Repeated_pulses_of_kept_effects_each_record_their_own_duration_and_amplitude()
    {
        var v = new RecordingVibrator();
        foreach (var (ms, amp) in new[] { (20L, 40), (40L, 120), (20L, 40), (80L, 255), (40L, 120) })
        {
            v.VibrateEffect(v.CreateOneShot(ms, amp));
            // Each pair adds an effect pulse and a plain one: (20, 40) records 20 ms at 40, then
            // 20 ms at -1, the mark for a call without an amplitude.
            v.Vibrate(ms);
        }
        // Equal arguments return the same kept effect, so a pulse must take its numbers from the
        // effect used in that very call.
        Assert.Same(v.CreateOneShot(20, 40), v.CreateOneShot(20, 40));
        Assert.Equal([20L, 20, 40, 40, 20, 20, 80, 80, 40, 40], v.Pulses.Select(p => p.Milliseconds));
        Assert.Equal([40, -1, 120, -1, 40, -1, 255, -1, 120, -1], v.Pulses.Select(p => p.Amplitude));
        Assert.Throws<ArgumentOutOfRangeException>(() => v.CreateOneShot(20, 0));
    }

    /// <summary>
    /// Zero is refused for either argument, and 256 lies just past the highest amplitude used
    /// elsewhere, 255.
    /// </summary>
    [Theory]
    [InlineData(0, 40)]
    [InlineData(20, 0)]
    [InlineData(20, 256)]
    public void Bad_one_shots_are_refused(long ms, int amplitude) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => VibrationEffect.OneShot(ms, amplitude));

    [Fact]
    public void Without_a_vibrator_nothing_is_recorded()
    {
        var v = new RecordingVibrator { HasVibrator = false };
        v.Vibrate(20);
        Assert.Empty(v.Pulses);
    }
}
