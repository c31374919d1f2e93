/*
 * Checks the coin counter and the coin-fly panel in the game's real main scene rather than a
 * hand-built one. Each test loads its own RealGame, reaches the panel through CoinManager.Instance
 * and compares stored totals, counter text or screen positions.
 */
using System.Globalization;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Coins;

/// <summary>The coin counter, the coin-fly panel and the money pool as the real main scene sets them up.</summary>
public sealed class MainSceneCoinTests : IDisposable
{
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    readonly LogRecorder _log = new();
    /// <summary>
    /// Created inside each test, because the stored values have to be prepared before the scene
    /// loads.
    /// </summary>
    RealGame? _game;

    public MainSceneCoinTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        _game?.Dispose();
        _log.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    [Fact]
    public void TheCounterShowsTheStoredTotalAndARewardVolleyReachesIt()
    {
        // The total is written before loading, so the counter shows it from the start without any
        // change event.
        _game = new RealGame(beforeLoad: w => w.Prefs.SetFloat(NameCode.TotalMoney, 1500f));
        var coins = CoinManager.Instance!;
        Assert.Equal("1.5K", coins.coinCountText!.Text);

        int done = 0;
        // 95 splits into 29 shares of 3 and a last one of 8. The total becomes 1595, which the
        // counter rounds to 1.6K.
        coins.ShowCoins(95, () => done++);
        var flying = coins.coinTweenPanel!.coinTweens;
        Assert.Equal(30, flying.Count);
        Assert.All(flying, c => Assert.Equal("Coins", c.GameObject.Parent!.Name));
        _game.Driver.RunSeconds(1.5f);

        Assert.Equal(1, done);
        Assert.Equal(1595f, Prefs.GetFloat(NameCode.TotalMoney));
        Assert.Equal("1.6K", coins.coinCountText.Text);
        Assert.All(flying, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.True(LPoolManager.TryGetPool(NameCode.PoolUIMoney, out _));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TempRectMatchesTheWorldToInterfaceConversion()
    {
        _game = new RealGame();
        var panel = CoinManager.Instance!.coinTweenPanel!;
        var cam = Camera.Main!;
        var world = new System.Numerics.Vector3(1.5f, 0.5f, 2f);
        var ui = TransformTools.WorldPosToUi(world);
        panel.tempRect!.AnchoredPosition = ui;
        // the anchored position lands on the screen pixel the camera sees the point at
        var seen = cam.WorldToScreenPoint(world);
        var placed = panel.tempRect.Transform.Position;   // an overlay root's world is the screen
        // One decimal place is enough, since the two ways to the pixel round differently.
        Assert.Equal(seen.X, placed.X, 1);
        Assert.Equal(seen.Y, placed.Y, 1);
    }
}
