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

    static bool IsExcepted(Component c, string except) => string.Equals(c.GameObject.Name, except, StringComparison.Ordinal);
}
