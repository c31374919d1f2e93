using System.Numerics;
using MergeMarch.Engine;

namespace Dunlin.CoinTween;

/// <summary>
/// The coin-fly panel: a never-shrinking pool of <see cref="CoinTween"/> coins under the child "Coins",
/// volleys of 30 coins that split an amount, and single coins. Coins report their share on
/// <see cref="onReceivedCoin"/> as they land; coin 0 carries the remainder and lands last.
/// </summary>
public class CoinTweenPanel : Component
{
    const int VolleySize = 30;

    /// <summary>Template of new coins; it carries a <see cref="CoinTween"/> and an image.</summary>
    public SceneObject? coinTweenTemplate;
    [RuntimeOnly] public Transform? tweenParentTrans;
    [RuntimeOnly] public List<CoinTween> coinTweens = new();
    [RuntimeOnly] public RectTransform? tempRect;
    [RuntimeOnly] public RenderMode uiRootRenderMode;
    [RuntimeOnly] public Transform? bezierControlPoint;

    /// <summary>Raised once per landed coin with that coin's share.</summary>
    public event Action<int>? onReceivedCoin;

    /// <summary>
    /// True while <see cref="onReceivedCoin"/> reports the share of a flight that came with a landing hook: the one
    /// who started it paid the amount ahead and takes the share in the hook, so a credit handler leaves it alone.
    /// </summary>
    public bool ReportingPaidShare { get; private set; }

    protected override void OnCreate()
    {
        coinTweens = GetComponentsInChildren<CoinTween>(includeInactive: true);
        tweenParentTrans = Transform.Find("Coins");
        bezierControlPoint = Transform.Find("BezierControlPoint");
        var root = GetComponentInParent<Canvas>(includeInactive: true)
            ?? throw new InvalidOperationException($"coin-fly panel '{GameObject.Path}' is not under an interface root");
        // a nested canvas draws as part of its root, so the root decides the space the coins fly in
        uiRootRenderMode = root.RootCanvas.RenderMode;
        tempRect = Transform.Find("TempRect")?.GameObject.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"coin-fly panel '{GameObject.Path}' has no child \"TempRect\" with a rect");
    }

    Vector3 AnchorToWorld(Vector2 anchorPos)
    {
        tempRect!.AnchoredPosition = anchorPos;
        return tempRect.Transform.Position;
    }

    public void ShowCoins(Vector2 anchorPos, Transform targetTrans, int coinAmount, int type, Action? onComplete, float duration,
        Action<int>? onShare = null) =>
        ShowCoins(AnchorToWorld(anchorPos), targetTrans, coinAmount, type, onComplete, duration, onShare);

    /// <summary>
    /// A volley of 30 coins that split the amount. <paramref name="onShare"/>, when given, hears each coin of this
    /// volley land with its share, just before <see cref="onReceivedCoin"/> does (with <see cref="ReportingPaidShare"/>
    /// set); a caller that paid the amount ahead takes its landings that way.
    /// </summary>
    public void ShowCoins(Vector3 startPos, Transform targetTrans, int coinAmount, int type, Action? onComplete, float duration,
        Action<int>? onShare = null)
    {
        var list = GetTweenList(VolleySize);
        int n = list.Count;
        int timeCoin = coinAmount / n;
        int finalCoin = coinAmount % n + timeCoin;
        for (int i = 0; i < n; i++)
        {
            var mid = GetBezierPosByType(type);
            int index = i;
            list[i].Move(i, startPos, mid, targetTrans, -1f, () => OnTweenCompleted(index, finalCoin, timeCoin, onComplete, onShare), duration);
        }
    }

    public CoinTween ShowSingleCoin(Vector2 anchorPos, Transform targetTrans, int coinAmount, int type, float acce, Action? onComplete, float duration,
        Action<int>? onShare = null) =>
        ShowSingleCoin(AnchorToWorld(anchorPos), targetTrans, coinAmount, type, acce, onComplete, duration, onShare);

    /// <summary>One coin carrying the whole amount; <paramref name="onShare"/> as for a volley.</summary>
    public CoinTween ShowSingleCoin(Vector3 startPos, Transform targetTrans, int coinAmount, int type, float acce, Action? onComplete, float duration,
        Action<int>? onShare = null)
    {
        var coin = GetTweenList(1)[0];
        var mid = GetBezierPosByType(type);
        coin.Move(0, startPos, mid, targetTrans, acce, () =>
        {
            Report(coinAmount, onShare);
            onComplete?.Invoke();
        }, duration);
        return coin;
    }

    /// <summary>Free coins first, in pool order, then new copies of the template under "Coins".</summary>
    public List<CoinTween> GetTweenList(int count)
    {
        var result = new List<CoinTween>(Math.Max(0, count));
        for (int i = 0; i < coinTweens.Count && result.Count < count; i++)
            if (!coinTweens[i].GameObject.ActiveInHierarchy) result.Add(coinTweens[i]);
        while (result.Count < count)
        {
            var template = coinTweenTemplate ?? throw new InvalidOperationException($"coin-fly panel '{GameObject.Path}' has no coin template");
            var copy = Instantiate(template, tweenParentTrans?.GameObject);
            var coin = copy.GetComponent<CoinTween>()
                ?? throw new InvalidOperationException($"coin template '{template.Name}' carries no {nameof(CoinTween)}");
            coinTweens.Add(coin);
            result.Add(coin);
        }
        return result;
    }

    /// <summary>A control point around "BezierControlPoint"; types 1 to 5 draw x then y, other types draw nothing.</summary>
    public Vector3 GetBezierPosByType(int typeIndex)
    {
        var b = (bezierControlPoint ?? throw new InvalidOperationException($"coin-fly panel '{GameObject.Path}' has no child \"BezierControlPoint\"")).Position;
        float k = uiRootRenderMode == RenderMode.ScreenSpaceCamera ? 1f : 100f;
        float x, y;
        switch (typeIndex)
        {
            case 1: x = Rand.Range(1.5f, -1.5f); y = Rand.Range(-2, 0); break;
            case 2: x = Rand.Range(3, -3); y = Rand.Range(-3, 0); break;
            case 3: x = Rand.Range(6, -6); y = Rand.Range(-3, 3); break;
            case 4: x = Rand.Range(6, -6); y = Rand.Range(-3, 0); break;
            case 5: x = Rand.Range(7, -6); y = Rand.Range(-8, 0); break;
            default: return b;
        }
        return new Vector3(b.X + k * x, b.Y + k * y, b.Z);
    }

    public void OnTweenCompleted(int index, int finalCoin, int timeCoin, Action? returnAction, Action<int>? onShare = null)
    {
        int share = index == 0 ? finalCoin : timeCoin;
        Report(share, onShare);
        if (index == 0) returnAction?.Invoke();
    }

    void Report(int share, Action<int>? onShare)
    {
        if (onShare is null)
        {
            onReceivedCoin?.Invoke(share);
            return;
        }
        onShare(share);
        ReportingPaidShare = true;
        try { onReceivedCoin?.Invoke(share); }
        finally { ReportingPaidShare = false; }
    }

    public void IncreaseCoin(int coin) => onReceivedCoin?.Invoke(coin);
}
