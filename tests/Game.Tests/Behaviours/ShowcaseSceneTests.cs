/*
 * Boots the render showcase scene for one frame, then checks that it contains partly filled images
 * and a moving trail. The test reads the live world through _game, runs half a second so the trail
 * can grow, and finally requires that no error was logged from boot onwards.
 */
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Behaviours;

/// <summary>The render showcase holds what its header lists: filled images and a trail, besides the rest.</summary>
public sealed class ShowcaseSceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the recorder is listening before the game boots and
    /// catches errors from loading too.
    /// </summary>
    readonly LogRecorder _log = new();
    readonly RealGame _game = new(scene: "render_showcase", warmFrames: 1);

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void It_shows_a_bar_fill_a_radial_fill_and_a_trail_that_follows_its_ball()
    {
        var fills = _game.World.FindAll<Image>().Where(i => i.Type == ImageType.Filled).ToList();
        Assert.Contains(fills, i => i.FillMethod == FillMethod.Horizontal && i.FillAmount is > 0f and < 1f);
        Assert.Contains(fills, i => i.FillMethod == FillMethod.Radial360 && i.FillAmount is > 0f and < 1f);

        // Single throws unless the scene holds exactly one trail, so adding a second one to the
        // showcase breaks this test.
        var trail = _game.World.FindAll<TrailRenderer>().Single();
        var start = trail.Transform.Position;
        _game.Driver.RunSeconds(0.5f);
        Assert.True(System.Numerics.Vector3.Distance(start, trail.Transform.Position) > 1f);
        Assert.True(trail.PointCount > 5);
        // the newest end is opaque, the oldest fades out
        Assert.Equal(1f, trail.ColorAt(0f).A, 3);
        Assert.Equal(0f, trail.ColorAt(1f).A, 3);
        Assert.Empty(_log.Errors);
    }
}
