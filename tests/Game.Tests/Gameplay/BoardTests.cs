/*
 * Checks how a board gets its pieces when a level is built, from the template or from stored
 * codes, and how it then spawns, saves, finds free cells and resizes its tools. A stored code is 0
 * for an empty cell, the level for a tool and 100 plus the level for a gift box, so 105 is a
 * level-5 box. Tests that need a stored board write the codes in beforeLoad, because the restore
 * runs while the BoardStage constructor builds the level.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game.Tests.Gameplay;

public sealed class BoardTests
{
    [Fact]
    public void A_fresh_install_keeps_the_templates_starting_tools_linked_to_their_cells()
    {
        using var log = new LogRecorder();
        using var s = new BoardStage(["Level_A1"]);
        Assert.Equal(9, s.Board.GridList.Count);
        Assert.Equal(Enumerable.Range(0, 9), s.Board.GridList.Select(g => g.Id));
        // With no code stored, the template's tools on cells 0 and 2 stay. The link is checked
        // both ways, from cell to tool and from tool to cell.
        foreach (var id in new[] { 0, 2 })
        {
            var tool = s.ToolOn(id)!;
            Assert.Equal(1, tool.Level);
            Assert.Same(s.Cell(id), tool.CurGrid);
            Assert.True(tool.GameObject.ActiveInHierarchy);
        }
        Assert.Empty(log.Errors);
    }
}

public sealed class BoardStorageTests
{
    [Fact]
    public void A_stored_board_replaces_the_template_pieces_code_by_code()
    {
        using var log = new LogRecorder();
        using var s = new BoardStage(["Level_A1"], beforeLoad: () =>
        {
            Prefs.SetInt("ToolGrid3", 7);
            Prefs.SetInt("ToolGrid4", 105);
            // The code 100 would be a box of level 0. It yields neither tool nor box, and it is
            // not reported as an error either.
            Prefs.SetInt("ToolGrid5", 100);
        });
        // every template tool went, also on cells whose own code is 0
        Assert.Null(s.ToolOn(0));
        Assert.Null(s.ToolOn(2));
        Assert.Equal(7, s.ToolOn(3)!.Level);
        Assert.Equal("Tool7", s.ToolOn(3)!.Name);
        var gift = s.Cell(4).gift!;
        Assert.Equal(5, gift.Level);
        Assert.Same(s.Cell(4), gift.CurGird);
        Assert.Same(s.Cell(4).Transform, gift.Transform.Parent);
        Assert.Equal(gift.Localpos, gift.Transform.LocalPosition);
        Assert.True(gift.CanUse && gift.CanTouch);
        Assert.Null(s.ToolOn(5));
        Assert.Null(s.Cell(5).gift);
        Assert.Contains("SpawnTool = 7", log.Lines.Select(l => l.Text));
        Assert.Contains("SpawnGift = 105", log.Lines.Select(l => l.Text));
        // the restore placed a level-7 tool through the spawn, so the highest acne level is raised
        Assert.Equal(7, Prefs.GetInt(NameCode.MaxAceneToolLevel, 1));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The codes miss in three ways: 42 is no tool level and too low for a box, -5 is negative, and
    /// 150 would be a box of level 50.
    /// </summary>
    [Theory]
    [InlineData(42)]
    [InlineData(-5)]
    [InlineData(150)]
    public void A_bad_stored_code_is_skipped_with_an_error_naming_the_key_and_is_left_as_it_was(int bad)
    {
        using var log = new LogRecorder();
        using var s = new BoardStage(["Level_A1"], beforeLoad: () =>
        {
            Prefs.SetInt("ToolGrid1", 2);
            Prefs.SetInt("ToolGrid3", bad);
        });
        // Exactly one error is allowed, so the bad cell must be reported once and the good one not
        // at all.
        var error = Assert.Single(log.Errors);
        Assert.Contains("ToolGrid3", error);
        Assert.Equal(bad, BoardStage.Stored(3));
        Assert.Null(s.ToolOn(3));
        Assert.Null(s.Cell(3).gift);
        Assert.Equal(2, s.ToolOn(1)!.Level);   // the rest of the board is restored
    }

    [Fact]
    public void The_highest_level_of_the_mode_is_raised_only_by_a_higher_spawn()
    {
        using var s = new BoardStage(["Level_A1"], beforeLoad: () => Prefs.SetInt(NameCode.MaxAceneToolLevel, 4));
        // From a stored 4, a spawn of level 5 raises the value to 5, and the spawn of level 4
        // after it leaves 5 in place.
        s.Board.SpawnTool(s.Cell(4), 5);
        Assert.Equal(5, Prefs.GetInt(NameCode.MaxAceneToolLevel, 1));
        s.Board.SpawnTool(s.Cell(5), 4);
        Assert.Equal(5, Prefs.GetInt(NameCode.MaxAceneToolLevel, 1));
        Assert.False(Prefs.HasKey(NameCode.MaxFurToolLevel));
    }

    [Fact]
    public void The_board_saved_at_the_start_comes_back_when_the_level_is_rebuilt_and_a_merge_then_raises_the_highest_level()
    {
        using var s = new BoardStage(["Level_A1"]);
        s.DragTo(s.ToolOn(0)!, s.Cell(2));
        s.Driver.Step(30);
        s.Board.SpawnTool(s.Cell(6), 1);
        s.Board.SpawnGift(s.Cell(7), 102);
        s.Board.SaveGridData();
        // The board already holds a level-2 tool, but a merge does not touch the highest level. It
        // becomes 2 after the rebuild, when the restore spawns that tool from its code.
        Assert.Equal(1, Prefs.GetInt(NameCode.MaxAceneToolLevel, 1));

        s.Levels.ReStartLevel();
        Assert.Equal(2, s.ToolOn(2)!.Level);
        Assert.Equal(1, s.ToolOn(6)!.Level);
        Assert.Equal(2, s.Cell(7).gift!.Level);
        Assert.Null(s.ToolOn(0));
        Assert.Equal(2, Prefs.GetInt(NameCode.MaxAceneToolLevel, 1));
    }

    [Fact]
    public void The_first_free_cell_skips_tools_dead_or_alive_gift_boxes_and_booked_cells()
    {
        using var s = new BoardStage(["Level_A1"]);
        Assert.Same(s.Cell(1), s.Board.GetEmptyGrid());
        s.Cell(1).occupied = true;
        s.Board.SpawnGift(s.Cell(3), 101);
        // A dead tool still fills its cell. Cell 0 has a tool, 1 is booked, 2 holds the dead one
        // and 3 a box, so cell 4 comes next.
        s.ToolOn(2)!.Die();
        Assert.Same(s.Cell(4), s.Board.GetEmptyGrid());
        foreach (var g in s.Board.GridList.Where(g => g.Id >= 4)) g.occupied = true;
        Assert.Null(s.Board.GetEmptyGrid());
    }

    [Fact]
    public void The_size_pulses_take_every_tool_to_rest_size_then_grow_it()
    {
        using var s = new BoardStage(["Level_A1"]);
        // Starts the tools at full scale so that the shrink is visible. The factors apply to the
        // rest size 0.4, so 1 gives 0.4 and 1.2 gives 0.48.
        foreach (var g in s.Board.GridList.Where(g => g.gameTool != null)) g.gameTool!.Transform.LocalScale = Vector3.One;
        s.Board.BlowDown(1f);
        s.Driver.RunSeconds(0.5f);
        Assert.All(new[] { 0, 2 }, id => Assert.Equal(0.4f, s.ToolOn(id)!.Transform.LocalScale.X, 4));
        s.Board.Blowup(1.2f);
        s.Driver.RunSeconds(0.5f);
        Assert.All(new[] { 0, 2 }, id => Assert.Equal(0.48f, s.ToolOn(id)!.Transform.LocalScale.X, 4));
    }

    [Fact]
    public void Acne_and_fur_boards_keep_separate_stored_codes()
    {
        using var s = new BoardStage(["Level_A1", "Level_F1"]);
        s.DragTo(s.ToolOn(0)!, s.Cell(2));
        s.Driver.Step(30);
        s.Board.SaveGridData();
        // The acne save wrote keys for cells 0 to 8, while the fur tools stand on ids 20 and 22.
        // Keys are built from the cell id, so the two boards do not overwrite each other.
        s.Levels.NextLevel();
        Assert.Equal(GameMode.Fur, GameManager.gameMode);
        // the fur board is untouched by the acne save: its template tools stay
        Assert.Equal(11, s.ToolOn(20)!.Level);
        Assert.Equal(11, s.ToolOn(22)!.Level);
        Assert.Equal(2, BoardStage.Stored(2));
    }
}
