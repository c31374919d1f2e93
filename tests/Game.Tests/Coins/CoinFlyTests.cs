/*
 * Drives the coin-fly panel of a CoinStage through simulated frames and checks what it pays out,
 * when its coins land, how coins are reused and which curve control points it picks. xUnit builds
 * a new instance for each test case, so world, driver and stage start fresh and Dispose ends that
 * world. A flight test calls ShowCoins or ShowSingleCoin, lets the driver run, then reads the
 * stage's Shares, a journal of callbacks or the coins themselves. The control-point tests run no
 * frames, because GetBezierPosByType returns its answer directly.
 */
using System.Numerics;
using Dunlin.CoinTween;
using MergeMarch.Engine;
using Zy.Tweening;

namespace MergeMarch.Game.Tests.Coins;

public sealed class CoinFlyTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly CoinStage _stage;

    public CoinFlyTests()
    {
        _driver = new HeadlessDriver(_world);
        _stage = new CoinStage(_world);
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(29)]
    [InlineData(30)]
    [InlineData(45)]
    [InlineData(-45)]
    [InlineData(1001)]
    [InlineData(12345)]
    public void AVolleyCreditsExactlyTheAmountAndCompletesOnceAfterCoinZero(int amount)
    {
        // One journal takes both callbacks, so the comparison at the end proves their order as
        // well as their number.
        var journal = new List<string>();
        _stage.Fly.onReceivedCoin += s => journal.Add("share");
        _stage.Fly.ShowCoins(_stage.Start, _stage.Icon.Transform, amount, 1, () => journal.Add("done"), 1f);
        _driver.RunSeconds(1.5f);

        // Integer division truncates toward zero and the remainder keeps the sign. 45 gives shares
        // of 1 and a last one of 15 + 1 = 16, and 29 × 1 + 16 = 45; -45 gives -1 and -16. Below 30
        // the first 29 shares are 0 and coin 0 carries the whole amount.
        int timeCoin = amount / 30, finalCoin = amount % 30 + timeCoin;
        Assert.Equal(amount, _stage.Shares.Sum());
        Assert.Equal(30, _stage.Shares.Count);
        Assert.All(_stage.Shares.Take(29), s => Assert.Equal(timeCoin, s));
        Assert.Equal(finalCoin, _stage.Shares[^1]);        // coin 0 lands last
        Assert.Equal(Enumerable.Repeat("share", 30).Append("done"), journal);
        // A further second gives a repeated completion the chance to show up.
        _driver.RunSeconds(1f);
        Assert.Single(journal, "done");
    }

    [Fact]
    public void CoinsLandFromTheHighestIndexDownInAboutDurationOverTheirSpeed()
    {
        var landed = new List<(int Index, long Frame)>();
        var list = _stage.Fly.GetTweenList(30);
        for (int i = 0; i < 30; i++)
        {
            // The callback runs frames later, when the loop variable would already be 30, so each
            // pass captures its own copy.
            int idx = i;
            list[i].Move(i, _stage.Start, _stage.Start, _stage.Icon.Transform, -1f, () => landed.Add((idx, Time.FrameCount)), 1f);
        }
        _driver.RunSeconds(1.2f);
        // ToDictionary throws on a repeated key, so a coin that landed twice fails here; the count
        // below then rules out a missing one.
        var frameOf = landed.ToDictionary(l => l.Index, l => l.Frame);
        Assert.Equal(30, frameOf.Count);
        // Equal frames are accepted, because two neighbours may finish within the same frame.
        for (int i = 0; i < 29; i++) Assert.True(frameOf[i] >= frameOf[i + 1], $"coin {i} landed before coin {i + 1}");
        Assert.True(frameOf[0] > frameOf[1]);               // coin 0 alone in the last frame
        Assert.Equal(0, landed[^1].Index);
        // 60 / 3.9 is about 15.4 frames, so frame 16 is the first past the end, with one frame of
        // tolerance on either side.
        Assert.InRange(frameOf[29], 15, 17);            // 1 / 3.9 s at 60 frames a second
        Assert.InRange(frameOf[0], 60, 62);
    }

    [Fact]
    public void ThePoolGrowsOnlyByTheCoinsNoFreeOneCanSupply()
    {
        _stage.Fly.ShowCoins(_stage.Start, _stage.Icon.Transform, 30, 0, null, 1f);
        Assert.Equal(30, _stage.Fly.coinTweens.Count);
        Assert.All(_stage.Fly.coinTweens, c => Assert.Same(_stage.Coins, c.GameObject.Parent));
        _driver.RunSeconds(0.5f);                            // the fast half has landed, but still pops
        // Coins still flying and coins still popping both count as taken, so this volley needs 30
        // new ones.
        _stage.Fly.ShowCoins(_stage.Start, _stage.Icon.Transform, 30, 0, null, 1f);
        Assert.Equal(60, _stage.Fly.coinTweens.Count);
        _driver.RunSeconds(2f);                              // every pop over: all 60 free
        Assert.All(_stage.Fly.coinTweens, c => Assert.False(c.GameObject.ActiveSelf));
        // The two calls need 31 coins and 60 are free, so the list must keep its size.
        _stage.Fly.ShowCoins(_stage.Start, _stage.Icon.Transform, 30, 0, null, 1f);
        _stage.Fly.ShowSingleCoin(_stage.Start, _stage.Icon.Transform, 1, 0, 2f, null, 1f);
        Assert.Equal(60, _stage.Fly.coinTweens.Count);
    }

    [Fact]
    public void ACoinPopsAndHidesAfterLanding()
    {
        var coin = _stage.Fly.ShowSingleCoin(_stage.Start, _stage.Icon.Transform, 1, 0, 2f, null, 1f);
        Assert.Equal(new Vector3(1.35f), coin.Transform.LocalScale);
        // The fifth argument, 2, divides the 1 s duration, so the coin lands near frame 30 and a
        // limit of 40 leaves room.
        Assert.True(_driver.RunUntil(() => coin.IsIdle, 40));
        _driver.Step(1);
        var image = coin.GetComponent<Image>()!;
        Assert.True(coin.Transform.LocalScale.X > 1.35f);
        Assert.True(image.Color.A < 1f);
        // The pop fades alpha alone; the colour channels stay at full white.
        Assert.Equal((1f, 1f, 1f), (image.Color.R, image.Color.G, image.Color.B));
        _driver.RunSeconds(0.35f);
        Assert.False(coin.GameObject.ActiveSelf);
        // The hidden coin keeps the end values of its pop, so whoever reuses it has to reset both
        // scale and colour.
        Assert.Equal(new Vector3(1.8f), coin.Transform.LocalScale);
        Assert.Equal(0f, image.Color.A);
    }

    [Fact]
    public void AReusedCoinStartsAtItsFlightScaleEvenWithAPopStepPending()
    {
        var coin = _stage.Fly.ShowSingleCoin(_stage.Start, _stage.Icon.Transform, 1, 0, 2f, null, 1f);
        _driver.RunSeconds(1f);
        Assert.False(coin.GameObject.ActiveSelf);
        // leave the scale driver with time to run while the coin is hidden
        coin.GetComponent<ZyTweenScaleDriver>()!.DoScale(new Vector3(5f), 10f);

        // A fifth argument of 0.5 stretches the flight to about 2 s, so the ten frames below lie
        // in mid-flight and no new pop can explain a changed scale.
        var again = _stage.Fly.ShowSingleCoin(_stage.Start, _stage.Icon.Transform, 1, 0, 0.5f, null, 1f);
        Assert.Same(coin, again);
        Assert.Equal(new Vector3(1.35f), again.Transform.LocalScale);
        Assert.Equal(Color.White, again.GetComponent<Image>()!.Color);
        _driver.Step(10);
        // The check is repeated after some frames because a scale run left over from before would
        // only show once the coin is active and time passes.
        Assert.Equal(new Vector3(1.35f), again.Transform.LocalScale);
        Assert.Equal(Color.White, again.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void ASingleCoinReportsItsAmountBeforeTheCompletion()
    {
        var journal = new List<string>();
        _stage.Fly.onReceivedCoin += s => journal.Add("share " + s);
        var coin = _stage.Fly.ShowSingleCoin(_stage.Start, _stage.Icon.Transform, 300, 0, 2f, () => journal.Add("done"), 1f);
        // Landing is due at about frame 30: frame 29 must still be silent, and frame 32 must have
        // both entries.
        _driver.Step(29);
        Assert.Empty(journal);
        _driver.Step(3);                                      // about 0.5 s
        Assert.Equal(["share 300", "done"], journal);
    }

    [Fact]
    public void TheAnchoredStartGoesThroughTempRect()
    {
        _stage.Fly.ShowCoins(new Vector2(-100, 50), _stage.Icon.Transform, 30, 0, null, 1f);
        var temp = _stage.Fly.tempRect!;
        Assert.Equal(new Vector2(-100, 50), temp.AnchoredPosition);
        // No frame has run since the call, so the coins must be placed at the start point by
        // ShowCoins itself.
        Assert.All(_stage.Fly.coinTweens, c => Assert.Equal(temp.Transform.Position, c.Transform.Position));
        // The root centre is (270, 480), and adding the anchored (-100, 50) gives (170, 530).
        Assert.Equal(new Vector3(170, 530, 0), temp.Transform.Position);  // overlay root at the screen centre
    }

    [Fact]
    public void TheCurveFollowsAMovingTarget()
    {
        var coin = _stage.Fly.ShowSingleCoin(_stage.Start, _stage.Icon.Transform, 1, 0, 1f, null, 1f);
        _driver.Step(20);
        // The target jumps after about a third of the 60-frame flight, so a curve that kept the
        // old end point would finish far from the new one.
        _stage.Icon.Transform.Position = new Vector3(500, 900, 0);
        Assert.True(_driver.RunUntil(() => coin.IsIdle, 60));
        // it stays on the last curve point drawn before the end, one frame short of the target
        Assert.True(Vector3.Distance(coin.Transform.Position, new Vector3(500, 900, 0)) < 25f);
    }

    [Fact]
    public void TimeScaleZeroFreezesFlights()
    {
        var coin = _stage.Fly.ShowSingleCoin(_stage.Start, _stage.Icon.Transform, 1, 0, 1f, null, 1f);
        _driver.Step(5);
        float t = coin.tweenTimer;
        Time.TimeScale = 0;
        // 100 frames would be more than the whole flight at normal speed.
        _driver.Step(100);
        Assert.Equal(t, coin.tweenTimer);
        Assert.Empty(_stage.Shares);
    }

    // ---- control points ----

    [Fact]
    public void TypeZeroAndUnknownTypesUseTheControlPointAndDrawNothing()
    {
        var b = _stage.ControlPoint.Transform.Position;
        Rand.Seed(7);
        Assert.Equal(b, _stage.Fly.GetBezierPosByType(0));
        Assert.Equal(b, _stage.Fly.GetBezierPosByType(6));
        Assert.Equal(b, _stage.Fly.GetBezierPosByType(-1));
        // With the same seed, the world's next number equals the first of a fresh generator only
        // if the three calls above drew nothing.
        Assert.Equal(new System.Random(7).Next(), _world.Random.Next());
    }

    /// <summary>
    /// Each row holds a type and the x and y offsets it may give, in hundreds. The second argument
    /// of Range is a count, not an end: Range(-2, 6) is -2 to 3, and Range(-8, 8) is -8 to -1.
    /// </summary>
    public static TheoryData<int, int[], int[]> OffsetSets => new()
    {
        { 2, Enumerable.Range(-2, 6).ToArray(), [-3, -2, -1] },
        { 3, Enumerable.Range(-5, 12).ToArray(), Enumerable.Range(-3, 6).ToArray() },
        { 4, Enumerable.Range(-5, 12).ToArray(), [-3, -2, -1] },
        { 5, Enumerable.Range(-5, 13).ToArray(), Enumerable.Range(-8, 8).ToArray() },
    };

    [Theory]
    [MemberData(nameof(OffsetSets))]
    public void IntegerOffsetsCoverTheirSetsTimesAHundredOffACameraRoot(int type, int[] xs, int[] ys)
    {
        var b = _stage.ControlPoint.Transform.Position;
        var seenX = new HashSet<int>(); var seenY = new HashSet<int>();
        // The largest set has 13 values, so 2000 draws make it practically certain that each one
        // turns up.
        for (int i = 0; i < 2000; i++)
        {
            var p = _stage.Fly.GetBezierPosByType(type);
            Assert.Equal(b.Z, p.Z);
            // Dividing by 100 and rounding removes the float error left by adding the offset to
            // the control point.
            seenX.Add((int)MathF.Round((p.X - b.X) / 100f));
            seenY.Add((int)MathF.Round((p.Y - b.Y) / 100f));
        }
        // The sets must match exactly, so a value that is never drawn fails just like one outside
        // the range.
        Assert.Equal(xs.Order(), seenX.Order());
        Assert.Equal(ys.Order(), seenY.Order());
    }

    [Fact]
    public void TypeOneDrawsAFloatXAndAnIntegerY()
    {
        var b = _stage.ControlPoint.Transform.Position;
        var ys = new HashSet<float>();
        for (int i = 0; i < 500; i++)
        {
            var p = _stage.Fly.GetBezierPosByType(1);
            // The extra 0.01 covers float rounding in the sum and the difference.
            Assert.InRange(p.X - b.X, -150.01f, 150.01f);
            ys.Add(MathF.Round(p.Y - b.Y));
        }
        Assert.Equal([-200f, -100f], ys.Order());
    }

    [Fact]
    public void ACameraRootUsesTheOffsetsAsTheyAre()
    {
        // A second stage in the same world differs only in its render mode. Type 5 then gives x
        // from -5 to 7 and y from -8 to -1, without the factor of 100 seen under the overlay root.
        var cam = new CoinStage(_world, RenderMode.ScreenSpaceCamera);
        var b = cam.ControlPoint.Transform.Position;
        for (int i = 0; i < 200; i++)
        {
            var p = cam.Fly.GetBezierPosByType(5);
            Assert.InRange(p.X - b.X, -5.001f, 7.001f);
            Assert.InRange(p.Y - b.Y, -8.001f, -0.999f);
        }
    }
}
