using System.Numerics;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Gameplay;

/// <summary>
/// Every live tool on the board during play must have been armed by the start press: one that sits unarmed on
/// its cell keeps the level-over test false for ever, so the level never ends.
/// </summary>
public sealed class ArmingTests
{
    // a wall in front of cell 0 that a level-1 tool cannot beat
    static void Wall(int i, SceneObject root)
    {
        var o = Obj("Wall", root);
        o.Tag = NameCode.Enemy;
        o.Transform.LocalPosition = new Vector3(-1.2f, 0.5f, 0f);
        o.With<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1f, 2f, 0.6f); });
        o.With<GameEnemy>(e => { e.enemyType = EnemyType.Pustule; e.Hp = 100; e.Attack = 4; e.Level = 3; });
    }

    [Fact]
    public void A_buy_during_the_slide_out_places_nothing_so_the_level_still_ends()
    {
        using var s = new PanelStage(templates: 1, track: Wall);
        s.Coins = 100f;
        var tool = s.Spawn(0, 1);
        s.Scene.Driver.RunSeconds(0.5f);
        s.Panel.StartClick();

        s.Panel.UpdateBtn();
        Assert.False(s.BuyEnabled);
        s.Panel.BuyTool();
        var cell = s.Grid.GridList[1];
        Assert.Null(cell.gameTool);
        Assert.Equal(100f, s.Coins);
        Assert.False(s.BuyEnabled);

        Assert.True(s.Scene.Driver.RunUntil(() => GameManager.gameState == GameState.Fail, 1200), "the level never ended");
        Assert.True(tool.Isdead);
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void The_next_showing_takes_buys_again()
    {
        using var s = new PanelStage(templates: 1, track: Wall);
        s.Coins = 100f;
        s.Spawn(0, 1);
        s.Scene.Driver.RunSeconds(0.5f);
        s.Panel.StartClick();
        Assert.True(s.Scene.Driver.RunUntil(() => GameManager.gameState == GameState.Fail, 1200), "the level never ended");

        // the lost level is rebuilt and the panel slides in again
        Assert.True(s.BuyEnabled);
        s.Panel.BuyTool();
        Assert.Equal(50f, s.Coins);
        Assert.NotNull(s.Grid.GridList[1].gameTool);
    }

    [Fact]
    public void A_return_flight_that_lands_after_the_start_press_leaves_the_marching_tool_undraggable()
    {
        using var s = new PanelStage(templates: 1);
        var tool = s.Spawn(0, 1);
        // pressed while the new tool still drops onto its cell
        s.Panel.StartClick();
        s.Scene.Driver.RunSeconds(0.3f);

        Assert.True(tool.IsWorkAble);
        Assert.False(tool.enableDrag);
    }
}
