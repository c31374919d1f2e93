namespace MergeMarch.Engine;

/// <summary>Virtual cameras and the blender that drives the rendering camera. Stub.</summary>
public sealed class CameraSystem
{
    readonly World _world;
    internal CameraSystem(World world) => _world = world;
    internal void Update(float unscaledDelta) { }
}
