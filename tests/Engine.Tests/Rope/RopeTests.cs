/*
 * Simulates ropes in 0.02 s steps and checks their settled shape, their length limits and tearing.
 * The start anchor sits at the origin and the end anchor at (1, 0, 0); Make ties a rope to the
 * first and, if asked, to the second. Shapes are compared to one decimal place after a few
 * simulated seconds, because the rope needs time to come to rest.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Rope;

using Rope = MergeMarch.Engine.Rope;

public sealed class RopeTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly SceneObject _start;
    readonly SceneObject _end;

    public RopeTests()
    {
        _driver = new HeadlessDriver(_world, 0.02f);
        _start = new SceneObject("start");
        _end = new SceneObject("end");
        _end.Transform.Position = new Vector3(1, 0, 0);
    }

    public void Dispose() => _world.Dispose();

    Rope Make(float length, bool withEnd, int segments = 16)
    {
        var host = new SceneObject("rope");
        // Inactive while being set up, so that the rope is enabled with its anchors, segment count
        // and length already in place.
        host.SetActive(false);
        var r = host.AddComponent<Rope>();
        r.StartAnchor = _start.Transform;
        if (withEnd) r.EndAnchor = _end.Transform;
        r.Segments = segments;
        r.RestLength = length;
        host.SetActive(true);
        return r;
    }

    static float MinY(Rope r) => r.Points.Min(p => p.Y);

    [Fact]
    public void A_hanging_rope_settles_at_its_rest_length_below_the_anchor()
    {
        var r = Make(2f, withEnd: false);
        _driver.RunSeconds(6);
        Assert.Equal(Vector3.Zero, r.Points[0]);
        Assert.Equal(-2f, r.Points[^1].Y, 1);
        Assert.Equal(2f, r.CurrentLength, 1);
    }

    [Fact]
    public void Lengthening_through_the_cursor_makes_it_sag_further_and_shortening_pulls_it_back()
    {
        var r = Make(1.2f, withEnd: true);
        var cursor = r.GameObject.AddComponent<RopeCursor>();
        _driver.RunSeconds(4);
        float sagShort = MinY(r);
        // Grows by 0.01 per frame, 80 times, from 1.2 to 2.0, so the rope is simulated at the
        // lengths in between.
        for (int i = 0; i < 80; i++) { cursor.ChangeLength(r.RestLength + 0.01f); _driver.Step(); }
        Assert.Equal(2.0f, r.RestLength, 3);
        _driver.RunSeconds(4);
        float sagLong = MinY(r);
        Assert.True(sagLong < sagShort - 0.2f, $"sag {sagShort} -> {sagLong}");
        // Shortens in one call on the rope itself; the sag must come back to what it was before
        // lengthening.
        r.ChangeLength(1.2f);
        _driver.RunSeconds(4);
        Assert.Equal(sagShort, MinY(r), 1);
    }

    [Fact]
    public void Pinned_ends_follow_their_anchors_even_without_physics_steps()
    {
        var r = Make(1.5f, withEnd: true);
        _driver.RunSeconds(1);
        // A zero fixed step stops the simulation, so the frame update alone has to move the pinned
        // ends.
        _world.TimeState.FixedDeltaTime = 0;
        _end.Transform.Position = new Vector3(0.5f, 1, 0);
        _driver.Step();
        Assert.Equal(new Vector3(0.5f, 1, 0), r.Points[^1]);
        Assert.Equal(Vector3.Zero, r.Points[0]);
    }

    [Theory]
    [InlineData(0.1f, 4)]
    [InlineData(5f, 64)]
    [InlineData(0.5f, 1)]
    public void Stays_finite_and_bounded_under_a_shaking_anchor(float length, int segments)
    {
        var r = Make(length, withEnd: true, segments);
        for (int i = 0; i < 600; i++)
        {
            // Swings the end up to 3 units each way, far beyond what the 0.1 and 0.5 ropes can
            // reach without stretching.
            _end.Transform.Position = new Vector3(1 + MathF.Sin(i * 0.7f) * 3, MathF.Cos(i * 1.3f) * 3, 0);
            _driver.Step();
        }
        // One NaN or infinite coordinate makes the sum non-finite, so a single check covers all
        // three.
        Assert.All(r.Points, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z) && p.Length() < 50));
    }

    [Fact]
    public void Length_never_goes_below_the_minimum_and_ignores_nan()
    {
        var r = Make(1f, withEnd: false);
        r.ChangeLength(-3);
        Assert.Equal(Rope.MinLength, r.RestLength);
        // NaN is ignored rather than clamped: the length stays as the previous call left it.
        r.ChangeLength(float.NaN);
        Assert.Equal(Rope.MinLength, r.RestLength);
    }

    [Fact]
    public void A_torn_rope_lets_both_halves_hang()
    {
        var r = Make(2f, withEnd: true);
        int torn = 0;
        r.Torn += _ => torn++;
        _driver.RunSeconds(2);
        r.Tear();
        // Tearing a torn rope does nothing, so the event count stays at 1.
        r.Tear();
        _driver.RunSeconds(4);
        Assert.Equal(1, torn);
        // The middle of 16 segments. Segment 8 joined points 8 and 9, which are now the loose
        // ends: point 8 hangs 8 * 0.125 = 1 below the start, point 9 hangs 7 * 0.125 = 0.875 below
        // the end anchor.
        Assert.Equal(8, r.TornSegment);
        // the halves (8 and 7 segments of 0.125) hang straight down from their anchors
        Assert.Equal(-1f, r.Points[8].Y, 1);
        Assert.Equal(0f, r.Points[8].X, 1);
        Assert.Equal(-0.875f, r.Points[9].Y, 1);
        Assert.Equal(1f, r.Points[9].X, 1);
    }
}
