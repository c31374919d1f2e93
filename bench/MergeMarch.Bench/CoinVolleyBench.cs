using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dunlin.CoinTween;
using MergeMarch.Engine;

namespace MergeMarch.Bench;

/// <summary>
/// Frames of a 30-coin volley once the coin pool and the pop drivers are warm. A frame in flight should
/// allocate nothing; a whole volley pays for its coin list and arrival actions and the coins' hiding.
/// </summary>
[MemoryDiagnoser]
public class CoinVolleyBench
{
    World _world = null!;
    HeadlessDriver _driver = null!;
    CoinTweenPanel _panel = null!;
    Transform _icon = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _driver = new HeadlessDriver(_world);
        var root = SceneObject.CreateDetached("UI");
        root.AddComponent<Canvas>();
        var panel = Child(root, "CoinPanel");
        Child(panel, "Coins");
        Child(panel, "BezierControlPoint");
        Child(panel, "TempRect");
        _icon = Child(root, "CoinIcon").Transform;
        var template = SceneObject.CreateDetached("CoinFly");
        template.AddComponent<RectTransform>();
        template.AddComponent<Image>();
        template.AddComponent<CoinTween>();
        template.SetActive(false);
        _panel = panel.AddComponent<CoinTweenPanel>();
        _panel.coinTweenTemplate = template;
        _world.AddToScene(root);
        _panel.onReceivedCoin += _ => { };

        // warm: every coin made and popped once
        _panel.ShowCoins(new Vector3(270, 200, 0), _icon, 300, 1, null, 1f);
        _driver.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = SceneObject.CreateDetached(name);
        o.AddComponent<RectTransform>();
        o.SetParent(parent, false);
        return o;
    }

    [IterationSetup(Target = nameof(FrameInFlight))]
    public void LaunchSlowVolley()
    {
        // free the coins a previous slow volley left in the air
        foreach (var c in _panel.coinTweens) c.GameObject.SetActive(false);
        _panel.ShowCoins(new Vector3(270, 200, 0), _icon, 300, 1, null, 1e6f);
        _driver.Step(1);
    }

    /// <summary>One frame with 30 coins in the air.</summary>
    [Benchmark]
    public void FrameInFlight() => _driver.Step(1);

    /// <summary>A full volley: launch, flight, arrivals, pops and hiding.</summary>
    [Benchmark]
    public void WholeVolley()
    {
        _panel.ShowCoins(new Vector3(270, 200, 0), _icon, 300, 1, null, 1f);
        _driver.Step(90);
    }
}
