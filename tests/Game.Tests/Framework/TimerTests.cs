/*
 * Drives a Timer component frame by frame and checks when it fires, in what order it calls out and
 * how its counters move. ProbeTimer writes the subclass callbacks to its Journal and Make adds
 * listeners that write the public events to the same list, so the order of entries is the order of
 * calls. Time passes only through _driver.Step, and the tests switch the timer on through
 * isEnabled or ToStart first.
 */
using System.Globalization;
using MergeMarch.Engine;
using MergeMarch.Game;

namespace MergeMarch.Game.Tests.Framework;

/// <summary>Exposes the subclass callbacks so tests can see the order of callback and event.</summary>
public sealed class ProbeTimer : Timer
{
    public readonly List<string> Journal = new();

    public ProbeTimer()
    {
        // Records the clock at the moment of the call; the invariant culture keeps the decimal
        // point the same on every machine.
        onIntervalCall = t => Journal.Add("call@" + t.CurrentTime.ToString("0.00", CultureInfo.InvariantCulture));
        onCompleteCall = _ => Journal.Add("complete-call");
    }
}

public sealed class TimerTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;

    public TimerTests() => _driver = new HeadlessDriver(_world, 0.3f);
    public void Dispose() => _world.Dispose();

    ProbeTimer Make()
    {
        var t = new SceneObject("Timer").AddComponent<ProbeTimer>();
        t.onIntervalEvent!.AddListener(() => t.Journal.Add("event"));
        t.onCompleteEvent!.AddListener(() => t.Journal.Add("complete-event"));
        return t;
    }

    [Fact]
    public void FiringRestartsTheIntervalFromTheFrameItCameOn()
    {
        var t = Make();
        t.isEnabled = true;
        // Frames of 0.3 s first pass 1 s at 1.20. The next interval counts from there, so 2.10 is
        // too early and the second firing comes at 2.40; counting from 1.00 would have fired at
        // 2.10.
        _driver.Step(12);
        Assert.Equal(["call@1.20", "event", "call@2.40", "event", "call@3.60", "event"], t.Journal);
    }

    [Fact]
    public void DelayHoldsTheFirstFiring()
    {
        var t = Make();
        _driver.FrameTime = 0.25f;
        t.delay = 5; t.isEnabled = true;
        // 19 × 0.25 = 4.75 s is still short of the delay. The 20th frame reaches 5.00 and fires at
        // once, without waiting a further interval; the next firing is at 6.00.
        _driver.Step(19);
        Assert.Empty(t.Journal);
        _driver.Step(1);
        Assert.Equal(["call@5.00", "event"], t.Journal);
        _driver.Step(4);
        Assert.Equal(4, t.Journal.Count);
        Assert.Equal("call@6.00", t.Journal[2]);
    }

    [Fact]
    public void CountedTimerCompletesInTheFrameOfItsLastFiring()
    {
        var t = Make();
        _driver.FrameTime = 0.5f;
        t.interval = 0.5f; t.repeatCount = 3; t.isEnabled = true;
        _driver.Step(3);
        // The third firing meets repeatCount, so completion follows it within the same frame and
        // the timer switches itself off.
        Assert.Equal(["call@0.50", "event", "call@1.00", "event", "call@1.50", "event", "complete-call", "complete-event"], t.Journal);
        Assert.False(t.isEnabled);
        _driver.Step(5);
        Assert.Equal(8, t.Journal.Count);
    }

    [Fact]
    public void HoldModeStopsTheClockUntilReleased()
    {
        var t = Make();
        int fired = 0;
        _driver.FrameTime = 0.5f;
        t.Set(1f, true, () => fired++);
        _driver.Step(4);
        Assert.Equal(0, t.CurrentTime);         // Set waits for ToStart
        t.ToStart();
        _driver.Step(2);
        Assert.True(t.IsHoldingFiring);
        Assert.Equal(0, fired);
        _driver.Step(5);
        Assert.Equal(1f, t.CurrentTime);        // no time passes while a firing is due
        // This only notes the release. The firing happens in the next frame, which adds no time,
        // so the clock still reads 1.
        t.IsToInvoke();
        _driver.Step(1);
        Assert.Equal(1, fired);
        Assert.Equal(1f, t.CurrentTime);
        _driver.Step(1);
        Assert.Equal(1.5f, t.CurrentTime);      // counting resumes on the next frame
    }

    [Fact]
    public void HoldModeDropsAReleaseWhenNothingIsDue()
    {
        var t = Make();
        int fired = 0;
        _driver.FrameTime = 0.5f;
        t.Set(1f, true, () => fired++);
        t.ToStart();
        _driver.Step(1);
        // Nothing is due at 0.5 s, so the next frame uses up the release without firing. The timer
        // then holds at 1 s as if it had never been released.
        t.IsToInvoke();
        _driver.Step(1);
        Assert.Equal(0.5f, t.CurrentTime);      // that frame added no time
        _driver.Step(1);
        Assert.True(t.IsHoldingFiring);
        _driver.Step(3);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void SetReplacesTheEventsAndKeepsTheCounters()
    {
        var t = Make();
        t.isEnabled = true;
        // Four frames make 1.2 s and one firing, so Set below meets a clock and a count that are
        // no longer zero.
        _driver.Step(4);
        t.Journal.Clear();
        var got = new List<string>();
        t.Set(0.25f, 1, () => got.Add("tick"), () => got.Add("done"));
        _driver.Step(1);
        Assert.Equal(["tick"], got);
        Assert.Equal(["call@1.50"], t.Journal);   // old listeners dropped; the subclass callback stays
        _driver.Step(5);
        Assert.Equal(["tick", "tick", "tick", "tick", "tick", "tick"], got); // counted past 1 already: never completes
    }

    [Fact]
    public void EndlessCountWrapsAtTheLargestIntAndStillFires()
    {
        var t = Make();
        t.isEnabled = true;
        t.interval = 0.3f;
        // One below the limit, so a single firing reaches int.MaxValue and both counters go back
        // to 0 instead of overflowing.
        t.CurrentCount = int.MaxValue - 1;
        _driver.Step(1);
        Assert.Equal(0, t.CurrentCount);
        Assert.Equal(0, t.CurrentTime);
        Assert.Contains("event", t.Journal);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 3)]
    [InlineData(2f, 6)]
    public void FollowsTheTimeScale(float scale, int firings)
    {
        var t = Make();
        t.isEnabled = true;
        Time.TimeScale = scale;
        _driver.FrameTime = 0.25f;
        // At scale 2 these frames make 6 s of game time and six firings; at scale 0 the clock
        // stands still.
        _driver.Step(12);   // 3 s of real time
        Assert.Equal(firings, t.Journal.Count(s => s == "event"));
    }

    [Fact]
    public void ResetClearsCountersButNotTheSwitch()
    {
        var t = Make();
        t.isEnabled = true;
        // Runs 1.5 s, past one firing, so both counters have something to clear.
        _driver.Step(5);
        t.Stop();
        t.ToReset();
        Assert.False(t.isEnabled);
        Assert.Equal((0f, 0), (t.CurrentTime, t.CurrentCount));
        t.Restart();
        Assert.True(t.isEnabled);
    }
}
