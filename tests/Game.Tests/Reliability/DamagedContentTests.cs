/*
 * Checks how the game behaves when one file of its content is damaged under an existing save. The
 * usual path is to write progress with SaveProgress, damage the copied content, then construct
 * RealGame over both folders. Scene and template faults are read from StartError, because they
 * stop the start. Pack faults show only later, when StartWithLoader has proved the game is up and
 * LoadTable asks for the pack. The damage has to be in place before RealGame is constructed, and
 * disk checks follow its disposal so that writes made on exit count too.
 */
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;
using Tallmoor;

namespace MergeMarch.Game.Tests.Reliability;

/// <summary>
/// Damaged content under a player's saved game. A broken scene or template stops the start with one content error
/// naming the file and what is wrong, and writes nothing to the player's files; a broken asset pack fails its own load with
/// an error naming the pack while the game runs on.
/// </summary>
public sealed class DamagedContentTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every data row gets its own content
    /// copy, data folder and log, and damage from one row cannot reach another.
    /// </summary>
    readonly ContentCopy _content = new();
    readonly string _data = Directory.CreateTempSubdirectory("mm-rel-data-").FullName;
    readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _content.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Paths are relative to the content folder, as ContentCopy.PathOf expects.
    /// </summary>
    const string LevelA1 = "templates/levels/Level_A1.json";
    const string Main = "scenes/main.json";

    /// <summary>A saved game in the data folder; returns the bytes of its files.</summary>
    Dictionary<string, byte[]> SaveProgress()
    {
        // Level 2 is flushed first and level 3 goes out with Close, so a start that fell back to
        // the earlier save would show 2 where the tests expect 3.
        var s = new FilePreferenceStore(_data);
        Progress.WriteSample(s, levelNum: 2);
        s.Flush();
        Progress.WriteSample(s, levelNum: 3);
        s.Close();
        return Files();
    }

    /// <summary>
    /// Keyed by bare file name, so comparing two calls reveals a file that was added or removed as
    /// well as one whose bytes changed.
    /// </summary>
    Dictionary<string, byte[]> Files() => Directory.GetFiles(_data).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>
    /// Each row gives the file, the text to find, its replacement, and what the error's File and
    /// Message must contain. The text has to occur in the real content, or Replace throws before
    /// the game starts; only its first occurrence changes. A bad value is usually expected by name,
    /// such as "Akne", but where the value has the wrong kind, as with "template": 12, the property
    /// name is expected instead.
    /// </summary>
    [Theory]
    [InlineData(LevelA1, "\"LevelID\": 1,", "\"LevelID\": 1, \"Levle\": 2,", "Level_A1.json", "Levle")]
    [InlineData(LevelA1, "\"Id\": 0,", "\"Id\": \"zero\",", "Level_A1.json", "Id")]
    [InlineData(LevelA1, "\"gameMode\": \"Acne\"", "\"gameMode\": \"Akne\"", "Level_A1.json", "Akne")]
    [InlineData(LevelA1, "\"type\": \"GridManager\"", "\"type\": \"GridManagr\"", "Level_A1.json", "GridManagr")]
    [InlineData(LevelA1, "\"gameTool\": \"Board/Cell0/Tool1\"", "\"gameTool\": \"Board/Cell9/Tool1\"", "Level_A1.json", "Board/Cell9/Tool1")]
    [InlineData(LevelA1, "\"instance\": \"Tool1\"", "\"instance\": \"Tool99\"", "Level_A1.json", "Tool99")]
    [InlineData(Main, "\"virtualCamera1\": \"VCamBoard\"", "\"virtualCamera1\": \"VCamNowhere\"", "main.json", "VCamNowhere")]
    [InlineData(Main, "\"template\": \"Level_A2\"", "\"template\": \"Level_Z9\"", "main.json", "Level_Z9")]
    [InlineData(Main, "\"template\": \"Level_A2\"", "\"template\": 12", "main.json", "template")]
    public void A_broken_content_file_stops_the_start_with_its_name_and_fault_and_leaves_the_save_alone(
        string file, string text, string with, string named, string fault)
    {
        var saved = SaveProgress();
        _content.Replace(file, text, with);

        // The block ends the run before the files are compared, so a write during shutdown would
        // also fail the test.
        using (var run = new RealGame(_data, seed: 1, contentFolder: _content.Folder, warmFrames: 3))
        {
            var e = run.StartError;
            Assert.NotNull(e);
            Assert.Contains(named, e.File);
            Assert.Contains(fault, e.Message);
        }

        Assert.Equal(saved, Files());
        // mended content finds the progress where it was
        using var again = new RealGame(_data, seed: 1, warmFrames: 3);
        // This run is given no content folder, so it does not use the damaged copy, while the data
        // folder is the same one.
        Assert.True(again.Started);
        Assert.Equal(3, again.Prefs.GetInt(NameCode.LevelNum));
    }

    [Fact]
    public void A_content_file_cut_short_names_the_file_as_malformed()
    {
        var saved = SaveProgress();
        var path = _content.PathOf("templates/levels/Level_F1.json");
        var bytes = File.ReadAllBytes(path);
        // Keeping the first third loses the closing brackets, so the JSON cannot be complete.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);

        using (var run = new RealGame(_data, seed: 1, contentFolder: _content.Folder, warmFrames: 3))
        {
            Assert.NotNull(run.StartError);
            Assert.EndsWith("templates/levels/Level_F1.json", run.StartError.File);
            Assert.Contains("malformed JSON", run.StartError.Message);
        }
        Assert.Equal(saved, Files());
    }

    // ---- asset packs ----

    AssetPackLoader StartWithLoader(RealGame run)
    {
        // A damaged pack must not stop the start, so this assertion is part of what the pack tests
        // check; on failure it shows the content error's message.
        Assert.True(run.Started, run.StartError?.Message);
        var o = new SceneObject("AssetPackLoader");
        return o.AddComponent<AssetPackLoader>();
    }

    UpgradeTable? LoadTable(AssetPackLoader loader) => loader.LoadAssetPack<UpgradeTable>(NameCode.AB_PlayerData, "PlayerData");

    public sealed class UpgradeTable
    {
        /// <summary>
        /// The lists start empty, so entries in PlayerSpeedDatas after a load must have come from
        /// the pack.
        /// </summary>
        public List<DataMessage> PlayerSpeedDatas = new();
        public List<DataMessage> PlayerCapacityDatas = new();
        public List<DataMessage> PlayerIncomeDatas = new();
    }

    [Theory]
    [InlineData("missing", "not found")]
    [InlineData("truncated", "damaged")]
    [InlineData("empty", "damaged")]
    [InlineData("directory", "cannot be read")]
    public void A_damaged_upgrade_pack_fails_its_load_with_an_error_naming_it_while_the_game_plays_on(string damage, string problem)
    {
        var saved = SaveProgress();
        var pack = _content.PathOf("packs/_data/playerdata.asset");
        var bytes = File.ReadAllBytes(pack);
        // The "missing" row has no case below because this deletion is its whole damage. The
        // "directory" row needs it too, since a directory cannot be created where a file of that
        // name exists.
        File.Delete(pack);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(pack, bytes[..(bytes.Length / 2)]); break;
            case "empty": File.WriteAllBytes(pack, []); break;
            case "directory": Directory.CreateDirectory(pack); break;
        }

        using (var run = new RealGame(_data, seed: 1, contentFolder: _content.Folder, warmFrames: 3))
        {
            var loader = StartWithLoader(run);
            // the loader's defined failure for a pack that did not load; the upgrade model catches it
            var e = Assert.Throws<InvalidOperationException>(() => LoadTable(loader));
            Assert.Contains(NameCode.AB_PlayerData, e.Message);
            // The failure is reported twice: the exception names the pack, and the log also
            // carries the reason, which is the only place the row's problem text is looked for.
            Assert.Contains(_log.Errors, e => e.Contains(NameCode.AB_PlayerData) && e.Contains(problem));
            // Frames are stepped after the failed load to show that the game still runs and has
            // kept level 3.
            run.Driver.Step(10);
            Assert.Equal(3, run.Prefs.GetInt(NameCode.LevelNum));
        }
        Assert.Equal(3, Progress.OnDisk(_data).LevelNum);
        // Only the preferences file is compared byte for byte, so this test does not object to
        // other files the run may leave in the folder.
        Assert.Equal(saved[FilePreferenceStore.DefaultFileName], File.ReadAllBytes(Path.Combine(_data, FilePreferenceStore.DefaultFileName)));
    }

    /// <summary>
    /// Rows cover relative climbs, an absolute path and a path that begins inside "_data/" before
    /// leaving it. Taken from the packs folder, "_data/../../templates/tools/Tool1.json" goes up to
    /// packs, then to the content folder, and ends at a template, so a check of the prefix alone
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData("../scenes/main.json")]
    [InlineData("../../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("_data/../../templates/tools/Tool1.json")]
    public void A_manifest_naming_a_path_outside_the_data_folder_is_refused_and_the_table_still_loads(string outside)
    {
        // The entry's empty list gets the outside path as its one element, while the table's own
        // asset file stays undamaged.
        _content.Replace("packs/main.pack", "\"_data/playerdata.asset\": []", $"\"_data/playerdata.asset\": [\"{outside}\"]");

        using var run = new RealGame(_data, seed: 1, contentFolder: _content.Folder, warmFrames: 3);
        var loader = StartWithLoader(run);
        var service = run.World.GetService<AssetPackService>()!;

        var table = LoadTable(loader);

        Assert.NotNull(table);
        Assert.NotEmpty(table.PlayerSpeedDatas);
        Assert.Contains(_log.Errors, e => e.Contains(outside) && e.Contains("refused"));
        // The error shows that the path was refused; this shows that it is also absent from the
        // service's record of reads.
        Assert.DoesNotContain(outside, service.ReadLog);
    }

    [Fact]
    public void A_missing_main_pack_fails_the_load_with_the_defined_error_naming_it()
    {
        File.Delete(_content.PathOf("packs/main.pack"));
        using var run = new RealGame(_data, seed: 1, contentFolder: _content.Folder, warmFrames: 3);
        // The start succeeds even without the main pack; its absence shows only when a pack is
        // asked for.
        var loader = StartWithLoader(run);

        // The message must name the main pack, the file really at fault, and not just the pack
        // that was requested.
        var e = Assert.Throws<InvalidOperationException>(() => LoadTable(loader));
        Assert.Contains(AssetPackService.MainPackName, e.Message);
        Assert.Contains(_log.Errors, l => l.Contains(AssetPackService.MainPackName) && l.Contains("not found"));
    }
}
