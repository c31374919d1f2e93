using MergeMarch.Engine;

namespace MergeMarch.Game.Tests.Reliability;

/// <summary>The player's stored progress, as the keys the game writes.</summary>
public sealed record Progress(int LevelNum, float Coins, int MaxAcne, int MaxFur, string Board)
{
    public static readonly int[] CellIds = [0, 1, 2, 3, 4, 5, 6, 7, 8, 20, 21, 22, 23, 24, 25, 26, 27, 28];

    public static Progress Of(IPreferenceStore s) => new(
        s.GetInt(NameCode.LevelNum, 1),
        s.GetFloat(NameCode.TotalMoney, 0f),
        s.GetInt(NameCode.MaxAceneToolLevel, 1),
        s.GetInt(NameCode.MaxFurToolLevel, 11),
        string.Join(",", CellIds.Select(id => s.GetInt(NameCode.ToolGrid + id, 0))));

    /// <summary>Reads the data folder as a fresh start of the program would, without the game.</summary>
    public static Progress OnDisk(string dataFolder)
    {
        using var quiet = new LogRecorder();
        return Of(new FilePreferenceStore(dataFolder));
    }

    /// <summary>A player some way into the game: level 3, coins, a mixed board in both modes.</summary>
    public static void WriteSample(IPreferenceStore s, int levelNum = 3, float coins = 1234.5f)
    {
        s.SetInt(NameCode.LevelNum, levelNum);
        s.SetFloat(NameCode.TotalMoney, coins);
        s.SetInt(NameCode.MaxAceneToolLevel, 4);
        s.SetInt(NameCode.MaxFurToolLevel, 13);
        s.SetInt(NameCode.ToolGrid + 0, 3);
        s.SetInt(NameCode.ToolGrid + 1, 102);
        s.SetInt(NameCode.ToolGrid + 4, 1);
        s.SetInt(NameCode.ToolGrid + 20, 12);
        s.SetInt(NameCode.PreSound, 1);
        s.SetInt(NameCode.PreVibrator, 0);
        s.SetInt("VibratorEnable", 1);
    }
}
