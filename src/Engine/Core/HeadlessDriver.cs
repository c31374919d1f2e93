namespace MergeMarch.Engine;

/// <summary>Deterministic frames for tests and headless runs: a fixed frame time and scripted input.</summary>
public sealed class HeadlessDriver
{
    public World World { get; }
    public float FrameTime { get; set; }
    public ScriptedInput Input { get; } = new();

    public HeadlessDriver(World world, float frameTime = 1f / 60f)
    {
        World = world;
        FrameTime = frameTime;
        world.InputFrame.Source = Input;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
    }

    public void RunSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Round(seconds / FrameTime)));

    /// <summary>Steps until the condition holds; false when it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step(FrameTime);
        }
        return condition();
    }
}
