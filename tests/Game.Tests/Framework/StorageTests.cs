/*
 * Checks the key-value and file-backed storage helpers inside a headless world. Most tests write
 * through Prefs and read through DataStorage, or the reverse, which exposes the exact key in use;
 * the file tests give the world a temporary data folder. xUnit builds a new class instance for
 * each test, so each one starts with its own World and disposes it at the end.
 */
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Framework;

public sealed class StorageTests : IDisposable
{
    readonly World _world = new();
    readonly HeadlessDriver _driver;

    public StorageTests() => _driver = new HeadlessDriver(_world);
    public void Dispose() => _world.Dispose();

    [Fact]
    public void Keys_are_bare_names_when_shared_and_scene_prefixed_otherwise()
    {
        _world.SceneName = "S";
        Prefs.SetInt("Level", 3);
        // "S" followed by "Level" is the scene's own key, so 3 and 7 are stored side by side and
        // only isShare decides which one is read.
        Prefs.SetInt("SLevel", 7);

        Assert.Equal(3, DataStorage.GetInt("Level"));
        Assert.Equal(7, DataStorage.GetInt("Level", 0, isShare: false));

        DataStorage.SaveFloat("TotalMoney", 2.5f, isShare: false);
        Assert.Equal(2.5f, Prefs.GetFloat("STotalMoney"));
    }

    [Fact]
    public void Missing_keys_give_the_callers_default_and_written_values_win_over_any_default()
    {
        Assert.Equal(0f, DataStorage.GetFloat(NameCode.TotalMoney, 0f));
        Assert.Null(DataStorage.GetString("nothing"));
        DataStorage.SaveInt("k", 5);
        Assert.Equal(5, DataStorage.GetInt("k", 99));
        DataStorage.DeleteData("k");
        Assert.Equal(99, DataStorage.GetInt("k", 99));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void SetActive_shows_the_object_only_for_a_stored_1(int? flag, bool shown)
    {
        var item = Obj("Item");
        _world.AddToScene(item);
        // A null flag writes nothing, so the first case covers a missing key. The key is the
        // prefix given to SetActive plus the object's name, "UnlockItem".
        if (flag is { } f) Prefs.SetInt("Unlock" + "Item", f);
        int calls = 0;

        DataStorage.SetActive(item, "Unlock", () => calls++);

        Assert.Equal(shown, item.ActiveSelf);
        Assert.Equal(shown ? 1 : 0, calls);
    }

    [Fact]
    public void Development_key_D_erases_the_store_only_in_developer_mode()
    {
        var dm = Obj("Debug").With<DebugManager>();
        _world.AddToScene(dm.GameObject);
        using var log = new LogRecorder();
        Prefs.SetInt("LevelNum", 4);

        _driver.Input.KeyDown(Key.D);
        _driver.Step(2);
        Assert.Equal(4, Prefs.GetInt("LevelNum"));

        // The key is released for one frame so that the next KeyDown counts as a new press.
        _driver.Input.KeyUp(Key.D);
        _driver.Step();
        _world.DeveloperMode = true;
        _driver.Input.KeyDown(Key.D);
        _driver.Step();
        Assert.False(Prefs.HasKey("LevelNum"));
        Assert.True(log.Contains("DeleteAll:------------------------------------"));
    }

    [Fact]
    public void The_log_switch_follows_the_debug_manager_from_its_first_frame()
    {
        // The switch is static, so the finally block restores it even when an assert fails;
        // otherwise a false could carry over into other tests.
        var before = Log.Enabled;
        try
        {
            var dm = Obj("Debug").With<DebugManager>(d => d.logEnabled = false);
            _world.AddToScene(dm.GameObject);
            Assert.True(Log.Enabled);
            _driver.Step();
            Assert.False(Log.Enabled);
        }
        finally { Log.Enabled = before; }
    }
}

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running at the same time do not
    /// share files.
    /// </summary>
    readonly World _world = new() { DataFolder = Path.Combine(Path.GetTempPath(), "mm-spine-save-" + Guid.NewGuid().ToString("N")) };

    public void Dispose()
    {
        var folder = _world.DataFolder;
        _world.Dispose();
        // DirectoryNotFoundException is an IOException, so a folder that was never created is
        // ignored too.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    public sealed class Progress { public int Step; public string Name = ""; }

    [Fact]
    public void File_values_round_trip_by_type_and_give_the_default_when_missing_or_deleted()
    {
        DataStorage.SaveData_File("p", new Progress { Step = 3, Name = "x" });
        // The default holds 0 and an empty name, so (3, "x") can only have come from the file.
        var back = DataStorage.GetData_File("p", new Progress());
        Assert.Equal((3, "x"), (back.Step, back.Name));

        DataStorage.DeleteData_File("p");
        Assert.Equal(0, DataStorage.GetData_File("p", new Progress()).Step);
        Assert.Equal(7, DataStorage.GetData_File("none", 7));
    }
}
