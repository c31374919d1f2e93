using MergeMarch.Engine;

namespace MergeMarch.Game;

// Stand-in until the targets land.
/// <summary>A blackhead strand pulled out of a target.</summary>
public class BlackHead : Component { }
