/*
 * Checks that cached world matrices and cached step lists are renewed after a change. The matrix
 * tests read a position first, so that there is a kept value to go stale, then move, scale, turn
 * or reparent something and read again. The step tests build a small forest, run a frame to fill
 * the lists, change the tree, and compare the order of calls that Named components write into a
 * shared static list. New objects join the world made by the test's field, which is the current
 * one.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Core;

/// <summary>Kept world matrices and per-class step lists must never serve a stale answer.</summary>
public sealed class FrameCacheTests : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_world_position_read_once_follows_later_moves_of_itself_its_parents_and_its_parent()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        // Passing false keeps the local values, so a new parent moves the child in the world. The
        // reparenting steps below rely on this too.
        mid.SetParent(root, false);
        var leaf = new SceneObject("leaf");
        leaf.SetParent(mid, false);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), leaf.Transform.Position);   // now kept

        root.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, 0), leaf.Transform.Position);

        mid.Transform.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector3(2, 5, 0), leaf.Transform.Position);

        // The leaf's local (1,0,0) is doubled by mid to (2,0,0), turned 90 degrees about Y to
        // (0,0,-2), then raised by root to (0,5,-2).
        root.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var turned = leaf.Transform.Position;
        Near(new Vector3(0, 5, -2), turned);

        // Scaled by 2 this gives (0,2,0); the turn about Y leaves it alone and root adds 5, hence
        // a height of 7.
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        Near(new Vector3(0, 7, 0), leaf.Transform.Position);

        var other = new SceneObject("other");
        other.Transform.LocalPosition = new Vector3(10, 0, 0);
        leaf.SetParent(other, false);
        Near(new Vector3(10, 1, 0), leaf.Transform.Position);
        leaf.SetParent(null, false);
        Near(new Vector3(0, 1, 0), leaf.Transform.Position);
    }

    [Fact]
    public void A_world_position_set_under_a_moved_parent_lands_where_asked()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent, false);
        // Read before the parent moves so that a matrix is kept; a stale one would make the setter
        // work from the old parent position. With the parent at (3,0,0), reaching (1,1,1) needs a
        // local (-2,1,1).
        _ = child.Transform.Position;
        parent.Transform.LocalPosition = new Vector3(3, 0, 0);
        child.Transform.Position = new Vector3(1, 1, 1);
        Near(new Vector3(-2, 1, 1), child.Transform.LocalPosition);
        Near(new Vector3(1, 1, 1), child.Transform.Position);
    }

    class Stepper : Component
    {
        public int Updates, Physics, Late;
        protected internal override void OnUpdate() => Updates++;
        protected internal override void OnPhysicsStep() => Physics++;
    }

    /// <summary>
    /// Overrides the late step alone and inherits the other two, so looking just at methods
    /// declared on the class itself would miss update and physics.
    /// </summary>
    sealed class DerivedStepper : Stepper
    {
        protected internal override void OnLateUpdate() => Late++;
    }

    [Fact]
    public void A_class_gets_the_frame_steps_it_or_a_base_class_overrides()
    {
        var o = new SceneObject("o");
        var d = o.AddComponent<DerivedStepper>();
        // The fixed step equals the frame step, so about one physics step falls in each frame.
        // Asking for 9 out of 10 tolerates one step fewer.
        _world.TimeState.FixedDeltaTime = 0.02f;
        for (int i = 0; i < 10; i++) _world.Step(0.02f);
        Assert.True(d.Updates >= 9);
        Assert.True(d.Physics >= 9);
        Assert.True(d.Late >= 9);
    }

    // ---- kept step lists ----

    static readonly List<string> Calls = new();

    /// <summary>
    /// Writes its name into the shared list in both phases. The callback runs after the entry is
    /// written, so what it changes cannot affect its own update line.
    /// </summary>
    sealed class Named : Component
    {
        public Action<Named>? OnUpdateDo;
        protected internal override void OnUpdate() { Calls.Add("u:" + Name); OnUpdateDo?.Invoke(this); }
        protected internal override void OnLateUpdate() => Calls.Add("l:" + Name);
    }

    /// <summary>
    /// Clears the list first, so the result holds the calls of this one step, in order.
    /// </summary>
    static string Frame(World w)
    {
        Calls.Clear();
        w.Step(0.02f);
        return string.Join(" ", Calls);
    }

    /// <summary>Three roots a, b, c, each with a stepping child a1, b1, c1; every object steps.</summary>
    static Dictionary<string, SceneObject> Forest()
    {
        var all = new Dictionary<string, SceneObject>();
        foreach (var n in new[] { "a", "b", "c" })
        {
            var r = new SceneObject(n);
            r.AddComponent<Named>();
            var ch = new SceneObject(n + "1");
            ch.SetParent(r, false);
            ch.AddComponent<Named>();
            all[n] = r;
            all[n + "1"] = ch;
        }
        return all;
    }

    /// <summary>
    /// Steps run depth first, parent before children. Moving b to index 0 brings b and b1 to the
    /// front; putting a1 under b1 places it right after b1. Deactivating b also silences b1,
    /// whereas disabling b's component leaves b1 stepping.
    /// </summary>
    public static TheoryData<string, string> TreeChanges => new()
    {
        { "sibling", "u:b u:b1 u:a u:a1 u:c u:c1" },
        { "reparent", "u:a u:b u:b1 u:a1 u:c u:c1" },
        { "deactivate", "u:a u:a1 u:c u:c1" },
        { "reactivate", "u:a u:a1 u:b u:b1 u:c u:c1" },
        { "disable", "u:a u:a1 u:b1 u:c u:c1" },
        { "reenable", "u:a u:a1 u:b u:b1 u:c u:c1" },
        { "add", "u:a u:a1 u:b u:b1 u:c u:c1" },
        { "destroy", "u:a u:a1 u:c u:c1" },
    };

    [Theory]
    [MemberData(nameof(TreeChanges))]
    public void The_steps_of_a_frame_follow_every_change_of_the_tree_since_the_last(string change, string updates)
    {
        var o = Forest();
        // Fills the lists before the change; without this frame nothing kept could be stale.
        Frame(_world);
        switch (change)
        {
            case "sibling": o["b"].SetSiblingIndex(0); break;
            case "reparent": o["a1"].SetParent(o["b1"], false); break;
            case "deactivate": o["b"].SetActive(false); break;
            // The frame between switching off and on makes the lists get built without b, so its
            // return has to be noticed as a change of its own.
            case "reactivate": o["b"].SetActive(false); Frame(_world); o["b"].SetActive(true); Frame(_world); break;
            case "disable": o["b"].GetComponent<Named>()!.Enabled = false; break;
            case "reenable": o["b"].GetComponent<Named>()!.Enabled = false; Frame(_world); o["b"].GetComponent<Named>()!.Enabled = true; break;
            // A destroy takes effect at the end of a frame, so one frame must pass before the new
            // component is added, and likewise in the destroy case before the result is measured.
            case "add": Component.Destroy(o["b"].GetComponent<Named>()); Frame(_world); o["b"].AddComponent<Named>(); Frame(_world); break;
            case "destroy": SceneObject.Destroy(o["b"]); Frame(_world); break;
        }
        var frame = Frame(_world);
        Assert.Equal(updates, string.Join(" ", frame.Split(' ').Where(x => x.StartsWith("u:", StringComparison.Ordinal))));
        // The late phase must visit the same objects in the same order, so its expected text is
        // the update text with the prefix swapped.
        Assert.Equal(updates.Replace("u:", "l:"), string.Join(" ", frame.Split(' ').Where(x => x.StartsWith("l:", StringComparison.Ordinal))));
    }

    [Fact]
    public void A_step_that_disables_or_enables_another_takes_effect_from_the_next_phase()
    {
        var o = Forest();
        var b = o["b"].GetComponent<Named>()!;
        Frame(_world);
        // Disabled for a whole frame, so the next one begins with b outside the update list.
        b.Enabled = false;
        Frame(_world);
        var a = o["a"].GetComponent<Named>()!;
        var c1 = o["c1"].GetComponent<Named>()!;
        a.OnUpdateDo = _ => { b.Enabled = true; c1.Enabled = false; };
        // b was off when the update phase began, so it waits for the late phase; c1 is off before its turn
        Assert.Equal("u:a u:a1 u:b1 u:c l:a l:a1 l:b l:b1 l:c", Frame(_world));
    }
}
