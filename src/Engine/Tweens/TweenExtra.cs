using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// Rarely used data of a tween. When its core goes back to the pool it goes to the engine's spare extras, so
/// the next tween that needs one takes it whichever core it got: a warm engine starts every kind of tween
/// without allocating.
/// </summary>
internal sealed class TweenExtra
{
    internal Action? OnStart, OnStepComplete, OnComplete, OnKill;
    internal float EaseA = float.NaN, EaseB = float.NaN;

    internal Quaternion StartQ, EndQ;
    internal int Property;

    // punch and shake
    internal Vector3 Strength;
    internal int Vibrato;
    internal float Elasticity, Randomness;
    internal bool FadeOut;
    internal ShakeRandomnessMode ShakeMode;

    // shake offsets or path points (slot 0 of a path is its start)
    internal Vector3[] Points = [];
    internal int PointCount;

    // path
    internal float[] Lengths = [];
    internal int LengthCount;
    internal float PathLength;
    internal PathType PathType;
    internal PathMode PathMode;
    internal int Resolution;

    // sequence
    internal List<TweenCore>? Children;
    internal double SeqTime;
    internal int SeqLoop;
    internal bool SeqRendered;
    internal float LastStart;

    // callback element of a sequence
    internal Action? Callback;
    internal bool Fired;

    internal void Reset()
    {
        OnStart = OnStepComplete = OnComplete = OnKill = null;
        EaseA = EaseB = float.NaN;
        Property = 0;
        PointCount = LengthCount = 0;
        PathLength = 0;
        Children?.Clear();
        SeqTime = 0;
        SeqLoop = 0;
        SeqRendered = false;
        LastStart = 0;
        Callback = null;
        Fired = false;
    }

    internal void EnsurePoints(int n)
    {
        if (Points.Length < n) Points = new Vector3[Math.Max(n, Points.Length * 2)];
    }

    internal void EnsureLengths(int n)
    {
        if (Lengths.Length < n) Lengths = new float[Math.Max(n, Lengths.Length * 2)];
    }
}
