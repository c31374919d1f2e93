using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Levels;

/// <summary>The road of one level on the real main scene, played through the pointer from a fresh install.</summary>
public sealed class RoadTests
{
    static Dictionary<int, int> Pieces(RealGame g) => g.BoardCodes().Where(kv => kv.Value != 0).ToDictionary();

    /// <summary>Level 1 the way a new player wins it: the two level-1 tools merged on the right cell, then START.</summary>
    static void WinLevel1(RealGame g)
    {
        g.DragTool(0, 2);
        g.PressStart();
        Assert.True(g.PlayOut());
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    public void Level_1_is_won_by_merging_the_two_starting_tools_and_pressing_start(int from, int onto)
    {
        using var g = new RealGame();
        Assert.Equal(0f, g.Coin);
        Assert.False(g.Ingame.BuyToolBtn!.Interactable);
        Assert.Equal(new Dictionary<int, int> { [0] = 1, [2] = 1 }, Pieces(g));

        g.DragTool(from, onto);
        Assert.Equal(new Dictionary<int, int> { [onto] = 2 }, Pieces(g));
        var tool = g.ToolOn(onto)!;

        g.PressStart();
        Assert.Equal(GameState.Playing, GameManager.gameState);
        Assert.True(tool.IsWorkAble);
        Assert.True(g.PlayOut());

        Assert.True(tool.GetEnd);
        Assert.False(tool.Isdead);
        Assert.True(g.NextLevel.GameObject.ActiveSelf);
        Assert.Equal(new[] { ("level_start", 1L), ("level_completed", 1L) }, g.Reports());
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void Without_the_merge_both_level_1_tools_die_and_the_level_is_rebuilt_at_its_number()
    {
        using var g = new RealGame();
        var first = g.Level;
        g.PressStart();

        Assert.False(g.PlayOut());
        // rebuilt at once from the same template, with the board as it was saved at the start press
        Assert.False(first.ActiveSelf);
        Assert.NotSame(first, g.Level);
        Assert.Equal("Level_A1", g.Level.Name);
        Assert.Equal(1, g.LevelNum);
        Assert.Equal("Level 01", g.Levels.levelNumText!.Text);
        Assert.Equal(1, g.World.Prefs.GetInt(NameCode.LevelNum, 1));
        Assert.Equal(new Dictionary<int, int> { [0] = 1, [2] = 1 }, Pieces(g));
        Assert.All(g.Tools, t => Assert.False(t.Isdead));
        Assert.Equal(new[] { ("level_start", 1L), ("level_failed", 1L) }, g.Reports());

        // the player merges this time and wins; the second start is not reported again
        g.RunSeconds(1.2f);
        WinLevel1(g);
        Assert.Equal(new[] { ("level_start", 1L), ("level_failed", 1L), ("level_completed", 1L) }, g.Reports());
        Assert.Empty(g.Log.Errors);
    }

    [Theory]
    [InlineData(270f, -4000f)]
    [InlineData(-3000f, 480f)]
    [InlineData(270f, 9000f)]
    public void A_tool_dragged_with_the_pointer_far_outside_the_window_waits_on_the_board(float x, float y)
    {
        using var g = new RealGame();
        g.RunSeconds(1.2f);
        var tool = g.ToolOn(0)!;
        var rest = tool.Transform.Position;
        g.Press(rest + new System.Numerics.Vector3(0f, 0.3f, 0f));
        g.DragTo(g.ScreenOf(g.Cell(4).Transform.Position + new System.Numerics.Vector3(0f, 0.5f, 0f)), 5);
        var inside = tool.Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(inside, rest) > 1f, "the press did not take the tool");

        // a held mouse leaves the window: the tool waits where it was last under the pointer, and is let go there
        g.DragTo(new System.Numerics.Vector2(x, y), 30);
        Assert.Equal(inside, tool.Transform.Position);
        g.Release();
        g.RunSeconds(1f);

        Assert.Same(tool, g.ToolOn(4));
        Assert.Null(g.ToolOn(0));
        Assert.Equal(g.Cell(4).Transform.Position + new System.Numerics.Vector3(0f, 0.5f, 0f), tool.Transform.Position);
        g.DragTool(4, 2);
        g.PressStart();
        Assert.True(g.PlayOut());
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void Level_1_pays_enough_for_a_tool_on_level_2_which_is_stored_and_built_with_the_booked_box()
    {
        using var g = new RealGame();
        WinLevel1(g);
        // the targets in the merged tool's column paid their level
        float paid = g.Level.GetComponentsInChildren<GameEnemy>(includeInactive: true)
            .Where(e => e.Isdead).Sum(e => e.Level);
        Assert.Equal(paid, g.Coin);
        Assert.Equal(NextLevelPanel.Reward(GameMode.Acne, 1), g.NextLevel.earnMoney);
        Assert.Equal("+8", g.NextLevel.earnMoneyText!.Text);

        g.CollectAndGoOn();

        Assert.Equal(paid + 8, g.Coin);
        Assert.True(g.Coin >= 50);
        Assert.False(g.NextLevel.GameObject.ActiveSelf);
        Assert.Equal(2, g.World.Prefs.GetInt(NameCode.LevelNum, 1));
        Assert.Equal("Level_A2", g.Level.Name);
        Assert.Equal("Level 02", g.Levels.levelNumText!.Text);
        // the merged tool as saved at the start, and the box its arrival at the end booked on the first free cell
        Assert.Equal(new Dictionary<int, int> { [0] = 101, [2] = 2 }, Pieces(g));
        Assert.True(g.Ingame.BuyToolBtn!.Interactable);
        Assert.Empty(g.Log.Errors);
    }

    [Theory]
    [InlineData(GiftType.Tool)]
    [InlineData(GiftType.Money)]
    public void The_box_booked_on_level_1_opens_on_level_2_into_a_tool_or_into_coins(GiftType kind)
    {
        using var g = new RealGame();
        WinLevel1(g);
        g.CollectAndGoOn();
        var box = g.Cell(0).gift!;
        Assert.Equal(1, box.Level);
        // a box draws its content when it appears; the test takes each draw in turn
        box.giftType = kind;
        float coins = g.Coin;

        g.Tap(box.Transform.Position);

        Assert.False(box.GameObject.ActiveSelf);
        Assert.Null(g.Cell(0).gift);
        if (kind == GiftType.Tool)
        {
            Assert.Equal(1, g.ToolOn(0)!.Level);
            Assert.Equal(coins, g.Coin);
        }
        else
        {
            Assert.Null(g.ToolOn(0));
            Assert.Equal(0, g.Stored(0));
            g.RunSeconds(2f);
            Assert.Equal(coins + 15, g.Coin);
        }
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void The_buy_button_follows_the_coins_and_the_free_cells()
    {
        using var g = new RealGame(beforeLoad: w =>
        {
            w.Prefs.SetInt(NameCode.LevelNum, 2);
            w.Prefs.SetFloat(NameCode.TotalMoney, 120f);
            // every cell but two holds a tool
            foreach (var id in new[] { 0, 1, 2, 3, 4, 5, 6 }) w.Prefs.SetInt(NameCode.ToolGrid + id, 1 + id % 3);
        });
        g.RunSeconds(1.2f);
        var buy = g.Ingame.BuyToolBtn!;
        Assert.True(buy.Interactable);

        g.Click(buy);
        Assert.Equal(70f, g.Coin);
        Assert.Equal(1, g.ToolOn(7)!.Level);
        // a bought tool is stored at once, like the coins it cost
        Assert.Equal(1, g.Stored(7));
        Assert.True(buy.Interactable);

        g.Click(buy);
        Assert.Equal(20f, g.Coin);
        Assert.Equal(1, g.ToolOn(8)!.Level);
        Assert.False(buy.Interactable);

        // a merge frees a cell, but 20 coins buy nothing
        g.DragTool(7, 8);
        Assert.Null(g.ToolOn(7));
        Assert.False(buy.Interactable);
        g.Click(buy);
        Assert.Equal(20f, g.Coin);
        Assert.Null(g.ToolOn(7));
        Assert.Empty(g.Log.Errors);
    }

    [Theory]
    [InlineData(1, "Lv.1", 1)]
    [InlineData(3, "Lv.11", 11)]
    public void The_buy_button_names_the_level_of_the_tool_it_buys_in_the_boards_mode(int levelNum, string caption, int bought)
    {
        using var g = new RealGame(beforeLoad: w =>
        {
            w.Prefs.SetInt(NameCode.LevelNum, levelNum);
            w.Prefs.SetFloat(NameCode.TotalMoney, 50f);
        });
        g.RunSeconds(1.2f);
        Assert.Equal(caption, g.Ingame.LvText!.Text);
        var before = g.BoardCodes();
        g.Click(g.Ingame.BuyToolBtn!);
        var placed = g.BoardCodes().Where(c => before[c.Key] == 0 && c.Value != 0).Select(c => c.Value);
        Assert.Equal(bought, Assert.Single(placed));
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void The_buy_caption_follows_the_mode_when_the_next_level_changes_it()
    {
        using var g = new RealGame(beforeLoad: w => w.Prefs.SetInt(NameCode.LevelNum, 2));
        g.RunSeconds(1.2f);
        Assert.Equal("Lv.1", g.Ingame.LvText!.Text);
        Assert.True(g.PlayUntilWon(maxTries: 8) > 0);
        g.CollectAndGoOn();
        Assert.Equal(GameMode.Fur, GameManager.gameMode);
        Assert.Equal("Lv.11", g.Ingame.LvText!.Text);
    }

    [Fact]
    public void A_buy_after_the_start_press_is_refused_so_no_unarmed_tool_keeps_the_level_from_ending()
    {
        using var g = new RealGame(beforeLoad: w => w.Prefs.SetFloat(NameCode.TotalMoney, 100f));
        g.RunSeconds(1.2f);
        var buy = g.Ingame.BuyToolBtn!;
        Assert.True(buy.Interactable);
        g.DragTool(0, 2);

        // the panel is still sliding away, with the buy button in reach
        g.Click(g.Ingame.StartBtn!);
        Assert.Equal(GameState.Playing, GameManager.gameState);
        Assert.False(buy.Interactable);
        g.Ingame.BuyTool();
        g.Click(buy);

        Assert.Equal(100f, g.Coin);
        Assert.Single(g.Tools);
        Assert.True(g.PlayOut());
        // the next showing of the panel offers the buy again
        g.CollectAndGoOn();
        Assert.True(buy.Interactable);
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void From_acne_to_fur_and_back_each_board_comes_back_as_it_was_saved()
    {
        using var g = new RealGame(beforeLoad: w =>
        {
            w.Prefs.SetInt(NameCode.LevelNum, 2);
            w.Prefs.SetInt(NameCode.MaxAceneToolLevel, 7);
            w.Prefs.SetInt(NameCode.ToolGrid + 0, 7);
            w.Prefs.SetInt(NameCode.ToolGrid + 4, 3);
        });
        g.RunSeconds(1.2f);
        Assert.Equal(GameMode.Acne, GameManager.gameMode);
        var acne = new Dictionary<int, int> { [0] = 7, [4] = 3 };
        Assert.Equal(acne, Pieces(g));
        g.PressStart();
        Assert.True(g.PlayOut());
        g.CollectAndGoOn();

        // level 3 is fur: its own cells, empty in store, so the template's two level-11 tools stand
        Assert.Equal("Level_F1", g.Level.Name);
        Assert.Equal(GameMode.Fur, GameManager.gameMode);
        Assert.Equal(new Dictionary<int, int> { [20] = 11, [22] = 11 }, Pieces(g));
        Assert.All(Enumerable.Range(0, 9), id => Assert.Equal(acne.GetValueOrDefault(id), g.Stored(id) < 100 ? g.Stored(id) : 0));
        g.DragTool(20, 22);
        Assert.Equal(new Dictionary<int, int> { [22] = 12 }, Pieces(g));
        g.PressStart();
        Assert.True(g.PlayOut());
        g.CollectAndGoOn();

        // back on acne: the acne board as saved at level 2's start, plus one box for each tool that reached the end
        Assert.Equal("Level_A3", g.Level.Name);
        Assert.Equal(GameMode.Acne, GameManager.gameMode);
        var board = Pieces(g);
        Assert.Equal(7, board[0]);
        Assert.Equal(3, board[4]);
        var boxes = board.Where(kv => kv.Value > 100).ToList();
        Assert.NotEmpty(boxes);
        Assert.All(boxes, kv => Assert.InRange(kv.Value, 105, 106));
        Assert.All(g.Gifts, b => Assert.True(b.CanTouch));

        // and on to the next fur level, whose board is the one saved at level 3's start plus its box
        for (int i = 0; i < 2; i++)
        {
            g.PressStart();
            Assert.True(g.PlayOut());
            g.CollectAndGoOn();
        }
        Assert.Equal("Level_F2", g.Level.Name);
        Assert.Equal(GameMode.Fur, GameManager.gameMode);
        Assert.Equal(new Dictionary<int, int> { [20] = 111, [22] = 12 }, Pieces(g));
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void Coins_level_and_board_are_kept_across_a_restart_of_the_program()
    {
        var folder = Path.Combine(Path.GetTempPath(), "mm-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            Dictionary<int, int> board;
            float coins;
            using (var g = new RealGame(folder))
            {
                WinLevel1(g);
                g.CollectAndGoOn();
                g.Click(g.Ingame.BuyToolBtn!);
                board = Pieces(g);
                coins = g.Coin;
                Assert.Equal(new Dictionary<int, int> { [0] = 101, [1] = 1, [2] = 2 }, board);
            }
            Assert.True(File.Exists(Path.Combine(folder, FilePreferenceStore.DefaultFileName)));

            using (var again = new RealGame(folder))
            {
                again.RunSeconds(1.2f);
                Assert.Equal(2, again.LevelNum);
                Assert.Equal("Level_A2", again.Level.Name);
                Assert.Equal("Level 02", again.Levels.levelNumText!.Text);
                Assert.Equal(coins, again.Coin);
                Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), again.Coins.coinCountText!.Text);
                Assert.Equal(board, Pieces(again));
                Assert.Empty(again.Log.Errors);
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
