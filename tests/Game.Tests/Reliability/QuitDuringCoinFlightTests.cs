using System.Globalization;
using MergeMarch.Engine;
using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Reliability;

/// <summary>
/// Coins that fly to the counter for about a second, and the program ended in the middle: killed outright or left
/// cleanly. The real game writes its preference file at the end of a frame, at most four times a second; these tests'
/// games write at every frame with a change (<see cref="EveryFrame"/>), so every moment the program could write is
/// looked at, and the file on disk after any frame is exactly what a kill at that moment leaves for the next start.
/// Whatever the moment, the next start finds either what was opened or won still there and the coins not paid, or the
/// whole amount paid and the box gone (the next level stored): never both, never neither.
/// </summary>
public sealed class QuitDuringCoinFlightTests : IDisposable
{
    const float Stored = 100f;
    const int BoxCoins = 15;          // a level-1 box
    const int Level1Reward = 8;       // highest acne tool 1 × (1 + 1) × 4

    readonly string _temp = Directory.CreateTempSubdirectory("mm-flight-quit-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public enum Flight { MoneyBox, LevelReward }

    /// <summary>Where a kill leaves the player: the thing paid for is still there, or it is gone and paid.</summary>
    enum Outcome { Unpaid, Paid }

    string Folder(string name) => Path.Combine(_temp, name);

    /// <summary>Writes the preference file at the end of every frame with a change, not a quarter second apart.</summary>
    static void EveryFrame(World w) => ((FilePreferenceStore)w.Prefs).MinWriteInterval = TimeSpan.Zero;

    /// <summary>Level 2 with a level-1 money box on cell 0 (as level 1's end books it), the total stored.</summary>
    static RealGame BoxOnLevel2(string data)
    {
        var g = new RealGame(data, beforeLoad: w =>
        {
            EveryFrame(w);
            w.Prefs.SetInt(NameCode.LevelNum, 2);
            w.Prefs.SetInt(NameCode.ToolGrid + 0, 101);
            w.Prefs.SetFloat(NameCode.TotalMoney, Stored);
        });
        g.RunSeconds(1.2f);
        // a box draws its content when it appears; these tests want the coins
        g.Cell(0).gift!.giftType = GiftType.Money;
        return g;
    }

    /// <summary>Level 1 won from a fresh install with the total stored, the level-complete panel up and its button live.</summary>
    static RealGame Level1Won(string data)
    {
        var g = new RealGame(data, beforeLoad: w =>
        {
            EveryFrame(w);
            w.Prefs.SetFloat(NameCode.TotalMoney, Stored);
        });
        g.DragTool(0, 2);
        g.PressStart();
        Assert.True(g.PlayOut());
        Assert.True(g.RunUntil(() => g.NextLevel.nextLevelBtn!.Interactable, 5f));
        Assert.Equal(Level1Reward, g.NextLevel.earnMoney);
        return g;
    }

    static RealGame Prepare(Flight flight, string data) => flight == Flight.MoneyBox ? BoxOnLevel2(data) : Level1Won(data);

    /// <summary>The pointer goes down on what starts the flight (the box, or NEXT); the flight starts in that frame or at the release.</summary>
    static System.Numerics.Vector2 Trigger(RealGame g, Flight flight) => flight == Flight.MoneyBox
        ? g.ScreenOf(g.Cell(0).gift!.Transform.Position)
        : g.ScreenOf(g.NextLevel.nextLevelBtn!.GetComponent<RectTransform>()!);

    /// <summary>What the next start would find in the folder; fails on any mix of the two states.</summary>
    static Outcome OnDisk(Flight flight, string data, float paidBefore)
    {
        var p = Progress.OnDisk(data);
        int amount = flight == Flight.MoneyBox ? BoxCoins : Level1Reward;
        // the box's cell, or the level the next start builds
        (int unpaid, int paid, int actual) = flight == Flight.MoneyBox
            ? (101, 0, int.Parse(p.Board.Split(',')[0], CultureInfo.InvariantCulture))
            : (1, 2, p.LevelNum);
        if (actual == unpaid && p.Coins == paidBefore) return Outcome.Unpaid;
        if (actual == paid && p.Coins == paidBefore + amount) return Outcome.Paid;
        Assert.Fail($"{flight}: the next start would find {(flight == Flight.MoneyBox ? "cell 0" : "level")} {actual} with {p.Coins} coins "
                    + $"(before the flight: {unpaid} with {paidBefore}; after it: {paid} with {paidBefore + amount})");
        return default;
    }

    [Theory]
    [InlineData(Flight.MoneyBox)]
    [InlineData(Flight.LevelReward)]
    public void A_kill_after_any_frame_of_the_flight_leaves_it_unpaid_and_still_there_or_whole_and_paid(Flight flight)
    {
        var data = Folder("data");
        using var g = Prepare(flight, data);
        float before = g.Coin;
        Assert.Equal(Outcome.Unpaid, OnDisk(flight, data, before));

        var outcomes = new List<Outcome>();
        int inTheAir = 0;
        g.Press(Trigger(g, flight));
        outcomes.Add(OnDisk(flight, data, before));
        g.Release();
        for (int frame = 0; frame < 90; frame++)
        {
            outcomes.Add(OnDisk(flight, data, before));
            if (outcomes[^1] == Outcome.Paid && g.Coin < before + (flight == Flight.MoneyBox ? BoxCoins : Level1Reward)) inTheAir++;
            g.Step();
        }

        // the coins were seen flying, with the counter behind the store, for most of a second
        Assert.True(inTheAir >= 40, $"only {inTheAir} frames had coins in the air");
        Assert.Equal(Outcome.Paid, outcomes[^1]);
        // once paid, never unpaid again
        Assert.Equal(outcomes.OrderBy(o => o), outcomes);
        Assert.Empty(g.Log.Errors);
    }

    [Theory]
    [InlineData(Flight.MoneyBox)]
    [InlineData(Flight.LevelReward)]
    public void The_next_start_after_a_kill_in_mid_flight_shows_the_whole_amount_and_no_box_or_the_next_level(Flight flight)
    {
        var data = Folder("data");
        var moments = new[] { 0, 1, 12, 40, 57 };
        float before;
        using (var g = Prepare(flight, data))
        {
            before = g.Coin;
            Copy(data, Folder("kill-before"));
            g.Press(Trigger(g, flight));
            g.Release();
            for (int frame = 0; frame <= moments[^1]; frame++)
            {
                if (moments.Contains(frame))
                {
                    Assert.True(g.Coin < before + 1, "the coins landed before the moment the kill should hit");
                    Copy(data, Folder("kill-" + frame));
                }
                g.Step();
            }
        }

        // a start on each copy is the program started again after a kill at that moment
        AssertRestart(flight, Folder("kill-before"), before, paid: false);
        foreach (var frame in moments) AssertRestart(flight, Folder("kill-" + frame), before, paid: true);
    }

    [Theory]
    [InlineData(Flight.MoneyBox, 0)]
    [InlineData(Flight.MoneyBox, 5)]
    [InlineData(Flight.MoneyBox, 30)]
    [InlineData(Flight.MoneyBox, 57)]
    [InlineData(Flight.LevelReward, 0)]
    [InlineData(Flight.LevelReward, 30)]
    [InlineData(Flight.LevelReward, 57)]
    public void A_clean_exit_during_the_flight_keeps_the_whole_amount(Flight flight, int frames)
    {
        var data = Folder("data");
        float before;
        using (var g = Prepare(flight, data))
        {
            before = g.Coin;
            g.Press(Trigger(g, flight));
            g.Release();
            g.Step(frames);
            Assert.True(g.Coin < before + 1, "the coins had landed before the exit");
        }
        AssertRestart(flight, data, before, paid: true);
    }

    static void AssertRestart(Flight flight, string data, float before, bool paid)
    {
        using var again = new RealGame(data);
        again.RunSeconds(1.2f);
        int amount = flight == Flight.MoneyBox ? BoxCoins : Level1Reward;
        Assert.Equal(before + (paid ? amount : 0), again.Coin);
        Assert.Equal(ExtendTools.ConvertToKMGString(again.Coin, 2), again.Coins.coinCountText!.Text);
        if (flight == Flight.MoneyBox)
        {
            Assert.Equal(2, again.LevelNum);
            Assert.Equal(!paid, again.Cell(0).gift != null);
        }
        else Assert.Equal(paid ? 2 : 1, again.LevelNum);
        Assert.Empty(again.Log.Errors);
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
    }
}
