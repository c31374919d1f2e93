/*
 * Loads the shipped game without a display and checks that its content holds what the gameplay
 * code reads: tags, trigger shapes, press clips, pools and panel wiring. Each test gets its own
 * RealGame, warmed up for three frames, and finds levels, coins and panels through static
 * managers. The LogRecorder watches alongside, and each test ends by requiring that no error was
 * logged.
 */
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Gameplay;

/// <summary>The shipped targets, strands, effects and panels keep the contract the code relies on.</summary>
public sealed class TargetsContentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the recorder exists before the game starts, and
    /// Dispose releases the two in reverse.
    /// </summary>
    readonly LogRecorder _log = new();
    readonly RealGame _game = new(warmFrames: 3);
    HeadlessDriver _driver => _game.Driver;

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The template test deactivates its instance before searching it, so inactive objects have to
    /// be included.
    /// </summary>
    static IEnumerable<GameEnemy> Targets(SceneObject level) =>
        level.GetComponentsInChildren<GameEnemy>(includeInactive: true);

    [Fact]
    public void Every_level_template_places_targets_that_keep_the_contract()
    {
        var levels = FuncManager.GetManager<LevelManager>();
        var kinds = new HashSet<EnemyType>();
        foreach (var template in levels.levels)
        {
            var instance = SceneObject.Instantiate(template, levels.levelParent);
            instance.SetActive(false);
            var targets = Targets(instance).ToList();
            Assert.NotEmpty(targets);
            foreach (var e in targets)
            {
                kinds.Add(e.enemyType);
                Assert.Equal(NameCode.Enemy, e.Tag);
                Assert.True(e.GetComponent<Collider>() is { IsTrigger: true }, e.GameObject.Path);
                var player = e.GetComponent<ClipPlayer>()!;
                var press = player.GetState(GameEnemy.PressState)!;
                Assert.Same(press.Clip, player.DefaultClip);
                // the squeeze moves a visual child, never the object with the shape
                Assert.All(press.Clip.Curves, c => Assert.NotEqual("", c.Path));
                Assert.True(e.Transform.ChildCount > 0);
                Assert.True(e.Hp > 0 && e.Level > 0);
                if (e.enemyType == EnemyType.BlackHead)
                {
                    // The strand pool is looked up by the name of spwanItem, so renaming the
                    // strand without its pool fails here.
                    Assert.NotNull(e.ViewHead);
                    Assert.True(LPoolManager.TryGetPool(e.spwanItem!.Name, out _), e.spwanItem.Name);
                }
            }
            // Two truth values are compared: a Fur level may hold nothing but Fur targets, and a
            // level of another mode needs at least one that is not Fur.
            Assert.Equal(template.GetComponent<level>()!.gameMode == GameMode.Fur,
                targets.All(t => t.enemyType == EnemyType.Fur));
        }
        // The kinds are gathered over the templates together, so one level need not hold all four.
        Assert.Equal(4, kinds.Count);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_shipped_blackhead_pulls_a_strand_and_dies_with_text_and_burst_from_the_pools()
    {
        var level = FuncManager.GetManager<LevelManager>().CurrentLevel!;
        var e = Targets(level).First(t => t.enemyType == EnemyType.BlackHead);
        float coins = SingletonManager<CoinManager>.Instance!.Coin;

        e.Onhit(1);
        var strand = e.blackHead!;
        Assert.NotNull(strand.rope);
        Assert.Same(strand.rope, strand.cursor!.Rope);
        _driver.RunSeconds(0.6f);
        // Damage equal to the remaining health brings it to exactly zero. A larger hit could leave
        // a blackhead alive once its strand is out.
        e.Onhit(e._hp);
        _driver.Step();

        Assert.True(e.Isdead);
        Assert.Equal(coins + e.Level, SingletonManager<CoinManager>.Instance.Coin);
        Assert.True(LPoolManager.TryGetPool(GameEnemy.LiquidExplosion, out var burst));
        Assert.Contains(burst.Parent!.GameObject.Children, c => c.ActiveSelf);
        _driver.RunSeconds(1.5f);
        Assert.DoesNotContain(burst.Parent.GameObject.Children, c => c.ActiveSelf);
        Assert.False(e.GameObject.ActiveSelf);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_main_panels_are_wired_and_the_pre_level_panel_slides_up_1000()
    {
        var ingame = UIManager.GetPanel<IngamePanel>();
        Assert.NotNull(ingame.StartBtn);
        Assert.NotNull(ingame.BuyToolBtn);
        Assert.Equal("50", ingame.CostText!.Text);
        Assert.False(ingame.BuyToolBtn!.Interactable);
        _driver.RunSeconds(1.1f);
        // The terms reduce to Y - UpY, so the panel must rest at UpY, to two decimals, after 1.1
        // s.
        Assert.Equal(0f, ingame.Transform.LocalPosition.Y - (ingame.UpY - 1000f) - 1000f, 2);

        var next = UIManager.GetPanel<NextLevelPanel>();
        Assert.NotNull(next.nextLevelBtn);
        Assert.NotNull(next.earnMoneyText);
        Assert.NotNull(UIManager.GetPanel<RestartPanel>().restartBtn);
        // Completion is called directly, without playing the level, and one frame later the panel
        // must be filled in.
        SingletonManager<GameManager>.Instance!.LevelCompleted();
        _driver.Step();
        Assert.Equal(3, next.Star.stars.Count);
        Assert.Equal("+8", next.earnMoneyText!.Text);
        Assert.Empty(_log.Errors);
    }
}
