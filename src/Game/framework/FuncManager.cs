using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Registry of the function managers on its object and below it (inactive ones too), keyed by the full name
/// of each manager's exact class. Filled once, in the creation step; a later manager is never added and no
/// entry is removed.
/// </summary>
[RunOrder(RunOrders.Registry)]
public sealed class FuncManager : SingletonManager<FuncManager>
{
    [RuntimeOnly] public List<BaseFuncManager> managers = new();
    [RuntimeOnly] public Dictionary<string, BaseFuncManager> managerDict = new();

    /// <summary>
    /// The registered manager of exactly class T. A missing entry throws <see cref="KeyNotFoundException"/>;
    /// asking for a base class finds nothing. Without a registered FuncManager it fails on the empty slot.
    /// </summary>
    public static T GetManager<T>() where T : BaseFuncManager =>
        (T)Instance!.managerDict[TypeKey<T>.Name];

    protected override void OnCreate()
    {
        base.OnCreate();
        GetManagers();
        SaveToDict();
    }

    void GetManagers() => managers = GetComponentsInChildren<BaseFuncManager>(includeInactive: true);

    // a second manager of one class throws the dictionary's duplicate-key error here, leaving the rest out
    void SaveToDict()
    {
        foreach (var m in managers) managerDict.Add(m.GetType().FullName!, m);
    }
}

/// <summary>
/// The full name of T, read once: the runtime may drop its own cached type name in a collection and build a new
/// string at the next read, and the managers are looked up at every hit of a march.
/// </summary>
internal static class TypeKey<T>
{
    public static readonly string Name = typeof(T).FullName!;
}
