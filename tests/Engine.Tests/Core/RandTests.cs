/*
 * Draws a thousand integers per pair of bounds and requires the values seen to be exactly lo to
 * hi.
 */
namespace MergeMarch.Engine.Tests.Core;

public sealed class RandTests : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0, 3, 0, 2)]
    [InlineData(3, -3, -2, 3)]   // reversed: (max, min]
    [InlineData(-3, 0, -3, -1)]
    [InlineData(7, -6, -5, 7)]
    [InlineData(-2, 0, -2, -1)]
    [InlineData(4, 4, 4, 4)]
    public void Integer_draws_never_return_their_second_bound(int first, int second, int lo, int hi)
    {
        var seen = new HashSet<int>();
        // At most thirteen values are possible, so a thousand draws practically never miss one.
        for (int i = 0; i < 1000; i++) seen.Add(Rand.Range(first, second));
        Assert.Equal(Enumerable.Range(lo, hi - lo + 1), seen.Order());
    }
}
