/*
 * Tests how upgrade buttons show prices, charge coins, store levels and raise values, using a
 * small JSON table written to a temporary folder. A test writes the packs and any stored level
 * first, then calls Build, which brings loader, coin manager, controller and buttons alive
 * together, and then steps a frame. Purchases go through Click, and the results are read from the
 * coin manager, Prefs, the button's labels and the recorder attached to it. CoinCon and
 * PlayerUpgrade hold static state, so they are reset before and after each test.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Coins;
using Tallmoor;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Progression;

/// <summary>Records the values an upgrade button raises, bound as content binds a listener.</summary>
public sealed class ValueRecorder : Component
{
    /// <summary>
    /// Kept in the order raised, so the last entry is the value currently in force and the count
    /// shows how often the button raised.
    /// </summary>
    public readonly List<float> Values = new();
    public void Record(float value) => Values.Add(value);

    /// <summary>
    /// Replaces the button's event with a new one, dropping listeners bound before. It therefore
    /// has to run before CoinBonus.On, which adds to the existing event.
    /// </summary>
    public static ValueRecorder On(UpgradeBtnBase button)
    {
        var r = button.GameObject.AddComponent<ValueRecorder>();
        button.UpgradeAction = new GameEvent<float>();
        button.UpgradeAction.AddContentListener(new ContentListener
        {
            Target = r,
            Method = typeof(ValueRecorder).GetMethod(nameof(Record), BindingFlags.Public | BindingFlags.Instance),
            PassesValue = true,
        });
        return r;
    }
}

/// <summary>Credits coins whenever an upgrade value is raised once armed, as a content listener of an income upgrade might.</summary>
public sealed class CoinBonus : Component
{
    /// <summary>
    /// Stays false while the button raises its starting values, so only the raise caused by a
    /// purchase moves coins.
    /// </summary>
    public bool Armed;
    /// <summary>
    /// A negative amount makes the listener spend instead of credit.
    /// </summary>
    public float Amount = 50;
    [SuppressMessage("Style", "IDE0060", Justification = "a content listener of an upgrade is called with the new value")]
    public void Pay(float value) { if (Armed) CoinManager.Instance!.Coin += Amount; }

    /// <summary>
    /// Needs UpgradeAction to be set already; Build sees to that by attaching a ValueRecorder to
    /// each button.
    /// </summary>
    public static CoinBonus On(UpgradeBtnBase button)
    {
        var b = button.GameObject.AddComponent<CoinBonus>();
        button.UpgradeAction!.AddContentListener(new ContentListener
        {
            Target = b,
            Method = typeof(CoinBonus).GetMethod(nameof(Pay), BindingFlags.Public | BindingFlags.Instance),
            PassesValue = true,
        });
        return b;
    }
}

/// <summary>
/// Upgrade buttons over a small table in a temporary packs folder, with the coin account they spend from; the
/// loader, the coin manager and the controller come alive in one batch, as a scene load brings them.
/// </summary>
public sealed class UpgradeTests : IDisposable
{
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly LogRecorder _log = new();
    /// <summary>
    /// The random suffix gives each test its own folder, so no test reads a table written by
    /// another.
    /// </summary>
    readonly string _content = Path.Combine(Path.GetTempPath(), "mm-upgrades-" + Guid.NewGuid().ToString("N"));
    CoinManager _coins = null!;

    /// <summary>
    /// A row holds the value at that level and the price for leaving it. Level 0 gives 5 and costs
    /// 100 to leave, level 1 gives 5.5 and costs 1500, and level 2 is the last row, whose price of
    /// 0 is never charged.
    /// </summary>
    static readonly (int Price, float Value)[] Speed = [(100, 5f), (1500, 5.5f), (0, 6f)];

    public UpgradeTests()
    {
        // Price texts such as "1.5K" follow the current culture, so it is pinned here and put back
        // in Dispose.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CoinCon.Reset();
        PlayerUpgrade.Reset();
        TypeEventSystem.Global.Clear();
        _world.ContentFolder = _content;
        _driver = new HeadlessDriver(_world);
    }

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
        CoinCon.Reset();
        PlayerUpgrade.Reset();
        CultureInfo.CurrentCulture = _culture;
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so the case
        // that writes no packs also cleans up without failing.
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes the main pack, whose manifest names the player data pack, and then the data pack
    /// itself. With a null table only the manifest is written.
    /// </summary>
    void WritePacks(string? table)
    {
        var folder = Path.Combine(_content, "packs");
        Directory.CreateDirectory(Path.Combine(folder, "_data"));
        File.WriteAllText(Path.Combine(folder, AssetPackService.MainPackName),
            "{\"assets\": {\"AssetPackManifest\": {\"kind\": \"manifest\", \"value\": {\"_data/playerdata.asset\": []}}}}");
        if (table is not null) File.WriteAllText(Path.Combine(folder, NameCode.AB_PlayerData), "{\"assets\": {" + table + "}}");
    }

    /// <summary>
    /// Values are formatted with the invariant culture because JSON needs a point: (1500, 5.5f)
    /// becomes {"NeedMoney": 1500, "Value": 5.5} whatever the current culture is.
    /// </summary>
    static string Rows((int Price, float Value)[] rows) =>
        "[" + string.Join(",", rows.Select(r => $"{{\"NeedMoney\": {r.Price}, \"Value\": {r.Value.ToString(CultureInfo.InvariantCulture)}}}")) + "]";

    /// <summary>
    /// Only the speed rows vary; capacity always starts at a price of 150 and income has a single
    /// row.
    /// </summary>
    static string Table((int, float)[] speed) =>
        $"\"PlayerData\": {{\"kind\": \"data\", \"value\": {{\"PlayerSpeedDatas\": {Rows(speed)}, \"PlayerCapacityDatas\": {Rows([(150, 1f), (0, 2f)])}, \"PlayerIncomeDatas\": {Rows([(7, 1f)])}}}}}";

    /// <summary>
    /// The component's own references are not assigned here. The children carry the NameCode names,
    /// and the tests rely on the button finding them by itself; fill = false leaves the fill image
    /// out.
    /// </summary>
    static SceneObject Button(string name, UpgradeType type, SceneObject parent, bool fill = true)
    {
        var root = Obj(name, parent);
        root.With<UpgradeBtnBase>(b => { b.m_UpgradeKind = UpgradeKind.Player; b.m_UpgradeType = type; });
        Obj(NameCode.ObjBtn, root).Add<Image>().Add<Button>();
        if (fill) Obj(NameCode.ObjFillImg, root).Add<Image>();
        Obj(NameCode.ObjNeedMoney, root).Add<Label>();
        Obj(NameCode.ObjMAX, root).With<Label>(l => l.Text = "MAX");
        return root;
    }

    /// <summary>Loader, coin account and controller with the given buttons, alive in one batch; one frame run.</summary>
    List<UpgradeBtnBase> Build(float coins, params (string Name, UpgradeType Type, bool Fill)[] buttons)
    {
        // Stored before the coin manager comes alive, because its opening total is taken from this
        // key.
        Prefs.SetFloat(NameCode.TotalMoney, coins);
        var loader = Obj("AssetPackLoader").Add<AssetPackLoader>();
        var stage = new CoinStage(_world);
        var start = Obj("RewardPoint");
        var counterObj = new SceneObject("CoinText");
        counterObj.SetParent(stage.Root, false);
        var counter = counterObj.AddComponent<Label>();
        _coins = Obj("CoinManager").With<CoinManager>(m =>
        {
            m.coinTweenPanel = stage.Fly;
            m.coinCountText = counter;
            m.coinImage = stage.Icon.Transform;
            m.coinStartPos = start.Transform;
        });
        var controller = Obj("UpgradeController").Add<UpgradeController>();
        // ToList makes the query run once. Left lazy, each enumeration would create another set of
        // buttons, and the recorders would sit on different ones from those returned.
        var made = buttons.Select(b => Button(b.Name, b.Type, controller, b.Fill).GetComponent<UpgradeBtnBase>()!).ToList();
        // Attached before the scene goes live, so the value raised on enabling is recorded too.
        foreach (var b in made) ValueRecorder.On(b);
        // listed after the buttons, so only the run orders put the loader and the controller first
        _world.AddToScene([controller, _coins.GameObject, start, loader]);
        // Callers step the driver afterwards; the buttons' first-frame registration, with its
        // second raise, happens only then.
        return made;
    }

    static List<float> Heard(UpgradeBtnBase b) => b.GetComponent<ValueRecorder>()!.Values;

    /// <summary>
    /// Invokes the click event directly instead of tapping, so the purchase handler is reached even
    /// when the button is disabled or out of date.
    /// </summary>
    void Click(UpgradeBtnBase b) => b.Btn!.OnClick.Invoke();

    /// <summary>
    /// A label under an inactive parent counts as hidden, and so does a missing one.
    /// </summary>
    static bool Shown(Label? l) => l is not null && l.GameObject.ActiveInHierarchy;

    [Fact]
    public void A_first_start_shows_the_price_of_row_zero_and_stores_nothing()
    {
        WritePacks(Table(Speed));
        var b = Build(0, ("Speed", UpgradeType.PlayerSpeed, true), ("Capacity", UpgradeType.PlayerCapacity, true));
        _driver.Step(1);

        Assert.Equal("100", b[0].NeedMoneyText!.Text);
        Assert.Equal("150", b[1].NeedMoneyText!.Text);
        Assert.All(b, x => Assert.False(x.Btn!.Interactable));
        Assert.All(b, x => Assert.False(Shown(x.MaxText)));
        Assert.Equal(0f, b[0].FillImage!.FillAmount);
        // Showing level 0 must not write it: the key appears only with the first purchase.
        Assert.False(Prefs.HasKey(NameCode.PlayerSpeedLevel));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(1500, 1, "1.5K", 0)]      // a price of 1000 or more carries a suffix and is paid in full
    [InlineData(1600, 1, "1.5K", 100)]
    [InlineData(100, 0, "100", 0)]        // a total equal to the price is enough
    public void A_purchase_pays_the_price_shown_and_stores_the_level(float coins, int stored, string priceText, float left)
    {
        WritePacks(Table(Speed));
        Prefs.SetInt(NameCode.PlayerSpeedLevel, stored);
        var b = Build(coins, ("Speed", UpgradeType.PlayerSpeed, true))[0];
        _driver.Step(1);
        Assert.Equal(priceText, b.NeedMoneyText!.Text);
        Assert.True(b.Btn!.Interactable);

        Click(b);

        // With 1600 coins at level 1, the label reads "1.5K", 1500 is taken, 100 remain and the
        // level becomes 2. The stored total must agree with the live one.
        Assert.Equal(left, _coins.Coin);
        Assert.Equal(left, Prefs.GetFloat(NameCode.TotalMoney));
        Assert.Equal(stored + 1, Prefs.GetInt(NameCode.PlayerSpeedLevel));
        Assert.Equal(stored + 1, b.Level!.Value);
    }

    [Theory]
    [InlineData(2, 2, false, 2, 10_000)]   // the last row: nothing more to buy
    [InlineData(9, 2, true, 9, 10_000)]    // a level beyond a shrunken table shows as the last row and buys nothing
    [InlineData(-3, 0, true, 1, 9_900)]    // a damaged negative level shows as row zero and buys row zero
    public void A_stored_level_is_shown_clamped_into_the_table(int stored, int shownRow, bool logged, int levelAfterClick, float coinsAfterClick)
    {
        WritePacks(Table(Speed));
        Prefs.SetInt(NameCode.PlayerSpeedLevel, stored);
        var b = Build(10_000, ("Speed", UpgradeType.PlayerSpeed, true))[0];
        var heard = Heard(b);
        _driver.Step(1);

        bool last = shownRow == Speed.Length - 1;
        Assert.Equal(last, Shown(b.MaxText));
        Assert.Equal(!last, Shown(b.NeedMoneyText));
        Assert.Equal(!last, b.Btn!.Interactable);
        // The fill is the row divided by the last row's index: row 2 of three rows gives 2 / 2 =
        // 1, and row 0 gives 0.
        Assert.Equal(shownRow / 2f, b.FillImage!.FillAmount);
        Assert.Equal(Speed[shownRow].Value, heard[^1]);
        Assert.Equal(logged, _log.Errors.Any(e => e.Contains("outside the table")));

        Click(b);
        // A stored 9 stays 9, since clamping affects only what is shown. A stored -3 is bought as
        // row zero: 10,000 - 100 = 9,900, and the level becomes 1, not -2.
        Assert.Equal(levelAfterClick, b.Level!.Value);
        Assert.Equal(coinsAfterClick, _coins.Coin);
    }

    [Fact]
    public void A_stale_button_re_checks_coins_and_level_so_it_never_overspends_or_passes_the_last_row()
    {
        WritePacks(Table(Speed));
        var b = Build(100, ("Speed", UpgradeType.PlayerSpeed, true))[0];
        _driver.Step(1);
        // after one disable the button no longer refreshes on coin changes
        b.GameObject.SetActive(false);
        b.GameObject.SetActive(true);
        Assert.True(b.Btn!.Interactable);
        // The total falls below the price of 100 while the button still looks affordable, which is
        // the stale state the click then has to cope with.
        _coins.Coin = 40;
        Assert.True(b.Btn.Interactable);

        Click(b);

        Assert.Equal(40f, _coins.Coin);
        Assert.Equal(0, b.Level!.Value);
        // The refused click also refreshes the button, so it now shows as unaffordable.
        Assert.False(b.Btn.Interactable);

        _coins.Coin = 100_000;
        b.UpdateUI();
        // The first two clicks buy for 100 and 1500; the other four meet the last row and must
        // change nothing, leaving 98,400 coins and level 2.
        for (int i = 0; i < 6; i++) Click(b);
        Assert.Equal(2, b.Level.Value);
        Assert.Equal(100_000f - 100 - 1500, _coins.Coin);
        Assert.Equal(2, Prefs.GetInt(NameCode.PlayerSpeedLevel));
    }

    [Fact]
    public void Two_buttons_of_one_type_share_the_level_and_the_level_is_stored_before_the_coins_change()
    {
        WritePacks(Table(Speed));
        var b = Build(5000, ("SpeedA", UpgradeType.PlayerSpeed, true), ("SpeedB", UpgradeType.PlayerSpeed, false));
        var heardA = Heard(b[0]);
        var heardB = Heard(b[1]);
        _driver.Step(1);
        // raised on enabling and again by the first-frame registration
        Assert.Equal([5f, 5f], heardA);
        // -1 cannot be a level here, so it tells a callback that never ran apart from one that
        // read level 0.
        int storedWhenPaid = -1;
        // Reads the stored level at the moment the coins change. Seeing 1 there proves the level
        // was saved before the payment.
        CoinCon.Interface.GetModel<ICoinModel>()!.Coin.Register(_ => storedWhenPaid = Prefs.GetInt(NameCode.PlayerSpeedLevel, -1));

        Click(b[0]);

        Assert.Same(b[0].Level, b[1].Level);
        Assert.Equal(1, storedWhenPaid);
        Assert.Equal(5.5f, heardA[^1]);
        // The button that was not clicked must raise the new value and show the new price as well,
        // because both watch the same level object.
        Assert.Equal(5.5f, heardB[^1]);
        Assert.Equal("1.5K", b[1].NeedMoneyText!.Text);
        // the button without a fill image works all the same
        Assert.Null(b[1].FillImage);
        Assert.Equal(0.5f, b[0].FillImage!.FillAmount);
    }

    [Fact]
    public void The_price_text_is_written_again_only_when_its_price_or_culture_changes()
    {
        WritePacks(Table(Speed));
        var b = Build(100, ("Speed", UpgradeType.PlayerSpeed, true))[0];
        _driver.Step(1);
        var price = b.NeedMoneyText!;
        // The label's version reveals a rewrite even when the new text equals the old one, which
        // comparing texts would miss.
        int version = price.Version;

        // The total climbs from 100 to 150, always enough for the price of 100, so neither the
        // text nor the button's state has a reason to change.
        for (int i = 0; i < 50; i++) _coins.Coin += 1;      // fifty refreshes, one unchanged price
        Assert.Equal(("100", version, true), (price.Text, price.Version, b.Btn!.Interactable));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) b.UpdateUI();
        // Refreshing with nothing changed must allocate nothing at all, not even a temporary
        // string for the price.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Click(b);
        Assert.Equal("1.5K", price.Text);
        // The price stays at 1500, so only the culture can cause this rewrite; German uses a comma
        // as its decimal separator.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        b.UpdateUI();
        Assert.Equal("1,5K", price.Text);
    }

    [Theory]
    [InlineData(50, 150)]     // the new level's listener credited 50 before the price of 100 was taken
    [InlineData(-150, 0)]     // one that spent meanwhile leaves too little: the total stops at zero
    public void A_purchase_pays_from_the_total_left_by_the_listeners_of_the_new_level(float credit, float left)
    {
        WritePacks(Table(Speed));
        var b = Build(200, ("Speed", UpgradeType.PlayerSpeed, true))[0];
        var bonus = CoinBonus.On(b);
        bonus.Amount = credit;
        _driver.Step(1);
        // Armed only after the first frame, because the starting raises would otherwise move the
        // coins before the purchase.
        bonus.Armed = true;

        Click(b);

        // Starting from 200, a credit of 50 gives 250 - 100 = 150. Spending 150 leaves 50, less
        // than the price of 100, so the total stops at 0 and the level is still gained.
        Assert.Equal(left, _coins.Coin);
        Assert.Equal(left, Prefs.GetFloat(NameCode.TotalMoney));
        Assert.Equal(1, b.Level!.Value);
    }

    [Fact]
    public void A_re_enabled_button_raises_its_value_again_but_stops_refreshing()
    {
        WritePacks(Table(Speed));
        var b = Build(0, ("Speed", UpgradeType.PlayerSpeed, true))[0];
        var heard = Heard(b);
        _driver.Step(1);
        b.GameObject.SetActive(false);
        b.GameObject.SetActive(true);
        // Three raises: on enabling, at the first-frame registration, and on being enabled again.
        Assert.Equal([5f, 5f, 5f], heard);

        // 5000 would easily cover the price of 100, yet the button stays disabled because the
        // refresh on coin changes ended when it was switched off.
        _coins.Coin = 5000;
        Assert.False(b.Btn!.Interactable);
    }

    /// <summary>
    /// The first value describes the case and the second is the asset JSON for the data pack; null
    /// means that no pack is written at all.
    /// </summary>
    public static TheoryData<string, string?> BrokenTables => new()
    {
        { "no main pack", null },
        { "pack without the asset", "\"Other\": {\"kind\": \"text\", \"value\": \"x\"}" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_table_that_fails_to_load_leaves_the_buttons_inert_with_a_logged_error(string why, string? packAssets)
    {
        if (packAssets is not null) WritePacks(packAssets);
        var b = Build(5000, ("Speed", UpgradeType.PlayerSpeed, true))[0];
        _driver.Step(1);

        Assert.Contains(_log.Errors, e => e.Contains("PlayerData"));
        Assert.Contains(_log.Errors, e => e.Contains("PlayerSpeed获取数据为空！"));
        Assert.False(b.Btn!.Interactable);
        // The count is taken after the expected load errors, so the click, the coin change and the
        // extra frame can be shown to add none.
        int errors = _log.Errors.Count();
        Click(b);
        _coins.Coin = 20;   // the coin setter's refresh reaches the inert button and must not fail
        _driver.Step(1);

        Assert.Equal(20f, Prefs.GetFloat(NameCode.TotalMoney));
        Assert.Equal(0, b.Level!.Value);
        Assert.Equal(errors, _log.Errors.Count());
        // The description only labels the case in the test output; asserting on it gives the
        // parameter a use.
        Assert.False(string.IsNullOrEmpty(why));
    }
}
