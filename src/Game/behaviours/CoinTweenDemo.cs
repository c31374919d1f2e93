using Dunlin.CoinTween;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Buttons that fly coins with its own coin-fly panel: buttons 0 to 5 fly a volley of 300 with curve type i,
/// later ones a single coin of 300 with type i − 6. It must not share the coin manager's panel, or every press
/// would credit real coins.
/// </summary>
public class CoinTweenDemo : Component
{
    public CoinTweenPanel? coinTweenPanel;
    public Transform? startTrans;
    public Transform? targetTrans;
    [RuntimeOnly] public Button[] buttons = [];

    protected override void OnCreate()
    {
        var panel = coinTweenPanel ?? throw new InvalidOperationException($"coin demo '{GameObject.Path}' has no coin-fly panel");
        panel.onReceivedCoin += coin => Log.Info("增加" + coin);
        buttons = GetComponentsInChildren<Button>().ToArray();
        for (int i = 0; i < buttons.Length; i++)
        {
            int type = i;
            if (i < 6)
                buttons[i].OnClick.AddListener(() =>
                    panel.ShowCoins(Start().Position, Target(), 300, type, () => Log.Info("Completed"), 1f));
            else
                buttons[i].OnClick.AddListener(() =>
                    panel.ShowSingleCoin(StartRect().AnchoredPosition, Target(), 300, type - 6, 2f, () => Log.Info("Completed"), 1f));
        }
    }

    Transform Start() => startTrans ?? throw new InvalidOperationException($"coin demo '{GameObject.Path}' has no start");
    Transform Target() => targetTrans ?? throw new InvalidOperationException($"coin demo '{GameObject.Path}' has no target");

    RectTransform StartRect() => Start().GameObject.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"coin demo start '{Start().GameObject.Path}' has no rect");
}
