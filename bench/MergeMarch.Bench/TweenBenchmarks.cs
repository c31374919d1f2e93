using System.Numerics;
using BenchmarkDotNet.Attributes;
using MergeMarch.Engine;

namespace MergeMarch.Bench;

/// <summary>
/// Starting tweens on a warm engine: each operation starts Count zero-length float tweens and runs one frame, in
/// which they all complete and go back to the pool. The goal is 0 bytes allocated per operation.
/// </summary>
[MemoryDiagnoser]
public class TweenStartBenchmarks
{
    [Params(1_000, 64_000)]
    public int Count;

    World _world = null!;
    float _value;
    Func<float> _get = null!;
    Action<float> _set = null!;
    Transform[] _transforms = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _get = () => _value;
        _set = v => _value = v;
        _transforms = new Transform[Count];
        for (int i = 0; i < Count; i++) _transforms[i] = new SceneObject("t" + i).Transform;
        // warm the pool and the update list to their full size
        StartAndFinishFloats();
        StartAndFinishMoves();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void StartAndFinishFloats()
    {
        var e = _world.Tweens;
        for (int i = 0; i < Count; i++) e.To(_get, _set, 1f, 0f).SetEase(Ease.OutCubic);
        _world.Step(1f / 60f);
    }

    [Benchmark]
    public void StartAndFinishMoves()
    {
        var target = new Vector3(1, 2, 3);
        for (int i = 0; i < Count; i++) _transforms[i].MoveTo(target, 0f);
        _world.Step(1f / 60f);
    }
}

/// <summary>One frame of Count running float tweens (endless yoyo loops, so none ends). Goal: under 1 ms at 64,000.</summary>
[MemoryDiagnoser]
public class TweenUpdateBenchmarks
{
    [Params(1_000, 64_000)]
    public int Count;

    World _world = null!;
    float _value;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        Func<float> get = () => _value;
        Action<float> set = v => _value = v;
        for (int i = 0; i < Count; i++)
            _world.Tweens.To(get, set, 1f, 1f + (i % 7) * 0.1f).SetLoops(-1, LoopType.Yoyo);
        _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void UpdateFrame() => _world.Step(1f / 60f);
}
