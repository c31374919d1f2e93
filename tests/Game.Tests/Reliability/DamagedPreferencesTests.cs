using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Reliability;

/// <summary>
/// The player's preferences file damaged between two runs of the game. Whatever the damage, the game starts on the
/// real main scene, an error names the file and what is wrong, and the progress comes back from the last good copy:
/// never replaced by defaults while a good copy exists, and the damaged file is kept, never written over.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DamagedPreferencesTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("mm-rel-prefs-").FullName;
    readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string PrefsPath => Path.Combine(_data, FilePreferenceStore.DefaultFileName);

    /// <summary>Two saves: the backup holds level 2, the file level 3. Returns the earlier progress.</summary>
    Progress SaveTwice()
    {
        var s = new FilePreferenceStore(_data);
        Progress.WriteSample(s, levelNum: 2, coins: 500f);
        s.Flush();
        var earlier = Progress.Of(s);
        Progress.WriteSample(s, levelNum: 3, coins: 1234.5f);
        s.Flush();
        return earlier;
    }

    /// <summary>Starts the game on the data folder, plays a few frames and exits cleanly; what it loaded.</summary>
    Progress StartAndExit()
    {
        using var run = new RealGame(_data, seed: 1, warmFrames: 3);
        Assert.True(run.Started, run.StartError?.Message ?? "the main scene did not come up");
        return Progress.Of(run.Prefs);
    }

    string[] DamagedCopies() => Directory.GetFiles(_data, FilePreferenceStore.DefaultFileName + ".damaged-*");

    [Fact]
    public void A_file_cut_short_at_any_length_restarts_from_the_backup_and_is_kept_aside()
    {
        var earlier = SaveTwice();
        var whole = File.ReadAllBytes(PrefsPath);
        var backup = File.ReadAllBytes(PrefsPath + ".bak");
        for (int length = 0; length < whole.Length; length++)
        {
            foreach (var f in DamagedCopies()) File.Delete(f);
            File.WriteAllBytes(PrefsPath, whole[..length]);
            File.WriteAllBytes(PrefsPath + ".bak", backup);
            _log.Lines.Clear();

            var loaded = StartAndExit();

            Assert.True(earlier == loaded, $"cut at {length} of {whole.Length}: loaded {loaded}, the backup holds {earlier}");
            Assert.True(_log.Errors.Any(e => e.Contains(PrefsPath) && e.Contains("damaged")), $"cut at {length}: no error names the file\n" + string.Join("\n", _log.Errors));
            Assert.Equal(whole[..length], File.ReadAllBytes(Assert.Single(DamagedCopies())));
            // the next start reads the same progress again, from the file the exit wrote
            Assert.Equal(earlier, Progress.OnDisk(_data));
        }
    }

    [Fact]
    public void Flipped_bits_anywhere_restart_from_the_backup()
    {
        var earlier = SaveTwice();
        var whole = File.ReadAllBytes(PrefsPath);
        var backup = File.ReadAllBytes(PrefsPath + ".bak");
        var rng = new Random(20240611);
        for (int trial = 0; trial < 48; trial++)
        {
            foreach (var f in DamagedCopies()) File.Delete(f);
            var bad = (byte[])whole.Clone();
            int flips = 1 + rng.Next(3);
            for (int i = 0; i < flips; i++) bad[rng.Next(bad.Length)] ^= (byte)(1 << rng.Next(8));
            File.WriteAllBytes(PrefsPath, bad);
            File.WriteAllBytes(PrefsPath + ".bak", backup);
            _log.Lines.Clear();

            Assert.Equal(earlier, StartAndExit());
            Assert.Contains(_log.Errors, e => e.Contains(PrefsPath) && e.Contains("damaged"));
            Assert.Equal(bad, File.ReadAllBytes(Assert.Single(DamagedCopies())));
        }
    }

    [Fact]
    public void A_damaged_file_without_a_backup_starts_fresh_but_keeps_the_damaged_file()
    {
        var s = new FilePreferenceStore(_data);
        Progress.WriteSample(s);
        s.Flush();
        var whole = File.ReadAllBytes(PrefsPath);
        File.WriteAllBytes(PrefsPath, whole[..(whole.Length / 2)]);

        var loaded = StartAndExit();

        Assert.Equal(1, loaded.LevelNum);
        Assert.Contains(_log.Errors, e => e.Contains(PrefsPath) && e.Contains("no usable backup"));
        Assert.Equal(whole[..(whole.Length / 2)], File.ReadAllBytes(Assert.Single(DamagedCopies())));
    }

    [Fact]
    public void A_directory_in_place_of_the_file_plays_on_the_backup_and_writes_nothing()
    {
        var earlier = SaveTwice();
        var backup = File.ReadAllBytes(PrefsPath + ".bak");
        File.Delete(PrefsPath);
        Directory.CreateDirectory(PrefsPath);

        Assert.Equal(earlier, StartAndExit());

        Assert.Contains(_log.Errors, e => e.Contains(PrefsPath) && e.Contains("directory"));
        Assert.True(Directory.Exists(PrefsPath));
        Assert.Equal(backup, File.ReadAllBytes(PrefsPath + ".bak"));
    }

    [Fact]
    public void A_read_only_file_is_read_and_its_progress_is_kept()
    {
        SaveTwice();
        var later = Progress.OnDisk(_data);
        File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal(later, StartAndExit());
        Assert.Equal(later, Progress.OnDisk(_data));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_play_in_memory_and_the_file_untouched()
    {
        SaveTwice();
        var later = Progress.OnDisk(_data);
        var bytes = File.ReadAllBytes(PrefsPath);
        using (var locked = ReadOnlyFolder.Lock(_data))
        {
            using (var run = new RealGame(_data, seed: 1, warmFrames: 3))
            {
                Assert.True(run.Started);
                Assert.Equal(later, Progress.Of(run.Prefs));
                // progress made while the folder is locked: coins change and are stored at once
                CoinManager.Instance!.Coin += 50;
                run.Driver.Step(2);
                Assert.Equal(later.Coins + 50, run.Prefs.GetFloat(NameCode.TotalMoney));
            }
            if (locked.Effective)
                Assert.Contains(_log.Errors, e => e.Contains(PrefsPath) && e.Contains("cannot write"));
        }
        if (_log.Errors.Any(e => e.Contains("cannot write")))
            Assert.Equal(bytes, File.ReadAllBytes(PrefsPath));
    }
}
