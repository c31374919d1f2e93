using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Base of every interface panel. Its creation step collects the panel's images and labels (inactive ones
/// too) and then calls <see cref="Adapt"/>; a panel that starts inactive does this only when first shown.
/// </summary>
public abstract class BaseUIManager : Component
{
    [RuntimeOnly] public List<Image> imagelist = new();
    [RuntimeOnly] public List<Label> textlist = new();
    [RuntimeOnly] public RectTransform? rect;
    /// <summary>True after <see cref="Show"/>, false after <see cref="Hide"/>.</summary>
    [RuntimeOnly] public bool ShowIng;

    protected override void OnCreate()
    {
        imagelist = GetComponentsInChildren<Image>(includeInactive: true);
        textlist = GetComponentsInChildren<Label>(includeInactive: true);
        Adapt();
    }

    public void Show()
    {
        ShowIng = true;
        LShow();
    }

    public void Hide()
    {
        ShowIng = false;
        LHide();
    }

    public virtual void LShow() => GameObject.SetActive(true);

    public virtual void LHide() => GameObject.SetActive(false);

    public virtual void Adapt() => rect = GetComponent<RectTransform>();

    /// <summary>Sets the local scale of every collected image, then label, except the one named <paramref name="except"/>.</summary>
    public void UIToScale(Vector3 scale, string except = "")
    {
        foreach (var i in imagelist)
            if (!IsExcepted(i, except)) i.Transform.LocalScale = scale;
        foreach (var t in textlist)
            if (!IsExcepted(t, except)) t.Transform.LocalScale = scale;
    }

    /// <summary>Sets the colour of every collected image, then label, except the one named <paramref name="except"/>.</summary>
    public void UIToColor(Color color, string except = "")
    {
        foreach (var i in imagelist)
            if (!IsExcepted(i, except)) i.Color = color;
        foreach (var t in textlist)
            if (!IsExcepted(t, except)) t.Color = color;
    }

    /// <summary>
    /// One scale tween per collected element (except the one named <paramref name="except"/>) over
    /// <paramref name="timer"/> seconds of unscaled time; <paramref name="action"/> runs once, when the last ends.
    /// </summary>
    public void UIToScaleTween(Vector3 scale, float timer, string except = "", Action? action = null)
    {
        Tween? last = null;
        foreach (var i in imagelist)
            if (!IsExcepted(i, except)) last = i.Transform.ScaleTo(scale, timer).SetUpdate(true);
        foreach (var t in textlist)
            if (!IsExcepted(t, except)) last = t.Transform.ScaleTo(scale, timer).SetUpdate(true);
        Finish(last, action);
    }

    /// <summary>One colour tween per collected element, as <see cref="UIToScaleTween"/>.</summary>
    public void UIToColorTween(Color color, float timer, string except = "", Action? action = null)
    {
        Tween? last = null;
        foreach (var i in imagelist)
            if (!IsExcepted(i, except)) last = ColorTween(i, color, timer);
        foreach (var t in textlist)
            if (!IsExcepted(t, except)) last = ColorTween(t, color, timer);
        Finish(last, action);
    }

    static Tween ColorTween(Graphic g, Color color, float timer) =>
        Tweens.To(() => g.Color, c => g.Color = c, color, timer).SetUpdate(true);

    // every tween has the same length, so the last one started ends last
    static void Finish(Tween? last, Action? action)
    {
        if (action is null) return;
        if (last is null) action();
        else last.Value.OnComplete(action);
    }

    static bool IsExcepted(Component c, string except) => string.Equals(c.GameObject.Name, except, StringComparison.Ordinal);
}
