using MergeMarch.Engine;

namespace MergeMarch.Game;

// Stand-in until the targets land: only the members the tools call. The targets' own file replaces it.
/// <summary>A target on the track.</summary>
public class GameEnemy : Component
{
    public float Attack = 1f;
    public bool Isdead;

    /// <summary>Takes a tool's attack.</summary>
    public virtual void Onhit(float damage) { }
}
