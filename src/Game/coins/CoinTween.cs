using System.Numerics;
using MergeMarch.Engine;
using Zy.Tweening;

namespace Dunlin.CoinTween;

/// <summary>
/// One flying coin image: follows a quadratic Bézier from its start, through its control point, to the
/// target's current position, on a clock sped up by its index; on arrival it reports, pops and hides itself.
/// </summary>
public class CoinTween : Component
{
    static readonly Vector3 FlightScale = new(1.35f);
    static readonly Vector3 PopScale = new(1.8f);
    const float PopTime = 0.3f;

    [RuntimeOnly] public float tweenTimer;
    [RuntimeOnly] public float tweenDuration;
    [RuntimeOnly] public Vector3 startPos;
    [RuntimeOnly] public Vector3 midPos;
    [RuntimeOnly] public Transform? targetTrans;
    [RuntimeOnly] public int index;
    [RuntimeOnly] public Image? image;
    Action? onComplete;
    /// <summary>Speed factor of the flight's clock; -1 means 1 + 0.1 × index.</summary>
    [RuntimeOnly] public float accelerate;

    Action? _hide;

    public bool IsIdle => tweenTimer == tweenDuration;

    protected override void OnCreate()
    {
        image = GetComponent<Image>();
        _hide = () => GameObject.SetActive(false);
    }

    public void Move(int index, Vector3 startPos, Vector3 midPos, Transform targetTrans, float accelerate, Action? onComplete, float tweenDuration)
    {
        this.index = index;
        this.startPos = startPos;
        this.midPos = midPos;
        this.targetTrans = targetTrans;
        this.accelerate = accelerate;
        this.onComplete = onComplete;
        this.tweenDuration = tweenDuration;
        GameObject.SetActive(true);
        // a pop whose fade hid the coin may have a last scale step pending; a new flight starts clean
        GetComponent<ZyTweenScaleDriver>()?.Idle();
        GetComponent<ZyTweenColorDriver>()?.Idle();
        image!.Color = Color.White;
        Transform.LocalScale = FlightScale;
        Transform.Position = startPos;
        tweenTimer = 0;
    }

    public static Vector3 GetBezierPos(float t, Vector3 start, Vector3 center, Vector3 end)
    {
        float u = 1f - t;
        return u * u * start + 2f * t * u * center + t * t * end;
    }

    protected override void OnUpdate()
    {
        if (tweenTimer == tweenDuration) return;
        var target = targetTrans;
        if (target is null || target.GameObject == null)
            throw new InvalidOperationException($"coin '{GameObject.Path}' has lost its target");
        Transform.Position = GetBezierPos(tweenTimer / tweenDuration, startPos, midPos, target.Position);

        float s = accelerate == -1f ? 1f + 0.1f * index : accelerate;
        float next = tweenTimer + Time.DeltaTime * s;
        tweenTimer = next < 0 ? 0 : next > tweenDuration ? tweenDuration : next;
        if (tweenTimer != tweenDuration) return;

        onComplete?.Invoke();
        Transform.ZyTweenDoScale(PopScale, PopTime);
        image!.ZyTweenDoFade(0f, PopTime).OnComplete(_hide!);
    }
}
