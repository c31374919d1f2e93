/*
 * Checks how LPoolManager builds its pools, hands objects out by template name, and grows when no
 * free one is at hand. The tests describe pools with Ring or PoolOf and add the manager to the
 * world, which builds the pools at that point; after that they call the static Release. No call
 * gives an object back: setting it inactive is what frees it, and only in a pool with repeat set.
 * InterfacePoolTests covers pools that hang below a canvas chosen by its render mode.
 */
using System.Numerics;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Framework;

/// <summary>Records where its object stood when it became active.</summary>
public sealed class EnablePosition : Component
{
    /// <summary>
    /// Stays null until the first activation, then holds the position at the latest one.
    /// </summary>
    public Vector3? At;
    protected override void OnEnable() => At = Transform.Position;
}

public sealed class PoolTests : IDisposable
{
    readonly World _world = new();
    readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The template's name serves as the pool's key, as the name of its copies and as part of the
    /// name of the pool's root.
    /// </summary>
    static SceneObject Template(string name)
    {
        var t = SceneObject.CreateDetached(name);
        t.AddComponent<EnablePosition>();
        return t;
    }

    LPoolManager Manager(params Pool[] pools)
    {
        var fm = Obj("FuncManager").Add<FuncManager>();
        // The pools are assigned before the tree joins the world, because the manager reads them
        // while it is being created.
        var pm = Obj("PoolManager", fm).With<LPoolManager>(m => m.pools = pools);
        _world.AddToScene(fm);
        return pm;
    }

    static Pool Ring(string name, int size) => new() { template = Template(name), size = size, repeat = true };

    [Fact]
    public void Pools_are_prefilled_with_inactive_copies_under_their_own_root()
    {
        var pm = Manager(Ring("Tool1", 3));

        var root = pm.GameObject.FindChild("PoolTool1")!;
        Assert.NotNull(root);
        Assert.Equal(3, root.Children.Count);
        Assert.All(root.Children, c => { Assert.Equal("Tool1", c.Name); Assert.False(c.ActiveSelf); });
        Assert.True(LPoolManager.TryGetPool("Tool1", out var pool));
        Assert.Equal(3, pool.runTimeSize);
    }

    [Fact]
    public void A_ring_of_free_objects_hands_them_out_oldest_first()
    {
        var pm = Manager(Ring("Fx", 3));
        // The order is copied before the first Release, as the reference to compare the handed-out
        // objects with.
        var made = pm.GameObject.FindChild("PoolFx")!.Children.ToArray();

        var handed = new List<SceneObject>();
        // Each object is free again before the next Release, yet the next one in line is handed
        // out, because a released object moves to the back of the ring. With three copies the
        // order is 0, 1, 2 and then 0 again.
        for (int i = 0; i < 3; i++)
        {
            var o = LPoolManager.Release("Fx");
            Assert.True(o.ActiveSelf);
            handed.Add(o);
            o.SetActive(false);
        }
        Assert.Equal(made, handed);
        Assert.Same(made[0], LPoolManager.Release("Fx"));
    }

    /// <summary>
    /// Release looks only at the object at the head. The ring starts with two; "head" is still
    /// active when it comes round again, so the third and fourth calls each add a new object and
    /// the size goes from 2 to 4 while "second" lies free.
    /// </summary>
    [Fact]
    public void A_ring_whose_head_is_in_use_grows_even_when_later_objects_are_free()
    {
        Manager(Ring("Gift", 2));
        var head = LPoolManager.Release("Gift");   // stays in use
        var second = LPoolManager.Release("Gift");
        second.SetActive(false);                   // free, but not at the head

        var third = LPoolManager.Release("Gift");
        var fourth = LPoolManager.Release("Gift");

        Assert.NotSame(second, third);
        Assert.NotSame(third, fourth);
        LPoolManager.TryGetPool("Gift", out var pool);
        Assert.Equal(4, pool.runTimeSize);
        Assert.True(head.ActiveSelf);
    }

    /// <summary>
    /// Without repeat an object leaves the pool when it is handed out, so the size falls from 2 to
    /// 0. Later calls make new objects that the pool does not count, and switching "a" off does not
    /// bring it back.
    /// </summary>
    [Fact]
    public void A_hand_out_once_pool_gives_its_copies_then_untracked_new_ones()
    {
        Manager(new Pool { template = Template("Once"), size = 2, repeat = false });
        LPoolManager.TryGetPool("Once", out var pool);

        var a = LPoolManager.Release("Once");
        var b = LPoolManager.Release("Once");
        Assert.Equal(0, pool.runTimeSize);
        var c = LPoolManager.Release("Once");
        a.SetActive(false);
        var d = LPoolManager.Release("Once");

        Assert.Equal(4, new[] { a, b, c, d }.Distinct().Count());
        Assert.Equal(0, pool.runTimeSize);
    }

    [Fact]
    public void Release_activates_before_it_moves_the_object()
    {
        Manager(Ring("Fx", 1));
        var o = LPoolManager.Release("Fx", new Vector3(1, 2, 3));

        Assert.True(o.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        // OnEnable saw the origin and not (1, 2, 3). Components on pooled objects can't rely on
        // the final position while they are being enabled.
        Assert.Equal(Vector3.Zero, o.GetComponent<EnablePosition>()!.At);
    }

    [Fact]
    public void The_full_overload_sets_position_rotation_and_local_scale()
    {
        Manager(Ring("Fx", 1));
        var rot = Transform.FromEuler(0, 90, 0);
        var o = LPoolManager.Release("Fx", new Vector3(0, 1, 0), rot, new Vector3(2, 2, 2));
        Assert.Equal(new Vector3(0, 1, 0), o.Transform.Position);
        Assert.True(Quaternion.Dot(rot, o.Transform.Rotation) > 0.9999f);
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
    }

    [Fact]
    public void An_unknown_key_is_a_key_not_found_error()
    {
        Manager(Ring("Fx", 1));
        Assert.Throws<KeyNotFoundException>(() => LPoolManager.Release("Nope"));
    }

    /// <summary>
    /// The second "Fx" fails on the duplicate key and ends the build. The first "Fx" pool stays
    /// usable, but "Later" is never built, so the order of the array decides what survives.
    /// </summary>
    [Fact]
    public void Two_pools_sharing_a_template_name_stop_the_build_there()
    {
        Manager(Ring("Fx", 1), Ring("Fx", 1), Ring("Later", 1));

        Assert.Contains(_log.Errors, e => e.Contains(nameof(ArgumentException)) && e.Contains("LPoolManager"));
        Assert.True(LPoolManager.TryGetPool("Fx", out _));
        Assert.Throws<KeyNotFoundException>(() => LPoolManager.Release("Later"));
    }

    [Fact]
    public void DestroyAll_deactivates_every_tracked_object_and_destroys_none()
    {
        Manager(Ring("Fx", 2));
        var a = LPoolManager.Release("Fx");
        var b = LPoolManager.Release("Fx");
        LPoolManager.DestroyAll();
        // Destruction waits for the end of a frame, so a frame has to pass before IsDestroyed can
        // show that nothing was destroyed.
        new HeadlessDriver(_world).Step();

        Assert.False(a.ActiveSelf || b.ActiveSelf);
        Assert.False(a.IsDestroyed || b.IsDestroyed);
    }

    /// <summary>
    /// Whether an object is free is judged by its own active flag, not by that of its parents. The
    /// tool is hidden along with the board but still counts as in use, so the ring of one has to
    /// grow.
    /// </summary>
    [Fact]
    public void An_object_that_stays_active_under_an_inactive_parent_is_never_free()
    {
        Manager(Ring("Tool1", 1));
        var board = Obj("Board");
        _world.AddToScene(board);
        var tool = LPoolManager.Release("Tool1");
        tool.SetParent(board);
        board.SetActive(false);

        Assert.NotSame(tool, LPoolManager.Release("Tool1"));
    }
}

public sealed class InterfacePoolTests : IDisposable
{
    readonly World _world = new();
    readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    static Pool PoolOf(string name, PoolType type) => new() { template = SceneObject.CreateDetached(name), size = 1, poolType = type };

    [Fact]
    public void Interface_pools_hang_under_the_world_space_and_the_screen_camera_roots()
    {
        // This canvas matches neither interface pool type. It comes first so that a search which
        // ignored the render mode would pick the wrong root.
        var overlay = Obj("Overlay").Add<Canvas>();
        var worldRoot = Obj("WorldRoot").With<Canvas>(c => c.RenderMode = RenderMode.WorldSpace);
        var camRoot = Obj("CamRoot").With<Canvas>(c => c.RenderMode = RenderMode.ScreenSpaceCamera);
        var fm = Obj("FuncManager").Add<FuncManager>();
        Obj("Pools", fm).Add<LPoolManager>(m => m.pools = [PoolOf("Money", PoolType.UI), PoolOf("UIMoney", PoolType.ScreenUI), PoolOf("Fx", PoolType.Obj)]);
        // The canvases join in the same batch as the manager, because the pools look for their
        // roots while they are being built.
        _world.AddToScene([overlay, worldRoot.GameObject, camRoot.GameObject, fm]);

        // The first parent is the pool's own root, and the one above it is the canvas.
        Assert.Same(worldRoot.GameObject, LPoolManager.Release("Money").Parent!.Parent);
        var screen = LPoolManager.Release("UIMoney").Parent!;
        Assert.Same(camRoot.GameObject, screen.Parent);
        Assert.Equal(System.Numerics.Vector3.One, screen.Transform.LocalScale);
        Assert.Equal("Pools", LPoolManager.Release("Fx").Parent!.Parent!.Name);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void An_interface_pool_without_its_root_fails_and_stops_the_build()
    {
        var fm = Obj("FuncManager").Add<FuncManager>();
        // "Fx" needs no canvas, but it stands after the failing pool and so is never built.
        Obj("Pools", fm).Add<LPoolManager>(m => m.pools = [PoolOf("UIMoney", PoolType.ScreenUI), PoolOf("Fx", PoolType.Obj)]);
        _world.AddToScene(fm);

        Assert.Contains(_log.Errors, e => e.Contains(nameof(NullReferenceException)));
        Assert.Throws<KeyNotFoundException>(() => LPoolManager.Release("Fx"));
    }
}
