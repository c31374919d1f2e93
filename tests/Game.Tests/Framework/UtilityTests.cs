/*
 * Tests the static helpers for curves, angles, scene searches, delays, time presets, logging,
 * particles and materials. The maths is called directly, while anything that waits runs as a
 * routine on a host component and moves on only when _driver.Step is called. Marker is an empty
 * component that gives the searches something to find and the routines a host. Bezier.pointCount
 * and the Time settings are static, so a change made in a test reaches later calls as well.
 */
using System.Numerics;
using MergeMarch.Engine;
using MergeMarch.Game;

namespace MergeMarch.Game.Tests.Framework;

public sealed class Marker : Component { }

public sealed class UtilityTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;

    public UtilityTests() => _driver = new HeadlessDriver(_world, 0.1f);
    /// <summary>
    /// pointCount is static and one test sets it to 4.7; the path test expects 15 at its start, so
    /// it is put back after each test.
    /// </summary>
    public void Dispose() { Bezier.pointCount = 15; _world.Dispose(); }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(TransformTools.ApproximatelyEqual(expected, actual), $"expected {expected}, got {actual}");

    // ---- Bézier ----

    public static TheoryData<float, Vector3> QuadraticPoints => new()
    {
        { 0f, new Vector3(0, 0, 0) },
        { 0.5f, new Vector3(1, 1, 0) },    // 0.25·S + 0.5·C + 0.25·E
        { 0.25f, new Vector3(0.5f, 0.75f, 0) },
        { 1f, new Vector3(2, 0, 0) },
    };

    /// <summary>
    /// At t = 0.25 the weights are 0.5625, 0.375 and 0.0625, so x = 0.375 × 1 + 0.0625 × 2 = 0.5
    /// and y = 0.375 × 2 = 0.75.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuadraticPoints))]
    public void QuadraticPoint(float t, Vector3 expected) =>
        Near(expected, Bezier.Bezier2(Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0), t));

    [Fact]
    public void CubicPointWeighsAllFour()
    {
        // at t = 0.5 the weights are 1/8, 3/8, 3/8, 1/8
        var p = Bezier.Bezier3(new Vector3(0, 0, 0), new Vector3(0, 8, 0), new Vector3(8, 8, 0), new Vector3(8, 0, 8), 0.5f);
        // x = 3/8 × 8 + 1/8 × 8 = 4, y = 3/8 × 8 twice = 6, and z = 1/8 × 8 = 1. Each axis takes a
        // different set of points, so a swapped weight shows up.
        Near(new Vector3(4, 6, 1), p);
    }

    [Fact]
    public void PathsLeaveOutTheStartAndEndExactlyOnTheEnd()
    {
        var s = new Vector3(1, 2, 3); var c = new Vector3(-4, 5, 0.3f); var c2 = new Vector3(7, -1, 2); var e = new Vector3(9.1f, -3.7f, 0.77f);
        var p2 = Bezier.Bezier2Path(s, c, e);
        Assert.Equal(15, p2.Length);
        // The first entry is one step along the curve, t = 1/15, not the start point.
        Near(Bezier.Bezier2(s, c, e, 1f / 15f), p2[0]);
        // Compared exactly, without the tolerance of Near: the last point must be the end itself
        // and not a rounded neighbour.
        Assert.Equal(e, p2[^1]);
        var p3 = Bezier.Bezier3Path(s, c, c2, e);
        Assert.Equal(15, p3.Length);
        Assert.Equal(e, p3[^1]);

        Bezier.pointCount = 4.7f;   // truncated, read afresh by each call
        var p = Bezier.Bezier2Path(s, c, e);
        Assert.Equal(4, p.Length);
        // Only the number of points is truncated; the divisor stays 4.7. The last point is
        // therefore at t = 4 / 4.7 ≈ 0.85, and this path stops short of the end.
        Near(Bezier.Bezier2(s, c, e, 4 / 4.7f), p[3]);
    }

    // ---- angle ----

    [Theory]
    [InlineData(0f, 1f, 0)]
    [InlineData(-1f, 0f, 90)]
    [InlineData(0f, -1f, 180)]
    [InlineData(1f, 0f, -90)]
    [InlineData(1f, -1f, 225)]
    [InlineData(-1f, -0.0001f, 90.0057296)]
    public void DirectionAngle(float x, float y, double expected) =>
        Assert.Equal(expected, TransformTools.CalculaAngle(x, y), 4);

    /// <summary>
    /// The squared lengths are 8.1e-11 for 9e-6 and 1.21e-10 for 1.1e-5, so the limit lies between
    /// them. Near therefore accepts points about 1e-5 apart.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 0f, 9e-6f, true)]
    [InlineData(0f, 0f, 1.1e-5f, false)]
    [InlineData(1e-3f, 0f, 0f, false)]
    public void VectorEqualityUsesTheSquaredLengthTolerance(float x, float y, float z, bool equal) =>
        Assert.Equal(equal, TransformTools.ApproximatelyEqual(Vector3.Zero, new Vector3(x, y, z)));

    // ---- searches ----

    static SceneObject Child(SceneObject parent, string name, bool marker = true)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        if (marker) o.AddComponent<Marker>();
        return o;
    }

    [Fact]
    public void SearchIncludesTheStartObjectAndGoesDepthFirst()
    {
        var root = new SceneObject("Btn");
        var rootMark = root.AddComponent<Marker>();
        var a = Child(root, "A");
        var deep = Child(a, "Btn");
        var b = Child(root, "Btn");

        Assert.Same(rootMark, SearchUtils.LFirstOrDefault<Marker>(root.Transform, "Btn"));
        // deep comes before b although b is closer to the root, because the whole branch under A
        // is searched first. A level-by-level search would swap the two.
        Assert.Equal([rootMark, deep.GetComponent<Marker>()!, b.GetComponent<Marker>()!], SearchUtils.LWhere<Marker>(root.Transform, "Btn").ToList());
        Assert.Same(deep.GetComponent<Marker>(), SearchUtils.LFirstOrDefault<Marker>(a.Transform, "Btn"));
        Assert.Null(SearchUtils.LFirstOrDefault<Marker>(root.Transform, "btn"));   // case-sensitive
        Assert.Null(SearchUtils.LFirstOrDefault<Marker>(root.Transform, "A/Btn")); // no paths
        // The trailing space matters: names must match in full.
        Assert.False(SearchUtils.LAny<Marker>(root.Transform, "Btn "));
    }

    [Fact]
    public void SearchSkipsInactiveObjectsAndWhatLiesBelowThem()
    {
        var root = new SceneObject("Root");
        var off = Child(root, "Off");
        var below = Child(off, "Target");
        var on = Child(root, "Target");
        off.SetActive(false);

        // below is itself still switched on, but it is left out because its parent is off.
        Assert.Equal([on.GetComponent<Marker>()!], SearchUtils.LWhere<Marker>(root.Transform, "Target").ToList());
        on.SetActive(false);
        Assert.False(SearchUtils.LAny<Marker>(root.Transform, "Target"));
        Assert.False(SearchUtils.LAny<Marker>(off.Transform, "Off"));   // an inactive start yields nothing
        Assert.NotNull(below);
    }

    [Fact]
    public void ChangeLayerReachesInactiveDescendants()
    {
        var root = new SceneObject("Root");
        var a = Child(root, "A", false);
        var b = Child(a, "B", false);
        // Unlike the searches above, the layer change must pass through an inactive object, so B
        // below it is expected to get layer 5 too.
        a.SetActive(false);
        SearchUtils.ChangeLayer(root.Transform, 5);
        Assert.All(new[] { root, a, b }, o => Assert.Equal(5, o.Layer));
    }

    [Fact]
    public void DelayFuncWaitsScaledTimeAndDiesWithItsObject()
    {
        var host = new SceneObject("Host").AddComponent<Marker>();
        int calls = 0;
        host.StartRoutine(SearchUtils.DelayFunc(0.5f, () => calls++));
        Time.TimeScale = 0.5f;                // 0.05 s of game time per frame
        // Nine frames give 0.45 s, short of the 0.5 s delay. Two more go past it to 0.55 s, so the
        // check does not hang on rounding at exactly 0.5.
        _driver.Step(9);
        Assert.Equal(0, calls);
        _driver.Step(2);
        Assert.Equal(1, calls);

        host.StartRoutine(SearchUtils.DelayFunc(0.1f, () => calls++));
        // Switching the host off ends the routine: ten frames are 0.5 s of game time, far beyond
        // the 0.1 s delay, and the callback still does not run.
        host.GameObject.SetActive(false);
        _driver.Step(10);
        Assert.Equal(1, calls);
        host.GameObject.SetActive(true);
        host.StartRoutine(SearchUtils.DelayFunc(0f, null));   // a missing callback is skipped
        _driver.Step(1);
    }

    // ---- time presets ----

    [Fact]
    public void TimePresets()
    {
        ExtendTools.BulletTime();
        ExtendTools.BulletTime();
        // Each call multiplies the current values, so two calls give a scale of 0.0144 and a
        // physics step of 0.000288 s.
        Assert.Equal(0.12f * 0.12f, Time.TimeScale, 6);
        Assert.Equal(0.02f * 0.12f * 0.12f, Time.FixedDeltaTime, 7);
        ExtendTools.StopTime();
        Assert.Equal((0f, 0f), (Time.TimeScale, Time.FixedDeltaTime));
        _driver.Step(3);   // a zero interval runs no physics step and must not hang
        // Both values are 0 by now and no multiplication could bring them back, so this preset has
        // to assign 1 and 0.02 outright.
        ExtendTools.NormalTime();
        Assert.Equal((1f, 0.02f), (Time.TimeScale, Time.FixedDeltaTime));
    }

    [Fact]
    public void LogLinesJoinWithAColon()
    {
        using var rec = new LogRecorder();
        var o = new SceneObject("Coin");
        ExtendTools.Log("v", "k");
        ExtendTools.Log(42, "n");
        // For a Transform the object's name goes in front and the given text behind, while the
        // value calls above put their second argument in front.
        ExtendTools.Log(o.Transform, "hit");
        Assert.Equal(["k:v", "n:42", "Coin:hit"], rec.Lines.Select(l => l.Text).ToArray());
        Log.Enabled = false;
        ExtendTools.Log("x", "y");
        Assert.Equal(3, rec.Lines.Count);
    }

    // ---- particles and materials ----

    [Fact]
    public void SelfPlayCallsBackOnlyWhenItStartedTheEffect()
    {
        var ps = new SceneObject("Spark").AddComponent<ParticleEffect>();
        ps.PlayOnEnable = false;
        // Makes sure the effect is not playing, since the callback depends on the state SelfPlay
        // finds.
        ps.Stop(clear: true);
        int calls = 0;
        ExtendTools.SelfPlay(ps, () => calls++);
        Assert.True(ps.IsPlaying);
        // The effect is already playing, so this call skips the callback and the count stays at 1.
        ExtendTools.SelfPlay(ps, () => calls++);
        Assert.Equal(1, calls);
        ExtendTools.SelfPlay(ps, null);
        ExtendTools.SelfStop(ps);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void DelayHideWaitsTheEffectsDuration()
    {
        var ps = new SceneObject("Burst").AddComponent<ParticleEffect>();
        ps.Duration = 0.5f;
        // The routine runs on a separate host, because the effect's own object is the one being
        // switched off.
        var host = new SceneObject("Host").AddComponent<Marker>();
        host.StartRoutine(SearchUtils.DelayHide(ps));
        // 0.4 s is still within the 0.5 s duration; two more frames reach 0.6 s and the object is
        // hidden.
        _driver.Step(4);
        Assert.True(ps.GameObject.ActiveSelf);
        _driver.Step(2);
        Assert.False(ps.GameObject.ActiveSelf);
    }

    [Fact]
    public void MaterialColoursGoToBaseColorAndAnEmptyArrayIsLogged()
    {
        using var rec = new LogRecorder();
        var mats = new[] { new Material(), new Material() };
        SearchUtils.ChangeMatsColor(mats, Color.Red);
        Assert.All(mats, m => Assert.Equal(Color.Red, m.GetColor("_BaseColor")));
        SearchUtils.ChangeMatColor(mats[0], Color.Blue);
        Assert.Equal(Color.Blue, mats[0].GetColor("_BaseColor"));
        SearchUtils.ChangeMatsColor([], Color.Green);
        // The recorder has run since the start of the test, so this one line also shows that the
        // calls with real materials logged nothing. The empty array is reported without an
        // exception.
        Assert.Equal(["The Materials is Null!!!"], rec.Lines.Select(l => l.Text).ToArray());
    }
}
