using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// The follow anchor: the camera director's snap-back makes the main virtual camera follow this object's
/// transform. Scene content holds one and moves it; the component itself only registers (its first-frame and
/// per-frame steps are empty, so it has none).
/// </summary>
public sealed class PlayerController : SingletonManager<PlayerController>
{
    public void Init() { }
}
