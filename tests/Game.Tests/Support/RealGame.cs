using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game.Tests.Support;

/// <summary>
/// The real game: a scene of the repository's content folder (content/scenes/main.json unless another is named)
/// started as the program starts it (<see cref="GameStartup"/>), headless on the deterministic driver, with helpers
/// that play it as a player does, through the pointer. World points are pressed where the main camera shows them;
/// interface buttons are clicked in the middle of their screen rectangle. Preferences live in memory unless a data
/// folder is given, in which case they go to the scene's file there under the program's write interval, so a second
/// game on the same folder is a restart of the program. Disposing it is a clean exit.
/// </summary>
public sealed class RealGame : IDisposable
{
    public readonly World World;
    public readonly HeadlessDriver Driver;
    /// <summary>What this game logged; lines also reach a recorder that was listening before it started.</summary>
    public readonly LogRecorder Log;
    readonly string? _dataFolder;
    readonly bool _ownsFolder;

    /// <param name="dataFolder">Where the preferences file lives; null keeps them in memory in a temporary folder.</param>
    /// <param name="beforeLoad">Runs on the new world before the scene loads (stored values, seed, switches).</param>
    /// <param name="scene">The scene file under content/scenes to load.</param>
    /// <param name="contentFolder">Another content folder (a damaged copy); null is the repository's.</param>
    /// <param name="warmFrames">Frames run after the load, when it succeeded.</param>
    public RealGame(string? dataFolder = null, Action<World>? beforeLoad = null, int seed = 12345,
        string scene = GameContent.MainScene, string? contentFolder = null, int warmFrames = 2)
    {
        Log = new LogRecorder(echo: LogRecorder.IsRecording);
        _ownsFolder = dataFolder is null;
        _dataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "mm-real-" + Guid.NewGuid().ToString("N"));
        Startup = new GameStartup
        {
            Scene = scene,
            DataFolder = _dataFolder,
            ContentFolder = contentFolder ?? ContentFolder,
            Seed = seed,
            PreferencesInMemory = dataFolder is null,
        };
        World = Startup.CreateWorld();
        Driver = new HeadlessDriver(World);
        beforeLoad?.Invoke(World);
        try { Startup.LoadScene(World); }
        catch (ContentException e) { StartError = e; return; }
        // the first frame runs the first-frame steps; the publisher's ready call comes with the next
        Driver.Step(warmFrames);
    }

    /// <summary>How this game was started.</summary>
    public GameStartup Startup { get; }

    /// <summary>The repository's content folder, found as the program finds it.</summary>
    public static string ContentFolder { get; } =
        GameStartup.FindContentFolder() ?? throw new DirectoryNotFoundException("no content folder next to a MergeMarch.sln above the test binaries");

    /// <summary>The content fault that stopped the start, if any.</summary>
    public ContentException? StartError { get; }

    /// <summary>True when the main scene is up with a level built and its board in place.</summary>
    public bool Started =>
        StartError is null
        && FuncManager.IsInitialized && FuncManager.GetManager<LevelManager>().CurrentLevel is not null
        && SingletonManager<GridManager>.Instance is not null;

    public IPreferenceStore Prefs => World.Prefs;

    // ---- what the game is made of ----

    public LevelManager Levels => FuncManager.GetManager<LevelManager>();
    public GridManager Board => SingletonManager<GridManager>.Instance!;
    public IngamePanel Ingame => UIManager.GetPanel<IngamePanel>();
    public NextLevelPanel NextLevel => UIManager.GetPanel<NextLevelPanel>();
    public CoinManager Coins => SingletonManager<CoinManager>.Instance!;
    public Camera Camera => Camera.Main!;
    public SceneObject Level => Levels.CurrentLevel!;
    public int LevelNum => Levels.LevelNum;
    public float Coin => Coins.Coin;

    /// <summary>An object by path from the scene's roots ("ScreenUIManager/IngamePanel/StartBtn"); fails when missing.</summary>
    public SceneObject Find(string path) => Find(World, path);

    public static SceneObject Find(World world, string path)
    {
        var parts = path.Split('/');
        var o = world.Roots.FirstOrDefault(r => r.Name == parts[0])
            ?? throw new InvalidOperationException($"no root object '{parts[0]}'");
        foreach (var p in parts.Skip(1))
            o = o.FindChild(p) ?? throw new InvalidOperationException($"no object '{p}' under '{o.Path}'");
        return o;
    }

    public ToolGrid Cell(int id) => Board.GridList.Single(g => g.Id == id);
    public GameTool? ToolOn(int id) => Cell(id).gameTool;
    public IEnumerable<GameTool> Tools => Board.GridList.Where(g => g.gameTool != null).Select(g => g.gameTool!);
    public IEnumerable<Gift> Gifts => Board.GridList.Where(g => g.gift != null).Select(g => g.gift!);
    public int Stored(int id) => World.Prefs.GetInt(NameCode.ToolGrid + id, 0);

    /// <summary>The cell codes the board would store now: tool level, gift level + 100, or 0, by id.</summary>
    public Dictionary<int, int> BoardCodes() => Board.GridList.ToDictionary(g => g.Id,
        g => g.gameTool != null ? g.gameTool.Level : g.gift != null ? g.gift.Level + 100 : 0);

    /// <summary>The publisher reports of this run so far, as (event, level id), oldest first.</summary>
    public List<(string Event, long Level)> Reports()
    {
        var path = Path.Combine(World.DataFolder, PublisherSdk.FileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l =>
        {
            var e = System.Text.Json.JsonDocument.Parse(l).RootElement;
            return (e.GetProperty("event").GetString()!, e.GetProperty("level").GetInt64());
        }).ToList();
    }

    // ---- the pointer ----

    /// <summary>Where the main camera shows a world point, in the engine's screen pixels (origin bottom-left).</summary>
    public Vector2 ScreenOf(Vector3 world) => ScreenOf(Camera, world);

    public static Vector2 ScreenOf(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A press and release of the pointer at the screen point, one frame each.</summary>
    public static void Tap(HeadlessDriver driver, Vector2 screen)
    {
        driver.Input.Press(screen);
        driver.Step();
        driver.Input.Release();
        driver.Step();
    }

    /// <summary>A press at one screen point (one frame), a move to another held for some frames, a release (one frame).</summary>
    public static void Drag(HeadlessDriver driver, Vector2 from, Vector2 to, int frames)
    {
        driver.Input.Press(from);
        driver.Step();
        driver.Input.Move(to);
        driver.Step(frames);
        driver.Input.Release();
        driver.Step();
    }

    public void Press(Vector2 screen) { Driver.Input.Press(screen); Driver.Step(); }
    public void DragTo(Vector2 screen, int frames = 20) { Driver.Input.Move(screen); Driver.Step(frames); }
    public void Release() { Driver.Input.Release(); Driver.Step(); }

    public void Press(Vector3 world) => Press(ScreenOf(world));

    /// <summary>Taps whatever shape the camera shows at the world point.</summary>
    public void Tap(Vector3 world) => Tap(Driver, ScreenOf(world));

    /// <summary>Drags a tool by its body onto a cell, lets go and waits until it has landed.</summary>
    public void DragTool(GameTool tool, ToolGrid cell)
    {
        Drag(Driver, ScreenOf(tool.Transform.Position + new Vector3(0f, 0.3f, 0f)),
            ScreenOf(cell.Transform.Position + new Vector3(0f, 0.5f, 0f)), frames: 20);
        RunSeconds(0.5f);
    }

    /// <summary>Drags the tool on one cell onto another (a move, swap or merge, as the board decides).</summary>
    public void DragTool(int fromId, int toId) =>
        DragTool(ToolOn(fromId) ?? throw new InvalidOperationException($"no tool on cell {fromId}"), Cell(toId));

    /// <summary>The middle of an interface object's rectangle on the screen.</summary>
    public Vector2 ScreenOf(RectTransform rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        var canvas = rect.GameObject.GetComponentInParent<Canvas>();
        if (!RectUtility.GetScreenCorners(rect, canvas?.EventCamera, corners))
            throw new InvalidOperationException($"'{rect.GameObject.Path}' has no screen rectangle");
        return (corners[0] + corners[2]) / 2f;
    }

    /// <summary>Clicks a button by pressing and releasing the pointer over the middle of its rectangle.</summary>
    public void Click(Button button)
    {
        Tap(Driver, ScreenOf(button.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"'{button.GameObject.Path}' has no rect transform")));
    }

    /// <summary>The centre of the graphic on the screen.</summary>
    public static Vector2 ScreenCentre(Graphic g)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(g.GetScreenCorners(c), $"{g} is not on the screen");
        return (c[0] + c[2]) * 0.5f;
    }

    /// <summary>A press and release of the pointer on the graphic, one frame each.</summary>
    public static void Tap(HeadlessDriver driver, Graphic g) => Tap(driver, ScreenCentre(g));

    public void Click(string buttonPath) => Click(Find(buttonPath).GetComponent<Button>()
        ?? throw new InvalidOperationException($"'{buttonPath}' has no button"));

    // ---- time ----

    public void Step(int frames = 1) => Driver.Step(frames);
    public void RunSeconds(float seconds) => Driver.RunSeconds(seconds);

    /// <summary>Runs until the condition holds; false when it did not within the given game time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f) =>
        Driver.RunUntil(condition, (int)MathF.Ceiling(maxSeconds / Driver.FrameTime));

    /// <summary>
    /// Runs until the condition holds, for at most <paramref name="maxSeconds"/> of game time; a flow that never gets
    /// there fails the test then, saying what was awaited, on which level and in which state.
    /// </summary>
    public void WaitFor(Func<bool> condition, float maxSeconds, string what)
    {
        if (RunUntil(condition, maxSeconds)) return;
        throw new InvalidOperationException($"{what}: not within {maxSeconds} s of game time on level {LevelNum} (state {GameManager.gameState})");
    }

    // ---- a player's moves ----

    /// <summary>Presses START once the panel has slid in and waits until the tools march.</summary>
    public void PressStart()
    {
        WaitFor(() => Ingame.StartBtn!.Interactable && !Tweens.IsTweening(Ingame.Transform), 5f, "the START button did not become ready");
        Click(Ingame.StartBtn!);
        WaitFor(() => GameManager.gameState != GameState.Ready, 1f, "the start press was not taken");
    }

    /// <summary>Plays the march out: true when the level was won, false when it was lost.</summary>
    public bool PlayOut(float maxSeconds = 60f)
    {
        if (GameManager.gameState is not (GameState.Playing or GameState.Completed or GameState.Fail))
            throw new InvalidOperationException($"level {LevelNum} is not being played (state {GameManager.gameState})");
        WaitFor(() => GameManager.gameState is GameState.Completed or GameState.Fail, maxSeconds, "the level did not end");
        return GameManager.gameState == GameState.Completed;
    }

    /// <summary>On the level-complete panel: waits for NEXT, presses it and waits for the next level's board.</summary>
    public void CollectAndGoOn()
    {
        int from = LevelNum;
        if (GameManager.gameState != GameState.Completed)
            throw new InvalidOperationException($"level {from} was not won (state {GameManager.gameState}): there is no level-complete panel");
        WaitFor(() => NextLevel.GameObject.ActiveInHierarchy && NextLevel.nextLevelBtn!.Interactable, 5f, "the level-complete panel did not offer NEXT");
        Click(NextLevel.nextLevelBtn!);
        WaitFor(() => LevelNum == from + 1, 10f, $"the next level did not come after level {from}");
        RunSeconds(1.2f);
    }

    /// <summary>
    /// A plain player's preparation: opens every gift box, buys while the button allows, then merges equal
    /// tools, lowest levels first, each onto the one nearer the front, until no pair is left.
    /// </summary>
    public void PrepareBoard()
    {
        foreach (var gift in Gifts.ToList())
        {
            Tap(gift.Transform.Position);
            // money boxes credit as their coins land
            RunSeconds(2f);
        }
        while (Ingame.BuyToolBtn!.Interactable)
        {
            Click(Ingame.BuyToolBtn);
            RunSeconds(0.3f);
        }
        for (int guard = 0; guard < 20; guard++)
        {
            var pair = Tools.Where(t => !t.Isdead && t.Level < GameTool.MaxLevel
                                        && LPoolManager.TryGetPool(NameCode.Tool + (t.Level + 1), out _))
                .GroupBy(t => t.Level).Where(g => g.Count() >= 2).OrderBy(g => g.Key).FirstOrDefault();
            if (pair is null) return;
            var two = pair.OrderBy(t => t.CurGrid!.Id).Take(2).ToList();
            DragTool(two[1], two[0].CurGrid!);
        }
    }

    /// <summary>
    /// Plays the current level with <see cref="PrepareBoard"/> before every try until it is won; the number of
    /// tries it took, or 0 when it was not won within <paramref name="maxTries"/>.
    /// </summary>
    public int PlayUntilWon(int maxTries)
    {
        for (int tries = 1; tries <= maxTries; tries++)
        {
            RunSeconds(1.2f);
            PrepareBoard();
            PressStart();
            if (PlayOut()) return tries;
        }
        return 0;
    }

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
        ResetStatics();
        if (_ownsFolder)
            try { Directory.Delete(_dataFolder!, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Puts back what the game keeps between worlds, as a fresh start of the program has it.</summary>
    public static void ResetStatics() => GameStartup.ResetStatics();
}
