using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Fires an interval action on scaled frame time after an optional delay, endlessly or a set number of times.
/// In hold mode a due firing waits, with the clock stopped, until <see cref="IsToInvoke"/> releases it.
/// A firing restarts the interval from the frame it came on; the overshoot is not carried over.
/// </summary>
public class Timer : Component
{
    public delegate void TimerCallback(Timer timer);

    public float delay;
    public float interval = 1f;
    /// <summary>0 or less: endless; above 0: firings before completion.</summary>
    public int repeatCount = -1;
    float currentTime;
    int currentCount;
    public GameEvent? onIntervalEvent = new();
    public GameEvent? onCompleteEvent = new();
    float lastTime;
    protected TimerCallback? onIntervalCall;
    protected TimerCallback? onCompleteCall;
    public bool isEnabled;
    bool isWaitToInvoke;
    bool isCanToInvoke;
    bool isToInvoke;

    public float CurrentTime => currentTime;
    public int CurrentCount { get => currentCount; internal set => currentCount = value; }
    public bool IsHoldingFiring => isCanToInvoke;

    public void Set(bool isAutoStart, float interval, Action onIntervalAction)
    {
        isEnabled = isAutoStart;
        onIntervalEvent = Single(onIntervalAction);
        this.interval = interval;
    }

    /// <summary>Waits for <see cref="ToStart"/>; with isWaitToInvoke each endless firing is held until released.</summary>
    public void Set(float interval, bool isWaitToInvoke, Action onIntervalAction)
    {
        isEnabled = false;
        onIntervalEvent = Single(onIntervalAction);
        this.interval = interval;
        this.isWaitToInvoke = isWaitToInvoke;
    }

    public void Set(float interval, int repeatCount, Action onIntervalAction, Action onCompleteAction)
    {
        isEnabled = true;
        onIntervalEvent = Single(onIntervalAction);
        onCompleteEvent = Single(onCompleteAction);
        this.interval = interval;
        this.repeatCount = repeatCount;
    }

    static GameEvent Single(Action action)
    {
        var e = new GameEvent();
        e.AddListener(action);
        return e;
    }

    /// <summary>Releases a held firing; a request made while nothing is due is dropped on the next frame.</summary>
    public void IsToInvoke() => isToInvoke = true;
    public void ToStart() => isEnabled = true;
    public void Stop() => isEnabled = false;

    public void ToReset()
    {
        currentTime = 0;
        currentCount = 0;
        lastTime = 0;
        isCanToInvoke = false;
        isToInvoke = false;
    }

    public void Restart()
    {
        ToReset();
        isEnabled = true;
    }

    protected override void OnUpdate()
    {
        if (!isEnabled) return;
        float dt = Time.DeltaTime;
        if (isWaitToInvoke)
        {
            if (isCanToInvoke)
            {
                if (isToInvoke)
                {
                    Fire();
                    isCanToInvoke = false;
                    isToInvoke = false;
                }
                return;
            }
            if (isToInvoke)
            {
                isToInvoke = false;
                return;
            }
        }
        Advance(dt);
    }

    void Advance(float dt)
    {
        currentTime += dt;
        if (currentTime < delay) return;
        if (currentTime - lastTime < interval) return;
        lastTime = currentTime;
        currentCount++;
        if (repeatCount <= 0)
        {
            if (currentCount == int.MaxValue)
            {
                currentTime = 0;
                currentCount = 0;
                lastTime = 0;
                isCanToInvoke = false;
                isToInvoke = false;
            }
            if (isWaitToInvoke) isCanToInvoke = true;
            else Fire();
            return;
        }
        Fire();
        if (currentCount == repeatCount)
        {
            isEnabled = false;
            onCompleteCall?.Invoke(this);
            onCompleteEvent?.Invoke();
        }
    }

    void Fire()
    {
        onIntervalCall?.Invoke(this);
        onIntervalEvent?.Invoke();
    }
}
