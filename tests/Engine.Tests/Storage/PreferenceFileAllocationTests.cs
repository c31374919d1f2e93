using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Storage;

/// <summary>A fact about the disk's libc file calls, which only Linux makes; elsewhere it is reported skipped.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the disk's allocation-free file calls are made on Linux only";
    }
}

/// <summary>
/// The program's preference file is written at most a few times a second for as long as a level is played: once
/// warm, a write on the real disk (temp file, flush, backup copy, renames, folder flush) must leave no garbage.
/// </summary>
public sealed class PreferenceFileAllocationTests : IDisposable
{
    const int Generations = 40;   // the last one deletes the gift box, the one before sets it
    readonly TempFolder _dir = new();
    readonly LogRecorder _log = new();
    static readonly string[] Names = ["first player", "玩家 \"two\""];

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Generation <paramref name="i"/>: ints, a float and a string change (their texts change length as they grow),
    /// and one key comes and goes, so the key order is sorted again at every third write.
    /// </summary>
    static void Change(FilePreferenceStore s, int i)
    {
        s.SetInt("LevelNum", i);
        s.SetFloat("TotalMoney", i * 1234.75f);
        s.SetInt("VibratorEnable", i & 1);
        s.SetString("who", Names[i & 1]);
        if (i % 3 == 0) s.DeleteKey("GiftBox");
        else s.SetInt("GiftBox", i * 1000);
    }

    static FilePreferenceStore Read(string path)
    {
        using var copy = new TempFolder();
        File.Copy(path, copy.File(FilePreferenceStore.DefaultFileName));
        return new FilePreferenceStore(copy.Path);
    }

    [LinuxFact]
    public void Warm_writes_of_changed_values_allocate_nothing_and_every_one_reaches_the_disk()
    {
        var s = new FilePreferenceStore(_dir.Path);
        for (int i = 0; i < Generations; i++) { Change(s, i); s.Flush(); }
        int written = s.WriteCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Generations; i++) { Change(s, i); s.Flush(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(written + Generations, s.WriteCount);
        Assert.True(s.IsPersistent);
        Assert.Empty(_log.Lines);

        // the file holds the last generation, the backup the one before, both whole
        var last = Read(s.FilePath);
        Assert.Equal(Generations - 1, last.GetInt("LevelNum"));
        Assert.Equal((Generations - 1) * 1234.75f, last.GetFloat("TotalMoney"));
        Assert.Equal(Names[(Generations - 1) & 1], last.GetString("who"));
        Assert.False(last.HasKey("GiftBox"));
        var previous = Read(s.BackupPath);
        Assert.Equal(Generations - 2, previous.GetInt("LevelNum"));
        Assert.Equal((Generations - 2) * 1000, previous.GetInt("GiftBox"));
        Assert.Empty(_log.Lines);
        Assert.Equal([FilePreferenceStore.DefaultFileName, FilePreferenceStore.DefaultFileName + ".bak"],
            Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // a file as the store wrote it before its writes were made allocation-free; old files must load, new ones must match
    const string WrittenBefore = """{"format":1,"checksum":"sha256:8fd9e5ec11befd891c6a8fec1f738861e02a810a7a4b46fe80987b789f4b2f78","values":{"int":{"LevelNum":12,"VibratorEnable":1,"a":-3},"float":{"TotalMoney":1234.75,"Volume":0.1},"string":{"Z":"","who":"\u73A9\u5BB6 \u0022one\u0022\n"}}}""";

    [Fact]
    public void A_write_is_byte_for_byte_the_file_earlier_versions_wrote_and_read()
    {
        var s = new FilePreferenceStore(_dir.Path);
        s.SetString("who", "");
        s.Flush();   // the second write also copies the backup
        s.SetInt("LevelNum", 12);
        s.SetInt("a", -3);
        s.SetInt("VibratorEnable", 1);
        s.SetFloat("TotalMoney", 1234.75f);
        s.SetFloat("Volume", 0.1f);
        s.SetString("who", "玩家 \"one\"\n");
        s.SetString("Z", "");
        s.Flush();
        Assert.Equal(WrittenBefore, File.ReadAllText(s.FilePath));

        File.WriteAllText(s.FilePath, WrittenBefore);
        var r = new FilePreferenceStore(_dir.Path);
        Assert.Equal(12, r.GetInt("LevelNum"));
        Assert.Equal(0.1f, r.GetFloat("Volume"));
        Assert.Equal("玩家 \"one\"\n", r.GetString("who"));
        Assert.Empty(_log.Lines);
    }
}
