using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Rendering;

/// <summary>A pooled burst is switched on, then moved to where it is wanted, in one frame.</summary>
public sealed class ParticlePlacementTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;

    public ParticlePlacementTests() => _driver = new HeadlessDriver(_world, 0.1f);

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_burst_moved_in_the_frame_it_was_switched_on_starts_where_it_was_moved(bool moved)
    {
        var o = SceneObject.CreateDetached("Burst");
        var e = o.AddComponent<ParticleEffect>();
        e.BurstCount = 6;
        e.StartSpeed = 0;
        e.Gravity = 0;
        e.Lifetime = 5f;
        e.Duration = 5f;
        _world.AddToScene(o);
        o.SetActive(false);
        o.Transform.Position = new Vector3(0, 0, 0);

        var target = moved ? new Vector3(5, 1, 30) : Vector3.Zero;
        o.SetActive(true);
        o.Transform.Position = target;
        _driver.Step();

        Assert.Equal(6, e.AliveCount);
        foreach (var p in e.Particles) Assert.Equal(target, p.Position);

        // once running, moving the object leaves the particles where they are, as world-space particles do
        o.Transform.Position = target + new Vector3(0, 0, 10);
        _driver.Step();
        foreach (var p in e.Particles) Assert.Equal(target, p.Position);
    }
}
