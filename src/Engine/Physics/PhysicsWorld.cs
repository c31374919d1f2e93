namespace MergeMarch.Engine;

/// <summary>Shapes, contacts, ray casts and kinematic moves. Stub until the physics service lands.</summary>
public sealed class PhysicsWorld
{
    readonly World _world;
    internal PhysicsWorld(World world) => _world = world;
    /// <summary>One fixed step: move kinematic bodies, then report contacts.</summary>
    internal void Step(float dt) { }
    /// <summary>After the frame's physics steps.</summary>
    internal void EndFrame() { }
}

/// <summary>A physics shape. Stub until the physics service lands.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}
