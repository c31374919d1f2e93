/*
 * Exercises how the file-backed preference store treats single bad values inside a file that is
 * otherwise accepted. Tests write a main file, and sometimes a backup, with a matching checksum,
 * then open a store on the same folder and compare what it returns with what it logged. Others go
 * through the store's own setters, flush, and open a second store to see what reached the disk.
 * The temporary folder and the log recorder belong to one test instance and are released in
 * Dispose.
 */
using System.Text;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Storage;

/// <summary>
/// Values in a whole file (its checksum holds) that the store must not take as they are: numbers beyond their type,
/// NaN and infinities, and values stored under the other number type.
/// </summary>
public sealed class StoredValueTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>Writes a file as the store would, around a payload given as text.</summary>
    void WriteFile(string name, string values)
    {
        // The checksum is taken over the exact UTF-8 bytes of the payload that is pasted in below.
        // Reformatting the payload after this point would break the match, and the tests would
        // then meet a damaged file instead of a bad value.
        var checksum = SafeJsonFile.Checksum(Encoding.UTF8.GetBytes(values));
        File.WriteAllText(_dir.File(name), $"{{\"format\":1,\"checksum\":\"{checksum}\",\"values\":{values}}}");
    }

    /// <summary>
    /// Each call builds a new store over the same folder, so a second call shows what was flushed
    /// and not what the first store holds in memory.
    /// </summary>
    FilePreferenceStore Open() => new(_dir.Path);

    /// <summary>
    /// The last three are valid JSON numbers that fit a double but not a float, whose largest value
    /// is about 3.4028e38.
    /// </summary>
    public static TheoryData<string> NotFiniteFloats => new() { "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "1e308", "-1e39", "3.5e38" };

    [Theory]
    [MemberData(nameof(NotFiniteFloats))]
    public void A_float_that_is_not_finite_is_refused_and_the_backup_value_is_used(string stored)
    {
        // LevelNum differs between the two files, 4 here and 5 in the main one, so the asserts can
        // tell that only the refused key falls back.
        WriteFile("prefs.json.bak", """{"int":{"LevelNum":4},"float":{"TotalMoney":40}}""");
        WriteFile("prefs.json", $$$"""{"int":{"LevelNum":5},"float":{"TotalMoney":{{{stored}}}}}""");

        var s = Open();

        Assert.Equal(40f, s.GetFloat("TotalMoney"));
        Assert.Equal(5, s.GetInt("LevelNum")); // the rest of the file is used
        Assert.Contains(_log.Errors, e => e.Contains(s.FilePath) && e.Contains("\"TotalMoney\"") && e.Contains("not a finite float"));
        Assert.Contains(_log.Errors, e => e.Contains("\"TotalMoney\"") && e.Contains("from the backup"));
        Assert.Empty(_dir.Damaged("prefs.json"));
    }

    [Theory]
    [MemberData(nameof(NotFiniteFloats))]
    public void Without_a_usable_backup_a_refused_float_reads_as_the_default(string stored)
    {
        WriteFile("prefs.json.bak", $$$"""{"float":{"TotalMoney":{{{stored}}}}}""");
        WriteFile("prefs.json", $$$"""{"int":{"LevelNum":5},"float":{"TotalMoney":{{{stored}}}}}""");

        var s = Open();

        Assert.Equal(0f, s.GetFloat("TotalMoney"));
        Assert.False(s.HasKey("TotalMoney"));
        Assert.Equal(5, s.GetInt("LevelNum"));
        Assert.Contains(_log.Errors, e => e.Contains("\"TotalMoney\"") && e.Contains("default"));
    }

    /// <summary>
    /// One case has a fraction, 3000000000 is above 2147483647, -2147483649 is one below the
    /// smallest int, and 1e300 is far outside the range.
    /// </summary>
    [Theory]
    [InlineData("5.5")]
    [InlineData("3000000000")]
    [InlineData("-2147483649")]
    [InlineData("1e300")]
    public void An_int_that_an_int_cannot_hold_is_refused_with_its_key_named(string stored)
    {
        WriteFile("prefs.json", $$$"""{"int":{"LevelNum":{{{stored}}},"Other":2}}""");
        var s = Open();
        Assert.Equal(1, s.GetInt("LevelNum", 1));
        Assert.Equal(2, s.GetInt("Other"));
        Assert.Contains(_log.Errors, e => e.Contains("\"LevelNum\"") && e.Contains(stored));
    }

    [Fact]
    public void A_whole_number_written_with_a_fraction_part_is_an_int()
    {
        // The notation does not matter as long as the value is whole and in range: 2.147483647e9
        // is exactly int.MaxValue.
        WriteFile("prefs.json", """{"int":{"LevelNum":100.0,"Big":2.147483647e9}}""");
        var s = Open();
        Assert.Equal(100, s.GetInt("LevelNum"));
        Assert.Equal(int.MaxValue, s.GetInt("Big"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_number_stored_under_the_other_number_type_reads_as_that_number_and_survives_the_next_write()
    {
        WriteFile("prefs.json", """{"int":{"TotalMoney":100},"float":{"LevelNum":3,"Half":2.5}}""");
        var s = Open();

        Assert.Equal(100f, s.GetFloat("TotalMoney"));
        Assert.Equal(3, s.GetInt("LevelNum"));
        Assert.Empty(_log.Errors);

        // the first coin change keeps the 100
        s.SetFloat("TotalMoney", s.GetFloat("TotalMoney") + 5f);
        s.Flush();
        Assert.Equal(105f, Open().GetFloat("TotalMoney"));
    }

    [Fact]
    public void A_value_that_cannot_be_read_as_the_asked_type_is_named_once_and_left_as_it_is()
    {
        var s = Open();
        s.SetFloat("Half", 2.5f);
        s.SetString("Name", "x");
        s.SetInt("Count", 4);
        s.Flush();

        // Thirty failed reads, ten for each key, must leave one message per key, so a read
        // repeated every frame does not flood the log.
        for (int frame = 0; frame < 10; frame++)
        {
            Assert.Equal(-1, s.GetInt("Half", -1));
            Assert.Equal(-1f, s.GetFloat("Name", -1f));
            Assert.Equal("d", s.GetString("Count", "d"));
        }

        Assert.Single(_log.Errors, e => e.Contains("\"Half\"") && e.Contains("2.5") && e.Contains("int"));
        Assert.Single(_log.Errors, e => e.Contains("\"Name\"") && e.Contains("float"));
        Assert.Single(_log.Errors, e => e.Contains("\"Count\"") && e.Contains("4"));
        Assert.All(_log.Errors, e => Assert.Contains(s.FilePath, e));
        // A failed read must not mark the store as changed, and the 2.5 on disk stays.
        Assert.False(s.IsDirty);
        Assert.Equal(2.5f, Open().GetFloat("Half"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Setting_a_float_that_is_not_finite_is_refused_and_the_stored_value_stays(float bad)
    {
        foreach (IPreferenceStore s in new IPreferenceStore[] { new MemoryPreferenceStore(), Open() })
        {
            s.SetFloat("TotalMoney", 300f);
            s.Flush();
            s.SetFloat("TotalMoney", bad);
            s.SetFloat("TotalMoney", bad);
            s.Flush();
            Assert.Equal(300f, s.GetFloat("TotalMoney"));
            s.SetFloat("Fresh", bad);
            Assert.False(s.HasKey("Fresh"));
        }
        Assert.Equal(300f, Open().GetFloat("TotalMoney"));
        // Four writes to this key were refused, two in each store, yet only two messages are
        // expected. The refusal of "Fresh" is left out by the key filter.
        Assert.Equal(2, _log.Errors.Count(e => e.Contains("\"TotalMoney\"") && e.Contains("not a finite number")));
    }
}
