using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Levels;

/// <summary>
/// Many level changes in one run of the real game. A finished level instance must not stay behind: it is deactivated
/// before the next is built (the singletons depend on that), then destroyed, with its tweens ended and its pooled
/// tools and gift boxes back in their pools, so the scene, the pools and the tween list stay the same size however
/// long the player plays.
/// </summary>
public sealed class LongPlayTests
{
    /// <summary>Stored boards of both modes with pooled pieces, so every build takes tools and a box from the pools.</summary>
    static void StoreBoards(IPreferenceStore s)
    {
        s.SetInt(NameCode.ToolGrid + 0, 3);
        s.SetInt(NameCode.ToolGrid + 1, 101);
        s.SetInt(NameCode.ToolGrid + 4, 2);
        s.SetInt(NameCode.ToolGrid + 20, 12);
        s.SetInt(NameCode.ToolGrid + 21, 111);
    }

    static int CountObjects(World w)
    {
        int n = 0;
        foreach (var r in w.Roots) r.Walk(_ => n++);
        return n;
    }

    static List<SceneObject> PooledPiecesOn(SceneObject level) =>
        level.GetComponentsInChildren<GameTool>().Select(t => t.GameObject)
            .Concat(level.GetComponentsInChildren<Gift>().Select(b => b.GameObject))
            .Where(o => LPoolManager.TryGetPool(o.Name, out var p) && p.Parent is not null).ToList();

    [Fact]
    public void Each_finished_level_is_destroyed_and_its_pieces_are_handed_out_again_so_nothing_grows()
    {
        using var g = new RealGame(beforeLoad: w => StoreBoards(w.Prefs));
        g.RunSeconds(1.2f);
        var parent = g.Level.Parent!;
        var sizes = new List<(int Objects, int Tweens, int Routines, int Pooled)>();

        for (int change = 0; change < 30; change++)
        {
            var old = g.Level;
            var pieces = PooledPiecesOn(old);
            Assert.NotEmpty(pieces);
            // a rebuild (the restart button) now and then, a new level otherwise
            if (change % 4 == 3) g.Levels.ReStartLevel();
            else g.Levels.NextLevel();
            Assert.False(old.ActiveSelf);
            g.RunSeconds(1.5f);

            Assert.True(old.IsDestroyed, $"{old.Name} was left in the scene");
            Assert.Same(g.Level, Assert.Single(parent.Children));
            // every piece went home: it is in its pool, or already on the new board
            foreach (var p in pieces)
            {
                Assert.False(p.IsDestroyed);
                LPoolManager.TryGetPool(p.Name, out var pool);
                bool home = ReferenceEquals(p.Parent, pool.Parent!.GameObject) && !p.ActiveSelf;
                bool reused = p.ActiveInHierarchy && p.Path.StartsWith(g.Level.Path + "/", StringComparison.Ordinal);
                Assert.True(home || reused, $"{p.Path} is neither back in its pool nor on the new board");
            }
            int pooled = 0;
            foreach (var name in new[] { "Tool2", "Tool3", "Tool12", NameCode.Gift })
            {
                LPoolManager.TryGetPool(name, out var pool);
                pooled += pool.runTimeSize;
            }
            sizes.Add((CountObjects(g.World), g.World.Tweens.ActiveCount, g.World.Routines.Count, pooled));
        }

        // past the first round of the templates, the scene, the tweens and the pools stay as they were
        var settled = sizes.Skip(12).ToList();
        Assert.All(settled, s => Assert.Equal(sizes[11].Pooled, s.Pooled));
        Assert.True(settled.Max(s => s.Objects) - settled.Min(s => s.Objects) < 400,
            "objects: " + string.Join(", ", sizes.Select(s => s.Objects)));
        Assert.True(settled.Max(s => s.Tweens) <= 3, "tweens: " + string.Join(", ", sizes.Select(s => s.Tweens)));
        Assert.True(settled.Max(s => s.Routines) <= sizes[0].Routines + 1, "routines: " + string.Join(", ", sizes.Select(s => s.Routines)));
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void The_fur_coat_stops_bobbing_when_its_level_is_left()
    {
        using var g = new RealGame(beforeLoad: w => w.Prefs.SetInt(NameCode.LevelNum, 3));
        g.RunSeconds(2f);
        Assert.Equal(GameMode.Fur, GameManager.gameMode);
        var coat = g.Level.GetComponentInChildren<FurManager>()!.Control!;
        Assert.True(coat.IsTweening());
        // the endless bob, and nothing else once the board has come in
        Assert.Equal(1, g.World.Tweens.ActiveCount);

        g.Levels.NextLevel();
        g.RunSeconds(2f);

        Assert.Equal(GameMode.Acne, GameManager.gameMode);
        Assert.True(coat.GameObject.IsDestroyed);
        Assert.Equal(0, g.World.Tweens.ActiveCount);
        Assert.Empty(g.Log.Errors);
    }
}
