using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// A start button that pops in and out. Pressing it writes Playing straight into the game state and swaps the
/// settings button for the repeat button; the button's finished pop-in writes Ready. None of the state change's
/// reactions (cameras, level-end panels) run. Content calls <see cref="ShowBtn"/>.
/// </summary>
public sealed class StartPanel : BaseUIManager
{
    public Button? startBtn;

    /// <summary>The start button's anchored position.</summary>
    public Vector2 BtnPos => startBtn!.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;

    protected override void OnCreate()
    {
        base.OnCreate();
        var btn = startBtn ?? throw new InvalidOperationException($"the start panel '{GameObject.Path}' has no start button");
        btn.OnClick.AddListener(OnClickStartBtn);
        btn.Interactable = false;
        btn.GameObject.SetActive(false);
        btn.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Pops the button in from its current scale; it takes presses only once the pop-in has ended.</summary>
    public void ShowBtn()
    {
        var btn = startBtn!;
        btn.Transform.KillTweens();
        btn.GameObject.SetActive(true);
        btn.Transform.ScaleTo(Vector3.One, 0.35f).SetEase(Ease.OutCirc).OnComplete(() =>
        {
            btn.Interactable = true;
            GameManager.gameState = GameState.Ready;
        });
    }

    /// <summary>Pops the button out and hides it at the end; a pop-in that is still running goes on.</summary>
    public void HideBtn()
    {
        var btn = startBtn!;
        btn.Interactable = false;
        UIManager.Instance!.HideSetBtn();
        btn.Transform.ScaleTo(Vector3.Zero, 0.25f).SetEase(Ease.OutCirc).OnComplete(() => btn.GameObject.SetActive(false));
    }

    public void OnClickStartBtn()
    {
        VibratorManager.Trigger(0);
        GameManager.gameState = GameState.Playing;
        HideBtn();
    }
}
