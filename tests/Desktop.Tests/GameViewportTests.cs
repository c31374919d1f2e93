using MergeMarch.Desktop.Rendering;

namespace MergeMarch.Desktop.Tests;

/// <summary>A resized window shows the game at its own aspect, so nothing parked beside the screen comes into view.</summary>
public sealed class GameViewportTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 960, 270, 0, 540, 960)]     // widened: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]     // taller: bars above and below
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(545, 961, 2, 0, 540, 960)]        // whole steps of 9 x 16 only, so the aspect stays exact
    [InlineData(181, 330, 0, 5, 180, 320)]
    public void The_picture_is_the_largest_centred_one_of_the_games_aspect(int w, int h, int x, int y, int pw, int ph)
    {
        var v = GameViewport.Fit(w, h, 540, 960);
        Assert.Equal((x, y, pw, ph), (v.X, v.Y, v.Width, v.Height));
        Assert.Equal(540 * v.Height, 960 * v.Width);
        Assert.Equal(w == pw && h == ph, v.Fills(w, h));
    }
}
