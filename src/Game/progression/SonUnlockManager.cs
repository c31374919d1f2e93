using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Holds child items: the lock items below it that are active when it is created. In its creation step it shows
/// exactly those whose "SonUnlock" flag is 1; when a lock item of step k is unlocked it stores and shows its
/// child items of step k (no callback, no shake).
/// </summary>
public sealed class SonUnlockManager : BaseFuncManager
{
    [RuntimeOnly] public LockItem[] lockItems = [];

    readonly Action<SonLockStruct> _unlock;

    public SonUnlockManager() => _unlock = UnlockGo;

    protected override void OnCreate()
    {
        TypeEventSystem.Global.Register(_unlock).UnRegisterWhenGameObjectDestroyed(GameObject);
        Init();
    }

    public void Init()
    {
        lockItems = GetComponentsInChildren<LockItem>(includeInactive: false).ToArray();
        if (ChainNames.FirstDuplicate(lockItems) is { } dup) Log.Error("SonUnlockManager子物体存在重复名字：" + dup);
        foreach (var item in lockItems) DataStorage.SetActive(item.GameObject, NameCode.PSonUnlock);
    }

    public void UnlockGo(SonLockStruct e)
    {
        foreach (var item in lockItems)
        {
            if (item.processID != e.ProcessID) continue;
            DataStorage.SaveInt(NameCode.PSonUnlock + item.GameObject.Name, 1, true);
            DataStorage.SetActive(item.GameObject, NameCode.PSonUnlock);
        }
    }
}
