/*
 * Checks how the pack loader resolves, caches and unloads asset packs, using small JSON packs
 * written to a temporary folder. A test first writes the main pack, whose manifest maps each pack
 * to its direct dependencies, then the packs themselves, and only then creates the loader. Most
 * assertions compare the service's read log, since the order and number of file reads show what
 * was cached, retried or dropped. One test points the world at the game's own content instead and
 * checks the upgrade table there.
 */
using System.Text.Json;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;
using Tallmoor;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Framework;

/// <summary>The upgrade table's shape, as the upgrade model reads it.</summary>
public sealed class UpgradeTableShape
{
    /// <summary>
    /// Rows are in level order, each with the money needed and the value reached; the first speed
    /// row is 100 money for a value of 5.
    /// </summary>
    public List<DataMessage> PlayerSpeedDatas = new();
    public List<DataMessage> PlayerCapacityDatas = new();
    public List<DataMessage> PlayerIncomeDatas = new();
}

public sealed class AssetPackLoaderTests : IDisposable
{
    readonly World _world = new();
    readonly LogRecorder _log = new();
    /// <summary>
    /// The random suffix gives each test instance a folder of its own, so packs written by one test
    /// can't be found by another. The folder first appears when a pack is written.
    /// </summary>
    readonly string _content = Path.Combine(Path.GetTempPath(), "mm-packs-" + Guid.NewGuid().ToString("N"));

    public AssetPackLoaderTests() => _world.ContentFolder = _content;

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
        // A test that writes no pack has no folder to delete; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed here. The path is the
        // temporary one even when the world's content folder was changed.
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    /// <summary>
    /// Lists attempted reads in order, including those of packs that turn out to be missing, so it
    /// can prove that a failure was not retried.
    /// </summary>
    List<string> Reads => _world.GetService<AssetPackService>()!.ReadLog;

    /// <summary>
    /// The second argument is the inside of the assets object, without its braces, and goes in
    /// unescaped. A pack name may contain folders, so the parent directory is created from the full
    /// path.
    /// </summary>
    void WritePack(string name, string assetsJson)
    {
        var path = Path.Combine(_content, "packs", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"assets\": {" + assetsJson + "}}");
    }

    /// <summary>
    /// Writes the main pack with the manifest as its one asset. Only direct dependencies are
    /// listed; called without arguments it writes an empty map, which is still a valid manifest.
    /// Naming a pack twice throws in ToDictionary.
    /// </summary>
    void WriteManifest(params (string Pack, string[] Deps)[] packs)
    {
        var map = packs.ToDictionary(p => p.Pack, p => p.Deps);
        WritePack(AssetPackService.MainPackName,
            $"\"{AssetPackManifest.AssetName}\": {{\"kind\": \"manifest\", \"value\": {JsonSerializer.Serialize(map)}}}");
    }

    /// <summary>
    /// The text is the pack's own name, so a loaded asset tells which pack it came from.
    /// </summary>
    void WriteTextPack(string name, string asset = "Note") => WritePack(name, $"\"{asset}\": {{\"kind\": \"text\", \"value\": \"{name}\"}}");

    /// <summary>
    /// The loader joins the scene here and must become the singleton. Content may be written before
    /// or after this call, as packs are read on the first load.
    /// </summary>
    AssetPackLoader Loader()
    {
        var o = Obj("AssetPackLoader");
        var loader = o.With<AssetPackLoader>();
        _world.AddToScene(o);
        Assert.Same(loader, AssetPackLoader.Instance);
        return loader;
    }

    /// <summary>
    /// The ui pack needs shared and fonts, and shared needs base, so the reads run main, base,
    /// shared, fonts, ui. The later loads of ui and of shared add no reads.
    /// </summary>
    [Fact]
    public void Dependencies_load_first_indirect_ones_before_direct_and_every_file_is_read_once()
    {
        WriteManifest(("ui", ["shared", "fonts"]), ("shared", ["base"]), ("fonts", []), ("base", []));
        foreach (var p in new[] { "ui", "shared", "fonts", "base" }) WriteTextPack(p);
        var loader = Loader();

        var first = loader.LoadAssetPack<TextAsset>("ui", "Note");
        var again = loader.LoadAssetPack<TextAsset>("ui", "Note");
        var dep = loader.LoadAssetPack<TextAsset>("shared", "Note");

        Assert.Equal("ui", first!.Text);
        Assert.Same(first, again);
        Assert.Equal("shared", dep!.Text);
        Assert.Equal([AssetPackService.MainPackName, "base", "shared", "fonts", "ui"], Reads);
    }

    /// <summary>
    /// The missing pack is asked for three times, twice as a dependency and once directly, yet is
    /// read and reported once. Its failure does not fail the packs that depend on it.
    /// </summary>
    [Fact]
    public void A_missing_dependency_is_cached_as_none_and_never_tried_again_while_the_pack_still_loads()
    {
        WriteManifest(("a", ["gone"]), ("b", ["gone"]));
        WriteTextPack("a");
        WriteTextPack("b");
        var loader = Loader();

        Assert.NotNull(loader.LoadABPackage("a"));
        Assert.NotNull(loader.LoadABPackage("b"));
        Assert.Null(loader.LoadABPackage("gone"));

        Assert.Single(Reads, "gone");
        Assert.Single(_log.Errors, e => e.Contains("'gone' not found", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same missing pack gives null from the pack call, an exception from the synchronous asset
    /// call and silence from the asynchronous ones. A caller that waits for the callback therefore
    /// gets no sign of failure.
    /// </summary>
    [Fact]
    public void A_failed_pack_stays_failed_a_synchronous_load_from_it_throws_and_an_asynchronous_one_never_answers()
    {
        WriteManifest();
        var loader = Loader();
        var driver = new HeadlessDriver(_world);

        Assert.Null(loader.LoadABPackage("missing"));
        Assert.Throws<InvalidOperationException>(() => loader.LoadAssetPack("missing", "Note"));
        int calls = 0;
        loader.LoadAssetPackAsync("missing", "Note", _ => calls++);
        loader.LoadAssetPackAsync<TextAsset>("missing", "Note", _ => calls++);
        driver.Step(5);

        Assert.Equal(0, calls);
        Assert.Single(Reads, "missing");
    }

    [Fact]
    public void Unloading_a_pack_rereads_only_its_own_file_and_an_unknown_name_changes_nothing()
    {
        WriteManifest(("ui", ["base"]), ("base", []));
        WriteTextPack("ui");
        WriteTextPack("base");
        var loader = Loader();
        var before = loader.LoadAssetPack<TextAsset>("ui", "Note")!;

        // Unloading a name that was never loaded must neither throw nor add a read.
        loader.AssetPackUnLoad("never-loaded", true);
        loader.AssetPackUnLoad("ui", isUnLoadRes: true);
        var after = loader.LoadAssetPack<TextAsset>("ui", "Note")!;

        Assert.True(before.IsDestroyed);
        Assert.NotSame(before, after);
        // The dependency stays loaded when its dependent goes, so base appears once and ui twice.
        Assert.Equal([AssetPackService.MainPackName, "base", "ui", "ui"], Reads);
    }

    /// <summary>
    /// The cases are a dot segment, a parent segment, the plain name as baseline and a symbolic
    /// link. Entries must be keyed by the file reached, not by the spelling; otherwise the second
    /// name would cause a read of its own.
    /// </summary>
    [Theory]
    [InlineData("./ui")]
    [InlineData("sub/../ui")]
    [InlineData("ui")]
    [InlineData("alias")]
    public void Two_names_of_one_file_share_one_entry_and_unloading_by_either_unloads_it(string other)
    {
        WriteManifest(("ui", ["base"]), ("base", []));
        WriteTextPack("ui");
        WriteTextPack("base");
        File.CreateSymbolicLink(Path.Combine(_content, "packs", "alias"), Path.Combine(_content, "packs", "ui"));
        var loader = Loader();

        var byName = loader.LoadAssetPack<TextAsset>("ui", "Note")!;
        Assert.Same(byName, loader.LoadAssetPack<TextAsset>(other, "Note"));
        loader.AssetPackUnLoad(other, isUnLoadRes: true);

        Assert.True(byName.IsDestroyed);
        var again = loader.LoadAssetPack<TextAsset>("ui", "Note");
        Assert.NotNull(again);
        Assert.NotSame(byName, again);
        Assert.Equal([AssetPackService.MainPackName, "base", "ui", "ui"], Reads);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The ui pack is still cached, yet loading it reads the main pack again: the loader makes sure
    /// of the main pack and manifest before it answers from its cache.
    /// </summary>
    [Fact]
    public void Unloading_the_main_pack_by_its_name_unloads_it_and_the_next_load_reads_it_and_its_manifest_again()
    {
        WriteManifest(("ui", []));
        WriteTextPack("ui");
        var loader = Loader();
        loader.LoadABPackage("ui");

        loader.AssetPackUnLoad("./" + AssetPackService.MainPackName, isUnLoadRes: true);
        Assert.DoesNotContain(_world.GetService<AssetPackService>()!.LoadedPacks, p => p.Name == AssetPackService.MainPackName);
        Assert.NotNull(loader.LoadABPackage("ui"));

        Assert.Equal([AssetPackService.MainPackName, "ui", AssetPackService.MainPackName], Reads);
    }

    /// <summary>
    /// With the flag false only the pack is let go; assets already handed out stay usable by their
    /// holders.
    /// </summary>
    [Fact]
    public void Unloading_without_its_assets_keeps_them_alive()
    {
        WriteManifest();
        WriteTextPack("ui");
        var loader = Loader();
        var asset = loader.LoadAssetPack<TextAsset>("ui", "Note")!;

        loader.AssetPackUnLoad("ui", isUnLoadRes: false);

        Assert.False(asset.IsDestroyed);
    }

    [Fact]
    public void After_unloading_everything_the_next_load_reads_the_main_pack_and_its_manifest_again()
    {
        WriteManifest(("ui", ["base"]), ("base", []));
        WriteTextPack("ui");
        WriteTextPack("base");
        var loader = Loader();
        loader.LoadABPackage("ui");

        loader.AssetPackUnLoadAll(false);
        loader.LoadABPackage("ui");

        string[] once = [AssetPackService.MainPackName, "base", "ui"];
        Assert.Equal([.. once, .. once], Reads);
    }

    /// <summary>
    /// Unlike an ordinary pack, whose failure is remembered, a missing main pack is looked for
    /// again on each load, hence two reads.
    /// </summary>
    [Fact]
    public void A_missing_main_pack_throws_and_is_tried_again_on_the_next_load()
    {
        WriteTextPack("ui");
        var loader = Loader();

        Assert.Throws<InvalidOperationException>(() => loader.LoadABPackage("ui"));
        Assert.Throws<InvalidOperationException>(() => loader.LoadABPackage("ui"));

        Assert.Equal([AssetPackService.MainPackName, AssetPackService.MainPackName], Reads);
    }

    [Fact]
    public void A_main_pack_without_a_manifest_fails_every_load_until_everything_is_unloaded()
    {
        WriteTextPack(AssetPackService.MainPackName);
        WriteTextPack("ui");
        var loader = Loader();

        Assert.Throws<InvalidOperationException>(() => loader.LoadABPackage("ui"));
        // The file on disk is good from here on, but the main pack already loaded is kept, so the
        // next load fails without a read. Unloading everything forces the second read, which finds
        // the manifest.
        WriteManifest();
        Assert.Throws<InvalidOperationException>(() => loader.LoadABPackage("ui"));
        loader.AssetPackUnLoadAll(true);

        Assert.NotNull(loader.LoadABPackage("ui"));
        Assert.Equal([AssetPackService.MainPackName, AssetPackService.MainPackName, "ui"], Reads);
    }

    [Fact]
    public void An_asynchronous_load_answers_on_a_later_frame_and_the_generic_form_gives_none_for_another_type()
    {
        WriteManifest();
        WriteTextPack("ui");
        var loader = Loader();
        var driver = new HeadlessDriver(_world);
        // The starting text tells a callback that never came from one that came with null; the
        // flag below does the same for the wrongly typed load.
        object? plain = "unset";
        TextAsset? typed = null;
        DataAsset? wrong = null;
        bool wrongCalled = false;

        loader.LoadAssetPackAsync("ui", "Note", a => plain = a);
        loader.LoadAssetPackAsync<TextAsset>("ui", "Note", a => typed = a);
        loader.LoadAssetPackAsync<DataAsset>("ui", "Note", a => { wrong = a; wrongCalled = true; });
        Assert.Equal("unset", plain);

        driver.Step(3);

        Assert.Equal("ui", Assert.IsType<TextAsset>(plain).Text);
        Assert.Same(plain, typed);
        Assert.True(wrongCalled);
        Assert.Null(wrong);
    }

    /// <summary>
    /// The pending load runs on the loader's object, so deactivating that object before the next
    /// frame drops the callback for good.
    /// </summary>
    [Fact]
    public void An_asynchronous_load_stops_with_the_loader_s_object()
    {
        WriteManifest();
        WriteTextPack("ui");
        var loader = Loader();
        var driver = new HeadlessDriver(_world);
        bool called = false;

        loader.LoadAssetPackAsync("ui", "Note", typeof(TextAsset), _ => called = true);
        loader.GameObject.SetActive(false);
        driver.Step(3);

        Assert.False(called);
    }

    [Fact]
    public void The_upgrade_table_loads_from_the_game_s_own_packs()
    {
        // Must come before the loader is used, as the constructor pointed the world at the empty
        // temporary folder.
        _world.ContentFolder = RealGame.ContentFolder;
        var loader = Loader();

        var table = loader.LoadAssetPack<UpgradeTableShape>(NameCode.AB_PlayerData, "PlayerData");

        Assert.NotNull(table);
        foreach (var rows in new[] { table.PlayerSpeedDatas, table.PlayerCapacityDatas, table.PlayerIncomeDatas })
        {
            Assert.InRange(rows.Count, 8, 11);
            // The last row is left out because it need not carry a price.
            Assert.All(rows.SkipLast(1), r => Assert.True(r.NeedMoney > 0));
            // values grow with the level
            Assert.True(rows.Zip(rows.Skip(1)).All(p => p.Second.Value > p.First.Value));
        }
        Assert.Contains(table.PlayerSpeedDatas, r => r.NeedMoney >= 1000);
        Assert.Equal(new DataMessage(100, 5f), table.PlayerSpeedDatas[0]);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// A pack that loads but lacks the asset gives null in both forms, whereas a synchronous load
    /// from a pack that failed throws.
    /// </summary>
    [Fact]
    public void The_upgrade_pack_without_its_asset_gives_none()
    {
        WriteManifest((NameCode.AB_PlayerData, []));
        WriteTextPack(NameCode.AB_PlayerData, asset: "SomethingElse");
        var loader = Loader();

        Assert.Null(loader.LoadAssetPack<UpgradeTableShape>(NameCode.AB_PlayerData, "PlayerData"));
        Assert.Null(loader.LoadAssetPack(NameCode.AB_PlayerData, "PlayerData", typeof(UpgradeTableShape)));
    }
}
