using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Physics;

/// <summary>Hears every kind of contact and keeps only counts.</summary>
public sealed class ContactCounter : Component
{
    public int Enters, Stays, Exits;
    protected internal override void OnTriggerEnter(Collider other) => Enters++;
    protected internal override void OnTriggerStay(Collider other) => Stays++;
    protected internal override void OnTriggerExit(Collider other) => Exits++;
}

public sealed class PhysicsAllocationTests : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_warm_physics_step_allocates_nothing_while_contacts_begin_and_end()
    {
        // a field of overlapping shapes, a quarter of them bodies that sway in and out of their neighbours
        var bodies = new List<(Rigidbody Body, Vector3 Home)>();
        var counters = new List<ContactCounter>();
        for (int i = 0; i < 400; i++)
        {
            var o = new SceneObject("S" + i) { Layer = i % 4 };
            var at = new Vector3(i % 20 * 0.9f, 0, i / 20 * 0.9f);
            o.Transform.Position = at;
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<BoxCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            c.IsTrigger = i % 2 == 0;
            counters.Add(o.AddComponent<ContactCounter>());
            if (i % 4 == 0) bodies.Add((o.AddComponent<Rigidbody>(), at));
        }
        // and one shape far bigger than the rest, under everything
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(9, -0.4f, 9);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 0.2f, 40);

        // the sway repeats every 20 steps, so the measured steps replay the warm ones and need no buffer to grow
        int frame = 0;
        void Step()
        {
            frame++;
            float sway = 0.45f * MathF.Sin(frame % 20 * (MathF.PI / 10));
            foreach (var (body, home) in bodies) body.MovePosition(home + new Vector3(0, 0, sway));
            _world.Physics.Step();
        }

        for (int i = 0; i < 200; i++) Step();
        int enters = counters.Sum(c => c.Enters), exits = counters.Sum(c => c.Exits);

        // a step that makes garbage does so in every window; a kept buffer growing to a new peak size does not
        // repeat (under load the peak was once first reached after the warm-up), so one of three windows must be clean
        long allocated = 0;
        bool hit = false;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) Step();
            hit = _world.Physics.Raycast(new Vector3(3.3f, 10, 3.3f), -Vector3.UnitY, out _, 100f);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated == 0) break;
        }

        Assert.Equal(0, allocated);
        Assert.True(hit);
        Assert.True(counters.Sum(c => c.Enters) > enters && counters.Sum(c => c.Exits) > exits, "contacts began and ended while measured");
        Assert.True(_world.Physics.TouchingPairCount > 0);
    }
}
