/*
 * Drives tools over the board by pointer and checks where they end up, what the cells store and
 * how the cells are lit. Each test builds a BoardStage, which loads a level with its managers and
 * camera, and disposes it at the end to reset the static state. Input goes to the driver as press,
 * move and release at screen points projected from world positions, and takes effect as frames are
 * stepped. At 60 frames a second, the usual 30 steps give half a second for a drop or a flight to
 * finish before anything is checked. Tests that need particular tools spawn them or write their
 * levels to the preferences before the level loads.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game.Tests.Gameplay;

/// <summary>Drag and drop on the real first level, with scripted pointer input through the main camera.</summary>
public sealed class BoardDragTests
{
    // Level_A1: cells 0..8, front row first; a level-1 tool stands on cells 0 and 2.
    [Theory]
    [InlineData("move", 0, 4, new[] { 0, 0, 1, 0, 1, 0, 0, 0, 0 })]
    [InlineData("move to a booked cell", 0, 4, new[] { 0, 0, 1, 0, 1, 0, 0, 0, 0 })]
    [InlineData("swap", 0, 4, new[] { 2, 0, 1, 0, 1, 0, 0, 0, 0 })]
    [InlineData("merge", 0, 2, new[] { 0, 0, 2, 0, 0, 0, 0, 0, 0 })]
    [InlineData("own cell", 0, 0, new[] { 1, 0, 1, 0, 0, 0, 0, 0, 0 })]
    [InlineData("no cell", 0, -1, new[] { 1, 0, 1, 0, 0, 0, 0, 0, 0 })]
    [InlineData("gift box", 0, 4, new[] { 1, 0, 1, 0, 103, 0, 0, 0, 0 })]
    [InlineData("equal at max", 4, 5, new[] { 1, 0, 1, 0, 7, 7, 0, 0, 0 })]
    public void A_release_moves_swaps_merges_or_flies_back_and_the_board_stores_the_result(string drop, int from, int to, int[] stored)
    {
        // The recorder is created before the stage so that errors logged while the level is being
        // built count too.
        using var log = new LogRecorder();
        using var s = new BoardStage(["Level_A1"]);
        if (drop == "swap") s.Board.SpawnTool(s.Cell(4), 2);
        // The cell is marked as occupied but holds no tool, and the move must still succeed: the
        // flag alone doesn't refuse a drop.
        if (drop == "move to a booked cell") s.Cell(4).occupied = true;
        if (drop == "gift box") s.Board.SpawnGift(s.Cell(4), 103);
        // Level 7 is the top for this board, so two equal tools must neither merge nor swap.
        if (drop == "equal at max") { s.Board.SpawnTool(s.Cell(4), 7); s.Board.SpawnTool(s.Cell(5), 7); }
        s.Driver.Step(30);
        var dragged = s.ToolOn(from)!;
        // The snapshot is taken once the spawned tools have settled. It is later indexed by cell
        // id, which relies on GridList being in id order here.
        var before = s.Board.GridList.Select(g => g.gameTool).ToArray();
        int pulses = s.Vibrator.Pulses.Count;

        // A target of -1 stands for a point in front of the camera but off the board.
        var target = to >= 0 ? s.ScreenOfCell(s.Cell(to)) : s.ScreenOf(new Vector3(0f, 0f, 12f));
        s.DragTo(dragged, target);
        s.Driver.Step(30);

        Assert.Equal(pulses + 2, s.Vibrator.Pulses.Count);   // press and release
        switch (drop)
        {
            case "move":
            case "move to a booked cell":
                Assert.Same(dragged, s.ToolOn(to));
                Assert.Null(s.ToolOn(from));
                break;
            case "swap":
                Assert.Same(dragged, s.ToolOn(to));
                // A swap has to update both sides: the displaced tool stands on the start cell and
                // its CurGrid points there as well.
                Assert.Same(before[to], s.ToolOn(from));
                Assert.Same(s.Cell(from), before[to]!.CurGrid);
                break;
            // Both level-1 tools are switched off, and the target cell holds a level-2 tool that
            // is its child and points back to it.
            case "merge":
                var merged = s.ToolOn(to)!;
                Assert.Equal(2, merged.Level);
                Assert.Null(s.ToolOn(from));
                Assert.False(dragged.GameObject.ActiveSelf);
                Assert.False(before[to]!.GameObject.ActiveSelf);
                Assert.Null(dragged.CurGrid);
                Assert.Same(s.Cell(to), merged.CurGrid);
                Assert.Same(s.Cell(to).Transform, merged.Transform.Parent);
                // a merge alone never raises the stored highest level
                Assert.False(Prefs.HasKey(NameCode.MaxAceneToolLevel));
                break;
            // The own cell, no cell, gift box and equal-at-max drops all fly back, so each cell
            // must hold the same tool object as before.
            default:
                Assert.Equal(before, s.Board.GridList.Select(g => g.gameTool).ToArray());
                if (drop == "gift box") Assert.NotNull(s.Cell(4).gift);
                break;
        }

        // whoever stands on a cell has come to rest on it, at board size, and can be dragged again
        foreach (var g in s.Board.GridList.Where(g => g.gameTool != null))
        {
            var t = g.gameTool!;
            Assert.Same(g.Transform, t.Transform.Parent);
            Assert.True(Vector3.Distance(t.localpos, t.Transform.LocalPosition) < 1e-4f, $"{t.Name} at {t.Transform.LocalPosition}");
            Assert.Equal(new Vector3(0.4f), t.Transform.LocalScale);
            Assert.True(t.enableDrag);
        }
        // No highlight may be left behind, whichever way the drag ended.
        Assert.All(s.Board.GridList, g => Assert.Equal(Color.White, g.GetComponent<MeshRenderer>()!.Color));

        // Saving writes one number per cell: 0 for empty, the level for a tool, and a code above
        // 100 for a gift box. A swap of levels 1 and 2 between cells 0 and 4 thus stores 2 at 0
        // and 1 at 4.
        s.Board.SaveGridData();
        Assert.Equal(stored, Enumerable.Range(0, 9).Select(BoardStage.Stored));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_cell_under_a_dragged_tool_lights_up_and_the_last_one_goes_white_again()
    {
        using var s = new BoardStage(["Level_A1"]);
        var tool = s.ToolOn(0)!;
        var yellow = ToolGrid.HighLightColor;
        Color ColourOf(int id) => s.Cell(id).GetComponent<MeshRenderer>()!.Color;

        // The press aims 0.4 above the tool's base to hit its body. One frame is stepped before
        // moving so that the press is picked up at the tool, and the pointer stays down so the
        // highlight can be checked during the drag.
        s.Driver.Input.Press(s.ScreenOf(tool.Transform.Position + new Vector3(0f, 0.4f, 0f)));
        s.Driver.Step(1);
        s.Driver.Input.Move(s.ScreenOfCell(s.Cell(4)));
        s.Driver.Step(30);
        Assert.Equal(yellow, ColourOf(4));
        Assert.Equal(Color.White, ColourOf(0));
        // the tool follows the pointer in the board plane, at its own height
        Assert.True(Vector2.Distance(new(s.Cell(4).Transform.Position.X, s.Cell(4).Transform.Position.Z),
            new(tool.Transform.Position.X, tool.Transform.Position.Z)) < 1e-3f);
        Assert.Equal(0f, tool.Transform.Position.Y, 3);

        s.Driver.Input.Move(s.ScreenOfCell(s.Cell(5)));
        s.Driver.Step(30);
        Assert.Equal(yellow, ColourOf(5));
        Assert.Equal(Color.White, ColourOf(4));

        s.Driver.Input.Move(s.ScreenOf(new Vector3(0f, 0f, 12f)));
        s.Driver.Step(30);
        Assert.Equal(Color.White, ColourOf(5));
        Assert.Same(s.Cell(5), tool.highLightGrid);   // off the board the field keeps the cell

        // The field still names cell 5 at this moment, yet the release happens off the board, so
        // the tool must go home to cell 0 and not drop onto the remembered cell.
        s.Driver.Input.Release();
        s.Driver.Step(30);
        Assert.Null(tool.highLightGrid);
        Assert.Same(tool, s.ToolOn(0));
    }

    [Fact]
    public void A_merge_is_refused_across_modes_without_losing_a_tool()
    {
        // two top-level acne tools restored on the fur board: 7 is below the fur cap, but no "Tool8" exists
        using var log = new LogRecorder();
        using var s = new BoardStage(["Level_F1"], beforeLoad: () =>
        {
            // The key is the cell name plus its id. It is written before the level loads, because
            // the board reads its stored tools while it is being built.
            Prefs.SetInt("ToolGrid20", 7);
            Prefs.SetInt("ToolGrid21", 7);
        });
        Assert.Equal(GameMode.Fur, GameManager.gameMode);
        s.Driver.Step(30);
        var a = s.ToolOn(20)!;
        var b = s.ToolOn(21)!;
        Assert.Equal((7, 7), (a.Level, b.Level));

        // Equal levels would normally merge, so this is the drop that could consume both tools and
        // then find nothing to replace them with.
        s.DragTo(a, s.Cell(21));
        s.Driver.Step(30);

        Assert.Same(a, s.ToolOn(20));
        Assert.Same(b, s.ToolOn(21));
        // Both must still be active: a merge that switched its inputs off before finding no result
        // would fail here.
        Assert.True(a.GameObject.ActiveSelf && b.GameObject.ActiveSelf);
        Assert.True(Vector3.Distance(a.localpos, a.Transform.LocalPosition) < 1e-4f);
        s.Board.SaveGridData();
        Assert.Equal((7, 7), (BoardStage.Stored(20), BoardStage.Stored(21)));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_fur_merge_at_the_fur_cap_flies_back_but_below_it_merges()
    {
        using var s = new BoardStage(["Level_F1"], beforeLoad: () =>
        {
            // Two pairs are restored: 16 is one below the fur cap and 17 is the cap itself.
            Prefs.SetInt("ToolGrid20", 16);
            Prefs.SetInt("ToolGrid21", 16);
            Prefs.SetInt("ToolGrid23", 17);
            Prefs.SetInt("ToolGrid24", 17);
        });
        s.Driver.Step(30);
        var top = s.ToolOn(23)!;
        s.DragTo(top, s.Cell(24));
        s.Driver.Step(30);
        Assert.Same(top, s.ToolOn(23));
        Assert.Equal(17, s.ToolOn(24)!.Level);

        // The pair below the cap merges on the same board, 16 and 16 giving 17, so the refusal
        // above came from the level and not from the mode.
        s.DragTo(s.ToolOn(20)!, s.Cell(21));
        s.Driver.Step(30);
        Assert.Null(s.ToolOn(20));
        Assert.Equal(17, s.ToolOn(21)!.Level);
    }

    [Fact]
    public void A_drag_above_the_horizon_keeps_the_tool_in_reach_and_a_release_brings_it_home()
    {
        using var s = new BoardStage(["Level_A1"]);
        // a view tilted up far enough to show the horizon
        s.Camera.Transform.LookAt(new Vector3(0f, 3f, 10f));
        var tool = s.ToolOn(0)!;
        var rest = tool.Transform.Position;
        // The point is higher than the camera, 14 against 9, so the pointer's ray rises and
        // doesn't meet the board plane ahead of it.
        var above = s.ScreenOf(new Vector3(rest.X, 14f, 20f));
        // The point must still lie within the screen's height, or the drag would not test a
        // position the pointer can reach.
        Assert.InRange(above.Y, 0f, s.Camera.PixelHeight);

        // two seconds of holding the pointer there
        s.DragTo(tool, above, dragFrames: 120);
        // A ray near the horizon meets the plane extremely far away, so an unlimited drag would
        // carry the tool out of this range.
        Assert.InRange(tool.Transform.Position.Z, -50f, 50f);
        s.Driver.RunSeconds(2f);

        Assert.Same(tool, s.ToolOn(0));
        Assert.True(Vector3.Distance(rest, tool.Transform.Position) < 1e-3f, $"the tool is at {tool.Transform.Position}");
        Assert.True(tool.enableDrag);
    }

    [Fact]
    public void A_drag_follows_the_pointer_onto_the_board_at_the_tools_own_height()
    {
        using var s = new BoardStage(["Level_A1"]);
        var tool = s.ToolOn(0)!;
        float y = tool.Transform.Position.Y;
        var cell = s.Cell(4);
        // The pointer is aimed at the cell's centre raised or lowered to the tool's height.
        // Dragging in a plane at another height would shift the tool sideways, because the camera
        // looks down at an angle.
        var point = cell.Transform.Position with { Y = y };

        s.Driver.Input.Press(s.ScreenOf(tool.Transform.Position + new Vector3(0f, 0.4f, 0f)));
        s.Driver.Step(1);
        s.Driver.Input.Move(s.ScreenOf(point));
        // Twelve frames are 0.2 seconds, and the tolerance below is wider than in the highlight
        // test, which waits for 30.
        s.Driver.Step(12);

        Assert.True(Vector3.Distance(point, tool.Transform.Position) < 0.05f, $"the tool is at {tool.Transform.Position}");
        Assert.Same(cell, tool.highLightGrid);
        s.Driver.Input.Release();
        s.Driver.Step(30);
        Assert.Same(tool, s.ToolOn(4));
    }

    [Fact]
    public void A_merge_that_frees_a_cell_of_a_full_board_enables_the_buy_button_again()
    {
        using var s = new BoardStage(["Level_A1"]);
        // level-3 tools on every other cell, so only the two level-1 tools can merge
        foreach (var g in s.Board.GridList.Where(g => g.gameTool == null && g.gift == null)) s.Board.SpawnTool(g, 3);
        // Plenty of coins rule out the price as the reason for the disabled button.
        s.Coins!.Coin = 1000f;
        var panel = UIManager.GetPanel<IngamePanel>();
        panel.UpdateBtn();
        var buy = panel.BuyToolBtn!;
        Assert.False(buy.Interactable, "a full board leaves nothing to buy into");
        s.Driver.Step(30);

        s.DragTo(s.ToolOn(0)!, s.Cell(2));
        s.Driver.Step(30);

        Assert.Equal(2, s.ToolOn(2)!.Level);
        Assert.Null(s.ToolOn(0));
        // UpdateBtn isn't called again after the merge, so the merge itself has to lead to the
        // button being refreshed.
        Assert.True(buy.Interactable, "the merge freed a cell");
    }
}
