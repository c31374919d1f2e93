namespace MergeMarch.Engine;

/// <summary>
/// Keeps interface layout in step with the window. Every root screen canvas checks the screen size, its scale and
/// its camera in its per-frame and late per-frame steps and re-lays out only when one of them changed; a renderer
/// calls <see cref="RefreshAll"/> once before drawing so a resize between frames shows at once. Changes of a rect
/// transform's own values lay out its subtree at the moment they are made.
/// </summary>
public static class UiLayout
{
    /// <summary>Re-places one root canvas if the screen, the scale or the camera changed.</summary>
    public static void Refresh(Canvas canvas) => canvas.RefreshRoot(true);

    /// <summary>Refreshes every active canvas of the world.</summary>
    public static void RefreshAll(World world)
    {
        var list = world.Ui.SortedCanvases();
        for (int i = 0; i < list.Count; i++) list[i].RefreshRoot(true);
    }

    /// <summary>Lays out a rectangle and all rectangles below it again, inactive ones included.</summary>
    public static void Rebuild(RectTransform rect) => rect.RelayoutTree();
}
