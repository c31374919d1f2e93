/*
 * Checks the linear tween drivers behind the ZyTween extension methods for scale, position,
 * rotation, colour and anchored position. Each test starts a tween on a bare object, advances
 * frames of 0.05 s and compares the value with one worked out by hand. Together they pin down what
 * happens to outside changes, restarts, pauses and the final write, all of which callers have to
 * reckon with.
 */
using System.Numerics;
using MergeMarch.Engine;
using Zy.Tweening;

namespace MergeMarch.Game.Tests.Coins;

public sealed class LinearDriverTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;

    /// <summary>
    /// A frame of 0.05 s keeps the expected values short: a tween of 0.5 s takes ten frames.
    /// </summary>
    public LinearDriverTests() => _driver = new HeadlessDriver(_world, 0.05f);
    public void Dispose() => _world.Dispose();

    [Fact]
    public void ScaleRunsAtConstantSpeedAndEndsExactly()
    {
        var o = new SceneObject("Coin");
        o.Transform.LocalScale = new Vector3(1.35f);
        int done = 0;
        o.Transform.ZyTweenDoScale(new Vector3(1.8f), 0.3f).OnComplete(() => done++);
        _driver.Step(1);
        // The speed is (1.8 - 1.35) / 0.3 = 1.5 per second, so one frame adds 0.075 and gives
        // 1.425.
        Assert.Equal(1.35f + 1.5f * 0.05f, o.Transform.LocalScale.X, 5);
        _driver.Step(1);
        Assert.Equal(1.35f + 1.5f * 0.1f, o.Transform.LocalScale.X, 5);
        _driver.Step(5);   // 0.3 - 6 × 0.05 leaves a float residue, so the exact write comes one frame later
        Assert.Equal(new Vector3(1.8f), o.Transform.LocalScale);
        Assert.Equal(1, done);
        // Five more frames would reveal a second completion.
        _driver.Step(5);
        Assert.Equal(1, done);
        Assert.Single(o.GetComponents<ZyTweenScaleDriver>());
    }

    [Fact]
    public void OutsideChangesPersistExceptTheLastWriteOfTheTarget()
    {
        var o = new SceneObject("Mover");
        o.Transform.ZyTweenDoMove(new Vector3(10, 0, 0), 1f);
        _driver.Step(1);
        o.Transform.Position = new Vector3(0, 5, 0);   // carries on from here at the old speed
        // The speed stays 10 units per second, so this frame adds 0.5 to the x of 0 set from
        // outside and leaves y at 5. Only the final write puts all axes on the target.
        _driver.Step(1);
        Assert.Equal(new Vector3(0.5f, 5, 0), o.Transform.Position);
        _driver.Step(20);
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.Position);
    }

    [Fact]
    public void ASecondStartRetargetsTheOneDriverAndDropsTheFirstCompletion()
    {
        var o = new SceneObject("Mover");
        var log = new List<string>();
        o.Transform.ZyTweenDoLocalMove(new Vector3(1, 0, 0), 1f).OnComplete(() => log.Add("first"));
        _driver.Step(2);
        // The restart takes over the same component and has no callback of its own, so the log
        // stays empty even though this run finishes.
        o.Transform.ZyTweenDoLocalMove(new Vector3(0, 0, 0), 0.5f);
        _driver.Step(20);
        Assert.Empty(log);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Assert.Single(o.GetComponents<ZyTweenPositionDriver>());
    }

    [Fact]
    public void PositionSwitchesBetweenWorldAndLocalWithEachStart()
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var o = new SceneObject("C");
        o.SetParent(parent, false);
        // The parent stands at x = 100, so the world target of x = 1 means a local x of -99; the
        // local target further down would be x = 101 in the world.
        o.Transform.ZyTweenDoMove(new Vector3(1, 2, 3), 0.1f);
        _driver.Step(4);
        // The world position is composed through the parent, so a tiny float error is allowed
        // here, while the local one must match exactly.
        Assert.True((o.Transform.Position - new Vector3(1, 2, 3)).LengthSquared() < 1e-8f);
        o.Transform.ZyTweenDoLocalMove(new Vector3(1, 2, 3), 0.1f);
        _driver.Step(4);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
    }

    [Fact]
    public void RotationIsLinearInTheStoredAnglesWithNoShortestPath()
    {
        var o = new SceneObject("R");
        o.Transform.LocalEulerAngles = new Vector3(0, 350, 0);
        o.Transform.ZyTweenDoLocalEulerY(10, 1f);
        // A shortest-path turn would stand at 360 at this point, so 180 clearly tells the two
        // apart.
        _driver.Step(10);   // half way: 350 - 170 = 180
        Assert.Equal(180f, o.Transform.LocalEulerAngles.Y, 2);
        _driver.Step(20);
        Assert.Equal(10f, o.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void ZeroDurationChangesNothingAndNeverCompletes()
    {
        var o = new SceneObject("Z");
        int done = 0;
        // A duration of zero neither writes the target nor calls back, so a caller must not wait
        // for this completion.
        o.Transform.ZyTweenDoScale(new Vector3(3), 0f).OnComplete(() => done++);
        _driver.Step(10);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Equal(0, done);
    }

    [Fact]
    public void PausesWhileInactiveAndFreezesAtTimeScaleZero()
    {
        var o = new SceneObject("S");
        o.Transform.ZyTweenDoScale(new Vector3(2), 0.5f);
        _driver.Step(2);
        float mid = o.Transform.LocalScale.X;
        o.SetActive(false);
        // 20 frames are 1 s, more than the 0.4 s still left, so a tween that ran on while inactive
        // would have finished.
        _driver.Step(20);
        o.SetActive(true);
        // Time stops before the next frame, so the reactivated object has not moved yet when the
        // second freeze begins.
        Time.TimeScale = 0;
        _driver.Step(20);
        Assert.Equal(mid, o.Transform.LocalScale.X);
        Time.TimeScale = 1;
        _driver.Step(20);
        Assert.Equal(new Vector3(2), o.Transform.LocalScale);
    }

    [Fact]
    public void FadeKeepsTheColourAndOverwritesOutsideChanges()
    {
        var img = new SceneObject("Img").AddComponent<Image>();
        img.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        int done = 0;
        img.ZyTweenDoFade(0f, 0.5f).OnComplete(() => done++);
        _driver.Step(2);
        img.Color = Color.Red;                      // the driver's running colour wins next frame
        _driver.Step(1);
        Assert.Equal(0.2f, img.Color.R, 5);
        // Three frames make 0.15 s of 0.5 s, so alpha has dropped by 0.3 to 0.7.
        Assert.Equal(1f - 0.15f / 0.5f, img.Color.A, 4);
        _driver.Step(10);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), img.Color);
        Assert.Equal(1, done);
    }

    [Fact]
    public void SingleAxisAnchorMoveKeepsAndRewritesTheOtherAxis()
    {
        var root = new SceneObject("UI");
        root.AddComponent<Canvas>();
        var o = new SceneObject("R");
        o.SetParent(root, false);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(10, 20);
        rect.ZyTweenDoAnchorMoveX(110, 0.5f);
        // 100 units in 0.5 s is 200 per second, so one frame moves x from 10 to 20.
        _driver.Step(1);
        Assert.Equal(new Vector2(20, 20), rect.AnchoredPosition);
        // The y of 99 does not last: the driver keeps the 20 it found at the start and writes it
        // back with each x.
        rect.AnchoredPosition = new Vector2(20, 99);
        _driver.Step(20);
        Assert.Equal(new Vector2(110, 20), rect.AnchoredPosition);
    }

    [Fact]
    public void DriversWithoutTheirWidgetFailAtTheStart()
    {
        var o = new SceneObject("Bare");
        // Adding the component and starting it share one lambda, so the test accepts the exception
        // from either call.
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<ZyTweenColorDriver>().DoFade(0, 1));
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<ZyTweenAnchorPosDriver>().DoAnchorPos(Vector2.Zero, 1));
    }
}
