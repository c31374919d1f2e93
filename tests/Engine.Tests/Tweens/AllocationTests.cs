using System.Numerics;

namespace MergeMarch.Engine.Tests.TweenTests;

/// <summary>
/// Once warm, starting tweens and running them to their end allocates nothing: the engine recycles what it made,
/// and the callers' delegates are made once. A regression here shows in every frame of a march.
/// </summary>
public sealed class AllocationTests : TweenFixture
{
    const int Objects = 40;
    readonly Transform[] _transforms = new Transform[Objects];
    readonly Action _completed;
    readonly Func<float> _get;
    readonly Action<float> _set;
    float _value;
    int _completions;

    public AllocationTests()
    {
        for (int i = 0; i < Objects; i++)
        {
            var o = Obj("o" + i);
            World.AddToScene(o);
            _transforms[i] = o.Transform;
        }
        _completed = () => _completions++;
        _get = () => _value;
        _set = v => _value = v;
    }

    /// <summary>The kinds a march starts, each run to its end (or killed); returns the completions it saw.</summary>
    int Round()
    {
        int before = _completions;
        for (int i = 0; i < Objects; i++)
        {
            var t = _transforms[i];
            t.MoveTo(new Vector3(i, 1, 0), 0.1f).SetEase(Ease.InCubic).OnComplete(_completed);
            t.LocalMoveZTo(t.LocalPosition.Z - 1f, 20f).SetSpeedBased().SetEase(Ease.Linear).OnComplete(_completed);
            t.ScaleTo(new Vector3(1.3f), 0.05f).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo).OnComplete(_completed);
            Tweens.To(_get, _set, i, 0.08f).SetDelay(0.02f).OnComplete(_completed);
            // started and stopped before its end, as a death stops a tool's hit pause
            t.RotateTo(new Vector3(0, 90, 0), 1f);
            if (i % 2 == 0) t.KillTweens();
        }
        Tweens.Sequence().Append(_transforms[0].MoveYTo(2f, 0.05f)).AppendInterval(0.02f).AppendCallback(_completed);
        Step(1f / 60f, 20);
        Tweens.Kill(_transforms[1]);
        for (int i = 0; i < Objects; i++) _transforms[i].KillTweens();
        Step(1f / 60f);
        return _completions - before;
    }

    [Fact]
    public void Starting_and_completing_tweens_allocates_nothing_once_warm()
    {
        int warm = Round();
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int completions = 0;
        for (int i = 0; i < 10; i++) completions += Round();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // the rounds did their work: every completion came, each round alike
        Assert.Equal(10 * warm, completions);
        // four ends on each object left alone, the field tween's on each killed one, and the sequence's callback
        Assert.Equal(Objects / 2 * 4 + Objects / 2 + 1, warm);
    }
}
