/*
 * Checks ray casts against boxes, spheres and capsules: which shape is hit, how far away, and how
 * layer masks, triggers and disabled shapes filter the result. Each test places shapes around the
 * y axis and casts downward from y = 10, so an expected distance is 10 minus the height of the
 * surface. The world is not stepped here, so a shape must be visible to rays as soon as it is set
 * up.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// Created before any test body runs, so the objects and the static ray calls have a world to
    /// work in.
    /// </summary>
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Unit length, so hit distances are in world units.
    /// </summary>
    static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>
    /// The box is 0.2 high, so its upper face lies 0.1 above the given y.
    /// </summary>
    static SceneObject Cell(string name, float y, int layer, bool trigger = true)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(0, y, 0);
        var b = o.AddComponent<BoxCollider>();
        b.Size = new Vector3(1, 0.2f, 1);
        b.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Top's upper face is at 3.1, a distance of 6.9: length 7 reaches it and 6.5 does not. Mask 1
    /// &lt;&lt; 7 skips Top and finds Cell at 8.9; leaving out triggers passes Cell too and ends at
    /// Floor, 11.9 away.
    /// </summary>
    [Theory]
    // a downward ray of length 100 from y = 10; shapes: top at 3 (layer 0, solid), 1 (layer 7, trigger), -2 (layer 7, solid)
    [InlineData(LayerMask.All, true, 100f, "Top")]
    [InlineData(1 << 7, true, 100f, "Cell")]
    [InlineData(1 << 7, false, 100f, "Floor")]
    [InlineData(1 << 5, true, 100f, null)]
    [InlineData(LayerMask.All, true, 6.5f, null)]
    [InlineData(LayerMask.All, true, 7f, "Top")]
    public void Raycast_returns_the_nearest_hit_on_the_mask(int mask, bool hitTriggers, float length, string? expected)
    {
        Cell("Floor", -2, 7, trigger: false);
        Cell("Cell", 1, 7);
        Cell("Top", 3, 0, trigger: false);

        // The full name is needed because plain Physics would mean the enclosing test namespace
        // here.
        bool hit = MergeMarch.Engine.Physics.Raycast(new Vector3(0, 10, 0), Down, out var h, length, mask, hitTriggers);

        Assert.Equal(expected is not null, hit);
        // After a miss the hit details are not looked at.
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.GameObject.Name);
        Assert.Same(h.Collider.Transform, h.Transform);
        float top = h.Transform.Position.Y + 0.1f;
        Assert.Equal(10 - top, h.Distance, 4);
        Assert.Equal(top, h.Point.Y, 4);
        Assert.Equal(1f, h.Normal.Y, 4);
    }

    /// <summary>
    /// The two nearer cells are out of play in different ways, one by its shape and one by its
    /// object, so the ray must go through both to reach Far.
    /// </summary>
    [Fact]
    public void Disabled_and_inactive_shapes_are_never_hit()
    {
        var near = Cell("Near", 3, 7);
        var mid = Cell("Mid", 1, 7);
        Cell("Far", -1, 7);
        near.GetComponent<BoxCollider>()!.Enabled = false;
        mid.SetActive(false);
        Assert.True(MergeMarch.Engine.Physics.Raycast(new Vector3(0, 10, 0), Down, out var h, 100, LayerMask.GetMask(7)));
        Assert.Equal("Far", h.GameObject.Name);
    }

    /// <summary>
    /// Created out of height order, so the sorted result cannot come from the order of creation.
    /// The second call drops B, which is on layer 0.
    /// </summary>
    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first()
    {
        Cell("C", -2, 7);
        Cell("A", 3, 7);
        Cell("B", 1, 0);
        var hits = MergeMarch.Engine.Physics.RaycastAll(new Vector3(0, 10, 0), Down, 100);
        Assert.Equal(new[] { "A", "B", "C" }, hits.Select(x => x.GameObject.Name));
        var onSeven = MergeMarch.Engine.Physics.RaycastAll(new Vector3(0, 10, 0), Down, 100, LayerMask.GetMask(7));
        Assert.Equal(new[] { "A", "C" }, onSeven.Select(x => x.GameObject.Name));
    }

    /// <summary>
    /// Distances from y = 10 to the top surface. A box of size 2 ends at 1, or at 3 when scaled by
    /// 3; turned by 45 degrees its edge is at the square root of 2. The upright capsule of height 4
    /// ends at 2, the lying ones at their radius 0.5, and the shifted centre adds 0.25.
    /// </summary>
    public static TheoryData<string, float> Distances => new()
    {
        { "box", 9f },
        { "scaled-box", 7f },
        { "box-turned-45-about-z", 10f - MathF.Sqrt(2f) },
        { "sphere", 9f },
        { "capsule-y", 8f },
        { "capsule-x", 9.5f },
        { "capsule-z-offset-centre", 9.5f - 0.25f },
        { "origin-inside", 0f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Rays_meet_each_shape_at_its_surface(string fixture, float expected)
    {
        var o = new SceneObject("S");
        switch (fixture)
        {
            case "box": o.AddComponent<BoxCollider>().Size = new Vector3(2); break;
            case "scaled-box": o.AddComponent<BoxCollider>().Size = new Vector3(2); o.Transform.LocalScale = new Vector3(3); break;
            case "box-turned-45-about-z": o.AddComponent<BoxCollider>().Size = new Vector3(2); o.Transform.Rotation = Transform.FromEuler(0, 0, 45); break;
            case "sphere": o.AddComponent<SphereCollider>().Radius = 1; break;
            case "capsule-y":
            case "capsule-x":
            case "capsule-z-offset-centre":
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f;
                c.Height = 4f;
                c.Direction = fixture == "capsule-y" ? CapsuleDirection.Y : fixture == "capsule-x" ? CapsuleDirection.X : CapsuleDirection.Z;
                if (fixture == "capsule-z-offset-centre") c.Center = new Vector3(0, 0.25f, 0);
                break;
            // Reaches up to y = 15, so the ray starts inside; that counts as a hit at distance 0.
            case "origin-inside": o.AddComponent<BoxCollider>().Size = new Vector3(30); break;
        }
        Assert.True(MergeMarch.Engine.Physics.Raycast(new Vector3(0, 10, 0), Down, out var h));
        Assert.Equal(expected, h.Distance, 3);
    }

    [Fact]
    public void Rays_pass_beside_a_capsule_and_hit_its_rounded_end()
    {
        var o = new SceneObject("S");
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.5f;
        c.Height = 3f;
        c.Direction = CapsuleDirection.X;
        // segment ends at x = +-1; at x = 1.3 the end cap is 0.4 high; at x = 1.55 there is nothing
        Assert.True(MergeMarch.Engine.Physics.Raycast(new Vector3(1.3f, 10, 0), Down, out var h));
        // The cap's height follows from the circle around x = 1: at 0.3 past it, the square root
        // of 0.25 - 0.09 is 0.4. The tip is at 1.5, which is why 1.55 misses.
        Assert.Equal(10 - 0.4f, h.Distance, 3);
        Assert.False(MergeMarch.Engine.Physics.Raycast(new Vector3(1.55f, 10, 0), Down, out _));
    }

    [Fact]
    public void Layer_masks_are_bit_masks()
    {
        Assert.Equal((1 << 5) | (1 << 7), LayerMask.GetMask(5, 7));
        // No layers give an empty mask, not one that matches everything.
        Assert.Equal(0, LayerMask.GetMask());
        // An int has bits 0 to 31. C# would turn 1 << 32 into 1 << 0, silently meaning layer 0, so
        // the call must throw instead.
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.GetMask(32));
    }
}
