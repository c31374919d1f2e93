/*
 * Checks that preferences survive on disk through ordinary saves, held-back writes, damaged files,
 * interrupted writes and folders that cannot be written. A test changes a store, flushes it and
 * opens a second store on the same folder, because the first would answer from memory. The damage
 * tests begin with two writes that leave A=2 in the main file and A=1 in the backup, so the value
 * of A tells which copy was loaded. Log lines are recorded during each test, since falling back to
 * another copy must be reported as well as survived.
 */
using System.Text;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Storage;

/// <summary>A fresh data folder per test.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running side by side do not meet. The
    /// initialiser runs before the constructor body, which needs the path. System.IO is spelled out
    /// because this property hides the Path class.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mm-store-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    /// <summary>
    /// Only builds the path; nothing is created.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// Finds the copies the store has set aside. Those of "prefs.json.bak" do not match the pattern
    /// for "prefs.json", so the two files can be counted apart. The ordinal sort keeps the order
    /// stable.
    /// </summary>
    public string[] Damaged(string name) => Directory.GetFiles(Path, name + ".damaged-*").OrderBy(f => f, StringComparer.Ordinal).ToArray();
    public void Dispose()
    {
        // An IOException is swallowed, so a folder that cannot be removed does not fail the test
        // that used it.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public sealed class PreferenceStoreTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Each call makes a new store that loads from the folder, even while an earlier one is still
    /// in use.
    /// </summary>
    FilePreferenceStore Open() => new(_dir.Path);
    string PrefsFile => _dir.File("prefs.json");

    /// <summary>Writes A=1 then A=2 (so the backup holds A=1 and the file A=2) and returns the file's bytes.</summary>
    byte[] TwoGenerations()
    {
        var s = Open();
        s.SetInt("A", 1);
        s.SetString("name", "first");
        // This flush must come before A changes again; otherwise both values would go out in one
        // write and no backup with A=1 would exist.
        s.Flush();
        s.SetInt("A", 2);
        s.SetString("name", "second");
        s.Flush();
        return File.ReadAllBytes(PrefsFile);
    }

    [Fact]
    public void Values_round_trip_with_their_types_kept_distinct()
    {
        var s = Open();
        s.SetInt("LevelNum", 3);
        s.SetFloat("TotalMoney", 12.5f);
        s.SetString("who", "玩家 \"one\"\n\t\\");
        s.SetString("", "empty key");
        // Set and deleted before the first flush, so the key must not reach the file at all.
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.Flush();

        var r = Open();
        Assert.Equal(3, r.GetInt("LevelNum"));
        Assert.Equal(12.5f, r.GetFloat("TotalMoney"));
        Assert.Equal("玩家 \"one\"\n\t\\", r.GetString("who"));
        Assert.Equal("empty key", r.GetString(""));
        Assert.False(r.HasKey("gone"));
        Assert.True(r.HasKey("LevelNum"));
        Assert.Empty(_log.Errors);

        r.DeleteAll();
        r.Flush();
        var e = Open();
        Assert.False(e.HasKey("LevelNum") || e.HasKey("who") || e.HasKey("TotalMoney"));
        // The key is gone, so the caller's default comes back and not the 3 stored earlier.
        Assert.Equal(1, e.GetInt("LevelNum", 1));
    }

    [Fact]
    public void Floats_round_trip_bit_for_bit()
    {
        // Values that a careless text format would lose: negative zero, the smallest subnormals,
        // the extremes. 16777217 is 2^24 + 1, which a float cannot hold, so it is stored as
        // 16777216.
        var values = new List<float>
        {
            0.1f, 1f / 3f, -0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, 16777217f, 1e-40f,
        };
        // The fixed seed gives the same values on each run, so a failure can be repeated.
        var rng = new Random(7);
        while (values.Count < 400)
        {
            // Random bit patterns spread over all exponents, unlike random numbers from a range.
            // NaN and the infinities are skipped, and drawing goes on until there are 400 values
            // with the fixed ones.
            var f = BitConverter.Int32BitsToSingle(rng.Next(int.MinValue, int.MaxValue));
            if (float.IsFinite(f)) values.Add(f);
        }
        var s = Open();
        for (int i = 0; i < values.Count; i++) s.SetFloat("f" + i, values[i]);
        s.Flush();
        var r = Open();
        // Bits are compared because 0 and -0 are equal as floats.
        for (int i = 0; i < values.Count; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(values[i]), BitConverter.SingleToInt32Bits(r.GetFloat("f" + i)));
    }

    [Fact]
    public void A_write_interval_holds_changes_back_until_it_has_passed_and_close_writes_them_anyway()
    {
        var s = Open();
        // An hour cannot pass during the test, so the later flushes are sure to fall inside the
        // interval.
        s.MinWriteInterval = TimeSpan.FromHours(1);
        s.SetInt("a", 1);
        s.Flush(); // the first change is written at once
        s.SetInt("a", 2);
        s.Flush();
        s.Flush();
        Assert.Equal(1, s.WriteCount);
        // The held-back change is not dropped: the store stays dirty, so that a later flush or the
        // close can write it.
        Assert.True(s.IsDirty);
        Assert.Equal(1, Open().GetInt("a"));
        s.Close();
        Assert.Equal(2, s.WriteCount);
        Assert.Equal(2, Open().GetInt("a"));

        var t = Open();
        t.MinWriteInterval = TimeSpan.FromMilliseconds(1);
        t.SetInt("b", 1);
        t.Flush();
        t.SetInt("b", 2);
        // Waits longer than the 1 ms interval, so the next flush is allowed to write.
        Thread.Sleep(5);
        t.Flush();
        Assert.Equal(2, Open().GetInt("b"));
    }

    [Fact]
    public void Changes_are_written_once_per_flush_and_only_when_something_changed()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.SetFloat("b", 2f);
        s.DeleteKey("a");
        // Setting and deleting touch only memory; the file appears with the flush.
        Assert.False(File.Exists(PrefsFile));
        Assert.True(s.IsDirty);
        s.Flush();
        Assert.Equal(1, s.WriteCount);
        s.Flush();
        // Deleting a key that is not there does not make the store dirty, so the flush after it
        // writes nothing and the count stays at 1.
        s.DeleteKey("never-there");
        s.Flush();
        Assert.Equal(1, s.WriteCount);
        Assert.False(File.Exists(_dir.File("prefs.json.tmp")));

        var world = new World { Prefs = s };
        var driver = new HeadlessDriver(world);
        Prefs.SetInt("c", 3);
        Assert.Equal(1, s.WriteCount);
        // No flush is called here: the step itself writes the changed store, which takes the count
        // from 1 to 2.
        driver.Step();
        Assert.Equal(2, s.WriteCount);
        Assert.Equal(3, Open().GetInt("c"));
        Prefs.SetInt("d", 4);
        world.Dispose(); // closing flushes
        Assert.Equal(4, Open().GetInt("d"));
    }

    public static TheoryData<string> KeyChanges => new() { "add", "delete", "retype", "delete all and refill", "value only" };

    /// <summary>The writes reuse their buffers and keep the key order between writes; each file must still be the whole store.</summary>
    [Theory]
    [MemberData(nameof(KeyChanges))]
    public void Every_write_carries_the_store_as_it_is_after_keys_come_and_go(string change)
    {
        var s = Open();
        s.SetInt("b", 2);
        // The first file is over 3000 characters, so after "delete" the second is far shorter. A
        // reused buffer not cut to the new length would leave old bytes at its end.
        s.SetString("a", "long enough to make the first payload the larger one: " + new string('x', 3000));
        s.SetFloat("c", 0.5f);
        s.Flush();
        switch (change)
        {
            // "aa" belongs between "a" and "b" and "z" comes last, so a kept key order has to take
            // in new keys in the middle and at the end.
            case "add": s.SetInt("aa", 7); s.SetString("z", "last"); break;
            case "delete": s.DeleteKey("a"); break;
            // Both keys change type, so each must leave its old type's group in the file as well
            // as enter the new one.
            case "retype": s.SetString("b", "two"); s.SetInt("c", 3); break;
            case "delete all and refill": s.DeleteAll(); s.SetFloat("b", 1.5f); break;
            case "value only": s.SetInt("b", 20); break;
        }
        s.Flush();
        Assert.Equal(2, s.WriteCount);
        // Both sides are sorted the same way, so only keys, types and values are compared and not
        // the order in which a store lists them.
        var expected = s.Snapshot.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();
        var reread = Open().Snapshot.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();
        Assert.Equal(expected, reread);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Each_write_keeps_the_previous_file_as_the_backup()
    {
        TwoGenerations();
        // Under another name the backup is opened as a main file with no backup of its own, so A=1
        // can come only from its contents.
        File.Move(_dir.File("prefs.json.bak"), _dir.File("old.json"));
        Assert.Equal(1, new FilePreferenceStore(_dir.Path, "old.json").GetInt("A"));
        Assert.Equal(2, Open().GetInt("A"));
    }

    public static TheoryData<string> DamageKinds => new()
    {
        "empty", "truncated-1", "truncated-10", "truncated-half", "truncated-minus-1", "truncated-minus-2",
        "garbage", "binary", "flip-start", "flip-middle", "flip-end", "flip-checksum", "other-version", "no-checksum", "array",
    };

    static byte[] Damage(byte[] good, string kind)
    {
        // Works on a clone, so the caller's good bytes stay whole and can be damaged again.
        byte[] Flip(int at, int bit) { var b = (byte[])good.Clone(); b[at] ^= (byte)(1 << bit); return b; }
        var text = Encoding.UTF8.GetString(good);
        // Some kinds stay close to valid. "flip-end" turns the first of the three closing braces
        // into a square bracket, and "flip-checksum" hits the fourth hex digit, 10 being the 7
        // characters of "sha256:" plus 3. "no-checksum" is sound JSON with A=5, a value neither
        // copy holds, so accepting it would show. An unknown name throws, so a misspelt case
        // cannot pass unnoticed.
        return kind switch
        {
            "empty" => [],
            "truncated-1" => good[..1],
            "truncated-10" => good[..10],
            "truncated-half" => good[..(good.Length / 2)],
            "truncated-minus-1" => good[..^1],
            "truncated-minus-2" => good[..^2],
            "garbage" => Encoding.UTF8.GetBytes("this is not json at all"),
            "binary" => [0xFF, 0xFE, 0x00, 0x13, 0x37],
            "flip-start" => Flip(0, 2),
            "flip-middle" => Flip(good.Length / 2, 0),
            "flip-end" => Flip(good.Length - 3, 5),
            "flip-checksum" => Flip(text.IndexOf("sha256:", StringComparison.Ordinal) + 10, 0),
            "other-version" => Encoding.UTF8.GetBytes(text.Replace("\"format\":1", "\"format\":2")),
            "no-checksum" => Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"int\":{\"A\":5}}}"),
            "array" => Encoding.UTF8.GetBytes("[1,2,3]"),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void A_damaged_file_falls_back_to_the_backup_and_is_kept_aside(string kind)
    {
        var good = TwoGenerations();
        var bad = Damage(good, kind);
        File.WriteAllBytes(PrefsFile, bad);

        var s = Open();
        // The main file had 2, so 1 proves that the backup was loaded.
        Assert.Equal(1, s.GetInt("A"));
        Assert.Equal("first", s.GetString("name"));
        Assert.Contains(_log.Errors, l => l.Contains(PrefsFile) && l.Contains("damaged"));
        var aside = Assert.Single(_dir.Damaged("prefs.json"));
        // The damaged bytes are kept exactly as found, so they can still be examined or rescued.
        Assert.Equal(bad, File.ReadAllBytes(aside));

        // the next flush rebuilds the main file from the backup's values
        s.Flush();
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("cannot"));
        Assert.Equal(1, Open().GetInt("A"));
        // Rebuilding the main file must leave the copy set aside as it was.
        Assert.Equal(bad, File.ReadAllBytes(aside));
    }

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void Damage_to_both_copies_gives_defaults_and_keeps_both(string kind)
    {
        var good = TwoGenerations();
        var bad = Damage(good, kind);
        File.WriteAllBytes(PrefsFile, bad);
        File.WriteAllBytes(_dir.File("prefs.json.bak"), bad);

        var s = Open();
        // Neither copy can be read, so the store starts empty and the caller's default is
        // returned.
        Assert.Equal(-1, s.GetInt("A", -1));
        Assert.False(s.HasKey("name"));
        Assert.Contains(_log.Errors, l => l.Contains("defaults"));
        Assert.Single(_dir.Damaged("prefs.json"));
        Assert.Single(_dir.Damaged("prefs.json.bak"));

        s.SetInt("A", 9);
        s.Flush();
        Assert.Equal(9, Open().GetInt("A"));
        // Saving new values afterwards must not overwrite either of the copies set aside.
        Assert.Equal(bad, File.ReadAllBytes(_dir.Damaged("prefs.json")[0]));
        Assert.Equal(bad, File.ReadAllBytes(_dir.Damaged("prefs.json.bak")[0]));
    }

    [Fact]
    public void Every_single_bit_flip_is_detected()
    {
        var good = TwoGenerations();
        var bak = File.ReadAllBytes(_dir.File("prefs.json.bak"));
        for (int at = 0; at < good.Length; at++)
        {
            var bad = (byte[])good.Clone();
            // One bit is flipped in each byte, and its place moves with the index: bit 0 in byte
            // 0, bit 1 in byte 9.
            bad[at] ^= (byte)(1 << (at % 8));
            File.WriteAllBytes(PrefsFile, bad);
            // Both files are put back each time, so a round does not depend on what the last one
            // left behind.
            File.WriteAllBytes(_dir.File("prefs.json.bak"), bak);
            var s = Open();
            // A flip that is noticed sends the store to the backup, where A is 1; the undamaged
            // main file has 2.
            Assert.True(s.GetInt("A") == 1, $"flip at byte {at} went unnoticed");
            // Each round sets one file aside; removing them keeps hundreds from piling up.
            foreach (var f in _dir.Damaged("prefs.json")) File.Delete(f);
        }
    }

    [Fact]
    public void An_interrupted_write_leaves_the_previous_values_readable()
    {
        TwoGenerations();
        // crashed while writing the temp file
        File.WriteAllText(_dir.File("prefs.json.tmp"), "{\"format\":1,\"chec");
        var s = Open();
        // The half-written temp file is neither loaded nor reported as damage; the main file still
        // counts.
        Assert.Equal(2, s.GetInt("A"));
        Assert.Empty(_log.Errors);

        // crashed after the temp file was complete but before the rename
        s.SetInt("A", 3);
        s.Flush();
        // After the flush the main file has A=3 and the backup A=2. Moving the one to the temp
        // name and copying the other into its place gives the state just before the rename, so 2
        // is expected: even a complete temp file is not loaded.
        File.Move(PrefsFile, _dir.File("prefs.json.tmp"), overwrite: true);
        File.Copy(_dir.File("prefs.json.bak"), PrefsFile);
        Assert.Equal(2, Open().GetInt("A"));

        // the main file vanished (crash between moves on a file system without atomic rename)
        File.Delete(PrefsFile);
        var fromBackup = Open();
        Assert.Equal(2, fromBackup.GetInt("A"));
        Assert.Contains(_log.Warnings, l => l.Contains("missing"));
        // Nothing was set since opening, yet this flush writes: a store loaded from the backup
        // still owes the folder its main file.
        fromBackup.Flush();
        Assert.True(File.Exists(PrefsFile));
    }

    [Fact]
    public void A_directory_in_place_of_the_file_keeps_values_in_memory_without_throwing()
    {
        Directory.CreateDirectory(PrefsFile);
        var s = Open();
        Assert.False(s.IsPersistent);
        Assert.Contains(_log.Errors, l => l.Contains(PrefsFile) && l.Contains("directory"));
        // Setting, flushing and closing must all go through without an exception, with the value
        // held in memory only.
        s.SetInt("A", 5);
        s.Flush();
        s.Close();
        Assert.Equal(5, s.GetInt("A"));
        Assert.True(Directory.Exists(PrefsFile));
        // The directory is left alone, with nothing written into it.
        Assert.Empty(Directory.GetFileSystemEntries(PrefsFile));
    }

    [Fact]
    public void An_unwritable_folder_logs_once_and_the_game_goes_on()
    {
        // a plain file where the data folder should be: nothing can be created under it, even as root
        var blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "x");
        var s = new FilePreferenceStore(Path.Combine(blocker, "data"));
        // Each of the five flushes has a new change to write and fails, yet only one error may be
        // logged. The last value set is 4, and the write count stays 0 because failed writes are
        // not counted.
        for (int i = 0; i < 5; i++)
        {
            s.SetInt("A", i);
            s.Flush();
        }
        s.Close();
        Assert.Equal(4, s.GetInt("A"));
        Assert.Single(_log.Errors, l => l.Contains("cannot write"));
        Assert.Equal(0, s.WriteCount);
    }
}
