/*
 * Takes the level flow through start-up, next level, failure, completion and repeat, and tries the
 * development keys. The scene's templates are named L0, L1 and so on, and level n uses template n
 * - 1 until the list runs out; after that one is drawn at random. Tests call LevelManager and
 * GameManager directly, or click and press keys, and then read the live instance, the registered
 * singletons, the label, the panels and Prefs. A replaced level stays under LevelParent as an
 * inactive object, so CurrentLevel has to be used to find the live one.
 */
using System.Text.Json;
using MergeMarch.Engine;

namespace MergeMarch.Game.Tests.Gameplay;

public sealed class LevelFlowTests
{
    /// <summary>
    /// Also returns panels that are hidden, which lets the tests read ActiveSelf as false from
    /// them.
    /// </summary>
    static SceneObject Panel<T>() where T : BaseUIManager => UIManager.GetPanel<T>().GameObject;

    [Fact]
    public void Start_up_builds_level_1_under_LevelParent_and_sets_up_the_interface()
    {
        using var log = new LogRecorder();
        using var s = new LevelScene();
        s.Driver.Step(3);

        Assert.Contains(s.LevelParent, s.World.Roots);
        Assert.Equal("LevelParent", s.LevelParent.Name);
        var instance = Assert.Single(s.LevelParent.Children);
        Assert.Equal("L0", instance.Name);
        Assert.Same(instance, s.Levels.CurrentLevel);
        Assert.Equal("Level 01", s.LevelLabel.Text);
        Assert.Same(instance.GetComponent<level>(), SingletonManager<level>.Instance);
        // One read for one built level: a second would mean that the board was loaded twice during
        // start-up.
        Assert.Equal(1, ((CountingGrid)SingletonManager<GridManager>.Instance!).Reads);

        Assert.False(s.Ui.repeatBtn!.GameObject.ActiveSelf);
        Assert.True(s.Ui.settingBtn!.GameObject.ActiveSelf);
        Assert.False(Panel<RestartPanel>().ActiveSelf);
        Assert.False(Panel<NextLevelPanel>().ActiveSelf);

        Assert.True(s.Game.isSDKLoad);
        // Before play the second camera ranks below the first, -1 against 2; the start press turns
        // this round.
        Assert.Equal((2, -1), (s.Game.virtualCamera1!.Priority, s.Game.virtualCamera2!.Priority));
        Assert.Equal(GameState.Ready, GameManager.gameState);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_sdk_reports_ready_only_after_the_first_frame()
    {
        using var s = new LevelScene();
        Assert.False(s.Game.isSDKLoad);
        // The flag is still false right after construction, so code that needs the SDK has to wait
        // for frames to run.
        s.Driver.Step(2);
        Assert.True(s.Game.isSDKLoad);
    }

    [Theory]
    [InlineData(1, "Level 01")]
    [InlineData(7, "Level 07")]
    [InlineData(9, "Level 09")]
    [InlineData(10, "Level 10")]
    [InlineData(123, "Level 123")]
    public void The_label_has_a_leading_zero_below_10(int levelNum, string label)
    {
        Assert.Equal(label, LevelManager.LevelLabel(levelNum));
        // isUsePre makes the scene take the stored number. The label shows that number even when
        // it is past the template list, as with 123.
        using var s = new LevelScene(isUsePre: true, beforeLoad: () => Prefs.SetInt("LevelNum", levelNum));
        Assert.Equal(label, s.LevelLabel.Text);
    }

    [Fact]
    public void Five_templates_play_in_order_then_never_draw_the_last_one_again()
    {
        using var s = new LevelScene(templates: 5);
        s.Driver.Step();
        var used = new List<int> { s.TemplateOfCurrent };
        for (int i = 0; i < 40; i++)
        {
            // Forty steps from level 1 end at level 41. The first four use up templates 1 to 4,
            // and the remaining 36 are random draws.
            s.Levels.NextLevel();
            used.Add(s.TemplateOfCurrent);
        }

        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, used.Take(5));
        // InRange includes both ends, so 0 to 3 are allowed and template 4, the last of the five,
        // is not.
        Assert.All(used.Skip(5), t => Assert.InRange(t, 0, 3));
        Assert.True(used.Skip(5).Distinct().Count() > 1, "past the list the template is drawn at random");
        Assert.Equal("Level 41", s.LevelLabel.Text);
    }

    [Fact]
    public void A_single_template_is_rebuilt_for_every_later_level()
    {
        using var s = new LevelScene(templates: 1);
        s.Driver.Step();
        // With one template there is no earlier one to draw from, so it must be used again. The
        // first instance and three rebuilds leave four children under LevelParent.
        for (int i = 0; i < 3; i++) s.Levels.NextLevel();
        Assert.All(s.LevelParent.Children, c => Assert.Equal("L0", c.Name));
        Assert.Equal(4, s.LevelParent.Children.Count);
    }

    [Fact]
    public void Next_level_deactivates_the_old_instance_first_stores_LevelNum_and_registers_the_new_level()
    {
        using var s = new LevelScene();
        s.Driver.Step();
        var old = s.Levels.CurrentLevel!;
        // Removing the key and clearing the pulses first makes sure that the value and the single
        // pulse seen below come from this call.
        Prefs.DeleteKey("LevelNum");
        s.Vibrator.Clear();

        s.Levels.NextLevel();

        Assert.False(old.ActiveSelf);
        Assert.Same(s.LevelParent, old.Parent);
        Assert.False(old.IsDestroyed);
        var fresh = s.Levels.CurrentLevel!;
        Assert.Equal("L1", fresh.Name);
        Assert.Equal(2, Prefs.GetInt("LevelNum"));
        Assert.Equal("Level 02", s.LevelLabel.Text);
        // The old level and its board still exist, so both singletons must have moved to the new
        // instance, or later calls would act on the inactive one.
        Assert.Same(fresh.GetComponent<level>(), SingletonManager<level>.Instance);
        Assert.Same(fresh.GetComponentInChildren<GridManager>(), SingletonManager<GridManager>.Instance);
        Assert.Equal(GameMode.Fur, GameManager.gameMode);
        Assert.Single(s.Vibrator.Pulses);
    }

    [Fact]
    public void A_level_is_labelled_before_its_mode_is_read_from_its_descriptor()
    {
        using var s = new LevelScene(templates: 2, template: i =>
        {
            if (i == 0) return LevelScene.Template(0);
            // This template lacks the level component, so reading its mode throws. The label
            // already says Level 02 by then, which proves the order, and the mode keeps its former
            // value.
            var bare = SceneObject.CreateDetached("NoDescriptor");
            Fixture.Obj("Board", bare).Add<CountingGrid>();
            return bare;
        });
        s.Driver.Step();

        Assert.ThrowsAny<Exception>(() => s.Levels.NextLevel());
        Assert.Equal("Level 02", s.LevelLabel.Text);
        Assert.Equal(GameMode.Acne, GameManager.gameMode);
    }

    [Fact]
    public void A_failed_level_reports_once_and_is_rebuilt_at_once_keeping_number_and_label()
    {
        using var s = new LevelScene();
        s.Driver.Step();
        s.Levels.NextLevel();
        s.Game.GameStart();
        var before = s.Levels.CurrentLevel!;
        // With the key gone, any write during the failure would show; a rebuild of the same level
        // must not store the number.
        Prefs.DeleteKey("LevelNum");

        s.Game.LevelFail();

        var report = Assert.Single(s.Reports());
        using (var doc = JsonDocument.Parse(report))
        {
            Assert.Equal("level_failed", doc.RootElement.GetProperty("event").GetString());
            // The report carries the id that belongs to template L1, 101, and not the level number
            // 2.
            Assert.Equal(101L, doc.RootElement.GetProperty("level").GetInt64());
        }
        Assert.Equal(GameState.Fail, GameManager.gameState);
        Assert.False(before.ActiveSelf);
        // The same template is built again as a new object, so number and label stay while the
        // failed instance goes inactive.
        Assert.Equal("L1", s.Levels.CurrentLevel!.Name);
        Assert.NotSame(before, s.Levels.CurrentLevel);
        Assert.Equal(2, s.Levels.LevelNum);
        Assert.Equal("Level 02", s.LevelLabel.Text);
        Assert.False(Prefs.HasKey("LevelNum"));
        Assert.False(Panel<RestartPanel>().ActiveSelf);
        Assert.True(s.Ui.settingBtn!.GameObject.ActiveSelf);
        Assert.False(s.Ui.repeatBtn!.GameObject.ActiveSelf);
        Assert.Equal((2, -1), (s.Game.virtualCamera1!.Priority, s.Game.virtualCamera2!.Priority));

        // Nothing puts the state back to Ready after the rebuild, so it must still be Fail some
        // frames later.
        s.Driver.Step(5);
        Assert.Equal(GameState.Fail, GameManager.gameState);
    }

    [Fact]
    public void A_completed_level_reports_its_id_and_shows_the_level_complete_panel()
    {
        using var s = new LevelScene();
        s.Driver.Step();
        s.Game.GameStart();
        s.Game.LevelCompleted();

        var report = Assert.Single(s.Reports());
        Assert.Contains("\"event\":\"level_completed\"", report);
        Assert.Contains("\"level\":100", report);
        Assert.Equal(GameState.Completed, GameManager.gameState);
        Assert.True(Panel<NextLevelPanel>().ActiveSelf);
        Assert.True(UIManager.GetPanel<NextLevelPanel>().ShowIng);

        s.Levels.NextLevel();
        Assert.False(Panel<NextLevelPanel>().ActiveSelf);
        // Building the next level hides the panel but leaves the state alone; GameStart is what
        // sets Playing.
        Assert.Equal(GameState.Completed, GameManager.gameState);
    }

    /// <summary>
    /// The stored 3 counts in the last case alone. Without isUsePre it is ignored, and with
    /// isUsePre but no stored value the number falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(false, null, 1)]
    [InlineData(false, 3, 1)]
    [InlineData(true, null, 1)]
    [InlineData(true, 3, 3)]
    public void The_stored_level_number_is_used_only_with_isUsePre(bool isUsePre, int? stored, int expected)
    {
        using var s = new LevelScene(isUsePre: isUsePre, beforeLoad: () => { if (stored is { } n) Prefs.SetInt("LevelNum", n); });
        Assert.Equal(expected, s.Levels.LevelNum);
        Assert.Equal("L" + (expected - 1), s.Levels.CurrentLevel!.Name);
    }

    [Fact]
    public void A_stored_number_past_the_list_draws_one_of_the_earlier_templates()
    {
        // Level 8 with three templates follows the same rule as NextLevel does: the last template
        // is left out, so the index is 0 or 1.
        using var s = new LevelScene(templates: 3, isUsePre: true, beforeLoad: () => Prefs.SetInt("LevelNum", 8));
        Assert.InRange(s.TemplateOfCurrent, 0, 1);
        Assert.Equal("Level 08", s.LevelLabel.Text);
    }

    [Fact]
    public void Game_start_enters_play_and_moves_to_the_play_camera()
    {
        using var s = new LevelScene();
        s.Driver.Step();
        // The win flag and the follow target get leftover values first, so that the reset done by
        // GameStart can be seen.
        s.Game.levelWinllWin = true;
        s.Game.virtualCamera2!.Follow!.LocalPosition = new(0, 0, 30);

        s.Game.GameStart();

        Assert.Equal(GameState.Playing, GameManager.gameState);
        Assert.False(s.Game.levelWinllWin);
        // The first camera keeps its 2, and the second rises from -1 to 3 and so takes over.
        Assert.Equal((2, 3), (s.Game.virtualCamera1!.Priority, s.Game.virtualCamera2.Priority));
        Assert.Equal(new System.Numerics.Vector3(0, -4.48f, -9.12f), s.Game.virtualCamera2.Follow.LocalPosition);
    }

    [Fact]
    public void The_repeat_button_rebuilds_mid_play_and_leaves_strands_and_state_alone()
    {
        using var s = new LevelScene();
        s.Driver.Step();
        s.Game.GameStart();
        var strandObj = new SceneObject("Strand");
        var strand = strandObj.AddComponent<BlackHead>();
        s.Game.blackHeadList.Add(strand);
        var before = s.Levels.CurrentLevel;

        // The button is hidden after start-up, so it is activated before the click.
        s.Ui.repeatBtn!.GameObject.SetActive(true);
        s.Ui.repeatBtn.Click();

        Assert.NotSame(before, s.Levels.CurrentLevel);
        Assert.Equal("L0", s.Levels.CurrentLevel!.Name);
        // A repeat swaps the level object and nothing else here: play goes on and the strand stays
        // listed. ClearLevel, called below, is the step that empties the list and deactivates the
        // strand.
        Assert.Equal(GameState.Playing, GameManager.gameState);
        Assert.Single(s.Game.blackHeadList);

        s.Game.ClearLevel();
        Assert.Empty(s.Game.blackHeadList);
        Assert.False(strandObj.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Development_key_A_puts_a_level_1_tool_on_the_first_free_cell_even_in_fur_mode(bool developer)
    {
        using var s = new PanelStage();
        // Level 2 is a fur level, where the template's tools begin at level 11. The key places a
        // level-1 tool all the same, so its level does not follow the mode.
        s.Scene.Levels.NextLevel();
        Assert.Equal(GameMode.Fur, GameManager.gameMode);
        s.Scene.World.DeveloperMode = developer;

        s.Scene.Driver.Input.KeyDown(Key.A);
        s.Scene.Driver.Step();

        var tool = s.Grid.GridList[0].gameTool;
        if (!developer)
        {
            Assert.Null(tool);
            return;
        }
        Assert.Equal(1, tool!.Level);
        Assert.Equal("Tool1", tool.Name);
        Assert.Null(s.Grid.GridList[1].gameTool);
        // an acne-level tool raises neither stored highest level
        Assert.False(Prefs.HasKey(NameCode.MaxFurToolLevel));
        // Level 1 is no gain for the acne record and does not count for fur, so neither key may be
        // created.
        Assert.False(Prefs.HasKey(NameCode.MaxAceneToolLevel));
    }

    [Fact]
    public void Development_key_C_erases_the_store_only_in_developer_mode()
    {
        using var s = new LevelScene();
        s.Driver.Step();
        Prefs.SetInt("LevelNum", 5);
        s.Driver.Input.KeyDown(Key.C);
        s.Driver.Step();
        Assert.True(Prefs.HasKey("LevelNum"));

        // The key has to be released for a frame, so that the next KeyDown counts as a new press
        // once developer mode is on.
        s.Driver.Input.KeyUp(Key.C);
        s.Driver.Step();
        s.World.DeveloperMode = true;
        s.Driver.Input.KeyDown(Key.C);
        s.Driver.Step();
        Assert.False(Prefs.HasKey("LevelNum"));
    }
}
