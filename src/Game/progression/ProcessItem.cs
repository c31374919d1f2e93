using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// A marker of one step of the unlock chain. It registers with the <see cref="ProcessManager"/> in its creation
/// step, so it must be active when the scene loads; the manager hides it at the first frame unless its step is
/// under way. A "Player" touch hides the guide arrow (<see cref="arrowGuide"/>) and completes the marker
/// (<see cref="triggerEnable"/>); content may also call <see cref="UnLock"/>.
/// </summary>
public sealed class ProcessItem : Component
{
    public ProcessEnum processID;
    public bool cameraFollow = true;
    public bool arrowGuide = true;
    public bool triggerEnable;

    protected override void OnCreate() => FuncManager.GetManager<ProcessManager>().AddProcessItem(this);

    protected override void OnTriggerEnter(Collider other)
    {
        bool player = other.CompareTag(NameCode.Player);
        if (player && arrowGuide)
        {
            var arrow = FuncManager.GetManager<ProcessManager>().ArrowMark;
            if (arrow is not null && arrow.ActiveSelf) arrow.SetActive(false);
        }
        if (triggerEnable && player) UnLock();
    }

    /// <summary>Marks the marker done: stores 0, then tells the chain, then the lock items of its step.</summary>
    public void UnLock()
    {
        DataStorage.SaveInt(NameCode.PProcess + GameObject.Name, 0, true);
        TypeEventSystem.Global.Send(new ProcessModel(processID, GameObject));
        TypeEventSystem.Global.Send(new LockStruct(processID));
    }
}
