namespace MergeMarch.Engine;

/// <summary>Frame time of the current world. Scaled values follow <see cref="TimeScale"/>.</summary>
public static class Time
{
    static TimeState S => World.Current.TimeState;

    /// <summary>Scaled delta of this frame; inside a physics step it is the physics interval.</summary>
    public static float DeltaTime => S.InPhysicsStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value < 0 || !float.IsFinite(value) ? 0 : value; }
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    /// <summary>Scaled seconds since the world started.</summary>
    public static float Elapsed => (float)S.Elapsed;
    public static float UnscaledElapsed => (float)S.UnscaledElapsed;
    public static long FrameCount => S.FrameCount;
    public static bool InPhysicsStep => S.InPhysicsStep;
}

public sealed class TimeState
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public double Elapsed;
    public double UnscaledElapsed;
    public long FrameCount;
    public bool InPhysicsStep;
    /// <summary>Catch-up cap: at most this many physics steps in one frame.</summary>
    public int MaxPhysicsStepsPerFrame = 8;
    internal double Accumulator;
}
