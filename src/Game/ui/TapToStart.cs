using System.Collections;
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// A hint that pulses its scale without end (0.45 s up by 0.08, 0.45 s back) from its first frame and hides at the
/// first press anywhere. Only the first frame starts the pulse, so showing it again later leaves it still.
/// </summary>
public sealed class TapToStart : Component
{
    [RuntimeOnly] public Vector3 startScale;

    static readonly Vector3 Swell = new(0.08f, 0.08f, 0.08f);

    protected override void OnStart()
    {
        startScale = Transform.LocalScale;
        StartRoutine(M_Scale());
    }

    protected override void OnUpdate()
    {
        if (Input.GetPointerDown(PointerButton.Left)) GameObject.SetActive(false);
    }

    IEnumerator M_Scale()
    {
        yield return Transform.ScaleTo(startScale + Swell, 0.45f).WaitForCompletion();
        yield return Transform.ScaleTo(startScale, 0.45f).WaitForCompletion();
        StartRoutine(M_Scale());
    }

    /// <summary>A hand sweep between local x −122 and 138, 0.45 s each way; nothing starts it.</summary>
    public IEnumerator Hand()
    {
        yield return Transform.LocalMoveXTo(-122f, 0.45f).WaitForCompletion();
        yield return Transform.LocalMoveXTo(138f, 0.45f).WaitForCompletion();
        StartRoutine(Hand());
    }
}
