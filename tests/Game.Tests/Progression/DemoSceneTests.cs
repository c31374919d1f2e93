/*
 * Plays the progression demo scene from the game's real content and checks the chain, upgrades,
 * gates and furniture together. Run builds a RealGame on the test's data folder, and the tests
 * then drive it by invoking button events or letting the walker move for a set time. A second Run
 * restarts on the same folder, with static state cleared in between. Objects are found by scene
 * path, so renaming or moving one in the content breaks these tests.
 */
using System.Globalization;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;
using Tallmoor;

namespace MergeMarch.Game.Tests.Progression;

/// <summary>The progression demo scene from the real content, played headless, and restarted on its stored profile.</summary>
public sealed class DemoSceneTests : IDisposable
{
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    readonly LogRecorder _log = new();
    readonly string _data = Path.Combine(Path.GetTempPath(), "mm-progression-" + Guid.NewGuid().ToString("N"));
    RealGame? _game;
    HeadlessDriver _driver => _game!.Driver;

    public DemoSceneTests()
    {
        // Tests here compare formatted text such as "walks 5/s", and a culture with a decimal
        // comma could change how numbers read. Dispose puts the previous culture back.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Reset();
    }

    /// <summary>
    /// These are static and outlive a game. Without clearing them, coins, upgrade levels or event
    /// subscriptions from one run would leak into the next and could pass for state read from the
    /// profile.
    /// </summary>
    static void Reset()
    {
        CoinCon.Reset();
        PlayerUpgrade.Reset();
        TypeEventSystem.Global.Clear();
    }

    public void Dispose()
    {
        _game?.Dispose();
        _log.Dispose();
        Reset();
        CultureInfo.CurrentCulture = _culture;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>A run of the program on the demo scene; a second call is a restart on the same profile.</summary>
    void Run()
    {
        // The old game is disposed before the reset, so anything it still does while shutting down
        // cannot refill the cleared state.
        _game?.Dispose();
        Reset();
        _game = new RealGame(_data, scene: "progression", warmFrames: 1);
    }

    T Get<T>(string path) where T : class => _game!.Find(path).GetComponent<T>()!;

    [Fact]
    public void The_demo_starts_its_chain_prices_its_upgrades_and_a_bought_speed_upgrade_speeds_the_walker_up()
    {
        Run();
        Assert.Empty(_log.Errors);
        Assert.Equal(1, Prefs.GetInt("ProcessProcessID"));
        var speed = Get<UpgradeBtnBase>("ScreenUIManager/UpgradeController/SpeedUpgrade");
        Assert.Equal("100", speed.NeedMoneyText!.Text);
        Assert.False(speed.Btn!.Interactable);
        Assert.Equal("walks 5/s", Get<Label>("ScreenUIManager/UpgradeController/SpeedUpgrade/ValueText").Text);

        Get<Button>("ScreenUIManager/AddCoinsBtn").OnClick.Invoke();
        Assert.True(speed.Btn.Interactable);
        speed.Btn.OnClick.Invoke();

        // 400 remain after paying the price of 100, so the balance was 500 when the upgrade was
        // bought. The first level lifts the walker's speed from 5 to 5.5.
        Assert.Equal(400f, CoinManager.Instance!.Coin);
        Assert.Equal(5.5f, Get<DemoWalker>("Walker").speed);
        Assert.Equal(1, Prefs.GetInt(NameCode.PlayerSpeedLevel));
    }

    [Fact]
    public void A_walk_down_the_track_advances_the_chain_passes_one_gate_per_group_and_a_restart_keeps_the_unlocked_furniture()
    {
        Run();
        var walker = Get<DemoWalker>("Walker");
        var camera = Camera.Main!;
        float camStart = camera.Transform.Position.Z;
        _driver.RunSeconds(25f);

        // the centre lane runs through the chain's pads and, in the first group, the "+5" gate
        Assert.Equal((int)ProcessEnum.UnLockTable_01, Prefs.GetInt("ProcessProcessID"));
        Assert.True(camera.Transform.Position.Z > camStart + 20f);
        var kitchen = Get<LockItem>("Crates/CrateKitchen");
        Assert.True(kitchen.GameObject.ActiveSelf);
        Assert.True(kitchen.GameObject.FindChild("Hint")!.ActiveSelf);
        var b = Get<Door>("GatesB/GateB1").GetComponent<BoxCollider>()!;
        // The colliders are off on gates the walker may not have passed, because one touch spends
        // the whole group. Which gate was passed shows in its door: A1's is still closed and A2's
        // is gone.
        Assert.False(b.Enabled);
        Assert.False(Get<Door>("GatesA/GateA1").GetComponent<BoxCollider>()!.Enabled);
        Assert.True(Get<Door>("GatesA/GateA1").door!.ActiveSelf);
        Assert.False(Get<Door>("GatesA/GateA2").door!.ActiveSelf);
        // 10, then +5 in the first group, then whichever second-group gate it met first
        var gb1 = Get<Door>("GatesB/GateB1");
        var gb2 = Get<Door>("GatesB/GateB2");
        Assert.Contains(walker.Value, new[] { gb1.GetValue(15f), gb2.GetValue(15f) });
        Assert.True(CoinManager.Instance!.Coin > 0);

        // Clicking the crate unlocks it, which hides it and reveals the furniture of its own step;
        // the register belongs to another step and stays hidden.
        Get<DemoClick>("Crates/CrateKitchen").onClick.Invoke();
        Assert.False(kitchen.GameObject.ActiveSelf);
        Assert.True(Get<LockItem>("Furniture/Stove").GameObject.ActiveSelf);
        Assert.True(Get<LockItem>("Furniture/Fridge").GameObject.ActiveSelf);
        Assert.False(Get<LockItem>("Furniture/Register").GameObject.ActiveSelf);

        // The variables above still point into the disposed scene, so every object below is
        // fetched again. The cashier crate was revealed but never clicked, and so it returns
        // visible, unlike the kitchen crate.
        Run();

        Assert.True(Get<LockItem>("Furniture/Stove").GameObject.ActiveSelf);
        Assert.False(Get<LockItem>("Crates/CrateKitchen").GameObject.ActiveSelf);
        Assert.True(Get<LockItem>("Crates/CrateCashier").GameObject.ActiveSelf);
        Assert.True(Get<ProcessItem>("Chain/MarkerTable01").GameObject.ActiveSelf);
        Assert.False(Get<ProcessItem>("Chain/MarkerPickMoney").GameObject.ActiveSelf);
        Assert.Empty(_log.Errors);
    }
}
