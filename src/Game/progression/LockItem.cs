using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// A scene item that the unlock chain reveals when a marker of its step is done: shown with a scale shake, its
/// <see cref="unLockCallback"/> raised. Content calls <see cref="UnLock"/> to unlock it: it hides and reveals the
/// child items of its step. An item below a <see cref="SonUnlockManager"/> is a child item: it belongs to that
/// manager alone and does not register with the <see cref="UnlockManager"/>, whose restore would otherwise hide
/// a revealed child again at every start.
/// </summary>
public sealed class LockItem : Component
{
    public ProcessEnum processID;
    public GameEvent? unLockCallback;

    readonly Action _shakeListener;

    public LockItem() => _shakeListener = () =>
    {
        if (DataStorage.GetInt(NameCode.PUnlock + GameObject.Name, 0, true) != 1) Shake();
    };

    /// <summary>True when the item sits below a child-lock manager.</summary>
    public bool IsChildItem => GetComponentInParent<SonUnlockManager>(includeInactive: true) is not null;

    protected override void OnCreate()
    {
        if (!IsChildItem) FuncManager.GetManager<UnlockManager>().AddLockItem(this);
        unLockCallback ??= new GameEvent();
        unLockCallback.AddListener(_shakeListener);
    }

    protected override void OnDestroy() => unLockCallback?.RemoveAllListeners();

    /// <summary>Stores the item as unlocked (0), hides it and announces its step to the child items.</summary>
    public void UnLock()
    {
        DataStorage.SaveInt(NameCode.PUnlock + GameObject.Name, 0, true);
        DataStorage.SetActive(GameObject, NameCode.PUnlock);
        TypeEventSystem.Global.Send(new SonLockStruct(processID));
    }

    /// <summary>The reveal: a 0.5 s scale shake, and a scale back to one over its last 0.1 s.</summary>
    public void Shake()
    {
        Transform.ShakeScale(0.5f, 1f, 10, 90f, true, ShakeRandomnessMode.Full);
        Transform.ScaleTo(Vector3.One, 0.1f).SetDelay(0.4f);
    }
}
