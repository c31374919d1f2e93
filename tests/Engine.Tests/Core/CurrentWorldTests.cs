namespace MergeMarch.Engine.Tests.Core;

/// <summary>The current world is the thread's: a world made and stepped on another thread leaves this one's alone.</summary>
public sealed class CurrentWorldTests
{
    [Fact]
    public void A_world_on_another_thread_is_never_current_here()
    {
        using var here = new World();
        here.TimeState.TimeScale = 0.5f;
        bool noneThereAtFirst = false;
        float thereScale = 0;
        var other = new Thread(() =>
        {
            noneThereAtFirst = !World.HasCurrent;
            using var there = new World();
            Time.TimeScale = 2f;
            there.Step(0.1f);
            thereScale = Time.TimeScale;
        });
        other.Start();
        other.Join();

        Assert.True(noneThereAtFirst);
        Assert.Equal(2f, thereScale);
        Assert.Same(here, World.Current);
        Assert.Equal(0.5f, Time.TimeScale);
    }
}
