/*
 * Exercises the pack service against awkward file systems: aliases, links that lead outside, link
 * loops, huge files, fifos and folders, and checked assets with bad values. Every test gets its
 * own content folder with one good pack, plus an outside folder holding a file that links can
 * point to. A refusal shows as a null result together with a recorded error that names the file,
 * and where it matters the service's read log confirms that nothing was read.
 */
using MergeMarch.Engine;
using MergeMarch.Engine.Tests.Storage;

namespace MergeMarch.Engine.Tests.Packs;

/// <summary>Pack files reached through links, oversized or odd files, several names of one file, values out of range.</summary>
public sealed class PackSafetyTests : IDisposable
{
    readonly World _world = new();
    readonly TempFolder _content = new();
    readonly TempFolder _outside = new();
    readonly LogRecorder _log = new();
    readonly AssetPackService _packs;

    const string Small = """{"assets": {"Note": {"kind": "text", "value": "hi"}}}""";

    public PackSafetyTests()
    {
        _world.ContentFolder = _content.Path;
        // Creates the packs folder along with _data, so the tests can place files directly in
        // either.
        Directory.CreateDirectory(Packs("_data"));
        File.WriteAllText(Packs("_data/base.asset"), Small);
        File.WriteAllText(_outside.File("secret.asset"), Small);
        _packs = _world.GetService<AssetPackService>()!;
    }

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
        _content.Dispose();
        _outside.Dispose();
    }

    string Packs(string name) => Path.Combine(_content.Path, "packs", name);

    [Fact]
    public void Every_name_of_one_file_gives_one_pack_read_once()
    {
        File.CreateSymbolicLink(Packs("alias.asset"), Packs("_data/base.asset"));
        Directory.CreateSymbolicLink(Packs("data2"), Packs("_data"));

        var first = _packs.LoadFromFile("_data/base.asset");
        Assert.NotNull(first);
        // The names cover a parent step, a leading dot, a doubled slash, a file link, a folder
        // link and a backslash. Each must resolve to the same real file before the loaded packs
        // are looked up, or the file would be read again.
        foreach (var name in new[] { "_data/../_data/base.asset", "./_data/base.asset", "_data//base.asset", "alias.asset", "data2/base.asset", "_data\\base.asset" })
            Assert.Same(first, _packs.LoadFromFile(name));

        Assert.Single(_packs.LoadedPacks);
        Assert.Equal(["_data/base.asset"], _packs.ReadLog);
        Assert.Equal(Path.GetFullPath(Packs("_data/base.asset")), first.FilePath);
        // Unloading must forget the pack under each of its names, so loading through the alias
        // gives a new instance.
        first.Unload(true);
        Assert.Empty(_packs.LoadedPacks);
        Assert.NotSame(first, _packs.LoadFromFile("alias.asset"));
    }

    public static TheoryData<string> LinksOut => new() { "file link", "folder link", "link to a link out", "relative link out" };

    [Theory]
    [MemberData(nameof(LinksOut))]
    public void A_link_that_leads_out_of_the_packs_folder_is_refused_unread(string how)
    {
        string name;
        switch (how)
        {
            case "file link":
                File.CreateSymbolicLink(Packs("evil.asset"), _outside.File("secret.asset"));
                name = "evil.asset";
                break;
            case "folder link":
                Directory.CreateSymbolicLink(Packs("_data/out"), _outside.Path);
                name = "_data/out/secret.asset";
                break;
            case "link to a link out":
                File.CreateSymbolicLink(Packs("_data/hop.asset"), _outside.File("secret.asset"));
                // The first link stays inside the packs folder and only the second leaves it, so
                // checking a single hop would let this through. The relative target counts from
                // the folder that holds the link.
                File.CreateSymbolicLink(Packs("evil.asset"), "_data/hop.asset");
                name = "evil.asset";
                break;
            default:
                // The path is worked out from _data because a relative link is resolved from its
                // own folder, not from the packs folder.
                var up = Path.GetRelativePath(Packs("_data"), _outside.File("secret.asset"));
                File.CreateSymbolicLink(Packs("_data/up.asset"), up);
                name = "_data/up.asset";
                break;
        }

        Assert.Null(_packs.LoadFromFile(name));
        Assert.Contains(_log.Errors, e => e.Contains(name) && e.Contains("refused") && e.Contains("link"));
        // Shows that the refusal came before the file was read, not after.
        Assert.Empty(_packs.ReadLog);
    }

    [Fact]
    public void A_loop_of_links_is_refused()
    {
        // The first link points at a name that does not exist yet, which is allowed. Together they
        // lead back to each other and never reach a file, so following them needs an end.
        File.CreateSymbolicLink(Packs("a.asset"), "b.asset");
        File.CreateSymbolicLink(Packs("b.asset"), "a.asset");
        Assert.Null(_packs.LoadFromFile("a.asset"));
        Assert.Contains(_log.Errors, e => e.Contains("a.asset") && e.Contains("loop"));
    }

    [Fact]
    public void A_packs_folder_reached_through_a_link_still_works()
    {
        // Here the packs folder itself is the link. Whether a file lies inside has to be judged
        // against the folder's real place, or each pack would seem to lead out.
        var real = Path.Combine(_outside.Path, "realpacks");
        Directory.Move(Path.Combine(_content.Path, "packs"), real);
        Directory.CreateSymbolicLink(Path.Combine(_content.Path, "packs"), real);
        Assert.NotNull(_packs.LoadFromFile("_data/base.asset"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_pack_over_the_size_limit_is_refused_unread()
    {
        // Setting the length gives the file its size, one byte over the limit, without writing
        // content. The block closes it before the load.
        using (var f = new FileStream(Packs("_data/huge.asset"), FileMode.CreateNew)) f.SetLength(AssetPackService.MaxPackBytes + 1);
        // Reading the file into memory would allocate about its full size, so staying below a
        // quarter of the limit shows that it was not read. The counter covers this thread alone,
        // where the load is called.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(_packs.LoadFromFile("_data/huge.asset"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < AssetPackService.MaxPackBytes / 4, "the oversized pack was read");
        Assert.Contains(_log.Errors, e => e.Contains("_data/huge.asset") && e.Contains("larger than"));
    }

    [Fact]
    public void A_fifo_or_a_folder_in_place_of_a_pack_is_refused_without_waiting()
    {
        // Opening a fifo for reading blocks until a writer appears, so the kind of file must be
        // checked before it is opened.
        Obstacles.MakeFifo(Packs("_data/fifo.asset"));
        Directory.CreateDirectory(Packs("_data/dir.asset"));
        Assert.Null(_packs.LoadFromFile("_data/fifo.asset"));
        Assert.Null(_packs.LoadFromFile("_data/dir.asset"));
        Assert.Contains(_log.Errors, e => e.Contains("_data/fifo.asset") && e.Contains("not a file"));
        Assert.Contains(_log.Errors, e => e.Contains("_data/dir.asset") && e.Contains("not a file"));
    }

    public sealed class Prices : ICheckedAsset
    {
        public List<int> Rows = new();
        /// <summary>
        /// Returns null when all rows are acceptable, else a text about the first bad one. Zero
        /// passes; an empty list does too.
        /// </summary>
        public string? Problem()
        {
            for (int i = 0; i < Rows.Count; i++)
                if (Rows[i] < 0) return $"Rows[{i}] = {Rows[i]}: a price below 0";
            return null;
        }
    }

    [Theory]
    [InlineData("[10, 20]", true)]
    [InlineData("[10, -5]", false)]
    public void A_checked_asset_with_a_value_out_of_range_is_refused_with_the_file_asset_and_field_named(string rows, bool ok)
    {
        File.WriteAllText(Packs("_data/prices.asset"), """{"assets": {"Table": {"kind": "data", "value": {"Rows": ROWS}}}}""".Replace("ROWS", rows));
        // The pack itself loads in both cases; the check refuses just the asset. For [10, -5] row
        // 0 passes and row 1 yields "Rows[1] = -5", which must reach the log beside the file and
        // asset names.
        var table = _packs.LoadFromFile("_data/prices.asset")!.LoadAsset<Prices>("Table");
        Assert.Equal(ok, table is not null);
        if (!ok) Assert.Contains(_log.Errors, e => e.Contains("prices.asset") && e.Contains("'Table'") && e.Contains("Rows[1] = -5"));
    }
}
