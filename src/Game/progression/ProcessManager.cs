using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Keeps the unlock chain's current step (stored under "Process" + "ProcessID", −1 when not started) and the
/// markers. At the first frame it restores the chain, or starts it on a first run; when the last shown marker of
/// a step is done it advances by one from the current step, shows the next step's markers, moves the guide arrow
/// and lets the assistant camera look at the step's camera-follow marker for one second.
/// </summary>
[RunOrder(RunOrders.UnlockChain)]
public sealed class ProcessManager : BaseFuncManager
{
    const float CutToAssistant = 0.6f;
    const float LookTime = 1f;
    const float CutBack = 0.3f;

    public ProcessEnum ProcessID;
    [RuntimeOnly] public List<ProcessItem> processItems = new();
    public SceneObject? arrowMark;

    readonly Action<ProcessModel> _unlock;

    public ProcessManager() => _unlock = UnlockProcess;

    public SceneObject? ArrowMark => arrowMark;

    static string StepKey => NameCode.PProcess + NameCode.PreProcessID;

    public void AddProcessItem(ProcessItem process) => processItems.Add(process);

    protected override void OnCreate()
    {
        TypeEventSystem.Global.Register(_unlock).UnRegisterWhenGameObjectDestroyed(GameObject);
        arrowMark?.SetActive(false);
    }

    protected override void OnStart() => Init();

    public void Init()
    {
        if (ChainNames.FirstDuplicate(processItems) is { } dup) Log.Error("ProcessManager子物体存在重复名字：" + dup);
        // a marker of that name would share its flag with the stored step
        foreach (var p in processItems)
            if (p.GameObject.Name == NameCode.PreProcessID)
                Log.Error($"marker '{p.GameObject.Path}' is named '{NameCode.PreProcessID}': its flag is the stored step of the chain");

        int stored = DataStorage.GetInt(StepKey, -1, true);
        if (stored == -1) UnlockProcess(new ProcessModel(ProcessEnum.None, null));
        else ProcessID = (ProcessEnum)stored;

        foreach (var p in processItems) DataStorage.SetActive(p.GameObject, NameCode.PProcess);
    }

    public void UnlockProcess(ProcessModel processModel)
    {
        if (processModel.go is { } go) DataStorage.SetActive(go, NameCode.PProcess);
        if (processItems.Exists(p => p.GameObject.ActiveSelf && p.processID == processModel.ProcessID)) return;

        SetProcessID();
        var next = processItems.FindAll(p => p.processID == ProcessID);
        Log.Info("nextItems:" + next.Count);
        foreach (var p in next)
        {
            DataStorage.SaveInt(NameCode.PProcess + p.GameObject.Name, 1, true);
            DataStorage.SetActive(p.GameObject, NameCode.PProcess);
        }

        // one camera-follow marker per step; with several the step has none to look at
        var follow = next.FindAll(p => p.cameraFollow);
        if (follow.Count != 1)
        {
            if (follow.Count > 1) Log.Error($"step {ProcessID} has {follow.Count} camera-follow markers; the camera stays");
            return;
        }
        var target = follow[0];
        if (target.arrowGuide && arrowMark is not null && !arrowMark.ActiveSelf)
        {
            var at = target.Transform.Position;
            arrowMark.Transform.Position = new Vector3(at.X, arrowMark.Transform.Position.Y, at.Z);
            arrowMark.SetActive(true);
        }
        var cameras = FuncManager.GetManager<CameraManager>();
        cameras.SetFollowTarget(CameraType.AssistantCamera, target.Transform);
        cameras.CutCinemaCamera(CameraType.AssistantCamera, CutToAssistant, CameraBlendStyle.Linear, null, null);
        Delay(LookTime, () =>
            FuncManager.GetManager<CameraManager>().CutCinemaCamera(CameraType.MainCamera, CutBack, CameraBlendStyle.Linear, null, null));
    }

    /// <summary>Advances the current step by one and stores it.</summary>
    public void SetProcessID()
    {
        ProcessID = (ProcessEnum)((int)ProcessID + 1);
        DataStorage.SaveInt(StepKey, (int)ProcessID, true);
    }
}
