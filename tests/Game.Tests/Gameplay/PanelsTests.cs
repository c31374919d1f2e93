/*
 * Exercises the buy, start, reward, star and restart behaviour of the level panels. PanelStage
 * wraps a LevelScene, swaps the bare boards of its templates for real three-cell ones and adds
 * small tool pools, so buying, saving and marching run through the game's own managers. The tests
 * call or click a panel, step the headless driver, and read coins, cells, Prefs and the reported
 * events. Grid, prefs and game state are global, so a test must dispose its stage before another
 * is built.
 */
using System.Numerics;
using System.Text.Json;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Gameplay;

/// <summary>
/// The pre-level and level-end panels on levels with a real board of three cells in a column each (acne ids 0-2,
/// fur ids 20-22) and pooled level-1 and level-11 tools. Template i is acne for even i, fur for odd i.
/// </summary>
public sealed class PanelStage : IDisposable
{
    public readonly LevelScene Scene;
    /// <summary>
    /// The initializer runs before the constructor body, so the log already records while the scene
    /// is being built.
    /// </summary>
    public readonly LogRecorder Log = new();

    /// <summary><paramref name="track"/> adds targets to template i's board.</summary>
    public PanelStage(int templates = 2, Action<int, SceneObject>? track = null)
    {
        // Giving the pools argument is also what makes LevelScene add a pool manager, which
        // spawning tools needs.
        Scene = new LevelScene(templates, template: i => Board(i, track), pools: m => m.pools = [Tool(1), Tool(11)]);
        // Sets the fixed time step to the driver's frame time, so physics and frames advance at
        // the same pace.
        Scene.World.TimeState.FixedDeltaTime = Scene.Driver.FrameTime;
        Scene.Driver.Step(3);
    }

    /// <summary>
    /// Builds the pool for one tool level, named by prefix plus level, such as Tool1. Three
    /// instances match the three cells of a board.
    /// </summary>
    static Pool Tool(int level)
    {
        var t = SceneObject.CreateDetached(NameCode.Tool + level);
        t.Layer = NameCode.ToolLayer;
        t.AddComponent<Rigidbody>();
        t.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);
        var tool = t.AddComponent<GameTool>();
        tool.Level = level;
        tool.localpos = new Vector3(0, 0.5f, 0);
        return new Pool { template = t, size = 3 };
    }

    static SceneObject Board(int i, Action<int, SceneObject>? track)
    {
        var root = LevelScene.Template(i);
        // The template comes with a grid that only counts its rebuilds; it has to go before a real
        // GridManager takes its place.
        Destroy(root.FindChild("Board"));
        var board = Obj("Board", root);
        board.With<GridManager>();
        for (int k = 0; k < 3; k++)
        {
            var cell = Obj("Cell" + k, board);
            cell.Layer = NameCode.Grid;
            // The cells lie side by side at x = -1.2, 0 and 1.2, all at z = -4, so each tool
            // marches in a column of its own.
            cell.Transform.LocalPosition = new Vector3(-1.2f + 1.2f * k, 0.05f, -4f);
            cell.With<BoxCollider>(c => c.Size = new Vector3(1.2f, 0.1f, 1.2f));
            cell.With<MeshRenderer>();
            // The id becomes part of the save key, so acne and fur boards must not share ids: cell
            // 2 of template 1 gets id 22.
            cell.With<ToolGrid>(g => g.Id = (i % 2 == 0 ? 0 : 20) + k);
        }
        // The callback gets the level root, not the Board object, so targets it adds become
        // siblings of the board.
        track?.Invoke(i, root);
        return root;
    }

    /// <summary>
    /// Detaches the object before destroying it, so a later search below the old parent can't find
    /// it, whenever the destruction takes effect. Null is accepted and does nothing.
    /// </summary>
    static void Destroy(SceneObject? o)
    {
        if (o is null) return;
        o.SetParent(null);
        SceneObject.Destroy(o);
    }

    /// <summary>
    /// Looked up on each use, because changing or restarting a level brings in another grid; a kept
    /// reference would point at the old board.
    /// </summary>
    public GridManager Grid => SingletonManager<GridManager>.Instance!;
    public IngamePanel Panel => Scene.Ingame;
    public float Coins { get => Scene.Coins.Coin; set => Scene.Coins.Coin = value; }
    public bool BuyEnabled => Panel.BuyToolBtn!.Interactable;

    /// <summary>
    /// The cell is an index into GridList, not an id: on a fur board index 0 is the cell with id
    /// 20.
    /// </summary>
    public GameTool Spawn(int cell, int level)
    {
        Grid.SpawnTool(Grid.GridList[cell], level);
        return Grid.GridList[cell].gameTool!;
    }

    /// <summary>
    /// Each report line is one JSON object, and its event name is returned in file order. Without a
    /// report file the list is empty.
    /// </summary>
    public IReadOnlyList<string> Events() =>
        Scene.Reports().Select(r => JsonDocument.Parse(r).RootElement.GetProperty("event").GetString()!).ToList();

    public void Dispose()
    {
        Scene.Dispose();
        Log.Dispose();
    }
}

public sealed class PanelsTests
{
    [Theory]
    [InlineData(GameMode.Acne, 1)]
    [InlineData(GameMode.Fur, 11)]
    public void Buying_with_exactly_50_coins_places_the_modes_lowest_tool_and_greys_the_button(GameMode mode, int level)
    {
        using var s = new PanelStage();
        // The scene starts on template 0, which is acne; one step on leads to template 1, which is
        // fur.
        if (mode == GameMode.Fur) s.Scene.Levels.NextLevel();
        Assert.Equal(mode, GameManager.gameMode);
        s.Coins = 50;
        s.Panel.UpdateBtn();
        Assert.True(s.BuyEnabled);

        s.Panel.BuyTool();

        Assert.Equal(0f, s.Coins);
        var tool = s.Grid.GridList[0].gameTool;
        Assert.NotNull(tool);
        Assert.Equal(level, tool.Level);
        // Two cells are still free, so the button is grey for lack of coins alone.
        Assert.False(s.BuyEnabled);
        if (mode == GameMode.Fur) Assert.Equal(11, Prefs.GetInt(NameCode.MaxFurToolLevel, 11));
    }

    [Fact]
    public void With_49_5_coins_the_button_is_grey_and_a_buy_changes_nothing()
    {
        using var s = new PanelStage();
        // Half a coin short: rounding to 50 before comparing would wrongly allow the buy.
        s.Coins = 49.5f;
        s.Panel.UpdateBtn();
        Assert.False(s.BuyEnabled);

        s.Panel.BuyTool();

        Assert.Equal(49.5f, s.Coins);
        Assert.All(s.Grid.GridList, g => Assert.Null(g.gameTool));
    }

    [Fact]
    public void A_full_board_greys_the_button_whatever_the_coins()
    {
        using var s = new PanelStage();
        s.Coins = 1000;
        // Three buys at 50 coins take 1000 down to 850 and fill all three cells.
        for (int i = 0; i < 3; i++) s.Panel.BuyTool();
        Assert.Equal(850f, s.Coins);
        Assert.False(s.BuyEnabled);

        // Calls the method directly, past the grey button, so BuyTool itself has to refuse.
        s.Panel.BuyTool();
        Assert.Equal(850f, s.Coins);
        Assert.False(s.BuyEnabled);
    }

    [Fact]
    public void The_buy_button_is_wired_by_the_panel_and_refreshed_when_the_panel_slides_in()
    {
        using var s = new PanelStage();
        Assert.False(s.BuyEnabled, "0 coins at start");
        s.Coins = 60;
        // Setting the coins doesn't refresh the button here; the panel sliding in for the next
        // level does. The click then goes through the panel's own wiring and leaves 60 - 50 = 10
        // coins.
        s.Scene.Levels.NextLevel();
        Assert.True(s.BuyEnabled);
        s.Panel.BuyToolBtn!.Click();
        Assert.Equal(10f, s.Coins);
        Assert.Equal(11, s.Grid.GridList[0].gameTool!.Level);
    }

    [Fact]
    public void A_start_press_before_the_sdk_is_ready_is_ignored_completely()
    {
        using var s = new PanelStage();
        s.Spawn(0, 1);
        s.Scene.Game.isSDKLoad = false;
        // Lets the slide-in finish, so y is steady and a later change could only come from the
        // press.
        s.Scene.Driver.RunSeconds(1.1f);
        float y = s.Panel.Transform.LocalPosition.Y;

        s.Panel.StartBtn!.Click();
        s.Scene.Driver.RunSeconds(0.5f);

        Assert.Equal(GameState.Ready, GameManager.gameState);
        Assert.Empty(s.Events());
        Assert.False(Prefs.HasKey("ToolGrid0"));
        Assert.Equal(y, s.Panel.Transform.LocalPosition.Y);

        // The ignored press has not used up the showing: once the SDK is ready, the same button
        // starts the level.
        s.Scene.Game.OnVelmoraReady();
        s.Panel.StartBtn.Click();
        Assert.Equal(GameState.Playing, GameManager.gameState);
        Assert.Equal(new[] { "level_start" }, s.Events());
    }

    [Fact]
    public void A_start_press_saves_the_board_arms_the_tools_locks_lone_gift_boxes_and_slides_the_panel_away()
    {
        using var s = new PanelStage();
        s.Scene.Driver.RunSeconds(1.1f);
        float shown = s.Panel.Transform.LocalPosition.Y;
        Assert.Equal(s.Panel.UpY, shown, 3);
        var a = s.Spawn(0, 1);
        var b = s.Spawn(2, 1);
        // This box stands outside the board's hierarchy and is tied to the cell only through its
        // gift field, so both the lock and the save have to reach it from the cell. Its level 3 is
        // saved as 103.
        var box = new SceneObject("Box").AddComponent<Gift>();
        box.Level = 3;
        s.Grid.GridList[1].gift = box;
        // Half a second passes before the scale is read, so it can serve as the resting size for
        // the 1.2 check below.
        s.Scene.Driver.RunSeconds(0.5f);
        float scale = a.Transform.LocalScale.X;

        s.Panel.StartBtn!.Click();

        Assert.Equal(GameState.Playing, GameManager.gameState);
        Assert.All(new[] { a, b }, t => Assert.True(t.IsWorkAble && !t.enableDrag));
        Assert.False(box.CanTouch);
        Assert.Equal(1, Prefs.GetInt("ToolGrid0"));
        Assert.Equal(103, Prefs.GetInt("ToolGrid1"));
        Assert.Equal(1, Prefs.GetInt("ToolGrid2"));
        Assert.Equal(3, s.Scene.Game.virtualCamera2!.Priority);
        s.Scene.Driver.RunSeconds(0.45f);
        Assert.Equal(scale * 1.2f, a.Transform.LocalScale.X, 3);
        // Together with the 0.45 s above this is 1.05 s after the press, by which time the panel
        // sits 1000 units lower.
        s.Scene.Driver.RunSeconds(0.6f);
        Assert.Equal(shown - 1000f, s.Panel.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void Only_the_first_accepted_start_press_of_the_run_is_reported_and_each_showing_takes_one_press()
    {
        using var s = new PanelStage(templates: 3);
        s.Spawn(0, 1);
        s.Panel.StartClick();
        var follow = s.Scene.Game.virtualCamera2!.Follow!;
        // The start put the follow target at z = -9.12, and this moves it to -4.12. A second press
        // that was accepted and reset the target would leave a difference of 0 instead of 5.
        follow.LocalPosition += new Vector3(0, 0, 5);
        s.Panel.StartClick();
        Assert.Equal(new[] { "level_start" }, s.Events());
        Assert.Equal(5f, follow.LocalPosition.Z - -9.12f, 3);

        s.Scene.Levels.NextLevel();
        s.Scene.Levels.NextLevel();
        s.Spawn(1, 1);
        s.Panel.StartClick();
        Assert.Equal(GameState.Playing, GameManager.gameState);
        s.Scene.Game.LevelFail();
        // Failing rebuilds the level with an empty board, and a start needs at least one tool, so
        // another is spawned. The later presses start the game but add no second level_start.
        s.Spawn(1, 1);
        s.Panel.StartClick();
        Assert.Equal(new[] { "level_start", "level_failed" }, s.Events());
        Assert.Equal(GameState.Playing, GameManager.gameState);
    }

    [Fact]
    public void A_start_press_on_a_board_without_a_tool_is_ignored()
    {
        using var s = new PanelStage();
        s.Panel.StartClick();
        Assert.Equal(GameState.Ready, GameManager.gameState);
        Assert.Empty(s.Events());
        // The flag stays false, so a refused press doesn't count as the first start of the run.
        Assert.False(s.Panel.IsSdkStart);
    }

    /// <summary>
    /// A null means nothing is stored, and the top level falls back to 1 for acne and 11 for fur.
    /// The rows work out as 1 × 2 × 4 = 8, 5 × 3 × 4 = 60, 11 × 4 × 4 = 176 and 13 × 13 × 4 = 676.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Acne, null, 1, 8)]
    [InlineData(GameMode.Acne, 5, 2, 60)]
    [InlineData(GameMode.Fur, null, 3, 176)]
    [InlineData(GameMode.Fur, 13, 12, 676)]
    public void The_reward_is_the_modes_stored_top_level_times_level_plus_one_times_4(GameMode mode, int? stored, int levelNum, int reward)
    {
        using var s = new PanelStage();
        if (stored is { } v) Prefs.SetInt(mode == GameMode.Fur ? NameCode.MaxFurToolLevel : NameCode.MaxAceneToolLevel, v);
        Assert.Equal(reward, NextLevelPanel.Reward(mode, levelNum));
        // the other mode's value plays no part
        Prefs.SetInt(mode == GameMode.Fur ? NameCode.MaxAceneToolLevel : NameCode.MaxFurToolLevel, 99);
        Assert.Equal(reward, NextLevelPanel.Reward(mode, levelNum));
    }

    [Fact]
    public void A_won_level_shows_the_reward_and_its_button_loads_the_next_level_0_65_s_after_the_last_coin()
    {
        using var s = new PanelStage(templates: 3);
        // With level number 1 the reward is 10 × 2 × 4 = 80.
        Prefs.SetInt(NameCode.MaxAceneToolLevel, 10);
        s.Spawn(0, 1);
        s.Panel.StartClick();
        s.Scene.Game.LevelCompleted();
        var panel = s.Scene.NextPanel;
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal("+80", panel.earnMoneyText!.Text);
        s.Scene.Driver.Step();
        float before = s.Coins;

        panel.nextLevelBtn!.Click();
        // The second click must not pay again; the total checked two seconds after the level
        // change would show it.
        panel.nextLevelBtn.Click();
        Assert.False(panel.nextLevelBtn.Interactable);

        bool partial = false;
        int frames = 0;
        // Steps frame by frame, because a longer run would skip the moments when only part of the
        // reward has landed. The frame limit ends the loop if the coins never arrive.
        while (s.Coins < before + 80 && frames++ < 600)
        {
            s.Scene.Driver.Step();
            partial |= s.Coins > before && s.Coins < before + 80;
        }
        Assert.True(partial, "the total rises while the coins land");
        Assert.Equal(before + 80, s.Coins);
        Assert.Equal(1, s.Scene.Levels.LevelNum);

        // Counts the frames from the last coin to the level change. The range around 0.65 s leaves
        // room for rounding to whole frames.
        int wait = 0;
        while (s.Scene.Levels.LevelNum == 1 && wait++ < 600) s.Scene.Driver.Step();
        Assert.InRange(wait * s.Scene.Driver.FrameTime, 0.62f, 0.7f);
        Assert.Equal(2, Prefs.GetInt(NameCode.LevelNum));
        Assert.Equal("L1", s.Scene.Levels.CurrentLevel!.Name);
        Assert.False(panel.GameObject.ActiveSelf);
        s.Scene.Driver.RunSeconds(2f);
        Assert.Equal(before + 80, s.Coins);

        // interactable again at the next showing
        s.Scene.Game.LevelCompleted();
        Assert.True(panel.nextLevelBtn.Interactable);
        // level 2 is a fur level: 11 × 3 × 4
        Assert.Equal("+132", panel.earnMoneyText.Text);
    }

    [Fact]
    public void The_stars_light_one_by_one_and_a_hidden_panel_starts_over_when_shown_again()
    {
        using var s = new PanelStage();
        var panel = s.Scene.NextPanel;
        s.Scene.Game.LevelCompleted();
        s.Scene.Driver.Step();
        var stars = panel.Star.stars;
        Assert.Equal(3, stars.Count);
        Assert.All(stars, st => Assert.Equal(Star.Dim, st.Color));
        Assert.Equal(3, panel.Star.starParts.Count);

        // Reads the colours anew on each call and compares them exactly, so a star that is only
        // partly faded in counts as unlit.
        bool[] Lit() => stars.Select(st => st.Color == Star.Lit).ToArray();
        s.Scene.Driver.RunSeconds(0.63f);
        Assert.Equal(new[] { false, false, false }, Lit());
        // The sparkle starts ahead of the colour: at 0.63 s the first star already sparkles but is
        // not lit until the next check, at 0.73 s.
        Assert.True(panel.Star.starParts[0].IsPlaying);
        s.Scene.Driver.RunSeconds(0.1f);
        Assert.Equal(new[] { true, false, false }, Lit());
        s.Scene.Driver.RunSeconds(0.7f);
        Assert.Equal(new[] { true, true, false }, Lit());

        // No frame runs between hiding and the check, so Hide itself has to dim the stars.
        panel.Hide();
        Assert.Equal(new[] { false, false, false }, Lit());
        s.Scene.Game.LevelCompleted();
        s.Scene.Driver.RunSeconds(0.65f);
        Assert.Equal(new[] { false, false, false }, Lit());
        s.Scene.Driver.RunSeconds(1.5f);
        Assert.Equal(new[] { true, true, true }, Lit());
    }

    [Fact]
    public void The_restart_button_rebuilds_the_level_at_the_same_number()
    {
        using var s = new PanelStage(templates: 3);
        // Moves to number 2 first, so a restart that fell back to the first level would be
        // noticed.
        s.Scene.Levels.NextLevel();
        var old = s.Scene.Levels.CurrentLevel!;
        var panel = s.Scene.RestartPanel;
        panel.Show();
        s.Scene.Driver.Step();

        panel.restartBtn!.Click();

        Assert.False(old.ActiveSelf);
        Assert.NotSame(old, s.Scene.Levels.CurrentLevel);
        Assert.Equal("L1", s.Scene.Levels.CurrentLevel!.Name);
        Assert.Equal(2, s.Scene.Levels.LevelNum);
        Assert.Equal("Level 02", s.Scene.LevelLabel.Text);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tool_that_dies_on_a_target_loses_the_level_which_is_rebuilt_at_once_with_its_number_kept()
    {
        using var s = new PanelStage(templates: 3, track: (i, root) =>
        {
            var o = Obj("Wall", root);
            o.Tag = NameCode.Enemy;
            // x = -1.2 is the column of cell 0 and z = 0 lies ahead of the cells at z = -4, so the
            // tool spawned in cell 0 marches into the wall.
            o.Transform.LocalPosition = new Vector3(-1.2f, 0.5f, 0f);
            o.With<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1f, 2f, 0.6f); });
            o.With<GameEnemy>(e => { e.enemyType = EnemyType.Pustule; e.Hp = 100; e.Attack = 4; e.Level = 3; });
        });
        s.Scene.Levels.NextLevel();
        s.Scene.Levels.NextLevel();
        // The level, the target and the tool are fetched before the start, since the loss replaces
        // the current level and the old objects could no longer be found through it.
        var played = s.Scene.Levels.CurrentLevel!;
        var target = played.FindChild("Wall")!.GetComponent<GameEnemy>()!;
        var tool = s.Spawn(0, 1);
        s.Scene.Driver.RunSeconds(0.5f);
        s.Panel.StartClick();

        Assert.True(s.Scene.Driver.RunUntil(() => GameManager.gameState == GameState.Fail, 1200), "the tool never died");

        // No frame is stepped after the failure is seen, so the new level has to be in place
        // already. It has the same name L2 but is another object, while the old target keeps its
        // 97 of 100 hit points.
        Assert.Equal(100f - 3f, target._hp);
        Assert.True(tool.Isdead);
        Assert.False(played.ActiveSelf);
        Assert.Equal("L2", s.Scene.Levels.CurrentLevel!.Name);
        Assert.NotSame(played, s.Scene.Levels.CurrentLevel);
        Assert.Equal(3, s.Scene.Levels.LevelNum);
        Assert.Equal("Level 03", s.Scene.LevelLabel.Text);
        Assert.Equal(new[] { "level_start", "level_failed" }, s.Events());
        Assert.Empty(s.Log.Errors);
    }
}
