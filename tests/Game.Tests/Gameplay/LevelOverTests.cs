/*
 * Checks the answer that LevelOver gives against a plain walk over the cells. Each theory case
 * starts Level_A1 on its own stage, asks twice, makes the change picked by name and compares
 * again. Ask and Walk return the same pair, over and win mark, so a stale value in either half
 * fails the test. Several cases also ask midway, so that the last change meets an answer given
 * just before it.
 */
using MergeMarch.Engine;

namespace MergeMarch.Game.Tests.Gameplay;

/// <summary>
/// The board keeps its level-over answer between asks; every change of a tool or a cell between two asks must
/// give the answer (and the win mark) a fresh walk over the cells gives.
/// </summary>
public sealed class LevelOverTests
{
    /// <summary>The rule, walked afresh: over when no cell holds a live tool short of the end; an end tool before the first live one wins.</summary>
    static (bool Over, bool Wins) Walk(GridManager board)
    {
        // Cell order matters: an end tool followed by a live one gives (false, true), while a live
        // one first gives (false, false).
        bool wins = false;
        foreach (var g in board.GridList)
        {
            var tool = g.gameTool;
            if (tool == null) continue;
            // The end flag is tested before death, so a tool with both flags still counts as a
            // win.
            if (tool.GetEnd) { wins = true; continue; }
            if (tool.Isdead) continue;
            return (false, wins);
        }
        return (true, wins);
    }

    /// <summary>
    /// Clears the win mark first, so a true value read afterwards was set by this call and not left
    /// by an earlier one.
    /// </summary>
    static (bool Over, bool Wins) Ask(BoardStage s)
    {
        s.Game.levelWinllWin = false;
        bool over = s.Board.LevelOver();
        return (over, s.Game.levelWinllWin);
    }

    static GameTool[] Tools(BoardStage s) =>
        s.Board.GridList.Where(g => g.gameTool != null).Select(g => g.gameTool!).ToArray();

    /// <summary>
    /// Each string must match a case of the switch below exactly, as the switch has no default.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "first dies", "all die", "all die then one revives", "first reaches the end", "all reach the end",
        "second reaches the end then first dies", "flag set directly", "moved to an empty cell", "cell cleared",
        "destroyed", "a dead tool is set on an empty cell", "cells collected again",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_two_asks_gives_the_fresh_answer(string change)
    {
        using var s = new BoardStage(["Level_A1"]);
        s.ClearTargets();
        s.Start();
        var tools = Tools(s);
        Assert.True(tools.Length >= 2, "level 1 starts with at least two tools");
        var first = tools[0];
        var second = tools[1];
        Assert.Equal(Walk(s.Board), Ask(s));
        Assert.Equal(Walk(s.Board), Ask(s));   // asked again unchanged: the kept answer, win mark included

        switch (change)
        {
            case "first dies": first.Die(); break;
            case "all die": foreach (var t in tools) t.Die(); break;
            case "all die then one revives":
                foreach (var t in tools) t.Die();
                Assert.Equal((true, false), Ask(s));
                second.GameObject.SetActive(true);
                break;
            case "first reaches the end": first.GetEnd = true; break;
            case "all reach the end": foreach (var t in tools) t.GetEnd = true; break;
            // While first lives, the walk stops there before it reaches second; once first is
            // dead, the walk goes on to second's end flag.
            case "second reaches the end then first dies":
                second.GetEnd = true;
                Assert.Equal(Walk(s.Board), Ask(s));
                first.Die();
                break;
            case "flag set directly": foreach (var t in tools) t.Isdead = true; break;
            // With the others dead, first alone decides the answer in its new cell.
            case "moved to an empty cell":
                foreach (var t in tools.Skip(1)) t.Die();
                Assert.Equal(Walk(s.Board), Ask(s));
                first.GoOtherGrid(s.Board.GridList.First(g => g.gameTool == null && g.gift == null));
                break;
            case "cell cleared":
                foreach (var t in tools.Skip(1)) t.Die();
                Assert.Equal((false, false), Ask(s));
                first.CurGrid!.ClearGameTool();
                break;
            // A frame is stepped and IsDestroyed checked, so the last asks come after the
            // destruction has finished.
            case "destroyed":
                foreach (var t in tools.Skip(1)) t.Die();
                Assert.Equal((false, false), Ask(s));
                SceneObject.Destroy(first.GameObject);
                s.Driver.Step(1);
                Assert.True(first.IsDestroyed);
                break;
            // The tool moved is second, which carries the end flag; that flag is dropped only once
            // it has been set on the new cell.
            case "a dead tool is set on an empty cell":
                first.Die();
                foreach (var t in tools.Skip(1)) t.GetEnd = true;
                Assert.Equal((true, true), Ask(s));
                s.Board.GridList.First(g => g.gameTool == null && g.gift == null).SetTool(second);
                second.GetEnd = false;
                break;
            case "cells collected again":
                foreach (var t in tools.Skip(1)) t.Die();
                Assert.Equal(Walk(s.Board), Ask(s));
                first.CurGrid!.GameObject.SetActive(false);
                s.Board.ReadGridData();
                break;
        }
        var fresh = Walk(s.Board);
        Assert.Equal(fresh, Ask(s));
        Assert.Equal(fresh, Ask(s));
    }
}
