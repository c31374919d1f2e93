namespace MergeMarch.Engine;

/// <summary>Sends pointer down, drag and up to interface elements or to the shape under the pointer. Stub.</summary>
public sealed class PointerRouter
{
    readonly World _world;
    internal PointerRouter(World world) => _world = world;
    internal void Route() { }
}
