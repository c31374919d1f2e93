using System.Collections;
using System.Numerics;
using Dunlin.CoinTween;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// The only way to the coin total: <see cref="Coin"/> reads and writes it (every real change is stored and
/// refreshes the counter, which announces <see cref="EventTypes.UpdateAllUIEvent"/>); rewards fly coin images
/// to the counter icon and credit the total share by share as they land. A flight's amount is paid into the stored
/// total when it sets off (see <see cref="CoinModel"/>), so a quit or a kill in mid-air keeps it; the counter, the
/// total read through <see cref="Coin"/> and the events still follow the landings.
/// </summary>
public class CoinManager : SingletonManager<CoinManager>, IController
{
    static readonly Vector3 PulseGrowth = new(0.3f, 0.4f, 0.3f);
    // the message carries nothing, so one instance serves every send
    static readonly EventTypes.UpdateAllUIEvent UpdateAllUI = new();

    public CoinTweenPanel? coinTweenPanel;
    public Label? coinCountText;
    /// <summary>The counter's coin icon: target of every flight and of the icon pulse.</summary>
    public Transform? coinImage;
    Vector3 startScale_MoneyIcon;
    ICoinModel? m_CoinModel;
    internal readonly float moneyRatio = 1f;
    readonly List<Transform> coinList = new();
    /// <summary>World point where reward volleys start.</summary>
    public Transform? coinStartPos;

    readonly Action<float> _refresh;
    readonly Action<int> _credit;
    readonly Action<int> _landed;

    public CoinManager()
    {
        _refresh = _ => UpdateMoney();
        _credit = OnReceivedCoin;
        _landed = share => ReceivePrepaid(moneyRatio * share);
    }

    public IArchitecture GetArchitecture() => CoinCon.Interface;

    ICoinModel Model => m_CoinModel ??= this.GetModel<ICoinModel>() ?? throw new InvalidOperationException("the coin model is not registered");

    /// <summary>The coin total. A write of the current value does nothing; nothing clamps it.</summary>
    public float Coin
    {
        get => Model.Coin.Value;
        set => Model.Coin.Value = value;
    }

    /// <summary>Coins credited per coin unit the panel reports (1).</summary>
    public float MoneyRatio => moneyRatio;

    public void AddCoin(float value) => Coin += moneyRatio * value;

    /// <summary>
    /// Pays a value that flies to the counter: stored with the total now, shown when <see cref="ReceivePrepaid"/>
    /// brings it in. Callers pay in the same frame as they store what the coins are for.
    /// </summary>
    public void Prepay(float value) => Model.Prepay(value);

    /// <summary>
    /// A prepaid value has landed: the total rises by it (stored, refreshed and announced as any change). After this
    /// manager is destroyed it does nothing: it showed everything still in the air when it went.
    /// </summary>
    public void ReceivePrepaid(float value)
    {
        if (IsDestroyed) return;
        Model.Landed(value);
        Coin += value;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        m_CoinModel = this.GetModel<ICoinModel>();
        Panel.onReceivedCoin += _credit;
    }

    protected override void OnStart()
    {
        Model.Coin.RegisterWithInitValue(_refresh).UnRegisterWhenGameObjectDestroyed(GameObject);
        startScale_MoneyIcon = Icon.LocalScale;
    }

    protected override void OnUpdate()
    {
        // a development shortcut: live only with the developer switch, so a stray key on a desktop changes nothing
        if (GameObject.World is { DeveloperMode: true } && Input.GetKeyDown(Key.Q)) Coin += 1000;
    }

    // a share paid ahead is taken by its own flight's landing hook, whichever manager started it
    void OnReceivedCoin(int coin)
    {
        if (coinTweenPanel is { ReportingPaidShare: true }) return;
        Coin += moneyRatio * coin;
    }

    // coins still in the air are shown at once (the stored total has them); a panel that outlives this manager lands
    // them with nothing more to pay, and a later manager on it credits only its own landings
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (coinTweenPanel is { } panel) panel.onReceivedCoin -= _credit;
        m_CoinModel?.SettleInFlight();
    }

    /// <summary>Shows the total on the counter and tells the upgrade buttons.</summary>
    public void UpdateMoney()
    {
        var text = coinCountText ?? throw new InvalidOperationException($"'{GameObject.Path}' has no coin counter text");
        ExtendTools.SetMoneyText(text, Coin, 2);
        this.SendEvent(UpdateAllUI);
    }

    /// <summary>
    /// Flies 30 coins from the reward point to the counter in about 1 s; the callback runs after the last share.
    /// The value is stored with the total at once and shown share by share as the coins land.
    /// </summary>
    public void ShowCoins(int value, Action? completedCallback)
    {
        Panel.ShowCoins(StartPos.Position, Icon, value, 1, completedCallback, 1.0f, _landed);
        Model.Prepay(moneyRatio * value);
    }

    /// <summary>One coin from the interface position of a world object (a collected pickup); paid ahead like a volley.</summary>
    public void ShowSingleCoin(Transform trans, Action? completedCallback)
    {
        Panel.ShowSingleCoin(TransformTools.WorldPosToUi(trans.Position), Icon, 1, 0, 2.0f, completedCallback, 1.0f, _landed);
        Model.Prepay(moneyRatio);
    }

    /// <summary>One coin from the reward point; paid ahead like a volley.</summary>
    public void ShowSingleCoin(Action? completedCallback)
    {
        Panel.ShowSingleCoin(StartPos.Position, Icon, 1, 0, 2.0f, completedCallback, 1.0f, _landed);
        Model.Prepay(moneyRatio);
    }

    /// <summary>Pulses the counter icon; skipped while any tween runs on it.</summary>
    public void MoneyIconChangeScale()
    {
        var icon = Icon;
        if (icon.IsTweening()) return;
        var rest = startScale_MoneyIcon;
        icon.ScaleTo(rest + PulseGrowth, 0.15f).SetEase(Ease.OutSine)
            .OnComplete(() => icon.ScaleTo(rest, 0.1f).SetEase(Ease.OutSine));
    }

    /// <summary>Flies count pooled money items one by one from pos to the counter, each crediting price.</summary>
    public IEnumerator PickMoney(SceneObject pos, int count, bool hide, int price)
    {
        var p = TransformTools.WorldPosToUi(pos.Transform.Position);
        if (hide) pos.Transform.LocalScale = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var item = TakeMoneyItem();
            item.GetComponent<RectTransform>()!.AnchoredPosition3D = new Vector3(p.X, p.Y, 0);
            var end = Icon.Position;
            yield return new WaitSeconds(0.15f);
            item.Transform.MoveTo(end, 0.4f).OnComplete(() =>
            {
                ReceivePrepaid(price);
                MoneyIconChangeScale();
                item.SetActive(false);
            });
            Prepay(price);
            yield return new WaitSeconds(0.02f);
        }
        VibratorManager.Trigger(0);
    }

    /// <summary>Places a cloud of money items around centerPos at once, then flies them one after another.</summary>
    public IEnumerator PickMoreMoney(SceneObject centerPos, int moneyCount, int price)
    {
        coinList.Clear();
        var c = TransformTools.WorldPosToUi(centerPos.Transform.Position);
        for (int i = 0; i < moneyCount; i++)
        {
            var item = TakeMoneyItem();
            coinList.Add(item.Transform);
            int dx = Rand.Range(-100, 100);
            int dy = Rand.Range(-100, 100);
            item.GetComponent<RectTransform>()!.AnchoredPosition3D = i == 0 ? new Vector3(c.X, c.Y, 0) : new Vector3(c.X + dx, c.Y + dy, 0);
        }
        yield return new WaitSeconds(0.1f);
        for (int i = 0; i < coinList.Count; i++)
        {
            var item = coinList[i];
            item.MoveTo(Icon.Position, 0.3f).OnComplete(() =>
            {
                ReceivePrepaid(price);
                item.GameObject.SetActive(false);
                MoneyIconChangeScale();
            });
            Prepay(price);
            yield return new WaitSeconds(0.05f);
        }
    }

    SceneObject TakeMoneyItem()
    {
        var item = LPoolManager.Release(NameCode.PoolUIMoney);
        var root = UIManager.Instance ?? throw new InvalidOperationException("no interface root (UIManager) is registered");
        item.SetParent(root.GameObject);
        item.Layer = NameCode.LayerUI;
        return item;
    }

    CoinTweenPanel Panel => coinTweenPanel ?? throw new InvalidOperationException($"'{GameObject.Path}' has no coin-fly panel");
    Transform Icon => coinImage ?? throw new InvalidOperationException($"'{GameObject.Path}' has no counter icon");
    Transform StartPos => coinStartPos ?? throw new InvalidOperationException($"'{GameObject.Path}' has no coin start point");
}
