/*
 * Runs FilePreferenceStore, and at the end SaveFileStore, on real temporary folders, with
 * FaultyFiles passed in where an operation must fail, be recorded or be cut off by a kill. The
 * preference tests start from TwoGenerations, so the number read back for A tells which generation
 * a store used. Generation then reads one file by itself, and a fresh store on the same folder
 * stands for the next start. The log shows whether a fault was reported, and Damaged whether a
 * file was set aside.
 */
using System.Globalization;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Storage;

/// <summary>
/// Storage faults run against the real file store: write errors of every kind, things standing where its files go,
/// links, refused reads and kills at every step of a write. Whatever happens, nothing reaches the frame, the
/// newest values stay in memory, and the files on disk always hold a whole generation.
/// </summary>
public sealed class StorageFaultTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly TempFolder _outside = new();
    readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        _outside.Dispose();
    }

    string Main => _dir.File("prefs.json");
    string Bak => _dir.File("prefs.json.bak");

    /// <summary>The backup holds A=1, the file A=2.</summary>
    void TwoGenerations()
    {
        var s = new FilePreferenceStore(_dir.Path);
        s.SetInt("A", 1);
        // Two flushes are needed: the first puts A=1 in the file, the second copies that file to
        // the backup before A=2 replaces it.
        s.Flush();
        s.SetInt("A", 2);
        s.Flush();
    }

    /// <summary>The int A of one file read on its own (through a copy, so nothing next to it is touched); null when not whole.</summary>
    int? Generation(string path)
    {
        if (!File.Exists(path)) return null;
        using var copy = new TempFolder();
        // The copy takes the name the store opens, whichever file it came from, and has no backup
        // beside it, so a damaged one cannot be answered from another generation.
        File.Copy(path, copy.File("prefs.json"));
        using var quiet = new LogRecorder();
        var s = new FilePreferenceStore(copy.Path);
        // An error logged while opening means not whole; a whole file without A gives -1, which no
        // test expects.
        return quiet.Errors.Any() ? null : s.GetInt("A", -1);
    }

    /// <summary>
    /// Each call builds a new exception, so one can be thrown inside the store while another
    /// supplies the message to look for in the log.
    /// </summary>
    static Exception Make(string name) => name switch
    {
        "file-size limit" => new ArgumentOutOfRangeException("count", "File size limit exceeded"),
        "disk full" => new IOException("No space left on device"),
        "permission" => new UnauthorizedAccessException("Permission denied"),
        "bug" => new InvalidOperationException("something else went wrong"),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// op and file of the fault, the exception, then what the files hold after a frame with A=3 (main, backup)
    /// and a fragment of the error. A failed main write keeps A=3 in memory; a failed backup still writes the file.
    /// </summary>
    public static TheoryData<string, string, string, int, int, string> WriteFaults => new()
    {
        { "WriteNew", "prefs.json.tmp", "file-size limit", 2, 1, "cannot write" },
        { "WriteNew", "prefs.json.tmp", "disk full", 2, 1, "cannot write" },
        { "WriteNew", "prefs.json.tmp", "bug", 2, 1, "cannot write" },
        { "Replace", "prefs.json", "permission", 2, 2, "cannot write" },
        { "Replace", "prefs.json", "file-size limit", 2, 2, "cannot write" },
        { "WriteNew", "prefs.json.bak.tmp", "disk full", 3, 1, "cannot keep the backup" },
        { "WriteNew", "prefs.json.bak.tmp", "file-size limit", 3, 1, "cannot keep the backup" },
        { "ReadAll", "prefs.json", "permission", 3, 1, "cannot keep the backup" },
        { "Replace", "prefs.json.bak", "disk full", 3, 1, "cannot keep the backup" },
        { "Kind", "prefs.json.tmp", "bug", 2, 1, "cannot write" },
    };

    /// <summary>
    /// In the Replace prefs.json rows the backup has already been replaced with A=2 when the rename
    /// of the file fails, so both files hold 2. With a WriteNew fault on prefs.json.tmp nothing has
    /// been moved yet, so they stay at 2 and 1. When only the backup fails, the file still goes on
    /// to 3 and the backup stays at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(WriteFaults))]
    public void A_write_fault_never_reaches_the_frame_and_the_values_are_written_once_it_clears(
        string op, string file, string fault, int mainAfter, int bakAfter, string error)
    {
        TwoGenerations();
        var files = new FaultyFiles();
        var store = new FilePreferenceStore(_dir.Path, FilePreferenceStore.DefaultFileName, files);
        // Armed after the store has loaded, because the ReadAll row would otherwise hit the
        // opening read of the file and not the copy to the backup.
        files.Fail(op, file, () => Make(fault));
        var world = new World { Prefs = store };
        var driver = new HeadlessDriver(world);

        Prefs.SetInt("A", 3);
        driver.Step(); // the end-of-frame flush meets the fault
        // A second change brings another write while the fault still stands, so the single error
        // asserted below covers repeated failures.
        Prefs.SetInt("B", 1);
        driver.Step();

        Assert.Equal(3, Prefs.GetInt("A"));
        Assert.Equal(mainAfter, Generation(Main));
        Assert.Equal(bakAfter, Generation(Bak));
        Assert.Single(_log.Errors, e => e.Contains(error) && e.Contains(fault == "bug" ? "something else" : Make(fault).Message));
        Assert.Empty(_dir.Damaged("prefs.json"));

        files.Heal();
        world.Dispose(); // the clean exit writes what the fault held back
        Assert.Equal(3, Generation(Main));
        Assert.Equal(1, new FilePreferenceStore(_dir.Path).GetInt("B"));
    }

    [Theory]
    [InlineData("disk full")]
    [InlineData("file-size limit")]
    public void A_write_held_back_by_a_fault_is_made_at_a_later_flush_with_no_new_change_so_a_kill_then_loses_nothing(string fault)
    {
        TwoGenerations();
        var files = new FaultyFiles().Fail("WriteNew", "prefs.json.tmp", () => Make(fault));
        var world = new World { Prefs = new FilePreferenceStore(_dir.Path, FilePreferenceStore.DefaultFileName, files) };
        var driver = new HeadlessDriver(world);

        Prefs.SetInt("A", 3);
        driver.Step();
        // Nothing changes in this second frame, so a retry that meets the fault again must not add
        // to the one error counted below.
        driver.Step();
        Assert.Equal(2, Generation(Main));

        files.Heal();
        driver.Step(); // nothing changes in this frame; what a kill leaves after it
        Assert.Equal(3, Generation(Main));
        // The held-back write still rotates: the file it replaced held 2, so the backup moves on
        // from 1 to 2.
        Assert.Equal(2, Generation(Bak));
        Assert.Single(_log.Errors);
        world.Dispose();
    }

    [Fact]
    public void A_failed_folder_flush_only_warns_the_rename_stands()
    {
        TwoGenerations();
        var files = new FaultyFiles().Fail("FlushFolder", Path.GetFileName(_dir.Path), () => new IOException("Input/output error"));
        var s = new FilePreferenceStore(_dir.Path, FilePreferenceStore.DefaultFileName, files);
        s.SetInt("A", 3);
        s.Flush();
        // The write counts as made although the folder flush threw, since the new file was already
        // renamed into place.
        Assert.Equal(1, s.WriteCount);
        Assert.Equal(3, Generation(Main));
        Assert.Contains(_log.Warnings, w => w.Contains("cannot flush the folder"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_write_copies_the_backup_the_way_it_writes_the_file_and_flushes_the_folder_after_the_renames()
    {
        TwoGenerations();
        var files = new FaultyFiles();
        var s = new FilePreferenceStore(_dir.Path, FilePreferenceStore.DefaultFileName, files);
        // Drops whatever opening the store recorded, so the list holds the steps of this one
        // flush.
        files.Writes.Clear();
        s.SetInt("A", 3);
        s.Flush();
        var folder = Path.GetFileName(_dir.Path);
        // The order keeps both files whole: the new contents are complete in prefs.json.tmp before
        // either file is touched, the backup is swapped in from its own temp file, and the file is
        // replaced after it. After Replace prefs.json.bak both hold A=2; after Replace prefs.json
        // they hold 3 and 2. The folder flush comes last so that it covers both renames.
        Assert.Equal(
        [
            "WriteNew prefs.json.tmp",
            "WriteNew prefs.json.bak.tmp", "Replace prefs.json.bak",
            "Replace prefs.json", "FlushFolder " + folder,
        ], files.Writes);
    }

    [Fact]
    public void A_kill_at_any_step_of_a_write_leaves_a_whole_file_and_a_whole_backup()
    {
        // how many steps a write takes
        TwoGenerations();
        // A probe run without a kill records the steps, so the loop below follows the real length
        // of a write and can name the step in its messages.
        var count = new FaultyFiles();
        var probe = new FilePreferenceStore(_dir.Path, FilePreferenceStore.DefaultFileName, count);
        count.Writes.Clear();
        probe.SetInt("A", 3);
        probe.Flush();
        int steps = count.Writes.Count;
        Assert.True(steps >= 5);

        // The round where kill equals steps runs to its end unharmed. With five steps, kills 0 to
        // 4 fall on the recorded steps in turn and round 5 checks the finished write.
        for (int kill = 0; kill <= steps; kill++)
        {
            foreach (var f in Directory.GetFileSystemEntries(_dir.Path)) File.Delete(f);
            TwoGenerations();
            var files = new FaultyFiles();
            var s = new FilePreferenceStore(_dir.Path, FilePreferenceStore.DefaultFileName, files);
            files.Writes.Clear();
            files.KillAt = kill;
            s.SetInt("A", 3);
            s.Flush();
            string at = kill < steps ? count.Writes[kill] : "after the write";
            Assert.True(kill == steps || files.Killed, $"kill {kill} did not happen");

            // the state a kill leaves, read on its own and by the next start
            var main = Generation(Main);
            // Both files are read before the next store opens, because that opening clears the
            // temp files and could change what the kill left.
            var bak = Generation(Bak);
            Assert.True(main is 2 or 3, $"killed at {at}: the file holds {main?.ToString(CultureInfo.InvariantCulture) ?? "nothing whole"}");
            Assert.True(bak is 1 or 2, $"killed at {at}: the backup holds {bak?.ToString(CultureInfo.InvariantCulture) ?? "nothing whole"}");
            // The killed store's own messages are dropped, so that the check below judges the next
            // start alone.
            _log.Lines.Clear();
            var next = new FilePreferenceStore(_dir.Path);
            // The next start must read the file itself: with the file at 3 and the backup at 2, an
            // answer of 2 would mean it had fallen back.
            Assert.Equal(main, next.GetInt("A"));
            Assert.Empty(_log.Errors);
            Assert.Empty(_dir.Damaged("prefs.json"));
            Assert.False(File.Exists(_dir.File("prefs.json.tmp")) || File.Exists(_dir.File("prefs.json.bak.tmp")), $"killed at {at}: a temp file was left");
        }
    }

    // ---- what stands where a file goes ----

    public static TheoryData<string, string> Obstacles_ => new()
    {
        { "prefs.json.bak", "directory" }, { "prefs.json.bak", "fifo" }, { "prefs.json.bak", "link" }, { "prefs.json.bak", "dangling link" },
        { "prefs.json.tmp", "directory" }, { "prefs.json.tmp", "fifo" }, { "prefs.json.tmp", "link" }, { "prefs.json.tmp", "dangling link" },
        { "prefs.json.bak.tmp", "directory" }, { "prefs.json.bak.tmp", "link" },
    };

    [Theory]
    [MemberData(nameof(Obstacles_))]
    public void Something_in_place_of_a_side_file_is_reported_left_alone_and_the_file_is_still_written(string name, string kind)
    {
        TwoGenerations();
        var outside = _outside.File("elsewhere.txt");
        File.WriteAllText(outside, "not the game's");
        var at = _dir.File(name);
        // File.Delete does nothing for a missing file, so this also serves the temp names, which a
        // clean write leaves absent.
        File.Delete(at);
        Obstacles.Make(kind, at, outside);

        var s = new FilePreferenceStore(_dir.Path);
        Assert.True(s.IsPersistent);
        // Three writes meet the same obstacle, while only one error may name it; the file moves
        // through 3, 4 and 5.
        for (int a = 3; a <= 5; a++)
        {
            s.SetInt("A", a);
            s.Flush();
            Assert.Equal(a, Generation(Main));
        }
        Assert.Equal(3, s.WriteCount);

        Assert.Equal(Obstacles.Expected(kind), DataFiles.Disk.Kind(at));
        Assert.Equal("not the game's", File.ReadAllText(outside));
        // The colon ends the path, so prefs.json.bak is not confused with prefs.json.bak.tmp.
        Assert.Single(_log.Errors, e => e.Contains(at + ":"));
        Assert.Equal(5, new FilePreferenceStore(_dir.Path).GetInt("A"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link")]
    [InlineData("dangling link")]
    public void Something_but_a_file_in_place_of_the_file_is_left_alone_and_play_goes_on_in_memory(string kind)
    {
        TwoGenerations();
        var outside = _outside.File("elsewhere.json");
        // The outside copy holds A=2 and the backup A=1, so reading 1 below shows that the link
        // was not followed.
        File.Copy(Main, outside);
        var outsideBytes = File.ReadAllBytes(outside);
        File.Delete(Main);
        Obstacles.Make(kind, Main, outside);

        var s = new FilePreferenceStore(_dir.Path); // a fifo read would never return
        Assert.False(s.IsPersistent);
        Assert.Equal(1, s.GetInt("A")); // the backup's values, in memory
        s.SetInt("A", 9);
        s.Flush();
        s.Close();

        Assert.Equal(Obstacles.Expected(kind), DataFiles.Disk.Kind(Main));
        Assert.Equal(outsideBytes, File.ReadAllBytes(outside));
        Assert.Equal(1, Generation(Bak));
        Assert.Contains(_log.Errors, e => e.Contains(Main) && e.Contains("memory only"));
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("fifo")]
    [InlineData("link")]
    [InlineData("dangling link")]
    public void Once_what_stood_in_place_of_the_file_is_gone_the_session_is_written_at_the_next_flush(string kind)
    {
        TwoGenerations();
        var outside = _outside.File("elsewhere.json");
        File.WriteAllText(outside, "not the game's");
        File.Delete(Main);
        Obstacles.Make(kind, Main, outside);

        var s = new FilePreferenceStore(_dir.Path);
        Assert.False(s.IsPersistent);
        s.SetInt("B", 5); // won while the obstacle stands
        s.Flush();
        Assert.Equal(Obstacles.Expected(kind), DataFiles.Disk.Kind(Main));

        // File.Delete removes a link itself and not its target, so the text outside can still be
        // compared at the end; a directory needs its own call.
        if (kind == "directory") Directory.Delete(Main);
        else File.Delete(Main);
        s.Flush(); // no new change: a kill after this finds the session's values

        Assert.True(s.IsPersistent);
        var again = new FilePreferenceStore(_dir.Path);
        Assert.Equal((1, 5), (again.GetInt("A"), again.GetInt("B"))); // the backup's values the session played on, and its own
        Assert.Equal(1, Generation(Bak));
        Assert.Equal("not the game's", File.ReadAllText(outside));
    }

    [Fact]
    public void A_damaged_backup_is_never_written_over_when_what_stood_in_place_of_the_file_goes()
    {
        TwoGenerations();
        File.Delete(Main);
        // Cut-off JSON: with a directory at the main path and this in the backup, the store finds
        // no generation to start from.
        File.WriteAllText(Bak, "{\"format\":1,");
        var bak = File.ReadAllBytes(Bak);
        Directory.CreateDirectory(Main);

        var s = new FilePreferenceStore(_dir.Path);
        Directory.Delete(Main);
        // The path is free again, yet these flushes may write nothing: in the test above the
        // session had loaded the backup and could go on from it, while here it began without those
        // values.
        for (int i = 0; i < 3; i++) { s.SetInt("A", 10 + i); s.Flush(); }
        s.Close();

        Assert.Equal(bak, File.ReadAllBytes(Bak));
        Assert.False(File.Exists(Main));
    }

    [Fact]
    public void A_link_at_the_backup_never_gets_its_target_written()
    {
        TwoGenerations();
        var outside = _outside.File("victim.txt");
        File.WriteAllText(outside, "precious");
        File.Delete(Bak);
        File.CreateSymbolicLink(Bak, outside);

        var s = new FilePreferenceStore(_dir.Path);
        s.SetInt("A", 3);
        s.Flush();

        Assert.Equal("precious", File.ReadAllText(outside));
        Assert.Equal(3, Generation(Main));
    }

    // ---- reads that fail are not damage ----

    [Fact]
    public void A_file_that_cannot_be_read_is_left_alone_play_goes_on_from_memory_and_nothing_is_overwritten()
    {
        TwoGenerations();
        var main = File.ReadAllBytes(Main);
        var bak = File.ReadAllBytes(Bak);
        // injected: as root a chmod'ed file is still readable
        var files = new FaultyFiles().Fail("ReadAll", "prefs.json", () => new UnauthorizedAccessException($"Access to the path '{Main}' is denied."));

        var s = new FilePreferenceStore(_dir.Path, FilePreferenceStore.DefaultFileName, files);
        Assert.False(s.IsPersistent);
        // Memory holds the backup's A=1 although the file on disk has A=2, so writing this session
        // out would put older values over newer ones.
        Assert.Equal(1, s.GetInt("A"));
        Assert.Contains(_log.Errors, e => e.Contains(Main) && e.Contains("cannot be read") && e.Contains("memory only"));
        s.SetInt("A", 7);
        s.Flush();
        s.Close();

        Assert.Equal(main, File.ReadAllBytes(Main));
        Assert.Equal(bak, File.ReadAllBytes(Bak));
        Assert.Empty(_dir.Damaged("prefs.json"));
        Assert.Empty(_dir.Damaged("prefs.json.bak"));
        Assert.Equal(2, new FilePreferenceStore(_dir.Path).GetInt("A"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_backup_that_cannot_be_read_is_never_written_over(bool mainDamaged)
    {
        TwoGenerations();
        var bak = File.ReadAllBytes(Bak);
        // In both cases the backup is the only place the values could come from: the file is
        // either cut-off JSON or missing.
        if (mainDamaged) File.WriteAllText(Main, "{\"format\":1,");
        else File.Delete(Main);
        var files = new FaultyFiles().Fail("ReadAll", "prefs.json.bak", () => new IOException("Input/output error"));

        var s = new FilePreferenceStore(_dir.Path, FilePreferenceStore.DefaultFileName, files);
        Assert.False(s.IsPersistent);
        for (int i = 0; i < 3; i++) { s.SetInt("A", 10 + i); s.Flush(); }
        s.Close();

        Assert.Equal(bak, File.ReadAllBytes(Bak));
        Assert.Empty(_dir.Damaged("prefs.json.bak"));
        // damage is still damage: the unreadable backup does not make a damaged file whole
        Assert.Equal(mainDamaged ? 1 : 0, _dir.Damaged("prefs.json").Length);
        Assert.Contains(_log.Errors, e => e.Contains(Bak) && e.Contains("cannot be read"));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_left_alone_not_taken_for_damage()
    {
        TwoGenerations();
        // One byte past the limit is the smallest size that must be refused; SetLength grows the
        // file without the test having to build that much data.
        using (var f = new FileStream(Main, FileMode.Open)) f.SetLength(SafeJsonFile.MaxFileBytes + 1);
        var s = new FilePreferenceStore(_dir.Path);
        Assert.False(s.IsPersistent);
        Assert.Equal(1, s.GetInt("A"));
        Assert.Equal(SafeJsonFile.MaxFileBytes + 1, new FileInfo(Main).Length);
        Assert.Empty(_dir.Damaged("prefs.json"));
        Assert.Contains(_log.Errors, e => e.Contains(Main) && e.Contains("over the limit"));
    }

    // ---- the save file store shares the file protocol ----

    [Theory]
    [InlineData("WriteNew", "save.json.tmp", "file-size limit")]
    [InlineData("Replace", "save.json", "disk full")]
    [InlineData("Kind", "save.json", "bug")]
    public void A_save_file_fault_is_logged_and_the_value_kept_in_memory(string op, string file, string fault)
    {
        var files = new FaultyFiles().Fail(op, file, () => Make(fault));
        var s = new SaveFileStore(_dir.Path, SaveFileStore.DefaultFileName, files);
        s.Save("coins", 120);
        s.Delete("nothing");
        Assert.Equal(120, s.Load("coins", 0));
        Assert.NotEmpty(_log.Errors);
    }

    [Fact]
    public void A_save_file_kill_at_any_step_leaves_a_whole_generation()
    {
        var first = new SaveFileStore(_dir.Path);
        first.Save("level", 1);
        first.Save("level", 2);
        // The rounds share one folder, so each starts from the level the last one left: after a
        // kill that kept level 2, the next round tries 3 again. Unlike the preference test, no
        // count of steps is taken, so a late number may let the save finish, which the check also
        // accepts.
        for (int kill = 0; kill < 8; kill++)
        {
            var files = new FaultyFiles { KillAt = kill };
            var s = new SaveFileStore(_dir.Path, SaveFileStore.DefaultFileName, files);
            int had = s.Load("level", 0);
            s.Save("level", had + 1);
            _log.Lines.Clear();
            var next = new SaveFileStore(_dir.Path);
            // Either the old or the new level is right, depending on whether the kill came before
            // or after the rename; another number means a lost generation.
            Assert.True(next.Load("level", 0) is var l && (l == had || l == had + 1), $"kill {kill}: level {l} after {had}");
            Assert.Empty(_log.Errors);
            Assert.Empty(_dir.Damaged("save.json"));
        }
    }

    [Fact]
    public void A_value_whose_own_code_throws_on_save_is_refused_and_nothing_throws()
    {
        var s = new SaveFileStore(_dir.Path);
        // The getter throws while Save reads the value's properties; reaching the next line shows
        // that the exception stayed inside, and the key must not exist even in memory.
        s.Save("bad", new Throwing());
        Assert.False(s.HasKey("bad"));
        Assert.Contains(_log.Errors, e => e.Contains("\"bad\""));
    }

    public sealed class Throwing
    {
        public int Value => throw new ArithmeticException("no value");
    }
}
