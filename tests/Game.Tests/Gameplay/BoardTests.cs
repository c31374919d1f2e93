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
