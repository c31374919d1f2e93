/*
 * Checks that destroy requests are queued, run once however often they are repeated, and finish
 * within the frame that flushes them. The tests put objects with a Probe into a live world, step
 * it through the driver, and compare the Probe journal after dropping the update lines that the
 * same frame adds.
 */
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Core;

/// <summary>Destroys another object from its own destroy step, to show requests made while the queue is flushed.</summary>
public sealed class DestroyOnDestroy : Component
{
    public SceneObject? Other;
    protected internal override void OnDestroy()
    {
        // Asks twice on purpose: a duplicate made during the flush must also collapse into one run
        // of the steps.
        if (Other is not null)
        {
            SceneObject.Destroy(Other);
            SceneObject.Destroy(Other);
        }
    }
}

public sealed class DestroyQueueTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;

    public DestroyQueueTests()
    {
        _driver = new HeadlessDriver(_world);
        // The journal is static for the thread, so entries from an earlier test could still be
        // there.
        Probe.Journal.Clear();
    }

    public void Dispose() => _world.Dispose();

    SceneObject Live(string name)
    {
        var o = SceneObject.CreateDetached(name);
        o.AddComponent<Probe>();
        _world.AddToScene(o);
        return o;
    }

    [Fact]
    public void Repeated_destroys_in_a_frame_run_the_steps_once()
    {
        var a = Live("A");
        var b = Live("B");
        _driver.Step();
        Probe.Journal.Clear();

        SceneObject.Destroy(a);
        SceneObject.Destroy(a);
        // Only the component of B is destroyed, so B gets the same two steps in the journal yet
        // must itself remain alive.
        var probe = b.GetComponent<Probe>()!;
        Component.Destroy(probe);
        Component.Destroy(probe);
        _driver.Step();

        Assert.Equal(["A.disable", "A.destroy", "B.disable", "B.destroy"], Probe.Journal.Where(s => !s.EndsWith(".update", StringComparison.Ordinal)));
        Assert.True(a == null);
        Assert.True(probe == null);
        Assert.False(b == null);
    }

    [Fact]
    public void A_destroy_asked_for_during_the_flush_lands_in_the_same_frame_once()
    {
        // First carries no Probe, so the journal shows the steps of Second alone.
        var first = SceneObject.CreateDetached("First");
        var killer = first.AddComponent<DestroyOnDestroy>();
        _world.AddToScene(first);
        var second = Live("Second");
        killer.Other = second;
        _driver.Step();
        Probe.Journal.Clear();

        SceneObject.Destroy(first);
        _driver.Step();

        Assert.Equal(["Second.disable", "Second.destroy"], Probe.Journal.Where(s => !s.EndsWith(".update", StringComparison.Ordinal)));
        Assert.True(second == null);
    }
}
