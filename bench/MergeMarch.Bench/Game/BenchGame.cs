using MergeMarch.Engine;
using MergeMarch.Game;

namespace MergeMarch.Bench.Game;

/// <summary>
/// One run of the real main scene, headless, started as the program starts it (<see cref="GameStartup"/>): its own
/// world, data folder and preference file, a fixed 1/60 s frame. Only one lives at a time, because the game keeps
/// process-wide state (game state, mode, singletons, coin model).
/// </summary>
internal sealed class BenchGame : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public World World { get; }
    public HeadlessDriver Driver { get; }
    readonly string _data;

    /// <summary>Keeps preferences in memory instead of the file the program writes (--memory-prefs), to split out the file's share.</summary>
    public static bool MemoryPrefs { get; set; }

    public BenchGame(string contentFolder)
    {
        _data = Path.Combine(Path.GetTempPath(), "mm-bench-" + Guid.NewGuid().ToString("N"));
        var startup = new GameStartup { ContentFolder = contentFolder, DataFolder = _data, Seed = 7, PreferencesInMemory = MemoryPrefs };
        World = startup.Start(w => w.SetService<IRenderTargets>(new CpuRenderTargets()));
        Driver = new HeadlessDriver(World, FrameTime);
    }

    public void Step() => World.Step(FrameTime);

    public static GridManager Grid => SingletonManager<GridManager>.Instance ?? throw new InvalidOperationException("no board");
    public static LevelManager Levels => FuncManager.GetManager<LevelManager>();

    /// <summary>Steps until the SDK is ready, so a start press is accepted.</summary>
    public void WaitReady() => WaitReady(Step);

    public static void WaitReady(Action step)
    {
        for (int i = 0; i < 120 && !SingletonManager<GameManager>.Instance!.isSDKLoad; i++) step();
        if (!SingletonManager<GameManager>.Instance!.isSDKLoad) throw new InvalidOperationException("the SDK never reported ready");
    }

    /// <summary>Merges the first two equal tools on the board, as a drag of one onto the other does.</summary>
    public static void MergeFirstPair()
    {
        var cells = Grid.GridList;
        for (int i = 0; i < cells.Count; i++)
        {
            var a = cells[i].gameTool;
            if (a == null) continue;
            for (int j = i + 1; j < cells.Count; j++)
            {
                var b = cells[j].gameTool;
                if (b != null && b.Level == a.Level)
                {
                    a.Merge(cells[j]);
                    return;
                }
            }
        }
        throw new InvalidOperationException("no two equal tools on the board");
    }

    /// <summary>The pre-level panel's start press; throws when the game did not start.</summary>
    public static void PressStart()
    {
        UIManager.GetPanel<IngamePanel>().StartClick();
        if (GameManager.gameState != GameState.Playing) throw new InvalidOperationException("the start press was not accepted");
    }

    /// <summary>
    /// Steps until the frame count is a multiple of six: six 1/60 s frames span five 0.02 s physics steps, so a
    /// play started here has its physics steps on the same frames as every other play started here.
    /// </summary>
    public void AlignToPhysicsBeat()
    {
        while (World.TimeState.FrameCount % 6 != 0) Step();
    }

    /// <summary>Objects the pools track now; it grows only when a pool makes a copy.</summary>
    public static int PooledObjects => FuncManager.GetManager<LPoolManager>().pools.Sum(p => p.runTimeSize);

    /// <summary>Replaces the current level with a generated one, through the level manager's own load.</summary>
    public void InstallLevel(SceneObject template)
    {
        var levels = Levels;
        levels.currentLevel!.SetActive(false);
        if (!levels.levels.Contains(template)) levels.levels.Add(template);
        levels.LevelNum = levels.levels.IndexOf(template) + 1;
        levels.LoadLevel();
        levels.GameReady();
    }

    public void Dispose()
    {
        World.Dispose();
        GameStartup.ResetStatics();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static string FindContent() =>
        GameStartup.FindContentFolder() ?? throw new DirectoryNotFoundException("no content folder next to a MergeMarch.sln above " + AppContext.BaseDirectory);
}
