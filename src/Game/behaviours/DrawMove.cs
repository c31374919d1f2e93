using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// A tutorial hand: the child "Hand" loops along the anchored positions of the "Pos" rects below this object,
/// and the whole object hides at the first tap. <see cref="Enable"/> shows it again and restarts the loop from the
/// first point.
/// </summary>
public class DrawMove : Component
{
    [RuntimeOnly] public Transform? hand;
    [RuntimeOnly] public List<RectTransform> posTranList = new();
    [RuntimeOnly] public List<Vector3> posList = new();
    /// <summary>Seconds for one pass along the path.</summary>
    public float moveSpeed;
    /// <summary>Back and forth (true) or restart at the first point (false).</summary>
    public bool isPingPong;

    protected override void OnCreate()
    {
        hand = Transform.Find("Hand");
        posTranList = SearchUtils.LWhere<RectTransform>(Transform, "Pos").ToList();
    }

    protected override void OnStart()
    {
        foreach (var rect in posTranList)
        {
            var p = rect.AnchoredPosition;
            posList.Add(new Vector3(p.X, p.Y, 0));
        }
        StartLoop();
    }

    void StartLoop()
    {
        var h = hand ?? throw new InvalidOperationException($"tutorial hand '{GameObject.Path}' has no direct child \"Hand\"");
        h.KillTweens(complete: false);
        // a path starts where the hand is: a hand hidden half-way would otherwise start every later pass from there
        if (posList.Count > 0) h.LocalPosition = posList[0];
        h.LocalPathTo(posList.ToArray(), moveSpeed, PathType.Linear, PathMode.Full3D, 10)
            .SetEase(Ease.Linear)
            .SetLoops(-1, isPingPong ? LoopType.Yoyo : LoopType.Restart);
    }

    protected override void OnUpdate()
    {
        if (Input.GetPointerDown(PointerButton.Left)) GameObject.SetActive(false);
    }

    /// <summary>Restarts the loop when showing, then shows or hides the hand's object.</summary>
    public void Enable(bool enable)
    {
        if (enable) StartLoop();
        GameObject.SetActive(enable);
    }
}
