using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// A panel that slides in from the left edge and back out, parked one screen width to the left. Shown and hidden
/// through <see cref="BaseUIManager.Show"/> and <see cref="BaseUIManager.Hide"/>; it never changes its own active
/// flag, so content keeps it active. Its child button "UpgradePanelCloseBtn", when there is one, hides it.
/// Every hide ticks, and also clicks when the panel has its close button.
/// </summary>
public sealed class UpgradePanel : BaseUIManager
{
    /// <summary>The parked anchored x: minus the screen width, read once at creation.</summary>
    [RuntimeOnly] public float endPos;
    [RuntimeOnly] public Button? closeBtn;

    RectTransform Rect => rect ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    protected override void OnCreate()
    {
        base.OnCreate();
        closeBtn = SearchUtils.LFirstOrDefault<Button>(Transform, NameCode.UpgradePanelCloseBtn);
        closeBtn?.OnClick.AddListener(Hide);
        endPos = -ScreenWidthInPanelUnits();
        Rect.AnchoredPosition = new System.Numerics.Vector2(endPos, 0f);
    }

    // the width the panel must travel to leave the screen; a canvas scaler makes a canvas unit more or less than
    // a pixel, and a parked panel must be fully off screen on a window smaller than the reference resolution
    int ScreenWidthInPanelUnits()
    {
        int pixels = World.Current.ScreenWidth;
        float scale = Canvas.FindFor(this)?.RootCanvas.ScaleFactor ?? 1f;
        return scale > 0f && float.IsFinite(scale) ? (int)MathF.Ceiling(pixels / scale) : pixels;
    }

    public override void LShow()
    {
        Transform.KillTweens();
        SlideTo(0f, 0.8f);
    }

    public override void LHide()
    {
        VibratorManager.Trigger(0);
        if (closeBtn is not null) AudioManager.PlayAudioEffect(AudioClipType.OnClickBtn, 0.5f);
        Transform.KillTweens();
        SlideTo(endPos, 0.5f);
    }

    void SlideTo(float x, float time)
    {
        var r = Rect;
        Tweens.ToAxis(() => r.AnchoredPosition3D, v => r.AnchoredPosition3D = v, Axis.X, x, time)
            .SetEase(Ease.OutCubic).SetTarget(Transform);
    }
}
