using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Ids of the unlock chain's steps. The chain advances by adding 1, past the last name too.</summary>
public enum ProcessEnum
{
    None = 0,
    PickMoney = 1,
    UnLockKitchen = 2,
    UnLockCashier = 3,
    UnLockTable_01 = 4,
    UnLockTable_02 = 5,
    UnLockTable_03 = 6,
    UnLockTable_04 = 7,
    UnLockTable_05 = 8,
    UnLockTable_06 = 9,
    UnLockTable_07 = 10,
    UnLockTable_08 = 11,
    UnLockTable_09 = 12,
    UnLockPart02 = 13,
    UnLockChair_01 = 14,
    UnLockChair_02 = 15,
    UnLockChair_03 = 16,
    UnLockPart03 = 17,
}

/// <summary>Sent by a done progress marker: its step and its own object (none for the chain's start).</summary>
public struct ProcessModel
{
    public ProcessEnum ProcessID;
    public SceneObject? go;

    public ProcessModel(ProcessEnum processID, SceneObject? go)
    {
        ProcessID = processID;
        this.go = go;
    }
}

/// <summary>Sent by a done progress marker after <see cref="ProcessModel"/>: reveals the lock items of its step.</summary>
public struct LockStruct
{
    public ProcessEnum ProcessID;

    public LockStruct(ProcessEnum processID) => ProcessID = processID;
}

/// <summary>Sent by an unlocked lock item: reveals the child items of its step.</summary>
public struct SonLockStruct
{
    public ProcessEnum ProcessID;

    public SonLockStruct(ProcessEnum processID) => ProcessID = processID;
}

public enum SonProcessEnum
{
    None = 0,
    One = 1,
    Two = 2,
    Three = 3,
}

/// <summary>Duplicate-name check shared by the chain's managers: stored flags are keyed by object name.</summary>
internal static class ChainNames
{
    /// <summary>The name of the first group of more than one object, in first-appearance order, or none.</summary>
    public static string? FirstDuplicate<T>(IEnumerable<T> items) where T : Component
    {
        var groups = items.GroupBy(i => i.GameObject.Name, StringComparer.Ordinal).ToList();
        return groups.FirstOrDefault(g => g.Count() > 1)?.Key;
    }
}
