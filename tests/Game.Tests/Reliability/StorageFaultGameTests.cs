/*
 * Puts each fault in place before the game reads or writes anything that depends on it, mostly
 * through the beforeLoad hook of RealGame, which can swap the report sink or the preference store.
 * The storage tests play level 1 with WinLevel1, note the coins, and compare them with what
 * Progress.OnDisk reads through a second store on the same folder. Whether the game is still open
 * at that read decides what is simulated: a kill when it is, a clean exit when it has been
 * disposed. The reward and upgrade-table tests need no played level and run on a bare World.
 */
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;
using Tallmoor;

namespace MergeMarch.Game.Tests.Reliability;

/// <summary>
/// Storage that fails while the real game is played: level reports that cannot be written, a full disk, a
/// file-size limit, a directory where the backup goes, and stored values far out of range. Every frame runs (a
/// fault that escaped the end-of-frame flush would surface here), the level is won and nothing earned is lost.
/// </summary>
public sealed class StorageFaultGameTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("mm-rel-faults-").FullName;
    /// <summary>
    /// Must be listening before a game is built: RealGame echoes its log lines only to a recorder
    /// already active at that time. It also outlives the game, so errors can be checked after the
    /// game is disposed.
    /// </summary>
    readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>The real disk, with every new file refused while <see cref="Failing"/> holds.</summary>
    sealed class FailingDisk(Func<Exception> make) : DataFiles
    {
        /// <summary>
        /// Starts true, so writes made while the scene loads are refused too, and nothing reaches
        /// the disk until a test clears it.
        /// </summary>
        public bool Failing = true;
        public override void WriteNew(string path, ReadOnlySpan<byte> data)
        {
            if (Failing) throw make();
            base.WriteNew(path, data);
        }
    }

    /// <summary>
    /// Also called by the assertions, to get the type name or message to look for in the log. The
    /// message of the "file-size limit" case carries the parameter name that .NET appends, so
    /// comparing with a literal would miss it. "bug" takes the default arm and stands for a fault
    /// that is no I/O error.
    /// </summary>
    static Exception Make(string fault) => fault switch
    {
        "file-size limit" => new ArgumentOutOfRangeException("count", "File size limit exceeded"),
        "disk full" => new IOException("No space left on device"),
        _ => new InvalidOperationException(fault),
    };

    /// <summary>Level 1 as a new player wins it, and its reward collected.</summary>
    static void WinLevel1(RealGame g)
    {
        // Cells 0 and 2 fit the board of a fresh level 1 only; the tool must be on cell 0.
        g.DragTool(0, 2);
        g.PressStart();
        Assert.True(g.PlayOut(), "level 1 was not won");
        g.CollectAndGoOn();
    }

    [Theory]
    [InlineData("file-size limit")]
    [InlineData("disk full")]
    [InlineData("bug")]
    public void Reports_that_cannot_be_written_never_hold_up_the_start_press_or_the_level(string fault)
    {
        // The sink is replaced before the scene loads, so the first level_start report already
        // meets it.
        using var g = new RealGame(_data, w => w.GetService<PublisherSdk>()!.Sink = _ => throw Make(fault), seed: 1);
        g.DragTool(0, 2);
        var tool = g.ToolOn(2)!;
        g.PressStart();

        Assert.Equal(GameState.Playing, GameManager.gameState);
        // PressStart returns as soon as the state leaves Ready, so this checks that the rest of
        // the start handling ran as well.
        Assert.True(tool.IsWorkAble, "the start press was used up by the failed report and the tool never armed");
        Assert.True(g.PlayOut());
        g.CollectAndGoOn();

        Assert.Equal(2, g.LevelNum);
        Assert.True(g.Coin > 0);
        Assert.Contains(_log.Errors, e => e.Contains("level_start") && e.Contains(Make(fault).GetType().Name));
        // the run of failures is told once, not at every level
        Assert.DoesNotContain(_log.Errors, e => e.Contains("level_completed"));
    }

    [Theory]
    [InlineData("file-size limit")]
    [InlineData("disk full")]
    public void A_level_won_while_the_disk_refuses_every_write_is_stored_once_it_takes_them_again(string fault)
    {
        var disk = new FailingDisk(() => Make(fault));
        float coins;
        // Keeps the program's write interval. No frame runs after the disk heals, so the only
        // write that can succeed is the one made while the game is disposed.
        using (var g = new RealGame(_data, w => w.Prefs = new FilePreferenceStore(_data, FilePreferenceStore.DefaultFileName, disk) { MinWriteInterval = GameStartup.PreferenceWriteInterval }, seed: 1))
        {
            WinLevel1(g);
            coins = g.Coin;
            Assert.True(coins > 0);
            Assert.Contains(_log.Errors, e => e.Contains("cannot write") && e.Contains(Make(fault).Message));
            disk.Failing = false; // room again before the player quits
        }

        var stored = Progress.OnDisk(_data);
        Assert.Equal(2, stored.LevelNum);
        Assert.Equal(coins, stored.Coins);
    }

    [Theory]
    [InlineData("file-size limit")]
    [InlineData("disk full")]
    public void A_level_won_while_the_disk_refuses_every_write_is_on_disk_for_a_kill_soon_after_it_takes_them_again(string fault)
    {
        var disk = new FailingDisk(() => Make(fault));
        // written at every flush the game allows, so the frame after the disk heals is what a kill then leaves
        using var g = new RealGame(_data, w => w.Prefs = new FilePreferenceStore(_data, FilePreferenceStore.DefaultFileName, disk), seed: 1);
        WinLevel1(g);
        // Lets the new board and the coin counter come to rest, so the single frame below brings
        // no change of its own and the write must come from the changes refused earlier.
        g.RunSeconds(1f);
        float coins = g.Coin;
        Assert.True(coins > 0);

        disk.Failing = false;
        g.Step(); // the player waits on the new board: nothing changes
        // Read while the game is still open, so a write made only on a clean exit would not count.
        var stored = Progress.OnDisk(_data);
        Assert.Equal(2, stored.LevelNum);
        Assert.Equal(coins, stored.Coins);
    }

    [Theory]
    [InlineData("prefs.json.bak")]
    [InlineData("prefs.json.tmp")]
    public void A_directory_where_a_side_file_goes_does_not_lose_a_won_level(string name)
    {
        float coins;
        using (var g = new RealGame(_data, w => Directory.CreateDirectory(Path.Combine(_data, name)), seed: 1))
        {
            WinLevel1(g);
            coins = g.Coin;
        }

        // The directory must survive: the store may not clear the way by deleting it.
        Assert.True(Directory.Exists(Path.Combine(_data, name)));
        Assert.Contains(_log.Errors, e => e.Contains(Path.Combine(_data, name)) && e.Contains("directory"));
        var stored = Progress.OnDisk(_data);
        Assert.Equal(2, stored.LevelNum);
        Assert.Equal(coins, stored.Coins);
    }

    /// <summary>
    /// The reward is top × (level + 1) × 4, held between 0 and int.MaxValue. For 1000 and 1000 that
    /// is 1000 × 1001 × 4 = 4,004,000; for -3 and 4 it is -60, so 0; for 7 and int.MaxValue even
    /// level + 1 leaves the int range, so int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Acne, int.MaxValue, 5, int.MaxValue)]
    [InlineData(GameMode.Acne, 7, int.MaxValue, int.MaxValue)]
    [InlineData(GameMode.Fur, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(GameMode.Acne, 1000, 1000, 4_004_000)]
    [InlineData(GameMode.Acne, -3, 4, 0)]
    [InlineData(GameMode.Fur, int.MinValue, int.MaxValue, 0)]
    [InlineData(GameMode.Acne, 7, int.MinValue, 0)]
    public void The_level_end_reward_never_wraps_round(GameMode mode, int top, int levelNum, int reward)
    {
        var world = new World();
        try
        {
            Prefs.SetInt(mode == GameMode.Fur ? NameCode.MaxFurToolLevel : NameCode.MaxAceneToolLevel, top);
            Assert.Equal(reward, NextLevelPanel.Reward(mode, levelNum));
        }
        finally { world.Dispose(); }
    }

    [Fact]
    public void A_win_with_the_highest_tool_level_at_its_limit_adds_coins_and_books_a_buildable_gift()
    {
        // The store is closed at the end of this statement, before the game opens the same file.
        using (var store = new StoreScope(_data)) store.Prefs.SetInt(NameCode.MaxAceneToolLevel, int.MaxValue);
        using var g = new RealGame(_data, seed: 1);
        float before = g.Coin;
        WinLevel1(g);

        // Half the expected reward is a bound wide enough for float rounding at this size, while a
        // wrapped, negative reward still fails it.
        Assert.True(g.Coin >= before + int.MaxValue / 2f, $"the reward took coins: {before} -> {g.Coin}");
        Assert.True(float.IsFinite(g.Coin));
        foreach (var id in Progress.CellIds)
        {
            int code = g.Prefs.GetInt(NameCode.ToolGrid + id, 0);
            // An empty cell, a tool of level 1 to 7, or a gift stored as its level + 100. A gift
            // level derived from the huge tool level without a limit would fall outside, and 100,
            // a gift of level 0, is refused here too.
            Assert.True(code is 0 or (>= 1 and <= 7) or (>= 101 and <= 107), $"cell {id} holds the code {code}");
        }
    }

    /// <summary>A store on the folder, closed at the end.</summary>
    sealed class StoreScope(string folder) : IDisposable
    {
        public readonly FilePreferenceStore Prefs = new(folder);
        public void Dispose() => Prefs.Close();
    }

    /// <summary>
    /// The index in the expected text is the row's place in the array: -50 stands in the second
    /// row, so [1]. 1e39 is valid JSON but above the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("{\"NeedMoney\": 100, \"Value\": 5}, {\"NeedMoney\": -50, \"Value\": 6}", "PlayerSpeedDatas[1].NeedMoney = -50")]
    [InlineData("{\"NeedMoney\": 100, \"Value\": 1e39}", "PlayerSpeedDatas[0].Value")]
    public void An_upgrade_table_with_a_price_below_0_or_a_value_out_of_range_is_refused_with_the_field_named(string rows, string field)
    {
        var content = Directory.CreateTempSubdirectory("mm-rel-table-").FullName;
        var world = new World { ContentFolder = content };
        try
        {
            var packs = Path.Combine(content, "packs");
            Directory.CreateDirectory(Path.Combine(packs, "_data"));
            // The main pack carries an empty manifest, so the table's pack is the only one with
            // content to fault.
            File.WriteAllText(Path.Combine(packs, AssetPackService.MainPackName),
                "{\"assets\": {\"AssetPackManifest\": {\"kind\": \"manifest\", \"value\": {}}}}");
            File.WriteAllText(Path.Combine(packs, NameCode.AB_PlayerData),
                "{\"assets\": {\"PlayerData\": {\"kind\": \"data\", \"value\": {\"PlayerSpeedDatas\": [" + rows + "]}}}}");
            var o = new SceneObject("AssetPackLoader");
            var loader = o.AddComponent<AssetPackLoader>();
            world.AddToScene(o);

            // A refused table comes back as null with a logged error, not as an exception.
            Assert.Null(loader.LoadAssetPack<CreatePlayerData>(NameCode.AB_PlayerData, PlayerModel.PlayerDataAssetName));
            Assert.Contains(_log.Errors, e => e.Contains("playerdata.asset") && e.Contains(field));
        }
        finally
        {
            world.Dispose();
            Directory.Delete(content, true);
        }
    }
}
