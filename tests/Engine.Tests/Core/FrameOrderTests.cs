/*
 * Pins the order in which one World.Step runs its phases, and how many physics steps it takes.
 * Stepper adds a word to the static Journal from each hook, and the tests build objects, call Step
 * and compare the journal. Since Journal is shared between tests, the constructor empties it
 * before each one.
 */
using System.Collections;
using System.Numerics;

namespace MergeMarch.Engine.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    static readonly List<string> Journal = new();
    readonly World _world = new();

    public FrameOrderTests()
    {
        Journal.Clear();
        // Equals the frame length passed to Step, so each frame owes exactly one physics step.
        _world.TimeState.FixedDeltaTime = 0.02f;
    }

    public void Dispose() => _world.Dispose();

    sealed class Stepper : Component
    {
        protected internal override void OnStart() => Journal.Add("start");
        protected internal override void OnPhysicsStep() => Journal.Add("physics");
        protected internal override void OnTriggerEnter(Collider other) => Journal.Add("contact");
        protected internal override void OnUpdate() => Journal.Add("update");
        protected internal override void OnLateUpdate() => Journal.Add("late");
        protected internal override void OnDestroy() => Journal.Add("destroy");

        /// <summary>
        /// Yields before it logs, so starting the routine leaves no entry; each later resume leaves
        /// one.
        /// </summary>
        public IEnumerator Ticks()
        {
            while (true) { yield return null; Journal.Add("routine"); }
        }
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        var a = new SceneObject("a");
        var box = a.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var s = a.AddComponent<Stepper>();
        var b = new SceneObject("b");
        b.AddComponent<BoxCollider>();
        s.StartRoutine(s.Ticks());
        float tweened = 0;
        Tweens.To(() => tweened, v => { tweened = v; Journal.Add("tween"); }, 1f, 10f);
        // A warm-up frame uses up the one-time start and contact entries, leaving only the
        // repeating phases for the second frame.
        _world.Step(0.02f);
        Journal.Clear();

        // Destroy only marks the object: it still goes through the whole frame, and its destroy
        // entry comes last.
        SceneObject.Destroy(a);
        _world.Step(0.02f);

        Assert.Equal(new[] { "physics", "update", "late", "routine", "tween", "destroy" }, Journal);
    }

    [Fact]
    public void First_frame_steps_and_contacts_come_before_the_first_update()
    {
        var a = new SceneObject("a");
        a.AddComponent<BoxCollider>().IsTrigger = true;
        a.AddComponent<Stepper>();
        new SceneObject("b").AddComponent<BoxCollider>();
        _world.Step(0.02f);
        Assert.Equal(new[] { "start", "physics", "contact", "update", "late" }, Journal);
    }

    [Theory]
    [InlineData(0f, 1f, 0)]      // no interval: no physics step
    [InlineData(0.02f, 0f, 0)]   // frozen time: no physics step
    [InlineData(0.02f, 1f, 5)]   // 0.1 s of frames at 0.02 s
    [InlineData(0.01f, 1f, 8)]   // ten steps due, capped at eight
    public void Physics_steps_follow_interval_and_time_scale(float interval, float scale, int expectedSteps)
    {
        _world.TimeState.FixedDeltaTime = interval;
        Time.TimeScale = scale;
        new SceneObject("a").AddComponent<Stepper>();
        // 0.1 s at 0.02 s gives 5 steps; at 0.01 s it would give 10, but the cap holds it at 8.
        _world.Step(0.1f);
        Assert.Equal(expectedSteps, Journal.Count(j => j == "physics"));
    }
}
