/*
 * Loads the real content and main scene without a display and checks the state a player would
 * start from. Start builds the game, optionally changing the world before the load, and the tests
 * then read the managers through their global access points. Those are shared static state, so
 * Dispose has to tear the game down after each test.
 */
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Gameplay;

/// <summary>The real main scene, loaded headless from the content folder.</summary>
public sealed class MainSceneTests : IDisposable
{
    /// <summary>
    /// Exists before Start runs, because xUnit builds a new instance for each test, so errors
    /// logged during the load are recorded.
    /// </summary>
    readonly LogRecorder _log = new();
    RealGame? _game;
    /// <summary>
    /// Valid only after Start, since _game is null until then.
    /// </summary>
    World _world => _game!.World;

    void Start(int warmFrames, Action<World>? beforeLoad = null) =>
        _game = new RealGame(beforeLoad: beforeLoad, warmFrames: warmFrames);

    public void Dispose()
    {
        // The game may be null here, as the content check validates the files without starting a
        // game.
        _game?.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Every_content_file_loads()
    {
        var errors = GameContent.Library(RealGame.ContentFolder).ValidateAll();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Select(e => e.Message)));
    }

    [Fact]
    public void The_main_scene_starts_level_1_with_music_and_the_settings_button()
    {
        Start(warmFrames: 3);

        Assert.Empty(_log.Errors);
        Assert.True(SingletonManager<GameManager>.Instance!.isSDKLoad);

        var levels = FuncManager.GetManager<LevelManager>();
        var parent = _world.FindObject("LevelParent")!;
        // Assert.Single also returns the child, so this proves both that one level is loaded and
        // that it is the current one.
        Assert.Same(levels.CurrentLevel, Assert.Single(parent.Children));
        Assert.Equal("Level_A1", levels.CurrentLevel!.Name);
        Assert.Equal("Level 01", levels.levelNumText!.Text);
        Assert.True(levels.isUsePre);

        var bgm = AudioManager.Sources[0];
        Assert.True(bgm.IsPlaying);
        Assert.True(bgm.Loop);
        Assert.Equal(new[] { "Bgm", "UIEffect", "Onhit", "upgrade", "GetItem" }, AudioManager.Sources.Select(s => s.GameObject.Name));

        var ui = UIManager.Instance!;
        Assert.False(ui.repeatBtn!.GameObject.ActiveSelf);
        Assert.True(ui.settingBtn!.GameObject.ActiveSelf);

        foreach (var key in new[] { "Tool1", "Tool7", "Tool11", "Tool17", "Gift", "WorldCanvas", "AcneExplosion", "LiquidExplosion", "GiftExplosionPink" })
            Assert.True(LPoolManager.TryGetPool(key, out _), key);
        foreach (var type in new[] { typeof(AudioManager), typeof(VibratorManager), typeof(LPoolManager), typeof(DebugManager), typeof(CameraManager) })
            Assert.Contains(type.FullName!, FuncManager.Instance!.managerDict.Keys);
    }

    [Fact]
    public void A_run_resumes_at_the_stored_level()
    {
        // Has to be stored before the load, when the level to resume is chosen. Number 3 leads to
        // Level_F1, a fur level.
        Start(warmFrames: 1, beforeLoad: w => w.Prefs.SetInt("LevelNum", 3));
        Assert.Equal("Level_F1", FuncManager.GetManager<LevelManager>().CurrentLevel!.Name);
        Assert.Equal(GameMode.Fur, GameManager.gameMode);
        Assert.Equal("Level 03", FuncManager.GetManager<LevelManager>().levelNumText!.Text);
    }
}
