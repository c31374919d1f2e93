namespace MergeMarch.Game;

/// <summary>
/// The one place where the start-up order of the game's components is fixed. The engine runs the creation,
/// enable and first-frame steps of a batch of components that come alive together (a scene load, an
/// instantiation) lower value first, hierarchy order among equals; see <see cref="MergeMarch.Engine.RunOrderAttribute"/>.
/// <list type="bullet">
/// <item><see cref="Registry"/>: <see cref="FuncManager"/> fills the function-manager registry before anything
/// else is created, so unlock items and panels active at load find their managers in their own creation step.</item>
/// <item><see cref="Panels"/>: <see cref="UIManager"/> fills the panel registry right after.</item>
/// <item><see cref="Services"/>: pools, audio and haptics are built before ordinary components.</item>
/// <item><see cref="Upgrades"/>: <see cref="UpgradeController"/> fetches the upgrade model, whose table comes
/// through the asset-pack loader (a service), and then <see cref="UpgradeButtons"/>: each upgrade button reads
/// the controller in its creation step. The buttons' first-frame step also runs before the coin manager's
/// first refresh, so a button at its last row shows "MAX" from the start.</item>
/// <item><see cref="LevelBuild"/>: <see cref="LevelManager"/> builds the first level last, so the level's own
/// components find every scene-wide service already created.</item>
/// <item><see cref="UnlockChain"/>: the step and lock managers of the unlock chain restore their state after
/// every marker and lock item was created (those placed in a level template included) and after the level's
/// own first-frame camera set-up, so the first start's camera visit is not overridden.</item>
/// </list>
/// Components without an order run at 0, between <see cref="Services"/> and <see cref="LevelBuild"/>.
/// </summary>
public static class RunOrders
{
    public const int Registry = -1000;
    public const int Panels = -900;
    public const int Services = -800;
    public const int Upgrades = -700;
    public const int UpgradeButtons = -600;
    public const int LevelBuild = 1000;
    public const int UnlockChain = 1100;
}
