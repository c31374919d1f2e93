namespace MergeMarch.Engine;

/// <summary>Runs tweens. Stub until the tween service lands.</summary>
public sealed class TweenEngine
{
    readonly World _world;
    internal TweenEngine(World world) => _world = world;
    internal void Update(float scaledDelta, float unscaledDelta) { }
    public void KillAll() { }
}
