/*
 * Drives the real game into two dead ends and checks both the exception text and how many frames
 * passed, since a helper that waited without limit would hang the run instead of failing.
 */
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Levels;

/// <summary>A level flow that never gets where a test waits fails that test at once, or within a bounded wait, with what was awaited.</summary>
public sealed class BrokenFlowTests
{
    [Fact]
    public void A_start_button_that_never_answers_fails_within_its_wait_naming_the_button()
    {
        using var g = new RealGame();
        g.RunSeconds(1.2f);
        g.Ingame.StartBtn!.Interactable = false;
        long before = g.World.TimeState.FrameCount;
        var e = Assert.Throws<InvalidOperationException>(g.PressStart);
        Assert.StartsWith("the START button did not become ready: not within 5 s of game time on level 1 (state Ready)", e.Message);
        // At 60 frames per second, 5 s is 300 frames, so 301 leaves one to spare; the minimum of 1
        // proves the press did wait.
        Assert.InRange(g.World.TimeState.FrameCount - before, 1, 5 * 60 + 1);
    }

    [Fact]
    public void Playing_out_or_going_on_from_a_level_not_played_or_not_won_fails_at_once()
    {
        using var g = new RealGame();
        long before = g.World.TimeState.FrameCount;
        Assert.Equal("level 1 is not being played (state Ready)", Assert.Throws<InvalidOperationException>(() => g.PlayOut()).Message);
        Assert.StartsWith("level 1 was not won (state Ready)", Assert.Throws<InvalidOperationException>(g.CollectAndGoOn).Message);
        // An unchanged frame count shows both calls threw before stepping the game.
        Assert.Equal(before, g.World.TimeState.FrameCount);
    }
}
