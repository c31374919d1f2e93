namespace MergeMarch.Engine;

/// <summary>
/// Takes the pointer before the world does. Returns true when the press under way belongs to the interface, so
/// shapes in the world get nothing for it.
/// </summary>
public interface IInterfacePointerHandler
{
    bool Route(System.Numerics.Vector2 screenPosition, bool pressedThisFrame, bool held, bool releasedThisFrame);
}
