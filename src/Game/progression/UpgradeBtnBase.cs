using System.Globalization;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// An upgrade button: shows the price of the next level, a fill of progress and "MAX" at the last row, is
/// pressable only while the coins cover the price, and raises <see cref="UpgradeAction"/> with the current
/// level's value (twice when it first becomes active, then once per change). After its first disable it no
/// longer refreshes on coin changes. Every refresh and purchase works on the level clamped into the table, and
/// a purchase checks coins and level again, so a stale button can neither overspend nor pass the last row; a
/// button without a table is inert.
/// </summary>
[RunOrder(RunOrders.UpgradeButtons)]
public sealed class UpgradeBtnBase : Component
{
    public UpgradeKind m_UpgradeKind;
    public UpgradeType m_UpgradeType;
    BindableProperty<int>? m_Level;
    List<DataMessage>? m_DataMessages;
    Button? m_Btn;
    Image? m_FillImage;
    Label? m_NeedMoneyText;
    Label? m_MaxText;
    /// <summary>Raised with the current level's value; its listeners are bound in content.</summary>
    public GameEvent<float>? UpgradeAction;

    readonly Action<EventTypes.UpdateAllUIEvent> _updateUI;
    readonly Action _purchase;
    readonly Action<int> _levelChanged;
    bool _clampLogged;
    // the price the text shows and the culture it was written in: a refresh re-formats only when one changed
    int _shownPrice;
    CultureInfo? _shownCulture;

    public UpgradeBtnBase()
    {
        _updateUI = UpdateUI;
        _purchase = Purchase;
        _levelChanged = _ => Upgrade();
    }

    public BindableProperty<int>? Level => m_Level;
    public IReadOnlyList<DataMessage>? DataMessages => m_DataMessages;
    public Button? Btn => m_Btn;
    public Image? FillImage => m_FillImage;
    public Label? NeedMoneyText => m_NeedMoneyText;
    public Label? MaxText => m_MaxText;

    protected override void OnCreate()
    {
        m_Btn = SearchUtils.LFirstOrDefault<Button>(Transform, NameCode.ObjBtn);
        m_FillImage = SearchUtils.LFirstOrDefault<Image>(Transform, NameCode.ObjFillImg);
        m_NeedMoneyText = SearchUtils.LFirstOrDefault<Label>(Transform, NameCode.ObjNeedMoney);
        m_MaxText = SearchUtils.LFirstOrDefault<Label>(Transform, NameCode.ObjMAX);

        var controller = UpgradeController.Instance;
        if (controller is null) Log.Error($"{GameObject.Path}: no UpgradeController is registered");
        m_Level = controller?.GetLevel(m_UpgradeKind, m_UpgradeType);
        if (m_Level is null) Log.Error(m_UpgradeType + "获取等级数据为空！");
        m_DataMessages = controller?.GetDataMessage(m_UpgradeKind, m_UpgradeType);
        if (m_DataMessages is null) Log.Error(m_UpgradeType + "获取数据为空！");
        else if (m_DataMessages.Count == 0) Log.Error($"{m_UpgradeType}: the upgrade table has no rows");

        TypeEventSystem.Global.Register(_updateUI).UnRegisterWhenGameObjectDestroyed(GameObject);
    }

    protected override void OnEnable() => Upgrade();

    protected override void OnStart()
    {
        m_MaxText?.GameObject.SetActive(false);
        m_Btn?.OnClick.AddListener(_purchase);
        m_Level?.RegisterWithInitValue(_levelChanged).UnRegisterWhenGameObjectDestroyed(GameObject);
    }

    protected override void OnDisable()
    {
        TypeEventSystem.Global.UnRegister(_updateUI);
        UpgradeAction?.RemoveAllListeners();
    }

    /// <summary>Raises <see cref="UpgradeAction"/> with the current level's value and logs it.</summary>
    public void Upgrade()
    {
        if (!TryRow(out _, out var row)) return;
        UpgradeAction?.Invoke(row.Value);
        Log.Info("更新" + m_UpgradeType + "   数据 = " + row.Value.ToString(CultureInfo.CurrentCulture));
    }

    /// <summary>Refreshes price, fill, "MAX" and whether the button can be pressed. The message is not read.</summary>
    public void UpdateUI(EventTypes.UpdateAllUIEvent? update)
    {
        if (!TryRow(out int level, out var row))
        {
            if (m_Btn is not null) m_Btn.Interactable = false;
            return;
        }
        int n = m_DataMessages!.Count;
        // a one-row table is at its last row from the start: show it full
        if (m_FillImage is not null) m_FillImage.FillAmount = n > 1 ? level / (float)(n - 1) : 1f;
        if (m_NeedMoneyText is not null) ShowPrice(m_NeedMoneyText, row.NeedMoney);
        if (level < n - 1)
        {
            if (m_Btn is not null) m_Btn.Interactable = CanPay(row.NeedMoney);
            m_NeedMoneyText?.GameObject.SetActive(true);
            m_MaxText?.GameObject.SetActive(false);
        }
        else
        {
            m_NeedMoneyText?.GameObject.SetActive(false);
            m_MaxText?.GameObject.SetActive(true);
            if (m_Btn is not null) m_Btn.Interactable = false;
        }
    }

    public void UpdateUI() => UpdateUI(null);

    void ShowPrice(Label text, int price)
    {
        var culture = CultureInfo.CurrentCulture;
        if (price == _shownPrice && ReferenceEquals(culture, _shownCulture)) return;
        ExtendTools.SetMoneyText(text, price, 2);
        _shownPrice = price;
        _shownCulture = culture;
    }

    /// <summary>Adds a run-time listener, then raises the event so every listener hears the current value.</summary>
    public void AddListener(Action<float> listener)
    {
        UpgradeAction ??= new GameEvent<float>();
        UpgradeAction.AddListener(listener);
        Upgrade();
    }

    public void ClearData()
    {
        if (m_Level is not null) m_Level.Value = 0;
        UpdateUI();
    }

    /// <summary>
    /// Buys the next level: raises the level (the model stores it, then every button of the type hears it) and
    /// then pays the price shown. Refused, with a refresh, when the level is at the last row or the coins fall short.
    /// </summary>
    void Purchase()
    {
        if (m_Level is null || !TryRow(out int level, out var row)) return;
        var coins = CoinManager.Instance;
        if (level >= m_DataMessages!.Count - 1 || coins is null || !CanPay(row.NeedMoney))
        {
            UpdateUI();
            return;
        }
        m_Level.Value = level + 1;
        // the total is read after the level's listeners ran, so a change they made to it is kept; one that spent
        // coins meanwhile must still not push the total below zero
        float total = coins.Coin;
        coins.Coin = MathF.Max(0f, total - row.NeedMoney);
        // a free row changes no total, so no refresh would follow
        if (coins.Coin == total) UpdateUI();
    }

    static bool CanPay(int price) => CoinManager.Instance is { } c && c.Coin >= price;

    /// <summary>The current level clamped into the table and its row; false without a level or rows.</summary>
    bool TryRow(out int level, out DataMessage row)
    {
        level = 0;
        row = default;
        if (m_Level is null || m_DataMessages is null || m_DataMessages.Count == 0) return false;
        int stored = m_Level.Value;
        level = Math.Clamp(stored, 0, m_DataMessages.Count - 1);
        if (level != stored && !_clampLogged)
        {
            _clampLogged = true;
            Log.Error($"{m_UpgradeType}: stored level {stored} lies outside the table of {m_DataMessages.Count} rows; shown as {level}");
        }
        row = m_DataMessages[level];
        return true;
    }
}
