namespace MergeMarch.Game;

// Stand-in until the level-end panels land.
/// <summary>The restart panel of a lost level.</summary>
public class RestartPanel : BaseUIManager { }
