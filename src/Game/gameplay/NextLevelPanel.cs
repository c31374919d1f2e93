namespace MergeMarch.Game;

// Stand-in until the level-end panels land.
/// <summary>The level-complete panel.</summary>
public class NextLevelPanel : BaseUIManager { }
