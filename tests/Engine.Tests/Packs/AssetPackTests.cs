/*
 * Tests AssetPackService, which loads JSON packs from the "packs" folder below the world's
 * ContentFolder: typed reads, dependency lists, refused names, damaged files, unloading and
 * requests that finish over several frames. The constructor writes a small set of packs into a new
 * temporary folder, and single tests add broken ones through Write. A failed load is expected to
 * return null and log an error rather than throw, so those tests open a LogRecorder before
 * loading. ReadLog tells which files were read, which separates a fresh read from a reused pack.
 */
using System.Collections;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Packs;

public sealed class AssetPackTests : IDisposable
{
    /// <summary>
    /// Field names here must match the keys in the PlayerData JSON, since the typed load fills them
    /// by name.
    /// </summary>
    public struct Row { public int NeedMoney; public float Value; }
    public sealed class Table { public List<Row> PlayerSpeedDatas = new(); public List<Row> PlayerIncomeDatas = new(); }

    readonly World _world = new();
    readonly HeadlessDriver _driver;
    readonly string _content = Path.Combine(Path.GetTempPath(), "mm-packs-" + Guid.NewGuid().ToString("N"));
    readonly AssetPackService _packs;

    /// <summary>
    /// Holds a chain (playerdata, common, base), a dependency whose file is never written (missing)
    /// and two packs that need each other (loop, loop2).
    /// </summary>
    const string Manifest = """
        {"assets": {"AssetPackManifest": {"kind": "manifest", "value": {
            "_data/playerdata.asset": ["_data/common.asset"],
            "_data/common.asset": ["_data/base.asset", "_data/missing.asset"],
            "_data/base.asset": [],
            "_data/loop.asset": ["_data/loop2.asset"],
            "_data/loop2.asset": ["_data/loop.asset"]
        }}}}
        """;

    const string PlayerData = """
        {"assets": {
            "PlayerData": {"kind": "data", "value": {"PlayerSpeedDatas": [{"NeedMoney": 50, "Value": 1.5}, {"NeedMoney": 100, "Value": 2}], "PlayerIncomeDatas": []}},
            "Note": {"kind": "text", "value": "hello"}
        }}
        """;

    public AssetPackTests()
    {
        _driver = new HeadlessDriver(_world);
        _world.ContentFolder = _content;
        Write(AssetPackService.MainPackName, Manifest);
        Write("_data/playerdata.asset", PlayerData);
        Write("_data/common.asset", """{"assets": {}}""");
        Write("_data/base.asset", """{"assets": {}}""");
        // Valid pack text placed one level above "packs". If a name could climb out, the load
        // would succeed, so a null result means the name itself was turned away.
        File.WriteAllText(Path.Combine(_content, "secret.asset"), PlayerData);
        _packs = _world.GetService<AssetPackService>()!;
    }

    void Write(string name, string text)
    {
        var p = Path.Combine(_content, "packs", name);
        // Names contain subfolders such as "_data", which must exist before the file can be
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_content, true);
    }

    [Fact]
    public void Loads_a_typed_data_asset_and_text()
    {
        var pack = _packs.LoadFromFile("_data/playerdata.asset")!;
        var table = pack.LoadAsset<Table>("PlayerData")!;
        Assert.Equal([50, 100], table.PlayerSpeedDatas.Select(r => r.NeedMoney));
        Assert.Equal(1.5f, table.PlayerSpeedDatas[0].Value);
        // The nameof refers to the constant above but yields "PlayerData", the asset's name in the
        // pack. A second load with the same type returns the object already made.
        Assert.Same(table, pack.LoadAsset(nameof(PlayerData), typeof(Table)));
        Assert.Equal("hello", pack.LoadAsset<TextAsset>("Note")!.Text);
        // Without a requested type, the caller gets the DataAsset wrapper instead of a Table.
        Assert.IsType<DataAsset>(pack.LoadAsset("PlayerData"));
        Assert.Null(pack.LoadAsset<Table>("Absent"));
        // The asset exists but is of kind "data", so asking for it as a manifest gives null, just
        // like an absent name.
        Assert.Null(pack.LoadAsset<AssetPackManifest>("PlayerData"));
    }

    [Fact]
    public void Manifest_lists_all_dependencies_deepest_first_and_survives_cycles()
    {
        var manifest = _packs.LoadFromFile(AssetPackService.MainPackName)!.LoadAsset<AssetPackManifest>(AssetPackManifest.AssetName)!;
        // common is listed after its own needs, base and missing, so loading in list order meets
        // each pack after its dependencies. The pack asked about is left out.
        Assert.Equal(["_data/base.asset", "_data/missing.asset", "_data/common.asset"], manifest.GetAllDependencies("_data/playerdata.asset"));
        // The walk goes from loop to loop2 and back to loop, where it stops; the starting pack is
        // not listed as its own dependency.
        Assert.Equal(["_data/loop2.asset"], manifest.GetAllDependencies("_data/loop.asset"));
        Assert.Empty(manifest.GetAllDependencies("_data/unknown.asset"));
    }

    [Fact]
    public void Loading_with_dependencies_reads_each_file_once_and_a_missing_one_does_not_stop_the_rest()
    {
        using var log = new LogRecorder();
        var manifest = _packs.LoadFromFile(AssetPackService.MainPackName)!.LoadAsset<AssetPackManifest>(AssetPackManifest.AssetName)!;
        // ToList runs the loads now, in order; otherwise they would wait until the sequence was
        // read. Index 1 is the missing file.
        var deps = manifest.GetAllDependencies("_data/playerdata.asset").Select(_packs.LoadFromFile).ToList();
        var pack = _packs.LoadFromFile("_data/playerdata.asset");
        Assert.NotNull(pack);
        Assert.Null(deps[1]);
        Assert.Contains(log.Errors, e => e.Contains("_data/missing.asset"));
        _packs.LoadFromFile("_data/playerdata.asset");
        // The pack was requested twice but read once: the second request is served from the loaded
        // packs.
        Assert.Single(_packs.ReadLog, "_data/playerdata.asset");
    }

    /// <summary>
    /// Covers climbing from the root, climbing from within a subfolder, backslashes, an absolute
    /// path and a drive letter.
    /// </summary>
    [Theory]
    [InlineData("../secret.asset")]
    [InlineData("_data/../../secret.asset")]
    [InlineData("..\\secret.asset")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/secret.asset")]
    public void Rooted_or_escaping_names_are_refused_with_an_error_naming_them(string name)
    {
        using var log = new LogRecorder();
        Assert.Null(_packs.LoadFromFile(name));
        Assert.Contains(log.Errors, e => e.Contains(name) && e.Contains("refused"));
        // The refusal comes before any file is opened.
        Assert.Empty(_packs.ReadLog);
    }

    [Fact]
    public void A_name_with_dots_that_stays_inside_is_fine()
    {
        // What counts is where the path ends up, not whether it contains dots: this one resolves
        // to "_data/base.asset".
        Assert.NotNull(_packs.LoadFromFile("_data/../_data/base.asset"));
    }

    [Theory]
    [InlineData("_data/nothere.asset", "not found")]
    [InlineData("_data/truncated.asset", "damaged")]
    [InlineData("_data/wrongshape.asset", "damaged")]
    public void Missing_or_damaged_packs_give_null_and_an_error_naming_the_file(string name, string what)
    {
        // Cutting the text in half leaves broken JSON. The next pack is valid JSON, but its entry
        // has no "kind"; both must be reported as damaged.
        Write("_data/truncated.asset", PlayerData[..(PlayerData.Length / 2)]);
        Write("_data/wrongshape.asset", """{"assets": {"X": {"value": 1}}}""");
        using var log = new LogRecorder();
        Assert.Null(_packs.LoadFromFile(name));
        Assert.Contains(log.Errors, e => e.Contains(name) && e.Contains(what));
    }

    [Fact]
    public void Data_that_does_not_fit_the_type_gives_null_and_an_error()
    {
        Write("_data/bad.asset", """{"assets": {"PlayerData": {"kind": "data", "value": {"PlayerSpeedDatas": "oops"}}}}""");
        using var log = new LogRecorder();
        // The pack itself loads, since its JSON is well formed. The failure comes only when a text
        // is found where Table needs a list.
        Assert.Null(_packs.LoadFromFile("_data/bad.asset")!.LoadAsset<Table>("PlayerData"));
        Assert.Contains(log.Errors, e => e.Contains("PlayerData") && e.Contains(nameof(Table)));
    }

    [Fact]
    public void Unload_forgets_the_pack_and_optionally_destroys_its_assets()
    {
        var pack = _packs.LoadFromFile("_data/playerdata.asset")!;
        var note = pack.LoadAsset<TextAsset>("Note")!;
        // With false, assets already handed out live on, but the pack object is finished: a
        // further load from it gives null and an error.
        pack.Unload(false);
        Assert.False(note.IsDestroyed);
        using (var log = new LogRecorder())
        {
            Assert.Null(pack.LoadAsset("Note"));
            Assert.Contains(log.Errors, e => e.Contains("unloaded"));
        }
        var again = _packs.LoadFromFile("_data/playerdata.asset")!;
        // After unloading, the same name makes a new pack object from a second read, hence the
        // ReadLog count of 2 at the end.
        Assert.NotSame(pack, again);
        var note2 = again.LoadAsset<TextAsset>("Note")!;
        _packs.UnloadAll(true);
        Assert.True(note2.IsDestroyed);
        Assert.Empty(_packs.LoadedPacks);
        Assert.Equal(2, _packs.ReadLog.Count);
    }

    sealed class Loader : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator LoadBoth(AssetPackService packs)
        {
            var req = packs.LoadFromFileAsync("_data/playerdata.asset");
            Log.Add("pack requested " + Time.FrameCount);
            yield return req;
            Log.Add("pack " + (req.Pack is not null) + " " + Time.FrameCount);
            var a = req.Pack!.LoadAssetAsync<Table>("PlayerData");
            yield return a;
            Log.Add("asset " + a.Asset!.PlayerSpeedDatas.Count + " " + Time.FrameCount);
        }
    }

    [Fact]
    public void Async_requests_complete_on_a_later_frame_inside_a_routine()
    {
        var loader = new SceneObject("loader").AddComponent<Loader>();
        _driver.Step();
        // Runs the routine up to its first yield at once, so the first entry carries frame 1, the
        // frame already stepped.
        loader.StartRoutine(loader.LoadBoth(_packs));
        Assert.Equal(["pack requested 1"], loader.Log);
        // The request alone reads nothing; the file is opened in a later frame.
        Assert.Empty(_packs.ReadLog);
        _driver.Step(3);
        // Each request costs one frame: the pack arrives in frame 2 and its asset, requested
        // there, in frame 3. The third step is spare.
        Assert.Equal(["pack requested 1", "pack True 2", "asset 2 3"], loader.Log);
    }

    [Fact]
    public void The_facade_reaches_the_current_world_service()
    {
        // The static facade finds the service of the world this test created, so both ways of
        // loading share one set of packs.
        Assert.Same(_packs, AssetPacks.Service);
        Assert.NotNull(AssetPacks.LoadFromFile("_data/base.asset"));
    }
}
