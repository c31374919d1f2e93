/*
 * Starts the game on preferences files with out-of-range values and checks what it does with them.
 * Each test writes its values through Store, which closes the file, and then opens a RealGame on
 * the same folder, so the game reads them as a restart would. The board and low-level tests also
 * dispose the game and reopen the file, to see that the odd value outlived the whole run.
 */
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Reliability;

/// <summary>
/// A whole preferences file holding values the game never writes (an old version, a hand edit, another program):
/// the game starts on the real main scene, names the key in an error, plays on, and leaves the value stored as it is.
/// </summary>
public sealed class StoredValuesTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("mm-rel-values-").FullName;
    /// <summary>
    /// Created before any RealGame, because a game passes its log lines on only to a recorder that
    /// is already listening when it starts.
    /// </summary>
    readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    void Store(Action<FilePreferenceStore> write)
    {
        var s = new FilePreferenceStore(_data);
        write(s);
        s.Close();
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(8)]        // no acne tool of level 8
    [InlineData(18)]
    [InlineData(99)]
    [InlineData(150)]      // a gift box of a level with no tool
    [InlineData(1000)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_board_code_outside_the_format_leaves_its_cell_empty_and_the_rest_of_the_board_built(int code)
    {
        // Cell 0 gets the bad code; its neighbours get valid ones to show that loading goes on
        // past it. Codes above 100 are gift boxes, so 103 is a gift of level 3 and 2 is a tool of
        // level 2.
        Store(s =>
        {
            s.SetInt(NameCode.ToolGrid + 0, code);
            s.SetInt(NameCode.ToolGrid + 1, 2);
            s.SetInt(NameCode.ToolGrid + 2, 103);
        });

        using (var run = new RealGame(_data, seed: 1, warmFrames: 3))
        {
            Assert.True(run.Started);
            var cells = SingletonManager<GridManager>.Instance!.GridList;
            var byId = cells.ToDictionary(c => c.Id);
            Assert.Null(byId[0].gameTool);
            Assert.Null(byId[0].gift);
            Assert.Equal(2, byId[1].gameTool!.Level);
            Assert.Equal(3, byId[2].gift!.Level);
            Assert.Contains(_log.Errors, e => e.Contains(NameCode.ToolGrid + "0") && e.Contains(code.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        // Read after the using block has ended, so a write made while the game exits would be
        // noticed as well.
        Assert.Equal(code, new FilePreferenceStore(_data).GetInt(NameCode.ToolGrid + 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MinValue)]
    public void A_stored_level_below_1_starts_the_first_level_and_keeps_the_stored_value(int stored)
    {
        // The coin total is valid and is checked below, showing that a bad level does not cost the
        // player other stored values.
        Store(s => { s.SetInt(NameCode.LevelNum, stored); s.SetFloat(NameCode.TotalMoney, 300f); });

        using (var run = new RealGame(_data, seed: 1, warmFrames: 3))
        {
            Assert.True(run.Started, "the game did not come up:\n" + string.Join("\n", _log.Errors));
            var levels = FuncManager.GetManager<LevelManager>();
            Assert.Equal("Level_A1", levels.CurrentLevel!.Name);
            Assert.Equal("Level 01", levels.levelNumText!.Text);
            Assert.Contains(_log.Errors, e => e.Contains(NameCode.LevelNum));
            Assert.Equal(300f, CoinManager.Instance!.Coin);
        }
        Assert.Equal(stored, new FilePreferenceStore(_data).GetInt(NameCode.LevelNum));
    }

    [Fact]
    public void The_highest_stored_level_keeps_a_run_going_to_the_next_level()
    {
        Store(s => s.SetInt(NameCode.LevelNum, int.MaxValue));
        using var run = new RealGame(_data, seed: 1, warmFrames: 3);
        Assert.True(run.Started);
        // Adding 1 to int.MaxValue would wrap to int.MinValue, so the check for at least 1 below
        // catches a wrapped level being stored.
        FuncManager.GetManager<LevelManager>().NextLevel();
        run.Driver.Step(2);
        Assert.NotNull(FuncManager.GetManager<LevelManager>().CurrentLevel);
        Assert.True(run.Prefs.GetInt(NameCode.LevelNum) >= 1);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-50f)]
    public void A_coin_total_the_game_never_writes_does_not_stop_it(float stored)
    {
        // Level 3 is stored beside the bad total so that a fall back to the first level would
        // show; it is index 2 in the zero-based list.
        Store(s => { s.SetFloat(NameCode.TotalMoney, stored); s.SetInt(NameCode.LevelNum, 3); });
        using var run = new RealGame(_data, seed: 1, warmFrames: 3);
        Assert.True(run.Started);
        run.Driver.Step(30);
        // the stored level is still the one played: the third template of the list
        var levels = FuncManager.GetManager<LevelManager>();
        Assert.Equal(levels.levels[2].Name, levels.CurrentLevel!.Name);
        // Other errors may be logged; only one that mentions an exception fails the test.
        Assert.DoesNotContain(_log.Errors, e => e.Contains("Exception"));
    }
}
