using MergeMarch.Engine;
using MergeMarch.Soak;

namespace MergeMarch.Game.Tests.Reliability;

/// <summary>A short soak: twenty levels of seeded random play on the real content, checked after every level.</summary>
public sealed class SoakTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("mm-rel-soak-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void Twenty_levels_of_random_play_keep_every_invariant_and_the_progress_on_disk()
    {
        var report = SoakRunner.Run(new SoakOptions { Levels = 20, Seed = 11, DataFolder = _data });

        Assert.True(report.Violations.Count == 0, string.Join("\n", report.Violations));
        Assert.Equal(20, report.LevelsPlayed);
        Assert.Empty(report.Errors);
        Assert.True(report.LevelsWon > 0);
        Assert.True(report.CoinsFinal >= 0f);

        // what the run left on disk is what the next start of the game reads
        var disk = Progress.OnDisk(_data);
        Assert.Equal(1 + report.LevelsWon, disk.LevelNum);
        Assert.Equal(report.CoinsFinal, disk.Coins);
        Assert.All(Progress.CellIds, id => Assert.True(SoakRunner.BoardCodeAllowed(new FilePreferenceStore(_data).GetInt(NameCode.ToolGrid + id))));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(115)]
    [InlineData(100)]
    [InlineData(5)]
    public void Board_codes_the_format_allows(int code) => Assert.True(SoakRunner.BoardCodeAllowed(code));

    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    [InlineData(99)]
    [InlineData(108)]
    [InlineData(int.MaxValue)]
    public void Board_codes_outside_the_format(int code) => Assert.False(SoakRunner.BoardCodeAllowed(code));
}
