using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;
using StressLevel = MergeMarch.Bench.Game.StressLevel;

namespace MergeMarch.Game.Tests.Gameplay;

/// <summary>
/// A steady march allocates nothing per frame: the generated level of the bench's alloc_per_frame (real tool and
/// target templates, one lane per tool), played out twice and then measured over 300 frames of its third play,
/// every play started on the same physics beat, as the bench does. Whatever a frame allocates is garbage the
/// collector must take back while a player plays.
/// </summary>
public sealed class SteadyMarchAllocationTests : IDisposable
{
    const int Tools = 20, Targets = 100, MeasuredFrames = 300;
    readonly RealGame _game = new();

    public void Dispose() => _game.Dispose();

    int PooledObjects => FuncManager.GetManager<LPoolManager>().pools.Sum(p => p.runTimeSize);

    // six 1/60 s frames span five 0.02 s physics steps: plays started here step physics on the same frames
    void AlignToPhysicsBeat()
    {
        while (Time.FrameCount % 6 != 0) _game.Step();
    }

    /// <summary>The level replaces the current one through the level manager's own load; then the start press.</summary>
    void StartPlay(SceneObject template)
    {
        AlignToPhysicsBeat();
        var levels = _game.Levels;
        levels.currentLevel!.SetActive(false);
        if (!levels.levels.Contains(template)) levels.levels.Add(template);
        levels.LevelNum = levels.levels.IndexOf(template) + 1;
        levels.LoadLevel();
        levels.GameReady();
        _game.Step(60);
        _game.Ingame.StartClick();
        Assert.Equal(GameState.Playing, GameManager.gameState);
    }

    void PlayOut()
    {
        Assert.True(_game.RunUntil(() => GameManager.gameState != GameState.Playing, 120f), "the generated level never ended");
    }

    [Fact]
    public void Three_hundred_frames_of_a_steady_march_allocate_nothing()
    {
        Assert.True(_game.RunUntil(() => SingletonManager<GameManager>.Instance!.isSDKLoad, 2f));
        var template = StressLevel.Build(_game.World.Templates, Tools, Targets);
        for (int i = 0; i < 2; i++)
        {
            StartPlay(template);
            PlayOut();
        }
        StartPlay(template);
        _game.Step(60);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int pooled = PooledObjects;
        int coinsBefore = (int)_game.Coin;

        // the recorder keeps every line in a list, which the game's frames would be charged for: the lines are
        // dropped as the bench drops them (errors are still counted)
        var log = _game.World.Log;
        int errors = log.ErrorCount;
        log.Sink = static (_, _) => { };
        long before = GC.GetAllocatedBytesForCurrentThread();
        _game.Step(MeasuredFrames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        log.Sink = null;

        // the frames were a march: still playing, targets dying and paying out
        Assert.Equal(GameState.Playing, GameManager.gameState);
        Assert.Equal(errors, log.ErrorCount);
        Assert.True(_game.Coin > coinsBefore, "no target died inside the measured frames");
        Assert.True(bytes == 0, $"{MeasuredFrames} frames of a steady march allocated {bytes} bytes " +
            $"(the pools made {PooledObjects - pooled} objects meanwhile)");
    }
}
