/*
 * Starts the game through GameStartup with different scenes, folders and options, then checks
 * which files, preference store and static state result. Tests that need a loaded scene call
 * Start, while those about storage or statics alone stop at CreateWorld. Each test has its own
 * temporary folder, and a profile is just a subfolder of it, so starting twice on one subfolder
 * imitates running the program again. Worlds are disposed before their files are read back or the
 * folder is removed.
 */
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Framework;

/// <summary>The one start-up every host uses: profiles, the write interval, the statics, and a data folder that cannot be made.</summary>
public sealed class StartupTests : IDisposable
{
    readonly string _temp = Directory.CreateTempSubdirectory("mm-startup-").FullName;

    public void Dispose()
    {
        // Statics outlive the world, so they are put back here to keep one test's state from
        // reaching the next.
        GameStartup.ResetStatics();
        // A file that is still held must not turn a passed test into a failure, so an IOException
        // only leaves the folder behind.
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    /// <summary>
    /// The main scene uses the plain file names; the other one adds its scene name to both.
    /// </summary>
    [Theory]
    [InlineData("main", "prefs.json", "save.json")]
    [InlineData("menus", "prefs-menus.json", "save-menus.json")]
    public void Each_scene_keeps_its_own_files_written_under_the_programs_interval(string scene, string prefs, string save)
    {
        var startup = new GameStartup { Scene = scene, DataFolder = Path.Combine(_temp, "data"), Seed = 3, Developer = true };
        // The block ends the world's life before the final assertion opens the same preference
        // file.
        using (var world = startup.Start())
        {
            var store = Assert.IsType<FilePreferenceStore>(world.Prefs);
            Assert.Equal((Path.Combine(_temp, "data", prefs), GameStartup.PreferenceWriteInterval), (store.FilePath, store.MinWriteInterval));
            Assert.Equal(Path.Combine(_temp, "data", save), world.GetService<SaveFileStore>()!.FilePath);
            Assert.Equal((scene, true, Path.Combine(_temp, "data")), (world.SceneName, world.DeveloperMode, world.DataFolder));
            Assert.NotEmpty(world.Roots);
            world.Prefs.SetInt("Probe", 7);
            world.Step(1f / 60f);
        }
        // A new store has nothing in memory, so finding 7 proves that the value reached the disk.
        Assert.Equal(7, new FilePreferenceStore(Path.Combine(_temp, "data"), prefs).GetInt("Probe", 0));
    }

    [Fact]
    public void Preferences_kept_in_memory_leave_a_scenes_saves_in_its_own_file()
    {
        var data = Path.Combine(_temp, "data");
        using var world = new GameStartup { Scene = "menus", DataFolder = data, PreferencesInMemory = true }.CreateWorld();
        // No step follows, so the save has to be on disk as soon as this call returns. Keeping
        // preferences in memory does not affect saves.
        DataStorage.SaveData_File("p", 3);
        Assert.True(File.Exists(Path.Combine(data, "save-menus.json")));
        Assert.False(File.Exists(Path.Combine(data, "save.json")), "a demo scene wrote the player's save file");
    }

    [Fact]
    public void A_start_puts_the_games_statics_back_as_a_fresh_process_has_them()
    {
        // Both statics are first moved off their starting values, so Ready and Acne below can only
        // come from the start itself.
        GameManager.gameState = GameState.Fail;
        GameManager.gameMode = GameMode.Fur;
        using var world = new GameStartup { DataFolder = Path.Combine(_temp, "data"), PreferencesInMemory = true }.CreateWorld();
        Assert.Equal((GameState.Ready, GameMode.Acne), (GameManager.gameState, GameManager.gameMode));
        Assert.IsType<MemoryPreferenceStore>(world.Prefs);
    }

    [Fact]
    public void A_second_start_in_the_process_reads_the_upgrade_levels_of_its_own_profile()
    {
        // Starts one profile and returns its speed level. A given number is stored through the
        // Start callback before the level is read; null writes nothing, so the level comes from
        // what the folder already holds.
        int SpeedLevel(string folder, int? stored)
        {
            var startup = new GameStartup { Scene = "progression", DataFolder = Path.Combine(_temp, folder), Seed = 1 };
            using var world = startup.Start(w => { if (stored is { } v) w.Prefs.SetInt(NameCode.PlayerSpeedLevel, v); });
            world.Step(1f / 60f);
            var controller = UpgradeController.Instance ?? throw new InvalidOperationException("no upgrade controller");
            return controller.GetLevel(UpgradeKind.Player, UpgradeType.PlayerSpeed)!.Value;
        }

        // The three starts belong together. The first stores 3, the second must give 0 in an empty
        // profile and not a leftover 3, and the last gets 3 back from the first folder's file.
        Assert.Equal(3, SpeedLevel("first", 3));
        // another player's profile, as a new run of the program would start it
        Assert.Equal(0, SpeedLevel("second", null));
        Assert.Equal(3, SpeedLevel("first", null));
    }

    /// <summary>
    /// The first path leads through a regular file, which cannot contain folders. The second lies
    /// under /proc, where Linux does not allow folders to be created.
    /// </summary>
    public static TheoryData<string> UnmakeableFolders() => new()
    {
        "under-a-file/data",
        "/proc/mm-no-such-place/data",
        "",
    };

    [Theory]
    [MemberData(nameof(UnmakeableFolders))]
    public void A_data_folder_that_cannot_be_made_starts_the_game_with_progress_in_memory_and_one_error(string folder)
    {
        File.WriteAllText(Path.Combine(_temp, "under-a-file"), "a file, not a folder");
        // Only the first case is moved into the temporary folder, beneath the file just written;
        // the others are used unchanged.
        if (folder.StartsWith("under-", StringComparison.Ordinal)) folder = Path.Combine(_temp, folder);
        using var log = new LogRecorder();
        var startup = new GameStartup { DataFolder = folder, ContentFolder = RealGame.ContentFolder, Seed = 1 };
        using var world = startup.Start();

        Assert.IsType<MemoryPreferenceStore>(world.Prefs);
        // Exactly one error is allowed, and it must be the text that the startup object keeps in
        // StorageError.
        var error = Assert.Single(log.Errors);
        Assert.Equal(startup.StorageError, error);
        Assert.Contains($"cannot create the data folder '{folder}'", error);
        Assert.EndsWith("will not be saved", error);
        // the game plays on, its progress kept for the session
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        Assert.NotNull(SingletonManager<GridManager>.Instance);
        world.Prefs.SetFloat(NameCode.TotalMoney, 120f);
        world.Step(1f / 60f);
        Assert.Equal(120f, world.Prefs.GetFloat(NameCode.TotalMoney, 0f));
        // After two seconds of play and a changed preference there is still one error, so later
        // writes do not report the failure again.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_missing_scene_is_named_with_the_scenes_there_are()
    {
        var e = Assert.Throws<ContentException>(() => new GameStartup { Scene = "nope", DataFolder = Path.Combine(_temp, "data") }.Start());
        // The expected list is built from the scene files in ordinal order, so a new scene needs
        // no change here, but the message and SceneNames must both sort the same way.
        var scenes = Directory.GetFiles(Path.Combine(RealGame.ContentFolder, "scenes"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        Assert.EndsWith($"no scene named 'nope'; the scenes are {string.Join(", ", scenes)}", e.Message);
        Assert.Equal(scenes, GameStartup.SceneNames(RealGame.ContentFolder));
        // The caller never receives a world to dispose when Start throws, so the failed start has
        // to clear the current one itself.
        Assert.False(World.HasCurrent, "the failed start left its world running");
    }
}
