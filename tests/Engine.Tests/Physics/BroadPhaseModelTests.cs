using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Physics;

/// <summary>Keeps, per object, the shapes it has been told it touches (entered and not yet exited).</summary>
public sealed class TouchLedger : Component
{
    public static readonly List<(Collider Self, char Kind, Collider Other)> Calls = new();
    public readonly HashSet<Collider> Touching = new();

    protected internal override void OnTriggerEnter(Collider other)
    {
        var self = Self();
        Calls.Add((self, 'e', other));
        Assert.True(Touching.Add(other), $"{GameObject.Name} entered {other.GameObject.Name} twice");
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        Calls.Add((Self(), 's', other));
        Assert.Contains(other, Touching);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        Calls.Add((Self(), 'x', other));
        Assert.True(Touching.Remove(other), $"{GameObject.Name} left {other.GameObject.Name} without entering");
    }

    // every object of the model holds one shape
    Collider Self() => GetComponent<Collider>()!;
}

/// <summary>
/// A random world changed at every step (moves, turns, parents that move their children, size and shape-field
/// edits, trigger and layer flips, shapes and objects switched off and on, objects destroyed and made, layer
/// pairs ignored), and after every step each contact, ray and shape query checked against testing every shape
/// with every other.
/// </summary>
public sealed class BroadPhaseModelTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly List<SceneObject> _objects = new();
    readonly List<SceneObject> _parents = new();
    // destroyed this frame: still live in its physics step, gone after it
    readonly List<(Collider Shape, bool WasLive)> _dying = new();
    readonly Dictionary<Collider, TouchLedger> _ledgers = new();
    // switched off this frame: if still off at the step, it is told nothing more
    readonly HashSet<SceneObject> _wentAway = new();
    readonly List<Collider> _resized = new();
    Random _rng = new(1);
    int _made;

    public BroadPhaseModelTests()
    {
        _driver = new HeadlessDriver(_world);
        _world.TimeState.FixedDeltaTime = _driver.FrameTime;
        TouchLedger.Calls.Clear();
    }

    public void Dispose() => _world.Dispose();

    float R(float lo, float hi) => lo + (float)_rng.NextDouble() * (hi - lo);
    Vector3 P(float spread) => new(R(-spread, spread), R(-spread * 0.3f, spread * 0.3f), R(-spread, spread));

    SceneObject Make(float spread)
    {
        SceneObject? parent = _parents.Count > 0 && _rng.Next(4) == 0 ? _parents[_rng.Next(_parents.Count)] : null;
        var o = new SceneObject("S" + _made++) { Layer = _rng.Next(4) };
        if (parent is not null) o.SetParent(parent, false);
        o.Transform.Position = P(spread);
        if (_rng.Next(3) == 0) o.Transform.Rotation = Transform.FromEuler(R(0, 360), R(0, 360), R(0, 360));
        // now and then a shape far bigger than the rest, so some span more cells than the grid keeps
        float scale = _rng.Next(40) == 0 ? R(20, 60) : R(0.3f, 2f);
        Collider c = _rng.Next(3) switch
        {
            0 => o.AddComponent<BoxCollider>(),
            1 => o.AddComponent<SphereCollider>(),
            _ => o.AddComponent<CapsuleCollider>(),
        };
        SetSize(c, scale);
        c.IsTrigger = _rng.Next(2) == 0;
        _ledgers[c] = o.AddComponent<TouchLedger>();
        _objects.Add(o);
        return o;
    }

    void SetSize(Collider c, float scale)
    {
        switch (c)
        {
            case BoxCollider b: b.Size = new Vector3(R(0.5f, 1.5f), R(0.5f, 1.5f), R(0.5f, 1.5f)) * scale; break;
            case SphereCollider s: s.Radius = R(0.25f, 0.75f) * scale; break;
            case CapsuleCollider k: k.Radius = R(0.2f, 0.5f) * scale; k.Height = R(0.5f, 3f) * scale; k.Direction = (CapsuleDirection)_rng.Next(3); break;
        }
    }

    void Mutate(float spread)
    {
        var o = _objects[_rng.Next(_objects.Count)];
        var c = o.GetComponent<Collider>()!;
        switch (_rng.Next(13))
        {
            case 0: case 1: case 2: o.Transform.Position += new Vector3(R(-1, 1), R(-0.3f, 0.3f), R(-1, 1)); break;
            case 3: o.Transform.Rotation = Transform.FromEuler(R(0, 360), R(0, 360), 0); break;
            // shape fields are read at the step: queries before it may still see the old size
            case 4: _resized.Add(c); break;
            case 5: c.IsTrigger = !c.IsTrigger; break;
            case 6: o.Layer = _rng.Next(4); break;
            case 7: c.Enabled = !c.Enabled; _wentAway.Add(o); break;
            case 8: o.SetActive(!o.ActiveSelf); _wentAway.Add(o); break;
            case 9:
                if (_parents.Count > 0)
                {
                    var p = _parents[_rng.Next(_parents.Count)];
                    p.Transform.Position += new Vector3(R(-1, 1), 0, R(-1, 1));
                    p.Transform.LocalScale = Vector3.One * R(0.7f, 1.4f);
                }
                break;
            case 10:
                _objects.Remove(o);
                _dying.Add((c, c.IsActiveAndEnabled));
                SceneObject.Destroy(o);
                Make(spread);
                break;
            case 11:
                // under another parent or at the root, keeping the world placement or the local one
                o.SetParent(_parents.Count > 0 && _rng.Next(3) > 0 ? _parents[_rng.Next(_parents.Count)] : null, _rng.Next(2) == 0);
                break;
            default: o.Transform.Position = P(spread); break;
        }
    }

    bool Live(Collider c) => c.IsActiveAndEnabled && c.GameObject.World == _world;

    IEnumerable<Collider> Shapes => _objects.Select(o => o.GetComponent<Collider>()!).Concat(_dying.Select(d => d.Shape));

    static ShapeData Placed(Collider c) => c.Placed();

    void CheckContacts()
    {
        // a side that was away at the step heard nothing, so its own record starts afresh
        foreach (var o in _wentAway)
        {
            if (o.IsDestroyed) continue;
            var c = o.GetComponent<Collider>()!;
            if (!Live(c)) _ledgers[c].Touching.Clear();
        }
        _wentAway.Clear();
        var live = _objects.Select(o => o.GetComponent<Collider>()!).Where(Live)
            .Concat(_dying.Where(d => d.WasLive).Select(d => d.Shape)).ToList();
        _dying.Clear();
        var expected = new HashSet<(Collider, Collider)>();
        for (int i = 0; i < live.Count; i++)
            for (int j = 0; j < live.Count; j++)
            {
                if (i == j) continue;
                Collider a = live[i], b = live[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (_world.Physics.GetIgnoreLayerCollision(a.GameObject.Layer, b.GameObject.Layer)) continue;
                var sa = Placed(a);
                var sb = Placed(b);
                if (Geometry.BoundsOverlap(sa, sb) && Geometry.Overlap(sa, sb)) expected.Add((a, b));
            }
        var told = new HashSet<(Collider, Collider)>();
        foreach (var a in live)
            foreach (var b in _ledgers[a].Touching)
                told.Add((a, b));
        var missing = expected.Except(told).Select(p => $"{p.Item1.GameObject.Name}-{p.Item2.GameObject.Name}");
        var extra = told.Except(expected).Select(p => $"{p.Item1.GameObject.Name}-{p.Item2.GameObject.Name}");
        Assert.True(!missing.Any() && !extra.Any(), $"missing: {string.Join(",", missing)}; extra: {string.Join(",", extra)}");

        // exits first, then enters and stays in pair order
        var calls = TouchLedger.Calls;
        int firstTouch = calls.FindIndex(k => k.Kind != 'x');
        if (firstTouch >= 0) Assert.DoesNotContain(calls.Skip(firstTouch), k => k.Kind == 'x');
        long last = long.MinValue;
        foreach (var k in calls.Where(k => k.Kind != 'x'))
        {
            long key = ContactPair.KeyOf(k.Self.Id, k.Other.Id);
            Assert.True(key >= last, "enters and stays run in pair order");
            last = key;
        }
        calls.Clear();
    }

    void CheckQueries(float spread)
    {
        var live = Shapes.Where(Live).ToList();
        for (int r = 0; r < 8; r++)
        {
            var origin = P(spread * 1.2f);
            var dir = r % 4 == 0 ? -Vector3.UnitY : Vector3.Normalize(P(1) + new Vector3(0, 0.01f, 0));
            if (r == 1 && live.Count > 0)
            {
                // straight at a shape that has just jumped somewhere else
                var target = live[_rng.Next(live.Count)];
                target.Transform.Position += new Vector3(spread * 0.5f, 0, -spread * 0.5f);
                var b = target.Bounds;
                dir = Vector3.Normalize(b.Center - origin);
            }
            float max = r % 2 == 0 ? float.PositiveInfinity : R(1, spread);
            int mask = r % 3 == 0 ? LayerMask.All : 1 << _rng.Next(4);
            bool triggers = r % 5 != 0;
            var ray = new Ray(origin, dir);
            var brute = new List<RaycastHit>();
            foreach (var c in live)
            {
                if (!triggers && c.IsTrigger) continue;
                if ((mask & (1 << c.GameObject.Layer)) == 0) continue;
                if (c.Raycast(ray, out var h, max)) brute.Add(h);
            }
            brute.Sort((x, y) => x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance) : x.Collider.Id.CompareTo(y.Collider.Id));

            var all = _world.Physics.RaycastAll(origin, dir, max, mask, triggers);
            Assert.Equal(brute.Select(h => h.Collider), all.Select(h => h.Collider));
            bool hit = _world.Physics.Raycast(origin, dir, out var nearest, max, mask, triggers);
            Assert.Equal(brute.Count > 0, hit);
            if (hit) Assert.Same(brute[0].Collider, nearest.Collider);
        }
        for (int q = 0; q < 4; q++)
        {
            var at = P(spread);
            float radius = R(0.2f, 4f);
            var probe = new ShapeData { Kind = ShapeKind.Sphere, Center = at, A = at, B = at, Radius = radius, Rotation = Quaternion.Identity };
            Geometry.RoundBounds(ref probe);
            var brute = live.Where(c => { var s = Placed(c); return Geometry.BoundsOverlap(probe, s) && Geometry.Overlap(probe, s); })
                .OrderBy(c => c.Id);
            Assert.Equal(brute, _world.Physics.OverlapSphere(at, radius));
        }
    }

    [Theory]
    [InlineData(1, 40, 6f)]
    [InlineData(2, 150, 12f)]
    [InlineData(3, 400, 20f)]
    public void Contacts_and_queries_match_testing_every_pair(int seed, int shapes, float spread)
    {
        _rng = new Random(seed);
        // a failed check inside a contact callback is logged by the step, not thrown
        int errors = _world.Log.ErrorCount;
        for (int i = 0; i < 3; i++)
        {
            var p = new SceneObject("P" + i);
            p.Transform.Position = P(spread);
            _parents.Add(p);
        }
        for (int i = 0; i < shapes; i++) Make(spread);

        for (int step = 0; step < 60; step++)
        {
            int changes = _rng.Next(shapes / 4 + 1);
            for (int i = 0; i < changes; i++) Mutate(spread);
            if (step % 17 == 5) _world.Physics.IgnoreLayerCollision(_rng.Next(4), _rng.Next(4), _rng.Next(2) == 0);
            // queries between steps see the moves made since the last one
            CheckQueries(spread);
            foreach (var c in _resized) SetSize(c, R(0.3f, 2f));
            _resized.Clear();
            if (step == 30)
            {
                // every shape several times bigger: the grid picks a new cell size
                foreach (var o in _objects) o.Transform.LocalScale *= 4f;
                spread *= 2f;
            }
            _driver.Step();
            Assert.Equal(errors, _world.Log.ErrorCount);
            CheckContacts();
        }
    }
}
