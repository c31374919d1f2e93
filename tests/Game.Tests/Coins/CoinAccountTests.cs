/*
 * Checks how the coin total is loaded, stored, shown and announced, including while reward coins
 * are flying. Boot wires a CoinManager to a stage, a counter label and a counting store, then runs
 * the first frame. Two figures matter throughout: the stored total, which is paid in full when a
 * volley sets off, and the shown Coin, which catches up as coins land. The coin model behind
 * CoinCon and the global event bus outlive a scene, so the constructor and Dispose reset the one
 * and register and unregister on the other.
 */
using System.Globalization;
using MergeMarch.Engine;

namespace MergeMarch.Game.Tests.Coins;

/// <summary>Counts writes, so a test can tell a store from no store.</summary>
internal sealed class CountingStore : MemoryPreferenceStore
{
    public int Writes;
    protected override void Changed() => Writes++;
}

public sealed class CoinAccountTests : IDisposable
{
    /// <summary>
    /// Captured before the constructor body switches the culture, so Dispose can put the real one
    /// back.
    /// </summary>
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly CountingStore _store = new();
    readonly IUnregister _listen;
    int _events;
    CoinStage _stage = null!;
    CoinManager _coins = null!;
    Label _counter = null!;

    public CoinAccountTests()
    {
        // Expected texts such as "123.46K" need a point as the decimal separator, whatever the
        // machine's settings.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CoinCon.Reset();
        _world.Prefs = _store;
        _driver = new HeadlessDriver(_world);
        // Registered before Boot, so the first frame's announcement is counted: _events is already
        // 1 when a test body continues.
        _listen = TypeEventSystem.Global.Register<EventTypes.UpdateAllUIEvent>(_ => _events++);
    }

    public void Dispose()
    {
        _listen.UnRegister();
        _world.Dispose();
        CoinCon.Reset();
        CultureInfo.CurrentCulture = _culture;
    }

    void Boot(float stored = 0f)
    {
        // A stored value of 0 leaves the key absent, so Boot() also covers a player without a
        // saved total.
        if (stored != 0) _store.SetFloat(NameCode.TotalMoney, stored);
        _stage = new CoinStage(_world);
        var counterObj = SceneObject.CreateDetached("CoinText");
        _counter = counterObj.AddComponent<Label>();
        var start = SceneObject.CreateDetached("RewardPoint");
        start.Transform.Position = _stage.Start;
        var manager = SceneObject.CreateDetached("CoinManager");
        _coins = manager.AddComponent<CoinManager>();
        // The references are filled in while the manager is still detached, because its first
        // frame already loads the total and writes the counter.
        _coins.coinTweenPanel = _stage.Fly;
        _coins.coinCountText = _counter;
        _coins.coinImage = _stage.Icon.Transform;
        _coins.coinStartPos = start.Transform;
        _world.AddToScene([counterObj, start, manager]);
        _driver.Step(1);
        // Cleared last, so tests count their own writes and not the seeding above. _events is not
        // cleared.
        _store.Writes = 0;
    }

    [Fact]
    public void TheFirstFrameShowsTheStoredTotalAndAnnouncesItOnce()
    {
        Boot(123456f);
        Assert.Equal("123.46K", _counter.Text);
        Assert.Equal(1, _events);
        Assert.Equal(123456f, _coins.Coin);
        Assert.Same(_coins, CoinManager.Instance);
    }

    [Fact]
    public void ARealChangeIsStoredAtOnceAndRefreshesTheCounter()
    {
        Boot(10f);
        _coins.Coin = 2500f;
        Assert.Equal(2500f, _store.GetFloat("TotalMoney"));
        Assert.Equal("2.5K", _counter.Text);
        Assert.Equal(2, _events);
        _coins.Coin = -40.5f;                         // nothing refuses a negative total
        Assert.Equal(-40.5f, _store.GetFloat("TotalMoney"));
        Assert.Equal("-40.5", _counter.Text);
    }

    [Fact]
    public void EveryChangeIsStoredThenShownThenAnnouncedOnce()
    {
        Boot(10f);
        var seen = new List<(float Stored, string Text)>();
        // The handler reads store and label at the moment of the announcement, so a value that was
        // stored or shown later would appear here as the old one.
        var listen = TypeEventSystem.Global.Register<EventTypes.UpdateAllUIEvent>(_ =>
            seen.Add((_store.GetFloat("TotalMoney"), _counter.Text)));
        _coins.Coin = 1500f;
        _coins.Coin = 1504f;                          // the same text, still a change: stored and announced
        _coins.Coin = 2e6f;
        _coins.Coin = 2e6f;                           // no change: nothing
        listen.UnRegister();

        // Four assignments leave three entries. 1504 is 1.504K, which two decimals shorten to the
        // same "1.5K", so changes are judged by value and not by text.
        Assert.Equal([(1500f, "1.5K"), (1504f, "1.5K"), (2e6f, "2M")], seen);
    }

    [Fact]
    public void ASteadyRunOfChangesAllocatesNothing()
    {
        Boot(10f);
        _coins.Coin = 11f;                            // warm: the counter's buffer and the bus's snapshot
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) _coins.Coin += 7.25f;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 11 + 500 × 7.25 = 3636, shown as "3.64K", which proves the loop really updated the
        // label. The expected string is built after the measurement because building it allocates.
        Assert.Equal(ExtendTools.ConvertToKMGString(_coins.Coin, 2), _counter.Text);
    }

    [Theory]
    [InlineData(7f)]
    [InlineData(float.NaN)]
    public void WritingTheCurrentValueStoresRefreshesAndAnnouncesNothing(float value)
    {
        Boot();
        _coins.Coin = value;
        // NaN is the hard case: NaN != NaN is true, so a plain comparison would report a change on
        // each write. The counts are taken after the first write, and the marker text reveals any
        // refresh.
        int writes = _store.Writes, events = _events;
        _counter.Text = "untouched";
        _coins.Coin = value;
        _coins.AddCoin(0);
        Assert.Equal((writes, events, "untouched"), (_store.Writes, _events, _counter.Text));
    }

    [Theory]
    [InlineData(15, 1)]       // coins 1 to 29 credit 0: no refresh for them
    [InlineData(45, 30)]
    [InlineData(1001, 30)]
    public void AVolleyIsStoredAtOnceWhileTheCounterRisesAsItsCoinsLandAndCallsBackOnce(int amount, int changes)
    {
        Boot(100f);
        int done = 0;
        float atDone = float.NaN;
        // The callback records the shown figure at the time it runs, so the test can tell whether
        // the last share was added before or after it.
        _coins.ShowCoins(amount, () => { done++; atDone = _coins.Coin; });

        // paid as it sets off, in one write; what the player sees has not moved
        Assert.Equal(100f + amount, _store.GetFloat("TotalMoney"));
        Assert.Equal(1, _store.Writes);
        Assert.Equal((100f, "100", 1), (_coins.Coin, _counter.Text, _events));

        var shown = new List<float>();
        for (int f = 0; f < 90; f++)
        {
            _driver.Step(1);
            shown.Add(_coins.Coin);
            Assert.Equal(100f + amount, _store.GetFloat("TotalMoney"));
        }
        Assert.Equal(1, done);
        Assert.Equal(100f + amount, atDone);         // the callback comes after coin 0's share
        Assert.Equal(100f + amount, _coins.Coin);
        Assert.Equal(ExtendTools.ConvertToKMGString(100f + amount, 2), _counter.Text);
        // the counter rises over the flight, the fastest coin landing after about a quarter second
        Assert.Equal(100f, shown[10]);
        // Sorting leaves the list unchanged, so the shown figure never drops during the flight.
        Assert.Equal(shown.Order(), shown);
        Assert.Equal(1, _store.Writes);              // the landings only show what is stored
        // The 1 is Boot's announcement. With 15, coin 0 brings the whole amount, giving one
        // change; with 45 or 1001 each of the 30 coins brings a share.
        Assert.Equal(1 + changes, _events);
    }

    [Fact]
    public void WhatIsSpentDuringAFlightComesOffTheStoredTotalWithTheFlightStillInIt()
    {
        Boot(100f);
        _coins.ShowCoins(60, null);
        _driver.Step(5);
        // The stored total is 160 and no coin has landed, so the subtraction starts from the shown
        // 100 and writes 50. The store must receive 50 plus the 60 still flying, 110; storing the
        // bare 50 would lose the reward.
        _coins.Coin -= 50f;                          // a purchase while the coins are in the air
        Assert.Equal(110f, _store.GetFloat("TotalMoney"));
        _driver.RunSeconds(1.5f);
        Assert.Equal((110f, 110f), (_coins.Coin, _store.GetFloat("TotalMoney")));
    }

    [Fact]
    public void CoinsStillInTheAirWhenTheSceneGoesAreShownByTheNextOneAndNotPaidTwice()
    {
        Boot(100f);
        _coins.ShowCoins(45, null);
        _driver.Step(10);
        var model = CoinCon.Interface.GetModel<ICoinModel>()!;
        // Makes sure the volley is still under way, since the test means nothing if the coins have
        // landed.
        Assert.True(model.InFlight > 0f);
        SceneObject.Destroy(_coins.GameObject);
        _driver.Step(1);
        // the model outlives the scene: a later manager shows what the store already holds
        Assert.Equal((145f, 0f, 145f), (model.Coin.Value, model.InFlight, _store.GetFloat("TotalMoney")));
        // the panel outlived the manager: its coins still land, and show nothing a second time
        _driver.RunSeconds(1.5f);
        Assert.Empty(_stage.Flying);
        Assert.Equal((145f, 0f, 145f), (model.Coin.Value, model.InFlight, _store.GetFloat("TotalMoney")));
    }

    /// <summary>A second manager over the panel the first one used, made after the first is gone.</summary>
    CoinManager Replace()
    {
        // The old manager is destroyed and a frame runs before the new one exists, so the two do
        // not overlap. Panel, counter and icon are shared, which lets old coins land under the new
        // manager.
        SceneObject.Destroy(_coins.GameObject);
        _driver.Step(1);
        var again = SceneObject.CreateDetached("CoinManager2");
        var start = SceneObject.CreateDetached("RewardPoint2");
        start.Transform.Position = _stage.Start;
        var m = again.AddComponent<CoinManager>();
        m.coinTweenPanel = _stage.Fly;
        m.coinCountText = _counter;
        m.coinImage = _stage.Icon.Transform;
        m.coinStartPos = start.Transform;
        _world.AddToScene([start, again]);
        _driver.Step(1);
        return m;
    }

    [Theory]
    [InlineData(false)]   // the first manager left with nothing in the air
    [InlineData(true)]    // it left in the middle of a volley, which lands under the new manager
    public void AManagerThatTakesOverThePanelCreditsEachLandingOnce(bool firstStillFlying)
    {
        Boot(100f);
        if (firstStillFlying)
        {
            _coins.ShowCoins(45, null);
            _driver.Step(10);
        }
        var m = Replace();
        // Either 100 or 145: the new manager counts coins still in the air as shown already. Their
        // landings must then add nothing, so the final figure is 145 + 60 = 205.
        float before = m.Coin;
        Assert.Equal(before, _store.GetFloat("TotalMoney"));
        m.ShowCoins(60, null);
        _driver.RunSeconds(1.5f);
        Assert.Empty(_stage.Flying);
        float expected = (firstStillFlying ? 145f : 100f) + 60f;
        Assert.Equal((expected, expected), (m.Coin, _store.GetFloat("TotalMoney")));
    }

    [Fact]
    public void ASingleRewardCoinCreditsOne()
    {
        Boot(5f);
        int done = 0;
        _coins.ShowSingleCoin(() => done++);
        _driver.RunSeconds(0.6f);
        Assert.Equal((6f, 1), (_coins.Coin, done));
    }

    [Theory]
    [InlineData(true, 1000f)]
    [InlineData(false, 0f)]
    public void KeyQAddsAThousandOnlyInDeveloperMode(bool dev, float added)
    {
        // The mode is set before Boot, so it is in force from the manager's first frame.
        _world.DeveloperMode = dev;
        Boot(1f);
        _driver.Input.KeyDown(Key.Q);
        _driver.Step(3);                              // held: one press, one credit
        _driver.Input.KeyUp(Key.Q);
        _driver.Step(1);
        Assert.Equal(1f + added, _store.GetFloat("TotalMoney", 1f));
    }

    [Fact]
    public void TheTotalIsLoadedOncePerProcess()
    {
        Boot(50f);
        // The store now says 999 while the model still holds 50. The new manager must show 50,
        // which proves that it reads the living model and does not load again.
        _store.SetFloat(NameCode.TotalMoney, 999f);   // written behind the model's back
        SceneObject.Destroy(_coins.GameObject);
        _driver.Step(1);
        Assert.Null(CoinManager.Instance);
        var again = SceneObject.CreateDetached("CoinManager2");
        var m = again.AddComponent<CoinManager>();
        m.coinTweenPanel = _stage.Fly;
        m.coinCountText = _counter;
        m.coinImage = _stage.Icon.Transform;
        _world.AddToScene(again);
        _driver.Step(1);
        Assert.Equal(50f, m.Coin);
        Assert.Equal("50", _counter.Text);
    }
}
