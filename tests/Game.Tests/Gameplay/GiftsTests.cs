/*
 * Checks what a gift box does on a board: opening on a tap, drawing its content, being locked by
 * the start, being saved as a code, and being booked when a tool meets a chest. WithBox stores a
 * box code before the level loads, so the box in cell 1 comes from the game's own load path. The
 * tests then tap or toggle the box, run frames and read back the cell, the stored code and the
 * coins.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game.Tests.Gameplay;

public sealed class GiftsTests
{
    /// <summary>
    /// The code has to be in Prefs before the level loads, because the board is filled from the
    /// saved cells. 103 gives a box of level 3, that is 100 plus the level.
    /// </summary>
    static BoardStage WithBox(int code = 103) =>
        new(["Level_A1"], beforeLoad: () => Prefs.SetInt("ToolGrid1", code));

    static Vector3 Top(Gift g) => g.Transform.Position;

    [Theory]
    [InlineData(GiftType.Tool)]
    [InlineData(GiftType.Money)]
    public void A_tapped_box_opens_into_a_tool_of_its_level_or_into_coins(GiftType kind)
    {
        // Created before the stage, so errors logged while the level loads count too.
        using var log = new LogRecorder();
        using var s = WithBox();
        var cell = s.Cell(1);
        var box = cell.gift!;
        Assert.Equal(3, box.Level);
        // Overwrites the drawn content, so both cases run without depending on the random draw.
        box.giftType = kind;
        s.Tap(Top(box));

        Assert.False(box.GameObject.ActiveSelf);
        Assert.Null(cell.gift);
        Assert.Null(box.CurGird);
        Assert.False(box.CanUse);
        Assert.Contains(s.World.FindAll<ParticleEffect>(), p => p.Name.StartsWith(NameCode.GiftExplosionPink, StringComparison.Ordinal));
        if (kind == GiftType.Tool)
        {
            Assert.Equal(3, s.ToolOn(1)!.Level);
            Assert.Equal(103, BoardStage.Stored(1));   // the next save records the tool in its place
            Assert.Equal(3, Prefs.GetInt(NameCode.MaxAceneToolLevel, 1));
        }
        else
        {
            Assert.Null(s.ToolOn(1));
            Assert.Equal(0, BoardStage.Stored(1));     // cleared at once, so the coins are paid once
            Assert.Equal(0f, s.Coins.Coin);
            // The coins land over time: the total is still 0 right after the tap and reaches 45
            // for this level 3 box within two seconds.
            s.Driver.RunSeconds(2f);
            Assert.Equal(45f, s.Coins.Coin);
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_money_box_refreshes_the_buy_button_at_once_and_again_0_65_s_after_its_last_coin_lands()
    {
        using var s = WithBox();
        var box = s.Cell(1).gift!;
        box.giftType = GiftType.Money;
        // every other cell is taken, so only the box's cell can free the buy button
        foreach (var g in s.Board.GridList.Where(g => g.gameTool == null && g.gift == null)) s.Board.SpawnTool(g, 1);
        // 60 coins cover the price of 50, so the full board is what keeps the button grey.
        s.Coins.Coin = 60f;
        var panel = UIManager.GetPanel<IngamePanel>();
        panel.UpdateBtn();
        var buy = panel.BuyToolBtn!;
        Assert.False(buy.Interactable);

        s.Tap(Top(box));
        Assert.True(buy.Interactable, "refreshed at once: the box's cell is free");

        // Greyed by hand to make the second refresh visible. 60 + 45 = 105 marks the last coin;
        // 0.6 s later the button is still grey and after 0.7 s it is back, which brackets 0.65 s.
        buy.Interactable = false;
        Assert.True(s.Driver.RunUntil(() => s.Coins.Coin >= 105f, 600));
        s.Driver.RunSeconds(0.6f);
        Assert.False(buy.Interactable);
        s.Driver.RunSeconds(0.1f);
        Assert.True(buy.Interactable, "refreshed again 0.65 s after the last coin");
    }

    [Fact]
    public void The_start_locks_the_boxes_and_a_later_tap_does_nothing()
    {
        using var s = WithBox();
        var box = s.Cell(1).gift!;
        s.Start();
        Assert.False(box.CanTouch);
        s.Tap(Top(box));
        Assert.True(box.GameObject.ActiveSelf);
        Assert.True(box.CanUse);
        Assert.Same(box, s.Cell(1).gift);
        Assert.Equal(103, BoardStage.Stored(1));
    }

    /// <summary>Every integer draw gives the same roll, within the bounds asked for.</summary>
    sealed class FixedRoll(int roll) : System.Random
    {
        /// <summary>
        /// maxValue is exclusive, as in System.Random: roll 1 gives 1 in Next(0, 2) but 0 in
        /// Next(0, 1). maxValue must be above minValue, or Math.Clamp throws.
        /// </summary>
        public override int Next(int minValue, int maxValue) => Math.Clamp(roll, minValue, maxValue - 1);
    }

    [Theory]
    [InlineData(1, GiftType.Money)]
    [InlineData(0, GiftType.Tool)]
    public void A_roll_of_1_fills_the_box_with_money_and_0_with_a_tool(int roll, GiftType kind)
    {
        using var s = WithBox();
        var box = s.Cell(1).gift!;
        s.World.Random = new FixedRoll(roll);
        // Switching the box off and on makes it draw its content again, this time with the fixed
        // roll set after the load.
        box.GameObject.SetActive(false);
        box.GameObject.SetActive(true);
        Assert.Equal(kind, box.giftType);

        s.Tap(Top(box));
        s.Driver.RunSeconds(2f);
        if (kind == GiftType.Money)
        {
            Assert.Null(s.ToolOn(1));
            Assert.Equal(45f, s.Coins!.Coin);
        }
        else
        {
            Assert.Equal(3, s.ToolOn(1)!.Level);
            Assert.Equal(0f, s.Coins!.Coin);
        }
    }

    [Fact]
    public void A_box_handed_out_again_draws_its_content_again()
    {
        using var s = WithBox();
        var box = s.Cell(1).gift!;
        var seen = new HashSet<GiftType>();
        // If both kinds are equally likely, 40 draws miss one of them with a chance of about 2 in
        // 2^40.
        for (int i = 0; i < 40; i++)
        {
            box.GameObject.SetActive(false);
            box.GameObject.SetActive(true);
            seen.Add(box.giftType);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_box_cell_is_not_free_and_is_saved_as_its_code()
    {
        using var s = WithBox();
        Assert.NotSame(s.Cell(1), s.Board.GetEmptyGrid());
        s.Board.SaveGridData();
        Assert.Equal(103, BoardStage.Stored(1));
    }

    [Fact]
    public void A_chest_on_the_track_shakes_hides_books_a_box_and_the_tool_marches_on()
    {
        using var log = new LogRecorder();
        using var s = new BoardStage(["Level_A2"]);
        s.ClearTargets();
        var chest = s.Track.FindChild("Chest1")!;
        var rest = chest.Transform.Position;
        var tool = s.ToolOn(2)!;   // the right column meets the chest
        s.Start();
        Assert.True(s.Driver.RunUntil(() => s.StoredGifts().Count == 1, 60 * 10));
        Assert.Equal(1, s.StoredGifts().Keys.Single());
        Assert.False(tool.GetEnd);
        Assert.True(tool.IsWorkAble);

        // Leaves time for the shake to end: the chest is hidden but back at its rest position, and
        // the tool has moved past it.
        s.Driver.RunSeconds(0.4f);
        Assert.False(chest.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(chest.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(rest, chest.Transform.Position);
        Assert.True(tool.Transform.Position.Z > rest.Z);

        Assert.True(s.Driver.RunUntil(() => GameManager.gameState == GameState.Completed, 60 * 20));
        Assert.Equal(3, s.StoredGifts().Count);   // the chest and the end, twice
        Assert.Empty(log.Errors);
    }
}
