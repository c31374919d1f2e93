using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Reveals the lock items of a step when its marker is done ("Unlock" + name stored as 1) and restores them at
/// the first frame: a revealed item is shown and its callback raised, any other hidden.
/// </summary>
[RunOrder(RunOrders.UnlockChain)]
public sealed class UnlockManager : BaseFuncManager
{
    [RuntimeOnly] public List<LockItem> lockItems = new();

    readonly Action<LockStruct> _unlock;

    public UnlockManager() => _unlock = UnlockGo;

    public void AddLockItem(LockItem lockItem) => lockItems.Add(lockItem);

    protected override void OnCreate() =>
        TypeEventSystem.Global.Register(_unlock).UnRegisterWhenGameObjectDestroyed(GameObject);

    protected override void OnStart() => Init();

    public void Init()
    {
        if (ChainNames.FirstDuplicate(lockItems) is { } dup) Log.Error("UnlockManager子物体存在重复名字：" + dup);
        foreach (var item in lockItems)
        {
            var it = item;
            DataStorage.SetActive(it.GameObject, NameCode.PUnlock, () => it.unLockCallback?.Invoke());
        }
    }

    public void UnlockGo(LockStruct e)
    {
        foreach (var item in lockItems.ToArray())
        {
            if (item.processID != e.ProcessID) continue;
            // raised before the flag is stored, so the shake listener still sees the old flag
            item.unLockCallback?.Invoke();
            DataStorage.SaveInt(NameCode.PUnlock + item.GameObject.Name, 1, true);
            DataStorage.SetActive(item.GameObject, NameCode.PUnlock);
        }
    }
}
