namespace MergeMarch.Engine;

/// <summary>The interface of one world: its enabled canvases and transitions in drawing order, with reused buffers.</summary>
public sealed class UiSystem
{
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    readonly List<Canvas> _drawOrder = new();
    internal readonly List<ScreenTransition> Transitions = new();
    readonly List<ScreenTransition> _sortedTransitions = new();

    internal UiSystem() { }

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void Register(ScreenTransition t) { if (!Transitions.Contains(t)) Transitions.Add(t); }
    internal void Unregister(ScreenTransition t) => Transitions.Remove(t);

    /// <summary>Enabled canvases in hierarchy order.</summary>
    public IReadOnlyList<Canvas> SortedCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled) _sorted.Add(c);
        InsertionSort(_sorted, static (a, b) => Hierarchy.Compare(a.GameObject, b.GameObject));
        return _sorted;
    }

    /// <summary>
    /// Root canvases back to front: camera-mode and world-space canvases first, then overlays (always on top);
    /// within a group by sort order, then hierarchy order.
    /// </summary>
    public IReadOnlyList<Canvas> CanvasDrawOrder()
    {
        SortedCanvases();
        _drawOrder.Clear();
        // over the list itself: a loop over the read-only interface would box its enumerator every frame
        foreach (var c in _sorted)
            if (c.IsRootCanvas) _drawOrder.Add(c);
        InsertionSort(_drawOrder, static (a, b) =>
        {
            int ga = a.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, gb = b.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            if (ga != gb) return ga.CompareTo(gb);
            if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
            return Hierarchy.Compare(a.GameObject, b.GameObject);
        });
        return _drawOrder;
    }

    /// <summary>Enabled transition effects in hierarchy order.</summary>
    public IReadOnlyList<ScreenTransition> SortedTransitions()
    {
        _sortedTransitions.Clear();
        foreach (var t in Transitions)
            if (t.IsActiveAndEnabled) _sortedTransitions.Add(t);
        InsertionSort(_sortedTransitions, static (a, b) => Hierarchy.Compare(a.GameObject, b.GameObject));
        return _sortedTransitions;
    }

    // stable and allocation-free; the lists hold a handful of items
    static void InsertionSort<T>(List<T> list, Func<T, T, int> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }
}

/// <summary>Hierarchy order of two objects of one world: depth first, parent before children, siblings in order.</summary>
internal static class Hierarchy
{
    public static int Compare(SceneObject a, SceneObject b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (ReferenceEquals(x, y)) return Depth(a) < Depth(b) ? -1 : 1; // one is an ancestor of the other
        while (!ReferenceEquals(x.Parent, y.Parent)) { x = x.Parent!; y = y.Parent!; }
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
