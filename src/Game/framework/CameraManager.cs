using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>Keys of the camera director's virtual cameras.</summary>
public enum CameraType
{
    MainCamera = 0,
    AssistantCamera = 1,
}

/// <summary>One camera of the director's list, with the blend style and damping the snap-back puts back.</summary>
[Serializable]
public class CameraMessage
{
    public CameraType CameraType;
    public VirtualCamera? Camera;
    public CameraBlendStyle blendDefinitionstyle = CameraBlendStyle.Cut;
    public float XDamping;
    public float YDamping;
    public float ZDamping;

    public CameraMessage() { }

    public CameraMessage(CameraType cameraType, VirtualCamera? camera)
    {
        CameraType = cameraType;
        Camera = camera;
    }
}

/// <summary>
/// Directs the virtual cameras of its list, keyed by <see cref="CameraType"/> (the first entry of a type wins):
/// cuts between them by priority with a blend on the main rendering camera's brain, sets follow targets, tweens
/// lens and framing values, and snaps the main camera back onto the <see cref="PlayerController"/>. A type with
/// no entry logs "字典中不存在该Key值" and the operation does nothing, none of its callbacks included.
/// The framing body of a camera is the camera itself when its body is <see cref="VirtualCameraBody.Framing"/>.
/// </summary>
public sealed class CameraManager : BaseFuncManager
{
    const string MissingKey = "字典中不存在该Key值";

    [Content] List<CameraMessage> cameraMess = new();
    Camera? mainCamera;
    VirtualCamera? framingBody;
    CameraBrain? blender;
    VirtualCamera? currentCamera;

    /// <summary>The camera the tween forms, the clip-plane cut and the follow target act on.</summary>
    public VirtualCamera? CurrentCamera => currentCamera;

    /// <summary>The camera list as content set it, for inspection.</summary>
    public IReadOnlyList<CameraMessage> Cameras => cameraMess;

    protected override void OnCreate()
    {
        mainCamera = MainRenderingCamera() ?? throw new InvalidOperationException("the scene has no main rendering camera");
        blender = mainCamera.GetComponent<CameraBrain>();
    }

    public void AddCamera(CameraType cameraType, VirtualCamera targetCamera)
    {
        if (DicIsHasCamera(cameraType)) return;
        cameraMess.Add(new CameraMessage(cameraType, targetCamera));
    }

    public void RemoveCamera(CameraType cameraType)
    {
        int i = cameraMess.FindIndex(m => m.CameraType == cameraType);
        if (i >= 0) cameraMess.RemoveAt(i);
    }

    public CameraMessage? GetCamera(CameraType cameraType) => cameraMess.Find(m => m.CameraType == cameraType);

    /// <summary>
    /// Makes the camera of that type live: priority 2 for it, 1 for every other listed camera, with the brain's
    /// default blend set to cutEase over cutTime. completedAction runs cutTime seconds later, timed by that delay
    /// alone, and not if this manager is gone by then. The current camera does not change.
    /// </summary>
    public void CutCinemaCamera(CameraType cameraType, float cutTime, CameraBlendStyle cutEase, Action? startAction, Action? completedAction)
    {
        if (!HasOrLog(cameraType)) return;
        startAction?.Invoke();
        Delay(cutTime, () => completedAction?.Invoke());
        var target = GetCamera(cameraType)!.Camera;
        blender!.DefaultBlend = new CameraBlend(cutEase, cutTime);
        foreach (var m in cameraMess)
            m.Camera!.Priority = ReferenceEquals(m.Camera, target) ? 2 : 1;
    }

    /// <summary>Swaps the draw order of two rendering cameras: isReset puts the main camera in front (depth 0).</summary>
    public void CutCamera(Camera targetCamera, bool isReset)
    {
        mainCamera!.Depth = isReset ? 0 : -1;
        targetCamera.Depth = isReset ? -1 : 0;
    }

    /// <summary>Makes that camera current and tweens the current camera's field of view to view, linearly.</summary>
    public void CutCinemaCamera(CameraType cameraType, float view, float cutTime, Action? completedCallback)
    {
        if (!HasOrLog(cameraType)) return;
        SetCurrentCamera(GetCamera(cameraType)!.Camera);
        FieldOfViewTween(view, cutTime).OnComplete(() => completedCallback?.Invoke());
    }

    /// <summary>Makes that camera current and tweens its framing body's tracked-object offset, linearly.</summary>
    public void CutCinemaCamera(CameraType cameraType, Vector3 objOffset, float cutTime, Action? completedCallback)
    {
        if (!HasOrLog(cameraType)) return;
        SetCurrentCamera(GetCamera(cameraType)!.Camera);
        OffsetTween(objOffset, cutTime).OnComplete(() => completedCallback?.Invoke());
    }

    /// <summary>Both tweens side by side; each calls completedCallback at its end, so it runs twice.</summary>
    public void CutCinemaCamera(CameraType cameraType, Vector3 objOffset, float view, float cutTime, Action? completedCallback)
    {
        if (!HasOrLog(cameraType)) return;
        SetCurrentCamera(GetCamera(cameraType)!.Camera);
        Tweens.Sequence()
            .Append(OffsetTween(objOffset, cutTime).OnComplete(() => completedCallback?.Invoke()))
            .Join(FieldOfViewTween(view, cutTime).OnComplete(() => completedCallback?.Invoke()));
    }

    /// <summary>Makes that camera current and sets what it follows; priorities and blends stay.</summary>
    public void SetFollowTarget(CameraType cameraType, Transform followTarget)
    {
        if (!HasOrLog(cameraType)) return;
        SetCurrentCamera(GetCamera(cameraType)!.Camera);
        currentCamera!.Follow = followTarget;
    }

    /// <summary>Makes that camera current and tweens its near clip plane with the default ease.</summary>
    public void CutCameraClipPlane(CameraType cameraType, float endValue, float cutTime, Action? completedCallback)
    {
        if (!HasOrLog(cameraType)) return;
        SetCurrentCamera(GetCamera(cameraType)!.Camera);
        var camera = currentCamera!;
        Tweens.To(() => camera.NearClip, v => camera.NearClip = v, endValue, cutTime)
            .OnComplete(() => completedCallback?.Invoke());
    }

    public void Init() { }

    /// <summary>
    /// Snaps the main virtual camera onto the follow anchor: the brain cuts and the framing damping is 0, then
    /// 0.1 s later the entry's own blend style and damping are put back (the entry's, not those held before).
    /// </summary>
    public void HaulBackVirtualCameraByDampingZero()
    {
        var brain = MainRenderingCamera()!.GetComponent<CameraBrain>()
            ?? throw new InvalidOperationException("the main rendering camera has no camera brain");
        brain.DefaultBlend = new CameraBlend(CameraBlendStyle.Cut, brain.DefaultBlend.Time);
        var entry = FuncManager.GetManager<CameraManager>().GetCamera(CameraType.MainCamera)
            ?? throw new InvalidOperationException("the camera list has no MainCamera entry");
        var body = FramingBodyOf(entry.Camera)
            ?? throw new InvalidOperationException("the MainCamera entry's camera has no framing body");
        body.XDamping = body.YDamping = body.ZDamping = 0f;
        var anchor = SingletonManager<PlayerController>.Instance
            ?? throw new InvalidOperationException("no PlayerController is registered");
        SetFollowTarget(CameraType.MainCamera, anchor.Transform);
        ExtendTools.TweenForDelay(0.1f, () =>
        {
            brain.DefaultBlend = new CameraBlend(entry.blendDefinitionstyle, brain.DefaultBlend.Time);
            body.XDamping = entry.XDamping;
            body.YDamping = entry.YDamping;
            body.ZDamping = entry.ZDamping;
        });
    }

    void SetCurrentCamera(VirtualCamera? targetCamera)
    {
        currentCamera = targetCamera ?? throw new InvalidOperationException("the camera entry has no virtual camera");
        framingBody = FramingBodyOf(targetCamera);
    }

    bool DicIsHasCamera(CameraType cameraType) => cameraMess.Exists(m => m.CameraType == cameraType);

    bool HasOrLog(CameraType cameraType)
    {
        if (DicIsHasCamera(cameraType)) return true;
        Log.Error(MissingKey);
        return false;
    }

    // the getter and setter read the current camera at every step, not the one current at the call
    Tween FieldOfViewTween(float view, float cutTime) =>
        Tweens.To(() => currentCamera!.FieldOfView, v => currentCamera!.FieldOfView = v, view, cutTime).SetEase(Ease.Linear);

    Tween OffsetTween(Vector3 objOffset, float cutTime) =>
        Tweens.To(() => framingBody!.TrackedObjectOffset, v => framingBody!.TrackedObjectOffset = v, objOffset, cutTime).SetEase(Ease.Linear);

    static VirtualCamera? FramingBodyOf(VirtualCamera? camera) =>
        camera is not null && camera.Body == VirtualCameraBody.Framing ? camera : null;

    static Camera? MainRenderingCamera() => SceneCamera.Main();
}

/// <summary>Finds the scene's main rendering camera, also from a creation step.</summary>
public static class SceneCamera
{
    /// <summary>
    /// <see cref="Camera.Main"/>; before the cameras of a scene being loaded are enabled (their enable steps come
    /// after every creation step), the enabled camera on an active object tagged "MainCamera", else the first
    /// enabled one, in hierarchy order.
    /// </summary>
    public static Camera? Main()
    {
        if (Camera.Main is { } main) return main;
        var cameras = World.Current.FindAll<Camera>();
        return cameras.Find(c => c.Enabled && c.CompareTag(Camera.MainCameraTag)) ?? cameras.Find(c => c.Enabled);
    }
}
