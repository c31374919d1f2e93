using System.Globalization;
using System.Numerics;
using MergeMarch.Engine;
using MergeMarch.Game;

namespace MergeMarch.Soak;

public sealed class SoakOptions
{
    public int Levels = 20;
    public int Seed = 1;
    /// <summary>Where the preferences live; a fresh temporary folder (removed afterwards) when none is given.</summary>
    public string? DataFolder;
    /// <summary>The content folder; found above the program or the working folder when none is given.</summary>
    public string? ContentFolder;
    /// <summary>Game seconds a level may take from its start press before it counts as stuck.</summary>
    public float LevelTimeLimit = 120f;
}

/// <summary>
/// A hundred levels of the soak. Frame rates are frames per second of the process's processor time, which other
/// programs on a shared machine hardly move (wall-clock rates there swing twofold). <see cref="Fps"/> counts every
/// frame, so it follows the mix of the hundred: the frames of a lost level are cheaper than those of a level
/// marched to the end and paid out. The march (start press to the level's end) and the board (preparation up to the
/// start press) are the same kinds of work in every hundred, so their rates show what finished levels left behind.
/// </summary>
public readonly record struct Hundred(int Levels, double MemoryMb, double Fps, double MarchFps, double BoardFps, int Won);

public sealed class SoakReport
{
    public int LevelsPlayed;
    public int LevelsWon;
    public int LevelsLost;
    public int ErrorsLogged;
    public float CoinsFinal;
    public double MemoryMbStart;
    public double MemoryMbEnd;
    public long Frames;
    /// <summary>The managed heap after level 50 (after a full collection); growth is measured from here, past the warm-up.</summary>
    public double MemoryMbAt50 = double.NaN;
    /// <summary>One entry per hundred levels: the heap after the hundredth, and the frame rates over those hundred.</summary>
    public List<Hundred> Hundreds { get; } = new();
    public List<string> Violations { get; } = new();
    /// <summary>Every error line logged during the run.</summary>
    public List<string> Errors { get; } = new();

    public IEnumerable<(string, string)> Lines()
    {
        var c = CultureInfo.InvariantCulture;
        yield return ("levels_played", LevelsPlayed.ToString(c));
        yield return ("levels_won", LevelsWon.ToString(c));
        yield return ("levels_lost", LevelsLost.ToString(c));
        yield return ("frames", Frames.ToString(c));
        yield return ("errors_logged", ErrorsLogged.ToString(c));
        yield return ("coins_final", CoinsFinal.ToString(c));
        yield return ("memory_mb_start", MemoryMbStart.ToString("F2", c));
        yield return ("memory_mb_end", MemoryMbEnd.ToString("F2", c));
        foreach (var h in Hundreds)
            yield return ($"levels_{h.Levels}", $"memory_mb {h.MemoryMb.ToString("F2", c)}, fps {h.Fps.ToString("F0", c)}, "
                + $"march_fps {h.MarchFps.ToString("F0", c)}, board_fps {h.BoardFps.ToString("F0", c)}, won {h.Won}");
        if (!double.IsNaN(MemoryMbAt50))
        {
            yield return ("memory_mb_at_50", MemoryMbAt50.ToString("F2", c));
            yield return ("memory_growth_mb_after_50", (MemoryMbEnd - MemoryMbAt50).ToString("F2", c));
        }
        if (Hundreds.Count >= 3 && Hundreds[1].Levels == 200)
        {
            var (second, last) = (Hundreds[1], Hundreds[^1]);
            yield return ("fps_levels_100_200", second.Fps.ToString("F0", c));
            yield return ("fps_last_100", last.Fps.ToString("F0", c));
            yield return ("fps_last_100_to_100_200", (last.Fps / second.Fps).ToString("F3", c));
            yield return ("march_fps_last_100_to_100_200", (last.MarchFps / second.MarchFps).ToString("F3", c));
            yield return ("board_fps_last_100_to_100_200", (last.BoardFps / second.BoardFps).ToString("F3", c));
        }
        yield return ("invariant_violations", Violations.Count.ToString(c));
    }

}

/// <summary>
/// Plays levels of the real main scene headless, the way a player would: seeded random drags (moves, swaps, merges),
/// gift-box taps and buys before each level, then the start press; waits for the level to be won or lost and goes on.
/// After every level it checks what the player keeps: the coin total is never negative, every stored board code is
/// one the format allows, the stored level number matches the levels won, and no exception was logged.
/// </summary>
public sealed class SoakRunner
{
    const float FrameTime = 1f / 60f;

    readonly SoakOptions _options;
    readonly TextWriter? _progress;
    readonly SoakReport _report = new();
    readonly Random _rng;
    readonly World _world;
    readonly HeadlessDriver _driver;

    SoakRunner(SoakOptions options, TextWriter? progress, World world)
    {
        _options = options;
        _progress = progress;
        _rng = new Random(options.Seed);
        _world = world;
        _driver = new HeadlessDriver(world, FrameTime);
    }

    public static SoakReport Run(SoakOptions options, TextWriter? progress = null)
    {
        bool ownData = options.DataFolder is null;
        var data = options.DataFolder ?? Directory.CreateTempSubdirectory("mm-soak-").FullName;
        var errors = new List<string>();
        try
        {
            // started as the program starts it, preference write interval included
            var startup = new GameStartup { ContentFolder = options.ContentFolder ?? FindContent(), DataFolder = data, Seed = options.Seed };
            var world = startup.CreateWorld();
            world.Log.Sink = (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
            if (startup.StorageError is { } storage) errors.Add(storage);
            var runner = new SoakRunner(options, progress, world);
            try { runner.Play(startup, errors); }
            finally
            {
                world.Dispose();
                GameStartup.ResetStatics();
            }
            runner._report.ErrorsLogged = errors.Count;
            runner._report.Errors.AddRange(errors);
            return runner._report;
        }
        finally
        {
            if (ownData) try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    void Play(GameStartup startup, List<string> errors)
    {
        int levelsAtStart = Prefs.GetInt(NameCode.LevelNum, 1);
        startup.LoadScene(_world);
        Step(3);
        _report.MemoryMbStart = MemoryMb();
        int exceptionsSeen = 0;
        int wonAtHundred = 0;

        while (_report.LevelsPlayed < _options.Levels)
        {
            var levels = FuncManager.GetManager<LevelManager>();
            var before = levels.CurrentLevel;
            var mark = Mark();
            Prepare();
            Start();
            mark = Count(Phase.Board, mark);
            var outcome = WaitForEnd(before);
            mark = Count(Phase.March, mark);
            _report.LevelsPlayed++;
            switch (outcome)
            {
                case Outcome.Won:
                    _report.LevelsWon++;
                    GoToNextLevel(levels);
                    break;
                case Outcome.Lost:
                    _report.LevelsLost++;
                    break;
                default:
                    _report.Violations.Add($"level {_report.LevelsPlayed} ({before?.Name}) did not end within {_options.LevelTimeLimit} s of game time; tools: {DescribeTools()}");
                    levels.ReStartLevel();
                    Step(2);
                    break;
            }
            exceptionsSeen = CheckInvariants(levelsAtStart, errors, exceptionsSeen);
            Count(Phase.Rest, mark);
            int played = _report.LevelsPlayed;
            if (played % 50 != 0) continue;
            // measured outside the timed phases: a full collection is no frame
            double mb = MemoryMb();
            if (played == 50) _report.MemoryMbAt50 = mb;
            if (played % 100 == 0)
            {
                _report.Hundreds.Add(new Hundred(played, mb, Rate(_frames.Sum(), _cpu.Sum()), Rate(_frames[(int)Phase.March], _cpu[(int)Phase.March]),
                    Rate(_frames[(int)Phase.Board], _cpu[(int)Phase.Board]), _report.LevelsWon - wonAtHundred));
                wonAtHundred = _report.LevelsWon;
                Array.Clear(_frames);
                Array.Clear(_cpu);
            }
            _progress?.WriteLine($"soak: {played} levels, {_report.LevelsWon} won, {Coins} coins, {mb:F1} MB");
        }
        _report.CoinsFinal = Coins;
        _report.MemoryMbEnd = MemoryMb();
    }

    static float Coins => CoinManager.Instance?.Coin ?? Prefs.GetFloat(NameCode.TotalMoney, 0f);

    // where each tool stands when a level hangs, so the report says why
    static string DescribeTools()
    {
        var board = SingletonManager<GridManager>.Instance;
        if (board is null) return "no board";
        return string.Join("; ", board.GridList.Where(c => c.gameTool != null).Select(c =>
        {
            var t = c.gameTool!;
            return $"{t.Name} active={t.GameObject.ActiveInHierarchy} dead={t.Isdead} end={t.GetEnd} working={t.IsWorkAble} z={t.Transform.Position.Z:0.0} hp={t._hp}";
        })) + $"; state={GameManager.gameState}";
    }

    static double MemoryMb() => GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);

    // ---- frame rates, by phase of a level ----

    enum Phase { Board, March, Rest }

    readonly long[] _frames = new long[3];
    readonly double[] _cpu = new double[3];

    (long Frames, TimeSpan Cpu) Mark() => (_report.Frames, Environment.CpuUsage.TotalTime);

    /// <summary>Books the frames and processor time since the mark to the phase; the new mark.</summary>
    (long Frames, TimeSpan Cpu) Count(Phase phase, (long Frames, TimeSpan Cpu) mark)
    {
        var now = Mark();
        _frames[(int)phase] += now.Frames - mark.Frames;
        _cpu[(int)phase] += (now.Cpu - mark.Cpu).TotalSeconds;
        return now;
    }

    static double Rate(long frames, double seconds) => seconds > 0 ? frames / seconds : 0;

    void Step(int frames)
    {
        _driver.Step(frames);
        _report.Frames += frames;
    }

    // ---- before the start press ----

    static GridManager Board => SingletonManager<GridManager>.Instance ?? throw new InvalidOperationException("no board is live");

    void Prepare()
    {
        int actions = _rng.Next(1, 7);
        for (int a = 0; a < actions; a++)
        {
            switch (_rng.Next(4))
            {
                case 0: TapGift(); break;
                case 1: Buy(); break;
                default: DragTool(); break;
            }
        }
        Step(30);
    }

    /// <summary>Drags a random tool on the board onto a random cell: a move, a swap or a merge.</summary>
    void DragTool()
    {
        var cells = Board.GridList;
        var tools = cells.Where(c => c.gameTool != null && c.gameTool.GameObject.ActiveInHierarchy && c.gameTool.enableDrag).Select(c => c.gameTool!).ToList();
        if (tools.Count == 0 || cells.Count == 0) return;
        // merges are what a player is after: prefer a partner of the same level half of the time
        var tool = tools[_rng.Next(tools.Count)];
        var partner = cells.Where(c => c.gameTool != null && !ReferenceEquals(c.gameTool, tool) && c.gameTool.Level == tool.Level).ToList();
        var target = partner.Count > 0 && _rng.Next(2) == 0 ? partner[_rng.Next(partner.Count)] : cells[_rng.Next(cells.Count)];
        var input = _driver.Input;
        input.Press(ScreenOf(tool.Transform.Position + new Vector3(0f, 0.4f, 0f)));
        Step(1);
        input.Move(ScreenOf(target.Transform.Position + new Vector3(0f, 0.5f, 0f)));
        Step(12);
        input.Release();
        Step(20);
    }

    void TapGift()
    {
        var gifts = Board.GridList.Where(c => c.gift != null && c.gift.GameObject.ActiveInHierarchy).Select(c => c.gift!).ToList();
        if (gifts.Count == 0) return;
        var gift = gifts[_rng.Next(gifts.Count)];
        _driver.Input.Press(ScreenOf(gift.Transform.Position));
        Step(1);
        _driver.Input.Release();
        Step(1);
        // a money box flies its coins for about a second
        Step(80);
    }

    void Buy()
    {
        Click(UIManager.GetPanel<IngamePanel>().BuyToolBtn ?? throw new InvalidOperationException("the pre-level panel has no buy button"));
    }

    void Start()
    {
        var panel = UIManager.GetPanel<IngamePanel>();
        // the start press is ignored until the publisher SDK is ready
        for (int i = 0; i < 120 && !(SingletonManager<GameManager>.Instance?.isSDKLoad ?? false); i++) Step(1);
        Click(panel.StartBtn ?? throw new InvalidOperationException("the pre-level panel has no start button"));
        Step(1);
    }

    // ---- play ----

    enum Outcome { Won, Lost, Stuck }

    Outcome WaitForEnd(SceneObject? level)
    {
        var levels = FuncManager.GetManager<LevelManager>();
        int limit = (int)(_options.LevelTimeLimit / FrameTime);
        for (int f = 0; f < limit; f++)
        {
            if (GameManager.gameState == GameState.Completed) return Outcome.Won;
            // a lost level is rebuilt at once
            if (GameManager.gameState == GameState.Fail && !ReferenceEquals(levels.CurrentLevel, level)) return Outcome.Lost;
            // a start press on a board without a tool is refused: nothing can be won or lost
            if (GameManager.gameState != GameState.Playing && f > 2) return Outcome.Lost;
            Step(1);
        }
        return Outcome.Stuck;
    }

    void GoToNextLevel(LevelManager levels)
    {
        var before = levels.CurrentLevel;
        var panel = UIManager.GetPanel<NextLevelPanel>();
        // the stars light up before the button answers
        Step(90);
        Click(panel.nextLevelBtn ?? throw new InvalidOperationException("the level-complete panel has no next button"));
        for (int i = 0; i < 600 && ReferenceEquals(levels.CurrentLevel, before); i++) Step(1);
        if (!ReferenceEquals(levels.CurrentLevel, before)) { Step(2); return; }
        _report.Violations.Add($"level {_report.LevelsPlayed}: the next-level button did not load the next level");
        levels.NextLevel();
        Step(2);
    }

    // ---- checks ----

    int CheckInvariants(int levelsAtStart, List<string> errors, int exceptionsSeen)
    {
        int n = _report.LevelsPlayed;
        var coins = Coins;
        var stored = Prefs.GetFloat(NameCode.TotalMoney, 0f);
        if (!(coins >= 0f) || !(stored >= 0f)) _report.Violations.Add($"level {n}: coin total {coins} (stored {stored}) is negative or not a number");
        foreach (var cell in Board.GridList)
        {
            int code = Prefs.GetInt(cell.StorageKey, 0);
            if (!BoardCodeAllowed(code)) _report.Violations.Add($"level {n}: {cell.StorageKey} = {code} is outside the board format");
        }
        int levelNum = Prefs.GetInt(NameCode.LevelNum, 1);
        if (levelNum != levelsAtStart + _report.LevelsWon)
            _report.Violations.Add($"level {n}: stored {NameCode.LevelNum} {levelNum}, but {_report.LevelsWon} levels were won from {levelsAtStart}");
        for (int i = exceptionsSeen; i < errors.Count; i++)
            if (errors[i].Contains("Exception", StringComparison.Ordinal)) _report.Violations.Add($"level {n}: exception logged: {FirstLine(errors[i])}");
        return errors.Count;
    }

    /// <summary>0 empty, a tool level with a template, 100 nothing, 100 + a tool level with a template for a gift box.</summary>
    public static bool BoardCodeAllowed(int code) =>
        code == 0 || code == 100 || IsToolLevel(code) || (code > 100 && IsToolLevel(code - 100));

    static bool IsToolLevel(int level) => level is >= 1 and <= 7 or >= 11 and <= 17;

    static string FirstLine(string s) => s.Split('\n')[0];

    // ---- reaching the panels' buttons ----

    Vector2 ScreenOf(Vector3 world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("no main camera");
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    void Click(Button button)
    {
        if (button.IsInteractable) button.OnClick.Invoke();
        Step(1);
    }

    static string FindContent() =>
        GameStartup.FindContentFolder() ?? throw new DirectoryNotFoundException("no content folder next to a MergeMarch.sln above the program or the working folder");
}
