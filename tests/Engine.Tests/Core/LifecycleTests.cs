/*
 * Pins down the order in which components receive their lifecycle steps. Probe writes each step it
 * gets into a journal kept per thread, and the tests build trees of Probes, change them, and
 * compare the journal as one string. Take reads and empties the journal, so each comparison covers
 * what happened since the previous call. Other test classes use Probe as well, and clear the
 * journal before they rely on it.
 */
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Core;

/// <summary>Records every step with the object's name into a shared journal.</summary>
public sealed class Probe : Component
{
    // each test has its own: the tests run side by side, one on each thread
    [ThreadStatic] static List<string>? _journal;
    /// <summary>
    /// Made on first use in each thread: an initialiser on a thread-static field runs on one thread
    /// only and would leave null on the others.
    /// </summary>
    public static List<string> Journal => _journal ??= new();
    void W(string s) => Journal.Add($"{GameObject.Name}.{s}");
    protected internal override void OnCreate() => W("create");
    protected internal override void OnEnable() => W("enable");
    protected internal override void OnStart() => W("start");
    protected internal override void OnUpdate() => W("update");
    protected internal override void OnDisable() => W("disable");
    protected internal override void OnDestroy() => W("destroy");
}

public sealed class LifecycleTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;

    public LifecycleTests()
    {
        _driver = new HeadlessDriver(_world);
        // An earlier test on the same thread may have left entries behind.
        Probe.Journal.Clear();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The tree stays detached from the world, so adding Probes here records nothing and the
    /// journal shows just the steps of the instantiated copy. Children are attached in the order
    /// given, which the expected strings depend on.
    /// </summary>
    static SceneObject Tree(string root, params string[] children)
    {
        var r = SceneObject.CreateDetached(root);
        r.AddComponent<Probe>();
        foreach (var c in children)
        {
            var ch = SceneObject.CreateDetached(c);
            ch.AddComponent<Probe>();
            ch.SetParent(r, false);
        }
        return r;
    }

    string Take()
    {
        var s = string.Join(" ", Probe.Journal);
        Probe.Journal.Clear();
        return s;
    }

    /// <summary>
    /// Each step goes through the whole tree, parent first, before the next kind of step begins:
    /// all creates come before the first enable, all disables before the first destroy. An empty
    /// string means that no step may run.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "instantiate-active", "R.create A.create B.create R.enable A.enable B.enable" },
        { "instantiate-inactive", "" },
        { "activate-later", "R.create A.create B.create R.enable A.enable B.enable" },
        { "deactivate-parent", "R.disable A.disable B.disable" },
        { "reactivate", "R.enable A.enable B.enable" },
        { "reparent-under-inactive", "A.disable" },
        { "reparent-back", "A.enable" },
        { "destroy-now", "" },
        { "destroy-end-of-frame", "R.disable A.disable B.disable R.destroy A.destroy B.destroy" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Steps_run_in_the_documented_order(string scenario, string expected)
    {
        var template = Tree("R", "A", "B");
        SceneObject live;
        switch (scenario)
        {
            case "instantiate-active":
                SceneObject.Instantiate(template);
                break;
            case "instantiate-inactive":
                template.SetActive(false);
                SceneObject.Instantiate(template);
                break;
            // A copy made inactive gets no create step yet; its first activation has to run create
            // and then enable.
            case "activate-later":
                template.SetActive(false);
                live = SceneObject.Instantiate(template);
                Take();
                live.SetActive(true);
                break;
            case "deactivate-parent":
                live = SceneObject.Instantiate(template); Take();
                live.SetActive(false);
                break;
            case "reactivate":
                live = SceneObject.Instantiate(template); live.SetActive(false); Take();
                live.SetActive(true);
                break;
            // Both cases share the move under an inactive parent, which disables A alone. The
            // second case drops that entry and moves A back, expecting an enable without another
            // create.
            case "reparent-under-inactive":
            case "reparent-back":
                live = SceneObject.Instantiate(template);
                var hidden = new SceneObject("H"); hidden.SetActive(false);
                Take();
                var a = live.FindChild("A")!;
                a.SetParent(hidden);
                if (scenario == "reparent-back") { Take(); a.SetParent(live); }
                break;
            // Destroying merely queues the object; as no frame follows, the journal must stay
            // empty.
            case "destroy-now":
                live = SceneObject.Instantiate(template); Take();
                SceneObject.Destroy(live);
                break;
            case "destroy-end-of-frame":
                // One full frame is run and its entries dropped, so the start steps are already
                // over and cannot appear in the result.
                live = SceneObject.Instantiate(template); _driver.Step(); Take();
                SceneObject.Destroy(live);
                _world.Step(0); // the frame's own steps run first; strip them
                Probe.Journal.RemoveAll(s => s.EndsWith(".update", StringComparison.Ordinal));
                break;
        }
        Assert.Equal(expected, Take());
    }

    [Fact]
    public void First_frame_step_runs_once_before_the_first_update_and_only_while_active()
    {
        var o = new SceneObject("X");
        o.AddComponent<Probe>();
        // Adding a component to an active object runs create and enable at once, while start waits
        // for a frame.
        Assert.Equal("X.create X.enable", Take());
        o.SetActive(false);
        // A frame spent inactive must not use up the start step; it runs later, ahead of the first
        // of the two updates.
        _driver.Step();
        Assert.Equal("X.disable", Take());
        o.SetActive(true);
        _driver.Step(2);
        Assert.Equal("X.enable X.start X.update X.update", Take());
    }

    [Fact]
    public void Destroyed_reference_counts_as_none()
    {
        var o = new SceneObject("X");
        var p = o.AddComponent<Probe>();
        SceneObject.Destroy(o);
        // Until the frame ends the object still counts as present. Afterwards the comparison with
        // null, and the conversion to bool, report it as gone although the variable still holds a
        // reference; its component follows suit.
        Assert.True(o != null);
        _driver.Step();
        Assert.True(o == null);
        Assert.True(p == null);
        Assert.False(o);
    }

    [Fact]
    public void Searches_follow_hierarchy_order_and_skip_inactive_unless_asked()
    {
        var r = SceneObject.Instantiate(Tree("R", "A", "B"));
        // Only A is switched off, so the default search keeps R and B, and the full search shows A
        // in its place between them.
        r.FindChild("A")!.SetActive(false);
        var active = r.GetComponentsInChildren<Probe>().Select(p => p.Name);
        var all = r.GetComponentsInChildren<Probe>(includeInactive: true).Select(p => p.Name);
        Assert.Equal(new[] { "R", "B" }, active);
        Assert.Equal(new[] { "R", "A", "B" }, all);
    }

    [Fact]
    public void A_throwing_step_is_logged_and_the_frame_goes_on()
    {
        using var log = new LogRecorder();
        var o = new SceneObject("X");
        // The thrower is added before the Probe on the same object, so the Probe's update shows
        // that later components still run after the exception.
        o.AddComponent<Thrower>();
        o.AddComponent<Probe>();
        _driver.Step();
        Assert.Contains(log.Errors, e => e.Contains("Update of Thrower on 'X'"));
        Assert.Contains("X.update", Probe.Journal);
    }

    sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
