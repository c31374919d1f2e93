using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Drives the factor of the full-screen transition on its own object: <see cref="Show(float, Action)"/> towards 1,
/// <see cref="Hide(float, Action)"/> towards 0, then calls back. A new call does not stop one that runs, so two
/// may drive the factor at once. Neither touches <see cref="BaseUIManager.ShowIng"/> or the panel's active flag.
/// </summary>
public sealed class TransitionPanel : BaseUIManager
{
    [RuntimeOnly] public ScreenTransition? transitionEffect;

    protected override void OnCreate()
    {
        base.OnCreate();
        transitionEffect = GetComponent<ScreenTransition>();
    }

    protected override void OnStart() => transitionEffect!.Factor = 0f;

    /// <summary>Covers the screen over <paramref name="showTime"/> seconds (OutCubic), then calls back.</summary>
    public void Show(float showTime, Action? callBack) => Drive(1f, showTime, Ease.OutCubic, callBack);

    /// <summary>Uncovers the screen over <paramref name="showTime"/> seconds (InCubic), then calls back.</summary>
    public void Hide(float showTime, Action? callBack) => Drive(0f, showTime, Ease.InCubic, callBack);

    void Drive(float end, float time, Ease ease, Action? callBack)
    {
        var effect = transitionEffect!;
        Tweens.To(() => effect.Factor, f => effect.Factor = f, end, time).SetEase(ease).OnComplete(() => callBack?.Invoke());
    }
}
