/*
 * Checks the unlock chain end to end: finishing a step's markers advances the stored step, a
 * finished marker reveals the lock items of its step, and unlocking such an item reveals child
 * items kept by their own manager. Each test passes a content builder to Start, which creates a
 * ChainRun on the test's data folder and steps one frame. Calling Start again on the same folder
 * acts as a restart, so state must come back through the stored profile. Lookups and stored values
 * go through the static World.Current and Prefs, so they concern the run that is current at that
 * moment.
 */
using System.Numerics;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Progression;

/// <summary>The unlock chain's steps, markers, lock items and child items, across restarts of the program.</summary>
public sealed class ChainTests : IDisposable
{
    readonly LogRecorder _log = new();
    readonly string _data = Path.Combine(Path.GetTempPath(), "mm-chain-" + Guid.NewGuid().ToString("N"));
    ChainRun? _run;

    /// <summary>
    /// The run goes first because disposing it flushes the profile into the folder deleted below.
    /// The global event system is static, so subscriptions left in it would reach the next test. A
    /// folder that does not exist raises DirectoryNotFoundException, which is an IOException and is
    /// swallowed too.
    /// </summary>
    public void Dispose()
    {
        _run?.Dispose();
        _log.Dispose();
        TypeEventSystem.Global.Clear();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// The previous run has to be disposed before the new one is built, since that is when its
    /// profile reaches the folder the new run reads. Objects fetched before a second call belong to
    /// the old world and must be looked up again.
    /// </summary>
    ChainRun Start(Action<SceneObject> content)
    {
        _run?.Dispose();
        _run = new ChainRun(_data, content);
        _run.Driver.Step(1);
        return _run;
    }

    /// <summary>
    /// The default -99 tells a key that was never written from a stored 0, which stands for a
    /// finished marker or an item that has been unlocked.
    /// </summary>
    static int Stored(string key) => Prefs.GetInt(key, -99);

    /// <summary>
    /// Marker keys use the same prefix followed by the object's name, as in "ProcessA". A marker
    /// named like NameCode.PreProcessID would therefore share this key with the step number.
    /// </summary>
    static readonly string StepKey = NameCode.PProcess + NameCode.PreProcessID;

    // PickMoney has two markers (only A is the camera's), UnLockKitchen one
    static void TwoSteps(SceneObject root)
    {
        ChainRun.Marker(root, "A", ProcessEnum.PickMoney, 5);
        ChainRun.Marker(root, "B", ProcessEnum.PickMoney, 6, follow: false);
        ChainRun.Marker(root, "C", ProcessEnum.UnLockKitchen, 12);
    }

    /// <summary>The first object of that name, inactive ones included.</summary>
    static SceneObject Find(string name)
    {
        // The walk does not stop at a match; ??= keeps the first one and ignores later objects of
        // the same name. Inactive objects are included because most tests look up markers and
        // items while they are hidden.
        SceneObject? found = null;
        foreach (var r in World.Current.Roots)
            r.Walk(o => found ??= o.Name == name ? o : null, includeInactive: true);
        return found ?? throw new InvalidOperationException("no object " + name);
    }
    static ProcessItem M(string name) => Find(name).GetComponent<ProcessItem>()!;

    [Fact]
    public void A_fresh_install_begins_the_first_step_and_visits_its_marker_with_the_assistant_camera()
    {
        var run = Start(TwoSteps);

        Assert.Equal(1, Stored(StepKey));
        Assert.True(Find("A").ActiveSelf);
        Assert.True(Find("B").ActiveSelf);
        Assert.False(Find("C").ActiveSelf);
        Assert.Equal(1, Stored("ProcessA"));
        Assert.Equal(1, Stored("ProcessB"));
        Assert.Equal(-99, Stored("ProcessC"));
        Assert.Equal(new CameraBlend(CameraBlendStyle.Linear, 0.6f), run.Brain.DefaultBlend);
        Assert.Equal(2, run.AssistCam.Priority);
        Assert.Equal(1, run.MainCam.Priority);
        // Only A lets the camera follow, so the assistant camera targets it and not B. The arrow
        // takes the marker's x and z, 2 and 5, while its y is the height of 3 it was built with.
        Assert.Same(Find("A").Transform, run.AssistCam.Follow);
        Assert.True(run.Arrow.ActiveSelf);
        Assert.Equal(new Vector3(2, 3, 5), run.Arrow.Transform.Position);

        // One frame has already run in Start. The assistant camera still leads after 0.9 s and has
        // handed back by 1.1 s, so the visit ends between the two; the blend is 0.6 s on the way
        // out and 0.3 s on the way back.
        run.Driver.RunSeconds(0.9f);
        Assert.Equal(2, run.AssistCam.Priority);
        run.Driver.RunSeconds(0.2f);
        Assert.Equal(2, run.MainCam.Priority);
        Assert.Equal(new CameraBlend(CameraBlendStyle.Linear, 0.3f), run.Brain.DefaultBlend);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_step_advances_when_its_last_shown_marker_is_done_and_a_restart_mid_step_makes_no_camera_cut()
    {
        Start(TwoSteps);
        M("A").UnLock();
        Assert.False(Find("A").ActiveSelf);
        Assert.Equal(0, Stored("ProcessA"));
        // B is still shown, so finishing A leaves the step at 1. After the restart the stored 0
        // keeps A hidden, and finishing B, the last shown marker, moves the step to 2.
        Assert.Equal(1, Stored(StepKey));
        Assert.False(Find("C").ActiveSelf);

        var run = Start(TwoSteps);
        Assert.False(Find("A").ActiveSelf);
        Assert.True(Find("B").ActiveSelf);
        Assert.False(Find("C").ActiveSelf);
        Assert.Equal(ProcessEnum.PickMoney, run.Steps.ProcessID);
        Assert.Equal(ChainRun.StartBlend, run.Brain.DefaultBlend);
        Assert.Equal(1, run.AssistCam.Priority);
        Assert.False(run.Arrow.ActiveSelf);

        M("B").UnLock();
        Assert.Equal(2, Stored(StepKey));
        Assert.True(Find("C").ActiveSelf);
        Assert.Equal(1, Stored("ProcessC"));
    }

    [Fact]
    public void A_done_marker_of_a_step_with_no_shown_marker_advances_one_from_the_current_step()
    {
        Start(root =>
        {
            ChainRun.Marker(root, "A", ProcessEnum.PickMoney, 5);
            ChainRun.Marker(root, "C", ProcessEnum.UnLockKitchen, 9);
            ChainRun.Marker(root, "D", ProcessEnum.UnLockCashier, 12);
        });

        // D's own step is not under way; the chain counts from where it is
        M("D").UnLock();

        // The step goes from 1 to 2, not to the one after D's. A stays on screen although its step
        // has been left, since nothing finished it.
        Assert.Equal(2, Stored(StepKey));
        Assert.True(Find("A").ActiveSelf);
        Assert.True(Find("C").ActiveSelf);
        Assert.False(Find("D").ActiveSelf);
        Assert.Equal(0, Stored("ProcessD"));
    }

    [Theory]
    [InlineData(false, true, 1)]   // a marker that only guides: the arrow goes, the marker stays
    [InlineData(true, false, 2)]   // a marker that completes on touch
    public void A_player_touch_hides_the_arrow_and_completes_only_markers_that_allow_it(bool trigger, bool stillShown, int stepAfter)
    {
        var run = Start(root =>
        {
            ChainRun.Marker(root, "Pad", ProcessEnum.PickMoney, 5, trigger);
            ChainRun.Marker(root, "Next", ProcessEnum.UnLockKitchen, 9);
        });
        // Lets the opening camera visit, which lasts about a second, end before the player
        // arrives, so the arrow is known to be still showing just before the touch.
        run.Driver.RunSeconds(1.5f);
        Assert.True(run.Arrow.ActiveSelf);

        run.Touch(Find("Pad"));

        // a completed step hands the arrow on to the next step's marker
        if (trigger) Assert.Equal(9f, run.Arrow.Transform.Position.Z);
        else Assert.False(run.Arrow.ActiveSelf);
        Assert.Equal(stillShown, Find("Pad").ActiveSelf);
        Assert.Equal(stepAfter, Stored(StepKey));
    }

    [Fact]
    public void A_marker_of_step_none_stops_the_first_start()
    {
        var run = Start(root =>
        {
            ChainRun.Marker(root, "Zero", ProcessEnum.None, 3);
            ChainRun.Marker(root, "One", ProcessEnum.PickMoney, 5);
        });

        // With a None marker in the content the chain never begins: no step is stored, even the
        // valid marker One stays hidden, and the camera keeps its starting priority and blend.
        Assert.False(Prefs.HasKey(StepKey));
        Assert.False(Find("Zero").ActiveSelf);
        Assert.False(Find("One").ActiveSelf);
        Assert.Equal(1, run.AssistCam.Priority);
        Assert.Equal(ChainRun.StartBlend, run.Brain.DefaultBlend);
    }

    [Fact]
    public void A_marker_named_like_the_step_key_is_reported()
    {
        Start(root => ChainRun.Marker(root, NameCode.PreProcessID, ProcessEnum.PickMoney, 5));
        Assert.Contains(_log.Errors, e => e.Contains("'ProcessID'"));
    }

    /// <summary>
    /// Stored keys are built from object names, so two objects of one name would share one saved
    /// state. Each manager checks its own kind, and the two crates are reported even though they
    /// belong to different steps.
    /// </summary>
    [Fact]
    public void Duplicate_marker_and_item_names_are_reported()
    {
        Start(root =>
        {
            ChainRun.Marker(root, "Twin", ProcessEnum.PickMoney, 5);
            ChainRun.Marker(root, "Twin", ProcessEnum.PickMoney, 6);
            ChainRun.Lock(root, "Crate", ProcessEnum.PickMoney);
            ChainRun.Lock(root, "Crate", ProcessEnum.UnLockKitchen);
        });
        Assert.Contains("ProcessManager子物体存在重复名字：Twin", _log.Errors);
        Assert.Contains("UnlockManager子物体存在重复名字：Crate", _log.Errors);
    }

    // step PickMoney: one marker, one crate, and below the furniture manager two child items of the crate's step
    static void Kitchen(SceneObject root)
    {
        ChainRun.Marker(root, "Pad", ProcessEnum.PickMoney, 5);
        ChainRun.Marker(root, "Pad2", ProcessEnum.UnLockKitchen, 9);
        CallCounter.On(ChainRun.Lock(root, "Crate", ProcessEnum.PickMoney));
        var furniture = Obj("Furniture", root).Add<SonUnlockManager>();
        ChainRun.Lock(furniture, "Stove", ProcessEnum.PickMoney);
        ChainRun.Lock(furniture, "Sink", ProcessEnum.UnLockKitchen);
    }

    static LockItem L(string name) => Find(name).GetComponent<LockItem>()!;
    static int Calls(string name) => Find(name).GetComponent<CallCounter>()!.Count;

    [Fact]
    public void A_done_marker_reveals_its_lock_items_with_a_shake_and_their_callback_once()
    {
        var run = Start(Kitchen);
        var crate = Find("Crate");
        Assert.False(crate.ActiveSelf);
        Assert.Equal(0, Calls("Crate"));

        M("Pad").UnLock();

        Assert.True(crate.ActiveSelf);
        Assert.Equal(1, Stored("UnlockCrate"));
        Assert.Equal(1, Calls("Crate"));
        Assert.True(Tweens.IsTweening(crate.Transform));
        // child items belong to their own manager: the step's message does not reveal them
        Assert.False(Find("Stove").ActiveSelf);
        // The shake is still under way at 0.3 s and over by 0.6 s, when the scale must be exactly
        // 1 again and not merely close to it.
        run.Driver.RunSeconds(0.3f);
        Assert.NotEqual(Vector3.One, crate.Transform.LocalScale);
        run.Driver.RunSeconds(0.3f);
        Assert.False(Tweens.IsTweening(crate.Transform));
        Assert.Equal(Vector3.One, crate.Transform.LocalScale);
    }

    [Fact]
    public void Each_done_marker_of_a_step_reveals_its_items_again_and_only_an_unlocked_item_shakes_anew()
    {
        var run = Start(root =>
        {
            ChainRun.Marker(root, "A", ProcessEnum.PickMoney, 5);
            ChainRun.Marker(root, "B", ProcessEnum.PickMoney, 6, follow: false);
            ChainRun.Marker(root, "E", ProcessEnum.PickMoney, 7, follow: false);
            CallCounter.On(ChainRun.Lock(root, "Crate", ProcessEnum.PickMoney));
        });
        var crate = Find("Crate");
        M("A").UnLock();
        // Waits out the first shake, so that a tween found after the next marker could only be a
        // new one. B then calls the callback a second time, but the crate is already showing and
        // stays still.
        run.Driver.RunSeconds(0.6f);

        M("B").UnLock();
        Assert.Equal(2, Calls("Crate"));
        Assert.True(crate.ActiveSelf);
        Assert.False(Tweens.IsTweening(crate.Transform));

        // Unlocking hides the crate, so E has something to reveal: the third call comes with a new
        // shake and the stored state returns to 1.
        L("Crate").UnLock();
        Assert.False(crate.ActiveSelf);
        M("E").UnLock();
        Assert.Equal(3, Calls("Crate"));
        Assert.True(crate.ActiveSelf);
        Assert.Equal(1, Stored("UnlockCrate"));
        Assert.True(Tweens.IsTweening(crate.Transform));
    }

    [Fact]
    public void A_revealed_item_comes_back_after_a_restart_with_its_callback_once_and_no_shake()
    {
        Start(Kitchen);
        M("Pad").UnLock();

        Start(Kitchen);

        Assert.True(Find("Crate").ActiveSelf);
        // The restart builds a new crate with a counter at zero, so this single call comes from
        // restoring the item and not from the marker finished in the earlier run.
        Assert.Equal(1, Calls("Crate"));
        Assert.False(Tweens.IsTweening(Find("Crate").Transform));
    }

    [Fact]
    public void Unlocking_an_item_reveals_exactly_its_step_s_child_items_and_both_survive_a_restart()
    {
        Start(Kitchen);
        M("Pad").UnLock();

        L("Crate").UnLock();

        Assert.False(Find("Crate").ActiveSelf);
        Assert.Equal(0, Stored("UnlockCrate"));
        Assert.True(Find("Stove").ActiveSelf);
        Assert.Equal(1, Stored("SonUnlockStove"));
        Assert.False(Find("Sink").ActiveSelf);

        // The crate's stored 0 keeps it hidden and its callback silent, whereas the stove's stored
        // 1 brings it back. The stove's key has the prefix SonUnlock, separate from the crate's
        // Unlock, and the main lock manager does not list it.
        Start(Kitchen);

        Assert.False(Find("Crate").ActiveSelf);
        Assert.Equal(0, Calls("Crate"));
        Assert.True(Find("Stove").ActiveSelf);
        Assert.False(Find("Sink").ActiveSelf);
        Assert.DoesNotContain(L("Stove"), _run!.Locks.lockItems);
        Assert.Empty(_log.Errors);
    }
}
