using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>A fur-level decoration: bobs one transform's local y up and down without end.</summary>
public sealed class FurManager : Component
{
    const float Amplitude = 0.025f;
    const float MoveTime = 1.5f;

    public Transform? Control;

    protected override void OnStart()
    {
        var t = Control ?? throw new InvalidOperationException($"'{GameObject.Path}' has no transform to bob");
        Tweens.Sequence()
            .Append(t.LocalMoveYTo(Amplitude, MoveTime))
            .Append(t.LocalMoveYTo(-Amplitude, MoveTime))
            .Append(t.LocalMoveYTo(0f, MoveTime))
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            // a sequence has no target of its own: this one ends with the transform it bobs
            .SetTarget(t);
    }
}
