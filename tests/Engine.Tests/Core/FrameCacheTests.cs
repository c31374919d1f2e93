using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Core;

/// <summary>Kept world matrices and per-class step lists must never serve a stale answer.</summary>
public sealed class FrameCacheTests : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_world_position_read_once_follows_later_moves_of_itself_its_parents_and_its_parent()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.SetParent(root, false);
        var leaf = new SceneObject("leaf");
        leaf.SetParent(mid, false);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), leaf.Transform.Position);   // now kept

        root.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, 0), leaf.Transform.Position);

        mid.Transform.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector3(2, 5, 0), leaf.Transform.Position);

        root.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var turned = leaf.Transform.Position;
        Near(new Vector3(0, 5, -2), turned);

        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        Near(new Vector3(0, 7, 0), leaf.Transform.Position);

        var other = new SceneObject("other");
        other.Transform.LocalPosition = new Vector3(10, 0, 0);
        leaf.SetParent(other, false);
        Near(new Vector3(10, 1, 0), leaf.Transform.Position);
        leaf.SetParent(null, false);
        Near(new Vector3(0, 1, 0), leaf.Transform.Position);
    }

    [Fact]
    public void A_world_position_set_under_a_moved_parent_lands_where_asked()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent, false);
        _ = child.Transform.Position;
        parent.Transform.LocalPosition = new Vector3(3, 0, 0);
        child.Transform.Position = new Vector3(1, 1, 1);
        Near(new Vector3(-2, 1, 1), child.Transform.LocalPosition);
        Near(new Vector3(1, 1, 1), child.Transform.Position);
    }

    class Stepper : Component
    {
        public int Updates, Physics, Late;
        protected internal override void OnUpdate() => Updates++;
        protected internal override void OnPhysicsStep() => Physics++;
    }

    sealed class DerivedStepper : Stepper
    {
        protected internal override void OnLateUpdate() => Late++;
    }

    [Fact]
    public void A_class_gets_the_frame_steps_it_or_a_base_class_overrides()
    {
        var o = new SceneObject("o");
        var d = o.AddComponent<DerivedStepper>();
        _world.TimeState.FixedDeltaTime = 0.02f;
        for (int i = 0; i < 10; i++) _world.Step(0.02f);
        Assert.True(d.Updates >= 9);
        Assert.True(d.Physics >= 9);
        Assert.True(d.Late >= 9);
    }
}
