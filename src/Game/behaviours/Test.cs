using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>An empty test script: it polls key C and does nothing with it.</summary>
public class Test : Component
{
    protected override void OnStart() { }

    protected override void OnUpdate() => _ = Input.GetKeyDown(Key.C);

    public void Cut() { }
}
