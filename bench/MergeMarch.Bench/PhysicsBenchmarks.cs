using System.Numerics;
using BenchmarkDotNet.Attributes;
using MergeMarch.Engine;

namespace MergeMarch.Bench;

/// <summary>
/// One physics step over a field of shapes: a third boxes, spheres and capsules, half of them triggers, laid on a
/// grid where neighbours overlap, a quarter of them kinematic bodies that sway along z every step (so contacts
/// begin and end). The cost should grow about linearly with the number of shapes.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    [Params(100, 1_000, 10_000)]
    public int Shapes;

    World _world = null!;
    Rigidbody[] _movers = [];
    Vector3[] _home = [];
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Log.Enabled = false;
        int side = (int)MathF.Ceiling(MathF.Sqrt(Shapes));
        var movers = new List<Rigidbody>();
        var homes = new List<Vector3>();
        for (int i = 0; i < Shapes; i++)
        {
            var o = new SceneObject("S" + i) { Layer = i % 8 };
            var at = new Vector3(i % side * 0.9f, 0, i / side * 0.9f);
            o.Transform.Position = at;
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<BoxCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            c.IsTrigger = i % 2 == 0;
            if (i % 4 == 0)
            {
                movers.Add(o.AddComponent<Rigidbody>());
                homes.Add(at);
            }
        }
        _movers = movers.ToArray();
        _home = homes.ToArray();
        // warm the pair tables and the sweep order
        for (int i = 0; i < 20; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Step()
    {
        _frame++;
        float sway = 0.4f * MathF.Sin(_frame * 0.3f);
        for (int i = 0; i < _movers.Length; i++) _movers[i].MovePosition(_home[i] + new Vector3(0, 0, sway));
        _world.Physics.Step();
    }

    [Benchmark]
    public bool RaycastDown() =>
        _world.Physics.Raycast(new Vector3(3.3f, 10, 3.3f), -Vector3.UnitY, out _, 100f, 1 << 7);
}
