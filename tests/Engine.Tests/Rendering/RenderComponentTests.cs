/*
 * Runs the render components, the CPU render target and content loading without a display. The
 * component tests put objects into a World and advance it through a HeadlessDriver in 0.1 s
 * frames, so expected ages and particle counts follow from the number of steps. For effects the
 * order of setup matters: Burst configures a detached object, and adding it to the world enables
 * it and may start it. The render target tests draw into memory and compare pixels. The content
 * test writes a scene to a temporary folder and reads it back through ContentLibrary.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Rendering;

public sealed class RenderComponentTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;

    public RenderComponentTests() => _driver = new HeadlessDriver(_world, 0.1f);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Copies_get_their_own_material_and_assigning_copies_too()
    {
        var template = SceneObject.CreateDetached("Cell");
        var r = template.AddComponent<MeshRenderer>();
        r.Color = Color.White;
        var a = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        // Changes the colour inside a's material rather than through a.Color; if Instantiate
        // shared the material, b and the template would turn yellow too.
        a.Material.SetColor(Material.BaseColorProperty, new Color(1f, 0.92f, 0.02f));
        Assert.Equal(Color.White, b.Color);
        Assert.Equal(Color.White, r.Color);

        var shared = new Material(Color.Red);
        a.Material = shared;
        // Tints a after the assignment: shared stays red because the setter took a copy of it.
        a.Color = Color.Green;
        Assert.Equal(Color.Red, shared.Color);
    }

    [Fact]
    public void Trail_keeps_points_for_its_time_and_skips_tiny_moves()
    {
        var o = new SceneObject("Mover");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 0.35f;
        trail.MinVertexDistance = 0.5f;
        // Records the point at x = 0 when t = 0.1. The loop adds x = 1, 2 and 3 at t = 0.2, 0.3
        // and 0.4, so at t = 0.5 the four ages are 0.4, 0.3, 0.2 and 0.1 s.
        _driver.Step();
        for (int i = 1; i <= 3; i++)
        {
            o.Transform.Position = new Vector3(i, 0, 0);
            _driver.Step();
        }
        o.Transform.Position = new Vector3(3.1f, 0, 0); // under the minimum distance: no new point
        _driver.Step();
        // five frames of 0.1 s: the first point (t = 0.1) is older than 0.35 s and gone
        Assert.Equal([1f, 2f, 3f], Enumerable.Range(0, trail.PointCount).Select(i => trail.GetPoint(i).Position.X));
        // Points are indexed oldest first, so index 0 has used up more of its time than index 2.
        Assert.True(trail.AgeFraction(0) > trail.AgeFraction(2));

        // With emitting off no point replaces the expired ones, and 0.5 s outlasts the 0.35 s
        // trail time.
        trail.Emitting = false;
        _driver.Step(5);
        Assert.Equal(0, trail.PointCount);
    }

    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0f, 0.75f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(2f, 0f, 1f, 0f, 0f)]
    public void Gradient_blends_colour_and_alpha_keys_and_holds_past_the_ends(float t, float r, float g, float b, float a)
    {
        var gr = new Gradient();
        // The colour keys are passed latest first, so the gradient can't depend on the order
        // given. At t = 0.25 the colour is a quarter of the way from red to green, (0.75, 0.25,
        // 0), and alpha has gone from 1 to 0.75; t = -1 and t = 2 take the nearest end key.
        gr.SetKeys([new(Color.Green, 1f), new(Color.Red, 0f)], [new(1f, 0f), new(0f, 1f)]);
        var c = gr.Evaluate(t);
        Assert.Equal((r, g, b, a), (c.R, c.G, c.B, c.A));
    }

    /// <summary>An effect set up on a detached object, so its first enable (which plays it) sees these values.</summary>
    static ParticleEffect Burst(SceneObject o, ParticleStopAction stop = ParticleStopAction.None, Action<ParticleEffect>? more = null)
    {
        var e = o.AddComponent<ParticleEffect>();
        e.Duration = 0.2f;
        e.Lifetime = 0.3f;
        // No spread, so the whole burst dies together at 0.3 s and the step counts in the tests
        // hold.
        e.LifetimeSpread = 0;
        e.BurstCount = 5;
        e.StopAction = stop;
        // Runs last, so a test can override the values set above.
        more?.Invoke(e);
        return e;
    }

    ParticleEffect Live(string name, ParticleStopAction stop = ParticleStopAction.None, Action<ParticleEffect>? more = null)
    {
        var o = SceneObject.CreateDetached(name);
        var e = Burst(o, stop, more);
        // Adding the object enables the effect, which plays at once unless PlayOnEnable is off; a
        // burst is alive before the first step.
        _world.AddToScene(o);
        return e;
    }

    [Fact]
    public void Burst_plays_until_its_last_particle_dies_then_is_stopped()
    {
        var e = Live("Fx");
        Assert.True(e.IsPlaying);
        Assert.Equal(5, e.AliveCount);
        _driver.Step(2); // 0.2 s: the run is over, particles live on
        Assert.True(e.IsPlaying);
        Assert.False(e.IsEmitting);
        // Reaches 0.4 s, past the 0.3 s lifetime. An effect counts as playing while particles
        // live, even after emission has ended at 0.2 s.
        _driver.Step(2);
        Assert.Equal(0, e.AliveCount);
        Assert.False(e.IsPlaying);
        Assert.True(e.IsStopped);
    }

    [Fact]
    public void Stop_ends_playing_at_once_and_lets_particles_finish_unless_cleared()
    {
        // Looping keeps the effect from running out by itself, so Stop is what ends it.
        var e = Live("Fx", more: x => x.Loop = true);
        _driver.Step();
        e.Stop();
        Assert.False(e.IsPlaying);
        // Neither playing nor stopped: IsStopped also waits for the remaining particles to die.
        Assert.False(e.IsStopped);
        Assert.True(e.AliveCount > 0);
        e.Play();
        // Clearing removes the living particles, so the stopped state is reached without another
        // step.
        e.Stop(clear: true);
        Assert.True(e.IsStopped);
    }

    [Fact]
    public void Play_with_children_starts_the_effects_below_and_ignores_a_playing_one()
    {
        var parent = SceneObject.CreateDetached("Fx");
        var child = SceneObject.CreateDetached("Child");
        child.SetParent(parent);
        // PlayOnEnable is off for both effects, so entering the scene leaves them stopped and the
        // explicit Play calls are what start them.
        var e = Burst(parent, more: x => x.PlayOnEnable = false);
        var c = Burst(child, more: x => x.PlayOnEnable = false);
        _world.AddToScene(parent);
        Assert.True(e.IsStopped && c.IsStopped);
        e.Play(withChildren: false);
        Assert.True(e.IsPlaying);
        Assert.False(c.IsPlaying);
        _driver.Step();
        int alive = e.AliveCount;
        // Play includes children by default. The parent is already playing and keeps its count,
        // but the call must still reach the child.
        e.Play();
        Assert.True(c.IsPlaying);
        Assert.Equal(alive, e.AliveCount); // already playing: no second burst
    }

    [Fact]
    public void A_finished_effect_with_the_disable_action_deactivates_its_object_and_replays_when_reused()
    {
        var e = Live("Pooled", ParticleStopAction.Disable);
        var o = e.GameObject;
        // 0.4 s covers the 0.2 s run and the 0.3 s lifetime; the action waits for the last
        // particle, then deactivates the object.
        _driver.Step(4);
        Assert.False(o.ActiveSelf);
        o.SetActive(true);
        Assert.True(e.IsPlaying);
        Assert.Equal(5, e.AliveCount);
    }

    [Fact]
    public void Particles_fall_under_gravity_from_the_object()
    {
        var o = SceneObject.CreateDetached("Fx");
        o.Transform.Position = new Vector3(0, 10, 0);
        // Zero start speed leaves gravity as the one source of movement, so Y drops below 10 while
        // X stays exactly 0.
        var e = Burst(o, more: x => { x.StartSpeed = 0; x.Gravity = 10f; });
        _world.AddToScene(o);
        _driver.Step();
        foreach (var p in e.Particles) Assert.True(p.Position.Y < 10f && p.Position.X == 0f);
    }
}

public sealed class CpuRenderTargetTests
{
    [Fact]
    public void Draws_and_reads_back_with_rows_from_the_bottom()
    {
        var rt = new CpuRenderTargets();
        var t = rt.GetTemporary(4, 3);
        rt.Clear(t, Color.Black);
        // Rectangles are x, y, width, height with y = 0 at the bottom, so this covers pixels 1 and
        // 2 of the array.
        rt.FillRect(t, 1, 0, 2, 1, Color.Red);
        rt.FillRect(t, 0, 2, 1, 1, new Color(1, 1, 1, 0.5f));
        var px = rt.ReadPixels(t);
        Assert.Equal(new Color32(0, 0, 0, 255), px[0]);
        Assert.Equal(new Color32(255, 0, 0, 255), px[1]);
        Assert.Equal(new Color32(255, 0, 0, 255), px[2]);
        // Pixel (0, 2) has index 2 * 4 + 0 = 8. Half-transparent white over black gives 127.5,
        // rounded to 128, and the target stays opaque.
        Assert.Equal(new Color32(128, 128, 128, 255), px[2 * 4]);
        rt.Release(t);
        Assert.Equal(0, rt.LiveCount);
        Assert.Throws<InvalidOperationException>(() => rt.ReadPixels(t));
    }

    [Fact]
    public void Sprites_stretch_into_the_rectangle_with_their_tint()
    {
        var rt = new CpuRenderTargets
        {
            // a 2x1 sprite: left red, right blue
            SpriteSource = name => name == "pair" ? (2, 1, [new Color32(255, 0, 0), new Color32(0, 0, 255)]) : null,
        };
        var t = rt.GetTemporary(4, 2);
        // Two source pixels over four columns: each fills two of them with no blending at the
        // seam.
        rt.DrawSprite(t, "pair", 0, 0, 4, 2, Color.White);
        // A name the source returns null for is drawn as a plain rectangle in the tint; (3, 1) is
        // pixel 1 * 4 + 3 = 7.
        rt.DrawSprite(t, "missing", 3, 1, 1, 1, Color.Green);
        var px = rt.ReadPixels(t);
        Assert.Equal([255, 255, 0, 0], px.Take(4).Select(p => (int)p.R));
        Assert.Equal(new Color32(0, 255, 0, 255), px[7]);
    }
}

public sealed class RenderContentTests : IDisposable
{
    readonly World _world = new();
    readonly string _dir = Directory.CreateTempSubdirectory("mm-render-content-").FullName;

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Content_sets_mesh_kind_material_colour_and_gradient_keys()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        File.WriteAllText(Path.Combine(_dir, "scenes", "s.json"), """
            [ { "name": "Cell", "components": [
                { "type": "MeshRenderer", "Mesh": "Cylinder", "material": { "Color": "#FF8000", "Texture": "coin" } },
                { "type": "TrailRenderer", "Gradient": { "ColorKeys": [ { "Color": [0, 0, 1], "Time": 0 } ], "AlphaKeys": [ { "Alpha": 0.5, "Time": 0 } ] } } ] } ]
            """);
        var roots = new ContentLibrary(_dir).LoadScene(_world, "s");
        var r = roots[0].GetComponent<MeshRenderer>()!;
        Assert.Equal((MeshKind.Cylinder, "coin"), (r.Mesh, r.Material.Texture));
        // Hex 80 is 128, hence 128 / 255 for green; the missing alpha digits mean opaque.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), r.Color);
        // A single key holds for the whole range, so t = 0.3 gives the blue of the colour key with
        // the 0.5 of the alpha key.
        Assert.Equal(new Color(0, 0, 1, 0.5f), roots[0].GetComponent<TrailRenderer>()!.Gradient.Evaluate(0.3f));
    }
}
