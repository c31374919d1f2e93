/*
 * Checks when delayed actions run, using a driver that advances the world by 0.1 seconds a step.
 * Actions write to a shared journal, and tests compare it after a chosen number of steps. Waits
 * such as 0.15 fall between steps, so rounding cannot shift the frame in which they end.
 */
namespace MergeMarch.Engine.Tests.Core;

/// <summary>Delayed actions, in both forms: with a handle, and with a state argument and no handle.</summary>
public sealed class DelayTests : IDisposable
{
    /// <summary>
    /// Static so that static lambdas can reach it, which means the constructor has to empty it for
    /// each test.
    /// </summary>
    static readonly List<string> Journal = new();
    readonly World _world = new();
    readonly HeadlessDriver _driver;

    public DelayTests()
    {
        Journal.Clear();
        _driver = new HeadlessDriver(_world, 0.1f);
    }

    public void Dispose() => _world.Dispose();

    sealed class Host : Component { }

    /// <summary>
    /// Must stay below Journal: static fields are set in text order, and this delegate binds to the
    /// list that exists at that moment.
    /// </summary>
    static readonly Action<string> Write = Journal.Add;

    /// <summary>
    /// After one step the time is 0.1 and nothing is due. At 0.2 both waits of 0.15 run, and at 0.3
    /// both of 0.25. Within a pair the one asked first goes first, whichever form it has.
    /// </summary>
    [Fact]
    public void Both_forms_run_once_in_the_order_they_come_due_then_in_the_order_they_were_asked()
    {
        var h = new SceneObject("h").AddComponent<Host>();
        h.Delay(0.25f, () => Journal.Add("handle 0.25"));
        h.Delay(0.15f, Write, "state 0.15");
        h.Delay(0.25f, Write, "state 0.25");
        var cancelled = h.Delay(0.15f, () => Journal.Add("cancelled"));
        h.Delay(0.15f, () => Journal.Add("handle 0.15"));
        cancelled.Cancel();
        _driver.Step(1);
        Assert.Empty(Journal);
        _driver.Step(1);
        Assert.Equal(["state 0.15", "handle 0.15"], Journal);
        // Goes well past the last due time, so an action that ran twice would show.
        _driver.Step(5);
        Assert.Equal(["state 0.15", "handle 0.15", "handle 0.25", "state 0.25"], Journal);
        Assert.True(cancelled.IsDone);
    }

    [Fact]
    public void The_state_form_waits_while_its_object_is_inactive_and_is_dropped_with_its_owner()
    {
        var a = new SceneObject("a");
        var h = a.AddComponent<Host>();
        // A second component on the same object, so that its destruction is told apart from the
        // loss of the object.
        var other = a.AddComponent<Host>();
        h.Delay(0.15f, Write, "waited");
        other.Delay(0.15f, Write, "owner destroyed");
        Component.Destroy(other);
        _driver.Step(1);
        a.SetActive(false);
        _driver.Step(5);
        Assert.Empty(Journal);
        a.SetActive(true);
        _driver.Step(1);
        Assert.Equal(["waited"], Journal);
        _driver.Step(5);
        Assert.Equal(["waited"], Journal);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_one_asked_from_inside_an_action_counts_from_that_frame()
    {
        using var log = new LogRecorder();
        var h = new SceneObject("h").AddComponent<Host>();
        h.Delay(0.05f, static (Host self) =>
        {
            Journal.Add("first");
            self.Delay(0.15f, Write, "nested");
        }, h);
        h.Delay(0.05f, static (Host _) => throw new InvalidOperationException("boom"), h);
        h.Delay(0.05f, Write, "after the throw");
        _driver.Step(1);
        Assert.Equal(["first", "after the throw"], Journal);
        Assert.Single(log.Errors);
        // the nested wait is walked in the same pass that asked it, so that frame already counts
        _driver.Step(1);
        Assert.Equal(["first", "after the throw", "nested"], Journal);
    }
}
