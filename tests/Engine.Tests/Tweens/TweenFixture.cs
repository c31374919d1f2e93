using System.Numerics;

namespace MergeMarch.Engine.Tests.TweenTests;

/// <summary>A fresh world per test, stepped by hand with chosen frame times.</summary>
public abstract class TweenFixture : IDisposable
{
    protected readonly World World = new();

    public virtual void Dispose() => World.Dispose();

    protected void Step(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>A float tween of a field, linear unless the test sets an ease.</summary>
    protected sealed class Box
    {
        public float Value;
        public Tween To(float end, float duration) => Tweens.To(() => Value, v => Value = v, end, duration).SetEase(Ease.Linear);
    }

    protected static SceneObject Obj(string name = "o") => new(name);

    protected static void Near(float expected, float actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
