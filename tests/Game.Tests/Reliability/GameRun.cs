using MergeMarch.Engine;

namespace MergeMarch.Game.Tests.Reliability;

/// <summary>
/// One run of the game in-process, as the program starts it: the real main scene over file-backed preferences and
/// saves in a data folder. Disposing it is a clean exit (the final flush). A second run on the same folder is a
/// restart of the program.
/// </summary>
public sealed class GameRun : IDisposable
{
    public World World { get; }
    public HeadlessDriver Driver { get; }
    public FilePreferenceStore Prefs { get; }
    /// <summary>The content fault that stopped the start, if any.</summary>
    public ContentException? StartError { get; }

    public GameRun(string dataFolder, string? contentFolder = null, int seed = 1, int warmFrames = 3)
    {
        ResetStatics();
        World = new World
        {
            ContentFolder = contentFolder ?? RealContent,
            DataFolder = dataFolder,
            Random = new System.Random(seed),
        };
        Driver = new HeadlessDriver(World);
        World.Prefs = Prefs = new FilePreferenceStore(dataFolder);
        World.SetService(new SaveFileStore(dataFolder));
        try { GameContent.LoadMain(World); }
        catch (ContentException e) { StartError = e; return; }
        Driver.Step(warmFrames);
    }

    /// <summary>True when the main scene is up with a level built and its board in place.</summary>
    public bool Started =>
        StartError is null
        && FuncManager.IsInitialized && FuncManager.GetManager<LevelManager>().CurrentLevel is not null
        && SingletonManager<GridManager>.Instance is not null;

    public void Dispose()
    {
        World.Dispose();
        ResetStatics();
    }

    static void ResetStatics()
    {
        // the coin model is made once per process; a restart of the program makes it again
        CoinCon.Reset();
        GameManager.gameState = GameState.Ready;
        GameManager.gameMode = GameMode.Acne;
    }

    public static string RealContent { get; } = FindContent();

    static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "scenes", "main.json"))) return c;
        }
        throw new DirectoryNotFoundException("no content folder with scenes/main.json above the test binaries");
    }
}

/// <summary>The player's stored progress, as the keys the game writes.</summary>
public sealed record Progress(int LevelNum, float Coins, int MaxAcne, int MaxFur, string Board)
{
    public static readonly int[] CellIds = [0, 1, 2, 3, 4, 5, 6, 7, 8, 20, 21, 22, 23, 24, 25, 26, 27, 28];

    public static Progress Of(IPreferenceStore s) => new(
        s.GetInt(NameCode.LevelNum, 1),
        s.GetFloat(NameCode.TotalMoney, 0f),
        s.GetInt(NameCode.MaxAceneToolLevel, 1),
        s.GetInt(NameCode.MaxFurToolLevel, 11),
        string.Join(",", CellIds.Select(id => s.GetInt(NameCode.ToolGrid + id, 0))));

    /// <summary>Reads the data folder as a fresh start of the program would, without the game.</summary>
    public static Progress OnDisk(string dataFolder)
    {
        using var quiet = new LogRecorder();
        return Of(new FilePreferenceStore(dataFolder));
    }

    /// <summary>A player some way into the game: level 3, coins, a mixed board in both modes.</summary>
    public static void WriteSample(IPreferenceStore s, int levelNum = 3, float coins = 1234.5f)
    {
        s.SetInt(NameCode.LevelNum, levelNum);
        s.SetFloat(NameCode.TotalMoney, coins);
        s.SetInt(NameCode.MaxAceneToolLevel, 4);
        s.SetInt(NameCode.MaxFurToolLevel, 13);
        s.SetInt(NameCode.ToolGrid + 0, 3);
        s.SetInt(NameCode.ToolGrid + 1, 102);
        s.SetInt(NameCode.ToolGrid + 4, 1);
        s.SetInt(NameCode.ToolGrid + 20, 12);
        s.SetInt(NameCode.PreSound, 1);
        s.SetInt(NameCode.PreVibrator, 0);
        s.SetInt("VibratorEnable", 1);
    }
}
