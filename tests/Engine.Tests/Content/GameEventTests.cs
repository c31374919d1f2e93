/*
 * Checks events whose listeners come from JSON, next to listeners added in code. Most tests
 * install the Panel template in a world, make a live copy, raise the Emitter's events and read
 * what the Receiver wrote down. Content listeners run before those added at run time, survive
 * RemoveAllListeners, and point into their own copy of the template.
 */
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Content;

public sealed class GameEventTests : IDisposable
{
    readonly World _world = new();
    readonly TempContent _content = new();

    public void Dispose()
    {
        _world.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// The Emitter sits on the root, and its targets are children declared further down. In
    /// onValue, the first Take has no argument and gets the raised value, the second has a fixed 9,
    /// and Ping takes nothing. The Lamp entry names no component, so SetActive is looked up on the
    /// object itself.
    /// </summary>
    const string Panel = """
        {"components":[{"type":"Emitter",
           "onFire":[{"target":"R","component":"Receiver","method":"Ping"},
                     {"target":"R","component":"Receiver","method":"Say","argument":"hi"},
                     {"target":"R","component":"Receiver","method":"Aim","argument":[1,2,3]},
                     {"target":"R","component":"Receiver","method":"Take","argument":2.5}],
           "onValue":[{"target":"R","component":"Receiver","method":"Take"},
                      {"target":"R","component":"Receiver","method":"Take","argument":9},
                      {"target":"R","component":"Receiver","method":"Ping"},
                      {"target":"Lamp","method":"SetActive","argument":false}]}],
         "children":[{"name":"R","components":[{"type":"Receiver"}]},{"name":"Lamp"}]}
        """;

    /// <summary>
    /// Writes, installs and copies the template, in that order: the world can find "Panel" just
    /// once the library is installed.
    /// </summary>
    SceneObject LivePanel()
    {
        _content.Write("templates/Panel.json", Panel);
        var lib = _content.Library();
        lib.Install(_world);
        return SceneObject.Instantiate(_world.Templates.Get("Panel"));
    }

    /// <summary>
    /// Raising onValue with 7 gives "Take 7" from the raised value, then "Take 9" from the fixed
    /// argument, then "Ping", which drops the value.
    /// </summary>
    [Fact]
    public void Content_listeners_call_methods_with_fixed_arguments_or_the_raised_value()
    {
        var panel = LivePanel();
        var e = panel.GetComponent<Emitter>()!;
        var r = panel.FindChild("R")!.GetComponent<Receiver>()!;

        e.onFire.Invoke();
        Assert.Equal(["Ping", "Say hi", "Aim 1,2,3", "Take 2.5"], r.Calls);

        r.Calls.Clear();
        e.onValue.Invoke(7f);
        Assert.Equal(["Take 7", "Take 9", "Ping"], r.Calls);
        Assert.False(panel.FindChild("Lamp")!.ActiveSelf); // a method of the object itself
    }

    [Fact]
    public void Removing_all_listeners_removes_only_those_added_at_run_time()
    {
        var panel = LivePanel();
        var e = panel.GetComponent<Emitter>()!;
        var r = panel.FindChild("R")!.GetComponent<Receiver>()!;
        var seen = new List<string>();
        // A named function, so the same listener can be passed again to RemoveListener; the lambda
        // for B could not be.
        void A() => seen.Add("A");
        e.onFire.AddListener(A);
        e.onFire.AddListener(() => seen.Add("B"));
        e.onValue.AddListener(v => seen.Add($"V{v}"));

        e.onFire.Invoke();
        Assert.Equal(["A", "B"], seen);
        Assert.Equal("Ping", r.Calls[0]); // content listeners run first

        e.onFire.RemoveListener(A);
        seen.Clear();
        e.onFire.Invoke();
        Assert.Equal(["B"], seen);

        e.onFire.RemoveAllListeners();
        e.onValue.RemoveAllListeners();
        seen.Clear();
        // The earlier raises also filled this list, so it is emptied before the final check.
        r.Calls.Clear();
        e.onFire.Invoke();
        e.onValue.Invoke(1f);
        Assert.Empty(seen);
        Assert.Equal(4, e.onFire.ContentListenerCount);
        // Four calls from onFire, then three from onValue. The fourth onValue listener switches
        // the lamp off and leaves no entry.
        Assert.Equal(["Ping", "Say hi", "Aim 1,2,3", "Take 2.5", "Take 1", "Take 9", "Ping"], r.Calls);
    }

    [Fact]
    public void Each_copy_calls_its_own_components()
    {
        var a = LivePanel();
        // Takes the template already installed in the world instead of calling LivePanel again, so
        // both copies come from one source.
        var b = SceneObject.Instantiate(_world.Templates.Get("Panel"));
        b.GetComponent<Emitter>()!.onFire.Invoke();
        Assert.Empty(a.FindChild("R")!.GetComponent<Receiver>()!.Calls);
        Assert.Equal(4, b.FindChild("R")!.GetComponent<Receiver>()!.Calls.Count);
        // The template must stay untouched too, or later copies would start with recorded calls.
        Assert.Empty(_world.Templates.Get("Panel").FindChild("R")!.GetComponent<Receiver>()!.Calls);
    }

    /// <summary>
    /// The order is Boom, Ping, the throwing lambda, then the one that sets ran. Each throw has a
    /// listener after it, one among the content listeners and one among those added in code, so
    /// both groups are shown to carry on. Two throws give two logged errors.
    /// </summary>
    [Fact]
    public void A_throwing_listener_is_logged_and_the_rest_still_run()
    {
        _content.Write("templates/P.json", """
            {"components":[{"type":"Emitter","onFire":[{"target":".","component":"Receiver","method":"Boom"},
                                                       {"target":".","component":"Receiver","method":"Ping"}]},
                           {"type":"Receiver"}]}
            """);
        var p = _content.Library().BuildTemplate("P");
        var ran = false;
        var e = p.GetComponent<Emitter>()!;
        e.onFire.AddListener(() => throw new InvalidOperationException("late"));
        e.onFire.AddListener(() => ran = true);
        // Must exist before the raise in order to catch its errors.
        using var log = new LogRecorder();
        e.onFire.Invoke();
        Assert.Equal(["Ping"], p.GetComponent<Receiver>()!.Calls);
        Assert.True(ran);
        Assert.Equal(2, log.Errors.Count());
        Assert.Contains(log.Errors, l => l.Contains("boom"));
    }

    /// <summary>
    /// The first raise adds 1 and registers a +10 listener that must not run yet, giving 1. The
    /// second adds 1, then 10, giving 12; the further listener it registers waits in turn.
    /// </summary>
    [Fact]
    public void A_listener_added_while_raising_waits_for_the_next_raise()
    {
        var ev = new GameEvent();
        int count = 0;
        ev.AddListener(() => { count++; ev.AddListener(() => count += 10); });
        ev.Invoke();
        Assert.Equal(1, count);
        ev.Invoke();
        Assert.Equal(12, count);
    }
}
