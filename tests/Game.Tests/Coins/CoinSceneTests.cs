/*
 * Runs the coin account end to end in a headless world: pickups and money fly-ins pay into the
 * stored total first, and the manager's Coin value catches up as each item lands. The constructor
 * builds the function managers, then the coin stage and the coin manager, and steps one frame so
 * that tests begin with live components. Tests then drive frames through the shared driver and
 * compare the total in Prefs with Coin. The culture and CoinCon outlive a single test, so the
 * constructor sets them up and Dispose puts them back.
 */
using System.Globalization;
using System.Numerics;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Coins;

/// <summary>
/// The coin account in a small scene with everything it reaches: main camera, interface root, function managers
/// (sound with a "GetItem" source, a "UIMoney" pool) and the coin-fly panel.
/// </summary>
public sealed class CoinSceneTests : IDisposable
{
    /// <summary>
    /// Captured by the field initialiser, which runs before the constructor body switches the
    /// culture, so Dispose gets the caller's value back.
    /// </summary>
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly LogRecorder _log = new();
    readonly CoinStage _stage;
    readonly CoinManager _coins;
    readonly SceneObject _moneyTemplate;

    public CoinSceneTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // The account is reached through static members, so without this reset an amount or a
        // listener from an earlier test could carry over.
        CoinCon.Reset();
        _driver = new HeadlessDriver(_world);
        // With a fixed step as long as a frame, physics advances in line with the stepped frames,
        // so waits counted in frames also hold for trigger contacts.
        _world.TimeState.FixedDeltaTime = _driver.FrameTime;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);

        _moneyTemplate = SceneObject.CreateDetached(NameCode.PoolUIMoney);
        _moneyTemplate.AddComponent<RectTransform>();
        _moneyTemplate.AddComponent<Image>();
        var fm = Obj("FuncManager").Add<FuncManager>();
        // The pool starts with two items, fewer than the four that the cloud test has active at
        // once, so that test also covers a pool asked for more than its size.
        Obj("PoolManager", fm).With<LPoolManager>(m => m.pools = [new Pool { template = _moneyTemplate, size = 2 }]);
        var am = Obj("AudioManager", fm);
        am.With<AudioResource>();
        am.With<AudioManager>();
        foreach (var name in new[] { "Bgm", "UIEffect", NameCode.SoundGetItem })
            Obj(name, am).With<AudioSource>(a => a.Clip = AudioClip.Create(name, 1f));
        // The managers go live before the coin manager is added, so sound and pool are in place
        // when it starts.
        _world.AddToScene(fm);

        _stage = new CoinStage(_world, interfaceRoot: true);
        var counterObj = new SceneObject("CoinText");
        counterObj.SetParent(_stage.Root, false);
        var counter = counterObj.AddComponent<Label>();
        var start = Obj("RewardPoint");
        start.Transform.Position = _stage.Start;
        // Obj builds detached objects, so the panel, label, icon and start point are all assigned
        // before AddToScene brings the manager to life.
        _coins = Obj("CoinManager").With<CoinManager>(m =>
        {
            m.coinTweenPanel = _stage.Fly;
            m.coinCountText = counter;
            m.coinImage = _stage.Icon.Transform;
            m.coinStartPos = start.Transform;
        });
        _world.AddToScene([_coins.GameObject, start]);
        _driver.Step(1);
    }

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
        CoinCon.Reset();
        CultureInfo.CurrentCulture = _culture;
    }

    // ---- world pickup ----

    (Coin Pickup, SceneObject Player, ParticleEffect Spark) Pickup()
    {
        // The coin stays at the origin and the player starts five units away, so the two frames
        // stepped at the end bring both to life without a contact. Callers start the pickup by
        // moving the player in.
        var o = new SceneObject("Coin");
        var spark = new SceneObject("Spark");
        spark.SetParent(o, false);
        var ps = spark.AddComponent<ParticleEffect>();
        // With play-on-enable off and the effect stopped, a later IsPlaying has to come from the
        // pickup itself.
        ps.PlayOnEnable = false;
        ps.Stop(clear: true);
        o.AddComponent<SphereCollider>().IsTrigger = true;
        var coin = o.AddComponent<Coin>();
        var player = new SceneObject("Tool") { Tag = NameCode.Player };
        player.Transform.Position = new Vector3(5, 0, 0);
        player.AddComponent<BoxCollider>();
        player.AddComponent<Rigidbody>().IsKinematic = true;
        _driver.Step(2);
        return (coin, player, ps);
    }

    [Fact]
    public void APickupTouchedByAPlayerRisesHidesAndAddsTwoCoinsWithASound()
    {
        var (coin, player, spark) = Pickup();
        var changes = new List<float>();
        _coins.Coin = 10f;
        // Registered after the balance is set to 10, so the list holds just the changes made by
        // the pickup.
        CoinCon.Interface.GetModel<ICoinModel>()!.Coin.Register(changes.Add);

        player.Transform.Position = new Vector3(0, 0, 0.3f);
        _driver.Step(2);
        Assert.True(spark.IsPlaying);
        player.Transform.Position = new Vector3(0, 0, 0.7f);   // the rise keeps the toucher's z
        Assert.True(_driver.RunUntil(() => !coin.GameObject.ActiveSelf, 30));
        // both coins are stored as the pickup goes; the counter waits for the flight
        Assert.Equal((12f, 10f), (Prefs.GetFloat(NameCode.TotalMoney), _coins.Coin));
        // The z value is 0.7 and not the 0.3 of first contact: the rise reads the toucher's
        // position as it goes, not once at the start.
        Assert.Equal(2.5f, coin.Transform.Position.Y, 3);
        Assert.Equal(0.7f, coin.Transform.Position.Z, 3);
        Assert.True(coin.Transform.LocalScale.X < 0.6f);

        _driver.RunSeconds(0.7f);
        Assert.Equal([11f, 12f], changes);                       // the coin's share, then the arrival action
        Assert.Equal(12f, Prefs.GetFloat(NameCode.TotalMoney));
        Assert.True(AudioManager.Sources.Single(s => s.GameObject.Name == "GetItem").IsPlaying);
    }

    /// <summary>
    /// The total reaches 12 before the coin lands, so a successor that reads the stored total and
    /// also credited the landing would end above 12. Both figures staying at 12 shows a single
    /// payment.
    /// </summary>
    [Fact]
    public void APickupWhoseManagerIsReplacedBeforeItsCoinLandsIsPaidOnce()
    {
        var (coin, player, _) = Pickup();
        _coins.Coin = 10f;
        player.Transform.Position = Vector3.Zero;
        Assert.True(_driver.RunUntil(() => !coin.GameObject.ActiveSelf, 30));
        Assert.Equal(12f, Prefs.GetFloat(NameCode.TotalMoney));

        // the manager goes while the coin is in the air, and another takes over the panel
        SceneObject.Destroy(_coins.GameObject);
        _driver.Step(1);
        // The destroyed manager's fields still hold the references, and the new manager takes over
        // the same panel, including the coin still in flight.
        var again = Obj("CoinManager2").With<CoinManager>(m =>
        {
            m.coinTweenPanel = _coins.coinTweenPanel;
            m.coinCountText = _coins.coinCountText;
            m.coinImage = _coins.coinImage;
            m.coinStartPos = _coins.coinStartPos;
        });
        _world.AddToScene(again.GameObject);
        _driver.RunSeconds(1f);
        Assert.Empty(_stage.Flying);
        Assert.Equal((12f, 12f), (again.Coin, Prefs.GetFloat(NameCode.TotalMoney)));
        Assert.DoesNotContain(_log.Errors, e => e.Contains("Coin", StringComparison.Ordinal));
    }

    [Fact]
    public void OtherTagsDoNotCollect()
    {
        var (coin, player, _) = Pickup();
        // The tag changes while the player is still out of reach, so no contact is ever made as a
        // player. The 30 frames equal the limit in which the other tests see a pickup finish.
        player.Tag = "Enemy";
        player.Transform.Position = Vector3.Zero;
        _driver.Step(30);
        Assert.True(coin.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, coin.Transform.LocalScale);
    }

    // ---- icon pulse ----

    [Fact]
    public void TheIconPulseIsSkippedWhileOneRuns()
    {
        var icon = _stage.Icon.Transform;
        float peak = 0;
        _coins.MoneyIconChangeScale();
        // Twelve frames at 60 per second are 0.2 s, enough to pass the peak of 1.4 and be on the
        // way back.
        for (int i = 0; i < 12; i++) { _driver.Step(1); peak = MathF.Max(peak, icon.LocalScale.Y); }
        Assert.Equal(1.4f, peak, 3);
        Assert.True(icon.IsTweening());                           // shrinking back
        _coins.MoneyIconChangeScale();                            // ignored: the pulse still runs
        // A restarted pulse would need more than 0.2 s and still be running here; rest size after
        // 0.1 s shows that the second call was dropped.
        _driver.RunSeconds(0.1f);
        Assert.Equal(Vector3.One, icon.LocalScale);
        Assert.False(icon.IsTweening());
        _coins.MoneyIconChangeScale();
        _driver.Step(3);
        Assert.True(icon.LocalScale.X > 1f);
    }

    // ---- money fly-ins ----

    [Fact]
    public void PickMoneyFliesItemsOneByOneAndCreditsTheirPrice()
    {
        var source = new SceneObject("Chest");
        var host = new SceneObject("Host").AddComponent<RectTransform>();
        float before = _coins.Coin;
        // The routine runs up to its first wait inside this call, so the source is already hidden
        // and the first item placed before any frame is stepped.
        host.StartRoutine(_coins.PickMoney(source, 3, true, 5));
        Assert.Equal(Vector3.Zero, source.Transform.LocalScale);
        var items = _stage.Root.Children.Where(c => c.Name == NameCode.PoolUIMoney).ToList();
        var first = Assert.Single(items);
        Assert.Equal(NameCode.LayerUI, first.Layer);
        var p = TransformTools.WorldPosToUi(Vector3.Zero);
        Assert.Equal(new Vector3(p.X, p.Y, 0), first.GetComponent<RectTransform>()!.AnchoredPosition3D);

        // each item's price is stored when it sets off and shown when it lands
        var ahead = new HashSet<float>();
        for (int f = 0; f < 90; f++)
        {
            _driver.Step(1);
            ahead.Add(Prefs.GetFloat(NameCode.TotalMoney) - _coins.Coin);
        }
        // The gap is the price of the items in the air: 5 for one, 10 for two. No 15 appears, so
        // the first of the three lands before the last sets off.
        Assert.Equal(new HashSet<float> { 0f, 5f, 10f }, ahead);
        Assert.Equal((before + 15f, before + 15f), (_coins.Coin, Prefs.GetFloat(NameCode.TotalMoney)));
        Assert.All(_stage.Root.Children.Where(c => c.Name == NameCode.PoolUIMoney), c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void PickMoreMoneyPlacesACloudThenFliesEachItem()
    {
        var centre = new SceneObject("Centre");
        var host = new SceneObject("Host").AddComponent<RectTransform>();
        float before = _coins.Coin;
        host.StartRoutine(_coins.PickMoreMoney(centre, 4, 2));
        var c = TransformTools.WorldPosToUi(Vector3.Zero);
        var cloud = _stage.Root.Children.Where(o => o.Name == NameCode.PoolUIMoney && o.ActiveSelf).ToList();
        Assert.Equal(4, cloud.Count);
        Assert.Equal(new Vector3(c.X, c.Y, 0), cloud[0].GetComponent<RectTransform>()!.AnchoredPosition3D);
        // The first item sits exactly on the centre; the others are scattered by -100 to 99 on
        // each axis, the span of a whole-number draw that excludes 100.
        Assert.All(cloud.Skip(1), o =>
        {
            var a = o.GetComponent<RectTransform>()!.AnchoredPosition3D;
            Assert.InRange(a.X - c.X, -100f, 99f);
            Assert.InRange(a.Y - c.Y, -100f, 99f);
        });
        _driver.Step(8);
        Assert.True(Prefs.GetFloat(NameCode.TotalMoney) > _coins.Coin, "the flying items' price is not stored yet");
        _driver.RunSeconds(1f);
        Assert.Equal((before + 8f, before + 8f), (_coins.Coin, Prefs.GetFloat(NameCode.TotalMoney)));
        Assert.All(cloud, o => Assert.False(o.ActiveSelf));
    }

    // ---- delayed callbacks on tween time ----

    [Fact]
    public void TweenForDelayRepeatsOnScaledTime()
    {
        var at = new List<long>();
        ExtendTools.TweenForDelay(1f, 3, () => at.Add(Time.FrameCount));
        _driver.RunSeconds(4f);
        Assert.Equal(3, at.Count);
        // The constructor has stepped one frame, so one-second loops at 60 frames each end near
        // frames 61, 121 and 181, with a frame of tolerance either way.
        Assert.All(at.Zip([61L, 121L, 181L]), x => Assert.InRange(x.First, x.Second - 1, x.Second + 1));

        int slow = 0;
        ExtendTools.BulletTime();
        // The delay counts slowed time: 0.12 s lasting one real second means a scale of 0.12.
        // After 0.9 s only 0.108 s has passed, after 1.1 s 0.132 s.
        ExtendTools.TweenForDelay(0.12f, () => slow++);
        _driver.RunSeconds(0.9f);
        Assert.Equal(0, slow);
        _driver.RunSeconds(0.2f);                                 // one loop is 1 s of real time
        Assert.Equal(1, slow);

        ExtendTools.StopTime();
        int frozen = 0;
        ExtendTools.TweenForDelay(0.01f, () => frozen++);
        _driver.RunSeconds(1f);
        Assert.Equal(0, frozen);
        ExtendTools.NormalTime();
    }
}
