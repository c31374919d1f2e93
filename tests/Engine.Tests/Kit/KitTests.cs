/*
 * Tests change notification, typed messages and the one-time building of an architecture with its
 * models. Handlers write to a log or counter, and most tests compare the whole log, so the order
 * of calls matters as much as their number. BindableProperty and TypeEventSystem call their
 * handlers before the write or send returns; frames are stepped only where a handler is tied to an
 * object's destruction. The architecture lives in static state, which its tests reset before and
 * after each run.
 */
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Kit;

public sealed class BindablePropertyTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;

    public BindablePropertyTests() => _driver = new HeadlessDriver(_world);
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The property starts at 0, so writing 0 twice is silent. The second NaN is silent too: values
    /// are compared in the sense of Equals, where NaN equals NaN, whereas the == operator would
    /// report a change on every NaN write.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1f, 2f, 2f, 1f }, "a1 b1 a2 b2 a1 b1")]
    [InlineData(new[] { 0f, 0f }, "")]
    [InlineData(new[] { float.NaN, float.NaN, 3f }, "aNaN bNaN a3 b3")]
    public void Notifies_in_registration_order_only_on_real_change(float[] writes, string expected)
    {
        var p = new BindableProperty<float>(0f);
        var log = new List<string>();
        // The invariant culture keeps the logged numbers the same on every machine.
        p.Register(v => log.Add("a" + v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        p.Register(v => log.Add("b" + v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        foreach (var w in writes) p.Value = w;
        Assert.Equal(expected, string.Join(" ", log));
    }

    [Fact]
    public void Silent_set_changes_the_value_and_the_next_equal_write_stays_silent()
    {
        var p = new BindableProperty<int>(1);
        int calls = 0;
        p.Register(_ => calls++);
        p.SetValueWithoutEvent(5);
        // Compared with the silently stored 5, not with the last announced value 1, so there is no
        // change to report.
        p.Value = 5;
        Assert.Equal(5, p.Value);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Register_with_init_value_calls_at_once_then_on_changes()
    {
        var p = new BindableProperty<string>("x");
        var seen = new List<string>();
        p.RegisterWithInitValue(seen.Add);
        p.Value = "y";
        Assert.Equal(["x", "y"], seen);
    }

    [Fact]
    public void Unregister_by_handle_and_by_handler()
    {
        var p = new BindableProperty<int>();
        int a = 0, b = 0;
        var ua = p.Register(_ => a++);
        // Kept in a variable because removal by handler needs the same delegate; a second lambda
        // with the same body would not match.
        Action<int> hb = _ => b++;
        p.Register(hb);
        p.Value = 1;
        ua.UnRegister();
        p.UnRegister(hb);
        p.Value = 2;
        Assert.Equal((1, 1), (a, b));
    }

    /// <summary>The list of handlers is kept between changes; every change of the list must reach the next notify.</summary>
    [Fact]
    public void Handlers_added_or_removed_between_or_during_changes_count_from_the_next_change()
    {
        var p = new BindableProperty<int>();
        var log = new List<string>();
        var a = p.Register(v => log.Add("a" + v));
        p.Value = 1;
        var b = p.Register(v =>
        {
            log.Add("b" + v);
            // Registered while 2 is being announced, so c misses 2 and first hears the next
            // change.
            if (v == 2) p.Register(w => log.Add("c" + w));
            if (v == 3) p.Value = 30;   // a nested change notifies everyone before this one goes on
        });
        p.Value = 2;
        a.UnRegister();
        p.Value = 3;
        b.UnRegister();
        p.Value = 4;
        // Writing 3 reaches b, whose nested write runs b30 and c30 to the end before the outer
        // notify resumes with c3. So c gets the older value last, although the property already
        // holds 30. After b is removed, 4 reaches only c.
        Assert.Equal("a1 a2 b2 b3 b30 c30 c3 c4", string.Join(" ", log));
    }

    [Fact]
    public void Handler_that_unregisters_a_later_one_during_notify_stops_it()
    {
        var p = new BindableProperty<int>();
        var log = new List<string>();
        IUnregister? second = null;
        // Unlike an addition, a removal counts at once: the second handler is skipped even in the
        // notify already running. The second write calls UnRegister again on the same handle, so
        // repeating it must do no harm.
        p.Register(_ => { log.Add("first"); second!.UnRegister(); });
        second = p.Register(_ => log.Add("second"));
        p.Value = 1;
        p.Value = 2;
        Assert.Equal(["first", "first"], log);
    }

    [Fact]
    public void Unregisters_when_the_object_is_destroyed()
    {
        var p = new BindableProperty<int>();
        var owner = new SceneObject("owner");
        int calls = 0;
        p.Register(_ => calls++).UnRegisterWhenGameObjectDestroyed(owner);
        p.Value = 1;
        SceneObject.Destroy(owner);
        // Destroy takes effect at the end of a frame, so without this step the handler would still
        // hear the next write.
        _driver.Step();
        p.Value = 2;
        Assert.Equal(1, calls);
        // Shows that the handler has left the list and is not merely being skipped.
        Assert.Equal(0, p.HandlerCount);
    }

    [Fact]
    public void Object_destroyed_before_it_was_ever_active_still_drops_the_handler()
    {
        var bus = new TypeEventSystem();
        var owner = new SceneObject("sleeper");
        // The owner is switched off before the handler is tied to it and never comes back on, so
        // the clean-up must not depend on the owner being active.
        owner.SetActive(false);
        int calls = 0;
        bus.Register<int>(_ => calls++).UnRegisterWhenGameObjectDestroyed(owner);
        SceneObject.Destroy(owner);
        _driver.Step();
        bus.Send(1);
        Assert.Equal(0, calls);
    }
}

public sealed class TypeEventSystemTests
{
    sealed class Ping { public int N; }
    sealed class Pong { }

    [Fact]
    public void Sends_only_to_handlers_of_the_exact_type_in_order()
    {
        var bus = new TypeEventSystem();
        var log = new List<string>();
        bus.Register<Ping>(p => log.Add("a" + p.N));
        bus.Register<Ping>(p => log.Add("b" + p.N));
        bus.Register<Pong>(_ => log.Add("pong"));
        // A Ping is also an object, yet this handler stays silent: the lookup goes by the exact
        // type and ignores base types.
        bus.Register<object>(_ => log.Add("object"));
        bus.Send(new Ping { N = 7 });
        Assert.Equal(["a7", "b7"], log);
    }

    [Fact]
    public void Send_without_argument_makes_a_new_message()
    {
        var bus = new TypeEventSystem();
        Pong? got = null;
        bus.Register<Pong>(m => got = m);
        bus.Send<Pong>();
        Assert.NotNull(got);
    }

    [Fact]
    public void A_handler_may_send_again_during_a_send()
    {
        var bus = new TypeEventSystem();
        var log = new List<int>();
        bus.Register<Ping>(p => { log.Add(p.N); if (p.N < 3) bus.Send(new Ping { N = p.N + 1 }); });
        bus.Register<Ping>(p => log.Add(-p.N));
        bus.Send(new Ping { N = 1 });
        // The first handler sends the next message before the second handler sees the current one.
        // So 1, 2 and 3 are logged on the way in, and the second handler logs -3, -2, -1 as the
        // nested sends return.
        Assert.Equal([1, 2, 3, -3, -2, -1], log);
    }

    [Fact]
    public void A_handler_unregistering_itself_runs_once_and_the_others_still_run()
    {
        var bus = new TypeEventSystem();
        var log = new List<string>();
        // Declared before the lambda so that the lambda can refer to itself; it is set by the time
        // a send runs it.
        Action<Ping>? self = null;
        self = _ => { log.Add("self"); bus.UnRegister(self!); };
        bus.Register(self);
        bus.Register<Ping>(_ => log.Add("other"));
        // The list changes while it is being walked, and "other" must still get its turn in this
        // same send.
        bus.Send(new Ping());
        bus.Send(new Ping());
        Assert.Equal(["self", "other", "other"], log);
    }

    [Fact]
    public void A_handler_registered_during_a_send_waits_for_the_next_one()
    {
        var bus = new TypeEventSystem();
        int late = 0;
        bool added = false;
        // The flag stops the second send from registering another handler. The new one sits out
        // the send that added it, so late is 0 after the first send and 1 after the second.
        bus.Register<Ping>(_ => { if (!added) { added = true; bus.Register<Ping>(_ => late++); } });
        bus.Send(new Ping());
        Assert.Equal(0, late);
        bus.Send(new Ping());
        Assert.Equal(1, late);
    }
}

public sealed class ArchitectureTests : IDisposable
{
    public interface ICounterModel : IModel { BindableProperty<int> Count { get; } }

    sealed class CounterModel : AbstractModel, ICounterModel
    {
        /// <summary>
        /// Counts OnInit runs over all instances, which is how a rebuilt architecture shows up as
        /// 2.
        /// </summary>
        public static int Inits;
        public BindableProperty<int> Count { get; } = new();
        protected override void OnInit() { Inits++; Count.SetValueWithoutEvent(41); }
    }

    sealed class CounterApp : Architecture<CounterApp>
    {
        public static readonly List<string> Order = new();
        protected override void Init()
        {
            Order.Add("init");
            RegisterModel<ICounterModel>(new CounterModel());
            // Notes the count straight after registration. The expected "registered:0" proves that
            // OnInit waits until after this point instead of running inside RegisterModel.
            Order.Add("registered:" + CounterModel.Inits);
        }
    }

    sealed class Controller : IController
    {
        /// <summary>
        /// The first use of Interface builds the architecture; no test starts it explicitly.
        /// </summary>
        public IArchitecture GetArchitecture() => CounterApp.Interface;
    }

    public ArchitectureTests()
    {
        // The built architecture and both logs are static and would otherwise carry over from the
        // test before.
        CounterApp.Reset();
        CounterApp.Order.Clear();
        CounterModel.Inits = 0;
    }

    public void Dispose() => CounterApp.Reset();

    [Fact]
    public void Built_once_on_first_use_models_initialised_after_registration()
    {
        var a = new Controller().GetModel<ICounterModel>();
        // A different controller gets the same model, because the model belongs to the
        // architecture and not to the caller.
        var b = new Controller().GetModel<ICounterModel>();
        Assert.Same(a, b);
        Assert.Equal(1, CounterModel.Inits);
        Assert.Equal(["init", "registered:0"], CounterApp.Order);
        Assert.Equal(41, a!.Count.Value);
    }

    [Fact]
    public void Reset_builds_a_fresh_architecture()
    {
        var a = new Controller().GetModel<ICounterModel>();
        CounterApp.Reset();
        var b = new Controller().GetModel<ICounterModel>();
        Assert.NotSame(a, b);
        Assert.Equal(2, CounterModel.Inits);
    }
}
