using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// A button decoration that pops in whenever it is shown and then wobbles (a punch of scale and position) at the
/// end of the pop-in and every 2 s after, driven by its own interval timer.
/// </summary>
public sealed class UIJumpCtrl : Timer
{
    Tween _btnTweener1;
    Tween _btnTweener2;
    Transform? _jumpTrans;

    public UIJumpCtrl()
    {
        interval = 1f;
        repeatCount = -1;
    }

    protected override void OnCreate()
    {
        // content listeners on the old event are dropped: the wobble is the only interval action
        var e = new GameEvent();
        e.AddListener(TipTap);
        onIntervalEvent = e;
        interval = 2f;
        isEnabled = true;
        _jumpTrans = Transform;
        _btnTweener1 = _jumpTrans.PunchScale(new Vector3(-0.1f, 0.2f, 1f), 1f, 4, 1f).SetAutoKill(false).Pause();
        _btnTweener2 = _jumpTrans.PunchPosition(Vector3.UnitY * 10f, 1f, 4, 1f, false).SetAutoKill(false).Pause();
    }

    protected override void OnEnable()
    {
        var t = _jumpTrans!;
        t.LocalScale = Vector3.Zero;
        t.ScaleTo(Vector3.One, 0.5f).SetEase(Ease.OutBack).OnComplete(TipTap);
        Restart();
    }

    void TipTap()
    {
        _btnTweener1.Restart();
        _btnTweener2.Restart();
    }
}
