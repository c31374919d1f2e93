/*
 * Checks when a SingletonManager takes its static slot and when it gives it up. Spawn adds a new
 * Solo to the world, which is the only moment at which it can register. The driver runs whole
 * frames, because destruction takes effect at the end of one.
 */
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Framework;

/// <summary>
/// The class passes itself as the type argument, which gives it a static slot of its own.
/// </summary>
public sealed class Solo : SingletonManager<Solo> { }

public sealed class SingletonTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;

    public SingletonTests() => _driver = new HeadlessDriver(_world);
    public void Dispose() => _world.Dispose();

    Solo Spawn(string name)
    {
        var o = Obj(name).With<Solo>();
        _world.AddToScene(o.GameObject);
        return o;
    }

    [Fact]
    public void The_slot_is_taken_at_creation_and_emptied_on_deactivation_for_good()
    {
        var s = Spawn("S");
        Assert.Same(s, Solo.Instance);
        Assert.True(Solo.IsInitialized);

        s.GameObject.SetActive(false);
        Assert.Null(Solo.Instance);

        // Activation does not register again, so an instance that was switched off once stays out
        // of the slot.
        s.GameObject.SetActive(true);
        Assert.Null(Solo.Instance);
        Assert.False(Solo.IsInitialized);
    }

    [Fact]
    public void Disabling_or_destroying_the_component_empties_the_slot()
    {
        var s = Spawn("S");
        s.Enabled = false;
        Assert.Null(Solo.Instance);

        var t = Spawn("T");
        Assert.Same(t, Solo.Instance);
        Component.Destroy(t.GameObject);
        _driver.Step();
        Assert.Null(Solo.Instance);
    }

    [Fact]
    public void A_second_live_instance_removes_the_first_and_leaves_the_slot_empty()
    {
        var first = Spawn("First");
        // The second instance finds the slot taken, marks the first for removal and does not
        // register. When the first goes at the end of the frame it empties the slot, and the
        // second stays alive outside it.
        var second = Spawn("Second");

        Assert.Same(first, Solo.Instance); // removal waits for the end of the frame
        _driver.Step();
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Null(Solo.Instance);

        var third = Spawn("Third");
        Assert.Same(third, Solo.Instance);
    }

    /// <summary>
    /// The old instance gave up the slot on deactivation, so the new one finds it empty and nothing
    /// is removed.
    /// </summary>
    [Fact]
    public void An_instance_created_after_the_old_one_was_deactivated_registers()
    {
        var old = Spawn("Old");
        old.GameObject.SetActive(false);
        var fresh = Spawn("New");
        _driver.Step();
        Assert.Same(fresh, Solo.Instance);
        Assert.False(old.IsDestroyed);
    }
}
