using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Raises <see cref="onClick"/> when the pointer presses this object's shape; demo content binds its listeners.</summary>
public sealed class DemoClick : Component
{
    public GameEvent onClick = new();

    protected override void OnPointerDown() => onClick.Invoke();
}
