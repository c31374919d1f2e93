namespace MergeMarch.Game;

/// <summary>The three player upgrades; each has its own table and stored level.</summary>
public enum UpgradeType
{
    PlayerSpeed = 0,
    PlayerCapacity = 1,
    PlayerIncome = 2,
}

/// <summary>
/// One row of an upgrade table; the row index is the level. <see cref="NeedMoney"/> is the price of going on to
/// the next level (never paid on the last row) and <see cref="Value"/> the upgrade's effect at this level.
/// </summary>
[Serializable]
public struct DataMessage
{
    public int NeedMoney;
    public float Value;

    public DataMessage(int needMoney, float value)
    {
        NeedMoney = needMoney;
        Value = value;
    }

    public override readonly string ToString() => $"{NeedMoney} -> {Value}";
}
