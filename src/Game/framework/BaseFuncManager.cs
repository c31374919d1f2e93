using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Marks the components that <see cref="FuncManager"/> registers by their exact class.</summary>
public abstract class BaseFuncManager : Component
{
}
