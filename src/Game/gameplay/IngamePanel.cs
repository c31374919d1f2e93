using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// The bottom panel on screen while a level is prepared: the buy button places a tool for 50 coins on the first
/// free cell, the start button saves the board, starts play, arms the tools, locks the gift boxes and slides the
/// panel away. It only slides; the registry never shows or hides it. It rests, as placed in content, 1000 units
/// below its shown height.
/// </summary>
public sealed class IngamePanel : BaseUIManager
{
    const float SlideDistance = 1000f;
    const float SlideTime = 1f;
    const float GrowOnStart = 1.2f;

    public Button? StartBtn;
    public Button? BuyToolBtn;
    /// <summary>Content's own label; the panel never writes it.</summary>
    public Label? LvText;
    /// <summary>Content's price label; the panel never writes it.</summary>
    public Label? CostText;
    /// <summary>The price of a bought tool; fixed in code.</summary>
    [RuntimeOnly] public float cost = 50f;
    /// <summary>The panel's local y when shown, recorded once per run.</summary>
    [RuntimeOnly] public float UpY;
    /// <summary>The run's level-started report has gone out.</summary>
    [RuntimeOnly] public bool IsSdkStart;

    // one accepted start press per showing: a second press while it slides away would save, reset the
    // camera and grow the tools again
    [RuntimeOnly] bool _started;

    static GridManager Grid => SingletonManager<GridManager>.Instance
        ?? throw new InvalidOperationException("no board is registered");
    static CoinManager Coins => SingletonManager<CoinManager>.Instance
        ?? throw new InvalidOperationException("no coin manager is registered");

    protected override void OnStart() => Init();

    /// <summary>Adds the panel's own button listeners.</summary>
    public void Init()
    {
        StartBtn!.OnClick.AddListener(StartClick);
        BuyToolBtn!.OnClick.AddListener(BuyTool);
    }

    /// <summary>Records the shown height: 1000 above where content placed the panel.</summary>
    public void InOtherStart() => UpY = Transform.LocalPosition.Y + SlideDistance;

    /// <summary>Slides in, shrinks the board's tools and refreshes the buy button.</summary>
    public void ShowPanel()
    {
        _started = false;
        Transform.LocalMoveYTo(UpY, SlideTime);
        Grid.BlowDown(1f);
        UpdateBtn();
    }

    /// <summary>Slides out and grows the board's tools.</summary>
    public void ClosePanel()
    {
        Transform.LocalMoveYTo(UpY - SlideDistance, SlideTime);
        Grid.Blowup(GrowOnStart);
    }

    /// <summary>
    /// The buy button works exactly when the price is affordable and a cell is free, and only before the start
    /// press: a tool bought while the panel slides away would never be armed, and the level could never end.
    /// </summary>
    public void UpdateBtn() => BuyToolBtn!.Interactable = !_started && Coins.Coin >= cost && Grid.GetEmptyGrid() != null;

    /// <summary>
    /// A tool of the mode's lowest level on the first free cell, for <see cref="cost"/> coins. Refused once the
    /// start press is taken: the press arms only the tools it finds, and an unarmed tool on the board keeps the
    /// level from ever ending.
    /// </summary>
    public void BuyTool()
    {
        if (_started)
        {
            UpdateBtn();
            return;
        }
        int level = ToolLevelFor(GameManager.gameMode);
        var grid = Grid;
        var cell = grid.GetEmptyGrid();
        var coins = Coins;
        float total = coins.Coin;
        if (!_started && total >= cost && cell != null)
        {
            coins.Coin = total - cost;
            grid.SpawnTool(cell, level);
            // the coins are stored at once, so the bought tool is too: a quit before the start must not lose both
            grid.SaveGridData();
        }
        UpdateBtn();
    }

    /// <summary>The level of the tool the buy button places in a mode: the mode's lowest.</summary>
    public static int ToolLevelFor(GameMode mode) => mode == GameMode.Fur ? 11 : 1;

    /// <summary>Starts the level; ignored until the SDK is ready, and on a board with no live tool.</summary>
    public void StartClick()
    {
        var game = SingletonManager<GameManager>.Instance ?? throw new InvalidOperationException("no game manager is registered");
        if (!game.isSDKLoad) return;
        if (_started) return;
        var grid = Grid;
        // with no tool nothing ever touches a target or the end, so the level could never end
        if (!HasLiveTool(grid)) return;
        _started = true;
        BuyToolBtn!.Interactable = false;

        if (!IsSdkStart)
        {
            IsSdkStart = true;
            var level = SingletonManager<level>.Instance ?? throw new InvalidOperationException("no level descriptor is registered");
            World.Current.GetService<PublisherSdk>()!.ReportLevelStart(level.LevelID);
        }
        grid.SaveGridData();
        game.GameStart();
        foreach (var cell in grid.GridList)
        {
            if (cell.gameTool != null) cell.gameTool.WorkStart();
            else if (cell.gift != null) cell.gift.CloseTouch();
        }
        UpdateBtn();
        ClosePanel();
    }

    static bool HasLiveTool(GridManager grid)
    {
        foreach (var cell in grid.GridList)
            if (cell.gameTool != null && !cell.gameTool.Isdead) return true;
        return false;
    }
}
