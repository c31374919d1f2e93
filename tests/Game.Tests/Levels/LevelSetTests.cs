/*
 * Checks the shipped levels at three depths: each of the first twelve loaded on its own, the
 * template list inspected as a whole, and the full list played in order. Each test builds its own
 * RealGame and disposes it at the end, so coins and boards carry over only inside the playthrough,
 * where one game runs from the first level to the last. The log must hold no errors after a load
 * or a playthrough.
 */
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;
using Xunit.Abstractions;

namespace MergeMarch.Game.Tests.Levels;

/// <summary>The shipped level set, played headless from a fresh install by a plain scripted player.</summary>
public sealed class LevelSetTests(ITestOutputHelper output)
{
    /// <summary>
    /// Level numbers start at 1. The list is fixed at 12 while the set may hold more, so a
    /// thirteenth level needs this range raised to get its own load check.
    /// </summary>
    public static TheoryData<int> LevelNumbers() => new(Enumerable.Range(1, 12));

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Every_listed_level_loads_with_its_own_cells_linked_starting_tools_and_an_end_past_its_targets(int n)
    {
        // The number is stored before the scene loads, so the game comes up on level n without
        // playing the ones before it.
        using var g = new RealGame(beforeLoad: w => w.Prefs.SetInt(NameCode.LevelNum, n));
        var templates = g.Levels.levels;
        Assert.True(templates.Count >= 12);
        Assert.Equal(templates.Count, templates.Select(t => t.Name).Distinct().Count());
        Assert.Equal(templates.Count, templates.Select(t => t.GetComponent<level>()!.LevelID).Distinct().Count());

        var level = g.Level;
        // Levels count from 1 and the list from 0: level 3 is templates[2].
        Assert.Equal(templates[n - 1].Name, level.Name);
        var descriptor = SingletonManager<level>.Instance!;
        Assert.Same(level, descriptor.GameObject);
        bool fur = descriptor.gameMode == GameMode.Fur;
        Assert.Equal(fur, level.Name.StartsWith("Level_F", StringComparison.Ordinal));
        Assert.Equal(descriptor.gameMode, GameManager.gameMode);

        // nine unit cells with the mode's ids, the two front side cells holding the mode's lowest tool
        int first = fur ? 20 : 0;
        // Compares order as well as content: ids must run 0 to 8 on acne and 20 to 28 on fur.
        Assert.Equal(Enumerable.Range(first, 9), g.Board.GridList.Select(c => c.Id));
        Assert.All(g.Board.GridList, c =>
        {
            Assert.Equal(NameCode.Grid, c.GameObject.Layer);
            Assert.Equal(System.Numerics.Vector3.One, c.Transform.LocalScale);
            Assert.Equal(System.Numerics.Quaternion.Identity, c.Transform.LocalRotation);
        });
        foreach (var id in new[] { first, first + 2 })
        {
            var tool = g.ToolOn(id)!;
            Assert.Equal(fur ? 11 : 1, tool.Level);
            Assert.Same(g.Cell(id), tool.CurGrid);
        }
        Assert.Equal(2, g.Tools.Count());

        // every column meets the end, which lies past every target and chest
        var end = level.GetComponentsInChildren<BoxCollider>(includeInactive: true)
            .Single(b => b.CompareTag(NameCode.Gift) && b.GetComponent<Chest>() == null);
        var targets = level.GetComponentsInChildren<GameEnemy>(includeInactive: true);
        Assert.NotEmpty(targets);
        // Measured to the near face of the end's box, not its centre.
        Assert.All(targets, t => Assert.True(t.Transform.Position.Z < end.Bounds.Min.Z, t.GameObject.Path));
        Assert.All(new[] { -1.4f, 0f, 1.4f }, x => Assert.InRange(x, end.Bounds.Min.X, end.Bounds.Max.X));
        Assert.All(targets, t => Assert.Contains(t.Transform.Position.X, new[] { -1.4f, 0f, 1.4f }));
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void The_set_mixes_both_modes_with_chests_and_every_target_kind()
    {
        using var g = new RealGame();
        var templates = g.Levels.levels;
        var modes = templates.Select(t => t.GetComponent<level>()!.gameMode).ToList();
        Assert.Equal(GameMode.Acne, modes[0]);
        Assert.Contains(GameMode.Fur, modes.Take(3));
        Assert.True(templates.Count(t => t.GetComponentsInChildren<Chest>(includeInactive: true).Count > 0) >= 3);
        // Compared as whole sets, so a new EnemyType value fails here until some level holds a
        // target of that kind.
        var kinds = templates.SelectMany(t => t.GetComponentsInChildren<GameEnemy>(includeInactive: true)).Select(e => e.enemyType).ToHashSet();
        Assert.Equal(Enum.GetValues<EnemyType>().ToHashSet(), kinds);
        // the tracks grow longer
        var ends = templates.Select(t => t.GetComponentsInChildren<BoxCollider>(includeInactive: true)
            .Single(b => b.CompareTag(NameCode.Gift) && b.GetComponent<Chest>() == null).Transform.LocalPosition.Z).ToList();
        // Equal neighbours pass, as 40, 40, 50 would; the next check demands real growth from
        // first to last.
        Assert.Equal(ends.Order(), ends);
        Assert.True(ends[^1] > ends[0]);
    }

    [Fact]
    public void A_fresh_install_plays_through_every_level_with_a_plain_strategy()
    {
        using var g = new RealGame();
        int count = g.Levels.levels.Count;
        for (int n = 1; n <= count; n++)
        {
            Assert.Equal(n, g.LevelNum);
            Assert.Equal(g.Levels.levels[n - 1].Name, g.Level.Name);
            // A positive result is the number of tries used; zero or less counts as not won.
            int tries = g.PlayUntilWon(maxTries: 8);
            output.WriteLine($"level {n} {g.Level.Name}: {tries} tries, {g.Coin} coins, board {string.Join(" ", g.BoardCodes().Select(kv => $"{kv.Key}:{kv.Value}"))}");
            Assert.True(tries > 0, $"level {n} ({g.Level.Name}) was not won in 8 tries");
            // Must come last in the loop: it moves the game to level n + 1, which the next pass
            // checks first.
            g.CollectAndGoOn();
        }
        Assert.Empty(g.Log.Errors);
    }
}
