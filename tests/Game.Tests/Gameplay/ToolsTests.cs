/*
 * Plays levels on a BoardStage to check what tools do once a level starts: march, bump into
 * targets, die, book gifts at the end and decide the outcome. Most tests first remove the level's
 * own targets and place TestTargets with known health and attack, so that the numbers can be
 * worked out by hand. Start then arms the tools, and frames run until a condition holds or a frame
 * limit is reached. Tools are fetched by the id of their cell; in Level_A1 they stand on cells 0
 * and 2.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game.Tests.Gameplay;

public sealed class ToolsMarchTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void An_armed_tool_marches_5_units_in_one_second_of_game_time(int fps)
    {
        using var s = new BoardStage(["Level_A1"], frameTime: 1f / fps);
        s.ClearTargets();
        var tool = s.ToolOn(0)!;
        s.Start();
        Assert.True(tool.IsWorkAble);
        Assert.False(tool.enableDrag);
        // Five frames are left out of the measurement so that the march is under way when z0 is
        // read.
        s.Driver.Step(5);
        float z0 = tool.Transform.Position.Z;
        var x0 = tool.Transform.Position.X;
        // As many frames as the frame rate make one second, so 30 steps of 1/30 s and 144 steps of
        // 1/144 s must cover the same 5 units.
        s.Driver.Step(fps);
        Assert.Equal(5f, tool.Transform.Position.Z - z0, 3);
        Assert.Equal(x0, tool.Transform.Position.X, 4);
    }

    [Fact]
    public void A_tool_on_the_board_does_not_march_and_half_speed_game_time_halves_the_march()
    {
        using var s = new BoardStage(["Level_A1"]);
        s.ClearTargets();
        var tool = s.ToolOn(0)!;
        var rest = tool.Transform.Position;
        s.Driver.Step(60);
        Assert.Equal(rest, tool.Transform.Position);
        s.Start();
        s.Driver.Step(5);
        Time.TimeScale = 0.5f;
        s.Driver.Step(1);   // the move asked for at full speed is carried out in this frame
        float z0 = tool.Transform.Position.Z;
        // Sixty frames at half speed are half a second of game time, and 5 units per second over
        // 0.5 s gives 2.5.
        s.Driver.Step(60);
        Assert.Equal(2.5f, tool.Transform.Position.Z - z0, 3);
    }

    [Fact]
    public void The_follow_target_tracks_the_foremost_tool_and_never_moves_back()
    {
        using var s = new BoardStage(["Level_A1"]);
        s.ClearTargets();
        // a tough, gentle target in the left column makes its tool bump and back off again and again
        TestTarget.On(s.Track, new Vector3(-1.4f, 0.4f, 4f), health: 1000f, attack: 0.01f);
        var left = s.ToolOn(0)!;
        var right = s.ToolOn(2)!;
        s.Start();
        Assert.Equal(0f, s.Follow.Position.Z, 4);   // the start put it back at the start of the track

        float last = s.Follow.Position.Z;
        bool leftWentBack = false;
        float leftLast = left.Transform.Position.Z;
        for (int i = 0; i < 180; i++)
        {
            s.Driver.Step(1);
            float f = s.Follow.Position.Z;
            Assert.True(f >= last, $"frame {i}: the follow target went back from {last} to {f}");
            last = f;
            // The margin of 0.0001 keeps rounding from counting as a step back.
            leftWentBack |= left.Transform.Position.Z < leftLast - 1e-4f;
            leftLast = left.Transform.Position.Z;
        }
        // Without a real retreat by the left tool, the check that the follow target never goes
        // back would prove nothing.
        Assert.True(leftWentBack);
        Assert.InRange(right.Transform.Position.Z - s.Follow.Position.Z, 0f, 0.2f);   // a physics step behind at most
        Assert.True(right.Transform.Position.Z > left.Transform.Position.Z + 3f);
    }

    [Fact]
    public void A_bump_costs_the_tool_the_targets_attack_then_it_pauses_backs_off_one_unit_and_comes_again()
    {
        using var s = new BoardStage(["Level_A1"]);
        s.ClearTargets();
        var target = TestTarget.On(s.Track, new Vector3(-1.4f, 0.4f, 4f), health: 1000f, attack: 1f);
        var tool = s.ToolOn(0)!;
        s.Start();
        Assert.True(s.Driver.RunUntil(() => target.Hits == 1, 600));
        // A tool starts with 10 health, and an attack of 1 leaves 9. The target's 1000 health
        // keeps it alive for the second bump.
        Assert.Equal(9f, tool._hp);
        Assert.False(tool.IsWorkAble);
        float hitZ = tool.Transform.Position.Z;
        int frames = 0;
        // The condition counts its own calls, one for each frame, which turns the wait into a
        // measured time.
        Assert.True(s.Driver.RunUntil(() => { frames++; return tool.IsWorkAble; }, 120));
        // 0.05 s of pause, then one unit back at 1.5 units per second
        Assert.InRange(frames / 60f, 0.05f + 2f / 3f - 0.04f, 0.05f + 2f / 3f + 0.04f);
        Assert.Equal(hitZ - 1f, tool.Transform.Position.Z, 2);
        Assert.True(s.Driver.RunUntil(() => target.Hits == 2, 120));
        Assert.Equal(8f, tool._hp);
    }
}

public sealed class ToolsRewardTests
{
    /// <summary>
    /// The highest tool level reached decides the gift codes: 1 and 2 give 101, while 5 gives 103
    /// or 104. The fur rows follow the same pattern with 10 added to level and code.
    /// </summary>
    [Theory]
    [InlineData("Level_A1", 1, new[] { 101 })]
    [InlineData("Level_A1", 2, new[] { 101 })]
    [InlineData("Level_A1", 5, new[] { 103, 104 })]
    [InlineData("Level_F1", 11, new[] { 111 })]
    [InlineData("Level_F1", 12, new[] { 111 })]
    [InlineData("Level_F1", 15, new[] { 113, 114 })]
    public void Tools_at_the_end_book_one_gift_box_each_and_the_level_is_completed(string template, int highest, int[] codes)
    {
        using var log = new LogRecorder();
        bool fur = template.Contains("_F");
        using var s = new BoardStage([template], beforeLoad: () =>
        {
            // The preference must be stored before the level loads. For the lowest level of each
            // mode nothing is written, so those rows cover a game without a stored value.
            if (highest != (fur ? 11 : 1)) Prefs.SetInt(fur ? NameCode.MaxFurToolLevel : NameCode.MaxAceneToolLevel, highest);
        });
        s.ClearTargets();
        s.Start();
        Assert.True(s.Driver.RunUntil(() => GameManager.gameState != GameState.Playing, 60 * 20));

        Assert.Equal(GameState.Completed, GameManager.gameState);
        Assert.True(s.Game.levelWinllWin);
        Assert.True(UIManager.GetPanel<NextLevelPanel>().GameObject.ActiveSelf);
        // two tools, two boxes, on the first two free cells
        int first = fur ? 20 : 0;
        var booked = s.StoredGifts();
        // The tools occupy first and first + 2, so the free cells are the ones between and after:
        // 1 and 3 for Level_A1, 21 and 23 for Level_F1.
        Assert.Equal(new[] { first + 1, first + 3 }, booked.Keys.Order());
        Assert.All(booked.Values, c => Assert.Contains(c, codes));
        Assert.True(s.Cell(first + 1).occupied && s.Cell(first + 3).occupied);
        Assert.All(new[] { first, first + 2 }, id => Assert.True(s.ToolOn(id)!.GetEnd));
        // The prefix matches the codes from 101 to 109 but not the fur codes from 111 on, so the
        // lines are counted only for the other mode.
        if (!fur) Assert.Equal(2, log.Lines.Count(l => l.Text.StartsWith("SetGift 10", StringComparison.Ordinal)));
        s.Driver.RunSeconds(0.5f);
        Assert.False(s.EndReward.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(s.EndReward.GetComponent<BoxCollider>()!.Enabled);   // the end keeps its shape
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_tool_books_once_per_reward_object_however_often_their_shapes_meet_again()
    {
        using var s = new BoardStage(["Level_A1"]);
        s.ClearTargets();
        var tool = s.ToolOn(0)!;
        // The board is saved, the game started and one tool armed by hand, because s.Start would
        // send both tools off and the level would end.
        s.Board.SaveGridData();
        s.Game.GameStart();
        tool.WorkStart();   // the other tool stays on the board, so the level goes on
        Assert.True(s.Driver.RunUntil(() => tool.GetEnd, 60 * 20));
        s.Driver.RunSeconds(1f);
        var reward = s.EndReward.Transform;
        var at = reward.Position;
        for (int i = 0; i < 3; i++)
        {
            // Moving the reward 3 units away and back, with frames in between, ends the contact
            // and makes a new one. Three such rounds must add nothing to the single gift on cell
            // 1.
            reward.Position = at + new Vector3(0f, 0f, 3f);
            s.Driver.Step(3);
            reward.Position = at;
            s.Driver.Step(3);
        }
        Assert.Equal(new[] { 1 }, s.StoredGifts().Keys);
        Assert.Equal(GameState.Playing, GameManager.gameState);   // a live tool is still on the board
        Assert.False(tool.IsWorkAble);
    }

    [Theory]
    [InlineData(true, true, GameState.Fail)]
    [InlineData(true, false, GameState.Completed)]
    public void The_level_is_over_when_every_tool_is_dead_or_at_the_end(bool leftDies, bool rightDies, GameState outcome)
    {
        using var s = new BoardStage(["Level_A1"]);
        s.ClearTargets();
        // The level object is kept from before the start so that a rebuilt level can be told apart
        // from it.
        var instance = s.Level;
        if (leftDies) TestTarget.On(s.Track, new Vector3(-1.4f, 0.4f, 4f), health: 1000f, attack: 100f);
        // An attack of 100 kills a tool of 10 health in one bump. This target stands at 8 and the
        // left one at 4, so the left tool dies first.
        if (rightDies) TestTarget.On(s.Track, new Vector3(1.4f, 0.4f, 8f), health: 1000f, attack: 100f);
        var left = s.ToolOn(0)!;
        s.Start();
        Assert.True(s.Driver.RunUntil(() => left.Isdead, 600));
        Assert.False(left.GameObject.ActiveSelf);
        Assert.Same(left, s.ToolOn(0));   // a dead tool stays on its cell
        if (!rightDies) Assert.Equal(GameState.Playing, GameManager.gameState);

        Assert.True(s.Driver.RunUntil(() => GameManager.gameState != GameState.Playing, 60 * 20));
        Assert.Equal(outcome, GameManager.gameState);
        if (outcome == GameState.Fail)
        {
            // a lost level is rebuilt at once from the board saved at the start
            Assert.NotSame(instance, s.Level);
            Assert.False(instance.ActiveSelf);
            Assert.Equal(1, s.ToolOn(0)!.Level);
            Assert.True(s.ToolOn(0)!.GameObject.ActiveInHierarchy);
        }
        else Assert.True(s.Game.levelWinllWin);
    }

    [Fact]
    public void A_dead_target_in_the_way_still_gives_a_pulse_and_the_tool_marches_through_it()
    {
        using var s = new BoardStage(["Level_A1"]);
        s.ClearTargets();
        var target = TestTarget.On(s.Track, new Vector3(-1.4f, 0.4f, 4f), health: 10f, attack: 100f);
        // The target is marked dead while its shape stays in place, and its attack of 100 would
        // kill the tool if the contact still counted as a bump.
        target.Enemy.Isdead = true;
        var tool = s.ToolOn(0)!;
        s.Start();
        int pulses = s.Vibrator.Pulses.Count;
        bool paused = false;
        // Passing 5.5 means the tool has gone through the target at 4. IsWorkAble is read on each
        // frame, so even a short pause would be noticed.
        Assert.True(s.Driver.RunUntil(() => { paused |= !tool.IsWorkAble; return tool.Transform.Position.Z > 5.5f; }, 600));

        Assert.Equal(pulses + 1, s.Vibrator.Pulses.Count);
        Assert.False(paused);
        Assert.Equal(10f, target.Health);
        Assert.Equal(tool.Hp, tool._hp);
    }

    [Fact]
    public void A_dead_tool_handed_out_again_is_whole_but_stays_undraggable_until_its_first_flight_lands()
    {
        using var s = new BoardStage(["Level_A1"]);
        var tool = s.ToolOn(0)!;
        s.Start();
        // The tool is left with a set end flag, low health and a death, so each value that
        // activation restores differs beforehand.
        tool.GetEnd = true;
        tool._hp = 3f;
        tool.Die();
        Assert.False(tool.GameObject.ActiveSelf);

        tool.GameObject.SetActive(true);   // as its pool hands it out
        Assert.Equal((tool.Hp, false, false), (tool._hp, tool.Isdead, tool.GetEnd));
        Assert.False(tool.enableDrag);
        // Activation does not bring dragging back; landing does. Two frames into the flight the
        // tool is still locked, and a second later it has landed.
        tool.GoOtherGrid(s.Cell(4));
        s.Driver.Step(2);
        Assert.False(tool.enableDrag);
        s.Driver.RunSeconds(1f);
        Assert.True(tool.enableDrag);
    }

    [Fact]
    public void Contacts_outside_play_do_nothing()
    {
        using var s = new BoardStage(["Level_A1"]);
        s.ClearTargets();
        // Start is never called, so the state remains Ready, and a contact must neither hit the
        // target nor send a pulse.
        var target = TestTarget.On(s.Track, new Vector3(-1.4f, 0.4f, -2.4f), health: 10f, attack: 1f);
        int pulses = s.Vibrator.Pulses.Count;
        s.Driver.Step(10);
        Assert.Equal(0, target.Hits);
        Assert.Equal(pulses, s.Vibrator.Pulses.Count);
        Assert.Equal(GameState.Ready, GameManager.gameState);
    }
}
